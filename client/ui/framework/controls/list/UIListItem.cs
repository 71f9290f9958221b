using VxEngine;
using VxEngine.Canvas;
using VxEngine.Worlds;
using VxGame.UI.Runtime.Components;
using VxGame.UI.Runtime.Core;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Controls;

/// <summary>
/// One list row: a binding on the row's root node, so the elements under it show the row's own data, a row
/// source in panel mode or a node of the view-model tree in node mode. It can report clicks and fold out a
/// sub-list behind it.
/// </summary>
public class UIListItem
    : UIDataBinding,
        IDataBindElement,
        INodeBindingElement,
        IBindInfoHolder,
        IDataCollectionItem,
        IPointerClickHandler
{
    internal DataBindInfo? m_BindInfo;
    public DataBindInfo? BindInfo => m_BindInfo;

    /// <summary>The row's key: the row source's key (panel mode) or the node's index (node mode); 0 when cleared.</summary>
    public int Index;
    RectTransform? m_Rect;
    bool m_Clickable;
    Action<UIListItem>? m_OnClickAction;
    internal Transform? m_SubListTransform;
    RectTransform? m_ParentTransform;
    UILib?[]? m_ChildLibs;
    SceneObject? m_SceneObject;
    BindingNodeData? m_NodeData;
    Action<bool>? m_OnFolder;
    static readonly List<BindingNode> s_Nodes = [];

    internal override bool IsListItem => true;

    /// <summary>The node data last bound in node mode.</summary>
    public BindingNodeData? NodeData => m_NodeData;

    /// <summary>The row's own rectangle.</summary>
    public RectTransform RowRect => m_Rect ??= RectTransform.Of(SceneObject);

    protected override void Awake()
    {
        m_Rect ??= SceneObject.GetComponent<RectTransform>();
        if (m_SubListTransform != null)
        {
            if (SceneObject.GetComponent<UIToggle>() is Toggle toggle)
                toggle.OnValueChanged.AddListener(m_OnFolder ??= OnFolder);
            m_ParentTransform = Transform.Parent?.SceneObject.GetComponent<RectTransform>();
        }
        base.Awake();
    }

    protected override void OnCopied()
    {
        base.OnCopied();
        m_Rect = null;
        m_Clickable = false;
        m_OnClickAction = null;
        m_NodeData = null;
        m_SceneObject = null;
        m_OnFolder = null;
        Index = 0;
    }

    public void UIAwake() { }

    public void SetActive(bool active)
    {
        m_SceneObject ??= SceneObject;
        if (m_SceneObject.ActiveSelf != active)
            m_SceneObject.SetActive(active);
    }

    public void SetClickable(Action<UIListItem>? clickCallBack)
    {
        m_OnClickAction = clickCallBack;
        m_Clickable = true;
    }

    public BindDataSource? GetBindDataSource() => bindDataSource;

    /// <summary>Panel mode: binds the row source and shows its values at once.</summary>
    public void BindRow(BindDataSource source)
    {
        Bind(source, true);
        source.DataSourcePropertyChangeEvent = ChangeHandler;
        source.NotifyAll();
        ShowMissingFields(source);
    }

    static readonly PropertyString s_NoText = new();

    // A field the row's data lacks would keep what the row showed for its last data: a text shows empty instead,
    // and the row's key is logged with the field.
    void ShowMissingFields(BindDataSource source)
    {
        for (int i = 0; i < m_BindComponentList.Count; i++)
        {
            if (m_BindComponentList[i] is not IBindInfoHolder { BindInfo: { } info })
                continue;
            int sourceKey = UIRuntimeTools.GetHashCode(info.SourceKey ?? "");
            var data = source.GetDataSource(sourceKey);
            var properties = info.GetProperties();
            for (int p = 0; p < properties.Count; p++)
            {
                var field = properties[p];
                int key = UIRuntimeTools.GetHashCode(field.Key ?? "");
                if (data != null && data.Properties.ContainsKey(key))
                    continue;
                UILog.Error(
                    "UIListItem",
                    string.Format(
                        System.Globalization.CultureInfo.InvariantCulture,
                        "row {0}: no field \"{1}\" in source \"{2}\"; it shows its default",
                        source.DataKeyIndex,
                        field.Key,
                        info.SourceKey
                    )
                );
                if (
                    field.PropType == (int)Bindings.DynamicPropertyType.Text
                    && TryGetCallBack(sourceKey, out var callBack)
                )
                {
                    s_NoText.Key = key;
                    callBack!.OnPropertyChange(key, s_NoText);
                }
            }
        }
    }

    public void RegistDataBind(object? obj)
    {
        if (obj is UIDataSource source && m_BindInfo != null)
        {
            m_BindInfo.InitDataBinding(this, source, null);
            return;
        }
        var node = SceneObject.GetComponent<BindingNode>();
        if (node == null)
        {
            UILog.Error("UIListItem", "not found binding node " + Name);
            return;
        }
        if (obj is BindingNodeData data)
        {
            if (
                node.GetNodeDataHashCode == 0
                || m_NodeData == null
                || m_NodeData.IsNotifycationCleared
                || data.IsDirty
                || !ReferenceEquals(data, m_NodeData)
            )
            {
                node.Bind(data);
                m_NodeData = data;
            }
            Index = data.DataIndex;
            return;
        }
        node.ClearBind();
        m_NodeData = null;
    }

    public void ClearListItemBind()
    {
        s_Nodes.Clear();
        SceneObject.GetComponentsInChildren(s_Nodes, true);
        for (int i = 0; i < s_Nodes.Count; i++)
            s_Nodes[i].ClearBind();
        s_Nodes.Clear();
        Index = 0;
        m_NodeData = null;
    }

    public bool IsDataDirty() => m_NodeData == null || m_NodeData.IsDirty;

    public override void PropertyValueChange(int sourceKey, int dataKey)
    {
        if (m_ChildLibs != null)
            for (int i = 0; i < m_ChildLibs.Length; i++)
                if (EngineObject.IsAlive(m_ChildLibs[i]))
                    m_ChildLibs[i]!.LibPropertyValueChange(sourceKey, dataKey);
        base.PropertyValueChange(sourceKey, dataKey);
    }

    /// <summary>The library elements that hear the row's changes first.</summary>
    public void SetChildLibs(UILib?[]? libs) => m_ChildLibs = libs;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (m_Clickable && m_OnClickAction != null)
            m_OnClickAction(this);
    }

    // Places the sub-list right behind the row, then lays the parent out again at once.
    void OnFolder(bool folderOut)
    {
        if (!folderOut || m_SubListTransform == null)
            return;
        int r = Transform.SiblingIndex;
        int s = m_SubListTransform.SiblingIndex;
        m_SubListTransform.SiblingIndex = r < s ? r + 1 : r;
        if (m_ParentTransform != null)
            LayoutRebuilder.RebuildImmediate(m_ParentTransform);
    }
}
