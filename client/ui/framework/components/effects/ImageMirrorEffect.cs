/*
 * Rewrites a graphic's triangles so that a picture drawn for one half or one quarter fills the
 * whole rectangle symmetrically. ChangeMesh takes the triangles out of the builder into one shared
 * list, squeezes them with Simple or Sliced, lets Mirror append the reflected copies and puts the
 * list back. Plain pictures are halved evenly, while sliced ones go through Squeeze, which leaves
 * coordinates below the border alone. The graphic must be an Image or a UITexture; otherwise the
 * mesh is left as it is.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxGame.UI.Runtime.Controls;

namespace VxGame.UI.Runtime.Components;

/// <summary>
/// Lets an artist draw one half or one quarter of a symmetric picture: the graphic's vertices are squeezed into
/// the left half, the bottom half or the bottom-left quarter of its rectangle, and mirrored copies fill the rest.
/// </summary>
public sealed class ImageMirrorEffect : MeshEffect
{
    internal MirrorType m_MirrorType;
    Image? m_Image;
    UITexture? m_UITexture;
    Sprite? m_ActiveSprite;

    // One working buffer for every mirror effect: graphics rebuild one at a time, on the main thread.
    static readonly List<UiVertex> s_ListUiVertexBuffer = [];

    public MirrorType mirrorType
    {
        get => m_MirrorType;
        set
        {
            if (m_MirrorType == value)
                return;
            m_MirrorType = value;
            Graphic?.SetMeshDirty();
        }
    }

    public Image? image => m_Image ??= Graphic as Image;

    public UITexture? uiTexture => m_UITexture ??= Graphic as UITexture;

    /// <summary>
    /// An Image is asked first and, if there is one, settles the answer. Having no sprite counts as
    /// having no border, which sends a sliced graphic through Simple.
    /// </summary>
    public bool hasBorder
    {
        get
        {
            if (image != null)
                return image.OverrideSprite is { } s && s.Border != Vector4.Zero;
            if (uiTexture != null)
                return uiTexture.sliceSprite is { } t && t.Border.LengthSquared() > 0;
            return false;
        }
    }

    public Sprite? activeSprite
    {
        get
        {
            if (m_ActiveSprite == null)
                m_ActiveSprite = image?.OverrideSprite ?? uiTexture?.sliceSprite;
            return m_ActiveSprite;
        }
    }

    /// <summary>How many vertices the graphic drew with at its last rebuild, its mirrored copies among them.</summary>
    public int MeshVertexCount => Graphic?.MeshVertices.Length ?? 0;

    /// <summary>The mirror effect on a scene object, or none: how scripts reach one.</summary>
    public static ImageMirrorEffect? Of(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return sceneObject.GetComponent<ImageMirrorEffect>();
    }

    public override void ChangeMesh(MeshBuilder vh)
    {
        if (!IsActiveAndEnabled || Graphic == null || m_MirrorType == MirrorType.None)
            return;
        int kind;
        if (image != null)
            kind = (int)image.Type;
        else if (uiTexture != null)
            kind = (int)uiTexture.textureType;
        else
            return;
        var list = s_ListUiVertexBuffer;
        vh.GetTriangleStream(list);
        int n = list.Count;
        var r = Graphic.RectTransform.Rect;
        // Kind 1 without a border has nothing to hold fixed and is squeezed like kind 0. For other
        // kinds neither branch runs, and the triangles go back unmirrored.
        if (kind == 0 || (kind == 1 && !hasBorder))
            Simple(list, n, r);
        else if (kind == 1)
            Sliced(list, n, r);
        vh.Clear();
        vh.SetTriangleStream(list);
        list.Clear();
    }

    void Simple(List<UiVertex> list, int n, Rect r)
    {
        bool h = m_MirrorType is MirrorType.Horizontal or MirrorType.Quarter;
        bool v = m_MirrorType is MirrorType.Vertical or MirrorType.Quarter;
        for (int i = 0; i < n; i++)
        {
            var vertex = list[i];
            var p = vertex.Position;
            // Halves the distance to the rectangle's edge: with r.X = -50 and a width of 100, x =
            // 50 becomes 0 and x = -50 stays.
            if (h)
                p.X = (p.X + r.X) * 0.5f;
            if (v)
                p.Y = (p.Y + r.Y) * 0.5f;
            vertex.Position = p;
            list[i] = vertex;
        }
        Mirror(list, n, r);
    }

    void Sliced(List<UiVertex> list, int n, Rect r)
    {
        var border = activeSprite?.Border ?? Vector4.Zero;
        float bl = border.X,
            bb = border.Y;
        var c = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        bool h = m_MirrorType is MirrorType.Horizontal or MirrorType.Quarter;
        bool v = m_MirrorType is MirrorType.Vertical or MirrorType.Quarter;
        for (int i = 0; i < n; i++)
        {
            var vertex = list[i];
            var p = vertex.Position;
            if (h)
                p.X = Squeeze(p.X, bl, r.Width, c.X, r.X);
            if (v)
                p.Y = Squeeze(p.Y, bb, r.Height, c.Y, r.Y);
            vertex.Position = p;
            list[i] = vertex;
        }
        // Collapsed triangles draw nothing and would only be mirrored: the last triangle takes their place.
        int count = n / 3;
        int t = 0;
        // Triangles before t are kept and those from count on are dropped. After a swap t stays
        // put, because the triangle moved in has not been checked yet.
        while (t < count)
        {
            var a = list[t * 3].Position;
            var b = list[t * 3 + 1].Position;
            var d = list[t * 3 + 2].Position;
            if (Same(a, b) || Same(b, d) || Same(a, d))
            {
                count--;
                for (int k = 0; k < 3; k++)
                    list[t * 3 + k] = list[count * 3 + k];
                continue;
            }
            t++;
        }
        list.RemoveRange(count * 3, list.Count - count * 3);
        Mirror(list, count * 3, r);
    }

    /// <summary>
    /// Moves one coordinate into the near half. With start -50, size 100, centre 0 and border 20,
    /// the values -50 and -30 stay, 30 becomes -10 and 50 becomes 0. A border wider than half the
    /// size, say 60, puts everything from the centre on at 0, which can leave collapsed triangles
    /// for Sliced to remove.
    /// </summary>
    static float Squeeze(float x, float border, float size, float centre, float start)
    {
        if (border > size * 0.5f && x >= centre)
            return centre;
        if (x >= border)
            return (x + start) * 0.5f;
        return x;
    }

    /// <summary>
    /// Compares squared lengths, so corners closer than about 0.00001 count as one.
    /// </summary>
    static bool Same(Vector3 a, Vector3 b) => (a - b).LengthSquared() < 1e-10f;

    void Mirror(List<UiVertex> list, int k, Rect r)
    {
        var c = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        switch (m_MirrorType)
        {
            case MirrorType.Horizontal:
                list.Capacity = Math.Max(list.Capacity, k * 2);
                AddCopies(list, k, c, horizontal: true);
                break;
            case MirrorType.Vertical:
                list.Capacity = Math.Max(list.Capacity, k * 2);
                AddCopies(list, k, c, horizontal: false);
                break;
            case MirrorType.Quarter:
                // The second pass mirrors the first pass's copies too, so it must come after it
                // and take k * 2: 6 vertices become 12, then 24.
                list.Capacity = Math.Max(list.Capacity, k * 4);
                AddCopies(list, k, c, horizontal: true);
                AddCopies(list, k * 2, c, horizontal: false);
                break;
        }
    }

    /// <summary>
    /// Appends reflections of the first k vertices about the centre: with c.X = 0, x = -30 gives
    /// 30. k is fixed before the loop, so the vertices added here are not read again. Vertex order
    /// is kept, so a mirrored triangle winds the other way round.
    /// </summary>
    static void AddCopies(List<UiVertex> list, int k, Vector2 c, bool horizontal)
    {
        for (int i = 0; i < k; i++)
        {
            var vertex = list[i];
            var p = vertex.Position;
            if (horizontal)
                p.X = 2 * c.X - p.X;
            else
                p.Y = 2 * c.Y - p.Y;
            vertex.Position = p;
            list.Add(vertex);
        }
    }
}
