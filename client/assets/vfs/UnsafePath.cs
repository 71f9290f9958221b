using System.Numerics;
using ViDizurevoz.Utilities;
using VxEngine;

namespace ViDizurevoz.Resource;

/// <summary>
/// A pooled text buffer in which resource paths are built, so that resolving an id to a path allocates nothing
/// once the pool is warm. Whoever takes one disposes it once. 32 buffers are pooled; more are made and freed.
/// </summary>
public struct UnsafePath : IDisposable
{
    private const int Capacity = 256;

    private static readonly UnsafeString?[] s_Caches = new UnsafeString?[32];
    private static uint s_UseHandler = uint.MaxValue;

    private UnsafeString? m_Cache;
    private int m_Index;

    public static UnsafePath Create()
    {
        if (s_UseHandler != 0)
        {
            int n = one32(s_UseHandler);
            if (s_Caches[n] is not { IsValid: true })
                s_Caches[n] = new UnsafeString(Capacity);
            s_UseHandler &= ~(1u << n);
            return new UnsafePath { m_Cache = s_Caches[n], m_Index = n };
        }
        return new UnsafePath { m_Cache = new UnsafeString(Capacity), m_Index = -1 };
    }

    /// <summary>The index of the lowest set bit of <paramref name="n"/>.</summary>
    public static int one32(uint n) => BitOperations.TrailingZeroCount(n);

    /// <summary>The slot this buffer came from, -1 outside the pool.</summary>
    public readonly int PoolIndex => m_Index;

    public readonly int Length => m_Cache?.Length ?? 0;

    public readonly unsafe void Append(byte* value, int count)
    {
        if (value == null)
        {
            EngineLog.Error("逻辑传入参数错误，value参数为null");
            return;
        }
        m_Cache!.Append(value, count);
    }

    public readonly void Append(string? value)
    {
        if (value == null)
        {
            EngineLog.Error("逻辑传入参数错误，value参数为null");
            return;
        }
        m_Cache!.Append(value);
    }

    public readonly void Append(ReadOnlySpan<char> value) => m_Cache!.Append(value);

    public readonly void ToLow() => m_Cache!.ToLow();

    public readonly ReadOnlySpan<char> AsSpan() => m_Cache == null ? default : m_Cache.AsSpan();

    public readonly string CloneString() => m_Cache?.CloneString() ?? "";

    public override readonly string ToString() => m_Cache?.ToString() ?? "";

    public static implicit operator string(UnsafePath path) => path.ToString();

    public void Dispose()
    {
        if (m_Cache == null)
            return;
        if (m_Index < 0)
            m_Cache.Dispose();
        else
        {
            m_Cache.Clear();
            s_Caches[m_Index] = m_Cache;
            s_UseHandler |= 1u << m_Index;
        }
        m_Cache = null;
        m_Index = -1;
    }
}
