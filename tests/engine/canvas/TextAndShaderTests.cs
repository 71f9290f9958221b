/*
 * Checks how canvas texts and images come out, by laying them out or drawing one frame and reading
 * back the layout's quads, the logged errors or single pixels. The canvas tests set up a camera
 * for the background and a graphic on an overlay, change its properties, and then call Draw before
 * they read layout or pixels. The shaping tests need no canvas: they call the layouter's Build
 * directly and compare the source index and advance of its characters. A material is copied before
 * a parameter is set on it, so the shared one stays as it was.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Canvas.Format;
using VxEngine.Rendering;

namespace VxEngine.Tests;

using Canvas = VxEngine.Canvas.Canvas;

/// <summary>Rich text, links, best fit and fallbacks of texts, and the canvas shaders on pixels.</summary>
public sealed class TextAndShaderTests : CanvasTest
{
    /// <summary>
    /// Puts the text on a new overlay with its corner at (10, 50), so a test that turns layout
    /// positions into screen positions has to add that corner.
    /// </summary>
    Text Label(string value, float w = 180f, float h = 40f, int size = 20)
    {
        var text = AddChild<Text>(AddOverlay(), "Label", 10f, 50f, w, h);
        text.FontSize = size;
        text.Value = value;
        return text;
    }

    [Fact]
    public void Rich_text_tags_style_the_glyphs_and_do_not_show()
    {
        AddCamera(Color.Black);
        var text = Label("<color=#FF0000>AA</color><b>BB</b><size=40>C</size>");

        Draw();

        var quads = text.Layout.Quads;
        // Five letters are left once the tags are gone: quads 0 and 1 are the As, 2 and 3 the Bs,
        // 4 the C.
        Assert.Equal(5, text.Layout.Characters.Count);
        Assert.Equal(Color.Red, quads[0].Color);
        Assert.Equal(Color.White, quads[2].Color);
        // Size 40 against the label's 20 should give about twice the height; asking for 1.5 times
        // leaves room for the different shapes of B and C.
        Assert.True(
            quads[4].Position.Height > quads[2].Position.Height * 1.5f,
            $"the sized letter is taller: {quads[4].Position.Height} against {quads[2].Position.Height * 1.5f}"
        );
    }

    [Fact]
    public void The_link_under_a_point_is_named_and_none_elsewhere()
    {
        AddCamera(Color.Black);
        var text = Label("go <link=shop>to the shop</link> now", 300f);
        Draw();
        var chars = text.Layout.Characters;
        // Character 5 is the blank between "to" and "the", so a gap inside the link must count as
        // part of it. Half the advance and 2 units up put the point inside the character's cell,
        // not on its border.
        var inLink = chars[5].CursorPosition + new Vector2(chars[5].Advance * 0.5f, 2f);
        var before = chars[0].CursorPosition + new Vector2(chars[0].Advance * 0.5f, 2f);
        // The label's local space is the screen's, shifted by its corner at (10, 50).
        var origin = new Vector2(10f, 50f);

        Assert.Equal("shop", text.GetLinkAt(origin + inLink, null));
        Assert.Null(text.GetLinkAt(origin + before, null));
        // "go " takes characters 0 to 2, so the link starts at 3; "to the shop" is 11 characters
        // long, so 14 is one past its last.
        Assert.Equal(new LinkInfo("shop", 3, 14), Assert.Single(text.Layout.Links));
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits_and_underline_draws_a_bar()
    {
        AddCamera(Color.Black);
        var text = Label("<u>fit me</u>", 60f, 30f, 12);
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 6;
        text.ResizeTextMaxSize = 80;

        Draw();

        int used = text.FontSizeUsed;
        // The range leaves out both limits, 6 and 80, so a search that stops at either end fails
        // here.
        Assert.InRange(used, 7, 40);
        Assert.True(
            text.Layout.ContentSize.Y <= 30.01f,
            $"was {text.Layout.ContentSize.Y}, expected <= 30.01f"
        );
        // A quad with index -1 belongs to no character; here it is the underline's bar.
        Assert.Contains(text.Layout.Quads, q => q.CharIndex == -1);
    }

    [Fact]
    public void A_character_no_font_has_draws_the_fonts_missing_glyph_and_a_missing_font_logs_its_name()
    {
        AddCamera(Color.Black);
        // U+E000 is a private use code point, to which Unicode assigns no character. The unknown
        // font name is tested along with it: the error must be logged and the text must still
        // produce its one quad.
        var text = Label("\uE000");
        text.Font = Font.Find("NoSuchFace");

        Draw();

        Assert.Contains(Errors, e => e.Contains("font \"NoSuchFace\"", StringComparison.Ordinal));
        Assert.Single(text.Layout.Quads); // the box of the missing glyph
    }

    [Fact]
    public void A_missing_sprite_logs_its_name_and_draws_the_checkerboard()
    {
        AddCamera(Color.Black);
        // Sixteen bytes are four for each of the 2 by 2 pixels. The atlas holds only "a", so
        // looking up "gone" has to miss.
        var atlas = SpriteAtlas.Pack("icons", [new AtlasPacking.Entry("a", 2, 2, new byte[16])]);
        var image = AddChild<Image>(AddOverlay(), "Icon", 0f, 0f, 80f, 80f);

        image.Sprite = atlas.GetSprite("gone");
        var frame = Draw();

        Assert.Contains(
            Errors,
            e => e.Contains("atlas \"icons\": no sprite \"gone\"", StringComparison.Ordinal)
        );
        AssertPixel(frame, 5, 5, Color.Magenta);
    }

    /// <summary>
    /// Covers the pixels 0 to 99 both ways, so (50, 50) is its middle and an x coordinate reads as
    /// a percentage of its width.
    /// </summary>
    Image Square(Material material, Color color)
    {
        var image = AddChild<Image>(AddOverlay(), "Square", 0f, 0f, 100f, 100f);
        image.Material = material;
        image.Color = color;
        return image;
    }

    [Fact]
    public void The_grey_shader_draws_a_colour_as_its_luminance()
    {
        AddCamera(Color.Black);
        Square(Graphic.GreyMaterial, Color.Red);

        var c = Draw().GetPixel(50, 50);

        // Equal channels are what make the result grey; the range below then checks how bright it
        // is.
        Assert.Equal(c.R, c.G, 2);
        Assert.Equal(c.G, c.B, 2);
        Assert.InRange(c.R, 0.3f, 0.6f); // red's luminance, 0.21 linear, shows as about 0.5
    }

    /// <summary>
    /// In the linear row the edge falls at x = 50, between the two points. In the circular row x =
    /// 95 lies 45 pixels from the middle, 0.45 of the width and so beyond the radius of 0.3.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, 25, 75)] // linear: the left half stays
    [InlineData(1f, 0.3f, 50, 95)] // circular: the middle stays
    public void The_mask_shader_keeps_a_linear_part_or_a_circle(
        float mode,
        float amount,
        int keptX,
        int goneX
    )
    {
        AddCamera(Color.Black);
        var material = CanvasTemplates.FindMaterial("ui-mask")!;
        material = new Material(material);
        material.SetFloat("_Mode", mode);
        // The amount is given under both names whichever mode runs, so one body serves both rows.
        material.SetFloat("_Progress", amount);
        material.SetFloat("_Radius", amount);
        Square(material, Color.White);

        var frame = Draw();

        AssertPixel(frame, keptX, 50, Color.White);
        AssertPixel(frame, goneX, 50, Color.Black);
    }

    [Fact]
    public void The_type_writer_shader_shows_characters_up_to_its_threshold()
    {
        AddCamera(Color.Black);
        // With ten equal letters a threshold of 0.5 falls after the fifth. Characters 1 and 8 lie
        // well to either side of it, so the exact place of the edge does not matter.
        var text = Label("MMMMMMMMMM", 300f, 40f, 24);
        var material = new Material(CanvasTemplates.FindMaterial("ui-typewriter")!);
        material.SetFloat("_Threshold", 0.5f);
        text.Material = material;

        var frame = Draw();
        var chars = text.Layout.Characters;
        // Adds the label's corner to the character's own height, then 4 more, so that the ten rows
        // scanned cross the body of the letter.
        float y = 50f + chars[0].CursorPosition.Y + 4f;

        // Counts the bright pixels in a box as wide as the character's advance and ten rows tall.
        // A hidden letter leaves only the black background and gives 0.
        int LitIn(int index)
        {
            int lit = 0;
            float x0 = 10f + chars[index].CursorPosition.X;
            for (int x = (int)x0; x < (int)(x0 + chars[index].Advance); x++)
            for (int dy = 0; dy < 10; dy++)
                if (frame.GetPixel(x, (int)y + dy).R > 0.5f)
                    lit++;
            return lit;
        }
        Assert.True(LitIn(1) > 0, "an early character shows");
        Assert.Equal(0, LitIn(8));
    }

    [Fact]
    public void The_uv_offset_moves_the_texture_across_the_graphic()
    {
        AddCamera(Color.Black);
        var raw = AddChild<RawImage>(AddOverlay(), "Raw", 0f, 0f, 100f, 100f);
        raw.Texture = Quarters();
        // With the offset, u runs from 0.5 to 1.5 across the square; repeating makes the right
        // half start the texture again instead of stretching its edge.
        raw.Texture.Wrap = WrapMode.Repeat;
        var material = new Material(Canvas.DefaultUiMaterial);
        material.SetVector("_UvOffset", new Vector4(0.5f, 0f, 0f, 0f));
        raw.Material = material;

        var frame = Draw();

        // At x = 25 of 100, u is 0.25 + 0.5 = 0.75, which lies in the texture's right half.
        AssertPixel(frame, 25, 25, Color.Green); // the right half's colour shows on the left
    }

    /// <summary>
    /// Halves the red of every vertex already in the mesh and keeps the other channels, so (1, 0,
    /// 0) becomes (0.5, 0, 0). Run before the graphic had filled the mesh, it would find no
    /// vertices and change nothing.
    /// </summary>
    sealed class Darken : MeshEffect
    {
        public override void ChangeMesh(MeshBuilder vh)
        {
            for (int i = 0; i < vh.CurrentVertCount; i++)
            {
                var v = vh.GetVertex(i);
                v.Color = v.Color with { R = v.Color.R * 0.5f };
                vh.SetVertex(i, v);
            }
        }
    }

    [Fact]
    public void A_mesh_effect_changes_the_mesh_after_the_graphic_fills_it()
    {
        AddCamera(Color.Black);
        var image = AddChild<Image>(AddOverlay(), "Box", 0f, 0f, 50f, 50f);
        image.Color = Color.Red;
        // The effect sits on the image's own object and nothing else links the two, so the image
        // has to find it there when it builds its mesh.
        image.SceneObject.AddComponent<Darken>();

        var c = Draw().GetPixel(25, 25);

        Assert.InRange(c.R, 0.45f, 0.55f); // vertex colours are sRGB: half red shows as half red
    }
}

/// <summary>Scripts whose letters join or run right to left are shaped before they are laid out.</summary>
public sealed class ShapingTests : CanvasTest
{
    /// <summary>
    /// Characters are listed as drawn, from left to right, while SourceIndex points into the
    /// string. A right-to-left word therefore shows as falling indices, from 3 for the last letter
    /// to 0 for the first.
    /// </summary>
    [Fact]
    public void Arabic_is_shaped_into_joined_forms_in_right_to_left_order()
    {
        var layout = new TextLayouter();
        var settings = new TextSettings
        {
            Font = Font.Default,
            FontSize = 24,
            Color = Color.White,
            Extents = new Vector2(300f, 60f),
            ScaleFactor = 1f,
            LineSpacing = 1f,
        };

        layout.Build("سلام", settings);

        var chars = layout.Characters;
        Assert.InRange(chars.Count, 3, 4); // lam and alef may join into one glyph
        Assert.Equal(3, chars[0].SourceIndex); // the last letter is drawn leftmost
        Assert.Equal(0, chars[^1].SourceIndex);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Latin_and_chinese_keep_one_glyph_a_character_in_reading_order()
    {
        var layout = new TextLayouter();
        layout.Build(
            "ab你好",
            new TextSettings
            {
                Font = Font.Default,
                FontSize = 20,
                Color = Color.White,
                Extents = new Vector2(300f, 40f),
                ScaleFactor = 1f,
                LineSpacing = 1f,
            }
        );

        // Each of the four characters is a single UTF-16 unit, so one glyph for each, in reading
        // order, gives exactly 0 to 3.
        Assert.Equal([0, 1, 2, 3], layout.Characters.Select(c => c.SourceIndex).ToArray());
    }

    [Fact]
    public void A_text_that_changes_every_frame_is_shaped_again_without_garbage()
    {
        var layout = new TextLayouter();
        var settings = new TextSettings
        {
            Font = Font.Default,
            FontSize = 26,
            Color = Color.White,
            Extents = new Vector2(120f, 40f),
            ScaleFactor = 1f,
            LineSpacing = 1f,
        };
        // The first string holds all ten digits and is the longest, so building it caches every
        // glyph and grows the lists as far as the measured loop needs.
        string[] numbers = ["0123456789", "37", "52", "108"];
        foreach (var n in numbers)
            layout.Build(n, settings); // glyphs drawn into the atlas, lists grown

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Cycles through "37", "52" and "108", so each build gets a different text from the one
        // before and cannot reuse its result. The strings already exist and the counter covers
        // this thread only, so whatever it counts comes from the builds.
        for (int i = 0; i < 20; i++)
            layout.Build(numbers[1 + i % 3], settings);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Packs each character's source index and its advance in tenths into one number, so two
    /// shapings can be compared as plain arrays: index 2 with an advance of 12.34 gives 20123. A
    /// new layouter for each call keeps earlier results out.
    /// </summary>
    static int[] ShapedGlyphs(Font font, string text)
    {
        var layout = new TextLayouter();
        layout.Build(
            text,
            new TextSettings
            {
                Font = font,
                FontSize = 24,
                Color = Color.White,
                Extents = new Vector2(400f, 60f),
                ScaleFactor = 1f,
                LineSpacing = 1f,
            }
        );
        return [.. layout.Characters.Select(c => c.SourceIndex * 10000 + (int)(c.Advance * 10f))];
    }

    [Fact]
    public void Fonts_made_from_bytes_shape_alike_while_the_collector_moves_memory_and_damaged_ones_never_crash()
    {
        // Needs at least one of the fallback files on the machine; First throws when none exists.
        string file = Font.FallbackFiles.First(File.Exists);
        byte[] original = File.ReadAllBytes(file);
        const string text = "سلام office";
        // Every font gets its own copy of the bytes, so the array kept here stays intact as the
        // source for all later rounds.
        var reference = ShapedGlyphs(Font.FromBytes([.. original], "reference")!, text);
        // The fixed seed repeats the same junk and the same damage on each run, so a failure can
        // be reproduced.
        var random = new Random(58);

        for (int i = 0; i < 40; i++)
        {
            var font = Font.FromBytes([.. original], "moved" + i)!;
            ShapedGlyphs(font, "a"); // the shaper is made here, over its copy of the bytes
            // Large arrays move only when the collector is told to compact them; junk then fills where they were.
            System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System
                .Runtime
                .GCLargeObjectHeapCompactionMode
                .CompactOnce;
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            var junk = new byte[original.Length];
            random.NextBytes(junk);
            GC.KeepAlive(junk);

            // The same font shapes again after the move. A pointer kept to the old place would now
            // read junk, and the result would differ from the reference or the process would
            // crash.
            Assert.Equal(reference, ShapedGlyphs(font, text));
            EngineObject.DestroyNow(font);
        }
        for (int i = 0; i < 200; i++)
        {
            byte[] damaged = [.. original];
            // Changes up to 16 bytes within the first 4096, where a font file keeps its header and
            // table directory; the same place may be hit twice.
            for (int k = 0; k < 16; k++)
                damaged[random.Next(4096)] = (byte)random.Next(256);
            // Bytes that are refused give null and end the round. Those accepted are shaped only
            // to see that the call returns; what it gives is not compared.
            if (Font.FromBytes(damaged, "damaged" + i) is { } font)
            {
                ShapedGlyphs(font, text);
                EngineObject.DestroyNow(font);
            }
        }
        // Errors logged about damaged fonts are expected here, so they are dropped.
        Errors.Clear();
    }
}
