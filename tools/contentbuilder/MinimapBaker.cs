using System.Numerics;
using System.Text.Json;
using VxEngine;
using VxEngine.Content;

namespace VxTools.ContentBuilder;

/// <summary>
/// Bakes the minimap's picture from "ui/minimap.json": one texel a metre over the square it names, the terrain's
/// own ground where the terrain lies (its materials by height and slope, shaded by the slope as if lit from the
/// north-west), the sea's colour wherever no ground is, over both the shapes it lists in their order (the town's
/// ground, which no scene holds), and over those the footprints of what the town's scenes build (their boxes,
/// balls and cones seen from above in their own colours, the taller over the lower, leaving out what lies under
/// the ground, such as the sea's own plane). Row 0 of the picture is the square's southern edge and column 0 its
/// western one, so that a map position is the texel under it.
/// </summary>
public static class MinimapBaker
{
    public const string SourceFile = "ui/minimap.json";

    /// <summary>The largest side a minimap may have, in texels: a picture of 16 M texels is already 64 MB in memory.</summary>
    public const int MaxSide = 4096;

    public sealed record Shape(
        string Name,
        float X0,
        float Z0,
        float X1,
        float Z1,
        bool Round,
        Color Color,
        float Grain
    );

    public sealed record Settings(
        string Picture,
        string Terrain,
        int CornerX,
        int CornerZ,
        int Side,
        Color Sea,
        Shape[] Shapes,
        string[] Scenes
    );

    /// <summary>What a scene object covers seen from above: a box's turned rectangle or a ball's disc.</summary>
    public sealed record Footprint(
        Vector2 Centre,
        Vector2 AxisX,
        Vector2 AxisZ,
        bool Round,
        float Top,
        Color Color
    );

    /// <summary>The picture for the cooked package, or nothing when the source has no minimap.</summary>
    public static IEnumerable<(string Path, byte[] Bytes)> CookAll(string source, TextWriter log)
    {
        string file = Path.Combine(source, SourceFile);
        if (!File.Exists(file))
            yield break;
        var settings = ReadSettings(File.ReadAllText(file), SourceFile);
        yield return (settings.Picture, Bake(settings, source));
        log.WriteLine(
            $"  minimap {settings.Picture}: {settings.Side} m from ({settings.CornerX}, {settings.CornerZ})"
        );
    }

    /// <summary>Bakes the picture into a folder for runs from loose folders.</summary>
    public static void BakeInto(string source, string folder, TextWriter log)
    {
        foreach (var (path, bytes) in CookAll(source, log))
        {
            string target = Path.Combine(folder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            if (!File.Exists(target) || !File.ReadAllBytes(target).AsSpan().SequenceEqual(bytes))
                ReaderSafeWrite.Bytes(target, bytes);
        }
    }

    public static Settings ReadSettings(string text, string file)
    {
        try
        {
            using var doc = JsonText.Parse(text, JsonText.Authored);
            var r = doc.RootElement;
            var corner = r.GetProperty("corner");
            int side = r.GetProperty("side").GetInt32();
            if (side < 64 || side > MaxSide)
                throw new ContentSourceException(
                    file,
                    0,
                    $"a minimap's side of {side} m is not within 64..{MaxSide}"
                );
            var shapes = new List<Shape>();
            foreach (var s in r.GetProperty("shapes").EnumerateArray())
            {
                string name = s.GetProperty("name").GetString() ?? "";
                bool round = s.TryGetProperty("circle", out var circle);
                float x0,
                    z0,
                    x1,
                    z1;
                if (round)
                {
                    float cx = circle[0].GetSingle(),
                        cz = circle[1].GetSingle(),
                        radius = circle[2].GetSingle();
                    (x0, z0, x1, z1) = (cx - radius, cz - radius, cx + radius, cz + radius);
                }
                else
                {
                    var rect = s.GetProperty("rect");
                    (x0, z0, x1, z1) = (
                        rect[0].GetSingle(),
                        rect[1].GetSingle(),
                        rect[2].GetSingle(),
                        rect[3].GetSingle()
                    );
                }
                if (!(x1 > x0 && z1 > z0))
                    throw new ContentSourceException(
                        file,
                        0,
                        $"shape \"{name}\" has no area: ({x0}, {z0}) to ({x1}, {z1})"
                    );
                float grain = s.TryGetProperty("grain", out var g) ? g.GetSingle() : 0f;
                shapes.Add(new Shape(name, x0, z0, x1, z1, round, ColorOf(s), grain));
            }
            return new Settings(
                r.GetProperty("picture").GetString() ?? "",
                r.GetProperty("terrain").GetString() ?? "",
                corner[0].GetInt32(),
                corner[1].GetInt32(),
                side,
                ColorOf(r.GetProperty("sea")),
                shapes.ToArray(),
                r.TryGetProperty("scenes", out var scenes)
                    ? scenes.EnumerateArray().Select(e => e.GetString() ?? "").ToArray()
                    : []
            );
        }
        catch (Exception e)
            when (e
                    is JsonException
                        or KeyNotFoundException
                        or InvalidOperationException
                        or FormatException
                        or IndexOutOfRangeException
            )
        {
            throw new ContentSourceException(file, 0, e.Message);
        }
    }

    static Color ColorOf(JsonElement e)
    {
        var c = e.ValueKind == JsonValueKind.Array ? e : e.GetProperty("color");
        return new Color(c[0].GetSingle(), c[1].GetSingle(), c[2].GetSingle());
    }

    public static byte[] Bake(Settings s, string source)
    {
        TerrainBaker.HeightField? field = null;
        if (s.Terrain.Length > 0)
        {
            string terrainFile = Path.Combine(source, s.Terrain);
            if (!File.Exists(terrainFile))
                throw new ContentSourceException(
                    SourceFile,
                    0,
                    $"terrain \"{s.Terrain}\" does not exist"
                );
            field = TerrainBaker.FieldOf(File.ReadAllText(terrainFile), s.Terrain);
        }
        var footprints = new List<Footprint>();
        foreach (var scene in s.Scenes)
        {
            string path = Path.Combine(source, scene);
            if (!File.Exists(path))
                throw new ContentSourceException(
                    SourceFile,
                    0,
                    $"scene \"{scene}\" does not exist"
                );
            footprints.AddRange(Footprints(File.ReadAllText(path), scene));
        }
        // The lower first, so that a house stands over the road at its door; ties keep the scenes' order.
        var ordered = footprints.OrderBy(f => f.Top).ToArray();
        int n = s.Side;
        var pixels = new byte[n * n * 4];
        Parallel.For(
            0,
            n,
            row =>
            {
                int z = s.CornerZ + row;
                for (int column = 0; column < n; column++)
                {
                    int x = s.CornerX + column;
                    var c = field != null ? Ground(field, x, z) ?? s.Sea : s.Sea;
                    // Later shapes lie over earlier ones; a texel belongs to a shape when its centre does.
                    float px = x + 0.5f,
                        pz = z + 0.5f;
                    foreach (var shape in s.Shapes)
                        if (Inside(shape, px, pz))
                            c =
                                shape.Grain > 0f
                                    ? shape.Color
                                        * (
                                            1f
                                            - shape.Grain
                                            + 2f
                                                * shape.Grain
                                                * TerrainBaker.Noise.Fbm(
                                                    7,
                                                    px / 16f,
                                                    pz / 16f,
                                                    3,
                                                    0
                                                )
                                        )
                                    : shape.Color;
                    int at = (row * n + column) * 4;
                    pixels[at] = Byte(c.R);
                    pixels[at + 1] = Byte(c.G);
                    pixels[at + 2] = Byte(c.B);
                    pixels[at + 3] = 255;
                }
            }
        );
        // Each footprint is painted over the texels of its own bounds only.
        foreach (var f in ordered)
        {
            float rx = MathF.Abs(f.AxisX.X) + MathF.Abs(f.AxisZ.X),
                rz = MathF.Abs(f.AxisX.Y) + MathF.Abs(f.AxisZ.Y);
            int c0 = Math.Max(0, (int)MathF.Floor(f.Centre.X - rx) - s.CornerX),
                c1 = Math.Min(n - 1, (int)MathF.Ceiling(f.Centre.X + rx) - s.CornerX),
                r0 = Math.Max(0, (int)MathF.Floor(f.Centre.Y - rz) - s.CornerZ),
                r1 = Math.Min(n - 1, (int)MathF.Ceiling(f.Centre.Y + rz) - s.CornerZ);
            for (int row = r0; row <= r1; row++)
            for (int column = c0; column <= c1; column++)
            {
                if (!Covers(f, new Vector2(s.CornerX + column + 0.5f, s.CornerZ + row + 0.5f)))
                    continue;
                int at = (row * n + column) * 4;
                pixels[at] = Byte(f.Color.R);
                pixels[at + 1] = Byte(f.Color.G);
                pixels[at + 2] = Byte(f.Color.B);
            }
        }
        return PngCodec.Encode(n, n, pixels);
    }

    static bool Covers(Footprint f, Vector2 p)
    {
        var d = p - f.Centre;
        // The axes are half the footprint's sides: a point is inside when it lies within one of each.
        float u = Vector2.Dot(d, f.AxisX) / f.AxisX.LengthSquared(),
            v = Vector2.Dot(d, f.AxisZ) / f.AxisZ.LengthSquared();
        return f.Round ? u * u + v * v < 1f : MathF.Abs(u) < 1f && MathF.Abs(v) < 1f;
    }

    /// <summary>The footprints of a scene's objects with a box, ball or cone renderer, children placed by their parents.</summary>
    public static List<Footprint> Footprints(string text, string file)
    {
        var result = new List<Footprint>();
        try
        {
            using var doc = JsonText.Parse(text, JsonText.Authored);
            if (doc.RootElement.TryGetProperty("objects", out var objects))
                foreach (var o in objects.EnumerateArray())
                    Walk(o, Matrix4x4.Identity, result);
        }
        catch (Exception e)
            when (e
                    is JsonException
                        or InvalidOperationException
                        or FormatException
                        or IndexOutOfRangeException
            )
        {
            throw new ContentSourceException(file, 0, e.Message);
        }
        return result;
    }

    static void Walk(JsonElement o, Matrix4x4 parent, List<Footprint> into)
    {
        var position = Vector3.Zero;
        var euler = Vector3.Zero;
        var scale = Vector3.One;
        if (o.TryGetProperty("position", out var p))
            position = new Vector3(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle());
        if (o.TryGetProperty("rotation", out var r))
            euler = new Vector3(r[0].GetSingle(), r[1].GetSingle(), r[2].GetSingle());
        if (o.TryGetProperty("scale", out var sc))
            scale =
                sc.ValueKind == JsonValueKind.Number
                    ? new Vector3(sc.GetSingle())
                    : new Vector3(sc[0].GetSingle(), sc[1].GetSingle(), sc[2].GetSingle());
        const float degrees = MathF.PI / 180f;
        // Roll, then pitch, then yaw; row vectors, so the product reads from the object outwards.
        var rotation =
            Matrix4x4.CreateRotationZ(euler.Z * degrees)
            * Matrix4x4.CreateRotationX(euler.X * degrees)
            * Matrix4x4.CreateRotationY(euler.Y * degrees);
        // Children stand in their parent's frame, its scale included, as the scene's transforms place them.
        var frame =
            Matrix4x4.CreateScale(scale)
            * rotation
            * Matrix4x4.CreateTranslation(position)
            * parent;
        if (
            o.TryGetProperty("renderer", out var renderer)
            && renderer.TryGetProperty("mesh", out var mesh)
            && mesh.GetString() is "cube" or "sphere" or "cone"
            && renderer.TryGetProperty("color", out var colour)
        )
        {
            var world = frame;
            var centre = Vector3.Transform(Vector3.Zero, world);
            var ax = Vector3.TransformNormal(new Vector3(0.5f, 0f, 0f), world);
            var az = Vector3.TransformNormal(new Vector3(0f, 0f, 0.5f), world);
            float top =
                centre.Y + MathF.Abs(Vector3.TransformNormal(new Vector3(0f, 0.5f, 0f), world).Y);
            if (top > -0.1f && ax.LengthSquared() > 1e-6f && az.LengthSquared() > 1e-6f)
                into.Add(
                    new Footprint(
                        new Vector2(centre.X, centre.Z),
                        new Vector2(ax.X, ax.Z),
                        new Vector2(az.X, az.Z),
                        mesh.GetString() != "cube",
                        top,
                        new Color(
                            colour[0].GetSingle(),
                            colour[1].GetSingle(),
                            colour[2].GetSingle()
                        )
                    )
                );
        }
        if (o.TryGetProperty("children", out var children))
            foreach (var child in children.EnumerateArray())
                Walk(child, frame, into);
    }

    static bool Inside(Shape s, float x, float z)
    {
        if (x < s.X0 || x >= s.X1 || z < s.Z0 || z >= s.Z1)
            return false;
        if (!s.Round)
            return true;
        float r = (s.X1 - s.X0) * 0.5f,
            dx = x - (s.X0 + r),
            dz = z - (s.Z0 + r);
        return dx * dx + dz * dz < r * r;
    }

    // The terrain's colour at a whole metre, or null off the terrain.
    static Color? Ground(TerrainBaker.HeightField field, int x, int z)
    {
        int size = field.Settings.Size;
        if (x < 0 || z < 0 || x >= size || z >= size)
            return null;
        var m = field.Settings.Materials[field.MaterialAt(x, z)];
        // Lit from the north-west: a slope that faces it is brighter, one that faces away darker.
        float dx = field.Height(x + 1, z) - field.Height(x - 1, z),
            dz = field.Height(x, z + 1) - field.Height(x, z - 1);
        float light = Math.Clamp(1f + (-dx + dz) * 0.35f, 0.55f, 1.3f);
        return new Color(m.R * light, m.G * light, m.B * light);
    }

    static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
