using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Lobby;

/// <summary>Small builders shared by the lobby's block and card screens, on top of <see cref="ScreenKit"/>.</summary>
public static class LobbyKit
{
    public const string InGameAtlas = "Atlas_InGame";
    public const string CharacterAtlas = "Atlas_UI_Character";

    /// <summary>Grade and tier frame colours: blue, purple, gold.</summary>
    public static readonly Color Blue = Theme.LobbyBlue;
    public static readonly Color Purple = Theme.LobbyPurple;
    public static readonly Color Gold = Theme.LobbyGold;
    public static readonly Color Locked = Theme.LobbyLocked;

    /// <summary>The text of a key through <paramref name="world"/>'s services (the tests' stubs included).</summary>
    public static string Text(World world, string key) => GameServices.Of(world).GetText(key);

    /// <summary>The text of a key with <paramref name="args"/> put in; the text as it stands when they do not fit.</summary>
    public static string Format(World world, string key, params object?[] args) => FormatText(Text(world, key), args);

    private static string FormatText(string format, object?[] args)
    {
        try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { return format; }
    }

    /// <summary>A sprite by atlas and name through <paramref name="world"/>'s services; the painted atlases answer
    /// for atlases the manager has not loaded (the battle atlas outside a battle).</summary>
    public static Sprite? Sprite(World world, string atlas, string name) =>
        GameServices.Of(world).GetSprite(atlas, name) ?? SpriteAtlases.GetSprite(atlas, name);

    /// <summary>A rounded panel image (no text).</summary>
    public static Image Box(Transform parent, string name, Vector2 pos, Vector2 size, Color color, string sprite = "Common_RoundBox")
    {
        var img = ScreenKit.Image(parent, name, sprite, pos, size, color, color);
        return img;
    }

    /// <summary>A non-interactive progress bar: a dark track with a fill the slider's value stretches.</summary>
    public static Slider Bar(Transform parent, string name, Vector2 pos, Vector2 size, Color fill)
    {
        var track = ScreenKit.Image(parent, name, "Common_Progress_Bg", pos, size, fallback: Theme.LobbyBarTrack);
        track.RaycastTarget = false;
        var slider = track.GameObject.AddComponent<Slider>();
        slider.Transition = Transition.None;
        slider.Interactable = false;
        var area = new GameObject("Fill Area", track.Transform, rectTransform: true);
        area.RectTransform.Stretch();
        var f = ScreenKit.Image(area.Transform, "Fill", "Common_Progress_Gauge", Vector2.Zero, Vector2.Zero, fill, fill);
        f.RectTransform.AnchorMin = Vector2.Zero;
        f.RectTransform.AnchorMax = Vector2.One;
        f.RaycastTarget = false;
        slider.FillRect = f.RectTransform;
        slider.MinValue = 0;
        slider.MaxValue = 1;
        return slider;
    }

    /// <summary>A red dot: a red circle with a white border.</summary>
    public static GameObject RedDot(Transform parent, Vector2 pos)
    {
        var dot = ScreenKit.Image(parent, "RedDot", "Common_RedDot", pos, new Vector2(44, 44), fallback: Theme.LobbyRedDot);
        dot.RaycastTarget = false;
        return dot.GameObject;
    }

    /// <summary>A full-page navy background with a bold title near the top.</summary>
    public static Text PageBackground(Transform root, string title)
    {
        var bg = ScreenKit.Image(root, "Bg", "Common_Bg_Navy", Vector2.Zero, Vector2.Zero, fallback: Theme.Navy);
        bg.RectTransform.Stretch();
        return ScreenKit.Label(root, "Title", title, new Vector2(0, 700), new Vector2(900, 90), 64, FontStyle.Bold);
    }

    /// <summary>A lobby page under the currency bar's coins, jelly and energy: the screen's root on the navy
    /// background, titled by the text of <paramref name="titleKey"/> (following the language).</summary>
    public static T Page<T>(Transform? parent, string titleKey) where T : UIBase, new()
    {
        var ui = ScreenKit.Root<T>(typeof(T).Name, parent, UIBaseType.Page);
        ui.CurrencyToShow = UIBase.ShowFlag.Coin | UIBase.ShowFlag.Jelly | UIBase.ShowFlag.Energy;
        LocalizeString.Attach(PageBackground(ui.Transform, Text(ui.GameObject.World, titleKey)), titleKey);
        return ui;
    }

    /// <summary>A vertical scroll area with a grid content of fixed-size cells.</summary>
    public static Transform Grid(Transform parent, Vector2 pos, Vector2 size, Vector2 cell, Vector2 spacing, int columns)
    {
        var view = ScreenKit.Image(parent, "ScrollView", "Common_Panel_Inner", pos, size, Theme.LobbyGlassFrame, Theme.InnerPanel);
        var (_, content) = ScreenKit.ScrollArea(view.GameObject);
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = cell;
        grid.Spacing = spacing;
        grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.ConstraintCount = columns;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        grid.Padding = new RectOffset(16, 16, 24, 24);
        return content;
    }

    /// <summary>A vertical recycled list over <paramref name="view"/>: a content node one row high and the list that
    /// reuses its rows, keeping <paramref name="paddingCount"/> rows drawn beyond each edge.</summary>
    public static NewRecycleScrollRect RecycleList(GameObject view, Vector2 rowSize, int paddingCount)
    {
        var content = ScreenKit.Node(view.Transform, "Content", Vector2.Zero, rowSize).RectTransform;
        var list = view.AddComponent<NewRecycleScrollRect>();
        list.Horizontal = false;
        list.Content = content;
        list.paddingCount = paddingCount;
        return list;
    }

    /// <summary>A hidden tooltip bubble under <paramref name="parent"/> that stands on its bottom edge: a dark rounded
    /// box with one bold line of text, shown and placed by its <see cref="TextTooltip"/>.</summary>
    public static TextTooltip Tooltip(Transform parent)
    {
        var tip = Box(parent, "ToolTip", Vector2.Zero, new Vector2(420, 90), Theme.LobbyTooltip);
        tip.RaycastTarget = false;
        tip.RectTransform.Pivot = new Vector2(0.5f, 0);
        var tipText = ScreenKit.Label(tip.Transform, "Text", string.Empty, Vector2.Zero, new Vector2(400, 80), 38, FontStyle.Bold);
        tipText.RaycastTarget = false;
        var tooltip = tip.GameObject.AddComponent<TextTooltip>();
        tooltip.text = tipText;
        tip.GameObject.SetActive(false);
        return tooltip;
    }

    /// <summary>A lobby popup over a dimmed screen that leaves the currency bar as it is: the screen's root, a panel
    /// of <paramref name="size"/> titled by the text of <paramref name="titleKey"/> (following the language) and its
    /// close button. Answers the popup and its panel.</summary>
    public static (T Ui, Transform Panel) TitledPopup<T>(Transform? parent, Vector2 size, string titleKey) where T : UIBase, new()
    {
        var (ui, panel, title) = ScreenKit.PopupFrame<T>(parent, size, close: true);
        PopupOption.Localized(title, titleKey);
        return (ui, panel);
    }

    /// <summary>A short punch on real time acknowledging a tap.</summary>
    public static void Punch(Transform t)
    {
        t.LocalScale = Vector3.One;
        t.DOPunchScale(new Vector3(0.08f, 0.08f, 0), 0.2f, 6).SetUpdate(true).SetLink(t.GameObject);
    }
}
