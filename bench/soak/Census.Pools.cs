/*
 * Sums the client's pools by name into the soak's table, with the number of pools and of game
 * entities free for reuse. Take calls TakePools as its last step, after the collections. The
 * static dictionaries outlive a sample, so a name once seen is still reported when its pools are
 * gone.
 */
using Game.ViewObject;
using VxEngine;

namespace Vx.Bench.Soak;

static partial class Census
{
    static readonly List<ICountedPool> s_Pools = [];
    static readonly SortedDictionary<string, (int Pools, int Size, int Free, bool Sized)> s_ByName =
        new(StringComparer.Ordinal);
    static readonly Dictionary<string, (FigureInfo Size, FigureInfo Free)> s_PoolFigures = [];
    static readonly FigureInfo s_PoolCount = new(
        "pools",
        "every pool of the client",
        "",
        FigureKind.Count
    );
    static readonly FigureInfo s_ReusableEntities = new(
        "pool of entities free",
        "client/viewobject entities",
        "",
        FigureKind.Count
    );

    // Pools of one name are added up: the size (items made or room kept) and the idle items of each kind of pool.
    static void TakePools(SoakTable table)
    {
        PoolCensus.CopyTo(s_Pools);
        // The keys are copied first because writing to a SortedDictionary invalidates its
        // enumeration.
        foreach (var name in s_ByName.Keys.ToList())
            s_ByName[name] = (0, 0, 0, false);
        foreach (var pool in s_Pools)
        {
            var (pools, size, free, sized) = s_ByName.GetValueOrDefault(pool.PoolName);
            int poolSize = pool.PoolSize;
            // A negative size means the pool states none: sizes 8 and -1 with 3 and 2 free give
            // size 8, free 5, sized.
            s_ByName[pool.PoolName] = (
                pools + 1,
                size + Math.Max(0, poolSize),
                free + pool.PoolFree,
                sized || poolSize >= 0
            );
        }
        table.Add(s_PoolCount, s_Pools.Count);
        foreach (var (name, (_, size, free, sized)) in s_ByName)
        {
            if (!s_PoolFigures.TryGetValue(name, out var figures))
                s_PoolFigures[name] = figures = (
                    new FigureInfo("pool " + name, "the pool's owner", "", FigureKind.Count),
                    new FigureInfo(
                        "pool " + name + " free",
                        "the pool's owner",
                        "",
                        FigureKind.Count
                    )
                );
            // Without a sized pool this sample, the name gets no size figure instead of a
            // misleading 0.
            if (sized)
                table.Add(figures.Size, size);
            table.Add(figures.Free, free);
        }
        int reusable = 0;
        if (Contexts.sharedInstance is { } contexts)
            foreach (var context in contexts.allContexts)
                if (context is VxEngine.Entities.Context<Game.ViewObject.GameEntity> game)
                    reusable += game.ReusableEntitiesCount;
        table.Add(s_ReusableEntities, reusable);
        // The static list would otherwise keep dropped pools alive through the next sample's
        // collections.
        s_Pools.Clear();
    }
}
