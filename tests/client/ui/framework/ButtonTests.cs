/*
 * Tests buttons by calling their pointer handlers directly and comparing the events that a
 * recording panel heard. Each button gets a bind info listing the events it reports, and must be
 * added before the panel is opened. Time matters in two ways: double clicks go by the click time
 * carried in the pointer data, while throttling and long touches go by engine time, which the Step
 * helper advances in small frames. Click groups live in a shared manager that is reset after each
 * test.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Controls;
using static VxGame.UI.Tests.ControlPanel;

namespace VxGame.UI.Tests;

/// <summary>Clicks, double clicks, disabled clicks, presses and long touches reach the scripts; throttled clicks do not.</summary>
public sealed class ButtonTests : UITest
{
    // Made after the engine was reset (a field initialiser would run before the base constructor).
    readonly ControlPanel m_Panel;

    public ButtonTests() => m_Panel = new();

    /// <summary>
    /// The manager is a single shared instance, so groups and their last click times would
    /// otherwise leak into the next test.
    /// </summary>
    protected override void TearDown() => UIClickIntervalManager.Instance.Reset();

    UIButton AddButton(string name, params UIEventType[] events)
    {
        var button = m_Panel.Add<UIButton>(name);
        // The argument is bound to the key "arg" but has no value until a test adds one. Until
        // then events are recorded by name alone, as "OnClick" and not "OnClick int:42".
        button.m_BindInfo = Record(events, ("arg", DynamicPropertyType.EventArg));
        return button;
    }

    static void Step(double seconds)
    {
        // Splits the time into frames of at most 0.1 s: 0.25 becomes 0.1, 0.1 and 0.05. The small
        // tolerance absorbs rounding: ten additions of 0.1 give slightly less than 1.0, which
        // would otherwise cause an eleventh, almost empty frame.
        for (double t = 0; t < seconds - 1e-9; t += 0.1)
            Engine.Frame(Math.Min(0.1, seconds - t));
    }

    [Fact]
    public void Quick_clicks_alternate_single_and_double_and_carry_the_bound_argument()
    {
        var button = AddButton("Ok", UIEventType.OnClick, UIEventType.OnDoubleClick);
        m_Panel.Info.AddInt(Key("arg")).Value = 42;
        m_Panel.Open();

        // All clicks are 0.3 s apart. The one at 10.3 pairs with 10.0 and uses the pair up, so
        // 10.6 counts as a new single click although it is just as close to its predecessor.
        foreach (var t in new[] { 10.0, 10.3, 10.6, 10.9 })
            button.OnPointerClick(Pointer(Vector2.Zero, clickTime: t));

        Assert.Equal(
            ["OnClick int:42", "OnDoubleClick int:42", "OnClick int:42", "OnDoubleClick int:42"],
            m_Panel.Heard()
        );
    }

    [Fact]
    public void A_disabled_button_raises_only_its_disabled_click_and_other_buttons_are_ignored()
    {
        var disabled = AddButton("Off", UIEventType.OnClick, UIEventType.OnDisableClick);
        var onlyDisabled = AddButton("On", UIEventType.OnDisableClick);
        m_Panel.Open();
        disabled.Interactable = false;

        disabled.OnPointerClick(Pointer(Vector2.Zero));
        // This button is enabled and listens only for disabled clicks, so a normal click on it
        // gives nothing. The right click after it must not count as a disabled click either, which
        // leaves one event in total.
        onlyDisabled.OnPointerClick(Pointer(Vector2.Zero));
        disabled.OnPointerClick(Pointer(Vector2.Zero, button: PointerButton.Right));

        Assert.Equal(["OnDisableClick"], m_Panel.Heard());
    }

    [Fact]
    public void A_default_argument_travels_until_a_bound_one_replaces_it()
    {
        var button = AddButton("Ok", UIEventType.OnClick);
        // With default arguments enabled, the index 7 is sent while "arg" has no value. Once the
        // property exists and NotifyAll has pushed it, 42 takes its place.
        button.enableDefaultArgs = true;
        button.index = 7;
        m_Panel.Open();

        button.RaiseClick();
        m_Panel.Info.AddInt(Key("arg")).Value = 42;
        m_Panel.Data.NotifyAll();
        button.RaiseClick();

        Assert.Equal(["OnClick int:7", "OnClick int:42"], m_Panel.Heard());
    }

    [Fact]
    public void Group_throttling_uses_the_first_interval_and_only_accepted_clicks_restart_it()
    {
        var a = AddButton("A", UIEventType.OnClick);
        a.m_ClickInterval = 1f;
        a.m_ClickIntervalGroupId = 7;
        // B joins the group second, so its 3 s are ignored in favour of A's 1 s. With 3 s the
        // click at 2.3 would be dropped, as it comes only 1.1 s after the one accepted at 1.2. It
        // would also be dropped if the refused click at 1.7 had restarted the wait.
        var b = AddButton("B", UIEventType.OnClick);
        b.m_ClickInterval = 3f;
        b.m_ClickIntervalGroupId = 7;
        m_Panel.Open();
        var heard = new List<string>();

        // Within the first second after start: the new group's last click is at 0.
        Step(0.5);
        a.OnPointerClick(Pointer(Vector2.Zero));
        heard.Add(m_Panel.Heard().Count.ToString());
        Step(0.7); // 1.2: accepted
        a.OnPointerClick(Pointer(Vector2.Zero));
        Step(0.5); // 1.7: B inside A's second: dropped
        b.OnPointerClick(Pointer(Vector2.Zero));
        Step(0.6); // 2.3: 1.1 s after the accepted click: accepted
        b.OnPointerClick(Pointer(Vector2.Zero));
        Step(1.0); // 3.3: exactly the interval: dropped (inclusive)
        a.OnPointerClick(Pointer(Vector2.Zero));

        Assert.Equal("0", heard[0]);
        Assert.Equal(["OnClick", "OnClick"], m_Panel.Heard());
        Assert.Equal(1f, UIClickIntervalManager.Instance.IntervalOf(7));
    }

    [Fact]
    public void A_group_goes_with_its_last_button_and_comes_back_with_the_next_interval()
    {
        var a = AddButton("A", UIEventType.OnClick);
        a.m_ClickInterval = 1f;
        a.m_ClickIntervalGroupId = 9;
        m_Panel.Open();
        Assert.True(UIClickIntervalManager.Instance.HasGroup(9));

        // This was the group's only button, so destroying it removes the group together with its
        // interval of 1 s. The next registration under the same id therefore sets 2.5 s instead of
        // inheriting the old value.
        EngineObject.DestroyNow(a.SceneObject);
        Assert.False(UIClickIntervalManager.Instance.HasGroup(9));
        UIClickIntervalManager.Instance.Regist(9, 2.5f, 1234);

        Assert.Equal(2.5f, UIClickIntervalManager.Instance.IntervalOf(9));
        UIClickIntervalManager.Instance.UnRegist(404, 1); // unknown: ignored
    }

    [Theory]
    [InlineData(0.2, false)]
    [InlineData(0.4, true)]
    public void A_long_touch_comes_once_after_the_press_has_lasted(double held, bool raised)
    {
        var button = AddButton(
            "Ok",
            UIEventType.OnMouseDown,
            UIEventType.OnMouseUp,
            UIEventType.OnLongTouch
        );
        m_Panel.Open();

        button.OnPointerDown(Pointer(Vector2.Zero));
        Step(held);
        button.OnPointerUp(Pointer(Vector2.Zero));
        // Another second after the release shows that letting go early cancels the pending long
        // touch, and that one already raised does not come again.
        Step(1);

        Assert.Equal(
            raised ? ["OnMouseDown", "OnLongTouch", "OnMouseUp"] : ["OnMouseDown", "OnMouseUp"],
            m_Panel.Heard()
        );
    }

    [Fact]
    public void A_hot_area_draws_nothing_but_takes_the_pointer()
    {
        var area = m_Panel.Add<UIHotArea>("Hot");
        m_Panel.Open();

        Assert.True(area.RaycastTarget);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(1.5f, false)]
    [InlineData(0.5f, false)] // over the transparent half of its texture
    public void An_irregular_button_reacts_only_where_its_texture_is_opaque(
        float alpha,
        bool clicked
    )
    {
        var button = m_Panel.Add<UIIrregularButton>("Odd", 0, 0, 8, 8);
        button.m_BindInfo = Record([UIEventType.OnClick]);
        button.m_AlphaHitTest = alpha;
        var texture = new Texture2D(8, 8);
        // Makes columns 0 to 3 fully transparent. The click at offset -3 falls in column 4 - 3 =
        // 1, so each case tests the same transparent texel and only the threshold differs: 0 lets
        // it through, 0.5 and 1.5 do not.
        for (int x = 0; x < 4; x++)
        for (int y = 0; y < 8; y++)
            texture.SetPixel(x, y, new Color(1, 1, 1, 0));
        var look = m_Panel.Add<UITexture>("Look", 0, 0, 8, 8, button.SceneObject);
        look.Texture = texture;
        button.m_TargetTexture = look;
        m_Panel.Open();
        Engine.Frame(1.0 / 30.0);

        // The point is read as a texel offset from the texture's centre: 3 left of it is the transparent half.
        button.OnPointerClick(Pointer(new Vector2(-3, 0), clickTime: 10));

        Assert.Equal(clicked ? ["OnClick"] : [], m_Panel.Heard());
    }
}
