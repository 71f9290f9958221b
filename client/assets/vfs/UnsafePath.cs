using System.Numerics;
using ViDizurevoz.Utilities;
using VxEngine;

namespace ViDizurevoz.Resource;

/// <summary>
/// A pooled text buffer in which resource paths are built, so that resolving an id to a path allocates nothing
/// once the pool is warm. Whoever takes one disposes it once. 32 buffers are pooled; more are made and freed.
/// </summary>
#pragma warning disable CA1001 // the rule misreads a disposable struct: Dispose gives the buffer back or frees it
public struct UnsafePath : IDisposable
#pragma warning restore CA1001
{
    private const int Capacity = 256;

    private static readonly UnsafeString?[] caches = new UnsafeString?[32];
    private static uint useHandler = uint.MaxValue;

    private UnsafeString? cache;
    private int index;

    public static UnsafePath Create()
    {
        if (useHandler != 0)
        {
            int n = one32(useHandler);
            if (caches[n] is not { IsValid: true })
                caches[n] = new UnsafeString(Capacity);
            useHandler &= ~(1u << n);
            return new UnsafePath { cache = caches[n], index = n };
        }
        return new UnsafePath { cache = new UnsafeString(Capacity), index = -1 };
    }

    /// <summary>The index of the lowest set bit of <paramref name="n"/>.</summary>
    public static int one32(uint n) => BitOperations.TrailingZeroCount(n);

    /// <summary>The slot this buffer came from, -1 outside the pool.</summary>
    public readonly int PoolIndex => index;

    public readonly int Length => cache?.Length ?? 0;

    public readonly unsafe void Append(byte* value, int count)
    {
        if (value == null)
        {
            EngineLog.Error("逻辑传入参数错误，value参数为null");
            return;
        }
        cache!.Append(value, count);
    }

    public readonly void Append(string? value)
    {
        if (value == null)
        {
            EngineLog.Error("逻辑传入参数错误，value参数为null");
            return;
        }
        cache!.Append(value);
    }

    public readonly void Append(ReadOnlySpan<char> value) => cache!.Append(value);

    public readonly void ToLow() => cache!.ToLow();

    public readonly ReadOnlySpan<char> AsSpan() => cache == null ? default : cache.AsSpan();

    public readonly string CloneString() => cache?.CloneString() ?? "";

    public override readonly string ToString() => cache?.ToString() ?? "";

    public static implicit operator string(UnsafePath path) => path.ToString();

    public void Dispose()
    {
        if (cache == null)
            return;
        if (index < 0)
            cache.Dispose();
        else
        {
            cache.Clear();
            caches[index] = cache;
            useHandler |= 1u << index;
        }
        cache = null;
        index = -1;
    }
}
