/*
 * Checks who owns a material copy, how long it lives and what it costs. Reading InstanceMaterials
 * gives a renderer its own copies in place of the shared materials; they are destroyed with its
 * scene object, while the shared material lives on. Other tests copy materials directly and check
 * that later changes stay apart. The cost tests count the bytes allocated on this thread and take
 * the least of several rounds, so that one-off work in the first rounds does not count. They
 * compare exactly, so anything allocated between two readings changes the result.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxEngine.Tests;

/// <summary>A renderer's own copies of shared materials: made on first request, drawn, destroyed with it.</summary>
public sealed class InstanceMaterialTests : RenderTest
{
    [Fact]
    public void An_instance_copy_changes_one_renderer_and_dies_with_it()
    {
        RenderSettings.AmbientColor = Color.White;
        var camera = AddCamera(new Vector3(0f, 0f, -6f), Vector3.Zero);
        var shared = new Material(Shader.Lit, "Paint") { Color = Color.White };
        var left = AddMesh("Left", Mesh.Cube, Color.White, new Vector3(-1.5f, 0f, 0f));
        var right = AddMesh("Right", Mesh.Cube, Color.White, new Vector3(1.5f, 0f, 0f));
        left.Material = right.Material = shared;

        // The first read makes the copy. The second has to hand back the same array, or code
        // reading it repeatedly would keep making materials and lose its changes.
        var copies = left.InstanceMaterials;
        Assert.Same(copies, left.InstanceMaterials);
        Assert.NotSame(shared, copies[0]);
        Assert.Same(left, copies[0].InstanceOwner);
        Assert.False(right.OwnsInstance(copies[0]));
        copies[0].Color = new Color(1f, 0f, 0f);

        var frame = Draw();
        // The probes aim at the middle of the near faces: a unit cube at z 0, seen from z -6, has
        // its near face at z -0.5.
        var l = camera.WorldToScreenPoint(new Vector3(-1.5f, 0f, -0.5f));
        var r = camera.WorldToScreenPoint(new Vector3(1.5f, 0f, -0.5f));
        var lc = frame.GetPixel((int)l.X, (int)l.Y);
        var rc = frame.GetPixel((int)r.X, (int)r.Y);
        Assert.True(lc.R > 0.5f && lc.G < 0.2f, $"left is {lc}");
        Assert.True(rc.R > 0.5f && rc.G > 0.5f, $"right is {rc}");
        Assert.Equal(Color.White, shared.Color);

        // Destroying the scene object takes the renderer's own copy along, but not the shared
        // material, which the right cube still draws with.
        EngineObject.DestroyNow(left.SceneObject);
        Assert.False(EngineObject.IsAlive(copies[0]));
        Assert.True(EngineObject.IsAlive(shared));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Objects_spawned_again_and_again_name_their_copies_without_making_the_name_each_time()
    {
        // What one copy costs, the least of several spawns: a copy that made its name anew would cost more for a
        // longer name.
        long CopyBytes(Material shared)
        {
            long least = long.MaxValue;
            for (int i = 0; i < 12; i++)
            {
                var spawned = AddMesh("Spawned", Mesh.Cube, Color.White, Vector3.Zero);
                spawned.Material = shared;
                // Just the read of InstanceMaterials lies between the two readings. The name is
                // compared after them, because joining the expected string allocates too.
                long before = GC.GetAllocatedBytesForCurrentThread();
                var copy = spawned.InstanceMaterials[0];
                least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
                Assert.Equal(shared.Name + " (Instance)", copy.Name);
                EngineObject.DestroyNow(spawned.SceneObject);
            }
            return least;
        }

        long shortName = CopyBytes(new Material(Shader.Lit, "Paint"));
        long longName = CopyBytes(
            new Material(Shader.Lit, "Paint of the harbour's warehouse doors, weathered by the sea")
        );

        // A .NET string takes two bytes a character, so a name built for each copy would show as a
        // difference between the two figures.
        Assert.Equal(shortName, longName);
    }

    /// <summary>
    /// Instantiate carries over the reference to the material copy but not its ownership: the new
    /// renderer draws with it, makes its own on request, and takes just that one along when
    /// destroyed.
    /// </summary>
    [Fact]
    public void A_copied_renderer_makes_copies_of_its_own()
    {
        var shared = new Material(Shader.Lit, "Paint");
        var original = AddMesh("A", Mesh.Cube, Color.White, Vector3.Zero);
        original.Material = shared;
        var first = original.InstanceMaterials[0];

        var copy = EngineObject.Instantiate(original);
        // The copy draws with the original's copy until it asks for its own.
        Assert.Same(first, copy.Material);
        var own = copy.InstanceMaterials[0];
        Assert.NotSame(first, own);
        Assert.Equal(1, copy.InstanceMaterialCount);

        EngineObject.DestroyNow(copy.SceneObject);
        Assert.True(EngineObject.IsAlive(first));
        Assert.False(EngineObject.IsAlive(own));
    }

    [Fact]
    public void A_copy_and_its_source_change_apart_in_values_and_keywords()
    {
        var source = new Material(Shader.Lit, "Paint");
        source.SetFloat("_Alpha", 1f);
        source.SetVector("_Offset", new Vector4(1, 2, 3, 4));
        source.EnableKeyword("ADDITIVE");
        var copy = new Material(source);
        var copyOfCopy = new Material(copy);

        // Changes are made on either side of a copy. _Alpha shows the effect: the source keeps 1,
        // the copy gets 0.5, and the copy's copy still has the 1 it was made with.
        copy.SetFloat("_Alpha", 0.5f);
        source.SetVector("_Offset", Vector4.Zero);
        source.EnableKeyword("MASK_CLIP");
        copyOfCopy.DisableKeyword("ADDITIVE");
        copyOfCopy.SetFloat("_Brightness", 3f);
        var other = new Material(Shader.Lit, "Other");
        other.SetFloat("_Alpha", 0.25f);
        var fromOther = new Material(copy);
        // fromOther begins with the values of copy, so overwriting them with other's 0.25 must
        // leave copy at 0.5, which the last assertion reads.
        fromOther.CopyPropertiesFrom(other);

        Assert.Equal(
            [1f, 0.5f, 1f, 0.25f],
            new[] { source, copy, copyOfCopy, fromOther }.Select(m => m.GetFloat("_Alpha"))
        );
        Assert.Equal(Vector4.Zero, source.GetVector("_Offset"));
        Assert.Equal(new Vector4(1, 2, 3, 4), copy.GetVector("_Offset"));
        Assert.Equal(new Vector4(1, 2, 3, 4), copyOfCopy.GetVector("_Offset"));
        Assert.False(copy.HasProperty("_Brightness"));
        Assert.Equal(3f, copyOfCopy.GetFloat("_Brightness"));
        Assert.Equal(["ADDITIVE", "MASK_CLIP"], source.EnabledKeywords);
        Assert.Equal(["ADDITIVE"], copy.EnabledKeywords);
        Assert.Empty(copyOfCopy.EnabledKeywords);
        Assert.Equal(0.5f, copy.GetFloat("_Alpha"));
    }

    [Fact]
    public void A_copy_costs_the_same_whatever_its_source_holds_until_it_changes_a_value()
    {
        // A pooled effect copies its materials at every enable and mostly only reads them. A copy's first change
        // makes its own table once, at its size, not growing it value by value.
        static (long Copy, long FirstChange) Costs(Material source, int values)
        {
            long least = long.MaxValue,
                change = long.MaxValue;
            for (int i = 0; i < 12; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                var copy = new Material(source);
                long made = GC.GetAllocatedBytesForCurrentThread();
                // _Value0 is already in the source, so this replaces a value and adds none. What
                // it allocates is the copy's own table.
                copy.SetFloat("_Value0", 2f);
                long changed = GC.GetAllocatedBytesForCurrentThread();
                least = Math.Min(least, made - before);
                change = Math.Min(change, changed - made);
                // Counted after the readings, since building the names allocates. The values that
                // were not touched must still be there once the copy has its own table.
                Assert.Equal(
                    values,
                    Enumerable.Range(0, values).Count(v => copy.HasProperty("_Value" + v))
                );
                EngineObject.DestroyNow(copy);
            }
            return (least, change);
        }
        static Material WithValues(int values)
        {
            var m = new Material(Shader.Lit, "Paint");
            for (int v = 0; v < values; v++)
                m.SetFloat("_Value" + v, v);
            // The larger source carries keywords as well, so equal copy costs show that neither
            // values nor keywords are duplicated when a copy is made.
            if (values > 1)
            {
                m.EnableKeyword("ADDITIVE");
                m.EnableKeyword("MASK_CLIP");
            }
            return m;
        }
        // The yardstick for a first change: a dictionary given its capacity up front and filled
        // without growing. One grown value by value would allocate several arrays and cost more.
        static long TableBytes(int values)
        {
            long least = long.MaxValue;
            for (int i = 0; i < 12; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                var table = new Dictionary<int, Material.Property>(values);
                for (int v = 0; v < values; v++)
                    table.Add(v, default);
                least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
                GC.KeepAlive(table);
            }
            return least;
        }

        var one = Costs(WithValues(1), 1);
        var six = Costs(WithValues(6), 6);

        Assert.Equal(one.Copy, six.Copy);
        Assert.Equal(TableBytes(6), six.FirstChange);
    }

    [Fact]
    public void A_copy_of_a_material_with_keywords_draws_its_first_frame_as_cheaply_as_a_copy_of_one_without()
    {
        // A copy starts with the programs its source found for their keywords: its first draw builds no variant
        // name to look them up by (a material without keywords of its own shares one name a pass anyway).
        AddCamera(new Vector3(0f, 0f, -6f), Vector3.Zero);
        var cube = AddMesh("Spawned", Mesh.Cube, Color.White, Vector3.Zero);
        long FirstDraw(Material shared)
        {
            // Drawing with the shared material first lets it find its programs, which the copies
            // made in the loop then start with.
            cube.Material = shared;
            Draw();
            long least = long.MaxValue;
            for (int i = 0; i < 8; i++)
            {
                cube.Material = shared;
                var copy = cube.InstanceMaterials[0];
                long before = GC.GetAllocatedBytesForCurrentThread();
                // The frame is run directly, as Draw also hands back an image, which has no place
                // in the measurement.
                Engine.Frame(1.0 / 30.0);
                least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
                // The shared material goes back on the renderer before the copy is destroyed, so
                // the renderer is not left holding a dead one.
                cube.Material = shared;
                EngineObject.DestroyNow(copy);
            }
            return least;
        }
        var keyed = new Material(Shader.Lit, "Keyed");
        keyed.EnableKeyword("_FADE");
        keyed.EnableKeyword("_GLOW");

        Assert.Equal(FirstDraw(new Material(Shader.Lit, "Plain")), FirstDraw(keyed));
        Assert.Empty(Errors);
    }
}
