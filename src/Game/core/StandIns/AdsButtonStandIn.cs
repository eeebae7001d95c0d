/*
 * Runs a screen's success action when its offer button is tapped, at once for a free offer or
 * after the static ShowRewarded delegate answers true. Build creates the node, button, caption and
 * icon, Awake connects the click to OnClickAd, and AddListener supplies the placement, the action
 * and an optional guard. The free flag decides both the click path and whether the advert icons
 * show.
 */
using System.Numerics;
using Kestavon.Engine;

namespace Kestavon;

/// <summary>The rewarded-advert button (stand-in of the advert adapter's button, same members): free, it runs the
/// success action at once; otherwise it asks <see cref="ShowRewarded"/>, which stands in for a watched advert.</summary>
public class AdsButton : Component
{
    /// <summary>Shows a rewarded advert and answers whether it paid; the stand-in pays at once.</summary>
    public static Action<KvMaxProp.AdRewardType, Action<bool>> ShowRewarded { get; set; } = (_, done) => done(true);

    public Button? AdButton;
    public List<Text> listTextBtn = new();
    public List<GameObject> AdIcon = new();
    public KvMaxProp.AdRewardType logType = KvMaxProp.AdRewardType.None;
    public Action? OnAdSuccess;
    public Func<bool>? CanClickButton;
    public bool FreeAD;

    protected override void Awake() => AdButton?.OnClick.AddListener(OnClickAd);

    public void AddListener(KvMaxProp.AdRewardType type, Action? onSuccess, bool free = false)
    {
        logType = type;
        OnAdSuccess = onSuccess;
        FreeAD = free;
        ApplyIcons();
    }

    public void AddListener(KvMaxProp.AdRewardType type, Action? onSuccess, Func<bool>? canClick, bool free = false)
    {
        // The bool third argument selects the shorter overload, so this does not call itself. That
        // overload leaves CanClickButton as it was, while a null canClick here removes an earlier
        // guard.
        AddListener(type, onSuccess, free);
        CanClickButton = canClick;
    }

    public void SetFree(bool free)
    {
        FreeAD = free;
        ApplyIcons();
    }

    public bool IsFree() => FreeAD;

    public bool interactable
    {
        get => AdButton?.Interactable ?? false;
        set { if (AdButton != null) AdButton.Interactable = value; }
    }

    private void ApplyIcons()
    {
        foreach (var icon in AdIcon) KvUtility.SetActiveCheck(icon, !FreeAD);
    }

    public void OnClickAd()
    {
        // The guard is asked before the free check, so it can also stop a free claim; a null guard
        // lets the tap through.
        if (CanClickButton != null && !CanClickButton()) return;
        if (FreeAD)
        {
            OnAdSuccess?.Invoke();
            return;
        }
        // OnAdSuccess is read when the answer arrives, so the action set at that moment runs.
        ShowRewarded(logType, ok => { if (ok) OnAdSuccess?.Invoke(); });
    }

    /// <summary>A green button with the advert mark and a caption.</summary>
    public static AdsButton Build(Transform parent, string name, Vector2 pos, Vector2 size, string caption)
    {
        var holder = ScreenKit.Node(parent, name, pos, size);
        // The holder stays inactive until AdButton is assigned, because Awake hooks the click only
        // when that field is set.
        holder.SetActive(false);
        var (ad, label) = ScreenKit.Button(holder.Transform, "AdButton", "Common_Btn_Green", Vector2.Zero, size, caption);
        label.RectTransform.AnchoredPosition = new Vector2(size.Y * 0.3f, 4);
        // For a 400 by 100 button the caption is 310 wide and centred at x 30, leaving the left
        // end to the 60-wide icon centred at -150.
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
