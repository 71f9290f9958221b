/*
 * Pins down the numeric rules of VxVector4, VxQuaternion and the angle helper, first straight from
 * C# and then, for the vector, through its Lua binding. The C# tests need no script host; the
 * script cases start one and set the global V to the bound class before running a snippet. Results
 * that pass through float rounding are compared to 5 decimals.
 */
using System.Numerics;
using ViDizurevoz.Common;

namespace ViDizurevoz.Lua.Tests;

public sealed class MathTests
{
    [Fact]
    public void Indexes_count_from_one_for_vectors_and_from_zero_for_rotations()
    {
        // Valid indexes are 1 to 4 for the vector and 0 to 3 for the quaternion, so the last
        // component is v[4] but q[3].
        var v = new VxVector4(1, 2, 3, 4);
        Assert.Equal(4, v[4]);
        Assert.Equal(
            "Invalid VxVector4 index!",
            Assert.Throws<IndexOutOfRangeException>(() => v[0]).Message
        );
        var q = new VxQuaternion(1, 2, 3, 4);
        Assert.Equal(4, q[3]);
        Assert.Equal(
            "Invalid VxQuaternion index!",
            Assert.Throws<IndexOutOfRangeException>(() => q[4]).Message
        );
    }

    [Fact]
    public void Equality_operators_are_tolerant_where_Equals_is_exact()
    {
        var a = new VxVector4(1, 2, 3, 4);
        var b = new VxVector4(1 + 1e-6f, 2, 3, 4);
        // The x components differ by about 1e-6, which == forgives and Equals does not.
        Assert.True(a == b);
        Assert.False(a.Equals(b));
        var q = new VxQuaternion(0, 0, 0, 1);
        var neg = new VxQuaternion(0, 0, 0, -1);
        // q and neg describe the same rotation, yet == tells them apart while Angle gives 0.
        Assert.False(q == neg);
        Assert.Equal(0f, VxQuaternion.Angle(q, q));
        Assert.Equal(0f, VxQuaternion.Angle(q, neg));
        // Float == calls NaN unequal to itself; Equals has to accept it, or a value with NaN could
        // not be found again in a hashed collection.
        Assert.True(
            new VxQuaternion(float.NaN, 0, 0, 1).Equals(new VxQuaternion(float.NaN, 0, 0, 1))
        );
    }

    [Fact]
    public void Normalizing_what_is_too_short_gives_zero_or_identity()
    {
        // A length of 1e-6 is not zero but already counts as too short, so the cut-off is a small
        // threshold and not an exact zero test.
        Assert.Equal(VxVector4.zero, VxVector4.Normalize(new VxVector4(1e-6f, 0, 0, 0)));
        Assert.Equal(VxQuaternion.identity, VxQuaternion.Normalize(new VxQuaternion(0, 0, 0, 0)));
    }

    [Fact]
    public void MoveTowards_with_a_negative_step_moves_away()
    {
        var r = VxVector4.MoveTowards(new VxVector4(0, 0, 0, 0), new VxVector4(10, 0, 0, 0), -1);
        Assert.Equal(-1f, r.x);
        // The step of 20 is longer than the distance of 10, so the result stops at the target and
        // does not overshoot.
        Assert.Equal(
            new VxVector4(10, 0, 0, 0),
            VxVector4.MoveTowards(default, new VxVector4(10, 0, 0, 0), 20)
        );
    }

    [Fact]
    public void Angles_normalize_once_and_text_has_one_decimal()
    {
        // One turn is added or taken per component: 190 - 360 = -170, -190 + 360 = 170, 540 - 360
        // = 180.
        Assert.Equal(new Vector3(-170, 170, 180), new Vector3(190, -190, 540).NormalizeAngle());
        Assert.Equal("(1.2, 0.0, -2.0, 3.0)", new VxVector4(1.25f, 0, -2, 3.04f).ToString());
        Assert.Equal(
            "(1.25, 0.00, -2.00, 3.04)",
            new VxVector4(1.25f, 0, -2, 3.04f).ToString("F2")
        );
    }

    [Fact]
    public void Rotating_a_point_follows_the_quaternion()
    {
        // 90 degrees about +y turns +z (forward) to +x (right).
        float s = MathF.Sqrt(0.5f);
        // A quaternion holds the half angle, so s, the sine and cosine of 45 degrees, makes a turn
        // of 90.
        var p = new VxQuaternion(0, s, 0, s) * new Vector3(0, 0, 1);
        Assert.Equal(1f, p.X, 5);
        Assert.Equal(0f, p.Z, 5);
    }
}

public sealed class VectorScriptTests : IDisposable
{
    readonly ScriptHost m_Host = new ScriptHost("function onGameInit() end").Start();

    public void Dispose() => m_Host.Dispose();

    [Theory]
    [InlineData("return V.New(3, 4, 0, 0).magnitude", 5)]
    [InlineData("return V.SqrMagnitude(V.New(3, 4, 0, 0))", 25)]
    [InlineData("return V.New(3, 4, 0, 0):SqrMagnitude()", 25)]
    [InlineData("return V.Normalize(V.New(0, 5, 0, 0)).y", 1)]
    [InlineData("local v = V.New(1, 2, 3, 4) v.x = 7 return v[1]", 7)]
    [InlineData("return (V.New(1, 2, 3, 4) + V.New(1, 1, 1, 1) * 2).w", 6)]
    public void Scripts_reach_the_vector_by_its_binding(string script, double expected)
    {
        m_Host.State.DoString("V = ViDizurevoz.Common.VxVector4");
        Assert.Equal(expected, m_Host.State.DoString<double>(script), 5);
    }
}
