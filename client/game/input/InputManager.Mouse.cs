/*
 * Turns the mouse state of each frame into calls on the manager's own On... methods, which raise
 * the C# events and, for the left button, the drag and the wheel, also call script functions.
 * UpdateMouseMove drives it once per manager update, after the touch tracker has run, and passes
 * the axes on to the drag check. Two button flags, the wheel flag and the last position carry over
 * between polls, so starts and ends are found by comparing with the frame before.
 */
using System.Numerics;
using ViDizurevoz.Runtime.IO;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Scripting;

namespace ViDizurevoz.IO;

// The mouse front end: clicks and drags outside the UI, movement and the wheel.
public sealed partial class InputManager
{
    [ScriptHidden]
    public void OnMouseClick(float x, float y) => OnClickEvent?.Invoke(x, y);

    [ScriptHidden]
    public void OnMouse(bool isDown) => ScriptCallbacks.Call(LUA_FUNCTION_NAME_ON_MOUSE, isDown);

    [ScriptHidden]
    public void OnDoubleClick(float x, float y) => OnDoubleClickEvent?.Invoke(x, y);

    [ScriptHidden]
    public void OnDragStart(float x, float y) => OnDragStartEvent?.Invoke(x, y);

    [ScriptHidden]
    public void OnDrag(float x, float y)
    {
        OnDragEvent?.Invoke(x, y);
        ScriptCallbacks.Call(LUA_FUNCTION_NAME_ON_MOUSE_DRAG, x, y);
    }

    [ScriptHidden]
    public void OnDragEnd(float x, float y) => OnDragEndEvent?.Invoke(x, y);

    [ScriptHidden]
    public void OnMouseMove(float horizon, float vertical) =>
        OnMouseMoveEvent?.Invoke(horizon, vertical);

    [ScriptHidden]
    public void OnMouseMovePositionChanged(Vector2 dir, Vector2 delta) =>
        OnMouseMovePositionChangedEvent?.Invoke(dir, delta);

    /// <summary>Scripts hear the vertical amount only.</summary>
    [ScriptHidden]
    public void OnMouseScroll(float horizon, float vertical)
    {
        OnMouseScrollEvent?.Invoke(horizon, vertical);
        ScriptCallbacks.Call(LUA_FUNCTION_NAME_ON_MOUSE_SCROLL, vertical);
    }

    /// <summary>One mouse poll: movement, the left-button click, the right-button drag, the wheel, the position.</summary>
    [ScriptHidden]
    public void UpdateMouseMove()
    {
        // Axes are pixels times 0.1, so 30 pixels to the right arrive as 3.
        float horizon = InputAxes.GetAxis("Mouse X");
        float vertical = InputAxes.GetAxis("Mouse Y");
        var position = InputAxes.MousePosition;
        if (horizon != 0f || vertical != 0f)
            OnMouseMove(horizon, vertical);
        UpdateMouseClick();
        UpdateMouseDrag(horizon, vertical);
        // Read raw rather than through the "Mouse ScrollWheel" axis, which is scaled by 0.1 and
        // has no horizontal part. One non-finite component discards both.
        var scroll = Input.MouseScroll;
        if (!float.IsFinite(scroll.X) || !float.IsFinite(scroll.Y))
            scroll = Vector2.Zero;
        if (scroll.X != 0f || scroll.Y != 0f)
        {
            OnMouseScroll(scroll.X, scroll.Y);
            m_isEndScroll = false;
        }
        else if (!m_isEndScroll)
        {
            // The flag starts true, so an idle wheel reports nothing; after scrolling, one (0, 0)
            // goes out and the flag blocks repeats.
            m_isEndScroll = true;
            OnMouseScroll(0f, 0f);
        }
        var axes = new Vector2(horizon, vertical);
        // Normalising a zero vector divides by zero and gives NaN, hence the length test. Axes (3,
        // 4) give (0.6, 0.8).
        var dir = axes.LengthSquared() > 0f ? Vector2.Normalize(axes) : Vector2.Zero;
        OnMouseMovePositionChanged(dir, position - lastMousePosition);
        lastMousePosition = position;
    }

    void UpdateMouseClick()
    {
        // Once a press is reported, its release is too, wherever the pointer is by then; the UI
        // test guards only the start.
        if (m_MouseClick)
        {
            if (!Input.GetMouseButton(0))
            {
                OnMouse(false);
                m_MouseClick = false;
            }
            return;
        }
        // Tests the held state, not the moment of pressing: a button pressed over the UI and
        // dragged off it clicks where it leaves.
        if (Input.GetMouseButton(0) && !PointerOverUI())
        {
            var p = InputAxes.MousePosition;
            OnMouseClick(p.X, p.Y);
            OnMouse(true);
            m_MouseClick = true;
        }
    }

    void UpdateMouseDrag(float x, float y)
    {
        if (m_RightButtonDown)
        {
            if (Input.GetMouseButton(1))
            {
                if (x != 0f || y != 0f)
                    OnDrag(x, y);
            }
            else
            {
                m_RightButtonDown = false;
                OnDragEnd(x, y);
            }
            return;
        }
        if (Input.GetMouseButton(1) && !PointerOverUI())
        {
            // Start, drag and end all carry the mouse axes, not a screen position.
            m_RightButtonDown = true;
            OnDragStart(x, y);
        }
    }

    // The mouse is pointer 0 (its left button) or the right button's pointer of the event system.
    static bool PointerOverUI()
    {
        var events = EventSystem.Current;
        if (events == null)
            return false;
        // The raycast comes last, so it runs only when both pointer checks say no; it also
        // overwrites the tracker's shared hit list.
        return events.IsPointerOverObject(0)
            || events.IsPointerOverObject(-2)
            || InputTouchHelper.IsScreenPointOverUI(InputAxes.MousePosition);
    }
}
