using System.Numerics;
using VxEngine.Animation.Format;
using VxEngine.Rendering;

namespace VxEngine.Particles;

/// <summary>How a strip's texture runs along it.</summary>
public enum LineTextureMode
{
    /// <summary>Once over the whole strip.</summary>
    Stretch = 0,

    /// <summary>Repeated every width along the strip.</summary>
    Tile = 1,
}

/// <summary>
/// What lines and trails share: a strip through points that turns to face the camera, with a width curve and a
/// colour gradient along it (0 at the first point, 1 at the last), drawn in one draw in the sorted pass.
/// </summary>
public abstract class StripRenderer : SortedRenderer, ISortedDrawable, IDisposable
{
    ParticleBatch m_Batch = new();
    int m_BatchOwnerId;
    ParticleVertex[] m_Vertices = [];
    int[] m_Indices = [];
    bool m_Registered;
    AnimationCurve m_WidthCurve = new(new Keyframe(0f, 1f));
    Gradient m_ColorGradient = new();
    float m_WidthMultiplier = 0.1f;

    /// <summary>A strip 0.1 m wide, white.</summary>
    protected StripRenderer() => m_BatchOwnerId = InstanceId;

    // A copied renderer starts with its original's batch, curve and gradient: it makes its own.
    ParticleBatch Batch
    {
        get
        {
            if (m_BatchOwnerId != InstanceId)
            {
                m_Batch = new ParticleBatch();
                m_WidthCurve = ParticleModuleSet.Deep(m_WidthCurve)!;
                m_ColorGradient = ParticleModuleSet.Deep(m_ColorGradient)!;
                m_BatchOwnerId = InstanceId;
                Dirty = true;
            }
            return m_Batch;
        }
    }

    /// <summary>Whether the geometry must be built again before the next draw.</summary>
    protected bool Dirty { get; set; } = true;

    /// <summary>The width along the strip (0..1), times <see cref="WidthMultiplier"/>.</summary>
    public AnimationCurve WidthCurve
    {
        get => m_WidthCurve;
        set
        {
            m_WidthCurve = value ?? new AnimationCurve(new Keyframe(0f, 1f));
            Dirty = true;
        }
    }

    /// <summary>What the width curve is multiplied by, metres.</summary>
    public float WidthMultiplier
    {
        get => m_WidthMultiplier;
        set
        {
            m_WidthMultiplier = value;
            Dirty = true;
        }
    }

    /// <summary>The width at the start; setting it makes the curve a line to <see cref="EndWidth"/>.</summary>
    public float StartWidth
    {
        get => m_WidthCurve.Evaluate(0f) * m_WidthMultiplier;
        set => SetWidths(value, EndWidth);
    }

    /// <summary>The width at the end; setting it makes the curve a line from <see cref="StartWidth"/>.</summary>
    public float EndWidth
    {
        get => m_WidthCurve.Evaluate(1f) * m_WidthMultiplier;
        set => SetWidths(StartWidth, value);
    }

    void SetWidths(float start, float end)
    {
        m_WidthMultiplier = 1f;
        m_WidthCurve = AnimationCurve.Linear(0f, start, 1f, end);
        Dirty = true;
    }

    /// <summary>The colour along the strip (0..1).</summary>
    public Gradient ColorGradient
    {
        get => m_ColorGradient;
        set
        {
            m_ColorGradient = value ?? new Gradient();
            Dirty = true;
        }
    }

    /// <summary>How the texture runs along the strip.</summary>
    public LineTextureMode TextureMode { get; set; }

    /// <summary>Vertices of the last build (two per point).</summary>
    public int VertexCount => Batch.VertexCount;

    static Material? s_Default;

    /// <summary>The material drawn with when none is set: plain white (the vertex colours), alpha blended.</summary>
    public static Material DefaultMaterial
    {
        get
        {
            if (IsAlive(s_Default))
                return s_Default;
            s_Default = new Material(ParticleBatch.Shader, "Default-Line")
            {
                RenderQueue = Material.TransparentQueue,
            };
            s_Default.SetColor("_TintColor", Color.White);
            return s_Default;
        }
    }

    Material DrawMaterial => IsAlive(Material) ? Material : DefaultMaterial;

    int ISortedDrawable.SortingLayerValue => SortingLayer.ValueOf(SortingLayerId);

    int ISortedDrawable.RenderQueue => DrawMaterial.RenderQueue;

    int ISortedDrawable.HierarchyOrder => 0;

    bool ISortedDrawable.TryGetSortPoint(out Vector3 point)
    {
        point = Transform.Position;
        return true;
    }

    bool ISortedDrawable.DrawsIn(Camera? camera) =>
        camera != null && (camera.CullingMask & (1 << SceneObject.Layer)) != 0;

    /// <summary>The points of the strip now.</summary>
    protected abstract ReadOnlySpan<Vector3> Points { get; }

    /// <summary>Whether the points are in the world (else in the object's space).</summary>
    protected abstract bool PointsInWorld { get; }

    void ISortedDrawable.Draw(in SortedDrawContext context)
    {
        var batch = Batch;
        if (Dirty)
        {
            Dirty = false;
            Build(batch);
        }
        if (batch.VertexCount == 0)
            return;
        var settings = new ParticleDrawSettings
        {
            Mode = ParticleRenderMode.Strip,
            Model = PointsInWorld ? Matrix4x4.Identity : Transform.LocalToWorldMatrix,
        };
        batch.Draw(context, DrawMaterial, settings);
    }

    /// <summary>Builds the strip's vertices from <see cref="Points"/>; an instance draws it once, in place.</summary>
    void Build(ParticleBatch batch)
    {
        var points = Points;
        int n = points.Length;
        if (n < 2)
        {
            batch.SetShape([], []);
            return;
        }
        if (m_Vertices.Length < n * 2)
            m_Vertices = new ParticleVertex[n * 4];
        if (m_Indices.Length < (n - 1) * 6)
            m_Indices = new int[n * 12];
        float total = 0f;
        for (int i = 1; i < n; i++)
            total += Vector3.Distance(points[i - 1], points[i]);
        float run = 0f;
        for (int i = 0; i < n; i++)
        {
            if (i > 0)
                run += Vector3.Distance(points[i - 1], points[i]);
            var next = points[Math.Min(i + 1, n - 1)];
            var prev = points[Math.Max(i - 1, 0)];
            var along = VxMath.SafeNormalize(next - prev);
            float t = total > 0f ? run / total : i / (float)(n - 1);
            float half = 0.5f * m_WidthCurve.Evaluate(t) * m_WidthMultiplier;
            var c = m_ColorGradient.Evaluate(t);
            float u = TextureMode == LineTextureMode.Tile && half > 0f ? run / (half * 2f) : t;
            var colour = new Vector4(c.R, c.G, c.B, c.A);
            var direction = new Vector4(along, 0f);
            m_Vertices[i * 2] = new ParticleVertex
            {
                Position = new Vector4(points[i], -half),
                Color = colour,
                Uv = new Vector4(u, 0f, 0f, 0f),
                Direction = direction,
            };
            m_Vertices[i * 2 + 1] = new ParticleVertex
            {
                Position = new Vector4(points[i], half),
                Color = colour,
                Uv = new Vector4(u, 1f, 0f, 0f),
                Direction = direction,
            };
        }
        for (int i = 0; i < n - 1; i++)
        {
            int v = i * 2,
                k = i * 6;
            m_Indices[k] = v;
            m_Indices[k + 1] = v + 1;
            m_Indices[k + 2] = v + 3;
            m_Indices[k + 3] = v + 3;
            m_Indices[k + 4] = v + 2;
            m_Indices[k + 5] = v;
        }
        batch.SetShape(m_Vertices.AsSpan(0, n * 2), m_Indices.AsSpan(0, (n - 1) * 6));
        var one = batch.BeginInstances(1);
        one[0] = ParticleInstance.Identity;
        batch.CommitInstances(1);
    }

    /// <summary>Joins the sorted pass.</summary>
    protected override void OnEnable()
    {
        Renderer.RegisterSorted(this);
        m_Registered = true;
        Dirty = true;
    }

    /// <summary>Leaves the sorted pass.</summary>
    protected override void OnDisable()
    {
        Renderer.UnregisterSorted(this);
        m_Registered = false;
    }

    /// <summary>Gives the GPU buffers back with the renderer.</summary>
    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (m_Registered)
            Renderer.UnregisterSorted(this);
        Dispose();
    }

    /// <summary>Gives the GPU buffers back.</summary>
    public void Dispose()
    {
        if (m_BatchOwnerId == InstanceId)
            m_Batch.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>A strip through points that scripts set, in the world or in the object's space.</summary>
public sealed class LineRenderer : StripRenderer
{
    Vector3[] m_Positions = [new(0f, 0f, 0f), new(0f, 0f, 1f)];
    int m_Count = 2;
    bool m_UseWorldSpace = true;

    /// <summary>The most points a line has.</summary>
    public const int MaxPositions = 65_536;

    /// <summary>Whether the points are in the world (else in the object's space, moving with it).</summary>
    public bool UseWorldSpace
    {
        get => m_UseWorldSpace;
        set
        {
            m_UseWorldSpace = value;
            Dirty = true;
        }
    }

    /// <summary>The number of points; raising it adds points at the origin.</summary>
    public int PositionCount
    {
        get => m_Count;
        set
        {
            value = Math.Clamp(value, 0, MaxPositions);
            if (value > m_Positions.Length)
                Array.Resize(ref m_Positions, Math.Max(value, m_Positions.Length * 2));
            for (int i = m_Count; i < value; i++)
                m_Positions[i] = Vector3.Zero;
            m_Count = value;
            Dirty = true;
        }
    }

    /// <summary>Sets every point (and the count) from <paramref name="positions"/>.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions[..m_Count].CopyTo(m_Positions);
        Dirty = true;
    }

    /// <summary>Sets point <paramref name="index"/>; throws when there is none.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)m_Count)
            throw new ArgumentOutOfRangeException(
                nameof(index),
                $"line \"{Name}\": point {index} of {m_Count}"
            );
        m_Positions[index] = position;
        Dirty = true;
    }

    /// <summary>Point <paramref name="index"/>; throws when there is none.</summary>
    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)m_Count)
            throw new ArgumentOutOfRangeException(
                nameof(index),
                $"line \"{Name}\": point {index} of {m_Count}"
            );
        return m_Positions[index];
    }

    /// <inheritdoc/>
    protected override ReadOnlySpan<Vector3> Points => m_Positions.AsSpan(0, m_Count);

    /// <inheritdoc/>
    protected override bool PointsInWorld => m_UseWorldSpace;
}

/// <summary>
/// A strip left behind a moving object: a point wherever it has moved <see cref="MinVertexDistance"/> from the
/// last, each fading out of the strip <see cref="Time"/> seconds after it was laid. Width and colour run from
/// the object (0) to the oldest point (1).
/// </summary>
public sealed class TrailRenderer : StripRenderer
{
    Vector3[] m_Points = new Vector3[64];
    double[] m_Times = new double[64];
    int m_Count;
    Vector3[] m_Drawn = new Vector3[65];
    int m_DrawnCount;

    /// <summary>Seconds a point stays in the trail.</summary>
    public float Time { get; set; } = 5f;

    /// <summary>How far the object moves before a new point is laid, metres.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>Whether new points are laid; old ones fade out either way.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Points laid and not yet gone, the object's own position not counted.</summary>
    public int PositionCount => m_Count;

    /// <summary>Removes every point.</summary>
    public void Clear()
    {
        m_Count = 0;
        Dirty = true;
    }

    /// <summary>Starts from nothing where the object is.</summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        m_Count = 0;
    }

    /// <summary>Lays and drops points with the clock, after the frame's movement.</summary>
    protected override void LateUpdate()
    {
        double now = Clock.Time;
        int gone = 0;
        while (gone < m_Count && now - m_Times[gone] > Time)
            gone++;
        if (gone > 0)
        {
            Array.Copy(m_Points, gone, m_Points, 0, m_Count - gone);
            Array.Copy(m_Times, gone, m_Times, 0, m_Count - gone);
            m_Count -= gone;
        }
        var here = Transform.Position;
        if (
            Emitting
            && (m_Count == 0 || Vector3.Distance(m_Points[m_Count - 1], here) >= MinVertexDistance)
        )
        {
            if (m_Count == m_Points.Length)
            {
                Array.Resize(ref m_Points, m_Count * 2);
                Array.Resize(ref m_Times, m_Count * 2);
                Array.Resize(ref m_Drawn, m_Count * 2 + 1);
            }
            m_Points[m_Count] = here;
            m_Times[m_Count] = now;
            m_Count++;
        }
        // Newest first, with the object itself at the head while it emits.
        m_DrawnCount = 0;
        if (Emitting && (m_Count == 0 || m_Points[m_Count - 1] != here))
            m_Drawn[m_DrawnCount++] = here;
        for (int i = m_Count - 1; i >= 0; i--)
            m_Drawn[m_DrawnCount++] = m_Points[i];
        Dirty = true;
    }

    /// <inheritdoc/>
    protected override ReadOnlySpan<Vector3> Points => m_Drawn.AsSpan(0, m_DrawnCount);

    /// <inheritdoc/>
    protected override bool PointsInWorld => true;
}
