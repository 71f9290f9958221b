using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using ViDizurevoz.Resource;
using Vx.Bench;
using VxEngine;
using VxEngine.Content;
using VxEngine.Physics;
using VxEngine.Rendering;
using VxGame;
using VxGame.Log;
using VxGame.TresselStreaming;
using static Vx.Bench.FigureFields;

/// <summary>
/// A 2 km walk at 30 m/s over a generated world of 8,000 layers and 100,000 assets in block files on disk (a square
/// of 2,048 m, about 4 km²), there and back, through the real manager, driver, layer and asset loaders and asset
/// system, on real worker threads. Other sizes keep the same density of layers and assets.
/// </summary>
static class WalkBench
{
    /// <summary>Sectors along a side of the standard world, each 64 m square.</summary>
    const int StandardSide = 32;
    const int StandardLayers = 8_000;
    const int StandardAssets = 100_000;
    const float Dt = 1f / 30f;
    const float Speed = 30f;
    const float SectorMetres = 64f;

    /// <summary>The load distance of the farthest-seen layers; each layer unloads at 1.25 times its own.</summary>
    const float LargestLoadDistance = 60 + 60 * 4;

    /// <summary>The walks at the standard size, as the game runs it (the root pool off) and with the pool on.</summary>
    public static int Run() => Run(StandardSide, growth: false, out _);

    /// <summary>
    /// The walk without the pool over a world of <paramref name="sectorsAlongSide"/> sectors a side, and with it too
    /// unless only the growth is measured; <paramref name="meanTickUs"/> is the walk's mean tick, which counts the
    /// ticks that take in what arrived as well as the many that find nothing to do.
    /// </summary>
    public static int Run(int sectorsAlongSide, bool growth, out double meanTickUs)
    {
        string folder = Path.Combine(Path.GetTempPath(), "vx-bench-walk-" + Environment.ProcessId);
        meanTickUs = 0;
        try
        {
            if (
                Walk(Path.Combine(folder, "a"), false, sectorsAlongSide, !growth, out meanTickUs)
                != 0
            )
                return 1;
            return growth
                ? 0
                : Walk(Path.Combine(folder, "b"), true, sectorsAlongSide, true, out _);
        }
        finally
        {
            TresselGameObjectPool.s_Enbale = false;
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>A world's area in square kilometres.</summary>
    public static double SquareKilometres(int sectorsAlongSide) =>
        Math.Pow(sectorsAlongSide * SectorMetres / 1000.0, 2);

    static int Walk(string folder, bool pooledRoots, int side, bool print, out double meanTickUs)
    {
        meanTickUs = 0;
        // The standard world's density: layers and assets grow with the area.
        int layerCount = (int)((long)StandardLayers * side * side / (StandardSide * StandardSide));
        int assetCount = (int)((long)StandardAssets * side * side / (StandardSide * StandardSide));
        float extent = side * SectorMetres;
        string files = Path.Combine(folder, "files");
        Engine.Initialize(
            new EngineOptions
            {
                PersistentDataPath = Path.Combine(folder, "persistent"),
                PackagedDataPath = Path.Combine(folder, "packaged"),
                ConsoleEcho = false,
            }
        );
        Log.LogInit();
        EngineConsole.Enable = false;
        int errors = 0;
        Log.WriteFunction = (level, text) =>
        {
            if (level >= LogLevel.Error)
            {
                Interlocked.Increment(ref errors);
                Console.Error.WriteLine(text);
            }
        };
        ResourceSystem.Instance(new ResourceSystemConfig(), new ResourceSystemConfig());
        ResourceUtilities.Instance.RegisterProject();
        TemplateAssets.Register();
        TemplateRenderers.Register();
        TemplateColliders.Register();
        TresselGameObjectPool.s_Enbale = pooledRoots;
        StreamingPayloads.Register();

        string post = "models/post.template";
        string wall = "models/wall.template";
        Write(files, post, """{ "name": "post", "renderer": { "mesh": "cube" } }"""u8.ToArray());
        Write(
            files,
            wall,
            """{ "name": "wall", "collider": { "shape": "box", "size": [4, 2, 0.5] } }"""u8.ToArray()
        );
        var graph = new StreamingSceneFile.Graph { Resources = [post, wall] };
        var random = new Random(2026);
        int perChunk = layerCount / (side * side) + 1;
        int made = 0;
        for (int x = 0; x < side && made < layerCount; x++)
        for (int z = 0; z < side && made < layerCount; z++)
        {
            string block = $"scene/walk/releasedata/tressel/block~/block_{x}_{z}.bin";
            long blockId = ResourceSystem.GenerateResourceID(block, "");
            using var bytes = new MemoryStream();
            for (int k = 0; k < perChunk && made < layerCount; k++, made++)
            {
                int count = assetCount / layerCount + (made < assetCount % layerCount ? 1 : 0);
                var centre = new Vector3(x * 64 + 32, 0, z * 64 + 32);
                var assets = new StreamingAsset[count];
                for (int a = 0; a < count; a++)
                {
                    var at = centre + new Vector3(random.Next(-30, 30), 0, random.Next(-30, 30));
                    assets[a] =
                        a % 10 == 0
                            ? new StreamingAsset
                            {
                                type = StreamingAssetType.Collision,
                                Bounds = new Bounds(at, new Vector3(4, 2, 1)),
                                m_data = new StreamingAssetCollisionData
                                {
                                    name = "wall",
                                    position = at,
                                    softRefs =
                                    [
                                        new CollisionSoftRef
                                        {
                                            softRef = new SoftAsset
                                            {
                                                ResourceId = ResourceSystem.GenerateResourceID(
                                                    wall,
                                                    ""
                                                ),
                                            },
                                        },
                                    ],
                                },
                            }
                            : new StreamingAsset
                            {
                                type = StreamingAssetType.GameObject,
                                Bounds = new Bounds(at, Vector3.One),
                                m_data = new StreamingAssetPrefabData
                                {
                                    softRef = new SoftAsset
                                    {
                                        ResourceId = ResourceSystem.GenerateResourceID(post, ""),
                                    },
                                    position = at,
                                },
                            };
                }
                // Near layers hold detail, far ones the large pieces: distances from 60 to 300 m.
                float load = 60 + 60 * (k % 5); // up to LargestLoadDistance
                var layer = new StreamingLayer
                {
                    name = $"l{k}",
                    loadDistance = load,
                    unloadDistance = load * 1.25f,
                    sectorIndex = new Vector2Int(x, z),
                    BlockFileResourceId = blockId,
                    m_Assets = assets,
                    Bounds = new Bounds(centre, new Vector3(64, 8, 64)),
                };
                byte[] range = StreamingLayerFile.Write(layer);
                graph.Layers.Add(
                    (
                        new StreamingLayerInfo
                        {
                            name = layer.name,
                            loadDistance = layer.loadDistance,
                            unloadDistance = layer.unloadDistance,
                            Bounds = layer.Bounds,
                            sectorIndex = layer.sectorIndex,
                            FileOffset = (int)bytes.Length,
                            FileSize = range.Length,
                        },
                        block
                    )
                );
                bytes.Write(range);
            }
            Write(files, block, bytes.ToArray());
        }
        VxFileSystem.SetVxfsDirectory(files);

        // The first visit arrives from where the walk comes back, over the largest unload distance: a layer
        // keeps loaded until it is 1.25 times its load distance away, so a point reached from one side holds
        // the layers passed on the way there. Both figures then hold the same layers.
        var home = new Vector3(100, 0, extent / 2);
        float approach = LargestLoadDistance * 1.25f;
        var position = home + new Vector3(approach, 0, 0);
        LogicInterface.StreamingRefPosition = () => position;
        var holder = new SceneObject("Streaming");
        holder.SetActive(false);
        var manager = holder.AddComponent<StreamingManager>();
        manager.SceneName = "Walk";
        manager.m_Layers = graph.RegisterResources();
        holder.SetActive(true);

        // The walk's own record of tick times is made first, so that both heap figures hold it.
        // Across the world and back: 2 km on the standard one, what fits on a smaller one.
        int frames = (int)(Math.Min(2000f, extent - 200f) / (Speed * Dt));
        var ticks = new List<double>(2 * frames);
        Settle(manager);
        var approachStep = new Vector3(-Speed * Dt, 0, 0);
        for (int f = 0, n = (int)(approach / (Speed * Dt)); f < n; f++)
        {
            position += approachStep;
            Frame();
        }
        position = home;
        Settle(manager);
        long firstVisit = HeapAfterCollect();
        int firstObjects = SceneObject.LiveCount;
        int firstLayers = LoadedLayers(manager);
        int firstRoots = TresselGameObjectPool.Instance.Count;
        int maxReads = 0;
        int peakLayers = 0;
        long bytesBefore = 0;
        int steadyTicks = 0;
        var step = new Vector3(Speed * Dt, 0, 0);
        for (int leg = 0; leg < 2; leg++)
        for (int f = 0; f < frames; f++)
        {
            position += leg == 0 ? step : -step;
            if (leg == 0 && f == frames / 4)
                bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            Frame();
            ticks.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
            if (leg == 0 && f >= frames / 4 && f < frames * 3 / 4)
                steadyTicks++;
            if (leg == 0 && f == frames * 3 / 4 - 1)
                bytesBefore = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            maxReads = Math.Max(maxReads, StreamingLayerLoader.RemainingTaskCount());
            if (f % 30 == 0)
                peakLayers = Math.Max(peakLayers, LoadedLayers(manager));
        }
        position = home;
        Settle(manager);
        long returned = HeapAfterCollect();
        int returnedObjects = SceneObject.LiveCount;
        int returnedLayers = LoadedLayers(manager);
        // What the pools keep beyond the first visit: idle roots, parked instances of the asset system and the
        // loaders' spare records. Emptied, the heap shows what is left when only the loaded world is held.
        int idleRoots = TresselGameObjectPool.Instance.Count;
        TresselGameObjectPool.Instance.Clear();
        ResourceSystem.ClearAssetPool();
        for (int i = 0; i < 3; i++)
            Frame();
        long released = HeapAfterCollect();
        int releasedObjects = SceneObject.LiveCount;
        ticks.Sort();
        int loadedLayers = LoadedLayers(manager);

        var inv = CultureInfo.InvariantCulture;
        double sum = 0;
        foreach (var t in ticks)
            sum += t;
        meanTickUs = sum / ticks.Count;
        // A growth run prints only the figures it compares between sizes.
        if (print && pooledRoots)
        {
            BenchFigures.Print(
                "streaming.walk.pooled.steady",
                $"{Measured(bytesBefore / steadyTicks, "managed bytes")} per tick while walking with the root pool on"
            );
            BenchFigures.Print(
                "streaming.walk.pooled.memory",
                $"{Measured(returned / 1024, "KB")} managed after the walk back with the root pool on, first visit {Against(firstVisit / 1024, "KB")}: {Ratio((double)returned / firstVisit):F2}; {idleRoots} idle roots pooled"
            );
        }
        else if (print)
        {
            BenchFigures.Print(
                "streaming.walk.median",
                $"{Measured(ticks[ticks.Count / 2], "us"):F1} per tick, {layerCount} layers, {assetCount} assets, {firstLayers} layers loaded at the first visit"
            );
            BenchFigures.Print("streaming.walk.worst", $"{Measured(ticks[^1], "us"):F1} per tick");
            BenchFigures.Print(
                "streaming.walk.reads",
                $"{Measured(maxReads, "reads")} in flight at most"
            );
            BenchFigures.Print(
                "streaming.walk.steady",
                $"{Measured(bytesBefore / steadyTicks, "managed bytes")} per tick while walking"
            );
            BenchFigures.Print(
                "streaming.walk.memory",
                $"{Measured(returned / 1024, "KB")} managed after the walk back, first visit {Against(firstVisit / 1024, "KB")}: {Ratio((double)returned / firstVisit):F2} (aim {Aim("1.00x")}); {returnedObjects} live scene objects and {returnedLayers} layers loaded after it, {firstObjects} and {firstLayers} at the first visit"
            );
            BenchFigures.Print(
                "streaming.walk.pools",
                $"{Measured(released / 1024, "KB")} managed once the pools are emptied: {Ratio((double)released / firstVisit):F2} the first visit; {idleRoots} idle roots were pooled after the walk, {firstRoots} at the first visit; {peakLayers} layers were loaded at most on the way, {loadedLayers} at the end; {releasedObjects} live scene objects"
            );
        }
        manager.Destroy();
        LogicInterface.StreamingRefPosition = null;
        ResourceSystem.Dispose();
        Engine.Reset();
        if (loadedLayers == 0 || errors > 0)
        {
            Console.Error.WriteLine(
                $"streaming.walk: {loadedLayers} layers loaded, {errors} errors logged; the walk measured nothing sound"
            );
            return 1;
        }
        return 0;
    }

    static void Frame()
    {
        Engine.Frame(Dt);
        ResourceSystem.Update();
        ResourceSystem.LateUpdate();
    }

    static int LoadedLayers(StreamingManager manager)
    {
        int loaded = 0;
        foreach (var l in manager.m_Layers)
            if (l.State == StreamingLayerLoadingState.Loaded)
                loaded++;
        return loaded;
    }

    // Steps until everything around the point has loaded. On a busy machine the workers may lag far behind the
    // frames, so this waits for them (up to two minutes) rather than counting frames: a heap figure taken before
    // the world has arrived would compare nothing.
    static void Settle(StreamingManager manager)
    {
        var clock = Stopwatch.StartNew();
        for (int i = 0; !(manager.Completed() && i > 3); i++)
        {
            if (clock.Elapsed > TimeSpan.FromMinutes(2))
                throw new TimeoutException(
                    $"streaming.walk: streaming did not complete in two minutes ({StreamingLayerLoader.RemainingTaskCount()} layer reads, {StreamingAssetLoader.RemainingTaskCount()} asset loads left)"
                );
            Frame();
            if (!manager.Completed())
                Thread.Sleep(1);
        }
        for (int i = 0; i < 3; i++)
            Frame();
    }

    static long HeapAfterCollect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    static void Write(string root, string path, byte[] bytes)
    {
        string full = Path.Combine(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }
}
