using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using VxEngine;
using VxEngine.Content;
using VxEngine.Desktop;
using VxEngine.Rendering;
using VxGame;
using VxGame.GI;

namespace Vx.Bench.GI;

/// <summary>
/// gi.upload: the player runs 600 m east at 30 m/s across a 1 km map of baked light (one file per 64 m sector);
/// the GI volume reads the sectors that come into its ring and uploads the rows of cells that entered it, one
/// slice a frame. Figures: the manager's time a frame, slices and bytes a frame, sector reads; against refilling
/// the whole volume (128 slices) each time the player moves a cell, which is what one slice a frame avoids.
/// </summary>
static class GIUploadBenchmark
{
    public static void Run()
    {
        Engine.Initialize(new EngineOptions { ConsoleEcho = false });
        EngineLog.ConsoleEcho = false;
        using var window = new DesktopWindow(
            new WindowOptions
            {
                Width = 64,
                Height = 64,
                Headless = true,
                Resizable = false,
            }
        );
        Renderer.Initialize(window.GetProcAddress);
        string folder = Directory.CreateTempSubdirectory("vx-bench-gi-").FullName;
        try
        {
            string scene = Scenes.Active.Name;
            string data = Path.Combine(folder, "Scene", scene, "ReleaseData");
            Directory.CreateDirectory(Path.Combine(data, "SHData~"));
            File.WriteAllText(
                Path.Combine(data, "GIConfig.asset"),
                new GIConfig { mapRange = new Vector4(0, 0, 1024, 320) }.ToJson()
            );
            var sector = new byte[GIConfig.SectorBytes];
            for (int i = 0; i < GIConfig.BlockSize; i++)
                BitConverter.TryWriteBytes(
                    sector.AsSpan(i * 8),
                    (ulong)(
                        i % 97 < 60 ? 0x0080808000000000UL : 0x0080808000102030UL + (ulong)(i % 7)
                    )
                );
            for (int sx = 0; sx < 16; sx++)
            for (int sz = 0; sz < 5; sz++)
                File.WriteAllBytes(
                    Path.Combine(data, "SHData~", $"Sector_{sx:00}_{sz:00}.bin"),
                    sector
                );
            VxFileSystem.SetVxfsDirectory(folder);
            var player = new Vector3(128, 1, 160);
            LogicInterface.StreamingRefPosition = () => player;
            var gi = new SceneObject("GI").AddComponent<GIManager>();
            // Fill the volume once, then measure the run.
            for (
                int i = 0;
                i < 400 && (gi.PendingSlices > 0 || gi.Loader!.QueuedCount > 0 || i < 10);
                i++
            )
                Engine.Frame(1.0 / 30.0);
            const int frames = 600;
            long slices = GIManager.SlicesUploaded,
                bytes = GIManager.BytesUploaded;
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            var times = new double[frames];
            var watch = new Stopwatch();
            for (int f = 0; f < frames; f++)
            {
                player.X += 1f; // 30 m/s at 30 frames a second
                watch.Restart();
                Engine.Frame(1.0 / 30.0);
                times[f] = watch.Elapsed.TotalMilliseconds;
            }
            double perFrameBytes =
                (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)frames;
            double slicesPerFrame = (GIManager.SlicesUploaded - slices) / (double)frames;
            double bytesPerFrame = (GIManager.BytesUploaded - bytes) / (double)frames;
            Array.Sort(times);
            double median = times[frames / 2],
                worst = times[^1];
            // The whole volume every cell of movement: 128 slices of 128 columns, as many times as the run moved a cell.
            double refillBytesPerFrame =
                128.0 * bytesPerFrame / Math.Max(slicesPerFrame, 1e-9) * (300.0 / frames);
            var c = CultureInfo.InvariantCulture;
            BenchFigures.Add(
                new BenchFigure(
                    "gi.upload",
                    bytesPerFrame,
                    "run bytes uploaded a frame",
                    "whole-volume refill per cell moved",
                    bytesPerFrame / refillBytesPerFrame,
                    "one slice a frame, 0 managed bytes",
                    perFrameBytes
                )
            );
            BenchFigures.PrintAdded(
                string.Create(
                    c,
                    $"""
                    gi.upload: 600 m east at 30 m/s over baked light, one slice a frame
                      frame         {median:F4} ms median, {worst:F4} ms worst (the manager's update and upload, no drawing)
                      slices        {slicesPerFrame:F3} a frame, {bytesPerFrame:F0} run bytes a frame, {perFrameBytes:F1} managed bytes a frame
                      baseline      refilling the whole volume per cell moved: {refillBytesPerFrame:F0} bytes a frame; ratio {bytesPerFrame
                        / refillBytesPerFrame:F4}
                      sectors       {gi.Loader!.FailedSectors} refused
                    """
                )
            );
        }
        finally
        {
            LogicInterface.StreamingRefPosition = null!;
            VxFileSystem.Cleanup();
            Directory.Delete(folder, recursive: true);
        }
    }
}
