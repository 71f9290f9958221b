/*
 * Tests the Mesh calls that take raw buffers: the layout is declared first, then streams, indices
 * and sub-meshes are filled in, and the result is drawn. DrawScene sets up a view from above and
 * keeps its renderer in m_Renderer, which lets one test draw an array-built mesh in the same scene
 * and compare the frames. Bad layouts and sizes must throw at the call, while a bad index value
 * shows up in Errors after drawing.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxEngine.Tests;

/// <summary>Meshes set from raw vertex streams and 16- or 32-bit indices draw what their bytes say.</summary>
public sealed class RawMeshTests : RenderTest
{
    // Two quads side by side on the ground, x in -4..-0.5 and 0.5..4, z in -3..3; front faces up.
    static readonly Vector3[] s_Corners =
    [
        new(-4f, 0f, -3f),
        new(-4f, 0f, 3f),
        new(-0.5f, 0f, -3f),
        new(-0.5f, 0f, 3f),
        new(0.5f, 0f, -3f),
        new(0.5f, 0f, 3f),
        new(4f, 0f, -3f),
        new(4f, 0f, 3f),
    ];

    /// <summary>
    /// Two triangles over four corners; adding 4 to each index gives the quad at positive x.
    /// </summary>
    static readonly int[] s_Quad = [0, 1, 3, 0, 3, 2];

    /// <summary>
    /// Null until DrawScene sets it; a test can then swap the mesh and draw the same scene again.
    /// </summary>
    MeshRenderer? m_Renderer;

    FrameImage DrawScene(Mesh mesh, Material left, Material right)
    {
        AddCamera(new Vector3(0f, 8f, -0.01f), Vector3.Zero, new Color(0f, 0f, 0f));
        RenderSettings.AmbientColor = Color.White;
        m_Renderer = AddMesh("Raw", mesh, Color.White, Vector3.Zero);
        m_Renderer.Materials = [left, right];
        return Draw();
    }

    /// <summary>
    /// The shader is Shader.Lit, so the scene's light still counts; DrawScene sets a white ambient
    /// colour.
    /// </summary>
    static Material Unlit(Color c) => new(Shader.Lit) { Color = c };

    [Fact]
    public void Streams_and_sub_meshes_draw_like_the_same_mesh_from_arrays()
    {
        // Stream 0: positions; stream 1: 8-bit colours; 16-bit indices, the second quad from a base vertex.
        var mesh = new Mesh("Raw");
        // The layout comes before any data: 8 vertices, with three floats (12 bytes) each in
        // stream 0 and four colour bytes each in stream 1, the strides asserted below.
        mesh.SetVertexBufferParams(
            8,
            [
                new VertexAttributeDescriptor(VertexAttribute.Position),
                new VertexAttributeDescriptor(
                    VertexAttribute.Color,
                    VertexAttributeFormat.UNorm8,
                    4,
                    1
                ),
            ]
        );
        mesh.SetVertexBufferData<Vector3>(s_Corners, 0);
        var colors = new byte[8 * 4];
        for (int v = 0; v < 8; v++)
            colors[v * 4] = colors[v * 4 + 1] = colors[v * 4 + 2] = colors[v * 4 + 3] = 255;
        colors[4 * 4 + 1] = colors[4 * 4 + 2] = 0; // one corner of the right quad red
        mesh.SetVertexBufferData<byte>(colors, 1);
        mesh.SetIndexBufferParams(12, IndexFormat.UInt16);
        ushort[] indices = [0, 1, 3, 0, 3, 2, 0, 1, 3, 0, 3, 2];
        mesh.SetIndexBufferData<ushort>(indices);
        mesh.SetSubMesh(0, new SubMeshDescriptor(0, 6));
        // The six indices from position 6 on repeat 0 to 3, and the base vertex shifts them: index
        // 3 reads vertex 7.
        mesh.SetSubMesh(1, new SubMeshDescriptor(6, 6, BaseVertex: 4));

        Assert.True(mesh.UsesRawStreams);
        Assert.Equal(
            (8, 2, 12, 4),
            (
                mesh.VertexCount,
                mesh.SubMeshCount,
                mesh.GetVertexBufferStride(0),
                mesh.GetVertexBufferStride(1)
            )
        );
        // The test never sets bounds, so they have to follow from the position stream.
        Assert.Equal(new Vector3(4f, 0f, 3f), mesh.Bounds.Max);
        var raw = DrawScene(
            mesh,
            Unlit(new Color(0.2f, 0.8f, 0.2f)),
            Unlit(new Color(0.3f, 0.3f, 0.9f))
        );

        var arrays = new Mesh("Arrays") { Positions = s_Corners };
        var colorArray = new Color[8];
        Array.Fill(colorArray, Color.White);
        colorArray[4] = new Color(1f, 0f, 0f);
        arrays.Colors = colorArray;
        arrays.SetIndices(s_Quad, 0);
        arrays.SetIndices([4, 5, 7, 4, 7, 6], 1);
        // Only the mesh changes, so camera, materials and ambient light are the same for both
        // frames.
        m_Renderer!.Mesh = arrays;
        var reference = Draw();

        int differing = 0,
            first = -1;
        // Each byte may differ by up to 2 of 255, which leaves room for rounding.
        for (int i = 0; i < raw.Rgba.Length; i++)
            if (Math.Abs(raw.Rgba[i] - reference.Rgba[i]) > 2)
            {
                differing++;
                if (first < 0)
                    first = i;
            }
        // The message is built even when the test passes, so it must not index with first at -1.
        // Dividing by 4 turns a byte offset into a pixel number.
        Assert.True(
            differing == 0,
            $"{differing} bytes differ, first at pixel {first / 4}: {(first >= 0 ? raw.Rgba[first] : 0)} against {(first >= 0 ? reference.Rgba[first] : 0)}"
        );
        // Two blank frames would match as well; this shows that the quads were drawn, in different
        // colours.
        Assert.NotEqual(
            raw.GetPixel(Width / 4, Height / 2),
            raw.GetPixel(3 * Width / 4, Height / 2)
        );
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_mesh_uploaded_without_its_copy_still_draws_and_refuses_changes()
    {
        var mesh = new Mesh("Raw");
        // The normal is listed before the position and stream 1 is skipped, so neither list order
        // nor unbroken stream numbers may be relied on.
        mesh.SetVertexBufferParams(
            8,
            [
                new VertexAttributeDescriptor(
                    VertexAttribute.Normal,
                    VertexAttributeFormat.SNorm8,
                    4,
                    2
                ),
                new VertexAttributeDescriptor(
                    VertexAttribute.Position,
                    VertexAttributeFormat.Float32,
                    3,
                    0
                ),
            ]
        );
        mesh.SetVertexBufferData<Vector3>(s_Corners, 0);
        var normals = new sbyte[8 * 4];
        // Byte 1 is the normal's y, and 127 in SNorm8 is 1.0, so the normals point straight up.
        for (int v = 0; v < 8; v++)
            normals[v * 4 + 1] = 127;
        mesh.SetVertexBufferData<sbyte>(normals, 2);
        mesh.SetIndexBufferParams(12, IndexFormat.UInt32);
        mesh.SetIndexBufferData<int>([.. s_Quad, 4, 5, 7, 4, 7, 6]);
        // After this the mesh is no longer readable: raw and array setters must both throw, yet it
        // must still draw.
        mesh.UploadMeshData(markNoLongerReadable: true);

        Assert.False(mesh.IsReadable);
        Assert.Throws<InvalidOperationException>(() => mesh.SetIndexBufferData<int>([0, 1, 2]));
        Assert.Throws<InvalidOperationException>(() => mesh.Positions = s_Corners);
        AddSun(new Vector3(90f, 0f, 0f));
        var frame = DrawScene(mesh, Unlit(new Color(0.9f, 0.9f, 0.9f)), Unlit(Color.White));
        var brightness = Brightness(frame.GetPixel(Width / 4, Height / 2));
        Assert.True(brightness > 0.5f, $"was {brightness}, expected > 0.5f");
        Assert.True(
            Brightness(frame.GetPixel(3 * Width / 4, Height / 2)) > 0.5f,
            $"was {Brightness(frame.GetPixel(3 * Width / 4, Height / 2))}, expected > 0.5f"
        );
        // The centre looks through the gap between x = -0.5 and 0.5, so it must show the black
        // background.
        Assert.Equal(0f, Brightness(frame.GetPixel(Width / 2, Height / 2)));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Each layout breaks one thing: five components, stream 4, a colour of three bytes, a position
    /// given twice, no position, and an attribute value of 14.
    /// </summary>
    public static TheoryData<VertexAttributeDescriptor[]> BadLayouts =>
        new()
        {
            new VertexAttributeDescriptor[] { new(VertexAttribute.Position, Dimension: 5) },
            new VertexAttributeDescriptor[] { new(VertexAttribute.Position, Stream: 4) },
            new VertexAttributeDescriptor[]
            {
                new(VertexAttribute.Position),
                new(VertexAttribute.Color, VertexAttributeFormat.UNorm8, 3),
            },
            new VertexAttributeDescriptor[]
            {
                new(VertexAttribute.Position),
                new(VertexAttribute.Position, Stream: 1),
            },
            new VertexAttributeDescriptor[] { new(VertexAttribute.Normal) },
            new VertexAttributeDescriptor[] { new((VertexAttribute)14) },
        };

    [Theory]
    [MemberData(nameof(BadLayouts))]
    public void A_layout_that_cannot_be_drawn_is_refused(VertexAttributeDescriptor[] layout)
    {
        var mesh = new Mesh("Bad");
        Assert.Throws<ArgumentException>(() => mesh.SetVertexBufferParams(4, layout));
    }

    [Fact]
    public void Indices_outside_the_vertices_or_data_of_the_wrong_size_are_refused()
    {
        var mesh = new Mesh("Bad");
        mesh.SetVertexBufferParams(4, [new VertexAttributeDescriptor(VertexAttribute.Position)]);
        // Four positions need 48 bytes in stream 0. Two floats give 8, five vectors give 60, and
        // stream 1 has no attribute in the layout.
        Assert.Throws<ArgumentException>(() => mesh.SetVertexBufferData<float>([1f, 2f], 0));
        Assert.Throws<ArgumentException>(() =>
            mesh.SetVertexBufferData<Vector3>(new Vector3[5], 0)
        );
        Assert.Throws<ArgumentException>(() =>
            mesh.SetVertexBufferData<Vector3>(new Vector3[4], 1)
        );
        mesh.SetIndexBufferParams(3, IndexFormat.UInt16);
        Assert.Throws<ArgumentException>(() => mesh.SetSubMesh(0, new SubMeshDescriptor(0, 6)));
        // The last vertex is 3, yet this call takes index 9 without throwing; the error is
        // expected from drawing.
        mesh.SetIndexBufferData<ushort>([0, 1, 9]);
        AddCamera(new Vector3(0f, 8f, -0.01f), Vector3.Zero);
        AddMesh("Bad", mesh, Color.White, Vector3.Zero);

        Draw();
        Draw();
        // After two frames the message must be there once, not once per frame.
        Assert.Single(Errors, e => e.Contains("index 9", StringComparison.Ordinal));
    }
}
