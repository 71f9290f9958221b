/*
 * Checks how values and events travel between data sources and a panel's elements. A small
 * template puts one text element under a panel and wires it either through the panel's own
 * component list or through a binding node with one source binding. Tests then fill sources, bind
 * them, change values and invoke the element's click, and compare what the element showed, where
 * its transform moved and what the recording script received. Two further tests cover memory kept
 * by a recycled binding and the change from one source to another.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Components;

namespace VxGame.UI.Tests;

/// <summary>An element that shows its text itself and leaves the rest to the generic handling.</summary>
public sealed class Label : BaseElementMono
{
    /// <summary>
    /// Keeps each delivered text in order, so a value delivered twice would show as an extra entry.
    /// </summary>
    public readonly List<string?> Shown = [];

    public override bool BindData(int customType, PropertyObject property)
    {
        // Returning false hands the property on to the generic handling, which is how "pos" ends
        // up moving the transform although this class knows only text.
        if (customType != (int)DynamicPropertyType.Text || property is not PropertyString text)
            return false;
        Shown.Add(text.Value);
        return true;
    }
}

/// <summary>A panel's data reaches its elements, and its elements' events reach the scripts, in both modes.</summary>
public sealed class BindingTests : UITest
{
    /// <summary>
    /// The same hash is stored as the function key of the click event and expected in the recorded
    /// calls, so both sides must use the name "onOkClick".
    /// </summary>
    static readonly int s_Click = UIRuntimeTools.GetHashCode("onOkClick");

    readonly RecordingAction m_Script = new();

    static (SceneObject Root, UIPanelDataBinding Panel, Label Ok) PanelTemplate(bool nodeMode)
    {
        var root = new SceneObject("Panel");
        // The root stays inactive while components are added and their fields filled, and is
        // activated last, so nothing in the tree wakes with a missing bind info or an empty
        // binding list.
        root.SetActive(false);
        var panel = root.AddComponent<UIPanelDataBinding>();
        var okObject = new SceneObject("Ok");
        okObject.Transform.SetParent(root.Transform, false);
        okObject.AddComponent<RectTransform>();
        var ok = okObject.AddComponent<Label>();
        ok.m_BindInfo = new DataBindInfo
        {
            SourceKey = "Info",
            m_FieldKey = "Ok",
            m_Properties =
            [
                new PropInfo { Key = "title", PropType = (int)DynamicPropertyType.Text },
                new PropInfo { Key = "pos", PropType = (int)DynamicPropertyType.LocalPosition },
            ],
            m_Events = [UIEventType.OnClick],
            m_UIEvents =
            [
                new UIEventInfo { EventType = (int)UIEventType.OnClick, FunctionKey = s_Click },
            ],
        };
        panel.m_BindComponentList.Add(ok);
        if (nodeMode)
        {
            // In node mode the element is reached through a source binding whose key must hash the
            // same name, "Info", under which the tests create the source. It stays in the panel's
            // component list as well.
            var node = root.AddComponent<BindingNode>();
            var sourceBinding = root.AddComponent<DataSourceBinding>();
            sourceBinding.m_Key = UIRuntimeTools.GetHashCode("Info");
            sourceBinding.m_PropBinding = [ok];
            node.m_Bindings = [sourceBinding];
        }
        root.SetActive(true);
        return (root, panel, ok);
    }

    [Fact]
    public void A_recycled_transform_binding_keeps_no_control_alive()
    {
        var control = BoundRecycledAndDestroyed();
        Engine.Frame(1.0 / 30.0);

        // The first collection can leave objects waiting for their finalizers. The second one
        // reclaims them, so whatever is still alive afterwards is held by a real reference.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(control.IsAlive, "the pooled binding still holds the destroyed control");
    }

    sealed class Control : Behaviour { }

    // Made out of line, so that no local of the test holds the control.
    [System.Runtime.CompilerServices.MethodImpl(
        System.Runtime.CompilerServices.MethodImplOptions.NoInlining
    )]
    static WeakReference BoundRecycledAndDestroyed()
    {
        var control = new SceneObject("Button").AddComponent<Control>();
        // Recycling puts the binding back in its pool, which outlives the control. The weak
        // reference can only die if the pooled binding has let go of the control.
        UITransformBinding.Create(control).Recycle();
        EngineObject.DestroyNow(control.SceneObject);
        return new WeakReference(control);
    }

    [Fact]
    public void Panel_mode_shows_the_sources_values_and_sends_clicks_to_the_dispatcher()
    {
        var (_, panel, ok) = PanelTemplate(nodeMode: false);
        var data = new BindDataSource();
        data.AddSource(UIRuntimeTools.GetHashCode("vxData"))
            .AddLuaFunction(
                UIRuntimeTools.GetHashCode("eventDispatcher"),
                new UIEventHandler(m_Script)
            );
        var info = data.AddSource(UIRuntimeTools.GetHashCode("Info"));
        var title = info.AddString(UIRuntimeTools.GetHashCode("title"));
        title.Value = "Hello";
        var pos = info.AddVector3(UIRuntimeTools.GetHashCode("pos"));
        pos.Value = new Vector3(4, 5, 0);

        panel.Bind(data, true);
        // "Hello" was assigned before this handler was attached, so NotifyAll has to deliver it.
        // "Bye" is assigned afterwards and arrives through the handler without another NotifyAll.
        // Exactly two entries are expected, so neither text may be shown twice.
        data.DataSourcePropertyChangeEvent = panel.ChangeHandler;
        data.NotifyAll();
        title.Value = "Bye";
        ok.m_BindInfo!.InvokeFunction(UIEventType.OnClick);

        Assert.Equal(["Hello", "Bye"], ok.Shown);
        Assert.Equal(new Vector3(4, 5, 0), ok.Transform.LocalPosition);
        Assert.Equal(
            [
                [s_Click],
            ],
            m_Script.Calls
        );
        Assert.True(ok.m_BindInfo.Exists(UIEventType.OnClick));
        Assert.False(ok.m_BindInfo.Exists(UIEventType.OnDoubleClick));
    }

    [Fact]
    public void Node_mode_subscribes_the_element_and_sends_clicks_with_the_panel_and_node()
    {
        var (root, _, ok) = PanelTemplate(nodeMode: true);
        var nodeData = UIRecyclePool<BindingNodeData>.Get();
        // The 7 given to the handler comes back as the first argument of the recorded call, before
        // the function key and the node data's id. The handler made without a number in panel mode
        // sends the function key alone.
        nodeData.SetEventHandler(new UIEventHandler(m_Script, 7), null, null);
        var source = nodeData.CreateDataSource(UIRuntimeTools.GetHashCode("Info"));
        var pos = source.AddVector3(UIRuntimeTools.GetHashCode("pos"));
        pos.Value = new Vector3(1, 2, 3);

        root.GetComponent<BindingNode>()!.Bind(nodeData);
        ok.m_BindInfo!.InvokeFunction(UIEventType.OnClick);
        // Set after binding and without any notify call, so only a live subscription can take the
        // element from (1, 2, 3) to (6, 6, 6).
        pos.Value = new Vector3(6, 6, 6);

        Assert.Equal(new Vector3(6, 6, 6), ok.Transform.LocalPosition);
        Assert.Equal(
            [
                [7, s_Click, nodeData.Id],
            ],
            m_Script.Calls
        );
        nodeData.Destroy();
    }

    [Fact]
    public void A_rebound_element_no_longer_follows_its_old_source()
    {
        var (_, _, ok) = PanelTemplate(nodeMode: true);
        var oldSource = new UIDataSource(1);
        var oldPos = oldSource.AddVector3(UIRuntimeTools.GetHashCode("pos"));
        oldPos.Value = new Vector3(1, 1, 1);
        ok.RegistDataBind(oldSource);

        var newSource = new UIDataSource(1);
        newSource.AddVector3(UIRuntimeTools.GetHashCode("pos")).Value = new Vector3(2, 2, 2);
        // Registering a second source must by itself drop the subscriptions to the first. That is
        // checked twice: the old property's later change to 9 does not move the element, and its
        // notification count is back to 0.
        ok.RegistDataBind(newSource);
        oldPos.Value = new Vector3(9, 9, 9);

        Assert.Equal(new Vector3(2, 2, 2), ok.Transform.LocalPosition);
        Assert.Equal(0, oldPos.GetNotificationCount());
    }

    [Fact]
    public void An_element_outside_any_binding_raises_nothing()
    {
        var element = new SceneObject("Loose");
        element.SetActive(false);
        var label = element.AddComponent<Label>();
        // The click is listed as an event, but the element has no data source and no dispatcher,
        // so invoking it has to end quietly, without an error being logged.
        label.m_BindInfo = new DataBindInfo { m_Events = [UIEventType.OnClick], m_FieldKey = "Ok" };
        element.SetActive(true);

        label.m_BindInfo.InvokeFunction(UIEventType.OnClick);

        Assert.Empty(m_Script.Calls);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The placeholder takes the element's field key: with "Ok", "on{0}Click" becomes "onOkClick",
    /// the name hashed into s_Click. Ids without a format give null, not an empty string.
    /// </summary>
    [Theory]
    [InlineData(1, "on{0}Click")]
    [InlineData(30, "on{0}InputChange")]
    [InlineData(15, null)]
    [InlineData(29, null)]
    public void Events_listed_by_id_take_their_names_from_a_format(int type, string? format) =>
        Assert.Equal(format, UILuaEventFormat.GetPropName(type));
}
