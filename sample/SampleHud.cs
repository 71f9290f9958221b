using VxEngine;
using VxEngine.Content;

namespace Game.Sample;

/// <summary>
/// The minimap's icons, painted by code beside the generated icons: "GUI/hud/minimap_icons.png", a sheet of
/// 32-texel icon cells (row 0: an enemy, a crate, a lamp, a friend). The map itself is baked with the content, from
/// the terrain and the town's scenes (ui/minimap.json).
/// </summary>
public static class SampleHud
{
    const int Sheet = 128;
    const int Cell = 32;

    /// <summary>The weather's streaks of rain near the camera, white on clear, for its screen-space layers.</summary>
    public const string RainStreaks = "weather/rain_streaks.png";
    const int StreakSize = 128;

    public static void Paint(string root)
    {
        Directory.CreateDirectory(Path.Combine(root, "weather"));
        File.WriteAllBytes(
            Path.Combine(root, RainStreaks),
            PngCodec.Encode(StreakSize, StreakSize, Streaks())
        );
        var folder = Path.Combine(root, "GUI", "hud");
        Directory.CreateDirectory(folder);
        // Painted here by earlier builds: left in a player's data folder it would stand over the baked map.
        File.Delete(Path.Combine(folder, "minimap.png"));
        File.WriteAllBytes(
            Path.Combine(folder, "minimap_icons.png"),
            PngCodec.Encode(Sheet, Sheet, Icons())
        );
    }

    // Thin streaks a few texels wide and a quarter to half the picture long, at seeded places; the texture wraps.
    static byte[] Streaks()
    {
        var pixels = new byte[StreakSize * StreakSize * 4];
        var rng = new Random(20261230);
        for (int n = 0; n < 60; n++)
        {
            int x0 = rng.Next(StreakSize),
                y0 = rng.Next(StreakSize),
                length = StreakSize / 4 + rng.Next(StreakSize / 4);
            for (int i = 0; i < length; i++)
            {
                int y = (y0 + i) % StreakSize;
                int at = (y * StreakSize + x0) * 4;
                // Brightest in the middle of the streak, fading to both ends.
                float t = i / (float)length;
                byte a = (byte)(255f * MathF.Sin(MathF.PI * t));
                pixels[at] = pixels[at + 1] = pixels[at + 2] = 255;
                pixels[at + 3] = Math.Max(pixels[at + 3], a);
            }
        }
        return pixels;
    }

    static byte[] Icons()
    {
        var pixels = new byte[Sheet * Sheet * 4];
        Color[] colours =
        [
            new(0.95f, 0.2f, 0.15f),
            new(0.95f, 0.75f, 0.2f),
            new(0.4f, 0.7f, 1f),
            new(0.3f, 0.9f, 0.4f),
        ];
        for (int col = 0; col < 4; col++)
        for (int y = 0; y < Cell; y++)
        for (int x = 0; x < Cell; x++)
        {
            float u = (x + 0.5f) / Cell * 2 - 1,
                v = (y + 0.5f) / Cell * 2 - 1;
            float d = col == 1 ? MathF.Max(MathF.Abs(u), MathF.Abs(v)) : MathF.Sqrt(u * u + v * v);
            if (d > 0.6f)
                continue;
            var c = d > 0.45f ? new Color(0.05f, 0.05f, 0.05f) : colours[col];
            int i = (y * Sheet + col * Cell + x) * 4;
            pixels[i] = (byte)(c.R * 255);
            pixels[i + 1] = (byte)(c.G * 255);
            pixels[i + 2] = (byte)(c.B * 255);
            pixels[i + 3] = 255;
        }
        return pixels;
    }
}
