using System.Globalization;
using Kestavon.Engine;
using Content = Kestavon.ContentsOpenSystem.ContentsOpenType;

namespace Kestavon;

/// <summary>
/// A lobby page whose contents come later: a panel with the tab's icon and title that says when the tab opens
/// (while its content is closed) or that it is on its way.
/// </summary>
public abstract class LobbyPlaceholderPage : CommonUIBase
{
    public Text? TitleText;
    public Text? MessageText;

    protected abstract Content Gate { get; }
    protected abstract string TitleKey { get; }

    public virtual void Init() => Refresh();

    public override void OnShowBefore()
    {
        base.OnShowBefore();
        Refresh();
    }

    private void Refresh()
    {
        if (TitleText != null) TitleText.Value = LocalizeExtention.GetString(TitleKey);
        if (MessageText == null || !GameRoot.HasInstance) return;
        if (GameRoot.Instance.ContentsOpenSystem.ContentsOpenCheck(Gate))
        {
            MessageText.Value = LocalizeExtention.GetString("str_lobby_coming_soon");
            return;
        }
        var row = Tables.Get<ContentsOpen>()?.GetData((int)Gate);
        MessageText.Value = row == null
            ? LocalizeExtention.GetString("str_lobby_coming_soon")
            : LocalizeExtention.GetFormat("str_lobby_opens_at", string.Format(CultureInfo.InvariantCulture, "{0}-{1}", row.chapter, row.stage));
    }
}

[UIPath("UI/Page/LobbyShop")]
public class PageLobbyShop : LobbyPlaceholderPage
{
    protected override Content Gate => Content.ShopOpen;
    protected override string TitleKey => "str_tab_shop";
}
