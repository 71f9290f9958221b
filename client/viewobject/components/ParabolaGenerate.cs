using System.Numerics;
using VxEngine;
using VxEngine.Particles;
using VxEngine.Physics;
using VxEngine.Rendering;

namespace Game.Physics;

/// <summary>
/// Draws a predicted trajectory with a line renderer and puts a marker, the nose, where it ends. The preview
/// system makes one per launcher and feeds it points each frame.
/// </summary>
public sealed class ParabolaGenerate : Behaviour
{
    public const string NOSE_NAME = "parabolaNose";
    public const string LINE_NAME = "parabola";

    internal LineRenderer? line;
    public float stepSize = 0.5f;
    internal int minimumVertices = 100;
    internal SceneObject? parabolaNose;
    internal MeshRenderer? parabolaNoseRenderer;

    private float m_VerticalDistance;
    private int m_NumVertices;
    private Vector3[] m_Vertices = new Vector3[128];

    public int PointCount => m_NumVertices;

    /// <summary>The horizontal start-to-end distance of the last update from a launch velocity.</summary>
    public float VerticalDistance => m_VerticalDistance;

    /// <summary>
    /// The trajectory drawer of a root with a "parabolaNose" child: the root's "parabola" child, or a new object of
    /// that name at the world origin (not under the root), with a line renderer set up for a fading white arc.
    /// </summary>
    public static ParabolaGenerate GenerateParabolaObject(Transform parabolaRoot)
    {
        var nose =
            parabolaRoot.Find(NOSE_NAME)?.SceneObject
            ?? throw new InvalidOperationException(
                $"{parabolaRoot.SceneObject.Name}: a trajectory preview needs a child \"{NOSE_NAME}\""
            );
        var lineObject = parabolaRoot.Find(LINE_NAME)?.SceneObject ?? new SceneObject(LINE_NAME);
        var generate =
            lineObject.GetComponent<ParabolaGenerate>()
            ?? lineObject.AddComponent<ParabolaGenerate>();
        var noseRenderer = nose.GetComponent<MeshRenderer>();
        var renderer = lineObject.GetComponent<LineRenderer>();
        if (renderer is null)
        {
            renderer = lineObject.AddComponent<LineRenderer>();
            renderer.UseWorldSpace = true;
            renderer.StartWidth = 0.1f;
            renderer.EndWidth = 0.1f;
            var gradient = new Gradient { Mode = GradientMode.Blend };
            gradient.SetKeys(
                [new GradientColorKey(Color.White, 0f), new GradientColorKey(Color.White, 1f)],
                [
                    new GradientAlphaKey(0f, 0f),
                    new GradientAlphaKey(1f, 0.05f),
                    new GradientAlphaKey(1f, 0.975f),
                    new GradientAlphaKey(0f, 1f),
                ]
            );
            renderer.ColorGradient = gradient;
            if (noseRenderer?.Material is { } material)
                renderer.Material = material;
        }
        if (noseRenderer is null)
            EngineLog.Warning("No Render component on ParabolaNose");
        else
            noseRenderer.Enabled = false;
        generate.line = renderer;
        generate.parabolaNose = nose;
        generate.parabolaNoseRenderer = noseRenderer;
        return generate;
    }

    /// <summary>Draws exactly <paramref name="points"/>; on a hit the nose shows at the last one.</summary>
    public void UpdateParabola(List<Vector3> points, bool isHit)
    {
        m_NumVertices = points.Count;
        EnsureCapacity(m_NumVertices);
        points.CopyTo(m_Vertices);
        Apply();
        // No last point to show the nose at: it stays hidden.
        PlaceNose(isHit && points.Count > 0, points.Count > 0 ? points[^1] : default);
    }

    /// <summary>
    /// Draws the arc from <paramref name="startPosition"/> with the launch <paramref name="velocity"/>, at least
    /// <see cref="minimumVertices"/> points a step apart horizontally, and puts the nose at
    /// <paramref name="endPosition"/> on a hit.
    /// </summary>
    public void UpdateParabola(
        Vector3 velocity,
        Vector3 gravity,
        Vector3 startPosition,
        Vector3 endPosition,
        bool isHit
    )
    {
        float d = MathF.Sqrt(
            (endPosition.X - startPosition.X) * (endPosition.X - startPosition.X)
                + (endPosition.Z - startPosition.Z) * (endPosition.Z - startPosition.Z)
        );
        m_VerticalDistance = d;
        int n = stepSize > 0 ? (int)(d / stepSize) : 0;
        if (n < minimumVertices)
        {
            n = minimumVertices;
            // A zero distance would leave a zero step that every later call divides by: the step stays.
            if (d > 0)
                stepSize = d / minimumVertices;
        }
        float h = MathF.Sqrt(velocity.X * velocity.X + velocity.Z * velocity.Z);
        m_NumVertices = n;
        EnsureCapacity(n);
        for (int i = 0; i < n; i++)
        {
            // A launch straight up has no horizontal speed to time the steps by: the points run along the line.
            m_Vertices[i] =
                h > 1e-5f
                    ? startPosition + GetParabolaPointPosition(stepSize * i / h, velocity, gravity)
                    : Vector3.Lerp(startPosition, endPosition, n > 1 ? i / (float)(n - 1) : 0f);
        }
        Apply();
        PlaceNose(isHit, endPosition);
    }

    public void SetParabolicLineWidth(float lineWidth)
    {
        if (line is null)
            return;
        line.StartWidth = lineWidth;
        line.EndWidth = lineWidth;
    }

    // Written as the scripts' reference has it: velocity times t plus gravity times t squared, without the half.
    public static Vector3 GetParabolaPointPosition(
        float timeOfFly,
        Vector3 velocity,
        Vector3 gravity
    ) => velocity * timeOfFly + gravity * timeOfFly * timeOfFly;

    /// <summary>The point drawn at <paramref name="index"/> by the last update.</summary>
    public Vector3 GetPoint(int index) => m_Vertices[index];

    private void EnsureCapacity(int n)
    {
        if (m_Vertices.Length < n)
            m_Vertices = new Vector3[Math.Max(n, m_Vertices.Length * 2)];
    }

    private void Apply()
    {
        if (line is null)
            return;
        int n = Math.Min(m_NumVertices, LineRenderer.MaxPositions);
        line.PositionCount = n;
        line.SetPositions(m_Vertices.AsSpan(0, n));
    }

    private void PlaceNose(bool show, Vector3 at)
    {
        if (show && EngineObject.IsAlive(parabolaNose))
            parabolaNose!.Transform.Position = at;
        if (parabolaNoseRenderer is not null && EngineObject.IsAlive(parabolaNoseRenderer))
            parabolaNoseRenderer.Enabled = show;
    }
}
