/*
 * Builds the lucky spin introduction in code: three tier columns, a description, a start button
 * and a close button on one panel. Build stores the buttons and StartBtnRoot on the component,
 * where Awake attaches the click listeners and Set shows or hides the start button through its
 * root. No reference to the tier pictures is kept, since nothing in the class changes them later.
 */
using Kestavon.Lobby;
using Kestavon.UI;

namespace Kestavon.Events;

public partial class PopupLuckySpinStart
{
    public static readonly Vector2 PanelSize = new(900, 1150);

    public static GameObject Build(Transform? parent)
    {
        var (ui, p, title, close) = EventKit.Popup<PopupLuckySpinStart>(parent, PanelSize);
        PopupOption.Localized(title, "str_luckyspin_title");
        ui.CloseBtn = close;
        for (int i = 0; i < 3; i++)
        {
            // Centres the three columns on the panel: i = 0, 1, 2 gives x = -250, 0, 250.
            float x = (i - 1) * 250;
            // Object names, sprites and text keys count from 1, while the glow colours are indexed
            // from 0.
            var glow = ScreenKit.Image(p, "Glow" + (i + 1), "Common_Circle", new Vector2(x, 230), new Vector2(240, 240), Theme.LuckySpinTierGlow[i].WithAlpha(0.3f));
            glow.RaycastTarget = false;
            var capsule = ScreenKit.Image(p, "Tier" + (i + 1), "Common_LuckyCapsule_" + (i + 1) + "_2", new Vector2(x, 270), new Vector2(200, 112));
            capsule.RaycastTarget = false;
            ScreenKit.Image(p, "TierBottom" + (i + 1), "Common_LuckyCapsule_" + (i + 1) + "_1", new Vector2(x, 180), new Vector2(200, 90)).RaycastTarget = false;
            var streak = ScreenKit.Label(p, "Streak" + (i + 1), string.Empty, new Vector2(x, 90), new Vector2(240, 60), 34, FontStyle.Bold);
            PopupOption.Localized(streak, "str_luckyspin_tier_" + (i + 1));
        }
        var desc = ScreenKit.Label(p, "Desc", string.Empty, new Vector2(0, -110), new Vector2(800, 240), 40);
        PopupOption.Localized(desc, "str_luckyspin_desc");
        // Set switches this node, so visibility stays apart from Interactable, which OnShowBefore
        // and OnClickStart change on the button itself.
        var root = ScreenKit.Node(p, "StartBtnRoot", new Vector2(0, -410), new Vector2(440, 140));
        var (start, startLabel) = ScreenKit.Button(root.Transform, "StartBtn", "Common_Btn_Green", Vector2.Zero, new Vector2(440, 140));
        PopupOption.Localized(startLabel, "str_start");
        ui.StartBtn = start;
        ui.StartBtnRoot = root;
        ScreenKit.PopupAnimator(ui, p);
        return ui.GameObject;
    }
}
