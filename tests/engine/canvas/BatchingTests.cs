/*
 * Checks how many draws a canvas is merged into, and that the visible order survives the merging.
 * Each test sets up a camera and an overlay through the base class's helpers, adds graphics and
 * calls Draw, then checks batch counts, pixels or raycast hits. The counts are read after Draw and
 * hold for that frame. The last two tests turn to graphics whose renderer has no material, which
 * must leave the clear colour showing.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Canvas.Format;
using VxEngine.Rendering;

namespace VxEngine.Tests;

/// <summary>How many draws a canvas needs, and that merging draws never changes what is on top.</summary>
public sealed class BatchingTests : CanvasTest
{
    static Texture2D Solid(Color c)
    {
        var t = new Texture2D(4, 4, c.ToString());
        for (int y = 0; y < 4; y++)
        for (int x = 0; x < 4; x++)
            t.SetPixel(x, y, c);
        return t;
    }

    [Fact]
    public void Icons_of_one_atlas_with_labels_beside_them_draw_in_one_draw_each()
    {
        AddCamera(Color.Black);
        var canvas = AddOverlay();
        // Both entries are 4 by 4 pixels at 4 bytes each, hence 64 bytes. Packed into one atlas,
        // the alternating sprites of the icons need no change of texture.
        var atlas = SpriteAtlas.Pack(
            "icons",
            [
                new AtlasPacking.Entry("a", 4, 4, new byte[64]),
                new AtlasPacking.Entry("b", 4, 4, new byte[64]),
            ]
        );
        // Cells are 40 by 30 units, five to a row. Within its cell an icon spans x 0 to 10 and its
        // label 12 to 38, so nothing overlaps and icons can merge across the labels that lie
        // between them in the hierarchy.
        for (int i = 0; i < 20; i++)
        {
            var icon = AddChild<Image>(canvas, "Icon" + i, (i % 5) * 40f, (i / 5) * 30f, 10f, 10f);
            icon.Sprite = atlas.GetSprite(i % 2 == 0 ? "a" : "b");
            var label = AddChild<Text>(
                canvas,
                "Label" + i,
                (i % 5) * 40f + 12f,
                (i / 5) * 30f,
                26f,
                14f
            );
            label.FontSize = 10;
            label.Value = "x" + i;
        }
        // The counter is static, so it is zeroed just before the one Draw it should measure.
        UiGeometry.DrawCalls = 0;

        Draw();

        Assert.Equal(2, canvas.Geometry.BatchCount);
        Assert.Equal(2, UiGeometry.DrawCalls);
    }

    [Fact]
    public void Overlapping_graphics_of_different_textures_keep_their_hierarchy_order()
    {
        AddCamera(Color.Black);
        var canvas = AddOverlay();
        var red = Solid(Color.Red);
        var green = Solid(Color.Green);
        // A spans 0 to 100, B 20 to 80 and C 40 to 60. C has A's texture but lies over B, so
        // joining A's draw would put it under B and turn pixel (50, 50) green. That leaves three
        // draws: A with D, then B, then C.
        AddChild<RawImage>(canvas, "A", 0f, 0f, 100f, 100f).Texture = red;
        AddChild<RawImage>(canvas, "B", 20f, 20f, 60f, 60f).Texture = green;
        AddChild<RawImage>(canvas, "C", 40f, 40f, 20f, 20f).Texture = red;
        AddChild<RawImage>(canvas, "D", 150f, 10f, 20f, 20f).Texture = red; // overlaps nothing: joins A's draw

        var frame = Draw();

        AssertPixel(frame, 10, 10, Color.Red);
        AssertPixel(frame, 30, 30, Color.Green);
        AssertPixel(frame, 50, 50, Color.Red);
        AssertPixel(frame, 160, 20, Color.Red);
        Assert.Equal(3, canvas.Geometry.BatchCount);
    }

    [Fact]
    public void A_graphic_without_a_material_draws_nothing_but_is_still_hit()
    {
        AddCamera(Color.Black);
        var canvas = AddOverlay();
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        var image = AddChild<Image>(canvas, "Ghost", 0f, 0f, 100f, 100f);
        var material = new Material(Shader.Find("ui"));
        image.Material = material;
        // Destroyed after being assigned, so the image still refers to a material that is gone
        // when Draw runs.
        EngineObject.DestroyNow(material);
        var events = new SceneObject("EventSystem").AddComponent<EventSystem>();

        var frame = Draw();
        var hits = new List<RaycastResult>();
        events.RaycastAll(new PointerEventData { Position = new Vector2(50f, 50f) }, hits);

        AssertPixel(frame, 50, 50, Color.Black);
        Assert.Equal("Ghost", Assert.Single(hits).SceneObject!.Name);
    }

    /// <summary>
    /// Clears its renderer while it has no sprite and falls back to the usual material update once
    /// it has one.
    /// </summary>
    sealed class Blank : Image
    {
        protected override void UpdateMaterial()
        {
            if (Sprite == null)
                CanvasRenderer.Clear();
            else
                base.UpdateMaterial();
        }
    }

    [Fact]
    public void A_graphic_that_gives_its_canvas_renderer_no_material_shows_nothing_until_it_does()
    {
        AddCamera(Color.Black);
        var canvas = AddOverlay();
        var blank = AddChild<Blank>(canvas, "Blank", 0f, 0f, 100f, 100f);
        blank.Color = Color.Red;
        AssertPixel(Draw(), 50, 50, Color.Black);

        blank.Sprite = Sprite.FromTexture(Texture2D.White);
        AssertPixel(Draw(), 50, 50, Color.Red);

        // The alpha is set on the renderer, while the image's own colour stays opaque red.
        blank.CanvasRenderer.Alpha = 0f;
        AssertPixel(Draw(), 50, 50, Color.Black);
    }
}
