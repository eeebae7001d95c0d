using System.Numerics;

namespace Kestavon.Engine;

/// <summary>What a handler learns of the one pointer (a finger or the mouse).</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 Delta { get; internal set; }
    /// <summary>The wheel's turn of this event in notches (positive away from the user, as a list scrolls up).</summary>
    public Vector2 ScrollDelta { get; internal set; }
    /// <summary>The object that got the press (the nearest ancestor of the hit that handles down or click).</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The object under the pointer when it went down.</summary>
    public GameObject? PointerPressRaycast { get; internal set; }
    public GameObject? PointerDrag { get; internal set; }
    public GameObject? PointerEnter { get; internal set; }
    /// <summary>The object hit by the last hit test.</summary>
    public GameObject? CurrentHit { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    public bool UseDragThreshold { get; set; } = true;
    public int ClickCount { get; internal set; }
    public double ClickTime { get; internal set; }
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void ResetUsed() => Used = false;

    /// <summary>An event for input sent straight to an object rather than hit-tested (automation): pressed and
    /// released at <paramref name="point"/>, over <paramref name="entered"/>, eligible for a click.</summary>
    public static PointerEventData Injected(Vector2 point, GameObject entered) => new()
    {
        Position = point,
        PressPosition = point,
        PointerEnter = entered,
        CurrentHit = entered,
        EligibleForClick = true,
        ClickCount = 1,
    };

    /// <summary>Marks the object that took the press of an injected event.</summary>
    public void MarkPressed(GameObject? pressed) => PointerPress = pressed;
}

public interface IEventHandler { }
public interface IPointerDownHandler : IEventHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler : IEventHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventHandler { void OnPointerExit(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventHandler { void OnScroll(PointerEventData e); }

/// <summary>One candidate under the pointer. Higher keys are on top.</summary>
public readonly record struct PointerHit(GameObject Target, long SortKey, float Distance = 0);

/// <summary>Adds hits of its own kind (world colliders, for example) to a hit test at a screen point.</summary>
public interface IPointerHitSource
{
    void CollectHits(World world, Vector2 screenPoint, List<PointerHit> hits);
}
