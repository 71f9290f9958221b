/*
 * Checks which parts of an effect are shown, given its owner type, the configured levels, the
 * light limit and the frame rate. Effect builds a root with one child per unit, Configure gives
 * the shared EffectProxyMgr its limits for an owner type, and ShowEffect then switches the parts,
 * which Shown reads back. The manager is a singleton, so it is reset around each test, and a test
 * must configure an owner before showing an effect for it.
 */
using VxEngine;
using VxEngine.Particles;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxGame.QualityManager.Tests;

public sealed class EffectLevelTests : IDisposable
{
    readonly EffectProxyMgr m_Mgr;

    public EffectLevelTests()
    {
        // The instance is fetched after the reset; taken earlier, the field could hold the manager
        // of a previous test.
        Engine.Reset();
        EffectProxyMgr.Reset();
        m_Mgr = EffectProxyMgr.Instance;
    }

    public void Dispose()
    {
        EffectProxyMgr.Reset();
        Engine.Reset();
    }

    /// <summary>
    /// Parts come back in the order of the units, so parts[i] belongs to units[i].
    /// </summary>
    static (EffectLevelSetting Effect, SceneObject[] Parts) Effect(
        params (EnumEffectUnitType Type, EnumEffectLevel Level, int Particles)[] units
    )
    {
        var root = new SceneObject("Fx");
        var e = root.AddComponent<EffectLevelSetting>();
        var parts = new SceneObject[units.Length];
        for (int i = 0; i < units.Length; i++)
        {
            parts[i] = new SceneObject("Part" + i);
            parts[i].Transform.Parent = root.Transform;
            // Only a light unit gets a Light; other types, Particle included, get a mesh renderer.
            // Shown relies on each part having one of the two.
            if (units[i].Type == EnumEffectUnitType.ParticleLight)
                parts[i].AddComponent<Light>();
            else
                parts[i].AddComponent<MeshRenderer>();
            e.units.Add(
                new EffectUnit
                {
                    target = parts[i],
                    targetType = units[i].Type,
                    level = units[i].Level,
                    parctCount = units[i].Particles,
                }
            );
        }
        return (e, parts);
    }

    /// <summary>
    /// The particle limits of 5000 and 3500 are far above the counts used here, so they do not
    /// decide what is hidden.
    /// </summary>
    void Configure(int owner, int[] byOwner, int lightLimit = 8) =>
        m_Mgr.InitEffectLevelCfg(
            owner,
            [],
            byOwner,
            [0, 0, 0, 0],
            1,
            lightLimit,
            [5000, 5000, 5000],
            [3500, 3500, 3500],
            0f
        );

    /// <summary>
    /// Reads the component's own switch, not whether the object is active.
    /// </summary>
    static bool Shown(SceneObject part) =>
        part.GetComponent<MaterialRenderer>() is { } r
            ? r.Enabled
            : part.GetComponent<Light>()!.Enabled;

    [Fact]
    public void The_owners_level_at_the_quality_in_force_picks_the_parts_shown_and_counts_their_particles()
    {
        Configure(3, [0, 1, 2, 2]);
        var (fx, parts) = Effect(
            (EnumEffectUnitType.Particle, EnumEffectLevel.BASIC, 10),
            (EnumEffectUnitType.Particle, EnumEffectLevel.Mid, 20),
            (EnumEffectUnitType.MeshRenderer, EnumEffectLevel.High, 0)
        );

        fx.ShowEffect(3, true, false);

        Assert.Equal((true, true, false), (Shown(parts[0]), Shown(parts[1]), Shown(parts[2])));
        // 10 + 20 from the two shown parts; disabling the effect takes them off the total again.
        Assert.Equal(30, m_Mgr.GetCurShowPartCount());
        fx.Enabled = false;
        Assert.Equal(0, m_Mgr.GetCurShowPartCount());
    }

    [Fact]
    public void Effect_lights_past_the_owners_limit_stay_hidden_and_a_low_frame_rate_lowers_the_level()
    {
        // Level 3 in every place lets all three parts through, so only the limit of one can hide
        // the second light.
        Configure(2, [3, 3, 3, 3], lightLimit: 1);
        var (fx, parts) = Effect(
            (EnumEffectUnitType.ParticleLight, EnumEffectLevel.Low, 0),
            (EnumEffectUnitType.ParticleLight, EnumEffectLevel.Low, 0),
            (EnumEffectUnitType.MeshRenderer, EnumEffectLevel.High, 0)
        );
        fx.ShowEffect(2, true, false);
        Assert.Equal((true, false, true), (Shown(parts[0]), Shown(parts[1]), Shown(parts[2])));

        // The frame rate is reported first and the effect shown again after it: level 3 falls to
        // 2, enough to hide the High part.
        m_Mgr.UpdateAverageFPS(20f, 25f);
        fx.ShowEffect(2, true, false);

        Assert.Equal(2, fx.curShowEffectLevel);
        Assert.False(Shown(parts[2]));
    }

    [Fact]
    public void An_owner_type_without_a_config_leaves_the_effect_as_authored()
    {
        // Configure is not called, so the freshly reset manager knows nothing of owner type 7.
        var (fx, parts) = Effect((EnumEffectUnitType.MeshRenderer, EnumEffectLevel.High, 0));

        fx.ShowEffect(7, true, false);

        Assert.True(Shown(parts[0]));
        Assert.Equal(3, fx.curShowEffectLevel);
    }

    /// <summary>
    /// Each direction is 3 minus the other, so 0 pairs with 3.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(3, 0)]
    public void Script_levels_count_the_other_way(int lua, int level) =>
        Assert.Equal(
            (level, lua),
            (
                EffectProxyMgr.ConvertLuaLevelToEffectLevel(lua),
                EffectProxyMgr.ConvertEffectLevelToLuaLevel(level)
            )
        );

    [Fact]
    public void Quality_level_zero_keeps_the_particle_limits_and_other_levels_index_them_one_down()
    {
        // 300 and 70 are the entries at index 2. Level 0 has no entry one down and leaves them in
        // force, while level 1 reads index 0 and gives 100 and 50.
        m_Mgr.InitEffectLevelCfg(1, [], [0], [0], 0, 1, [100, 200, 300], [50, 60, 70], 0f);
        Assert.Equal((300, 70), (m_Mgr.ShowParcCountLitmit, m_Mgr.WarnParcCount));

        m_Mgr.SetEffectQualityLevel(0);
        Assert.Equal((300, 70), (m_Mgr.ShowParcCountLitmit, m_Mgr.WarnParcCount));
        m_Mgr.SetEffectQualityLevel(1);
        Assert.Equal((100, 50), (m_Mgr.ShowParcCountLitmit, m_Mgr.WarnParcCount));
    }
}
