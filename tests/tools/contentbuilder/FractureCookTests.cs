/*
 * Checks the cutting of closed meshes into convex pieces and the files made from them. The
 * geometric tests call VoronoiFracture.Split directly and probe the result with random points,
 * volumes and areas, sharing the helpers that decide whether a piece holds a point and whether
 * bonds join touching pieces. The others write a .breakable source into a temporary folder, run
 * FractureCooker.Cook, and read back the template JSON and the fracture asset, or expect a refusal
 * that names the source.
 */
using System.Text;
using System.Text.Json;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Physics.Format;
using VxEngine.Tests;

namespace VxTools.ContentBuilder.Tests;

/// <summary>
/// Cutting models into pieces: a box and a real hand from the fetched package split by the Voronoi cut, the files
/// the destruction code reads, and sources that are refused.
/// </summary>
public sealed class FractureCookTests : IDisposable
{
    /// <summary>
    /// Each test has its own folder: xUnit constructs the class anew for every test, the
    /// constructor creates the folder and Dispose removes it with its contents.
    /// </summary>
    readonly string m_Folder = Path.Combine(
        Path.GetTempPath(),
        "vx-fracture-" + Guid.NewGuid().ToString("N")
    );

    public FractureCookTests() => Directory.CreateDirectory(m_Folder);

    public void Dispose() => Directory.Delete(m_Folder, true);

    static string BuildFolder() => Path.Combine(Repository.Root, "build");

    /// <summary>
    /// Relative to the build folder. The "fetched:" prefix used below makes the cooker look there
    /// instead of beside the source file.
    /// </summary>
    const string Hand =
        "npm/webxr-input-profiles-assets/package/dist/profiles/generic-hand/right.glb";

    // Which pieces hold p (inside every face plane of the hull, within a hair).
    static int PiecesHolding(List<FracturePiece> pieces, D3 p, double hair)
    {
        int n = 0;
        foreach (var piece in pieces)
            if (Holds(piece, p, hair))
                n++;
        return n;
    }

    /// <summary>
    /// A convex hull is the overlap of the half-spaces behind its faces, so one plane with the
    /// point in front settles the answer. The hair shifts each plane outward, or inward when
    /// negative. For a face at x = 1 with normal (1, 0, 0), a hair of 1e-4 accepts x up to 1.0001
    /// and one of -1e-4 only up to 0.9999.
    /// </summary>
    static bool Holds(FracturePiece piece, D3 p, double hair)
    {
        foreach (var (normal, offset) in VoronoiFracture.Planes(piece.Hull))
            if (D3.Dot(normal, p) > offset + hair)
                return false;
        return true;
    }

    /// <summary>
    /// Needs only the pieces and bonds of one split, and suits any mesh. It checks the bonds that
    /// exist; whether one is missing is left to the caller, as the box test does by comparing
    /// areas.
    /// </summary>
    static void AssertBondsJoinTouchingPieces(List<FracturePiece> pieces, List<FractureBond> bonds)
    {
        var pairs = new HashSet<(int, int)>();
        foreach (var b in bonds)
        {
            Assert.InRange(b.A, 0, pieces.Count - 1);
            Assert.InRange(b.B, 0, pieces.Count - 1);
            Assert.NotEqual(b.A, b.B);
            // Each pair once, whichever way round.
            Assert.True(
                pairs.Add((Math.Min(b.A, b.B), Math.Max(b.A, b.B))),
                $"bond {b.A}-{b.B} twice"
            );
            Assert.True(b.Area > 0, $"was {b.Area}, expected > 0");
            // The face lies on both pieces: a step from its centre towards either piece's middle is inside it.
            foreach (var (here, there) in new[] { (b.A, b.B), (b.B, b.A) })
            {
                var inward = pieces[here].Centre - b.Centre;
                // Dividing by the length makes the step 1e-3 long whatever the size of the piece.
                var step = b.Centre + inward * (1e-3 / inward.Length);
                Assert.True(
                    Holds(pieces[here], step, 1e-9),
                    $"bond {b.A}-{b.B} is not on piece {here}"
                );
                // The negative hair shrinks the neighbour by 1e-6, so rounding at the shared face
                // does not count as overlap, while a step truly inside both pieces does.
                Assert.False(
                    Holds(pieces[there], step, -1e-6),
                    $"pieces {here} and {there} overlap"
                );
            }
        }
    }

    [Fact]
    public void A_box_splits_into_pieces_that_fill_it_once_with_bonds_on_every_shared_face()
    {
        // The box is centred on x and z but stands on y = 0, which is why the samples below take y
        // from 0 to 1 and the other axes from minus half to plus half. Its volume is 2 * 1 * 0.5 =
        // 1.
        var box = FractureCooker.Box(new System.Numerics.Vector3(2, 1, 0.5f));

        var (pieces, bonds) = VoronoiFracture.Split(box, 12, 5);

        Assert.Equal(12, pieces.Count);
        double volume = 0,
            faces = 0;
        foreach (var p in pieces)
            volume += p.Volume;
        Assert.Equal(1.0, volume, 4);
        // Every point of the box lies in exactly one piece.
        var random = new Random(11);
        // The fixed seed makes a failure repeatable. A count of 0 would reveal a gap and 2 an
        // overlap.
        for (int i = 0; i < 2000; i++)
        {
            var p = new D3(
                random.NextDouble() * 2 - 1,
                random.NextDouble(),
                random.NextDouble() * 0.5 - 0.25
            );
            Assert.Equal(1, PiecesHolding(pieces, p, 1e-9));
        }
        AssertBondsJoinTouchingPieces(pieces, bonds);
        // The bonds' faces are all the inner faces: the pieces' surfaces less the box's, counted from both sides.
        double surface = 0;
        foreach (var p in pieces)
        foreach (var face in p.Hull.Faces)
        {
            var a = p.Corner(face[0]);
            // Splits the convex face into a fan of triangles around its first corner, each adding
            // half the length of a cross product. A face of four corners gives two triangles, at k
            // = 1 and k = 2.
            for (int k = 1; k + 1 < face.Length; k++)
                surface += D3.Cross(p.Corner(face[k]) - a, p.Corner(face[k + 1]) - a).Length / 2;
        }
        foreach (var b in bonds)
            faces += b.Area;
        // Gives 2 * (2 + 1 + 0.5) = 7. An inner face is counted once on each of its two pieces, so
        // what is left after taking the outside away is halved.
        double boxSurface = 2 * (2 * 1 + 2 * 0.5 + 1 * 0.5);
        Assert.Equal((surface - boxSurface) / 2, faces, 4);
    }

    [Fact]
    public void The_same_seed_cuts_the_same_pieces()
    {
        var box = FractureCooker.Box(new System.Numerics.Vector3(1, 1, 1));
        var first = VoronoiFracture.Split(box, 6, 9);
        var again = VoronoiFracture.Split(box, 6, 9);
        var other = VoronoiFracture.Split(box, 6, 10);

        // The lists are compared element by element, so the order of the pieces must repeat as
        // well as their positions.
        Assert.Equal(
            first.Pieces.ConvertAll(p => p.Centre),
            again.Pieces.ConvertAll(p => p.Centre)
        );
        Assert.NotEqual(
            first.Pieces.ConvertAll(p => p.Centre),
            other.Pieces.ConvertAll(p => p.Centre)
        );
    }

    [Fact]
    public void A_fetched_hand_splits_into_pieces_that_cover_it_without_overlapping()
    {
        string build = BuildFolder();
        // The hand is downloaded content, so its absence is reported with the command that brings
        // it rather than as a load error.
        Assert.True(
            File.Exists(Path.Combine(build, Hand)),
            $"{Hand} is missing: ./vx setup fetches it"
        );
        var spec = new FractureCooker.Spec("fetched:" + Hand, default, 1, 8, 4, default, 1, false);
        var hand = FractureCooker.LoadMesh("hand.breakable", spec, build, _ => { });

        var (pieces, bonds) = VoronoiFracture.Split(hand, 8, 4);

        Assert.Equal(8, pieces.Count);
        var lo = hand.Corners[0];
        var hi = lo;
        foreach (var c in hand.Corners)
        {
            lo = D3.Min(lo, c);
            hi = D3.Max(hi, c);
        }
        var random = new Random(3);
        int inside = 0,
            covered = 0;
        // Draws points from the hand's bounding box and keeps those inside the mesh. The loop ends
        // at 300 hits, or after 4000 draws if the hand fills little of its box.
        for (int i = 0; i < 4000 && inside < 300; i++)
        {
            var e = hi - lo;
            var p =
                lo
                + new D3(
                    random.NextDouble() * e.X,
                    random.NextDouble() * e.Y,
                    random.NextDouble() * e.Z
                );
            if (!VoronoiFracture.Inside(hand, p))
                continue;
            inside++;
            // Within a hair of a thousandth of the hand's size, the hull computer's own grid: held by some piece,
            // and deep inside at most one.
            if (PiecesHolding(pieces, p, 1e-4) > 0)
                covered++;
            int deep = PiecesHolding(pieces, p, -1e-4);
            Assert.True(deep <= 1, $"{deep} pieces hold {p}");
        }
        // With no hits the comparison of covered with inside would hold at 0 = 0, so a minimum is
        // demanded first.
        Assert.True(inside >= 100, $"only {inside} samples fell inside the hand");
        Assert.Equal(inside, covered);
        Assert.NotEmpty(bonds);
        AssertBondsJoinTouchingPieces(pieces, bonds);
    }

    /// <summary>
    /// Files land directly in the test's folder, so a source can name a mesh written by an earlier
    /// call with a bare relative path.
    /// </summary>
    string Source(string name, string json)
    {
        string file = Path.Combine(m_Folder, name);
        File.WriteAllText(file, json);
        return file;
    }

    [Fact]
    public void A_cooked_wall_is_a_template_of_mirrored_pieces_with_masses_by_volume_and_a_fracture_file_that_reads()
    {
        string file = Source(
            "wall.breakable",
            """{ "mesh": "box", "size": [3, 2, 0.4], "pieces": 10, "seed": 2, "totalMass": 50, "color": [1, 0, 0] }"""
        );

        var files = FractureCooker.Cook(file, "models/wall.breakable", BuildFolder(), _ => { });

        // Later lines rely on this order: files[0] is the template and files[1] the fracture
        // asset, both named after the virtual path passed in, not the file on disk.
        Assert.Equal(
            ["models/wall.template", "models/wall.fracture"],
            files.ConvertAll(f => f.Path)
        );
        var asset = FractureAsset.Read("models/wall.fracture", files[1].Bytes);
        Assert.Equal(10, asset.ChunkCount);
        // System.Text.Json rejects comments by default, so they are skipped explicitly here.
        using var doc = JsonDocument.Parse(
            files[0].Bytes,
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip }
        );
        var root = doc.RootElement;
        var children = root.GetProperty("children").EnumerateArray().ToList();
        // "Joints" first: the destruction code drops it and reads piece k's share at k - 1.
        Assert.Equal("Joints", children[0].GetProperty("name").GetString());
        Assert.Equal(11, children.Count);
        var info = root.GetProperty("components")[0];
        Assert.Equal("PiecesInfo", info.GetProperty("type").GetString());
        Assert.Equal(50f, info.GetProperty("totalMass").GetSingle());
        var shares = info.GetProperty("pieceMassList")
            .EnumerateArray()
            .Select(s => s.GetDouble())
            .ToList();
        Assert.Equal(1.0, shares.Sum(), 3);
        double volume = 0;
        for (int k = 0; k < asset.ChunkCount; k++)
            volume += asset.ChunkVolume(k);
        Assert.Equal(3 * 2 * 0.4, volume, 3);
        for (int k = 0; k < asset.ChunkCount; k++)
        {
            // A share is the piece's part of the whole volume, 3 * 2 * 0.4 = 2.4; a piece of 0.24
            // has a share of 0.1. Shares are indexed by k but children by k + 1, because "Joints"
            // takes the first place.
            Assert.Equal(asset.ChunkVolume(k) / volume, shares[k], 1e-4);
            var at = children[k + 1]
                .GetProperty("position")
                .EnumerateArray()
                .Select(n => n.GetSingle())
                .ToArray();
            var centre = asset.ChunkCentre(k);
            // Stored mirrored: the damage code negates x of a hit point before it meets them.
            Assert.Equal(-at[0], centre.X, 3);
            Assert.Equal(at[1], centre.Y, 3);
            Assert.Equal(at[2], centre.Z, 3);
            var piece = children[k + 1];
            Assert.Equal("box", piece.GetProperty("collider").GetProperty("shape").GetString());
            var mesh = piece.GetProperty("renderer").GetProperty("mesh");
            // Three indices make a triangle, so a remainder would mean a broken list.
            Assert.Equal(0, mesh.GetProperty("indices").GetArrayLength() % 3);
        }
        for (int b = 0; b < asset.BondCount; b++)
        {
            // The asset stores the lower piece number first, a stricter rule than for bonds
            // straight from Split, which may come either way round.
            var (x, y) = asset.Bond(b);
            Assert.True(x < y, $"was {x} against {y}, expected <");
        }
    }

    [Fact]
    public void A_model_only_blown_apart_has_no_joints_child()
    {
        // Leaves out size, seed, totalMass and color, so it also shows that these may be omitted.
        string file = Source(
            "heap.breakable",
            """{ "mesh": "box", "pieces": 4, "explode": true }"""
        );

        var files = FractureCooker.Cook(file, "models/heap.breakable", BuildFolder(), _ => { });

        using var doc = JsonDocument.Parse(
            files[0].Bytes,
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip }
        );
        var names = doc
            .RootElement.GetProperty("children")
            .EnumerateArray()
            .Select(c => c.GetProperty("name").GetString())
            .ToList();
        // Without "Joints" the pieces start at child 0, and no components are written, so there is
        // no PiecesInfo to read masses from.
        Assert.Equal(["piece0", "piece1", "piece2", "piece3"], names);
        Assert.False(doc.RootElement.TryGetProperty("components", out _));
    }

    [Theory]
    [InlineData("""{ "pieces": 4 }""", "mesh:")]
    [InlineData("""{ "mesh": "box", "pieces": 0 }""", "pieces")]
    [InlineData("""{ "mesh": "box", "pieces": 5000 }""", "pieces")]
    [InlineData("""{ "mesh": "box", "pieces": 4, "size": [1, -1, 1] }""", "size")]
    [InlineData("""{ "mesh": "box", "pieces": 4, "size": [1, "tall", 1] }""", "size[1]")]
    [InlineData("""{ "mesh": "box", "pieces": 4, "totalMass": 0 }""", "totalMass")]
    [InlineData("""{ "mesh": "../../outside.gltf", "pieces": 4 }""", "not a path inside")]
    [InlineData("""{ "mesh": "fetched:/etc/passwd.glb", "pieces": 4 }""", "not a path inside")]
    [InlineData("""{ "mesh": "missing.gltf", "pieces": 4 }""", "does not exist")]
    [InlineData("""{ "mesh": "notes.txt", "pieces": 4 }""", "neither")]
    [InlineData("""{ "mesh": "box", "pieces": """, "not a breakable model")]
    public void A_bad_source_is_refused_naming_its_file(string json, string fault)
    {
        // Neither missing.gltf nor notes.txt is ever created, yet their messages differ: the file
        // type is judged before existence. Paths leading outside are likewise refused for their
        // form, not for being absent.
        string file = Source("bad.breakable", json);

        var e = Assert.Throws<ContentFormatException>(() =>
            FractureCooker.Cook(file, "models/bad.breakable", BuildFolder(), _ => { })
        );

        Assert.Contains("bad.breakable", e.Message);
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void A_flat_gltf_mesh_is_refused_as_having_no_volume()
    {
        // One triangle: no closed surface to cut.
        var triangle = Convert.ToBase64String([
            .. BitConverter.GetBytes(0f),
            .. BitConverter.GetBytes(0f),
            .. BitConverter.GetBytes(0f),
            .. BitConverter.GetBytes(1f),
            .. BitConverter.GetBytes(0f),
            .. BitConverter.GetBytes(0f),
            .. BitConverter.GetBytes(0f),
            .. BitConverter.GetBytes(1f),
            .. BitConverter.GetBytes(0f),
        ]);
        // The buffer holds three corners of three 4-byte floats, 3 * 3 * 4 = 36 bytes, embedded as
        // base64 so that no second file is needed. The double dollar sign leaves JSON's single
        // braces literal and fills only the doubled ones.
        Source(
            "flat.gltf",
            $$"""
            { "asset": { "version": "2.0" }, "scene": 0, "scenes": [ { "nodes": [0] } ], "nodes": [ { "mesh": 0 } ],
              "meshes": [ { "primitives": [ { "attributes": { "POSITION": 0 } } ] } ],
              "accessors": [ { "bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3",
                               "min": [0, 0, 0], "max": [1, 1, 0] } ],
              "bufferViews": [ { "buffer": 0, "byteLength": 36 } ],
              "buffers": [ { "byteLength": 36, "uri": "data:application/octet-stream;base64,{{triangle}}" } ] }
            """
        );
        string file = Source("flat.breakable", """{ "mesh": "flat.gltf", "pieces": 2 }""");

        var e = Assert.Throws<ContentFormatException>(() =>
            FractureCooker.Cook(file, "models/flat.breakable", BuildFolder(), _ => { })
        );

        // The error names the .breakable being cooked although the fault lies in the mesh it
        // refers to.
        Assert.Contains("flat.breakable", e.Message);
        Assert.Contains("not a closed surface", e.Message);
    }

    [Fact]
    public void The_sample_heap_cooks_from_its_gltf_mound()
    {
        // The sample folder sits beside the build folder, so it is reached through the parent, the
        // repository root.
        string sample = Path.Combine(Path.GetDirectoryName(BuildFolder())!, "sample", "models");
        var log = new StringBuilder();

        var files = FractureCooker.Cook(
            Path.Combine(sample, "brick_heap.breakable"),
            "models/brick_heap.breakable",
            BuildFolder(),
            m => log.AppendLine(m)
        );

        var asset = FractureAsset.Read("models/brick_heap.fracture", files[1].Bytes);
        Assert.Equal(20, asset.ChunkCount);
        // Joining n pieces into one connected body takes at least n - 1 bonds, here 19 for 20. The
        // cooker's log serves as the failure message.
        Assert.True(asset.BondCount >= asset.ChunkCount - 1, log.ToString());
    }
}
