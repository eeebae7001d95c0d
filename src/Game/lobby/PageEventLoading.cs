using Kestavon.UI;

namespace Kestavon.Lobby;

/// <summary>The loading screen of the soft restart.</summary>
[UIPath("UI/Page/PageEventLoading")]
public partial class PageEventLoading : Loading
{
}
