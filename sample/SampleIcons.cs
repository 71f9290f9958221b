using VxEngine;
using VxEngine.Canvas;
using VxEngine.Canvas.Format;
using VxEngine.Content;

namespace Game.Sample;

/// <summary>
/// The icons of the sample's display panel, painted by code into an atlas folder under the persistent data
/// folder ("gui/atlas/sample/NAME.png" and the atlas map), which is mounted so that panels find them by name.
/// </summary>
public static class SampleIcons
{
    public const string Atlas = "sample";
    public static readonly string[] Names =
    [
        "sample_sun",
        "sample_moon",
        "sample_star",
        "sample_leaf",
        "sample_ring",
        "sample_bar",
    ];

    /// <summary>Three plain pictures (not atlas sprites) that the bag's forty icon slots share: "GUI/icons/NAME.png".</summary>
    public static readonly string[] Gems = ["gem_sun", "gem_moon", "gem_star"];
    const int Size = 48;

    /// <summary>
    /// Paints the icons and the HUD's pictures and mounts their folder; the host calls it as every start of the game
    /// ends, before the game's first frame, so that no panel or HUD element asks for them before they are there.
    /// </summary>
    public static void Mount()
    {
        var root = Path.Combine(App.PersistentDataPath, "generated-ui");
        var folder = Path.Combine(root, "gui", "atlas", Atlas);
        Directory.CreateDirectory(folder);
        for (int i = 0; i < Names.Length; i++)
            File.WriteAllBytes(
                Path.Combine(folder, Names[i] + ".png"),
                PngCodec.Encode(Size, Size, Paint(i))
            );
        var gems = Path.Combine(root, "GUI", "icons");
        Directory.CreateDirectory(gems);
        for (int i = 0; i < Gems.Length; i++)
            File.WriteAllBytes(
                Path.Combine(gems, Gems[i] + ".png"),
                PngCodec.Encode(Size, Size, Paint(i))
            );
        var map = Path.Combine(root, "GUI", "ScriptableDatas");
        Directory.CreateDirectory(map);
        File.WriteAllText(
            Path.Combine(map, "AtlasMap.asset"),
            "{ \"atlases\": [ { \"name\": \""
                + Atlas
                + "\", \"sprites\": [\""
                + string.Join("\", \"", Names)
                + "\"] } ] }"
        );
        SampleHud.Paint(root);
        VxFileSystem.SetVxfsDirectory(root);
    }

    /// <summary>
    /// Registers the sprite atlases that the sample's panels name, before the game starts: a panel may open before
    /// the world is built.
    /// </summary>
    public static void RegisterAtlases()
    {
        CanvasTemplates.RegisterAtlas(SpriteAtlas.Pack(ClockAtlas, ClockFrames()));
        SampleStall.Register();
    }

    /// <summary>
    /// The atlas of the round clock's flip-book (the display panel's "Ticker"): "sample_fx/tick_0" to "tick_7", a
    /// ring of eight dots whose bright one goes round, registered for templates to name.
    /// </summary>
    public const string ClockAtlas = "sample_fx";
    const int ClockTicks = 8;

    static List<AtlasPacking.Entry> ClockFrames()
    {
        var frames = new List<AtlasPacking.Entry>(ClockTicks);
        for (int f = 0; f < ClockTicks; f++)
        {
            var pixels = new byte[Size * Size * 4];
            for (int dot = 0; dot < ClockTicks; dot++)
            {
                // Clockwise from the top, as a clock's hand goes.
                float a = dot * MathF.Tau / ClockTicks;
                float cx = Size / 2f + MathF.Sin(a) * Size * 0.36f;
                float cy = Size / 2f + MathF.Cos(a) * Size * 0.36f;
                byte shade = (byte)(dot == f ? 255 : 90);
                for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                {
                    float dx = x + 0.5f - cx,
                        dy = y + 0.5f - cy;
                    if (dx * dx + dy * dy > Size * Size * 0.006f)
                        continue;
                    int i = (y * Size + x) * 4;
                    pixels[i] = shade;
                    pixels[i + 1] = shade;
                    pixels[i + 2] = (byte)(dot == f ? 160 : 90);
                    pixels[i + 3] = 255;
                }
            }
            frames.Add(new AtlasPacking.Entry($"tick_{f}", Size, Size, pixels));
        }
        return frames;
    }

    // A disc, a crescent, a four-pointed star, a leaf, a ring and a bar, each in its own colour, on a clear ground.
    static byte[] Paint(int shape)
    {
        var pixels = new byte[Size * Size * 4];
        Color[] colours =
        [
            new(1f, 0.8f, 0.2f),
            new(0.75f, 0.8f, 1f),
            new(1f, 0.45f, 0.7f),
            new(0.35f, 0.85f, 0.35f),
            new(1f, 1f, 1f),
            new(1f, 1f, 1f),
        ];
        var c = colours[shape];
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            float u = (x + 0.5f) / Size * 2 - 1,
                v = (y + 0.5f) / Size * 2 - 1;
            bool inside = shape switch
            {
                0 => u * u + v * v < 0.8f,
                1 => u * u + v * v < 0.8f
                    && (u - 0.35f) * (u - 0.35f) + (v - 0.2f) * (v - 0.2f) > 0.5f,
                2 => MathF.Pow(MathF.Abs(u), 0.5f) + MathF.Pow(MathF.Abs(v), 0.5f) < 1.1f,
                4 => u * u + v * v is > 0.5f and < 0.95f,
                3 => (u - v) * (u - v) * 0.5f + (u + v) * (u + v) * 0.12f < 0.35f,
                _ => MathF.Abs(v) < 0.6f,
            };
            if (!inside)
                continue;
            int i = (y * Size + x) * 4;
            pixels[i] = (byte)(c.R * 255);
            pixels[i + 1] = (byte)(c.G * 255);
            pixels[i + 2] = (byte)(c.B * 255);
            pixels[i + 3] = 255;
        }
        return pixels;
    }
}
