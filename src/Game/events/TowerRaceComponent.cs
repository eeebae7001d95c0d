using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Save;
using Kestavon.UI;

namespace Kestavon.Events;

/// <summary>
/// One racer row of the race popup: portrait and name, the runner that moves along the track toward the target,
/// the wins, the rank badge of the top three and their gift box. The runner remembers the wins it last moved to,
/// so a show animates only the wins gained since the last one.
/// </summary>
public partial class TowerRaceComponent : Component
{
    public const float MoveSeconds = 1.5f;

    internal Text? NameText, WinCountText, RankCountText;
    internal Image? PlayerImg;
    /// <summary>The runner, moved along its anchored x.</summary>
    internal RectTransform? PlayRecT;
    /// <summary>The racer's picture on the runner.</summary>
    internal Image? RunnerImg;
    internal GameObject? RankRoot;
    internal Image? RankImg;
    internal Button? RewardBtn;
    internal Image? RewardImg;
    internal GameObject? RewardBox;
    /// <summary>The popup whose tooltips and claim the row uses.</summary>
    internal PopupTowerRace? Owner;

    public int CharIdx;
    public RacerData? RacerData;
    public int BeforeWinCount;
    public int GoalWinCount;
    public float StartXPos = 210f;
    public float EndXPos = 478.5f;

    private Tween? _move;

    // ---- what this row uses, from its own world's registry ----
    private GameRoot Root => this.Registry();
    private TowerRaceState State => Root.TowerRaceSystem.State;
    private int Rank => RacerData?.Rank.Value ?? 0;
    private int Wins => RacerData?.Wincount.Value ?? 0;

    protected override void Awake() => RewardBtn?.OnClick.AddListener(OnClickRow);

    /// <summary>The runner's x for <paramref name="wins"/> of a <paramref name="goal"/>-win race.</summary>
    public static float RunnerX(float start, float end, int wins, int goal) =>
        wins < goal ? start + end / (goal - wins + 1) : end;

    public float RunnerPos => PlayRecT?.AnchoredPosition.X ?? 0f;

    public void Set(int index)
    {
        CharIdx = index;
        var row = Root.TowerRaceSystem.CurrentLevelRow;
        if (row == null) return;
        GoalWinCount = row.win_count;
        var racers = Root.UserData.Towerracedata.Racerdatas;
        RacerData = index < racers.Count ? racers[index] : null;
        KvUtility.SetActiveCheck(GameObject, RacerData != null);
        if (RacerData == null) return;
        if (BeforeWinCount > 0 && Wins == 0)
        {
            // A new race: back to the start at once.
            JumpTo(StartXPos);
            BeforeWinCount = 0;
        }

        var user = Root.UserData;
        if (NameText != null)
            NameText.Value = index == 0 ? user.Playerdata.Playername
                : RacerData.Racernameidx != 0 ? ProjectUtility.GetOtherPlayerName(RacerData.Racernameidx)
                : Tables.Get<Localize>().GetString(GameObject.World, string.Format(CultureInfo.InvariantCulture, "player_race_name_{0}", RacerData.Raceridx));
        if (PlayerImg != null)
            PlayerImg.Sprite = AtlasManager.Find(GameObject.World, Atlas.Atlas_UI_Character, string.Format(CultureInfo.InvariantCulture, "Character_Local_{0}",
                RacerData.Raceridx < 9 ? RacerData.Raceridx : 4)) ?? PlayerImg.Sprite;
        if (RunnerImg != null && PlayerImg != null) RunnerImg.Sprite = PlayerImg.Sprite;
        if (RankCountText != null) RankCountText.Value = Rank.ToString(CultureInfo.InvariantCulture);
        if (WinCountText != null) WinCountText.Value = Wins.ToString(CultureInfo.InvariantCulture);
        UpdateMoveCheck();
        bool badge = Rank < 4;
        KvUtility.SetActiveCheck(RankRoot, badge);
        if (badge && RankImg != null) RankImg.Sprite = AtlasManager.Instance.GetRankSprite(Rank) ?? RankImg.Sprite;
        ShowGift(State == TowerRaceState.Reward && Rank < 4 && Wins >= GoalWinCount);
    }

    /// <summary>Moves the runner to the current wins (in 1.5 s); a race back at 0 wins snaps to the start.</summary>
    public void UpdateMoveCheck()
    {
        if (BeforeWinCount >= GoalWinCount || PlayRecT == null) return;
        int wins = Wins;
        if (wins == 0 && Math.Abs(RunnerPos - StartXPos) > 0.001f) JumpTo(StartXPos);
        if (wins == BeforeWinCount) return;
        BeforeWinCount = wins;
        float target = RunnerX(StartXPos, EndXPos, wins, GoalWinCount);
        _move?.Kill();
        var rt = PlayRecT;
        _move = DOTween.To(() => rt.AnchoredPosition.X, x => rt.AnchoredPosition = new Vector2(x, rt.AnchoredPosition.Y), target, MoveSeconds)
            .SetEase(Ease.OutCubic).SetTarget(rt).SetUpdate(true)
            .OnComplete(() =>
            {
                if (!IsAlive) return;
                BeforeWinCount = Wins;
                if (RewardBtn != null) ShowGift(BeforeWinCount >= GoalWinCount && Rank < 4);
            });
    }

    private void JumpTo(float x)
    {
        _move?.Kill();
        _move = null;
        if (PlayRecT != null) PlayRecT.AnchoredPosition = new Vector2(x, PlayRecT.AnchoredPosition.Y);
    }

    /// <summary>The gift box; the player's stays closed once this race's reward is claimed.</summary>
    private void ShowGift(bool show)
    {
        if (CharIdx == 0 && Root.UserData.Towerracedata.Rewardclaimed) show = false;
        KvUtility.SetActiveCheck(RewardBox, show);
        if (RewardImg == null) return;
        KvUtility.SetActiveCheck(RewardImg.GameObject, show);
        if (show)
            RewardImg.Sprite = AtlasManager.Find(GameObject.World, Atlas.Atlas_UI_Common, string.Format(CultureInfo.InvariantCulture, "Common_Icon_Gift_Box_{0}", Rank))
                               ?? RewardImg.Sprite;
    }

    /// <summary>The player's own gift claims; any other row (or the player outside a won race) shows its rank's
    /// rewards.</summary>
    public void OnClickRow()
    {
        SoundPlayer.Instance?.PlaySound("btn");
        int rank = Rank;
        var reward = Tables.Get<BlockRaceReward>()?.GetData(rank);
        if (CharIdx != 0 || rank > 3 || State != TowerRaceState.Reward)
        {
            if (reward == null || Owner == null || RewardImg == null) return;
            Owner.ActiveRewardToolTip(RewardData.FromLists(reward.reward_type, reward.reward_idx, reward.reward_value), RewardImg.Transform, rank);
            return;
        }
        if (reward != null && RewardImg != null && RewardImg.GameObject.ActiveInHierarchy) Owner?.Claim();
    }

    protected override void OnDestroy() => _move?.Kill();
}
