/*
 * Fills one array per small element type, then reads them all back into one sum and a string, so a
 * load or store with the wrong width or sign changes the result.
 */
namespace HotfixFixtures;

/// <summary>Arrays of every small number kind, and those that pass as another's (an sbyte[] read as bytes, an enum's).</summary>
public static class ElementKinds
{
    public enum Shade : byte
    {
        Dark,
        Light,
    }

    public static string Mixed(int n)
    {
        var flags = new bool[n];
        var bytes = new byte[n];
        var signed = new sbyte[n];
        var chars = new char[n];
        var shades = new Shade[n];
        var counts = new uint[n];
        for (int i = 0; i < n; i++)
        {
            flags[i] = i % 3 == 0;
            // The cast keeps the low eight bits, so at i = 6 the value 256 is stored as 0.
            bytes[i] = (byte)(250 + i);
            signed[i] = (sbyte)(-i);
            chars[i] = (char)('a' + i);
            shades[i] = i % 2 == 0 ? Shade.Light : Shade.Dark;
            counts[i] = uint.MaxValue - (uint)i;
        }
        // Adding a uint to an int promotes to long, so counts near 2^32 don't wrap; i = 0 alone
        // adds 1 + 250 + 0 + 97 + 1 + 4294967295.
        long sum = 0;
        for (int i = 0; i < n; i++)
            sum +=
                (flags[i] ? 1 : 0) + bytes[i] + signed[i] + chars[i] + (int)shades[i] + counts[i];
        return sum.ToString(System.Globalization.CultureInfo.InvariantCulture) + new string(chars);
    }
}
