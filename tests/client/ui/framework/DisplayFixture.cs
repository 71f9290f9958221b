using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Components;
using VxGame.UI.Runtime.Controls;

namespace VxGame.UI.Tests;

/// <summary>A host whose current language the test sets.</summary>
public sealed class LanguageProxy : IUIPackageProxy
{
    public int Language;
    public readonly List<bool> KeyEvents = [];

    public void TriggerGuide(int id, int property, RectTransform? rect, object? component) { }

    public void EnableKeyEvent(bool enable) => KeyEvents.Add(enable);

    public int GetCurrentLanguageId() => Language;

    public int GetUILayerDefineValue() => 5;

    public Texture2D? GetMainCameraRenderTarget() => null;

    public void RegisterEventListener(int eventId, int listener, Action<object?> callback) { }

    public void RemoveEventListener(int eventId, int listener) { }

    public void OnLayerVisibleChanged(int layer, bool visible) { }
}

/// <summary>
/// A one-element panel built in code, bound in panel mode (through the panel binding) or node mode (through a
/// node and its data-source binding), with the element's record naming its properties by kind.
/// </summary>
public sealed class DisplayPanel<T>
    where T : Behaviour, IBindInfoHolder, new()
{
    public readonly SceneObject Root;
    public readonly UIPanelDataBinding Panel;
    public readonly T Element;
    public readonly BindDataSource Data = new();
    public readonly UIDataSource Source;
    readonly bool m_NodeMode;
    BindingNodeData? m_Node;

    public DisplayPanel(
        bool nodeMode,
        Action<T, DataBindInfo> setUp,
        params (string Key, DynamicPropertyType Type)[] properties
    )
    {
        m_NodeMode = nodeMode;
        Root = new SceneObject("Panel");
        Root.SetActive(false);
        Root.AddComponent<RectTransform>();
        Panel = Root.AddComponent<UIPanelDataBinding>();
        var child = new SceneObject("Element");
        child.Transform.SetParent(Root.Transform, false);
        child.AddComponent<RectTransform>();
        Element = child.AddComponent<T>();
        var info = new DataBindInfo { SourceKey = "Info" };
        foreach (var (key, type) in properties)
            info.m_Properties.Add(new PropInfo { Key = key, PropType = (int)type });
        setUp(Element, info);
        Panel.m_BindComponentList.Add(Element);
        if (nodeMode)
        {
            var node = Root.AddComponent<BindingNode>();
            var sourceBinding = Root.AddComponent<DataSourceBinding>();
            sourceBinding.m_Key = UIRuntimeTools.GetHashCode("Info");
            sourceBinding.m_PropBinding = [Element];
            node.m_Bindings = [sourceBinding];
            m_Node = UIRecyclePool<BindingNodeData>.Get();
            Source = m_Node.CreateDataSource(UIRuntimeTools.GetHashCode("Info"));
        }
        else
            Source = Data.AddSource(UIRuntimeTools.GetHashCode("Info"));
        Root.SetActive(true);
    }

    /// <summary>Node mode: the node data the panel binds.</summary>
    public BindingNodeData? Node => m_Node;

    public static int Key(string name) => UIRuntimeTools.GetHashCode(name);

    /// <summary>Binds the panel to its data; values set afterwards reach the element as they change.</summary>
    public void Bind()
    {
        if (m_NodeMode)
        {
            Root.GetComponent<BindingNode>()!.Bind(m_Node!);
            return;
        }
        Panel.Bind(Data, true);
        Data.DataSourcePropertyChangeEvent = Panel.ChangeHandler;
        Data.NotifyAll();
    }
}
