/*
 * Checks that baked navigation data survives a trip through bytes and disk, and that damaged bytes
 * raise NavMeshFormatException with the given name in the message. The tests start from Baked,
 * which builds a floor with a wall, bakes a surface over them and returns its serialized bytes.
 * They then reload, cut or overwrite those bytes, or query the surface that Baked left active. The
 * offsets used for damage follow the saved layout, so a change of format must be carried into
 * them.
 */
using System.Buffers.Binary;
using System.Numerics;
using VxEngine;
using VxEngine.Navigation;

namespace NavigationTests;

/// <summary>The baked navigation file: what is saved reads back the same, and bad files are refused by name.</summary>
public sealed class FileTests : NavigationFixture
{
    /// <summary>
    /// The surface stays active in the world after its bytes are returned, so a test that wants
    /// loaded data alone to answer must remove it first.
    /// </summary>
    private static byte[] Baked()
    {
        Floor();
        Box("wall", new Vector3(0, 1, 0), new Vector3(1, 2, 16));
        var surface = Surface();
        surface.Transform.Position = Vector3.Zero;
        return surface.NavMeshData!.ToBytes();
    }

    [Fact]
    public void A_saved_mesh_reads_back_and_answers_the_same_paths()
    {
        var bytes = Baked();
        var from = new Vector3(-6, 0, 0);
        var to = new Vector3(6, 0, 0);
        var path = new NavMeshPath();
        NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);
        var before = path.Corners;
        var path2 = new NavMeshPath();

        // With the live surfaces gone, the second path can come only from the loaded data. The
        // loop runs over a copy of the list because RemoveData may change the list being walked.
        foreach (var s in NavMeshSurface.ActiveSurfaces.ToArray())
            s.RemoveData();
        using var data = NavMeshData.FromBytes(bytes, "arena.nav");
        NavMesh.AddNavMeshData(data);
        NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path2);

        // The floor is 40 m wide and the tiles 16 m, so a side takes 40 / 16 = 2.5, rounded up to
        // 3 tiles, and 3 * 3 = 9.
        Assert.Equal(9, data.TileCount);
        Assert.Equal(before, path2.Corners);
        Assert.Equal(bytes, data.ToBytes());
    }

    [Fact]
    public void A_file_is_written_beside_the_old_one_and_loaded_by_path()
    {
        var bytes = Baked();
        var dir = Directory.CreateTempSubdirectory("vxnav");
        try
        {
            var path = Path.Combine(dir.FullName, "arena.nav");
            // Three junk bytes stand at the path first, so the test covers replacing an existing
            // file as well as creating one.
            File.WriteAllBytes(path, [1, 2, 3]);
            NavMeshSurface.ActiveSurfaces[0].NavMeshData!.Save(path);

            using var data = NavMeshData.Load(path);

            Assert.Equal(bytes, File.ReadAllBytes(path));
            Assert.Equal(path, data.Name);
            Assert.False(File.Exists(path + ".new"));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Offsets count from the start of the file. The first tile's record begins at 96, its length
    /// is at 104 and its own data at 108, so 108 + 24 is a field 24 bytes into that tile. Floats
    /// are passed as their int bits because the test writes each value as an int.
    /// </summary>
    public static TheoryData<string, int, int, string> Faults =>
        new()
        {
            // what, byte offset, value written there (or -1: cut the file there), the message's words
            { "magic", 0, 0x41, "not a baked navigation file" },
            { "version", 4, 9, "version 9" },
            { "grid", 84, 100, "grid" },
            { "tile count", 92, 1000, "tiles in a grid" },
            { "header only", 96, -1, "ends inside its header" },
            { "cut tile", 400, -1, "truncated" },
            { "tile place", 96, 7, "outside the 3 by 3 grid" },
            { "tile length", 104, 3, "tile (0, 0)" },
            { "tile magic", 108, 0, "bad magic" },
            { "tile polygons", 108 + 24, 0x7fff, "tile (0, 0)" },
            { "tile names another", 108 + 8, 2, "names another tile" },
            // An agent as wide as the world: every nearest-polygon query walked millions of empty tiles.
            {
                "agent radius",
                68,
                BitConverter.SingleToInt32Bits(8388608f),
                "radius of 8388608 m"
            },
            {
                "tile bounds",
                108 + 84,
                BitConverter.SingleToInt32Bits(1000f),
                "cell of the tile grid"
            },
        };

    /// <summary>
    /// A negative value cuts the file to its first "at" bytes; any other value replaces the four
    /// bytes there, little-endian. Each row thus damages one place in an otherwise good file.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bad_file_is_refused_with_its_name(string what, int at, int value, string words)
    {
        var bytes = Baked();
        if (value < 0)
            bytes = bytes[..at];
        else
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), value);

        var e = Assert.Throws<NavMeshFormatException>(() =>
            NavMeshData.FromBytes(bytes, "bad.nav")
        );

        Assert.StartsWith("bad.nav: ", e.Message);
        Assert.True(e.Message.Contains(words, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    [Fact]
    public void A_polygon_whose_neighbour_does_not_link_back_is_refused()
    {
        var bytes = Baked();
        // The span is a view of the array, so a write through it changes the bytes that are loaded
        // below.
        var tile = bytes.AsSpan(108);
        int verts = BinaryPrimitives.ReadInt32LittleEndian(tile[28..]);
        int polys = BinaryPrimitives.ReadInt32LittleEndian(tile[24..]);
        // Polygons follow the 100-byte tile header and the vertices; each is 32 bytes, its neighbours at 16.
        int at = 100 + 12 * verts;
        int broken = -1;
        // Walks six edge slots per polygon and stops after the first change. For i = 8 that is
        // polygon 1, edge 2, whose slot lies at at + 32 + 16 + 4.
        for (int i = 0; i < polys * 6 && broken < 0; i++)
        {
            int nei = at + (i / 6) * 32 + 16 + (i % 6) * 2;
            ushort n = BinaryPrimitives.ReadUInt16LittleEndian(tile[nei..]);
            // Zero and values with the top bit set are passed over; what remains is a neighbour's
            // index plus one, which is why i / 6 + 1 below names the polygon itself.
            if (n != 0 && (n & 0x8000) == 0)
            {
                // Pointed at itself: a polygon is never its own neighbour across an edge.
                BinaryPrimitives.WriteUInt16LittleEndian(tile[nei..], (ushort)(i / 6 + 1));
                broken = i / 6;
            }
        }
        Assert.True(broken >= 0, "the baked tile has an inner edge");

        var e = Assert.Throws<NavMeshFormatException>(() =>
            NavMeshData.FromBytes(bytes, "links.nav")
        );

        Assert.Equal(
            "links.nav: tile (0, 0): a polygon's neighbour does not name the same edge back",
            e.Message
        );
    }

    /// <summary>
    /// The three points lie above the open floor, 3.5 m beyond the mesh's edge at x = 19.5, and 3 m
    /// above it. Each small reach is just enough to touch the mesh, so both searches must succeed
    /// and agree.
    /// </summary>
    [Theory]
    [InlineData(3f, 0.5f, 3f, 2f)]
    [InlineData(23f, 0.5f, 0f, 4f)]
    [InlineData(-10f, 3f, 15f, 4f)]
    public void A_query_reaching_far_past_the_mesh_finds_what_a_near_one_finds(
        float x,
        float y,
        float z,
        float reach
    )
    {
        Baked();
        var from = new Vector3(x, y, z);
        // Near: a box inside the tiles, the library's own search. Far: a box thousands of kilometres wide, which
        // used to look up every tile place inside it.
        bool near = NavMesh.SamplePosition(from, out var nearHit, reach, NavMesh.AllAreas);
        bool far = NavMesh.SamplePosition(from, out var farHit, 5_000_000f, NavMesh.AllAreas);

        Assert.True(near);
        Assert.True(far);
        Assert.Equal(nearHit.Position, farHit.Position);
    }

    /// <summary>
    /// The floor ends at 20 m and the mesh half a metre inside it, so the corner towards negative x
    /// and positive z is near (-19.5, 0, 19.5).
    /// </summary>
    [Fact]
    public void A_point_far_off_the_mesh_finds_its_nearest_corner()
    {
        Baked();

        Assert.True(
            NavMesh.SamplePosition(
                new Vector3(-3000, 20, 2000),
                out var hit,
                1e6f,
                NavMesh.AllAreas
            )
        );
        Assert.True(
            Vector3.Distance(hit.Position, new Vector3(-19.5f, 0, 19.5f)) < 1f,
            $"{hit.Position}"
        );
    }

    [Fact]
    public void Agents_on_a_mesh_from_a_refused_file_report_no_path()
    {
        var bytes = Baked();
        foreach (var s in NavMeshSurface.ActiveSurfaces.ToArray())
            s.RemoveData();
        try
        {
            // FromBytes runs before AddNavMeshData receives anything, so when it throws on the cut
            // bytes no mesh is added and the world stays empty.
            NavMesh.AddNavMeshData(NavMeshData.FromBytes(bytes[..300], "bad.nav"));
        }
        catch (NavMeshFormatException) { }
        var agent = Agent(new Vector3(-6, 0, 0));

        Assert.False(agent.SetDestination(new Vector3(6, 0, 0)));
        // A few frames pass to show that the agent's status does not change once it is being
        // updated.
        Frames(3);
        Assert.Equal(NavMeshPathStatus.PathInvalid, agent.PathStatus);
    }
}
