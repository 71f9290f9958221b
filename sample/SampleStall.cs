using VxEngine;
using VxEngine.Canvas;
using VxEngine.Canvas.Format;
using VxEngine.Rendering;

namespace Game.Sample;

/// <summary>
/// The pictures of the market trader's board, painted by code and registered for its panel to name: "stall_awning",
/// the striped awning behind the board; "stall_coin", a copper coin with a square hole, whose clear corners and hole
/// are not part of the Pay button that wears it; and the atlas "sample_stall" with "star", one of the stars that rate
/// a ware.
/// </summary>
public static class SampleStall
{
    public const string Atlas = "sample_stall";
    public const int CoinSize = 96;
    const int AwningWidth = 256,
        AwningHeight = 128,
        StarSize = 32;

    // Painted once for the process: a reboot registers the same pictures again rather than new copies.
    static Texture2D? s_Awning,
        s_Coin;

    public static void Register()
    {
        if (!EngineObject.IsAlive(s_Awning))
            s_Awning = Texture("stall_awning", AwningWidth, AwningHeight, Awning());
        if (!EngineObject.IsAlive(s_Coin))
            s_Coin = Texture("stall_coin", CoinSize, CoinSize, Coin());
        CanvasTemplates.RegisterTexture("stall_awning", s_Awning!);
        CanvasTemplates.RegisterTexture("stall_coin", s_Coin!);
        CanvasTemplates.RegisterAtlas(
            SpriteAtlas.Pack(Atlas, [new AtlasPacking.Entry("star", StarSize, StarSize, Star())])
        );
    }

    static Texture2D Texture(string name, int width, int height, byte[] rgba)
    {
        var texture = new Texture2D(width, height, name) { Wrap = WrapMode.Clamp };
        texture.SetPixels(rgba);
        return texture;
    }

    // Red and cream stripes, darker towards the scalloped lower edge.
    static byte[] Awning()
    {
        var rgba = new byte[AwningWidth * AwningHeight * 4];
        for (int y = 0; y < AwningHeight; y++)
        for (int x = 0; x < AwningWidth; x++)
        {
            bool red = x / 32 % 2 == 0;
            float shade = 0.55f + 0.45f * y / AwningHeight;
            int i = (y * AwningWidth + x) * 4;
            rgba[i] = (byte)((red ? 190 : 235) * shade);
            rgba[i + 1] = (byte)((red ? 52 : 222) * shade);
            rgba[i + 2] = (byte)((red ? 40 : 190) * shade);
            rgba[i + 3] = 255;
        }
        return rgba;
    }

    // A disc whose rim is darker, with a clear square hole a fifth of its width across the middle.
    static byte[] Coin()
    {
        var rgba = new byte[CoinSize * CoinSize * 4];
        for (int y = 0; y < CoinSize; y++)
        for (int x = 0; x < CoinSize; x++)
        {
            float u = (x + 0.5f) / CoinSize * 2 - 1,
                v = (y + 0.5f) / CoinSize * 2 - 1;
            float r = MathF.Sqrt(u * u + v * v);
            bool hole = MathF.Abs(u) < 0.2f && MathF.Abs(v) < 0.2f;
            if (r > 0.96f || hole)
                continue;
            float shade = r > 0.82f ? 0.7f : 1f;
            int i = (y * CoinSize + x) * 4;
            rgba[i] = (byte)(214 * shade);
            rgba[i + 1] = (byte)(140 * shade);
            rgba[i + 2] = (byte)(64 * shade);
            rgba[i + 3] = 255;
        }
        return rgba;
    }

    // A white five-pointed star; the image group tints it.
    static byte[] Star()
    {
        var rgba = new byte[StarSize * StarSize * 4];
        for (int y = 0; y < StarSize; y++)
        for (int x = 0; x < StarSize; x++)
        {
            float u = (x + 0.5f) / StarSize * 2 - 1,
                v = (y + 0.5f) / StarSize * 2 - 1;
            float angle = MathF.Atan2(u, v);
            float r = MathF.Sqrt(u * u + v * v);
            // The radius of the outline swings between the points (0.95) and the notches (0.4), five times round.
            float t = MathF.Abs(((angle / MathF.Tau * 5 % 1) + 1) % 1 - 0.5f) * 2;
            if (r > 0.4f + 0.55f * t)
                continue;
            int i = (y * StarSize + x) * 4;
            rgba[i] = rgba[i + 1] = rgba[i + 2] = rgba[i + 3] = 255;
        }
        return rgba;
    }
}
