namespace Kestavon.UI;

/// <summary>An empty screen that blocks taps on the lobby while the action queue works. It is a plain popup, so the
/// queue's popups opened after it sort above it and stay tappable.</summary>
[UIPath("UI/Popup/TouchLock")]
public partial class PopupTouchLock : UIBase
{
    /// <summary>Set while the lobby queue's after-battle run owns the lock: the run ends by releasing it, and once
    /// that queue holds nothing more (its release ran or the queue was cleared), a lock still up goes.</summary>
    public bool OwnedByQueue;

    protected override void Update()
    {
        base.Update();
        if (!OwnedByQueue || this.RegistryOrNull() is not { } root || GetLastUIState != LastUIState.OnShowAfter) return;
        if (root.ActionQueueSystem.Count == 0) Hide();
    }

    /// <summary>While set, taps pass the lock (the queue sets it while rewards fly to the lobby's icons, when
    /// nothing modal is due).</summary>
    public bool LetsTapsThrough
    {
        get => GetComponent<Image>() is { RaycastTarget: false };
        set { if (GetComponent<Image>() is { } hit) hit.RaycastTarget = !value; }
    }

    public override void OnHideAfter()
    {
        OwnedByQueue = false;
        LetsTapsThrough = false;
        base.OnHideAfter();
    }
}
