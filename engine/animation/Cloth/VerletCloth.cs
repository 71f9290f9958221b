using System.Numerics;
using VxEngine.Animation;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxEngine.Animation;

/// <summary>
/// Cloth on a skinned mesh: vertices marked in the mesh's colours (red 0 follows the skin, 1 hangs free) become
/// particles that fall, swing and are held together by the mesh's own edges, kept within reach of where the skin
/// would put them and out of the <see cref="Colliders"/>. Unmarked vertices are pinned to the skin and carry the
/// rest. The bent mesh is drawn by a child renderer in place of the skinned one while the cloth runs.
/// </summary>
/// <remarks>
/// The simulation steps at a fixed rate (<see cref="StepSeconds"/>) whatever the frame rate, so a cloth tuned at one
/// frame rate swings the same at another. It runs on the frame's thread in late update, after the animation has
/// written the pose.
/// </remarks>
public sealed class VerletCloth : Behaviour
{
    /// <summary>Frames that fall further behind than this many steps drop the rest, so a stall never snowballs.</summary>
    const int MaxStepsPerFrame = 4;

    struct Edge
    {
        internal int A,
            B;
        internal float Rest;
    }

    SkinnedMeshRenderer? m_Source;
    Mesh? m_Built;
    Mesh? m_RenderMesh;
    MeshRenderer? m_Renderer;

    // Particles: welded vertices of one bind position share one.
    int[] m_ParticleOf = [];
    int[] m_Representative = [];
    float[] m_Weight = [];
    Vector3[] m_Position = [];
    Vector3[] m_Previous = [];
    Vector3[] m_Skinned = [];
    Edge[] m_Edges = [];

    // Per frame, reused.
    Matrix4x4[] m_Skin = [];
    Vector3[] m_VertexPositions = [];
    Vector3[] m_VertexNormals = [];
    Vector3[] m_ColliderA = [];
    Vector3[] m_ColliderB = [];
    float[] m_ColliderRadius = [];
    float m_Accumulated;
    bool m_Started;
    Vector3 m_LastRoot;
    bool m_HasRoot;

    /// <summary>The skinned mesh the cloth hangs from; the one on this object when none is set.</summary>
    public SkinnedMeshRenderer? Source
    {
        get => m_Source;
        set
        {
            m_Source = value;
            m_Built = null;
        }
    }

    /// <summary>The shapes the cloth stays out of, in order; missing ones are skipped.</summary>
    public List<ClothCollider> Colliders { get; } = [];

    /// <summary>World acceleration, metres a second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>The share of a particle's speed lost each step, 0 (none) to 1 (all).</summary>
    public float Damping { get; set; } = 0.03f;

    /// <summary>How often each step walks the edges; more keeps the cloth from stretching.</summary>
    public int Iterations { get; set; } = 6;

    /// <summary>Seconds of one simulation step.</summary>
    public float StepSeconds { get; set; } = 1f / 60f;

    /// <summary>
    /// How far, in metres, a fully free particle may wander from where the skin would put it; a particle marked
    /// less free may go that much less.
    /// </summary>
    public float MaxDistance { get; set; } = 1f;

    /// <summary>
    /// How much of the character's own travel the free particles feel, 0 to 1: at 1 they keep their place in the
    /// world while the character moves (a step up, a teleport, a run all drag at the cloth); below it they are
    /// carried along by the rest of the travel of the source's root, so that only that share swings them.
    /// </summary>
    public float WorldInertia { get; set; } = 1f;

    /// <summary>The number of particles (welded marked and unmarked vertices); 0 before the first step.</summary>
    public int ParticleCount => m_Position.Length;

    /// <summary>Where particle <paramref name="index"/> is now, in world space.</summary>
    public Vector3 GetParticlePosition(int index) => m_Position[index];

    /// <summary>How free particle <paramref name="index"/> is, 0 (pinned to the skin) to 1.</summary>
    public float GetParticleWeight(int index) => m_Weight[index];

    /// <summary>Where the skin alone puts particle <paramref name="index"/> at the last step.</summary>
    public Vector3 GetSkinnedPosition(int index) => m_Skinned[index];

    /// <summary>Puts every particle back where the skin puts it, at rest (after a teleport, say).</summary>
    public void ResetToSkin()
    {
        if (!Build())
            return;
        SkinParticles();
        Array.Copy(m_Skinned, m_Position, m_Position.Length);
        Array.Copy(m_Skinned, m_Previous, m_Previous.Length);
        m_Accumulated = 0f;
        m_HasRoot = false;
    }

    /// <summary>Advances the cloth by <paramref name="seconds"/> in fixed steps and draws it as it is then.</summary>
    public void Simulate(float seconds)
    {
        if (!Build())
            return;
        if (!m_Started)
        {
            ResetToSkin();
            m_Started = true;
        }
        float step = StepSeconds > 1e-4f ? StepSeconds : 1f / 60f;
        m_Accumulated += float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        int steps = 0;
        while (m_Accumulated >= step && steps < MaxStepsPerFrame)
        {
            Step(step);
            m_Accumulated -= step;
            steps++;
        }
        if (m_Accumulated >= step)
            m_Accumulated = 0f;
        WriteMesh();
    }

    /// <inheritdoc />
    protected override void LateUpdate() => Simulate(Clock.DeltaTime);

    /// <inheritdoc />
    protected override void OnEnable()
    {
        m_Started = false;
        if (IsAlive(m_Renderer))
            m_Renderer.Enabled = true;
        if (IsAlive(m_Source) && m_Built != null)
            m_Source.Enabled = false;
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (IsAlive(m_Renderer))
            m_Renderer.Enabled = false;
        if (IsAlive(m_Source))
            m_Source.Enabled = true;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (IsAlive(m_Renderer))
            Destroy(m_Renderer.SceneObject);
        if (IsAlive(m_RenderMesh))
            Destroy(m_RenderMesh);
    }

    bool Build()
    {
        if (!IsAlive(m_Source))
            m_Source = SceneObject.GetComponent<SkinnedMeshRenderer>();
        var source = m_Source;
        if (!IsAlive(source) || !IsAlive(source.SharedMesh))
            return false;
        var mesh = source.SharedMesh;
        if (ReferenceEquals(m_Built, mesh))
            return true;
        var positions = mesh.Positions;
        var colors = mesh.Colors;
        int vertices = positions.Length;

        // Welding: the vertices of one bind position (split for normals or uvs) move as one particle.
        var byPosition = new Dictionary<Vector3, int>();
        m_ParticleOf = new int[vertices];
        var representative = new List<int>();
        var weight = new List<float>();
        for (int v = 0; v < vertices; v++)
        {
            float w = v < colors.Length ? Math.Clamp(colors[v].R, 0f, 1f) : 0f;
            if (!byPosition.TryGetValue(positions[v], out int p))
            {
                p = representative.Count;
                byPosition.Add(positions[v], p);
                representative.Add(v);
                weight.Add(w);
            }
            else if (w > weight[p])
                weight[p] = w;
            m_ParticleOf[v] = p;
        }
        m_Representative = [.. representative];
        m_Weight = [.. weight];
        int particles = m_Representative.Length;
        m_Position = new Vector3[particles];
        m_Previous = new Vector3[particles];
        m_Skinned = new Vector3[particles];
        m_Skin = new Matrix4x4[Math.Max(mesh.BindPoses.Length, source.Bones.Length)];
        m_VertexPositions = new Vector3[vertices];
        m_VertexNormals = new Vector3[vertices];
        m_Built = mesh;

        // The edges of the triangles that touch a free particle; their rest lengths are those of the pose now.
        SkinParticles();
        var seen = new HashSet<long>();
        var edges = new List<Edge>();
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var indices = mesh.GetIndices(s);
            for (int i = 0; i + 2 < indices.Length; i += 3)
            for (int k = 0; k < 3; k++)
            {
                int a = m_ParticleOf[indices[i + k]],
                    b = m_ParticleOf[indices[i + (k + 1) % 3]];
                if (a == b || (m_Weight[a] <= 0f && m_Weight[b] <= 0f))
                    continue;
                long key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
                if (seen.Add(key))
                    edges.Add(
                        new Edge
                        {
                            A = a,
                            B = b,
                            Rest = Vector3.Distance(m_Skinned[a], m_Skinned[b]),
                        }
                    );
            }
        }
        m_Edges = [.. edges];
        BuildRenderer(source, mesh);
        m_Started = false;
        return true;
    }

    void BuildRenderer(SkinnedMeshRenderer source, Mesh mesh)
    {
        if (!IsAlive(m_RenderMesh))
            m_RenderMesh = new Mesh(mesh.Name + " (cloth)");
        var render = m_RenderMesh;
        render.Positions = (Vector3[])mesh.Positions.Clone();
        render.Normals = (Vector3[])mesh.Normals.Clone();
        render.Uvs = mesh.Uvs;
        render.SubMeshCount = mesh.SubMeshCount;
        for (int s = 0; s < mesh.SubMeshCount; s++)
            render.SetIndices(mesh.GetIndices(s), s);
        if (!IsAlive(m_Renderer))
        {
            // Its own child, at no offset: what is written in this object's space is drawn there.
            var child = new SceneObject("Cloth");
            child.Layer = source.SceneObject.Layer;
            child.Transform.SetParent(source.Transform, keepWorldPose: false);
            m_Renderer = child.AddComponent<MeshRenderer>();
        }
        m_Renderer.Mesh = render;
        m_Renderer.Materials = source.Materials;
        m_Renderer.ShadowCastingMode = source.ShadowCastingMode;
        m_Renderer.Enabled = Enabled;
        source.Enabled = !Enabled;
    }

    /// <summary>Where the skin puts each particle now, in world space.</summary>
    void SkinParticles()
    {
        var source = m_Source!;
        var mesh = source.SharedMesh!;
        var positions = mesh.Positions;
        var weights = mesh.BoneWeights;
        var bindPoses = mesh.BindPoses;
        var bones = source.Bones;
        var own = source.Transform.LocalToWorldMatrix;
        for (int i = 0; i < m_Skin.Length; i++)
        {
            var bone = i < bones.Length && IsAlive(bones[i]) ? bones[i].LocalToWorldMatrix : own;
            var bind = i < bindPoses.Length ? bindPoses[i] : Matrix4x4.Identity;
            m_Skin[i] = bind * bone;
        }
        for (int p = 0; p < m_Representative.Length; p++)
        {
            int v = m_Representative[p];
            var at = positions[v];
            if (v >= weights.Length || m_Skin.Length == 0)
            {
                m_Skinned[p] = Vector3.Transform(at, own);
                continue;
            }
            var w = weights[v];
            var sum = Vector3.Zero;
            float total = 0f;
            Blend(ref sum, ref total, at, w.Bone0, w.Weight0);
            Blend(ref sum, ref total, at, w.Bone1, w.Weight1);
            Blend(ref sum, ref total, at, w.Bone2, w.Weight2);
            Blend(ref sum, ref total, at, w.Bone3, w.Weight3);
            m_Skinned[p] = total > 1e-6f ? sum / total : Vector3.Transform(at, own);
        }
    }

    void Blend(ref Vector3 sum, ref float total, Vector3 at, int bone, float weight)
    {
        if (weight <= 0f || (uint)bone >= (uint)m_Skin.Length)
            return;
        sum += Vector3.Transform(at, m_Skin[bone]) * weight;
        total += weight;
    }

    void Step(float seconds)
    {
        SkinParticles();
        int count = m_Position.Length;
        CarryWithRoot();
        float keep = 1f - Math.Clamp(Damping, 0f, 1f);
        var fall = Gravity * (seconds * seconds);
        for (int p = 0; p < count; p++)
        {
            if (m_Weight[p] <= 0f)
            {
                m_Previous[p] = m_Position[p] = m_Skinned[p];
                continue;
            }
            var now = m_Position[p];
            m_Position[p] = now + (now - m_Previous[p]) * keep + fall;
            m_Previous[p] = now;
        }
        GatherColliders();
        int iterations = Math.Max(Iterations, 1);
        for (int i = 0; i < iterations; i++)
        {
            SolveEdges();
            KeepInReach();
            Collide();
        }
        // Last, and twice, so that a particle pushed out of one shape into its neighbour leaves that one too.
        Collide();
    }

    // The share of the root's travel the cloth does not feel moves every free particle, and its last place, with it:
    // a shift of both leaves the particle's speed as it was.
    void CarryWithRoot()
    {
        var root = m_Source!.Transform.Root.Position;
        float carried = 1f - Math.Clamp(WorldInertia, 0f, 1f);
        if (m_HasRoot && carried > 0f)
        {
            var by = (root - m_LastRoot) * carried;
            if (by != Vector3.Zero)
                for (int p = 0; p < m_Position.Length; p++)
                    if (m_Weight[p] > 0f)
                    {
                        m_Position[p] += by;
                        m_Previous[p] += by;
                    }
        }
        m_LastRoot = root;
        m_HasRoot = true;
    }

    void SolveEdges()
    {
        for (int e = 0; e < m_Edges.Length; e++)
        {
            ref readonly var edge = ref m_Edges[e];
            float wa = m_Weight[edge.A] > 0f ? 1f : 0f,
                wb = m_Weight[edge.B] > 0f ? 1f : 0f;
            float both = wa + wb;
            if (both == 0f)
                continue;
            var d = m_Position[edge.B] - m_Position[edge.A];
            float length = d.Length();
            if (length < 1e-9f)
                continue;
            var correction = d * ((length - edge.Rest) / (length * both));
            m_Position[edge.A] += correction * wa;
            m_Position[edge.B] -= correction * wb;
        }
    }

    void KeepInReach()
    {
        float reach = MathF.Max(MaxDistance, 0f);
        for (int p = 0; p < m_Position.Length; p++)
        {
            float w = m_Weight[p];
            if (w <= 0f)
                continue;
            var away = m_Position[p] - m_Skinned[p];
            float limit = reach * w;
            float distanceSquared = away.LengthSquared();
            if (distanceSquared > limit * limit)
                m_Position[p] = m_Skinned[p] + away * (limit / MathF.Sqrt(distanceSquared));
        }
    }

    void GatherColliders()
    {
        if (m_ColliderA.Length < Colliders.Count)
        {
            m_ColliderA = new Vector3[Colliders.Count];
            m_ColliderB = new Vector3[Colliders.Count];
            m_ColliderRadius = new float[Colliders.Count];
        }
        for (int c = 0; c < Colliders.Count; c++)
        {
            var collider = Colliders[c];
            if (IsAlive(collider))
                collider.GetWorldShape(
                    out m_ColliderA[c],
                    out m_ColliderB[c],
                    out m_ColliderRadius[c]
                );
            else
                m_ColliderRadius[c] = 0f;
        }
    }

    void Collide()
    {
        for (int c = 0; c < Colliders.Count; c++)
        {
            float radius = m_ColliderRadius[c];
            if (radius <= 0f)
                continue;
            var a = m_ColliderA[c];
            var b = m_ColliderB[c];
            for (int p = 0; p < m_Position.Length; p++)
                if (m_Weight[p] > 0f)
                    ClothCollider.PushOut(ref m_Position[p], a, b, radius);
        }
    }

    /// <summary>Writes every vertex, in the source's space, into the drawn mesh, with normals from its triangles.</summary>
    void WriteMesh()
    {
        var render = m_RenderMesh;
        var source = m_Source;
        var mesh = m_Built;
        if (!IsAlive(render) || !IsAlive(source) || mesh == null)
            return;
        var toLocal = source.Transform.WorldToLocalMatrix;
        for (int v = 0; v < m_VertexPositions.Length; v++)
            m_VertexPositions[v] = Vector3.Transform(m_Position[m_ParticleOf[v]], toLocal);
        Array.Clear(m_VertexNormals);
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var indices = mesh.GetIndices(s);
            for (int i = 0; i + 2 < indices.Length; i += 3)
            {
                int a = indices[i],
                    b = indices[i + 1],
                    c = indices[i + 2];
                // Clockwise front faces in a left-handed space: (b - a) x (c - a) points out of the front.
                var n = Vector3.Cross(
                    m_VertexPositions[b] - m_VertexPositions[a],
                    m_VertexPositions[c] - m_VertexPositions[a]
                );
                m_VertexNormals[a] += n;
                m_VertexNormals[b] += n;
                m_VertexNormals[c] += n;
            }
        }
        for (int v = 0; v < m_VertexNormals.Length; v++)
            m_VertexNormals[v] = VxMath.SafeNormalize(m_VertexNormals[v]);
        render.Positions = m_VertexPositions;
        render.Normals = m_VertexNormals;
    }
}
