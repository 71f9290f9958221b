/*
 * Keeps the panel's binding nodes and data sources reachable by number, so callers can pass ids
 * instead of objects. Node id 0 stands for RootNodeData; other ids are looked up in m_NodeDatas,
 * and sources in m_SourceDatas. Both maps come from a pool on first use, lose entries through the
 * two remove callbacks given to the root node, and go back in ReleaseData. BindData announces the
 * source values, while BindAllData hands the node tree to the panel object.
 */
using System.Globalization;
using VxGame.UI.Runtime.Components;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Core;

// The panel's view-model data, as the data binding factory builds it for the scripts.
public sealed partial class VxPanel
{
    static void NoParent(int parentNodeId, int key) =>
        UILog.Error(
            string.Format(
                CultureInfo.InvariantCulture,
                "not found parentData node id ={0} key ={1}",
                parentNodeId,
                key
            )
        );

    public BindingNodeData? CreateNodeData(int key, int parentNodeId, int insertPos)
    {
        BindingNodeData? parent = parentNodeId == 0 ? RootNodeData : null;
        if (
            parentNodeId != 0
            && (m_NodeDatas == null || !m_NodeDatas.TryGetValue(parentNodeId, out parent))
        )
        {
            NoParent(parentNodeId, key);
            return null;
        }
        // Parent 0 without a root node ends here with no log, unlike an unknown id such as 7,
        // which NoParent reports.
        if (parent == null)
            return null;
        var child = parent.CreateChildNodeData(key, EventDispatcher, insertPos);
        (m_NodeDatas ??= DictionaryPool<int, BindingNodeData>.Get()).TryAdd(child.Id, child);
        return child;
    }

    public void RemoveNodeData(int key, int parentNodeId, int removePos)
    {
        // CreateNodeData makes the map with its first node, so without a map even a call for
        // parent 0 returns here.
        if (m_NodeDatas == null)
            return;
        BindingNodeData? parent = parentNodeId == 0 ? RootNodeData : null;
        if (parentNodeId != 0 && !m_NodeDatas.TryGetValue(parentNodeId, out parent))
        {
            NoParent(parentNodeId, key);
            return;
        }
        // The position picks the child; key only serves the error text. The map entry is left to
        // OnNodeDataRemove.
        parent?.RemoveChildNodeData(removePos);
    }

    public void ClearNodeData(int nodeId)
    {
        if (TryGetNodeData(nodeId, out var node))
            node!.ResetNode();
    }

    public bool TryGetNodeData(int nodeId, out BindingNodeData? data)
    {
        data = null;
        return m_NodeDatas != null && m_NodeDatas.TryGetValue(nodeId, out data);
    }

    public UIDataSource? CreateDataSource(int sourceKey, int nodeId)
    {
        BindingNodeData? node = nodeId == 0 ? RootNodeData : null;
        if (nodeId != 0)
            TryGetNodeData(nodeId, out node);
        if (node == null)
            return null;
        // The map key is the source's hash code, not sourceKey, so TryGetDataSource needs that
        // hash code.
        var source = node.CreateDataSource(sourceKey);
        (m_SourceDatas ??= DictionaryPool<int, UIDataSource>.Get()).TryAdd(
            source.GetHashCode(),
            source
        );
        return source;
    }

    public bool TryGetDataSource(int sourceId, out UIDataSource? source)
    {
        source = null;
        return m_SourceDatas != null && m_SourceDatas.TryGetValue(sourceId, out source);
    }

    void OnNodeDataRemove(int id) => m_NodeDatas?.Remove(id);

    void OnDataSourceRemove(int id) => m_SourceDatas?.Remove(id);

    public BindDataSource GetLibDataBase(int key)
    {
        // Creating on first request lets a caller fill a library's data before MakeObject binds
        // the UILib with the same key.
        m_LibBindSources ??= DictionaryPool<int, BindDataSource>.Get();
        if (!m_LibBindSources.TryGetValue(key, out var source))
        {
            source = new BindDataSource();
            m_LibBindSources.Add(key, source);
        }
        return source;
    }

    public void BindData()
    {
        DataSource.NotifyAll();
        if (m_LibBindSources != null)
            foreach (var source in m_LibBindSources.Values)
                source.NotifyAll();
    }

    public void BindAllData(VxEngine.SceneObject? panelObject)
    {
        if (RootNodeData == null || panelObject == null)
            return;
        panelObject.GetComponent<BindingNode>()?.Bind(RootNodeData);
    }
}
