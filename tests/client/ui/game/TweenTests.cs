/*
 * Drives UI properties through TweenAnimation by the key that Cache returns, and feeds damaged
 * bytes to the reader of the tween settings. The tween tests add properties to one data source,
 * start tweens on their keys, and move time by hand with RunFor. Tween state is static, so Dispose
 * clears it and puts fresh settings in place before the world goes. The settings test needs no
 * world, as it works on bytes alone.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Tests;
using VxEngine.Tweening;
using VxGame.UI.Runtime.Models;

namespace Game.UI.Tests;

/// <summary>Script tweens of UI properties by key.</summary>
public sealed class TweenTests : IDisposable
{
    readonly GameUIWorld m_World = new();
    readonly UIDataSource m_Source = new BindDataSource().AddSource(1);

    public void Dispose()
    {
        Tweens.Clear();
        Tweens.Init(new TweenSettings());
        m_World.Dispose();
    }

    /// <summary>
    /// Runs a little past the asked time so that a tween of that length surely ends: 0.5 s gives 17
    /// frames, where 15 would just cover it.
    /// </summary>
    void RunFor(float seconds)
    {
        for (float t = 0f; t < seconds + 0.05f; t += 1f / 30f)
            Engine.Frame(1.0 / 30.0);
    }

    [Fact]
    public void A_float_property_reaches_its_end_and_the_bound_UI_hears_each_step()
    {
        var p = m_Source.AddFloat(2);
        int steps = 0;
        p.OnValueChange = _ => steps++;
        TweenAnimation.Instance.DefaultTo(p.Cache(), 10f, 0.5f);
        RunFor(0.5f);
        Assert.Equal(10f, p.Value);
        Assert.True(steps >= 10, $"{steps} steps");
    }

    [Fact]
    public void Vector_tweens_reach_their_end_on_either_curve_and_stop_where_they_are()
    {
        var a = m_Source.AddVector3(3);
        var b = m_Source.AddVector3(4);
        var end = new Vector3(4, 8, 0);
        // An ease of -1 asks for the default curve, which the check below shows to be OutQuad;
        // other values here are cast from Ease.
        var byDefault = TweenAnimation.Instance.DefaultTo(a.Cache(), end, 1f, -1)!;
        var linear = TweenAnimation.Instance.DefaultTo(b.Cache(), end, 1f, (int)Ease.Linear)!;
        Assert.Equal((Ease.OutQuad, Ease.Linear), (byDefault.Ease, linear.Ease));
        // About 0.3 of the way in, OutQuad stands near 1 - 0.7 × 0.7 = 0.51 and the linear curve
        // near 0.3, so Y is about 4.1 against 2.4.
        RunFor(0.25f);
        // The default curve starts quicker than the even pace.
        Assert.True(a.Value.Y > b.Value.Y, $"{a.Value} against {b.Value}");
        RunFor(1f);
        Assert.Equal((end, end), (a.Value, b.Value));

        var c = m_Source.AddVector3(5);
        var stopped = TweenAnimation.Instance.DefaultTo(c.Cache(), end, 1f, -1)!;
        RunFor(0.3f);
        // Stopping leaves the value where it stands instead of jumping to the end. The later calls
        // show that a tween already stopped, one already finished and null are all accepted.
        TweenAnimation.Instance.StopTween(stopped);
        var where = c.Value;
        RunFor(1f);
        Assert.Equal(where, c.Value);
        TweenAnimation.Instance.StopTween(stopped);
        TweenAnimation.Instance.StopTween(byDefault); // finished long ago
        TweenAnimation.Instance.StopTween(null);
    }

    [Fact]
    public void A_key_of_no_property_or_of_another_kind_starts_nothing()
    {
        var f = m_Source.AddFloat(6);
        int before = Tweens.ActiveCount;
        TweenAnimation.Instance.DefaultTo(123456, 1f, 1f);
        Assert.Null(TweenAnimation.Instance.DefaultTo(123456, Vector3.One, 1f, -1));
        // The key is real but names a float property, so asking for a vector tween gives null and
        // leaves the active count as it was.
        Assert.Null(TweenAnimation.Instance.DefaultTo(f.Cache(), Vector3.One, 1f, -1));
        Assert.Equal(before, Tweens.ActiveCount);
    }
}

/// <summary>The tween settings asset as outside bytes: every mutation reads or is refused with an error.</summary>
public sealed class TweenSettingsFileTests
{
    static readonly byte[] s_Seed = File.ReadAllBytes(
        Path.Combine(Repository.Root, "sample/adapter/settings/TweenSettings.asset")
    );

    [Fact]
    public void The_sample_settings_read_and_mutations_never_throw()
    {
        EngineLog.ConsoleEcho = false;
        var settings = TweenAnimation.ReadSettings(s_Seed)!;
        Assert.Equal((Ease.OutQuad, true), (settings.DefaultEase, settings.SafeMode));
        // The fixed seed makes each run change the same bytes, so a failing round can be repeated.
        var random = new Random(2501);
        for (int round = 0; round < 500; round++)
        {
            // Each round starts from a fresh copy; otherwise the one to three changes would pile
            // up on the shared seed.
            var bytes = (byte[])s_Seed.Clone();
            for (int n = random.Next(1, 4); n > 0; n--)
                bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            _ = TweenAnimation.ReadSettings(bytes);
        }
    }
}
