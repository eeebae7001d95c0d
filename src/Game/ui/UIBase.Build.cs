namespace Kestavon.UI;

/// <summary>
/// Builds screen assets in code, in the game's one look: a dim behind popups, rounded panels with a lighter header
/// band, green primary and blue secondary buttons with a darker bottom edge, bold outlined titles, and the standard
/// popup animation ("Init", "Idle", "Idle_10", "Hide": scale from 0.8 and fade in over 0.2 s, out faster).
/// </summary>
public static class ScreenKit
{
    public const string CommonAtlas = "Atlas_UI_Common";
    public static readonly Color Navy = Theme.Navy;
    public static readonly Color TextOutline = Theme.TextOutline;

    public static Sprite? Sprite(string name) => SpriteAtlases.GetSprite(CommonAtlas, name);

    /// <summary>An inactive, screen-filling root with its own canvas and the screen component <typeparamref name="T"/>
    /// (inactive, so the component wakes when the registry first shows it).</summary>
    public static T Root<T>(string name, Transform? parent, UIBaseType type, bool canvas = true) where T : UIBase, new()
    {
        var go = new GameObject(name, parent, rectTransform: true);
        go.SetActive(false);
        go.RectTransform.Stretch();
        if (canvas) go.AddComponent<Canvas>();
        var ui = go.AddComponent<T>();
        ui.uiType = type;
        return ui;
    }

    /// <summary>A full-screen darkening that also catches taps behind the popup.</summary>
    public static Image Dim(Transform parent, float alpha = 0.6f)
    {
        var go = new GameObject("Dim", parent, rectTransform: true);
        go.RectTransform.Stretch();
        var img = go.AddComponent<Image>();
        img.Color = Theme.Dim with { A = alpha };
        return img;
    }

    public static GameObject Node(Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, parent, rectTransform: true);
        go.RectTransform.AnchoredPosition = pos;
        go.RectTransform.SizeDelta = size;
        return go;
    }

    public static Image Image(Transform parent, string name, string sprite, Vector2 pos, Vector2 size, Color? color = null, Color? fallback = null,
        string? atlas = null)
    {
        var go = Node(parent, name, pos, size);
        var img = go.AddComponent<Image>();
        img.Sprite = atlas == null ? Sprite(sprite) : SpriteAtlases.GetSprite(atlas, sprite);
        img.Type = img.Sprite != null && img.Sprite.Border != Vector4.Zero ? ImageType.Sliced : ImageType.Simple;
        img.Color = img.Sprite != null ? color ?? Color.White : fallback ?? color ?? Theme.PanelFallback;
        return img;
    }

    /// <summary>The popup panel: a rounded body with a lighter header band holding the title.</summary>
    public static (GameObject panel, Text title) Panel(Transform parent, Vector2 size)
    {
        // The painted panel's header band is 56 px: drawn at twice that size it holds a title.
        const float scale = 2f, header = 56 * scale, shadow = 8 * scale;
        var img = Image(parent, "Panel", "Common_Popup_Bg", Vector2.Zero, size);
        img.PixelsPerUnitMultiplier = 1f / scale;
        var title = Label(img.Transform, "Title", string.Empty, new Vector2(0, size.Y / 2 - header / 2 + shadow / 4),
            new Vector2(size.X - 120, header - 16), 56, FontStyle.Bold);
        return (img.GameObject, title);
    }

    public static Text Label(Transform parent, string name, string text, Vector2 pos, Vector2 size, float fontSize,
        FontStyle style = FontStyle.Normal, Color? color = null)
    {
        var go = Node(parent, name, pos, size);
        var t = go.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Style = style;
        t.Color = color ?? Color.White;
        if (style == FontStyle.Bold)
        {
            t.OutlineColor = TextOutline;
            t.OutlineWidth = 4;
        }
        return t;
    }

    /// <summary>A bold, outlined text on <paramref name="go"/> (the effects' numbers and the reward flights' counts).</summary>
    public static Text OutlinedText(GameObject go, float fontSize, Color outline, float outlineWidth)
    {
        var t = go.AddComponent<Text>();
        t.FontSize = fontSize;
        t.Style = FontStyle.Bold;
        t.OutlineColor = outline;
        t.OutlineWidth = outlineWidth;
        return t;
    }

    /// <summary>A button with its caption; <paramref name="sprite"/> picks the colour ("Common_Btn_Green" primary,
    /// "Common_Btn_Blue" secondary).</summary>
    public static (Button button, Text label) Button(Transform parent, string name, string sprite, Vector2 pos, Vector2 size, string caption = "")
    {
        var img = Image(parent, name, sprite, pos, size, fallback: sprite.Contains("Blue") ? Theme.ButtonBlue : Theme.ButtonGreen);
        var btn = img.GameObject.AddComponent<Button>();
        btn.TargetGraphic = img;
        var label = Label(img.Transform, "Label", caption, new Vector2(0, 4), size - new Vector2(24, 20), 50, FontStyle.Bold);
        return (btn, label);
    }

    /// <summary>The round close button in a panel's top right corner.</summary>
    public static Button CloseButton(Transform panel, Vector2 panelSize)
    {
        var img = Image(panel, "CloseBtn", "Common_Btn_Close", new Vector2(panelSize.X / 2 - 56, panelSize.Y / 2 - 60), new Vector2(96, 96),
            fallback: Theme.CloseButton);
        var btn = img.GameObject.AddComponent<Button>();
        btn.TargetGraphic = img;
        return btn;
    }

    /// <summary>What every standard popup is built on: the inactive root of <typeparamref name="T"/> (named after it),
    /// the dim behind it (<paramref name="dim"/> its alpha) and the panel of <paramref name="size"/> with its title.</summary>
    public static (T ui, Transform panel, Text title) PopupPanel<T>(Transform? parent, Vector2 size, float dim = 0.6f)
        where T : UIBase, new()
    {
        var ui = Root<T>(typeof(T).Name, parent, UIBaseType.Popup);
        Dim(ui.Transform, dim);
        var (panel, title) = Panel(ui.Transform, size);
        return (ui, panel.Transform, title);
    }

    /// <summary>The frame of a popup that leaves the currency bar as it is: <see cref="PopupPanel"/> and, with
    /// <paramref name="close"/>, the close button in the panel's corner.</summary>
    public static (T ui, Transform panel, Text title) PopupFrame<T>(Transform? parent, Vector2 size, bool close, float dim = 0.6f)
        where T : UIBase, new()
    {
        var (ui, panel, title) = PopupPanel<T>(parent, size, dim);
        ui.ResetCurrency = false;
        if (close) ui.closeBtn = CloseButton(panel, size);
        return (ui, panel, title);
    }

    /// <summary>The standard popup animation on <paramref name="ui"/>'s root, scaling <paramref name="panel"/>.
    /// Runs in real time, so pause and game speed do not touch it.</summary>
    public static StateAnimator PopupAnimator(UIBase ui, Transform panel, float showSeconds = 0.2f, float hideSeconds = 0.12f)
    {
        var a = StateAnimator.CreatePopup(ui.GameObject, panel, showSeconds, hideSeconds);
        a.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        a.AddState("Idle_10", an => DOTween.Sequence()
            .Append((an.ClipTarget ?? an.Transform).DOScale(1f, showSeconds).SetEase(Ease.OutBack))
            .Join(an.GetComponent<CanvasGroup>()!.DOFade(1f, showSeconds).SetEase(Ease.Linear)));
        ui.GameObject.AddComponent<UIBaseStateMachine>();
        ui.activeAnimator = a;
        return a;
    }
    // ---- rows and columns ----

    /// <summary>A row or column layout on <paramref name="go"/> that lines its children up at their own sizes,
    /// <paramref name="spacing"/> apart.</summary>
    public static T Stack<T>(GameObject go, float spacing, TextAnchor align) where T : HorizontalOrVerticalLayoutGroup, new()
    {
        var layout = go.AddComponent<T>();
        layout.Spacing = spacing;
        layout.ChildAlignment = align;
        layout.ChildControlWidth = layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        return layout;
    }

    /// <summary>A node of <paramref name="size"/> at <paramref name="pos"/> that lines its children up side by side at
    /// their own sizes (<see cref="Stack"/>).</summary>
    public static GameObject Row(Transform parent, string name, Vector2 pos, Vector2 size, float spacing, TextAnchor align)
    {
        var row = Node(parent, name, pos, size);
        Stack<HorizontalLayoutGroup>(row, spacing, align);
        return row;
    }

    // ---- scrolling lists ----

    /// <summary>Makes <paramref name="view"/> a vertical scroll area: masks it, scrolls it (never sideways) and returns
    /// its content, anchored to the top and as tall as its children. The caller lays the content out
    /// (<see cref="ScrollList"/> for rows, a grid for cells).</summary>
    public static (ScrollRect Scroll, RectTransform Content) ScrollArea(GameObject view)
    {
        view.AddComponent<RectMask2D>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = new GameObject("Content", view.Transform, rectTransform: true).RectTransform;
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.Content = content;
        return (scroll, content);
    }

    /// <summary>A vertical scroll area over <paramref name="view"/> whose rows stack from the top, centred, with
    /// <paramref name="spacing"/> between them; rows keep their own heights.</summary>
    public static (ScrollRect Scroll, RectTransform Content, VerticalLayoutGroup Layout) ScrollList(
        GameObject view, float spacing, RectOffset padding)
    {
        var (scroll, content) = ScrollArea(view);
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = spacing;
        layout.Padding = padding;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        return (scroll, content, layout);
    }
}
