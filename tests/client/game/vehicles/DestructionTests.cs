/*
 * Checks how breakable models are registered, damaged, split onto pooled rigid bodies and
 * released. Tests enter either through GamePhysicsManager with a view id, or through
 * PhysicsDestructionManager with a model and the bytes of a fracture asset; both lead to a
 * ShardModelFamily that holds the pieces and the root body. A piece's transform parent is the body
 * it rides on, so most splits are read from parents, beside the family's actor count and the
 * pool's counters. The destruction manager is shared static state, which is why it is reset before
 * and after each test.
 */
using System.Numerics;
using Game.Physics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Physics;
using VxEngine.Physics.Format;
using VxEngine.Rendering;
using VxEngine.Tests;
using VxEngine.Worlds;

namespace VehicleClientTests;

/// <summary>A three-brick wall on a bond graph: breaking where it is hit, pooled bodies, refusals.</summary>
public sealed class DestructionTests : VehicleWorld
{
    public DestructionTests() => PhysicsDestructionManager.Reset();

    /// <summary>
    /// The manager is reset while the world still exists, and only then is the world taken down.
    /// Left alone, bodies and families would carry over into the next test.
    /// </summary>
    public override void Dispose()
    {
        PhysicsDestructionManager.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Borrows a loaded view object as the wall's root and hangs three bricks under it at x = -1, 0
    /// and 1. Sizes of 0.95 on a spacing of 1 leave gaps of 0.05, so neighbouring boxes do not
    /// touch. The wall is not breakable until a test registers the returned id.
    /// </summary>
    private int SpawnWall()
    {
        int id = CreateLoaded("car.tpl", new Vector3(0, 0, 10));
        var root = View(id).GameObject!.Transform;
        for (int i = 0; i < 3; i++)
        {
            var brick = new SceneObject($"brick{i}");
            brick.Transform.SetParent(root, false);
            brick.Transform.LocalPosition = new Vector3(i - 1, 1, 0);
            brick.AddComponent<BoxCollider>().Size = new Vector3(0.95f, 0.95f, 0.95f);
        }
        return id;
    }

    /// <summary>
    /// A registered brick hangs directly under the rigid body that carries it, so two bricks move
    /// together exactly when this gives the same transform.
    /// </summary>
    private static Transform? BodyOf(SceneObject brick) => brick.Transform.Parent;

    [Theory]
    [InlineData(1f, 2)]
    [InlineData(-1f, 0)]
    public void A_hit_breaks_the_bond_nearest_it_and_the_pieces_go_on_pooled_bodies(
        float x,
        int loose
    )
    {
        int wall = SpawnWall();
        var physics = GamePhysicsManager.Instance;
        // Registering adds the family component to the model and moves the bricks under the root
        // body, so the family can only be looked up afterwards.
        Assert.True(physics.RegisterDestructible(wall, "wall.fracture", 0));
        var model = View(wall).GameObject!;
        var family = model.GetComponent<ShardModelFamily>()!;
        var bricks = new[]
        {
            family.ModelAsset!.chunks[0],
            family.ModelAsset.chunks[1],
            family.ModelAsset.chunks[2],
        };
        var root = family.RootRigidbody!;
        Assert.All(bricks, b => Assert.Same(root.Transform, BodyOf(b)));

        physics.ApplyImplusDamage(wall, new Vector3(x, 1, 10), Vector3.UnitZ, 500f, 0.7f, 5f);
        Frame();
        Frame();

        // The loose brick rides alone; the other two share a body; the old root body went back to sleep.
        int other = loose == 2 ? 0 : 2;
        Assert.NotSame(BodyOf(bricks[loose]), BodyOf(bricks[1]));
        Assert.Same(BodyOf(bricks[other]), BodyOf(bricks[1]));
        Assert.Equal(2, family.ActorCount);
        var pool = PhysicsDestructionManager.Instance;
        Assert.Equal(2, pool.InUse);
        // Neither piece keeps the root body after this two-and-one split, unlike the row of eight
        // further down, where the group of five stays on it.
        Assert.Contains(root, pool.sleepingRigidbodyPool);
        Seconds(0.5f);
        // The wall stood at z = 10 and the hit pushes along +z, so the loose brick must have moved
        // that way under the impulse.
        Assert.True(
            bricks[loose].Transform.Position.Z > 10.05f,
            $"the loose brick is at {bricks[loose].Transform.Position}"
        );
    }

    // The sample's wall as the content builder cuts it: 32 pieces of a 4.8 m by 2 m box, standing on the origin.
    private static (SceneObject Wall, ShardModelFamily Family) CookedWall(Vector3 at)
    {
        TemplateRenderers.Register();
        TemplateColliders.Register();
        // Cooks the sample into two outputs: the first is decoded as the model template, the
        // second is the fracture data handed to the family. The order of the two matters here,
        // since they are picked by index.
        var files = VxTools.ContentBuilder.FractureCooker.Cook(
            Repository.Sample("models/brick_wall.breakable"),
            "models/brick_wall.breakable",
            Path.Combine(Repository.Root, "build"),
            static _ => { }
        );
        var template = (Template)
            TemplateAssets.Decode("models/brick_wall.template", files[0].Bytes)[0];
        var wall = EngineObject.Instantiate(template);
        wall.Transform.Position = at;
        // This goes straight to the destruction manager, so there is no view id to unregister and
        // the caller has to destroy the wall itself.
        var family = PhysicsDestructionManager.Instance.GetShardModelFamily(
            wall,
            new TextAsset("brick_wall", files[1].Bytes),
            "models/brick_wall.fracture"
        )!;
        return (wall, family);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(-2f)]
    public void A_wall_cut_by_the_content_builder_breaks_where_it_is_hit(float x)
    {
        // The wall spans x from -2.4 to 2.4, so a hit at 2 or -2 lands 0.4 from one end and leaves
        // the far end well away from the damage.
        var (wall, family) = CookedWall(new Vector3(0, 0, 10));
        var pieces = family.ModelAsset!.chunks;
        var root = family.RootRigidbody!;
        // The "Joints" child went; every piece draws its own mesh, has its box and its share of the 32 kg.
        Assert.Equal(32, pieces.Count);
        // Twelve indices are four triangles, the fewest that can close a solid, so a lower count
        // would mean a piece with open sides.
        Assert.All(
            pieces,
            p =>
                Assert.True(
                    p.GetComponent<MeshRenderer>()!.Mesh!.Indices.Length >= 12,
                    $"was {p.GetComponent<MeshRenderer>()!.Mesh!.Indices.Length}, expected >= 12"
                )
        );
        Assert.All(pieces, p => Assert.NotNull(p.GetComponent<BoxCollider>()));
        Assert.Equal(32f, root.Mass, 0.01f);

        var hit = new Vector3(x, 1, 9.8f);
        PhysicsDestructionManager.Instance.ApplyImplusDamage(
            family,
            root,
            hit,
            Vector3.UnitZ,
            500f,
            1f,
            3f,
            null
        );
        Frame();
        Frame();

        // Pieces near the hit left the root body; those at the far end stay on it.
        int freedNear = 0,
            freedFar = 0;
        foreach (var p in pieces)
        {
            bool freed = p.Transform.Parent != root.Transform;
            // Turns positions so that the hit end is positive in both cases: for a hit at x = -2,
            // a piece at -1.5 gives 1.5. Pieces within 0.5 of the middle are left out of both
            // counts, since either outcome is acceptable there.
            float along = p.Transform.Position.X * MathF.Sign(x);
            if (freed && along > 0.5f)
                freedNear++;
            if (freed && along < -0.5f)
                freedFar++;
        }
        Assert.True(freedNear > 0, $"no piece near the hit came loose: {freedNear}");
        Assert.Equal(0, freedFar);
        Assert.True(family.ActorCount > 1, $"was {family.ActorCount}, expected > 1");
        // A wall of 32 pieces could break into many groups, but the bodies in use must stay within
        // the fixed pool size.
        Assert.True(
            PhysicsDestructionManager.Instance.InUse <= PhysicsDestructionManager.PoolSize,
            $"was {PhysicsDestructionManager.Instance.InUse} against {PhysicsDestructionManager.PoolSize}, expected <="
        );
        EngineObject.Destroy(wall);
    }

    [Fact]
    public void A_hit_too_weak_to_break_a_bond_makes_no_garbage()
    {
        int wall = SpawnWall();
        var physics = GamePhysicsManager.Instance;
        Assert.True(physics.RegisterDestructible(wall, "wall.fracture", 0));
        var family = View(wall).GameObject!.GetComponent<ShardModelFamily>()!;
        // A local function that is only called, never turned into a delegate, captures its
        // variables without a heap object, so the helper adds nothing to the measured bytes.
        void Hit() =>
            physics.ApplyImplusDamage(wall, new Vector3(1, 1, 10), Vector3.UnitZ, 0.001f, 0.7f, 0f);
        // One hit and a frame come before the measurement, so that work done only the first time
        // is not counted against the later hits.
        Hit();
        Frame();

        // The counter covers this thread alone, so allocations made on another thread would go
        // unnoticed. It is read again right after the loop, before the asserts can allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
            Hit();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The hits wore the bond down without splitting the wall.
        Assert.Equal(1, family.ActorCount);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Unregistering_gives_the_pooled_bodies_back_and_keeps_the_pieces()
    {
        int wall = SpawnWall();
        var physics = GamePhysicsManager.Instance;
        Assert.True(physics.RegisterDestructible(wall, "wall.fracture", 0));
        physics.ApplyImplusDamage(wall, new Vector3(1, 1, 10), Vector3.UnitZ, 500f, 0.7f, 5f);
        Frame();

        physics.UnregisterDestructible(wall);
        Frame();

        var pool = PhysicsDestructionManager.Instance;
        // The split had taken bodies from the pool. The root body is pooled too, so the sleeping
        // list must be back at its full size, not one short of it.
        Assert.Equal(0, pool.InUse);
        Assert.Equal(PhysicsDestructionManager.PoolSize, pool.sleepingRigidbodyPool.Count);
        // The bricks were hanging under pooled bodies, so three direct children mean they were
        // moved back to the model before those bodies were given up.
        Assert.Equal(3, View(wall).GameObject!.Transform.ChildCount);
        Assert.Equal(0, pool.FamilyCount);
    }

    [Fact]
    public void A_wall_that_goes_gives_back_its_family_asset_and_command_buffers()
    {
        var physics = GamePhysicsManager.Instance;
        // One full life of a wall: spawn, register, break, unregister. The frame after the hit
        // lets the break play out, and the one after unregistering lets the release finish before
        // the counters are read.
        void BreakAndDrop()
        {
            int wall = SpawnWall();
            Assert.True(physics.RegisterDestructible(wall, "wall.fracture", 0));
            physics.ApplyImplusDamage(wall, new Vector3(1, 1, 10), Vector3.UnitZ, 500f, 0.7f, 5f);
            Frame();
            physics.UnregisterDestructible(wall);
            Frame();
        }
        // The first round sizes the shared scratch block, which is kept.
        BreakAndDrop();
        long bytes = ShardWrapper.LiveBytes;
        int assets = Shard.LiveAssets;

        // Two more rounds are compared with the totals after the first, not with zero, because the
        // kept scratch block is part of them. Anything lost per round would show up twice.
        BreakAndDrop();
        BreakAndDrop();

        Assert.Equal(bytes, ShardWrapper.LiveBytes);
        Assert.Equal(assets, Shard.LiveAssets);
    }

    [Fact]
    public void A_new_game_forgets_the_destructibles_whose_models_the_ended_game_took_with_it()
    {
        var physics = GamePhysicsManager.Instance;
        int gone = SpawnWall();
        int kept = SpawnWall();
        int undecoded = SpawnWall();
        Assert.True(physics.RegisterDestructible(gone, "wall.fracture", 0));
        Assert.True(physics.RegisterDestructible(kept, "wall.fracture", 0));
        // Recorded without a family, as a file that does not decode leaves it.
        Assert.False(physics.RegisterDestructible(undecoded, "wall_bad.fracture", 0));
        // DestroyNow removes the models at once, so they are already gone when the manager is
        // disposed below, as when a game ends.
        EngineObject.DestroyNow(View(gone).GameObject!);
        EngineObject.DestroyNow(View(undecoded).GameObject!);

        // OnDispose followed by OnAwake plays the change from one game to the next on the same
        // manager instance.
        physics.OnDispose();
        physics.OnAwake();

        // The count drops from three to one: the record without a family must go as well, although
        // there is no family through which its lost model could be noticed.
        Assert.Equal(1, physics.DestructibleCount);
        Assert.Equal(1, PhysicsDestructionManager.Instance.FamilyCount);
        // The one still standing breaks as before.
        physics.ApplyImplusDamage(kept, new Vector3(1, 1, 10), Vector3.UnitZ, 500f, 0.7f, 5f);
        Frame();
        Assert.True(PhysicsDestructionManager.Instance.InUse > 0);
    }

    [Fact]
    public void A_skinned_breakable_is_baked_in_its_pose_and_its_pieces_fall_as_meshes()
    {
        var model = new SceneObject("statue");
        var info = model.AddComponent<PiecesInfo>();
        // Only one centre is recorded for two pieces, so the second piece takes the path for a
        // missing entry.
        info.PiecePositionList.Add(new Vector3(0, 0.5f, 0));
        var material = new Material(Shader.Lit, "stone");
        var pieces = new SkinnedMeshRenderer[2];
        for (int i = 0; i < 2; i++)
        {
            var piece = new SceneObject($"piece{i}");
            piece.Transform.SetParent(model.Transform, false);
            piece.Transform.LocalPosition = new Vector3(i * 2 - 1, 0, 0);
            var bone = new SceneObject($"bone{i}").Transform;
            bone.SetParent(piece.Transform, false);
            // The pose lifts the first piece by 2 m: its baked mesh must stand there.
            bone.LocalPosition = new Vector3(0, i == 0 ? 2 : 0, 0);
            // A single triangle bound wholly to one bone with an identity bind pose, so a baked
            // vertex is the bone's offset added to the original. The tip at (0, 1, 0) becomes (0,
            // 3, 0) for the first piece.
            var shared = new Mesh($"rock{i}")
            {
                Positions = [new(-0.5f, 0, 0), new(0.5f, 0, 0), new(0, 1, 0)],
                BoneWeights = [new() { Weight0 = 1 }, new() { Weight0 = 1 }, new() { Weight0 = 1 }],
                BindPoses = [Matrix4x4.Identity],
            };
            shared.SetIndices([0, 2, 1]);
            pieces[i] = piece.AddComponent<SkinnedMeshRenderer>();
            pieces[i].SharedMesh = shared;
            pieces[i].Bones = [bone];
            pieces[i].Material = material;
            piece.AddComponent<BoxCollider>().Size = Vector3.One;
        }
        var family = PhysicsDestructionManager.Instance.GetShardModelFamily(
            model,
            new TextAsset("statue", System.Text.Encoding.UTF8.GetBytes(WallFracture)),
            "statue.fracture"
        )!;

        var baked = pieces[0].SceneObject.GetComponent<MeshRenderer>()!;
        // The skinned renderer stays on the piece but is switched off, otherwise the piece would
        // be drawn twice.
        Assert.False(pieces[0].Enabled);
        // Here the baked renderer shares the piece's own material; the test below sets
        // LoadMaterial and gets a copy instead.
        Assert.Same(material, baked.Material);
        Assert.Equal("rock0", baked.Mesh!.Name);
        Assert.Equal(new Vector3(0, 3, 0), baked.Mesh.Positions[2]);
        // Its box moved by the baked centre (0, 2.5, 0) less the recorded one (0, 0.5, 0); the second piece has
        // no recorded centre and keeps its box.
        Assert.Equal(
            new Vector3(0, 2, 0),
            pieces[0].SceneObject.GetComponent<BoxCollider>()!.Center
        );
        Assert.Equal(Vector3.Zero, pieces[1].SceneObject.GetComponent<BoxCollider>()!.Center);
        Assert.Equal(2, family.meshList.Count);

        EngineObject.Destroy(model);
        Frame();
        // The family owns the baked meshes. They are not scene objects under the model, so they
        // have to be released explicitly when the model is destroyed.
        Assert.All(family.meshList, m => Assert.False(EngineObject.IsAlive(m)));
    }

    [Fact]
    public void Baked_pieces_draw_with_the_character_item_shader_on_copies_of_their_own_materials()
    {
        var character = Shader.Find("character");
        string? asked = null;
        // The hook is static and is set before Reset, so it is already in place for the manager
        // used below. It also notes the path it was asked for.
        PhysicsDestructionManager.LoadMaterial = path =>
        {
            asked = path;
            return new Material(character, "CharacterItem");
        };
        try
        {
            PhysicsDestructionManager.Reset();
            var model = new SceneObject("statue");
            var piece = new SceneObject("piece");
            piece.Transform.SetParent(model.Transform, false);
            var shared = new Mesh("rock")
            {
                Positions = [new(-0.5f, 0, 0), new(0.5f, 0, 0), new(0, 1, 0)],
                BoneWeights = [new() { Weight0 = 1 }, new() { Weight0 = 1 }, new() { Weight0 = 1 }],
                BindPoses = [Matrix4x4.Identity],
            };
            shared.SetIndices([0, 2, 1]);
            var stone = new Material(Shader.Lit, "stone")
            {
                Color = new Color(0.6f, 0.2f, 0.1f, 1),
            };
            var skinned = piece.AddComponent<SkinnedMeshRenderer>();
            skinned.SharedMesh = shared;
            skinned.Bones = [piece.Transform];
            skinned.Material = stone;

            PhysicsDestructionManager.Instance.GetShardModelFamily(
                model,
                new TextAsset("statue", System.Text.Encoding.UTF8.GetBytes(WallFracture)),
                "statue.fracture"
            );

            Assert.Equal(PhysicsDestructionManager.CHARACTER_ITEM_MATERIAL_PATH, asked);
            var drawn = piece.GetComponent<MeshRenderer>()!.Material!;
            Assert.Same(character, drawn.Shader);
            Assert.NotSame(stone, drawn);
            Assert.Equal(stone.Color, drawn.Color);
            // The shared material other objects draw with is left as it was.
            Assert.Same(Shader.Lit, stone.Shader);
        }
        finally
        {
            // Cleared even when an assert fails, or later tests would get this material for their
            // baked pieces.
            PhysicsDestructionManager.LoadMaterial = null;
        }
    }

    [Fact]
    public void Piece_masses_count_from_the_child_after_the_first_and_a_first_piece_gets_none()
    {
        int wall = SpawnWall();
        var model = View(wall).GameObject!;
        // The masses have to be on the model before it is registered, because registration works
        // out each piece's share.
        var info = model.AddComponent<PiecesInfo>();
        info.TotalMass = 10;
        info.PieceMassList.AddRange([0.5f, 0.3f, 0.2f]);
        Assert.True(GamePhysicsManager.Instance.RegisterDestructible(wall, "wall.fracture", 0));

        // No "Joints" child comes first here: piece k takes share k - 1, and piece 0 would read share -1.
        var asset = model.GetComponent<ShardModelFamily>()!.ModelAsset!;
        // Piece 1 takes share 0, 0.5 * 10 = 5, and piece 2 takes share 1, 0.3 * 10 = 3. The last
        // share, 0.2, goes to no piece.
        Assert.False(asset.ChunkToMass.ContainsKey(asset.chunks[0]));
        Assert.Equal(5f, asset.ChunkToMass[asset.chunks[1]]);
        Assert.Equal(3f, asset.ChunkToMass[asset.chunks[2]]);
    }

    [Fact]
    public void A_split_into_five_two_and_one_keeps_the_old_body_for_the_five_and_pushes_all_three()
    {
        // Eight bricks in a row along x, their centres and bonds stored mirrored in x as the damage meets them.
        var model = new SceneObject("row");
        model.Transform.Position = new Vector3(0, 0, 10);
        var chunks = new System.Text.StringBuilder();
        var bonds = new System.Text.StringBuilder();
        for (int i = 0; i < 8; i++)
        {
            var brick = new SceneObject($"brick{i}");
            brick.Transform.SetParent(model.Transform, false);
            brick.Transform.LocalPosition = new Vector3(i - 3.5f, 1, 0);
            brick.AddComponent<BoxCollider>().Size = new Vector3(0.95f, 0.95f, 0.95f);
            // Brick i stands at x = i - 3.5 and is written as 3.5 - i. The bond between i and i +
            // 1 lies at i - 3 and is written as 3 - i.
            chunks.Append(i == 0 ? "" : ", ").Append($"[{3.5f - i}, 1, 0, 1]");
            if (i < 7)
                bonds.Append(i == 0 ? "" : ", ").Append($"[{i}, {i + 1}, {3 - i}, 1, 0, 1]");
        }
        var json = $$"""{ "chunks": [{{chunks}}], "bonds": [{{bonds}}] }""";
        var pool = PhysicsDestructionManager.Instance;
        var family = pool.GetShardModelFamily(
            model,
            new TextAsset("row", System.Text.Encoding.UTF8.GetBytes(json)),
            "row.fracture"
        )!;
        var root = family.RootRigidbody!;
        Frame();

        // Between bricks 4 and 6: the bonds either side of brick 5 give, leaving 0-4, 5 and 6-7.
        pool.ApplyImplusDamage(
            family,
            root,
            new Vector3(1.5f, 1, 10),
            Vector3.UnitZ,
            500f,
            0.9f,
            5f,
            null
        );
        var bricks = family.ModelAsset!.chunks;
        // No frame has run since the hit, so the split itself is complete when the call returns.
        // The push is checked only after two more frames.
        Assert.Equal(3, family.ActorCount);
        Assert.Same(root.Transform, bricks[0].Transform.Parent);
        Assert.Same(root.Transform, bricks[4].Transform.Parent);
        var two = bricks[6].Transform.Parent!;
        var one = bricks[5].Transform.Parent!;
        Assert.NotSame(root.Transform, two);
        Assert.NotSame(two, one);
        Assert.Same(two, bricks[7].Transform.Parent);
        Assert.Equal(3, family.ImplusRigidbodyList.Count);
        // The old root body counts as one of the three in use, because the five bricks still ride
        // on it.
        Assert.Equal(3, pool.InUse);

        Frame();
        Frame();
        Assert.All(
            family.ImplusRigidbodyList,
            b => Assert.True(b.Velocity.Z > 0.1f, $"{b.Name} was not pushed")
        );
        EngineObject.Destroy(model);
    }

    [Fact]
    public void An_asset_that_does_not_decode_is_refused()
    {
        // Refusal must also leave the model without a family component, so nothing later treats
        // the wall as breakable.
        int wall = SpawnWall();
        Assert.False(
            GamePhysicsManager.Instance.RegisterDestructible(wall, "wall_bad.fracture", 0)
        );
        Assert.Null(View(wall).GameObject!.GetComponent<ShardModelFamily>());
    }

    /// <summary>
    /// The cases are a bond to piece 3 where only piece 0 exists, a bond from piece 1 to itself, a
    /// fractional piece index and an empty piece list. The last has an unpaired surrogate escape as
    /// a property name, which must also surface as a ContentFormatException that names the asset.
    /// </summary>
    [Theory]
    [InlineData("""{ "chunks": [[0, 0, 0, 1]], "bonds": [[0, 3, 0, 0, 0, 1]] }""", "bonds[0]")]
    [InlineData(
        """{ "chunks": [[0, 0, 0, 1], [1, 0, 0, 1]], "bonds": [[0, 1, 0, 0, 0, 1], [1, 1, 0, 0, 0, 1]] }""",
        "bonds[1]"
    )]
    [InlineData(
        """{ "chunks": [[0, 0, 0, 1], [1, 0, 0, 1]], "bonds": [[0, 0.5, 0, 0, 0, 1]] }""",
        "bonds[0]"
    )]
    [InlineData("""{ "chunks": [], "bonds": [] }""", "chunks")]
    [InlineData("""{ "\ud800": 1, "chunks": [[0, 0, 0, 1]], "bonds": [] }""", "")]
    public void A_fracture_asset_with_bad_bonds_is_refused_by_name(string json, string named)
    {
        var e = Assert.Throws<ContentFormatException>(() =>
            FractureAsset.Read("walls/red.fracture", System.Text.Encoding.UTF8.GetBytes(json))
        );
        Assert.Contains("walls/red.fracture", e.Message);
        Assert.Contains(named, e.Message);
    }
}
