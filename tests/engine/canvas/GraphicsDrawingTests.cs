/*
 * Draws canvases into the offscreen window and compares a few pixels with colours worked out from
 * the layout. The first class covers plain images, their placement and blending; the second covers
 * sliced, filled and tiled images, raw images, rectangle masks and text. Rectangles start at the
 * bottom left with y growing upwards, and canvas units equal pixels here, so probe points can be
 * read off the numbers given to AddChild. Probes keep away from edges, where a pixel could go
 * either way.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;

namespace VxEngine.Tests;

/// <summary>What canvases show, probed on a few pixels of the offscreen window.</summary>
public sealed class GraphicsDrawingTests : CanvasTest
{
    [Fact]
    public void An_overlay_image_covers_its_rectangle_in_screen_pixels()
    {
        AddCamera(Color.Black);
        var canvas = AddOverlay();
        // Covers x 20 to 70 and y 30 to 70. The probes are one point inside, one left of it at x
        // 15 and one above it at y 75.
        var image = AddChild<Image>(canvas, "Box", 20f, 30f, 50f, 40f);
        image.Color = Color.Red;

        var frame = Draw();

        AssertPixel(frame, 45, 50, Color.Red);
        AssertPixel(frame, 15, 50, Color.Black);
        AssertPixel(frame, 45, 75, Color.Black);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Half_transparent_white_over_black_blends_in_linear_light()
    {
        AddCamera(Color.Black);
        var canvas = AddOverlay();
        var image = AddChild<Image>(canvas, "Veil", 0f, 0f, Width, Height);
        // Blending the encoded values instead would give about 128, far outside the tolerance of
        // 3.
        image.Color = new Color(1f, 1f, 1f, 0.5f);

        var frame = Draw();

        // Half of white's linear light is 188 once encoded as sRGB.
        AssertPixel(
            frame,
            Width / 2,
            Height / 2,
            new Color(188 / 255f, 188 / 255f, 188 / 255f),
            tolerance: 3
        );
    }
}

/// <summary>Images in each of their kinds, masks and texts, on pixels.</summary>
public sealed class ImageAndTextDrawingTests : CanvasTest
{
    /// <summary>
    /// The four borders of 3 given to the sprite match the painted frame, and point filtering keeps
    /// red and green from mixing where the sprite is stretched.
    /// </summary>
    static Sprite Framed()
    {
        // 12x12: a 3-pixel red frame around a green middle.
        var t = new Texture2D(12, 12, "Frame") { Filter = FilterMode.Point, Wrap = WrapMode.Clamp };
        for (int y = 0; y < 12; y++)
        for (int x = 0; x < 12; x++)
            t.SetPixel(x, y, x < 3 || y < 3 || x >= 9 || y >= 9 ? Color.Red : Color.Green);
        return new Sprite(
            t,
            new Rect(0f, 0f, 12f, 12f),
            new Vector2(0.5f, 0.5f),
            new Vector4(3f, 3f, 3f, 3f),
            100f,
            "frame"
        );
    }

    [Fact]
    public void A_sliced_image_keeps_its_borders_and_stretches_its_middle()
    {
        AddCamera(Color.Black);
        // Spans x 10 to 130 and y 10 to 90, so the right border starts at 127 and the top one at
        // 87. Stretched as a whole, the sprite would be ten times as wide and its left border
        // would reach x 40, making the probe at x 15 red.
        var image = AddChild<Image>(AddOverlay(), "Panel", 10f, 10f, 120f, 80f);
        image.Sprite = Framed();
        image.Type = Image.ImageType.Sliced;

        var frame = Draw();

        AssertPixel(frame, 11, 50, Color.Red); // left border, 3 units wide
        AssertPixel(frame, 15, 50, Color.Green); // inside it: the middle stretched
        AssertPixel(frame, 128, 50, Color.Red);
        AssertPixel(frame, 70, 88, Color.Red);
        AssertPixel(frame, 70, 50, Color.Green);
    }

    [Fact]
    public void A_sliced_image_without_its_middle_shows_what_is_behind()
    {
        // Blue occurs nowhere in the sprite, so blue in the middle can only be the background.
        AddCamera(Color.Blue);
        var image = AddChild<Image>(AddOverlay(), "Panel", 10f, 10f, 120f, 80f);
        image.Sprite = Framed();
        image.Type = Image.ImageType.Sliced;
        image.FillCenter = false;

        var frame = Draw();

        AssertPixel(frame, 11, 50, Color.Red);
        AssertPixel(frame, 70, 50, Color.Blue);
    }

    /// <summary>
    /// Each row names a method, an origin and a direction, then a point that must be filled and one
    /// that must be empty. The image is 120 by 100, so straight halves meet at x 60 or y 50. For
    /// the quarter turn the border is the diagonal from the bottom left: at x 25 it is about 21
    /// high, so (25, 80) lies above it, and at x 95 about 79 high, so (95, 20) lies below.
    /// </summary>
    [Theory]
    [InlineData(
        Image.FillMethodKind.Horizontal,
        (int)Image.OriginHorizontal.Left,
        true,
        30,
        50,
        90,
        50
    )]
    [InlineData(
        Image.FillMethodKind.Horizontal,
        (int)Image.OriginHorizontal.Right,
        true,
        90,
        50,
        30,
        50
    )]
    [InlineData(
        Image.FillMethodKind.Vertical,
        (int)Image.OriginVertical.Bottom,
        true,
        60,
        25,
        60,
        75
    )]
    [InlineData(Image.FillMethodKind.Vertical, (int)Image.OriginVertical.Top, true, 60, 75, 60, 25)]
    // A half turn clockwise from the bottom of a full circle fills the left half.
    [InlineData(Image.FillMethodKind.Radial360, (int)Image.Origin360.Bottom, true, 30, 50, 90, 50)]
    [InlineData(Image.FillMethodKind.Radial360, (int)Image.Origin360.Bottom, false, 90, 50, 30, 50)]
    // Half of a quarter turn about the bottom left, clockwise from its left edge: the upper-left triangle.
    [InlineData(
        Image.FillMethodKind.Radial90,
        (int)Image.Origin90.BottomLeft,
        true,
        25,
        80,
        95,
        20
    )]
    [InlineData(
        Image.FillMethodKind.Radial90,
        (int)Image.Origin90.BottomLeft,
        false,
        95,
        20,
        25,
        80
    )]
    // Half of a half turn about the bottom edge, clockwise from the left: the left half.
    [InlineData(Image.FillMethodKind.Radial180, (int)Image.Origin180.Bottom, true, 30, 40, 90, 40)]
    public void A_half_filled_image_shows_the_half_its_origin_and_direction_pick(
        Image.FillMethodKind method,
        int origin,
        bool clockwise,
        int filledX,
        int filledY,
        int emptyX,
        int emptyY
    )
    {
        AddCamera(Color.Black);
        var image = AddChild<Image>(AddOverlay(), "Fill", 0f, 0f, 120f, 100f);
        image.Color = Color.White;
        image.Type = Image.ImageType.Filled;
        image.FillMethod = method;
        // A plain integer because its meaning depends on the method; the rows cast it from the
        // enum that belongs to theirs.
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        image.FillAmount = 0.5f;

        var frame = Draw();

        AssertPixel(frame, filledX, filledY, Color.White);
        AssertPixel(frame, emptyX, emptyY, Color.Black);
    }

    [Fact]
    public void A_tiled_image_repeats_its_sprite_at_its_size()
    {
        AddCamera(Color.Black);
        var canvas = AddOverlay();
        // Room for four tiles across and two up.
        var image = AddChild<Image>(canvas, "Tiles", 0f, 0f, 64f, 32f);
        var quarters = Quarters(16);
        image.Sprite = new Sprite(
            quarters,
            new Rect(0f, 0f, 16f, 16f),
            new Vector2(0.5f, 0.5f),
            default,
            100f,
            "q"
        );
        image.Type = Image.ImageType.Tiled;

        var frame = Draw();

        // Tiles are 16 units: red at the bottom left of each, white at the top right.
        AssertPixel(frame, 3, 3, Color.Red);
        // Subtracting whole tiles gives the place within one: (19, 3) is (3, 3) in the second
        // tile, (29, 13) is (13, 13) in the same tile, and (51, 19) is (3, 3) in the fourth tile
        // of the upper row.
        AssertPixel(frame, 19, 3, Color.Red);
        AssertPixel(frame, 29, 13, Color.White);
        AssertPixel(frame, 51, 19, Color.Red);
    }

    [Fact]
    public void A_raw_image_shows_the_part_of_its_texture_its_uv_rectangle_picks()
    {
        AddCamera(Color.Black);
        var raw = AddChild<RawImage>(AddOverlay(), "Raw", 0f, 0f, 100f, 100f);
        raw.Texture = Quarters();
        // Picks the top right quarter, which is white, and stretches it over the whole image, so
        // the centre shows white and not the meeting point of four colours.
        raw.UvRect = new Rect(0.5f, 0.5f, 0.5f, 0.5f);

        var frame = Draw();

        AssertPixel(frame, 50, 50, Color.White);
    }

    [Fact]
    public void A_rectangle_mask_clips_its_children_and_nested_masks_clip_to_the_overlap()
    {
        AddCamera(Color.Black);
        var canvas = AddOverlay();
        // On the screen the outer mask spans 20 to 120 both ways. The inner one is placed relative
        // to it and spans x 70 to 170, so they overlap from x 70 to 120.
        var outer = AddChild<RectMask>(canvas, "Outer", 20f, 20f, 100f, 100f);
        var inner = AddChild<RectMask>(outer, "Inner", 50f, 0f, 100f, 100f); // reaches past the outer mask
        // Large enough to cover the whole screen, so wherever green is missing a mask has cut it
        // away.
        var child = AddChild<Image>(inner, "Child", -200f, -200f, 600f, 600f);
        child.Color = Color.Green;
        // Spans x 10 to 50 on the screen, starting left of the outer mask. Pixel (15, 30) is
        // inside the image but outside the mask, so it must stay black.
        var sibling = AddChild<Image>(outer, "Sibling", -10f, 0f, 40f, 20f);
        sibling.Color = Color.Red;

        var frame = Draw();

        AssertPixel(frame, 100, 60, Color.Green); // inside both
        AssertPixel(frame, 60, 60, Color.Black); // inside the outer mask only
        AssertPixel(frame, 130, 60, Color.Black); // inside the inner mask only
        AssertPixel(frame, 25, 30, Color.Red); // the outer mask clips its own child too
        AssertPixel(frame, 15, 30, Color.Black);
    }

    [Fact]
    public void Texts_in_latin_chinese_and_japanese_draw_their_glyphs_from_one_shared_page()
    {
        AddCamera(Color.Black);
        var canvas = AddOverlay();
        string[] lines = ["Hello", "你好世界", "こんにちは"];
        var texts = new List<Text>();
        for (int i = 0; i < lines.Length; i++)
        {
            // The lines go down the screen with their bottoms at y 100, 60 and 20, each 36 high,
            // which leaves a gap of 4 between rectangles.
            var text = AddChild<Text>(canvas, "Text" + i, 10f, 100f - i * 40f, 180f, 36f);
            text.FontSize = 28;
            text.Value = lines[i];
            texts.Add(text);
        }

        var frame = Draw();

        for (int i = 0; i < lines.Length; i++)
        {
            // Counted within each line's own rectangle, so a script whose glyphs are missing
            // cannot be hidden by the lines above or below.
            int lit = 0;
            for (int x = 10; x < 190; x++)
            for (int y = 100 - i * 40; y < 136 - i * 40; y++)
                if (frame.GetPixel(x, y).R > 0.5f)
                    lit++;
            Assert.True(lit > 60, $"\"{lines[i]}\" lit {lit} pixels");
        }
        // A single batch for all three texts shows that their glyphs come from one texture; a
        // second page would need another draw.
        Assert.Single(canvas.Geometry.Batches.ToArray());
        Assert.Empty(Errors);
    }
}
