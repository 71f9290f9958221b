/*
 * Checks the sorting orders that a panel hands down to canvases and groups nested inside it. The
 * constructor writes a layered template into a temporary folder, copies the UI root template
 * beside it, serves that folder through the file system and starts the UI manager. One test opens
 * this panel and sorts it at a chosen base, while the other builds a parent and child by hand to
 * try a sorting component that is disabled or has no canvas.
 */
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Tests;
using VxEngine.Worlds;
using VxGame.UI.Runtime.Components;

namespace VxGame.UI.Tests;

/// <summary>Inner canvases and drawable groups of a panel keep their orders tied to the panel's when it is sorted.</summary>
public sealed class CanvasOrderTests : UITest
{
    /// <summary>
    /// Covers the different cases in one tree: "Effect" has a canvas with offset 5, "Badge" sits
    /// inside it with offset 3, "Model" is a drawable group with offset 2, and "Loose" and "Bare"
    /// have sorting components but no canvas of their own.
    /// </summary>
    static readonly string s_Template = """
        { "name": "Layered", "rect": { "sizeDelta": [0, 0] },
          "components": [ { "type": "Canvas", "overrideSorting": true }, { "type": "GraphicRaycaster" },
            { "type": "UIPanelDataBinding" }, { "type": "BindingNode" } ],
          "children": [
            { "name": "Effect", "rect": {},
              "components": [ { "type": "Canvas" }, { "type": "GraphicRaycaster" }, { "type": "UINestedCanvas", "originOrder": 5 } ],
              "children": [
                { "name": "Badge", "rect": {}, "components": [ { "type": "Canvas" }, { "type": "UISortingOrder", "sortingOrderOffset": 3 } ] } ] },
            { "name": "Model", "rect": {}, "components": [ { "type": "UISortingGroup", "originOrder": 2 } ] },
            { "name": "Loose", "rect": {}, "components": [ { "type": "UISortingOrder", "sortingOrderOffset": 1 } ] },
            { "name": "Bare", "rect": {}, "components": [ { "type": "UINestedCanvas", "originOrder": 9 } ] } ] }
        """;

    /// <summary>
    /// The random suffix gives each test instance its own folder, so parallel or aborted runs
    /// cannot disturb each other.
    /// </summary>
    readonly string m_Folder = Path.Combine(
        Path.GetTempPath(),
        "vx-ui-order-" + Guid.NewGuid().ToString("N")
    );

    public CanvasOrderTests()
    {
        Directory.CreateDirectory(Path.Combine(m_Folder, "ui"));
        File.WriteAllText(Path.Combine(m_Folder, "ui/layered.template"), s_Template);
        Directory.CreateDirectory(Path.Combine(m_Folder, "gui"));
        // The served folder replaces the sample's, so the root template must be in it as well.
        // Without it the manager would start without layers and the panel would have nowhere to
        // open.
        File.Copy(
            Repository.Sample("gui/UIRoot.template"),
            Path.Combine(m_Folder, "gui", "UIRoot.template")
        );
        TemplateAssets.Register();
        CanvasTemplates.Register();
        UITemplates.Register();
        VxFileSystem.Cleanup();
        VxFileSystem.SetVxfsDirectory(m_Folder);
        UIPackageConfig.Instance = new UIPackageConfig();
        UIManager.Instance.Init(null, null);
        UIManager.Instance.OnStart();
    }

    protected override void TearDown()
    {
        // The UI goes first, while its files are still reachable, and the folder is deleted only
        // after the file system has been cleared.
        UIManager.Instance.Dispose();
        UIPackageConfig.Instance = null;
        VxFileSystem.Cleanup();
        Directory.Delete(m_Folder, true);
    }

    [Fact]
    public void A_panel_sorted_at_a_base_places_its_inner_canvases_and_groups_above_it()
    {
        var ui = UIManager.Instance;
        ui.CreatePanel(1, "ui/layered.template", (int)UILayer.Popup);
        ui.OpenUI(1, false, -1);
        ui.TryGetPanel(1, out var panel);
        var root = panel!.PanelObject!.Transform;
        int Order(string path) => root.Find(path)!.SceneObject.GetComponent<Canvas>()!.SortingOrder;

        int highest = panel.ReSetCanvasOrder(101);

        Assert.Equal(101, panel.PanelObject.GetComponent<Canvas>()!.SortingOrder);
        // Offsets add up along the nesting: "Effect" is at 101 + 5 = 106, and "Badge" counts from
        // "Effect", not from the panel, so it is at 106 + 3 = 109.
        Assert.Equal(106, Order("Effect"));
        Assert.Equal(109, Order("Effect/Badge"));
        var model = root.Find("Model")!.SceneObject;
        Assert.Equal(103, model.GetComponent<UISortingGroup>()!.SortingOrder);
        // The renderer sorts the models under it at that order, among the panel's canvases.
        Assert.Equal(103, model.GetComponent<VxEngine.Rendering.SortingGroup>()!.SortingOrder);
        // A nested canvas without a canvas of its own still counts; the highest is 101 + 9.
        Assert.Equal(110, highest);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_disabled_sorting_order_leaves_its_canvas_and_one_without_a_canvas_reports_its_parent()
    {
        var parent = new SceneObject("Parent");
        parent.AddComponent<RectTransform>();
        var parentCanvas = parent.AddComponent<Canvas>();
        parentCanvas.SortingOrder = 40;
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform, false);
        var canvas = child.AddComponent<Canvas>();
        var order = child.AddComponent<UISortingOrder>();
        order.sortingOrderOffset = 3;
        order.Enabled = false;

        // While disabled, the component returns the base it was given, without its offset of 3,
        // and leaves the canvas's sorting override off.
        Assert.Equal(20, order.ResetCanvasSortingOrder(20));
        Assert.False(canvas.OverrideSorting);

        EngineObject.DestroyNow(canvas);
        order.Enabled = true;
        // With its canvas destroyed, the component returns the larger of the parent canvas's order
        // and the base: 40 against 20 gives 40, 40 against 50 gives 50. The offset plays no part
        // here.
        Assert.Equal(40, order.ResetCanvasSortingOrder(20));
        Assert.Equal(50, order.ResetCanvasSortingOrder(50));
    }
}
