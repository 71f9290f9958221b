using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Physics.Format;
using VxEngine.Worlds;

namespace VxTools.ContentBuilder;

/// <summary>
/// Pre-fractures a model ("NAME.breakable", JSON): cuts a mesh into convex pieces with <see cref="VoronoiFracture"/>
/// and writes what the destruction code reads, "NAME.template" (the model: a "Joints" child, then one child per
/// piece with its mesh, its colour and a box collider round it, and on the root a <c>PiecesInfo</c> whose shares of
/// the total mass follow the pieces' volumes) and "NAME.fracture" (the pieces' centres and volumes and the bonds
/// between touching pieces, mirrored in x as the damage code meets hit points). The mesh is a box of a given size, a
/// glTF model beside the file, or one that setup fetched into the build folder ("fetched:PATH").
/// </summary>
public static class FractureCooker
{
    public const string Extension = ".breakable";

    /// <summary>The child that comes before the pieces; the destruction code removes it and counts shares from it.</summary>
    public const string JointsName = "Joints";

    /// <summary>The longest side of a box, and the largest scale, a source may ask for.</summary>
    public const float MaxSize = 1000f;

    public static bool IsBreakable(string file) =>
        file.EndsWith(Extension, StringComparison.OrdinalIgnoreCase);

    /// <summary>What a ".breakable" file asks for.</summary>
    public sealed record Spec(
        string Mesh,
        Vector3 Size,
        float Scale,
        int Pieces,
        int Seed,
        Vector4 Color,
        float TotalMass,
        bool Explode
    );

    /// <summary>
    /// The template and fracture file of the source <paramref name="file"/>, stored at <paramref name="packagePath"/>
    /// ("models/wall.breakable"); a glTF source is looked for beside the file, a fetched one below <paramref
    /// name="buildFolder"/>. A bad source fails naming the file.
    /// </summary>
    public static List<(string Path, byte[] Bytes)> Cook(
        string file,
        string packagePath,
        string buildFolder,
        Action<string> log
    )
    {
        var spec = Read(file, File.ReadAllBytes(file));
        var mesh = LoadMesh(file, spec, buildFolder, log);
        List<FracturePiece> pieces;
        List<FractureBond> bonds;
        try
        {
            (pieces, bonds) = VoronoiFracture.Split(mesh, spec.Pieces, spec.Seed);
        }
        catch (ArgumentException e)
        {
            throw new ContentFormatException(file, $"cannot cut \"{spec.Mesh}\": {e.Message}");
        }
        string stem = packagePath[..^Extension.Length].Replace('\\', '/');
        log($"breakable {packagePath}: {pieces.Count} pieces, {bonds.Count} bonds");
        return
        [
            (stem + TemplateAssets.Extension, Template(Path.GetFileName(stem), spec, pieces)),
            (stem + ".fracture", Fracture(pieces, bonds)),
        ];
    }

    /// <summary>The source's fields; anything missing, out of range or of the wrong type fails naming <paramref name="file"/>.</summary>
    public static Spec Read(string file, byte[] bytes)
    {
        JsonDocument doc;
        try
        {
            doc = JsonText.Parse(
                bytes,
                new JsonDocumentOptions
                {
                    CommentHandling = JsonCommentHandling.Skip,
                    AllowTrailingCommas = true,
                    MaxDepth = 8,
                }
            );
        }
        catch (JsonException e)
        {
            throw new ContentFormatException(file, $"not a breakable model: {e.Message}");
        }
        using (doc)
        {
            var root = doc.RootElement;
            JsonFields.RequireObject(file, "", root);
            string mesh =
                JsonFields.Text(file, "", root, "mesh")
                ?? throw new ContentFormatException(
                    file,
                    "mesh: name \"box\", a glTF file beside this one, or \"fetched:PATH\" below the build folder"
                );
            var size = JsonFields.Vector3(file, "", root, "size", Vector3.One);
            if (
                !(
                    size.X is > 0 and <= MaxSize
                    && size.Y is > 0 and <= MaxSize
                    && size.Z is > 0 and <= MaxSize
                )
            )
                throw new ContentFormatException(
                    file,
                    $"size: every side must be above 0 and at most {MaxSize} m"
                );
            float scale = root.TryGetProperty("scale", out var s)
                ? JsonFields.Finite(file, "scale", s)
                : 1f;
            if (scale is <= 0 or > MaxSize)
                throw new ContentFormatException(
                    file,
                    $"scale: must be above 0 and at most {MaxSize}"
                );
            int pieces =
                JsonFields.Int(file, "", root, "pieces", 1, VoronoiFracture.MaxPieces)
                ?? throw new ContentFormatException(
                    file,
                    $"pieces: give the number of pieces, 1 to {VoronoiFracture.MaxPieces}"
                );
            int seed = JsonFields.Int(file, "", root, "seed", 0, int.MaxValue) ?? 1;
            Span<float> c = [0.8f, 0.8f, 0.8f, 1f];
            if (root.TryGetProperty("color", out var colour))
                JsonFields.Numbers(file, "color", colour, c, shortest: 3);
            float mass = root.TryGetProperty("totalMass", out var m)
                ? JsonFields.Finite(file, "totalMass", m)
                : 10f;
            if (mass <= 0)
                throw new ContentFormatException(file, "totalMass: must be above 0");
            bool explode = JsonFields.Bool(file, "", root, "explode") ?? false;
            return new Spec(
                mesh,
                size,
                scale,
                pieces,
                seed,
                new Vector4(c[0], c[1], c[2], c[3]),
                mass,
                explode
            );
        }
    }

    /// <summary>The mesh to cut, in the engine's space and scaled.</summary>
    public static TriangleMesh LoadMesh(
        string file,
        Spec spec,
        string buildFolder,
        Action<string> log
    )
    {
        if (spec.Mesh == "box")
            return Box(spec.Size * spec.Scale);
        string model;
        if (spec.Mesh.StartsWith("fetched:", StringComparison.Ordinal))
            model = Below(file, buildFolder, spec.Mesh["fetched:".Length..]);
        else
            model = Below(file, Path.GetDirectoryName(Path.GetFullPath(file))!, spec.Mesh);
        if (!GltfCooker.IsModel(model))
            throw new ContentFormatException(
                file,
                $"mesh: \"{spec.Mesh}\" is neither \"box\" nor a glTF model"
            );
        if (!File.Exists(model))
            throw new ContentFormatException(file, $"mesh: \"{spec.Mesh}\" does not exist");
        var cooked = GltfCooker.CookAll(model, "piece" + ModelAssets.Extension, log)[0];
        var data = (ModelAssets.ModelData)ModelAssets.Parse(model, cooked.Bytes);
        return Flatten(data, spec.Scale);
    }

    // A path named by the source must stay inside its folder: "../x" and rooted paths are refused.
    private static string Below(string file, string folder, string relative)
    {
        string root = Path.GetFullPath(folder);
        string full = Path.GetFullPath(Path.Combine(root, relative));
        if (
            relative.Length == 0
            || !VfsPath.IsSafe(relative)
            || !full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)
        )
            throw new ContentFormatException(
                file,
                $"mesh: \"{relative}\" is not a path inside {Path.GetFileName(root)}"
            );
        return full;
    }

    /// <summary>A box standing on the origin (centred in x and z, from y = 0 up), its triangles clockwise seen from outside.</summary>
    public static TriangleMesh Box(Vector3 size)
    {
        double x = size.X / 2,
            y = size.Y / 2,
            z = size.Z / 2;
        var corners = new D3[8];
        for (int i = 0; i < 8; i++)
            corners[i] = new D3(
                (i & 1) != 0 ? x : -x,
                (i & 2) != 0 ? 2 * y : 0,
                (i & 4) != 0 ? z : -z
            );
        int[] quads = [0, 2, 3, 1, 4, 5, 7, 6, 0, 1, 5, 4, 2, 6, 7, 3, 0, 4, 6, 2, 1, 3, 7, 5];
        var triangles = new List<int>(36);
        for (int q = 0; q < quads.Length; q += 4)
        {
            triangles.AddRange([quads[q], quads[q + 1], quads[q + 2]]);
            triangles.AddRange([quads[q], quads[q + 2], quads[q + 3]]);
        }
        var mesh = new TriangleMesh(corners, [.. triangles]);
        // The quads above are listed one way round; turn them if that is inward.
        return VoronoiFracture.SignedVolume(mesh) >= 0 ? mesh : Flip(mesh);
    }

    private static TriangleMesh Flip(TriangleMesh mesh)
    {
        var t = (int[])mesh.Triangles.Clone();
        for (int i = 0; i < t.Length; i += 3)
            (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        return new TriangleMesh(mesh.Corners, t);
    }

    // Every mesh of the model placed by its node's pose, as one soup of triangles.
    private static TriangleMesh Flatten(ModelAssets.ModelData model, float scale)
    {
        var world = new Matrix4x4[model.Nodes.Count];
        var corners = new List<D3>();
        var triangles = new List<int>();
        for (int i = 0; i < model.Nodes.Count; i++)
        {
            var n = model.Nodes[i];
            var local =
                Matrix4x4.CreateScale(n.Scale)
                * Matrix4x4.CreateFromQuaternion(n.Rotation)
                * Matrix4x4.CreateTranslation(n.Position);
            // Roots after the first hang under the first, as the model loads.
            int parent =
                n.Parent >= 0 ? n.Parent
                : i > 0 ? 0
                : -1;
            world[i] = parent >= 0 ? local * world[parent] : local;
            if (n.Mesh < 0)
                continue;
            var mesh = model.Meshes[n.Mesh];
            int first = corners.Count;
            foreach (var p in mesh.Positions)
            {
                var w = Vector3.Transform(p, world[i]) * scale;
                corners.Add(new D3(w.X, w.Y, w.Z));
            }
            foreach (int k in mesh.Indices)
                triangles.Add(first + k);
        }
        var soup = new TriangleMesh([.. corners], [.. triangles]);
        return VoronoiFracture.SignedVolume(soup) >= 0 ? soup : Flip(soup);
    }

    private static byte[] Fracture(List<FracturePiece> pieces, List<FractureBond> bonds)
    {
        // Mirrored in x: the damage code negates x of a hit point before it meets the pieces.
        var chunks = new List<(Vector3, float)>(pieces.Count);
        foreach (var p in pieces)
            chunks.Add(
                (
                    new Vector3((float)-p.Centre.X, (float)p.Centre.Y, (float)p.Centre.Z),
                    (float)p.Volume
                )
            );
        var links = new List<(int, int, Vector3, float)>(bonds.Count);
        foreach (var b in bonds)
            links.Add(
                (
                    b.A,
                    b.B,
                    new Vector3((float)-b.Centre.X, (float)b.Centre.Y, (float)b.Centre.Z),
                    (float)b.Area
                )
            );
        return FractureAsset.Write(chunks, links);
    }

    private static byte[] Template(string name, Spec spec, List<FracturePiece> pieces)
    {
        double total = 0;
        foreach (var p in pieces)
            total += p.Volume;
        var text = new StringBuilder();
        text.Append(
            "// Cut into pieces by the content builder: edit the .breakable file beside it.\n{\n"
        );
        text.Append(" \"name\": ").Append(JsonSerializer.Serialize(name)).Append(",\n");
        var children = new List<string>(pieces.Count + 1);
        // An explosion throws every child apart, so a model only blown up keeps no "Joints" child.
        if (!spec.Explode)
        {
            text.Append(" \"components\": [{\"type\": \"PiecesInfo\", \"totalMass\": ");
            Number(text, spec.TotalMass).Append(", \"pieceMassList\": [");
            for (int i = 0; i < pieces.Count; i++)
                Number(text.Append(i == 0 ? "" : ", "), (float)(pieces[i].Volume / total));
            text.Append("]}],\n");
            children.Add($"  {{\"name\": \"{JointsName}\"}}");
        }
        for (int i = 0; i < pieces.Count; i++)
            children.Add(Piece(i, spec.Color, pieces[i]));
        text.Append(" \"children\": [\n").AppendJoin(",\n", children).Append("\n ]\n}\n");
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    // A piece: placed at its centre, its hull's faces as triangles with corners of their own (flat shaded), and
    // the box round it as its collider.
    private static string Piece(int index, Vector4 color, FracturePiece piece)
    {
        var hull = piece.Hull;
        var centre = piece.Centre;
        var positions = new List<D3>();
        var indices = new List<int>();
        var lo = new D3(double.MaxValue, double.MaxValue, double.MaxValue);
        var hi = new D3(double.MinValue, double.MinValue, double.MinValue);
        for (int c = 0; c < hull.CornerCount; c++)
        {
            lo = D3.Min(lo, piece.Corner(c) - centre);
            hi = D3.Max(hi, piece.Corner(c) - centre);
        }
        foreach (var face in hull.Faces)
        {
            int first = positions.Count;
            foreach (int c in face)
                positions.Add(piece.Corner(c) - centre);
            var a = positions[first];
            var n = D3.Cross(positions[first + 1] - a, positions[first + 2] - a);
            // Front faces turn clockwise in this engine: (b - a) x (c - a) points out, away from the centre.
            bool outward = D3.Dot(n, a) >= 0;
            for (int k = 1; k + 1 < face.Length; k++)
                if (outward)
                    indices.AddRange([first, first + k, first + k + 1]);
                else
                    indices.AddRange([first, first + k + 1, first + k]);
        }
        var text = new StringBuilder();
        text.Append("  {\"name\": \"piece")
            .Append(index.ToString(CultureInfo.InvariantCulture))
            .Append("\", \"position\": ");
        Vector(text, centre);
        text.Append(",\n   \"renderer\": {\"color\": [");
        Number(text, color.X).Append(", ");
        Number(text, color.Y).Append(", ");
        Number(text, color.Z).Append(", ");
        Number(text, color.W).Append("], \"mesh\": {\"positions\": [");
        for (int i = 0; i < positions.Count; i++)
        {
            text.Append(i == 0 ? "" : ", ");
            Number(text, (float)positions[i].X).Append(", ");
            Number(text, (float)positions[i].Y).Append(", ");
            Number(text, (float)positions[i].Z);
        }
        text.Append("], \"indices\": [").AppendJoin(", ", indices).Append("]}},\n");
        text.Append("   \"collider\": {\"shape\": \"box\", \"center\": ");
        Vector(text, (lo + hi) * 0.5);
        text.Append(", \"size\": ");
        Vector(text, hi - lo);
        text.Append("}}");
        return text.ToString();
    }

    private static StringBuilder Vector(StringBuilder text, D3 v)
    {
        text.Append('[');
        Number(text, (float)v.X).Append(", ");
        Number(text, (float)v.Y).Append(", ");
        return Number(text, (float)v.Z).Append(']');
    }

    private static StringBuilder Number(StringBuilder text, float v) =>
        text.Append(MathF.Round(v, 5).ToString("R", CultureInfo.InvariantCulture));
}
