using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.UI;
using R3;

namespace Kestavon.Lobby;

public partial class PageEventLoading
{
    public static GameObject Build(Transform? parent) => BuildScreen<PageEventLoading>(parent);
}
