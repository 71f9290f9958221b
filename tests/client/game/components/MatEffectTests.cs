/*
 * Drives material effects through the component service and checks what they leave on materials,
 * in the asset cache and in the script log. The constructor swaps the static load and
 * release-by-id delegates for recorders, so a load completes only when a test invokes its stored
 * callback. Time moves only through the fixture's Step, which feeds the service frames of at most
 * 0.1 seconds. Tests either hand a MatEffect straight to PlayMatEffect or go through
 * PlayMatEffectByResId, which adds loading and caching. RefCount on the effect and the service's
 * playing and fading counts show whether a play has ended completely.
 */
using System.Text;
using Game;
using Game.ComponentManagement;
using ViDizurevoz;
using ViDizurevoz.ComponentManagement;
using ViDizurevoz.Resource;
using VxEngine;
using VxEngine.Animation.Format;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;

namespace ComponentTests;

/// <summary>Material effects played on views: their timeline, their revert, the asset cache, and what scripts hear.</summary>
public sealed class MatEffectTests : MaterialFixture
{
    static readonly int Dissolve = Shader.PropertyToID("_DissolveAmount");
    static readonly int HighlightIntensity = Shader.PropertyToID("_HighlightIntensity");
    /// <summary>
    /// The delegates are static and outlive the test, so they are captured here, in initialisers
    /// that run before the constructor body replaces them, and put back in Dispose.
    /// </summary>
    readonly Func<ResourceId, Type, AssetCallBack, int> m_OriginalLoad =
        ComponentManager.s_LoadAsync;
    readonly Action<ResourceId, bool> m_OriginalReleaseId = ComponentManager.s_ReleaseResource;
    readonly List<(ResourceId Id, AssetCallBack Callback)> m_Loads = [];
    readonly List<long> m_ReleasedIds = [];

    public MatEffectTests()
    {
        // Records the request and returns without calling back, which leaves the test to choose
        // when the load ends and with which status. The returned handle is the number of loads so
        // far, starting at 1.
        ComponentManager.s_LoadAsync = (id, _, callback) =>
        {
            m_Loads.Add((id, callback));
            return m_Loads.Count;
        };
        ComponentManager.s_ReleaseResource = (id, _) => m_ReleasedIds.Add(id);
    }

    public override void Dispose()
    {
        ComponentManager.s_LoadAsync = m_OriginalLoad;
        ComponentManager.s_ReleaseResource = m_OriginalReleaseId;
        base.Dispose();
    }

    /// <summary>
    /// RenderQueue is filled in for each effect built here, but ChangeRenderQueue is off by
    /// default, so only tests passing queue: true expect 3100 on the material.
    /// </summary>
    static MatEffect Effect(
        bool loop = false,
        float duration = 0f,
        string keyword = "",
        bool queue = false,
        params (string Name, float Value)[] floats
    )
    {
        var e = new MatEffect("fx")
        {
            IsLoop = loop,
            Duration = duration,
            EnableKeyWord = keyword,
            ChangeRenderQueue = queue,
            RenderQueue = 3100,
        };
        foreach (var (n, v) in floats)
            e.FloatProperties.Add(new(n, v));
        return e;
    }

    static MatFloatPropertyCurve Curve(string name, params (float T, float V)[] keys) =>
        new(name, new AnimationCurve([.. keys.Select(k => new Keyframe(k.T, k.V))]));

    [Fact]
    public void A_looping_effect_plays_until_removed_then_fades_out_over_its_exit_curves_and_reverts()
    {
        // The effect has duration 0 but loops, so ten seconds of frames do not end it; only the
        // removal does.
        var (view, renderers) = View("Hero");
        var m = renderers[0].Materials[0];
        var effect = Effect(loop: true, keyword: "_DISSOLVE_ON");
        effect.ExitCurves.Add(Curve("_DissolveAmount", (0f, 1f), (0.5f, 0.5f)));
        m_Service.PlayMatEffect(7, view, effect, null, null);
        Assert.True(m.IsKeywordEnabled("_DISSOLVE_ON"));
        Step(10f);
        Assert.Equal(1, m_Service.PlayingMatEffectCount);

        // A removal that is not immediate starts the exit curve instead of reverting. At 0.25 s a
        // straight line from 1 to 0.5 gives 0.75, the keyword is still on, and the script has
        // heard nothing yet.
        m_Service.RemoveMatEffect(7, immediate: false);
        Step(0.25f);
        Assert.True(m.IsKeywordEnabled("_DISSOLVE_ON"));
        Assert.InRange(m.GetFloat(Dissolve), 0.6f, 0.9f);
        Assert.Empty(m_Scripts.Calls);
        // This brings the fade to 0.55 s, past the curve's last key at 0.5. The property returns
        // to its value from before the play, 0, and not to the curve's final 0.5.
        Step(0.3f);

        Assert.False(m.IsKeywordEnabled("_DISSOLVE_ON"));
        Assert.Equal(0f, m.GetFloat(Dissolve));
        Assert.Equal(["onRemoveMatEffect(7, " + view + ")"], m_Scripts.Calls);
        Assert.Equal(0u, effect.RefCount);
        Assert.Equal(0, m_Service.PlayingMatEffectCount + m_Service.FadingMatEffectCount);
    }

    [Fact]
    public void A_timed_effect_runs_its_exit_curve_over_its_last_seconds_and_stops_just_after_its_duration()
    {
        var (view, renderers) = View("Hero");
        var m = renderers[0].Materials[0];
        var effect = Effect(duration: 2f);
        // The curve spans 0.5 s and the effect lasts 2 s, so the exit begins at 1.5 s. At 1.4 s
        // nothing is written; at 1.6 s the curve is 0.1 s in, where a straight line gives 0.34.
        effect.ExitCurves.Add(Curve("_DissolveAmount", (0f, 0.2f), (0.5f, 0.9f)));
        m_Service.PlayMatEffect(1, view, effect, null, null);
        Step(1.4f);
        Assert.Equal(0f, m.GetFloat(Dissolve));
        Step(0.2f);
        Assert.InRange(m.GetFloat(Dissolve), 0.2f, 0.5f);
        // The clock is now at about 2 s and the effect has not been stopped; it takes the further
        // 0.05 s to pass the duration and notify the script.
        Step(0.4f);
        Assert.Empty(m_Scripts.Calls);
        Step(0.05f);
        Assert.Single(m_Scripts.Calls);
        Assert.Equal(0f, m.GetFloat(Dissolve));
        Assert.Empty(m_Service.NeedRemoveEffectIds);
    }

    [Fact]
    public void Overlapping_effects_give_back_the_keyword_and_queue_from_before_the_first_when_the_last_stops()
    {
        var (view, renderers) = View("Hero");
        var m = renderers[0].Materials[0];
        // Read before either play, because the second play starts on a material that already has
        // queue 3100 and the keyword on. Reverting to that state would leave both stuck after the
        // last stop.
        int queue = m.RenderQueue;
        var a = Effect(loop: true, keyword: "_SCROLL_ON", queue: true);
        var b = Effect(loop: true, keyword: "_SCROLL_ON", queue: true);
        m_Service.PlayMatEffect(1, view, a, null, null);
        m_Service.PlayMatEffect(2, view, b, null, null);

        m_Service.RemoveMatEffect(1, true);
        Assert.True(m.IsKeywordEnabled("_SCROLL_ON"));
        Assert.Equal(3100, m.RenderQueue);
        m_Service.RemoveMatEffect(2, true);
        Assert.False(m.IsKeywordEnabled("_SCROLL_ON"));
        Assert.Equal(queue, m.RenderQueue);
    }

    [Fact]
    public void A_keyword_of_the_conflict_list_keeps_the_effect_keyword_off_and_the_stop_leaves_it_off()
    {
        var (view, renderers) = View("Hero");
        var m = renderers[0].Materials[0];
        // The conflicting keyword is on before the play, so the effect's own keyword is not
        // enabled, and stopping the effect must not disturb _DITHER either.
        m.EnableKeyword("_DITHER");
        m_Service.PlayMatEffect(1, view, Effect(loop: true, keyword: "_DISSOLVE_ON"), null, null);
        Assert.False(m.IsKeywordEnabled("_DISSOLVE_ON"));
        m_Service.RemoveMatEffect(1, true);
        Assert.False(m.IsKeywordEnabled("_DISSOLVE_ON"));
        Assert.True(m.IsKeywordEnabled("_DITHER"));
    }

    [Fact]
    public void Stopping_one_of_two_effects_on_a_property_returns_it_to_the_value_from_before_both()
    {
        var (view, renderers) = View("Hero");
        var m = renderers[0].Materials[0];
        m.SetFloat(HighlightIntensity, 0.1f);
        m_Service.PlayMatEffect(
            1,
            view,
            Effect(loop: true, floats: ("_HighlightIntensity", 0.2f)),
            null,
            null
        );
        m_Service.PlayMatEffect(
            2,
            view,
            Effect(loop: true, floats: ("_HighlightIntensity", 0.8f)),
            null,
            null
        );
        Assert.Equal(0.8f, m.GetFloat(HighlightIntensity));
        // Floats do not follow the keyword and queue rule: stopping effect 1 writes back 0.1
        // although effect 2, which set 0.8, is still playing.
        m_Service.RemoveMatEffect(1, true);
        Assert.Equal(0.1f, m.GetFloat(HighlightIntensity));
    }

    [Fact]
    public void Removing_and_replaying_an_id_in_one_frame_leaves_no_pooled_record_for_another_play_to_share()
    {
        var (view, renderers) = View("Hero");
        var (other, otherRenderers) = View("Twin");
        var effect = Effect(loop: true, keyword: "_HOLOGRAPHY_ON");
        m_Service.PlayMatEffect(5, view, effect, null, null);
        m_Service.RemoveMatEffect(5, true);
        // The removal swallows this play of the same id, as scripts expect.
        m_Service.PlayMatEffect(5, view, effect, null, null);
        Step(0.1f);
        Assert.Equal(0, m_Service.PlayingMatEffectCount);

        // With the frame over, id 5 can be played again. Both plays share one effect asset but
        // need separate records, or removing 6 would revert the material of view instead of that
        // of other.
        m_Service.PlayMatEffect(6, other, effect, null, null);
        m_Service.PlayMatEffect(5, view, effect, null, null);
        Assert.Equal(2, m_Service.PlayingMatEffectCount);
        m_Service.RemoveMatEffect(6, true);
        Assert.False(otherRenderers[0].Materials[0].IsKeywordEnabled("_HOLOGRAPHY_ON"));
        Assert.True(renderers[0].Materials[0].IsKeywordEnabled("_HOLOGRAPHY_ON"));
        Step(0.1f);
        Assert.Equal(1, m_Service.PlayingMatEffectCount);
    }

    [Fact]
    public void A_view_unregistered_during_a_play_gives_back_its_count_so_the_asset_can_be_released()
    {
        var (view, _) = View("Hero");
        var effect = Effect(duration: 1f);
        m_Service.PlayMatEffect(3, view, effect, null, null);
        Assert.Equal(1u, effect.RefCount);
        // The view goes away mid-play. Stepping 1.5 s passes the 1 s duration, and the play must
        // still return its reference, this time without a script call.
        m_Service.UnregisterRenderers(view);
        Step(1.5f);
        Assert.Equal(0u, effect.RefCount);
        Assert.Empty(m_Scripts.Calls);

        // A play on an unregistered view is refused at once: the script gets the callback with the
        // id alone, and no reference is taken.
        m_Service.PlayMatEffect(4, view, effect, null, null);
        Assert.Equal(["onRemoveMatEffect(4)"], m_Scripts.Calls);
        Assert.Equal(0u, effect.RefCount);
    }

    [Fact]
    public void An_effect_loads_once_and_a_removal_while_it_loads_drops_that_play()
    {
        var (view, renderers) = View("Hero");
        var effect = Effect(loop: true, keyword: "_PIXELIZATION_ON");
        // Nothing is cached while the first load is pending, so the second play of the same asset
        // requests its own load. Play 1 is then removed before either arrives.
        m_Service.PlayMatEffectByResId(view, 99, 1, null, null);
        m_Service.PlayMatEffectByResId(view, 99, 2, null, null);
        m_Service.RemoveMatEffect(1, false);
        Assert.Equal(2, m_Loads.Count);

        m_Loads[0].Callback.Invoke(StatusCode.Complete, 99, effect);
        var late = Effect(loop: true);
        // The second load delivers a different object for an id that is already cached. The
        // surplus copy is released and play 2 uses the cached effect, hence one play and one
        // reference.
        m_Loads[1].Callback.Invoke(StatusCode.Complete, 99, late);
        Assert.Equal([late], m_Released);
        Assert.Equal(1, m_Service.PlayingMatEffectCount);
        Assert.Equal(1u, effect.RefCount);
        Assert.Empty(m_Service.NeedRemoveEffectIds);

        // Cached now: a third play needs no load.
        m_Service.PlayMatEffectByResId(view, 99, 3, null, null);
        Assert.Equal(2, m_Loads.Count);
        Assert.True(renderers[0].Materials[0].IsKeywordEnabled("_PIXELIZATION_ON"));

        m_Service.PlayMatEffectByResId(view, 77, 4, null, null);
        // A failed load has no object to hand back, so the release goes by resource id and appears
        // in m_ReleasedIds, not in m_Released.
        m_Loads[2].Callback.Invoke(StatusCode.LoadError, 77, null);
        Assert.Equal([77L], m_ReleasedIds);
        Assert.Contains("OnMatEffectLoadFinish Fail: errCode:LoadError   resId:77", m_Errors[^1]);
    }

    [Fact]
    public void An_effect_burning_a_statue_away_and_back_every_few_seconds_stays_loaded_and_makes_no_garbage()
    {
        var (view, renderers) = View("Statue");
        var m = renderers[0].Materials[0];
        var effect = Effect(loop: true, keyword: "_DISSOLVE_ON");
        // The service is the game's one instance: a timeout another test set would still stand.
        m_Service.SetMatEffectReleaseTimeout(60f);
        // The enter curve lasts 1.5 s and the exit curve 1 s, so each 3 s half of a Cycle runs its
        // curve to the end and the next play starts from a reverted material.
        effect.EnterCurves.Add(Curve("_DissolveAmount", (0f, 0f), (1.5f, 0.75f)));
        effect.ExitCurves.Add(Curve("_DissolveAmount", (0f, 0.75f), (1f, 0f)));
        void Cycle()
        {
            m_Service.PlayMatEffectByResId(view, 42, 7001, null, null);
            Step(3f);
            m_Service.RemoveMatEffect(7001, false);
            Step(3f);
        }
        // The first play has to go through the loader, and the extra Cycle after it repeats the
        // cached path once before measuring, so one-time allocations are not counted.
        m_Service.PlayMatEffectByResId(view, 42, 7001, null, null);
        m_Loads[0].Callback.Invoke(StatusCode.Complete, 42, effect);
        Step(3f);
        m_Service.RemoveMatEffect(7001, false);
        Step(3f);
        Cycle();

        // Past the release timeout many times over: an effect played every few seconds is never let go.
        const int Cycles = 12;
        // The script log would allocate for each call it records, so it is detached while bytes
        // are counted and attached again afterwards. Twelve cycles of 6 s cover 72 s, longer than
        // the 60 s timeout.
        ScriptCalls.Host = null;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Cycles; i++)
            Cycle();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        ScriptCalls.Host = m_Scripts;

        Assert.Single(m_Loads);
        Assert.Empty(m_Released);
        Assert.False(m.IsKeywordEnabled("_DISSOLVE_ON"));
        Assert.Equal(0f, m.GetFloat(Dissolve));
        Assert.Equal(0u, effect.RefCount);
        Assert.True(bytes == 0, $"{bytes:N0} B over {Cycles} plays");
    }

    [Fact]
    public void Unused_effects_are_released_one_a_second_after_the_timeout_and_referenced_ones_are_refreshed()
    {
        var (view, _) = View("Hero");
        m_Service.SetMatEffectReleaseTimeout(5f);
        var idle = new[] { Effect(), Effect() };
        for (int i = 0; i < idle.Length; i++)
        {
            m_Service.PlayMatEffectByResId(view, 10 + i, i, null, null);
            m_Loads[^1].Callback.Invoke(StatusCode.Complete, 10 + i, idle[i]);
            // Applied without a timeline: nothing will stop it, so its count is given back by hand.
            idle[i].RefCount = 0;
        }
        var used = Effect(loop: true);
        m_Service.PlayMatEffectByResId(view, 20, 20, null, null);
        m_Loads[^1].Callback.Invoke(StatusCode.Complete, 20, used);

        // Both idle effects are past the 5 s timeout by now, but only the first is released; the
        // second follows one second later. The looping effect is still referenced, so it stays
        // cached even after ten more seconds.
        Step(6f);
        Assert.Equal([idle[0]], m_Released);
        Step(1f);
        Assert.Equal([idle[0], idle[1]], m_Released);
        Step(10f);
        Assert.Equal(1, m_Service.CachedMatEffectCount);
    }

    /// <summary>
    /// The threshold itself counts as zero, on the negative side too: -0.001 is written as 0, while
    /// 0.0011 passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(0.0005f, 0f)]
    [InlineData(-0.001f, 0f)]
    [InlineData(0.0011f, 0.0011f)]
    public void Curve_values_within_a_thousandth_of_zero_are_written_as_zero(
        float value,
        float written
    )
    {
        var (view, renderers) = View("Hero");
        var effect = Effect(loop: true);
        effect.EnterCurves.Add(Curve("_DissolveAmount", (0f, value), (1f, value)));
        // Starting from 5 proves that a zero read back was really written. The curve is flat, so
        // the value does not depend on time, and the play itself writes it without a Step.
        renderers[0].Materials[0].SetFloat(Dissolve, 5f);
        m_Service.PlayMatEffect(1, view, effect, null, null);
        Assert.Equal(written, renderers[0].Materials[0].GetFloat(Dissolve));
    }

    [Fact]
    public void A_script_that_plays_again_from_its_removal_callback_is_seen_from_the_next_frame()
    {
        var (view, _) = View("Hero");
        var effect = Effect(duration: 0.5f);
        int replays = 0;
        // Runs inside the service's update, when the ended effect is reported, so it adds a play
        // while effects are being processed. The cap of three stops an endless chain; the first
        // replay gets id 101.
        m_Scripts.OnCall = _ =>
        {
            if (replays++ < 3)
                m_Service.PlayMatEffect(100 + replays, view, effect, null, null);
        };
        m_Service.PlayMatEffect(100, view, effect, null, null);
        Step(0.6f);
        Assert.Single(m_Scripts.Calls);
        Assert.Equal(1, m_Service.PlayingMatEffectCount);
        Step(0.6f);
        Assert.Equal(2, m_Scripts.Calls.Count);
    }

    [Fact]
    public void Arguments_change_the_loaded_effect_for_later_plays_and_a_duration_argument_sets_its_duration()
    {
        var (view, renderers) = View("Hero");
        var effect = Effect(loop: true, floats: ("_HighlightIntensity", 0.5f));
        var args = new MatEffectArgs();
        args.AddFloatArg("_HighlightIntensity", 2f);
        // _Duration is treated as the effect's duration and not as a material property. A repeated
        // name and a NaN value are both refused with ArgumentException.
        args.AddFloatArg("_Duration", 5f);
        Assert.Throws<ArgumentException>(() => args.AddFloatArg("_Duration", 1f));
        Assert.Throws<ArgumentException>(() => args.AddFloatArg("_Other", float.NaN));
        m_Service.PlayMatEffect(1, view, effect, null, args);
        Assert.Equal(5f, effect.Duration);
        m_Service.RemoveMatEffect(1, true);
        // This play has no arguments and the material was reverted just before, so reading 2
        // instead of 0.5 shows that the first play's arguments were stored in the effect itself.
        m_Service.PlayMatEffect(2, view, effect, null, null);
        Assert.Equal(2f, renderers[0].Materials[0].GetFloat(HighlightIntensity));
    }

    [Fact]
    public void Names_no_material_knows_are_reported_once_with_the_asset_and_the_rest_plays()
    {
        var (view, renderers) = View("Hero");
        var effect = Effect(
            loop: true,
            keyword: "_NO_SUCH_LOOK",
            floats: [("_Nothing", 1f), ("_HighlightIntensity", 0.7f)]
        );
        m_Service.PlayMatEffect(1, view, effect, null, null);
        m_Service.PlayMatEffect(2, view, effect, null, null);
        Assert.Equal(0.7f, renderers[0].Materials[0].GetFloat(HighlightIntensity));
        // Two plays with two unknown names each give two errors, not four, since a name is
        // reported only the first time.
        Assert.Equal(2, m_Errors.Count);
        Assert.Contains("\"fx\"", m_Errors[0]);
        Assert.Contains(m_Errors, e => e.Contains("\"_NO_SUCH_LOOK\""));
        Assert.Contains(m_Errors, e => e.Contains("\"_Nothing\""));
    }

    [Fact]
    public void The_effect_file_reads_every_field_logs_unknown_ones_and_refuses_bad_values_by_file_and_field()
    {
        var text = """
            { "enableKeyword": "_DISSOLVE_ON", "loop": true, "duration": 1.5, "changeRenderQueue": true, "renderQueue": 2450,
              "renderingLayerMask": 4, "floats": { "_HighlightIntensity": 1 }, "vectors": { "_V": [1, 2, 3, 4] },
              "colors": { "_HighlightColor": [1, 0, 0] }, "tags": { "RenderType": "Transparent" },
              "enter": { "_DissolveAmount": [[0, 0], [2, 1]] }, "exit": { "_DissolveAmount": [[0, 1], [0.5, 0]] }, "sparkle": 3 }
            """;
        var e = MatEffect.Read("fx/dissolve.mateffect", Encoding.UTF8.GetBytes(text));
        Assert.Equal(
            ("_DISSOLVE_ON", true, 1.5f, 2450, 4u),
            (e.EnableKeyWord, e.IsLoop, e.Duration, e.RenderQueue, e.RenderingLayerMask)
        );
        // The enter end is the time of the last key, 2, and the exit duration is the span from 0
        // to 0.5. Evaluating at 1 is halfway between (0, 0) and (2, 1), which gives 0.5.
        Assert.Equal(2f, e.EnterCurveEnd);
        Assert.Equal(0.5f, e.ExitCurveDuration);
        Assert.Equal(0.5f, e.EnterCurves[0].Value!.Evaluate(1f), 3);
        Assert.Equal(Color.Red, e.ColorProperties[0].Value);
        Assert.Contains(
            m_Errors,
            x => x.Contains("fx/dissolve.mateffect") && x.Contains("\"sparkle\"")
        );

        // The cases are a string for a number, an array for a float, key times running backwards,
        // a root that is not an object, a lone surrogate and truncated JSON. Each must surface as
        // ContentFormatException naming the file, not as a raw parser error.
        foreach (
            var bad in new[]
            {
                """{ "duration": "long" }""",
                """{ "floats": { "_A": [1] } }""",
                """{ "enter": { "_A": [[1, 0], [0, 1]] } }""",
                "[]",
                """{ "tags": { "A": "\ud800" } }""",
                "{",
            }
        )
        {
            var ex = Assert.Throws<ContentFormatException>(() =>
                MatEffect.Read("fx/bad.mateffect", Encoding.UTF8.GetBytes(bad))
            );
            Assert.Contains("fx/bad.mateffect", ex.Message);
        }
        // The duration is last key time minus first, 2 - 0.5 = 1.5, so a curve with a single key
        // has none.
        Assert.Equal(
            1.5f,
            MatEffect.AxisDuration(new AnimationCurve(new Keyframe(0.5f, 0f), new Keyframe(2f, 1f)))
        );
        Assert.Equal(0f, MatEffect.AxisDuration(new AnimationCurve(new Keyframe(0.5f, 0f))));
    }
}
