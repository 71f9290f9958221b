/*
 * Drives the particle operations of `GameComponentManager` against real scene objects and reads
 * the outcome back from the particle systems themselves. xUnit builds a new instance around every
 * test case, but the manager and the engine are process-wide, so the constructor and `Dispose`
 * bring both up and down each time. A typical test builds a small hierarchy with `Effect`,
 * registers the returned view id, calls setters by that id and checks the `found` systems. Time
 * passes only through `Engine.Frame`, so ramps and fades stand still until a test steps the clock.
 * The recycler tests also call `Recycle` on the `ResourceMono` attached to the root, which writes
 * the recorded settings back.
 */
using System.Numerics;
using Game.ComponentManagement;
using Game.ViewObject;
using ViDizurevoz.Resource;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Particles;
using VxEngine.Rendering;

namespace AnimationTests;

/// <summary>Scripts' particle operations by view id, and the recycler that undoes them when a pooled effect is parked.</summary>
public sealed class ParticleServiceTests : IDisposable
{
    readonly GameComponentManager m_Service = GameComponentManager.Instance;
    /// <summary>
    /// Holds the ids that `Effect` connects so that `Dispose` can unregister them. Views a test
    /// connects directly, such as "Plain", are not in it.
    /// </summary>
    readonly List<int> m_Views = [];

    public ParticleServiceTests()
    {
        // The engine is cleared first, then the view manager gets its factory and is reset, and
        // the service wakes last, so it starts on an empty scene with a usable view manager.
        Engine.Reset();
        var views = GameViewObjectManager.Instance;
        views.InitDataFactory(new ViewObjectHelper());
        views.OnReset();
        m_Service.OnAwake();
    }

    public void Dispose()
    {
        // Views are unregistered while the service is still up. After the test that calls
        // `OnDispose` itself, this loop and the second `OnDispose` run on an already emptied
        // service, so both have to tolerate a repeat.
        foreach (int v in m_Views)
            m_Service.UnregisterParticleSystem(v);
        m_Service.OnDispose();
        Engine.Reset();
    }

    /// <summary>
    /// Gives a system known values in the settings that the tests later scale, overwrite or
    /// restore. Start size is a range and not one constant, so a restore has to bring back both
    /// ends, 0.2 and 0.4.
    /// </summary>
    static ParticleSystem System(SceneObject so, float rate, short burst)
    {
        var ps = so.AddComponent<ParticleSystem>();
        ps.Main.StartSize = new MinMaxCurve(0.2f, 0.4f);
        ps.Main.StartColor = new Color(1f, 0.5f, 0f);
        ps.Emission.RateOverTime = rate;
        // Two bursts with different counts let a test tell whether every burst was handled or just
        // the first. The second stays at 4 whatever `burst` is.
        ps.Emission.SetBursts([
            new ParticleSystemBurst(0f, burst, burst, 1, 0f),
            new ParticleSystemBurst(1f, 4),
        ]);
        ps.Shape.ShapeType = ParticleSystemShapeType.Cone;
        ps.Shape.Radius = 0.3f;
        return ps;
    }

    // root (system) > a (system) > a1 (system); root > hidden (inactive system); root > b (system).
    (int View, SceneObject Root, ParticleSystem[] Found) Effect(string name)
    {
        var root = new SceneObject(name);
        var a = new SceneObject("a");
        var a1 = new SceneObject("a1");
        var hidden = new SceneObject("hidden");
        var b = new SceneObject("b");
        // The order of attaching fixes the sibling order a, hidden, b, and with it the depth-first
        // order that registration is checked against.
        a.Transform.SetParent(root.Transform, false);
        a1.Transform.SetParent(a.Transform, false);
        hidden.Transform.SetParent(root.Transform, false);
        b.Transform.SetParent(root.Transform, false);
        // Listed in the order registration must return: root, a, a1, b. The rates rise in steps of
        // 10, so index i has rate 10 * (i + 1), and a mixed-up order or a wrong target shows in
        // the numbers.
        var found = new[]
        {
            System(root, 10f, 10),
            System(a, 20f, 10),
            System(a1, 30f, 10),
            System(b, 40f, 10),
        };
        // Kept out of `found` because the object is inactive by the time a view is registered. Its
        // rate of 50 matches no other system.
        System(hidden, 50f, 10);
        hidden.SetActive(false);
        // The view is connected by name, so the scene object with that name has to exist before
        // this call.
        int view = GameViewObjectManager.Instance.ConnectGameObject(name);
        m_Views.Add(view);
        return (view, root, found);
    }

    [Fact]
    public void A_game_ending_with_effects_registered_gives_their_lists_back_and_stops_their_ramps()
    {
        // Counts the particle system lists currently handed out: pool size minus free entries,
        // summed over the pools of that name. The census covers the whole process, so only a
        // difference between two readings means anything.
        static int ListsOut()
        {
            var pools = new List<ICountedPool>();
            PoolCensus.CopyTo(pools);
            var lists = pools.Where(p => p.PoolName == "collection pool of List<ParticleSystem>");
            return lists.Sum(p => p.PoolSize) - lists.Sum(p => p.PoolFree);
        }
        int before = ListsOut();
        var (view, _, _) = Effect("Fire");
        m_Service.RegisterParticleSystem(view);
        // A null name selects all systems of the view, which gives one ramp for each of the four
        // in `found`. No frame is stepped, so the ramps are still running when the service is
        // disposed.
        m_Service.ParticleSystemSetEmissionProcess(view, null, 10f, 0f, 5f);
        Assert.Equal(before + 1, ListsOut());
        Assert.Equal(4, m_Service.EmissionRampCount);

        // A reboot disposes the service with the effect still registered.
        m_Service.OnDispose();

        Assert.Null(m_Service.GetParticleSystems(view));
        Assert.Equal(0, m_Service.GetRegisteredParticleSystemCount());
        Assert.Equal(0, m_Service.EmissionRampCount);
        // Back at the first reading, so the one list taken by registration was returned to its
        // pool and not merely dropped.
        Assert.Equal(before, ListsOut());
    }

    [Fact]
    public void Registration_finds_active_systems_depth_first_once_and_a_view_without_any_gets_no_entry()
    {
        var (view, root, found) = Effect("Fire");
        int before = m_Service.GetRegisteredParticleSystemCount();
        m_Service.RegisterParticleSystem(view);
        // Sequence equality checks order as well as content, so this also proves that the inactive
        // system was skipped.
        Assert.Equal(found, m_Service.GetParticleSystems(view)!);

        // A second registration keeps the first list, even when more systems are active now.
        root.Transform.Find("hidden")!.SceneObject.SetActive(true);
        m_Service.RegisterParticleSystem(view);
        Assert.Equal(found, m_Service.GetParticleSystems(view)!);
        Assert.Equal(before + 1, m_Service.GetRegisteredParticleSystemCount());

        new SceneObject("Plain");
        int plain = GameViewObjectManager.Instance.ConnectGameObject("Plain");
        m_Service.RegisterParticleSystem(plain);
        // An id that was never connected is accepted without an exception and leaves the
        // registered count as it was.
        m_Service.RegisterParticleSystem(12345);
        Assert.Null(m_Service.GetParticleSystems(plain));
        Assert.Equal(before + 1, m_Service.GetRegisteredParticleSystemCount());

        m_Service.UnregisterParticleSystem(view);
        Assert.Null(m_Service.GetParticleSystems(view));
        Assert.Equal(before, m_Service.GetRegisteredParticleSystemCount());
    }

    [Fact]
    public void Setters_on_an_unknown_view_or_a_view_without_systems_do_nothing_and_the_recycler_logs_only_a_missing_view()
    {
        new SceneObject("Plain");
        int plain = GameViewObjectManager.Instance.ConnectGameObject("Plain");
        m_Service.RegisterParticleSystem(plain);
        // The service is the game's one instance: ramps of earlier tests may still be running.
        int rampsBefore = m_Service.EmissionRampCount;
        var errors = new List<string>();
        // The log writer is static. It is put back in the `finally` block, or a failing assert
        // would leave later tests writing into this list.
        var previous = VxGame.Log.Log.WriteFunction;
        VxGame.Log.Log.WriteFunction = (level, text) =>
        {
            if (level == VxGame.Log.LogLevel.Error)
                errors.Add(text.ToString());
        };
        try
        {
            // Covers two different misses: `plain` is a connected view without particle systems,
            // while 9999 has no view at all.
            foreach (int id in new[] { plain, 9999 })
            {
                m_Service.ParticleSystemApplyEmissionMulti(id, 2f);
                m_Service.ParticleSystemSetEmission(id, "", 5f);
                m_Service.ParticleSystemSetEmissionProcess(id, "", 0f, 5f, 1f);
                m_Service.ParticleSystemShapeSetBase(id, 0, 1, 1, 1, 1, 0, 0, 1, 1, 0, 0, 0);
                m_Service.ParticleSystemSetStartColor(id, "#ff0000");
                m_Service.ParticleSystemFadeout(id, 1f);
                m_Service.ParticleSystemRendererSetKeyword(id, "GLOW", true);
            }
            m_Service.RegisterParticleSystemRecyclerByType(plain, 2);
            // Checked between the two recycler calls, so the single error found below can only
            // come from id 9999.
            Assert.Empty(errors);
            m_Service.RegisterParticleSystemRecyclerByType(9999, 2);
        }
        finally
        {
            VxGame.Log.Log.WriteFunction = previous;
        }
        Assert.Contains("vorlan@viewId 9999 is not baseViewObject", Assert.Single(errors));
        // No recycler hook was attached either, since the view had no systems to record.
        Assert.Null(SceneObject.Find("Plain")!.GetComponent<ResourceMono>());
        Assert.Equal(rampsBefore, m_Service.EmissionRampCount);
    }

    [Fact]
    public void Emission_scaling_applies_to_current_values_and_truncates_burst_counts()
    {
        var (view, _, found) = Effect("Fire");
        m_Service.RegisterParticleSystem(view);
        // The second call works on the result of the first, not on the authored values. The rate
        // 10 goes to 5 and then 2.5; the burst of 10 goes to 5 and then 2, as 2.5 is cut to a
        // whole number; the burst of 4 goes to 2 and then 1.
        m_Service.ParticleSystemApplyEmissionMulti(view, 0.5f);
        m_Service.ParticleSystemApplyEmissionMulti(view, 0.5f);
        Assert.All(found, ps => Assert.Equal(2, ps.Emission.GetBurst(0).MaxCount));
        Assert.All(found, ps => Assert.Equal(1, ps.Emission.GetBurst(1).MaxCount));
        Assert.Equal(2.5f, found[0].Emission.RateOverTime.ConstantMax);
        Assert.Equal(10f, found[3].Emission.RateOverTime.ConstantMax);

        // The name filter: one object by name, all with an empty name, none for an unknown name.
        m_Service.ParticleSystemSetEmission(view, "a1", 7f);
        // Before this call a1 stood at 7.5 (30 halved twice). Its change to 7 with the other three
        // untouched shows that the name picks one object and does not reach its parent a.
        Assert.Equal([2.5f, 5f, 7f, 10f], found.Select(p => p.Emission.RateOverTime.ConstantMax));
        m_Service.ParticleSystemSetEmission(view, "nobody", 1f);
        Assert.Equal(7f, found[2].Emission.RateOverTime.ConstantMax);
        m_Service.ParticleSystemSetEmission(view, "", 3f);
        Assert.All(found, ps => Assert.Equal(3f, ps.Emission.RateOverTime.Constant));
    }

    [Fact]
    public void An_emission_ramp_runs_on_the_clock_drops_bursts_for_a_zero_target_and_a_new_ramp_replaces_it()
    {
        var (view, _, found) = Effect("Fire");
        m_Service.RegisterParticleSystem(view);
        // Ramps of earlier tests in this process may still run on the shared service.
        int before = m_Service.EmissionRampCount;

        // A start value of -1 means the ramp begins at the current rate, so the system still reads
        // 20 right after the call.
        m_Service.ParticleSystemSetEmissionProcess(view, "a", -1f, 60f, 1f);
        Assert.Equal(20f, found[1].Emission.RateOverTime.Constant);
        Assert.Equal(before + 1, m_Service.EmissionRampCount);
        // Fifteen frames of 1/30 s are half of the one-second ramp from 20 to 60. The range below
        // only demands a value clearly between the two ends, so it does not depend on the exact
        // frame at which the ramp first moves.
        for (int i = 0; i < 15; i++)
            Engine.Frame(1.0 / 30.0);
        Assert.InRange(found[1].Emission.RateOverTime.Constant, 20.5f, 59.5f);
        Assert.Equal(10f, found[0].Emission.RateOverTime.Constant);

        // The second ramp stops the first, starts from 40 and drops the bursts.
        m_Service.ParticleSystemSetEmissionProcess(view, "a", 40f, 0f, 0.5f);
        // The start value and the burst removal take effect within the call, before any frame
        // runs. The root keeps its two bursts because the name filter chose only a.
        Assert.Equal(40f, found[1].Emission.RateOverTime.Constant);
        Assert.Equal(0, found[1].Emission.BurstCount);
        Assert.Equal(2, found[0].Emission.BurstCount);
        // Thirty frames make one second, twice the ramp's length, so it has certainly reached its
        // target and left the count.
        for (int i = 0; i < 30; i++)
            Engine.Frame(1.0 / 30.0);
        Assert.Equal(0f, found[1].Emission.RateOverTime.Constant);
        Assert.Equal(0, m_Service.EmissionRampCount);
    }

    [Fact]
    public void A_start_colour_restarts_single_colour_systems_and_leaves_gradients_alone()
    {
        var (view, _, found) = Effect("Fire");
        var gradient = new Gradient();
        gradient.SetKeys(
            [new GradientColorKey(Color.Red, 0f), new GradientColorKey(Color.White, 1f)],
            [new GradientAlphaKey(1f, 0f)]
        );
        found[3].Main.StartColor = new MinMaxGradient(gradient);
        m_Service.RegisterParticleSystem(view);
        // One frame lets particles come out, so the colour is changed on a system that is already
        // running.
        Engine.Frame(1.0 / 30.0);
        Assert.True(found[0].ParticleCount > 0, $"was {found[0].ParticleCount}, expected > 0");

        m_Service.ParticleSystemSetStartColor(view, "#00FF0080");
        // The text is read as red, green, blue, alpha in hex pairs: 00, FF, 00, 80. The last pair
        // is 128, hence an alpha of 128 / 255.
        Assert.Equal(new Color(0f, 1f, 0f, 128f / 255f), found[0].Main.StartColor.Color);
        Assert.True(found[0].IsPlaying);
        Assert.Equal(ParticleSystemGradientMode.Gradient, found[3].Main.StartColor.Mode);
        Assert.Same(gradient, found[3].Main.StartColor.GradientMax);
    }

    [Theory]
    [InlineData(0, typeof(ViDizurevoz.GameObjectSystem.Recycler.CommonParticleRecycler))]
    [InlineData(1, typeof(FadeOutParticleRecycler))]
    [InlineData(2, typeof(AdaptShapeParticleRecycler))]
    [InlineData(7, typeof(ViDizurevoz.GameObjectSystem.Recycler.CommonParticleRecycler))]
    public void Each_recovery_type_makes_new_records_of_its_kind(int type, Type kind)
    {
        // Type 7 has no kind of its own and gets the same record as type 0. `Distinct` must still
        // leave three, so handing out one record three times would fail.
        var records = m_Service.GetRecyclerRecordsListByType(3, type);
        Assert.Equal(3, records.Length);
        Assert.All(records, r => Assert.IsType(kind, r));
        Assert.Equal(3, records.Distinct().Count());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_pooled_effect_replayed_100_times_comes_back_with_the_settings_it_was_recorded_with(
        int type
    )
    {
        var (view, root, found) = Effect("Fire");
        m_Service.RegisterParticleSystem(view);
        // The settings are recorded at this point, which is why it comes before the loop. Anything
        // changed earlier would become part of what is restored.
        m_Service.RegisterParticleSystemRecyclerByType(view, type);
        var hook = Assert.IsAssignableFrom<ResourceMono>(root.GetComponent<ResourceMono>());
        // A later attach for the reused instance keeps the first records.
        m_Service.RegisterParticleSystemRecyclerByType(view, 1);
        Assert.Same(hook, root.GetComponent<ResourceMono>());

        // Many rounds make small leaks visible: a rate or size that was not restored would be
        // multiplied again each time, by 3 or by 2, and soon be far from its recorded value.
        for (int round = 0; round < 100; round++)
        {
            m_Service.ParticleSystemApplyEmissionMulti(view, 3f);
            m_Service.SetParticleSystemEmissionEnable(view, false);
            m_Service.ParticleSystemApplyStartSizeMulti(view, 2f);
            m_Service.ParticleSystemSetStartColor(view, 0f, 0f, 1f, 1f);
            m_Service.ParticleSystemShapeSetBase(
                view,
                (int)ParticleSystemShapeType.Box,
                40,
                2,
                0.5f,
                90,
                1,
                0.1f,
                3,
                2,
                1,
                1,
                1
            );
            m_Service.ParticleSystemShapeSetPosition(view, 1, 2, 3);
            // What the pool calls when it parks the instance.
            hook.Recycle();
        }

        for (int i = 0; i < found.Length; i++)
        {
            var ps = found[i];
            Assert.True(ps.Emission.Enabled);
            Assert.Equal(10 * (i + 1), ps.Emission.RateOverTime.ConstantMax);
            Assert.Equal(10, ps.Emission.GetBurst(0).MaxCount);
            Assert.Equal(4, ps.Emission.GetBurst(1).MaxCount);
            Assert.Equal(0.2f, ps.Main.StartSize.ConstantMin);
            Assert.Equal(0.4f, ps.Main.StartSize.ConstantMax);
            // The two record kinds are checked on different settings: the start colour for type 0,
            // the size multiplier and shape for type 2. The checks above hold for both.
            if (type == 0)
            {
                Assert.Equal(new Color(1f, 0.5f, 0f), ps.Main.StartColor.Color);
                continue;
            }
            Assert.Equal(1f, ps.Main.StartSizeMultiplier);
            Assert.Equal(ParticleSystemShapeType.Cone, ps.Shape.ShapeType);
            Assert.Equal(0.3f, ps.Shape.Radius);
            // `System` sets only the shape's type and radius. Angle, arc, arc speed and position
            // are expected at the values a new system has, so they must be recorded too.
            Assert.Equal(25f, ps.Shape.Angle);
            Assert.Equal(360f, ps.Shape.Arc);
            Assert.Equal(new MinMaxCurve(1f), ps.Shape.ArcSpeed);
            Assert.Equal(Vector3.Zero, ps.Shape.Position);
        }
    }

    [Fact]
    public void A_record_of_a_destroyed_system_or_of_bursts_since_dropped_resets_what_is_left()
    {
        var (view, root, found) = Effect("Fire");
        m_Service.RegisterParticleSystem(view);
        m_Service.RegisterParticleSystemRecyclerByType(view, 2);
        // The zero target drops the bursts of a after they were recorded, so its record now
        // describes bursts the system no longer has.
        m_Service.ParticleSystemSetEmissionProcess(view, "a", 5f, 0f, 1f);
        m_Service.ParticleSystemApplyEmissionMulti(view, 2f);
        EngineObject.DestroyNow(found[3]);

        // Recycling must pass over the destroyed b and still handle the rest. System a gets its
        // rate of 20 back but stays without bursts, and the root's doubled burst returns from 20
        // to 10.
        root.GetComponent<ResourceMono>()!.Recycle();
        Assert.Equal(0, found[1].Emission.BurstCount);
        Assert.Equal(20f, found[1].Emission.RateOverTime.Constant);
        Assert.Equal(10, found[0].Emission.GetBurst(0).MaxCount);
    }

    [Fact]
    public void A_tint_fade_runs_in_a_block_and_clears_it_and_material_setters_use_each_renderers_own_copy()
    {
        var (view, root, found) = Effect("Fire");
        var shared = new Material(Shader.Lit, "Flame");
        shared.SetColor("_TintColor", new Color(1f, 0.5f, 0.2f, 0.8f));
        shared.SetFloat("_Glow", 1f);
        var tinted = root.AddComponent<ParticleSystemRenderer>();
        tinted.Material = shared;
        // This second renderer's material is given no `_TintColor`, so the fade has nothing to
        // change there and must leave its property block null.
        var plain = found[1].SceneObject.AddComponent<ParticleSystemRenderer>();
        plain.Material = new Material(Shader.Lit, "Plain");
        m_Service.RegisterParticleSystem(view);
        int tint = Shader.PropertyToID("_TintColor");

        m_Service.ParticleSystemFadeout(view, 1f);
        Assert.Equal(1, m_Service.FadeRampCount);
        for (int i = 0; i < 15; i++)
            Engine.Frame(1.0 / 30.0);
        // W is the tint's alpha. It starts at 0.8 and is about half that after 15 of the 30
        // frames, well inside the range.
        Assert.InRange(tinted.PropertyBlock!.GetVector(tint).W, 0.1f, 0.7f);
        Assert.Null(plain.PropertyBlock);
        // With these 20 frames, 35 have run in total, past the 30 that a one-second fade takes.
        for (int i = 0; i < 20; i++)
            Engine.Frame(1.0 / 30.0);
        Assert.Null(tinted.PropertyBlock);
        Assert.Equal(0, m_Service.FadeRampCount);

        m_Service.ParticleSystemRendererSetFloatValue(view, "_Glow", 3f);
        m_Service.ParticleSystemRendererSetKeyword(view, "GLOW_ON", true);
        // The shared material keeps its 1 while the renderer shows 3, so the setter wrote to a
        // copy and other users of the asset are unaffected.
        Assert.Equal(1f, shared.GetFloat("_Glow"));
        Assert.NotSame(shared, tinted.Material);
        Assert.Equal(3f, tinted.Material!.GetFloat("_Glow"));
        Assert.True(tinted.Material.IsKeywordEnabled("GLOW_ON"));
        Assert.False(plain.Material!.HasProperty("_Glow"));
    }
}
