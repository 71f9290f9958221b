/*
 * Checks meshes as plain data and as what reaches the screen. The data tests look at winding,
 * normals, bounds and index counts without drawing, while the drawing tests place a camera and a
 * mesh with the RenderTest helpers, call Draw and read single pixels back. The last test instead
 * follows a vertex array's number through garbage collection and the frame after it. Whatever a
 * test sets up has to be in place before its Draw, because the assertions see only that frame.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxEngine.Tests;

/// <summary>The built-in shapes wind clockwise seen from outside, and run-time meshes check what they are given.</summary>
public sealed class MeshTests : RenderTest
{
    public static TheoryData<string> Shapes => ["Cube", "Plane", "Sphere", "CoarseSphere", "Cone"];

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Built_in_shapes_face_the_way_their_normals_point(string shape)
    {
        // The last arm serves "Sphere" and also any unknown name, so a name added to Shapes needs
        // an arm of its own or the sphere is tested twice.
        var mesh = shape switch
        {
            "Cube" => Mesh.Cube,
            "Plane" => Mesh.Plane,
            "Cone" => Mesh.Cone,
            "CoarseSphere" => Mesh.CoarseSphere,
            _ => Mesh.Sphere,
        };
        var p = mesh.Positions;
        var n = mesh.Normals;
        var indices = mesh.Indices;
        int checkedTriangles = 0;
        for (int i = 0; i < indices.Length; i += 3)
        {
            int a = indices[i],
                b = indices[i + 1],
                c = indices[i + 2];
            // The product points to the side from which a, b, c run clockwise: (-1, -1, 0), (0, 1,
            // 0), (1, -1, 0) give (0, 0, -4), towards a viewer at -z.
            var face = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
            if (face.LengthSquared() < 1e-12f)
                continue; // collapsed at a pole
            // Only the sign counts, so neither the face normal nor the sum of the three vertex
            // normals has to be normalised.
            Assert.True(
                Vector3.Dot(face, n[a] + n[b] + n[c]) > 0f,
                $"{shape} triangle {i / 3} winds against its normals"
            );
            checkedTriangles++;
        }
        // Without this a mesh with no indices, or with nothing but collapsed triangles, would pass
        // unchecked.
        Assert.True(checkedTriangles > 0, $"was {checkedTriangles}, expected > 0");
        foreach (var q in p)
            Assert.True(mesh.Bounds.Contains(q));
    }

    [Fact]
    public void Recalculated_normals_point_out_of_clockwise_faces()
    {
        var mesh = new Mesh("Tri")
        {
            // Clockwise seen from -z, looking along +z.
            Positions = [new(-1f, -1f, 0f), new(0f, 1f, 0f), new(1f, -1f, 0f)],
            Indices = [0, 1, 2],
        };

        mesh.RecalculateNormals();

        Assert.All(
            mesh.Normals,
            normal =>
                Assert.True(
                    Vector3.Distance(normal, -Vector3.UnitZ) < 1e-5f,
                    $"was {Vector3.Distance(normal, -Vector3.UnitZ)}, expected < 1e-5f"
                )
        );
    }

    [Fact]
    public void Indices_that_are_not_whole_triangles_are_refused_naming_the_mesh()
    {
        // Four indices make one triangle and one index left over.
        var mesh = new Mesh("Strip");
        var e = Assert.Throws<ArgumentException>(() => mesh.SetIndices([0, 1, 2, 3]));
        Assert.Contains("\"Strip\"", e.Message);
    }

    [Fact]
    public void A_run_time_mesh_far_from_its_origin_is_not_culled()
    {
        RenderSettings.AmbientColor = Color.White;
        AddCamera(new Vector3(50f, 0f, -5f), new Vector3(50f, 0f, 0f));
        // The vertices lie 50 units along x while the object stays at the origin, so only bounds
        // taken from the positions put the square in view; bounds left around the origin would
        // have it culled.
        var square = new Mesh("Far square")
        {
            Positions = [new(49f, 1f, 0f), new(51f, 1f, 0f), new(51f, -1f, 0f), new(49f, -1f, 0f)],
            Indices = [0, 1, 2, 0, 2, 3],
        };

        AddMesh("Far", square, Color.Green, Vector3.Zero);

        AssertPixel(Draw(), Width / 2, Height / 2, Color.Green);
    }

    [Fact]
    public void Sub_meshes_draw_with_their_own_materials()
    {
        RenderSettings.AmbientColor = Color.White;
        var camera = AddCamera(new Vector3(0f, 0f, -10f), Vector3.Zero);
        camera.Orthographic = true;
        camera.OrthographicSize = 1f;
        var mesh = new Mesh("Two squares")
        {
            Positions =
            [
                new(-1f, 0.5f, 0f),
                new(0f, 0.5f, 0f),
                new(0f, -0.5f, 0f),
                new(-1f, -0.5f, 0f),
                new(0f, 0.5f, 0f),
                new(1f, 0.5f, 0f),
                new(1f, -0.5f, 0f),
                new(0f, -0.5f, 0f),
            ],
        };
        // Both index lists point into the one position array: sub-mesh 0 uses vertices 0 to 3,
        // left of x = 0, and sub-mesh 1 uses 4 to 7, right of it. The normals are computed from
        // these triangles, so both lists must be set first.
        mesh.SetIndices([0, 1, 2, 0, 2, 3], 0);
        mesh.SetIndices([4, 5, 6, 4, 6, 7], 1);
        mesh.RecalculateNormals();
        var renderer = AddMesh("Squares", mesh, Color.White, Vector3.Zero);
        // Materials pair with sub-meshes by position, red with 0 and blue with 1.
        renderer.Materials =
        [
            new Material(Shader.Lit) { Color = Color.Red },
            new Material(Shader.Lit) { Color = Color.Blue },
        ];

        var frame = Draw();

        AssertPixel(frame, Width / 2 - 30, Height / 2, Color.Red);
        AssertPixel(frame, Width / 2 + 30, Height / 2, Color.Blue);
    }

    [Fact]
    public void A_mesh_dropped_without_being_destroyed_gives_its_buffers_back_at_the_next_frame()
    {
        AddCamera(new Vector3(0f, 0f, -5f), Vector3.Zero);
        uint vao = DrawAndDropAMesh();

        // Collecting finds the mesh unreachable and the wait lets its finalizer finish. The vertex
        // array must outlive both, as GL calls need the thread that holds the context; the next
        // Draw is what deletes it.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.True(Graphics.Gl.IsVertexArray(vao), "still there until the renderer runs");
        Draw();

        Assert.False(Graphics.Gl.IsVertexArray(vao));
    }

    /// <summary>
    /// Inlined, the mesh and renderer locals could stay reachable from the test's own frame and the
    /// collection would not find the mesh.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(
        System.Runtime.CompilerServices.MethodImplOptions.NoInlining
    )]
    uint DrawAndDropAMesh()
    {
        var mesh = Mesh.CreateSphere(1f, 8, 4);
        var renderer = AddMesh("Dropped", mesh, Color.White, Vector3.Zero);
        Draw();
        uint vao = mesh.Prepare()!.Vao;
        // Takes away the scene's hold on the mesh without destroying the mesh itself; only the
        // bare number leaves this method.
        EngineObject.DestroyNow(renderer.SceneObject);
        return vao;
    }
}
