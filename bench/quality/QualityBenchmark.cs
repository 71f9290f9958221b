/*
 * Measures what quality levels, post-processing and shadow caching cost in a small lit scene.
 * Switch, Post and Shadows are independent entry points: each calls Populate to rebuild the scene,
 * times frames, publishes a figure through BenchFigures and resets the engine. DrawOnce is the
 * unit of timing, and Frames turns a series of such draws into a median after a short settling
 * run. The static fields carry the quality manager, the boxes and the ground from Populate to the
 * entry points, so nothing may use the scene before Populate has run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Game.QualityManagement;
using ViDizurevoz.Event;
using VxEngine;
using VxEngine.Rendering;
using VxGame.PostProcessing;
using VxGame.QualityManager;

namespace Vx.Bench.Quality;

/// <summary>
/// quality.switch: the sample's quality levels (Low, Medium, High from its files) switched back and forth over a
/// lit field of boxes at 1280x720: milliseconds from the switch until the first frame at the new level has been
/// drawn, and shader compiles after every level was drawn once, against a frame without a switch.
/// quality.post: the post stack (colour grading, bloom, vignette) drawn at 1280x720 on each level: milliseconds
/// a frame and effect passes a frame, against the same frames with the stack off.
/// quality.shadows: the same field, every box a static shadow caster, seen by a camera that stands: milliseconds a
/// frame with the sun's static shadow cache (the cascades drawn once, then kept) against the sun's map redrawing
/// every caster every frame, the cache's tiles redrawn while standing, and the cost of one per-object shadow light
/// over a figure.
/// </summary>
static class QualityBenchmark
{
    const int Width = 1280,
        Height = 720;
    static readonly GameQualityManager s_Game = new();
    /// <summary>
    /// Outlives a single benchmark because it is static; Populate empties it before adding the
    /// boxes of the new scene.
    /// </summary>
    static readonly List<MeshRenderer> s_Boxes = [];
    static MeshRenderer? s_Ground;

    /// <summary>
    /// Rebuilds everything from a clean state, including a new pipeline asset, because the
    /// benchmarks change settings on the asset and the quality statics that would otherwise carry
    /// over into the next one.
    /// </summary>
    static void Populate()
    {
        Engine.Reset();
        BenchScreen.Attach(Width, Height);
        EngineLog.ConsoleEcho = false;
        RenderSettings.Reset();
        PostProcessStack.Reset();
        RenderPipeline.Asset = new RenderPipelineAsset();
        QualityManager.ResetStatics();
        EventManager.Instance.Reset();
        // Serves the quality files from the sample folder: "Adapter/Quality/a.json" is read from
        // sample/adapter/quality/a.json, whatever the case of the prefix. The path is relative, so
        // the process must start in the directory that holds sample. Another prefix or a missing
        // file gives null.
        QualityAssets.ReadFile = path =>
        {
            const string prefix = "Adapter/Quality/";
            if (!path.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
                return null;
            var file = Path.Combine("sample", "adapter", "quality", path[prefix.Length..]);
            return File.Exists(file) ? File.ReadAllBytes(file) : null;
        };
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(50f, 30f, 0f);
        RenderSettings.Sun = sun;
        RenderSettings.Skybox = new Material(Shader.Find("sky"), "Sky");
        var eye = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        eye.Transform.Position = new Vector3(0f, 6f, -18f);
        eye.Transform.LookAt(Vector3.Zero, VxMath.WorldUp);
        eye.AddComponent<Camera>().Far = 500f;
        var ground = new SceneObject("Ground").AddComponent<MeshRenderer>();
        s_Ground = ground;
        s_Boxes.Clear();
        ground.Mesh = Mesh.CreatePlane(200f, 4);
        ground.Material = new Material(Shader.Lit) { Color = new Color(0.4f, 0.6f, 0.3f) };
        var cube = Mesh.CreateCube(1f);
        var box = new Material(Shader.Lit) { Color = new Color(0.8f, 0.5f, 0.3f) };
        // Thirteen steps on each axis make 13 x 13 = 169 boxes. The printed reports hold 169 as
        // plain text, so they have to change with these bounds.
        for (int x = -6; x <= 6; x++)
        for (int z = -6; z <= 6; z++)
        {
            var r = new SceneObject("Box").AddComponent<MeshRenderer>();
            r.Mesh = cube;
            r.Material = box;
            // The low bit of x + z raises every other box by one, like a chessboard: (0, 0) sits
            // at 0.5 and (0, 1) at 1.5. The bit test also works for negative sums, since -3 & 1 is
            // 1. With 2.5 between centres the field spans -15 to 15.
            r.Transform.Position = new Vector3(x * 2.5f, 0.5f + ((x + z) & 1), z * 2.5f);
            s_Boxes.Add(r);
        }
    }

    /// <summary>
    /// Renders one frame and returns the milliseconds until its pixels have been read back, so the
    /// time includes GPU work and the readback itself.
    /// </summary>
    static double DrawOnce()
    {
        long t = Stopwatch.GetTimestamp();
        Engine.Frame(1.0 / 30.0);
        // Reading a pixel back waits for the GPU to finish the frame.
        Screenshot.ReadPixels();
        return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }

    public static void Switch()
    {
        Populate();
        // MaxQualityLevel is used as the highest index, counted from 0, hence the extra one.
        int levels = s_Game.MaxQualityLevel + 1;
        // Warm-up: every level drawn once, so that its shader variants exist.
        for (int l = 0; l < levels; l++)
        {
            s_Game.SetQualityLevel(l, null);
            for (int i = 0; i < 5; i++)
                DrawOnce();
        }
        // Taken after the warm-up, so that only variants compiled during the measured switches
        // enter the difference.
        int compilesBefore = Shader.CompiledVariantCount;
        var switches = new List<double>();
        var plain = new List<double>();
        // The warm-up ends on the top level and each round starts at 0, so with more than one
        // level each timed call moves to a different level. With three levels the order is 0, 1,
        // 2, 0, 1, 2 and so on.
        for (int round = 0; round < 20; round++)
        {
            for (int l = 0; l < levels; l++)
            {
                // Same steps as DrawOnce, written out here because the clock must start before the
                // level is set; the sample then covers the switch and the first frame together.
                long t = Stopwatch.GetTimestamp();
                s_Game.SetQualityLevel(l, null);
                Engine.Frame(1.0 / 30.0);
                Screenshot.ReadPixels();
                switches.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                // A plain frame at the same level follows each switch, so both medians draw on the
                // same mix of levels.
                plain.Add(DrawOnce());
            }
        }
        // Counts compiles over all rounds. The figure's text prints it in brackets beside the aim
        // of 0.
        int compiles = Shader.CompiledVariantCount - compilesBefore;
        double sw = Median(switches),
            baseline = Median(plain);
        BenchFigures.Add(
            new BenchFigure(
                "quality.switch",
                sw,
                "ms to the first frame at the new level",
                "a frame without a switch",
                sw / baseline,
                $"0 shader compiles after warm-up ({compiles})"
            )
        );
        BenchFigures.PrintAdded(
            string.Create(
                CultureInfo.InvariantCulture,
                $"""
                quality.switch: {levels} levels switched 20 times each at {Width}x{Height}, 169 lit boxes
                  switch + first frame  {sw:F3} ms median ({switches.Max():F3} ms worst)
                  frame, no switch      {baseline:F3} ms median
                  ratio                 {sw / baseline:F3}x
                  shader compiles after warm-up: {compiles} (aim 0)
                """
            )
        );
        Engine.Reset();
    }

    /// <summary>
    /// For each level, times the scene with the volume disabled and then enabled, and keeps the top
    /// level's pair for the published figure.
    /// </summary>
    public static void Post()
    {
        Populate();
        var volume = new SceneObject("Volume").AddComponent<PostProcessVolume>();
        var profile = new PostProcessProfile { Name = "bench" };
        var grade = profile.AddSettings<ColorGrading>();
        grade.contrast.Override(15f);
        grade.saturation.Override(10f);
        var bloom = profile.AddSettings<Bloom>();
        bloom.intensity.Override(0.6f);
        bloom.threshold.Override(0.8f);
        var vignette = profile.AddSettings<Vignette>();
        vignette.intensity.Override(0.5f);
        volume.sharedProfile = profile;
        var c = CultureInfo.InvariantCulture;
        var lines = new List<string>();
        // Filled only when the loop reaches the last level, so despite their names they hold the
        // top level's figures.
        double firstRatio = 0,
            firstMs = 0;
        int levels = s_Game.MaxQualityLevel + 1;
        for (int l = 0; l < levels; l++)
        {
            s_Game.SetQualityLevel(l, null);
            // Off comes before on, so that the pass count read afterwards belongs to frames that
            // drew the stack.
            volume.Enabled = false;
            var off = Frames();
            volume.Enabled = true;
            var on = Frames();
            int passes = PostProcessFeature.PassesLastCamera;
            // The scene's line count is the screen height times the render scale of the asset in
            // use at this level, cut to a whole number: a scale of 0.5 gives 360 lines.
            lines.Add(
                string.Create(
                    c,
                    $"  {s_Game.CurrentLevelKey, -8} stack on {on:F3} ms, off {off:F3} ms ({on / off:F3}x), {passes} effect passes a frame, scene {(int)(Height * RenderPipeline.Asset.RenderScale)} lines"
                )
            );
            if (l == levels - 1)
            {
                firstMs = on;
                firstRatio = on / off;
            }
        }
        // PassesLastCamera still describes the top level with the stack on, as no frame has been
        // drawn since the loop ended.
        BenchFigures.Add(
            new BenchFigure(
                "quality.post",
                firstMs,
                "ms median frame at the top level",
                "the post stack off",
                firstRatio,
                $"{PostProcessFeature.PassesLastCamera} effect passes a frame"
            )
        );
        BenchFigures.PrintAdded(
            $"quality.post: grading, bloom and vignette at {Width}x{Height} on each level\n"
                + string.Join('\n', lines)
        );
        Engine.Reset();
    }

    /// <summary>
    /// Takes three timings in a fixed order: the cache off, the cache on, and the cache on with one
    /// per-object light added. Each builds on the state before it, so reordering them would change
    /// what the ratios compare.
    /// </summary>
    public static void Shadows()
    {
        Populate();
        var asset = RenderPipeline.Asset;
        asset.MainLightShadows = true;
        RenderSettings.Sun!.Shadows = LightShadows.Hard;
        // Only the boxes are marked as static casters; the ground is left as it was created.
        foreach (var r in s_Boxes)
            r.StaticShadowCaster = true;
        asset.Renderers[0].AddFeature(new VxGame.Rendering.StaticShadowMap());

        asset.MainLightStaticShadows = false;
        var redraw = Frames();
        asset.MainLightStaticShadows = true;
        // The first frame draws the cascades; the ones after stand.
        DrawOnce();
        // Read after the frame that fills the cache, so the difference counts only tiles redrawn
        // during the 70 frames of the next call to Frames.
        long tiles = StaticShadowCache.TotalSlicesDrawn;
        var cached = Frames();
        long standingTiles = StaticShadowCache.TotalSlicesDrawn - tiles;

        // The figure is added once the cached timing is done. The last ratio, perObject / cached,
        // therefore covers drawing the figure as well as its light and shadow map.
        var figure = new SceneObject("Figure").AddComponent<MeshRenderer>();
        figure.Mesh = Mesh.CreateCube(1f);
        figure.Material = new Material(Shader.Lit) { Color = Color.White };
        figure.Transform.Position = new Vector3(0f, 1f, -8f);
        var lightObject = new SceneObject("Figure light");
        lightObject.Transform.Position = new Vector3(0f, 1f, -8f);
        var light = lightObject.AddComponent<PerObjectShadowedLight>();
        light.AddCasters(figure.Transform);
        light.AddReceivers(s_Ground!.Transform);
        new SceneObject("Per-object shadows").AddComponent<PerObjectShadowmapPass>();
        asset.PerObjectShadowMap = true;
        // A running total; the difference taken after Frames spans its 10 settling frames and its
        // 60 timed ones, which is the 70 printed in the report.
        long maps = Renderer.PerObjectShadowMapsDrawn;
        var perObject = Frames();
        long mapsDrawn = Renderer.PerObjectShadowMapsDrawn - maps;

        // A value below 1 means that the cache is cheaper than redrawing: 2 ms against 4 ms gives
        // 0.5.
        double ratio = cached / redraw;
        BenchFigures.Add(
            new BenchFigure(
                "quality.shadows",
                cached,
                "ms median frame standing with the static shadow cache",
                "the sun's map redrawing every caster every frame",
                ratio,
                $"{standingTiles} cache tiles redrawn while standing"
            )
        );
        BenchFigures.PrintAdded(
            string.Create(
                CultureInfo.InvariantCulture,
                $"""
                quality.shadows: 169 static boxes at {Width}x{Height}, the camera standing
                  static cache      {cached:F3} ms median, {standingTiles} tiles redrawn in 70 frames
                  redraw each frame {redraw:F3} ms median
                  ratio             {ratio:F3}x
                  one per-object light over a figure: {perObject:F3} ms median ({perObject
                    / cached:F3}x), {mapsDrawn} maps in 70 frames
                """
            )
        );
        Engine.Reset();
    }

    /// <summary>
    /// Draws 10 frames without keeping their times, so that a setting just changed can settle, then
    /// returns the median of the next 60. The reports print the sum, 70, as text, so it must follow
    /// these counts.
    /// </summary>
    static double Frames()
    {
        for (int i = 0; i < 10; i++)
            DrawOnce();
        var times = new List<double>();
        for (int i = 0; i < 60; i++)
            times.Add(DrawOnce());
        return Median(times);
    }

    /// <summary>
    /// Sorts a copy and leaves the caller's list in order. For an even count it takes the upper of
    /// the two middle values, so 60 samples give the 31st smallest. An empty list throws, so
    /// callers must pass at least one sample.
    /// </summary>
    static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
