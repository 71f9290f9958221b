using System.Numerics;
using VxEngine.Canvas;
using VxEngine.Rendering;

namespace VxEngine.Canvas;

/// <summary>What every event carries: the event system that sent it, and whether a handler used it up.</summary>
public class BaseEventData
{
    /// <summary>The event system that sent the event; null for data made outside one.</summary>
    public EventSystem? EventSystem { get; set; }

    /// <summary>The object selected when the event was sent.</summary>
    public SceneObject? SelectedObject => EventSystem?.CurrentSelectedObject;

    /// <summary>Whether a handler has used the event, so that the sender treats it as handled.</summary>
    public bool Used { get; private set; }

    /// <summary>Marks the event as handled.</summary>
    public void Use() => Used = true;

    /// <summary>Clears the handled mark before the data is sent again.</summary>
    public void Reset() => Used = false;
}

/// <summary>The mouse button a pointer stands for.</summary>
public enum PointerButton
{
    /// <summary>The mouse's left button, or a touch.</summary>
    Left = 0,

    /// <summary>The mouse's right button.</summary>
    Right = 1,

    /// <summary>The mouse's middle button.</summary>
    Middle = 2,
}

/// <summary>One hit of a raycast: the object, the raycaster and where it sorts.</summary>
public struct RaycastResult
{
    /// <summary>The object hit.</summary>
    public SceneObject? SceneObject;

    /// <summary>The raycaster that found the hit.</summary>
    public BaseRaycaster? Module;

    /// <summary>The graphic hit, or null when the hit was not a graphic.</summary>
    public Graphic? Graphic;

    /// <summary>From the event camera to the hit; 0 for overlays.</summary>
    public float Distance;

    /// <summary>Its place among the raycaster's hits.</summary>
    public int Index;

    /// <summary>Its place in its canvas's drawing order: higher is drawn later, over lower.</summary>
    public int Depth;

    /// <summary>The sorting layer of the hit's canvas; higher layers sort in front.</summary>
    internal int SortingLayer;

    /// <summary>The order of the hit's canvas within its sorting layer; higher sorts in front.</summary>
    public int SortingOrder;

    /// <summary>Where the pointer met the graphic's plane, in world space.</summary>
    internal Vector3 WorldPosition;

    /// <summary>The pointer's position at the hit, in pixels from the bottom left of the window.</summary>
    internal Vector2 ScreenPosition;

    /// <summary>Whether the result names a raycaster and an object that is still alive.</summary>
    public readonly bool IsValid =>
        Module != null && SceneObject != null && EngineObject.IsAlive(SceneObject);

    /// <summary>Empties the result.</summary>
    public void Clear() => this = default;
}

/// <summary>
/// One pointer (a finger, or the mouse as pointer 0) as events see it: where it is and was pressed, what it
/// presses, drags and hovers, and its clicks (count and time).
/// </summary>
public class PointerEventData : BaseEventData
{
    /// <summary>Finger id for touches; 0 for the mouse's left button, -2 and -3 for its right and middle.</summary>
    public int PointerId { get; set; }

    /// <summary>The pointer's position in pixels from the bottom left of the window.</summary>
    public Vector2 Position { get; set; }

    /// <summary>How far the pointer moved since the last frame, in pixels.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the pointer was when it was pressed, in pixels from the bottom left of the window.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>The wheel's movement this frame (y up and down, x sideways).</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>The mouse button of this pointer; <see cref="PointerButton.Left"/> for touches.</summary>
    public PointerButton Button { get; set; }

    /// <summary>The unscaled time of the last click (clicks within a short time count up).</summary>
    public double ClickTime { get; set; }

    /// <summary>1 for a single click, 2 for a double click, and so on.</summary>
    public int ClickCount { get; set; }

    /// <summary>The unscaled time the pointer went down, for long presses.</summary>
    public double PressTime { get; set; }

    /// <summary>Whether a release now would be a click: the pointer was pressed and has not begun a drag.</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>Whether the pointer is dragging now.</summary>
    public bool Dragging { get; set; }

    /// <summary>Whether a drag waits for the pointer to move past the event system's threshold.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>The object the pointer is over now, or null.</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that got the press (the press handler above the hit object).</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object the pointer went down on, handler or not.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The last object pressed, for counting clicks.</summary>
    public SceneObject? LastPress { get; set; }

    /// <summary>The object that takes the drag, or null when nothing handles one.</summary>
    public SceneObject? PointerDrag { get; set; }

    /// <summary>The object a click went to.</summary>
    public SceneObject? PointerClick { get; set; }

    /// <summary>The topmost hit under the pointer this frame.</summary>
    public RaycastResult PointerCurrentRaycast;

    /// <summary>The topmost hit under the pointer when it was pressed.</summary>
    internal RaycastResult PointerPressRaycast;

    /// <summary>The objects the pointer is over, from the hit object up.</summary>
    public List<SceneObject> Hovered { get; } = [];

    /// <summary>Whether the pointer moved this frame.</summary>
    public bool IsPointerMoving => Delta.LengthSquared() > 0f;

    internal bool m_IsDown;

    /// <summary>Whether the wheel moved this frame.</summary>
    public bool IsScrolling => ScrollDelta.LengthSquared() > 0f;

    /// <summary>The camera of the canvas the pointer is over (null for overlays).</summary>
    public Camera? EnterEventCamera => PointerCurrentRaycast.Module?.EventCamera;

    /// <summary>The camera of the canvas the pointer went down on.</summary>
    public Camera? PressEventCamera => PointerPressRaycast.Module?.EventCamera;
}
