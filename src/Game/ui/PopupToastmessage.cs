namespace Kestavon.UI;

/// <summary>A line of text that pops in near the top, stays a moment and fades away; its "Show" state ends by
/// hiding the toast. It lets taps through.</summary>
[UIPath("UI/Popup/PopupToastmessage")]
public partial class PopupToastmessage : CommonUIBase
{
    internal Text? title;
    internal Text? desc;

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
}
