using VxEngine;
using VxEngine.Content;
using VxEngine.Scripting;

namespace Game.Sample;

/// <summary>
/// The sample's stand-in for the game's picture host: a <see cref="LoopbackPictureServer"/> that serves the head
/// shots the sample's friends list shows, painted from seeded code.
/// </summary>
[ScriptBound]
public static class SamplePictureServer
{
    const int HeadSize = 96;

    static readonly object s_Lock = new();
    static LoopbackPictureServer? s_Server;

    /// <summary>Starts the server on first use and gives its address ("http://127.0.0.1:PORT/").</summary>
    public static string Start()
    {
        lock (s_Lock)
        {
            s_Server ??= new LoopbackPictureServer(
                new Dictionary<string, byte[]>
                {
                    ["/heads/mira.png"] = PngCodec.Encode(HeadSize, HeadSize, Head()),
                }
            );
            return s_Server.Url;
        }
    }

    /// <summary>Whether the picture at the URL came and was taken: pictures that fail are never kept.</summary>
    public static bool Arrived(string url) => GameMain.UI.UIRemoteTextureManager.IsCached(url);

    /// <summary>Stops the server; the next start takes a new port.</summary>
    public static void Stop()
    {
        lock (s_Lock)
        {
            s_Server?.Dispose();
            s_Server = null;
        }
    }

    // A round face with dark hair and two eyes on a blue ground, bottom row first.
    static byte[] Head()
    {
        var pixels = new byte[HeadSize * HeadSize * 4];
        const float c = HeadSize / 2f;
        for (int y = 0; y < HeadSize; y++)
        for (int x = 0; x < HeadSize; x++)
        {
            float dx = x + 0.5f - c,
                dy = y + 0.5f - c * 0.92f;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            (byte R, byte G, byte B) colour = (46, 96, 150);
            if (r < c * 0.62f)
                colour =
                    dy > c * 0.28f
                        ? ((byte)58, (byte)36, (byte)24)
                        : ((byte)232, (byte)184, (byte)146);
            if (dy is > -2 and < 8 && MathF.Abs(MathF.Abs(dx) - c * 0.24f) < 4f)
                colour = (30, 30, 40);
            if (dy is > -c * 0.36f and < -c * 0.28f && MathF.Abs(dx) < c * 0.2f)
                colour = (170, 70, 70);
            if (y < HeadSize / 6 && MathF.Abs(dx) < c * 0.7f)
                colour = (120, 60, 140);
            int at = (y * HeadSize + x) * 4;
            pixels[at] = colour.R;
            pixels[at + 1] = colour.G;
            pixels[at + 2] = colour.B;
            pixels[at + 3] = 255;
        }
        return pixels;
    }
}
