using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxGame.CharacterCombine.Runtime;

namespace AppearanceTests;

/// <summary>Compressed part textures are copied block for block, from the level that fits, into their atlas slots.</summary>
public sealed class TextureCombineTests : CombineFixture
{
    // A texture whose every block holds its own number in its first four bytes, over all its levels.
    static Texture2D Numbered(
        string name,
        int size,
        TextureFormat format,
        bool mips = true,
        int start = 0
    )
    {
        var texture = new Texture2D(size, size, format, mips, linear: false, name);
        var raw = texture.GetRawTextureData().Span;
        int bytes = TextureBlocks.BlockBytes(format);
        for (int b = 0; b < raw.Length / bytes; b++)
            BitConverter.TryWriteBytes(raw.Slice(b * bytes), start + b);
        return texture;
    }

    static int BlockAt(Texture2D atlas, int bx, int by)
    {
        int edge = TextureBlocks.BlockEdge(atlas.Format),
            bytes = TextureBlocks.BlockBytes(atlas.Format);
        int pitch = (atlas.Width + edge - 1) / edge;
        return BitConverter.ToInt32(
            atlas.GetRawTextureData().Span.Slice((by * pitch + bx) * bytes)
        );
    }

    static Texture2D? Combine(
        TextureFormat format,
        int size,
        List<Texture2D?> sources,
        List<Rect> rects
    )
    {
        Texture2D? atlas = null;
        var scales = new List<Vector2>();
        foreach (var _ in sources)
            scales.Add(Vector2.One);
        CharacterCombineManager.Instance.CombineTextures(
            new TextureCombineRequest
            {
                Format = format,
                SubTextures = sources,
                SubRects = rects,
                UvScales = scales,
                CombinedWidth = size,
                CombinedHeight = size,
                TextureName = "Atlas",
                CallBack = t => atlas = t,
            }
        );
        // A merge still running at its frame waits for a later one, and is finished anyway 30 frames after it is
        // due: frames past that leave the outcome to the merge alone, not to how fast the machine ran it.
        for (int f = 0; f < 40 && atlas == null; f++)
        {
            Engine.Frame(1.0 / 30.0);
            CharacterCombineManager.Instance.Update();
        }
        return atlas;
    }

    [Theory]
    [InlineData(256, 256, TextureFormat.BC1, 0, 0)]
    [InlineData(512, 256, TextureFormat.BC1, 1, 131072)]
    [InlineData(1024, 128, TextureFormat.BC7, 3, 1376256)]
    public void The_level_as_wide_as_the_slot_is_found_past_the_larger_ones(
        int size,
        int region,
        TextureFormat format,
        int level,
        int offset
    )
    {
        var texture = new Texture2D(size, size, format, mipChain: true, linear: false);
        int ratio = size / region;
        Assert.Equal(level, (int)Math.Log2(ratio));
        Assert.Equal(
            offset,
            TextureCombiner.GetMipmapOffset(4, TextureBlocks.BlockBytes(format), texture, level)
        );
    }

    [Fact]
    public void Sources_land_block_for_block_in_their_slots_bottom_row_first_from_the_fitting_level()
    {
        // A 32-texel atlas of 8 × 8 blocks: a 32-texel source shrunk into the lower-left half takes its level 1.
        var big = Numbered("Big", 32, TextureFormat.BC1, start: 0);
        var small = Numbered("Small", 8, TextureFormat.BC1, start: 1000);
        var atlas = Assert.IsType<Texture2D>(
            Combine(
                TextureFormat.BC1,
                32,
                [big, small],
                [new Rect(0f, 0f, 0.5f, 0.5f), new Rect(0.5f, 0.5f, 0.25f, 0.25f)]
            )
        );

        // Level 1 of the big source starts after its 64 blocks of level 0.
        Assert.Equal(64, BlockAt(atlas, 0, 0));
        Assert.Equal(64 + 3, BlockAt(atlas, 3, 0));
        Assert.Equal(64 + 4, BlockAt(atlas, 0, 1));
        Assert.Equal(1000, BlockAt(atlas, 4, 4));
        Assert.Equal(1003, BlockAt(atlas, 5, 5));
        Assert.Equal(0, BlockAt(atlas, 7, 0));
    }

    [Fact]
    public void An_astc_slot_off_the_block_grid_moves_down_to_the_block_boundary()
    {
        var source = Numbered("Part", 256, TextureFormat.ASTC_6x6, mips: false, start: 7);
        var atlas = Assert.IsType<Texture2D>(
            Combine(TextureFormat.ASTC_6x6, 1024, [source], [new Rect(0.5f, 0.25f, 0.25f, 0.25f)])
        );
        Assert.Equal(7, BlockAt(atlas, 85, 42));
        // 43 blocks to a row of the source.
        Assert.Equal(7 + 43 + 42, BlockAt(atlas, 85 + 42, 43));
    }

    [Fact]
    public void Slots_that_overhang_are_clipped_and_empty_or_too_large_ones_copy_nothing()
    {
        var overhanging = Numbered("Edge", 16, TextureFormat.BC7, start: 100);
        var whole = Numbered("Whole", 32, TextureFormat.BC7, start: 500);
        var tooWide = Numbered("Wide", 64, TextureFormat.BC7, start: 900);
        var atlas = Assert.IsType<Texture2D>(
            Combine(
                TextureFormat.BC7,
                32,
                [whole, overhanging, tooWide, overhanging],
                [
                    new Rect(0f, 0f, 1f, 1f),
                    // Half of this 16-texel slot lies past the top right corner.
                    new Rect(0.75f, 0.75f, 0.5f, 0.5f),
                    new Rect(0f, 0f, 1.03125f, 1f),
                    new Rect(0.25f, 0.25f, 0f, 0.5f),
                ]
            )
        );
        Assert.Equal(500, BlockAt(atlas, 0, 0));
        Assert.Equal(100, BlockAt(atlas, 6, 6));
        Assert.Equal(100 + 4 + 1, BlockAt(atlas, 7, 7));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_source_without_the_level_its_slot_needs_leaves_the_slot_empty()
    {
        var flat = Numbered("Flat", 32, TextureFormat.BC1, mips: false, start: 1);
        var atlas = Assert.IsType<Texture2D>(
            Combine(TextureFormat.BC1, 32, [flat], [new Rect(0f, 0f, 0.5f, 0.5f)])
        );
        Assert.Equal(0, BlockAt(atlas, 0, 0));
        Assert.Contains(Errors, e => e.Contains("\"Flat\"") && e.Contains("no level"));
    }

    [Fact]
    public void A_format_without_blocks_is_refused_twice_by_name_and_the_parts_stay_unmerged()
    {
        var plain = new Texture2D(16, 16, "Plain");
        Assert.Null(Combine(TextureFormat.RGBA8, 16, [plain], [new Rect(0f, 0f, 1f, 1f)]));
        Assert.Equal(2, Errors.Count(e => e == "不支持的合图格式：RGBA8"));
        Assert.Equal(0, CharacterCombineManager.Instance.PendingCount);
    }
}
