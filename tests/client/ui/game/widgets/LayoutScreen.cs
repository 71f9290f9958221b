using System.Numerics;
using ViDizurevoz.Utility;
using VxEngine;
using VxEngine.Canvas;

namespace Game.UI.Tests;

/// <summary>
/// A play screen on the real engine with custom controls on a 1280 x 720 canvas, the layout editor's root over it,
/// and a persistent folder that outlives <see cref="Restart"/>, as a game's does between runs.
/// </summary>
public sealed class LayoutScreen : IDisposable
{
    public readonly List<string> Errors = [];
    public readonly List<string> Warnings = [];
    public readonly string Folder = Directory.CreateTempSubdirectory("vx-layout-").FullName;
    public SceneObject Canvas = null!;
    public UICustomControlManage Editor = null!;

    public LayoutScreen()
    {
        Start();
    }

    void OnLog(LogType type, string message, string? stackTrace)
    {
        lock (Errors)
        {
            if (type is LogType.Error or LogType.Exception)
                Errors.Add(message);
            else if (type == LogType.Warning)
                Warnings.Add(message);
        }
    }

    void Start()
    {
        Engine.Reset();
        Engine.Initialize(
            new EngineOptions
            {
                PersistentDataPath = Path.Combine(Folder, "persist"),
                ConsoleEcho = false,
            }
        );
        EngineLog.MessageReceivedThreaded -= OnLog;
        EngineLog.MessageReceivedThreaded += OnLog;
        Device.SetScreenSize(1280, 720);
        AdapterUtils.UICanvasWidth = 1280;
        AdapterUtils.UICanvasHeight = 720;
        UICustomControlManage.ResetStatics();
        Canvas = new SceneObject("Canvas");
        Canvas.AddComponent<Canvas>();
        Canvas.AddComponent<GraphicRaycaster>();
        // The canvas takes the screen's size in its first frame, before any panel is made on it.
        Engine.Frame(1.0 / 30.0);
    }

    /// <summary>
    /// A screen of <paramref name="width"/> x <paramref name="height"/> pixels under a canvas scaled to the
    /// <paramref name="design"/> size, as the game UI's layers are, matched by width or height as they are. The
    /// coordinate conversions hold the screen's pixels, as they do in a run's first frames, before the game UI
    /// reads its canvas.
    /// </summary>
    public void Rescreen(int width, int height, Vector2 design)
    {
        Device.SetScreenSize(width, height);
        AdapterUtils.UICanvasWidth = width;
        AdapterUtils.UICanvasHeight = height;
        var scaler = Canvas.GetComponent<CanvasScaler>() ?? Canvas.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = design;
        scaler.MatchWidthOrHeight = width * design.Y >= design.X * height ? 1f : 0f;
        Engine.Frame(1.0 / 30.0);
    }

    /// <summary>Ends this run and starts a new one on the same persistent folder: only saved preferences remain.</summary>
    public void Restart()
    {
        Engine.Reset();
        Start();
    }

    /// <summary>A control centred on the canvas at <paramref name="at"/> (from the centre), with one image.</summary>
    public UICustomControl Control(string name, Vector2 at, Vector2 size, float alpha = 1f)
    {
        var go = new SceneObject(name);
        go.SetActive(false);
        go.Transform.SetParent(Canvas.Transform, false);
        RectTransform.Of(go).SetLayout(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), size, at);
        go.AddComponent<Image>().Color = new Color(1, 1, 1, alpha);
        return go.AddComponent<UICustomControl>();
    }

    /// <summary>Wakes the controls added so far and runs their starts.</summary>
    public void Wake(params UICustomControl[] controls)
    {
        foreach (var c in controls)
            c.SceneObject.SetActive(true);
        Engine.Frame(1.0 / 30.0);
    }

    /// <summary>The editor's root, full screen over the canvas, as the editor panel lays it out.</summary>
    public UICustomControlManage OpenEditor()
    {
        var root = new SceneObject("CustomEditor");
        root.Transform.SetParent(Canvas.Transform, false);
        RectTransform
            .Of(root)
            .SetLayout(Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var frame = new SceneObject("Frame");
        frame.Transform.SetParent(root.Transform, false);
        RectTransform.Of(frame);
        frame.AddComponent<Image>();
        var childFrame = new SceneObject("ChildFrame");
        childFrame.Transform.SetParent(root.Transform, false);
        childFrame.AddComponent<Image>();
        Editor = root.AddComponent<UICustomControlManage>();
        Editor.ImageFrame = frame;
        Editor.ChildImageFrame = RectTransform.Of(childFrame);
        UICustomControlManage.BeforeNeedCreate(true, null, null);
        Engine.Frame(1.0 / 30.0);
        return Editor;
    }

    public static Vector2 Anchored(UICustomControl c) =>
        RectTransform.Of(c.SceneObject).AnchoredPosition;

    public static float Alpha(UICustomControl c) => c.SceneObject.GetComponent<Image>()!.Color.A;

    public static PointerEventData Finger(float x, float y) => new() { Position = new(x, y) };

    public void Dispose()
    {
        EngineLog.MessageReceivedThreaded -= OnLog;
        UICustomControlManage.ResetStatics();
        Engine.Reset();
        AdapterUtils.UICanvasWidth = Device.ScreenWidth;
        AdapterUtils.UICanvasHeight = Device.ScreenHeight;
        Directory.Delete(Folder, recursive: true);
    }
}
