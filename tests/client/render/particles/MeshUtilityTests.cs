/*
 * Checks the helpers that prepare geometry and textures for the particle shaders. Particles live
 * in a width by height buffer, and the holder meshes carry in each vertex the address of its
 * particle's texel; large buffers are split over several holders. Other helpers pack curves into
 * vectors, bake colours and mesh surfaces into textures, and lay a skinned mesh's triangles out on
 * a strip. The tests read vertex bytes and pixels back and compare them with numbers worked out by
 * hand.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Animation.Format;
using VxEngine.Content;
using VxEngine.Particles;
using VxEngine.Rendering;

namespace VxGame.GpuParticleSystem.Tests;

/// <summary>Holder meshes, curve conversion, colour bakes, emitter bakes and the skinned-mesh strip.</summary>
public sealed class MeshUtilityTests : ParticleTest
{
    static readonly Material s_Material = new(Shader.Lit);

    /// <summary>
    /// Gives the vertex count of each holder in order, so one comparison covers both the number of
    /// holders and how the particles are split.
    /// </summary>
    static int[] Counts(SceneObject[] holders)
    {
        var counts = new int[holders.Length];
        for (int i = 0; i < holders.Length; i++)
            counts[i] = holders[i].GetComponent<MeshRenderer>()!.Mesh!.VertexCount;
        return counts;
    }

    /// <summary>
    /// A holder takes as many whole particles as its limit allows: 65535 / 3 = 21845 triangles,
    /// 16250 quads with 65000 vertices, 13100 double quads with 65500. The rest goes into a last,
    /// smaller holder, as 65536 - 4 * 16250 = 536 quads. 255 * 257 is exactly 65535 and shows that
    /// a remainder of zero adds no holder.
    /// </summary>
    [Theory]
    [InlineData(1, 256, 256, new[] { 65535, 1 })] // points
    [InlineData(1, 255, 257, new[] { 65535 })] // exactly one full holder, no empty one
    [InlineData(3, 256, 256, new[] { 21845, 21845, 21845, 1 })] // triangles
    [InlineData(4, 256, 256, new[] { 16250, 16250, 16250, 16250, 536 })] // quads
    [InlineData(5, 256, 256, new[] { 13100, 13100, 13100, 13100, 13100, 36 })] // double quads
    public void Holders_split_the_buffer_so_that_each_mesh_keeps_16_bit_indices(
        int verticesPerParticle,
        int width,
        int height,
        int[] particles
    )
    {
        var holders = verticesPerParticle switch
        {
            1 => GPUParticleSystemMeshUtility.CreateParticlesPoint(width, height, s_Material),
            3 => GPUParticleSystemMeshUtility.CreateParticlesTriangle(width, height, s_Material),
            4 => GPUParticleSystemMeshUtility.CreateParticlesQuad(width, height, s_Material),
            _ => GPUParticleSystemMeshUtility.CreateParticlesDoubleQuad(width, height, s_Material),
        };

        // The cases list particles and the meshes count vertices, so each entry is multiplied: 536
        // quads are 2144 vertices.
        Assert.Equal(Array.ConvertAll(particles, p => p * verticesPerParticle), Counts(holders));
        Assert.Equal("ParticleHolder_0", holders[0].Name);
        Assert.Equal(HideFlags.HideAndDontSave, holders[0].HideFlags);
        // The last vertex of the last holder names the last particle's texel.
        var last = holders[^1].GetComponent<MeshRenderer>()!.Mesh!;
        Assert.Equal(
            GPUParticleSystemMeshUtility.Address(width * height - 1, width, height),
            LastAddress(last)
        );
    }

    /// <summary>
    /// Reads the texel address out of the mesh's last vertex. It lies in floats 10 and 11 of the
    /// vertex, so these indices have to follow any change to the vertex layout.
    /// </summary>
    static Vector2 LastAddress(Mesh mesh)
    {
        var bytes = mesh.GetVertexBufferData(0);
        int stride = mesh.GetVertexBufferStride(0);
        var floats = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(
            bytes.Slice(bytes.Length - stride, stride)
        );
        return new Vector2(floats[10], floats[11]);
    }

    [Fact]
    public void Trails_put_127_trails_in_a_holder_of_256_segments_and_each_reads_its_own_row()
    {
        var holders = GPUParticleSystemMeshUtility.CreateTrails(256, 256, s_Material);

        // A trail of 256 segments has two vertices a segment, 512 in all. 127 trails make 65024
        // vertices, while 128 would make 65536, one more than a holder may have. That leaves 256 -
        // 2 * 127 = 2 for the third.
        Assert.Equal(new[] { 127 * 512, 127 * 512, 2 * 512 }, Counts(holders));
        // Trail 200 is local trail 73 of holder 1.
        var mesh = GPUParticleSystemMeshUtility.CreateTrailsMesh(256, 256, 127, 127);
        var floats = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(
            mesh.GetVertexBufferData(0)
        );
        int stride = mesh.GetVertexBufferStride(0) / 4;
        // The holder starts at trail 127, so 200 - 127 = 73. The address has to count from the
        // whole buffer, not the holder, and points at the middle of the row: 200.5 / 256.
        Assert.Equal((200 + 0.5f) / 256f, floats[(73 * 512) * stride + 11], 6);
        // 256 segments have 255 gaps between them, and each gap is a quad of six indices.
        Assert.Equal(6 * 255 * 127, mesh.GetIndices(0).Length);
    }

    [Fact]
    public void Mesh_particles_repeat_the_source_mesh_and_a_mesh_too_large_is_refused()
    {
        var holders = GPUParticleSystemMeshUtility.CreateMeshParticles(
            Mesh.Cube,
            256,
            256,
            s_Material,
            true
        );
        int v = Mesh.Cube.VertexCount;
        // Only whole copies of the source go into a holder, at most 65000 vertices. A mesh of 24
        // vertices would give 2708 copies a holder, 25 holders, and 544 copies in the last.
        int per = 65000 / v;
        Assert.Equal((65536 + per - 1) / per, holders.Length);
        Assert.Equal((65536 - per * (holders.Length - 1)) * v, Counts(holders)[^1]);

        // One vertex over the limit, so not even a single copy fits. The positions can stay zero,
        // since only their number counts.
        var huge = new Mesh("huge") { Positions = new Vector3[65001] };
        var e = Assert.Throws<ArgumentException>(() =>
            GPUParticleSystemMeshUtility.CreateMeshParticles(huge, 4, 4, s_Material, true)
        );
        Assert.Contains("huge", e.Message);
    }

    [Fact]
    public void Every_type_has_one_instanced_holder_drawing_width_times_height()
    {
        var holder = GPUParticleSystemMeshUtility.CreateParticlesQuadGPUInstance(
            256,
            256,
            s_Material
        );
        var r = holder.GetComponent<GPUParticleSystemInstanceRenderer>()!;
        // One quad drawn 65536 times needs no split, because its indices only ever reach its own
        // four vertices.
        Assert.Equal(65536, r.instanceCount);
        Assert.Equal(4, r.mesh!.VertexCount);
        var trails = GPUParticleSystemMeshUtility.CreateTrailsGPUInstance(32, 8, s_Material);
        Assert.Equal(256, trails.GetComponent<GPUParticleSystemInstanceRenderer>()!.instanceCount);
    }

    /// <summary>
    /// A segment lies between two keys and takes two vectors, so three keys fill 2 * 2 = 4. With no
    /// key or one there is no segment, and the result is still ten vectors, all zero.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(3, 4)]
    [InlineData(6, 10)]
    [InlineData(8, 10)] // cut to six keys: five segments fill all ten vectors
    public void A_curve_becomes_two_vectors_a_segment_of_at_most_five(int keys, int filled)
    {
        var k = new Keyframe[keys];
        for (int i = 0; i < keys; i++)
            k[i] = new Keyframe(i / 8f, i, 1f, 1f);
        var curve = new AnimationCurve(k);
        var warnings = new List<string>();
        void OnLog(LogType type, string message, string? _)
        {
            if (type == LogType.Warning)
                warnings.Add(message);
        }
        EngineLog.MessageReceivedThreaded += OnLog;
        var bezier = GPUParticleSystemMeshUtility.AnimationCurveToBezier(curve);
        EngineLog.MessageReceivedThreaded -= OnLog;

        Assert.Equal(10, bezier.Length);
        for (int i = 0; i < 10; i++)
            Assert.Equal(i < filled, bezier[i] != Vector4.Zero || (i == 0 && keys > 1));
        // The cut is made in the caller's own curve: eight keys go in, and the curve has six
        // afterwards.
        Assert.Equal(Math.Min(keys, 6), curve.Length);
        Assert.Equal(
            keys > 6 ? 1 : 0,
            warnings.Count(w => w == GPUParticleSystemMeshUtility.TooManyKeysWarning)
        );
    }

    [Fact]
    public void A_linear_segment_puts_its_handles_at_thirds()
    {
        GPUParticleSystemMeshUtility.CurveToBezier(
            new Keyframe(0f, 0f, 1f, 1f),
            new Keyframe(1f, 1f, 1f, 1f),
            out var a,
            out var b
        );
        // X and Y are the key, Z and W its handle, a third of the segment's length away along the
        // tangent: 0 + 1/3 for the first key and 1 - 1/3 for the second.
        Assert.Equal(new Vector4(0f, 0f, 0.333333f, 0.333333f), a);
        Assert.Equal(new Vector4(1f, 1f, 0.666667f, 0.666667f), b);
    }

    [Fact]
    public void Colour_bakes_sample_gradients_across_and_blend_two_down()
    {
        var size = new Texture2D(64, 64);
        // The texture passed in gives only the size; a single colour doesn't change downwards, so
        // one row is enough.
        Assert.Equal((64, 1), Size(GPUParticleSystemTextureHelper.BakeColor(Color.White, size)));
        var two = GPUParticleSystemTextureHelper.BakeColor(
            new Color(1f, 0f, 0f),
            new Color(0f, 0f, 1f),
            size
        );
        Assert.Equal((64, 64), Size(two));
        Assert.Equal(new Color(1f, 0f, 0f), Rounded(two.GetPixel(10, 0)));
        // Rows blend by y / height, so row 63 of 64 is at 0.984: nearly blue, with about 0.016 of
        // red left. The second colour is never reached in full.
        Assert.True(
            two.GetPixel(0, 63).B > 0.97f && two.GetPixel(0, 63).R > 0.01f,
            $"pixel {two.GetPixel(0, 63)}"
        );
        var gradient = new Gradient();
        gradient.SetKeys([new(Color.Black, 0f), new(Color.White, 1f)], [new(1f, 0f)]);
        var g = GPUParticleSystemTextureHelper.BakeColor(gradient, size);
        // Columns are sampled in the same way, so the last one is at 63 / 64 = 0.984 and not pure
        // white.
        Assert.True(
            g.GetPixel(63, 30).R < 0.99f && g.GetPixel(63, 30).R > 0.95f,
            "the end of the gradient is never sampled"
        );
        Assert.Equal(g.GetPixel(32, 0), g.GetPixel(32, 63));
    }

    static (int, int) Size(Texture2D t) => (t.Width, t.Height);

    /// <summary>
    /// Rounds to two decimals so that small storage errors don't break an exact comparison.
    /// </summary>
    static Color Rounded(Color c) =>
        new(MathF.Round(c.R, 2), MathF.Round(c.G, 2), MathF.Round(c.B, 2), MathF.Round(c.A, 2));

    [Fact]
    public void Bakes_repeat_for_one_mesh_and_leave_the_games_random_sequence_alone()
    {
        var shared = new Random(7);
        int expected = new Random(7).Next();
        var a = GPUParticleSystemMeshUtility.MeshToPosition(Mesh.Cube, 2, 8)!;
        var b = GPUParticleSystemMeshUtility.MeshToPosition(Mesh.Cube, 2, 8)!;

        Assert.Equal(Read(a), Read(b));
        Assert.Equal(expected, shared.Next());
        // Triangle samples lie on the cube's surface, with alpha 0.
        var t = Read(a);
        for (int i = 0; i < t.Length; i += 4)
        {
            // On the surface of a cube with side 1 the largest coordinate is 0.5 in size; a point
            // inside would give less. The margin covers rounding in the texture.
            float m = MathF.Max(
                MathF.Abs(t[i]),
                MathF.Max(MathF.Abs(t[i + 1]), MathF.Abs(t[i + 2]))
            );
            Assert.InRange(m, 0.49f, 0.51f);
            Assert.Equal(0f, t[i + 3]);
        }
    }

    [Fact]
    public void A_triangle_bake_of_zero_area_falls_on_the_first_triangle_and_an_empty_mesh_bakes_nothing()
    {
        // Both triangles have zero area, so choosing by area has nothing to go on. The second lies
        // at (5, 5, 5), so a sample from it would show up at once.
        var flat = new Mesh("flat")
        {
            Positions = [new(1f, 2f, 3f), new(1f, 2f, 3f), new(1f, 2f, 3f), new(5f, 5f, 5f)],
            Normals = [VxMath.WorldUp, VxMath.WorldUp, VxMath.WorldUp, VxMath.WorldUp],
        };
        flat.SetIndices([0, 1, 2, 3, 3, 3]);
        var t = Read(GPUParticleSystemMeshUtility.MeshToPosition(flat, 2, 4)!);
        for (int i = 0; i < t.Length; i += 4)
            Assert.True(
                Vector3.Distance(new Vector3(1f, 2f, 3f), new Vector3(t[i], t[i + 1], t[i + 2]))
                    < 0.01f,
                $"was {Vector3.Distance(new Vector3(1f, 2f, 3f), new Vector3(t[i], t[i + 1], t[i + 2]))}, expected < 0.01f"
            );
        Assert.Null(GPUParticleSystemMeshUtility.MeshToPosition(new Mesh("empty"), 0, 4));
    }

    [Fact]
    public void A_skinned_mesh_converts_to_one_vertex_a_corner_on_a_strip_by_area()
    {
        var source = new Mesh("body")
        {
            Positions =
            [
                new(0f, 0f, 0f),
                new(1f, 0f, 0f),
                new(0f, 1f, 0f),
                new(2f, 0f, 0f),
                new(0f, 2f, 0f),
            ],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            Uvs = new Vector2[5],
            BoneWeights = new BoneWeight4[5],
        };
        // The triangles have areas 0.5, 2 and 1, 3.5 together. They share corners, and the
        // conversion gives each corner its own vertex, 3 * 3 = 9, because one source vertex can
        // need several places on the strip.
        source.SetIndices([0, 1, 2, 0, 3, 4, 0, 1, 4]);

        var converted = GPUParticleSystemMeshUtility.ProcessSkinnedMesh(source)!;

        Assert.Equal("body sme", converted.Name);
        Assert.Equal(9, converted.VertexCount);
        // Each triangle's share of the whole area: about 0.143, 0.571 and 0.286.
        float w1 = 0.5f / 3.5f,
            w2 = 2f / 3.5f,
            w3 = 1f / 3.5f;
        // The strip has height 1, so a triangle with base 2w has area w, its share. The bases
        // alternate between the edges: the first lies on the upper one from 0 to 2 * w1, the
        // second on the lower from 0 to 2 * w2, and the third goes on along the upper from where
        // the first ended. Neighbours share a side, so there are no gaps.
        Vector2[] strip =
        [
            new(0f, 0f),
            new(0f, 1f),
            new(2 * w1, 1f),
            new(0f, 0f),
            new(2 * w1, 1f),
            new(2 * w2, 0f),
            new(2 * w2, 0f),
            new(2 * w1, 1f),
            new(2 * w1 + 2 * w3, 1f),
        ];
        var got = GPUParticleSystemMeshUtility.StripCoordinates(converted);
        for (int i = 0; i < 9; i++)
            Assert.True(
                Vector2.Distance(strip[i], got[i]) < 1e-5f,
                $"vertex {i}: {got[i]}, not {strip[i]}"
            );
        // This mesh has positions and indices but no normals, texture coordinates or bone weights,
        // and the answer is null, not an exception.
        Assert.Null(
            GPUParticleSystemMeshUtility.ProcessSkinnedMesh(
                new Mesh("bare") { Positions = source.Positions, Indices = [0, 1, 2] }
            )
        );
    }
}
