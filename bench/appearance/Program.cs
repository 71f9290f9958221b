/*
 * Measures how much main-thread time merging character parts takes through
 * CharacterCombineManager, against a plain loop that does comparable copying. MakeCharacter builds
 * repeatable source meshes and maps, Combined sends them to the manager and pumps frames until the
 * results are handed over, and ByHand merges the same sources directly. Merge warms both up, runs
 * them in turn and reports the medians. The vertex layout and the slot table are shared by the
 * generator and both merges, so a change to either has to be followed through all of them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Vx.Bench;
using VxEngine;
using VxEngine.Content;
using VxEngine.Rendering;
using VxGame.CharacterCombine.Runtime;

namespace Vx.Bench.Appearance;

/// <summary>
/// Merging 30 characters of six parts (15,000 vertices each) into one mesh and three BC1 atlases (1024 texels, the
/// parts' maps 512 and 256 wide): main-thread time, worker time and main-thread bytes. The baseline is the same
/// merge done by hand on the main thread with plain arrays: vertices, UVs, weights and indices concatenated into a
/// mesh of arrays, and each atlas's blocks copied row by row.
/// </summary>
public static partial class Program
{
    /// <summary>
    /// Six parts of 2500 make the 15,000 vertices. A part's count must stay within 65,536, as its
    /// indices are written as ushort.
    /// </summary>
    const int Characters = 30,
        Parts = 6,
        VerticesPerPart = 2500,
        Atlases = 3;

    public static int Main(string[] args)
    {
        BenchFigures.Attach();
        return BenchRunner.Main(
            args,
            ("appearance.merge", Merge),
            ("appearance.wrinkles", Wrinkles)
        );
    }

    /// <summary>
    /// Three streams: position and normal take 6 floats in stream 0, the UV 2 floats in stream 1,
    /// and weights and bone indices 4 + 4 values of 32 bits in stream 2. The strides of 6 and 8
    /// used below follow from this.
    /// </summary>
    static readonly VertexAttributeDescriptor[] s_Layout =
    [
        new(VertexAttribute.Position, VertexAttributeFormat.Float32, 3, 0),
        new(VertexAttribute.Normal, VertexAttributeFormat.Float32, 3, 0),
        new(VertexAttribute.TexCoord0, VertexAttributeFormat.Float32, 2, 1),
        new(VertexAttribute.BlendWeight, VertexAttributeFormat.Float32, 4, 2),
        new(VertexAttribute.BlendIndices, VertexAttributeFormat.UInt32, 4, 2),
    ];

    /// <summary>
    /// Maps is indexed by atlas first and part second, so Maps[a] is the list of sources for one
    /// atlas.
    /// </summary>
    sealed record Character(Mesh[] Meshes, Transform[] Bones, Texture2D[][] Maps);

    static Character MakeCharacter(int c)
    {
        var bones = new Transform[20];
        for (int b = 0; b < bones.Length; b++)
            bones[b] = new SceneObject($"c{c}b{b}").Transform;
        var meshes = new Mesh[Parts];
        var maps = new Texture2D[Atlases][];
        for (int a = 0; a < Atlases; a++)
            maps[a] = new Texture2D[Parts];
        // Seeded with the character's number, so a run of the program gets the same geometry and
        // texels as the last.
        var rng = new Random(c);
        for (int p = 0; p < Parts; p++)
        {
            var mesh = new Mesh($"c{c}p{p}");
            mesh.SetVertexBufferParams(VerticesPerPart, s_Layout);
            var plain = new float[VerticesPerPart * 6];
            for (int i = 0; i < plain.Length; i++)
                plain[i] = (float)rng.NextDouble();
            mesh.SetVertexBufferData<float>(plain, 0);
            var uv = new Vector2[VerticesPerPart];
            for (int i = 0; i < uv.Length; i++)
                uv[i] = new Vector2((float)rng.NextDouble(), (float)rng.NextDouble());
            mesh.SetVertexBufferData<Vector2>(uv, 1);
            // Eight values per vertex: weights at 0 to 3 as float bits, bone indices at 4 to 7.
            // Only the first of each is set, so a vertex follows one random bone with weight 1 and
            // the rest stay 0.
            var skin = new uint[VerticesPerPart * 8];
            for (int v = 0; v < VerticesPerPart; v++)
            {
                skin[v * 8] = BitConverter.SingleToUInt32Bits(1f);
                skin[v * 8 + 4] = (uint)rng.Next(bones.Length);
            }
            mesh.SetVertexBufferData<uint>(skin, 2);
            // 5000 triangles, hence 15,000 indices, drawn at random from the part's own vertices.
            int triangles = VerticesPerPart * 2;
            var indices = new ushort[triangles * 3];
            for (int i = 0; i < indices.Length; i++)
                indices[i] = (ushort)rng.Next(VerticesPerPart);
            mesh.SetIndexBufferParams(indices.Length, IndexFormat.UInt16);
            mesh.SetIndexBufferData<ushort>(indices);
            mesh.BindPoses = new Matrix4x4[bones.Length];
            meshes[p] = mesh;
            for (int a = 0; a < Atlases; a++)
            {
                // Matches the slots: parts 0 and 1 fill half of a 1024 atlas, 512 texels, and the
                // others a quarter, 256. The maps therefore go in at their full size.
                int size = p < 2 ? 512 : 256;
                var map = new Texture2D(
                    size,
                    size,
                    TextureFormat.BC1,
                    true,
                    a > 0,
                    $"c{c}p{p}a{a}"
                );
                // The raw data is filled with random bytes directly, so no encoder is needed to
                // produce the blocks.
                rng.NextBytes(map.GetRawTextureData().Span);
                maps[a][p] = map;
            }
        }
        return new Character(meshes, bones, maps);
    }

    /// <summary>
    /// Slot p belongs to part p, in fractions of the atlas. The two halves stack on the left and
    /// the four quarters share one corner, leaving a quarter of the atlas empty. ByHand assumes
    /// that the slots are square and begin on block boundaries.
    /// </summary>
    static readonly Rect[] s_Slots =
    [
        new(0f, 0f, 0.5f, 0.5f),
        new(0f, 0.5f, 0.5f, 0.5f),
        new(0.5f, 0.5f, 0.25f, 0.25f),
        new(0.5f, 0.75f, 0.25f, 0.25f),
        new(0.75f, 0.5f, 0.25f, 0.25f),
        new(0.75f, 0.75f, 0.25f, 0.25f),
    ];

    /// <summary>
    /// Sends one mesh request and three texture requests per character, then runs frames until the
    /// callbacks have come. MainMs covers the requests and the manager's updates, WallMs the whole
    /// wait, and Bytes what this thread allocated in the whole call, the frames between included.
    /// </summary>
    static (double MainMs, double WallMs, long Bytes) Combined(Character[] characters)
    {
        // Raised by the callbacks, one for each finished mesh or atlas, and the loop below ends on
        // it.
        int done = 0;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var main = Stopwatch.StartNew();
        var wall = Stopwatch.StartNew();
        foreach (var ch in characters)
        {
            var instances = new List<SubMeshCombineInstance>();
            for (int p = 0; p < Parts; p++)
                instances.Add(
                    new SubMeshCombineInstance
                    {
                        DescriptorInstance = ch.Meshes[p].GetSubMesh(0),
                        MeshInstance = ch.Meshes[p],
                        SubMeshIndex = 0,
                        UV = s_Slots[p],
                        UVScale = Vector2.One,
                        Bones = ch.Bones,
                    }
                );
            CharacterCombineManager.Instance.CombinedMesh(
                new MeshCombineRequest(
                    instances,
                    (m, _) =>
                    {
                        // The result is destroyed as soon as it is counted, so merged meshes do
                        // not pile up over the runs.
                        done++;
                        EngineObject.DestroyNow(m);
                    }
                )
            );
            for (int a = 0; a < Atlases; a++)
                CharacterCombineManager.Instance.CombineTextures(
                    new TextureCombineRequest
                    {
                        Format = TextureFormat.BC1,
                        SubTextures = [.. ch.Maps[a]],
                        SubRects = [.. s_Slots],
                        UvScales = [.. Enumerable.Repeat(Vector2.One, Parts)],
                        CombinedWidth = 1024,
                        CombinedHeight = 1024,
                        TextureName = "atlas",
                        CallBack = t =>
                        {
                            done++;
                            EngineObject.DestroyNow(t);
                        },
                    }
                );
        }
        // Paused here and started again just around the manager's update, so main leaves out
        // Engine.Frame while wall goes on.
        main.Stop();
        // The manager hands results over on the frame they are due; the frames between cost the main thread nothing.
        while (done < characters.Length * (1 + Atlases))
        {
            Engine.Frame(1.0 / 30.0);
            main.Start();
            CharacterCombineManager.Instance.Update();
            main.Stop();
        }
        wall.Stop();
        return (
            main.Elapsed.TotalMilliseconds,
            wall.Elapsed.TotalMilliseconds,
            GC.GetAllocatedBytesForCurrentThread() - bytes0
        );
    }

    /// <summary>
    /// The baseline: the whole merge on the calling thread, so a single time describes it. The
    /// source buffers are read through casts, which view the bytes as floats or integers without
    /// copying them.
    /// </summary>
    static (double Ms, long Bytes) ByHand(Character[] characters)
    {
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        foreach (var ch in characters)
        {
            var positions = new List<Vector3>();
            var normals = new List<Vector3>();
            var uvs = new List<Vector2>();
            var weights = new List<BoneWeight4>();
            var indices = new List<int>();
            for (int p = 0; p < Parts; p++)
            {
                var mesh = ch.Meshes[p];
                var plain = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(
                    mesh.GetVertexBufferData(0)
                );
                var uv = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Vector2>(
                    mesh.GetVertexBufferData(1)
                );
                var skin = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(
                    mesh.GetVertexBufferData(2)
                );
                // The number of vertices already merged, added to the part's indices below. For
                // part 2 it is 5000, so index 7 becomes 5007.
                int first = positions.Count;
                var slot = s_Slots[p];
                for (int v = 0; v < mesh.VertexCount; v++)
                {
                    positions.Add(new Vector3(plain[v * 6], plain[v * 6 + 1], plain[v * 6 + 2]));
                    normals.Add(new Vector3(plain[v * 6 + 3], plain[v * 6 + 4], plain[v * 6 + 5]));
                    // Scales the part's UV into its slot: in part 2, with a slot at (0.5, 0.5) and
                    // 0.25 wide and high, (0.4, 0.8) becomes (0.6, 0.7).
                    uvs.Add(
                        new Vector2(slot.X + slot.Width * uv[v].X, slot.Y + slot.Height * uv[v].Y)
                    );
                    // Takes the first bone with weight 1 and skips the other three, which is
                    // enough because MakeCharacter sets no more than that.
                    weights.Add(new BoneWeight4 { Bone0 = (int)skin[v * 8 + 4], Weight0 = 1f });
                }
                var ix = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ushort>(
                    mesh.GetIndexBufferData()
                );
                foreach (var i in ix)
                    indices.Add(first + i);
            }
            var merged = new Mesh("by hand")
            {
                Positions = [.. positions],
                Normals = [.. normals],
                Uvs = [.. uvs],
                BoneWeights = [.. weights],
            };
            merged.SetIndices([.. indices]);
            // Destroyed inside the timed part, as Combined's callbacks do with their results.
            EngineObject.DestroyNow(merged);
            for (int a = 0; a < Atlases; a++)
            {
                // A 1024 atlas has 256 by 256 blocks of 4 by 4 texels, at 8 bytes a block in BC1:
                // 524,288 bytes for the top level, with no smaller levels.
                var atlas = new byte[256 * 256 * 8];
                for (int p = 0; p < Parts; p++)
                {
                    var map = ch.Maps[a][p];
                    int region = (int)(s_Slots[p].Width * 1024);
                    // Picks the mip level whose width equals the slot's. A 512 map in a 512 region
                    // gives log2(1) = 0, the full level; a 1024 map there would give 1.
                    int level = (int)Math.Log2(map.Width / region);
                    int offset = TextureCombiner.GetMipmapOffset(4, 8, map, level);
                    // Counted in blocks: 128 for a 512 region and 64 for a 256 one. As the region
                    // is square, it serves both as the number of rows and as the blocks in a row.
                    int rows = region / 4;
                    var src = map.GetRawTextureData().Span;
                    // The slot's corner in blocks, so an offset of 0.75 is block 192.
                    int bx = (int)(s_Slots[p].X * 256),
                        by = (int)(s_Slots[p].Y * 256);
                    // Copies one row of blocks at a time, since rows that follow each other in the
                    // map lie 256 blocks apart in the atlas. For part 2 the first row goes to
                    // block 128 + 256 * 128 = 32,896, byte 263,168.
                    for (int r = 0; r < rows; r++)
                        src.Slice(offset + r * rows * 8, rows * 8)
                            .CopyTo(atlas.AsSpan((bx + 256 * (by + r)) * 8));
                }
            }
        }
        watch.Stop();
        return (watch.Elapsed.TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - bytes0);
    }

    /// <summary>
    /// The characters are built once, outside the timings, and both merges read the same ones in
    /// each run.
    /// </summary>
    static void Merge()
    {
        Engine.Reset();
        var characters = new Character[Characters];
        for (int c = 0; c < Characters; c++)
            characters[c] = MakeCharacter(c);
        // One warm-up of each, then the median of five.
        MeshCombiner.s_KeepReadable = true;
        // Two characters are enough to run the code of both merges before timing starts, and these
        // results are dropped.
        Combined(characters[..2]);
        ByHand(characters[..2]);
        var runs = new List<(double Main, double Wall, long Bytes)>();
        var hand = new List<(double Ms, long Bytes)>();
        for (int i = 0; i < 5; i++)
        {
            // The two merges take turns within one loop, so a slow spell of the machine is likely
            // to touch both.
            runs.Add(Combined(characters));
            hand.Add(ByHand(characters));
        }
        // Sorted by main-thread time, so the wall time and bytes printed come from the run with
        // the median time and are not medians of their own.
        runs.Sort((a, b) => a.Main.CompareTo(b.Main));
        hand.Sort((a, b) => a.Ms.CompareTo(b.Ms));
        // Index 2 is the middle of the five sorted runs and has to change with the loop's count.
        var r = runs[2];
        var h = hand[2];
        // The ratio is the manager's main-thread time over the time by hand, so below 1 the
        // manager costs the main thread less: 2 ms against 8 ms is 0.25.
        BenchFigures.Add(
            new BenchFigure(
                "appearance.merge",
                r.Main,
                "main-thread ms for 30 characters",
                "the same merge by hand on the main thread",
                r.Main / h.Ms,
                "well below the baseline",
                r.Bytes
            )
        );
        BenchFigures.PrintAdded(
            string.Create(
                CultureInfo.InvariantCulture,
                $"""
                appearance.merge: {Characters} characters, {Parts} parts, {Parts
                    * VerticesPerPart} vertices, {Atlases} BC1 atlases of 1024
                  merged, main thread   {r.Main:F2} ms, {r.Bytes / 1024.0:F0} KiB
                  merged, until handed  {r.Wall:F2} ms (jobs on {Jobs.WorkerCount} workers and the frames between)
                  by hand, main thread  {h.Ms:F2} ms, {h.Bytes / 1024.0:F0} KiB
                  ratio                 {r.Main / h.Ms:F3}
                """
            )
        );
    }
}
