using System.Numerics;
using VxEngine.Content;

namespace VxEngine.Rendering;

/// <summary>
/// Draws a mesh bent by bones. Each frame the GPU skins the mesh's vertices (blend shapes first, then up to four
/// bones each, from a buffer of bone matrices) into a copy that is drawn like any mesh at this renderer's
/// transform. The bone array can be bound again, so that clothes loaded apart follow one skeleton.
/// </summary>
public sealed class SkinnedMeshRenderer : MaterialRenderer
{
    internal int m_RegisteredIndex = -1;
    Mesh? m_SharedMesh;
    float[] m_BlendWeights = [];
    internal bool m_VisibleNow;
    internal bool m_VisibleLast = true;
    internal bool m_SkinnedNow;

    // Whether a pass of this frame drew it: the next frame bends it before its passes begin.
    internal bool m_DrawnNow;
    internal SkinnedGpu? m_Gpu;

    /// <summary>
    /// Whether the mesh is bent every frame even when no camera or shadow map takes it. Off, it is bent only in the
    /// frames in which something draws it and in the first frame after (bent as that frame begins, before anything
    /// is known to draw it); its bounds follow the root bone either way, so it is found again when it comes into
    /// view.
    /// </summary>
    public bool UpdateWhenOffscreen { get; set; }

    /// <summary>The mesh in its bind pose, with bone weights, bind poses and blend shapes.</summary>
    public Mesh? SharedMesh
    {
        get => m_SharedMesh;
        set
        {
            m_SharedMesh = value;
            var n = IsAlive(value) ? value.BlendShapeCount : 0;
            Array.Resize(ref m_BlendWeights, n);
            if (IsAlive(value))
                LocalBounds = Grow(value.Bounds);
        }
    }

    /// <summary>The transforms that the mesh's bone numbers name, in order.</summary>
    public Transform[] Bones { get; set; } = [];

    /// <summary>Where culling measures the mesh from; this renderer's own transform when none.</summary>
    public Transform? RootBone { get; set; }

    /// <summary>The box, in the root bone's space, that the bent mesh stays inside.</summary>
    public Bounds LocalBounds { get; set; }

    /// <summary>
    /// How the renderer takes part in the shadow map; <see cref="ShadowCastingMode.ShadowsOnly"/> is not drawn in view.
    /// </summary>
    public ShadowCastingMode ShadowCastingMode { get; set; } = ShadowCastingMode.On;

    /// <summary>Whether any camera drew it in the last frame; always true while nothing draws.</summary>
    public bool IsVisible => !Graphics.IsReady || m_VisibleLast || m_VisibleNow;

    /// <summary>The world-space box that culling uses.</summary>
    public Bounds Bounds => LocalBounds.Transformed(BoundsMatrix);

    internal Matrix4x4 BoundsMatrix =>
        (IsAlive(RootBone) ? RootBone : Transform).LocalToWorldMatrix;

    /// <summary>
    /// The number of the shared mesh's blend shape named <paramref name="name"/>, or -1 (also without a mesh).
    /// </summary>
    public int GetBlendShapeIndex(string name) =>
        IsAlive(m_SharedMesh) ? m_SharedMesh.GetBlendShapeIndex(name) : -1;

    /// <summary>The weight of a shape, 0 (none) to 100 (all of it).</summary>
    public float GetBlendShapeWeight(int index) =>
        (uint)index < (uint)m_BlendWeights.Length ? m_BlendWeights[index] : 0f;

    /// <summary>
    /// Sets the weight of shape <paramref name="index"/>, 0 (none) to 100 (all of it); out of range does nothing.
    /// </summary>
    public void SetBlendShapeWeight(int index, float weight)
    {
        EnsureOwnState();
        if ((uint)index < (uint)m_BlendWeights.Length)
            m_BlendWeights[index] = weight;
    }

    internal ReadOnlySpan<float> BlendWeights => m_BlendWeights;

    /// <summary>Points the bones at the transforms of the same names below <paramref name="skeletonRoot"/>; returns how many were found.</summary>
    public int RebindBones(Transform skeletonRoot, string[] boneNames)
    {
        ArgumentNullException.ThrowIfNull(skeletonRoot);
        var byName = new Dictionary<string, Transform>(StringComparer.Ordinal);
        Index(skeletonRoot, byName);
        var bones = new Transform[boneNames.Length];
        int found = 0;
        for (int i = 0; i < boneNames.Length; i++)
        {
            if (byName.TryGetValue(boneNames[i], out var t))
            {
                bones[i] = t;
                found++;
            }
            else
                bones[i] = i < Bones.Length ? Bones[i] : skeletonRoot;
        }
        Bones = bones;
        return found;
    }

    static void Index(Transform t, Dictionary<string, Transform> byName)
    {
        byName.TryAdd(t.SceneObject.Name, t);
        for (int i = 0; i < t.ChildCount; i++)
            Index(t.GetChild(i), byName);
    }

    /// <summary>
    /// The skin matrix of each bone, from the mesh's bind space into this renderer's space (row vectors:
    /// bind pose, then bone to world, then world to this renderer).
    /// </summary>
    public void GetSkinMatrices(Span<Matrix4x4> matrices)
    {
        var mesh = m_SharedMesh;
        Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var toLocal);
        var bindPoses = IsAlive(mesh) ? mesh.BindPoses : [];
        for (int i = 0; i < matrices.Length; i++)
        {
            var bone =
                i < Bones.Length && IsAlive(Bones[i])
                    ? Bones[i].LocalToWorldMatrix
                    : Transform.LocalToWorldMatrix;
            var bind = i < bindPoses.Length ? bindPoses[i] : Matrix4x4.Identity;
            matrices[i] = bind * bone * toLocal;
        }
    }

    /// <summary>Writes the mesh as it is bent now, computed on the CPU, into <paramref name="target"/>.</summary>
    public void BakeMesh(Mesh target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var mesh = m_SharedMesh;
        if (!IsAlive(mesh))
            return;
        var positions = (Vector3[])mesh.Positions.Clone();
        var normals =
            mesh.Normals.Length == positions.Length
                ? (Vector3[])mesh.Normals.Clone()
                : new Vector3[positions.Length];
        for (int s = 0; s < mesh.BlendShapeCount && s < m_BlendWeights.Length; s++)
        {
            float w = m_BlendWeights[s] / 100f;
            if (w == 0f)
                continue;
            var shape = mesh.GetBlendShape(s);
            for (int v = 0; v < positions.Length; v++)
            {
                positions[v] += shape.DeltaPositions[v] * w;
                if (shape.DeltaNormals.Length == positions.Length)
                    normals[v] += shape.DeltaNormals[v] * w;
            }
        }
        var weights = mesh.BoneWeights;
        if (weights.Length == positions.Length)
        {
            var matrices = new Matrix4x4[Math.Max(mesh.BindPoses.Length, Bones.Length)];
            GetSkinMatrices(matrices);
            for (int v = 0; v < positions.Length; v++)
            {
                var m = Blend(matrices, weights[v]);
                positions[v] = Vector3.Transform(positions[v], m);
                normals[v] = Vector3.Normalize(Vector3.TransformNormal(normals[v], m));
            }
        }
        target.Positions = positions;
        target.Normals = normals;
        target.Uvs = (Vector2[])mesh.Uvs.Clone();
        target.Colors = (Color[])mesh.Colors.Clone();
        for (int s = 0; s < mesh.SubMeshCount; s++)
            target.SetIndices((int[])mesh.GetIndices(s).Clone(), s);
    }

    static Matrix4x4 Blend(Matrix4x4[] m, in BoneWeight4 w)
    {
        var r = default(Matrix4x4);
        Add(ref r, m, w.Bone0, w.Weight0);
        Add(ref r, m, w.Bone1, w.Weight1);
        Add(ref r, m, w.Bone2, w.Weight2);
        Add(ref r, m, w.Bone3, w.Weight3);
        return r;
    }

    static void Add(ref Matrix4x4 r, Matrix4x4[] m, int bone, float weight)
    {
        if (weight == 0f || (uint)bone >= (uint)m.Length)
            return;
        r += m[bone] * weight;
    }

    static Bounds Grow(Bounds b) => new(b.Center, b.Size * 1.5f + new Vector3(0.2f));

    /// <summary>Starts drawing the renderer, taking a GPU side and weights of its own first.</summary>
    protected override void OnEnable()
    {
        EnsureOwnState();
        Renderer.Register(this);
    }

    /// <summary>Stops drawing the renderer.</summary>
    protected override void OnDisable() => Renderer.Unregister(this);

    /// <summary>Frees the renderer's GPU skinning buffers.</summary>
    protected override void OnDestroy()
    {
        m_Gpu?.Dispose();
        m_Gpu = null;
        base.OnDestroy();
    }

    /// <summary>A copy of a renderer starts with its original's fields: it takes its own GPU side and weights here.</summary>
    internal void EnsureOwnState()
    {
        if (ReferenceEquals(m_Owner, this))
            return;
        m_Owner = this;
        m_Gpu = null;
        m_BlendWeights = (float[])m_BlendWeights.Clone();
    }

    SkinnedMeshRenderer? m_Owner;
}
