using Kestavon.Foundation;

namespace Kestavon.UI;

/// <summary>The one-button message popup. Callers open it and fill it from their OnLoad callback.</summary>
[UIPath("UI/Popup/PopupMessage")]
public partial class PopupMessage : CommonUIBase
{
    internal Text? textTitle;
    internal Text? textMessage;
    internal Text? textYesBtn;
    internal Button? YesBtn;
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
        if (textYesBtn.Exists()) textYesBtn.Value = Tables.Get<Localize>().GetString(GameObject.World, yes_str_key);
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

    /// <summary>Tells the player that the game cannot be saved (the data folder refuses the write).</summary>
    public static void ShowSaveNotWritten(GameRoot root) =>
        root.UISystem.OpenUI<PopupMessage>(p =>
            p.Show(Tables.Get<Localize>().GetString(p.GameObject.World, "str_save_damaged_title"),
                Tables.Get<Localize>().GetString(p.GameObject.World, "str_save_not_written_desc")));

    /// <summary>After a start-up whose save could not be read, tells the player once that the damaged file was kept
    /// aside and the game goes on from the backup or from the start.</summary>
    public static void ShowSaveDamaged(GameRoot root)
    {
        var user = root.UserData;
        if (!user.LoadFailed) return;
        string files = string.Join(", ", user.SetAsideFiles);
        root.UISystem.OpenUI<PopupMessage>(p =>
            p.Show(Tables.Get<Localize>().GetString(p.GameObject.World, "str_save_damaged_title"),
                Tables.Get<Localize>().GetFormat(p.GameObject.World, "str_save_damaged_desc", files)));
    }
}
