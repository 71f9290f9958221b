/*
 * Keeps rows in two structures that must change together: a pooled dictionary from row key to row,
 * and a list of the same keys in display order. Adding creates a row, derives its key and files it
 * in both; removing and clearing empty both and adjust the count. Structural changes and a new
 * template index set Dirty, which no method here resets. Scroll requests and template changes go
 * out through callbacks that the owner of the list installs.
 */
using System.Globalization;
using VxGame.UI.Runtime.Core;

namespace VxGame.UI.Runtime.Models;

/// <summary>The rows of a list control, each a data root of its own, in display order.</summary>
public sealed class UIBindDataSourceList
{
    /// <summary>The insert position that appends.</summary>
    public const int ADD_TO_END_POS = int.MaxValue;

    int m_SourceKey;
    /// <summary>
    /// Null until the first add and again after Destroy, so every reader tests for null.
    /// </summary>
    Dictionary<int, BindDataSource>? m_DataSourceLists;
    readonly List<int> m_DataSourceKeyPriorList = [];
    int m_CurrentCount;
    /// <summary>
    /// Rises with each add and is not set back by Remove, Clear or Destroy, so later rows get fresh
    /// keys. With source key 100, three adds give 100, 101 and 102; after a Clear the next row gets
    /// 103.
    /// </summary>
    int m_Index;
    /// <summary>
    /// -1 means that no template was set for the whole list.
    /// </summary>
    int m_TIndex = -1;

    internal DataBindingUpdateHandler? DataSourcePropertyChangeEvent;
    internal Action<int>? OnMaxIndexChangeAction;
    internal Action<int, float>? OnScrollToIndexAction;
    public Action<int>? OnTemplateChangAction { get; set; }
    public bool Dirty { get; set; }
    internal int DataKey;

    public UIBindDataSourceList() { }

    public UIBindDataSourceList(int sourceKey) => m_SourceKey = sourceKey;

    public int SourceKey => m_SourceKey;

    public BindDataSource Add() => AddToPos(ADD_TO_END_POS);

    /// <summary>Inserts at a 1-based position (scripts count from 1): 1 or less puts the row first.</summary>
    public BindDataSource Insert(int itemPos) => AddToPos(itemPos);

    public BindDataSource AddToPos(int pos)
    {
        var row = new BindDataSource { DataKeyIndex = unchecked(m_SourceKey + m_Index) };
        m_DataSourceLists ??= DictionaryPool<int, BindDataSource>.Get();
        if (m_DataSourceLists.ContainsKey(row.DataKeyIndex))
            UILog.Error(m_Index.ToString(CultureInfo.InvariantCulture));
        m_DataSourceLists[row.DataKeyIndex] = row;
        row.TemplateIndex = m_TIndex;
        // Turns the 1-based position into an index from 0 to the number of rows. With three rows,
        // 2 gives 1, 0 gives 0, and ADD_TO_END_POS is cut down to 3, which appends.
        int at = Math.Min(m_DataSourceKeyPriorList.Count, Math.Max(0, pos - 1));
        m_DataSourceKeyPriorList.Insert(at, row.DataKeyIndex);
        Dirty = true;
        m_CurrentCount++;
        m_Index++;
        return row;
    }

    /// <summary>
    /// An unknown key returns early, so removing a row twice lowers the count once.
    /// </summary>
    public void Remove(int rowKey)
    {
        if (m_DataSourceLists == null || !m_DataSourceLists.Remove(rowKey))
            return;
        Dirty = true;
        m_CurrentCount--;
        m_DataSourceKeyPriorList.Remove(rowKey);
    }

    public void Clear()
    {
        if (m_DataSourceLists != null)
        {
            foreach (var row in m_DataSourceLists.Values)
                row.Clear();
            // The emptied dictionary stays with the list for the next add; only Destroy gives it
            // back.
            m_DataSourceLists.Clear();
        }
        Dirty = true;
        m_DataSourceKeyPriorList.Clear();
        m_CurrentCount = 0;
    }

    public void Destroy()
    {
        if (m_DataSourceLists != null)
        {
            foreach (var row in m_DataSourceLists.Values)
                row.Destroy();
            DictionaryPool<int, BindDataSource>.Release(m_DataSourceLists);
            // The pool may hand the released dictionary to another user, so this list must let go
            // of it; a later add takes another.
            m_DataSourceLists = null;
        }
        OnMaxIndexChangeAction = null;
        OnScrollToIndexAction = null;
        m_DataSourceKeyPriorList.Clear();
    }

    public int Count => m_CurrentCount;

    public BindDataSource? GetSourceList(int rowKey) =>
        m_DataSourceLists?.GetValueOrDefault(rowKey);

    /// <summary>
    /// Finds the row first, then asks it for the source; null when no row has the key.
    /// </summary>
    public UIDataSource? GetDataSource(int rowKey, int sourceKey)
    {
        if (m_DataSourceLists == null)
            return null;
        foreach (var row in m_DataSourceLists.Values)
            if (row.DataKeyIndex == rowKey)
                return row.GetDataSource(sourceKey);
        return null;
    }

    /// <summary>Every row, in display order when asked; the caller gives the list back to the list pool.</summary>
    public List<BindDataSource> GetBindDataSources(bool order)
    {
        var rows = ListPool<BindDataSource>.Get();
        if (m_DataSourceLists == null)
            return rows;
        if (order)
        {
            // The order list holds every key once, so walking it gives the sorted rows in one pass.
            for (int i = 0; i < m_DataSourceKeyPriorList.Count; i++)
                if (m_DataSourceLists.TryGetValue(m_DataSourceKeyPriorList[i], out var row))
                    rows.Add(row);
            return rows;
        }
        foreach (var row in m_DataSourceLists.Values)
            rows.Add(row);
        return rows;
    }

    /// <summary>
    /// A comparison by display position: rows at 0 and 2 give -2, so the first sorts ahead. A row
    /// that is not in the list counts as position -1 and comes before the others. Each call
    /// searches the key list twice.
    /// </summary>
    public int SortSource(BindDataSource a, BindDataSource b) =>
        m_DataSourceKeyPriorList.IndexOf(a.DataKeyIndex)
        - m_DataSourceKeyPriorList.IndexOf(b.DataKeyIndex);

    public void ScrollToIndex(int index, float duration) =>
        OnScrollToIndexAction?.Invoke(index, duration);

    /// <summary>
    /// Rows added later take this index in AddToPos; rows already present keep theirs, and the
    /// callback tells the listener.
    /// </summary>
    public void SetTemplateIndex(int index)
    {
        m_TIndex = index;
        Dirty = true;
        OnTemplateChangAction?.Invoke(index);
    }

    /// <summary>
    /// The list's own index wins over the caller's: GetTemplateIndex(2) gives 2 while none is set,
    /// and 0 after SetTemplateIndex(0).
    /// </summary>
    public int GetTemplateIndex(int tIndex) => m_TIndex == -1 ? tIndex : m_TIndex;
}
