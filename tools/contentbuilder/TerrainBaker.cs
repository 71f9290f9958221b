using System.Globalization;
using System.Text.Json;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Physics;
using VxGame.Terrain;

namespace VxTools.ContentBuilder;

/// <summary>
/// Bakes a terrain from seeded code: for every "terrain/NAME/terrain.json" of the source, the node file (one
/// record of heights, splat ids, normals and colours per quadtree node), the node header, the 256 m collider
/// sectors, the whole-terrain splat and global maps, the material textures and the material-id lists per 64 m sector.
/// Every record samples one height function at exact points, so neighbouring records agree where they meet.
/// </summary>
public static class TerrainBaker
{
    public sealed record Material(string Name, float R, float G, float B, float Tiling);

    public sealed record Settings(
        uint Seed,
        int Size,
        int Height,
        int VertexDensity,
        float FlatRadius,
        Material[] Materials
    );

    static readonly System.Collections.Concurrent.ConcurrentDictionary<
        (string Folder, string Settings),
        List<(string Path, byte[] Bytes)>
    > s_Baked = new();

    static readonly System.Collections.Concurrent.ConcurrentDictionary<
        string,
        HeightField
    > s_Fields = new();

    /// <summary>The height field of a terrain's settings text, made once per process.</summary>
    public static HeightField FieldOf(string settingsText, string file) =>
        s_Fields.GetOrAdd(settingsText, t => new HeightField(ReadSettings(t, file)));

    public static IEnumerable<(string Path, byte[] Bytes)> CookAll(string source, TextWriter log)
    {
        string root = Path.Combine(source, "terrain");
        if (!Directory.Exists(root))
            yield break;
        foreach (var dir in Directory.GetDirectories(root).Order(StringComparer.Ordinal))
        {
            string json = Path.Combine(dir, "terrain.json");
            if (!File.Exists(json))
                continue;
            string folder = "terrain/" + Path.GetFileName(dir);
            string text = File.ReadAllText(json);
            var settings = ReadSettings(text, Path.GetRelativePath(source, json));
            // A bake depends on its settings alone: cooks of one process (the tests cook the sample many times)
            // share it instead of baking 2 km of terrain again.
            var baked = s_Baked.GetOrAdd((folder, text), _ => Bake(settings, folder).ToList());
            foreach (var f in baked)
                yield return f;
            log.WriteLine($"  terrain {folder}: {settings.Size} m, {baked.Count} files");
        }
    }

    /// <summary>
    /// Bakes the terrains into a folder for runs from loose folders; a terrain whose settings have not changed
    /// since its last bake there is left as it is.
    /// </summary>
    public static void BakeInto(string source, string folder, TextWriter log)
    {
        string root = Path.Combine(source, "terrain");
        if (!Directory.Exists(root))
            return;
        foreach (var dir in Directory.GetDirectories(root).Order(StringComparer.Ordinal))
        {
            string json = Path.Combine(dir, "terrain.json");
            if (!File.Exists(json))
                continue;
            string name = "terrain/" + Path.GetFileName(dir);
            string stamp = Path.Combine(folder, name, "baked-from.json");
            string text = File.ReadAllText(json);
            if (File.Exists(stamp) && File.ReadAllText(stamp) == text)
                continue;
            var settings = ReadSettings(text, Path.GetRelativePath(source, json));
            foreach (var (path, bytes) in Bake(settings, name))
            {
                string target = Path.Combine(folder, path);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                ReaderSafeWrite.Bytes(target, bytes);
            }
            ReaderSafeWrite.Text(stamp, text);
            log.WriteLine($"  terrain {name}: baked into {folder}");
        }
    }

    public static Settings ReadSettings(string text, string file)
    {
        try
        {
            using var doc = JsonText.Parse(text);
            var r = doc.RootElement;
            var materials = new List<Material>();
            foreach (var m in r.GetProperty("materials").EnumerateArray())
            {
                var c = m.GetProperty("color");
                materials.Add(
                    new Material(
                        m.GetProperty("name").GetString()!,
                        c[0].GetSingle(),
                        c[1].GetSingle(),
                        c[2].GetSingle(),
                        m.GetProperty("tiling").GetSingle()
                    )
                );
            }
            var s = new Settings(
                r.GetProperty("seed").GetUInt32(),
                r.GetProperty("size").GetInt32(),
                r.GetProperty("height").GetInt32(),
                r.GetProperty("vertexDensity").GetInt32(),
                r.GetProperty("flatRadius").GetSingle(),
                materials.ToArray()
            );
            if (s.Size < 256 || s.Size > 2048 || (s.Size & (s.Size - 1)) != 0)
                throw new ContentSourceException(
                    file,
                    0,
                    $"terrain size {s.Size} is not a power of two in 256..2048"
                );
            if (s.VertexDensity is not (1 or 2 or 4))
                throw new ContentSourceException(
                    file,
                    0,
                    $"vertex density {s.VertexDensity} is not 1, 2 or 4"
                );
            if (s.Materials.Length is < 1 or > 28)
                throw new ContentSourceException(file, 0, "a terrain needs 1 to 28 materials");
            return s;
        }
        catch (Exception e)
            when (e
                    is JsonException
                        or KeyNotFoundException
                        or InvalidOperationException
                        or FormatException
            )
        {
            throw new ContentSourceException(file, 0, e.Message);
        }
    }

    public static IEnumerable<(string Path, byte[] Bytes)> Bake(Settings s, string folder)
    {
        var field = new HeightField(s);
        int v = s.VertexDensity;
        var size = TerrainQuadTreeSize.For(v);
        int sectors = s.Size / 64;
        int highest = (int)Math.Round(Math.Log2(sectors));
        int nodes = 0;
        for (int l = 0; l <= highest; l++)
            nodes += 1 << (2 * l);

        // Node records, and the header from the heights each record covers. Each record is its own slice of the
        // file and each node reads only the height field, so the nodes are written side by side.
        var nodeFile = new byte[(long)nodes * size.TotalLength];
        var centers = new float[nodes];
        var sizes = new float[nodes];
        var order = new List<(int Index, int X0, int Z0, int Lod)>(nodes);
        ListNode(0, 0, 0, highest);
        void ListNode(int index, int x0, int z0, int lod)
        {
            order.Add((index, x0, z0, lod));
            if (lod == 0)
                return;
            int half = 32 << lod;
            ListNode(4 * index + 1, x0, z0, lod - 1);
            ListNode(4 * index + 2, x0 + half, z0, lod - 1);
            ListNode(4 * index + 3, x0, z0 + half, lod - 1);
            ListNode(4 * index + 4, x0 + half, z0 + half, lod - 1);
        }
        Parallel.For(
            0,
            order.Count,
            n =>
            {
                var (index, x0, z0, lod) = order[n];
                WriteNode(index, x0, z0, lod);
            }
        );
        void WriteNode(int index, int x0, int z0, int lod)
        {
            var record = nodeFile.AsSpan(index * size.TotalLength, size.TotalLength);
            float spacing = v << lod;
            int hs = size.HeightMapSize;
            float min = float.MaxValue,
                max = float.MinValue;
            for (int k = 0; k < hs; k++)
            for (int i = 0; i < hs; i++)
            {
                float h = field.Quantized(x0 + (i - 2) * spacing, z0 + (k - 2) * spacing);
                ushort q = TerrainFileFormat.EncodeHeight(h, s.Height);
                int at = size.HeightMapOffset + 2 * (k * hs + i);
                record[at] = (byte)(q >> 8);
                record[at + 1] = (byte)q;
                if (i >= 2 && k >= 2 && i < hs - 2 && k < hs - 2)
                {
                    min = MathF.Min(min, h);
                    max = MathF.Max(max, h);
                }
            }
            int ss = size.SplatMapSize;
            for (int k = 0; k < ss; k++)
            for (int i = 0; i < ss; i++)
                record[size.SplatMapOffset + k * ss + i] = field.MaterialAt(
                    x0 + i * (int)spacing,
                    z0 + k * (int)spacing
                );
            WriteNormalAndGlobal(field, record, size, x0, z0, spacing);
            centers[index] = (min + max) * 0.5f;
            sizes[index] = max - min + 1f;
        }
        yield return (folder + "/Android.bytes~", nodeFile);
        yield return (folder + "/header.quadtree", TerrainFileFormat.WriteHeader(centers, sizes));

        // Collider sectors of 256 m, sampled at the level-0 vertices so that they match the drawn ground.
        int cells = 256 / v;
        int colliderSide = s.Size / 256;
        var colliders = new byte[colliderSide * colliderSide][];
        Parallel.For(
            0,
            colliders.Length,
            c =>
            {
                int sx = c / colliderSide,
                    sz = c % colliderSide;
                var heights = new float[(cells + 1) * (cells + 1)];
                for (int z = 0; z <= cells; z++)
                for (int x = 0; x <= cells; x++)
                    heights[z * (cells + 1) + x] = field.Quantized(
                        sx * 256 + x * v,
                        sz * 256 + z * v
                    );
                colliders[c] = TerrainFileFormat.WriteCollider(
                    cells,
                    256,
                    heights,
                    new bool[cells * cells]
                );
            }
        );
        for (int c = 0; c < colliders.Length; c++)
        {
            string name = string.Format(
                CultureInfo.InvariantCulture,
                "{0}/{1}/TerrainDataPhysics_{2:00}_{3:00}.asset",
                folder,
                v,
                c / colliderSide,
                c % colliderSide
            );
            yield return (name, colliders[c]);
        }

        // The whole-terrain splat map, one id a metre in red, and the ids each 64 m sector's surroundings use.
        // A band of 64 rows a task: each band marks only its own sectors.
        var splat = new byte[s.Size * s.Size * 4];
        var used = new bool[sectors, sectors, s.Materials.Length];
        Parallel.For(
            0,
            (s.Size + 63) / 64,
            band =>
            {
                for (int z = band * 64; z < Math.Min(s.Size, band * 64 + 64); z++)
                for (int x = 0; x < s.Size; x++)
                {
                    byte id = field.MaterialAt(x, z);
                    int at = (z * s.Size + x) * 4;
                    splat[at] = id;
                    splat[at + 3] = 255;
                    used[x / 64, z / 64, id] = true;
                }
            }
        );
        yield return (folder + "/splatmap_uncompress.png", PngCodec.Encode(s.Size, s.Size, splat));
        yield return (folder + "/globalmap_uncompress.tga", GlobalMap(field));

        // Near patches reach about 256 m, so a sector lists the ids within four sectors of it.
        var lists = new List<(int, byte[])>();
        for (int x = 0; x < sectors; x++)
        for (int z = 0; z < sectors; z++)
        {
            var ids = new List<byte>();
            for (byte id = 0; id < s.Materials.Length; id++)
            {
                bool any = false;
                for (int a = Math.Max(0, x - 4); a <= Math.Min(sectors - 1, x + 4) && !any; a++)
                for (int b = Math.Max(0, z - 4); b <= Math.Min(sectors - 1, z + 4) && !any; b++)
                    any = used[a, b, id];
                if (any)
                    ids.Add(id);
            }
            lists.Add((x * 256 + z, ids.ToArray()));
        }
        var records = new List<TerrainFileFormat.MaterialRecord>();
        var textures = new byte[s.Materials.Length * 2][];
        Parallel.For(
            0,
            textures.Length,
            t =>
                textures[t] = MaterialTexture(
                    s.Materials[t / 2],
                    s.Seed + (uint)(t / 2) * 7919u,
                    t % 2 == 1
                )
        );
        for (int i = 0; i < s.Materials.Length; i++)
        {
            var m = s.Materials[i];
            string basePath = $"{folder}/materials/{m.Name}_base.png";
            string maskPath = $"{folder}/materials/{m.Name}_mask.png";
            yield return (basePath, textures[2 * i]);
            yield return (maskPath, textures[2 * i + 1]);
            records.Add(
                new TerrainFileFormat.MaterialRecord(
                    (byte)i,
                    basePath,
                    maskPath,
                    m.Tiling,
                    0.6f,
                    0f,
                    0f
                )
            );
        }
        yield return (
            folder + "/matids.streaming",
            TerrainFileFormat.WriteStreaming(lists, records)
        );
    }

    /// <summary>
    /// The normal and global sections of one record, texel (i, k) at the node's vertex (i - 2, k - 2) like the
    /// heights: normals as x and z in BC5 blocks (the shader rebuilds y), and in BC7 blocks the global colour
    /// (<see cref="GlobalAt"/>), which the terrain reads when the whole-terrain map is missing.
    /// </summary>
    private static void WriteNormalAndGlobal(
        HeightField field,
        Span<byte> record,
        TerrainQuadTreeSize size,
        int x0,
        int z0,
        float spacing
    )
    {
        int side = size.NormalMapSize;
        var nx = new byte[side * side];
        var nz = new byte[side * side];
        var tint = new byte[side * side];
        var colour = new byte[side * side * 3];
        for (int k = 0; k < side; k++)
        for (int i = 0; i < side; i++)
        {
            float x = x0 + (i - 2) * spacing,
                z = z0 + (k - 2) * spacing;
            var n = NormalAt(field, x, z, spacing);
            nx[k * side + i] = Unorm(n.X * 0.5f + 0.5f);
            nz[k * side + i] = Unorm(n.Z * 0.5f + 0.5f);
            var (r, g, b, a) = GlobalAt(field, x, z, n);
            colour[(k * side + i) * 3] = r;
            colour[(k * side + i) * 3 + 1] = g;
            colour[(k * side + i) * 3 + 2] = b;
            tint[k * side + i] = a;
        }
        Span<byte> red = stackalloc byte[16];
        Span<byte> green = stackalloc byte[16];
        Span<byte> rgba = stackalloc byte[64];
        int blocks = side / 4;
        for (int by = 0; by < blocks; by++)
        for (int bx = 0; bx < blocks; bx++)
        {
            for (int t = 0; t < 16; t++)
            {
                int at = (by * 4 + t / 4) * side + bx * 4 + t % 4;
                red[t] = nx[at];
                green[t] = nz[at];
                rgba[4 * t] = colour[at * 3];
                rgba[4 * t + 1] = colour[at * 3 + 1];
                rgba[4 * t + 2] = colour[at * 3 + 2];
                rgba[4 * t + 3] = tint[at];
            }
            int offset = (by * blocks + bx) * 16;
            BlockCompression.EncodeBC5(red, green, record.Slice(size.NormalMapOffset + offset, 16));
            BlockCompression.EncodeBC7(rgba, record.Slice(size.GlobalMapOffset + offset, 16));
        }
    }

    private static System.Numerics.Vector3 NormalAt(
        HeightField field,
        float x,
        float z,
        float spacing
    )
    {
        float dx = field.Quantized(x + spacing, z) - field.Quantized(x - spacing, z);
        float dz = field.Quantized(x, z + spacing) - field.Quantized(x, z - spacing);
        return System.Numerics.Vector3.Normalize(new(-dx, 2f * spacing, -dz));
    }

    /// <summary>
    /// The global colour at a ground point: the colour of the material there, what far patches show, with a tint
    /// that darkens steep ground in alpha (128 leaves the near materials as they are).
    /// </summary>
    private static (byte R, byte G, byte B, byte A) GlobalAt(
        HeightField field,
        float x,
        float z,
        System.Numerics.Vector3 normal
    )
    {
        var m = field.Settings.Materials[
            field.MaterialAt(
                Math.Clamp((int)MathF.Round(x), 0, field.Settings.Size - 1),
                Math.Clamp((int)MathF.Round(z), 0, field.Settings.Size - 1)
            )
        ];
        return (Unorm(m.R), Unorm(m.G), Unorm(m.B), Unorm((0.8f + 0.2f * normal.Y) * 0.5f));
    }

    /// <summary>
    /// The whole-terrain global map: a texel every vertex spacing, its colour taken at the texel's centre, as
    /// <see cref="GlobalAt"/> gives it.
    /// </summary>
    private static byte[] GlobalMap(HeightField field)
    {
        float spacing = field.Settings.VertexDensity;
        int side = field.Settings.Size / field.Settings.VertexDensity;
        var rgba = new byte[side * side * 4];
        Parallel.For(
            0,
            side,
            k =>
            {
                for (int i = 0; i < side; i++)
                {
                    float x = (i + 0.5f) * spacing,
                        z = (k + 0.5f) * spacing;
                    var (r, g, b, a) = GlobalAt(field, x, z, NormalAt(field, x, z, spacing));
                    int at = (k * side + i) * 4;
                    rgba[at] = r;
                    rgba[at + 1] = g;
                    rgba[at + 2] = b;
                    rgba[at + 3] = a;
                }
            }
        );
        return TgaCodec.Encode(side, side, rgba);
    }

    private static byte Unorm(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>A 512 × 512 material texture: its colour with seeded grain, or its mask (height in red).</summary>
    private static byte[] MaterialTexture(Material m, uint seed, bool mask)
    {
        const int n = MaterialIdStreamingSize;
        var rgba = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            // Tiles seamlessly: the noise repeats every 64 texels.
            float g = Noise.Fbm(seed, x / 64f, y / 64f, 4, 8);
            float fine = Noise.Value(seed + 3, x / 8f, y / 8f, 64);
            int at = (y * n + x) * 4;
            if (mask)
            {
                byte h = (byte)Math.Clamp((int)((0.3f + 0.7f * g) * 255), 0, 255);
                rgba[at] = h;
                rgba[at + 1] = 255;
                rgba[at + 2] = 0;
            }
            else
            {
                float k = 0.78f + 0.3f * g + 0.12f * fine;
                rgba[at] = ToByte(m.R * k);
                rgba[at + 1] = ToByte(m.G * k);
                rgba[at + 2] = ToByte(m.B * k);
            }
            rgba[at + 3] = 255;
        }
        return PngCodec.Encode(n, n, rgba);
    }

    private const int MaterialIdStreamingSize = 512;

    private static byte ToByte(float linear) =>
        (byte)
            Math.Clamp(
                (int)MathF.Round(MathF.Pow(Math.Clamp(linear, 0f, 1f), 1f / 2.2f) * 255f),
                0,
                255
            );

    /// <summary>The sample's ground: hills from seeded noise, flat round the plaza at the origin.</summary>
    public sealed class HeightField
    {
        private readonly Settings s;
        private readonly float[] m_Grid;

        /// <summary>The settings the field was made from.</summary>
        public Settings Settings => s;
        private readonly int m_Side;

        // The heights at every whole metre (and one beyond each edge), for the material rules' slopes.
        public HeightField(Settings settings)
        {
            s = settings;
            m_Side = s.Size + 3;
            m_Grid = new float[m_Side * m_Side];
            Parallel.For(
                0,
                m_Side,
                z =>
                {
                    for (int x = 0; x < m_Side; x++)
                        m_Grid[z * m_Side + x] = Raw(x - 1, z - 1);
                }
            );
        }

        private float Grid(int x, int z) =>
            m_Grid[Math.Clamp(z + 1, 0, m_Side - 1) * m_Side + Math.Clamp(x + 1, 0, m_Side - 1)];

        /// <summary>The height at a whole metre, as the material rules read it (held at the field's edge beyond it).</summary>
        public float Height(int x, int z) => Grid(x, z);

        public float Raw(float x, float z)
        {
            float hills = Noise.Fbm(s.Seed, x / 420f, z / 420f, 5, 0);
            float ridge =
                1f - MathF.Abs(Noise.Fbm(s.Seed + 11, x / 900f, z / 900f, 3, 0) * 2f - 1f);
            float h = 6f + hills * 45f + ridge * ridge * 95f;
            float d = MathF.Sqrt(x * x + z * z);
            float t = Math.Clamp((d - s.FlatRadius) / 500f, 0f, 1f);
            t = t * t * (3f - 2f * t);
            return Math.Clamp(h * t, 0f, s.Height - 1f);
        }

        /// <summary>The height as the 16-bit texels store it, so that colliders and records agree exactly.</summary>
        public float Quantized(float x, float z) =>
            TerrainFileFormat.DecodeHeight(
                TerrainFileFormat.EncodeHeight(Raw(x, z), s.Height),
                s.Height
            );

        /// <summary>The material under a point: by height, slope and a seeded patchwork.</summary>
        public byte MaterialAt(int x, int z)
        {
            float h = Grid(x, z);
            float dx = Grid(x + 1, z) - Grid(x - 1, z),
                dz = Grid(x, z + 1) - Grid(x, z - 1);
            float slope = MathF.Sqrt(dx * dx + dz * dz) * 0.5f;
            float patch = Noise.Fbm(s.Seed + 29, x / 90f, z / 90f, 3, 0);
            int count = s.Materials.Length;
            int id;
            if (h > 105f && slope < 0.5f)
                id = 4;
            else if (slope > 0.45f)
                id = 3;
            else if (h < 3f && Math.Sqrt(x * x + z * z) > s.FlatRadius)
                id = 5;
            else if (patch > 0.62f)
                id = 2;
            else if (patch > 0.5f || x > 1200f)
                id = 1;
            else
                id = 0;
            return (byte)Math.Min(id, count - 1);
        }
    }

    /// <summary>Seeded value noise; with a period it tiles.</summary>
    public static class Noise
    {
        private static float Hash(uint seed, int x, int y)
        {
            uint h = seed * 0x9E3779B1u ^ (uint)x * 0x85EBCA77u ^ (uint)y * 0xC2B2AE3Du;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            h *= 0x297A2D39u;
            h ^= h >> 15;
            return (h & 0xFFFFFF) / 16777215f;
        }

        public static float Value(uint seed, float x, float y, int period)
        {
            int x0 = (int)MathF.Floor(x),
                y0 = (int)MathF.Floor(y);
            float fx = x - x0,
                fy = y - y0;
            fx = fx * fx * (3f - 2f * fx);
            fy = fy * fy * (3f - 2f * fy);
            int x1 = x0 + 1,
                y1 = y0 + 1;
            if (period > 0)
            {
                x0 = Mod(x0, period);
                x1 = Mod(x1, period);
                y0 = Mod(y0, period);
                y1 = Mod(y1, period);
            }
            float a = Hash(seed, x0, y0),
                b = Hash(seed, x1, y0),
                c = Hash(seed, x0, y1),
                d = Hash(seed, x1, y1);
            return float.Lerp(float.Lerp(a, b, fx), float.Lerp(c, d, fx), fy);
        }

        private static int Mod(int a, int m) => ((a % m) + m) % m;

        /// <summary>Octaves of value noise, in 0..1; the period (0: none) doubles with each octave.</summary>
        public static float Fbm(uint seed, float x, float y, int octaves, int period)
        {
            float sum = 0f,
                amp = 0.5f,
                norm = 0f;
            for (int o = 0; o < octaves; o++)
            {
                sum += Value(seed + (uint)o * 101u, x, y, period) * amp;
                norm += amp;
                amp *= 0.5f;
                x *= 2f;
                y *= 2f;
                period *= 2;
            }
            return sum / norm;
        }
    }
}
