namespace ViDizurevoz.Threading;

/// <summary>
/// A minimal busy-wait lock for critical sections of a few instructions (one list append, one exchange of two
/// references). It is not re-entrant: entering it twice on one thread spins forever.
/// </summary>
public sealed class SimpleSpinLock
{
    private int m_LockInner;

    public void Enter()
    {
        while (Interlocked.CompareExchange(ref m_LockInner, 1, 0) != 0) { }
    }

    public void Exit() => Interlocked.Exchange(ref m_LockInner, 0);

    /// <summary>Enters the lock; the holder leaves it when disposed, also when the guarded block throws.</summary>
    public SpinLockHolder Hold() => new(this);
}

/// <summary>Holds a <see cref="SimpleSpinLock"/> for one block: <c>using (spinLock.Hold()) { ... }</c>.</summary>
public readonly struct SpinLockHolder : IDisposable
{
    private readonly SimpleSpinLock lockInner;

    public SpinLockHolder(SimpleSpinLock spinLock)
    {
        lockInner = spinLock;
        lockInner.Enter();
    }

    public void Dispose() => lockInner.Exit();
}

/// <summary>
/// A double buffer for a hand-over from any number of producers to one consumer: producers fill <see cref="In"/>
/// under <see cref="Lock"/>; the consumer swaps and then reads <see cref="Out"/> without the lock.
/// </summary>
public class SwapContainer<T>
    where T : new()
{
    internal T In = new();
    internal T Out = new();
    internal readonly SimpleSpinLock Lock = new();

    public void Swap()
    {
        using (Lock.Hold())
            (In, Out) = (Out, In);
    }
}

/// <summary>A queue that any thread fills and one consumer empties in batches.</summary>
public class SwapQueue<T> : SwapContainer<Queue<T>>
{
    /// <summary>Any thread.</summary>
    public void Enqueue(T item)
    {
        using (Lock.Hold())
            In.Enqueue(item);
    }

    /// <summary>Consumer only: the number of items ready in <see cref="SwapContainer{T}.Out"/>, swapping first when it is empty.</summary>
    public int TryDequeueAll()
    {
        if (Out.Count == 0)
            Swap();
        return Out.Count;
    }

    /// <summary>Consumer only: takes the ready items as the walk goes; items not walked stay for the next call.</summary>
    public IEnumerable<T> DequeueAll()
    {
        while (Out.Count > 0)
            yield return Out.Dequeue();
    }
}
