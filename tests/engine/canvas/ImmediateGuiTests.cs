using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;

namespace VxEngine.Tests;

/// <summary>Behaviours' OnGUI callbacks draw above the cameras while the switch is on, and the development console on them.</summary>
public sealed class ImmediateGuiTests : CanvasTest
{
    sealed class RedBox : Behaviour
    {
        public int Calls;

        protected override void OnGUI()
        {
            Calls++;
            // 40 x 30 pixels from the top left corner.
            ImmediateGui.Box(new Rect(0f, 0f, 40f, 30f), "", Color.Red, Color.White);
        }
    }

    [Fact]
    public void A_callback_draws_over_the_cameras_each_frame_and_leaves_the_screen_while_switched_off()
    {
        AddCamera(Color.Blue);
        var box = new SceneObject("Gui").AddComponent<RedBox>();

        var on = Draw();
        AssertPixel(on, 10, Height - 10, Color.Red);
        AssertPixel(on, 100, 40, Color.Blue);
        Assert.Equal(1, box.Calls);

        GuiCallbacks.Enabled = false;
        var off = Draw();
        Assert.Equal(1, box.Calls);
        Assert.Equal(0, ImmediateGui.DrawnLastPass);
        AssertPixel(off, 10, Height - 10, Color.Blue);

        GuiCallbacks.Enabled = true;
        box.Enabled = false;
        AssertPixel(Draw(), 10, Height - 10, Color.Blue);
        box.Enabled = true;
        AssertPixel(Draw(), 10, Height - 10, Color.Red);
        Assert.Equal(2, box.Calls);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_development_console_shows_the_errors_logged_and_hides_with_the_switches()
    {
        AddCamera(Color.Blue);
        // Hidden at start-up, as the game does: it keeps what is logged from then on.
        DevelopmentConsole.Visible = false;
        EngineLog.Error("first failure\nat a place");
        DevelopmentConsole.Visible = true;
        EngineLog.Error("second failure");

        var shown = Draw();
        Assert.Equal(["first failure", "second failure"], DevelopmentConsole.Lines);
        // The foot of the screen darkens under the console's box; the top stays blue.
        Assert.True(
            shown.GetPixel(Width / 2, 4).B < 0.7f,
            $"the foot is {shown.GetPixel(Width / 2, 4)}"
        );
        AssertPixel(shown, Width / 2, Height - 4, Color.Blue);

        GuiCallbacks.Enabled = false;
        float blue = Draw().GetPixel(Width / 2, 4).B;
        Assert.True(blue > 0.9f, $"was {blue}, expected > 0.9f");
        GuiCallbacks.Enabled = true;
        DevelopmentConsole.Visible = false;
        Assert.False(DevelopmentConsole.Visible);
        blue = Draw().GetPixel(Width / 2, 4).B;
        Assert.True(blue > 0.9f, $"was {blue}, expected > 0.9f");
        Errors.Clear();
    }
}
