using System.Text;
using GameMain.UI;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxGame.UI.Runtime.Core;

namespace Game.UI.Tests;

/// <summary>
/// A test of template readers: a fresh engine that knows the canvas's and the UI framework's component types and
/// those the test registers, with every error logged kept.
/// </summary>
public abstract class TemplateReaderTest : IDisposable
{
    protected readonly List<string> Errors = [];

    protected TemplateReaderTest(Action registerReaders)
    {
        Engine.Reset();
        EngineLog.ConsoleEcho = false;
        EngineLog.MessageReceivedThreaded += OnLog;
        TemplateAssets.Register();
        CanvasTemplates.Register();
        UITemplates.Register();
        registerReaders();
    }

    void OnLog(LogType type, string message, string? stackTrace)
    {
        if (type is LogType.Error or LogType.Exception)
            lock (Errors)
                Errors.Add(message);
    }

    public virtual void Dispose()
    {
        EngineLog.MessageReceivedThreaded -= OnLog;
        Engine.Reset();
        GC.SuppressFinalize(this);
    }

    /// <summary>The template that <paramref name="json"/> holds, read as the file <paramref name="path"/>, made.</summary>
    protected static SceneObject Make(string path, string json) =>
        (SceneObject)
            EngineObject.Instantiate(
                TemplateAssets
                    .Decode(path, Encoding.UTF8.GetBytes(json))
                    .OfType<Template>()
                    .Single()
            );
}
