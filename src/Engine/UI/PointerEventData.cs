using System.Numerics;

namespace Engine.UI;

public enum PointerButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>
/// The state of one pointer (and button) as events see it. The event system keeps one per
/// pointer and button and reuses it for every event, so a handler must copy what it keeps.
/// Positions are screen pixels, origin bottom-left, y up.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem eventSystem) : base(eventSystem)
    {
    }

    /// <summary>0 for the mouse or the first touch, 1 and up for later touches.</summary>
    public int PointerId { get; internal set; }

    public PointerButton Button { get; internal set; }
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>Clicks in a row on the same object (1 for a single click).</summary>
    public int ClickCount { get; set; }

    /// <summary>Unscaled time of the latest click.</summary>
    public float ClickTime { get; set; }

    /// <summary>The object the pointer is over (the one that got the enter event).</summary>
    public SceneObject? PointerEnter { get; internal set; }

    /// <summary>The object that took the press (down or click handler).</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object under the pointer when it was pressed, handler or not.</summary>
    public SceneObject? RawPointerPress { get; internal set; }

    /// <summary>The object that takes the drag.</summary>
    public SceneObject? PointerDrag { get; set; }

    public RaycastResult PointerCurrentRaycast { get; internal set; }
    public RaycastResult PointerPressRaycast { get; internal set; }

    public bool Dragging { get; set; }
    public bool EligibleForClick { get; set; }

    /// <summary>Whether the drag waits until the pointer moved the event system's drag threshold.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>Objects the pointer is inside of, from the innermost outwards.</summary>
    public IReadOnlyList<SceneObject> Hovered => HoveredList;

    internal readonly List<SceneObject> HoveredList = new();
    internal bool Pressed;

    public bool IsPointerMoving => Delta.LengthSquared() > 0;
}
