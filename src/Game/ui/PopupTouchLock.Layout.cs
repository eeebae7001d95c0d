namespace Kestavon.UI;

/// <summary>The objects of <see cref="PopupTouchLock"/>, built in code.</summary>
public partial class PopupTouchLock
{
    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupTouchLock>(nameof(PopupTouchLock), parent, UIBaseType.Popup);
        ui.GameObject.AddComponent<Image>().Color = Color.Clear;
        return ui.GameObject;
    }
}
