using System.Numerics;

namespace Kestavon.Engine;

/// <summary>
/// Lets world objects with colliders take pointer events through the main camera (the battle drags blocks).
/// Only colliders whose object, or an ancestor, has a pointer handler take part, so the ground or a wall never
/// swallows a press meant for something else. World hits rank below every canvas; among themselves the higher
/// sorting order of a renderer on the object wins, then the collider nearer the top of the list.
/// </summary>
public sealed class ColliderPointerSource : IPointerHitSource
{
    private readonly PhysicsSystem2D _system;
    private readonly List<Collider2D> _found = new();

    internal ColliderPointerSource(PhysicsSystem2D system) { _system = system; }

    public bool Enabled { get; set; } = true;
    /// <summary>Layers that take pointer hits.</summary>
    public int LayerMask { get; set; } = Layers.DefaultRaycastLayers;
    /// <summary>The camera to look through; the main camera when unset.</summary>
    public Camera? Camera { get; set; }

    public void CollectHits(World world, Vector2 screenPoint, List<PointerHit> hits)
    {
        if (!Enabled) return;
        var cam = Camera ?? Camera.MainOf(world);
        if (cam == null || !cam.IsActiveAndEnabled) return;
        var p = cam.ScreenToWorldPoint(new Vector3(screenPoint, 0)).XY();
        _system.OverlapPointAll(p, LayerMask & cam.CullingMask, _found);
        for (int i = 0; i < _found.Count; i++)
        {
            var go = _found[i].GameObject;
            if (PointerInput.FindHandler<IEventHandler>(go) == null) continue;
            var r = go.GetComponent<Renderer>();
            long order = r == null ? 0 : (long)r.SortingLayer * 65536 + r.SortingOrder;
            long key = ((order + (1L << 30)) << 16) + (_found.Count - i);
            hits.Add(new PointerHit(go, key, Vector2.Distance(p, _found[i].WorldCenter)));
        }
        _found.Clear();
    }
}
