using VxGame.UI.Runtime.Core;

namespace VxGame.UI.Runtime.Models;

/// <summary>
/// The base of every value that a script view model shows on a panel: its key in its data source, the data
/// source's change callback, and a cache through which code outside the UI finds it again by an integer handle.
/// </summary>
public abstract class PropertyObject
{
    static readonly Dictionary<int, PropertyObject> s_Cache = new();

    readonly int m_Id = UIObjectIds.Next();
    bool m_InUse;

    /// <summary>The key of the property's name in its data source; 0 for none and after recycling.</summary>
    public int Key;

    /// <summary>Called with <see cref="Key"/> after the value changed; the owning data source installs it.</summary>
    internal Action<int>? OnValueChange;

    /// <summary>A version number that only scripts write.</summary>
    public float Version;

    internal float CachedVersion;

    /// <summary>Files the property in the cache under its id and returns the id.</summary>
    public int Cache()
    {
        int key = GetHashCode();
        s_Cache.TryAdd(key, this);
        CachedVersion = Version;
        return key;
    }

    public void UnCache()
    {
        s_Cache.Remove(GetHashCode());
        CachedVersion = 0;
    }

    public static PropertyObject? GetPropByKey(int key)
    {
        if (!s_Cache.TryGetValue(key, out var prop))
            return null;
        if (prop.CachedVersion != prop.Version)
            UILog.Error(
                "GUI",
                "property has recycled ,please check !!! "
                    + key.ToString(System.Globalization.CultureInfo.InvariantCulture)
            );
        return prop;
    }

    public static void ClearCache() => s_Cache.Clear();

    /// <summary>Against null: true for an unkeyed or recycled property (scripts test recycled ones this way).</summary>
    public override bool Equals(object? obj) => obj is null ? Key == 0 : ReferenceEquals(this, obj);

    /// <summary>The property's id: fixed for its lifetime, pool reuse included, never 0.</summary>
    public override int GetHashCode() => m_Id;

    public override string ToString() => "";

    public virtual void ClearNotifications() { }

    public virtual int GetNotificationCount() => 0;

    /// <summary>Clears the key and the change callback; the classes then reset their value and go to their pool.</summary>
    public virtual void Recyle()
    {
        Key = 0;
        OnValueChange = null;
    }

    /// <summary>The property as class T, or null when it is of another class.</summary>
    public T? Parse<T>()
        where T : PropertyObject => this as T;

    internal void Use() => m_InUse = true;

    internal bool IsInUse() => m_InUse;

    internal void MarkFree() => m_InUse = false;

    /// <summary>Returns a property to its class's pool once, however often it is recycled.</summary>
    protected static void RecyleToPool<T>(T? obj)
        where T : PropertyObject, new()
    {
        if (obj == null || !obj.m_InUse)
            return;
        obj.m_InUse = false;
        PropertyPool<T>.Return(obj);
    }

    protected void RaiseValueChange() => OnValueChange?.Invoke(Key);
}

/// <summary>The pool of one property class, with a count of the objects handed out.</summary>
public static class PropertyPool<T>
    where T : PropertyObject, new()
{
    static Stack<T> s_Pool = new();

    /// <summary>Objects handed out and not yet recycled.</summary>
    public static int Count { get; private set; }

    /// <summary>Raised after every recycle, whether or not the pool kept the object.</summary>
    public static event Action<T>? OnRecycleUIProperty;

    public static void Init()
    {
        int count = UIPackageConfig.Current.PropertyPoolInit;
        s_Pool = new Stack<T>(count);
        for (int i = 0; i < count; i++)
            s_Pool.Push(new T());
    }

    public static T Get()
    {
        var obj = s_Pool.Count > 0 ? s_Pool.Pop() : new T();
        if (obj.IsInUse())
            UILog.Error("get propertyobject which is in use !!!");
        Count++;
        obj.Use();
        return obj;
    }

    /// <summary>
    /// Recycles a property handed out by this pool: it leaves its subscribers, key and value first, so that the
    /// next user gets it clean. One that is not in use (recycled already) is left alone.
    /// </summary>
    public static void Recyle(T obj)
    {
        if (obj == null || !obj.IsInUse())
            return;
        obj.Recyle();
        // A class whose recycle does not give itself back still leaves the count right.
        if (obj.IsInUse())
        {
            obj.MarkFree();
            Return(obj);
        }
    }

    internal static void Return(T obj)
    {
        Count--;
        if (s_Pool.Count < UIPackageConfig.Current.PropertyPoolMax)
            s_Pool.Push(obj);
        OnRecycleUIProperty?.Invoke(obj);
    }

    public static void Dispose()
    {
        s_Pool.Clear();
        Count = 0;
    }

    public static int GetObjectCountInUsing() => Count;

    public static int GetPoolCount() => s_Pool.Count;
}
