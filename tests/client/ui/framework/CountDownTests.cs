/*
 * Checks the text, fill and change events of UICountDown against the engine's stepped clock. Panel
 * builds a DisplayPanel around one count-down, in node mode or not, wired to a Text, an Image and
 * the format, begin and target properties; Frames then advances the clock. The remaining tests put
 * the component on a plain object and set its fields directly, then either ask GetTimeFormatString
 * for a text or start a run with SetBeginSeconds.
 */
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Controls;

namespace VxGame.UI.Tests;

/// <summary>A count-down's text and fill follow the stepped clock and agree with each other at every tick.</summary>
public sealed class CountDownTests : UITest
{
    readonly RecordingAction m_Script = new();

    DisplayPanel<UICountDown> Panel(bool nodeMode) =>
        new(
            nodeMode,
            (c, info) =>
            {
                info.m_Events = [UIEventType.OnCountDownChange];
                info.m_FieldKey = "Timer";
                info.m_UIEvents =
                [
                    new UIEventInfo
                    {
                        // The minute test looks for the hash of this same name in the recorded
                        // calls, so the two must stay alike.
                        EventType = (int)UIEventType.OnCountDownChange,
                        FunctionKey = UIRuntimeTools.GetHashCode("onTimerCountDownChange"),
                    },
                ];
                c.m_BindInfo = info;
                c.text = c.SceneObject.AddComponent<Text>();
                var fill = new SceneObject("Fill");
                fill.AddComponent<RectTransform>();
                c.fillImage = fill.AddComponent<Image>();
            },
            ("format", DynamicPropertyType.Text),
            ("begin", DynamicPropertyType.BeginSeconds),
            ("target", DynamicPropertyType.TargetSeconds)
        );

    static void Frames(int n)
    {
        // A quarter of a second is exact in binary, so steps add up without drift and four of them
        // make a whole second.
        for (int i = 0; i < n; i++)
            Engine.Frame(0.25);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_minute_counts_down_once_a_second_with_its_fill_in_step(bool nodeMode)
    {
        var panel = Panel(nodeMode);
        // Outside node mode the dispatcher is a function in the vxData source; in node mode it is
        // set on the node itself.
        if (!nodeMode)
            panel
                .Data.AddSource(UIRuntimeTools.GetHashCode("vxData"))
                .AddLuaFunction(
                    UIRuntimeTools.GetHashCode("eventDispatcher"),
                    new UIEventHandler(m_Script)
                );
        else
            panel.Node!.SetEventHandler(new UIEventHandler(m_Script, 9), null, null);
        panel.Source.AddFloat(DisplayPanel<UICountDown>.Key("target")).Value = 0;
        var begin = panel.Source.AddFloat(DisplayPanel<UICountDown>.Key("begin"));
        begin.Value = 60;
        panel.Bind();
        var countDown = panel.Element;
        var shown = new List<string>();
        // 250 ticks are 62.5 s, enough for the minute, and they keep a count-down that never stops
        // from hanging the test.
        for (int tick = 0; tick < 250 && countDown.IsRunning; tick++)
        {
            Frames(1);
            var text = countDown.text!.Value;
            // Only changes are kept, so 59 down to 0 gives 60 entries however many frames each
            // text stays.
            if (shown.Count == 0 || shown[^1] != text)
                shown.Add(text);
            // The text shows the whole seconds left of the value the fill shows.
            float left = 60 * countDown.fillImage!.FillAmount;
            // The small allowance absorbs float error in the fill: 58.99999 would otherwise be cut
            // to 58 while the text says 59.
            Assert.Equal(
                ((int)(left + 1e-3f)).ToString(
                    "00",
                    System.Globalization.CultureInfo.InvariantCulture
                ),
                text[^2..]
            );
        }

        // The first reading comes after one frame, with 59.75 s left, so "00:01:00" is not among
        // the texts.
        Assert.Equal("00:00:59", shown[0]);
        Assert.Equal("00:00:00", shown[^1]);
        Assert.Equal(60, shown.Count);
        Assert.Equal(0, countDown.fillImage!.FillAmount);
        // One report at the start and one a rewrite, with the fraction done rising.
        Assert.Equal(61, m_Script.Calls.Count);
        // In node mode the 9 given to the handler comes first in each call and moves the key along
        // by one.
        int keyAt = nodeMode ? 1 : 0;
        Assert.All(
            m_Script.Calls,
            c => Assert.Equal(UIRuntimeTools.GetHashCode("onTimerCountDownChange"), c[keyAt])
        );
        Assert.Equal(0f, m_Script.Calls[0][^1]);
        // The last report goes out when the text turns to "00:00:00", which is before the run
        // ends: with 0.75 s left the fraction is 59.25 / 60 = 0.9875.
        Assert.True(
            (float)m_Script.Calls[^1][^1]! > 0.98f,
            $"was {(float)m_Script.Calls[^1][^1]!}, expected > 0.98f"
        );
    }

    /// <summary>
    /// Fractions are cut, so 59.98 shows 59. "sss" gives total seconds and keeps the sign, while
    /// the clock pattern stops at zero. 90061 s is one day plus 01:01:01. A lone "s" or "H" works
    /// as a field, though .NET itself reads a single character as a standard format. The unusable
    /// "%" comes back unchanged and logs an error.
    /// </summary>
    [Theory]
    [InlineData("HH:mm:ss", 3725.0, "01:02:05")]
    [InlineData("mm:ss", 3725.0, "02:05")]
    [InlineData("sss", 3725.0, "3725")]
    [InlineData("dd HH:mm:ss", 90061.0, "1 01:01:01")]
    [InlineData("HH:mm:ss", 59.98, "00:00:59")]
    [InlineData("HH:mm:ss", -5.0, "00:00:00")]
    [InlineData("sss", -5.0, "-5")]
    [InlineData("s", 7.0, "7")]
    [InlineData("H", 7300.0, "2")]
    [InlineData("%", 7.0, "%")]
    public void Patterns_format_the_time_of_day_with_days_and_whole_seconds(
        string pattern,
        double seconds,
        string expected
    )
    {
        var o = new SceneObject("Count");
        var c = o.AddComponent<UICountDown>();
        c.timeFormat = pattern;
        c.m_beginSeconds = (float)seconds;
        c.m_targetSeconds = (float)seconds;

        Assert.Equal(expected, c.GetTimeFormatString(seconds));
        Assert.Equal(pattern == "%", Errors.Count == 1);
    }

    [Fact]
    public void Begin_equal_to_target_stops_at_once_and_a_count_up_ends_on_its_target()
    {
        var o = new SceneObject("Count");
        o.AddComponent<RectTransform>();
        var c = o.AddComponent<UICountDown>();
        c.text = o.AddComponent<Text>();
        c.m_targetSeconds = 5;
        // SetBeginSeconds starts the run, so the target field is written before it, here and in
        // both later runs.
        c.SetBeginSeconds(5);
        Frames(1);
        Assert.False(c.IsRunning);
        Assert.Equal("00:00:05", c.text.Value);

        c.m_targetSeconds = 60;
        c.SetBeginSeconds(0);
        // 62.5 s pass for a 60 s run, so the text must stop at the target and not show 00:01:02.
        Frames(250);
        Assert.Equal("00:01:00", c.text.Value);

        c.m_targetSeconds = 0;
        c.SetBeginSeconds(60);
        // Half of 60 s leaves 30; one frame takes it to 29.75, which is cut to 29.
        c.SetPercent(0.5f);
        Frames(1);
        Assert.Equal("00:00:29", c.text.Value);
    }
}
