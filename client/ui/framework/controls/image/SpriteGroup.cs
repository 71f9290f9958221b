using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;

namespace VxGame.UI.Runtime.Models;

/// <summary>
/// One child image of an image group: its sprite, whether it is drawn sliced, its place, size and depth. It writes
/// its quad (4 vertices) or nine-slice patch (16) into the group's vertex array with the triangle indices.
/// </summary>
public sealed class SpriteData
{
    public enum TextureType
    {
        Simple = 0,
        Sliced = 1,
    }

    public const int IMG_VERTEX_COUNT = 4;

    internal Sprite? Sp;
    internal TextureType TexType;
    internal Vector3 Position;
    internal Vector2 Size;
    internal int Depth;

    static readonly int[] s_Indices = BuildIndices();

    static int[] BuildIndices()
    {
        int[][] quads =
        [
            [0, 1, 3, 2],
            [2, 3, 5, 4],
            [4, 5, 7, 6],
            [9, 0, 2, 11],
            [11, 2, 4, 13],
            [13, 4, 6, 15],
            [8, 9, 11, 10],
            [10, 11, 13, 12],
            [12, 13, 15, 14],
        ];
        var list = new List<int>(54);
        foreach (var q in quads)
            list.AddRange([q[0], q[1], q[2], q[2], q[3], q[0]]);
        return [.. list];
    }

    public int GetVerticesCount() => TexType == TextureType.Sliced ? 16 : IMG_VERTEX_COUNT;

    /// <summary>
    /// Writes the record's positions and texture coordinates at <paramref name="vertIndex"/> and appends its
    /// indices; the index always advances by the record's vertex count, so records stay where they were counted.
    /// </summary>
    public void FilleVertices(
        UiVertex[] verts,
        ref int vertIndex,
        Vector3 zeroPos,
        List<int> indices
    )
    {
        int start = vertIndex;
        vertIndex += GetVerticesCount();
        if (Sp == null)
            return;
        var texture = Sp.Texture;
        float tw = texture.Width,
            th = texture.Height;
        var r = Sp.Rect;
        var origin = new Vector2(r.X / tw, r.Y / th);
        var extent = new Vector2(r.Width / tw, r.Height / th);
        var corner = Position - new Vector3(Size.X / 2, Size.Y / 2, 0);
        if (
            TexType == TextureType.Sliced
            && WriteSliced(verts, start, corner, origin, extent, indices)
        )
            return;
        WriteQuad(verts, start, corner, origin, extent, indices);
    }

    void WriteQuad(
        UiVertex[] verts,
        int b,
        Vector3 p,
        Vector2 origin,
        Vector2 extent,
        List<int> indices
    )
    {
        float w = Size.X,
            h = Size.Y;
        Set(verts, b, p, origin);
        Set(verts, b + 1, p + new Vector3(0, h, 0), origin + new Vector2(0, extent.Y));
        Set(verts, b + 2, p + new Vector3(w, 0, 0), origin + new Vector2(extent.X, 0));
        Set(verts, b + 3, p + new Vector3(w, h, 0), origin + extent);
        indices.AddRange([b, b + 1, b + 3, b + 3, b + 2, b]);
    }

    // Each border keeps the pixel size of its own side of the sprite: left and right for the columns, bottom and
    // top for the rows. A child no larger than its sprite has nothing to stretch and is drawn as a plain quad.
    bool WriteSliced(
        UiVertex[] verts,
        int b,
        Vector3 p,
        Vector2 origin,
        Vector2 extent,
        List<int> indices
    )
    {
        var border = Sp!.Border;
        float w = Sp.Rect.Width,
            h = Sp.Rect.Height,
            sizeX = Size.X,
            sizeY = Size.Y;
        float left = MathF.Max(border.X / w, 0),
            right = MathF.Max(border.Z / w, 0),
            bottom = MathF.Max(border.Y / h, 0),
            top = MathF.Max(border.W / h, 0);
        left = MathF.Min(left, 1);
        right = MathF.Min(right, 1);
        bottom = MathF.Min(bottom, 1);
        top = MathF.Min(top, 1);
        if (w >= sizeX)
            left = right = 0;
        if (h >= sizeY)
            bottom = top = 0;
        if (left == 0 && right == 0 && bottom == 0 && top == 0)
            return false;
        if (left >= 1 - right)
            right = 1 - left;
        if (bottom >= 1 - top)
            top = 1 - bottom;
        Span<float> xs = [0, w * left, MathF.Max(sizeX - w * right, 0), sizeX];
        Span<float> ys = [0, h * bottom, MathF.Max(sizeY - h * top, 0), sizeY];
        Span<float> us = [0, left, 1 - right, 1];
        Span<float> vs = [0, bottom, 1 - top, 1];
        for (int k = 0; k < 16; k++)
        {
            // Vertices 0..7 run along rows 2 and 3, vertices 8..15 along rows 0 and 1, two a column.
            int column = k % 8 / 2;
            int row = (k < 8 ? 2 : 0) + (k & 1);
            Set(
                verts,
                b + k,
                p + new Vector3(xs[column], ys[row], 0),
                origin + new Vector2(us[column] * extent.X, vs[row] * extent.Y)
            );
        }
        foreach (int i in s_Indices)
            indices.Add(b + i);
        return true;
    }

    static void Set(UiVertex[] verts, int i, Vector3 position, Vector2 uv)
    {
        verts[i].Position = position;
        verts[i].Uv0 = new Vector4(uv.X, uv.Y, 0, 0);
    }
}

/// <summary>The sprites of an image group's child images, drawn as one mesh with the first sprite's texture.</summary>
public sealed class SpriteGroup
{
    internal List<SpriteData> m_SpriteList = [];

    public int Count => m_SpriteList?.Count ?? 0;

    /// <summary>Records a child image; one without a sprite is skipped.</summary>
    public void AddSprite(Image image)
    {
        if (image.Sprite == null)
            return;
        var rect = image.SceneObject.GetComponent<RectTransform>();
        m_SpriteList.Add(
            new SpriteData
            {
                Sp = image.Sprite,
                TexType =
                    image.Type == Image.ImageType.Sliced
                        ? SpriteData.TextureType.Sliced
                        : SpriteData.TextureType.Simple,
                Position = image.Transform.LocalPosition,
                Size = rect?.SizeDelta ?? Vector2.Zero,
                Depth = image.Transform.SiblingIndex,
            }
        );
    }

    /// <summary>Orders the sprites by depth; sprites of equal depth keep the order they were added in, since
    /// which one draws over the other shows.</summary>
    public void Sort()
    {
        // An insertion sort: stable, without garbage, and quick on the short lists a group holds.
        var list = m_SpriteList;
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && SortData(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    public void Clear() => m_SpriteList.Clear();

    public void Check() { }

    public Texture2D? GetTexture(out int vertexCount)
    {
        vertexCount = GetVerticesCount();
        return Count == 0 ? null : m_SpriteList[0].Sp?.Texture;
    }

    public int GetVerticesCount()
    {
        int n = 0;
        foreach (var data in m_SpriteList)
            n += data.GetVerticesCount();
        return n;
    }

    public void FillVertices(
        UiVertex[] verts,
        ref int vertIndex,
        Vector3 zeroPos,
        List<int> indices
    )
    {
        foreach (var data in m_SpriteList)
            data.FilleVertices(verts, ref vertIndex, zeroPos, indices);
    }

    public static int SortData(SpriteData a, SpriteData b) => a.Depth - b.Depth;
}
