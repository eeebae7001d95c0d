using Kestavon.Foundation;
using Kestavon.UI;
using RouletteIndex = Kestavon.Events.SlotMachine.RouletteIndex;

namespace Kestavon.Events;

/// <summary>
/// The presentation of a spin that is already decided, granted and saved: the reels run (or are skipped), the result
/// cells show, the chips drop and fly to the gauges, then the machine ends the spin. Nothing here changes the record.
/// The animator's states (built in SlotMachine.Layout.cs) call the animation events below.
/// </summary>
public sealed class SlotMachinePresenter
{
    /// <summary>The pile rests this long after the last chip is out, before the flights.</summary>
    public const float AfterSpawnSeconds = 1f;
    /// <summary>The pause after the flights when a block levelled, before the report.</summary>
    public const float LevelUpPauseSeconds = 0.75f;
    /// <summary>The game speed of a big bet's double or triple drop.</summary>
    public const float SpeedUp = 3f;

    private static readonly WaitForSeconds s_afterSpawnWait = new(AfterSpawnSeconds);
    private static readonly WaitForSeconds s_levelUpWait = new(LevelUpPauseSeconds);
    private static readonly string[] s_resultStates = { "Slot1", "Slot2", "Slot3" };

    // ---- what the presentation uses: its machine, and through it the machine's own world's registry ----
    private readonly SlotMachine _machine;
    private GameRoot Root => _machine.Registry();

    // ---- the parts, set by the builder (SlotMachine.Layout.cs) ----
    internal StateAnimator? animator;
    internal readonly List<SlotMachineBlockSymbol> matchSingleSymbols = new(), matchDoubleSymbols = new(), matchTripleSymbols = new();
    internal readonly List<GameObject> matchGroups = new();
    internal GameObject? jackpotEffect;
    internal TweenScriptComponent? doorTween;

    private int _rollCount;
    private bool _quiet;

    /// <param name="machine">The machine it presents; its gauges receive the chips.</param>
    public SlotMachinePresenter(SlotMachine machine, IReadOnlyList<SlotMachineBlockLevelComponent> gauges)
    {
        _machine = machine;
        Drop = new SlotMachineChipDrop(machine.GameObject.World, gauges);
    }

    public SlotMachineReels Reels { get; } = new();
    public SlotMachineChipDrop Drop { get; }

    public static string ResultState(RouletteIndex roulette) => s_resultStates[(int)roulette - 1];

    /// <summary>Presents the machine's current spin at its bet; skipped, it jumps to the result and the end of the
    /// spin at once.</summary>
    public void Present(bool skip)
    {
        Drop.Clear();
        SetMatchSymbols();
        if (skip) SpinWithoutAnim();
        else _machine.StartCoroutine(Spin());
    }

    public void HideJackpot() => KvUtility.SetActiveCheck(jackpotEffect, false);

    /// <summary>Fills the result cells of the spin's roulette.</summary>
    private void SetMatchSymbols()
    {
        var spin = _machine.currentSpin;
        if (spin == null) return;
        var cells = spin.Roulette switch
        {
            RouletteIndex.SingleMatch => matchSingleSymbols,
            RouletteIndex.DoubleMatch => matchDoubleSymbols,
            RouletteIndex.TripleMatch => matchTripleSymbols,
            _ => throw new InvalidOperationException("Invalid roulette index"),
        };
        for (int i = 0; i < cells.Count && i < spin.MatchBlocks.Count; i++) cells[i].SetBlock(spin.MatchBlocks[i]);
        for (int g = 0; g < matchGroups.Count; g++) KvUtility.SetActiveCheck(matchGroups[g], g == (int)spin.Roulette - 1);
    }

    /// <summary>The animated spin: the reels run until three stops are counted, then the result state.</summary>
    private IEnumerator<object?> Spin()
    {
        _quiet = false;
        foreach (var g in matchGroups) KvUtility.SetActiveCheck(g, false);
        animator?.Play("Show");
        SoundPlayer.Instance?.PlaySound("effect_slotmachine_handle");
        SoundPlayer.Instance?.PlaySound("effect_slotmachine_wheel");
        _rollCount = 0;
        while (_rollCount <= 2) yield return null;
        SetMatchSymbols();
        animator?.Play(ResultState(_machine.currentSpin!.Roulette));
    }

    /// <summary>The skipped spin: the result state at its end, then the end of the spin at once.</summary>
    private void SpinWithoutAnim()
    {
        _quiet = true;
        SetMatchSymbols();
        animator?.Play(ResultState(_machine.currentSpin!.Roulette), 0, 1f);
        _quiet = false;
        _machine.StartCoroutine(_machine.EndSpin());
    }

    // ---- animation events ----

    internal void RollCounting() => _rollCount++;

    /// <summary>The result state's event: the result sound, then the chip drop.</summary>
    internal void ShowResult()
    {
        var spin = _machine.currentSpin;
        if (_quiet || spin == null || !_machine.IsSpinning) return;
        SoundPlayer.Instance?.PlaySound(spin.Roulette == RouletteIndex.TripleMatch ? "effect_slotmachine_jackpot_win" : "effect_slotmachine_end");
        _machine.StartCoroutine(DropChip());
    }

    internal void JackPot()
    {
        if (_quiet) return;
        KestavonNative.Haptic(_machine.GameObject.World, KestavonNative.HapticType.Warning);
    }

    internal void PlayJackPotEffect() { if (!_quiet) SoundPlayer.Instance?.PlaySound("effect_slotmachine_explosion"); }
    internal void PlayJackPotRingSfx() { if (!_quiet) SoundPlayer.Instance?.PlaySound("effect_slotmachine_jackpot"); }
    internal void PlayWheelStopSfx() { if (!_quiet) SoundPlayer.Instance?.PlaySound("effect_slotmachine_chakan"); }
    internal void StopWheelSfx() => SoundPlayer.Instance?.StopSound("effect_slotmachine_wheel");

    // ---- the chip drop ----

    /// <summary>The drop: a big bet's double or triple runs at three times the game speed; the door opens, the chips
    /// come out and settle, the door closes, the chips fly to their gauges, then the machine ends the spin.</summary>
    private IEnumerator<object?> DropChip()
    {
        var spin = _machine.currentSpin!;
        int bet = SlotMachineRules.ClampBet(_machine.bettingRateIndexProperty.Value);
        if (spin.Roulette != RouletteIndex.SingleMatch && bet >= 3)
        {
            Root.GameSpeedSystem.SetSpeedBoost(SpeedUp);
            // The pile keeps one solver step per frame at the faster speed.
            Drop.SetPileSpeed(SpeedUp);
        }
        doorTween?.Restart();
        doorTween?.Play();
        int bundle = SlotMachineRules.CHIP_BUNDLE_SIZE[bet];
        Drop.BuildWalls();
        yield return Drop.SpawnChips(spin, bundle);
        yield return s_afterSpawnWait;
        doorTween?.PlayBackwards();
        yield return Drop.MoveDropped(bundle, _machine.bettingRateIndexProperty.Value);
        if (_machine.LevelledUpBlocks(out _)) yield return s_levelUpWait;
        yield return _machine.EndSpin();
    }
}
