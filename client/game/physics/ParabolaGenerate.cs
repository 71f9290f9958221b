using System.Numerics;
using VxEngine;

namespace Game.Physics;

/// <summary>
/// Draws a predicted trajectory on its scene object: the polyline of the last points given, white while it
/// reaches nothing and orange where it ends on a hit. The engine has no line renderer, so it draws debug lines.
/// </summary>
public sealed class ParabolaGenerate : Behaviour
{
    private readonly List<Vector3> m_Points = new(64);
    private bool m_IsHit;

    public int PointCount => m_Points.Count;

    /// <summary>Makes the drawing object of a trajectory preview under <paramref name="parabolaRoot"/>.</summary>
    public static ParabolaGenerate GenerateParabolaObject(Transform parabolaRoot)
    {
        var o = new SceneObject("Parabola");
        o.Transform.SetParent(parabolaRoot, false);
        return o.AddComponent<ParabolaGenerate>();
    }

    public void UpdateParabola(List<Vector3> points, bool isHit)
    {
        m_Points.Clear();
        m_Points.AddRange(points);
        m_IsHit = isHit;
    }

    protected override void LateUpdate()
    {
        var color = m_IsHit ? new Color(1f, 0.55f, 0.1f) : Color.White;
        for (int i = 1; i < m_Points.Count; i++)
            DebugLines.Draw(m_Points[i - 1], m_Points[i], color);
    }
}
