using Kestavon.Battle;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.UI;

namespace Kestavon.Events;

/// <summary>Registers the treasure hunter's screens and builds its widgets in the game's look: a gold ladder on a navy
/// box, and a point bar ending in the next reward's icon. The board and the introduction build themselves.</summary>
public static class TreasureHunterArt
{
    public static void Register(AssetRegistry assets)
    {
        UIScreenAssets.Add<PopupTreasureHunter>(assets, PopupTreasureHunter.Build);
        UIScreenAssets.Add<PopupTreasureHunterStart>(assets, PopupTreasureHunterStart.Build);
    }

    /// <summary>The ladder: the step in force in big gold figures, the five steps over a notched gauge.</summary>
    public static TreasureHunterMultiplierComponent Multiplier(Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var box = LobbyKit.Box(parent, name, pos, size, Theme.HunterPanelDark);
        box.RaycastTarget = false;
        var comp = box.GameObject.AddComponent<TreasureHunterMultiplierComponent>();
        float mainW = size.X * 0.26f;
        comp.MainText = ScreenKit.Label(box.Transform, "MainText", "x1", new Vector2(-size.X / 2 + mainW / 2 + 10, 0), new Vector2(mainW, size.Y - 8),
            size.Y * 0.5f, FontStyle.Bold, Theme.HunterGold);
        float barW = size.X - mainW - 50;
        float barX = size.X / 2 - barW / 2 - 20;
        var slider = LobbyKit.Bar(box.Transform, "Slider", new Vector2(barX, -size.Y * 0.18f), new Vector2(barW, size.Y * 0.22f), Theme.HunterGold);
        slider.MaxValue = 4;
        slider.WholeNumbers = false;
        comp.Slider = slider;
        for (int i = 0; i < TreasureHunterSystem.MultiplierSteps.Count; i++)
        {
            float x = barX - barW / 2 + barW * i / 4f;
            var t = ScreenKit.Label(box.Transform, "Step" + i, string.Empty, new Vector2(x, size.Y * 0.2f), new Vector2(90, size.Y * 0.3f),
                size.Y * 0.2f, FontStyle.Bold, Theme.HunterSoft);
            comp.MultiplierTexts.Add(t);
        }
        return comp;
    }

    /// <summary>The point bar: the multiplier badge, the gauge with its "n/m" text, and the next reward's icon.</summary>
    public static TreasureHunterPointComponent PointBar(Transform parent, string name, Vector2 pos, Vector2 size, bool autoReward)
    {
        var node = ScreenKit.Node(parent, name, pos, size);
        var comp = node.AddComponent<TreasureHunterPointComponent>();
        comp.AutoRewardOnLevelUp = autoReward;
        float h = size.Y;
        var badge = LobbyKit.Box(node.Transform, "MultiplierBadge", new Vector2(-size.X / 2 + h * 0.55f, 0), new Vector2(h * 1.1f, h * 0.8f), Theme.HunterBadge);
        badge.RaycastTarget = false;
        comp.MultiplierText = ScreenKit.Label(badge.Transform, "MultiplierText", "x1", Vector2.Zero, new Vector2(h * 1.1f, h * 0.8f), h * 0.38f, FontStyle.Bold);
        float gaugeW = size.X - h * 2.4f;
        var gauge = EndStageKit.Gauge(node.Transform, "Slider", new Vector2(-size.X / 2 + h * 1.2f + gaugeW / 2, 0), new Vector2(gaugeW, h * 0.5f));
        comp.Slider = gauge;
        comp.SliderValueText = ScreenKit.Label(gauge.Transform, "SliderValueText", string.Empty, Vector2.Zero, new Vector2(gaugeW, h * 0.5f), h * 0.3f, FontStyle.Bold);
        comp.SliderValueText.RaycastTarget = false;
        var icon = RewardIconKit.Icon(node.Transform, "RewardIcon", new Vector2(h * 1.1f, h * 1.1f));
        icon.GameObject.RectTransform.AnchoredPosition = new Vector2(size.X / 2 - h * 0.55f, 0);
        comp.RewardIcon = icon;
        return comp;
    }

    /// <summary>The lobby widget: the treasure badge with the cycle's time under it, a small point bar, and the
    /// ladder beside it that pops in after a battle.</summary>
    public static TreasureHunterHUDPointComponent SideIcon(Transform area)
    {
        var size = new Vector2(150, 190);
        var go = ScreenKit.Node(area, "TreasureHunterIcon", Vector2.Zero, size);
        go.SetActive(false);
        var face = ScreenKit.Image(go.Transform, "Btn", "Common_Panel", new Vector2(0, 30), SideIconArt.Size, Theme.HunterSideIcon);
        var btn = face.GameObject.AddComponent<Button>();
        var icon = ScreenKit.Image(face.Transform, "Icon", "Common_Icon_Treasurehunter", new Vector2(0, 8), new Vector2(84, 84), Color.White, Theme.HunterPanelDark);
        icon.RaycastTarget = false;
        var time = ScreenKit.Label(face.Transform, "TimeText", string.Empty, new Vector2(0, -40), new Vector2(130, 32), 22, FontStyle.Bold);
        time.RaycastTarget = false;
        var comp = go.AddComponent<TreasureHunterHUDPointComponent>();
        comp.Btn = btn;
        comp.TimerComp = time.GameObject.AddComponent<TimerComponent>();
        comp.TimerComp.TimerText = time;
        comp.PointComp = PointBar(go.Transform, "PointComp", new Vector2(0, -62), new Vector2(150, 52), autoReward: true);
        // Only the count shows on the small bar: the badge and icon of the wide bar would not fit.
        KvUtility.SetActiveCheck(comp.PointComp.MultiplierText?.Transform.Parent?.GameObject, false);
        var bar = comp.PointComp.Slider!.GameObject.RectTransform;
        bar.AnchoredPosition = new Vector2(-18, 0);
        bar.SizeDelta = new Vector2(104, 28);
        comp.PointComp.SliderValueText!.GameObject.RectTransform.SizeDelta = new Vector2(104, 28);
        comp.PointComp.SliderValueText.FontSize = 18;
        var reward = comp.PointComp.RewardIcon!.GameObject.RectTransform;
        reward.AnchoredPosition = new Vector2(50, 0);
        reward.SizeDelta = new Vector2(50, 50);
        comp.MultiplierComp = Multiplier(go.Transform, "MultiplierComp", new Vector2(-300, 30), new Vector2(420, 96));
        comp.MultiplierComp.Transform.LocalScale = Vector3.Zero;
        comp.MultiplierComp.GameObject.SetActive(false);
        LobbyRedDots.AttachIcon(go, new Vector2(44, 74), comp.IconType);
        go.SetActive(true);
        return comp;
    }
}
