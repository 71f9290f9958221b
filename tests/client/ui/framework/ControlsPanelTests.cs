/*
 * Opens the sample's templates through m_UI and checks the scene objects that result. Each test
 * creates the panel, fills its data, opens it and fetches it with TryGetPanel; the list tests then
 * run an engine frame before reading the rows. Data goes in by two routes: DataBindingFactory
 * finds sources and properties by panel id and node id, while the table test writes to the data
 * object that CreatePanel returns. The tab test places two more panels in the first one's pages by
 * storing their ids in its properties.
 */
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Worlds;
using VxGame.UI.Runtime.Controls;

namespace VxGame.UI.Tests;

/// <summary>The sample's controls panel, opened from its template with a node-mode view model as its script makes it.</summary>
public sealed class ControlsPanelTests : SamplePanelTest
{
    /// <summary>
    /// Passed to m_UI and to DataBindingFactory alike, so both address the same panel. It must
    /// differ from the page ids 11 and 12 of the tab test.
    /// </summary>
    const int PanelId = 7;

    /// <summary>
    /// Sources, lists and properties are looked up by this hash, so a misspelt name compiles and
    /// simply gives another key.
    /// </summary>
    static int Key(string name) => UIRuntimeTools.GetHashCode(name);

    [Fact]
    public void The_panel_shows_its_rows_on_a_few_row_objects()
    {
        m_UI.CreatePanel(PanelId, "ui/controls.template", (int)UILayer.Main);
        // The last argument is the node that the source belongs to: 0 for the panel itself, the
        // row's own node id in the loop below.
        int source = DataBindingFactory.CreateDataSource(PanelId, Key("Controls"), 0);
        (
            (PropertyFloat)DataBindingFactory.CreateFloatProperty(PanelId, source, Key("volume"))!
        ).Value = 0.5f;
        int rows = DataBindingFactory.CreateNodeData(PanelId, Key("Rows"), 0, -1);
        for (int i = 1; i <= 1000; i++)
        {
            // Rows are nodes keyed 1 to 1000 under the Rows node. Each has its own Row source, so
            // the one key "name" holds a different text in every row.
            int row = DataBindingFactory.CreateNodeData(PanelId, i, rows, -1);
            int rowSource = DataBindingFactory.CreateDataSource(PanelId, Key("Row"), row);
            (
                (PropertyString)
                    DataBindingFactory.CreateStringProperty(PanelId, rowSource, Key("name"))!
            ).Value = "Row " + i;
        }
        m_UI.OpenUI(PanelId, false, -1);
        m_UI.TryGetPanel(PanelId, out var panel);
        Engine.Frame(1.0 / 30.0);

        var list = panel!.PanelObject!.GetComponentInChildren<UIEndLessList>()!;
        var texts = new List<UIText>();
        list.SceneObject.GetComponentsInChildren(texts, false);
        var shown = texts.ConvertAll(t => t.Value);
        Assert.Contains("Row 1", shown);
        Assert.Contains("Row 3", shown);
        // A thousand rows are bound, yet the children may not outnumber RendererCount, so row
        // objects are shared among rows. The lower bound of 2 rules out a list that built nothing.
        Assert.InRange(list.SceneObject.Transform.ChildCount, 2, list.RendererCount);
        var jump = panel.PanelObject.Transform.Find("Box/Jump")!.SceneObject.GetComponent<Image>()!;
        Assert.Equal(new Color(0.2f, 0.4f, 0.8f, 1f), jump.Color);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_table_mode_list_shows_the_rows_a_script_puts_in_the_panels_own_source()
    {
        // As sample/scripts/sample/table_list.lua fills it: rows first, then the list handed over under its key.
        var data = m_UI.CreatePanel(PanelId, "ui/table.template", (int)UILayer.Main);
        // This route needs no node ids: sources hang directly on the panel's data and on each row
        // returned by Add.
        data.AddSource(Key("Table")).AddString(Key("title")).Value = "Entries";
        var rows = data.AddSourceList(Key("Rows"));
        for (int i = 1; i <= 1000; i++)
            rows.Add().AddSource(Key("Row")).AddString(Key("name")).Value = "Entry " + i;
        data.SetSourceList(Key("Rows"), Key("rows"), rows);
        m_UI.OpenUI(PanelId, false, -1);
        m_UI.TryGetPanel(PanelId, out var panel);
        Engine.Frame(1.0 / 30.0);

        var root = panel!.PanelObject!;
        Assert.Equal(
            "Entries",
            root.Transform.Find("Box/Title")!.SceneObject.GetComponent<UIText>()!.Value
        );
        var list = root.GetComponentInChildren<UIEndLessList>()!;
        var texts = new List<UIText>();
        list.SceneObject.GetComponentsInChildren(texts, false);
        var shown = texts.ConvertAll(t => t.Value);
        Assert.Contains("Entry 1", shown);
        Assert.Contains("Entry 3", shown);
        Assert.InRange(list.SceneObject.Transform.ChildCount, 2, list.RendererCount);

        // A row set later reaches the row object that shows it; rows added later join once the list is handed over again.
        rows.GetBindDataSources(true)[1]
            .GetDataSource(Key("Row"))!
            .Properties.TryGetValue(Key("name"), out var second);
        ((PropertyString)second!).Value = "Second";
        rows.Add().AddSource(Key("Row")).AddString(Key("name")).Value = "Entry 1001";
        data.SetSourceList(Key("Rows"), Key("rows"), rows);
        Engine.Frame(1.0 / 30.0);
        // Emptied so that no text gathered before the change can satisfy the next check.
        texts.Clear();
        list.SceneObject.GetComponentsInChildren(texts, false);
        // Index 1 is the second row, which read "Entry 2" until its property was set.
        Assert.Contains("Second", texts.ConvertAll(t => t.Value));
        // Cells counts the data rows, 1000 from the loop and one added later, not the row objects
        // on screen.
        Assert.Equal(1001, list.Cells!.Count);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Tabs_swap_the_sub_panels_shown_in_their_pages()
    {
        const int PageA = 11,
            PageB = 12;
        m_UI.CreatePanel(PanelId, "ui/controls.template", (int)UILayer.Main);
        // pageA and pageB hold panel ids, which tell the template's pages which panel to take in.
        int source = DataBindingFactory.CreateDataSource(PanelId, Key("Controls"), 0);
        ((PropertyInt)DataBindingFactory.CreateIntProperty(PanelId, source, Key("pageA"))!).Value =
            PageA;
        ((PropertyInt)DataBindingFactory.CreateIntProperty(PanelId, source, Key("pageB"))!).Value =
            PageB;
        m_UI.OpenUI(PanelId, false, -1);
        foreach (var id in new[] { PageA, PageB })
        {
            m_UI.CreatePanel(id, "ui/controls_page.template", (int)UILayer.Main);
            m_UI.OpenUI(id, false, -1);
        }
        // Both pages have just been opened, so B is hidden to leave A alone on show; otherwise the
        // click would have nothing to change for B.
        m_UI.HideUI(PageB);
        m_UI.TryGetPanel(PanelId, out var panel);
        m_UI.TryGetPanel(PageA, out var a);
        m_UI.TryGetPanel(PageB, out var b);
        var tabB = panel!
            .PanelObject!.Transform.Find("Box/TabB")!
            .SceneObject.GetComponent<UITab>()!;

        Assert.Equal("PageA", a!.PanelObject!.Transform.Parent!.Name);
        // The click goes straight to the tab's handler, and no frame runs before the checks, so
        // the swap has to be complete when the call returns.
        tabB.OnPointerClick(new PointerEventData { Button = PointerButton.Left });

        Assert.Equal(PanelState.Hide, a.PanelState);
        Assert.Equal(PanelState.Opened, b!.PanelState);
        Assert.Equal("PageB", b.PanelObject!.Transform.Parent!.Name);
    }
}
