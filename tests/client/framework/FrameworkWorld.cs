using System.Collections.Concurrent;
using ViDizurevoz.Common;
using VxEngine;
using VxEngine.Canvas;
using VxGame.Log;

[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]

namespace ViDizurevoz.Tests;

/// <summary>
/// A fresh engine with a temporary persistent folder and the log module captured: every record that reaches the
/// write sink is kept as (level, text).
/// </summary>
public sealed class FrameworkWorld : IDisposable
{
    public readonly string Folder = Path.Combine(
        Path.GetTempPath(),
        "vx-framework-" + Guid.NewGuid().ToString("N")
    );
    public readonly ConcurrentQueue<(LogLevel Level, string Text)> Records = new();

    public FrameworkWorld(LogLevel filter = LogLevel.Debug)
    {
        Engine.Reset();
        Engine.Initialize(new EngineOptions { PersistentDataPath = Folder, ConsoleEcho = false });
        Log.LogInit();
        Log.FilterLogLevel = filter;
        EngineConsole.Enable = false;
        VxLog.SetVxClientLogLevel(LogLevel.Error);
        Log.WriteFunction = (level, text) => Records.Enqueue((level, text.ToString()));
    }

    public List<string> Texts(LogLevel level) =>
        Records.Where(r => r.Level == level).Select(r => r.Text).ToList();

    public List<string> Errors => Texts(LogLevel.Error);

    /// <summary>Runs frames of <paramref name="seconds"/> each.</summary>
    public void Frames(int count, double seconds = 1.0 / 30)
    {
        for (var i = 0; i < count; i++)
            Engine.Frame(seconds);
    }

    public void Dispose()
    {
        LuaCoreDll.coreLogClose();
        Log.LogInit();
        Engine.Reset();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (DirectoryNotFoundException) { }
    }
}
