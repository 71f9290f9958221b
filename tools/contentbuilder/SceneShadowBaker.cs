/*
 * Turns each shadow settings file under the source folder into one baked tree file, by casting a
 * ray along the sun through the centre of every texel of a square grid. CookAll drives the work:
 * Read checks the settings, Casters flattens the scene's object tree into world matrices, Bake
 * casts the rays and packs the depths, and the result is handed out as bytes. Both readers run
 * inside Guarded, so broken JSON surfaces as a content error naming the file. Bake works in light
 * space, where x and y span the grid and z is metres along the light. It keeps no state between
 * calls and touches no files, so it can run on settings and casters built by hand.
 */
using System.Numerics;
using System.Text.Json;
using VxEngine;
using VxEngine.Content;
using VxGame.TresselStreaming;

namespace VxTools.ContentBuilder;

/// <summary>
/// Bakes a scene's main-light shadow from "shadows/NAME.sst.json" into sparse shadow trees of the whole scene: the
/// scene file's own boxes and balls, seen along the sun, as the depth of the nearest one under each texel of a grid
/// a texel a side ("texel" metres). A leaf of 4 x 4 texels keeps the nearest depth under it, so a shadow reaches no
/// more than a leaf past its caster. The objects that only receive (a floor) are named in "receivers". The settings:
/// <c>{ "scene": "scenes/courtyard.scene", "output": "scenes/courtyard.sst", "sun": [50, -35, 0],
/// "area": [x0, z0, x1, z1], "texel": 0.03125, "selfShadowBias": 0.3, "receivers": ["floor"] }</c>, the sun as the
/// main light's Euler angles in degrees.
/// </summary>
public static class SceneShadowBaker
{
    public const int TreeSize = SSTSceneFile.TreeSize;
    public const int LeafSize = 4;
    /// <summary>
    /// Leaves along one side of a tree. Bake packs the leaves two to a word, so the square of this
    /// must be even.
    /// </summary>
    const int Leaves = TreeSize / LeafSize;

    /// <summary>The widest grid the bake makes, in texels a side.</summary>
    public const int MaxBakedForest = 8192;

    /// <summary>One caster: a unit box or ball centred at the origin, placed in the world by its matrix.</summary>
    public sealed record Caster(string Name, bool Ball, Matrix4x4 LocalToWorld);

    /// <summary>
    /// Area holds x0, z0, x1, z1 in X, Y, Z, W, so Area.Y and Area.W are world z values, not
    /// heights. Scene is relative to the source folder; Output is the path the bytes are handed out
    /// under, and also the name Bake puts in its error.
    /// </summary>
    public sealed record Settings(
        string Scene,
        string Output,
        Vector3 SunEuler,
        Vector4 Area,
        float Texel,
        float SelfShadowBias,
        string[] Receivers
    );

    /// <summary>
    /// This is an iterator: nothing is read or baked until the caller enumerates it, and a bad file
    /// throws in mid-enumeration, after the results of the earlier files have been handed out. A
    /// source without a "shadows" folder yields nothing.
    /// </summary>
    public static IEnumerable<(string Path, byte[] Bytes)> CookAll(string source, TextWriter log)
    {
        string root = Path.Combine(source, "shadows");
        if (!Directory.Exists(root))
            yield break;
        // Directory.GetFiles promises no order, so the ordinal sort keeps the order of results and
        // log lines the same on every machine.
        foreach (var file in Directory.GetFiles(root, "*.sst.json").Order(StringComparer.Ordinal))
        {
            string name = Path.GetRelativePath(source, file).Replace('\\', '/');
            var settings = Read(File.ReadAllText(file), name);
            string scene = Path.Combine(source, settings.Scene);
            if (!File.Exists(scene))
                throw new ContentFormatException(name, $"scene: \"{settings.Scene}\" is not there");
            var casters = Casters(File.ReadAllText(scene), settings.Scene, settings.Receivers);
            var baked = Bake(settings, casters);
            log.WriteLine(
                $"  shadow trees {settings.Output}: {casters.Count} casters, {baked.GlobalTable.Length} trees, {baked.TreeData.Length} words"
            );
            yield return (settings.Output, baked.Write());
        }
    }

    /// <summary>Reads a settings file; a bad one is refused naming it and the field.</summary>
    public static Settings Read(string json, string file) =>
        Guarded(file, () => ReadSettings(json, file));

    // The JSON reader throws its own errors for text that does not parse, or for escapes it cannot decode.
    static T Guarded<T>(string file, Func<T> read)
    {
        // The delegate has to finish its reading before it returns. A lazy sequence would throw
        // later, outside this try, which is why ReadCasters fills a list.
        try
        {
            return read();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new ContentFormatException(file, $"not readable JSON: {e.Message}");
        }
    }

    static Settings ReadSettings(string json, string file)
    {
        using var doc = JsonDocument.Parse(json);
        var r = doc.RootElement;
        JsonFields.RequireObject(file, "", r);
        string scene = ContentPath(file, r, "scene");
        string output = ContentPath(file, r, "output");
        Span<float> sun = stackalloc float[3];
        JsonFields.Numbers(file, "sun", Required(file, r, "sun"), sun, shortest: 3);
        Span<float> area = stackalloc float[4];
        JsonFields.Numbers(file, "area", Required(file, r, "area"), area, shortest: 4);
        // Strict comparison refuses an area of no width or depth as well as one with its corners
        // swapped.
        if (area[2] <= area[0] || area[3] <= area[1])
            throw new ContentFormatException(
                file,
                "area: expected [x0, z0, x1, z1] with x1 > x0 and z1 > z0"
            );
        float texel = JsonFields.Finite(file, "texel", Required(file, r, "texel"));
        if (texel is < 0.01f or > 16f)
            throw new ContentFormatException(file, $"texel: {texel} is outside 0.01..16 metres");
        // The bias is optional and falls back to 0.1. It does not alter the baked depths; Bake
        // only copies it into the result.
        float bias = r.TryGetProperty("selfShadowBias", out var b)
            ? JsonFields.Finite(file, "selfShadowBias", b)
            : 0.1f;
        if (bias is < 0f or > 10f)
            throw new ContentFormatException(
                file,
                $"selfShadowBias: {bias} is outside 0..10 metres"
            );
        // Names are not checked against the scene. A misspelt receiver matches nothing, and the
        // object it was meant for goes on casting.
        var receivers = new List<string>();
        if (r.TryGetProperty("receivers", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array)
                throw new ContentFormatException(
                    file,
                    "receivers: expected a list of object names"
                );
            foreach (var e in list.EnumerateArray())
                receivers.Add(
                    e.ValueKind == JsonValueKind.String
                        ? e.GetString()!
                        : throw new ContentFormatException(file, "receivers: expected names")
                );
        }
        return new Settings(
            scene,
            output,
            new Vector3(sun[0], sun[1], sun[2]),
            new Vector4(area[0], area[1], area[2], area[3]),
            texel,
            bias,
            [.. receivers]
        );
    }

    /// <summary>
    /// Only an absent key is refused here. A JSON null counts as present and is left to the
    /// caller's own type check.
    /// </summary>
    static JsonElement Required(string file, JsonElement r, string key) =>
        r.TryGetProperty(key, out var v)
            ? v
            : throw new ContentFormatException(file, $"{key}: missing");

    /// <summary>
    /// The path is checked before CookAll joins it to the source folder, because Path.Combine drops
    /// its first part when the second is rooted.
    /// </summary>
    static string ContentPath(string file, JsonElement r, string key)
    {
        var v = Required(file, r, key);
        if (v.ValueKind != JsonValueKind.String || v.GetString() is not { Length: > 0 } path)
            throw new ContentFormatException(file, $"{key}: expected a path");
        if (!VfsPath.IsSafe(path))
            throw new ContentFormatException(file, $"{key}: \"{path}\" leaves the content");
        return path;
    }

    /// <summary>The scene file's boxes and balls, with their parents' placing, but for the receivers.</summary>
    public static List<Caster> Casters(
        string json,
        string file,
        IReadOnlyCollection<string> receivers
    ) => Guarded(file, () => ReadCasters(json, file, receivers));

    /// <summary>
    /// Unlike the settings, a scene may contain comments. A scene without "objects" gives an empty
    /// list, which Bake turns into trees that hold only the "nothing here" value 0.
    /// </summary>
    static List<Caster> ReadCasters(string json, string file, IReadOnlyCollection<string> receivers)
    {
        using var doc = JsonDocument.Parse(
            json,
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip }
        );
        var found = new List<Caster>();
        if (doc.RootElement.TryGetProperty("objects", out var objects))
            Walk(objects, Matrix4x4.Identity, file, "objects", receivers, found);
        return found;
    }

    /// <summary>
    /// Goes depth first, adding casters to the shared list, with "where" growing into a path such
    /// as objects[2].children[0] for errors. Leaving an object out affects that object alone: the
    /// children of a receiver, or of an object with no renderer, are still visited and may cast.
    /// </summary>
    static void Walk(
        JsonElement list,
        Matrix4x4 parent,
        string file,
        string where,
        IReadOnlyCollection<string> receivers,
        List<Caster> found
    )
    {
        if (list.ValueKind != JsonValueKind.Array)
            throw new ContentFormatException(file, $"{where}: expected a list");
        int i = 0;
        foreach (var o in list.EnumerateArray())
        {
            string at = $"{where}[{i++}]";
            JsonFields.RequireObject(file, at, o);
            // System.Numerics multiplies row vectors, so the left matrix applies first: the
            // object's own placing, then its parent's.
            var world = Local(o, file, at) * parent;
            string name =
                o.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
                    ? n.GetString()!
                    : "";
            if (
                o.TryGetProperty("renderer", out var renderer)
                && renderer.ValueKind == JsonValueKind.Object
                && !receivers.Contains(name)
            )
            {
                // A renderer that names no mesh, or whose mesh is not a string, counts as a cube.
                // Any other mesh name casts nothing.
                string mesh =
                    renderer.TryGetProperty("mesh", out var m)
                    && m.ValueKind == JsonValueKind.String
                        ? m.GetString()!
                        : "cube";
                if (mesh is "cube" or "sphere")
                    found.Add(new Caster(name, mesh == "sphere", world));
            }
            if (o.TryGetProperty("children", out var children))
                Walk(children, world, file, at + ".children", receivers, found);
        }
    }

    /// <summary>
    /// Fields that are absent keep the identity placing. Scale may be one number for all axes or a
    /// list of three.
    /// </summary>
    static Matrix4x4 Local(JsonElement o, string file, string at)
    {
        Span<float> v = stackalloc float[3];
        var position = Vector3.Zero;
        var euler = Vector3.Zero;
        var scale = Vector3.One;
        if (o.TryGetProperty("position", out var p))
        {
            JsonFields.Numbers(file, at + ".position", p, v, shortest: 3);
            position = new Vector3(v[0], v[1], v[2]);
        }
        if (o.TryGetProperty("rotation", out var r))
        {
            JsonFields.Numbers(file, at + ".rotation", r, v, shortest: 3);
            euler = new Vector3(v[0], v[1], v[2]);
        }
        if (o.TryGetProperty("scale", out var s))
        {
            if (s.ValueKind == JsonValueKind.Number)
                scale = new Vector3(JsonFields.Finite(file, at + ".scale", s));
            else
            {
                JsonFields.Numbers(file, at + ".scale", s, v, shortest: 3);
                scale = new Vector3(v[0], v[1], v[2]);
            }
        }
        // Scale, then rotation, then translation. With scale 2 and position (1, 0, 0), the point
        // (0.5, 0, 0) goes to (1, 0, 0) and ends at (2, 0, 0).
        return Matrix4x4.CreateScale(scale)
            * Matrix4x4.CreateFromQuaternion(VxMath.EulerToQuaternion(euler))
            * Matrix4x4.CreateTranslation(position);
    }

    /// <summary>The sun's view: world to light space, +z along the light.</summary>
    public static Matrix4x4 SunView(Vector3 euler)
    {
        var dir = Vector3.Transform(Vector3.UnitZ, VxMath.EulerToQuaternion(euler));
        // A sun within about 8 degrees of vertical would be nearly parallel to the world's up, and
        // the cross product that builds the view's axes would collapse, so z serves as up instead.
        var up = MathF.Abs(dir.Y) > 0.99f ? new Vector3(0f, 0f, 1f) : VxMath.WorldUp;
        return Matrix4x4.CreateLookToLeftHanded(Vector3.Zero, dir, up);
    }

    /// <summary>The whole-scene trees of <paramref name="casters"/> over the settings' area.</summary>
    public static SSTSceneFile Bake(Settings s, IReadOnlyList<Caster> casters)
    {
        var view = SunView(s.SunEuler);
        // The light-space box of the area, from the ground to the top of the highest caster.
        float top = 0f;
        // Balls are measured by the corners of their enclosing cube, which can overstate the
        // height but not understate it. Starting from 0 keeps the top from falling below the
        // ground.
        foreach (var c in casters)
            for (int k = 0; k < 8; k++)
                top = MathF.Max(top, Vector3.Transform(Corner(k), c.LocalToWorld).Y);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        // The three bits of k pick x, height and z, so the eight values visit each corner of the
        // area's box once.
        for (int k = 0; k < 8; k++)
        {
            var w = new Vector3(
                (k & 1) == 0 ? s.Area.X : s.Area.Z,
                (k & 2) == 0 ? 0f : top,
                (k & 4) == 0 ? s.Area.Y : s.Area.W
            );
            var l = Vector3.Transform(w, view);
            min = Vector3.Min(min, l);
            max = Vector3.Max(max, l);
        }
        // A metre of depth before and after, so that nothing baked sits on the span's ends.
        min.Z -= 1f;
        max.Z += 1f;
        // The grid is square, so the wider light-space side decides. It is then rounded up to
        // whole trees, at least one: TreeSize + 1 texels make two trees a side. The spare texels
        // lie on the far side, since min stays the grid's corner.
        int texels = (int)MathF.Ceiling(MathF.Max(max.X - min.X, max.Y - min.Y) / s.Texel);
        int forest = Math.Max(TreeSize, (texels + TreeSize - 1) / TreeSize * TreeSize);
        // Every texel is sixteen rays a caster: a grid this wide already takes a while.
        if (forest > MaxBakedForest)
            throw new ContentFormatException(
                s.Output,
                $"a grid of {forest} texels a side is more than the {MaxBakedForest} baked; take a larger texel or a smaller area"
            );
        float zRange = max.Z - min.Z;
        // World to grid: x and y come out in texels from the grid's corner, while z stays in
        // metres from min.Z. At a texel of 0.03125, a point one metre from the corner in x lands
        // at 32.
        var toTrees =
            view
            * Matrix4x4.CreateTranslation(-min.X, -min.Y, -min.Z)
            * Matrix4x4.CreateScale(1f / s.Texel, 1f / s.Texel, 1f);
        // Each inverse takes light space back to the caster's own unit shape. A caster flattened
        // to zero scale has no inverse; Invert then fills the matrix with NaN, which both hit
        // tests report as a miss, so it casts nothing.
        var inverses = new Matrix4x4[casters.Count];
        for (int i = 0; i < casters.Count; i++)
            Matrix4x4.Invert(casters[i].LocalToWorld * view, out inverses[i]);

        int side = forest / TreeSize;
        var table = new uint[side * side];
        var words = new List<uint>();
        // One buffer serves all trees. Each pass overwrites every entry, and leaves[0] is written
        // first, so the flat test can compare against it from the first leaf on.
        var leaves = new ushort[Leaves * Leaves];
        for (int ty = 0; ty < side; ty++)
        for (int tx = 0; tx < side; tx++)
        {
            bool flat = true;
            for (int j = 0; j < Leaves; j++)
            for (int i = 0; i < Leaves; i++)
            {
                float nearest = float.MaxValue;
                for (int v = 0; v < LeafSize; v++)
                for (int u = 0; u < LeafSize; u++)
                {
                    // The half texel puts the ray through the texel's centre. Each leaf takes
                    // sixteen such rays and keeps the smallest depth.
                    float lx = min.X + ((tx * TreeSize) + i * LeafSize + u + 0.5f) * s.Texel;
                    float ly = min.Y + ((ty * TreeSize) + j * LeafSize + v + 0.5f) * s.Texel;
                    nearest = MathF.Min(nearest, Depth(casters, inverses, lx, ly, min.Z));
                }
                // Depth is stored reversed, so nearer casters have larger values, and 0 is kept
                // for "no caster". Clamping to at least 1 stops a very deep hit from reading as
                // empty. With min.Z at 0 and a span of 10, a hit at 2.5 gives 0.75 * 65535,
                // rounded to 49151.
                ushort h =
                    nearest == float.MaxValue
                        ? (ushort)0
                        : (ushort)
                            Math.Clamp(
                                (int)MathF.Round((1f - (nearest - min.Z) / zRange) * 65535f),
                                1,
                                65535
                            );
                leaves[j * Leaves + i] = h;
                flat &= h == leaves[0];
            }
            // The table holds the index of the tree's first word, so it must be set before any of
            // the tree's words are added.
            table[ty * side + tx] = (uint)words.Count;
            if (flat)
            {
                // A tree whose leaves all agree shrinks to a single word, with the shared value in
                // the low 16 bits and a different top bit set from that of a full tree.
                words.Add(0x40000000u | leaves[0]);
                continue;
            }
            // A full tree is this marker word and then its leaves row by row, two to a word with
            // the earlier in the low half: leaves 1 and 2 pack as 0x00020001. That length is what
            // MaxTreeDataSize states, so the two must change together.
            words.Add(0x80000000u);
            for (int k = 0; k < leaves.Length; k += 2)
                words.Add(leaves[k] | ((uint)leaves[k + 1] << 16));
        }
        return new SSTSceneFile
        {
            Usage = 1,
            GlobalShadowTransform = toTrees,
            ViewMatrix = view,
            ZRange = zRange,
            ForestSize = (uint)forest,
            SectorSize = (uint)forest,
            MaxTreeDataSize = 1 + Leaves * Leaves / 2,
            SelfShadowBias = s.SelfShadowBias,
            ZOffsets = [0f],
            GlobalTable = table,
            TreeData = [.. words],
        };
    }

    /// <summary>
    /// Bits 0, 1 and 2 of k choose the sign of x, y and z; k = 5 gives (0.5, -0.5, 0.5).
    /// </summary>
    static Vector3 Corner(int k) =>
        new((k & 1) == 0 ? -0.5f : 0.5f, (k & 2) == 0 ? -0.5f : 0.5f, (k & 4) == 0 ? -0.5f : 0.5f);

    // The light-space depth of the nearest caster along the light through (lx, ly), or float.MaxValue.
    static float Depth(
        IReadOnlyList<Caster> casters,
        Matrix4x4[] inverses,
        float lx,
        float ly,
        float z0
    )
    {
        float best = float.MaxValue;
        var origin = new Vector3(lx, ly, z0);
        for (int i = 0; i < casters.Count; i++)
        {
            var o = Vector3.Transform(origin, inverses[i]);
            // The direction must not be normalised. Left as transformed, t still counts
            // light-space metres whatever the caster's scale, so hits on different casters compare
            // directly and z0 + t is a depth.
            var d = Vector3.TransformNormal(Vector3.UnitZ, inverses[i]);
            float t = casters[i].Ball ? HitBall(o, d) : HitBox(o, d);
            if (t >= 0f)
                best = MathF.Min(best, z0 + t);
        }
        return best;
    }

    // Where a ray first meets the unit box about the origin, or -1.
    static float HitBox(Vector3 o, Vector3 d)
    {
        // Narrows the stretch of the ray that lies inside all three pairs of faces. Starting enter
        // at 0 drops whatever lies behind the start, and a ray that begins inside the box returns
        // 0.
        float enter = 0f,
            leave = float.MaxValue;
        for (int a = 0; a < 3; a++)
        {
            float oa =
                a == 0 ? o.X
                : a == 1 ? o.Y
                : o.Z;
            float da =
                a == 0 ? d.X
                : a == 1 ? d.Y
                : d.Z;
            // A ray parallel to this pair of faces would divide by nearly zero. It misses if it
            // runs outside them; otherwise this axis sets no limit.
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < -0.5f || oa > 0.5f)
                    return -1f;
                continue;
            }
            float t1 = (-0.5f - oa) / da,
                t2 = (0.5f - oa) / da;
            // Min and Max sort the two crossings, since a negative direction meets the far face
            // first. With oa = -2.5 and da = 0.5 they are 4 and 6.
            enter = MathF.Max(enter, MathF.Min(t1, t2));
            leave = MathF.Min(leave, MathF.Max(t1, t2));
        }
        return enter <= leave ? enter : -1f;
    }

    // Where a ray first meets the ball of diameter 1 about the origin, or -1.
    static float HitBall(Vector3 o, Vector3 d)
    {
        // Solves |o + t d| = 0.5 as a quadratic in t, 0.25 being the radius squared. For o = (0,
        // 0, -2.5) and d = (0, 0, 0.5), a = 0.25, b = -2.5, c = 6 and disc = 0.25, so t = 4.
        float a = Vector3.Dot(d, d),
            b = 2f * Vector3.Dot(o, d),
            c = Vector3.Dot(o, o) - 0.25f;
        float disc = b * b - 4f * a * c;
        // A negative discriminant means the line passes the ball by; the test on a keeps the
        // division below from running on a direction of almost no length.
        if (disc < 0f || a < 1e-12f)
            return -1f;
        float t = (-b - MathF.Sqrt(disc)) / (2f * a);
        return t >= 0f ? t : -1f;
    }
}
