using System.Numerics;
using ViDizurevoz.IO;
using ViDizurevoz.Runtime.IO;
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Tests;

namespace InputTests;

/// <summary>
/// A panel on a real canvas and event system, stepped one frame at a time with the touches given; after each
/// frame the touch tracker runs, as the input manager runs it.
/// </summary>
public abstract class TouchWorld : UITest
{
    protected readonly ControlPanel Panel;
    Action? m_Inject;
    readonly Action m_OnInput;

    protected TouchWorld()
    {
        Device.SetScreenSize(800, 600);
        InputTouchHelper.ResetInstance();
        DesktopTouches.Reset();
        Panel = new();
        Panel.Root.AddComponent<Canvas>();
        Panel.Root.AddComponent<GraphicRaycaster>();
        new SceneObject("Events").AddComponent<EventSystem>();
        m_OnInput = () => m_Inject?.Invoke();
        Engine.Input += m_OnInput;
        VxGame.Log.Log.PostProcessFunction += OnClientLog;
    }

    // The client's own log records, at level Error and above.
    void OnClientLog(VxGame.Log.LogLevel level, ReadOnlySpan<char> text)
    {
        if (level >= VxGame.Log.LogLevel.Error)
            lock (Errors)
                Errors.Add(text.ToString());
    }

    protected override void TearDown()
    {
        VxGame.Log.Log.PostProcessFunction -= OnClientLog;
        Engine.Input -= m_OnInput;
        DesktopTouches.Uninstall();
        InputTouchHelper.ResetInstance();
    }

    protected static Touch T(
        int finger,
        float x,
        float y,
        TouchPhase phase,
        float dx = 0,
        float dy = 0
    ) => new(finger, new(x, y), new(dx, dy), phase);

    /// <summary>One frame with these touches (and whatever else the injection does), then the tracker.</summary>
    protected void Frame(params Touch[] touches) => Frame(null, touches);

    protected void Frame(Action? alsoInput, params Touch[] touches)
    {
        m_Inject = () =>
        {
            alsoInput?.Invoke();
            foreach (var t in touches)
                Input.SetTouch(t);
        };
        Engine.Frame(1.0 / 30.0);
        m_Inject = null;
        InputTouchHelper.Instance.TouchUpdate();
    }
}
