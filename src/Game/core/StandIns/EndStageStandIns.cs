using System.Globalization;
using System.Numerics;
using Kestavon.Engine;

namespace Kestavon;

// Stand-ins of what the end of a stage uses from the adverts, the lobby and the timed events: the Parts' names,
// safe defaults, and counters that keep what they are handed.

/// <summary>The rewarded-advert button (stand-in): free mode runs the success action at once; otherwise the
/// stand-in advert plays and the action runs when it reports the reward. Taps wait while a request is open.</summary>
public class AdsButton : Component
{
    public Button? AdButton;
    public List<Text> listTextBtn = new();
    public List<GameObject> AdIcon = new();
    public KvMaxProp.AdRewardType logType = KvMaxProp.AdRewardType.None;
    public Action? OnAdSuccess;
    public Func<bool>? CanClickButton;
    public bool FreeAD;
    private bool _waiting;

    protected override void Awake() => AdButton?.OnClick.AddListener(OnClickAd);

    public void AddListener(KvMaxProp.AdRewardType type, Action? onSuccess, bool free = false)
    {
        logType = type;
        OnAdSuccess = onSuccess;
        FreeAD = free;
        foreach (var icon in AdIcon) KvUtility.SetActiveCheck(icon, !FreeAD);
    }

    public void AddListener(KvMaxProp.AdRewardType type, Action? onSuccess, Func<bool>? canClick, bool free = false)
    {
        AddListener(type, onSuccess, free);
        CanClickButton = canClick;
    }

    public void SetFree(bool free)
    {
        FreeAD = free;
        foreach (var icon in AdIcon) KvUtility.SetActiveCheck(icon, !FreeAD);
    }

    public bool interactable
    {
        get => AdButton?.Interactable ?? false;
        set { if (AdButton != null) AdButton.Interactable = value; }
    }

    public void SetText(string text)
    {
        foreach (var t in listTextBtn) t.Value = text;
    }

    public void OnClickAd()
    {
        if (_waiting || (CanClickButton != null && !CanClickButton())) return;
        if (FreeAD)
        {
            OnAdSuccess?.Invoke();
            return;
        }
        var ads = GameRoot.HasInstance ? GameRoot.Instance.PluginSystem.ADProp : null;
        if (ads == null) return;
        _waiting = true;
        ads.ShowRewardAD(logType, ok =>
        {
            _waiting = false;
            if (ok && IsAlive) OnAdSuccess?.Invoke();
        });
    }

    /// <summary>A green advert button with the advert badge and a caption.</summary>
    public static AdsButton Build(Transform parent, string name, Vector2 pos, Vector2 size, string caption)
    {
        var holder = ScreenKit.Node(parent, name, pos, size);
        holder.SetActive(false);
        var (ad, label) = ScreenKit.Button(holder.Transform, "AdButton", "Common_Btn_Green", Vector2.Zero, size, caption);
        label.RectTransform.AnchoredPosition = new Vector2(size.Y * 0.3f, 4);
        label.RectTransform.SizeDelta = new Vector2(size.X - size.Y * 0.9f, size.Y - 20);
        var badge = ScreenKit.Image(ad.Transform, "AdIcon", "Common_RoundBox", new Vector2(-size.X / 2 + size.Y * 0.5f, 4),
            new Vector2(size.Y * 0.62f, size.Y * 0.5f), Color.Hex("#1E2A5A"));
        ScreenKit.Label(badge.Transform, "AD", "AD", new Vector2(0, 2), badge.RectTransform.SizeDelta, 30, FontStyle.Bold, Color.Hex("#FFD54F"));
        var button = holder.AddComponent<AdsButton>();
        button.AdButton = ad;
        button.listTextBtn.Add(label);
        button.AdIcon.Add(badge.GameObject);
        holder.SetActive(true);
        return button;
    }
}

/// <summary>The banner advert strip of the battle (stand-in): nothing opens it yet.</summary>
[UIPath("UI/Popup/AdBanner")]
public class PopupAdBanner : UIBase { }

/// <summary>The timed-event panel under the before-battle and revival popups (stand-in): counts its fillings.</summary>
public class BottomEventComponent : Component
{
    public int InitCount { get; private set; }
    public void Init() => InitCount++;
}

/// <summary>The treasure-hunter multiplier panel (stand-in): remembers how it was set.</summary>
public class TreasureHunterMultiplierComponent : Component
{
    public bool? UsedPrevious { get; private set; }
    public int LatestCount { get; private set; }
    public void Init(bool usePrevious) => UsedPrevious = usePrevious;
    public void SetLatest() => LatestCount++;
}

/// <summary>One reward cell of the stage result: the base amount and, beside it, the advert amount, both hidden
/// when the base amount is 0.</summary>
public class ResultrewardComponent : Component
{
    public Text? AdRewardValueText;
    public Text? BaseRewardText;
    public Image? AdRewardIcon;
    public Image? BaseRewardIcon;
    public GameObject? AdRewardRoot;
    public GameObject? BaseRewardRoot;
    public int RewardType;
    public int RewardIdx;
    public int RewardValue;

    public void Set(int rewardtype, int rewardidx, int rewardvalue, int adRewardValue)
    {
        KvUtility.SetActiveCheck(AdRewardRoot, rewardvalue > 0);
        KvUtility.SetActiveCheck(BaseRewardRoot, rewardvalue > 0);
        RewardType = rewardtype;
        RewardIdx = rewardidx;
        RewardValue = rewardvalue;
        if (AdRewardValueText != null) AdRewardValueText.Value = adRewardValue.ToString(CultureInfo.InvariantCulture);
        if (BaseRewardText != null) BaseRewardText.Value = rewardvalue.ToString(CultureInfo.InvariantCulture);
        var sprite = WidgetServices.GetRewardImg(rewardtype, rewardidx);
        if (AdRewardIcon != null) AdRewardIcon.Sprite = sprite;
        if (BaseRewardIcon != null) BaseRewardIcon.Sprite = sprite;
    }
}

public partial class BlockSystem
{
    /// <summary>The price of a revival in silver coins.</summary>
    public static int block_revival_cost => Define.Value("block_revival_cost", 500);

    /// <summary>The castle's limit: the chapter plus the default count less one, at most 6.</summary>
    public int GetInGameBlockCount() =>
        Math.Min(GameRoot.Instance.UserData.Chapteridx + Define.Value("default_ingame_block_count", 3) - 1, 6);
}

public partial class TowerRaceSystem
{
    public int PlayerWinsAdded { get; private set; }
    public void AddPlayerWinCount(int count) => PlayerWinsAdded += count;
}

public partial class GoldGrabSystem
{
    public int StageWins { get; private set; }
    public void OnStageWin() => StageWins++;
}

public partial class TreasureHunterSystem
{
    public int Wins { get; private set; }
    public int Losses { get; private set; }
    public void OnWin() => Wins++;
    public void OnLose() => Losses++;
}
