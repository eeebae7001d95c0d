/*
 * Builds the lucky spin screen in code and registers it and its start screen under their types.
 * Build creates the tier glows, the machine with its clipped reel, a hidden capsule template, the
 * landing target, the texts and the two buttons. It stores them in fields that the class's other
 * half drives, which also relies on the animator's state names and on the target's parent node.
 */
using Kestavon.Battle;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.UI;

namespace Kestavon.Events;

/// <summary>Registers the lucky spin's two screens.</summary>
public static class LuckySpinArt
{
    public static void Register(AssetRegistry assets)
    {
        UIScreenAssets.Add<PopupLuckySpin>(assets, PopupLuckySpin.Build);
        UIScreenAssets.Add<PopupLuckySpinStart>(assets, PopupLuckySpinStart.Build);
    }
}

/// <summary>The lucky spin's screen: a capsule machine over a window on the reel, the tier's glow, the chosen effect's
/// name and text, and the reroll (advert) and claim buttons.</summary>
public partial class PopupLuckySpin
{
    public static readonly Vector2 PanelSize = new(940, 1320);
    public static readonly Vector2 CapsuleSize = new(200, 200);

    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupLuckySpin>(nameof(PopupLuckySpin), parent, UIBaseType.Popup);
        ScreenKit.Dim(ui.Transform, 0.7f);
        var (panel, title) = ScreenKit.Panel(ui.Transform, PanelSize);
        var p = panel.Transform;
        PopupOption.Localized(title, "str_luckyspin_title");

        // The tier's glow behind the machine, one per tier.
        for (int i = 0; i < Theme.LuckySpinTierGlow.Length; i++)
        {
            // The colour array has to be in tier order: index 0 is tier 1, and PlayParticles turns
            // on index AppliedTier - 1, so tier 2 lights Particles2.
            var glow = ScreenKit.Image(p, "Particles" + (i + 1), "Common_Circle", new Vector2(0, 245), new Vector2(620, 620), Theme.LuckySpinTierGlow[i].WithAlpha(0.3f));
            glow.RaycastTarget = false;
            glow.GameObject.SetActive(false);
            ui.Particles.Add(glow.GameObject);
        }
        var machine = ScreenKit.Node(p, "Machine", new Vector2(0, 250), new Vector2(900, 520));
        var top = ScreenKit.Image(machine.Transform, "CapsuleImageTop", "Common_LuckyCapsule_1_2", new Vector2(0, 175), new Vector2(360, 150));
        top.RaycastTarget = false;
        ui.CapsuleImageTop = top;
        var bottom = ScreenKit.Image(machine.Transform, "CapsuleImageBottom", "Common_LuckyCapsule_1_1", new Vector2(0, -185), new Vector2(360, 130));
        bottom.RaycastTarget = false;
        ui.CapsuleImageBottom = bottom;

        // The window on the reel: capsules pass under a gold frame that marks the stop.
        var window = LobbyKit.Box(machine.Transform, "ReelWindow", new Vector2(0, -5), new Vector2(880, 240), Theme.LuckySpinWindow);
        // The mask sits on the window and not on the view, which is only one capsule (200) wide:
        // clipping there would cut off the neighbours passing by.
        window.GameObject.AddComponent<RectMask2D>();
        // The list lays a capsule's centre on its view's left edge: half a capsule to the right centres the stop.
        var view = ScreenKit.Node(window.Transform, "Reel", new Vector2(CapsuleSize.X / 2, 0), CapsuleSize);
        // Inactive while the list component is added and given its content and direction, so it
        // does not run half configured; the activation below has to stay after those steps.
        view.SetActive(false);
        var content = ScreenKit.Node(view.Transform, "Content", Vector2.Zero, CapsuleSize).RectTransform;
        var list = view.AddComponent<NewRecycleScrollRect>();
        list.Horizontal = true;
        list.Vertical = false;
        list.Content = content;
        list.paddingCount = 3;
        view.SetActive(true);
        ui.scrollRect = list;
        // Shares the window's centre (y -5). 200 plus 24 makes a 224 square, a rim of 12 on each
        // side of the stopped capsule.
        var marker = LobbyKit.Box(machine.Transform, "StopMarker", new Vector2(0, -5), CapsuleSize + new Vector2(24, 24), Color.White,
            "Common_Frame_Levelup_UniqueMax");
        marker.RaycastTarget = false;

        // The inactive parent keeps the template out of sight; Spin hands it to the list as the
        // pattern for the reel's slots.
        var holder = ScreenKit.Node(p, "Templates", Vector2.Zero, Vector2.Zero);
        holder.SetActive(false);
        ui.CapsuleTemplate = Capsule(holder.Transform);

        // Comes after the machine among the siblings, so a capsule that ShowResult moves in here
        // is drawn over the machine.
        var front = ScreenKit.Node(p, "Front", Vector2.Zero, Vector2.Zero);
        // The 245 is the machine's 250 plus the window's -5, so the landing point lies on the
        // window's centre; if either moves, this number has to follow.
        var target = ScreenKit.Node(front.Transform, "OnScrollFinishTarget", new Vector2(0, 245), CapsuleSize);
        ui.OnScrollFinishTargetTransform = target.Transform;

        ui.NameText = ScreenKit.Label(p, "NameText", string.Empty, new Vector2(0, -90), new Vector2(820, 90), 64, FontStyle.Bold, EndStageKit.Gold);
        ui.DescText = ScreenKit.Label(p, "DescText", string.Empty, new Vector2(0, -190), new Vector2(820, 110), 42, color: EndStageKit.SoftWhite);

        ui.RerollBtn = AdsButton.Build(p, "RerollBtn", new Vector2(-215, -450), new Vector2(390, 140), LobbyKit.Text(p.GameObject.World, "str_luckyspin_reroll")).Localized("str_luckyspin_reroll");
        // The button can be tapped from the start, but OnClickClose ignores it until CanClose is
        // set.
        var (close, closeLabel) = ScreenKit.Button(p, "LuckySpinCloseBtn", "Common_Btn_Blue", new Vector2(215, -450), new Vector2(390, 140));
        PopupOption.Localized(closeLabel, "str_claim");
        ui.CloseBtn = close;

        var anim = machine.AddComponent<StateAnimator>();
        // Unscaled time lets the punches play even when game time is stopped.
        anim.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        anim.AddState("Idle");
        // ShowResult and Reroll play these states by name, so a renamed state needs the same
        // change there.
        anim.AddState("LuckySpin_OnSelect", a => a.Transform.DOPunchScale(new Vector3(0.06f, 0.06f, 0), 0.35f, 6, 0.6f), next: "Idle");
        anim.AddState("LuckySpin_OnReroll", a => a.Transform.DOPunchScale(new Vector3(-0.05f, 0.08f, 0), 0.3f, 5, 0.5f), next: "Idle");
        ui.Animator = anim;
        ScreenKit.PopupAnimator(ui, p);
        return ui.GameObject;
    }

    /// <summary>One reel capsule: a rounded two-tone pod holding the effect's badge.</summary>
    private static GameObject Capsule(Transform parent)
    {
        var go = ScreenKit.Node(parent, "Capsule", Vector2.Zero, CapsuleSize);
        var shell = LobbyKit.Box(go.Transform, "Shell", Vector2.Zero, CapsuleSize - new Vector2(20, 20), Theme.LuckySpinCapsule);
        shell.RaycastTarget = false;
        // The shell is 180 high, so a band of 70 centred at -45 reaches from -80 to -10 and stays
        // inside its lower half.
        var band = LobbyKit.Box(shell.Transform, "Band", new Vector2(0, -45), new Vector2(180, 70), Theme.LuckySpinCapsuleBand);
        band.RaycastTarget = false;
        var icon = ScreenKit.Image(shell.Transform, "Icon", "Common_Icon_LuckySpin_1_1", new Vector2(0, 6), new Vector2(130, 130));
        icon.RaycastTarget = false;
        var item = go.AddComponent<LuckySpinItem>();
        // LuckySpinItem.Set swaps the sprite through this reference; without it each capsule would
        // keep the template's picture.
        item.Icon = icon;
        go.SetActive(false);
        return go;
    }
}
