/*
 * Drives CoolDownModule with chosen time steps and checks the properties its timers write. Most
 * tests start a timer on the fixture's own module and call Update with the seconds that pass; two
 * use the module that UIManager makes in Init. Timers write to pooled properties, and their end is
 * reported through the handler given to SetCompletedFunction, which m_Done records. The time
 * formats are static, so the constructor sets them and TearDown empties them.
 */
using System.Numerics;

namespace VxGame.UI.Tests;

/// <summary>The UI's timers: fills, time texts, percent and clock cool-downs and progresses, on real time.</summary>
public sealed class CoolDownTests : UITest
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the module and the recorder
    /// start empty.
    /// </summary>
    readonly CoolDownModule m_Module = new();
    readonly RecordingAction m_Done = new();

    public CoolDownTests()
    {
        // Index 0 is the smallest unit a format shows: seconds in the first three, minutes in
        // Hour_MinusFormat. The letters in the expected texts reveal which format was picked.
        CoolDownModule.Minus_SecondFormat = "M{1} S{0}";
        CoolDownModule.SecondFormat = "S{0}";
        CoolDownModule.Hour_Minus_SecondFormat = "H{2} M{1} S{0}";
        CoolDownModule.Hour_MinusFormat = "H{1} M{0}";
        m_Module.SetCompletedFunction(new UIEventHandler(m_Done));
    }

    protected override void TearDown()
    {
        m_Module.Dispose();
        CoolDownModule.Minus_SecondFormat = CoolDownModule.SecondFormat = "";
        CoolDownModule.Hour_Minus_SecondFormat = CoolDownModule.Hour_MinusFormat = "";
    }

    static PropertyFloat Fill() => PropertyPool<PropertyFloat>.Get();

    static PropertyString Text() => PropertyPool<PropertyString>.Get();

    /// <summary>
    /// Time left is rounded up to whole seconds before it is split: 3725.2 becomes 3726, which is 1
    /// h 2 min 6 s, and 59.4 becomes 60, so a minute appears. Style 2 leaves the seconds out. With
    /// seconds only, no format gives the rounded 3, while a given format receives the unrounded
    /// 2.01.
    /// </summary>
    [Theory]
    [InlineData(3725.2, null, false, 1, "H1 M2 S6")]
    [InlineData(3725.2, null, false, 2, "H1 M2")]
    [InlineData(59.4, null, false, 1, "M1 S0")]
    [InlineData(58.2, null, false, 1, "S59")]
    [InlineData(3725.2, "{2}:{1}:{0}", false, 1, "01:02:06")]
    [InlineData(2.01, null, true, 1, "3")]
    [InlineData(2.01, "{0:F2} s", true, 1, "2.01 s")]
    public void A_cool_down_shows_the_time_left_in_its_format(
        double seconds,
        string? format,
        bool secondsOnly,
        int style,
        string shown
    )
    {
        var text = Text();
        // Started one second longer than wanted; the Update below takes that second off, so the
        // text is read after a real tick.
        m_Module.StartCD(0, 0, seconds + 1, null, text, format, true, secondsOnly, style);

        m_Module.Update(1f);

        Assert.Equal(shown, text.Value);
    }

    [Theory]
    [InlineData(true, 0.75f)]
    [InlineData(false, 0.25f)]
    public void A_fill_follows_real_time_and_the_last_tick_stops_at_its_end(
        bool fromOneToZero,
        float fill
    )
    {
        UIManager.Instance.Init(null, null);
        try
        {
            var module = UIManager.Instance.CoolDownManager!;
            var amount = Fill();
            var text = Text();
            int id = module.StartCD(5000, 5000, 10, amount, text, null, fromOneToZero, true, 1);
            // Scaled time stands still and OnUpdate gets 0 as its first argument, so only the
            // second one, real time, can move the fill. Five steps of 0.5 s are 2.5 of 10 s, a
            // quarter done: 0.75 when falling from one, 0.25 when rising.
            VxEngine.Clock.TimeScale = 0f;

            for (int i = 0; i < 5; i++)
                UIManager.Instance.OnUpdate(0f, 0.5f);
            Assert.Equal(fill, amount.Value, 4);

            // One long frame past the end: the fill ends exactly at its end value, the text at 0.
            UIManager.Instance.OnUpdate(0f, 9f);
            Assert.Equal(fromOneToZero ? 0f : 1f, amount.Value);
            Assert.Equal("0", text.Value);
            // The tick that reaches the end writes the final values but keeps the item; the next
            // tick removes it.
            Assert.True(module.TryGetItem(id, out _));
            UIManager.Instance.OnUpdate(0f, 0.1f);
            Assert.False(module.TryGetItem(id, out _));
        }
        finally
        {
            UIManager.Instance.Dispose();
        }
    }

    [Fact]
    public void Completion_comes_one_update_later_with_the_items_id_and_a_restart_keeps_the_item()
    {
        var amount = Fill();
        int id = m_Module.StartCD(0, 0, 2, amount, null, "{0}", true, false, 1);
        // The timer is recognised by its fill property: a second start on it returns the same id
        // and adds no item, even with another format and direction.
        Assert.Equal(id, m_Module.StartCD(0, 0, 2, amount, null, "other", false, true, 1));
        Assert.Equal(1, m_Module.Count);

        m_Module.Update(2.5f);
        Assert.Empty(m_Done.Calls);
        m_Module.Update(0.1f);

        Assert.Equal(
            [
                [id],
            ],
            m_Done.Calls
        );
        Assert.Equal(0, m_Module.Count);
        // With neither a fill nor a text to write to, no timer is made and the id is -1.
        Assert.Equal(-1, m_Module.StartCD(0, 0, 2, null, null, null, true, false, 1));
    }

    [Fact]
    public void A_timer_already_running_starts_with_the_time_it_has_left()
    {
        var amount = Fill();
        int id = m_Module.StartCDAlreadyCD(4000, 0, 10, amount, null, null, true, true, 1, 1000);

        m_Module.TryGetItem(id, out var item);

        // 4000 less 0 less 1000, taken as milliseconds, makes the 3.0 seconds expected here, while
        // the length of 10 is given in seconds.
        Assert.Equal(3.0, ((CoolDownItem)item!).deltaTime, 3);
    }

    [Fact]
    public void Percent_and_clock_cool_downs_warn_at_opposite_ends()
    {
        var percent = Text();
        var percentColor = Text();
        var clock = Text();
        var clockColor = PropertyPool<PropertyVxVector3>.Get();
        // Both timers get the same colours and the same threshold of 3. The percent text is red
        // after 1 s and white at 8.29 s; the clock is red only at the later time. The percent
        // colour is written as a string, the clock's as a vector.
        m_Module.StartProgressCD(
            0,
            0,
            10,
            null,
            percent,
            percentColor,
            "#FFFFFF",
            "#FF0000",
            3,
            true
        );
        m_Module.StartCDTextTime(0, 0, 10, clock, clockColor, "#FFFFFF", "#FF0000", 3, "[{0}]");
        var red = new Vector3(1, 0, 0);

        m_Module.Update(1f);
        Assert.Equal("10%", percent.Value);
        Assert.Equal("#FF0000", percentColor.Value);
        Assert.Equal("[00:09]", clock.Value);
        Assert.NotEqual(red, clockColor.Value);

        m_Module.Update(2.79f);
        // 3.79 of 10 s is 37.9 percent, which is cut to 37, not rounded to 38.
        Assert.Equal("37%", percent.Value);
        m_Module.Update(4.5f);
        Assert.Equal("#FFFFFF", percentColor.Value);
        Assert.Equal(red, clockColor.Value);
    }

    [Theory]
    [InlineData(3661.9, "01:01:01")]
    [InlineData(65.5, "01:05")]
    [InlineData(9.99, "00:09")]
    public void A_clock_cool_down_shows_two_digit_fields(double seconds, string shown)
    {
        // Unlike StartCD, the clock cuts fractions off: 9.99 s shows 9. Hours appear only once
        // there are some, so 65.5 s is "01:05".
        var clock = Text();
        m_Module.StartCDTextTime(0, 0, seconds + 0.5, clock, null, null, null, 0, null);

        m_Module.Update(0.5f);

        Assert.Equal(shown, clock.Value);
    }

    [Fact]
    public void A_progress_moves_at_constant_speed_and_its_mirrors_follow()
    {
        var value = Fill();
        var percent = Fill();
        var relative = Fill();
        var real = Fill();
        var label = Text();
        // The property holds a fraction, so the goal of 50 out of 100 is 0.5. Reached in 2 s from
        // 0, that is 0.25 a second, or 0.125 after the first half second.
        int id = m_Module.StartProgress(value, 100, 50, 2, true, 0);
        m_Module.BindProgressRelevant(
            id,
            percent,
            label,
            "{0:F0}%",
            ProgressItem.RelevantParam.USE_PERCENT_VALUE,
            100
        );
        m_Module.BindProgressRelevant(
            id,
            relative,
            null,
            null,
            ProgressItem.RelevantParam.USE_RELATIVE_VALUE,
            100
        );
        m_Module.BindProgressRelevant(
            id,
            real,
            null,
            null,
            ProgressItem.RelevantParam.USE_REAL_VALUE,
            100
        );
        // This property already mirrors the progress, and binding it again returns 0.
        Assert.Equal(0, m_Module.BindProgressRelevant(id, real, null, null, 0, 100));

        m_Module.Update(0.5f);
        Assert.Equal(0.125f, value.Value, 5);
        // These bring the total to 3 s, past the 2 s end: the value must hold at 0.5, and
        // completion must be reported once only.
        for (int i = 0; i < 5; i++)
            m_Module.Update(0.5f);

        Assert.Equal(0.5f, value.Value);
        Assert.Equal((50f, 50f, 0.5f), (percent.Value, relative.Value, real.Value));
        Assert.Equal("50%", label.Value);
        Assert.Equal(
            [
                [id],
            ],
            m_Done.Calls
        );
    }

    [Fact]
    public void A_timer_whose_property_was_recycled_writes_nothing_and_leaves()
    {
        var amount = Fill();
        int id = m_Module.StartCD(0, 0, 10, amount, null, null, true, false, 1);
        m_Module.Update(1f);

        // Recycling resets the value to 0. A timer still writing would put 0.8 there on the next
        // update, into a property that may already have another owner.
        PropertyPool<PropertyFloat>.Recyle(amount);
        Assert.Equal(0f, amount.Value);
        m_Module.Update(1f);
        m_Module.RemoveCD(id);

        Assert.Equal(0f, amount.Value);
        Assert.Equal(0, m_Module.Count);
        Assert.Empty(m_Done.Calls);
    }

    [Fact]
    public void A_second_start_of_the_ui_leaves_the_old_module_deaf()
    {
        var ui = UIManager.Instance;
        ui.Init(null, null);
        var old = ui.CoolDownManager!;
        var amount = Fill();
        int id = old.StartCD(0, 0, 10, amount, null, null, true, false, 1);
        // Fetched before the second Init, so the old module's item can still be inspected
        // afterwards.
        old.TryGetItem(id, out var item);
        ui.Init(null, null);
        try
        {
            Assert.NotSame(old, ui.CoolDownManager);
            // A module that still listened for recycled properties would mark its item as expired
            // here.
            PropertyPool<PropertyFloat>.Recyle(amount);

            Assert.False(item!.Expired);
        }
        finally
        {
            ui.Dispose();
        }
    }
}
