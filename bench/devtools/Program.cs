using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Vx.Bench;
using VxEngine;
using VxEngine.Entities;
using VxGame.Quillet.Core;
using static Vx.Bench.FigureFields;

// Usage: Vx.Bench.DevTools [NAME...].
// devtools.tree: the scene tree request on 50,000 objects, 5,000 of them same-named siblings, against the same tree
// with every name different (the suffix search must keep the ratio near 1).
// devtools.idle: frames with the tool started and idle, against the same frames without it.
// devtools.upload: 100 MB in 64 KB chunks from a loopback peer into the tool's folder; MB/s and the worst frame,
// against frames with nothing to do.
// profiler.idle: drawn frames of a small lit scene with the scene profiler built in, used and switched off
// (statistics enabled and disabled, one overdraw measurement started and ended), against the same scene built
// afresh and never profiled, in alternating rounds; the frame with the statistics on is printed beside them.
EngineLog.ConsoleEcho = false;
return BenchRunner.Main(
    args,
    ("devtools.tree", Tree),
    ("devtools.idle", Idle),
    ("devtools.upload", Upload),
    ("profiler.idle", ProfilerIdle.Run)
);

static string Start(bool tool)
{
    var data = Path.Combine(
        Path.GetTempPath(),
        "vx-bench-devtools-" + Guid.NewGuid().ToString("N")
    );
    Engine.Reset();
    Engine.Initialize(
        new EngineOptions
        {
            PersistentDataPath = Path.Combine(data, "persistent"),
            PackagedDataPath = Path.Combine(data, "packaged"),
            ConsoleEcho = false,
            DevelopmentBuild = true,
        }
    );
    SynchronizationContext.SetSynchronizationContext(Engine.MainThreadContext);
    QuilletCoreSettings.Instance = new QuilletCoreSettings();
    if (tool)
    {
        var settings = QuilletSettings.PackagedSettingsPath;
        Directory.CreateDirectory(Path.GetDirectoryName(settings)!);
        File.WriteAllText(
            settings,
            """{"QuilletCoreSettings": {"AllowedPeerAddresses": "127.0.0.1"}}"""
        );
        if (!QuilletLoader.StartQuillet())
            throw new InvalidOperationException("the tool did not start");
    }
    return data;
}

static void Tree()
{
    double Build(bool sameNames)
    {
        Start(tool: false);
        for (int r = 0; r < 10; r++)
        {
            var root = new SceneObject("Root" + r);
            for (int i = 0; i < 500; i++)
            {
                var group = new SceneObject(sameNames && r == 0 ? "Prop" : "Group" + i);
                group.Transform.SetParent(root.Transform);
                for (int k = 0; k < 9; k++)
                    new SceneObject("Leaf" + k).Transform.SetParent(group.Transform);
            }
        }
        RemoteGameObject.BuildSceneTree();
        var best = double.MaxValue;
        for (int run = 0; run < 5; run++)
        {
            var watch = Stopwatch.StartNew();
            var tree = RemoteGameObject.BuildSceneTree();
            WireCodec.Serialize(tree);
            best = Math.Min(best, watch.Elapsed.TotalMilliseconds);
        }
        return best;
    }
    double same = Build(sameNames: true);
    double unique = Build(sameNames: false);
    BenchFigures.Print(
        "devtools.tree",
        $"{Measured(same, "ms"):F2} for the tree of 50,000 objects with 5,000 same-named siblings, walked and encoded; the same tree with unique names: {Against(unique, "ms"):F2}; ratio {Ratio(same / unique):F2}"
    );
}

static (double Ms, double Worst, long Bytes) Frames(int frames, Func<bool>? until = null)
{
    // Frames that wait for work to finish are measured from the first: a fast upload could end in a warm-up.
    if (until == null)
        for (int i = 0; i < 120; i++)
            Engine.Frame(1.0 / 60);
    long before = GC.GetAllocatedBytesForCurrentThread();
    var total = Stopwatch.StartNew();
    double worst = 0;
    int n = 0;
    while (n < Math.Max(frames, 1) || (until != null && !until()))
    {
        long start = Stopwatch.GetTimestamp();
        Engine.Frame(1.0 / 60);
        var took = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (took > 20 && Environment.GetEnvironmentVariable("VX_BENCH_TRACE") != null)
            Console.WriteLine($"frame {n}: {took:F1} ms, gen2 {GC.CollectionCount(2)}");
        worst = Math.Max(worst, took);
        n++;
        if (until != null)
            Thread.Yield();
    }
    return (
        total.Elapsed.TotalMilliseconds / n,
        worst,
        (GC.GetAllocatedBytesForCurrentThread() - before) / n
    );
}

static void Idle()
{
    Start(tool: false);
    var bare = Frames(3000);
    Start(tool: true);
    var idle = Frames(3000);
    BenchFigures.Print(
        "devtools.idle",
        $"{Measured(idle.Ms * 1000, "us"):F2} per frame with the tool on and idle, {Bytes(idle.Bytes)} managed bytes per frame; without the tool: {Against(bare.Ms * 1000, "us"):F2}; ratio {Ratio(idle.Ms / bare.Ms):F2}"
    );
}

static void Upload()
{
    Start(tool: false);
    var bare = Frames(600);
    Start(tool: true);
    FileHandler.OnUploadFile.Add(
        (string r, string f, out string e) =>
        {
            e = "";
            return 0;
        }
    );
    const int Chunk = 64 << 10,
        Total = 100 << 20;
    using var client = new TcpClient();
    client.Connect(IPAddress.Loopback, QuilletPlayerServer.Instance!.Port);
    var stream = client.GetStream();
    var data = new byte[Chunk];
    new Random(5).NextBytes(data);
    int chunks = Total / Chunk;
    var sender = new Thread(() =>
    {
        for (int i = 0; i <= chunks; i++)
        {
            int number = i == chunks ? 0 : i + 1;
            var body = BaseJsonRpcEndpoint.SerializeRpcCall(
                "OnFileHandle",
                ["bench/upload.bin", number, number == 0 ? Array.Empty<byte>() : data]
            );
            var prefix = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(prefix, body.Length);
            stream.Write(prefix);
            stream.Write(body);
        }
    });
    // Acknowledgements are read and dropped so that the device's sends never stall.
    var drain = new Thread(() =>
    {
        var buffer = new byte[1 << 16];
        try
        {
            while (stream.Read(buffer) > 0) { }
        }
        catch (IOException) { }
    })
    {
        IsBackground = true,
    };
    var file = Path.Combine(FileHandler.QuilletDir, "bench/upload.bin");
    var watch = Stopwatch.StartNew();
    sender.Start();
    drain.Start();
    var upload = Frames(
        0,
        () =>
            File.Exists(file)
            && FileHandler.PendingPaths.Count == 1
            && !sender.IsAlive
            && new FileInfo(file).Length == Total
            && Engine.MainThreadContext.Pending == 0
    );
    double seconds = watch.Elapsed.TotalSeconds;
    BenchFigures.Print(
        "devtools.upload",
        $"{Measured(Total / (1024.0 * 1024.0) / seconds, "MB/s"):F1} for 100 MB in 64 KB chunks, worst frame {upload.Worst:F2} ms (idle frames: worst {bare.Worst:F2} ms); the frame budget at 60 Hz: {Against(16.67, "ms"):F2}; ratio {Ratio(upload.Worst / 16.67):F2}"
    );
}
