using System.Numerics;
using VxEngine;

namespace ViDizurevoz.IO;

/// <summary>
/// The named input axes and buttons that key definitions watch: the movement pair "Horizontal" and "Vertical",
/// the mouse axes "Mouse X" and "Mouse Y", "Mouse ScrollWheel", a few action buttons, and every key by its own
/// lower-case name ("w", "space", "left shift", "f1"). Keys and the gamepad feed the same axis; the largest value
/// wins. Values are raw: -1, 0 or 1 for keys, the stick's position for a gamepad.
/// </summary>
public static class InputAxes
{
    /// <summary>Axis units per pixel of mouse movement.</summary>
    public const float MouseUnitsPerPixel = 0.1f;

    sealed class Axis
    {
        internal Key[] Positive = [];
        internal Key[] Negative = [];
        internal GamepadAxis? Pad;
        internal GamepadButton[] PadButtons = [];
        internal int MouseButton = -1;

        // 1 = mouse x, 2 = mouse y, 3 = wheel
        internal int Mouse;
    }

    static readonly Dictionary<string, Axis> s_Axes = Build();

    /// <summary>Whether the axis or button name is defined.</summary>
    public static bool IsDefined(string? name) => name != null && s_Axes.ContainsKey(name);

    /// <summary>The axis value this frame; 0 for a name that is not defined.</summary>
    public static float GetAxis(string name)
    {
        if (!s_Axes.TryGetValue(name, out var a))
            return 0f;
        switch (a.Mouse)
        {
            case 1:
                return Finite(Input.MouseDelta.X * MouseUnitsPerPixel);
            case 2:
                return Finite(Input.MouseDelta.Y * MouseUnitsPerPixel);
            case 3:
                return Finite(Input.MouseScroll.Y * MouseUnitsPerPixel);
        }
        float v = 0f;
        foreach (var k in a.Positive)
            if (Input.GetKey(k))
            {
                v += 1f;
                break;
            }
        foreach (var k in a.Negative)
            if (Input.GetKey(k))
            {
                v -= 1f;
                break;
            }
        if (a.Pad is { } pad)
        {
            float p = Input.GetGamepadAxis(pad);
            if (MathF.Abs(p) > MathF.Abs(v))
                v = p;
        }
        if (v == 0f && (Held(a.PadButtons) || Input.GetMouseButton(a.MouseButton)))
            v = 1f;
        return v;
    }

    /// <summary>Whether the button (or any key of the axis) is held this frame.</summary>
    public static bool GetButton(string name) =>
        s_Axes.TryGetValue(name, out var a)
        && (
            Held(a.Positive)
            || Held(a.Negative)
            || Held(a.PadButtons)
            || Input.GetMouseButton(a.MouseButton)
        );

    static bool Held(Key[] keys)
    {
        foreach (var k in keys)
            if (Input.GetKey(k))
                return true;
        return false;
    }

    static bool Held(GamepadButton[] buttons)
    {
        foreach (var b in buttons)
            if (Input.GetGamepadButton(b))
                return true;
        return false;
    }

    static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    /// <summary>The mouse position in screen pixels, kept inside the screen.</summary>
    public static Vector2 MousePosition
    {
        get
        {
            var p = Input.MousePosition;
            return new Vector2(
                Math.Clamp(Finite(p.X), 0f, Math.Max(0, Device.ScreenWidth - 1)),
                Math.Clamp(Finite(p.Y), 0f, Math.Max(0, Device.ScreenHeight - 1))
            );
        }
    }

    static Dictionary<string, Axis> Build()
    {
        var axes = new Dictionary<string, Axis>(StringComparer.Ordinal)
        {
            ["Horizontal"] = new()
            {
                Positive = [Key.D, Key.Right],
                Negative = [Key.A, Key.Left],
                Pad = GamepadAxis.LeftX,
            },
            ["Vertical"] = new()
            {
                Positive = [Key.W, Key.Up],
                Negative = [Key.S, Key.Down],
                Pad = GamepadAxis.LeftY,
            },
            ["Mouse X"] = new() { Mouse = 1 },
            ["Mouse Y"] = new() { Mouse = 2 },
            ["Mouse ScrollWheel"] = new() { Mouse = 3 },
            ["Jump"] = new() { Positive = [Key.Space], PadButtons = [GamepadButton.South] },
            ["Fire1"] = new()
            {
                Positive = [Key.LeftCtrl],
                PadButtons = [GamepadButton.RightShoulder],
                MouseButton = 0,
            },
            ["Fire2"] = new()
            {
                Positive = [Key.LeftAlt],
                PadButtons = [GamepadButton.LeftShoulder],
                MouseButton = 1,
            },
            ["Sprint"] = new()
            {
                Positive = [Key.LeftShift, Key.RightShift],
                PadButtons = [GamepadButton.LeftStick],
            },
            ["Submit"] = new() { Positive = [Key.Enter], PadButtons = [GamepadButton.South] },
            ["Cancel"] = new() { Positive = [Key.Escape], PadButtons = [GamepadButton.East] },
        };
        foreach (Key key in Enum.GetValues<Key>())
        {
            if (key == Key.None)
                continue;
            axes.TryAdd(KeyName(key), new Axis { Positive = [key] });
        }
        return axes;
    }

    /// <summary>A key's axis name: letters and digits as typed, the rest in lower-case words ("left shift").</summary>
    public static string KeyName(Key key)
    {
        if (key is >= Key.A and <= Key.Z)
            return ((char)('a' + (key - Key.A))).ToString();
        if (key is >= Key.Digit0 and <= Key.Digit9)
            return ((char)('0' + (key - Key.Digit0))).ToString();
        return key switch
        {
            Key.LeftShift => "left shift",
            Key.RightShift => "right shift",
            Key.LeftCtrl => "left ctrl",
            Key.RightCtrl => "right ctrl",
            Key.LeftAlt => "left alt",
            Key.RightAlt => "right alt",
            _ => key.ToString().ToLowerInvariant(),
        };
    }
}
