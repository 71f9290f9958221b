/*
 * Runs the terrain's streaming over time and checks what is drawn meanwhile. Frame advances the
 * engine and runs one culling pass, after which Coverage counts the patches over each sector from
 * the renderer's placements. Two tests disturb the reads, by slowing them or by cutting the node
 * file, and demand that coarser patches still cover everything. The last walks a character across
 * the terrain and compares its feet with DrawnHeight, which decodes the ground from the node file
 * independently of the renderer.
 */
using System.Numerics;
using VxEngine;

namespace VxGame.Terrain.Tests;

/// <summary>Node records streamed for the level-of-detail choice, walked on, and read slowly.</summary>
public sealed class StreamTests
{
    /// <summary>
    /// Six planes with a zero normal and distance 1: each point evaluates to 1, so no plane rejects
    /// anything.
    /// </summary>
    static readonly Vector4[] s_AllPass = Enumerable.Repeat(new Vector4(0, 0, 0, 1), 6).ToArray();

    // A frame as a renderer would run it: the begin-frame tick, then one culling pass that sees everything.
    static void Frame(Vector3 at)
    {
        Engine.Frame(1.0 / 30.0);
        BatchGroup.CullForTest(s_AllPass, at, BatchCullingMode.RendererObjects);
    }

    // How many drawn patches cover each 64 m sector.
    static int[,] Coverage(TerrainRenderer r)
    {
        // A placement holds its corner in metres in X and Y, where Y is the world's z, and its
        // width in sectors in Z. X = 128 with Z = 2 covers columns 2 and 3.
        int n = r.SectorCount;
        var grid = new int[n, n];
        void Add(ReadOnlySpan<Vector4> placements)
        {
            foreach (var p in placements)
                for (int x = (int)p.X / 64; x < (int)p.X / 64 + (int)p.Z; x++)
                for (int z = (int)p.Y / 64; z < (int)p.Y / 64 + (int)p.Z; z++)
                    grid[x, z]++;
        }
        Add(r.NearPlacements);
        Add(r.FarPlacements);
        return grid;
    }

    [Fact]
    public void Slow_reads_give_coarser_ground_and_never_a_gap()
    {
        using var world = new TerrainWorld(1024);
        var at = new Vector3(300f, 50f, 300f);
        // The lambda reads the variable at each call, so the streaming centre follows later
        // changes to it.
        LogicInterface.StreamingRefPosition = () => at;
        var terrain = world.Load();
        // One upload a frame makes the reads lag long enough for coarse ground to be seen near the
        // camera.
        TerrainRenderer.s_UploadsPerFrame = 1;
        var r = terrain.Renderer!;
        int frames = 0;
        float finest = float.MaxValue;
        bool coarseSeen = false;
        while (frames++ < 400)
        {
            Frame(at);
            // Before the first upload there is nothing to draw, so coverage is only demanded
            // afterwards.
            if (r.Uploads == 0)
                continue;
            var grid = Coverage(r);
            foreach (var c in grid)
                Assert.True(c >= 1, $"a sector is not drawn after {r.Uploads} uploads");
            // The smallest patch width in this frame, in sectors; 1 means that level 0 is on
            // screen.
            float least = float.MaxValue;
            foreach (var p in r.NearPlacements)
                least = Math.Min(least, p.Z);
            foreach (var p in r.FarPlacements)
                least = Math.Min(least, p.Z);
            if (least > 1f)
                coarseSeen = true;
            // Overwritten each frame, so the assertion after the loop judges the last frame drawn
            // and not the best one seen.
            finest = least;
            // Level 0 showing is not enough to stop: reads still in flight could change the
            // picture again.
            if (r.ReadsInFlight == 0 && least == 1f)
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
        // Lets the intact terrain stream in first, so the damage below comes from the rebuild
        // alone.
        for (int i = 0; i < 10; i++)
            Frame(at);
        // The node file loses its tail: the finest records near the far corner can no longer be read.
        string file = Path.Combine(TerrainWorld.Bake(1024), "terrain/t/Android.bytes~");
        var bytes = File.ReadAllBytes(file);
        string copy = Path.Combine(Path.GetDirectoryName(file)!, "..", "cut");
        Directory.CreateDirectory(Path.Combine(copy, "terrain/t"));
        // Works on a copy of the whole folder, because the baked one is read by other tests too.
        foreach (var f in Directory.GetFiles(Path.GetDirectoryName(file)!))
            File.Copy(f, Path.Combine(copy, "terrain/t", Path.GetFileName(f)), true);
        // Coarse records come first in the index order that DrawnHeight follows. On a 1024 m
        // terrain 85 coarser nodes precede the 256 finest, so keeping the first half loses only
        // finest ones, those towards the far corner.
        File.WriteAllBytes(
            Path.Combine(copy, "terrain/t/Android.bytes~"),
            bytes[..(bytes.Length / 2)]
        );
        // The file system is shut down and pointed at the copy before Rebuild, so the new renderer
        // opens the cut file.
        VxFileSystem.Cleanup();
        VxFileSystem.SetVxfsDirectory(copy);
        terrain.Rebuild();
        // Moves the streaming centre to the far corner, where the missing records are the ones
        // wanted.
        at = new Vector3(1000f, 50f, 1000f);
        for (int i = 0; i < 10; i++)
            Frame(at);
        var r = terrain.Renderer!;
        Assert.True(r.FailedReads > 0);
        // Failed reads must leave the coarser parents drawn, so every sector still has at least
        // one patch.
        foreach (var c in Coverage(r))
            Assert.True(c >= 1);
        Assert.Contains(world.Errors, e => e.Contains("Android.bytes~", StringComparison.Ordinal));
    }

    // The height the drawn level-0 patch has at a point, from the node file itself.
    static float DrawnHeight(byte[] nodeFile, int size, float x, float z)
    {
        var s = TerrainQuadTreeSize.For(2);
        int sx = (int)(x / 64),
            sz = (int)(z / 64);
        int highest = (int)Math.Round(Math.Log2(size / 64));
        int index = 0,
            lx = sx,
            lz = sz;
        // Walks from the root to the level-0 node, choosing a quadrant at each level; the children
        // of node i are 4i + 1 to 4i + 4. At size 2048, sector (1, 3) gives 1, 5, 21, 87 and then
        // 352, which is the twelfth level-0 node, since those start at 341.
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
        // A sector has 32 cells of 2 m a side, so 31 is the last cell, and the clamp keeps i + 1
        // and k + 1 within the sector's samples.
        int i = Math.Min((int)fx, 31),
            k = Math.Min((int)fz, 31);
        float H(int a, int b)
        {
            // Skips the border of two samples before the sector's own first row and column. Each
            // height is two bytes, high byte first.
            int at = index * s.TotalLength + 2 * ((b + 2) * s.HeightMapSize + a + 2);
            return TerrainFileFormat.DecodeHeight(
                (ushort)(nodeFile[at] << 8 | nodeFile[at + 1]),
                240
            );
        }
        // The last argument picks the diagonal by the parity of the cell, as in the drawn mesh,
        // where neighbouring quads alternate. The wrong diagonal would give heights that differ
        // from the triangles on screen.
        return TerrainCollider.CellHeight(
            H(i, k),
            H(i + 1, k),
            H(i, k + 1),
            H(i + 1, k + 1),
            fx - i,
            fz - k,
            ((i + k) & 1) == 0
        );
    }

    [Fact]
    public void A_two_kilometre_walk_keeps_the_feet_on_the_drawn_ground()
    {
        using var world = new TerrainWorld(2048);
        var nodeFile = File.ReadAllBytes(
            Path.Combine(TerrainWorld.Bake(2048), "terrain/t/Android.bytes~")
        );
        var player = new SceneObject("Player");
        var controller = player.AddComponent<CharacterController>();
        controller.Height = 1.8f;
        controller.Radius = 0.3f;
        controller.Center = new Vector3(0f, 0.9f, 0f);
        controller.SlopeLimit = 60f;
        LogicInterface.StreamingRefPosition = () => player.Transform.Position;
        var start = new Vector3(120f, 0f, 200f);
        // Starts half a metre above the ground, so the capsule does not begin inside it. This
        // comes before Load because streaming follows the player's position.
        player.Transform.Position =
            start + new Vector3(0f, DrawnHeight(nodeFile, 2048, start.X, start.Z) + 0.5f, 0f);
        var terrain = world.Load();
        world.Step(2);
        // Out along x, then up along z: 2 km on the stepped clock, 0.5 m a frame.
        var turn = new Vector3(1120f, 0f, 200f);
        var end = new Vector3(1120f, 0f, 1200f);
        float walked = 0f,
            worst = 0f;
        int mostColliders = 0;
        var previous = player.Transform.Position;
        // 2000 m at 0.5 m a frame takes about 4000 frames; the limit of 6000 ends the test if the
        // player gets stuck.
        for (int frame = 0; frame < 6000 && walked < 2000f; frame++)
        {
            var p = player.Transform.Position;
            var target = (p.X < turn.X - 0.5f) ? turn : end;
            var flat = new Vector3(target.X - p.X, 0f, target.Z - p.Z);
            // Stops within half a metre of the target, which also keeps Normalize away from a
            // vector of zero length.
            if (flat.LengthSquared() < 0.25f)
                break;
            // The metre downwards presses the player onto falling ground; without it, it would
            // hang in the air on each descent.
            controller.Move(Vector3.Normalize(flat) * 0.5f + new Vector3(0f, -1f, 0f));
            world.Step();
            p = player.Transform.Position;
            // Adds the horizontal distance really covered, so pushing against an obstacle does not
            // count as walking.
            walked += new Vector2(p.X - previous.X, p.Z - previous.Z).Length();
            previous = p;
            mostColliders = Math.Max(mostColliders, terrain.Physics!.LoadedCount);
            // In the air the feet say nothing about the ground, so only grounded frames are
            // measured.
            if (controller.IsGrounded)
                worst = Math.Max(worst, MathF.Abs(p.Y - DrawnHeight(nodeFile, 2048, p.X, p.Z)));
        }
        Assert.True(walked >= 1950f, $"walked only {walked} m");
        Assert.InRange(mostColliders, 1, 9);
        // The capsule keeps its skin off the ground, and on a slope its lowest point sits off the centre line.
        Assert.True(worst < 0.2f, $"the feet were {worst} m off the drawn ground");
    }
}
