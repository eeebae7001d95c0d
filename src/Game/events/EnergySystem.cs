using Kestavon.Foundation;
using Kestavon.Save;
using Kestavon.UI;

namespace Kestavon.Events;

/// <summary>
/// Energy: one per battle start from a capped stock that refills over time (the refill itself runs in the daily
/// reset's one-second step), and unlimited-energy windows during which battles cost nothing. Holds the cap and
/// runs the window; the window's end is a save value, its seconds left are recomputed every second.
/// </summary>
public sealed class EnergySystem : IRegistryPart
{
    public int EnergyMaxCount { get; private set; }
    public int EnergyPassAddCount { get; private set; }

    // ---- what this system uses, from the registry that owns it ----
    private GameRoot _root = null!;
    private GameRoot Root => _root;
    private UserDataSystem User => _root.UserData;

    public void Attach(GameRoot root) => _root = root;

    public void Create()
    {
        EnergyMaxCount = Define.Value("energy_max_count");
        EnergyPassAddCount = Define.Value("energy_pass_add_count");
    }

    /// <summary>The cap: the base, plus the pass bonus while the premium pass is owned.</summary>
    public int GetEnergyMaxCount() =>
        EnergyMaxCount + (_root != null && User.Passinfodata.Premiumpassproperty.Value ? EnergyPassAddCount : 0);

    /// <summary>True while an unlimited-energy window runs (as of the last one-second step).</summary>
    public bool IsEnergyMaxCheck() => User.Energydata.EnergyMaxPropertyTime.Value > 0;

    /// <summary>Whether the stored window end lies ahead of the game clock.</summary>
    private bool WindowRunning(DateTime now)
    {
        var end = User.Energydata.Energymaxtime;
        return end != DateTime.MinValue && end > now;
    }

    /// <summary>Grants one unlimited-energy item: with no window running the announcement popup opens and grants it
    /// when closed; during a window it is granted at once. An index without a reward row does nothing.</summary>
    public void AddEnergyItem(int rewardIdx)
    {
        if (Tables.Get<RewardTypeInfo>()?.GetData(((int)Config.RewardType.EnergyMaxTime, rewardIdx)) == null) return;
        if (!WindowRunning(TimeSystem.GetCurTime(_root.GameObject.World)))
            Root.UISystem.OpenUI<PopupInfinityEnergy>(p => p.Set(rewardIdx));
        else if (Rewards.Grant(_root, (int)Config.RewardType.EnergyMaxTime, rewardIdx, 1, GrantAs.RewardRow))
            RewardShow.RewardRow(_root, (int)Config.RewardType.EnergyMaxTime, rewardIdx, 1);
    }

    /// <summary>Extends the window by <paramref name="seconds"/>: from now when none runs, else from its end.</summary>
    public void AddEnergyMaxTime(int seconds)
    {
        var now = TimeSystem.GetCurTime(_root.GameObject.World);
        var data = User.Energydata;
        var from = WindowRunning(now) ? data.Energymaxtime : now;
        data.Energymaxtime = from.AddSeconds(seconds);
        EnergyMaxCheck();
        User.Save(false);
    }

    /// <summary>Sets the window's seconds left (negative once it has ended).</summary>
    public void EnergyMaxCheck()
    {
        var data = User.Energydata;
        double left = (data.Energymaxtime - TimeSystem.GetCurTime(_root.GameObject.World)).TotalSeconds;
        data.EnergyMaxPropertyTime.Value = (int)Math.Clamp(Math.Truncate(left), int.MinValue, int.MaxValue);
    }

    public void UpdateOneSecond()
    {
        if (User.Energydata.Energymaxtime != DateTime.MinValue) EnergyMaxCheck();
    }

    // ---- the battle start's cost ----

    private bool EnergyOpen => Root.ContentsOpenSystem.ContentsOpenCheck(ContentsOpenSystem.ContentsOpenType.Energy);

    /// <summary>Whether a battle may start: energy is not yet a content, some is left, or a window runs. When this
    /// is false the start button opens <see cref="PopupBuyEnergy"/> instead.</summary>
    public bool CanStartBattle() => !EnergyOpen || User.Energy.Value > 0 || IsEnergyMaxCheck();

    /// <summary>Takes the battle's one energy, unless energy is not yet a content or a window runs.</summary>
    public void SpendBattleEnergy()
    {
        if (!EnergyOpen || IsEnergyMaxCheck()) return;
        User.SetReward(Config.RewardType.Currency, (int)Config.CurrencyID.Energy, -1, true, Config.CurrencyUsage.None);
    }

    /// <summary>Opens the buy-energy popup, filled.</summary>
    public static void OpenBuyEnergy(UISystem ui) => ui.OpenUI<PopupBuyEnergy>(p => p.Set());

}
