namespace Kestavon.Castle;

/// <summary>The group load of the block templates: done on a later frame, as an asset service's group load is.
/// Templates are builders, so once done every one of them instantiates at once. An address with no template is
/// logged when the load completes.</summary>
public sealed class BlockPreloadHandle
{
    private BlockPreloadHandle(IReadOnlyList<string> addresses) { Addresses = addresses; }

    public IReadOnlyList<string> Addresses { get; }
    public bool IsDone { get; private set; }
    public bool Released { get; private set; }

    public static BlockPreloadHandle Load(World world, IReadOnlyList<string> addresses)
    {
        var handle = new BlockPreloadHandle(addresses);
        world.MainThread.Enqueue(() =>
        {
            foreach (var a in addresses)
                if (!world.Assets.HasPrefab(a)) Log.Error($"no block template at '{a}'");
            handle.IsDone = true;
        });
        return handle;
    }

    public void Release() => Released = true;
}
