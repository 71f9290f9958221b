using System.Globalization;
using ViDizurevoz.Lua;
using Vx.Bench.Soak;
using VxEngine;
using VxEngine.Rendering;
using VxGame.CharacterCombine.Runtime;

namespace VxHost.Tests;

/// <summary>
/// The whole client, booted and rebooted by its script as a long session does: every boot plays the same first
/// seconds, so what is alive at the same point of each boot is alike. A boot after the first may keep what the
/// process makes once (compiled shader variants, pooled temporaries); what climbs again from the second boot to
/// the third is something an ended game left behind.
/// </summary>
public sealed class RebootCensusTests : IDisposable
{
    const int Boots = 3;

    const string Script = """
        -- Each boot waits for the player and the world around it, plays a few seconds, has the census taken at
        -- the end of a frame and reboots; the last boot ends the run.
        local views = Game.ViewObject.GameViewObjectManager.Instance
        scenario.wait_for("the player", function()
            return Game.player.id and views:GetGameObject(Game.player.id)
        end, 900)
        scenario.frame(240)
        censusBoot = scenario.reboots + 1
        scenario.wait_for("the census", function() return censusBoot == nil end, 600)
        if scenario.reboots + 1 < BOOTS then
            scenario.reboot()
        end
        scenario.quit(0)
        """;

    readonly string m_Root = Path.Combine(
        Path.GetTempPath(),
        $"vx-reboot-census-{Environment.ProcessId}-{Guid.NewGuid():N}"
    );

    readonly List<Dictionary<string, int>> m_Boots = [];
    readonly List<ICountedPool> m_Pools = [];
    readonly List<Material> m_Materials = [];
    readonly List<Texture2D> m_Textures = [];

    Action? m_Listen;

    public void Dispose()
    {
        if (m_Listen != null)
            Engine.EndOfFrame -= m_Listen;
        if (Directory.Exists(m_Root))
            Directory.Delete(m_Root, recursive: true);
    }

    [Fact]
    public void A_third_boot_holds_no_more_GL_objects_scene_objects_or_pooled_items_than_the_second()
    {
        string scenario = Repository.WriteScenario(
            m_Root,
            "reboots.lua",
            Script.Replace(
                "BOOTS",
                Boots.ToString(CultureInfo.InvariantCulture),
                StringComparison.Ordinal
            )
        );

        var (exit, errors) = InProcessClient.Run(
            Repository.Root,
            scenario,
            frames: 6000,
            beforeRun: () =>
            {
                m_Listen = TakeCensusWhenAsked;
                Engine.EndOfFrame += m_Listen;
            },
            persistent: Path.Combine(m_Root, "persistent")
        );

        Assert.True(exit == 0, errors);
        Assert.Equal(Boots, m_Boots.Count);
        var first = m_Boots[0];
        var second = m_Boots[1];
        var third = m_Boots[2];
        // Materials and textures by name and the script references come and go with what each boot is doing at
        // that frame (a character's merge, a burst's copy): one of them climbs when it does so at both reboots.
        var climbed = third
            .Where(p =>
                p.Value > second.GetValueOrDefault(p.Key)
                && (
                    !p.Key.StartsWith(ByName, StringComparison.Ordinal)
                    || second.GetValueOrDefault(p.Key) > first.GetValueOrDefault(p.Key)
                )
            )
            .Select(p =>
                $"{p.Key} {m_Boots[0].GetValueOrDefault(p.Key)} -> {second.GetValueOrDefault(p.Key)} -> {p.Value}"
            )
            .ToList();
        Assert.True(climbed.Count == 0, "climbed boot after boot: " + string.Join("; ", climbed));
    }

    // Counts whose key starts so are judged over both reboots.
    const string ByName = "~ ";

    // At the end of the frame the scenario asked in, or the first after it in which no character merge is under
    // way (the frame a merge's atlas arrives in depends on its worker): after both heaps' full collections, and once
    // the GL objects of what they took are deleted, so that only what something still holds is counted.
    void TakeCensusWhenAsked()
    {
        var state = LuaManager.LuaState;
        if (
            state is not { IsDisposed: false }
            || state.DoString<object>("return censusBoot") is not double
            || CharacterCombineManager.Instance.PendingCount > 0
        )
            return;
        state.DoString("censusBoot = nil");
        for (int i = 0; i < 2; i++)
        {
            state.FullCollect();
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        GLObjects.DeleteCollected();
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var kind in Enum.GetValues<GLObjectKind>())
            counts["GL " + kind] = GLObjects.Live(kind);
        counts["scene objects"] = SceneObject.LiveCount;
        // Pools of one name are added up: the items each made or keeps room for.
        PoolCensus.CopyTo(m_Pools);
        foreach (var pool in m_Pools)
            counts["pool " + pool.PoolName] =
                counts.GetValueOrDefault("pool " + pool.PoolName) + Math.Max(0, pool.PoolSize);
        m_Pools.Clear();
        Material.Loaded.CopyTo(m_Materials);
        foreach (var material in m_Materials)
            CountByName(counts, "material", material.Name);
        m_Materials.Clear();
        Texture2D.Loaded.CopyTo(m_Textures);
        foreach (var texture in m_Textures)
            CountByName(counts, "texture", texture.Name);
        m_Textures.Clear();
        // Counted as the soak counts them.
        counts[ByName + "Lua references"] = (int)
            state.DoString<double>(CensusRules.CountReferences);
        m_Boots.Add(counts);
    }

    static void CountByName(Dictionary<string, int> counts, string kind, string name)
    {
        string key = $"{ByName}{kind} \"{CensusRules.WithoutViewId(name)}\"";
        counts[key] = counts.GetValueOrDefault(key) + 1;
    }
}
