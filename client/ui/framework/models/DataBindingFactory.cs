/*
 * Turns the integer ids that scripts hold into live panel objects and acts on those. A call names
 * a panel and usually a node or data source within it; the private lookups resolve these ids
 * afresh each time, so no panel object is kept here between calls. An id that no longer resolves
 * ends the call quietly, with null, 0 or no action. Scripts build from the outside in: node data,
 * then a data source, then typed properties on that source, passing on the ids that earlier calls
 * returned. The property pools are set up and torn down here as well.
 */
using VxEngine;
using VxGame.UI.Runtime.Core;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime;

/// <summary>Makes a property that the game defines, for a custom type and a property key.</summary>
public delegate PropertyObject? DelegateGetCustomProperty(int type, int hashCode);

/// <summary>
/// The scripts' entry to a panel's data: node data, data sources and typed properties by the integer ids and
/// keys that scripts keep, and the list and clip requests that the panel's binding components installed.
/// </summary>
public static class DataBindingFactory
{
    // A game's own bindable property kinds would fill it; the client defines none, and custom properties are then null.
    [Hook(Optional = true)]
    internal static DelegateGetCustomProperty? GetCustomProperty;

    /// <summary>
    /// Static state in a generic class is separate for each type argument, so one call cannot cover
    /// the other pools. A pooled property class added here needs its matching line in Dispose.
    /// </summary>
    public static void Init()
    {
        PropertyPool<PropertyInt>.Init();
        PropertyPool<PropertyString>.Init();
        PropertyPool<PropertyFunction>.Init();
        PropertyPool<PropertyVxVector3>.Init();
        PropertyPool<PropertyLuaFunction>.Init();
        PropertyPool<PropertyFloat>.Init();
        PropertyPool<PropertyBoolean>.Init();
        PropertyPool<PropertyAnimation>.Init();
        PropertyPool<PropertyEffect>.Init();
        PropertyPool<PropertyTransform>.Init();
    }

    public static void Dispose()
    {
        PropertyPool<PropertyInt>.Dispose();
        PropertyPool<PropertyString>.Dispose();
        PropertyPool<PropertyFunction>.Dispose();
        PropertyPool<PropertyVxVector3>.Dispose();
        PropertyPool<PropertyLuaFunction>.Dispose();
        PropertyPool<PropertyFloat>.Dispose();
        PropertyPool<PropertyBoolean>.Dispose();
        PropertyPool<PropertyAnimation>.Dispose();
        PropertyPool<PropertyEffect>.Dispose();
        PropertyPool<PropertyTransform>.Dispose();
    }

    static VxPanel? Panel(int panelId) =>
        UIManager.Instance.TryGetPanel(panelId, out var panel) ? panel : null;

    /// <summary>
    /// The source is searched for only within the given panel, so a source id must be passed
    /// together with the panel it was created in. Either lookup failing gives null.
    /// </summary>
    static UIDataSource? Source(int panelId, int sourceId) =>
        Panel(panelId) is { } panel && panel.TryGetDataSource(sourceId, out var source)
            ? source
            : null;

    static BindingNodeData? Node(int panelId, int nodeId) =>
        Panel(panelId) is { } panel && panel.TryGetNodeData(nodeId, out var node) ? node : null;

    /// <summary>
    /// Hands back the new node's Id for use in later calls, or 0 when the panel is not found or
    /// returns no node.
    /// </summary>
    public static int CreateNodeData(int panelId, int nodeKey, int parentNodeId, int insertPos) =>
        Panel(panelId)?.CreateNodeData(nodeKey, parentNodeId, insertPos)?.Id ?? 0;

    public static void RemoveNodeData(int panelId, int nodeKey, int parentNodeId, int removePos) =>
        Panel(panelId)?.RemoveNodeData(nodeKey, parentNodeId, removePos);

    /// <summary>
    /// The id given to scripts is the source's hash code, not sourceKey. They have to keep the
    /// returned number, because the sourceId parameters of the other methods are looked up as ids,
    /// not as keys. 0 means that no source was made.
    /// </summary>
    public static int CreateDataSource(int panelId, int sourceKey, int nodeId) =>
        Panel(panelId)?.CreateDataSource(sourceKey, nodeId)?.GetHashCode() ?? 0;

    /// <summary>
    /// Calls AddInt directly instead of going through Add, so a key already in use is left for the
    /// data source to handle.
    /// </summary>
    public static PropertyObject? CreateIntProperty(int panelId, int sourceId, int propertyKey) =>
        Source(panelId, sourceId)?.AddInt(propertyKey);

    /// <summary>
    /// The source's own method is passed as a delegate, so that Add can test the key first and
    /// create only afterwards. The other creators that use Add follow the same pattern.
    /// </summary>
    public static PropertyObject? CreateStringProperty(
        int panelId,
        int sourceId,
        int propertyKey
    ) =>
        Source(panelId, sourceId) is { } s
            ? Add<PropertyString>(s, propertyKey, s.AddString)
            : null;

    public static PropertyObject? CreateFunctionProperty(
        int panelId,
        int sourceId,
        int propertyKey
    ) =>
        Source(panelId, sourceId) is { } s
            ? Add<PropertyFunction>(s, propertyKey, s.AddFunction)
            : null;

    public static PropertyObject? CreateBooleanProperty(
        int panelId,
        int sourceId,
        int propertyKey
    ) =>
        Source(panelId, sourceId) is { } s
            ? Add<PropertyBoolean>(s, propertyKey, s.AddBoolean)
            : null;

    public static PropertyObject? CreateFloatProperty(int panelId, int sourceId, int propertyKey) =>
        Source(panelId, sourceId) is { } s ? Add<PropertyFloat>(s, propertyKey, s.AddFloat) : null;

    public static PropertyObject? CreateVector3Property(
        int panelId,
        int sourceId,
        int propertyKey
    ) =>
        Source(panelId, sourceId) is { } s
            ? Add<PropertyVxVector3>(s, propertyKey, s.AddVector3)
            : null;

    public static PropertyObject? CreateAnimationProperty(
        int panelId,
        int sourceId,
        int propertyKey
    ) =>
        Source(panelId, sourceId) is { } s
            ? Add<PropertyAnimation>(s, propertyKey, s.AddAnimation)
            : null;

    public static PropertyObject? CreateEffectControllerProperty(
        int panelId,
        int sourceId,
        int propertyKey
    ) =>
        Source(panelId, sourceId) is { } s
            ? Add<PropertyEffect>(s, propertyKey, s.AddEffectController)
            : null;

    // A key that already holds a property of another class returns that property, as the data source reports.
    static PropertyObject Add<T>(UIDataSource source, int key, Func<int, T> add)
        where T : PropertyObject
    {
        // Only a clash of classes stops here. If key 7 holds a PropertyString and a float is asked
        // for, the string property is logged and returned; if it already holds a PropertyFloat,
        // the call goes on to AddFloat, which decides what to do with it.
        if (source.Properties.TryGetValue(key, out var existing) && existing is not T)
        {
            UILog.Error("duplicate property key = " + key);
            // This is why the return type is PropertyObject and not T: the caller may receive
            // another class than it asked for.
            return existing;
        }
        return add(key);
    }

    public static PropertyObject? CreateCustomProperty(
        int panelId,
        int sourceId,
        int type,
        int propertyKey
    )
    {
        // Both conditions are tested before the hook runs, so the game is never asked for a
        // property that has no source to hold it.
        if (Source(panelId, sourceId) is not { } source || GetCustomProperty == null)
            return null;
        var property = GetCustomProperty(type, propertyKey);
        source.AddCustomProperty(property);
        return property;
    }

    public static void UpdateDataNode(int panelId, int nodeDataId) =>
        Node(panelId, nodeDataId)?.UpdateAllData();

    /// <summary>
    /// Goes to the panel with the id, where UpdateDataNode resolves the node and calls it directly;
    /// the panel itself does the clearing.
    /// </summary>
    public static void ClearDataNode(int panelId, int nodeDataId) =>
        Panel(panelId)?.ClearNodeData(nodeDataId);

    /// <summary>
    /// PlayAnimation on the source is a delegate. While none is installed the request is dropped,
    /// not kept for later, so a call made before the element is bound has no effect.
    /// </summary>
    public static void PlayAnimation(
        int panelId,
        int dataSourceId,
        string name,
        bool forward,
        bool queuePlay
    ) => Source(panelId, dataSourceId)?.PlayAnimation?.Invoke(name, forward, queuePlay);

    public static void StopAnimation(int panelId, int dataSourceId, string name) =>
        Source(panelId, dataSourceId)?.StopAnimation?.Invoke(name);

    /// <summary>
    /// The list requests are delegates held by the node data, and one that is not installed is
    /// skipped. The index is passed on without a range check here.
    /// </summary>
    public static void ListScrollToIndex(
        int panelId,
        int listNodeId,
        int targetIndex,
        float duration
    ) => Node(panelId, listNodeId)?.List_ScrollToIndex?.Invoke(targetIndex, duration);

    public static void ListResetPosition(int panelId, int listNodeId, int targetIndex) =>
        Node(panelId, listNodeId)?.List_ResetPosition?.Invoke();

    public static void ScrollToTop(int panelId, int listNodeId) =>
        Node(panelId, listNodeId)?.List_ScrollToTop?.Invoke();

    public static void ScrollToBottom(int panelId, int listNodeId) =>
        Node(panelId, listNodeId)?.List_ScrollToBottom?.Invoke();
}
