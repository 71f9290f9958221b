using System.Collections.Concurrent;
using ViDizurevoz.AppProcedure;
using ViDizurevoz.PatchManagement;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Tests;
using VxGame.Log;

[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]

namespace ViDizurevoz.App.Tests;

/// <summary>
/// A fresh engine with its own persistent and packaged folders, the start-up statics forgotten and the log module
/// captured; frames step the one clock.
/// </summary>
public sealed class StartupWorld : IDisposable
{
    public readonly string Folder = Path.Combine(
        Path.GetTempPath(),
        "vx-startup-" + Guid.NewGuid().ToString("N")
    );
    public readonly ConcurrentQueue<(LogLevel Level, string Text)> Records = new();
    public readonly List<string> EngineLines = new();

    public string Persistent => Path.Combine(Folder, "persistent");
    public string Packaged => Path.Combine(Folder, "packaged");

    public StartupWorld()
    {
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(Packaged);
        Engine.Reset();
        Engine.Initialize(
            new EngineOptions
            {
                PersistentDataPath = Persistent,
                PackagedDataPath = Packaged,
                ConsoleEcho = false,
            }
        );
        Log.LogInit();
        Log.FilterLogLevel = LogLevel.Debug;
        EngineConsole.Enable = false;
        Log.WriteFunction = (level, text) => Records.Enqueue((level, text.ToString()));
        EngineLog.MessageReceived += (_, message, _) => EngineLines.Add(message);
        Forget();
        VxPath.Init();
    }

    /// <summary>The repository the tests were built from.</summary>
    /// <summary>
    /// Mounts the sample's content as the start-up reads it (its UI root, texts, tips and pictures) and packages the
    /// splash that ships beside it.
    /// </summary>
    public void MountSample()
    {
        var sample = Repository.Sample();
        VxFileSystem.SetVxfsDirectory(sample);
        foreach (var file in Directory.GetFiles(Path.Combine(sample, "packaged", "startup")))
        {
            var target = Path.Combine(Packaged, "startup", Path.GetFileName(file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>Writes a packaged file.</summary>
    public void Package(string relativePath, string text)
    {
        var path = Path.Combine(Packaged, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public List<string> Errors =>
        Records.Where(r => r.Level == LogLevel.Error).Select(r => r.Text).ToList();

    public void Frames(int count, double seconds = 0.1)
    {
        for (var i = 0; i < count; i++)
            Engine.Frame(seconds);
    }

    public static void Forget()
    {
        AppManager.ResetForTests();
        PatchManager.ResetOnLoad();
        AppBuildInfo.Reset();
        ViDizurevozSettings.Reset();
        AppTextContent.Dispose();
        StartUpTips.Dispose();
        AppProcedureDialog.Instance = null;
        foreach (var field in typeof(AppProcedureEvent).GetFields())
            field.SetValue(null, null);
        foreach (var field in typeof(PatchProxy).GetFields())
            field.SetValue(null, null);
    }

    public void Dispose()
    {
        Forget();
        Log.LogInit();
        // Mounts and the assets loaded from them would outlive the objects the engine reset destroys.
        VxFileSystem.Cleanup();
        Engine.Reset();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (DirectoryNotFoundException) { }
    }
}
