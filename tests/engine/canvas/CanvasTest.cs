using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;

[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

namespace VxEngine.Tests;

using Canvas = VxEngine.Canvas.Canvas;

/// <summary>
/// A canvas test on the shared offscreen window: helpers build overlays and check the pixels drawn.
/// </summary>
public abstract class CanvasTest : OffscreenTest
{
    protected const int Width = 200;
    protected const int Height = 150;

    protected CanvasTest()
        : base(Width, Height) { }

    protected static Camera AddCamera(Color clear)
    {
        var so = new SceneObject("Camera");
        so.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = so.AddComponent<Camera>();
        camera.ClearColor = clear;
        return camera;
    }

    /// <summary>An overlay canvas over the whole screen.</summary>
    protected static Canvas AddOverlay(string name = "Canvas", int order = 0)
    {
        var so = new SceneObject(name);
        var canvas = so.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        return canvas;
    }

    /// <summary>A child object with a rectangle: anchored at the parent's bottom left, at (x, y) with a size.</summary>
    protected static T AddChild<T>(
        Component parent,
        string name,
        float x,
        float y,
        float w,
        float h
    )
        where T : Component, new()
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent.Transform, false);
        var rt = RectTransform.Of(so);
        rt.SetLayout(
            Vector2.Zero,
            Vector2.Zero,
            Vector2.Zero,
            new Vector2(w, h),
            new Vector2(x, y)
        );
        return so.GetComponent<T>() ?? so.AddComponent<T>();
    }

    /// <summary>Asserts a pixel's colour within a tolerance per channel (0..255).</summary>
    protected static void AssertPixel(
        FrameImage frame,
        int x,
        int y,
        Color expected,
        int tolerance = 8
    ) => AssertPixelWithin(frame, x, y, expected, tolerance);

    /// <summary>A texture of four coloured quarters: red bottom left, green bottom right, blue top left, white top right.</summary>
    protected static Texture2D Quarters(int size = 16)
    {
        var t = new Texture2D(size, size, "Quarters")
        {
            Filter = FilterMode.Point,
            Wrap = WrapMode.Clamp,
        };
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            bool right = x >= size / 2,
                top = y >= size / 2;
            t.SetPixel(
                x,
                y,
                (right, top) switch
                {
                    (false, false) => Color.Red,
                    (true, false) => Color.Green,
                    (false, true) => Color.Blue,
                    _ => Color.White,
                }
            );
        }
        return t;
    }
}
