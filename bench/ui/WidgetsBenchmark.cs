/*
 * Compares the frame cost of a screen full of live widgets with that of the same screen without
 * them. Run keeps one picture server for both passes and calls Measure twice, each time in a
 * freshly reset engine. Measure lays out ten columns through Arc, Carousel and Picture, which
 * build the same visuals in either pass but add the widget and return it only when asked. It then
 * waits for the remote pictures and lets FrameHarness run the frames, with a callback that moves
 * the widgets before each one.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Game.Sample;
using Game.UI;
using GameMain.UI;
using ViDizurevoz.IO;
using ViDizurevoz.Runtime.UI.Controls;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Models;
using static Vx.Bench.FigureFields;

namespace Vx.Bench.UI;

/// <summary>
/// ui.widgets: 10 arc lists of seven places that glide to a new place every second, 10 banner carousels of five that
/// a finger slides round and lets go every two seconds, and 10 head shots fetched from a picture server on a
/// loopback port, on one screen canvas in whole drawn frames. The baseline is the same screen standing still: the
/// same pictures and labels where the widgets are, with no widget behind them.
/// </summary>
public static class WidgetsBenchmark
{
    const int Width = 1280;
    const int Height = 720;
    /// <summary>
    /// Also the number of pictures the server makes, so every column index is a valid picture
    /// index.
    /// </summary>
    const int Count = 10;
    /// <summary>
    /// Sets both the items built for each arc and the modulus of the scroll target, so a target
    /// always lies between 0 and 6.
    /// </summary>
    const int Places = 7;
    /// <summary>
    /// Carousel centres the banners with i - 2, which holds for five only; another count needs a
    /// new offset and new limits there.
    /// </summary>
    const int Banners = 5;
    /// <summary>
    /// At this step 30 frames make a second and 60 make two; the frame counts in the BeforeFrame
    /// callback depend on it.
    /// </summary>
    const double Dt = 1.0 / 30.0;

    public static void Run()
    {
        using var server = new PictureServer(Count);
        var on = Measure(server, widgets: true);
        var off = Measure(server, widgets: false);
        var c = CultureInfo.InvariantCulture;
        BenchFigures.Print(
            "ui.widgets",
            $"{Measured(on.Ms, "ms"):F3} a frame for {Count} arc lists, {Count} banner carousels and {Count} remote textures live ({on.Shown} shown), {on.Draws} draw calls, {Bytes(on.Bytes):F1} managed bytes a frame"
        );
        BenchFigures.PrintBaseline(
            $"  baseline, the same screen standing still without the widgets: {Against(off.Ms, "ms"):F3}, {off.Draws} draw calls; ratio {Ratio(on.Ms / off.Ms):F2}"
        );
    }

    sealed record Figures(double Ms, long Draws, double Bytes, int Shown);

    static Figures Measure(PictureServer server, bool widgets)
    {
        Start();
        var root = new SceneObject("Widgets");
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(Width, Height);
        var canvas = root.AddComponent<Canvas>();
        var arcs = new List<UIArcScrollView>();
        var carousels = new List<UIScrollBannerList>();
        var pictures = new List<UIRemoteTexture>();
        for (int i = 0; i < Count; i++)
        {
            // Columns start at 64 and the tenth at 64 + 9 * 120 = 1144, inside the width of 1280.
            // With twelve columns the last would start at 1384, off the screen.
            float x = 64 + i * 120;
            var arc = Arc(root, new Vector2(x, 520), widgets);
            // The baseline returns null here and below, so the three lists stay empty and the
            // callback's loops have nothing to drive.
            if (arc != null)
                arcs.Add(arc);
            var banners = Carousel(root, new Vector2(x + 20, 300), i, widgets);
            if (banners != null)
                carousels.Add(banners);
            var picture = Picture(root, new Vector2(x, 90), server, i, widgets);
            if (picture != null)
                pictures.Add(picture);
        }

        // The head shots are all in before the frames are counted.
        var wait = Stopwatch.StartNew();
        // The baseline's textures are set directly, so it starts at the full count and skips the
        // wait.
        int shown = widgets ? 0 : Count;
        while (shown < Count && wait.Elapsed < TimeSpan.FromSeconds(20))
        {
            // Each turn pumps the texture manager and a frame, then counts afresh. A picture
            // counts once it has a texture other than its own placeholder; after 20 seconds the
            // loop gives up and the check below throws.
            UIRemoteTextureManager.Update();
            Engine.Frame(Dt);
            shown = 0;
            foreach (var p in pictures)
                if (p.Texture is { } t && !ReferenceEquals(t, p.m_DefaultTexture))
                    shown++;
        }
        if (shown < Count)
            throw new InvalidOperationException(
                $"only {shown} of {Count} head shots came from the picture server"
            );

        // Made once and changed in place, so the callback does not build a touch in each measured
        // frame.
        var touch = new VxTouch { Phase = 1 };
        // Renderer.DrawCalls is a running total, so the callback takes the difference since its
        // previous call: 1,000 then 1,040 means the frame between drew 40. After the run, draws
        // holds the last such difference, one frame's count and not an average.
        long drawsBefore = Renderer.DrawCalls,
            draws = 0;
        var report = FrameHarness.Run(
            widgets ? "ui.widgets.on" : "ui.widgets.off",
            new FrameRun
            {
                Frames = 300,
                WarmupFrames = 60,
                FrameSeconds = Dt,
                BeforeFrame = frame =>
                {
                    draws = Renderer.DrawCalls - drawsBefore;
                    drawsBefore = Renderer.DrawCalls;
                    UIRemoteTextureManager.Update();
                    // Adding i spreads the arcs over different places: at frame 60 arc 0 goes to
                    // place 2 and arc 6 to (2 + 6) % 7 = 1.
                    if (frame % 30 == 0)
                        for (int i = 0; i < arcs.Count; i++)
                            arcs[i].ScrollToIndex((frame / 30 + i) % Places);
                    // A finger slides each carousel for two seconds, then lifts and the banners settle.
                    touch.Phase = frame % 60 == 59 ? 3 : 1;
                    // The finger moves 8 units a frame for 59 frames, 472 in all, and the lift on
                    // the 60th carries the same delta. Phase and delta must both be set before the
                    // touch is handed to the carousels.
                    touch.PositionDelta = new Vector3(8, 0, 0);
                    for (int i = 0; i < carousels.Count; i++)
                        carousels[i].OnTouch(touch);
                },
            }
        );
        report.Print();
        GC.KeepAlive(canvas);
        Stop();
        return new Figures(report.MedianFrameMs, draws, report.ThreadBytesPerFrame, shown);
    }

    /// <summary>
    /// Both anchors sit at the parent's lower left corner, so the position is measured from there
    /// and the size delta is the full size. Parenting comes before the position, which is thus
    /// relative to the new parent.
    /// </summary>
    static SceneObject Node(string name, Transform parent, Vector2 at, Vector2 size)
    {
        var so = new SceneObject(name);
        var rect = so.AddComponent<RectTransform>();
        so.Transform.SetParent(parent, false);
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.SizeDelta = size;
        rect.AnchoredPosition = at;
        return so;
    }

    static void Label(SceneObject owner, string text)
    {
        var so = Node("Label", owner.Transform, Vector2.Zero, Vector2.Zero);
        var rect = RectTransform.Of(so);
        // Spreading the anchors over the whole owner, with the zero size that Node was given,
        // makes the label exactly as large as its owner.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        var label = so.AddComponent<Text>();
        label.Value = text;
        label.FontSize = 16;
        label.Alignment = BoxAlignment.MiddleCenter;
    }

    /// <summary>
    /// Builds seven labelled items, 30 apart downwards from the middle of a 200 x 200 view. Without
    /// widgets it stops there, leaving the items where they were put.
    /// </summary>
    static UIArcScrollView? Arc(SceneObject root, Vector2 at, bool widgets)
    {
        var view = Node("Arc", root.Transform, at, new Vector2(200, 200));
        var content = Node("Items", view.Transform, new Vector2(100, 100), Vector2.Zero);
        for (int i = 0; i < Places; i++)
        {
            var item = Node(
                "Item",
                content.Transform,
                new Vector2(0, -i * 30),
                new Vector2(100, 26)
            );
            item.AddComponent<Image>().Color = new Color(0.18f, 0.27f, 0.4f);
            Label(item, "Place " + i.ToString(CultureInfo.InvariantCulture));
        }
        if (!widgets)
            return null;
        var arc = view.AddComponent<UIArcScrollView>();
        // Must equal the 30 units by which the items were placed above. The spacing and the
        // content are set before UIAwake is called by hand, and the scroll to the top comes after
        // it.
        arc.spaceHeight = 30;
        arc.content = RectTransform.Of(content);
        arc.UIAwake();
        arc.ScrollToTop();
        return arc;
    }

    /// <summary>
    /// Builds five banners at x = -60, -30, 0, 30 and 60 around the list's origin, each with its
    /// own colour and number.
    /// </summary>
    static UIScrollBannerList? Carousel(SceneObject root, Vector2 at, int index, bool widgets)
    {
        var list = Node("Banners", root.Transform, at, new Vector2(80, 80));
        for (int i = 0; i < Banners; i++)
        {
            var banner = Node(
                "Banner",
                list.Transform,
                new Vector2((i - 2) * 30, 0),
                new Vector2(60, 40)
            );
            // A banner stays inactive until its components are on it. With widgets it is activated
            // after its bind info is filled and before the two properties are bound.
            banner.SetActive(false);
            banner.AddComponent<Image>().Color = new Color(0.2f * i, 0.5f, 0.3f + 0.05f * index);
            Label(banner, (i + 1).ToString(CultureInfo.InvariantCulture));
            if (widgets)
            {
                var item = banner.AddComponent<UIScrollBannerListItem>();
                item.m_BindInfo = new DataBindInfo();
                item.m_BindInfo.m_Properties.Add(new PropInfo { Key = "pos", PropType = 10 });
                item.m_BindInfo.m_Properties.Add(new PropInfo { Key = "rot", PropType = 12 });
                banner.SetActive(true);
                // The keys are hashes of the same "pos" and "rot" that the bind info lists, which
                // is how each property is matched to its entry.
                var pos = new PropertyVxVector3 { Key = UIRuntimeTools.GetHashCode("pos") };
                var rot = new PropertyVxVector3 { Key = UIRuntimeTools.GetHashCode("rot") };
                item.Bind(pos);
                item.Bind(rot);
            }
            else
                banner.SetActive(true);
        }
        if (!widgets)
            return null;
        var carousel = list.AddComponent<UIScrollBannerList>();
        // The offsets match the outermost banners at -60 and 60, and the disappear limits lie 15
        // units beyond them. The component is added last, when all its banners exist.
        carousel.LeftOffsetX = -60;
        carousel.RightOffsetX = 60;
        carousel.LeftDisappearX = -75;
        carousel.RightDisappearX = 75;
        carousel.m_Slope = 0.3f;
        return carousel;
    }

    static UIRemoteTexture? Picture(
        SceneObject root,
        Vector2 at,
        PictureServer server,
        int index,
        bool widgets
    )
    {
        var so = Node("Head", root.Transform, at, new Vector2(96, 96));
        if (!widgets)
        {
            so.AddComponent<RawImage>().Texture = server.Decoded(index);
            return null;
        }
        var picture = so.AddComponent<UIRemoteTexture>();
        // Each picture gets a placeholder object of its own, set before the load starts, because
        // the wait in Measure tells an arrived picture from a pending one by comparing references.
        picture.m_DefaultTexture = new Texture2D(2, 2, "default");
        picture.LoadTextureBytes(server.Url(index));
        return picture;
    }

    /// <summary>
    /// The texture manager is static and outlives a pass, so it is reset here as well as in Stop,
    /// to keep one pass's pictures out of the next.
    /// </summary>
    static void Start()
    {
        Engine.Reset();
        Engine.Initialize(new EngineOptions { ConsoleEcho = false });
        BenchScreen.Attach(Width, Height);
        EngineLog.ConsoleEcho = false;
        UIRemoteTextureManager.Reset();
        var eye = new SceneObject("Main Camera");
        eye.AddComponent<Camera>().ClearColor = new Color(0.1f, 0.12f, 0.16f);
    }

    static void Stop()
    {
        UIRemoteTextureManager.Reset();
        Engine.Reset();
    }

    /// <summary>Head shots of 64 x 64, each its own colour, served on a loopback port as a game's picture server would.</summary>
    sealed class PictureServer : IDisposable
    {
        /// <summary>
        /// The raw pixels stay beside the encoded files so that the baseline can show the same
        /// images without fetching or decoding anything.
        /// </summary>
        readonly byte[][] m_Pixels;
        readonly LoopbackPictureServer m_Server;

        public PictureServer(int count)
        {
            m_Pixels = new byte[count][];
            var files = new Dictionary<string, byte[]>();
            for (int i = 0; i < count; i++)
            {
                var rgba = new byte[64 * 64 * 4];
                for (int p = 0; p < rgba.Length; p += 4)
                {
                    // Red tells the pictures apart, from 40 for the first to 220 for the tenth;
                    // from index 11 on the sum passes 255 and the cast would wrap it.
                    rgba[p] = (byte)(40 + i * 20);
                    // A ramp from left to right: p / 4 is the pixel, % 64 its column, * 4 the
                    // shade. At p = 260 that is pixel 65, column 1, shade 4; the last column gives
                    // 252.
                    rgba[p + 1] = (byte)(p / 4 % 64 * 4);
                    rgba[p + 2] = 160;
                    rgba[p + 3] = 255;
                }
                m_Pixels[i] = rgba;
                // The key is the request path with its leading slash, while Url appends the bare
                // name, so the server's base address has to end in a slash.
                files["/" + Name(i)] = PngCodec.Encode(64, 64, rgba);
            }
            m_Server = new LoopbackPictureServer(files);
        }

        /// <summary>The address of head shot <paramref name="index"/>.</summary>
        public string Url(int index) => m_Server.Url + Name(index);

        static string Name(int index) =>
            "head" + index.ToString(CultureInfo.InvariantCulture) + ".png";

        /// <summary>The picture of head shot <paramref name="index"/>, as a texture of its own.</summary>
        public Texture2D Decoded(int index)
        {
            var texture = new Texture2D(64, 64, "head");
            texture.SetPixels(m_Pixels[index]);
            return texture;
        }

        public void Dispose() => m_Server.Dispose();
    }
}
