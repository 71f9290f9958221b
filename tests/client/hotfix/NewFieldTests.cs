/*
 * Tests NewFieldInfo, which keeps values for fields that a patch adds to objects of an existing
 * class. Values are stored per object, with null standing for the static case, so the tests check
 * defaults, separate keys under equal hash codes, and release once the owner is collected.
 */
using System.Runtime.CompilerServices;
using HotfixFixtures;
using Mendrake.Core;

namespace Mendrake.Tests;

public sealed class NewFieldTests
{
    // Each test names its fields apart: the tables are the process's, shared with every other test.
    static NewFieldInfo Field<T>(string name) =>
        new()
        {
            Name = name + Guid.NewGuid().ToString("N"),
            DeclaringType = typeof(Npc),
            FieldType = typeof(T),
        };

    [Fact]
    public void A_field_never_written_reads_as_its_types_default_and_is_then_bound()
    {
        var npc = new Npc("a");
        var count = Field<int>("Count");
        var note = Field<string>("Note");

        // This must be asked before GetValue, because reading stores the default and thereby binds
        // the field to the object.
        Assert.False(count.IsBoundToObject(npc));
        Assert.Equal((object)0, count.GetValue(npc));
        Assert.Null(note.GetValue(npc));
        Assert.True(count.IsBoundToObject(npc));
        Assert.True(note.IsBoundToObject(npc));
    }

    [Fact]
    public void Objects_with_equal_hash_codes_keep_keys_and_values_of_their_own()
    {
        var a = new Npc("a");
        var b = new Npc("b");
        var note = Field<string>("Note");

        note.SetValue(a, "first");
        note.SetValue(b, "second");

        // Different objects need different keys, while asking twice for one object must give the
        // same key.
        Assert.NotEqual(NewFieldInfo.ObjectToIndex(a), NewFieldInfo.ObjectToIndex(b));
        Assert.Equal(NewFieldInfo.ObjectToIndex(a), NewFieldInfo.ObjectToIndex(a));
        Assert.Equal(NewFieldInfo.STATIC_OBJECT_KEY, NewFieldInfo.ObjectToIndex(null));
        Assert.Equal(("first", "second"), (note.GetValue(a), note.GetValue(b)));
        Assert.False(note.IsBoundToObject(null));
    }

    [Fact]
    public void After_a_collection_the_values_of_a_collected_object_go_and_static_values_stay()
    {
        // A machine alive keeps the sweeps going.
        var vm = Interpreted.Maker().Build().Machine;
        var note = Field<object>("Held");
        var kept = new object();
        note.SetValue(null, kept);
        var value = HeldByADeadObject(note);

        // One collection may not be enough, so up to three are tried, each waiting for finalizers;
        // the loop ends as soon as the value is gone.
        for (int i = 0; i < 3 && value.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.False(value.IsAlive);
        Assert.Same(kept, note.GetValue(null));
        GC.KeepAlive(vm);
    }

    /// <summary>
    /// Kept out of line so that no reference to the Npc or its value lingers in the caller's frame,
    /// which would keep them alive. Only the weak reference gets out.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference HeldByADeadObject(NewFieldInfo field)
    {
        var value = new object();
        field.SetValue(new Npc("gone"), value);
        return new WeakReference(value);
    }
}
