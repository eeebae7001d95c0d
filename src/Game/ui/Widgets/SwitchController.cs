namespace Kestavon.UI;

/// <summary>An on/off wrapper around a toggle with on and off icon sets; <see cref="onClick"/> runs only when the
/// player switches it on.</summary>
public class SwitchController : Component
{
    public Toggle? switchToggle;
    public GameObject[] onIcon = Array.Empty<GameObject>();
    public GameObject[] offIcon = Array.Empty<GameObject>();
    public Action? onClick;
    private bool skipEventTrigger;

    protected override void Awake()
    {
        switchToggle ??= GetComponent<Toggle>();
        switchToggle?.OnValueChanged.AddListener(OnClickSwitch);
    }

    public void SetObject(bool on)
    {
        foreach (var o in onIcon) o?.SetActive(on);
        foreach (var o in offIcon) o?.SetActive(!on);
    }

    /// <summary>Sets the value silently (the toggle reports only a real change, and then no click).</summary>
    public void SetToggle(bool on)
    {
        if (!switchToggle.Exists()) return;
        skipEventTrigger = true;
        switchToggle.IsOn = on;
        skipEventTrigger = false;
    }

    public void OnClickSwitch(bool on)
    {
        SetObject(on);
        if (!skipEventTrigger && on) onClick?.Invoke();
        skipEventTrigger = false;
    }
}
