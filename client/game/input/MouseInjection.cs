using System.Numerics;
using VxEngine;
using VxEngine.Scripting;

namespace ViDizurevoz.IO;

/// <summary>
/// The mouse as scripts drive it, for scenarios that drive the whole client: buttons, moves and the wheel go to the
/// window as mouse events and take a real mouse's road from the next frame on (the left button is finger 0 there,
/// and the wheel pinches on a desktop). Positions are screen pixels from the bottom left, as touches are; buttons
/// are 0 left, 1 right, 2 middle, 3 and 4 the side buttons. Without a window the engine's mouse state is set at
/// the start of the next frame's input instead.
/// </summary>
[ScriptBound]
public static class MouseInjection
{
    enum Kind
    {
        Button,
        Move,
        Wheel,
    }

    readonly record struct Queued(Kind Kind, int Button, bool Down, Vector2 Value);

    static readonly List<Queued> s_Queued = [];
    static readonly List<Queued> s_Applying = [];

    /// <summary>Puts a button down at a screen position.</summary>
    public static void Down(int button, float x, float y) =>
        Post(new Queued(Kind.Button, CheckButton(button), true, Point(x, y)));

    /// <summary>Lets a button up at a screen position.</summary>
    public static void Up(int button, float x, float y) =>
        Post(new Queued(Kind.Button, CheckButton(button), false, Point(x, y)));

    /// <summary>Moves the mouse to a screen position (with a button held, that is a drag).</summary>
    public static void MoveTo(float x, float y) =>
        Post(new Queued(Kind.Move, 0, false, Point(x, y)));

    /// <summary>Turns the wheel by steps: positive away from the user, negative towards.</summary>
    public static void Wheel(float steps)
    {
        if (!float.IsFinite(steps))
            throw new ArgumentException($"wheel steps {steps}: not a number", nameof(steps));
        Post(new Queued(Kind.Wheel, 0, false, new Vector2(0f, steps)));
    }

    /// <summary>The mouse's position as the engine sees it now, in screen pixels.</summary>
    public static float X => Input.MousePosition.X;

    public static float Y => Input.MousePosition.Y;

    static int CheckButton(int button)
    {
        if ((uint)button >= Input.MouseButtonCount)
            throw new ArgumentOutOfRangeException(
                nameof(button),
                button,
                "a mouse button is 0 (left), 1 (right), 2 (middle), 3 or 4"
            );
        return button;
    }

    static Vector2 Point(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y))
            throw new ArgumentException($"mouse position ({x}, {y}): not a number");
        return new Vector2(x, y);
    }

    static void Post(Queued q)
    {
        var window = MouseEvents.Platform;
        if (window == null)
        {
            s_Queued.Add(q);
            return;
        }
        switch (q.Kind)
        {
            case Kind.Button:
                window.PostMouseButton(q.Button, q.Down, q.Value);
                break;
            case Kind.Move:
                window.PostMouseMove(q.Value);
                break;
            default:
                window.PostMouseWheel(q.Value);
                break;
        }
    }

    /// <summary>Without a window: what was queued becomes the engine's mouse state of this frame.</summary>
    internal static void Apply()
    {
        if (s_Queued.Count == 0)
            return;
        s_Applying.Clear();
        s_Applying.AddRange(s_Queued);
        s_Queued.Clear();
        foreach (var q in s_Applying)
        {
            switch (q.Kind)
            {
                case Kind.Button:
                    Input.SetMouse(q.Value);
                    Input.SetMouseButton(q.Button, q.Down);
                    break;
                case Kind.Move:
                    Input.SetMouse(q.Value);
                    break;
                default:
                    Input.AddMouseScroll(q.Value);
                    break;
            }
        }
        s_Applying.Clear();
    }

    /// <summary>Forgets what is queued (a fresh engine in tests).</summary>
    internal static void Clear() => s_Queued.Clear();
}
