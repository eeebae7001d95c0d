namespace Kestavon.UI;

/// <summary>The toast after a package purchase: pops in and closes itself after two seconds of game time.</summary>
[UIPath("UI/Popup/PopupToastMessageRewardPackage")]
public partial class PopupToastMessageRewardPackage : UIBase
{
    internal Text? desc;

    public override void OnShowAfter()
    {
        base.OnShowAfter();
        Init();
    }

    public void Init()
    {
        if (this.RegistryOrNull() is { } root) root.WaitTimeAndCallback(2f, () => { if (this.Exists()) Hide(); });
        else StartCoroutine(HideLater());
    }

    private IEnumerator<object?> HideLater()
    {
        yield return new WaitForSeconds(2f);
        Hide();
    }
}
