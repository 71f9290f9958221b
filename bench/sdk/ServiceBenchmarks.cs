using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using TSDK;
using VxEngine;
using WyvlinkSdk;
using ZtSDK;
using ZtSDK.Desktop;
using static Vx.Bench.FigureFields;

namespace Vx.Bench.Sdk;

/// <summary>Whole-frame figures of the SDK services on the desktop host, measured in this process.</summary>
public static class ServiceBenchmarks
{
    private static string Start()
    {
        var data = Path.Combine(Path.GetTempPath(), "vx-bench-sdk-" + Guid.NewGuid().ToString("N"));
        Engine.Reset();
        Engine.Initialize(new EngineOptions { PersistentDataPath = data, ConsoleEcho = false });
        Wyvlink.Reset();
        ServiceProvider.Instance.Mobile?.Forget();
        DesktopSdkHost.Install(null);
        return data;
    }

    /// <summary>Main-thread milliseconds and managed bytes of <paramref name="frames"/> frames.</summary>
    private static (double MsPerFrame, long Bytes) Frames(
        int frames,
        Func<bool>? until = null,
        bool paced = false
    )
    {
        var wall = Stopwatch.StartNew();
        var work = new Stopwatch();
        // Counted after the two watches are made: they are the measurement's, not the frames'.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int n = 0;
        while (n < frames || (until != null && !until() && wall.Elapsed < TimeSpan.FromSeconds(60)))
        {
            work.Start();
            Engine.Frame(1.0 / 30);
            work.Stop();
            n++;
            // A paced run waits for the next thirtieth of a second, as a game's frames do; only the frame counts.
            if (paced)
            {
                var next = TimeSpan.FromSeconds(n / 30.0) - wall.Elapsed;
                if (next > TimeSpan.Zero)
                    Thread.Sleep(next);
            }
        }
        double ms = work.Elapsed.TotalMilliseconds / n;
        return (ms, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>The frame-end task and the monitor with everything idle, against frames without them.</summary>
    public static void Frame()
    {
        Start();
        var monitor = new ZtSDK.KRTMonitor();
        Frames(600);
        var (idle, idleBytes) = Frames(3000);
        monitor.LogSceneStart("harbour");
        Frames(600);
        var (busy, bytes) = Frames(3000);
        int ends = DesktopSdkHost.Current!.FrameEnds;
        monitor.LogSceneEnd();
        BenchFigures.Print(
            "sdk.frame",
            $"{Measured(busy * 1000, "us"):F1} a frame with the frame-end task and the monitor, {Bytes(bytes / 3000.0):F2} managed bytes a frame, {ends} frame ends in 3600 frames; frames without them: {Against(idle * 1000, "us"):F1} and {idleBytes / 3000.0:F2} managed bytes a frame; ratio {Ratio(busy / idle):F2}"
        );
        Engine.Reset();
    }

    /// <summary>50 downloads from a server on this machine at ten progress events a second each.</summary>
    public static void Downloads()
    {
        const int Count = 50;
        const int Size = 1_920_000;
        Start();
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        var file = new byte[Size];
        var server = new Thread(() =>
        {
            while (listener.IsListening)
            {
                try
                {
                    var c = listener.GetContext();
                    ThreadPool.QueueUserWorkItem(_ =>
                    {
                        c.Response.ContentLength64 = Size;
                        c.Response.OutputStream.Write(file);
                        c.Response.Close();
                    });
                }
                catch (HttpListenerException)
                {
                    return;
                }
            }
        })
        {
            IsBackground = true,
        };
        server.Start();

        var (idle, _) = Frames(30, paced: true);
        int events = 0,
            done = 0;
        var service = Download.Service!;
        for (int i = 0; i < Count; i++)
        {
            // 640 KB a second in 64 KB reads: a 1.9 MB file takes 3 s and reports ten times a second.
            var task = service.CreateTask(
                new DownloadTaskConfig($"http://127.0.0.1:{port}/f{i}.bin")
                {
                    ThrottleNetSpeed = 640_000,
                }
            )!;
            task.DownloadProgressEvent += _ => events++;
            task.DownloadSuccessEvent += _ => done++;
            task.DownloadFailedEvent += (_, _) => done++;
            task.Start();
        }
        Frames(2);
        int eventsBefore = events;
        var (busy, bytes) = Frames(0, () => done == Count, paced: true);
        int counted = Math.Max(1, events - eventsBefore);
        listener.Stop();
        BenchFigures.Print(
            "sdk.downloads",
            $"{Measured(busy, "ms"):F3} a frame on the main thread with {Count} downloads running, {Bytes(bytes / counted)} managed bytes per progress event ({events} events, {done} finished); idle frames: {Against(idle, "ms"):F3}; ratio {Ratio(busy / idle):F2}"
        );
        Engine.Reset();
    }
}
