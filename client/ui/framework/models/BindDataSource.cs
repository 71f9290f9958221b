using VxGame.UI.Runtime.Core;

namespace VxGame.UI.Runtime.Models;

/// <summary>
/// The binding root of a panel, a panel library or a list row: data sources and row lists by source key, whose
/// changes it forwards to the one binding component that shows it.
/// </summary>
public sealed class BindDataSource
{
    /// <summary>For a list row: its key in its list, which fixes its display order.</summary>
    public int DataKeyIndex;

    /// <summary>For a list row: which row template the list instantiates.</summary>
    public int TemplateIndex { get; set; }

    internal DataBindingUpdateHandler? DataSourcePropertyChangeEvent;
    internal Action<int, BindDataSource>? OnListItemAddDelegate;
    internal Action<int, int>? OnListItemRemoveDelegate;

    Dictionary<int, UIDataSource?>? m_DataSources;
    Dictionary<int, UIBindDataSourceList>? m_DataSourceLists;
    readonly DataBindingUpdateHandler m_Forward;

    public BindDataSource() => m_Forward = OnBindDataSourcePropertyChange;

    public UIDataSource? GetDataSource(int key) => m_DataSources?.GetValueOrDefault(key);

    public UIDataSource AddSource(int key)
    {
        m_DataSources ??= DictionaryPool<int, UIDataSource?>.Get();
        if (!m_DataSources.TryGetValue(key, out var source) || source == null)
        {
            source = new UIDataSource(key);
            m_DataSources[key] = source;
        }
        source.DataSourcePropertyChangeEvent = m_Forward;
        DataSourcePropertyChangeEvent?.Invoke(key, 0);
        return source;
    }

    public void SetDataSource(int key, UIDataSource? source)
    {
        m_DataSources ??= DictionaryPool<int, UIDataSource?>.Get();
        m_DataSources[key] = source;
        if (source != null)
            source.DataSourcePropertyChangeEvent = m_Forward;
        DataSourcePropertyChangeEvent?.Invoke(key, 0);
    }

    public UIBindDataSourceList AddSourceList(int key)
    {
        var list = new UIBindDataSourceList(key) { DataSourcePropertyChangeEvent = m_Forward };
        m_DataSourceLists ??= DictionaryPool<int, UIBindDataSourceList>.Get();
        m_DataSourceLists[key] = list;
        return list;
    }

    public void SetSourceList(int sourceKey, int dataKey, UIBindDataSourceList? list)
    {
        if (list == null)
            return;
        list.DataSourcePropertyChangeEvent = m_Forward;
        m_DataSourceLists ??= DictionaryPool<int, UIBindDataSourceList>.Get();
        m_DataSourceLists[sourceKey] = list;
        list.DataKey = dataKey;
        DataSourcePropertyChangeEvent?.Invoke(sourceKey, dataKey);
    }

    public UIBindDataSourceList? GetSourceList(int key) =>
        m_DataSourceLists?.GetValueOrDefault(key);

    public void AddListItem(int key, BindDataSource newDataSource) =>
        OnListItemAddDelegate?.Invoke(key, newDataSource);

    public void RemoveListItem(int key, int removedIndex) =>
        OnListItemRemoveDelegate?.Invoke(key, removedIndex);

    /// <summary>
    /// Announces every source, then every list, to the displaying component. A handler that adds or removes
    /// entries ends the walk instead of disturbing it.
    /// </summary>
    public void NotifyAll()
    {
        if (m_DataSources != null)
        {
            int count = m_DataSources.Count;
            foreach (var key in m_DataSources.Keys)
            {
                DataSourcePropertyChangeEvent?.Invoke(key, 0);
                if (m_DataSources.Count != count)
                    return;
            }
        }
        if (m_DataSourceLists != null)
        {
            int count = m_DataSourceLists.Count;
            foreach (var entry in m_DataSourceLists)
            {
                DataSourcePropertyChangeEvent?.Invoke(entry.Key, entry.Value.DataKey);
                if (m_DataSourceLists.Count != count)
                    return;
            }
        }
    }

    public void CleanBindEvents()
    {
        DataSourcePropertyChangeEvent = null;
        SetEntryHandlers(null);
    }

    /// <summary>Re-attaches the entries; the binding component sets this root's own handler after.</summary>
    public void ReBindEvents() => SetEntryHandlers(m_Forward);

    void SetEntryHandlers(DataBindingUpdateHandler? handler)
    {
        if (m_DataSources != null)
            foreach (var source in m_DataSources.Values)
                if (source != null)
                    source.DataSourcePropertyChangeEvent = handler;
        if (m_DataSourceLists != null)
            foreach (var list in m_DataSourceLists.Values)
                list.DataSourcePropertyChangeEvent = handler;
    }

    /// <summary>Destroys every source and list and empties the root; it stays usable.</summary>
    public void Clear()
    {
        DataSourcePropertyChangeEvent = null;
        if (m_DataSources != null)
        {
            foreach (var source in m_DataSources.Values)
                source?.Destroy();
            m_DataSources.Clear();
        }
        if (m_DataSourceLists != null)
        {
            foreach (var list in m_DataSourceLists.Values)
                list.Destroy();
            m_DataSourceLists.Clear();
        }
    }

    public void Destroy()
    {
        Clear();
        DictionaryPool<int, UIDataSource?>.Release(m_DataSources);
        DictionaryPool<int, UIBindDataSourceList>.Release(m_DataSourceLists);
        m_DataSources = null;
        m_DataSourceLists = null;
        OnListItemAddDelegate = null;
        OnListItemRemoveDelegate = null;
    }

    public void OnBindDataSourcePropertyChange(int sourceKey, int propertyKey) =>
        DataSourcePropertyChangeEvent?.Invoke(sourceKey, propertyKey);
}
