using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Save;
using Kestavon.UI;

namespace Kestavon.Lobby;

/// <summary>
/// A compact view of one training row: its icon and value in the type's display form, lit once bought, with a
/// mark while it can be bought. A tap on a row the player may buy runs the owner's action with the icon's transform.
/// </summary>
public class LobbyTrainingIcon : Component
{
    // ---- what this component uses, from its own world's registry ----
    private GameRoot Root => this.Registry();
    private UserDataSystem User => Root.UserData;
    private BlockTrainingInfoData? Row => Tables.Get<BlockTrainingInfo>()?.GetData(Order);

    internal Text? CountText;
    internal Image? IconImg;
    internal GameObject? DissableObj;
    internal GameObject? EnableObj;
    internal Button? TrainingBtn;
    internal GameObject? UpgradeOnObj;
    public Action<Transform>? TrainingAction;
    public int Order;
    public int Level;
    public int Cost;
    private readonly CompositeDisposable disposables = new();

    protected override void Awake() => TrainingBtn?.OnClick.AddListener(OnClickTraining);

    protected override void OnDestroy() => disposables.Dispose();

    public void Set(int level, int order, Action<Transform>? trainingaction)
    {
        var row = Tables.Get<BlockTrainingInfo>()?.GetData(order);
        if (row == null) return;
        TrainingAction = trainingaction;
        Order = order;
        Level = level;
        Cost = row.cost;
        if (IconImg != null) IconImg.Sprite = LobbyKit.Sprite(GameObject.World, ScreenKit.CommonAtlas, row.upgrade_icon);
        disposables.Clear();
        var user = User;
        user.Newtrainingdatabuyorder.Subscribe(this, static (_, icon) => icon.SetInfo()).AddTo(disposables);
        KvUtility.SetActiveCheck(UpgradeOnObj, false);
        // The stage as it stands now: the mark follows the coins only.
        int stage = ProjectUtility.GetAbsoluteStageNumber(user.Chapteridx, user.Stageidx.Value);
        user.SilverCoin.Subscribe((icon: this, stage, row), static (coins, s) =>
            KvUtility.SetActiveCheck(s.icon.UpgradeOnObj,
                s.icon.User.Newtrainingdatabuyorder.Value < s.icon.Order && s.stage >= s.row.level && coins >= s.icon.Cost)).AddTo(disposables);
    }

    public void SetInfo()
    {
        var row = Row;
        if (row == null) return;
        if (CountText != null) CountText.Value = TrainingSystem.DisplayValue(row.training_type, row.value);
        bool bought = User.Newtrainingdatabuyorder.Value >= Order;
        KvUtility.SetActiveCheck(EnableObj, bought);
        KvUtility.SetActiveCheck(DissableObj, !bought);
    }

    public void OnClickTraining()
    {
        var row = Row;
        if (row == null || User.Newtrainingdatabuyorder.Value >= Order || User.Playerdata.Playerlevel < row.level) return;
        TrainingAction?.Invoke(Transform);
    }

    /// <summary>The icon's look: a rounded tile, dim until bought, the value below the icon, a plus badge while it
    /// can be bought.</summary>
    public static LobbyTrainingIcon Build(Transform parent, Vector2 pos)
    {
        var size = new Vector2(150, 170);
        var go = ScreenKit.Node(parent, "TrainingIcon", pos, size);
        // Its button is bound when it wakes: the parts are set while it is inactive.
        go.SetActive(false);
        var c = go.AddComponent<LobbyTrainingIcon>();
        var tile = LobbyKit.Box(go.Transform, "Tile", Vector2.Zero, size, Theme.LobbyPanel);
        var btn = tile.GameObject.AddComponent<Button>();
        btn.TargetGraphic = tile;
        c.TrainingBtn = btn;
        var on = LobbyKit.Box(go.Transform, "EnableObj", Vector2.Zero, size - new Vector2(10, 10), Theme.LobbyBlue);
        on.RaycastTarget = false;
        c.EnableObj = on.GameObject;
        var off = LobbyKit.Box(go.Transform, "DissableObj", Vector2.Zero, size - new Vector2(10, 10), Theme.LobbyInset);
        off.RaycastTarget = false;
        c.DissableObj = off.GameObject;
        var icon = ScreenKit.Image(go.Transform, "IconImg", "Common_Icon_Training_102", new Vector2(0, 18), new Vector2(100, 100));
        icon.RaycastTarget = false;
        c.IconImg = icon;
        var count = ScreenKit.Label(go.Transform, "CountText", string.Empty, new Vector2(0, -56), new Vector2(140, 46), 34, FontStyle.Bold);
        count.RaycastTarget = false;
        c.CountText = count;
        var plus = ScreenKit.Image(go.Transform, "UpgradeOnObj", "Common_Badge_Plus", new Vector2(58, 68), new Vector2(46, 46),
            fallback: Theme.LobbyGreen);
        plus.RaycastTarget = false;
        plus.GameObject.SetActive(false);
        c.UpgradeOnObj = plus.GameObject;
        go.SetActive(true);
        return c;
    }
}
