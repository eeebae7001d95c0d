using System.Diagnostics.CodeAnalysis;

namespace Kestavon.Engine;

/// <summary>
/// The one way to ask whether an engine object is there: <c>x.Exists()</c>.
/// <para>A destroyed object, or one whose deferred destroy has been requested, stays a non-null reference until
/// the holder drops it, so <c>x != null</c>, <c>x?.</c>, <c>x ?? y</c> and <c>x is null</c> say nothing about
/// whether it still exists. Equality is plain reference equality. Game code that holds a game object, a component
/// or a transform asks <c>Exists()</c> wherever it means "when that thing is there"; a null reference does not
/// exist either.</para>
/// </summary>
public static class Presence
{
    /// <summary>True for an object that is neither null, destroyed nor waiting for its destroy.</summary>
    public static bool Exists([NotNullWhen(true)] this GameObject? gameObject) => gameObject != null && gameObject.IsAlive;

    /// <summary>True for a component that is neither null nor destroyed, on an object that exists.</summary>
    public static bool Exists([NotNullWhen(true)] this Component? component) =>
        component != null && component.IsAlive && !component.GameObject.DestroyRequested;

    /// <summary>True for a transform whose object exists.</summary>
    public static bool Exists([NotNullWhen(true)] this Transform? transform) =>
        transform != null && transform.GameObject is { } go && go.IsAlive;
}
