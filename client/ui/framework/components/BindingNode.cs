/*
 * Carries view-model data down a tree of panel nodes and sends script events back through that
 * data. BindingNode.Bind stores the node data, puts its own callbacks on it, then matches data
 * sources and child data to the bindings and child nodes by key, recursing before its own list
 * element is served. DataSourceBinding passes its source to its elements and adds play and stop
 * callbacks to it. ClearBind walks the same tree to let the data go. The stored node data gates
 * the rest: while it is null, events are dropped and Rebind does nothing.
 */
using System.Globalization;
using VxEngine;
using VxGame.UI.Runtime.Core;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Components;

/// <summary>
/// Node mode: binds one node of the panel's view-model tree to a subtree of the panel, hands its data sources
/// to the elements and its child nodes to the child binding nodes of the same keys.
/// </summary>
public sealed class BindingNode : Behaviour
{
    /// <summary>The key under which the parent node data holds this node's data.</summary>
    internal int Key;

    /// <summary>A list or collection element that shows the node's children as rows.</summary>
    internal Component? m_ListComponent;
    internal Component? m_CollectionComponent;
    internal DataSourceBinding?[] m_Bindings = [];
    internal BindingNode?[] m_ChildNodes = [];

    BindingNodeData? m_NodeData;

    // Made once: rows bind again and again as a list scrolls. A copy of the component starts with its original's,
    // hence the target test.
    Action? m_Rebind,
        m_ResetPosition,
        m_ScrollToTop,
        m_ScrollToBottom,
        m_DestroyNodeData;
    Action<int, float>? m_ScrollToIndex;

    /// <summary>
    /// The Id of the bound data, not an object hash; 0 when nothing is bound.
    /// </summary>
    public int GetNodeDataHashCode => m_NodeData?.Id ?? 0;

    public BindingNodeData? GetNodeData => m_NodeData;

    public bool HasNodeData() => m_NodeData != null;

    public void Bind(BindingNodeData? data)
    {
        // Only a change of data clears the old notifications; Rebind passes the same object and so
        // skips this.
        if (m_NodeData != null && !ReferenceEquals(m_NodeData, data))
            m_NodeData.ClearDataNotifications();
        m_NodeData = data;
        // Null data ends here: bindings, child nodes and the list element are not told.
        if (data == null)
            return;
        if (m_ListComponent != null || m_CollectionComponent != null)
        {
            data.List_Update = (m_Rebind?.Target == this ? m_Rebind : m_Rebind = Rebind);
            data.List_ScrollToIndex = (
                m_ScrollToIndex?.Target == this ? m_ScrollToIndex : m_ScrollToIndex = ScrollToIndex
            );
            data.List_ResetPosition = (
                m_ResetPosition?.Target == this ? m_ResetPosition : m_ResetPosition = ResetPosition
            );
            data.List_ScrollToTop = (
                m_ScrollToTop?.Target == this ? m_ScrollToTop : m_ScrollToTop = ScrollToTop
            );
            data.List_ScrollToBottom = (
                m_ScrollToBottom?.Target == this
                    ? m_ScrollToBottom
                    : m_ScrollToBottom = ScrollToBottom
            );
        }
        // Each callback slot is assigned, not added to, so if two nodes bind the same data, the
        // later one receives its calls.
        data.OnNodeDataDestroy = (
            m_DestroyNodeData?.Target == this
                ? m_DestroyNodeData
                : m_DestroyNodeData = DestroyNodeData
        );
        for (int i = 0; i < m_Bindings.Length; i++)
        {
            var binding = m_Bindings[i];
            if (!EngineObject.IsAlive(binding))
            {
                UILog.Error("Missing DataSourceBinding,value is null !!!" + SceneObject.Name);
                continue;
            }
            // A key the data lacks leaves that binding with whatever source it had before.
            if (data.TryGetDataSource(binding.Key, out var source))
                binding.BindData(source);
        }
        for (int i = 0; i < m_ChildNodes.Length; i++)
        {
            var child = m_ChildNodes[i];
            if (!EngineObject.IsAlive(child))
            {
                UILog.Error("Missing BindingNode,value is null !!!" + SceneObject.Name);
                continue;
            }
            if (data.TryGetNodeData(child.Key, out var childData))
                child.Bind(childData);
        }
        // Lowered after sources and children are bound, but before the list element receives the
        // data.
        data.IsNotifycationCleared = false;
        if (m_CollectionComponent is INodeBindingElement collection)
            collection.RegistDataBind(data);
        else if (m_ListComponent is INodeBindingElement list)
            list.RegistDataBind(data);
    }

    public void ClearBind()
    {
        if (m_NodeData != null)
        {
            // A node without bindings skips clearing its own notifications, yet its children are
            // still cleared.
            if (m_Bindings.Length > 0)
                m_NodeData.ClearDataNotifications();
            for (int i = 0; i < m_ChildNodes.Length; i++)
                if (EngineObject.IsAlive(m_ChildNodes[i]))
                    m_ChildNodes[i]!.ClearBind();
        }
        DestroyNodeData();
    }

    internal void Rebind() => Bind(m_NodeData);

    /// <summary>
    /// Also runs as the data's destroy callback. The collection is called first because the field
    /// must still hold the outgoing data; a plain list component is not called.
    /// </summary>
    internal void DestroyNodeData()
    {
        if (m_CollectionComponent is INodeBindingElement collection)
            collection.RegistDataBind(m_NodeData);
        m_NodeData = null;
    }

    // The scripts' list commands: a collection component that offers them takes them, else the list component.
    internal void ScrollToIndex(int targetIndex, float duration)
    {
        // Any collection component ends the call here, even one that does not implement the
        // interface; the list is reached only when no collection is set.
        if (m_CollectionComponent != null)
        {
            if (m_CollectionComponent is Controls.ICollectionScrollIndex scroll)
                scroll.OnScrollToIndex(targetIndex, duration);
            return;
        }
        if (m_ListComponent is Controls.UIList list)
            list.ScrollToIndex(targetIndex, duration);
    }

    internal void ResetPosition()
    {
        if (m_CollectionComponent != null)
        {
            if (m_CollectionComponent is Controls.ICollectionResetPostion reset)
                reset.ResetPosition(false);
            return;
        }
        // The list is reset with true, where a collection gets false.
        if (m_ListComponent is Controls.ICollectionResetPostion list)
            list.ResetPosition(true);
    }

    /// <summary>
    /// Unlike ScrollToIndex, this has no fallback to the list component: without a collection that
    /// implements the interface, nothing happens.
    /// </summary>
    internal void ScrollToTop() =>
        (m_CollectionComponent as Controls.ICollectionScrollIndex)?.ScrollToTop();

    internal void ScrollToBottom() =>
        (m_CollectionComponent as Controls.ICollectionScrollIndex)?.ScrollToBottom();

    /// <summary>
    /// Unbound nodes ignore the event silently, while bound data without a handler logs an error.
    /// The handler receives the node's Id after the key, so it can tell which node raised the
    /// event.
    /// </summary>
    public void InvokeLuaFunction(int key)
    {
        if (m_NodeData == null)
            return;
        if (m_NodeData.EventHandler == null)
        {
            UILog.Error("not found event hanlder");
            return;
        }
        m_NodeData.EventHandler.Call(key, m_NodeData.Id);
    }

    /// <summary>
    /// Overload resolution prefers this to the generic version for a plain bool argument.
    /// </summary>
    public void InvokeLuaFunction(int key, bool arg)
    {
        if (m_NodeData == null)
            return;
        if (m_NodeData.EventHandler == null)
        {
            NoHandler(key, arg ? 1 : 0);
            return;
        }
        m_NodeData.EventHandler.Call(key, m_NodeData.Id, arg);
    }

    public void InvokeLuaFunction<T>(int key, T arg)
    {
        if (m_NodeData == null)
            return;
        if (m_NodeData.EventHandler == null)
        {
            NoHandler(key, arg?.GetHashCode() ?? 0);
            return;
        }
        m_NodeData.EventHandler.Call(key, m_NodeData.Id, arg);
    }

    /// <summary>With two references of which exactly one is none, the handler hears the other alone.</summary>
    public void InvokeLuaFunction<T1, T2>(int key, T1 arg1, T2 arg2)
    {
        if (m_NodeData == null)
            return;
        if (m_NodeData.EventHandler == null)
        {
            NoHandler(key, arg1?.GetHashCode() ?? 0);
            return;
        }
        // The test uses the declared types, not the runtime values. Two strings "a" and null send
        // "a" alone and two nulls send both, while an int 5 with a null string also sends both,
        // because int is a value type.
        if (!typeof(T1).IsValueType && !typeof(T2).IsValueType && (arg1 is null) != (arg2 is null))
        {
            if (arg1 is null)
                m_NodeData.EventHandler.Call(key, m_NodeData.Id, arg2);
            else
                m_NodeData.EventHandler.Call(key, m_NodeData.Id, arg1);
            return;
        }
        m_NodeData.EventHandler.Call(key, m_NodeData.Id, arg1, arg2);
    }

    static void NoHandler(int key, int argHash) =>
        UILog.Error(
            string.Format(
                CultureInfo.InvariantCulture,
                "not found event hanlder key = {0}  arghashcode={1}",
                key,
                argHash
            )
        );

    /// <summary>
    /// Only drops the reference; the collection is not called as it is in DestroyNodeData.
    /// </summary>
    protected override void OnDestroy()
    {
        m_NodeData = null;
        base.OnDestroy();
    }
}

/// <summary>Hands one data source of a node to the elements that show it, and plays clips on request by name.</summary>
public sealed class DataSourceBinding : Behaviour
{
    internal int m_Key;
    internal Component?[] m_PropBinding = [];
    internal UIAnimationPlayer[] m_Animations = [];

    Action<string, bool, bool>? m_Play;
    Action<string>? m_Stop;

    internal int Key => m_Key;

    public void BindData(UIDataSource? dataSource)
    {
        // A null source still reaches the elements; only the animation callbacks below are skipped
        // for it. Empty or destroyed slots are passed over without a log.
        for (int i = 0; i < m_PropBinding.Length; i++)
            if (
                m_PropBinding[i] is INodeBindingElement element
                && EngineObject.IsAlive(m_PropBinding[i])
            )
                element.RegistDataBind(dataSource);
        if (dataSource == null)
            return;
        dataSource.PlayAnimation = (m_Play?.Target == this ? m_Play : m_Play = PlayAnimation);
        dataSource.StopAnimation = (m_Stop?.Target == this ? m_Stop : m_Stop = StopAnimation);
    }

    /// <summary>
    /// Plays the clip on each player whose target has one of that name, without stopping at the
    /// first, so two players sharing a name both start. Array entries must not be null, though
    /// their targets may be.
    /// </summary>
    public void PlayAnimation(string name, bool forward, bool queuePlay)
    {
        for (int i = 0; i < m_Animations.Length; i++)
            if (m_Animations[i].AnimationTarget is { } target && target[name] != null)
                m_Animations[i].Play(name, forward, queuePlay);
    }

    public void StopAnimation(string name)
    {
        for (int i = 0; i < m_Animations.Length; i++)
            if (m_Animations[i].AnimationTarget is { } target && target[name] != null)
                m_Animations[i].Stop(name);
    }
}
