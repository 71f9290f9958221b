/*
 * Builds lists inside a panel made in code, gives them rows and checks which row objects show
 * which data. In panel mode Rows hands the data to the panel's data source before Open; in node
 * mode Nodes builds a tree that is bound to the root's BindingNode after Open. Row, ListRecord,
 * Rows and Nodes must agree on the keys "Row", "name", "Rows" and "rows", or nothing gets bound.
 * Scrolling tests move the content and run a frame, since the list reacts in its frame update.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Components;
using VxGame.UI.Runtime.Controls;
using static VxGame.UI.Tests.ControlPanel;

namespace VxGame.UI.Tests;

/// <summary>Lists bind their rows in both modes, reuse few rows for many, select from a drop-down and spawn clones.</summary>
public sealed class ListTests : UITest
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no rows or recorded events
    /// carry over.
    /// </summary>
    readonly ControlPanel m_Panel;

    public ListTests() => m_Panel = new();

    /// <summary>A row under a parent: a text showing the row source's "name" (panel mode) or the node's (node mode).</summary>
    static T Row<T>(SceneObject parent, bool nodeMode, float w = 200, float h = 100)
        where T : UIListItem, new()
    {
        var so = new SceneObject("Row");
        so.Transform.SetParent(parent.Transform, false);
        RectTransform.Of(so).SetLayout(new(0, 1), new(0, 1), new(0, 1), new(w, h), Vector2.Zero);
        var row = so.AddComponent<T>();
        var textObject = new SceneObject("Name");
        textObject.Transform.SetParent(so.Transform, false);
        textObject.AddComponent<RectTransform>();
        var text = textObject.AddComponent<UIText>();
        text.m_BindInfo = Record([], ("name", DynamicPropertyType.Text));
        text.m_BindInfo.SourceKey = "Row";
        row.m_BindComponentList.Add(text);
        // Node mode finds the text along another path: the row's node holds a source binding with
        // the key "Row", and that binding lists the text. In panel mode the row's component list
        // is enough.
        if (nodeMode)
        {
            var node = so.AddComponent<BindingNode>();
            var source = so.AddComponent<DataSourceBinding>();
            source.m_Key = Key("Row");
            source.m_PropBinding = [text];
            node.m_Bindings = [source];
        }
        return row;
    }

    static DataBindInfo ListRecord(params UIEventType[] events)
    {
        // The property "rows" and the source "Rows" together form the address under which Rows
        // delivers its data.
        var info = Record(events, ("rows", DynamicPropertyType.Custom));
        info.SourceKey = "Rows";
        return info;
    }

    static string Shown(UIListItem row) =>
        row.SceneObject.GetComponentInChildren<UIText>(true)!.Value;

    /// <summary>A vertical scroll view of 500 × 800 whose content holds an endless list of 200 × 100 rows.</summary>
    (UIEndLessList List, ScrollView View) EndlessList(bool nodeMode)
    {
        // A canvas to place the rectangles, and an event system to place them every frame.
        Device.SetScreenSize(800, 600);
        m_Panel.Root.AddComponent<Canvas>();
        new SceneObject("Events").AddComponent<EventSystem>();
        var view = m_Panel.Add<ScrollView>("View", 0, 0, 500, 800);
        var content = m_Panel.Add<RectTransform>("Content", 0, 0, 500, 0, view.SceneObject);
        // Anchored and pivoted at the upper left, the content's AnchoredPosition.Y is the distance
        // scrolled down from the top. Its height starts at 0 and is set by the list from the
        // number of rows.
        content.SetLayout(new(0, 1), new(0, 1), new(0, 1), new(500, 0), Vector2.Zero);
        view.Content = content;
        view.Horizontal = false;
        // Without inertia the content stays where a test puts it, unless the list itself moves it.
        view.Inertia = false;
        var list = content.SceneObject.AddComponent<UIEndLessList>();
        list.Template = Row<UIEndLessListItem>(content.SceneObject, nodeMode);
        list.m_BindInfo = ListRecord();
        m_Panel.Panel.m_BindComponentList.Add(list);
        if (nodeMode)
        {
            var node = m_Panel.Root.AddComponent<BindingNode>();
            // The node passes its child nodes on to this list; without the link, binding a tree
            // would not reach the rows.
            node.m_ListComponent = list;
        }
        return (list, view);
    }

    UIBindDataSourceList Rows(int count)
    {
        // Each call makes a new list and delivers it in place of the one before; the returned list
        // can still be edited, but the tests then call OnDataListChange themselves.
        var rows = new UIBindDataSourceList(Key("Rows"));
        for (int i = 0; i < count; i++)
            rows.Add().AddSource(Key("Row")).AddString(Key("name")).Value = "row " + i;
        // Delivered to the list element whose record names the source "Rows" and the property "rows".
        m_Panel.Data.SetSourceList(Key("Rows"), Key("rows"), rows);
        return rows;
    }

    static BindingNodeData Nodes(int count)
    {
        // The root comes from a pool, so whoever calls this must Destroy the tree when done with
        // it. The text "node i" differs from the "row i" of panel mode, so a row bound by the
        // wrong path would be noticed.
        var root = UIRecyclePool<BindingNodeData>.Get();
        for (int i = 0; i < count; i++)
            root.CreateChildNodeData(1000 + i, null, -1)
                .CreateDataSource(Key("Row"))
                .AddString(Key("name"))
                .Value = "node " + i;
        return root;
    }

    /// <summary>
    /// The position is written directly, as a drag would leave it, and one frame lets the list
    /// notice the move and bind the rows that came into view.
    /// </summary>
    static void Scroll(UIEndLessList list, float y)
    {
        var content = RectTransform.Of(list.SceneObject);
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, y);
        Engine.Frame(1.0 / 30.0);
    }

    // The row item that shows row i, and what it shows.
    static string? ShownAt(UIEndLessList list, int i)
    {
        // A row is looked for first among the row items by the index of their rectangle, then
        // among the cells that have an item attached. Null means that row i has no row object at
        // the moment, which for a long list is the normal state outside the view.
        foreach (var item in list.RowItems)
            if (item.Rect?.Index == i)
                return Shown(item);
        foreach (var cell in list.Cells!.Values)
            if (cell.Index == i && cell.TargetListItem != null)
                return Shown(cell.TargetListItem);
        return null;
    }

    [Fact]
    public void The_viewport_sets_the_row_items_and_the_rows_set_the_content()
    {
        var (list, _) = EndlessList(nodeMode: false);
        Rows(45);
        m_Panel.Open();

        Assert.Equal(20, list.RendererCount); // 2 columns, 8 lines + 2
        // 45 rows in 2 columns need 23 lines, the last one half full, and 23 × 100 = 2300.
        Assert.Equal(2300, RectTransform.Of(list.SceneObject).SizeDelta.Y);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Ten_thousand_rows_scroll_on_a_few_row_objects_and_show_their_data(bool nodeMode)
    {
        var (list, _) = EndlessList(nodeMode);
        var nodes = nodeMode ? Nodes(10_000) : null;
        if (!nodeMode)
            Rows(10_000);
        // The order differs by mode: panel rows are delivered before Open, while the node tree is
        // bound to the opened panel.
        m_Panel.Open();
        if (nodes != null)
            m_Panel.Root.GetComponent<BindingNode>()!.Bind(nodes);
        string prefix = nodeMode ? "node " : "row ";

        Assert.Equal(prefix + "0", ShownAt(list, 0));
        Scroll(list, 250_000); // line 2500: rows 5000 and 5001 at the top
        Assert.Equal(prefix + "5000", ShownAt(list, 5000));
        Assert.Equal(prefix + "5015", ShownAt(list, 5015)); // the last of the 8 lines in view
        Assert.Null(ShownAt(list, 5016));
        Scroll(list, 250_040); // less than a cell: nothing is bound again
        Scroll(list, 0);

        Assert.Equal(prefix + "1", ShownAt(list, 1));
        int rowObjects = list.SceneObject.Transform.ChildCount;
        // The upper limit is the 20 items that the viewport calls for, however many of the 10,000
        // rows have been visited.
        Assert.InRange(rowObjects, 1, 20);
        Assert.Empty(Errors);
        nodes?.Destroy();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Scrolling_rebinds_rows_without_allocating(bool nodeMode)
    {
        var (list, _) = EndlessList(nodeMode);
        var nodes = nodeMode ? Nodes(2_000) : null;
        if (!nodeMode)
            Rows(2_000);
        m_Panel.Open();
        if (nodes != null)
            m_Panel.Root.GetComponent<BindingNode>()!.Bind(nodes);

        // Every step moves five lines: rows leave, others come into view and bind their data. The least of the
        // rounds counts, as the runtime compiles hot methods again now and then on this thread.
        long least = long.MaxValue;
        // The first 60 steps warm up the pools and the compiled code and aren't measured; the next
        // 60 visit the same positions again. One step is 500 units, five lines or ten rows, and
        // step 119 ends at 59 × 500 = 29,500.
        for (int step = 0; step < 120; step++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Scroll(list, (step % 60) * 500f);
            if (step >= 60)
                least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, least);
        Assert.Equal((nodeMode ? "node " : "row ") + "590", ShownAt(list, 590)); // line 295 at the top
        nodes?.Destroy();
    }

    [Fact]
    public void Node_mode_cells_shrink_and_grow_with_the_rows()
    {
        var (list, _) = EndlessList(nodeMode: true);
        m_Panel.Open();
        var node = m_Panel.Root.GetComponent<BindingNode>()!;
        var thirty = Nodes(30);
        node.Bind(thirty);
        var ten = Nodes(10);

        // The tree of thirty is replaced here but not destroyed, as it is bound again below. Both
        // trees are given back only at the end, when the list no longer needs the rows.
        node.Bind(ten);
        Assert.Equal(10, list.Cells!.Count);
        node.Bind(thirty);

        Assert.Equal(30, list.Cells!.Count);
        Assert.Equal("node 3", ShownAt(list, 3));
        ten.Destroy();
        thirty.Destroy();
    }

    [Fact]
    public void Bringing_a_row_into_view_centres_it_with_auto_focus()
    {
        var (list, _) = EndlessList(nodeMode: false);
        list.m_AutoFocus = true;
        list.m_Direction = UIEndLessList.ListDirection.Vertical;
        Rows(1000);
        m_Panel.Open();

        list.ScrollToIndex(101, 0); // row 101 sits on line 50, its top 5000 below the content's top
        // The scroll request is carried out by the list's frame update, so the position is read
        // only after a few frames.
        for (int i = 0; i < 3; i++)
            Engine.Frame(1.0 / 30.0);

        // Centred: the view's middle (400 below its top) meets the row's middle (50 below its top).
        Assert.Equal(5000 - 400 + 50, RectTransform.Of(list.SceneObject).AnchoredPosition.Y, 1);
        Assert.Equal("row 100", ShownAt(list, 100));
    }

    [Fact]
    public void A_plain_list_reuses_the_template_as_row_zero_and_hides_rows_beyond_the_data()
    {
        var content = m_Panel.Add<RectTransform>("Content", 0, 0, 300, 600);
        var list = content.SceneObject.AddComponent<UIList>();
        list.Template = Row<UIListItem>(content.SceneObject, nodeMode: false, h: 40);
        list.m_BindInfo = ListRecord();
        m_Panel.Panel.m_BindComponentList.Add(list);
        var rows = Rows(3);
        m_Panel.Open();

        Assert.Equal(3, list.Rows.Count);
        // The template isn't kept aside as a pattern: it shows the first data row itself, so three
        // rows need only two clones.
        Assert.Same(list.Template, list.Rows[0]);
        Assert.Equal(["row 0", "row 1", "row 2"], list.Rows.Select(Shown));

        // Rows are removed by their data key, not by position, so the key of the third row is
        // looked up first.
        rows.Remove(rows.GetBindDataSources(true)[2].DataKeyIndex);
        list.OnDataListChange(rows);
        // The surplus row object stays in the list, switched off and ready for later data;
        // Rows.Count is therefore not the number of visible rows.
        Assert.False(list.Rows[2].SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_drop_down_closes_at_its_first_frame_and_reports_the_row_key_plus_one()
    {
        var popup = m_Panel.Add<UIPopupList>("Popup", 0, 0, 200, 40);
        var drop = m_Panel.Add<RectTransform>("Drop", 0, -200, 200, 200, popup.SceneObject);
        popup.m_ListObject = drop.SceneObject;
        popup.Template = Row<UIListItem>(drop.SceneObject, nodeMode: false, h: 30);
        popup.m_BindInfo = ListRecord(
            UIEventType.OnPopupListOpen,
            UIEventType.OnPopupListClose,
            UIEventType.OnPopupListSelected
        );
        var rows = Rows(5);
        m_Panel.Open();
        // The drop-down starts open and closes itself in this frame, which is why a close is the
        // first event heard.
        Engine.Frame(1.0 / 30.0);

        var more = Rows(6); // given while closed: bound when the drop-down opens
        popup.OnDataListChange(more);
        // ActiveSelf is a row's own switch and ignores the hidden drop-down above it, so the rows
        // can be counted while it is closed. They still number five because the new data is only
        // stored until opening.
        Assert.Equal(5, popup.Rows.Count(r => r.SceneObject.ActiveSelf));
        popup.SetPopupState(true);
        Assert.Equal(6, popup.Rows.Count(r => r.SceneObject.ActiveSelf));
        popup.SetPopupState(true); // already open: nothing
        var fifth = popup.Rows[4];
        fifth.OnPointerClick(Pointer(Vector2.Zero));

        // The second SetPopupState(true) adds no event. A click reports the selection before the
        // close, and the number sent is the row's Index + 1.
        Assert.Equal(
            [
                "OnPopupListClose",
                "OnPopupListOpen",
                "OnPopupListSelected " + (fifth.Index + 1),
                "OnPopupListClose",
            ],
            m_Panel.Heard()
        );
        Assert.False(drop.SceneObject.ActiveSelf);
        Assert.Equal(5, rows.Count);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_spawner_keeps_rows_whose_data_stays_and_preloaded_rows_serve_one_data_each()
    {
        var spawner = m_Panel.Add<UISpawner>("Spawner");
        spawner.Template = Row<UIListItem>(spawner.SceneObject, nodeMode: false);
        spawner.m_UsePool = true;
        spawner.m_PreloadCount = 2;
        spawner.m_BindInfo = ListRecord();
        var rows = Rows(2);
        m_Panel.Open();

        Assert.Equal(0, spawner.PooledCount); // the two preloaded rows now show the two data rows
        Assert.Equal(2, spawner.Rows.Count);
        // Sorted before comparing, because the order in which preloaded rows are handed out isn't
        // part of this check. For the same reason the row to follow is found by its text below.
        Assert.Equal(["row 0", "row 1"], spawner.Rows.Select(Shown).Order());
        var kept = spawner.Rows.First(r => Shown(r) == "row 1");

        var keys = rows.GetBindDataSources(true);
        // Removing "row 0" and adding "row 2" leaves "row 1" as the data common to both states.
        // Its row object must survive and move to the front, not be rebuilt.
        rows.Remove(keys[0].DataKeyIndex);
        rows.Add().AddSource(Key("Row")).AddString(Key("name")).Value = "row 2";
        spawner.OnDataListChange(rows);

        Assert.Equal(["row 1", "row 2"], spawner.Rows.Select(Shown));
        Assert.Same(kept, spawner.Rows[0]);
        Assert.Equal(0, spawner.PooledCount); // the row of the removed data went to the pool and came back for the new
        // The template is a child too and is taken off, which leaves the two rows: no third object
        // was made for "row 2".
        Assert.Equal(2, spawner.SceneObject.Transform.ChildCount - 1);
    }

    [Fact]
    public void A_row_missing_a_field_shows_the_default_and_logs_its_key()
    {
        var (list, _) = EndlessList(nodeMode: false);
        var rows = Rows(3);
        // The source "Row" exists and only its field is absent, so the failure concerns the name
        // alone. The message must carry the data key of the row, which tells the author of the
        // data where to look.
        var bare = rows.Add(); // no "name"
        bare.AddSource(Key("Row"));
        m_Panel.Open();

        Assert.Equal("", ShownAt(list, 3));
        Assert.Contains(
            Errors,
            e => e.Contains("row " + bare.DataKeyIndex) && e.Contains("\"name\"")
        );
    }

    [Fact]
    public void A_node_mode_list_snaps_to_the_nearest_row_not_to_the_start()
    {
        var (list, view) = EndlessList(nodeMode: true);
        list.m_AutoFocus = true;
        m_Panel.Open();
        var nodes = Nodes(1000);
        m_Panel.Root.GetComponent<BindingNode>()!.Bind(nodes);

        Scroll(list, 3000); // moving
        Scroll(list, 3000.5f); // nearly still: the snap starts
        for (int i = 0; i < 20; i++)
            Engine.Frame(1.0 / 30.0);

        // Centred on a row of the line in the view's middle (line 34: 3000 + 400 - 50 below the top, by 100).
        float y = RectTransform.Of(list.SceneObject).AnchoredPosition.Y;
        Assert.Equal(3400 - 400 + 50, y, 0);
        nodes.Destroy();
    }

    [Fact]
    public void The_scripts_scroll_command_reaches_a_node_mode_list()
    {
        var (list, _) = EndlessList(nodeMode: true);
        m_Panel.Open();
        var nodes = Nodes(1000);
        m_Panel.Root.GetComponent<BindingNode>()!.Bind(nodes);

        // The command is a delegate on the bound data and not a call on the list, so the tree has
        // to be bound before the scripts can use it.
        nodes.List_ScrollToIndex!(201, 0); // row 201: line 100, past the view
        for (int i = 0; i < 3; i++)
            Engine.Frame(1.0 / 30.0);

        // Its bottom edge comes to the view's bottom edge.
        Assert.Equal(
            100 * 100 + 100 - 800,
            RectTransform.Of(list.SceneObject).AnchoredPosition.Y,
            0
        );
        Assert.Equal("node 200", ShownAt(list, 200));
        nodes.Destroy();
    }
}
