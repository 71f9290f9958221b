using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;

[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

namespace VxGame.UI.Tests;

/// <summary>A subscribing element of a panel, as the controls are.</summary>
public sealed class Element : Behaviour { }

/// <summary>A UI test on the real engine: each starts from an empty engine and records the errors logged.</summary>
public abstract class UITest : IDisposable
{
    protected readonly List<string> Errors = [];

    protected UITest()
    {
        Engine.Reset();
        EngineLog.ConsoleEcho = false;
        EngineLog.MessageReceivedThreaded += OnLog;
        // The UI's settings as a game without a settings asset has them; a test of the asset clears them first.
        VxGame.UI.Runtime.UIPackageConfig.Instance = new VxGame.UI.Runtime.UIPackageConfig();
        VxGame.UI.Runtime.Controls.UITextSettings.Current = new();
    }

    void OnLog(LogType type, string message, string? stackTrace)
    {
        if (type is LogType.Error or LogType.Exception)
            lock (Errors)
                Errors.Add(message);
    }

    string? m_Content;

    /// <summary>A folder of the test's own for the content it mounts, made at first use and removed after the test.</summary>
    protected string Content => m_Content ??= Directory.CreateTempSubdirectory("vx-ui-").FullName;

    /// <summary>Writes a file below <see cref="Content"/>, making its folders.</summary>
    protected void WriteContent(string path, byte[] bytes)
    {
        string file = Path.Combine(Content, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    /// <inheritdoc cref="WriteContent(string, byte[])"/>
    protected void WriteContent(string path, string text) =>
        WriteContent(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// The atlas "icons" of two blank pictures, "sword" and "shield", and the atlas map that lists
    /// <paramref name="sprites"/> in it.
    /// </summary>
    protected void WriteIconAtlas(params string[] sprites)
    {
        foreach (var name in new[] { "sword", "shield" })
            WriteContent($"gui/atlas/icons/{name}.png", PngCodec.Encode(4, 4, new byte[64]));
        WriteContent(
            "GUI/ScriptableDatas/AtlasMap.asset",
            $$"""{ "atlases": [ { "name": "icons", "sprites": [{{string.Join(", ", sprites.Select(s => $"\"{s}\""))}}] } ] }"""
        );
    }

    /// <summary>Lets go of what the test set up, before the engine is emptied.</summary>
    protected virtual void TearDown() { }

    public void Dispose()
    {
        TearDown();
        if (m_Content != null)
        {
            VxFileSystem.Cleanup();
            Directory.Delete(m_Content, true);
        }
        EngineLog.MessageReceivedThreaded -= OnLog;
        Engine.Reset();
        VxGame.UI.Runtime.UIPackageConfig.Instance = null;
        VxGame.UI.Runtime.Controls.UITextSettings.Current = null;
        GC.SuppressFinalize(this);
    }

    protected static Element NewElement(string name = "Element") =>
        new SceneObject(name).AddComponent<Element>();
}

/// <summary>A script function stand-in: records every call with its arguments.</summary>
public sealed class RecordingAction : IUIEventAction
{
    public readonly List<object?[]> Calls = [];
    public int Destroyed;

    public void Destroy() => Destroyed++;

    public void Call() => Calls.Add([]);

    public void Call<T>(T arg) => Calls.Add([arg]);

    public void Call<T1>(int key, T1 arg1) => Calls.Add([key, arg1]);

    public void Call<T1, T2>(int key, T1 arg1, T2 arg2) => Calls.Add([key, arg1, arg2]);

    public void Call<T1, T2, T3>(int key, T1 arg1, T2 arg2, T3 arg3) =>
        Calls.Add([key, arg1, arg2, arg3]);

    public void Call<T1, T2, T3, T4>(int key, T1 arg1, T2 arg2, T3 arg3, T4 arg4) =>
        Calls.Add([key, arg1, arg2, arg3, arg4]);

    public void Call<T1, T2, T3, T4, T5>(int key, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5) =>
        Calls.Add([key, arg1, arg2, arg3, arg4, arg5]);

    public void Call<T1, T2, T3, T4, T5, T6>(
        int key,
        T1 arg1,
        T2 arg2,
        T3 arg3,
        T4 arg4,
        T5 arg5,
        T6 arg6
    ) => Calls.Add([key, arg1, arg2, arg3, arg4, arg5, arg6]);
}
