using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Lobby;

/// <summary>One reward: a <see cref="Config.RewardType"/>, the index within the type and the amount.</summary>
public sealed class RewardData
{
    public int RewardType;
    public int RewardIdx;
    public int RewardCount;

    public RewardData(int rewardType, int rewardIdx, int rewardCount)
    {
        RewardType = rewardType;
        RewardIdx = rewardIdx;
        RewardCount = rewardCount;
    }

    /// <summary>The triples of a design row's parallel reward lists, one per index, in list order (as far as all
    /// three lists reach).</summary>
    public static List<RewardData> FromLists(IReadOnlyList<int> types, IReadOnlyList<int> indexes, IReadOnlyList<int> values)
    {
        int n = Math.Min(types.Count, Math.Min(indexes.Count, values.Count));
        var list = new List<RewardData>(n);
        for (int i = 0; i < n; i++) list.Add(new RewardData(types[i], indexes[i], values[i]));
        return list;
    }
}

/// <summary>One reward cell of the stage result: the base amount and, beside it, the advert amount of the same
/// reward. Both show only while the base amount is above 0.</summary>
public class ResultrewardComponent : Component
{
    public Text? AdRewardValueText, BaseRewardText;
    public Image? AdRewardIcon, BaseRewardIcon;
    public GameObject? AdRewardRoot, BaseRewardRoot;
    public int RewardType, RewardIdx, RewardValue;

    public void Set(int rewardtype, int rewardidx, int rewardvalue, int adRewardValue)
    {
        bool shown = rewardvalue > 0;
        KvUtility.SetActiveCheck(AdRewardRoot, shown);
        KvUtility.SetActiveCheck(BaseRewardRoot, shown);
        RewardType = rewardtype;
        RewardIdx = rewardidx;
        RewardValue = rewardvalue;
        if (AdRewardValueText != null) AdRewardValueText.Value = adRewardValue.ToString(CultureInfo.InvariantCulture);
        if (BaseRewardText != null) BaseRewardText.Value = rewardvalue.ToString(CultureInfo.InvariantCulture);
        var sprite = this.Services().GetRewardImg(rewardtype, rewardidx);
        if (AdRewardIcon != null) AdRewardIcon.Sprite = sprite;
        if (BaseRewardIcon != null) BaseRewardIcon.Sprite = sprite;
    }

    /// <summary>A cell: the base reward on the left, the advert reward (with its film badge) on the right.</summary>
    public static ResultrewardComponent Build(Transform parent, string name, Vector2 pos)
    {
        var node = ScreenKit.Node(parent, name, pos, new Vector2(520, 150));
        var c = node.AddComponent<ResultrewardComponent>();
        (c.BaseRewardRoot, c.BaseRewardIcon, c.BaseRewardText) = Half(node.Transform, "BaseReward", new Vector2(-135, 0), "Common_Btn_Blue");
        (c.AdRewardRoot, c.AdRewardIcon, c.AdRewardValueText) = Half(node.Transform, "AdReward", new Vector2(135, 0), "Common_Btn_Gold");
        var badge = ScreenKit.Image(c.AdRewardRoot.Transform, "AdBadge", "Common_Icon_Ad", new Vector2(95, 45), new Vector2(48, 48));
        badge.RaycastTarget = false;
        return c;
    }

    private static (GameObject, Image, Text) Half(Transform parent, string name, Vector2 pos, string sprite)
    {
        var box = LobbyKit.Box(parent, name, pos, new Vector2(250, 130), Color.White, sprite);
        box.RaycastTarget = false;
        var icon = ScreenKit.Image(box.Transform, "Icon", "Common_Icon_Goods_SilverCoin", new Vector2(-60, 0), new Vector2(84, 84));
        icon.RaycastTarget = false;
        var text = ScreenKit.Label(box.Transform, "Value", "0", new Vector2(45, 0), new Vector2(140, 80), 44, FontStyle.Bold);
        return (box.GameObject, icon, text);
    }
}

/// <summary>A short-lived bubble listing rewards: it pops in at a point, stays its duration in real time and
/// shrinks away. It shows as many rewards as it has icons.</summary>
public class RewardToolTip : Component
{
    internal List<CommonRewardIcon> RewardList = new();
    public float lifetime = 1.5f;

    public void Set(List<RewardData> rewardData, Vector3 position, Transform? transformToFollow, float duration)
    {
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        if (transformToFollow.Exists()) Transform.SetParent(transformToFollow, worldPositionStays: true);
        Transform.Position = position;
        lifetime = duration;

        Transform.DOKill();
        Transform.LocalScale = Vector3.Zero;
        Transform.SetAsLastSibling();
        Transform.DOScale(1f, 0.1f).SetEase(Ease.OutBack).SetUpdate(true);

        foreach (var icon in RewardList) KvUtility.SetActiveCheck(icon.GameObject, false);
        int n = Math.Min(rewardData.Count, RewardList.Count);
        for (int i = 0; i < n; i++)
        {
            var r = rewardData[i];
            KvUtility.SetActiveCheck(RewardList[i].GameObject, true);
            RewardList[i].Set(r.RewardType, r.RewardIdx, r.RewardCount);
        }
        LayoutRebuilder.ForceRebuildLayoutImmediate(GameObject.RectTransform);
    }

    protected override void Update()
    {
        lifetime -= GameObject.World.Time.UnscaledDeltaTime;
        if (lifetime <= 0) Hide();
    }

    public void Hide()
    {
        lifetime = 1.5f;
        Transform.DOKill();
        Transform.DOScale(0f, 0.1f).SetEase(Ease.InBack).SetUpdate(true).OnComplete(() =>
        {
            if (!IsAlive) return;
            GameObject.SetActive(false);
            lifetime = 1.5f;
        });
    }

    protected override void OnDisable() => Transform.LocalScale = Vector3.Zero;

    /// <summary>A rounded bubble with a row of <paramref name="capacity"/> reward icons; starts hidden.</summary>
    public static RewardToolTip Build(Transform parent, int capacity = 4)
    {
        var bubble = LobbyKit.Box(parent, "RewardToolTip", Vector2.Zero, new Vector2(40, 150), Theme.LobbyPanel, "Common_Panel");
        bubble.RaycastTarget = false;
        var row = bubble.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Padding = new RectOffset(20, 20, 15, 15);
        row.Spacing = 12;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        var fit = bubble.GameObject.AddComponent<ContentSizeFitter>();
        fit.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        var tip = bubble.GameObject.AddComponent<RewardToolTip>();
        for (int i = 0; i < capacity; i++) tip.RewardList.Add(RewardIconKit.Icon(bubble.Transform, $"Reward{i}", new Vector2(110, 120)));
        bubble.Transform.LocalScale = Vector3.Zero;
        bubble.GameObject.SetActive(false);
        return tip;
    }
}

/// <summary>Where thrown sprites land (the battle bar's key chest): it grows at a throw, punches at each arrival
/// while more are in flight and shrinks away after the last. The finish action of a throw runs at the next
/// throw or the next arrival, whichever comes first.</summary>
public class CollectableCatcher : Component
{
    internal Image? Img;
    public AnimationCurve? effectScaleCurve;
    public Action? OnFinish;
    public int queueCount;

    protected override void Awake() => Transform.LocalScale = Vector3.Zero;

    public void Show(Vector3 startPos, Action? onFinish, SpriteThrowEffectParameters parameters, Sprite? catcherSprite)
    {
        RunFinish();
        Transform.DOKill();
        Transform.DOScale(1f, 0.2f).SetEase(Ease.OutBack).SetUpdate(true);
        if (catcherSprite != null && Img != null) Img.Sprite = catcherSprite;
        queueCount++;
        parameters.scaleCurve = effectScaleCurve;
        OnFinish = onFinish;
        var effects = this.Services().Effects;
        var target = Transform;
        effects?.MultiPlay<SpriteThrowEffect>(startPos, fx => fx.ShowWorldPos(startPos, target, Hide, parameters));
    }

    /// <summary>A sprite arrived.</summary>
    public void Hide()
    {
        if (!IsAlive) return;
        RunFinish();
        queueCount--;
        Transform.DOKill();
        if (queueCount <= 0)
        {
            Transform.DOScale(0f, 0.2f).SetEase(Ease.InBack).SetUpdate(true);
            return;
        }
        Transform.LocalScale = Vector3.One;
        Transform.DOScale(1.1f, 0.1f).SetEase(Ease.OutCubic).SetLoops(2, LoopType.Yoyo).SetUpdate(true);
    }

    private void RunFinish()
    {
        var finish = OnFinish;
        OnFinish = null;
        finish?.Invoke();
    }

    /// <summary>A catcher image at <paramref name="pos"/>, invisible until its first throw.</summary>
    public static CollectableCatcher Build(Transform parent, Vector2 pos, string sprite = "Common_PassChest")
    {
        var img = ScreenKit.Image(parent, "CollectableCatcher", sprite, pos, new Vector2(110, 110));
        img.RaycastTarget = false;
        var c = img.GameObject.AddComponent<CollectableCatcher>();
        c.Img = img;
        return c;
    }
}

/// <summary>A reward with an info button: a tap shows its tooltip, the next press anywhere hides it.</summary>
public class RewardItem : Component
{
    public Image? icon;
    public Text? cnt;
    internal Button? InfoBtn;
    public GameObject? ToolTipObj;
    public bool IsToolTip;

    protected override void Awake() => InfoBtn?.OnClick.AddListener(OnClickInfo);

    private void OnClickInfo()
    {
        IsToolTip = !IsToolTip;
        KvUtility.SetActiveCheck(ToolTipObj, IsToolTip);
    }

    protected override void Update()
    {
        if (InfoBtn == null || !GameObject.World.Input.PressedThisFrame) return;
        KvUtility.SetActiveCheck(ToolTipObj, false);
        IsToolTip = false;
    }
}

/// <summary>Builds the reusable reward icon: a picture and its count underneath.</summary>
public static class RewardIconKit
{
    public static CommonRewardIcon Icon(Transform parent, string name, Vector2 size)
    {
        var node = ScreenKit.Node(parent, name, Vector2.Zero, size);
        var le = node.AddComponent<LayoutElement>();
        le.PreferredWidth = size.X;
        le.PreferredHeight = size.Y;
        var c = node.AddComponent<CommonRewardIcon>();
        var img = ScreenKit.Image(node.Transform, "Icon", "Common_Icon_Goods_SilverCoin", new Vector2(0, size.Y * 0.1f), new Vector2(size.X * 0.7f, size.X * 0.7f));
        img.RaycastTarget = false;
        c.NoneBlockImg = img;
        c.CountText = ScreenKit.Label(node.Transform, "Count", "", new Vector2(0, -size.Y * 0.36f), new Vector2(size.X, size.Y * 0.3f), size.Y * 0.24f, FontStyle.Bold);
        return c;
    }
}
