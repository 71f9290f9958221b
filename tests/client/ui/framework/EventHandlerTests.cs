/*
 * Runs one recording action through two handlers, one without a panel and one for panel 3, and
 * checks that only the call made through panel 3 before Dispose arrives and that the action is
 * destroyed once.
 */
namespace VxGame.UI.Tests;

/// <summary>What the scripts' functions receive from a panel's handler.</summary>
public sealed class EventHandlerTests
{
    [Fact]
    public void A_panel_handler_sends_panel_key_and_node_and_stays_silent_without_a_panel()
    {
        var action = new RecordingAction();
        new UIEventHandler(action).Call(5, 6);
        var panel = new UIEventHandler(action, 3);
        panel.Call(5, 6, true);

        panel.Dispose();
        panel.Call(5, 6);

        Assert.Equal(
            [
                [3, 5, 6, true],
            ],
            action.Calls
        );
        Assert.Equal(1, action.Destroyed);
    }
}
