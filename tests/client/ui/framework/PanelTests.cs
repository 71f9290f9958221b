/*
 * Takes one sample panel through its whole life in the UI manager: created, optionally preloaded,
 * opened, clicked, closed or cut off by a reset. CreatePanel only registers a panel, OpenUI loads
 * its object, and CloseUI starts a closing clip that OnUpdate has to play out before the object
 * goes. What the panel reports is read from the recording dispatcher, each call starting with the
 * panel id and a hashed event name. The pool tests repeat that life and compare pool counts with
 * those after a first round.
 */
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Tests;
using VxGame.UI.Runtime.Controls;

namespace VxGame.UI.Tests;

/// <summary>A panel from a hand-written template, opened, clicked and closed through the UI manager.</summary>
public sealed class PanelTests : SamplePanelTest
{
    const int PanelId = 1;
    /// <summary>
    /// Events reach the dispatcher as hashes of their names, so the tests compare with the same
    /// hash.
    /// </summary>
    static readonly int s_Show = UIRuntimeTools.GetHashCode("show");
    static readonly int s_StateChange = UIRuntimeTools.GetHashCode("stateChange");
    static readonly int s_OkClick = UIRuntimeTools.GetHashCode("onOkClick");

    /// <summary>
    /// Creates and opens the sample panel on the popup layer and returns it. The panel has to be
    /// created first, since OpenUI only takes its id.
    /// </summary>
    VxPanel OpenGreeting()
    {
        m_UI.CreatePanel(PanelId, "ui/greeting.template", (int)UILayer.Popup);
        m_UI.OpenUI(PanelId, false, -1);
        m_UI.TryGetPanel(PanelId, out var panel);
        return panel!;
    }

    /// <summary>
    /// The whole list of calls is compared, so an extra event or a changed order fails too. The
    /// state change carries a fourth value, true for opening; show and the click carry only panel,
    /// event and root node.
    /// </summary>
    [Fact]
    public void Opening_sends_state_change_then_show_and_a_click_arrives_with_panel_key_and_node()
    {
        var panel = OpenGreeting();
        int root = panel.RootNodeData!.Id;
        var ok = panel.PanelObject!.GetComponentInChildren<UIButton>()!;

        ok.RaiseClick();

        Assert.Equal(
            [
                [PanelId, s_StateChange, root, true],
                [PanelId, s_Show, root],
                [PanelId, s_OkClick, root],
            ],
            m_Dispatcher.Calls
        );
        Assert.Equal("Greeting_1", panel.PanelObject.Name);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The value 60 is the dimming in percent and becomes an alpha of 0.6. Sibling index 0 puts the
    /// background before the panel's content, so it is drawn behind it.
    /// </summary>
    [Fact]
    public void A_dimmed_popup_covers_the_screen_behind_its_content()
    {
        m_UI.CreatePanel(PanelId, "ui/greeting.template", (int)UILayer.Popup, 1, 60);
        m_UI.OpenUI(PanelId, false, -1);
        m_UI.TryGetPanel(PanelId, out var panel);

        var back = panel!.Background!;
        Assert.Equal(0, back.Transform.SiblingIndex);
        Assert.Equal(0.6f, back.SceneObject.GetComponent<Image>()!.Color.A, 3);
        Assert.Equal(panel.PanelObject!.GetComponent<RectTransform>()!.Size, back.Size);
        // Two sizes of zero would also be equal, so the width is checked on its own.
        Assert.True(back.Size.X > 0, "size " + back.Size);
    }

    [Fact]
    public void A_panel_whose_preload_failed_loads_again_when_opened()
    {
        m_UI.CreatePanel(PanelId, "ui/greeting.template", (int)UILayer.Popup);
        // Unmounting the files makes the preload fail; the panel stays registered but has no
        // object.
        VxFileSystem.Cleanup();
        m_UI.PreloadUI(PanelId, false);
        m_UI.TryGetPanel(PanelId, out var panel);
        Assert.Null(panel!.PanelObject);

        // With the files back, OpenUI must try the load again instead of keeping the failed
        // result, and still send its show event.
        VxFileSystem.SetVxfsDirectory(Repository.Sample());
        m_UI.OpenUI(PanelId, false, -1);

        Assert.NotNull(panel.PanelObject);
        Assert.Equal(PanelState.Opened, panel.PanelState);
        Assert.Contains(m_Dispatcher.Calls, c => (int)c[1]! == s_Show);
    }

    /// <summary>
    /// The data source exists before any element does, so the binding has to pick up the value
    /// already stored when the panel opens. Setting it to false afterwards shows that the element
    /// also follows later changes.
    /// </summary>
    [Fact]
    public void Node_data_made_before_opening_drives_the_panels_elements()
    {
        m_UI.CreatePanel(PanelId, "ui/greeting.template", (int)UILayer.Popup);
        int source = DataBindingFactory.CreateDataSource(
            PanelId,
            UIRuntimeTools.GetHashCode("Greeting"),
            0
        );
        var shown = (PropertyBoolean)
            DataBindingFactory.CreateBooleanProperty(
                PanelId,
                source,
                UIRuntimeTools.GetHashCode("titleShown")
            )!;
        shown.Value = true;

        m_UI.OpenUI(PanelId, false, -1);
        m_UI.TryGetPanel(PanelId, out var panel);
        var title = panel!.PanelObject!.Transform.Find("Box/Title")!.SceneObject;
        Assert.True(title.ActiveSelf);
        shown.Value = false;

        Assert.False(title.ActiveSelf);
    }

    [Fact]
    public void A_close_plays_its_clip_before_the_object_goes_and_a_second_close_is_ignored()
    {
        var panel = OpenGreeting();
        var root = panel.PanelObject!;

        m_UI.CloseUI(PanelId);
        // The panel is still registered while its clip plays, so this second call does find it; it
        // must neither restart the close nor report it again.
        m_UI.CloseUI(PanelId);
        Assert.True(m_UI.TryGetPanel(PanelId, out _));
        Assert.True(EngineObject.IsAlive(root));

        // After 0.1 seconds the clip is still running and the object must live; once 0.4 seconds
        // have passed in total, both the object and the registration are gone.
        m_UI.OnUpdate(0.1f, 0.1f);
        Assert.True(EngineObject.IsAlive(root));
        m_UI.OnUpdate(0.2f, 0.2f);
        m_UI.OnUpdate(0.1f, 0.1f);

        Assert.False(m_UI.TryGetPanel(PanelId, out _));
        Assert.False(EngineObject.IsAlive(root));
        // The length is tested first because show and click calls have only three values, and
        // reading a fourth would throw. Exactly one closing state change may remain after two
        // CloseUI calls.
        Assert.Single(
            m_Dispatcher.Calls,
            c => c.Length == 4 && (int)c[1]! == s_StateChange && (bool)c[3]! == false
        );
        Assert.Empty(Errors);
    }

    [Fact]
    public void Pools_come_back_to_their_base_after_a_hundred_opens_and_closes()
    {
        void Cycle()
        {
            m_UI.CreatePanel(PanelId, "ui/greeting.template", (int)UILayer.Popup);
            int source = DataBindingFactory.CreateDataSource(
                PanelId,
                UIRuntimeTools.GetHashCode("Greeting"),
                0
            );
            DataBindingFactory.CreateBooleanProperty(
                PanelId,
                source,
                UIRuntimeTools.GetHashCode("titleShown")
            );
            m_UI.OpenUI(PanelId, false, -1);
            m_UI.CloseUI(PanelId);
            // One second per update is well beyond the closing clip, so the panel is gone before
            // the next round creates it again under the same id.
            m_UI.OnUpdate(1f, 1f);
            m_UI.OnUpdate(1f, 1f);
        }
        // The first round fills the pools; the counts taken after it are the base that a hundred
        // more rounds must not move.
        Cycle();
        int nodes = UIRecyclePool<BindingNodeData>.GetPoolCount();
        int sources = UIRecyclePool<UIDataSource>.GetPoolCount();
        // This counts the properties in use rather than those waiting in the pool, so a property
        // never given back raises it.
        int flags = PropertyPool<PropertyBoolean>.GetObjectCountInUsing();

        for (int i = 0; i < 100; i++)
            Cycle();

        Assert.Equal(nodes, UIRecyclePool<BindingNodeData>.GetPoolCount());
        Assert.Equal(sources, UIRecyclePool<UIDataSource>.GetPoolCount());
        Assert.Equal(flags, PropertyPool<PropertyBoolean>.GetObjectCountInUsing());
        Assert.Equal(0, m_UI.PanelCount);
    }

    /// <summary>
    /// Reset comes while the panel is open, so no closing clip runs and the data must be returned
    /// by the reset itself. Three more rounds leave the counts at the level of the first, including
    /// the dictionaries in use for child sources.
    /// </summary>
    [Fact]
    public void A_panel_still_open_when_the_ui_shuts_down_gives_its_data_back()
    {
        void Boot()
        {
            m_UI.CreatePanel(PanelId, "ui/greeting.template", (int)UILayer.Popup);
            int source = DataBindingFactory.CreateDataSource(
                PanelId,
                UIRuntimeTools.GetHashCode("Greeting"),
                0
            );
            DataBindingFactory.CreateBooleanProperty(
                PanelId,
                source,
                UIRuntimeTools.GetHashCode("titleShown")
            );
            m_UI.OpenUI(PanelId, false, -1);
            // The game ends (a reboot) with the panel open.
            m_UI.Reset();
        }
        Boot();
        int maps = DictionaryPool<int, UIDataSource>.Pool.countActive;
        int nodes = UIRecyclePool<BindingNodeData>.GetPoolCount();
        int sources = UIRecyclePool<UIDataSource>.GetPoolCount();
        int flags = PropertyPool<PropertyBoolean>.GetObjectCountInUsing();

        for (int i = 0; i < 3; i++)
            Boot();

        Assert.Equal(maps, DictionaryPool<int, UIDataSource>.Pool.countActive);
        Assert.Equal(nodes, UIRecyclePool<BindingNodeData>.GetPoolCount());
        Assert.Equal(sources, UIRecyclePool<UIDataSource>.GetPoolCount());
        Assert.Equal(flags, PropertyPool<PropertyBoolean>.GetObjectCountInUsing());
        Assert.Equal(0, m_UI.PanelCount);
    }

    /// <summary>
    /// Here the sources hang below the data source that CreatePanel returns and below a library
    /// source, so giving the panel back has to reach nested sources. Both ways out are covered: a
    /// reset while open, and an ordinary close.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_panel_whose_own_data_source_holds_sources_gives_them_back_as_it_goes(
        bool shutDown
    )
    {
        void Show()
        {
            var data = m_UI.CreatePanel(PanelId, "ui/greeting.template", (int)UILayer.Popup);
            data.AddSource(UIRuntimeTools.GetHashCode("Greeting"))
                .AddBoolean(UIRuntimeTools.GetHashCode("titleShown"));
            m_UI.GetPanelLibDataSource(PanelId, UIRuntimeTools.GetHashCode("Lib"))!.AddSource(1);
            m_UI.OpenUI(PanelId, false, -1);
            if (shutDown)
                m_UI.Reset();
            else
            {
                // Closed, and its close clip played out.
                m_UI.CloseUI(PanelId);
                m_UI.OnUpdate(1f, 1f);
                m_UI.OnUpdate(1f, 1f);
            }
        }
        Show();
        int maps = DictionaryPool<int, UIDataSource>.Pool.countActive;
        int sources = UIRecyclePool<UIDataSource>.GetPoolCount();

        for (int i = 0; i < 3; i++)
            Show();

        Assert.Equal(maps, DictionaryPool<int, UIDataSource>.Pool.countActive);
        Assert.Equal(sources, UIRecyclePool<UIDataSource>.GetPoolCount());
    }

    [Fact]
    public void Opened_panels_sort_from_their_layers_base_with_the_newest_on_top()
    {
        m_UI.CreatePanel(1, "ui/greeting.template", (int)UILayer.Popup);
        m_UI.CreatePanel(2, "ui/greeting.template", (int)UILayer.Popup);
        m_UI.OpenUI(1, false, -1);
        m_UI.OpenUI(2, false, -1);
        // Opening a panel that is already open must not give it a new sorting order: panel 1 stays
        // at base + 1 below panel 2, and five repeats do not push the orders up towards the next
        // layer.
        for (int i = 0; i < 5; i++)
            m_UI.OpenUI(1, false, -1);
        m_UI.TryGetPanel(1, out var first);
        m_UI.TryGetPanel(2, out var second);

        int a = first!.PanelObject!.GetComponent<Canvas>()!.SortingOrder;
        int b = second!.PanelObject!.GetComponent<Canvas>()!.SortingOrder;
        int popupBase = UICanvasLayerManager.SortingOrderOf(UILayer.Popup);
        Assert.Equal([popupBase + 1, popupBase + 2], new[] { a, b });
    }
}
