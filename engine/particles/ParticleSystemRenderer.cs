using System.Numerics;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxEngine.Particles;

using Canvas = VxEngine.Canvas.Canvas;

/// <summary>The order in which a system's particles draw.</summary>
public enum ParticleSystemSortMode
{
    /// <summary>In the order they are kept.</summary>
    None = 0,

    /// <summary>Farthest from the camera first.</summary>
    Distance = 1,

    /// <summary>The oldest draw last, over the others.</summary>
    OldestInFront = 2,

    /// <summary>The youngest draw last, over the others.</summary>
    YoungestInFront = 3,
}

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on its object: one instanced draw per system and
/// material in the sorted pass of the cameras that see its layer, ordered among canvases and transparent
/// renderers by sorting layer and order. Under a canvas that draws over the screen, it draws in the screen's pass
/// instead, between that canvas's neighbours in sorting order. Its material is usually shared;
/// <see cref="MaterialRenderer.InstanceMaterials"/> gives it a copy of its own to change.
/// </summary>
public sealed class ParticleSystemRenderer : SortedRenderer, ISortedDrawable, IDisposable
{
    static Material? s_Default;

    ParticleBatch m_Batch = new();
    int m_BatchOwnerId;
    float[] m_SortKeys = [];
    int[] m_Order = [];
    long m_BuiltFrame = -1;
    Mesh? m_ShapeMesh;
    ParticleRenderMode m_ShapeMode = (ParticleRenderMode)(-1);
    long m_CanvasFrame = -1;
    Canvas? m_Canvas;
    bool m_Registered;

    /// <summary>A renderer of billboards with the default material.</summary>
    public ParticleSystemRenderer() => m_BatchOwnerId = InstanceId;

    // A copied renderer starts with its original's batch: it makes its own.
    ParticleBatch Batch
    {
        get
        {
            if (m_BatchOwnerId != InstanceId)
            {
                m_Batch = new ParticleBatch();
                m_BatchOwnerId = InstanceId;
                m_ShapeMode = (ParticleRenderMode)(-1);
                m_BuiltFrame = -1;
            }
            return m_Batch;
        }
    }

    /// <summary>How each particle is drawn.</summary>
    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;

    /// <summary>The mesh of <see cref="ParticleRenderMode.Mesh"/>.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>The order the particles draw in.</summary>
    public ParticleSystemSortMode SortMode { get; set; }

    /// <summary>Stretched particles: length added per metre a second.</summary>
    public float VelocityScale { get; set; }

    /// <summary>Stretched particles: length as a multiple of the size.</summary>
    public float LengthScale { get; set; } = 2f;

    /// <summary>Values drawn over the material's (null for none); the renderer keeps the block, not a copy.</summary>
    public MaterialPropertyBlock? PropertyBlock { get; set; }

    /// <inheritdoc/>
    protected override string SortingErrorKind => "particle renderer";

    /// <summary>The particles drawn by the last draw.</summary>
    public int DrawnParticleCount => Batch.InstanceCount;

    /// <summary>The material drawn with when none is set: a soft white disc, alpha blended.</summary>
    public static Material DefaultMaterial
    {
        get
        {
            // Both are made again after an engine reset destroyed either.
            if (IsAlive(s_Default) && IsAlive(s_Default.GetTexture("_MainTex")))
                return s_Default;
            s_Default = new Material(ParticleBatch.Shader, "Default-Particle")
            {
                RenderQueue = Material.TransparentQueue,
            };
            s_Default.SetTexture("_MainTex", SoftDisc());
            s_Default.SetColor("_TintColor", Color.White);
            return s_Default;
        }
    }

    /// <summary>A white disc whose alpha falls off smoothly to its rim, made in code.</summary>
    static Texture2D SoftDisc()
    {
        const int Size = 64;
        var rgba = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            float dx = (x + 0.5f) / Size * 2f - 1f,
                dy = (y + 0.5f) / Size * 2f - 1f;
            float d = MathF.Min(1f, MathF.Sqrt(dx * dx + dy * dy));
            float a = 1f - d * d;
            int i = (y * Size + x) * 4;
            rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
            rgba[i + 3] = (byte)MathF.Round(a * a * 255f);
        }
        var texture = new Texture2D(Size, Size, "Default-Particle") { Wrap = WrapMode.Clamp };
        texture.SetPixels(rgba);
        return texture;
    }

    Material DrawMaterial => IsAlive(Material) ? Material : DefaultMaterial;

    int ISortedDrawable.SortingLayerValue => SortingLayer.ValueOf(SortingLayerId);

    int ISortedDrawable.RenderQueue => DrawMaterial.RenderQueue;

    int ISortedDrawable.HierarchyOrder => 0;

    // An effect on a panel keeps the panel's order; one in the world sorts by the middle of its particles.
    bool ISortedDrawable.TryGetSortPoint(out Vector3 point)
    {
        var system = SceneObject.GetComponent<ParticleSystem>();
        point = IsAlive(system) ? system.WorldBounds().Center : Transform.Position;
        return EnclosingCanvas() == null;
    }

    bool ISortedDrawable.DrawsIn(Camera? camera)
    {
        var canvas = EnclosingCanvas();
        if (canvas != null && canvas.RenderMode != VxEngine.Canvas.RenderMode.WorldSpace)
        {
            var eye = canvas.EventCamera;
            return camera == null ? eye == null : ReferenceEquals(eye, camera);
        }
        return camera != null && (camera.CullingMask & (1 << SceneObject.Layer)) != 0;
    }

    // Looked up once a frame: effects are parented under their canvas after they wake.
    Canvas? EnclosingCanvas()
    {
        long frame = Clock.FrameCount;
        if (m_CanvasFrame == frame)
            return IsAlive(m_Canvas) ? m_Canvas : null;
        m_CanvasFrame = frame;
        m_Canvas = null;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c != null && c.Enabled)
            {
                m_Canvas = c;
                break;
            }
        }
        return m_Canvas;
    }

    void ISortedDrawable.Draw(in SortedDrawContext context)
    {
        var system = SceneObject.GetComponent<ParticleSystem>();
        if (!IsAlive(system) || system.ParticleCount == 0)
            return;
        var mode =
            RenderMode == ParticleRenderMode.Strip ? ParticleRenderMode.Billboard : RenderMode;
        if (mode == ParticleRenderMode.Mesh && !IsAlive(Mesh))
            mode = ParticleRenderMode.Billboard;
        // Stretched particles reach as far as their speed takes them: those are never culled.
        if (context.Camera != null && mode != ParticleRenderMode.Stretch)
        {
            float reach = mode == ParticleRenderMode.Mesh ? Mesh!.Bounds.Extents.Length() * 2f : 0f;
            if (!InView(context.ViewProj, system.WorldBounds(reach)))
                return;
        }
        PrepareShape(mode);
        long frame = Clock.FrameCount;
        if (SortMode == ParticleSystemSortMode.Distance || m_BuiltFrame != frame)
        {
            Build(system, context);
            m_BuiltFrame = frame;
        }
        var settings = new ParticleDrawSettings
        {
            Mode = mode,
            Model = system.DrawMatrix(),
            VelocityScale = VelocityScale,
            LengthScale = LengthScale,
        };
        Batch.Draw(context, DrawMaterial, settings, PropertyBlock);
    }

    /// <summary>Whether a box is at least partly inside the view of the matrix <paramref name="m"/>.</summary>
    static bool InView(in Matrix4x4 m, in Bounds b)
    {
        // Row-vector clip = p * M: the planes come from M's columns; depth runs 0..w.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return Inside(c4 + c1, b)
            && Inside(c4 - c1, b)
            && Inside(c4 + c2, b)
            && Inside(c4 - c2, b)
            && Inside(c3, b)
            && Inside(c4 - c3, b);

        static bool Inside(Vector4 p, in Bounds b)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            float r =
                MathF.Abs(n.X) * b.Extents.X
                + MathF.Abs(n.Y) * b.Extents.Y
                + MathF.Abs(n.Z) * b.Extents.Z;
            return Vector3.Dot(n, b.Center) + p.W + r >= 0f;
        }
    }

    void PrepareShape(ParticleRenderMode mode)
    {
        if (mode == ParticleRenderMode.Mesh)
        {
            if (!ReferenceEquals(m_ShapeMesh, Mesh) || m_ShapeMode != mode)
            {
                Batch.SetMesh(Mesh!);
                m_ShapeMesh = Mesh;
            }
        }
        else if (m_ShapeMode is ParticleRenderMode.Mesh or (ParticleRenderMode)(-1))
        {
            Batch.SetQuad();
            m_ShapeMesh = null;
        }
        m_ShapeMode = mode;
    }

    void Build(ParticleSystem system, in SortedDrawContext context)
    {
        var particles = system.Particles;
        int n = particles.Length;
        var instances = Batch.BeginInstances(n);
        var order = SortedOrder(system, particles, context);
        // Sizes follow the object's scale where the particles do not already (world space keeps what it emitted).
        float scale = 1f;
        if (
            system.Main.SimulationSpace == ParticleSystemSimulationSpace.World
            && system.Main.ScalingMode != ParticleSystemScalingMode.Shape
        )
        {
            var s =
                system.Main.ScalingMode == ParticleSystemScalingMode.Hierarchy
                    ? Transform.LossyScale
                    : Transform.LocalScale;
            scale = MathF.Abs(s.X + s.Y + s.Z) / 3f;
        }
        var looks = system.Looks();
        for (int k = 0; k < n; k++)
        {
            ref readonly var p = ref particles[order.IsEmpty ? k : order[k]];
            float life = p.NormalizedAge;
            var c = looks.Color(in p, life);
            instances[k] = new ParticleInstance
            {
                PositionSize = new Vector4(p.Position, looks.Size(in p, life) * scale),
                Color = new Vector4(c.R, c.G, c.B, c.A),
                VelocityRotation = new Vector4(p.Velocity, p.Rotation),
                UvRect = looks.Frame(in p, life),
            };
        }
        Batch.CommitInstances(n);
    }

    ReadOnlySpan<int> SortedOrder(
        ParticleSystem system,
        ReadOnlySpan<Particle> particles,
        in SortedDrawContext context
    )
    {
        if (SortMode == ParticleSystemSortMode.None)
            return default;
        int n = particles.Length;
        if (m_SortKeys.Length < n)
        {
            m_SortKeys = new float[Math.Max(n, m_SortKeys.Length * 2)];
            m_Order = new int[m_SortKeys.Length];
        }
        Vector3 eye = Vector3.Zero;
        if (SortMode == ParticleSystemSortMode.Distance)
        {
            var world = context.Camera?.Transform.Position ?? new Vector3(0f, 0f, -10000f);
            Matrix4x4.Invert(system.DrawMatrix(), out var toSim);
            eye = Vector3.Transform(world, toSim);
        }
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref particles[i];
            m_Order[i] = i;
            m_SortKeys[i] = SortMode switch
            {
                // Farthest first: the key grows towards the eye.
                ParticleSystemSortMode.Distance => -Vector3.DistanceSquared(p.Position, eye),
                // Drawn last is in front: the oldest have the largest age.
                ParticleSystemSortMode.OldestInFront => p.Age,
                _ => -p.Age,
            };
        }
        Array.Sort(m_SortKeys, m_Order, 0, n);
        return m_Order.AsSpan(0, n);
    }

    /// <summary>Joins the sorted pass.</summary>
    protected override void OnEnable()
    {
        VxEngine.Rendering.Renderer.RegisterSorted(this);
        m_Registered = true;
    }

    /// <summary>Leaves the sorted pass.</summary>
    protected override void OnDisable()
    {
        VxEngine.Rendering.Renderer.UnregisterSorted(this);
        m_Registered = false;
    }

    /// <summary>Gives the GPU buffers back with the renderer.</summary>
    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (m_Registered)
            VxEngine.Rendering.Renderer.UnregisterSorted(this);
        Dispose();
    }

    /// <summary>Gives the GPU buffers back; the renderer draws nothing more until they are made again.</summary>
    public void Dispose()
    {
        if (m_BatchOwnerId == InstanceId)
            m_Batch.Dispose();
        GC.SuppressFinalize(this);
    }
}
