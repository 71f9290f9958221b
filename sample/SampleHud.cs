using VxEngine;
using VxEngine.Content;

namespace Game.Sample;

/// <summary>
/// The pictures of the sample's minimap, painted by code beside the generated icons: "GUI/hud/minimap.png", the
/// 256 m around the plaza at two texels a metre (ground, the two roads, the plaza, the sea and the pier), and
/// "GUI/hud/minimap_icons.png", a sheet of 32-texel icon cells (row 0: an enemy, a crate, a lamp, a friend).
/// </summary>
public static class SampleHud
{
    public const int MapSize = 512;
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
        File.WriteAllBytes(
            Path.Combine(folder, "minimap.png"),
            PngCodec.Encode(MapSize, MapSize, Map())
        );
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

    static byte[] Map()
    {
        var noise = new Noise(20261230);
        var pixels = new byte[MapSize * MapSize * 4];
        for (int y = 0; y < MapSize; y++)
        for (int x = 0; x < MapSize; x++)
        {
            // Texel (256, 256) is the world's origin.
            float wx = (x - 256) * 0.5f,
                wz = (y - 256) * 0.5f;
            float n = noise.Fractal(x / 64f, y / 64f, 8, 3);
            var c = Color.Lerp(new Color(0.30f, 0.45f, 0.22f), new Color(0.45f, 0.47f, 0.28f), n);
            if (MathF.Abs(wx) < 2.5f || MathF.Abs(wz - 4f) < 2.5f)
                c = new Color(0.62f, 0.56f, 0.44f);
            float plaza = wx * wx + (wz + 5f) * (wz + 5f);
            if (plaza < 64f)
                c = new Color(0.70f, 0.68f, 0.62f);
            // The harbour (scenes/seafront.scene): the sea south of the quay wall, and the pier out into it.
            if (wz < -100f)
                c =
                    MathF.Abs(wx - 12f) < 2.5f
                        ? new Color(0.50f, 0.38f, 0.26f)
                        : new Color(0.10f, 0.28f, 0.40f);
            if (x % 64 == 0 || y % 64 == 0)
                c *= 0.85f;
            int i = (y * MapSize + x) * 4;
            pixels[i] = (byte)(Math.Clamp(c.R, 0f, 1f) * 255);
            pixels[i + 1] = (byte)(Math.Clamp(c.G, 0f, 1f) * 255);
            pixels[i + 2] = (byte)(Math.Clamp(c.B, 0f, 1f) * 255);
            pixels[i + 3] = 255;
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
