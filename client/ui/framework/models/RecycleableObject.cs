using VxGame.UI.Runtime.Core;

namespace VxGame.UI.Runtime.Models;

/// <summary>The base of the pooled records of the binding model: an in-use flag and use versions.</summary>
public abstract class RecycleableObject
{
    /// <summary>How many free records of each class a pool keeps; scripts may change it.</summary>
    public static int S_PoolMaxCount = 10;

    readonly int m_Id = UIObjectIds.Next();
    bool m_InUse;
    int m_Version;
    int m_UseVersion;

    /// <summary>The record's id towards the scripts: never 0, kept through pool reuse.</summary>
    public override int GetHashCode() => m_Id;

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    internal void Use()
    {
        if (m_Version == int.MaxValue)
            m_Version = 0;
        m_Version++;
        m_UseVersion = m_Version;
        m_InUse = true;
    }

    /// <summary>Marks the record free; answers whether a pool holding that many records keeps it.</summary>
    internal virtual bool Recyle(int currentCountInPool)
    {
        m_InUse = false;
        if (m_Version == int.MaxValue)
            m_Version = 0;
        m_Version++;
        return currentCountInPool < S_PoolMaxCount;
    }

    internal bool IsInUse => m_InUse;

    /// <summary>True once the record was returned since it was last taken.</summary>
    internal bool IsDirty => m_Version != m_UseVersion;

    internal int Version => m_Version;

    internal int UseVersion => m_UseVersion;

    internal void SetVersionForTest(int version) => m_Version = version;

    /// <summary>Hands the record to its class's pool, which cleans it and keeps or drops it.</summary>
    protected static void RecyleToPool<T>(T obj)
        where T : RecycleableObject, new() => UIRecyclePool<T>.Recyle(obj);
}

/// <summary>The pool of one recyclable class; the record itself decides whether it is kept.</summary>
public static class UIRecyclePool<T>
    where T : RecycleableObject, new()
{
    static Stack<T> s_Pool = new();

    /// <summary>Fills the pool ahead of time; the client leaves its pools to fill with returned records.</summary>
    public static void Init()
    {
        int count = UIPackageConfig.Current.BindNodeDataPoolInit;
        s_Pool = new Stack<T>(count);
        for (int i = 0; i < count; i++)
            s_Pool.Push(new T());
    }

    public static T Get()
    {
        var obj = s_Pool.Count > 0 ? s_Pool.Pop() : new T();
        if (obj.IsInUse)
            UILog.Error("get propertyobject which is in use !!!");
        obj.Use();
        return obj;
    }

    public static void Recyle(T? obj)
    {
        if (obj == null || !obj.IsInUse)
            return;
        if (obj.Recyle(s_Pool.Count))
            s_Pool.Push(obj);
    }

    public static void Dispose() => s_Pool.Clear();

    public static int GetPoolCount() => s_Pool.Count;
}
