using Kestavon.Events;
using Kestavon.UI;

namespace Kestavon.Lobby;

/// <summary>
/// Registers the lobby's screen assets, which each screen builds in code in its own layout file, in the house style:
/// a deep navy lobby, the stages as a vertical road of rows, rounded tab buttons along the bottom with lock badges,
/// and rounded popups with a lighter header band. The small helpers below are shared by those layouts.
/// </summary>
public static class LobbyAssets
{
    public static void Register(World world)
    {
        var assets = world.Assets;
        UIScreenAssets.Add<HUDTotal>(assets, HUDTotal.Build);
        UIScreenAssets.Add<PageLobbyBattle>(assets, PageLobbyBattle.Build);
        UIScreenAssets.Add<PageLobbyShop>(assets, PageLobbyShop.Build);
        UIScreenAssets.Add<PageLobbyTraining>(assets, PageLobbyTraining.Build);
        UIScreenAssets.Add<PopupContentsOpen>(assets, PopupContentsOpen.Build);
        UIScreenAssets.Add<PopupBeforeBattle>(assets, PopupBeforeBattle.Build);
    }

    // ---- small helpers of the lobby's layouts ----

    internal static Image Img(Transform parent, string name, string sprite, Vector2 pos, Vector2 size, Color? color = null, bool raycast = false)
    {
        var img = ScreenKit.Image(parent, name, sprite, pos, size, color);
        img.RaycastTarget = raycast;
        return img;
    }

    internal static Image Box(Transform parent, string name, Vector2 pos, Vector2 size, Color color, bool raycast = false)
    {
        var img = ScreenKit.Image(parent, name, "Common_RoundBox", pos, size, color, color);
        img.RaycastTarget = raycast;
        return img;
    }

    internal static Text Label(Transform parent, string name, string text, Vector2 pos, Vector2 size, float fontSize,
        FontStyle style = FontStyle.Normal, Color? color = null, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = ScreenKit.Label(parent, name, text, pos, size, fontSize, style, color);
        t.Alignment = align;
        t.RaycastTarget = false;
        return t;
    }

    internal static Button Clickable(Image img)
    {
        img.RaycastTarget = true;
        var btn = img.GameObject.AddComponent<Button>();
        btn.TargetGraphic = img;
        img.GameObject.AddComponent<ButtonScale>();
        return btn;
    }

    internal static Slider Bar(Transform parent, string name, Vector2 pos, Vector2 size, string gauge = "Common_Progress_Gauge")
    {
        var track = Img(parent, name, "Common_Progress_Bg", pos, size);
        var slider = track.GameObject.AddComponent<Slider>();
        slider.Transition = Transition.None;
        slider.Interactable = false;
        var area = ScreenKit.Node(track.Transform, "Fill Area", Vector2.Zero, new Vector2(-8, -8));
        area.RectTransform.AnchorMin = Vector2.Zero;
        area.RectTransform.AnchorMax = Vector2.One;
        var fill = Img(area.Transform, "Fill", gauge, Vector2.Zero, Vector2.Zero);
        fill.RectTransform.AnchorMin = Vector2.Zero;
        fill.RectTransform.AnchorMax = Vector2.One;
        slider.FillRect = fill.RectTransform;
        return slider;
    }
}

/// <summary>A gentle up-and-down bob of the player's character on the road, on real time.</summary>
public sealed class LobbyBob : Component
{
    public float Amplitude = 7f;
    public float Speed = 2.4f;
    private float _t;
    private float _baseY = float.NaN;

    protected override void Update()
    {
        var rt = GameObject.RectTransform;
        if (float.IsNaN(_baseY)) _baseY = rt.AnchoredPosition.Y;
        _t += GameObject.World.Time.UnscaledDeltaTime;
        rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, _baseY + Amplitude * MathF.Sin(_t * Speed));
    }
}
