/*
 * Puts the resource system under a steady stream of loads and cancellations, then reports frame
 * times, bytes per request and what is still held. Run registers the files and gives the harness a
 * callback that issues requests before each frame. Answers come back through s_Answer, which
 * counts them and returns the asset or resource. Run then steps the engine further until the
 * counters show that all requests were answered, lets the system settle, and prints. The counters
 * are static and Run does not zero them, so the figures hold for one run per process.
 */
using System.Globalization;
using ViDizurevoz.Resource;
using ViDizurevoz.Utilities;
using Vx.Bench;
using VxEngine;
using VxEngine.Content;

namespace VxBench.Resources;

/// <summary>
/// resources.churn: 5,000 asynchronous loads of 2,000 resources over the four channels, 10% cancelled, every
/// delivered object given back at once, stepped through the real frame loop.
/// </summary>
public static class ChurnRun
{
    public const int Resources = 2000;
    public const int Loads = 5000;
    public const int LoadsPerFrame = 50;
    public const int WarmFiles = 200;

    private static int s_Delivered;
    private static int s_Cancelled;
    private static int s_Errors;

    /// <summary>
    /// One shared delegate for all requests, so issuing a load creates no closure of its own. The
    /// count rises before the status is looked at, so failed and cancelled requests also bring Run
    /// closer to its total.
    /// </summary>
    private static readonly DelegateAction<
        StatusCode,
        ResourceId,
        EngineObject?,
        object?
    > s_Answer = (status, resource, asset, _) =>
    {
        s_Delivered++;
        switch (status)
        {
            case StatusCode.Complete:
                // A completed load is handed back as an object, while a failed one is released by
                // its resource id.
                ResourceSystem.UnloadAsset(asset, false);
                break;
            case StatusCode.LoadError:
                s_Errors++;
                ResourceSystem.UnloadAsset(resource, false);
                break;
            // Any status other than Complete or LoadError is counted as cancelled.
            default:
                s_Cancelled++;
                break;
        }
    };

    public static void Run()
    {
        BenchWorld.Start(Resources + WarmFiles, 0);
        try
        {
            var ids = new ResourceId[Resources];
            for (int i = 0; i < Resources; i++)
                ids[i] = BenchWorld.Register(BenchWorld.FilePath(i), i % 4);
            // The warm-up loads other files of the same kind, so that the measured frames run compiled code.
            var warm = new ResourceId[WarmFiles];
            // The warm-up files are numbered after the measured ones, 2000 to 2199, so the
            // measured loads never hit a file that the warm-up has already loaded.
            for (int i = 0; i < WarmFiles; i++)
                warm[i] = BenchWorld.Register(BenchWorld.FilePath(Resources + i), i % 4);
            var random = new Random(17);
            int issued = 0;
            int warmup = 30;
            // Taken once the ids are registered, so the comparison with heapAfter leaves out the
            // cost of registration.
            long heapBefore = GC.GetTotalMemory(forceFullCollection: true);
            // 5000 / 50 = 100 frames issue loads, and 60 more give pending ones time to finish
            // while still being measured: 160 in all.
            int frames = Loads / LoadsPerFrame + 60;

            var report = FrameHarness.Run(
                "resources.churn",
                new FrameRun
                {
                    Frames = frames,
                    WarmupFrames = warmup,
                    FrameSeconds = 1.0 / 30,
                    BeforeFrame = frame =>
                    {
                        // The frame number counts from 0 and includes the warm-up. Frames 0 to 19
                        // issue ten warm loads each, 200 in total, and frames 20 to 29 issue none,
                        // which gives those loads time to finish before measuring starts.
                        if (frame < warmup)
                        {
                            if (frame < WarmFiles / 10)
                                for (int n = 0; n < 10; n++)
                                    ResourceSystem.LoadAsset<TextAsset>(
                                        warm[frame * 10 + n],
                                        new AssetCallBack(s_Answer, null),
                                        LoadOperate.Async
                                    );
                            return;
                        }
                        // The second condition ends the stream at 5000 in total; later measured
                        // frames pass through here without issuing anything.
                        for (int n = 0; n < LoadsPerFrame && issued < Loads; n++, issued++)
                        {
                            // Picks with repetition, so a resource is asked for 2.5 times on
                            // average, and a request may meet one for the same resource that is
                            // still pending or just released.
                            int task = ResourceSystem.LoadAsset<TextAsset>(
                                ids[random.Next(Resources)],
                                new AssetCallBack(s_Answer, null),
                                LoadOperate.Async
                            );
                            // About one request in ten is cancelled straight after it was issued,
                            // before another frame has run. The fixed seed makes the choice the
                            // same on each run.
                            if (random.Next(10) == 0)
                                ResourceSystem.CancelLoadTask(task);
                        }
                    },
                }
            );
            // Let the last loads finish and the ash cans settle, outside the measured frames.
            for (int i = 0; i < 2000 && s_Delivered < Loads + WarmFiles; i++)
                Engine.Frame(1.0 / 30);
            // Each step advances the clock by a full second, so these frames cover 400 seconds of
            // engine time without waiting for them.
            for (int i = 0; i < 400; i++)
                Engine.Frame(1.0);
            var info = ResourceSystem.getQuilletResourceInfo();
            long heapAfter = GC.GetTotalMemory(forceFullCollection: true);

            report.Print();
            var c = CultureInfo.InvariantCulture;
            var budgets = VxResourceSystem.CreateRuntimeConfig().CALLBACK_TIME;
            // Dividing by 10,000 turns the budgets into milliseconds: a sum of 30,000 is 3.0 ms.
            // Channel 0 is left out because it has no budget to compare with.
            double budgetMs = (budgets[1] + budgets[2] + budgets[3]) / 10000.0;
            // The warm-up's 200 answers are taken off the answered count. Bytes per request
            // spreads the allocation of all measured frames, including those that issue nothing,
            // over the 5000 loads.
            Console.WriteLine(
                string.Create(
                    c,
                    $"""
                      requests       {Loads} ({s_Cancelled} cancelled, {s_Errors} load errors), {s_Delivered
                        - WarmFiles} answered
                      worst frame    {report.WorstFrameMs:F3} ms against callback budgets of {budgetMs:F1} ms on channels 1-3 (channel 0 unbudgeted): ratio {report.WorstFrameMs
                        / (budgetMs + 1):F2} of budget + 1 ms (aim at most 1)
                      bytes/request  {report.ProcessBytesPerFrame
                        * report.Frames
                        / Loads:F1} managed bytes in the process per request
                      after release  {info.assetMapping} records held (ash can keep counts {string.Join(
                        ", ",
                        info.CHANNEL_ASHCAN_MAX
                    )}: {info.unloadAssetQueuePerChannels[
                        2
                    ]} on channel 2, {info.unloadAssetQueuePerChannels[
                        3
                    ]} on channel 3), {info.loadTaskMapping} tasks, {info.objectRefMapping} objects out
                      heap           {heapBefore / 1024.0:F0} KB before, {heapAfter
                        / 1024.0:F0} KB after release
                    """
                )
            );
        }
        finally
        {
            // Runs even when the measurement throws, so that the temporary folder and the engine
            // state do not outlive the benchmark.
            BenchWorld.Stop();
        }
    }
}
