using System.Numerics;

namespace VxEngine;

/// <summary>A window that takes mouse events made inside the game and handles them as the system's own.</summary>
public interface IMouseEventPlatform
{
    /// <summary>Queues a press or release of a mouse button (0 left, 1 right, 2 middle) at a screen position.</summary>
    void PostMouseButton(int button, bool down, Vector2 screenPosition);

    /// <summary>Queues a move of the mouse to a screen position.</summary>
    void PostMouseMove(Vector2 screenPosition);

    /// <summary>Queues a turn of the wheel, in steps (y up is away from the user).</summary>
    void PostMouseWheel(Vector2 steps);
}

/// <summary>
/// Mouse events that the game makes itself (scenarios drive the whole client with them). With a window they join
/// the system's events and take the road a real mouse takes: the window turns them into buttons, movement, the
/// wheel and the left button's finger. Positions are the game's screen pixels from the bottom left.
/// </summary>
public static class MouseEvents
{
    /// <summary>The window that takes the events, set by the desktop layer; null without a window.</summary>
    public static IMouseEventPlatform? Platform { get; set; }
}
