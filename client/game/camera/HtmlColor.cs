/*
 * Turns colour text into a Color in one static pass: Parse wraps TryParse, which sends text
 * starting with # to the hex branch and looks up the rest as a name, ignoring case.
 */
using System.Globalization;
using VxEngine;
using VxEngine.Canvas;

namespace ViDizurevoz.CameraManagement;

/// <summary>Reads an HTML colour: "#rrggbb", "#rrggbbaa" or one of the common colour names.</summary>
public static class HtmlColor
{
    static readonly Dictionary<string, Color> s_Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = Color.Red,
        ["green"] = Color.Green,
        ["blue"] = Color.Blue,
        ["white"] = Color.White,
        ["black"] = Color.Black,
        ["gray"] = Color.Gray,
        ["grey"] = Color.Gray,
        ["magenta"] = Color.Magenta,
        ["yellow"] = new(1f, 0.92f, 0.016f),
        ["cyan"] = new(0f, 1f, 1f),
        ["clear"] = Color.Clear,
    };

    /// <summary>The colour, or opaque white when the text is not one.</summary>
    public static Color Parse(string? text) => TryParse(text, out var c) ? c : Color.White;

    public static bool TryParse(string? text, out Color color)
    {
        color = Color.White;
        if (string.IsNullOrEmpty(text))
            return false;
        // A failed lookup overwrites color with the default value, so only Parse guarantees white
        // for an unknown name.
        if (text[0] != '#')
            return s_Names.TryGetValue(text, out color);
        var hex = text.AsSpan(1);
        if (
            (hex.Length != 6 && hex.Length != 8)
            || !uint.TryParse(
                hex,
                NumberStyles.AllowHexSpecifier,
                CultureInfo.InvariantCulture,
                out uint v
            )
        )
            return false;
        // Six digits carry no alpha, so opaque is appended: ff8000 becomes FF8000FF and splits
        // into bytes 255, 128, 0, 255.
        if (hex.Length == 6)
            v = (v << 8) | 0xFF;
        color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}
