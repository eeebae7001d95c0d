/*
 * Runs a yes/no question: Show stores the texts, captions and two callbacks, and the click
 * handlers wired in Awake run the matching callback and then hide the popup.
 */
using Kestavon.Foundation;

namespace Kestavon.UI;

/// <summary>The two-button message popup: "yes" closes it unless told otherwise; "no" always closes it.</summary>
[UIPath("UI/Popup/PopupMessageTwoButton")]
public partial class PopupMessageTwoButton : CommonUIBase
{
    internal Text? textTitle;
    internal Text? textMessage;
    internal Text? textYesBtn;
    internal Text? textNoBtn;
    internal Button? YesBtn;
    internal Button? NoBtn;
    public Action? OnYes;
    public Action? OnNo;
    public bool ClickHide = true;

    protected override void Awake()
    {
        base.Awake();
        YesBtn?.OnClick.AddListener(OnClickYes);
        NoBtn?.OnClick.AddListener(OnClickNo);
    }

    /// <summary>
    /// Every call replaces both callbacks, so one left out becomes null and its button then only
    /// closes the popup.
    /// </summary>
    public void Show(string title, string message, Action? onYes = null, Action? onNo = null, string yes_str_key = "str_confirm",
        string no_str_key = "str_no", bool clickHide = true)
    {
        if (textTitle.Exists()) textTitle.Value = title;
        if (textMessage.Exists()) textMessage.Value = message;
        if (textYesBtn.Exists()) textYesBtn.Value = Tables.Get<Localize>().GetString(GameObject.World, yes_str_key);
        if (textNoBtn.Exists()) textNoBtn.Value = Tables.Get<Localize>().GetString(GameObject.World, no_str_key);
        OnYes = onYes;
        OnNo = onNo;
        ClickHide = clickHide;
    }

    /// <summary>
    /// ClickHide is read after the callback, so a callback that calls Show again with clickHide
    /// false keeps this popup open.
    /// </summary>
    public void OnClickYes()
    {
        OnYes?.Invoke();
        if (ClickHide) Hide();
    }

    public void OnClickNo()
    {
        OnNo?.Invoke();
        Hide();
    }
}
