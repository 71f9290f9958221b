using System.Collections.Concurrent;
using ViDizurevoz.Resource;
using VxEngine;
using VxGame.Log;
using VxTools.ContentBuilder;

[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]

namespace ViDizurevoz.Tests;

/// <summary>
/// A fresh engine with its own persistent and packaged folders, nothing mounted, and every error captured: the
/// log module's records and the engine log's errors.
/// </summary>
public sealed class AssetsWorld : IDisposable
{
    public readonly string Folder = Path.Combine(
        Path.GetTempPath(),
        "vx-assets-" + Guid.NewGuid().ToString("N")
    );
    public readonly ConcurrentQueue<string> Errors = new();

    public AssetsWorld()
    {
        Engine.Reset();
        Engine.Initialize(
            new EngineOptions
            {
                PersistentDataPath = Persistent,
                PackagedDataPath = Packaged,
                ConsoleEcho = false,
            }
        );
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(Packaged);
        Preferences.DeleteAll();
        VxPath.Init();
        Log.LogInit();
        EngineConsole.Enable = false;
        Log.WriteFunction = (level, text) =>
        {
            if (level >= LogLevel.Error)
                Errors.Enqueue(text.ToString());
        };
        EngineLog.MessageReceivedThreaded += OnEngineLog;
        VxFileSystem.Cleanup();
        AppBuildInfo.Reset();
    }

    public string Persistent => Path.Combine(Folder, "persistent");

    public string Packaged => Path.Combine(Folder, "packaged");

    /// <summary>The repository's sample folder, whose tables the tests cook.</summary>
    public static string Sample
    {
        get
        {
            for (
                var dir = new DirectoryInfo(AppContext.BaseDirectory);
                dir != null;
                dir = dir.Parent
            )
                if (Directory.Exists(Path.Combine(dir.FullName, "sample", "tables")))
                    return Path.Combine(dir.FullName, "sample");
            throw new DirectoryNotFoundException("sample/tables above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>Cooks the sample into the packaged folder.</summary>
    public void CookSample() => new Cooker(Sample, Packaged, TextWriter.Null).Cook();

    public void Dispose()
    {
        EngineLog.MessageReceivedThreaded -= OnEngineLog;
        Config.VxConfigSystem.Release();
        VxFileSystem.Cleanup();
        Log.LogInit();
        Engine.Reset();
        AppBuildInfo.Reset();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (DirectoryNotFoundException) { }
    }

    private void OnEngineLog(LogType type, string message, string stackTrace)
    {
        if (type is LogType.Error or LogType.Exception)
            Errors.Enqueue(message);
    }
}
