using System.Numerics;
using VxEngine;

[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

namespace VxEngine.Tests;

/// <summary>
/// A test on the real engine that draws into one offscreen window, shared by the whole run. Each test starts
/// from an empty engine and reads back the frame it drew.
/// </summary>
public abstract class RenderTest : IDisposable
{
    protected const int Width = 160;
    protected const int Height = 120;

    static DesktopWindow? s_Window;

    /// <summary>Errors the engine logged during the test.</summary>
    protected readonly List<string> Errors = [];

    protected RenderTest()
    {
        Engine.Reset();
        RenderSettings.Reset();
        if (s_Window == null)
        {
            s_Window = new DesktopWindow(
                new WindowOptions
                {
                    Width = Width,
                    Height = Height,
                    Headless = true,
                    Resizable = false,
                }
            );
            Renderer.Initialize(s_Window.GetProcAddress);
        }
        Renderer.Attach();
        Device.SetScreenSize(Width, Height);
        EngineLog.ConsoleEcho = false;
        EngineLog.MessageReceivedThreaded += OnLog;
    }

    void OnLog(LogType type, string message, string? stackTrace)
    {
        if (type is LogType.Error or LogType.Exception)
            Errors.Add(message);
    }

    /// <summary>Runs after each test, before the engine is wiped.</summary>
    protected virtual void Cleanup() { }

    public void Dispose()
    {
        Cleanup();
        EngineLog.MessageReceivedThreaded -= OnLog;
        Engine.Reset();
        GC.SuppressFinalize(this);
    }

    /// <summary>Steps one frame (which draws) and reads it back.</summary>
    protected static FrameImage Draw()
    {
        Engine.Frame(1.0 / 30.0);
        return Screenshot.ReadPixels();
    }

    protected static Camera AddCamera(Vector3 position, Vector3 lookAt, Color? clear = null)
    {
        var so = new SceneObject("Camera");
        so.Transform.Position = position;
        so.Transform.LookAt(lookAt, new Vector3(0f, 1f, 0f));
        var camera = so.AddComponent<Camera>();
        camera.ClearColor = clear ?? Color.Black;
        return camera;
    }

    protected static Light AddSun(
        Vector3 eulerDegrees,
        float intensity = 1f,
        LightShadows shadows = LightShadows.None
    )
    {
        var so = new SceneObject("Sun");
        so.Transform.EulerAngles = eulerDegrees;
        var light = so.AddComponent<Light>();
        light.Intensity = intensity;
        light.Shadows = shadows;
        return light;
    }

    protected static MeshRenderer AddMesh(
        string name,
        Mesh mesh,
        Color color,
        Vector3 position,
        float scale = 1f
    )
    {
        var so = new SceneObject(name);
        so.Transform.Position = position;
        so.Transform.LocalScale = new Vector3(scale);
        var renderer = so.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material(Shader.Lit) { Color = color };
        return renderer;
    }

    /// <summary>Asserts a pixel's colour within a tolerance per channel (0..255).</summary>
    protected static void AssertPixel(
        FrameImage frame,
        int x,
        int y,
        Color expected,
        int tolerance = 6
    )
    {
        var actual = frame.GetPixel(x, y);
        int[] got = [Byte(actual.R), Byte(actual.G), Byte(actual.B)];
        int[] want = [Byte(expected.R), Byte(expected.G), Byte(expected.B)];
        for (int i = 0; i < 3; i++)
        {
            if (Math.Abs(got[i] - want[i]) > tolerance)
            {
                Assert.Fail(
                    $"pixel ({x}, {y}) is ({got[0]}, {got[1]}, {got[2]}), expected ({want[0]}, {want[1]}, {want[2]}) ± {tolerance}"
                );
            }
        }
    }

    protected static int Byte(float v) => (int)MathF.Round(v * 255f);

    protected static float Brightness(Color c) => (c.R + c.G + c.B) / 3f;
}
