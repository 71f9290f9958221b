using System.Numerics;
using VxEngine;
using VxEngine.Content;
using VxEngine.Physics;
using VxEngine.Rendering;

namespace VxGame.Terrain.Tests;

/// <summary>Node records streamed for the level-of-detail choice, walked on, and read slowly.</summary>
public sealed class StreamTests
{
    static readonly Vector4[] s_AllPass = Enumerable.Repeat(new Vector4(0, 0, 0, 1), 6).ToArray();

    // A frame as a renderer would run it: the begin-frame tick, then one culling pass that sees everything.
    static void Frame(Vector3 at)
    {
        Engine.Frame(1.0 / 30.0);
        BatchGroup.CullForTest(s_AllPass, at, BatchCullingMode.RendererObjects);
    }

    // How many drawn patches cover each cell of the finest patch's size (64 m stitched, 16 m continuous).
    static int[,] Coverage(TerrainRenderer r)
    {
        int cell = r.Cdlod ? 16 : 64;
        int n = r.SectorCount * 64 / cell;
        var grid = new int[n, n];
        void Add(ReadOnlySpan<Vector4> placements)
        {
            foreach (var p in placements)
                for (int x = (int)p.X / cell; x < (int)p.X / cell + (int)p.Z; x++)
                for (int z = (int)p.Y / cell; z < (int)p.Y / cell + (int)p.Z; z++)
                    grid[x, z]++;
        }
        Add(r.NearPlacements);
        Add(r.FarPlacements);
        return grid;
    }

    // Continuous mode: whether a patch is drawn from a coarser record than its own (levels 0 and 1: their
    // level-2 ancestor's), that is 2^(record level) above max(2^L / 4, 1).
    static bool DrawnFromCoarserRecord(
        ReadOnlySpan<Vector4> placements,
        ReadOnlySpan<Vector4> atlas
    )
    {
        for (int i = 0; i < placements.Length; i++)
            if (atlas[i].W * placements[i].Z > Math.Max(placements[i].Z / 4f, 1f))
                return true;
        return false;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Slow_reads_give_coarser_ground_and_never_a_gap(bool continuous)
    {
        using var world = new TerrainWorld(1024, features: DrawTests.Features(continuous));
        var at = new Vector3(300f, 50f, 300f);
        LogicInterface.StreamingRefPosition = () => at;
        var terrain = world.Load();
        TerrainRenderer.s_UploadsPerFrame = 1;
        var r = terrain.Renderer!;
        int frames = 0;
        float finest = float.MaxValue;
        bool coarseSeen = false;
        while (frames++ < 400)
        {
            Frame(at);
            if (r.Uploads == 0)
                continue;
            var grid = Coverage(r);
            foreach (var c in grid)
                Assert.True(c >= 1, $"a sector is not drawn after {r.Uploads} uploads");
            float least = float.MaxValue;
            foreach (var p in r.NearPlacements)
                least = Math.Min(least, p.Z);
            foreach (var p in r.FarPlacements)
                least = Math.Min(least, p.Z);
            bool coarser = continuous
                ? DrawnFromCoarserRecord(r.NearPlacements, r.NearAtlasSlots)
                    || DrawnFromCoarserRecord(r.FarPlacements, r.FarAtlasSlots)
                : least > 1f;
            if (coarser)
                coarseSeen = true;
            finest = least;
            if (r.ReadsInFlight == 0 && least == 1f && !coarser)
                break;
        }
        Assert.True(
            coarseSeen,
            "while reads lagged the ground near the camera should have been coarser"
        );
        Assert.Equal(1f, finest);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Records_that_cannot_be_read_are_retried_and_the_coarser_levels_stay()
    {
        using var world = new TerrainWorld(1024);
        var at = new Vector3(500f, 50f, 500f);
        LogicInterface.StreamingRefPosition = () => at;
        var terrain = world.Load();
        for (int i = 0; i < 10; i++)
            Frame(at);
        // The node file loses its tail: the finest records near the far corner can no longer be read.
        string file = Path.Combine(TerrainWorld.Bake(1024), "terrain/t/Android.bytes~");
        var bytes = File.ReadAllBytes(file);
        string copy = Path.Combine(Path.GetDirectoryName(file)!, "..", "cut");
        Directory.CreateDirectory(Path.Combine(copy, "terrain/t"));
        foreach (var f in Directory.GetFiles(Path.GetDirectoryName(file)!))
            File.Copy(f, Path.Combine(copy, "terrain/t", Path.GetFileName(f)), true);
        File.WriteAllBytes(
            Path.Combine(copy, "terrain/t/Android.bytes~"),
            bytes[..(bytes.Length / 2)]
        );
        VxFileSystem.Cleanup();
        VxFileSystem.SetVxfsDirectory(copy);
        terrain.Rebuild();
        at = new Vector3(1000f, 50f, 1000f);
        for (int i = 0; i < 10; i++)
            Frame(at);
        var r = terrain.Renderer!;
        Assert.True(r.FailedReads > 0, $"was {r.FailedReads}, expected > 0");
        foreach (var c in Coverage(r))
            Assert.True(c >= 1, $"was {c}, expected >= 1");
        Assert.Contains(world.Errors, e => e.Contains("Android.bytes~", StringComparison.Ordinal));
    }

    // The height the drawn level-0 patch has at a point, from the node file itself: stitched patches alternate
    // their diagonals, continuous ones split every cell from (0, 0) to (1, 1).
    static float DrawnHeight(byte[] nodeFile, int size, float x, float z, bool continuous = false)
    {
        var s = TerrainQuadTreeSize.For(2);
        int sx = (int)(x / 64),
            sz = (int)(z / 64);
        int highest = (int)Math.Round(Math.Log2(size / 64));
        int index = 0,
            lx = sx,
            lz = sz;
        for (int level = highest; level >= 1; level--)
        {
            int half = 1 << (level - 1);
            int child = 1 + (lx >= half ? 1 : 0) + (lz >= half ? 2 : 0);
            index = 4 * index + child;
            lx %= half;
            lz %= half;
        }
        float fx = (x - sx * 64) / 2f,
            fz = (z - sz * 64) / 2f;
        int i = Math.Min((int)fx, 31),
            k = Math.Min((int)fz, 31);
        float H(int a, int b)
        {
            int at = index * s.TotalLength + 2 * ((b + 2) * s.HeightMapSize + a + 2);
            return TerrainFileFormat.DecodeHeight(
                (ushort)(nodeFile[at] << 8 | nodeFile[at + 1]),
                240
            );
        }
        return TerrainCollider.CellHeight(
            H(i, k),
            H(i + 1, k),
            H(i, k + 1),
            H(i + 1, k + 1),
            fx - i,
            fz - k,
            continuous || ((i + k) & 1) == 0
        );
    }

    // Continuous mode: whether the point lies on a level-0 patch drawn from its own level-2 record, with every
    // 16 m cell around it drawn from records as fine, so that its heights are the record's own.
    static bool OnFinestGround(TerrainRenderer r, float x, float z)
    {
        var placements = r.NearPlacements;
        var atlas = r.NearAtlasSlots;
        for (int i = 0; i < placements.Length; i++)
        {
            var p = placements[i];
            if (x < p.X || z < p.Y || x >= p.X + 16f * p.Z || z >= p.Y + 16f * p.Z)
                continue;
            if (p.Z != 1f || atlas[i].W != 1f)
                return false;
            int cx = (int)(x / 16),
                cz = (int)(z / 16);
            for (int a = Math.Max(0, cx - 1); a <= cx + 1; a++)
            for (int b = Math.Max(0, cz - 1); b <= cz + 1; b++)
                if (r.DataLevel(a, b) != 0)
                    return false;
            return true;
        }
        return false;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Streaming_along_a_flight_makes_no_garbage_on_the_main_thread(bool continuous)
    {
        // The game's path: loads answer through the frame, and reads run on the workers (opening a file of a
        // folder takes memory on the thread that reads).
        using var world = new TerrainWorld(
            2048,
            features: DrawTests.Features(continuous),
            resources: true
        );
        BackgroundWork.Repeatable = false;
        var at = new Vector3(1024f, 60f, 100f);
        LogicInterface.StreamingRefPosition = () => at;
        var terrain = world.Load();
        void Fly()
        {
            world.Step();
            BatchGroup.CullForTest(s_AllPass, at, BatchCullingMode.RendererObjects);
        }
        Fly();
        var physics = terrain.Physics!;
        var renderer = terrain.Renderer!;
        int uploads = renderer.Uploads,
            sliceWrites = renderer.MaterialIdStreaming.BaseMapArray!.SliceWrites;
        // Out across the terrain and back, 12 m a frame: node records, colliders and materials stream all the
        // way. The first round fills the pools and lets the runtime compile; the least of the rounds counts.
        // The physics world's share of the colliders it adds is counted apart.
        var streaming = renderer.MaterialIdStreaming;
        (
            long Bytes,
            long PhysicsWorld,
            int Sectors,
            int Textures,
            int Grids,
            int Pixels,
            int LentOut
        ) least = (long.MaxValue, 0, 0, 0, 0, 0, 0);
        for (int round = 0; round < 4; round++)
        {
            int sectors = physics.LoadsStarted,
                textures = streaming.LoadsStarted,
                grids = TerrainData.GridsMade,
                pixels = TextureAssets.PixelBuffersMade;
            long bodies = physics.PhysicsWorldBytes;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (float z = 100f; z < 3700f; z += 12f)
            {
                at = new Vector3(1024f + (round & 1) * 64f, 60f, z < 1900f ? z : 3800f - z);
                Fly();
            }
            long total = GC.GetAllocatedBytesForCurrentThread() - before;
            bodies = physics.PhysicsWorldBytes - bodies;
            if (total - bodies < least.Bytes)
                least = (
                    total - bodies,
                    bodies,
                    physics.LoadsStarted - sectors,
                    streaming.LoadsStarted - textures,
                    TerrainData.GridsMade - grids,
                    TextureAssets.PixelBuffersMade - pixels,
                    VxFileSystem.LentBuffersOut
                );
        }
        Assert.True(
            renderer.Uploads > uploads + 100,
            $"too few node records were streamed: {renderer.Uploads} against {uploads + 100}"
        );
        Assert.True(
            streaming.BaseMapArray!.SliceWrites > sliceWrites,
            $"no material texture was streamed: {streaming.BaseMapArray!.SliceWrites} against {sliceWrites}"
        );
        Assert.InRange(physics.LoadedCount, 1, 9);
        // Sector grids and texture pixels come back from the assets the flight released, and the file bytes
        // were read into buffers lent to the decoders and given back.
        Assert.Equal((0, 0, 0), (least.Grids, least.Pixels, least.LentOut));
        // The physics world takes the objects of the colliders it let go for the ones that come.
        Assert.Equal(0, least.PhysicsWorld);
        // What stays is each load's new asset: a sector's terrain data; a texture, with its GPU record when a
        // renderer runs (as it does in this process after a drawing test; 160 bytes since a texture can be the
        // view of a render texture, or of its depth, can hold compressed blocks, keeps its anisotropy level, what
        // the master texture limit dropped from its GPU copy, and its mip streaming's levels and budget category),
        // and the weak entry that lists it among the loaded textures for the developer tools. An asset is a new
        // object each time: one destroyed never lives again. The resource and file systems' records, paths,
        // names, file buffers and the one-object arrays of the files are reused (each load took 32 bytes for
        // its array before).
        const long TerrainDataBytes = 72,
            TextureBytes = 160,
            GpuTextureBytes = 24,
            LoadedEntryBytes = 24;
        Assert.True(least.Sectors > 0 && least.Textures > 0, "no asset was loaded");
        long bound =
            least.Sectors * TerrainDataBytes
            + least.Textures * (TextureBytes + GpuTextureBytes + LoadedEntryBytes);
        Assert.True(
            least.Bytes <= bound,
            $"{least.Bytes} bytes for {least.Sectors} sector and {least.Textures} texture loads a flight (bound {bound}) besides the physics world's {least.PhysicsWorld}"
        );
        Assert.Empty(world.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_two_kilometre_walk_keeps_the_feet_on_the_drawn_ground(bool continuous)
    {
        string features = DrawTests.Features(continuous);
        using var world = new TerrainWorld(2048, features: features);
        var nodeFile = File.ReadAllBytes(
            Path.Combine(TerrainWorld.Bake(2048, features), "terrain/t/Android.bytes~")
        );
        var player = new SceneObject("Player");
        var controller = player.AddComponent<CharacterController>();
        controller.Height = 1.8f;
        controller.Radius = 0.3f;
        controller.Center = new Vector3(0f, 0.9f, 0f);
        controller.SlopeLimit = 60f;
        LogicInterface.StreamingRefPosition = () => player.Transform.Position;
        var start = new Vector3(120f, 0f, 200f);
        player.Transform.Position =
            start + new Vector3(0f, DrawnHeight(nodeFile, 2048, start.X, start.Z) + 0.5f, 0f);
        var terrain = world.Load();
        world.Step(2);
        // Out along x, then up along z: 2 km on the stepped clock, 0.5 m a frame.
        var turn = new Vector3(1120f, 0f, 200f);
        var end = new Vector3(1120f, 0f, 1200f);
        float walked = 0f,
            worst = 0f;
        int mostColliders = 0,
            grounded = 0,
            onFinest = 0;
        var previous = player.Transform.Position;
        for (int frame = 0; frame < 6000 && walked < 2000f; frame++)
        {
            var p = player.Transform.Position;
            var target = (p.X < turn.X - 0.5f) ? turn : end;
            var flat = new Vector3(target.X - p.X, 0f, target.Z - p.Z);
            if (flat.LengthSquared() < 0.25f)
                break;
            controller.Move(Vector3.Normalize(flat) * 0.5f + new Vector3(0f, -1f, 0f));
            world.Step();
            p = player.Transform.Position;
            // A pass that sees everything from where the terrain streams, as a camera on the player would run.
            BatchGroup.CullForTest(s_AllPass, p, BatchCullingMode.RendererObjects);
            walked += new Vector2(p.X - previous.X, p.Z - previous.Z).Length();
            previous = p;
            mostColliders = Math.Max(mostColliders, terrain.Physics!.LoadedCount);
            if (!controller.IsGrounded)
                continue;
            grounded++;
            if (continuous && OnFinestGround(terrain.Renderer!, p.X, p.Z))
                onFinest++;
            worst = Math.Max(
                worst,
                MathF.Abs(p.Y - DrawnHeight(nodeFile, 2048, p.X, p.Z, continuous))
            );
        }
        Assert.Equal(continuous, terrain.Renderer!.Cdlod);
        // The patches drawn lag the traversal by a frame: the walker may step onto a patch a frame early.
        if (continuous)
            Assert.True(
                onFinest >= grounded * 0.98,
                $"{onFinest} of {grounded} frames on the finest ground"
            );
        Assert.True(walked >= 1950f, $"walked only {walked} m");
        Assert.InRange(mostColliders, 1, 9);
        // The capsule keeps its skin off the ground, and on a slope its lowest point sits off the centre line.
        Assert.True(worst < 0.2f, $"the feet were {worst} m off the drawn ground");
    }
}
