using System.Collections.Concurrent;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxGame.Log;

namespace ViDizurevoz.Tests;

/// <summary>
/// A fresh engine in a folder of its own (persistent and packaged data below it), nothing mounted, and every error
/// captured: the framework log's records and the engine log's errors. The asset, resource and streaming tests
/// build on it.
/// </summary>
public abstract class ClientWorld : IDisposable
{
    public readonly string Folder;
    public readonly ConcurrentQueue<string> Errors = new();

    /// <param name="prepare">Runs once the engine stands, before errors are captured: set-up whose complaints about a
    /// bare folder are expected.</param>
    protected ClientWorld(string prefix, Action<ClientWorld>? prepare = null)
    {
        Folder = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Engine.Reset();
        Engine.Initialize(
            new EngineOptions
            {
                PersistentDataPath = Persistent,
                PackagedDataPath = Packaged,
                ConsoleEcho = false,
            }
        );
        prepare?.Invoke(this);
        Log.LogInit();
        EngineConsole.Enable = false;
        Log.WriteFunction = (level, text) =>
        {
            if (level >= LogLevel.Error && !Ignores(text.ToString()))
                Errors.Enqueue(text.ToString());
        };
        EngineLog.MessageReceivedThreaded += OnEngineLog;
        VxFileSystem.Cleanup();
    }

    public string Persistent => Path.Combine(Folder, "persistent");

    public string Packaged => Path.Combine(Folder, "packaged");

    /// <summary>The folder of content files that the world mounts.</summary>
    public string Files => Path.Combine(Folder, "files");

    public void WriteFile(string path, string text) =>
        WriteFile(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Writes a file into <see cref="Files"/> and mounts it (again), so that later files are served too.</summary>
    public void WriteFile(string path, byte[] bytes)
    {
        string full = Path.Combine(Files, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        VxFileSystem.SetVxfsDirectory(Files);
    }

    /// <summary>A <c>prepare</c> for worlds that read content: background work at once (a repeatable run), and an empty <see cref="Files"/>.</summary>
    protected static void RepeatableWithFiles(ClientWorld world)
    {
        BackgroundWork.Repeatable = true;
        Directory.CreateDirectory(world.Files);
    }

    /// <summary>Starts the resource system over the project's asset kinds, as the game does.</summary>
    protected static void StartResources()
    {
        ViDizurevoz.Resource.ResourceSystem.Instance(
            new ViDizurevoz.Resource.ResourceSystemConfig(),
            new ViDizurevoz.Resource.ResourceSystemConfig()
        );
        ViDizurevoz.Resource.ResourceUtilities.Instance.RegisterProject();
    }

    /// <summary>Lets the resource system go, with every asset it lent.</summary>
    protected static void StopResources()
    {
        ViDizurevoz.Resource.ResourceSystem.Dispose();
        ViDizurevoz.Utilities.Singleton<ViDizurevoz.Resource.ResourceUtilities>.Dispose();
    }

    /// <summary>Errors that the world expects and does not keep.</summary>
    protected virtual bool Ignores(string message) => false;

    /// <summary>Releases what the world's own systems hold, before the engine is reset.</summary>
    protected virtual void Release() { }

    public void Dispose()
    {
        EngineLog.MessageReceivedThreaded -= OnEngineLog;
        Release();
        VxFileSystem.Cleanup();
        Log.LogInit();
        Engine.Reset();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (DirectoryNotFoundException) { }
        GC.SuppressFinalize(this);
    }

    private void OnEngineLog(LogType type, string message, string stackTrace)
    {
        if (type is LogType.Error or LogType.Exception && !Ignores(message))
            Errors.Enqueue(message);
    }
}
