/*
 * Checks which canvas or renderer ends up on top, and how a canvas is placed and scaled. Most
 * tests stack full-screen fills of different colours and read a single pixel after Draw, since its
 * colour names the winner. Sorting is varied by order, layer, hierarchy and nesting, and a camera
 * canvas is also tried behind its camera. The scaler test draws nothing: it updates the canvases
 * and compares the scale and size with worked values.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;

namespace VxEngine.Tests;

using Canvas = VxEngine.Canvas.Canvas;

/// <summary>How canvases sort with each other and with renderers in sorted queues, and where they are placed.</summary>
public sealed class CanvasOrderTests : CanvasTest
{
    /// <summary>
    /// Builds a canvas that is placed in front of the given camera at the plane distance, so unlike
    /// an overlay it can sort against renderers in the world.
    /// </summary>
    static Canvas AddCameraCanvas(Camera camera, float planeDistance, int order)
    {
        var so = new SceneObject("CameraCanvas");
        var canvas = so.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvas.PlaneDistance = planeDistance;
        canvas.SortingOrder = order;
        return canvas;
    }

    static Image FullScreen(Canvas canvas, Color color)
    {
        // The zero rectangle is only a placeholder: the layout set next anchors the image from
        // corner to corner with no extra size, so it follows whatever size its parent has.
        var image = AddChild<Image>(canvas, "Fill", 0f, 0f, 0f, 0f);
        var rt = image.RectTransform;
        rt.SetLayout(
            Vector2.Zero,
            Vector2.One,
            new Vector2(0.5f, 0.5f),
            Vector2.Zero,
            Vector2.Zero
        );
        image.Color = color;
        return image;
    }

    /// <summary>
    /// The transparent queue puts the cube among the sorted renderers, where its sorting order can
    /// be weighed against that of a canvas.
    /// </summary>
    static MeshRenderer AddSortedCube(int order, Color color)
    {
        var so = new SceneObject("Cube");
        so.Transform.Position = new Vector3(0f, 0f, 0f); // beyond the canvas plane
        so.Transform.LocalScale = new Vector3(3f);
        var r = so.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cube;
        r.Material = new Material(Shader.Lit)
        {
            Color = color,
            RenderQueue = Material.TransparentQueue,
        };
        r.SortingOrder = order;
        return r;
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(-1, false)]
    public void A_renderer_in_a_sorted_queue_draws_over_a_camera_canvas_only_when_its_order_is_higher(
        int order,
        bool cubeOnTop
    )
    {
        // The cube's material is lit and the test adds no light, so white ambient light is what
        // makes its red bright enough for the check below.
        RenderSettings.AmbientColor = Color.White;
        var camera = AddCamera(Color.Black);
        // The camera stands at z -10, so a plane distance of 5 puts the canvas at z -5, nearer
        // than the cube at the origin. When the cube shows on top, its order has outweighed its
        // distance.
        FullScreen(AddCameraCanvas(camera, 5f, 0), Color.Green);
        AddSortedCube(order, Color.Red);

        var frame = Draw();

        var centre = frame.GetPixel(Width / 2, Height / 2);
        Assert.Equal(cubeOnTop, centre.R > 0.5f && centre.G < 0.2f);
        if (!cubeOnTop)
            AssertPixel(frame, Width / 2, Height / 2, Color.Green);
    }

    [Fact]
    public void A_camera_canvas_at_a_plane_distance_of_minus_100_is_neither_drawn_nor_hit()
    {
        var camera = AddCamera(Color.Black);
        var canvas = AddCameraCanvas(camera, -100f, 0);
        var image = FullScreen(canvas, Color.Green);
        var raycaster = canvas.SceneObject.AddComponent<GraphicRaycaster>();

        var frame = Draw();

        AssertPixel(frame, Width / 2, Height / 2, Color.Black);
        var hits = new List<RaycastResult>();
        // The raycaster is asked directly, so no event system is needed.
        raycaster.Raycast(
            new PointerEventData { Position = new Vector2(Width / 2, Height / 2) },
            hits
        );
        Assert.Empty(hits);

        // The same canvas moved in front of the camera must be both drawn and hit, which shows
        // that the earlier misses came from the distance and not from the setup. The hit list is
        // still empty here, so it can be reused.
        canvas.PlaneDistance = 100f;
        frame = Draw();
        AssertPixel(frame, Width / 2, Height / 2, Color.Green);
        raycaster.Raycast(
            new PointerEventData { Position = new Vector2(Width / 2, Height / 2) },
            hits
        );
        Assert.Equal(image.SceneObject, Assert.Single(hits).SceneObject);
    }

    [Theory]
    [InlineData(0, 0, "B")] // equal order: the later in the hierarchy draws on top
    [InlineData(5, 0, "A")]
    [InlineData(0, 5, "B")]
    public void Overlay_canvases_draw_by_order_and_then_by_hierarchy(
        int orderA,
        int orderB,
        string top
    )
    {
        AddCamera(Color.Black);
        // Both fills cover the whole screen, so one pixel tells which is on top. A is created
        // first and is therefore the earlier one in the hierarchy.
        FullScreen(AddOverlay("A", orderA), Color.Red);
        FullScreen(AddOverlay("B", orderB), Color.Green);

        var frame = Draw();

        AssertPixel(frame, 10, 10, top == "A" ? Color.Red : Color.Green);
    }

    [Fact]
    public void A_later_sorting_layer_draws_over_a_higher_order_in_an_earlier_one()
    {
        AddCamera(Color.Black);
        var ui = AddOverlay("UI", 0);
        ui.SortingLayerName = SortingLayer.UiName;
        FullScreen(ui, Color.Green);
        // Order 100 loses to order 0 here because the layer is compared before the order.
        FullScreen(AddOverlay("Default", 100), Color.Red);

        AssertPixel(Draw(), 10, 10, Color.Green);
    }

    [Fact]
    public void A_nested_canvas_that_overrides_sorting_draws_by_its_own_order()
    {
        AddCamera(Color.Black);
        var root = AddOverlay("Root", 0);
        // The nested object gets the screen's size because the fill stretches to its parent; a
        // smaller one might miss the probed pixel.
        var nestedObject = AddChild<RectTransform>(
            root,
            "Nested",
            0f,
            0f,
            Width,
            Height
        ).SceneObject;
        var nested = nestedObject.AddComponent<Canvas>();
        FullScreen(nested, Color.Red);
        FullScreen(AddOverlay("Other", 1), Color.Green);

        AssertPixel(Draw(), 10, 10, Color.Green); // inside its parent, at order 0

        // With the override on, order 2 is compared with the other canvas's 1, and the nested
        // canvas leaves its parent's place at order 0.
        nested.OverrideSorting = true;
        nested.SortingOrder = 2;
        AssertPixel(Draw(), 10, 10, Color.Red);
    }

    /// <summary>
    /// Screen size is 200 by 150. In the last row the width ratio is 200 / 800 = 0.25 and the
    /// height ratio 150 / 75 = 2; their base-2 logarithms are -2 and 1, halfway is -0.5, and 2 to
    /// the power -0.5 is 0.70711.
    /// </summary>
    [Theory]
    [InlineData(CanvasScaler.ScaleMode.ConstantPixelSize, 0f, 400f, 300f, 2f)]
    [InlineData(CanvasScaler.ScaleMode.ScaleWithScreenSize, 0f, 400f, 300f, 0.5f)] // width 200 of 400
    [InlineData(CanvasScaler.ScaleMode.ScaleWithScreenSize, 1f, 400f, 150f, 1f)] // height 150 of 150
    [InlineData(CanvasScaler.ScaleMode.ScaleWithScreenSize, 0.5f, 800f, 75f, 0.70711f)] // halfway between a quarter and twice, on a log scale
    public void A_canvas_scaler_sets_the_scale_from_the_screen_and_reference(
        CanvasScaler.ScaleMode mode,
        float match,
        float refW,
        float refH,
        float expected
    )
    {
        var canvas = AddOverlay();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = mode;
        // Set for each row, but only the constant pixel size mode uses it; the other rows expect a
        // scale worked out from the resolution alone.
        scaler.ScaleFactor = 2f;
        scaler.ReferenceResolution = new Vector2(refW, refH);
        scaler.MatchWidthOrHeight = match;

        Canvas.UpdateAll();

        Assert.Equal(expected, canvas.ScaleFactor, 4);
        // The canvas's rectangle is in its own units, the screen divided by the scale: at 0.5 it
        // measures 400 by 300.
        var size = RectTransform.Of(canvas.SceneObject).Size;
        Assert.Equal(Width / expected, size.X, 2);
        Assert.Equal(Height / expected, size.Y, 2);
    }
}
