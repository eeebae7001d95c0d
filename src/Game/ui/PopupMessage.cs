using System.Numerics;
using Kestavon.Engine;
using Kestavon.Foundation;

namespace Kestavon.UI;

/// <summary>The one-button message popup. Callers open it and fill it from their OnLoad callback.</summary>
[UIPath("UI/Popup/PopupMessage")]
public class PopupMessage : CommonUIBase
{
    public Text? textTitle;
    public Text? textMessage;
    public Text? textYesBtn;
    public Button? YesBtn;
    public Action? OnYes;
    public bool ClickHide = true;

    protected override void Awake()
    {
        base.Awake();
        YesBtn?.OnClick.AddListener(OnClickYes);
    }

    /// <summary>Sets the (already localised) title and message, the yes caption from <paramref name="yes_str_key"/>, and the
    /// callback; with <paramref name="clickHide"/> false the popup stays open after "yes".</summary>
    public void Show(string title, string message, Action? onYes = null, string yes_str_key = "str_confirm", bool clickHide = true)
    {
        if (textTitle.Exists()) textTitle.Value = title;
        if (textMessage.Exists()) textMessage.Value = message;
        if (textYesBtn.Exists()) textYesBtn.Value = LocalizeExtention.GetString(yes_str_key);
        OnYes = onYes;
        ClickHide = clickHide;
    }

    /// <summary>As <see cref="Show(string, string, Action?, string, bool)"/>; the reward is not shown.</summary>
    public void Show(string title, string message, int rewardType, int rewardIdx, double rewardValue, Action? onYes = null,
        string yes_str_key = "str_confirm", bool clickHide = true) => Show(title, message, onYes, yes_str_key, clickHide);

    public void OnClickYes()
    {
        OnYes?.Invoke();
        if (ClickHide) Hide();
    }

    public static readonly Vector2 PanelSize = new(900, 640);

    public static GameObject Build(Transform? parent)
    {
        var (ui, panel, title) = ScreenKit.PopupFrame<PopupMessage>(parent, PanelSize, close: false);
        ui.textTitle = title;
        ui.textMessage = ScreenKit.Label(panel, "Message", string.Empty, new Vector2(0, 20), new Vector2(780, 300), 44);
        (ui.YesBtn, ui.textYesBtn) = ScreenKit.Button(panel, "YesBtn", "Common_Btn_Green", new Vector2(0, -220), new Vector2(400, 140));
        ScreenKit.PopupAnimator(ui, panel);
        return ui.GameObject;
    }

    /// <summary>After a start-up whose save could not be read, tells the player once that the damaged file was kept
    /// aside and the game goes on from the backup or from the start.</summary>
    /// <summary>Tells the player that the game cannot be saved (the data folder refuses the write).</summary>
    public static void ShowSaveNotWritten(GameRoot root) =>
        root.UISystem.OpenUI<PopupMessage>(p =>
            p.Show(LocalizeExtention.GetString("str_save_damaged_title"), LocalizeExtention.GetString("str_save_not_written_desc")));

    public static void ShowSaveDamaged(GameRoot root)
    {
        var user = root.UserData;
        if (!user.LoadFailed) return;
        string files = string.Join(", ", user.SetAsideFiles);
        root.UISystem.OpenUI<PopupMessage>(p =>
            p.Show(LocalizeExtention.GetString("str_save_damaged_title"),
                LocalizeExtention.GetFormat("str_save_damaged_desc", files)));
    }
}

/// <summary>The two-button message popup: "yes" closes it unless told otherwise; "no" always closes it.</summary>
[UIPath("UI/Popup/PopupMessageTwoButton")]
public class PopupMessageTwoButton : CommonUIBase
{
    public Text? textTitle;
    public Text? textMessage;
    public Text? textYesBtn;
    public Text? textNoBtn;
    public Button? YesBtn;
    public Button? NoBtn;
    public Action? OnYes;
    public Action? OnNo;
    public bool ClickHide = true;

    protected override void Awake()
    {
        base.Awake();
        YesBtn?.OnClick.AddListener(OnClickYes);
        NoBtn?.OnClick.AddListener(OnClickNo);
    }

    public void Show(string title, string message, Action? onYes = null, Action? onNo = null, string yes_str_key = "str_confirm",
        string no_str_key = "str_no", bool clickHide = true)
    {
        if (textTitle.Exists()) textTitle.Value = title;
        if (textMessage.Exists()) textMessage.Value = message;
        if (textYesBtn.Exists()) textYesBtn.Value = LocalizeExtention.GetString(yes_str_key);
        if (textNoBtn.Exists()) textNoBtn.Value = LocalizeExtention.GetString(no_str_key);
        OnYes = onYes;
        OnNo = onNo;
        ClickHide = clickHide;
    }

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

    public static GameObject Build(Transform? parent)
    {
        var (ui, panel, title) = ScreenKit.PopupFrame<PopupMessageTwoButton>(parent, PopupMessage.PanelSize, close: false);
        ui.textTitle = title;
        ui.textMessage = ScreenKit.Label(panel, "Message", string.Empty, new Vector2(0, 20), new Vector2(780, 300), 44);
        (ui.NoBtn, ui.textNoBtn) = ScreenKit.Button(panel, "NoBtn", "Common_Btn_Blue", new Vector2(-200, -220), new Vector2(360, 140));
        (ui.YesBtn, ui.textYesBtn) = ScreenKit.Button(panel, "YesBtn", "Common_Btn_Green", new Vector2(200, -220), new Vector2(360, 140));
        ScreenKit.PopupAnimator(ui, panel);
        return ui.GameObject;
    }
}
