/*
 * Picks a start point and a unit direction for each new particle from the emitter shape's
 * settings, and builds the matrix that places the shape in the object. SampleShape works in
 * unplaced shape space and leaves scale, rotation and offset to ShapeMatrix, so its results need
 * that matrix applied. Round shapes and edges take their place along the arc from ArcAngle, which
 * reads the arc mode and m_ArcTime. Random choices come from m_Random in sequence, so adding,
 * dropping or reordering a draw changes the particles that a given seed produces.
 */
using System.Numerics;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxEngine.Particles;

// Where on the emitter shape a particle starts, and which way it leaves, in the shape's own space.
public sealed partial class ParticleSystem
{
    Matrix4x4 ShapeMatrix()
    {
        var shape = Shape;
        if (!shape.Enabled)
            return Matrix4x4.Identity;
        var scale = shape.Scale;
        if (Main.ScalingMode == ParticleSystemScalingMode.Shape)
            scale *= SceneObject.Transform.LossyScale;
        // With row vectors the leftmost matrix acts first: scale along the shape's own axes, then
        // rotate, then offset. In another order the offset would be scaled or turned too.
        return Matrix4x4.CreateScale(scale)
            * Matrix4x4.CreateFromQuaternion(VxMath.EulerToQuaternion(shape.Rotation))
            * Matrix4x4.CreateTranslation(shape.Position);
    }

    /// <summary>A start point and direction for the <paramref name="index"/>-th of <paramref name="count"/> particles emitted together.</summary>
    void SampleShape(int index, int count, out Vector3 position, out Vector3 direction)
    {
        var shape = Shape;
        if (!shape.Enabled)
        {
            position = Vector3.Zero;
            direction = Vector3.UnitZ;
            return;
        }
        float radius = MathF.Max(0f, shape.Radius);
        float thickness = Math.Clamp(shape.RadiusThickness, 0f, 1f);
        switch (shape.ShapeType)
        {
            case ParticleSystemShapeType.Sphere:
            case ParticleSystemShapeType.Hemisphere:
            {
                var d = RandomDirection();
                if (shape.ShapeType == ParticleSystemShapeType.Hemisphere)
                    d.Z = MathF.Abs(d.Z);
                float inner = 1f - thickness;
                // The cube root spreads points evenly by volume; a plain draw would crowd the
                // centre. With thickness 1 and radius 2, a draw of 0.125 gives r = 1; with
                // thickness 0, r is always the radius.
                float r =
                    radius
                    * MathF.Cbrt(
                        inner * inner * inner + (1f - inner * inner * inner) * m_Random.Next()
                    );
                position = d * r;
                direction = d;
                return;
            }
            case ParticleSystemShapeType.Cone:
            {
                float theta = ArcAngle(index, count);
                float inner = 1f - thickness;
                // A square root here, because a disc's area grows with the square of its radius;
                // thickness 0 leaves only the rim.
                float frac = MathF.Sqrt(inner * inner + (1f - inner * inner) * m_Random.Next());
                var around = new Vector2(MathF.Cos(theta), MathF.Sin(theta));
                float angle = Math.Clamp(shape.Angle, 0f, 90f) * Deg2Rad;
                // The tilt grows with the distance from the axis: the centre leaves along +z and
                // the rim at the full angle. At 25 degrees, a point halfway out leaves at about
                // 13.
                var dir = new Vector3(around * (frac * MathF.Sin(angle)), MathF.Cos(angle));
                position = new Vector3(around * (frac * radius), 0f);
                direction = VxMath.SafeNormalize(dir);
                return;
            }
            case ParticleSystemShapeType.Box:
            {
                // A unit cube about the centre; the shape's scale gives it its size.
                var p = new Vector3(
                    m_Random.Next() - 0.5f,
                    m_Random.Next() - 0.5f,
                    m_Random.Next() - 0.5f
                );
                var t = shape.BoxThickness;
                if (t != Vector3.Zero)
                {
                    // Pushed out to a shell on one axis: the share of the half size given by its thickness.
                    int axis = (int)(m_Random.Next() * 3f) % 3;
                    float share = Math.Clamp(
                        axis == 0 ? t.X
                            : axis == 1 ? t.Y
                            : t.Z,
                        0f,
                        1f
                    );
                    float sign = m_Random.Next() < 0.5f ? -0.5f : 0.5f;
                    // A share of 0.2 puts the point between 0.4 and 0.5 from the centre on the
                    // chosen axis; 0 puts it right on the face.
                    float v = sign * (1f - share * m_Random.Next());
                    if (axis == 0)
                        p.X = v;
                    else if (axis == 1)
                        p.Y = v;
                    else
                        p.Z = v;
                }
                position = p;
                direction = Vector3.UnitZ;
                return;
            }
            case ParticleSystemShapeType.Circle:
            {
                float theta = ArcAngle(index, count);
                float inner = 1f - thickness;
                float frac = MathF.Sqrt(inner * inner + (1f - inner * inner) * m_Random.Next());
                var around = new Vector3(MathF.Cos(theta), MathF.Sin(theta), 0f);
                position = around * (frac * radius);
                direction = around;
                return;
            }
            case ParticleSystemShapeType.SingleSidedEdge:
            {
                // Dividing the angle by the arc recovers the 0..1 share. The floor avoids 0 / 0
                // for an empty arc, which then starts everything at -radius.
                float along =
                    shape.ArcMode == ParticleSystemShapeMultiModeValue.Random
                        ? m_Random.Next()
                        : ArcAngle(index, count)
                            / MathF.Max(1e-4f, Math.Clamp(shape.Arc, 0f, 360f) * Deg2Rad);
                position = new Vector3((along * 2f - 1f) * radius, 0f, 0f);
                direction = VxMath.WorldUp;
                return;
            }
            // A missing, destroyed or empty mesh fails this guard and falls to the default: the
            // centre, along +z.
            case ParticleSystemShapeType.Mesh
                when IsAlive(shape.Mesh) && shape.Mesh.Positions.Length > 0:
            {
                var positions = shape.Mesh.Positions;
                int v = (int)(m_Random.Next() * positions.Length) % positions.Length;
                position = positions[v];
                var normals = shape.Mesh.Normals;
                direction = v < normals.Length ? VxMath.SafeNormalize(normals[v]) : VxMath.WorldUp;
                if (direction == Vector3.Zero)
                    direction = VxMath.WorldUp;
                return;
            }
            default:
                position = Vector3.Zero;
                direction = Vector3.UnitZ;
                return;
        }
    }

    Vector3 RandomDirection()
    {
        // Even draws of height and of angle cover the sphere evenly, with no crowding at the
        // poles.
        float z = m_Random.Next() * 2f - 1f;
        float a = m_Random.Next() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    /// <summary>The angle around the arc, radians, by the arc mode; snapped to the spread when it is set.</summary>
    float ArcAngle(int index, int count)
    {
        var shape = Shape;
        float arc = Math.Clamp(shape.Arc, 0f, 360f) * Deg2Rad;
        float share;
        switch (shape.ArcMode)
        {
            case ParticleSystemShapeMultiModeValue.Loop:
                share = Fraction(m_ArcTime * shape.ArcSpeed.Evaluate(0f, 0.5f));
                break;
            case ParticleSystemShapeMultiModeValue.PingPong:
                // Halving the phase makes each sweep last as long as one loop turn. A phase of 1.5
                // gives t = 1.5, folded back to a share of 0.5.
                float t = Fraction(m_ArcTime * shape.ArcSpeed.Evaluate(0f, 0.5f) * 0.5f) * 2f;
                share = t <= 1f ? t : 2f - t;
                break;
            case ParticleSystemShapeMultiModeValue.BurstSpread:
                // The share stops short of 1, so a full circle doesn't double its first point:
                // four particles land at 0, 90, 180 and 270 degrees.
                share = count > 0 ? index / (float)count : 0f;
                break;
            default:
                share = m_Random.Next();
                break;
        }
        float spread = shape.ArcSpread;
        if (spread > 0f && spread <= 1f)
            share = MathF.Floor(share / spread) * spread;
        return share * arc;
    }

    /// <summary>
    /// Flooring wraps negative values upwards, so -0.25 gives 0.75 and a negative arc speed runs
    /// backwards.
    /// </summary>
    static float Fraction(float x) => float.IsFinite(x) ? x - MathF.Floor(x) : 0f;
}
