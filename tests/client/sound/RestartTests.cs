using VxEngine;

namespace VxGame.SoundSystem.Tests;

// The game restarts its sound core at every reboot: what the first run had in flight must not stay counted.
public sealed class RestartTests : IDisposable
{
    private readonly SoundWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    private static int SizeOf(string item)
    {
        var pools = new List<ICountedPool>();
        PoolCensus.CopyTo(pools);
        return Assert.Single(pools, p => p.PoolName == "sound pool of " + item).PoolSize;
    }

    [Theory]
    [InlineData("EventCallbackPackage")]
    [InlineData("BankCallbackPackage")]
    [InlineData("AudioObjectPositionData")]
    public void A_restart_with_loops_still_playing_leaves_each_pool_as_large_as_before(string item)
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
            // A scene object that sounds, gone with the old game after the core.
            var emitter = new SceneObject("emitter");
            m_World.Core.AudioObjectManager.IncreaseGameObjectRef(emitter, out _);
            m_World.Frames(3);
            sizes.Add(SizeOf(item));
            // The loops never end: the restart drops their packages unreported.
            m_World.Core.Dispose();
            EngineObject.DestroyNow(emitter);
        }

        Assert.True(sizes[0] > 0, $"no {item} in use");
        Assert.Equal([sizes[0], sizes[0], sizes[0]], sizes);
    }
}
