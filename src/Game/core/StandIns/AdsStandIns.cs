using System.Numerics;
using Kestavon.Engine;

namespace Kestavon;

// Stand-in of the rewarded-advert button and request: the names the screens call; the advert adapter replaces them.

public partial class KvMaxProp
{
    /// <summary>The placement of a rewarded advert.</summary>
    public enum AdRewardType
    {
        None = -1, StageResultReward = 1, ChoiceReroll = 2, AddBlock = 3, AddSkill = 4, InGameAddAdBock = 5, Revival = 6,
        StageBonusReward = 7, TrainingUpgrade = 8, AdPass = 9, Energy = 10, LuckyChoice = 11, InsufficientSilverCoin = 12,
        LuckySpinReroll = 13, RestoreSkills = 14, Attendance = 15, SlotMachineJackpot = 16, LevelUpRewardLegendary = 17,
        LevelUpRewardReceiveAll = 18,
    }

    /// <summary>What the next rewarded advert reports: paid its reward (true) or not.</summary>
    public bool NextRewardedResult { get; set; } = true;

    public List<AdRewardType> RewardedShows { get; } = new();

    /// <summary>Shows a rewarded advert for a placement; <paramref name="onResult"/> hears once, on a later frame,
    /// whether it paid its reward.</summary>
    public void ShowRewardAD(AdRewardType type, Action<bool> onResult)
    {
        RewardedShows.Add(type);
        bool ok = NextRewardedResult;
        if (GameRoot.HasInstance) GameRoot.Instance.WaitEndFrameCallback(() => onResult(ok));
        else onResult(ok);
    }
}

/// <summary>The button of a rewarded offer (stand-in): watch an advert, or take the offer at once when free. The
/// screen's success action grants the reward; while an advert request is open further taps are ignored.</summary>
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

    public bool IsWaitingForAdvert => _waiting;

    protected override void Awake() => AdButton?.OnClick.AddListener(OnClickAd);

    public void AddListener(KvMaxProp.AdRewardType type, Action? onSuccess, bool free = false)
    {
        logType = type;
        OnAdSuccess = onSuccess;
        SetFree(free);
    }

    public void AddListener(KvMaxProp.AdRewardType type, Action? onSuccess, Func<bool>? canClick, bool free = false)
    {
        AddListener(type, onSuccess, free);
        CanClickButton = canClick;
    }

    public void SetFree(bool free)
    {
        FreeAD = free;
        foreach (var icon in AdIcon) KvUtility.SetActiveCheck(icon, !free);
    }

    public bool interactable
    {
        get => AdButton?.Interactable ?? false;
        set { if (AdButton != null) AdButton.Interactable = value; }
    }

    public void OnClickAd()
    {
        if (CanClickButton != null && !CanClickButton()) return;
        if (_waiting) return;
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
            if (ok) OnAdSuccess?.Invoke();
        });
    }

    /// <summary>A green button with the advert icon and a caption.</summary>
    public static AdsButton Build(Transform parent, string name, Vector2 pos, Vector2 size, string caption)
    {
        var holder = ScreenKit.Node(parent, name, pos, size);
        holder.SetActive(false);
        var (ad, label) = ScreenKit.Button(holder.Transform, "AdButton", "Common_Btn_Green", Vector2.Zero, size, caption);
        label.RectTransform.AnchoredPosition = new Vector2(size.Y * 0.3f, 4);
        label.RectTransform.SizeDelta = new Vector2(size.X - size.Y * 0.9f, size.Y - 20);
        var icon = ScreenKit.Image(ad.Transform, "AdIcon", "Common_Icon_Goods_AdTicket", new Vector2(-size.X / 2 + size.Y * 0.5f, 4),
            new Vector2(size.Y * 0.6f, size.Y * 0.6f), fallback: Color.White);
        icon.RaycastTarget = false;
        var button = holder.AddComponent<AdsButton>();
        button.AdButton = ad;
        button.listTextBtn.Add(label);
        button.AdIcon.Add(icon.GameObject);
        holder.SetActive(true);
        return button;
    }
}
