using ViDizurevoz.Core;
using ViDizurevoz.Interfaces;
using ViDizurevoz.Threading;

namespace ViDizurevoz;

/// <summary>
/// Hands work from other threads (HTTP completions, texture downloads) to the main thread: what <see cref="Add"/>
/// queues runs in the next update pass, in the order the producers took the lock.
/// </summary>
public sealed class AsyncToSyncManager : BaseManager<AsyncToSyncManager>, IGameManager, IUpdater
{
    private readonly SwapContainer<List<Action>> m_Swap = new();

    /// <summary>Any thread: runs <paramref name="a"/> on the main thread during the next update pass.</summary>
    public void Add(Action a)
    {
        using (m_Swap.Lock.Hold())
            m_Swap.In.Add(a);
    }

    public void ProcessOnce() => Process(m_Swap);

    /// <summary>Main thread: runs what is queued; actions queued meanwhile wait for the next call.</summary>
    public static void Process(SwapContainer<List<Action>> s)
    {
        // Read without the lock: an action appended at this moment runs one frame later.
        if (s.In.Count == 0)
            return;
        s.Swap();
        var actions = s.Out;
        for (var i = 0; i < actions.Count; i++)
        {
            try
            {
                // A missing action fails here and is logged like any other.
                actions[i]!.Invoke();
            }
            catch (Exception e)
            {
                VxLog.Error("DEFAULT", string.Format("{0}", e), false);
            }
        }
        actions.Clear();
    }

    /// <summary>Drops what is queued without running it.</summary>
    public static void Clear(SwapContainer<List<Action>> s)
    {
        if (s.In.Count == 0)
            return;
        s.Swap();
        s.Out.Clear();
    }

    public void OnAwake() { }

    public void OnStart() { }

    public void OnReset() { }

    public void OnDispose() => Clear(m_Swap);

    public void OnUpdate(float elapseSeconds, float realElapseSeconds) => ProcessOnce();
}
