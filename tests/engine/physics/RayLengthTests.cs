using System.Numerics;
using VxEngine;
using VxEngine.Physics;

namespace PhysicsTests;

/// <summary>Rays of every length against boxes of every size: whether one hits depends on where the face is, nothing else.</summary>
public sealed class RayLengthTests : PhysicsFixture
{
    // Width and thickness: cubes, and flat slabs like a ground box.
    public static TheoryData<float, float> Boxes =>
        new()
        {
            { 0.1f, 0.1f },
            { 1f, 1f },
            { 10f, 10f },
            { 1000f, 1000f },
            { 10f, 0.1f },
            { 200f, 1f },
            { 1000f, 0.5f },
        };

    static readonly float[] s_Lengths = [0.001f, 0.01f, 0.26f, 1f, 10f, 100f, 1000f];

    // Rays down onto the top face at headings off the box's axes, aimed at its middle and near a corner: each
    // either reaches the face at a tenth of its length or stops short of it by half its length.
    [Theory]
    [MemberData(nameof(Boxes))]
    public void A_ray_hits_a_box_s_face_exactly_when_it_reaches_it(float width, float thickness)
    {
        var box = Box(
            "ground",
            new Vector3(0, -thickness * 0.5f, 0),
            new Vector3(width, thickness, width)
        );
        box.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0f, 0f);
        Physics.SyncTransforms();
        var failures = new List<string>();
        var targets = new[]
        {
            Vector3.Zero,
            Vector3.Transform(new Vector3(width * 0.4f, 0, -width * 0.35f), box.Transform.Rotation),
        };
        var tilts = new[]
        {
            Vector3.Zero,
            new Vector3(0.3f, 0, 0.2f),
            new Vector3(-0.05f, 0, 0.6f),
        };

        foreach (float length in s_Lengths)
        foreach (var target in targets)
        foreach (var tilt in tilts)
        foreach (var (reach, hits) in new[] { (0.1f, true), (1.5f, false) })
        {
            var dir = Vector3.Normalize(-VxMath.WorldUp + tilt);
            var origin = target - dir * (length * reach);
            bool hit = Physics.Raycast(origin, dir, out var info, length, Physics.AllLayers);
            if (hit != hits)
                failures.Add($"{length} m from {origin} along {dir}: hit {hit}");
            else if (hit && Vector3.Distance(info.Point, target) > MathF.Max(1e-3f, length * 1e-4f))
                failures.Add(
                    $"{length} m from {origin} along {dir}: hit at {info.Point}, not {target}"
                );
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void A_ray_that_starts_inside_a_box_hits_it_at_once_against_its_direction()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        Physics.SyncTransforms();
        var origin = new Vector3(3, -0.02f, 4);

        Assert.True(
            Physics.Raycast(origin, -VxMath.WorldUp, out var hit, 0.01f, Physics.AllLayers)
        );
        Assert.Equal(0f, hit.Distance);
        Assert.Equal(origin, hit.Point);
        Assert.True(VxMath.Approximately(hit.Normal, VxMath.WorldUp, 1e-5f), $"{hit.Normal}");
    }
}
