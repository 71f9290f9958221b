/*
 * Times one scene drawn two ways, batched and object by object, and reports the ratio. Run builds
 * the scene once, then Measure sets the renderer's static batching switch and steps the frame
 * harness over it, so both figures come from the same objects. The switch and the engine's scene
 * are shared by the whole process, so Run leaves batching on and resets the engine at the end.
 */
using System.Globalization;
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace Vx.Bench.Engine;

/// <summary>
/// engine.draw: 5,000 opaque objects of 20 meshes and 10 materials (200 pairs of mesh and material), all in
/// view of one lit camera in an offscreen window, drawn sorted and instanced against one by one.
/// </summary>
static class DrawBenchmark
{
    public const int Objects = 5000;
    public const int Meshes = 20;
    public const int Materials = 10;
    const int Width = 320,
        Height = 180;

    static void Populate()
    {
        // The name is written in full because, inside this namespace, a bare Engine would mean the
        // namespace Vx.Bench.Engine and not the class.
        VxEngine.Engine.Reset();
        BenchScreen.Attach(Width, Height);
        EngineLog.ConsoleEcho = false;

        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, -35f, 0f);
        sun.AddComponent<Light>().Shadows = LightShadows.None;
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.Position = new Vector3(0f, 90f, -60f);
        cameraObject.Transform.LookAt(new Vector3(0f, 0f, 10f), new Vector3(0f, 1f, 0f));
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.AddComponent<Camera>().ClearColor = Color.Black;

        var meshes = new Mesh[Meshes];
        // No two meshes are alike: the sphere arguments grow from 6 and 4 at i = 0 to 24 and 13 at
        // i = 18, the cube sizes from 0.52 to 0.88.
        for (int i = 0; i < Meshes; i++)
            meshes[i] =
                i % 2 == 0
                    ? Mesh.CreateSphere(0.4f, 6 + i, 4 + i / 2)
                    : Mesh.CreateCube(0.5f + i * 0.02f);
        var materials = new Material[Materials];
        for (int i = 0; i < Materials; i++)
            materials[i] = new Material(Shader.Lit)
            {
                Color = new Color(0.2f + i * 0.08f, 0.9f - i * 0.07f, 0.5f),
            };
        // Registered interleaved, so that the one-by-one order switches mesh and material at every object.
        int side = (int)MathF.Ceiling(MathF.Sqrt(Objects));
        // The root of 5,000 is about 70.7, so side is 71; columns and rows both run from -35 to
        // 35, which puts objects up to 38.5 units from the centre on each axis.
        for (int i = 0; i < Objects; i++)
        {
            var so = new SceneObject("Object");
            so.Transform.Position = new Vector3(
                (i % side - side / 2) * 1.1f,
                0f,
                (i / side - side / 2) * 1.1f
            );
            var r = so.AddComponent<MeshRenderer>();
            r.Mesh = meshes[i % Meshes];
            // Adding i / Meshes shifts the material by one on each pass over the meshes. With i %
            // Materials alone, mesh 0 would only ever meet material 0; this way object 20 gives it
            // material 1, and all 200 pairs occur, 25 objects each.
            r.Material = materials[(i / Meshes + i) % Materials];
        }
    }

    static (FrameReport Report, double DrawCalls) Measure(string name, bool batched)
    {
        Renderer.BatchOpaqueDraws = batched;
        long before = Renderer.DrawCalls;
        const int frames = 300;
        // The warm-up count of 60 is repeated in the division below, because the counter
        // difference covers warm-up frames too; change both together.
        var report = FrameHarness.Run(name, new FrameRun { Frames = frames, WarmupFrames = 60 });
        // The harness steps warm-up and measured frames; every one draws the same.
        double calls = (Renderer.DrawCalls - before) / (double)(frames + 60);
        return (report, calls);
    }

    public static void Run()
    {
        Populate();
        // The baseline runs first, so that warm-up favours the batched path no more than it.
        var (oneByOne, oneByOneCalls) = Measure("engine.draw (one by one)", batched: false);
        var (batched, batchedCalls) = Measure("engine.draw", batched: true);
        Renderer.BatchOpaqueDraws = true;
        var c = CultureInfo.InvariantCulture;
        // The ratio is batched time over one-by-one time, so below 1 means batching is faster.
        BenchFigures.Add(
            new BenchFigure(
                "engine.draw",
                batched.MedianFrameMs,
                "ms median frame",
                "one by one, unsorted",
                batched.MedianFrameMs / oneByOne.MedianFrameMs,
                "draw calls at most the 200 pairs of mesh and material, 0 bytes",
                batched.ThreadBytesPerFrame
            )
        );
        BenchFigures.PrintAdded(
            string.Create(
                c,
                $"""
                engine.draw: {Objects} objects of {Meshes} meshes and {Materials} materials ({Meshes
                    * Materials} pairs), {Width}x{Height}, no shadows
                  sorted and instanced  {batched.MedianFrameMs:F3} ms median frame, {batched.WorstFrameMs:F3} ms worst, {batchedCalls:F0} draw calls a frame, {batched.ThreadBytesPerFrame:F1} managed bytes a frame
                  one by one, unsorted  {oneByOne.MedianFrameMs:F3} ms median frame, {oneByOneCalls:F0} draw calls a frame, {oneByOne.ThreadBytesPerFrame:F1} managed bytes a frame
                  ratio                 {batched.MedianFrameMs
                    / oneByOne.MedianFrameMs:F3}x the time, {batchedCalls
                    / oneByOneCalls:F4}x the draw calls (aim: at most {Meshes
                    * Materials} calls, 0 bytes)
                """
            )
        );
        VxEngine.Engine.Reset();
    }
}
