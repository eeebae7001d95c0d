/*
 * Builds the popup that announces newly opened content: a dim backdrop with glow and title, an
 * icon over it, and a StateAnimator with the states Init, Idle and Hide. The states find their
 * targets by node name, so the tree and the animation must be changed together.
 */
using Kestavon.Foundation;
using Kestavon.UI;
using static Kestavon.Lobby.LobbyAssets;

namespace Kestavon.Lobby;

public partial class PopupContentsOpen
{
    public static GameObject Build(Transform? parent)
    {
        var popup = ScreenKit.Root<PopupContentsOpen>(nameof(PopupContentsOpen), parent, UIBaseType.Popup);
        var root = popup.Transform;
        var backdrop = ScreenKit.Node(root, "Backdrop", Vector2.Zero, Vector2.Zero);
        backdrop.RectTransform.Stretch();
        // This group fades dim, glow and title as one. The icon hangs on the root, outside the
        // group, so it can scale in without fading.
        var group = backdrop.AddComponent<CanvasGroup>();
        ScreenKit.Dim(backdrop.Transform, 0.7f);
        var rays = Img(backdrop.Transform, "Glow", "Common_Circle", Vector2.Zero, new Vector2(560, 560), Theme.LobbyUnlockGlow);
        var label = Label(backdrop.Transform, "Title", Tables.Get<Localize>().GetString(popup.GameObject.World, "str_open"), new Vector2(0, -330), new Vector2(900, 110), 72, FontStyle.Bold,
            Theme.LobbyUnlockTitle);
        label.GameObject.AddComponent<LocalizeString>().keyLocalize = "str_open";
        label.Wrap = false;
        label.BestFit = true;
        label.MinSize = 40;
        label.MaxSize = 72;
        popup.titleText = label;
        _ = rays;
        // The name and the place directly under the root matter: the Init state finds the icon by
        // this path and would fail on a null result.
        var icon = Img(root, "ContentsIcon", "Common_Icon_Contents_1", Vector2.Zero, new Vector2(300, 300));
        popup.contentsIcon = icon;

        var ani = root.GameObject.AddComponent<StateAnimator>();
        // Unscaled time lets the animation play even while the game's time scale is zero.
        ani.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        // The zero-length steps set the start: icon at scale 0, backdrop clear. Then the fade (0.2
        // s) and the icon's growth (0.45 s) run together, and with the 0.55 s pause Idle follows
        // after about one second.
        ani.AddState("Init", a => DOTween.Sequence()
            .Append(a.Transform.Find("ContentsIcon")!.DOScale(0f, 0f))
            .Join(a.Transform.Find("Backdrop")!.GameObject.GetComponent<CanvasGroup>()!.DOFade(0f, 0f))
            .Append(a.Transform.Find("Backdrop")!.GameObject.GetComponent<CanvasGroup>()!.DOFade(1f, 0.2f))
            .Join(a.Transform.Find("ContentsIcon")!.DOScale(1f, 0.45f).SetEase(Ease.OutBack))
            .AppendInterval(0.55f), next: "Idle");
        ani.AddState("Idle");
        ani.AddState("Hide", a => a.Transform.Find("Backdrop")!.GameObject.GetComponent<CanvasGroup>()!.DOFade(0f, 0.3f));
        popup.ani = ani;
        _ = group;
        return popup.GameObject;
    }
}
