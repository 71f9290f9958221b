using System.Numerics;
using VxEngine.Canvas;
using VxEngine.Rendering;

namespace VxEngine.Canvas;

/// <summary>
/// Gathers a canvas's graphics into as few draws as the picture allows. Graphics are taken in hierarchy
/// order; each gets a draw depth: one more than the deepest earlier graphic it overlaps that draws with
/// another material, texture or clip, or level with the deepest one it overlaps that draws with the same.
/// Sorted by depth and then by what they draw with, graphics that do not overlap share a draw, so a screen of
/// icons from one atlas with labels over them is two draws, not one per element.
/// </summary>
internal sealed class CanvasBatcher
{
    const int Grid = 32;

    struct Item
    {
        internal int FirstVertex;
        internal int VertexCount;
        internal Graphic Graphic;
        internal int Key;
        internal int Depth;
        internal int Order;
        internal Vector2 Min;
        internal Vector2 Max;
    }

    struct Key
    {
        internal Material Material;
        internal Texture2D? Texture;
        internal bool Clip;
        internal Vector4 ClipRect;
    }

    // Per grid cell: the deepest depth and its key (-1 when several keys share it), and the deepest depth of any other key.
    struct Cell
    {
        internal int Depth;
        internal int Key;
        internal int OtherDepth;
    }

    readonly List<Item> m_Items = [];
    readonly List<Key> m_Keys = [];
    readonly Cell[] m_Cells = new Cell[Grid * Grid];
    readonly Comparison<Item> m_Compare = static (a, b) =>
    {
        int c = a.Depth.CompareTo(b.Depth);
        if (c != 0)
            return c;
        c = a.Key.CompareTo(b.Key);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    };
    UiVertex[] m_Vertices = new UiVertex[1024];
    int m_VertexCount;
    Vector2 m_BoundsMin,
        m_BoundsMax;

    public void Begin()
    {
        m_Items.Clear();
        m_Keys.Clear();
        m_VertexCount = 0;
        m_BoundsMin = new Vector2(float.MaxValue);
        m_BoundsMax = new Vector2(float.MinValue);
    }

    /// <summary>Takes a graphic's mesh, moved into the canvas's space and faded by its groups.</summary>
    public void Add(
        Graphic graphic,
        Material material,
        Texture2D? texture,
        in Matrix4x4 toCanvas,
        float alpha,
        bool clip,
        Vector4 clipRect
    )
    {
        int n = graphic.m_MeshVertexCount;
        if (m_VertexCount + n > m_Vertices.Length)
            Array.Resize(ref m_Vertices, Math.Max(m_Vertices.Length * 2, m_VertexCount + n));
        var source = graphic.m_Mesh;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        int first = m_VertexCount;
        for (int i = 0; i < n; i++)
        {
            var v = source[i];
            v.Position = Vector3.Transform(v.Position, toCanvas);
            if (alpha < 1f)
                v.Color = v.Color with { A = v.Color.A * alpha };
            m_Vertices[first + i] = v;
            min = Vector2.Min(min, new Vector2(v.Position.X, v.Position.Y));
            max = Vector2.Max(max, new Vector2(v.Position.X, v.Position.Y));
        }
        // Wholly clipped graphics are left out.
        if (
            clip
            && (
                max.X <= clipRect.X
                || max.Y <= clipRect.Y
                || min.X >= clipRect.Z
                || min.Y >= clipRect.W
            )
        )
            return;
        m_VertexCount += n;
        m_BoundsMin = Vector2.Min(m_BoundsMin, min);
        m_BoundsMax = Vector2.Max(m_BoundsMax, max);
        m_Items.Add(
            new Item
            {
                FirstVertex = first,
                VertexCount = n,
                Graphic = graphic,
                Key = KeyOf(material, texture, clip, clipRect),
                Order = m_Items.Count,
                Min = min,
                Max = max,
            }
        );
    }

    int KeyOf(Material material, Texture2D? texture, bool clip, Vector4 clipRect)
    {
        for (int i = 0; i < m_Keys.Count; i++)
        {
            var k = m_Keys[i];
            if (
                ReferenceEquals(k.Material, material)
                && ReferenceEquals(k.Texture, texture)
                && k.Clip == clip
                && (!clip || k.ClipRect == clipRect)
            )
                return i;
        }
        m_Keys.Add(
            new Key
            {
                Material = material,
                Texture = texture,
                Clip = clip,
                ClipRect = clipRect,
            }
        );
        return m_Keys.Count - 1;
    }

    /// <summary>Orders the gathered graphics by draw depth and fills the geometry.</summary>
    public void Finish(UiGeometry geometry)
    {
        geometry.Clear();
        if (m_Items.Count == 0)
            return;
        AssignDepths();
        m_Items.Sort(m_Compare);
        foreach (var item in m_Items)
        {
            var k = m_Keys[item.Key];
            geometry.Use(k.Material, k.Texture, k.Clip, k.ClipRect);
            geometry.Add(
                m_Vertices.AsSpan(item.FirstVertex, item.VertexCount),
                item.Graphic.m_MeshIndices.AsSpan(0, item.Graphic.m_MeshIndexCount)
            );
        }
        m_Items.Clear();
    }

    void AssignDepths()
    {
        Array.Fill(
            m_Cells,
            new Cell
            {
                Depth = -1,
                Key = -1,
                OtherDepth = -1,
            }
        );
        var size = m_BoundsMax - m_BoundsMin;
        var cellSize = new Vector2(
            MathF.Max(size.X / Grid, 1e-3f),
            MathF.Max(size.Y / Grid, 1e-3f)
        );
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_Items);
        for (int i = 0; i < items.Length; i++)
        {
            ref var item = ref items[i];
            int x0 = CellIndex(item.Min.X - m_BoundsMin.X, cellSize.X),
                x1 = CellIndex(item.Max.X - m_BoundsMin.X - 1e-3f, cellSize.X);
            int y0 = CellIndex(item.Min.Y - m_BoundsMin.Y, cellSize.Y),
                y1 = CellIndex(item.Max.Y - m_BoundsMin.Y - 1e-3f, cellSize.Y);
            int depth = 0;
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    ref var c = ref m_Cells[y * Grid + x];
                    int need =
                        c.Key == item.Key && c.Key >= 0
                            ? Math.Max(c.Depth, c.OtherDepth + 1)
                            : c.Depth + 1;
                    depth = Math.Max(depth, need);
                }
            }
            item.Depth = depth;
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    ref var c = ref m_Cells[y * Grid + x];
                    if (depth > c.Depth)
                    {
                        c.OtherDepth = c.Key == item.Key ? c.OtherDepth : c.Depth;
                        c.Depth = depth;
                        c.Key = item.Key;
                    }
                    else if (depth == c.Depth)
                    {
                        if (c.Key != item.Key)
                        {
                            c.Key = -1;
                            c.OtherDepth = c.Depth;
                        }
                    }
                    else if (c.Key != item.Key)
                        c.OtherDepth = Math.Max(c.OtherDepth, depth);
                }
            }
        }
    }

    static int CellIndex(float offset, float cell) => Math.Clamp((int)(offset / cell), 0, Grid - 1);
}
