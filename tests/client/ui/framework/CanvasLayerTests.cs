/*
 * Starts the UI manager on the sample's files and checks the root object, the layer canvases
 * cloned under it and the panels opened on them. The constructor registers the template types,
 * points the file system at the sample and then starts the manager, in that order, because
 * starting it loads the root template. Tests look layers up through the shared layer manager, and
 * TearDown disposes the UI before it clears the file system.
 */
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;
using VxEngine.Tests;
using VxEngine.Worlds;

namespace VxGame.UI.Tests;

/// <summary>The UI root loaded from the sample's template, its twelve layer canvases and the panels placed on them.</summary>
public sealed class CanvasLayerTests : UITest
{
    readonly UIManager m_UI = UIManager.Instance;
    readonly UICanvasLayerManager m_Layers = UICanvasLayerManager.Instance;
    /// <summary>
    /// Taken before the manager starts, as the baseline that the asset count must return to after
    /// shutdown.
    /// </summary>
    readonly int m_AssetsBefore;

    public CanvasLayerTests()
    {
        TemplateAssets.Register();
        CanvasTemplates.Register();
        UITemplates.Register();
        VxFileSystem.Cleanup();
        VxFileSystem.SetVxfsDirectory(Repository.Sample());
        m_AssetsBefore = UIAssetLoader.Instance.AssetsInUse;
        m_UI.Init(null, null);
        m_UI.OnStart();
    }

    protected override void TearDown()
    {
        // May run after a test that has already disposed the manager, so disposing has to tolerate
        // a second call.
        m_UI.Dispose();
        VxFileSystem.Cleanup();
    }

    /// <summary>
    /// Orders start at 1 and rise by a hundred for each layer drawn earlier: Main at 301 has three
    /// layers below it, Popup at 601 has six.
    /// </summary>
    [Theory]
    [InlineData(UILayer.Hud, 1)]
    [InlineData(UILayer.JoyStick, 101)]
    [InlineData(UILayer.Main, 301)]
    [InlineData(UILayer.Popup, 601)]
    [InlineData(UILayer.Loading, 901)]
    public void Each_layer_canvas_is_a_clone_of_the_roots_a_hundred_orders_above_the_one_drawn_before(
        UILayer layer,
        int sortingOrder
    )
    {
        var canvas = m_Layers.GetCanvasComponent<Canvas>(layer)!;

        Assert.Equal(sortingOrder, canvas.SortingOrder);
        Assert.Equal(SortingLayer.UiName, canvas.SortingLayerName);
        Assert.Equal("Canvas_" + layer, canvas.SceneObject.Name);
        Assert.Same(m_Layers.UIRootInstance!.Transform, canvas.Transform.Parent);
        Assert.NotNull(m_Layers.GetCanvasComponent<CanvasScaler>(layer));
        Assert.NotNull(m_Layers.GetLayerCanvasRectTrans(layer));
    }

    [Fact]
    public void Scene_tools_reach_a_layers_scaler_raycaster_and_a_rectangle_by_path_and_ignore_unknown_paths()
    {
        UISceneTools.SetCanvasScaler((int)UILayer.Main, 1280, 720f, 0.5f, 100f);
        UISceneTools.SetGraphicRaycasterEnable((int)UILayer.Main, false);
        var path = "Canvas_" + UILayer.Main;
        // The arguments run min x, max x, min y, max y, not corner by corner: 0.1, 0.9, 0.2, 0.8
        // gives the minimum corner (0.1, 0.2) and the maximum corner (0.9, 0.8).
        UISceneTools.SetRectTransformAnchors(path, 0.1f, 0.9f, 0.2f, 0.8f);
        UISceneTools.SetRectTransformPivot(path, 0f, 1f);
        UISceneTools.SetRectTransformAnchorPosition(path, 4f, 5f);
        // A path that matches nothing must change nothing, so the pivot set above is still (0, 1)
        // when it is checked.
        UISceneTools.SetRectTransformPivot("no/such/node", 0.3f, 0.3f);

        var scaler = m_Layers.GetCanvasComponent<CanvasScaler>(UILayer.Main)!;
        Assert.Equal(
            (new System.Numerics.Vector2(1280, 720), 0.5f, 100f),
            (scaler.ReferenceResolution, scaler.MatchWidthOrHeight, scaler.ReferencePixelsPerUnit)
        );
        Assert.False(m_Layers.GetCanvasComponent<GraphicRaycaster>(UILayer.Main)!.Enabled);
        var rect = m_Layers.GetCanvasComponent<RectTransform>(UILayer.Main)!;
        Assert.Equal(
            (new System.Numerics.Vector2(0.1f, 0.2f), new System.Numerics.Vector2(0.9f, 0.8f)),
            (rect.AnchorMin, rect.AnchorMax)
        );
        Assert.Equal(new System.Numerics.Vector2(0f, 1f), rect.Pivot);
        Assert.Equal(new System.Numerics.Vector2(4f, 5f), rect.AnchoredPosition);
    }

    [Fact]
    public void The_root_holds_twelve_layers_in_drawing_order_and_no_longer_its_template_canvas()
    {
        var root = m_Layers.UIRootInstance!;
        Assert.Equal("UIRoot", root.Name);
        // The template's own canvas only serves as the pattern for the layers. It must be gone
        // afterwards, or the root would have thirteen children.
        Assert.Null(root.Transform.Find("Canvas"));
        Assert.Equal(12, root.Transform.ChildCount);
        Assert.Equal(12, m_Layers.CanvasLayers.Length);
        Assert.Equal(UILayer.Hud, m_Layers.CanvasLayers[0]);
        Assert.Equal(UILayer.Part, m_Layers.CanvasLayers[11]);
        // A layer's order is its index in the drawing list, not its enum value.
        for (int i = 0; i < 12; i++)
            Assert.Equal(i, m_Layers.TryGetLayerGroup((int)m_Layers.CanvasLayers[i])!.LayerOrder);

        // The parking and part layers are plain rectangles: they neither draw nor take hits.
        foreach (var layer in new[] { UILayer.Hide, UILayer.Part })
        {
            Assert.Null(m_Layers.GetCanvasComponent<Canvas>(layer));
            Assert.Null(m_Layers.GetCanvasComponent<GraphicRaycaster>(layer));
            Assert.NotNull(m_Layers.GetCanvasComponent<RectTransform>(layer));
        }
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_hidden_layer_reports_itself_hidden_and_the_hud_turns_its_canvas_off()
    {
        var main = m_Layers.TryGetLayerGroup((int)UILayer.Main)!;
        var hud = m_Layers.TryGetLayerGroup((int)UILayer.Hud)!;

        main.Hide();
        hud.Hide();
        Assert.False(main.IsGroupShow());
        // An ordinary layer is hidden by moving its canvas to a plane distance of -100, whereas
        // the HUD layer switches its canvas off. IsGroupShow has to recognise both ways.
        Assert.Equal(-100f, main.Canvas!.PlaneDistance);
        Assert.False(hud.IsGroupShow());
        Assert.False(hud.Canvas!.Enabled);

        main.Show();
        hud.Show();
        Assert.True(main.IsGroupShow());
        Assert.True(hud.IsGroupShow());
    }

    [Fact]
    public void A_panel_loaded_without_an_order_goes_a_thousand_above_the_layer_and_keeps_it_when_loaded_again()
    {
        m_UI.CreatePanel(1, "ui/greeting.template", (int)UILayer.Main);
        m_UI.OpenUI(1, false, -1);
        m_UI.TryGetPanel(1, out var panel);
        // The panel's order is the layer's 301 plus 1000, while its canvas is sorted at 302, just
        // above the layer's canvas. The two numbers are separate, so one cannot be derived from
        // the other by name.
        Assert.Equal(1301, panel!.OrderInLayer);
        var canvas = panel.PanelObject!.GetComponent<Canvas>()!;
        Assert.Equal(302, canvas.SortingOrder);
        Assert.Equal(SortingLayer.UiName, canvas.SortingLayerName);
        var group = m_Layers.TryGetLayerGroup((int)UILayer.Main)!;
        Assert.Same(panel, Assert.Single(group.GetAllPanels()));
        Assert.Same(group.GetCanvasTransform(), panel.Transform!.Parent);

        // Opening the same panel again must neither raise its order by another step nor list it
        // twice in the group.
        m_UI.OpenUI(1, false, -1);

        Assert.Equal(1301, panel.OrderInLayer);
        Assert.Single(group.GetAllPanels());
    }

    [Fact]
    public void The_latest_sub_panel_parent_takes_the_panel_and_the_earlier_one_again_once_it_leaves()
    {
        var first = new SceneObject("First").Transform;
        var second = new SceneObject("Second").Transform;
        // Parents registered for one panel id behave like a stack: the newest is returned, and
        // removing it uncovers the one before.
        m_Layers.RegisterSubPanelParent(5, first);
        m_Layers.RegisterSubPanelParent(5, second);
        Assert.Same(second, m_Layers.TryGetPanelTransformParent(5));

        m_Layers.UnRegisterSubPanelParent(5, second);
        Assert.Same(first, m_Layers.TryGetPanelTransformParent(5));

        // A parent destroyed without leaving cannot take a panel.
        EngineObject.DestroyNow(first.SceneObject);
        Assert.Null(m_Layers.TryGetPanelTransformParent(5));
        // The destroyed parent is still registered, and the layer manager is shared, so the entry
        // is taken out by its reference.
        m_Layers.UnRegisterSubPanelParent(5, first);
    }

    [Fact]
    public void Shutting_the_ui_down_gives_back_the_root_and_every_panels_template()
    {
        m_UI.CreatePanel(1, "ui/greeting.template", (int)UILayer.Popup);
        m_UI.CreatePanel(2, "ui/greeting.template", (int)UILayer.Main);
        m_UI.OpenUI(1, false, -1);
        m_UI.OpenUI(2, false, -1);
        m_UI.TryGetPanel(1, out var panel);
        var root = m_Layers.UIRootInstance!;
        // Shows that the open panels and the root really hold assets, so the return to the
        // baseline below means they were released.
        Assert.True(
            UIAssetLoader.Instance.AssetsInUse > m_AssetsBefore,
            $"was {UIAssetLoader.Instance.AssetsInUse} against {m_AssetsBefore}, expected >"
        );

        m_UI.Dispose();

        Assert.Equal(m_AssetsBefore, UIAssetLoader.Instance.AssetsInUse);
        Assert.False(EngineObject.IsAlive(root));
        Assert.False(EngineObject.IsAlive(panel!.PanelObject));
        Assert.Null(m_Layers.CanvasLayerMap);
    }

    [Fact]
    public void Without_a_root_template_there_are_no_layers_and_every_query_says_so()
    {
        // Undoes the constructor's start and clears the file system, so that the second start
        // finds no root template.
        m_UI.Dispose();
        VxFileSystem.Cleanup();
        m_UI.Init(null, null);
        m_UI.OnStart();

        Assert.Null(m_Layers.UIRootInstance);
        Assert.Null(m_Layers.TryGetLayerGroup((int)UILayer.Popup));
        // The 4 is the enum value of Popup as passed to the query, not its place in the drawing
        // order, which is 6.
        Assert.Contains(Errors, e => e.Contains("not exist layer = 4"));
        m_UI.CreatePanel(1, "ui/greeting.template", (int)UILayer.Popup);
        // Opening a panel that has no layer to stand on must not throw.
        m_UI.OpenUI(1, false, -1);
        Assert.Contains(Errors, e => e.Contains("not exist layer = 4"));
    }
}
