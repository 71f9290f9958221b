using VxEngine;

namespace VxGame.SoundSystem.Tests;

// The game restarts its sound core at every reboot: what the first run had in flight must not stay counted.
public sealed class RestartTests : IDisposable
{
    private readonly SoundWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    private static ICountedPool EventPackagePool()
    {
        var pools = new List<ICountedPool>();
        PoolCensus.CopyTo(pools);
        return Assert.Single(pools, p => p.PoolName == "sound pool of EventCallbackPackage");
    }

    [Fact]
    public void A_restart_with_loops_still_playing_leaves_the_callback_pool_as_large_as_before()
    {
        var sizes = new List<int>();
        for (int run = 0; run < 3; run++)
        {
            if (run == 0)
                m_World.Start();
            else
                m_World.Core.Init();
            m_World.Core.Play2DSoundByEventName("Play_Day");
            m_World.Core.Play2DSoundByEventName("Play_Night");
            m_World.Frames(3);
            Assert.Equal(2, AudioCallbackManager.LiveEventPackages);
            sizes.Add(EventPackagePool().PoolSize);
            // The loops never end: the restart drops their packages unreported.
            m_World.Core.Dispose();
        }

        Assert.Equal([sizes[0], sizes[0], sizes[0]], sizes);
        Assert.Equal(0, EventPackagePool().PoolSize);
    }
}
