using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Lobby;

/// <summary>
/// One node of the training track: the row's icon on the track with its amount, a tick once bought, the buy-now
/// mark on the next affordable purchase, the gate label and line on the last row before a new stage gate, and the
/// track's gauge up toward the next node (stopping short of a gate the player cannot pass yet). List position 0
/// is the start of the track. Nodes are pooled by the page's list and redrawn for whatever position they take.
/// </summary>
public class LobbyTrainingComponent : Component
{
    // ---- what this component uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    internal Text? LevelText;
    internal Image? IconImg;
    internal GameObject? UnlockedBox;
    internal Text? AmountText;
    /// <summary>The buy-now mark.</summary>
    internal GameObject? UpgradeIconObj;
    internal GameObject? LevelObj;
    internal GameObject? LevelLineObj;
    internal GameObject? BgTopObj;
    internal GameObject? BgObj;
    internal GameObject? LineObj;
    internal GameObject? NormalObj;
    /// <summary>The gauge: its fill amount is how far the track runs on from this node.</summary>
    internal Image? SliderGuageImg;
    /// <summary>The bought effect.</summary>
    internal GameObject? FxUpgrade;
    internal Button? Btn;

    internal PageLobbyTraining? Training;
    public BlockTrainingInfoData? TrainingData;
    public bool isCap;
    public bool isLevelChange;
    public bool isClaimed;

    /// <summary>The gauge of a bought row that stands at a gate the player cannot pass yet.</summary>
    public const float CapFill = 0.7f;
    public const float FillSeconds = 0.2f;
    /// <summary>How long a tap's tooltip stays.</summary>
    public const float TooltipSeconds = 1.5f;

    protected override void Awake() => Btn?.OnClick.AddListener(OnClick);

    /// <summary>Draws the node for the row with key <paramref name="trainingOrder"/> (0: the start of the track);
    /// with <paramref name="isRefresh"/> a node that shows a row redraws that row.</summary>
    public void Set(int trainingOrder, bool isRefresh)
    {
        if (isRefresh && TrainingData != null) trainingOrder = TrainingData.upgrade_order;
        Training = Root.UISystem.GetUI<PageLobbyTraining>();
        KvUtility.SetActiveCheck(FxUpgrade, false);
        KvUtility.SetActiveCheck(NormalObj, true);
        StopFill();

        if (trainingOrder == 0)
        {
            TrainingData = null;
            KvUtility.SetActiveCheck(BgObj, true);
            foreach (var go in new[] { BgTopObj, NormalObj, LineObj, LevelLineObj, LevelObj }) KvUtility.SetActiveCheck(go, false);
            // The track runs from its start into row 1, which every player can reach.
            if (SliderGuageImg != null) SliderGuageImg.FillAmount = 1;
            return;
        }

        var table = Tables.Get<BlockTrainingInfo>();
        var row = table?.GetData(trainingOrder);
        TrainingData = row;
        if (row == null) return;
        var next = table!.GetData(trainingOrder + 1);
        var user = Root.UserData;
        int bought = user.Newtrainingdatabuyorder.Value;
        int p = user.Playerdata.Playerlevel;

        isClaimed = bought >= row.upgrade_order;
        bool buyNow = user.SilverCoin.Value >= row.cost && trainingOrder == bought + 1 && row.level <= p;
        isLevelChange = next != null && next.level != row.level;
        isCap = isLevelChange && p < next!.level && row.level <= p;

        if (IconImg != null)
        {
            IconImg.Sprite = LobbyKit.Sprite(GameObject.World, ScreenKit.CommonAtlas, row.upgrade_icon);
            // Rows past the player's stage sit greyed until their gate is reached.
            IconImg.Color = row.level <= p ? Color.White : Theme.LobbyGatedTint;
        }
        if (LevelText != null && isLevelChange)
        {
            ProjectUtility.AbsoluteStageNumToChapterAndStageNum(row.level, out int chapter, out int stage);
            LevelText.Value = string.Format(CultureInfo.InvariantCulture, "{0}-{1}", chapter, stage);
        }
        if (AmountText != null) AmountText.Value = "+" + row.value.ToString(CultureInfo.InvariantCulture);

        KvUtility.SetActiveCheck(BgTopObj, isCap);
        KvUtility.SetActiveCheck(BgObj, row.level <= p && !isCap);
        KvUtility.SetActiveCheck(UpgradeIconObj, buyNow);
        KvUtility.SetActiveCheck(LevelObj, isLevelChange);
        KvUtility.SetActiveCheck(LevelLineObj, isLevelChange);
        KvUtility.SetActiveCheck(LineObj, isCap);
        KvUtility.SetActiveCheck(UnlockedBox, isClaimed);
        if (SliderGuageImg != null) SliderGuageImg.FillAmount = GaugeOf(isClaimed, isCap);
    }

    /// <summary>The gauge of a drawn node: 0.7 for a bought row at the gate it cannot pass, 1 for any other bought
    /// row, 0 before the purchase.</summary>
    public static float GaugeOf(bool claimed, bool cap) => !claimed ? 0 : cap ? CapFill : 1;

    /// <summary>The bought animation: the effect, the tick, and the gauge filling in real time.</summary>
    public void OnUpgrade()
    {
        KvUtility.SetActiveCheck(FxUpgrade, true);
        isClaimed = true;
        if (SliderGuageImg != null)
        {
            StopFill();
            // The redraw after the purchase has already drawn the bought state: the track fills up from empty.
            SliderGuageImg.FillAmount = 0;
            SliderGuageImg.DOFillAmount(isCap ? CapFill : 1f, FillSeconds).SetEase(Ease.OutCubic).SetUpdate(true).SetLink(GameObject);
        }
        KvUtility.SetActiveCheck(UnlockedBox, true);
        KvUtility.SetActiveCheck(UpgradeIconObj, false);
        if (UnlockedBox != null) LobbyKit.Punch(UnlockedBox.Transform);
        SoundPlayer.Instance?.PlaySound("effect_upgrade");
    }

    /// <summary>Shows the buy-now mark.</summary>
    public void SetNextUpgrade() => KvUtility.SetActiveCheck(UpgradeIconObj, true);

    /// <summary>A tap shows the row's name just above the node for a moment.</summary>
    public void OnClick()
    {
        var page = Training ?? Root.UISystem.GetUI<PageLobbyTraining>();
        if (page == null || TrainingData == null || page.ToolTip == null) return;
        // 20 units above the ring the row is drawn in (the tooltip stands on its bottom edge).
        var anchor = Btn != null ? Btn.Transform : Transform;
        var at = new Vector3(anchor.TransformPoint(new Vector2(0, Ring / 2 + 20)), 0);
        page.ToolTip.Set(Tables.Get<Localize>().GetString(GameObject.World, TrainingData.upgrade_name), at, Transform.Parent, TooltipSeconds);
    }

    private void StopFill()
    {
        if (SliderGuageImg != null) DOTween.Kill(SliderGuageImg);
    }
    // ---- the node's look ----

    public const float NodeHeight = 180f;
    private const float Ring = 124f;
    /// <summary>Where the gate line crosses, above the node's centre: past the gauge's cap fill, below the next ring.</summary>
    private const float GateY = 114f;


    /// <summary>The node template: a row of the list's width, anchored at the content's bottom.</summary>
    public static LobbyTrainingComponent BuildTemplate(Transform parent)
    {
        var go = ScreenKit.Node(parent, "TrainingNode", Vector2.Zero, new Vector2(PageLobbyTraining.TrackSize.X, NodeHeight));
        go.RectTransform.AnchorMin = new Vector2(0.5f, 0);
        go.RectTransform.AnchorMax = new Vector2(0.5f, 0);
        go.RectTransform.Pivot = new Vector2(0.5f, 0);
        var t = go.Transform;
        var c = go.AddComponent<LobbyTrainingComponent>();
        var width = PageLobbyTraining.TrackSize.X;

        // Backgrounds: a soft band on reached rows, a warm one on the row the player's stage stops at.
        var bg = ScreenKit.Node(t, "BgObj", Vector2.Zero, new Vector2(width, NodeHeight));
        LobbyKit.Box(bg.Transform, "Band", Vector2.Zero, new Vector2(width - 40, NodeHeight - 24), Theme.LobbyTrainingBand).RaycastTarget = false;
        ScreenKit.Image(bg.Transform, "Halo", "Common_Circle", Vector2.Zero, new Vector2(Ring + 40, Ring + 40), Theme.LobbyTrainingHalo).RaycastTarget = false;
        c.BgObj = bg;
        var top = ScreenKit.Node(t, "BgTopObj", Vector2.Zero, new Vector2(width, NodeHeight));
        LobbyKit.Box(top.Transform, "Band", Vector2.Zero, new Vector2(width - 40, NodeHeight - 24), Theme.LobbyTrainingCapBand).RaycastTarget = false;
        ScreenKit.Image(top.Transform, "Halo", "Common_Circle", Vector2.Zero, new Vector2(Ring + 44, Ring + 44), Theme.LobbyTrainingCapHalo).RaycastTarget = false;
        c.BgTopObj = top;

        // The gauge: the pipe from this ring up to the next one, filled from the bottom.
        float pipeFrom = Ring / 2 - 6, pipeTo = NodeHeight - Ring / 2 + 6;
        var pipePos = new Vector2(0, (pipeFrom + pipeTo) / 2);
        var pipeSize = new Vector2(30, pipeTo - pipeFrom);
        LobbyKit.Box(t, "GaugeBg", pipePos, pipeSize, Theme.LobbyDeep).RaycastTarget = false;
        var fill = ScreenKit.Image(t, "SliderGuageImg", "Common_White", pipePos, pipeSize - new Vector2(12, 0), Theme.LobbyTrainingGauge, Theme.LobbyTrainingGauge);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Vertical;
        fill.FillOrigin = (int)OriginVertical.Bottom;
        fill.FillAmount = 0;
        fill.RaycastTarget = false;
        c.SliderGuageImg = fill;

        // The gate: a line across the track with the gate's stage, and a warm line and lock where the player stops.
        var levelLine = LobbyKit.Box(t, "LevelLineObj", new Vector2(60, GateY), new Vector2(width - 200, 6), Theme.LobbyRoadLine);
        levelLine.RaycastTarget = false;
        c.LevelLineObj = levelLine.GameObject;
        var capLine = ScreenKit.Node(t, "LineObj", new Vector2(60, GateY), new Vector2(width - 200, 10));
        LobbyKit.Box(capLine.Transform, "Line", Vector2.Zero, new Vector2(width - 200, 8), Theme.LobbyRoadLineLit).RaycastTarget = false;
        var capLock = ScreenKit.Image(capLine.Transform, "Lock", "Common_Icon_Lock", new Vector2((width - 200) / 2 - 10, 0), new Vector2(58, 58));
        capLock.RaycastTarget = false;
        c.LineObj = capLine;
        var level = LobbyKit.Box(t, "LevelObj", new Vector2(-width / 2 + 100, GateY), new Vector2(150, 60), Theme.LobbyRoadLine);
        level.RaycastTarget = false;
        var levelText = ScreenKit.Label(level.Transform, "LevelText", string.Empty, Vector2.Zero, new Vector2(140, 54), 36, FontStyle.Bold);
        levelText.RaycastTarget = false;
        c.LevelObj = level.GameObject;
        c.LevelText = levelText;

        // The row itself: its icon in a ring, the amount beside it, the tick once bought, the buy-now mark.
        var normal = ScreenKit.Node(t, "NormalObj", Vector2.Zero, new Vector2(width, NodeHeight));
        c.NormalObj = normal;
        var n = normal.Transform;
        var ring = ScreenKit.Image(n, "Ring", "Common_Circle", Vector2.Zero, new Vector2(Ring, Ring), Theme.LobbyDeep, Theme.LobbyDeep);
        ring.RaycastTarget = true;
        var btn = ring.GameObject.AddComponent<Button>();
        btn.TargetGraphic = ring;
        ring.GameObject.AddComponent<ButtonScale>();
        c.Btn = btn;
        ScreenKit.Image(ring.Transform, "Inner", "Common_Circle", Vector2.Zero, new Vector2(Ring - 14, Ring - 14), Theme.LobbyPanel).RaycastTarget = false;
        var icon = ScreenKit.Image(ring.Transform, "IconImg", "Common_Icon_Training_102", Vector2.Zero, new Vector2(Ring - 34, Ring - 34));
        icon.RaycastTarget = false;
        c.IconImg = icon;
        var pill = LobbyKit.Box(n, "AmountPill", new Vector2(Ring / 2 + 90, 0), new Vector2(140, 62), Theme.LobbyDeep);
        pill.RaycastTarget = false;
        var amount = ScreenKit.Label(pill.Transform, "AmountText", string.Empty, Vector2.Zero, new Vector2(130, 56), 40, FontStyle.Bold, Theme.LobbyTrainingGauge);
        amount.RaycastTarget = false;
        c.AmountText = amount;
        var box = ScreenKit.Image(n, "UnlockedBox", "Common_Circle", new Vector2(Ring / 2 - 12, -Ring / 2 + 12), new Vector2(52, 52), Theme.LobbyGreen);
        box.RaycastTarget = false;
        ScreenKit.Image(box.Transform, "Check", "Common_Icon_Check", Vector2.Zero, new Vector2(38, 38)).RaycastTarget = false;
        c.UnlockedBox = box.GameObject;
        var mark = ScreenKit.Node(n, "UpgradeIconObj", Vector2.Zero, new Vector2(Ring, Ring));
        ScreenKit.Image(mark.Transform, "Glow", "Common_Circle", Vector2.Zero, new Vector2(Ring + 26, Ring + 26), Theme.LobbyTrainingBuyGlow)
            .RaycastTarget = false;
        mark.Transform.SetAsFirstSibling();
        var plus = ScreenKit.Image(n, "UpgradeBadge", "Common_Badge_Plus", new Vector2(-Ring / 2 - 46, 0), new Vector2(56, 56),
            fallback: Theme.LobbyGreen);
        plus.RaycastTarget = false;
        plus.Transform.SetParent(mark.Transform, true);
        plus.GameObject.AddComponent<LobbyBob>().Amplitude = 5f;
        c.UpgradeIconObj = mark;

        var fx = ScreenKit.Image(t, "FxUpgrade", "Common_Icon_Star_01", Vector2.Zero, new Vector2(260, 260), Theme.LobbyUpgradeFlash);
        fx.RaycastTarget = false;
        fx.GameObject.AddComponent<UpgradeBurst>();
        fx.GameObject.SetActive(false);
        c.FxUpgrade = fx.GameObject;
        go.SetActive(false);
        return c;
    }
}
