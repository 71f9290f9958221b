using System.Numerics;
using ViDizurevoz.Resource;
using ViDizurevoz.Utilities;
using VxEngine;
using VxEngine.Content;
using VxEngine.Physics;
using VxEngine.Rendering;
using VxGame.Terrain;
using VxTools.ContentBuilder;

[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]

namespace VxGame.Terrain.Tests;

/// <summary>
/// A fresh engine with a small terrain baked by the content builder's baker into a temporary folder and
/// mounted, loaded as the game loads it. With <c>draw</c> it renders into one offscreen window shared by the run.
/// Jobs and reads run at once (a repeatable run), so what a frame delivers never depends on threads.
/// </summary>
public sealed class TerrainWorld : IDisposable
{
    public const int Width = 160;
    public const int Height = 120;
    static readonly Dictionary<int, string> s_Baked = [];

    public readonly List<string> Errors = [];
    public readonly List<string> Warnings = [];
    public VxTerrain? Terrain;
    public Camera? Camera;

    readonly bool m_Resources;

    public TerrainWorld(
        int size = 512,
        bool draw = false,
        string? features = null,
        float flatRadius = 0f,
        bool resources = false
    )
    {
        Engine.Reset();
        RenderSettings.Reset();
        Physics.Reset();
        string temp = Path.Combine(AppContext.BaseDirectory, "terrain-fixtures", "run");
        Engine.Initialize(
            new EngineOptions
            {
                ConsoleEcho = false,
                PersistentDataPath = Path.Combine(temp, "persistent"),
                PackagedDataPath = Path.Combine(temp, "packaged"),
            }
        );
        Clock.FixedDeltaTime = 1f / 30f;
        Physics.Attach();
        BackgroundWork.Repeatable = true;
        EngineLog.ConsoleEcho = false;
        EngineLog.MessageReceivedThreaded += OnLog;
        if (draw)
        {
            OffscreenWindow.Attach(Width, Height);
            // Single samples: multisampling blends a crack one pixel wide below any threshold a probe could hold.
            Renderer.Multisampling = false;
        }
        VxFileSystem.Cleanup();
        VxFileSystem.SetVxfsDirectory(Bake(size, features, flatRadius));
        TerrainRenderer.s_UploadsPerFrame = int.MaxValue;
        m_Resources = resources;
        if (resources)
        {
            ResourceSystem.Instance(new ResourceSystemConfig(), new ResourceSystemConfig());
            ResourceUtilities.Instance.RegisterProject();
        }
    }

    /// <summary>
    /// Bakes a terrain of the size once per run and gives the folder it lies in, its settings file naming the
    /// features asked for. The features change only that file, so one bake serves them all: the tests of this
    /// assembly run one at a time, and each world writes the file it reads before it loads.
    /// </summary>
    public static string Bake(int size, string? features = null, float flatRadius = 0f)
    {
        int key = HashCode.Combine(size, flatRadius);
        if (!s_Baked.TryGetValue(key, out var folder))
            s_Baked[key] = folder = BakeFolder(size, flatRadius);
        File.WriteAllText(
            Path.Combine(folder, "terrain/t/terrain.json"),
            $$"""
            { "size": {{size}}, "height": 240, "vertexDensity": 2, "lodBias": 1.0,
              "features": [{{features ?? "\"OneVertexEveryTwoMeters\", \"DynamicHole\""}}] }
            """
        );
        return folder;
    }

    /// <summary>
    /// Moves a baked file of the terrain of that size away until the result is disposed; made before the world, whose
    /// mount lists the files there are.
    /// </summary>
    public static IDisposable SetAside(int size, string path)
    {
        string file = Path.Combine(Bake(size), path);
        File.Move(file, file + ".aside", true);
        return new Restore(file);
    }

    sealed class Restore(string file) : IDisposable
    {
        public void Dispose() => File.Move(file + ".aside", file, true);
    }

    static string BakeFolder(int size, float flatRadius)
    {
        // Under the build folder, baked again by every run.
        string folder = Path.Combine(
            AppContext.BaseDirectory,
            "terrain-fixtures",
            "baked-" + s_Baked.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)
        );
        if (Directory.Exists(folder))
            Directory.Delete(folder, true);
        var settings = new TerrainBaker.Settings(
            7,
            size,
            240,
            2,
            flatRadius,
            [
                new("grass", 0.3f, 0.45f, 0.17f, 6f),
                new("meadow", 0.52f, 0.5f, 0.24f, 7f),
                new("dirt", 0.4f, 0.31f, 0.21f, 5f),
                new("rock", 0.46f, 0.44f, 0.41f, 9f),
                new("snow", 0.9f, 0.92f, 0.95f, 8f),
                new("sand", 0.72f, 0.66f, 0.48f, 6f),
            ]
        );
        foreach (var (path, bytes) in TerrainBaker.Bake(settings, "terrain/t"))
        {
            string full = Path.Combine(folder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
        return folder;
    }

    void OnLog(LogType type, string message, string? stackTrace)
    {
        lock (Errors)
        {
            if (type is LogType.Error or LogType.Exception)
                Errors.Add(message);
            else if (type == LogType.Warning)
                Warnings.Add(message);
        }
    }

    public VxTerrain Load()
    {
        Terrain = TerrainSceneLoader.Load("terrain/t");
        Assert.NotNull(Terrain);
        return Terrain!;
    }

    /// <summary>A camera at the position looking at the point; the terrain streams around it.</summary>
    public Camera AddCamera(Vector3 position, Vector3 lookAt, float far = 3000f)
    {
        var so = new SceneObject("Camera");
        so.Transform.Position = position;
        so.Transform.LookAt(
            lookAt,
            MathF.Abs(Vector3.Normalize(lookAt - position).Y) > 0.99f
                ? Vector3.UnitZ
                : new Vector3(0f, 1f, 0f)
        );
        Camera = so.AddComponent<Camera>();
        Camera.ClearColor = Color.Magenta;
        Camera.Far = far;
        so.Tag = Camera.MainCameraTag;
        return Camera;
    }

    /// <summary>Frames: the engine's (which ticks the terrain), then the resource system's passes, reads waited for.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Frame(1.0 / 30.0);
            if (!m_Resources)
                continue;
            WaitForReads();
            ResourceSystem.Update();
            WaitForReads();
            ResourceSystem.LateUpdate();
        }
    }

    static void WaitForReads()
    {
        foreach (var list in ResourceSystem.system!.loadAssetTaskChannels)
        foreach (var load in list)
            load.request?.Wait();
    }

    public FrameImage Draw()
    {
        Engine.Frame(1.0 / 30.0);
        return Screenshot.ReadPixels();
    }

    public void Dispose()
    {
        if (EngineObject.IsAlive(Terrain))
            EngineObject.DestroyNow(Terrain!.SceneObject);
        EngineLog.MessageReceivedThreaded -= OnLog;
        TerrainRenderer.s_UploadsPerFrame = int.MaxValue;
        Renderer.Multisampling = true;
        // A quality applied by a test (a mode switch) would reach every later test's terrain.
        VxTerrain.ApplyQuality = null;
        LogicInterface.StreamingRefPosition = null;
        if (m_Resources)
            ResourceSystem.Dispose();
        Engine.Reset();
        Physics.Reset();
        VxFileSystem.Cleanup();
    }
}
