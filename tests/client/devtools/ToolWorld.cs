using VxEngine;

// The engine and the tool keep static state: tests run one at a time.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

namespace VxGame.Quillet.Core.Tests;

/// <summary>
/// A fresh development-build engine for each test, its own data folder, the tool's statics reset, and the main
/// thread's context installed so that socket continuations resume in the frames the test steps.
/// </summary>
public abstract class ToolWorld : IDisposable
{
    protected ToolWorld(bool developmentBuild = true)
    {
        Engine.Reset();
        DataFolder = Path.Combine(
            Path.GetTempPath(),
            "vx-devtools-tests",
            Guid.NewGuid().ToString("N")
        );
        Engine.Initialize(
            new EngineOptions
            {
                PersistentDataPath = Path.Combine(DataFolder, "persistent"),
                PackagedDataPath = Path.Combine(DataFolder, "packaged"),
                ConsoleEcho = false,
                DevelopmentBuild = developmentBuild,
                BuildGuid = "build-1",
            }
        );
        Directory.CreateDirectory(App.PackagedDataPath);
        SynchronizationContext.SetSynchronizationContext(Engine.MainThreadContext);
        EngineLog.MessageReceived += (type, message, _) =>
        {
            lock (Logged)
                Logged.Add((type, message));
        };
        ResetTool();
    }

    protected string DataFolder { get; }

    protected List<(LogType Type, string Message)> Logged { get; } = [];

    protected bool LoggedContaining(string text)
    {
        lock (Logged)
            return Logged.Exists(l => l.Message.Contains(text, StringComparison.Ordinal));
    }

    static void ResetTool()
    {
        QuilletLoader.Reset();
        QuilletRuntimeGUI.ResetStatics();
        FileHandler.Reset();
        QuilletCoreSettings.Instance = new QuilletCoreSettings();
        HotFixSettings.Instance = new HotFixSettings();
        PallixSettings.Instance = new PallixSettings();
    }

    protected static void RunFrames(int count)
    {
        for (int i = 0; i < count; i++)
            Engine.Frame(1.0 / 60.0);
    }

    /// <summary>Steps frames until the condition holds; sockets complete on other threads meanwhile.</summary>
    protected static void RunUntil(Func<bool> condition, string what, int maxFrames = 200_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return;
            Engine.Frame(1.0 / 60.0);
            Thread.Yield();
        }
        Assert.Fail($"{what} did not happen within {maxFrames} frames");
    }

    /// <summary>Writes the packaged settings file and starts the tool as the start-up hook would.</summary>
    protected static bool StartTool(string settingsJson)
    {
        var path = QuilletSettings.PackagedSettingsPath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, settingsJson);
        return QuilletLoader.StartQuillet();
    }

    public virtual void Dispose()
    {
        SynchronizationContext.SetSynchronizationContext(null);
        Engine.Shutdown();
        Engine.Reset();
        ResetTool();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
