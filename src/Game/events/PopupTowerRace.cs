using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Save;
using Kestavon.UI;

namespace Kestavon.Events;

/// <summary>
/// The tower race: five racer rows (the player first), the time left until the daily reset and the reward button.
/// Refreshed before each show; while shown only the time moves. Closing an ended race leads to the start popup of
/// the next one.
/// </summary>
[UIPath("UI/Popup/PopupTowerRace")]
public partial class PopupTowerRace : CommonUIBase
{
    public const float ToolTipSeconds = 1.5f;

    internal List<TowerRaceComponent> EnemyList = new();
    internal Button? RaceInfoBtn, RewardBtn;
    internal Text? RaceDescText, TimeText;
    /// <summary>Entry r − 1 serves rank r.</summary>
    internal List<RewardToolTip> RewardToolTipList = new();

    private readonly CompositeDisposable _shown = new();
    private bool _closing;

    // ---- what this screen uses, from its own world's registry ----
    private GameRoot Root => this.Registry();
    private TowerRaceSystem Race => Root.TowerRaceSystem;

    protected override void Awake()
    {
        base.Awake();
        RaceInfoBtn?.OnClick.AddListener(() =>
        {
            SoundPlayer.Instance?.PlaySound("btn");
            Root.UISystem.OpenUI<PopupTowerRaceStart>(p => p.OnlyInfo = true);
        });
        RewardBtn?.OnClick.AddListener(OnClickReward);
    }

    public override void OnShowBefore()
    {
        _closing = false;
        Race.UpdateRank();
        for (int i = 0; i < EnemyList.Count; i++) EnemyList[i].Set(i);
        if (RaceDescText != null)
            RaceDescText.Value = Tables.Get<Localize>().GetString(GameObject.World, Race.State == TowerRaceState.End ? "str_tower_race_failed" : "str_race_info");
        _shown.Clear();
        Root.DailyResetSystem.FreeDailyResetRemindTime
            .Subscribe(s => { if (TimeText != null) TimeText.Value = ProjectUtility.GetTimeStringFormattingShort(GameObject.World, Math.Max(0, s)); })
            .AddTo(_shown);
        if (RewardBtn != null) KvUtility.SetActiveCheck(RewardBtn.GameObject, Race.ClaimableReward() != null);
        base.OnShowBefore();
    }

    public void OnClickReward()
    {
        SoundPlayer.Instance?.PlaySound("btn");
        Claim();
    }

    /// <summary>Claims the player's reward (once per race), closes and keeps the screen locked until the next
    /// screen opens.</summary>
    public void Claim()
    {
        if (_closing || !Race.ClaimReward()) return;
        if (RewardBtn != null) KvUtility.SetActiveCheck(RewardBtn.GameObject, false);
        // The lock goes up before the close opens the next screen, whose show takes it down.
        var lockScreen = Root.UISystem.LockScreen;
        if (lockScreen.Exists()) lockScreen.SetActive(true);
        Hide();
    }

    /// <summary>After a finished race the start popup of the next one comes first; then the lobby queue goes on.</summary>
    public override void Hide()
    {
        if (_closing) return;
        _closing = true;
        EventKit.ContinueQueue<PopupTowerRaceStart>(Root, Race.State is TowerRaceState.End or TowerRaceState.Reward, queueOnClose: false);
        base.Hide();
    }

    /// <summary>Shows rank <paramref name="rank"/>'s rewards at <paramref name="at"/> for a moment; nothing while that
    /// rank's tooltip is already shown.</summary>
    public void ActiveRewardToolTip(List<RewardData> rewards, Transform at, int rank)
    {
        if (rank < 1 || RewardToolTipList.Count < rank) return;
        var tip = RewardToolTipList[rank - 1];
        if (tip.GameObject.ActiveSelf) return;
        tip.Set(rewards, at.Position, null, ToolTipSeconds);
    }

    protected override void OnDisable() => _shown.Clear();

    protected override void OnDestroy() => _shown.Dispose();
}
