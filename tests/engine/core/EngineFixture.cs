using System.Numerics;
using VxEngine;

// The engine state is static: tests run one at a time.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

namespace VxEngine.Tests;

/// <summary>
/// A fresh engine for each test, with its own persistent folder and a clock stepped at a fixed rate.
/// </summary>
public abstract class EngineTest : IDisposable
{
    protected const double Step = 1.0 / 60.0;

    protected EngineTest()
    {
        Engine.Reset();
        DataFolder = Path.Combine(
            Path.GetTempPath(),
            "vx-core-tests",
            Guid.NewGuid().ToString("N")
        );
        Engine.Initialize(
            new EngineOptions { PersistentDataPath = DataFolder, ConsoleEcho = false }
        );
        EngineLog.MessageReceived += (type, message, _) => Logged.Add((type, message));
    }

    protected string DataFolder { get; }

    /// <summary>Every record the engine log received on the main thread.</summary>
    protected List<(LogType Type, string Message)> Logged { get; } = new();

    protected static void RunFrames(int count, double seconds = Step)
    {
        for (int i = 0; i < count; i++)
            Engine.Frame(seconds);
    }

    protected static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(
            Vector3.Distance(expected, actual) <= tolerance,
            $"expected {expected}, got {actual}"
        );

    public virtual void Dispose()
    {
        Engine.Reset();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}

/// <summary>Records its hooks by name into a shared journal.</summary>
public class Recorder : Behaviour
{
    public static List<string> Journal { get; } = new();

    public string Label = "r";

    private void Note(string hook) => Journal.Add($"{Label}.{hook}");

    protected override void Awake() => Note("Awake");

    protected override void Start() => Note("Start");

    protected override void Update() => Note("Update");

    protected override void LateUpdate() => Note("LateUpdate");

    protected override void FixedUpdate() => Note("FixedUpdate");

    protected override void OnEnable() => Note("OnEnable");

    protected override void OnDisable() => Note("OnDisable");

    protected override void OnDestroy() => Note("OnDestroy");
}
