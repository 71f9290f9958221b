using System.Numerics;
using VxEngine;
using VxEngine.Scripting;

namespace ViDizurevoz.IO;

/// <summary>
/// Touches that scripts queue, for scenarios that drive the whole client: each queued touch is applied at the
/// start of the next frame's input, as if a finger had done it, and reaches the event system and the touch
/// tracker like any other. Phases are the touch phases: 0 began, 1 moved, 2 stationary, 3 ended, 4 canceled.
/// </summary>
[ScriptBound]
public static class TouchInjection
{
    static readonly List<Touch> s_Queued = [];
    static readonly List<Touch> s_Applying = [];
    static readonly Dictionary<int, Vector2> s_Last = [];

    /// <summary>Queues one touch of a finger at a screen position for the next frame.</summary>
    public static void Queue(int fingerId, float x, float y, int phase)
    {
        if (phase < 0 || phase > (int)TouchPhase.Canceled)
            throw new ArgumentOutOfRangeException(nameof(phase), phase, "a touch phase is 0 to 4");
        var p = new Vector2(x, y);
        var delta =
            s_Last.TryGetValue(fingerId, out var last) && phase != 0 ? p - last : Vector2.Zero;
        s_Last[fingerId] = p;
        s_Queued.Add(new Touch(fingerId, p, delta, (TouchPhase)phase));
    }

    /// <summary>The screen point in the middle of the movement stick, and whether there is one.</summary>
    public static Vector2 StickCentre(out bool found) => DesktopTouches.StickCentre(out found);

    /// <summary>The screen's size in pixels, the space touches are given in.</summary>
    public static int ScreenWidth => Device.ScreenWidth;

    public static int ScreenHeight => Device.ScreenHeight;

    /// <summary>The number of touches this frame.</summary>
    public static int TouchCount => Input.TouchCount;

    internal static void Apply()
    {
        if (s_Queued.Count == 0)
            return;
        s_Applying.Clear();
        s_Applying.AddRange(s_Queued);
        s_Queued.Clear();
        foreach (var t in s_Applying)
            Input.SetTouch(t);
        s_Applying.Clear();
    }
}
