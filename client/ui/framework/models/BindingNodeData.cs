using System.Globalization;
using VxGame.UI.Runtime.Core;

namespace VxGame.UI.Runtime.Models;

/// <summary>
/// One node of a panel's view-model tree in node mode: data sources by key, child nodes by key or id, and its
/// position among its parent's children. The panel's binding nodes bind to nodes of the same keys.
/// </summary>
public sealed class BindingNodeData : RecycleableObject
{
    const string LoopError = "[BindingNodeData] this operation caused a stack overflow!!!";

    int m_DataIndex;
    Dictionary<int, UIDataSource>? m_Datas;
    Dictionary<int, BindingNodeData>? m_ChildNodeList;
    Action<int>? m_OnDataSourceRemove;
    Action<int>? m_onDataNodeRemove;

    public UIEventHandler? EventHandler { get; set; }

    /// <summary>False while a binding node is bound to this node.</summary>
    internal bool IsNotifycationCleared = true;

    internal Action<int, float>? List_ScrollToIndex;
    internal Action? List_Update;
    internal Action? List_ResetPosition;
    internal Action? List_ScrollToTop;
    internal Action? List_ScrollToBottom;
    internal Action? OnNodeDataDestroy;

    /// <summary>The node's id towards the scripts.</summary>
    public int Id => GetHashCode();

    public void SetEventHandler(
        UIEventHandler? eventHandler,
        Action<int>? onDataSourceRemove,
        Action<int>? onDataNodeRemove
    )
    {
        EventHandler = eventHandler;
        m_OnDataSourceRemove = onDataSourceRemove;
        m_onDataNodeRemove = onDataNodeRemove;
    }

    public int DataIndex => m_DataIndex;

    public void SetDataIndex(int index) => m_DataIndex = index;

    public UIDataSource CreateDataSource(int key)
    {
        m_Datas ??= DictionaryPool<int, UIDataSource>.Get();
        if (m_Datas.TryGetValue(key, out var existing))
        {
            UILog.Error("duplicate add source key = " + key.ToString(CultureInfo.InvariantCulture));
            return existing;
        }
        var source = UIRecyclePool<UIDataSource>.Get();
        source.SetDataKey(key);
        m_Datas.Add(key, source);
        return source;
    }

    public bool TryGetDataSource(int key, out UIDataSource? source)
    {
        source = null;
        return m_Datas != null && m_Datas.TryGetValue(key, out source);
    }

    /// <summary>Appends a child under its key (insertPos −1), or inserts one at a position under its own id.</summary>
    public BindingNodeData CreateChildNodeData(
        int keyCode,
        UIEventHandler? eventHandler,
        int insertPos
    )
    {
        m_ChildNodeList ??= DictionaryPool<int, BindingNodeData>.Get();
        BindingNodeData child;
        if (insertPos == -1)
        {
            if (m_ChildNodeList.TryGetValue(keyCode, out var existing))
            {
                UILog.Error(
                    string.Format(
                        CultureInfo.InvariantCulture,
                        "create child node data error ,nodeId = {0}  insertPos = {1}",
                        keyCode,
                        insertPos
                    )
                );
                return existing;
            }
            child = UIRecyclePool<BindingNodeData>.Get();
            child.SetDataIndex(0);
            child.SetEventHandler(eventHandler, m_OnDataSourceRemove, m_onDataNodeRemove);
            child.SetDataIndex(m_ChildNodeList.Count);
            m_ChildNodeList.Add(keyCode, child);
            return child;
        }
        child = UIRecyclePool<BindingNodeData>.Get();
        child.SetEventHandler(eventHandler, m_OnDataSourceRemove, m_onDataNodeRemove);
        child.SetDataIndex(insertPos);
        foreach (var other in m_ChildNodeList.Values)
            if (other.m_DataIndex >= insertPos)
                other.m_DataIndex++;
        m_ChildNodeList[child.Id] = child;
        return child;
    }

    /// <summary>Removes and destroys the child at a position; its id, or 0 when no child has it.</summary>
    public int RemoveChildNodeData(int removePos)
    {
        // A negative position names no child: nothing moves (every child would otherwise shift down).
        if (m_ChildNodeList == null || removePos < 0)
            return 0;
        int foundKey = 0;
        BindingNodeData? found = null;
        foreach (var entry in m_ChildNodeList)
        {
            var child = entry.Value;
            if (child.m_DataIndex == removePos)
            {
                found = child;
                foundKey = entry.Key;
            }
            else if (child.m_DataIndex > removePos)
                child.m_DataIndex--;
        }
        if (found == null)
            return 0;
        m_ChildNodeList.Remove(foundKey);
        int id = found.Id;
        found.Destroy();
        return id;
    }

    public bool TryGetNodeData(int key, out BindingNodeData? nodeData)
    {
        nodeData = null;
        return m_ChildNodeList != null && m_ChildNodeList.TryGetValue(key, out nodeData);
    }

    public bool TryGetNodeDataByIndex(int index, out BindingNodeData? nodeData)
    {
        nodeData = null;
        if (m_ChildNodeList == null || index >= m_ChildNodeList.Count)
            return false;
        foreach (var child in m_ChildNodeList.Values)
            if (child.m_DataIndex == index)
            {
                nodeData = child;
                return true;
            }
        return false;
    }

    public int Count() => m_ChildNodeList?.Count ?? 0;

    /// <summary>The children in map order, in a list from the list pool that the caller gives back; null without children.</summary>
    public List<BindingNodeData>? GetBindDataSources()
    {
        if (m_ChildNodeList == null)
            return null;
        var list = ListPool<BindingNodeData>.Get();
        foreach (var child in m_ChildNodeList.Values)
            list.Add(child);
        return list;
    }

    public void UpdateAllData() => List_Update?.Invoke();

    public void ClearDataNotifications()
    {
        if (m_Datas != null)
            foreach (var source in m_Datas.Values)
                source.ClearPropertyNotifications();
        if (m_ChildNodeList != null)
            foreach (var child in m_ChildNodeList.Values)
            {
                if (ReferenceEquals(child, this))
                {
                    UILog.Error(LoopError);
                    continue;
                }
                child.ClearDataNotifications();
            }
        IsNotifycationCleared = true;
    }

    /// <summary>Empties the node and keeps it: its sources go back to their pool and its children are destroyed.</summary>
    public void ResetNode()
    {
        if (m_Datas != null)
        {
            foreach (var source in m_Datas.Values)
            {
                m_OnDataSourceRemove?.Invoke(source.GetHashCode());
                source.ClearPropertyNotifications();
                UIRecyclePool<UIDataSource>.Recyle(source);
            }
            DictionaryPool<int, UIDataSource>.Release(m_Datas);
            m_Datas = null;
        }
        if (m_ChildNodeList != null)
        {
            // A snapshot: a child's destruction calls back into the panel, which may look at this map.
            var children = ListPool<BindingNodeData>.Get();
            children.AddRange(m_ChildNodeList.Values);
            DictionaryPool<int, BindingNodeData>.Release(m_ChildNodeList);
            m_ChildNodeList = null;
            for (int i = 0; i < children.Count; i++)
            {
                if (ReferenceEquals(children[i], this))
                {
                    UILog.Error(LoopError);
                    continue;
                }
                children[i].Destroy();
            }
            ListPool<BindingNodeData>.Release(children);
        }
        IsNotifycationCleared = true;
    }

    /// <summary>Leaves the tree and goes back to the pool, never again reaching a view or panel it left.</summary>
    public void Destroy()
    {
        if (!IsInUse)
            return;
        EventHandler = null;
        List_Update = null;
        ResetNode();
        m_DataIndex = 0;
        OnNodeDataDestroy?.Invoke();
        m_onDataNodeRemove?.Invoke(Id);
        m_OnDataSourceRemove = null;
        m_onDataNodeRemove = null;
        OnNodeDataDestroy = null;
        List_ScrollToIndex = null;
        List_ResetPosition = null;
        List_ScrollToTop = null;
        List_ScrollToBottom = null;
        UIRecyclePool<BindingNodeData>.Recyle(this);
    }
}
