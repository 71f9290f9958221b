using System.Numerics;

namespace HotfixFixtures;

/// <summary>
/// The class library's vector math called on locals, arguments, fields and elements, where a result may land in a
/// struct that an argument of the same call, an earlier copy or a caller's box also names.
/// </summary>
public static class StructCalls
{
    /// <summary>A local passed twice to one call and written by it; a copy taken before the write read after it.</summary>
    public static float Aliased(int steps)
    {
        var p = new Vector3(1f, 2f, 3f);
        var v = new Vector3(0.5f, -1f, 0.25f);
        float sum = 0;
        for (int i = 0; i < steps; i++)
        {
            var q = p;
            p = p + p * 0.5f;
            v = Vector3.Lerp(v, v, 0.25f) - q;
            sum += q.X + p.Y + Vector3.Dot(p, p) * 0.001f + v.Z;
            if (i % 16 == 15)
                p = Vector3.Normalize(p);
        }
        return sum + p.X + v.Y;
    }

    /// <summary>Structs within structs: a plane's normal read and written, rotations, a matrix of 64 bytes.</summary>
    public static float Nested(int steps)
    {
        var plane = new Plane(new Vector3(0f, 1f, 0f), 2f);
        var m = Matrix4x4.Identity;
        var rotation = Quaternion.Identity;
        for (int i = 0; i < steps; i++)
        {
            m = m * Matrix4x4.CreateRotationY(0.1f);
            plane = Plane.Normalize(new Plane(plane.Normal * 2f, plane.D + i));
            rotation = Quaternion.Concatenate(
                rotation,
                Quaternion.CreateFromAxisAngle(plane.Normal, 0.01f)
            );
            plane.Normal = Vector3.Transform(plane.Normal, rotation) + Vector3.UnitX * 0.1f;
        }
        return m.M11 + m.M13 * 10f + plane.D + plane.Normal.Y * 100f + rotation.W;
    }

    /// <summary>A call that fails while a struct waits below its arguments; the struct is read after the catch.</summary>
    public static float CaughtAmidStructs(int steps)
    {
        var p = new Vector3(1f, 1f, 1f);
        int failed = 0;
        for (int i = 0; i < steps; i++)
        {
            int most = i % 3 == 0 ? 0 : 4;
            try
            {
                p = p * Math.Clamp(i % 5, 1, most) + p;
            }
            catch (ArgumentException)
            {
                failed++;
                p.X += 1f;
            }
            if (i % 8 == 7)
                p = Vector3.Normalize(p);
        }
        return p.X + p.Y * 10f + failed * 1000f;
    }

    /// <summary>A struct unboxed from an object and changed: the object keeps its value.</summary>
    public static float Unboxed(object boxed, int steps)
    {
        var v = (Vector3)boxed;
        for (int i = 0; i < steps; i++)
            v = v * 2f;
        return ((Vector3)boxed).X + v.X;
    }

    /// <summary>Arguments written by the calls that read them.</summary>
    public static Vector3 Arguments(Vector3 a, Vector3 b, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            a = a + b;
            b = b * 0.5f;
        }
        return a + b;
    }

    public sealed class Body
    {
        public Vector3 Position = new(1f, 0f, 2f);
        public Vector3 Velocity = new(0.5f, 0.25f, -1f);
    }

    /// <summary>Fields of an object and elements of an array as operands and as targets.</summary>
    public static float FieldsAndElements(int steps)
    {
        var body = new Body();
        var trail = new Vector3[4];
        for (int i = 0; i < steps; i++)
        {
            body.Position = body.Position + body.Velocity * 0.5f;
            trail[i % 4] = trail[(i + 1) % 4] + body.Position;
            body.Velocity = -trail[i % 4] * 0.01f;
        }
        return body.Position.X + body.Velocity.Y * 10f + trail[0].Z + trail[3].X;
    }

    /// <summary>A struct handed to a method that changes its own argument: the caller's copy stays.</summary>
    public static float ChangedByTheCallee(int steps)
    {
        var a = new Vector3(1f, 2f, 3f);
        float sum = 0;
        for (int i = 0; i < steps; i++)
        {
            var b = Bumped(a);
            sum += a.X + b.X;
            a = a + Vector3.One;
        }
        return sum + a.Y;
    }

    public static Vector3 Bumped(Vector3 v)
    {
        v = v * 2f;
        v.X += 1f;
        return v;
    }

    /// <summary>Floats compared into values, ordered and unordered, a not-a-number among them.</summary>
    public static int FloatComparisons(int steps)
    {
        float[] values = [1.5f, -2f, float.NaN, 0f, -0f, 1.5f, float.PositiveInfinity];
        int seen = 0;
        for (int i = 0; i < steps; i++)
        {
            float x = values[i % values.Length],
                y = values[(i * 3 + 1) % values.Length];
            bool greater = x > y,
                less = x < y,
                equal = x == y,
                notLess = !(x < y),
                notGreater = !(x > y);
            seen =
                seen * 3
                + (greater ? 1 : 0)
                + (less ? 2 : 0)
                + (equal ? 4 : 0)
                + (notLess ? 8 : 0)
                + (notGreater ? 16 : 0);
        }
        return seen;
    }

    /// <summary>Struct locals made by their zero and field by field, before any call has given them a box.</summary>
    public static float ZeroAndFieldByField(int steps)
    {
        var zero = default(Vector3);
        Vector3 built;
        built.X = 1f;
        built.Y = 2f;
        built.Z = 3f;
        for (int i = 0; i < steps; i++)
        {
            zero = zero + Vector3.One;
            built = Vector3.Max(built * 0.5f, zero);
        }
        return zero.X + built.Y * 10f + built.Z;
    }
}
