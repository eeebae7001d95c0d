using System.Numerics;
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Events;

/// <summary>The presentation of a spin that is already decided, granted and saved: the reels run (or are skipped),
/// the result cells show, the chips drop and fly to the gauges, then the end of the spin gives the input back.</summary>
public partial class SlotMachine
{
    public const float AfterSpawnSeconds = 1f;
    public const float LevelUpPauseSeconds = 0.75f;
    public const float InputReturnSeconds = 0.5f;
    public const float SpeedUp = 3f;

    private static readonly WaitForSeconds s_afterSpawnWait = new(AfterSpawnSeconds);
    private static readonly WaitForSeconds s_levelUpWait = new(LevelUpPauseSeconds);
    private static readonly WaitForSeconds s_inputWait = new(InputReturnSeconds);
    private static readonly string[] s_resultStates = { "Slot1", "Slot2", "Slot3" };

    // ---- the presentation's parts, set by the builder (SlotMachine.Layout.cs) ----
    internal StateAnimator? slotMachineAnimator;
    internal readonly List<SlotMachineBlockSymbol> matchSingleSymbols = new(), matchDoubleSymbols = new(), matchTripleSymbols = new();
    internal readonly List<GameObject> matchGroups = new();
    internal GameObject? jackpotEffect;
    internal TweenScriptComponent? doorTween;
    internal SlotMachineChip? chipTemplate;
    internal Transform? chipContainer;
    /// <summary>The pile's walls and floor, in the chip container's local units (left, right, floor).</summary>
    internal Vector3 pileBounds = new(-480, 480, -900);

    internal SlotMachineReels Reels { get; } = new();
    private SlotMachineChipDrop Drop => _drop ??= new SlotMachineChipDrop(GameObject.World, blocks);
    private SlotMachineChipDrop? _drop;
    private int _rollCount;
    private bool _quiet;

    public SlotMachineChipPool chipPool => Drop.Pool;
    /// <summary>The chips of the drop under way (or of the last one).</summary>
    public IReadOnlyList<SlotMachineChip> DroppedChips => Drop.Dropped;

    protected override void Update()
    {
        if (IsSpinning) Reels.Place();
    }

    protected override void OnDisable() => KvUtility.SetActiveCheck(jackpotEffect, false);

    /// <summary>Fills the result cells of the latest spin's roulette.</summary>
    private void SetMatchSymbols()
    {
        var spin = currentSpin;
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

    private void StartPresentation()
    {
        Drop.Clear();
        SetMatchSymbols();
        bool skip = skipButton != null ? skipButton.IsSkip : Ledger.IsSkip;
        if (skip) SpinWihtoutAnim();
        else StartCoroutine(Spin());
    }

    /// <summary>The animated spin: the reels run until three stops are counted, then the result state.</summary>
    private IEnumerator<object?> Spin()
    {
        _quiet = false;
        foreach (var g in matchGroups) KvUtility.SetActiveCheck(g, false);
        slotMachineAnimator?.Play("Show");
        SoundPlayer.Instance?.PlaySound("effect_slotmachine_handle");
        SoundPlayer.Instance?.PlaySound("effect_slotmachine_wheel");
        _rollCount = 0;
        while (_rollCount <= 2) yield return null;
        SetMatchSymbols();
        slotMachineAnimator?.Play(s_resultStates[(int)currentSpin!.Roulette - 1]);
    }

    /// <summary>The skipped spin: the result state at its end, then the end of the spin at once.</summary>
    private void SpinWihtoutAnim()
    {
        _quiet = true;
        SetMatchSymbols();
        slotMachineAnimator?.Play(s_resultStates[(int)currentSpin!.Roulette - 1], 0, 1f);
        _quiet = false;
        StartCoroutine(DropChipDone());
    }

    // ---- animation events (the states SlotMachine.Layout.cs builds call them) ----

    internal void RollCounting() => _rollCount++;

    /// <summary>The result state's event: the result sound, then the chip drop.</summary>
    internal void ShowResult()
    {
        if (_quiet || currentSpin == null || !IsSpinning) return;
        SoundPlayer.Instance?.PlaySound(currentSpin.Roulette == RouletteIndex.TripleMatch ? "effect_slotmachine_jackpot_win" : "effect_slotmachine_end");
        StartCoroutine(DropChip());
    }

    internal void JackPot()
    {
        if (_quiet) return;
        KestavonNative.Haptic(KestavonNative.HapticType.Warning);
    }

    internal void PlayJackPotEffect() { if (!_quiet) SoundPlayer.Instance?.PlaySound("effect_slotmachine_explosion"); }
    internal void PlayJackPotRingSfx() { if (!_quiet) SoundPlayer.Instance?.PlaySound("effect_slotmachine_jackpot"); }
    internal void PlayWheelStopSfx() { if (!_quiet) SoundPlayer.Instance?.PlaySound("effect_slotmachine_chakan"); }
    internal void StopWheelSfx() => SoundPlayer.Instance?.StopSound("effect_slotmachine_wheel");

    // ---- the chip drop ----

    /// <summary>The drop: a big bet's double or triple runs at three times the game speed; the door opens, the chips
    /// come out and settle, the door closes, the chips fly to their gauges, then the end of the spin.</summary>
    private IEnumerator<object?> DropChip()
    {
        var spin = currentSpin!;
        int bet = SlotMachineRules.ClampBet(bettingRateIndexProperty.Value);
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
        yield return Drop.MoveDropped(bundle, bettingRateIndexProperty.Value);
        if (Ledger.HasLeveledUpBlock(out _)) yield return s_levelUpWait;
        yield return DropChipDone();
    }

    /// <summary>The end of every spin: normal speed, the level-up report or the jackpot test, then input back.</summary>
    private IEnumerator<object?> DropChipDone()
    {
        Root.GameSpeedSystem.ClearSpeedBoost();
        Drop.SetPileSpeed(1f);
        if (Ledger.HasLeveledUpBlock(out var pairs))
            Root.UISystem.OpenUI<PopupSlotMachineBlockLevelUp>(p => p.Init(pairs), TryShowLuckySpinPopupIfAvailable);
        else TryShowLuckySpinPopupIfAvailable();
        yield return s_inputWait;
        UpdateUI();
        SetActiveNonTouchLayer(false);
        IsSpinning = false;
    }
}
