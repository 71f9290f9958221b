/*
 * Checks that UIStateSwitcher turns a state name into shown and hidden nodes. AddShow ties a step
 * to an action by its index in m_Actions, and the switcher finds the action by name when the bound
 * text changes or when it wakes.
 */
using VxEngine;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Controls;

namespace VxGame.UI.Tests;

/// <summary>A switcher runs the configured steps of the state its bound text names.</summary>
public sealed class StateSwitcherTests : UITest
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bound_state_shows_and_hides_its_nodes_and_an_unknown_one_is_logged(bool nodeMode)
    {
        SceneObject? open = null,
            closed = null;
        var panel = new DisplayPanel<UIStateSwitcher>(
            nodeMode,
            (s, info) =>
            {
                s.m_BindInfo = info;
                open = new SceneObject("Open");
                closed = new SceneObject("Closed");
                s.m_Actions =
                [
                    new() { m_ActionID = "open" },
                    new() { m_ActionID = "closed" },
                    new() { m_ActionID = "open" },
                ];
                s.AddShow(0, open, true);
                s.AddShow(0, closed, false);
                s.AddShow(1, open, false);
                s.AddShow(1, closed, true);
                // The third action repeats the name of the first. If it ran as well, or instead,
                // the closed node would be showing in state open, so the first match is the one
                // that counts.
                s.AddShow(2, closed, true);
            },
            ("state", DynamicPropertyType.UIState)
        );
        var state = panel.Source.AddString(DisplayPanel<UIStateSwitcher>.Key("state"));
        state.Value = "open";
        panel.Bind();

        Assert.True(open!.ActiveSelf);
        Assert.False(closed!.ActiveSelf);
        state.Value = "closed";
        Assert.Equal([false, true], [open.ActiveSelf, closed.ActiveSelf]);
        // An empty state is passed over silently, while Open differs from open by case, matches
        // nothing and is logged. Neither one changes the nodes.
        state.Value = "";
        state.Value = "Open";
        Assert.Equal([false, true], [open.ActiveSelf, closed.ActiveSelf]);
        Assert.Equal(["Unknow actionID:Open"], Errors);
        Assert.Equal(["open", "closed", "open"], panel.Element.GetActionNames());
    }

    [Fact]
    public void The_default_state_runs_at_creation_only_when_asked_and_named()
    {
        var o = new SceneObject("Switcher");
        // The object stays inactive while its fields are set, because the default state runs as
        // the component wakes; SetActive(true) below is that moment.
        o.SetActive(false);
        var target = new SceneObject("Target");
        var s = o.AddComponent<UIStateSwitcher>();
        s.m_Actions = [new() { m_ActionID = "hidden" }];
        s.AddShow(0, target, false);
        s.actWhenAwake = true;
        s.m_CurrActionID = "hidden";
        o.SetActive(true);

        Assert.False(target.ActiveSelf);
        Assert.True(s.ContainsAction("hidden"));
        Assert.False(s.ContainsAction("Hidden"));
    }
}
