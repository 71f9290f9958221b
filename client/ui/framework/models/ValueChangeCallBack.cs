using VxGame.UI.Runtime.Core;

namespace VxGame.UI.Runtime.Models;

/// <summary>
/// A binding's table of callbacks by property key: the news that property K of a source changed reaches the
/// elements that registered for K, in the order they registered.
/// </summary>
public sealed class ValueChangeCallBack
{
    static readonly Stack<ValueChangeCallBack> m_Pool = new(20);

    internal bool InUse;
    Dictionary<int, ActionCollection>? m_OnValueChanged;

    /// <summary>Fills the pool up to its configured first size; a second start adds none.</summary>
    public static void PreAlloc()
    {
        while (m_Pool.Count < UIPackageConfig.Current.ValueCallBackPoolInit)
            m_Pool.Push(new ValueChangeCallBack());
    }

    internal static int PoolCount => m_Pool.Count;

    public static ValueChangeCallBack Create()
    {
        var callBack = m_Pool.Count > 0 ? m_Pool.Pop() : new ValueChangeCallBack();
        callBack.m_OnValueChanged = DictionaryPool<int, ActionCollection>.Get();
        callBack.InUse = true;
        return callBack;
    }

    public void AddCallBack(int key, Action<object?> callback)
    {
        m_OnValueChanged ??= DictionaryPool<int, ActionCollection>.Get();
        if (!m_OnValueChanged.TryGetValue(key, out var collection))
        {
            collection = ActionCollection.Create();
            m_OnValueChanged.Add(key, collection);
        }
        collection.Add(callback);
    }

    public void OnPropertyChange(int key, object? value)
    {
        if (m_OnValueChanged != null && m_OnValueChanged.TryGetValue(key, out var collection))
            collection.Trigger(value);
    }

    /// <summary>Re-sends every registered key that the source holds.</summary>
    public void ReBindAll(UIDataSource? source)
    {
        if (m_OnValueChanged == null || source == null)
            return;
        foreach (var entry in m_OnValueChanged)
            if (source.Properties.TryGetValue(entry.Key, out var prop))
                entry.Value.Trigger(prop);
    }

    public void Reset()
    {
        if (m_OnValueChanged == null)
            return;
        foreach (var collection in m_OnValueChanged.Values)
            collection.Recycle();
        m_OnValueChanged.Clear();
    }

    public void Recycle()
    {
        Reset();
        if (m_Pool.Count >= UIPackageConfig.Current.ValueCallBackPoolMax)
            return;
        if (InUse)
            m_Pool.Push(this);
        DictionaryPool<int, ActionCollection>.Release(m_OnValueChanged);
        m_OnValueChanged = null;
        InUse = false;
    }

    /// <summary>The callbacks of one key: the first in a field, the rest in a list taken when needed.</summary>
    public sealed class ActionCollection
    {
        static readonly Stack<ActionCollection> m_Pool = new(100);

        internal bool InUse;
        Action<object?>? m_Action;
        List<Action<object?>>? m_ActionList;

        /// <summary>Fills the pool up to <paramref name="count"/>; a second start adds none.</summary>
        public static void PreAlloc(int count)
        {
            while (m_Pool.Count < count)
                m_Pool.Push(new ActionCollection());
        }

        internal static int PoolCount => m_Pool.Count;

        internal bool HasList => m_ActionList != null;

        public static ActionCollection Create()
        {
            var collection = m_Pool.Count > 0 ? m_Pool.Pop() : new ActionCollection();
            collection.InUse = true;
            return collection;
        }

        public void Add(Action<object?> callback)
        {
            if (m_Action == null)
            {
                m_Action = callback;
                return;
            }
            (m_ActionList ??= ListPool<Action<object?>>.Get()).Add(callback);
        }

        public void Trigger(object? value)
        {
            m_Action?.Invoke(value);
            if (m_ActionList == null)
                return;
            for (int i = 0; i < m_ActionList.Count; i++)
                m_ActionList[i]?.Invoke(value);
        }

        public void Recycle()
        {
            m_Action = null;
            ListPool<Action<object?>>.Release(m_ActionList);
            m_ActionList = null;
            if (!InUse)
                return;
            InUse = false;
            if (m_Pool.Count < UIPackageConfig.Current.ActionCollectionMax)
                m_Pool.Push(this);
        }
    }
}
