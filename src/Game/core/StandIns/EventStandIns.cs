using Kestavon.Engine;
using R3;

namespace Kestavon;

// Stand-ins of the events, economies and shop: only what the core calls; the events replace them.

public partial class TreasureHunterSystem
{
    public void Create() => GameRoot.Instance.GameNotification.UpdateNotification(GameNotificationSystem.NotificationCategory.TreasureHunter);
    public void UpdateOneSecond() { }
}

/// <summary>The no-adverts packages offer (stand-in): tells the player the shop sells them.</summary>
[UIPath("UI/Popup/NoAdsPackages")]
public class PopupNoAdsPackages : CommonUIBase
{
    public Button? CloseBtn;

    protected override void Awake()
    {
        base.Awake();
        CloseBtn?.OnClick.AddListener(() => Hide());
    }

    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupNoAdsPackages>(nameof(PopupNoAdsPackages), parent, UIBaseType.Popup);
        ui.ResetCurrency = false;
        ScreenKit.Dim(ui.Transform);
        var (panel, title) = ScreenKit.Panel(ui.Transform, PopupMessage.PanelSize);
        title.Value = LocalizeExtention.GetString("str_noads_title");
        ScreenKit.Label(panel.Transform, "Message", LocalizeExtention.GetString("str_noads_desc"), new System.Numerics.Vector2(0, 20),
            new System.Numerics.Vector2(780, 300), 44);
        ui.CloseBtn = ScreenKit.CloseButton(panel.Transform, PopupMessage.PanelSize);
        ScreenKit.PopupAnimator(ui, panel.Transform);
        return ui.GameObject;
    }
}
