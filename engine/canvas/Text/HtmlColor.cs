/*
 * Turns colour text from markup into a Color without throwing on bad input: trimmed text starting
 * with "#" is read digit by digit through HexValue, and anything else is looked up in a fixed name
 * table. The caller's colour is assigned only once the whole text has proved valid.
 */
using VxEngine.Canvas;

namespace VxEngine.Canvas;

/// <summary>Colours written as in HTML: "#" with 3, 4, 6 or 8 hexadecimal digits (alpha last), or a colour name.</summary>
public static class HtmlColor
{
    /// <summary>
    /// Case is ignored, so "Red" matches; "green" is the half-strength 128/255 shade, while "lime"
    /// maps to Color.Green.
    /// </summary>
    static readonly Dictionary<string, Color> s_Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = Color.Red,
        ["green"] = new Color(0f, 128 / 255f, 0f),
        ["lime"] = Color.Green,
        ["blue"] = Color.Blue,
        ["white"] = Color.White,
        ["black"] = Color.Black,
        ["yellow"] = new Color(1f, 1f, 0f),
        ["cyan"] = new Color(0f, 1f, 1f),
        ["aqua"] = new Color(0f, 1f, 1f),
        ["magenta"] = Color.Magenta,
        ["fuchsia"] = Color.Magenta,
        ["grey"] = new Color(128 / 255f, 128 / 255f, 128 / 255f),
        ["gray"] = new Color(128 / 255f, 128 / 255f, 128 / 255f),
        ["orange"] = new Color(1f, 165 / 255f, 0f),
        ["purple"] = new Color(128 / 255f, 0f, 128 / 255f),
        ["brown"] = new Color(165 / 255f, 42 / 255f, 42 / 255f),
        ["clear"] = Color.Clear,
    };

    /// <summary>Reads a colour; false (and <paramref name="color"/> untouched) when the text is not one.</summary>
    public static bool TryParse(ReadOnlySpan<char> text, ref Color color)
    {
        text = text.Trim();
        if (text.Length == 0)
            return false;
        if (text[0] != '#')
        {
            // Looks up by span to avoid allocating a string; this needs a comparer that supports
            // span lookup, as OrdinalIgnoreCase does.
            if (s_Names.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(text, out var named))
            {
                color = named;
                return true;
            }
            return false;
        }
        var hex = text[1..];
        Span<int> d = stackalloc int[8];
        // Also keeps the loop below within the eight slots of d.
        if (hex.Length is not (3 or 4 or 6 or 8))
            return false;
        for (int i = 0; i < hex.Length; i++)
        {
            int v = HexValue(hex[i]);
            if (v < 0)
                return false;
            d[i] = v;
        }
        if (hex.Length <= 4)
        {
            // A single digit stands for itself doubled, hence 17: "8" gives 136, as "88" would,
            // and "f" gives 255. Without a fourth digit alpha is 1.
            color = new Color(
                d[0] * 17 / 255f,
                d[1] * 17 / 255f,
                d[2] * 17 / 255f,
                hex.Length == 4 ? d[3] * 17 / 255f : 1f
            );
            return true;
        }
        // Two digits make a byte, high one first: "80" gives 8 * 16 + 0 = 128.
        color = new Color(
            (d[0] * 16 + d[1]) / 255f,
            (d[2] * 16 + d[3]) / 255f,
            (d[4] * 16 + d[5]) / 255f,
            hex.Length == 8 ? (d[6] * 16 + d[7]) / 255f : 1f
        );
        return true;
    }

    /// <summary>
    /// Gives -1 for a non-hexadecimal character, which makes TryParse fail.
    /// </summary>
    static int HexValue(char c) =>
        c switch
        {
            >= '0' and <= '9' => c - '0',
            >= 'a' and <= 'f' => c - 'a' + 10,
            >= 'A' and <= 'F' => c - 'A' + 10,
            _ => -1,
        };
}
