/*
 * Moves a lone FlyCamera with simulated keys and mouse and compares its position and heading with
 * exact numbers. Step runs frames of a fixed 0.1 s, which makes the distances predictable. The
 * engine is static, so the constructor and Dispose both reset it, and the assembly attribute puts
 * the test classes into one collection so that they do not run side by side.
 */
using System.Numerics;
using Game.Sample;
using VxEngine;
using VxEngine.Rendering;

[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

namespace Game.Sample.Tests;

/// <summary>The sample's camera walks where the view faces and turns with the mouse.</summary>
public sealed class FlyCameraTests : IDisposable
{
    readonly FlyCamera m_Camera;
    Action? m_Input;

    public FlyCameraTests()
    {
        Engine.Reset();
        EngineLog.ConsoleEcho = false;
        var so = new SceneObject("Camera");
        so.Transform.Position = new Vector3(0f, 2f, 0f);
        m_Camera = so.AddComponent<FlyCamera>();
        // Input is written in the frame's input step, as the window does.
        Engine.Input += () =>
        {
            m_Input?.Invoke();
            m_Input = null;
        };
        Step(1);
    }

    public void Dispose() => Engine.Reset();

    /// <summary>
    /// Ten frames make one second, so after Step(10) the distance moved equals the speed in units
    /// per second, 6 for the keys tested here.
    /// </summary>
    void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
            Engine.Frame(0.1);
    }

    [Theory]
    [InlineData(Key.W, 0f, 0f, 6f)]
    [InlineData(Key.Up, 0f, 0f, 6f)]
    [InlineData(Key.S, 0f, 0f, -6f)]
    [InlineData(Key.D, 6f, 0f, 0f)]
    [InlineData(Key.Left, -6f, 0f, 0f)]
    [InlineData(Key.E, 0f, 6f, 0f)]
    public void Keys_move_it_at_its_speed(Key key, float x, float y, float z)
    {
        Input.SetKey(key, true);
        Step(10);

        var moved = m_Camera.Transform.Position - new Vector3(0f, 2f, 0f);
        Assert.True(
            Vector3.Distance(moved, new Vector3(x, y, z)) < 1e-3f,
            $"{key} moved it by {moved}"
        );
    }

    [Fact]
    public void Dragging_turns_the_view_and_forward_follows_it()
    {
        // Button and position change in the same input step. The 600 units of travel give 90
        // degrees, which is 0.15 degrees per unit.
        m_Input = () =>
        {
            Input.SetMouseButton(0, true);
            Input.SetMouse(new Vector2(600f, 0f)); // 90 degrees to the right at the default rate
        };
        Step(1);
        // The button is let go before walking, so the ten frames that follow measure movement
        // alone.
        m_Input = () => Input.SetMouseButton(0, false);
        Step(1);

        Assert.Equal(90f, m_Camera.Transform.EulerAngles.Y, 0.01f);
        Input.SetKey(Key.W, true);
        Step(10);
        var moved = m_Camera.Transform.Position - new Vector3(0f, 2f, 0f);
        Assert.True(
            Vector3.Distance(moved, new Vector3(6f, 0f, 0f)) < 1e-3f,
            $"forward after turning right is +x, moved {moved}"
        );
    }

    [Fact]
    public void It_stays_above_the_ground()
    {
        Input.SetKey(Key.Q, true);
        // Three seconds down from height 2 at 6 units per second would end at -16, so resting at
        // 0.3 shows the lower limit and not a short fall.
        Step(30);

        Assert.Equal(0.3f, m_Camera.Transform.Position.Y, 1e-4f);
    }
}
