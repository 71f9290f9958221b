using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace VxTools.ContentBuilder;

/// <summary>
/// Bakes a scene's indirect light from "gi/NAME.bake.json": the sun, and boxes of coloured surfaces that it lights.
/// Every 2 m cell of the map receives the light the nearby boxes throw back, fading to nothing at the bake's reach,
/// with the direction it comes from. Writes the scene's GI settings and one file of 32 x 32 x 100 cells per 64 m
/// sector, as the client's GI loader reads them: 8 bytes a cell, little-endian, bounce rgb in bytes 0-2, the sky's
/// occlusion in byte 3, the direction (biased by 128) in bytes 4-6, and a zero top byte. The settings record the
/// sun's brightness, so that the client dims the bounce as its own light fades.
/// </summary>
public static class GIBaker
{
    public const int SectorCells = 32 * 32 * 100;
    public const ulong EmptyCell = 0x0080808000000000UL;

    public sealed record Surface(string Name, Vector3 Center, Vector3 Size, Vector3 Color);

    public sealed record Settings(
        string Scene,
        Vector4 MapRange,
        float NormalOffset,
        Vector3 SunDirection,
        Vector3 SunColor,
        float Reach,
        Surface[] Surfaces,
        Surface? Interior = null
    );

    public static IEnumerable<(string Path, byte[] Bytes)> CookAll(string source, TextWriter log)
    {
        string root = Path.Combine(source, "gi");
        if (!Directory.Exists(root))
            yield break;
        foreach (var file in Directory.GetFiles(root, "*.bake.json").Order(StringComparer.Ordinal))
        {
            var settings = Read(File.ReadAllText(file), Path.GetRelativePath(source, file));
            int sectors = 0;
            foreach (var f in Bake(settings))
            {
                sectors++;
                yield return f;
            }
            log.WriteLine(
                $"  gi {settings.Scene}: {settings.Surfaces.Length} surfaces, {sectors - 1} sectors"
            );
        }
    }

    /// <summary>The settings file and every sector of the map.</summary>
    public static IEnumerable<(string Path, byte[] Bytes)> Bake(Settings s)
    {
        string folder = $"Scene/{s.Scene}/ReleaseData/";
        yield return (folder + "GIConfig.asset", System.Text.Encoding.UTF8.GetBytes(ConfigJson(s)));
        int sx0 = (int)(s.MapRange.X / 64),
            sz0 = (int)(s.MapRange.Y / 64);
        int sx1 = (int)(s.MapRange.Z / 64),
            sz1 = (int)(s.MapRange.W / 64);
        for (int sx = sx0; sx < sx1; sx++)
        for (int sz = sz0; sz < sz1; sz++)
            yield return (
                string.Format(
                    CultureInfo.InvariantCulture,
                    "{0}SHData~/Sector_{1:00}_{2:00}.bin",
                    folder,
                    sx,
                    sz
                ),
                Sector(s, sx, sz)
            );
    }

    static string ConfigJson(Settings s) =>
        string.Format(
            CultureInfo.InvariantCulture,
            "{{ \"normalOffset\": {0}, \"mapRange\": [{1}, {2}, {3}, {4}], \"bakedLight\": {5}{6} }}\n",
            s.NormalOffset,
            s.MapRange.X,
            s.MapRange.Y,
            s.MapRange.Z,
            s.MapRange.W,
            Luminance(s.SunColor),
            s.Interior is { } room ? InteriorJson(room) : ""
        );

    // The interior's corners, where the client's interior light applies.
    static string InteriorJson(Surface room)
    {
        var low = room.Center - room.Size / 2;
        var high = room.Center + room.Size / 2;
        return string.Format(
            CultureInfo.InvariantCulture,
            ", \"interiorBox\": [{0}, {1}, {2}, {3}, {4}, {5}]",
            low.X,
            low.Y,
            low.Z,
            high.X,
            high.Y,
            high.Z
        );
    }

    /// <summary>
    /// How bright the sun of the bake is, as the client weighs its main light: the client scales the bounce by its
    /// light now against this.
    /// </summary>
    public static float Luminance(Vector3 color) =>
        0.2126f * color.X + 0.7152f * color.Y + 0.0722f * color.Z;

    /// <summary>One sector's cells.</summary>
    public static byte[] Sector(Settings s, int sx, int sz)
    {
        var bytes = new byte[SectorCells * 8];
        for (int level = 0; level < 100; level++)
        for (int x = 0; x < 32; x++)
        for (int z = 0; z < 32; z++)
        {
            var centre = new Vector3((sx * 32 + x) * 2 + 1, level * 2 + 1, (sz * 32 + z) * 2 + 1);
            BitConverter.TryWriteBytes(
                bytes.AsSpan((level * 1024 + x * 32 + z) * 8),
                CellAt(s, centre)
            );
        }
        return bytes;
    }

    /// <summary>
    /// The cell whose centre is <paramref name="p"/>: the light the boxes throw back into its open volume.
    /// </summary>
    /// <remarks>
    /// Measured at 4 x 4 x 4 points spread over the cell's 2 m, not at its centre alone: a wall thinner than a cell
    /// often holds the centres of the cells beside it, and those cells, the brightest of all, would hold nothing.
    /// </remarks>
    public static ulong CellAt(Settings s, Vector3 p)
    {
        var bounce = Vector3.Zero;
        var direction = Vector3.Zero;
        float weight = 0f;
        int open = 0;
        var sun = Vector3.Normalize(s.SunDirection);
        bool near = false;
        foreach (var surface in s.Surfaces)
            near |= Distance(surface, p) < s.Reach + CellReach;
        if (!near)
            return EmptyCell;
        for (int i = 0; i < SubSamples * SubSamples * SubSamples; i++)
        {
            var q =
                p
                + new Vector3(
                    Offset(i % SubSamples),
                    Offset(i / SubSamples % SubSamples),
                    Offset(i / (SubSamples * SubSamples))
                );
            if (InsideAny(s, q))
                continue;
            open++;
            foreach (var surface in s.Surfaces)
            {
                var half = surface.Size / 2;
                var toCell = q - Vector3.Clamp(q, surface.Center - half, surface.Center + half);
                float d = toCell.Length();
                if (d >= s.Reach)
                    continue;
                var face = toCell / d;
                float fade = (1f - d / s.Reach) * (1f - d / s.Reach);
                // The face towards the point, lit by the sun and a little by the sky.
                float light = MathF.Max(Vector3.Dot(face, sun), 0f) + 0.35f;
                var thrown = surface.Color * s.SunColor * (light * fade);
                bounce += thrown;
                float w = thrown.X + thrown.Y + thrown.Z;
                direction -= face * w;
                weight += w;
            }
        }
        if (weight <= 0f)
            return EmptyCell;
        bounce /= open;
        direction /= weight;
        static ulong B(float v) => (ulong)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        static ulong D(float v) => (ulong)Math.Clamp((int)MathF.Round(v * 127f) + 128, 0, 255);
        return B(bounce.X)
            | B(bounce.Y) << 8
            | B(bounce.Z) << 16
            | D(direction.X) << 32
            | D(direction.Y) << 40
            | D(direction.Z) << 48;
    }

    const int SubSamples = 4;

    // From a cell's centre to its corners.
    static readonly float CellReach = MathF.Sqrt(3f);

    // The points sit at the middles of a 4 x 4 x 4 split of the cell: -0.75, -0.25, 0.25 and 0.75 m from its centre.
    static float Offset(int k) => (k + 0.5f) * 2f / SubSamples - 1f;

    static float Distance(Surface surface, Vector3 p)
    {
        var half = surface.Size / 2;
        return (p - Vector3.Clamp(p, surface.Center - half, surface.Center + half)).Length();
    }

    static bool InsideAny(Settings s, Vector3 q)
    {
        foreach (var surface in s.Surfaces)
            if (Distance(surface, q) < 1e-4f)
                return true;
        return false;
    }

    /// <summary>Reads a bake's settings; a fault names the file and the field.</summary>
    public static Settings Read(string json, string file) =>
        BakeSettingsJson.Read(json, file, ReadRoot);

    static Settings ReadRoot(JsonElement r)
    {
        string scene =
            r.GetProperty("scene").GetString() ?? throw new FormatException("\"scene\" is empty");
        if (scene.Length == 0 || scene.IndexOfAny(['/', '\\', '.']) >= 0)
            throw new FormatException($"\"scene\" must be a plain scene name, not \"{scene}\"");
        var range = Vec(r.GetProperty("mapRange"), 4);
        var mapRange = new Vector4(range[0], range[1], range[2], range[3]);
        if (
            mapRange.X % 64 != 0
            || mapRange.Y % 64 != 0
            || mapRange.Z % 64 != 0
            || mapRange.W % 64 != 0
        )
            throw new FormatException("\"mapRange\" must lie on the 64 m sectors");
        if (mapRange.Z - mapRange.X < 256 || mapRange.W - mapRange.Y < 256)
            throw new FormatException(
                "\"mapRange\" must be at least 256 m each way, the volume's width"
            );
        var sun = r.GetProperty("sun");
        var surfaces = new List<Surface>();
        foreach (var e in r.GetProperty("surfaces").EnumerateArray())
            surfaces.Add(
                new Surface(
                    e.GetProperty("name").GetString() ?? "",
                    V3(e.GetProperty("center")),
                    V3(e.GetProperty("size")),
                    V3(e.GetProperty("color"))
                )
            );
        return new Settings(
            scene,
            mapRange,
            r.TryGetProperty("normalOffset", out var n) ? n.GetSingle() : 0.5f,
            V3(sun.GetProperty("direction")),
            V3(sun.GetProperty("color")),
            r.TryGetProperty("reach", out var reach) ? reach.GetSingle() : 6f,
            [.. surfaces],
            r.TryGetProperty("interior", out var room)
                ? new Surface(
                    "interior",
                    V3(room.GetProperty("center")),
                    V3(room.GetProperty("size")),
                    Vector3.Zero
                )
                : null
        );
    }

    static Vector3 V3(JsonElement e) => BakeSettingsJson.V3(e);

    static float[] Vec(JsonElement e, int n) => BakeSettingsJson.Numbers(e, n);
}
