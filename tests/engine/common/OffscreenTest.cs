using VxEngine;
using VxEngine.Rendering;

namespace VxEngine.Tests;

/// <summary>
/// A test on the real engine that draws into one offscreen window, shared by the whole run. Each test starts
/// from an empty engine and reads back the frame it drew; what the engine logged as an error is in
/// <see cref="Errors"/>.
/// </summary>
public abstract class OffscreenTest : IDisposable
{
    /// <summary>Errors the engine logged during the test.</summary>
    protected readonly List<string> Errors = [];

    // The window is made by the first test at the size it asks for; a project keeps to one size.
    protected OffscreenTest(int width, int height)
    {
        Engine.Reset();
        RenderSettings.Reset();
        OffscreenWindow.Attach(width, height);
        EngineLog.ConsoleEcho = false;
        EngineLog.MessageReceivedThreaded += OnLog;
    }

    void OnLog(LogType type, string message, string? stackTrace)
    {
        if (type is LogType.Error or LogType.Exception)
            lock (Errors)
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

    /// <summary>Asserts a pixel's colour within a tolerance per channel (0..255).</summary>
    protected static void AssertPixelWithin(
        FrameImage frame,
        int x,
        int y,
        Color expected,
        int tolerance
    )
    {
        var actual = frame.GetPixel(x, y);
        int[] got = [Byte(actual.R), Byte(actual.G), Byte(actual.B)];
        int[] want = [Byte(expected.R), Byte(expected.G), Byte(expected.B)];
        for (int i = 0; i < 3; i++)
        {
            if (Math.Abs(got[i] - want[i]) > tolerance)
                Assert.Fail(
                    $"pixel ({x}, {y}) is ({got[0]}, {got[1]}, {got[2]}), expected ({want[0]}, {want[1]}, {want[2]}) ± {tolerance}"
                );
        }
    }

    protected static int Byte(float v) => (int)MathF.Round(v * 255f);
}
