/*
 * Turns JSON bake settings into cooked reflection maps by tracing one ray per texel against boxes,
 * ground and sky. CookAll drives it: Read checks a settings file, Bake fills the texels through
 * Radiance, Hit and Encode, and OctahedralMapFile packs them. CookAll is a lazy iterator, so a
 * file is read and a map baked only as the caller asks for the next item. Nothing is kept between
 * calls, and the rows of a map are computed in parallel from settings that are only read.
 */
using System.Numerics;
using System.Text.Json;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;

namespace VxTools.ContentBuilder;

/// <summary>
/// Bakes a scene's environment maps from "gi/NAME.reflections.json": for each map a capture point, the sky above,
/// the horizon and the ground below, and coloured boxes lit by the sun, seen from the point in every direction and
/// folded into an octahedral map file. The scene's reflection settings name the first map as its default.
/// </summary>
public static class ReflectionBaker
{
    public sealed record Box(Vector3 Min, Vector3 Max, Vector3 Color);

    /// <summary>A map to bake: its name, where it is seen from, and the sky it sees there when that differs (a region with its own weather).</summary>
    public sealed record Map(
        string Name,
        Vector3 Capture,
        Vector3? Sky = null,
        Vector3? Horizon = null,
        Vector3? Ground = null
    );

    /// <summary>
    /// SunDirection points towards the sun; Bake normalises it.
    /// </summary>
    public sealed record Settings(
        string Scene,
        int Edge,
        Vector3 Sky,
        Vector3 Horizon,
        Vector3 Ground,
        Vector3 SunDirection,
        Vector3 SunColor,
        Box[] Boxes,
        Map[] Maps
    );

    /// <summary>
    /// RegionExporter derives its resource ids from this same path, so a change here moves both the
    /// baked file and the references to it.
    /// </summary>
    public static string MapPath(string scene, string name) =>
        $"Res/EnvCubemap/{scene}/{name}{OctahedralMapFile.Extension}";

    public static string ConfigPath(string scene) =>
        $"Scene/{scene}/ReleaseData/EnvReflectionConfig.asset";

    public static IEnumerable<(string Path, byte[] Bytes)> CookAll(string source, TextWriter log)
    {
        string root = Path.Combine(source, "gi");
        if (!Directory.Exists(root))
            yield break;
        foreach (
            var file in Directory.GetFiles(root, "*.reflections.json").Order(StringComparer.Ordinal)
        )
        {
            var s = Read(File.ReadAllText(file), Path.GetRelativePath(source, file));
            foreach (var map in s.Maps)
                yield return (
                    MapPath(s.Scene, map.Name),
                    OctahedralMapFile.WriteAstc(
                        s.Edge,
                        Bake(
                            s with
                            {
                                Sky = map.Sky ?? s.Sky,
                                Horizon = map.Horizon ?? s.Horizon,
                                Ground = map.Ground ?? s.Ground,
                            },
                            map.Capture
                        )
                    )
                );
            yield return (
                ConfigPath(s.Scene),
                JsonSerializer.SerializeToUtf8Bytes(
                    new Dictionary<string, string>
                    {
                        ["SceneDefaultTexture"] = MapPath(s.Scene, s.Maps[0].Name),
                    }
                )
            );
            log.WriteLine($"  reflections {s.Scene}: {s.Maps.Length} maps of {s.Edge} x {s.Edge}");
        }
    }

    /// <summary>The map's texels, RGBA8 sRGB, bottom row first.</summary>
    public static byte[] Bake(Settings s, Vector3 capture)
    {
        var texels = new byte[s.Edge * s.Edge * 4];
        var sun = Vector3.Normalize(s.SunDirection);
        // Each row writes its own slice of texels, so the threads need no lock: with Edge 4, row 1
        // fills bytes 16 to 31.
        Parallel.For(
            0,
            s.Edge,
            y =>
            {
                for (int x = 0; x < s.Edge; x++)
                {
                    // Half a texel is added to sample at the centre: with Edge 4 the first column
                    // is at 0.125 and the last at 0.875.
                    var d = OctahedralMapFile.ToDirection(
                        new Vector2((x + 0.5f) / s.Edge, (y + 0.5f) / s.Edge)
                    );
                    var c = Radiance(s, sun, capture, d);
                    int at = (y * s.Edge + x) * 4;
                    texels[at] = Encode(c.X);
                    texels[at + 1] = Encode(c.Y);
                    texels[at + 2] = Encode(c.Z);
                    texels[at + 3] = 255;
                }
            }
        );
        return texels;
    }

    /// <summary>
    /// Takes the nearest box the ray enters; without one, the ground for a downward ray and the sky
    /// gradient for the rest. There are no shadows or bounces: light on a surface is the sun by its
    /// angle plus 0.35 of the sky colour.
    /// </summary>
    static Vector3 Radiance(Settings s, Vector3 sun, Vector3 from, Vector3 d)
    {
        float nearest = float.MaxValue;
        Vector3 colour = default;
        foreach (var box in s.Boxes)
            if (Hit(box, from, d, out float t, out var normal) && t < nearest)
            {
                nearest = t;
                float lit = MathF.Max(Vector3.Dot(normal, sun), 0f);
                colour = box.Color * (s.SunColor * lit + s.Sky * 0.35f);
            }
        if (nearest < float.MaxValue)
            return colour;
        // The ground counts as a surface facing straight up, so its dot product with the sun is
        // just sun.Y. It has no height: a downward ray that misses the boxes sees it.
        if (d.Y < 0f)
            return s.Ground * (s.SunColor * MathF.Max(sun.Y, 0f) + s.Sky * 0.35f);
        // The root makes the horizon colour give way quickly: at d.Y 0.25 the blend is already
        // halfway to the sky. d.Y is not negative here.
        return Vector3.Lerp(s.Horizon, s.Sky, MathF.Sqrt(d.Y));
    }

    // The slab test: where the ray first enters the box, and the face it enters by.
    static bool Hit(Box box, Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        // near starts at 0, so the part of the box behind the origin is not counted, and a box
        // that lies wholly behind ends with far below near.
        float near = 0f,
            far = float.MaxValue;
        normal = default;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis],
                da = d[axis],
                lo = box.Min[axis],
                hi = box.Max[axis];
            if (MathF.Abs(da) < 1e-8f)
            {
                if (oa < lo || oa > hi)
                {
                    t = 0;
                    return false;
                }
                continue;
            }
            // Going up the axis the ray enters by the low face, whose normal is -1; going down,
            // the swap makes it the high face and +1. From 0 along +1, a box from 2 to 4 gives t0
            // 2, t1 4 and normal -1.
            float t0 = (lo - oa) / da,
                t1 = (hi - oa) / da;
            float sign = -1f;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
                sign = 1f;
            }
            if (t0 > near)
            {
                near = t0;
                normal = default;
                normal[axis] = sign;
            }
            far = MathF.Min(far, t1);
            if (near > far)
            {
                t = 0;
                return false;
            }
        }
        t = near;
        // near is still 0 when the origin is inside the box, so a capture point placed within a
        // box looks out through it.
        return near > 0f;
    }

    static byte Encode(float linear)
    {
        // Values above 1 are cut off, as the map holds bytes; linear 0.5 comes out as 188.
        float v = Math.Clamp(linear, 0f, 1f);
        float srgb = v <= 0.0031308f ? v * 12.92f : 1.055f * MathF.Pow(v, 1f / 2.4f) - 0.055f;
        return (byte)MathF.Round(srgb * 255f);
    }

    public static Settings Read(string json, string file) =>
        BakeSettingsJson.Read(json, file, ReadRoot);

    static Settings ReadRoot(JsonElement r)
    {
        string scene = r.GetProperty("scene").GetString() ?? "";
        if (scene.Length == 0 || scene.IndexOfAny(['/', '\\', '.']) >= 0)
            throw new FormatException($"\"scene\" must be a plain scene name, not \"{scene}\"");
        int edge = r.TryGetProperty("edge", out var e) ? e.GetInt32() : 512;
        // A power of two shares no bit with the number below it: 512 & 511 is 0, while 768 & 767
        // is 512.
        if (edge <= 0 || edge > OctahedralMapFile.MaxEdge || (edge & (edge - 1)) != 0)
            throw new FormatException(
                $"\"edge\" {edge} is not a power of two up to {OctahedralMapFile.MaxEdge}"
            );
        var boxes = new List<Box>();
        foreach (var b in r.GetProperty("surfaces").EnumerateArray())
        {
            // Authored as centre and full size, stored as corners: centre 5 and size 4 become 3 to
            // 7.
            var centre = V3(b.GetProperty("center"));
            var half = V3(b.GetProperty("size")) / 2f;
            boxes.Add(new Box(centre - half, centre + half, V3(b.GetProperty("color"))));
        }
        var maps = new List<Map>();
        foreach (var m in r.GetProperty("maps").EnumerateArray())
        {
            string name = m.GetProperty("name").GetString() ?? "";
            if (name.Length == 0 || name.IndexOfAny(['/', '\\', '.']) >= 0)
                throw new FormatException($"map name \"{name}\" must be a plain name");
            maps.Add(
                new Map(
                    name,
                    V3(m.GetProperty("capture")),
                    m.TryGetProperty("sky", out var sky) ? V3(sky) : null,
                    m.TryGetProperty("horizon", out var horizon) ? V3(horizon) : null,
                    m.TryGetProperty("ground", out var ground) ? V3(ground) : null
                )
            );
        }
        if (maps.Count == 0)
            throw new FormatException("\"maps\" is empty: the first map is the scene's default");
        var sun = r.GetProperty("sun");
        return new Settings(
            scene,
            edge,
            V3(r.GetProperty("sky")),
            V3(r.GetProperty("horizon")),
            V3(r.GetProperty("ground")),
            V3(sun.GetProperty("direction")),
            V3(sun.GetProperty("color")),
            [.. boxes],
            [.. maps]
        );
    }

    static Vector3 V3(JsonElement e) => BakeSettingsJson.V3(e);
}
