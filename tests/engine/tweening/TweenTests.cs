/*
 * Checks that tweens move, turn and scale transforms or drive plain floats, and how they end: by
 * running out, by being killed, or with their target. The first class steps whole engine frames at
 * 30 per second; the second calls the tween update itself with chosen steps, so that loop
 * positions come out as exact fractions. The tween list and the engine are static, so both classes
 * clear them before and after each test. For the same reason the assembly attribute puts all test
 * classes in one collection, which xUnit does not run in parallel.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Tweening;

[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

namespace TweenTests;

public sealed class TweenTests : IDisposable
{
    private readonly Transform m_Target;

    /// <summary>
    /// The target is made after the reset, so that it belongs to the fresh engine state.
    /// </summary>
    public TweenTests()
    {
        Engine.Reset();
        Tweens.Clear();
        m_Target = new SceneObject("target").Transform;
    }

    public void Dispose()
    {
        Tweens.Clear();
        Engine.Reset();
    }

    // One second of frames, through the engine's frame like the game.
    private static void RunFor(float seconds)
    {
        // One frame more than the time needs, so that rounding in the summed steps cannot leave a
        // tween just short of its end: 1 second gives 31 frames.
        for (int i = 0; i < (int)MathF.Ceiling(seconds * 30f) + 1; i++)
            Engine.Frame(1.0 / 30);
    }

    /// <summary>
    /// The first two modes take the end value as the angle to reach, so 720 reads back as 0. The
    /// two adding modes count from the start: 90 + 45 = 135.
    /// </summary>
    [Theory]
    // mode, start yaw, end value, expected final Euler angles (read back in 0..360)
    [InlineData(RotateMode.Fast, 0f, 270f, 270f)]
    [InlineData(RotateMode.FastBeyond360, 0f, 720f, 0f)]
    [InlineData(RotateMode.WorldAxisAdd, 90f, 45f, 135f)]
    [InlineData(RotateMode.LocalAxisAdd, 90f, 45f, 135f)]
    public void A_turn_ends_on_its_mode_s_end_rotation(
        RotateMode mode,
        float startYaw,
        float endYaw,
        float finalYaw
    )
    {
        // Set before the tween is made, since the adding modes build on this rotation.
        m_Target.EulerAngles = new Vector3(0, startYaw, 0);

        Tweens.Rotate(m_Target, new Vector3(0, endYaw, 0), 1f, mode);
        RunFor(1f);

        Assert.True(
            VxMath.Approximately(
                VxMath.EulerToQuaternion(new Vector3(0, finalYaw, 0)),
                m_Target.Rotation,
                1e-3f
            )
        );
    }

    [Fact]
    public void The_full_way_mode_passes_through_every_half_turn()
    {
        Tweens.Rotate(m_Target, new Vector3(0, 720, 0), 1f, RotateMode.FastBeyond360);
        var yaws = new List<float>();
        // Samples the yaw after each frame. The window checked below is 60 degrees wide because a
        // frame need not land on 180 exactly.
        for (int i = 0; i < 31; i++)
        {
            Engine.Frame(1.0 / 30);
            yaws.Add(m_Target.EulerAngles.Y);
        }

        // The shortest way would never leave 0; the full way spins twice.
        Assert.Contains(yaws, y => y > 150f && y < 210f);
    }

    [Fact]
    public void Killing_without_completing_leaves_the_transform_where_it_stands_and_skips_the_callback()
    {
        int completed = 0;
        var tween = Tweens.Move(m_Target, new Vector3(10, 0, 0), 1f);
        tween.OnComplete = () => completed++;
        // Stops about a third of the way through the second, so the tween is under way but not
        // done.
        RunFor(0.3f);
        var midway = m_Target.Position;

        tween.Kill();
        // More frames than the tween had left, to show that the killed tween no longer moves the
        // target.
        RunFor(1f);
        // A second kill that asks for completion does nothing to a dead tween: the position and
        // the count below stay as they were.
        tween.Kill(complete: true);

        Assert.Equal(midway, m_Target.Position);
        // Guards the test itself: had the tween not started or already ended, the equality above
        // would prove little.
        Assert.InRange(midway.X, 0.1f, 9.9f);
        Assert.Equal(0, completed);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Killing_with_completion_applies_the_end_and_calls_back_once()
    {
        int completed = 0;
        var tween = Tweens.LocalScale(m_Target, new Vector3(3, 3, 3), 5f);
        tween.OnComplete = () => completed++;

        // No frame has run yet, so the end scale can come only from the kill, not from the five
        // seconds of play.
        tween.Kill(complete: true);
        // Further frames would show a second callback if the tween were still listed.
        RunFor(0.2f);

        Assert.Equal(new Vector3(3, 3, 3), m_Target.LocalScale);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_tween_dies_with_its_target_without_completing()
    {
        int completed = 0;
        var tween = Tweens.LocalMove(m_Target, Vector3.One, 1f);
        tween.OnComplete = () => completed++;

        // The target goes before any frame has run; the frames after it outlast the tween's
        // second, so a tween still running would have completed.
        EngineObject.DestroyNow(m_Target.SceneObject);
        RunFor(1.5f);

        Assert.False(tween.IsActive);
        Assert.Equal(0, completed);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_completion_callback_may_start_the_next_tween()
    {
        var first = Tweens.Move(m_Target, new Vector3(1, 0, 0), 0.5f);
        // Adds a tween from inside the update that is finishing the first one, so the update must
        // bear a change to its list.
        first.OnComplete = () => Tweens.Move(m_Target, new Vector3(1, 2, 0), 0.5f);

        // The two halves take 1 second together; the rest allows for frames lost at the handover.
        RunFor(1.2f);

        Assert.Equal(new Vector3(1, 2, 0), m_Target.Position);
    }
}

public sealed class TweenLoopTests : IDisposable
{
    public TweenLoopTests()
    {
        Engine.Reset();
        Tweens.Clear();
    }

    public void Dispose()
    {
        Tweens.Clear();
        Engine.Reset();
    }

    /// <summary>
    /// Traced for yoyo at 3.75 seconds: three whole rounds are done, the fourth runs backwards, and
    /// 0.75 into it the value is 1 - 0.75 = 0.25. Restart at 2.5 seconds is halfway through its
    /// third round, so 0.5.
    /// </summary>
    [Theory]
    // loop type, seconds run, expected value (a linear tween from 0 to 1 over one second)
    [InlineData(LoopType.Yoyo, 0.5f, 0.5f)]
    [InlineData(LoopType.Yoyo, 1.25f, 0.75f)]
    [InlineData(LoopType.Yoyo, 2.25f, 0.25f)]
    [InlineData(LoopType.Yoyo, 3.75f, 0.25f)]
    [InlineData(LoopType.Restart, 1.25f, 0.25f)]
    [InlineData(LoopType.Restart, 2.5f, 0.5f)]
    public void An_endless_loop_swings_or_restarts_and_never_completes(
        LoopType type,
        float seconds,
        float expected
    )
    {
        float value = 0f;
        bool completed = false;
        // The getter returns 0 whatever was set, so the start is fixed; a count of -1 loops
        // without end.
        var tween = Tweens.To(() => 0f, v => value = v, 1f, 1f).SetLoops(-1, type);
        // The expected values hold for a straight line, so the default curve is replaced before
        // the first update.
        tween.Ease = Ease.Linear;
        tween.OnComplete = () => completed = true;

        // Steps of a quarter second land on the quarter points exactly.
        for (int i = 0; i < (int)(seconds * 4); i++)
            Tweens.Update(0.25f);

        Assert.Equal(expected, value, 4);
        Assert.True(tween.IsActive);
        Assert.False(completed);
    }

    [Fact]
    public void A_counted_yoyo_ends_back_at_its_start_after_its_last_round()
    {
        // Starts outside the tween's range, so the final 0 must have been written by the tween.
        float value = -1f;
        int completed = 0;
        var tween = Tweens.To(() => 0f, v => value = v, 1f, 1f).SetLoops(2, LoopType.Yoyo);
        tween.Ease = Ease.Linear;
        tween.OnComplete = () => completed++;

        // Half a second into the returning round: 1 - 0.5 = 0.5.
        Tweens.Update(1.5f);
        Assert.Equal(0.5f, value, 4);
        Assert.True(tween.IsActive);

        // A long step past the end stops at the end of the last round, not beyond it.
        Tweens.Update(5f);
        Assert.Equal(0f, value, 4);
        Assert.False(tween.IsActive);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_float_tween_run_again_starts_from_the_value_then_and_runs_once_on_the_default_curve()
    {
        float value = 0f;
        int completed = 0;
        var tween = Tweens.To(() => value, v => value = v, 1f, 1f).SetLoops(-1, LoopType.Yoyo);
        tween.Ease = Ease.Linear;
        tween.OnComplete = () => completed++;
        // An active tween refuses to be replayed; it has to end or be killed first.
        Assert.Throws<InvalidOperationException>(() => tween.Replay(0f, 1f));
        // Leaves the value at 0.5, which the getter hands to the replay as its start.
        Tweens.Update(0.5f);
        tween.Kill();

        // Run again from where the kill left it, down to 0, once: the curve and the callback are set anew.
        Assert.Same(tween, tween.Replay(0f, 2f));
        Assert.True(tween.IsActive);
        Assert.Equal(Tweens.DefaultEase, tween.Ease);
        Assert.Equal(1, tween.Loops);
        Assert.Null(tween.OnComplete);
        tween.Ease = Ease.Linear;
        tween.OnComplete = () => completed += 10;
        // Halfway through the two seconds from 0.5 down to 0.
        Tweens.Update(1f);
        Assert.Equal(0.25f, value, 4);
        Tweens.Update(1.5f);
        Assert.Equal(0f, value, 4);
        Assert.False(tween.IsActive);
        // Exactly 10: the first callback, which adds 1, never ran, and the new one ran once.
        Assert.Equal(10, completed);

        // A tween of a transform refuses a replay even when dead; the kill rules out activity as
        // the cause.
        var move = Tweens.Move(new SceneObject("moved").Transform, Vector3.One, 0.1f);
        move.Kill();
        Assert.Throws<InvalidOperationException>(() => move.Replay(0f, 1f));
    }
}
