using ViDizurevoz.PoolSystem.Models;

namespace ViDizurevoz.Utilities;

// The asset pipeline's copy of the collection pools: the framework's design, with the asset pipeline's callback
// type and without the double-release check.

/// <summary>A stack pool of default-constructible objects with optional get and release callbacks.</summary>
public sealed class ObjectPool<T>
    where T : new()
{
    private readonly StackPool<T> m_Stack;

    public ObjectPool(DelegateAction<T>? actionOnGet, DelegateAction<T>? actionOnRelease)
    {
        m_Stack = new StackPool<T>(
            32,
            actionOnGet is null ? null : actionOnGet.Invoke,
            actionOnRelease is null ? null : actionOnRelease.Invoke
        );
    }

    public int countAll => m_Stack.CountAll;

    public int countActive => m_Stack.CountAll - m_Stack.CountInactive;

    public int countInactive => m_Stack.CountInactive;

    public T Get() => m_Stack.Get();

    public void Release(T element) => m_Stack.Release(element);
}

/// <summary>Shared pool of empty lists of T.</summary>
public static class ListPool<T>
{
    private static readonly ObjectPool<List<T>> s_Pool = new(null, l => l.Clear());

    public static List<T> Get() => s_Pool.Get();

    public static void Release(List<T> toRelease) => s_Pool.Release(toRelease);
}

/// <summary>Shared pool of empty maps from TKey to TValue.</summary>
public static class DictionaryPool<TKey, TValue>
    where TKey : notnull
{
    private static readonly ObjectPool<Dictionary<TKey, TValue>> s_Pool = new(null, d => d.Clear());

    public static Dictionary<TKey, TValue> Get() => s_Pool.Get();

    public static void Release(Dictionary<TKey, TValue> toRelease) => s_Pool.Release(toRelease);
}

/// <summary>Shared pool of empty sets of T.</summary>
public static class HashSetPool<T>
{
    private static readonly ObjectPool<HashSet<T>> s_Pool = new(null, s => s.Clear());

    public static HashSet<T> Get() => s_Pool.Get();

    public static void Release(HashSet<T> toRelease) => s_Pool.Release(toRelease);
}

/// <summary>Woken right after the single instance is made.</summary>
public interface IAwake
{
    void Awake();
}

/// <summary>Torn down when the single instance is disposed.</summary>
public interface IDestroy
{
    void Destroy();
}

/// <summary>The asset pipeline's lazily made single instance, woken on creation and destroyed on dispose.</summary>
public class Singleton<T>
    where T : class, IAwake, IDestroy, new()
{
    private static T? s_Instance;

    public static T Instance
    {
        get
        {
            if (s_Instance == null)
            {
                s_Instance = new T();
                // Stored first: Instance read from inside Awake is this same object.
                s_Instance.Awake();
            }
            return s_Instance;
        }
    }

    public static void Dispose()
    {
        if (s_Instance == null)
            return;
        s_Instance.Destroy();
        s_Instance = null;
    }
}
