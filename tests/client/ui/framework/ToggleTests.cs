/*
 * Checks how a toggle and the panel properties bound to it act on each other when the panel opens
 * and when the toggle is clicked. A test builds its toggles through AddToggle, adds the properties
 * it needs under the names used there, opens the panel and compares the events heard. Properties
 * and starting state are set before Open, since opening applies the bindings.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Controls;
using static VxGame.UI.Tests.ControlPanel;

namespace VxGame.UI.Tests;

/// <summary>Toggles follow and write back their bound state, shield clicks, and recolour by state.</summary>
public sealed class ToggleTests : UITest
{
    readonly ControlPanel m_Panel;

    /// <summary>
    /// Built in the body, not in a field initializer: initializers run before the base constructor,
    /// so its Engine.Reset would come after the panel was built.
    /// </summary>
    public ToggleTests() => m_Panel = new();

    UIToggle AddToggle(string name)
    {
        var toggle = m_Panel.Add<UIToggle>(name);
        toggle.m_BindInfo = Record(
            [UIEventType.OnToggleChange, UIEventType.OnToggleShield],
            ("on", DynamicPropertyType.ToggleValue),
            ("quiet", DynamicPropertyType.ToggleValueWithoutNotify),
            ("shield", DynamicPropertyType.IsToggleShield)
        );
        return toggle;
    }

    [Fact]
    public void A_bound_value_equal_to_the_state_still_raises_the_change_once()
    {
        var toggle = AddToggle("T");
        toggle.IsOn = true;
        m_Panel.Info.AddBoolean(Key("on")).Value = true;

        m_Panel.Open();

        Assert.Equal(["OnToggleChange true"], m_Panel.Heard());
    }

    [Fact]
    public void A_click_writes_the_state_back_without_notifying_and_recolours()
    {
        var toggle = AddToggle("T");
        var mark = new SceneObject("Mark");
        toggle.CheckMark = mark;
        var tint = m_Panel.Add<Image>("Tint");
        toggle.ColorTargets.Add(tint);
        toggle.m_ColorSelected = new Color(1, 0, 0, 1);
        var on = m_Panel.Info.AddBoolean(Key("on"));
        int notified = 0;
        m_Panel.Open();
        // Registered after Open, so that only a notification from the click could be counted.
        on.RegisterAction(tint, _ => notified++);

        toggle.OnPointerClick(Pointer(Vector2.Zero));

        Assert.True(on.Value);
        Assert.Equal(0, notified);
        Assert.True(mark.ActiveSelf);
        Assert.Equal(new Color(1, 0, 0, 1), tint.Color);
        // The false comes from opening, where the property still has its default; the true comes
        // from the click.
        Assert.Equal(["OnToggleChange false", "OnToggleChange true"], m_Panel.Heard());
    }

    [Fact]
    public void A_quiet_bind_turns_the_toggle_off_without_an_event_or_a_write_back()
    {
        var toggle = AddToggle("T");
        toggle.IsOn = true;
        var quiet = m_Panel.Info.AddBoolean(Key("quiet"));
        quiet.Value = false;

        m_Panel.Open();

        Assert.False(toggle.IsOn);
        Assert.Empty(m_Panel.Heard());
    }

    [Fact]
    public void A_shielded_toggle_in_a_group_refuses_the_click()
    {
        var group = m_Panel.Root.AddComponent<ToggleGroup>();
        var a = AddToggle("A");
        var b = AddToggle("B");
        a.Group = group;
        b.Group = group;
        a.IsOn = true;
        // Both toggles bind this one key, so a is shielded as well as b.
        m_Panel.Info.AddBoolean(Key("shield")).Value = true;
        m_Panel.Open();

        b.OnPointerClick(Pointer(Vector2.Zero));

        Assert.True(a.IsOn);
        Assert.False(b.IsOn);
        Assert.Equal(["OnToggleShield"], m_Panel.Heard());
    }
}
