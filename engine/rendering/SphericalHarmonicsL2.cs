using System.Numerics;
using System.Runtime.CompilerServices;

namespace VxEngine.Rendering;

/// <summary>
/// Light from every direction as order-2 spherical harmonics: nine coefficients per colour channel, kept already
/// scaled for diffuse lighting, so that a shader evaluates the light on a normal n as a plain polynomial of n
/// (<see cref="ToShaderVectors"/>). Coefficients in order: constant, y, z, x, xy, yz, 3z^2 - 1, xz, x^2 - y^2.
/// </summary>
public struct SphericalHarmonicsL2 : IEquatable<SphericalHarmonicsL2>
{
    [InlineArray(27)]
    struct Coefficients
    {
        float m_Element;
    }

    Coefficients m_C;

    // The real basis constants times the cosine lobe's band factors (pi, 2pi/3, pi/4).
    const float Band0 = 0.25f; // pi * 0.282095^2
    const float Band1 = 0.5f; // 2pi/3 * 0.488603^2
    const float Band2Cross = 0.9375f; // pi/4 * 1.092548^2
    const float Band2Zz = 0.078125f; // pi/4 * 0.315392^2
    const float Band2Xy = 0.234375f; // pi/4 * 0.546274^2

    /// <summary>Coefficient <paramref name="coefficient"/> (0..8) of channel <paramref name="channel"/> (0 r, 1 g, 2 b).</summary>
    public float this[int channel, int coefficient]
    {
        readonly get => m_C[Index(channel, coefficient)];
        set => m_C[Index(channel, coefficient)] = value;
    }

    static int Index(int channel, int coefficient)
    {
        if ((uint)channel > 2 || (uint)coefficient > 8)
            throw new ArgumentOutOfRangeException(
                nameof(coefficient),
                $"harmonics have channels 0..2 and coefficients 0..8, not [{channel}, {coefficient}]"
            );
        return channel * 9 + coefficient;
    }

    /// <summary>Adds the same light from every direction (linear colour).</summary>
    public void AddAmbientLight(Vector3 color)
    {
        m_C[0] += color.X;
        m_C[9] += color.Y;
        m_C[18] += color.Z;
    }

    /// <summary>
    /// Adds a light from <paramref name="direction"/> (towards the light; normals facing it are lit most) of a
    /// linear colour times intensity, as the nine bands can hold it.
    /// </summary>
    public void AddDirectionalLight(Vector3 direction, Vector3 color, float intensity)
    {
        var d = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : VxMath.WorldUp;
        Span<float> basis =
        [
            Band0,
            Band1 * d.Y,
            Band1 * d.Z,
            Band1 * d.X,
            Band2Cross * d.X * d.Y,
            Band2Cross * d.Y * d.Z,
            Band2Zz * (3f * d.Z * d.Z - 1f),
            Band2Cross * d.X * d.Z,
            Band2Xy * (d.X * d.X - d.Y * d.Y),
        ];
        var c = color * intensity;
        for (int k = 0; k < 9; k++)
        {
            m_C[k] += basis[k] * c.X;
            m_C[9 + k] += basis[k] * c.Y;
            m_C[18 + k] += basis[k] * c.Z;
        }
    }

    /// <summary>
    /// Ambient light from three sRGB colours: the equator colour everywhere, plus the sky's difference from it from
    /// above and the ground's from below, each at half strength.
    /// </summary>
    public static SphericalHarmonicsL2 FromThreeColors(Color sky, Color equator, Color ground)
    {
        var s = ToVector(sky.Linear);
        var e = ToVector(equator.Linear);
        var g = ToVector(ground.Linear);
        var sh = new SphericalHarmonicsL2();
        sh.AddAmbientLight(e);
        sh.AddDirectionalLight(VxMath.WorldUp, s - e, 0.5f);
        sh.AddDirectionalLight(-VxMath.WorldUp, g - e, 0.5f);
        return sh;
    }

    static Vector3 ToVector(Vector4 v) => new(v.X, v.Y, v.Z);

    /// <summary>The light on a surface facing <paramref name="normal"/> (linear), as the shaders evaluate it.</summary>
    public readonly Vector3 Evaluate(Vector3 normal)
    {
        var n = normal;
        Span<float> p =
        [
            1f,
            n.Y,
            n.Z,
            n.X,
            n.X * n.Y,
            n.Y * n.Z,
            3f * n.Z * n.Z - 1f,
            n.X * n.Z,
            n.X * n.X - n.Y * n.Y,
        ];
        var r = Vector3.Zero;
        for (int k = 0; k < 9; k++)
            r += new Vector3(m_C[k], m_C[9 + k], m_C[18 + k]) * p[k];
        return Vector3.Max(r, Vector3.Zero);
    }

    /// <summary>
    /// The seven shader vectors: SHAr, SHAg, SHAb (y, z, x and constant minus the zz term), SHBr, SHBg, SHBb (xy, yz,
    /// 3 zz, xz) and SHC (the x^2 - y^2 term of r, g, b, and 1).
    /// </summary>
    public readonly void ToShaderVectors(Span<Vector4> seven)
    {
        if (seven.Length < 7)
            throw new ArgumentException("harmonics need seven vectors", nameof(seven));
        for (int c = 0; c < 3; c++)
        {
            int o = c * 9;
            seven[c] = new Vector4(m_C[o + 3], m_C[o + 1], m_C[o + 2], m_C[o] - m_C[o + 6]);
            seven[3 + c] = new Vector4(m_C[o + 4], m_C[o + 5], 3f * m_C[o + 6], m_C[o + 7]);
        }
        seven[6] = new Vector4(m_C[8], m_C[17], m_C[26], 1f);
    }

    /// <summary>Whether every coefficient is equal.</summary>
    public readonly bool Equals(SphericalHarmonicsL2 other)
    {
        for (int i = 0; i < 27; i++)
        {
            if (m_C[i] != other.m_C[i])
                return false;
        }
        return true;
    }

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is SphericalHarmonicsL2 o && Equals(o);

    /// <inheritdoc/>
    public override readonly int GetHashCode()
    {
        var h = new HashCode();
        for (int i = 0; i < 27; i++)
            h.Add(m_C[i]);
        return h.ToHashCode();
    }

    /// <summary>Whether every coefficient is equal.</summary>
    public static bool operator ==(SphericalHarmonicsL2 a, SphericalHarmonicsL2 b) => a.Equals(b);

    /// <summary>Whether a coefficient differs.</summary>
    public static bool operator !=(SphericalHarmonicsL2 a, SphericalHarmonicsL2 b) => !a.Equals(b);
}
