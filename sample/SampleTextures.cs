/*
 * Paints square ground, plank and flagstone pictures pixel by pixel on the CPU and hands each back
 * as a new texture. Each painter makes a noise source from its seed, mixes a few base colours by
 * noise values, darkens or replaces the colour where a gap falls, and stores the result through
 * Put in a four-bytes-a-pixel, row-by-row array. The array goes to the texture only once it is
 * full. Nothing is kept between calls, so a caller that wants to share a texture must hold on to
 * it.
 */
using VxEngine;
using VxEngine.Rendering;

namespace Game.Sample;

/// <summary>The sample's textures, painted from seeded noise.</summary>
public static class SampleTextures
{
    /// <summary>Grass and earth that tiles, for the ground.</summary>
    public static Texture2D Ground(int size, uint seed)
    {
        var noise = new Noise(seed);
        var pixels = new byte[size * size * 4];
        var grass = new Color(0.36f, 0.52f, 0.22f);
        var dry = new Color(0.55f, 0.55f, 0.30f);
        var earth = new Color(0.42f, 0.34f, 0.24f);
        const int cells = 8;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = x * cells / (float)size,
                    v = y * cells / (float)size;
                float patches = noise.Fractal(u, v, cells, 4);
                float blades = noise.Lattice(x, y);
                // Patches up to 0.45 stay pure grass and from 0.7 are fully dry; 0.575 lies midway
                // and gives an even mix. Earth starts at 0.68, just before dry is complete, and
                // stops at 80 percent.
                var c = Color.Lerp(grass, dry, Smoothstep(0.45f, 0.7f, patches));
                c = Color.Lerp(c, earth, Smoothstep(0.68f, 0.8f, patches) * 0.8f);
                c *= 0.85f + 0.3f * blades;
                Put(pixels, (y * size + x) * 4, c);
            }
        }
        var texture = new Texture2D(size, size, "Ground");
        texture.SetPixels(pixels);
        return texture;
    }

    /// <summary>Wooden planks with grain, for crates.</summary>
    public static Texture2D Planks(int size, uint seed)
    {
        var noise = new Noise(seed);
        var pixels = new byte[size * size * 4];
        var wood = new Color(0.62f, 0.45f, 0.27f);
        var dark = new Color(0.40f, 0.27f, 0.15f);
        const int planks = 4;
        for (int y = 0; y < size; y++)
        {
            // With size 256, row 70 gives 280 / 256 = plank 1, and the remainder 24 / 256 puts it
            // about 0.09 of the way across that plank.
            int plank = y * planks / size;
            float inPlank = (y * planks % size) / (float)size;
            for (int x = 0; x < size; x++)
            {
                // The 3.7 step per plank makes the grain jump at each boundary instead of running
                // on through it.
                float grain = noise.Fractal(
                    x * 16f / size,
                    plank * 3.7f + y * 0.5f / size * 8f,
                    16,
                    3
                );
                var c = Color.Lerp(wood, dark, grain * 0.7f);
                c *= 0.9f + 0.2f * noise.Lattice(plank, 7);
                // Below size 64, size / 64 is zero and the side gaps vanish.
                bool gap = inPlank < 0.04f || x < size / 64 || x >= size - size / 64;
                if (gap)
                    c *= 0.35f;
                Put(pixels, (y * size + x) * 4, c);
            }
        }
        var texture = new Texture2D(size, size, "Planks");
        texture.SetPixels(pixels);
        return texture;
    }

    /// <summary>
    /// Stone flags laid in courses, each course's joints offset from the last, with dark joints between: one tile
    /// holds four courses of flags about a metre long when it covers 4 m.
    /// </summary>
    public static Texture2D Flagstones(int size, uint seed)
    {
        var noise = new Noise(seed);
        var pixels = new byte[size * size * 4];
        var stone = new Color(0.60f, 0.58f, 0.54f);
        var worn = new Color(0.50f, 0.49f, 0.46f);
        var joint = new Color(0.27f, 0.26f, 0.24f);
        const int courses = 4,
            flags = 4;
        // Size must be at least 4, or course is zero and the division by it below throws. The gap
        // is kept to one pixel or more so that small textures still show joints.
        int course = size / courses,
            gap = Math.Max(size / 128, 1);
        for (int y = 0; y < size; y++)
        {
            int row = y / course;
            int inRow = y % course;
            // Each course's flags are shifted by a seeded share of a flag, so joints never line up across courses.
            int shift = (int)(noise.Lattice(row, 11) * size / flags);
            for (int x = 0; x < size; x++)
            {
                // Wrapping carries a flag cut by the right edge on at the left: with size 512 and
                // shift 100, x 411 maps to 511 and x 412 to 0.
                int sx = (x + shift) % size;
                int flag = sx * flags / size;
                int inFlag = sx % (size / flags);
                // Row 2, flag 3 samples at 11, so the whole flag shares one tone.
                float tone = noise.Lattice(row * flags + flag, 13);
                float grain = noise.Fractal(x * 8f / size, y * 8f / size, 8, 3);
                var c = Color.Lerp(stone, worn, tone * 0.7f + grain * 0.5f);
                c *= 0.92f + 0.16f * noise.Lattice(x, y);
                if (inRow < gap || inFlag < gap)
                    c = joint;
                Put(pixels, (y * size + x) * 4, c);
            }
        }
        var texture = new Texture2D(size, size, "Flagstones");
        texture.SetPixels(pixels);
        return texture;
    }

    static float Smoothstep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>
    /// Takes the byte offset of the pixel, not its index. Clamping comes before the cast because a
    /// brightened channel can pass 1: 1.1 becomes 281, which would wrap to 25 as a byte. The
    /// colour's own alpha is ignored.
    /// </summary>
    static void Put(byte[] pixels, int i, Color c)
    {
        pixels[i] = (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255);
        pixels[i + 1] = (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255);
        pixels[i + 2] = (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255);
        pixels[i + 3] = 255;
    }
}
