/*
 * Measures what the over-life modules of particle systems cost, with and without drawing. Simulate
 * calls Run four times, once for each mix of modules and drawing, and prints each full run against
 * its plain twin. Run builds a new scene of 100 systems, lets the frame harness step it and
 * returns the median time, bytes, draw calls, particles and lights. Bench.Start clears the engine
 * before each scene, so systems from one run are not stepped in the next.
 */
using System.Globalization;
using System.Numerics;
using Vx.Bench;
using VxEngine;
using VxEngine.Animation.Format;
using VxEngine.Particles;
using VxEngine.Rendering;
using static Vx.Bench.FigureFields;

// Usage: Vx.Bench.Particles [NAME...]. Whole frames of the real engine loop (simulation and drawing) in one
// process, against the same systems with their over-life modules off.
return BenchRunner.Main(args, ("particles.simulate", Simulate), ("particles.worldui", WorldUi.Run));

static void Simulate()
{
    // The step alone (no renderer), then whole frames that draw as well.
    var step = Run(overLife: true, draw: false);
    // The plain runs differ from the full ones in the modules alone, so the ratio of the two times
    // is the cost of those modules.
    var plainStep = Run(overLife: false, draw: false);
    var frame = Run(overLife: true, draw: true);
    var plainFrame = Run(overLife: false, draw: true);
    var c = CultureInfo.InvariantCulture;
    BenchFigures.Print(
        "particles.simulate",
        $"{Measured(step.Ms, "ms"):F3} a step for {step.Particles} particles in 100 systems ({step.Lights} lights), {Bytes(step.Bytes):F0} managed bytes a frame"
    );
    BenchFigures.PrintBaseline(
        $"  baseline, the same systems without over-life modules: {Against(plainStep.Ms, "ms"):F3}; ratio {Ratio(step.Ms / plainStep.Ms):F2} (aim {Aim("<= 2x")})"
    );
    // The drawn runs are printed under a name of their own, though both figures come from the one
    // registered benchmark.
    BenchFigures.Print(
        "particles.frame",
        $"{Measured(frame.Ms, "ms"):F3} a frame drawn, {Bytes(frame.Bytes):F0} managed bytes a frame, {frame.Draws} draw calls (aim {Aim("100, one per system and material")})"
    );
    BenchFigures.PrintBaseline(
        $"  baseline, drawn without over-life modules: {Against(plainFrame.Ms, "ms"):F3}; ratio {Ratio(frame.Ms / plainFrame.Ms):F2} (aim {Aim("<= 2x")})"
    );
}

static (double Ms, double Bytes, long Draws, int Particles, int Lights) Run(
    bool overLife,
    bool draw
)
{
    // Has to come first, because resetting the engine after objects are made would discard them.
    Bench.Start();
    var camera = new SceneObject("Camera").AddComponent<Camera>();
    camera.Transform.Position = new Vector3(0f, 30f, -60f);
    camera.Transform.LookAt(Vector3.Zero, VxMath.WorldUp);
    camera.ClearColor = Color.Black;
    var systems = new ParticleSystem[100];
    // The shapes are dealt out in turn by index, so of 100 systems the first four shapes get 17
    // each and the last two get 16.
    ParticleSystemShapeType[] shapes =
    [
        ParticleSystemShapeType.Cone,
        ParticleSystemShapeType.Sphere,
        ParticleSystemShapeType.Hemisphere,
        ParticleSystemShapeType.Box,
        ParticleSystemShapeType.Circle,
        ParticleSystemShapeType.SingleSidedEdge,
    ];
    // The second value of each key is its time within the particle's life: colour goes from white
    // through orange to red, while alpha rises from 0 to 1 in the first tenth and then falls back
    // to 0.
    var fade = new Gradient();
    fade.SetKeys(
        [new(Color.White, 0f), new(new Color(1f, 0.4f, 0.1f), 0.5f), new(Color.Red, 1f)],
        [new(0f, 0f), new(1f, 0.1f), new(0f, 1f)]
    );
    for (int i = 0; i < systems.Length; i++)
    {
        var so = new SceneObject("System" + i.ToString(CultureInfo.InvariantCulture));
        // The object stays inactive while its modules are set up and is switched on at the end, so
        // that prewarming sees the finished settings and not the defaults.
        so.SetActive(false);
        // A grid of ten by ten, 8 apart and centred on the origin, running from -36 to 36 on both
        // axes.
        so.Transform.Position = new Vector3((i % 10 - 4.5f) * 8f, 0f, (i / 10 - 4.5f) * 8f);
        var ps = so.AddComponent<ParticleSystem>();
        var main = ps.Main;
        main.MaxParticles = 1000;
        main.StartLifetime = new MinMaxCurve(1.5f, 2.5f);
        main.StartSpeed = new MinMaxCurve(1f, 3f);
        main.StartSize = new MinMaxCurve(0.1f, 0.3f);
        main.StartColor = new MinMaxGradient(new Color(1f, 0.8f, 0.2f), new Color(1f, 0.3f, 0.1f));
        main.GravityModifier = 0.2f;
        main.Prewarm = true;
        // At 600 a second and a mean life of 2 seconds about 1200 particles would be alive, more
        // than the limit of 1000. The limit therefore sets the load, at close to 100,000 particles
        // over the 100 systems.
        ps.Emission.RateOverTime = 600f;
        ps.Shape.ShapeType = shapes[i % shapes.Length];
        // What follows is the whole difference between a full run and its baseline; a setting that
        // belongs to both must stay outside this block.
        if (overLife)
        {
            ps.VelocityOverLifetime.Enabled = true;
            ps.VelocityOverLifetime.Y = new MinMaxCurve(1f, AnimationCurve.Linear(0f, 0f, 1f, 2f));
            ps.LimitVelocityOverLifetime.Enabled = true;
            ps.LimitVelocityOverLifetime.Limit = 4f;
            ps.LimitVelocityOverLifetime.Dampen = 0.3f;
            ps.ForceOverLifetime.Enabled = true;
            ps.ForceOverLifetime.X = new MinMaxCurve(-0.5f, 0.5f);
            ps.ColorOverLifetime.Enabled = true;
            ps.ColorOverLifetime.Color = new MinMaxGradient(fade);
            ps.SizeOverLifetime.Enabled = true;
            ps.SizeOverLifetime.Size = new MinMaxCurve(1f, AnimationCurve.Linear(0f, 1f, 1f, 0.2f));
            ps.RotationOverLifetime.Enabled = true;
            ps.TextureSheetAnimation.Enabled = true;
            ps.TextureSheetAnimation.NumTilesX = 4;
            ps.TextureSheetAnimation.NumTilesY = 4;
        }
        // Ten systems carry up to 8 lights each, so at most 80 are lit and the buffer of 256 below
        // has room for them.
        if (i % 10 == 0)
        {
            ps.Lights.Enabled = true;
            ps.Lights.Ratio = 0.05f;
            ps.Lights.MaxLights = 8;
        }
        // Without a renderer the system is still simulated but has nothing to draw, which gives
        // the step-only figure.
        if (draw)
            so.AddComponent<ParticleSystemRenderer>();
        so.SetActive(true);
        systems[i] = ps;
    }
    var lights = new ParticleLight[256];
    int lit = 0;
    // The draw counter is a running total, so a frame's share is the difference between two
    // readings. The first difference also holds whatever was counted before the run; later frames
    // overwrite it.
    long drawsBefore = 0,
        draws = 0;
    var report = FrameHarness.Run(
        (overLife ? "particles.modules" : "particles.plain") + (draw ? ".drawn" : ".step"),
        new FrameRun
        {
            Frames = 240,
            WarmupFrames = 60,
            FrameSeconds = 1.0 / 30.0,
            BeforeFrame = _ =>
            {
                draws = ParticleBatch.DrawCalls - drawsBefore;
                drawsBefore = ParticleBatch.DrawCalls;
                // What a lit pass would read each frame.
                lit = ParticleSystem.CollectLights(lights);
            },
        }
    );
    report.Print();
    // Counted after the last frame, so it shows the load at the end of the run and not an average.
    int particles = 0;
    foreach (var ps in systems)
        particles += ps.ParticleCount;
    return (report.MedianFrameMs, report.ThreadBytesPerFrame, draws, particles, lit);
}

static class Bench
{
    /// <summary>
    /// Resets first and attaches the screen afterwards, as the reset would otherwise clear it. The
    /// console echo is turned off so that log lines do not mix with the figures or add to the
    /// times.
    /// </summary>
    public static void Start()
    {
        Engine.Reset();
        BenchScreen.Attach(1280, 720);
        EngineLog.ConsoleEcho = false;
    }
}
