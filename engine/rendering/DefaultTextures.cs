namespace VxEngine.Rendering;

/// <summary>Textures the engine's shaders read when nothing else was set.</summary>
public static class DefaultTextures
{
    static Texture2D? s_Clouds;

    /// <summary>
    /// Soft clouds that tile: a seeded value noise of four octaves (linear data, red = cover), the default of
    /// "_CloudTex" for the sky's clouds and their shadows on the ground.
    /// </summary>
    public static Texture2D Clouds =>
        EngineObject.IsAlive(s_Clouds) ? s_Clouds : s_Clouds = MakeClouds(128);

    static Texture2D MakeClouds(int size)
    {
        var texture = new Texture2D(size, size, "Clouds")
        {
            HideFlags = HideFlags.DontSave,
            IsLinear = true,
            Wrap = WrapMode.Repeat,
        };
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float v = 0f,
                    amplitude = 0.5f;
                for (int octave = 0; octave < 4; octave++)
                {
                    int cells = 4 << octave;
                    v +=
                        amplitude
                        * Noise(x * cells / (float)size, y * cells / (float)size, cells, octave);
                    amplitude *= 0.5f;
                }
                // Gaps of clear sky between the clouds.
                float cover = Math.Clamp((v - 0.35f) * 2.2f, 0f, 1f);
                byte b = (byte)MathF.Round(cover * 255f);
                int i = (y * size + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = b;
                rgba[i + 3] = 255;
            }
        }
        texture.SetPixels(rgba);
        return texture;
    }

    // Smooth value noise on a lattice of `cells` per side that wraps, so that the texture tiles.
    static float Noise(float x, float y, int cells, int seed)
    {
        int x0 = (int)MathF.Floor(x),
            y0 = (int)MathF.Floor(y);
        float fx = x - x0,
            fy = y - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        float a = Hash(x0, y0, cells, seed),
            b = Hash(x0 + 1, y0, cells, seed),
            c = Hash(x0, y0 + 1, cells, seed),
            d = Hash(x0 + 1, y0 + 1, cells, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    static float Hash(int x, int y, int cells, int seed)
    {
        x = ((x % cells) + cells) % cells;
        y = ((y % cells) + cells) % cells;
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 2147483647);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }
}
