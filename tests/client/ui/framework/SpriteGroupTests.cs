/*
 * Checks the mesh data and the draw order that SpriteGroup produces. A group reserves room per
 * sprite, 4 vertices for a quad and 16 for a nine-slice patch, and FillVertices then writes
 * positions, texture coordinates and indices into that room. The tests go through Fill, which
 * sizes the array from GetVerticesCount, so the count and the fill have to agree. The last test
 * covers the empty group and the stable sort by depth.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;

namespace VxGame.UI.Tests;

/// <summary>Sprite groups write each child's quad or nine-slice patch where its vertices were counted.</summary>
public sealed class SpriteGroupTests : UITest
{
    /// <summary>
    /// The sprite covers its whole texture, so texture coordinates run from 0 to 1 and a border of
    /// n pixels lies at n / size. The border's order is left, bottom, right, top.
    /// </summary>
    static Sprite SpriteOf(int size, Vector4 border) =>
        new(
            new Texture2D(size, size, "t"),
            new Rect(0, 0, size, size),
            new Vector2(0.5f, 0.5f),
            border
        );

    /// <summary>
    /// The array has exactly the counted length, so a fill that wrote more than was counted would
    /// run past its end and throw. End comes back as the position after the last reserved vertex.
    /// </summary>
    static (UiVertex[] Verts, List<int> Indices, int End) Fill(SpriteGroup group)
    {
        var verts = new UiVertex[group.GetVerticesCount()];
        var indices = new List<int>();
        int end = 0;
        group.FillVertices(verts, ref end, Vector3.Zero, indices);
        return (verts, indices, end);
    }

    [Fact]
    public void Two_quads_and_a_patch_fill_24_vertices_with_the_patch_offset_by_8()
    {
        var group = new SpriteGroup();
        var plain = SpriteOf(30, default);
        group.m_SpriteList.Add(
            new()
            {
                Sp = plain,
                Position = new Vector3(10, 20, 0),
                Size = new Vector2(40, 30),
            }
        );
        group.m_SpriteList.Add(new() { Sp = plain, Size = new Vector2(10, 10) });
        group.m_SpriteList.Add(
            new()
            {
                Sp = SpriteOf(30, new Vector4(10, 10, 10, 10)),
                TexType = SpriteData.TextureType.Sliced,
                Size = new Vector2(100, 40),
            }
        );

        var (verts, indices, end) = Fill(group);

        // 4 + 4 + 16 vertices, and six indices for each quad and for each of the patch's nine
        // cells.
        Assert.Equal(24, end);
        Assert.Equal(6 + 6 + 54, indices.Count);
        // Skipping the twelve indices of the two quads leaves the patch's own; the lowest is 8
        // because eight vertices lie before it.
        Assert.Equal(8, indices.Skip(12).Min());
        // A sprite is centred on its position: 10 plus or minus 20 across and 20 plus or minus 15
        // up. Corners come in the order bottom left, top left, bottom right, top right.
        Assert.Equal(
            [new(-10, 5), new(-10, 35), new(30, 5), new(30, 35)],
            verts[..4].Select(v => new Vector2(v.Position.X, v.Position.Y)).ToArray()
        );
        Assert.Empty(Errors);
    }

    [Fact]
    public void Each_border_of_a_patch_keeps_its_own_side()
    {
        // Left 4, bottom 8, right 12, top 16 of a 64-pixel sprite, drawn 200 x 100 from (-100, -50).
        var group = new SpriteGroup();
        group.m_SpriteList.Add(
            new()
            {
                Sp = SpriteOf(64, new Vector4(4, 8, 12, 16)),
                TexType = SpriteData.TextureType.Sliced,
                Size = new Vector2(200, 100),
            }
        );

        var (verts, _, _) = Fill(group);

        // Vertices 8, 10, 12, 14 run along the bottom row; 9 is the first column at the bottom border.
        Assert.Equal(
            [-100f, -96f, 88f, 100f],
            new[] { 8, 10, 12, 14 }.Select(i => verts[i].Position.X)
        );
        Assert.Equal(
            [0f, 4 / 64f, 1 - 12 / 64f, 1f],
            new[] { 8, 10, 12, 14 }.Select(i => verts[i].Uv0.X)
        );
        // Borders keep their pixel size whatever the drawn size: -50 + 8 = -42 and 50 - 16 = 34.
        // Going up the left edge the vertices are 8, 9, 0, 1, since the upper rows are stored
        // first.
        Assert.Equal([-50f, -42f, 34f, 50f], new[] { 8, 9, 0, 1 }.Select(i => verts[i].Position.Y));
        Assert.Equal(
            [0f, 8 / 64f, 1 - 16 / 64f, 1f],
            new[] { 8, 9, 0, 1 }.Select(i => verts[i].Uv0.Y)
        );
    }

    [Fact]
    public void A_patch_no_larger_than_its_sprite_draws_as_a_plain_quad_and_the_next_keeps_its_place()
    {
        var group = new SpriteGroup();
        var sliced = SpriteOf(30, new Vector4(10, 10, 10, 10));
        group.m_SpriteList.Add(
            new()
            {
                Sp = sliced,
                TexType = SpriteData.TextureType.Sliced,
                Size = new Vector2(30, 30),
            }
        );
        group.m_SpriteList.Add(new() { Sp = sliced, Size = new Vector2(30, 30) });

        var (verts, indices, end) = Fill(group);

        // The first sprite still takes the 16 vertices counted for a patch though it draws with 4,
        // so the next starts at 16 and the end is 20. No index points at vertices 4 to 15.
        Assert.Equal(20, end);
        Assert.Equal([0, 1, 3, 3, 2, 0, 16, 17, 19, 19, 18, 16], indices);
        Assert.Equal(new Vector3(15, 15, 0), verts[3].Position);
    }

    [Fact]
    public void An_empty_group_has_no_texture_and_sprites_of_equal_depth_keep_the_order_they_came_in()
    {
        var group = new SpriteGroup();
        Assert.Null(group.GetTexture(out int count));
        Assert.Equal(0, count);

        // Forty sprites over three depths: past the length that a library sort orders by insertion.
        int[] depths = Enumerable.Range(0, 40).Select(i => (i * 7) % 3).ToArray();
        for (int i = 0; i < depths.Length; i++)
            group.m_SpriteList.Add(new() { Depth = depths[i], Position = new Vector3(i, 0, 0) });
        group.Sort();

        var order = group.m_SpriteList.Select(s => (s.Depth, (int)s.Position.X)).ToArray();
        // OrderBy is stable, so it gives the expected order. Position.X carries each sprite's
        // arrival number: depth 0 must list 0, 3, 6 and so on up to 39 before depth 1 starts with
        // 1.
        Assert.Equal(depths.Select((d, i) => (d, i)).OrderBy(p => p.d).ToArray(), order);
    }
}
