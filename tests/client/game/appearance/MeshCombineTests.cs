/*
 * Merges small hand-made meshes through the character combiner and checks the vertices, indices,
 * UVs, bones and index width that come out. Each test builds sources with Quad and Part, wraps
 * them with Instance, which ties a sub-mesh to an atlas rectangle and its bones, and passes them
 * to Merge. Merge gives back the mesh with its bone list, or null when a part is refused. The
 * three transforms are shared between parts, so that bones can be recognised as the same object.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxGame.CharacterCombine.Runtime;

namespace AppearanceTests;

/// <summary>Part meshes merge into one sub-mesh with one bone list and their UVs moved into atlas slots.</summary>
public sealed class MeshCombineTests : CombineFixture
{
    readonly Transform m_Root = new SceneObject("Root").Transform;
    readonly Transform m_Spine = new SceneObject("Spine").Transform;
    readonly Transform m_Hand = new SceneObject("Hand").Transform;

    [Fact]
    public void Two_parts_merge_with_offset_indices_slotted_uvs_and_one_list_of_shared_bones()
    {
        var (p1, uv1, i1) = Quad(Vector3.Zero, 1f);
        var (p2, uv2, i2) = Quad(new Vector3(2f, 0f, 0f), 1f);
        // The second part's UVs reach below 0 and above 1: the first wraps once, the second is kept.
        uv2[0] = new Vector2(-0.25f, 0f);
        // In the glove's slot, U = -0.25 wraps to 0.75 and lands at 0.5 + 0.25 * 0.75 = 0.6875,
        // while U = 1.5 stays and lands at 0.5 + 0.25 * 1.5 = 0.875.
        uv2[2] = new Vector2(1.5f, 1f);
        var body = Part("Body", p1, uv1, [0, 1, 1, 0], i1, 2);
        var glove = Part("Glove", p2, uv2, [0, 1, 0, 1], i2, 2);
        var result = Merge([
            Instance(body, 0, new Rect(0f, 0f, 0.5f, 0.5f), [m_Root, m_Spine]),
            Instance(glove, 0, new Rect(0.5f, 0.5f, 0.25f, 0.25f), [m_Spine, m_Hand]),
        ]);

        var (mesh, bones) = Assert.NotNull(result);
        Assert.Equal(8, mesh.VertexCount);
        // The glove's indices are raised by the body's 4 vertices.
        Assert.Equal([0u, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7], Indices(mesh));
        Assert.Equal(IndexFormat.UInt16, mesh.IndexFormat);
        Assert.Equal([m_Root, m_Spine, m_Hand], bones);
        // The spine brought by the body keeps the body's bind pose.
        Assert.Equal(-1f, mesh.BindPoses[1].M42);
        var skins = Skins(mesh);
        // The glove's own bones 0 and 1 are Spine and Hand, which sit at 1 and 2 in the merged
        // list, so its 0, 1, 0, 1 becomes 1, 2, 1, 2.
        Assert.Equal([0u, 1, 1, 0, 1, 2, 1, 2], skins.Select(s => s.B0));
        var uvs = Uvs(mesh);
        Assert.Equal(new Vector2(0.5f, 0.5f), uvs[2]);
        Assert.Equal(0.5f + 0.25f * 0.75f, uvs[4].X, 5);
        Assert.Equal(0.875f, uvs[6].X, 5);
        Assert.Equal(1, mesh.SubMeshCount);
        Assert.Equal(new SubMeshDescriptor(0, 12), mesh.GetSubMesh(0));
        Assert.Equal(0, CharacterCombineManager.Instance.PendingCount);
    }

    [Fact]
    public void Two_sub_meshes_of_one_mesh_copy_its_vertices_once_and_each_takes_its_own_slot()
    {
        var (pa, uva, ia) = Quad(Vector3.Zero, 1f);
        var (pb, uvb, ib) = Quad(new Vector3(2f, 0f, 0f), 1f, first: 4);
        var mesh = Part(
            "Suit",
            [.. pa, .. pb],
            [.. uva, .. uvb],
            [0, 0, 0, 0, 0, 0, 0, 0],
            [.. ia, .. ib],
            1,
            subMeshes: [6, 6]
        );
        // Both instances name the same mesh, so 8 vertices are expected rather than 16. The second
        // quad's indices already start at 4 and must not be raised again.
        var (merged, _) = Assert.NotNull(
            Merge([
                Instance(mesh, 0, new Rect(0f, 0f, 0.5f, 0.5f), [m_Root]),
                Instance(mesh, 1, new Rect(0.5f, 0f, 0.5f, 0.5f), [m_Root]),
            ])
        );

        Assert.Equal(8, merged.VertexCount);
        Assert.Equal([0u, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7], Indices(merged));
        var uvs = Uvs(merged);
        Assert.Equal(new Vector2(0.5f, 0.5f), uvs[2]);
        // The second sub-mesh's vertices moved into its own slot, not the first one's.
        Assert.Equal(new Vector2(1f, 0.5f), uvs[6]);
    }

    [Theory]
    // Whole triangles: 65,532 indices stay 16-bit, 65,535 are past 0xFFFE; a 32-bit source is never narrowed.
    [InlineData(65532, false, IndexFormat.UInt16)]
    [InlineData(65535, false, IndexFormat.UInt32)]
    [InlineData(3, true, IndexFormat.UInt32)]
    public void The_merged_index_width_follows_the_count_and_the_sources(
        int indices,
        bool wideSource,
        IndexFormat expected
    )
    {
        var (p, uv, _) = Quad(Vector3.Zero, 1f);
        var format = wideSource ? IndexFormat.UInt32 : IndexFormat.UInt16;
        // The index array is all zeros, so its triangles have no area; only its length and format
        // matter here.
        var part = Part("Many", p, uv, [0, 0, 0, 0], new int[indices], 1, format);
        var (merged, _) = Assert.NotNull(
            Merge([Instance(part, 0, new Rect(0f, 0f, 1f, 1f), [m_Root])])
        );
        Assert.Equal(expected, merged.IndexFormat);
    }

    [Fact]
    public void More_vertices_than_16_bit_indices_address_widen_them_whatever_the_index_count()
    {
        int n = 70000;
        var positions = new Vector3[n];
        var uvs = new Vector2[n];
        var part = Part(
            "Dense",
            positions,
            uvs,
            new uint[n],
            [0, n - 2, n - 1],
            1,
            IndexFormat.UInt32
        );
        // Its indices fit in 16 bits on their own and pass that range only once the dense part's
        // vertices are put before them.
        var small = Part("Small", positions[..3], uvs[..3], new uint[3], [0, 1, 2], 1);
        var (merged, _) = Assert.NotNull(
            Merge([
                Instance(part, 0, new Rect(0f, 0f, 1f, 1f), [m_Root]),
                Instance(small, 0, new Rect(0f, 0f, 1f, 1f), [m_Root]),
            ])
        );
        // Without widening the small part's indices (70,000 and up) would wrap to the dense part's first vertices.
        Assert.Equal(IndexFormat.UInt32, merged.IndexFormat);
        // The dense part's three indices stay as they are, and the small part's 0, 1, 2 are raised
        // by 70,000.
        Assert.Equal([0u, 69998, 69999, 70000, 70001, 70002], Indices(merged));
    }

    /// <summary>
    /// Each row pairs the fault that the test builds with a piece of the message it must log. The
    /// first column must match the switch below, where an unknown name falls to the last arm.
    /// </summary>
    public static TheoryData<string, string> BadParts =>
        new()
        {
            { "indices past the vertices", "index 9 of sub-mesh 0 is past its 4 vertices" },
            { "a bone past the renderer's", "names bone 5 of 2" },
            { "UVs beside other data", "must hold the first texture coordinates alone" },
            { "an attribute in another stream", "unlike the other parts" },
        };

    [Theory]
    [MemberData(nameof(BadParts))]
    public void A_part_that_cannot_merge_is_refused_by_name_and_nothing_is_handed_over(
        string fault,
        string message
    )
    {
        var (p, uv, i) = Quad(Vector3.Zero, 1f);
        var good = Part("Good", p, uv, [0, 1, 0, 1], i, 2);
        // Each bad mesh breaks one rule: index 9 among 4 vertices, bone 5 where the instance gives
        // 2, TexCoord1 in the same stream as TexCoord0, or normals in stream 3 instead of beside
        // the positions.
        Mesh bad = fault switch
        {
            "indices past the vertices" => Part("Bad", p, uv, [0, 0, 0, 0], [0, 1, 9], 2),
            "a bone past the renderer's" => Part("Bad", p, uv, [0, 5, 0, 0], i, 2),
            "UVs beside other data" => Layouted([
                new(VertexAttribute.Position, VertexAttributeFormat.Float32, 3, 0),
                new(VertexAttribute.Normal, VertexAttributeFormat.Float32, 3, 0),
                new(VertexAttribute.TexCoord0, VertexAttributeFormat.Float32, 2, 1),
                new(VertexAttribute.TexCoord1, VertexAttributeFormat.Float32, 2, 1),
            ]),
            _ => Layouted([
                new(VertexAttribute.Position, VertexAttributeFormat.Float32, 3, 0),
                new(VertexAttribute.Normal, VertexAttributeFormat.Float32, 3, 3),
            ]),
        };
        // The good part comes first, so a null result shows that one bad part stops the whole
        // merge instead of leaving a partial mesh.
        var result = Merge(
            [
                Instance(good, 0, new Rect(0f, 0f, 0.5f, 0.5f), [m_Root, m_Spine]),
                Instance(bad, 0, new Rect(0.5f, 0f, 0.5f, 0.5f), [m_Root, m_Spine]),
            ],
            frames: 4
        );

        Assert.Null(result);
        Assert.Contains(Errors, e => e.Contains("\"Bad\"") && e.Contains(message));
        Assert.Equal(0, CharacterCombineManager.Instance.PendingCount);
    }

    /// <summary>
    /// Uses the same valid vertices, indices and bones as the good part, so the layout is what gets
    /// refused.
    /// </summary>
    static Mesh Layouted(VertexAttributeDescriptor[] layout)
    {
        var (p, uv, i) = Quad(Vector3.Zero, 1f);
        return Part("Bad", p, uv, [0, 0, 0, 0], i, 2, layout: layout);
    }
}
