using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxGame.UI.Runtime.Components;

/// <summary>Where a world-space board sits on the box of its target.</summary>
public enum AnchorTypeEnum
{
    Fill = 0,
    TopLeft = 1,
    TopRight = 2,
    BottomLeft = 3,
    BottomRight = 4,
}

/// <summary>
/// Refits a world-space board's own mesh, after all updates, to frame the box of a target mesh with padding: a
/// quad (the whole box or one of its corners) or a nine-slice frame whose borders keep their size.
/// </summary>
public sealed class UIAnchor3D : Behaviour
{
    internal MeshRenderer? TargetMeshSource;
    internal AnchorTypeEnum AnchorType;
    internal Vector2 m_Padding;

    /// <summary>A node whose mesh renderer becomes the target at start, for targets that make their renderer when shown (texts).</summary>
    internal Transform? TargetNode;
    MeshRenderer? m_MeshSource;
    Transform? m_Trans;
    Transform? m_TargetTrans;
    List<Vector3>? m_Vertices;
    Vector3[]? m_Quad;
    Vector4 m_BoardScale;

    // The board's own copy of its mesh: a shared mesh asset is never changed.
    Mesh? m_OwnMesh;

    /// <summary>The border sizes measured on the nine-slice board: left, right, top, bottom.</summary>
    public Vector4 BoardScale => m_BoardScale;

    protected override void Start()
    {
        m_Trans = Transform;
        if (TargetMeshSource == null && TargetNode != null)
            TargetMeshSource = TargetNode.SceneObject.GetComponent<MeshRenderer>();
        if (TargetMeshSource != null)
            m_TargetTrans = TargetMeshSource.Transform;
        m_MeshSource = SceneObject.GetComponent<MeshRenderer>();
    }

    protected override void LateUpdate() => Refit();

    /// <summary>Fits the board to its target now (the frame's late step does this every frame).</summary>
    public void Refit()
    {
        if (!IsAlive(TargetMeshSource) || !IsAlive(TargetMeshSource.Mesh) || !IsAlive(m_MeshSource))
            return;
        var board = BoardMesh();
        if (board == null)
            return;
        var b = TargetMeshSource.Mesh.Bounds;
        var target = m_TargetTrans ?? TargetMeshSource.Transform;
        var p = m_Padding;
        var e = b.Extents;
        var d = m_Trans!.Position - target.Position;
        var min = b.Min;
        var max = b.Max;
        var bl = new Vector3(min.X - p.X, min.Y - p.Y, 0);
        var tl = new Vector3(min.X - p.X, max.Y + p.Y, 0);
        var tr = new Vector3(max.X + p.X, max.Y + p.Y, 0);
        var br = new Vector3(max.X + p.X, min.Y - p.Y, 0);
        int count = board.VertexCount;
        if (count == 4)
            FitQuad(board, bl, tl, tr, br, e, d);
        else if (count == 16)
            FitFrame(board, target, b.Size, bl, tl, tr, br, d);
    }

    Mesh? BoardMesh()
    {
        var mesh = m_MeshSource!.Mesh;
        if (!IsAlive(mesh))
            return null;
        if (!ReferenceEquals(mesh, m_OwnMesh))
        {
            m_OwnMesh = Instantiate(mesh);
            m_OwnMesh.Name = mesh.Name;
            m_MeshSource.Mesh = m_OwnMesh;
        }
        return m_OwnMesh;
    }

    void FitQuad(Mesh board, Vector3 bl, Vector3 tl, Vector3 tr, Vector3 br, Vector3 e, Vector3 d)
    {
        var v = m_Quad ??= new Vector3[4];
        switch (AnchorType)
        {
            case AnchorTypeEnum.Fill:
                (v[0], v[1], v[2], v[3]) = (bl, tl, tr, br);
                break;
            case AnchorTypeEnum.TopLeft:
                v[1] = tl + d;
                v[0] = v[1] + new Vector3(0, -e.Y, 0);
                v[2] = v[1] + new Vector3(e.X, 0, 0);
                v[3] = v[1] + new Vector3(e.X, -e.Y, 0);
                break;
            case AnchorTypeEnum.TopRight:
                v[2] = tr + d;
                v[0] = v[2] + new Vector3(-e.X, -e.Y, 0);
                v[1] = v[2] + new Vector3(-e.X, 0, 0);
                v[3] = v[2] + new Vector3(0, -e.Y, 0);
                break;
            case AnchorTypeEnum.BottomLeft:
                v[0] = bl + d;
                v[1] = v[0] + new Vector3(0, e.Y, 0);
                v[2] = v[0] + e;
                v[3] = v[0] + new Vector3(e.X, 0, 0);
                break;
            case AnchorTypeEnum.BottomRight:
                v[3] = br + d;
                v[0] = v[3] + new Vector3(-e.X, 0, 0);
                v[1] = v[3] + new Vector3(-e.X, e.Y, 0);
                v[2] = v[3] + new Vector3(0, e.Y, 0);
                break;
            default:
                return;
        }
        SetPositions(board, v);
    }

    // The board is this anchor's own copy: its positions are written in place every frame, not as a new array.
    static void SetPositions(Mesh board, ReadOnlySpan<Vector3> positions)
    {
        var own = board.Positions;
        if (own.Length != positions.Length)
            own = new Vector3[positions.Length];
        positions.CopyTo(own);
        board.Positions = own;
    }

    void FitFrame(
        Mesh board,
        Transform target,
        Vector3 size,
        Vector3 bl,
        Vector3 tl,
        Vector3 tr,
        Vector3 br,
        Vector3 d
    )
    {
        var list = m_Vertices ??= new List<Vector3>(16);
        list.Clear();
        list.AddRange(board.Positions);
        if (Near(list[1], tl) && Near(list[6], tr) && Near(list[8], bl) && Near(list[15], br))
            return;
        if (size == Vector3.Zero)
            return;
        if (m_BoardScale == Vector4.Zero)
            m_BoardScale = new Vector4(
                list[2].X - list[1].X,
                list[6].X - list[5].X,
                list[1].Y - list[0].Y,
                list[9].Y - list[8].Y
            );
        var scale = target.LocalScale;
        float l = m_BoardScale.X / scale.X,
            r = m_BoardScale.Y / scale.X,
            t = m_BoardScale.Z / scale.Y,
            bt = m_BoardScale.W / scale.Y;
        if (AnchorType != AnchorTypeEnum.Fill)
            return;
        if (!(l + r < size.X))
            l = r = 0;
        if (!(t + bt < size.Y))
            t = bt = 0;
        list[3] = tl + d;
        list[0] = list[3] + new Vector3(-l, 0, 0);
        list[1] = list[3] + new Vector3(-l, t, 0);
        list[2] = list[3] + new Vector3(0, t, 0);
        list[4] = tr + d;
        list[5] = list[4] + new Vector3(0, t, 0);
        list[6] = list[4] + new Vector3(r, t, 0);
        list[7] = list[4] + new Vector3(r, 0, 0);
        list[10] = bl + d;
        list[8] = list[10] + new Vector3(-l, -bt, 0);
        list[9] = list[10] + new Vector3(-l, 0, 0);
        list[11] = list[10] + new Vector3(0, -bt, 0);
        list[13] = br + d;
        list[12] = list[13] + new Vector3(0, -bt, 0);
        list[14] = list[13] + new Vector3(r, 0, 0);
        list[15] = list[13] + new Vector3(r, -bt, 0);
        SetPositions(board, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list));
    }

    static bool Near(Vector3 a, Vector3 b) => (a - b).LengthSquared() < 1e-10f;

    protected override void OnDestroy()
    {
        if (IsAlive(m_OwnMesh))
            Destroy(m_OwnMesh);
    }
}
