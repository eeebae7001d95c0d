using System.Numerics;
using Kestavon.Engine;
using Kestavon.Foundation;

namespace Kestavon.UI;

/// <summary>A line of text that pops in near the top, stays a moment and fades away; its "Show" state ends by
/// hiding the toast. It lets taps through.</summary>
[UIPath("UI/Popup/PopupToastmessage")]
public class PopupToastmessage : CommonUIBase
{
    public Text? title;
    public Text? desc;

    /// <summary>Seconds the toast stays fully visible.</summary>
    public const float HoldSeconds = 1.6f;
    /// <summary>Where the bar stands when no popup title is in its way, and its height.</summary>
    public static readonly Vector2 BarPosition = new(0, 420), BarSize = new(860, 150);
    /// <summary>The room kept between a popup's title and the bar moved below it.</summary>
    public const float TitleGap = 24f;

    private RectTransform? _bar;
    private readonly List<Text> _texts = new();
    private readonly List<Rect> _titles = new();

    protected override void Awake()
    {
        base.Awake();
        if (activeAnimator.Exists()) activeAnimator.StateEntered += OnStateEntered;
    }

    private void OnStateEntered(string state)
    {
        if (state == "Show" && lastUIState == LastUIState.OnShowBefore) OnShowAfter();
        else if (state == "Done") Hide();
    }

    /// <summary>Shows <paramref name="message"/> and (re)starts the toast's animation.</summary>
    public void Show(string message)
    {
        if (desc.Exists()) desc.Value = message;
        PlaceClearOfTitles();
        activeAnimator?.Play("Show", 0, 0f);
    }

    /// <summary>Moves the bar below the title of every open popup it would cover, so a message never hides what
    /// the popup is; with no popup in the way it stands at <see cref="BarPosition"/>.</summary>
    internal void PlaceClearOfTitles()
    {
        if (_bar == null || !_bar.GameObject.Exists()) return;
        _bar.AnchoredPosition = BarPosition;
        if (this.RegistryOrNull() is not { } root) return;
        var parent = _bar.Parent;
        float unit = parent != null && parent.LossyScale.Y > 0 ? parent.LossyScale.Y : 1f;
        // The bar's band in world space at full size (the show animation scales it about its centre).
        float centre = _bar.TransformPoint(Vector2.Zero).Y, half = BarSize.Y / 2 * unit;
        float top = centre + half, bottom = centre - half;
        _titles.Clear();
        foreach (var ui in root.UISystem.OpenedStack)
        {
            if (ui == this || !ui.Exists() || !ui.GameObject.ActiveInHierarchy || ui is PopupToastmessage) continue;
            if (ui.uiType is not (UIBaseType.Popup or UIBaseType.OverlayPopup or UIBaseType.Fullscreen)) continue;
            _texts.Clear();
            ui.GameObject.GetComponentsInChildren(_texts);
            foreach (var t in _texts)
                if (t.GameObject.Name == "Title" && t.Transform.Parent?.GameObject.Name == "Panel" && t.Transform is RectTransform rt)
                    _titles.Add(rt.WorldRect);
        }
        _texts.Clear();
        bool moved = false;
        // Under the title, inside its popup: the title and the close button beside it stay in sight. A title lower
        // down that the moved bar now covers moves it again.
        for (int pass = 0, changed = 1; changed > 0 && pass <= _titles.Count; pass++)
        {
            changed = 0;
            foreach (var r in _titles)
            {
                if (r.YMax <= bottom || r.YMin >= top) continue;
                float shift = top - (r.YMin - TitleGap * unit);
                top -= shift;
                bottom -= shift;
                moved = true;
                changed++;
            }
        }
        if (moved) _bar.AnchoredPosition = BarPosition - new Vector2(0, (centre + half - top) / unit);
    }

    /// <summary>Changes the text of the toast only; no animation starts.</summary>
    public void Show(string title, string desc)
    {
        if (this.desc.Exists()) this.desc.Value = desc;
    }

    public void Show(string title, string desc, string renovateImgName) => Show(title, desc);

    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupToastmessage>(nameof(PopupToastmessage), parent, UIBaseType.OverlayPopup);
        ui.ResetCurrency = false;
        var bar = ScreenKit.Image(ui.Transform, "Bar", "Screen_Toast_Bg", BarPosition, BarSize,
            fallback: new Color(0.06f, 0.09f, 0.21f, 0.9f));
        bar.RaycastTarget = false;
        ui._bar = bar.GameObject.RectTransform;
        ui.title = ScreenKit.Label(bar.Transform, "Title", string.Empty, new Vector2(0, 40), new Vector2(800, 60), 40, FontStyle.Bold);
        ui.title.GameObject.SetActive(false);
        ui.desc = ScreenKit.Label(bar.Transform, "Desc", string.Empty, Vector2.Zero, new Vector2(800, 120), 44);
        AddToastAnimator(ui, bar.Transform);
        return ui.GameObject;
    }

    /// <summary>"Init" → "Idle" shows nothing yet; "Show" pops the bar in, holds and fades it out, then "Done" hides.</summary>
    internal static StateAnimator AddToastAnimator(UIBase ui, Transform bar)
    {
        var group = ui.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        var a = ui.GameObject.AddComponent<StateAnimator>();
        a.ClipTarget = bar;
        a.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        static CanvasGroup G(StateAnimator an) => an.GetComponent<CanvasGroup>()!;
        static Transform T(StateAnimator an) => an.ClipTarget ?? an.Transform;
        a.AddState("Init", an => DOTween.Sequence().Append(G(an).DOFade(0f, 0f)), next: "Idle");
        a.AddState("Idle");
        a.AddState("Show", an => DOTween.Sequence()
            .Append(G(an).DOFade(0f, 0f)).Join(T(an).DOScale(0.85f, 0f))
            .Append(G(an).DOFade(1f, 0.15f)).Join(T(an).DOScale(1f, 0.2f).SetEase(Ease.OutBack))
            .AppendInterval(HoldSeconds)
            .Append(G(an).DOFade(0f, 0.3f)), next: "Done");
        a.AddState("Done");
        a.AddState("Hide", an => DOTween.Sequence().Append(G(an).DOFade(0f, 0.08f)), next: "Hidden");
        a.AddState("Hidden");
        ui.GameObject.AddComponent<UIBaseStateMachine>();
        ui.activeAnimator = a;
        return a;
    }
}

/// <summary>The toast after a package purchase: pops in and closes itself after two seconds of game time.</summary>
[UIPath("UI/Popup/PopupToastMessageRewardPackage")]
public class PopupToastMessageRewardPackage : UIBase
{
    public Text? desc;

    public override void OnShowAfter()
    {
        base.OnShowAfter();
        Init();
    }

    public void Init()
    {
        if (this.RegistryOrNull() is { } root) root.WaitTimeAndCallback(2f, () => { if (this.Exists()) Hide(); });
        else StartCoroutine(HideLater());
    }

    private IEnumerator<object?> HideLater()
    {
        yield return new WaitForSeconds(2f);
        Hide();
    }

    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupToastMessageRewardPackage>(nameof(PopupToastMessageRewardPackage), parent, UIBaseType.OverlayPopup);
        var panel = ScreenKit.Image(ui.Transform, "Panel", "Common_Popup_Bg", new Vector2(0, 200), new Vector2(760, 420));
        panel.RaycastTarget = false;
        ScreenKit.Image(panel.Transform, "Icon", "Common_Icon_Goods_Cash", new Vector2(0, 30), new Vector2(150, 150)).RaycastTarget = false;
        ui.desc = ScreenKit.Label(panel.Transform, "Desc", LocalizeExtention.GetString("str_toast_package_purchased"),
            new Vector2(0, -130), new Vector2(700, 90), 46, FontStyle.Bold);
        ScreenKit.Label(panel.Transform, "Title", LocalizeExtention.GetString("str_toast_package_title"),
            new Vector2(0, 160), new Vector2(640, 90), 52, FontStyle.Bold);
        ScreenKit.PopupAnimator(ui, panel.Transform);
        ui.GetComponent<CanvasGroup>()!.BlocksRaycasts = false;
        return ui.GameObject;
    }
}

/// <summary>An empty screen that blocks taps on the lobby while the action queue works. It is a plain popup, so the
/// queue's popups opened after it sort above it and stay tappable.</summary>
[UIPath("UI/Popup/TouchLock")]
public class PopupTouchLock : UIBase
{
    /// <summary>Set while the lobby queue's after-battle run owns the lock: the run ends by releasing it, and once
    /// that queue holds nothing more (its release ran or the queue was cleared), a lock still up goes.</summary>
    public bool OwnedByQueue;

    protected override void Update()
    {
        base.Update();
        if (!OwnedByQueue || this.RegistryOrNull() is not { } root || GetLastUIState != LastUIState.OnShowAfter) return;
        if (root.ActionQueueSystem.Count == 0) Hide();
    }

    /// <summary>While set, taps pass the lock (the queue sets it while rewards fly to the lobby's icons, when
    /// nothing modal is due).</summary>
    public bool LetsTapsThrough
    {
        get => GetComponent<Image>() is { RaycastTarget: false };
        set { if (GetComponent<Image>() is { } hit) hit.RaycastTarget = !value; }
    }

    public override void OnHideAfter()
    {
        OwnedByQueue = false;
        LetsTapsThrough = false;
        base.OnHideAfter();
    }

    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupTouchLock>(nameof(PopupTouchLock), parent, UIBaseType.Popup);
        ui.GameObject.AddComponent<Image>().Color = Color.Clear;
        return ui.GameObject;
    }
}
