/*
 * Checks when routines advance: at their start, once a frame, after timed waits, after nested
 * routines and after rendering. Each test starts a local iterator on a Host component, steps the
 * engine with RunFrames, and compares what the iterator recorded with the expected order or frame
 * numbers.
 */
using System.Collections;
using VxEngine;

namespace VxEngine.Tests;

public class RoutineTests : EngineTest
{
    private sealed class Host : Behaviour { }

    private static Host MakeHost() => new SceneObject("host").AddComponent<Host>();

    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_then_once_a_frame()
    {
        var steps = new List<long>();
        IEnumerator Body()
        {
            while (true)
            {
                steps.Add(Clock.FrameCount);
                yield return null;
            }
        }
        var host = MakeHost();
        host.StartRoutine(Body());
        Assert.Single(steps);

        RunFrames(3);

        // Frame 0 appears twice: StartRoutine runs the body to its first yield before any frame,
        // then the first frame, still counted 0, resumes it.
        Assert.Equal([0, 0, 1, 2], steps);
    }

    [Theory]
    [InlineData(1f, 30)]
    [InlineData(2f, 15)]
    public void Wait_seconds_follows_scaled_time_and_real_seconds_does_not(
        float timeScale,
        int framesForScaled
    )
    {
        Clock.TimeScale = timeScale;
        long scaledDone = -1;
        long realDone = -1;
        IEnumerator Scaled()
        {
            yield return new WaitSeconds(0.5f);
            scaledDone = Clock.FrameCount;
        }
        IEnumerator Real()
        {
            yield return new WaitRealSeconds(0.5f);
            realDone = Clock.FrameCount;
        }
        var host = MakeHost();
        host.StartRoutine(Scaled());
        host.StartRoutine(Real());

        RunFrames(40);

        // Half a second takes about 30 frames, so a frame is about 1/60 s; at scale 2 it counts
        // double and 15 are enough. Counting starts at 0, so the 30th frame reads 29, and the
        // range leaves one frame for rounding.
        Assert.InRange(scaledDone, framesForScaled - 1, framesForScaled);
        Assert.InRange(realDone, 29, 30);
    }

    [Fact]
    public void A_routine_waits_for_a_nested_routine_and_stops_with_its_object()
    {
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner 1");
            yield return null;
            log.Add("inner 2");
        }
        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("outer after inner");
            yield return new WaitSeconds(100);
            log.Add("never");
        }
        var host = MakeHost();
        var routine = host.StartRoutine(Outer());

        RunFrames(2);
        // By now the outer routine sits in its 100-second wait; deactivating the object must end
        // it, not merely pause it.
        host.SceneObject.SetActive(false);
        RunFrames(2);

        Assert.Equal(["inner 1", "inner 2", "outer after inner"], log);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_rendering_in_the_same_frame()
    {
        var log = new List<string>();
        Engine.Render += () => log.Add("render");
        IEnumerator Body()
        {
            yield return WaitEndOfFrame.Instance;
            log.Add("end");
            yield return WaitEndOfFrame.Instance;
            log.Add("end");
        }
        MakeHost().StartRoutine(Body());

        RunFrames(2);

        Assert.Equal(["render", "end", "render", "end"], log);
    }

    [Fact]
    public void A_stopped_routine_never_resumes()
    {
        int steps = 0;
        IEnumerator Body()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
        var host = MakeHost();
        var r = host.StartRoutine(Body());
        Engine.Frame(Step);
        host.StopRoutine(r);
        RunFrames(3);

        // One step comes from StartRoutine and one from the single frame before the stop.
        Assert.Equal(2, steps);
    }
}
