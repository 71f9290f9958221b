/*
 * Checks how UIScreenAdapter fits a 1920 by 1080 design to other screen sizes, first through
 * direct calls on bare rectangles and last through a real panel opened by UIManager. A direct test
 * sets the size on Device, calls UpdateScreenData so that the adapter recomputes its static
 * values, and then reads the adapter or the rectangles it changed. The config, the proxy, the UI
 * manager and the file system are static state that outlives a test, so TearDown and the finally
 * blocks clear them.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;
using VxEngine.Tests;

namespace VxGame.UI.Tests;

/// <summary>The UI laid out for 1920 by 1080 fitted to long, square and resized screens.</summary>
public sealed class ScreenTests : UITest
{
    /// <summary>
    /// The adapter keeps its notch offset in this static config. xUnit builds the class anew for
    /// every test and theory row, so an offset stored by one test does not reach the next.
    /// </summary>
    public ScreenTests() => UIPackageConfig.Instance = new UIPackageConfig();

    protected override void TearDown()
    {
        // The config is dropped first, so that the update after it recomputes the adapter's static
        // values without the test's offset.
        UIPackageConfig.Instance = null;
        UIScreenAdapter.UpdateScreenData();
    }

    /// <summary>
    /// Anchors and pivot all start at the centre with no shift, so stretched anchors or moved
    /// offsets seen later are the adapter's work.
    /// </summary>
    static RectTransform Rect(string name, Vector2 size)
    {
        var rect = new SceneObject(name).AddComponent<RectTransform>();
        rect.SetLayout(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), size, Vector2.Zero);
        return rect;
    }

    /// <summary>
    /// Screens longer than 16:9 match the design height, so 2400 by 1080 gives a canvas 2400 wide.
    /// The 4:3 screen matches the width at a scale of 1440 / 1920 = 0.75, so its canvas is 1080 /
    /// 0.75 = 1440 high, 360 more than the design.
    /// </summary>
    [Theory]
    // 20:9 and exactly 2:1: the notch offset applies; the background is widened to the screen's ratio.
    [InlineData(2400, 1080, 1f, 110f, 0f, true)]
    [InlineData(2160, 1080, 1f, 110f, 0f, true)]
    // Longer than the design but short of 2:1: nothing moves, the background is still widened.
    [InlineData(2000, 1080, 1f, 0f, 0f, true)]
    // 4:3: scaled by width; half the extra canvas height, 180, above and below.
    [InlineData(1440, 1080, 0f, 0f, -180f, false)]
    public void A_popup_fits_screens_of_every_ratio(
        int width,
        int height,
        float adaptRate,
        float inset,
        float below,
        bool widened
    )
    {
        Device.SetScreenSize(width, height);
        UIScreenAdapter.UpdateScreenData();
        var panel = Rect("Panel", new Vector2(500, 300));
        var safe = Rect("Safe", new Vector2(100, 100));
        var back = Rect("Back", new Vector2(1920, 1080));
        var dim = Rect("Dim", new Vector2(100, 100));

        UIScreenAdapter.AdapterRectTransform(panel, safe, back, dim, UILayer.Popup);

        Assert.Equal(adaptRate, UIScreenAdapter.GetAdaptRate());
        Assert.Equal((Vector2.Zero, Vector2.Zero), (panel.OffsetMin, panel.OffsetMax));
        Assert.Equal((Vector2.Zero, Vector2.One), (panel.AnchorMin, panel.AnchorMax));
        // The dimmed rectangle grows outwards where the safe area shrinks: an inset of 110 puts
        // its sides 110 beyond the anchors, and a below of -180 does the same at the bottom and
        // the top.
        Assert.Equal(new Vector2(-inset, below), dim.OffsetMin);
        Assert.Equal(new Vector2(inset, -below), dim.OffsetMax);
        // A below of zero marks the rows matched by height, where the safe area is pulled in from
        // left and right by the inset. The 4:3 row has no inset, so there only the lack of extra
        // size is checked.
        if (below == 0)
            Assert.Equal(
                (new Vector2(inset, 0), new Vector2(-inset, 0)),
                (safe.OffsetMin, safe.OffsetMax)
            );
        else
            Assert.Equal(Vector2.Zero, safe.SizeDelta);
        // The background keeps covering the screen: widened to the canvas width, or raised to its height.
        float scaled = widened
            ? back.Transform.LocalScale.X * 1920
            : back.Transform.LocalScale.Y * 1080;
        float canvas = widened
            ? UIScreenAdapter.MatchHeightCanvasWidth
            : UIScreenAdapter.MatchWidthCanvasHeight;
        // Scale times design size has to give the canvas size: 2000 / 1920 on the 2000-pixel
        // screen, 1440 / 1080 on the 4:3 one. Two decimals absorb the float rounding of the scale.
        Assert.Equal(canvas, scaled, 2);
    }

    [Fact]
    public void The_main_layer_on_a_square_screen_only_stretches_the_panel()
    {
        Device.SetScreenSize(1440, 1080);
        UIScreenAdapter.UpdateScreenData();
        var panel = Rect("Panel", new Vector2(500, 300));
        var dim = Rect("Dim", new Vector2(100, 100));

        // The safe area and the background may be null. On this same screen the Popup layer moves
        // the dimmed rectangle by 180, while Main leaves it at 100 by 100.
        UIScreenAdapter.AdapterRectTransform(panel, null, null, dim, UILayer.Main);

        Assert.Equal(Vector2.Zero, panel.SizeDelta);
        Assert.Equal(new Vector2(100, 100), dim.SizeDelta);
    }

    [Fact]
    public void A_new_notch_offset_is_stored_and_taken_whole()
    {
        Device.SetScreenSize(2400, 1080);
        // The config keeps the full 64.9 while ScreenOffset drops the fraction; rounding would
        // give 65 and fail.
        UIScreenAdapter.UpdateScreenData(64.9f);

        Assert.Equal(64.9f, UIPackageConfig.Instance!.SafeAreaOffset);
        Assert.Equal(new Vector2(64, 0), UIScreenAdapter.ScreenOffset);
        UIPackageConfig.Instance.IsLandscape = false;
        Device.SetScreenSize(1080, 2400);
        // Called without an argument, the update takes the stored 64.9 again, and in portrait the
        // offset moves from X to Y.
        UIScreenAdapter.UpdateScreenData();
        Assert.Equal(new Vector2(0, 64), UIScreenAdapter.ScreenOffset);
    }

    /// <summary>
    /// Stands in for the game behind the UI package. The layer value 5 and the 1280 by 720 render
    /// resolution are what the test reads back; the other members do nothing or return an empty
    /// answer.
    /// </summary>
    sealed class RenderTargetHost : IUIPackageProxy
    {
        public void TriggerGuide(int id, int property, RectTransform? rect, object? component) { }

        public void EnableKeyEvent(bool enable) { }

        public int GetCurrentLanguageId() => 0;

        public int GetUILayerDefineValue() => 5;

        public Texture2D? GetMainCameraRenderTarget() => null;

        public void RegisterEventListener(int eventId, int listener, Action<object?> callback) { }

        public void RemoveEventListener(int eventId, int listener) { }

        public void OnLayerVisibleChanged(int layer, bool visible) { }

        public Vector2 GetScreenRTResolution() => new(1280, 720);
    }

    [Fact]
    public void A_render_texture_for_a_ui_rectangle_keeps_its_proportions()
    {
        UIPackageProxy.Proxy = new RenderTargetHost();
        try
        {
            Device.SetScreenSize(2160, 1080);
            UIScreenAdapter.UpdateScreenData();

            // The canvas is 1080 high and the render target 720, so both sides shrink by 2/3: 300
            // by 150 becomes 200 by 100. The width ratio, 1280 / 2160, would give about 178 by 89
            // instead.
            UIScreenAdapter.GetUIRTSize(300, 150, out int w, out int h);

            Assert.Equal((200, 100), (w, h));
            // The centre is half of the proxy's 1280 by 720, not half of the 2160 by 1080 screen.
            Assert.Equal(new Vector3(640, 360, 0), UIScreenAdapter.ScreenCenter);
            Assert.Equal(5, UIPackageProxy.UILayerDefine);
        }
        finally
        {
            UIPackageProxy.Proxy = null;
        }
    }

    [Fact]
    public void Resizing_the_window_refits_the_layers_and_the_open_panels()
    {
        // The asset types and the sample content have to be in place before CreatePanel asks for a
        // template by its path.
        TemplateAssets.Register();
        CanvasTemplates.Register();
        UITemplates.Register();
        VxFileSystem.Cleanup();
        VxFileSystem.SetVxfsDirectory(Repository.Sample());
        var ui = UIManager.Instance;
        Device.SetScreenSize(1920, 1080);
        ui.Init(null, null);
        ui.OnStart();
        try
        {
            ui.CreatePanel(1, "ui/greeting.template", (int)UILayer.Popup, 1, 60);
            ui.OpenUI(1, false, -1);
            ui.TryGetPanel(1, out var panel);
            var canvas = UICanvasLayerManager.Instance.GetCanvasComponent<Canvas>(UILayer.Popup)!;
            // At the design size nothing is inset, which gives the later offsets a zero to start
            // from.
            Assert.Equal(Vector2.Zero, panel!.Background!.OffsetMin);

            Device.SetScreenSize(2400, 1080);
            // The test makes no UpdateScreenData call of its own here: the new size has to reach
            // the canvas and the open panel through SetScreenSize and this pass.
            CanvasUpdates.PlaceAndLayout();

            // 20:9: the canvas keeps the design height, and the dimmed background reaches past the notch inset.
            Assert.Equal(
                new Vector2(2400, 1080),
                canvas.SceneObject.GetComponent<RectTransform>()!.Size
            );
            Assert.Equal(new Vector2(-110, 0), panel.Background.OffsetMin);

            Device.SetScreenSize(1440, 1080);
            CanvasUpdates.PlaceAndLayout();

            // 4:3: the canvas keeps the design width and grows in height.
            Assert.Equal(
                new Vector2(1920, 1440),
                canvas.SceneObject.GetComponent<RectTransform>()!.Size
            );
            Assert.Equal(new Vector2(0, -180), panel.Background.OffsetMin);
            Assert.Empty(Errors);
        }
        finally
        {
            ui.Dispose();
            VxFileSystem.Cleanup();
        }
    }
}
