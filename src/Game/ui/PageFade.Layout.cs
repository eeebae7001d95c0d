namespace Kestavon.UI;

/// <summary>The objects of <see cref="PageFade"/>, built in code.</summary>
public partial class PageFade
{
    public static GameObject Build(Transform? parent)
    {
        // Drawn above every popup and the top bar, so the cover really covers the screen.
        var ui = ScreenKit.Root<PageFade>(nameof(PageFade), parent, UIBaseType.OverlayPopup);
        ui.ResetCurrency = false;
        var cover = ScreenKit.Dim(ui.Transform, 1f);
        cover.Color = ScreenKit.Navy;
        cover.GameObject.Name = "FadeImg";
        ui.FadeImg = cover.GameObject.AddComponent<CanvasGroup>();
        ui.FadeImg.Alpha = 0f;
        return ui.GameObject;
    }
}
