/*
 * Writes small worlds with WorldFile.Write and reads them back with WorldFile.Read, checking that
 * component data, shared values, entity references and engine objects survive, and that bad files
 * are refused with no entity left behind. Building supplies a three-entity template to the round
 * trip, the load and the bad-file cases. For the bad files, BadFiles pairs a function that spoils
 * the bytes with a piece of the message expected, and the Patch, Rename and IndexOfEntityCount
 * helpers make the damage. The last test takes the same bytes through WorldLoadOperation, into a
 * staging world and then a live one.
 */
using System.Buffers.Binary;
using System.Numerics;
using VxEngine;
using VxEngine.Worlds;

namespace VxEngine.Tests.Worlds;

public sealed class WorldFileTests
{
    /// <summary>
    /// Runs once, before any test or BadFiles row is used, so the names are known to both writer
    /// and reader. These names go into the file as text, which is why Rename can find "test.Health"
    /// there.
    /// </summary>
    static WorldFileTests()
    {
        WorldFileTypes.Register<Health>("test.Health");
        WorldFileTypes.Register<Target>("test.Target");
        WorldFileTypes.Register<Team>("test.Team");
    }

    sealed class Thing(string name) : EngineObject(name);

    /// <summary>A template of a root and two parts, as a building comes out of the exporter.</summary>
    static (byte[] File, EngineObject[] Objects) Building(Thing mesh)
    {
        // This world lives only while the template is built and written, so what a test later sees
        // comes from the bytes and the returned object table.
        using var w = new World("source");
        var m = w.EntityManager;
        var root = m.CreateEntity(
            ComponentType.ReadWrite<Translation>(),
            ComponentType.ReadWrite<LocalToWorld>(),
            ComponentType.ReadWrite<TemplateTag>()
        );
        m.SetComponentData(root, new Translation { Value = new Vector3(1, 2, 3) });
        var group = m.AddBuffer<LinkedEntityGroup>(root);
        // The root is the first entry of its own group, so the parts sit at indices 1 and 2 and
        // the length is 3.
        group.Add(root);
        for (int i = 0; i < 2; i++)
        {
            var part = m.CreateEntity(
                ComponentType.ReadWrite<Parent>(),
                ComponentType.ReadWrite<Translation>(),
                ComponentType.ReadWrite<LocalToWorld>(),
                ComponentType.ReadWrite<Health>(),
                ComponentType.ReadWrite<TemplateTag>()
            );
            m.SetComponentData(part, new Parent { Value = root });
            m.SetComponentData(part, new Health { Value = 10 + i });
            // SubMesh differs per part, giving two distinct shared values that both refer to the
            // one mesh.
            m.AddSharedComponentData(
                part,
                new RenderMesh
                {
                    Mesh = mesh,
                    SubMesh = i,
                    CastShadows = EntityShadowMode.On,
                }
            );
            m.GetBuffer<LinkedEntityGroup>(root).Add(part);
        }
        // Tuple elements are evaluated left to right, so Write has assigned objects before it is
        // returned beside the bytes.
        return (WorldFile.Write(m, out var objects), objects);
    }

    [Fact]
    public void A_written_world_reads_back_with_its_references_shared_values_and_objects()
    {
        var mesh = new Thing("house");
        var (file, objects) = Building(mesh);
        // Two RenderMesh values use the mesh, yet the table holds it once.
        Assert.Same(mesh, Assert.Single(objects));

        using var w = new World("read");
        var made = WorldFile.Read(file, "house.bytes", w.EntityManager, objects);

        var m = w.EntityManager;
        Assert.Equal(3, made.Length);
        // The root is found by its buffer rather than by its place in the result, so the test does
        // not depend on the order of the entities read.
        var root = made.Single(e => m.HasComponent<LinkedEntityGroup>(e));
        Assert.True(m.HasComponent<TemplateTag>(root));
        Assert.Equal(new Vector3(1, 2, 3), m.GetComponentData<Translation>(root).Value);
        var group = m.GetBuffer<LinkedEntityGroup>(root);
        Assert.Equal(3, group.Length);
        // Starts at 1 because entry 0 is the root, which has no Parent or RenderMesh.
        for (int i = 1; i < 3; i++)
        {
            var part = group[i].Value;
            Assert.Equal(root, m.GetComponentData<Parent>(part).Value);
            Assert.Same(mesh, m.GetSharedComponentData<RenderMesh>(part).Mesh);
        }
        // Sorted before comparing, so only the values 10 + 0 and 10 + 1 matter, not which part
        // comes first.
        Assert.Equal(
            [10, 11],
            group
                .AsSpan()[1..]
                .ToArray()
                .Select(p => m.GetComponentData<Health>(p.Value).Value)
                .Order()
        );
    }

    [Fact]
    public void Entities_named_by_shared_values_are_remapped_to_the_entities_read()
    {
        using var w = new World("source");
        var m = w.EntityManager;
        var scene = m.CreateEntity(ComponentType.ReadWrite<Health>());
        var member = m.CreateEntity(ComponentType.ReadWrite<Health>());
        // The entity reference sits inside a shared value, which the file stores apart from the
        // per-entity data, so it has to be remapped separately from references such as Parent.
        m.AddSharedComponentData(member, new SceneTag { SceneEntity = scene });
        var file = WorldFile.Write(m, out var objects);

        using var r = new World("read");
        r.EntityManager.CreateEntity(ComponentType.ReadWrite<Speed>()); // shifts the new entities' numbers
        var made = WorldFile.Read(file, "scene.bytes", r.EntityManager, objects);

        var readMember = made.Single(e => r.EntityManager.HasComponent<SceneTag>(e));
        // Single also proves that just one other entity was read, so the Speed entity is not among
        // the results.
        var readScene = made.Single(e => e != readMember);
        Assert.Equal(
            readScene,
            r.EntityManager.GetSharedComponentData<SceneTag>(readMember).SceneEntity
        );
    }

    /// <summary>
    /// Each row holds a case name, a function that damages a good file and a piece of the expected
    /// message. Offset 4 is the version and offset 12 the type count, both 16-bit; 60000 types
    /// cannot fit in so small a file. The renamed type keeps its length of 11 bytes, so only the
    /// lookup of the name fails.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BadFiles =>
        new()
        {
            { "bad version", f => Patch(f, 4, 9), "version 9" },
            { "wrong length", f => f[..^1], "header says" },
            { "count past its end", f => Patch(f, 12, 60000), "runs past the end" },
            {
                "entities past the chunks",
                f => Patch32(f, IndexOfEntityCount(f), 4000),
                "the file says 4000"
            },
            {
                "unknown type",
                f => Rename(f, "test.Health", "test.Hxalth"),
                "unknown component type \"test.Hxalth\""
            },
            { "object outside the table", f => f, "outside the object table" },
        };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_its_name_and_nothing_is_built(
        string why,
        Func<byte[], byte[]> spoil,
        string expected
    )
    {
        var (file, objects) = Building(new Thing("house"));
        // This case is chosen by its name, which must match the row in BadFiles exactly. Its file
        // stays intact; the empty table leaves the mesh reference with nothing to point at.
        IReadOnlyList<EngineObject?> table = why == "object outside the table" ? [] : objects;
        using var w = new World("read");

        var e = Assert.Throws<WorldFileException>(() =>
            WorldFile.Read(spoil(file), "dir/house.bytes", w.EntityManager, table)
        );

        Assert.StartsWith("dir/house.bytes: ", e.Message);
        Assert.Contains(expected, e.Message);
        // Holds for damage in the header as well as for faults met further in, so a caller has no
        // half-built world to clean up.
        Assert.Equal(0, w.EntityManager.EntityCount);
    }

    [Fact]
    public void Cycles_in_parents_or_linked_groups_are_refused()
    {
        foreach (var kind in new[] { "parents", "groups" })
        {
            using var w = new World("source");
            var m = w.EntityManager;
            // Both kinds start from the same two entities; in the "groups" pass their Parent
            // values are left as created, so only the groups can form the loop.
            var a = m.CreateEntity(ComponentType.ReadWrite<Parent>());
            var b = m.CreateEntity(ComponentType.ReadWrite<Parent>());
            if (kind == "parents")
            {
                m.SetComponentData(a, new Parent { Value = b });
                m.SetComponentData(b, new Parent { Value = a });
            }
            else
            {
                var ga = m.AddBuffer<LinkedEntityGroup>(a);
                // An entity listed in its own group is normal, as in Building. The cycle comes
                // from a listing b while b lists a.
                ga.Add(a);
                ga.Add(b);
                var gb = m.AddBuffer<LinkedEntityGroup>(b);
                gb.Add(b);
                gb.Add(a);
            }
            var file = WorldFile.Write(m, out var objects);
            using var r = new World("read");
            var e = Assert.Throws<WorldFileException>(() =>
                WorldFile.Read(file, "loop.bytes", r.EntityManager, objects)
            );
            Assert.Contains("cycle", e.Message);
            Assert.Equal(0, r.EntityManager.EntityCount);
        }
    }

    [Fact]
    public void A_load_reads_off_the_main_thread_into_staging_and_moves_into_the_live_world()
    {
        var mesh = new Thing("house");
        var (file, objects) = Building(mesh);
        using var staging = new World("staging");
        using var live = new World("live");
        live.EntityManager.CreateEntity(ComponentType.ReadWrite<Health>());
        // The load waits on this handle, which keeps it pending until Finish and makes the
        // IsCompleted check below independent of timing.
        var read = new JobCompletion();

        var op = WorldLoadOperation.Schedule(staging, file, "house.bytes", objects, read.Handle);
        Assert.False(op.IsCompleted);
        Assert.Null(op.Error);
        read.Finish();
        op.Complete();
        Assert.Null(op.Error);
        var remap = op.MoveInto(live);

        Assert.Equal(0, staging.EntityManager.EntityCount);
        // One Health entity was there before, and the template adds its root and two parts: 1 + 3
        // = 4.
        Assert.Equal(4, live.EntityManager.EntityCount);
        // The root carries TemplateTag, so the query asks for templates explicitly.
        var roots = live.EntityManager.CreateEntityQuery(
            new EntityQueryDesc
            {
                All = [ComponentType.ReadOnly<LinkedEntityGroup>()],
                Options = EntityQueryOptions.IncludeTemplates,
            }
        );
        var root = Assert.Single(roots.ToEntityArray());
        Assert.Contains(remap, r => r.Target == root);

        // Staging can be used again because the move emptied it. A failed read does not throw from
        // Complete: it is reported in Error, and only MoveInto throws, leaving the live world at 4
        // entities.
        var bad = WorldLoadOperation.Schedule(staging, file[..^4], "broken.bytes", objects);
        bad.Complete();
        Assert.StartsWith("broken.bytes: ", bad.Error);
        Assert.Throws<InvalidOperationException>(() => bad.MoveInto(live));
        Assert.Equal(4, live.EntityManager.EntityCount);
    }

    /// <summary>
    /// Overwrites two bytes of a copy, so the caller's file stays good; the length does not change.
    /// </summary>
    static byte[] Patch(byte[] f, int at, ushort value)
    {
        var c = (byte[])f.Clone();
        BinaryPrimitives.WriteUInt16LittleEndian(c.AsSpan(at), value);
        return c;
    }

    static byte[] Patch32(byte[] f, int at, int value)
    {
        var c = (byte[])f.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(c.AsSpan(at), value);
        return c;
    }

    /// <summary>
    /// Replaces the first occurrence only. Both names must have the same UTF-8 length, since the
    /// length byte before the name is not updated.
    /// </summary>
    static byte[] Rename(byte[] f, string from, string to)
    {
        var c = (byte[])f.Clone();
        int at = c.AsSpan().IndexOf(System.Text.Encoding.UTF8.GetBytes(from));
        System.Text.Encoding.UTF8.GetBytes(to).CopyTo(c, at);
        return c;
    }

    // The entity count follows the shared values; this finds it by reading the file as the reader does.
    static int IndexOfEntityCount(byte[] f)
    {
        // The type count is at offset 12, so the first type entry starts at 14.
        int at = 12;
        int types = BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(at));
        at += 2;
        var shared = new List<bool>();
        for (int i = 0; i < types; i++)
        {
            // An entry is a length byte, the name, a kind byte and two more bytes: "test.Health"
            // takes 1 + 11 + 3 = 15.
            int len = f[at];
            at += 1 + len;
            shared.Add(f[at] == (byte)ComponentKind.Shared);
            at += 3;
        }
        // Shared types follow in table order, each with a 32-bit value count; other kinds have no
        // section here and must be skipped without moving the offset.
        foreach (var s in shared)
        {
            if (!s)
                continue;
            int n = BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(at));
            at += 4;
            // Each value is a 32-bit length followed by that many bytes, so a value of 20 bytes
            // moves the offset by 24.
            for (int v = 0; v < n; v++)
                at += 4 + BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(at));
        }
        return at;
    }
}
