using System.Numerics;

namespace VxEngine;

/// <summary>What every event carries: the event system that sent it, and whether a handler used it up.</summary>
public class BaseEventData
{
    public EventSystem? EventSystem { get; set; }

    /// <summary>The object selected when the event was sent.</summary>
    public SceneObject? SelectedObject => EventSystem?.CurrentSelectedObject;

    public bool Used { get; private set; }

    public void Use() => Used = true;

    public void Reset() => Used = false;
}

/// <summary>The mouse button a pointer stands for.</summary>
public enum PointerButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>One hit of a raycast: the object, the raycaster and where it sorts.</summary>
public struct RaycastResult
{
    public SceneObject? SceneObject;
    public BaseRaycaster? Module;
    public Graphic? Graphic;

    /// <summary>From the event camera to the hit; 0 for overlays.</summary>
    public float Distance;

    /// <summary>Its place among the raycaster's hits.</summary>
    public int Index;

    /// <summary>Its place in its canvas's drawing order: higher is drawn later, over lower.</summary>
    public int Depth;
    public int SortingLayer;
    public int SortingOrder;
    public Vector3 WorldPosition;
    public Vector2 ScreenPosition;

    public readonly bool IsValid =>
        Module != null && SceneObject != null && EngineObject.IsAlive(SceneObject);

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

    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public PointerButton Button { get; set; }

    /// <summary>The unscaled time of the last click (clicks within a short time count up).</summary>
    public double ClickTime { get; set; }

    /// <summary>1 for a single click, 2 for a double click, and so on.</summary>
    public int ClickCount { get; set; }

    /// <summary>The unscaled time the pointer went down, for long presses.</summary>
    public double PressTime { get; set; }

    public bool EligibleForClick { get; set; }
    public bool Dragging { get; set; }

    /// <summary>Whether a drag waits for the pointer to move past the event system's threshold.</summary>
    public bool UseDragThreshold { get; set; } = true;

    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that got the press (the press handler above the hit object).</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object the pointer went down on, handler or not.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The last object pressed, for counting clicks.</summary>
    public SceneObject? LastPress { get; set; }

    public SceneObject? PointerDrag { get; set; }

    /// <summary>The object a click went to.</summary>
    public SceneObject? PointerClick { get; set; }

    public RaycastResult PointerCurrentRaycast;
    public RaycastResult PointerPressRaycast;

    /// <summary>The objects the pointer is over, from the hit object up.</summary>
    public List<SceneObject> Hovered { get; } = [];

    public bool IsPointerMoving => Delta.LengthSquared() > 0f;

    internal bool m_IsDown;

    public bool IsScrolling => ScrollDelta.LengthSquared() > 0f;

    /// <summary>The camera of the canvas the pointer is over (null for overlays).</summary>
    public Camera? EnterEventCamera => PointerCurrentRaycast.Module?.EventCamera;

    /// <summary>The camera of the canvas the pointer went down on.</summary>
    public Camera? PressEventCamera => PointerPressRaycast.Module?.EventCamera;
}
