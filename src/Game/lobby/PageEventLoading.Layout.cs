/*
 * Delegates to BuildScreen with this page as the type argument.
 */
namespace Kestavon.Lobby;

public partial class PageEventLoading
{
    public static GameObject Build(Transform? parent) => BuildScreen<PageEventLoading>(parent);
}
