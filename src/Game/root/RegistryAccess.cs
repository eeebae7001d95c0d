namespace Kestavon;

/// <summary>
/// A system of the registry that takes what it uses from the registry once, when the registry is made: the
/// registry calls <see cref="Attach"/> on each of its systems after it has made them all, so a system can keep
/// the others it needs in fields of its own and its class head says what it depends on.
/// </summary>
public interface IRegistryPart
{
    void Attach(GameRoot root);
}

/// <summary>How a component reaches the registry of the world it lives in (never another world's, never a
/// process-wide one): components declare what they use at their head, resolved through these.</summary>
public static class RegistryAccess
{
    /// <summary>The registry of this component's world; throws while that world has none.</summary>
    public static GameRoot Registry(this Component component) =>
        GameRoot.Of(component.GameObject.World) ?? throw new InvalidOperationException("the registry is not loaded");

    /// <summary>The registry of this component's world, or null while that world has none (screens built in a test
    /// scene without a registry).</summary>
    public static GameRoot? RegistryOrNull(this Component component) =>
        component.IsAttached ? GameRoot.Of(component.GameObject.World) : null;

    /// <summary>The registry of <paramref name="world"/>; throws while it has none.</summary>
    public static GameRoot Registry(this World world) =>
        GameRoot.Of(world) ?? throw new InvalidOperationException("the registry is not loaded");
}
