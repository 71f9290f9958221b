using System.Globalization;
using System.Numerics;
using ViDizurevoz.IO;
using ViDizurevoz.Runtime.IO;
using VxEngine;

namespace InputTests;

/// <summary>
/// The tracker's mouse mode: touches for index 0 or 1 made from the left button, one frame (1/30 s) per step.
/// Steps: "D x,y" press, "H x,y" held, "U x,y" release, "-" button up, "-*N" N frames up.
/// Each frame shows "-" (no touch) or "phase position delta taps frames-since-last-change".
/// </summary>
public sealed class MouseEmulationTests : TouchWorld
{
    [Theory]
    [InlineData(
        0,
        "D 100,50|H 100,50|H 100.5,50|H 103,54|U 103,54|-",
        "Began 100,50 0,0 t1 0|Stationary 100,50 0,0 t1 1|Stationary 100.5,50 0.5,0 t1 1|"
            + "Moved 103,54 2.5,4 t1 1|Ended 103,54 0,0 t1 1|-"
    )]
    [InlineData(1, "D 100,50|H 100,50", "Began 0,0 0,0 t1 0|Moved 100,50 100,50 t1 1")]
    // Taps within half a second of the series' first tap count on; the one after starts a new series.
    [InlineData(
        0,
        "D 10,10|U 10,10|-|D 10,10|U 10,10|-*9|D 10,10|U 10,10|-*3|D 10,10",
        "Began 10,10 0,0 t1 0|Ended 10,10 0,0 t1 1|-|Began 10,10 0,0 t2 0|Ended 10,10 0,0 t2 1|-*9|"
            + "Began 10,10 0,0 t3 0|Ended 10,10 0,0 t3 1|-*3|Began 10,10 0,0 t1 0"
    )]
    public void The_mouse_mode_turns_the_left_button_into_a_touch(
        int index,
        string steps,
        string expected
    )
    {
        var seen = new List<string>();
        var record = new VxTouch();
        var helper = InputTouchHelper.Instance;
        foreach (var step in steps.Split('|'))
        {
            int repeat = step.StartsWith("-*")
                ? int.Parse(step[2..], CultureInfo.InvariantCulture)
                : 1;
            for (int i = 0; i < repeat; i++)
            {
                Frame(() => Apply(step));
                if (!helper.GetMouseTouch(index, record))
                {
                    Assert.Equal(0, helper.MouseTouchCount());
                    continue;
                }
                Assert.Equal(1, helper.MouseTouchCount());
                Assert.Equal(index, record.FingerId);
                seen.Add(
                    string.Create(
                        CultureInfo.InvariantCulture,
                        $"{(TouchPhase)record.Phase} {record.Position.X},{record.Position.Y} "
                            + $"{record.PositionDelta.X},{record.PositionDelta.Y} t{record.TapCount} "
                            + $"{Math.Round(record.TimeDelta * 30f)}"
                    )
                );
            }
        }
        Assert.Equal(Expand(expected), seen);
    }

    // The expected frames without the "-" ones, which the loop does not record.
    static List<string> Expand(string expected) =>
        [.. expected.Split('|').Where(s => !s.StartsWith('-'))];

    static void Apply(string step)
    {
        if (step.StartsWith('-'))
            return;
        var xy = step[2..].Split(',');
        Input.SetMouse(
            new Vector2(
                float.Parse(xy[0], CultureInfo.InvariantCulture),
                float.Parse(xy[1], CultureInfo.InvariantCulture)
            )
        );
        if (step[0] == 'D')
            Input.SetMouseButton(0, true);
        else if (step[0] == 'U')
            Input.SetMouseButton(0, false);
    }

    [Fact]
    public void The_mouse_mode_is_no_source_of_the_tracker()
    {
        Frame(() =>
        {
            Input.SetMouse(new Vector2(40, 40));
            Input.SetMouseButton(0, true);
        });
        Assert.Equal(1, InputTouchHelper.Instance.MouseTouchCount());
        Assert.Equal(0, InputTouchHelper.Instance.TouchCount);
        Assert.False(InputTouchHelper.Instance.GetMouseTouch(2, new VxTouch()));
    }
}
