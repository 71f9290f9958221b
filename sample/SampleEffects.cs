using VxEngine;
using VxEngine.Particles;
using VxEngine.Rendering;

namespace Game.Sample;

/// <summary>
/// The particle textures the sample's templates name, painted by code: "droplets", a 2 x 2 sheet of water drops
/// that the fountain's particles step through, and "soft", a white disc fading to its edge, so that flames and smoke
/// read as tongues and puffs rather than squares.
/// </summary>
public static class SampleEffects
{
    const int Cell = 32;

    // Painted once for the process: a reboot registers the same textures again rather than new copies.
    static Texture2D? s_Droplets,
        s_Soft;

    public static void Register()
    {
        if (!EngineObject.IsAlive(s_Droplets))
            s_Droplets = Droplets();
        if (!EngineObject.IsAlive(s_Soft))
            s_Soft = Soft();
        ParticleTemplates.RegisterTexture("droplets", s_Droplets!);
        ParticleTemplates.RegisterTexture("soft", s_Soft!);
    }

    static Texture2D Soft()
    {
        const int Side = Cell;
        var rgba = new byte[Side * Side * 4];
        for (int y = 0; y < Side; y++)
        for (int x = 0; x < Side; x++)
        {
            float u = (x + 0.5f) / Side * 2 - 1,
                v = (y + 0.5f) / Side * 2 - 1;
            float a = Math.Clamp(1 - (u * u + v * v), 0, 1);
            int i = (y * Side + x) * 4;
            rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
            rgba[i + 3] = (byte)(a * a * 255);
        }
        var texture = new Texture2D(Side, Side, "soft") { Wrap = WrapMode.Clamp };
        texture.SetPixels(rgba);
        return texture;
    }

    // Each cell a drop of another shape: round, long, split in two and a small ring.
    static Texture2D Droplets()
    {
        const int Side = Cell * 2;
        var rgba = new byte[Side * Side * 4];
        for (int y = 0; y < Side; y++)
        for (int x = 0; x < Side; x++)
        {
            int cell = (y / Cell) * 2 + x / Cell;
            float u = ((x % Cell) + 0.5f) / Cell * 2 - 1,
                v = ((y % Cell) + 0.5f) / Cell * 2 - 1;
            float d = cell switch
            {
                0 => u * u + v * v,
                1 => u * u * 2.5f + v * v * 0.6f,
                2 => MathF.Min((u - 0.4f) * (u - 0.4f), (u + 0.4f) * (u + 0.4f)) * 4 + v * v * 2,
                _ => MathF.Abs(u * u + v * v - 0.45f) * 3,
            };
            float a = Math.Clamp(1 - d, 0, 1);
            int i = (y * Side + x) * 4;
            rgba[i] = 200;
            rgba[i + 1] = 230;
            rgba[i + 2] = 255;
            rgba[i + 3] = (byte)(a * a * 255);
        }
        var texture = new Texture2D(Side, Side, "droplets") { Wrap = WrapMode.Clamp };
        texture.SetPixels(rgba);
        return texture;
    }
}
