/*
 * Runs one theory case per component index, each against a fresh `BridgeHost`, and picks the route
 * by the component's shape: world-owned, multi, flag or plain fields. `Value` derives a test value
 * from field position and variant, `Args` writes those values as Lua arguments, and `AssertFields`
 * derives them again to compare with the entity. The field order from `Fields` must therefore
 * match the argument order of the script functions.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Bridge.Tests;

/// <summary>
/// Every component goes through the script side and back: written by the script writer (or, where the
/// array cannot carry it, by the direct call), applied by the bridge, and read off the entity field by
/// field. The component classes themselves are the oracle, read here by reflection.
/// </summary>
public sealed class RoundTripTests
{
    public static TheoryData<int> Components()
    {
        // Cases come from the lookup's own count, so a component added there is tested without an
        // edit here.
        var data = new TheoryData<int>();
        for (int i = 0; i < GameComponentsLookup.TotalComponents; i++)
            data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Components))]
    public void A_component_written_by_a_script_arrives_on_the_entity_field_for_field(int index)
    {
        using var host = new BridgeHost();
        var type = GameComponentsLookup.componentTypes[index];
        string name = GameComponentsLookup.componentNames[index];
        var fields = Fields(type);
        var entity = host.ViewObject();
        int viewId = entity.view.ViewId;

        // A world-owned component must offer scripts neither an add nor a remove. Nothing is
        // written, so the case ends here.
        if (type.GetCustomAttribute<EntityWorldOwnedAttribute>() is not null)
        {
            Assert.True(
                host.Lua<bool>($"Commands.Add{name} == nil and Commands.Remove{name} == nil")
            );
            return;
        }
        if (type.GetCustomAttribute<MultiComponentAttribute>() is not null)
        {
            host.Lua($"Commands.AddMulti{name}({viewId}, {Args(fields, 1)})");
            Assert.Equal(1, host.Walk());
            var extra = Assert.Single(host.ExtraEntities(index));
            Assert.Equal(viewId, extra.view.ViewId);
            // The component belongs on the extra entity; finding it on the owner as well would
            // mean the add took the ordinary route.
            Assert.False(entity.HasComponent(index));
            AssertFields(fields, extra.GetComponent(index), 1);
            host.Lua($"Commands.RemoveMulti{name}({viewId})");
            host.Walk();
            Assert.Empty(host.ExtraEntities(index));
        }
        else if (fields.Length == 0)
        {
            // With no fields to carry, presence is the whole value: Set with true adds the
            // component and Set with false removes it.
            host.Lua($"Commands.Set{name}({viewId}, true)");
            host.Walk();
            Assert.True(entity.HasComponent(index));
            host.Lua($"Commands.Set{name}({viewId}, false)");
            host.Walk();
            Assert.False(entity.HasComponent(index));
        }
        else
        {
            // Float arrays and nullable vectors have no form in the command array. One such field
            // is enough to leave the component without a `Commands` add, so it goes through
            // `Bridge:`, which answers true and needs no `Walk`.
            bool directOnly = fields.Any(f =>
                f.FieldType == typeof(float[]) || f.FieldType == typeof(Vector3?)
            );
            if (directOnly)
            {
                Assert.True(host.Lua<bool>($"Commands.Add{name} == nil"));
                Assert.True(host.Lua<bool>($"Bridge:Add{name}({viewId}, {Args(fields, 1)})"));
            }
            else
            {
                host.Lua($"Commands.Add{name}({viewId}, {Args(fields, 1)})");
                Assert.Equal(1, host.Walk());
            }
            AssertFields(fields, entity.GetComponent(index), 1);

            // Variant 2 gives a different value from variant 1 for the field types in `Value`, so
            // a field that the replace skips still shows its old value and fails.
            if (directOnly)
                Assert.True(host.Lua<bool>($"Bridge:Replace{name}({viewId}, {Args(fields, 2)})"));
            else
            {
                host.Lua($"Commands.Replace{name}({viewId}, {Args(fields, 2)})");
                host.Walk();
            }
            AssertFields(fields, entity.GetComponent(index), 2);

            // A remove carries no payload, so even a component added by direct call is removed
            // through the command array.
            host.Lua($"Commands.Remove{name}({viewId})");
            host.Walk();
            Assert.False(entity.HasComponent(index));
        }
        Assert.Empty(host.Errors);
        Assert.Equal("1", host.Slot(1));
    }

    /// <summary>
    /// Reflection promises no field order, so the metadata token fixes one. Fields marked with
    /// `IgnoreFieldAttribute` take no argument and are left out.
    /// </summary>
    static FieldInfo[] Fields(Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.GetCustomAttribute<IgnoreFieldAttribute>() is null)
            .OrderBy(f => f.MetadataToken)
            .ToArray();

    // Values that differ per field and per variant, and that survive the float slots exactly.
    static object? Value(Type t, int field, int variant) =>
        t == typeof(bool) ? (field + variant) % 2 == 0
        : t == typeof(int) ? -(field * 10 + variant)
        : t == typeof(uint) ? 4294967295u - (uint)(field + variant)
        : t == typeof(float) ? field + variant * 0.25f
        : t == typeof(string) ? $"s{field}_{variant}"
        : t == typeof(Vector3) ? new Vector3(field, variant, -0.5f)
        : t == typeof(float[]) ? new float[] { field, variant, 0.5f }
        : t == typeof(Vector3?) ? (variant == 1 ? null : new Vector3(1, 2, field))
        : throw new InvalidOperationException("no test value for " + t);

    /// <summary>
    /// For an int field followed by a bool field, variant 1 gives -(0 * 10 + 1) and (1 + 1) % 2 ==
    /// 0, which is written as "-1, true".
    /// </summary>
    static string Args(FieldInfo[] fields, int variant) =>
        string.Join(", ", fields.Select((f, i) => Literal(Value(f.FieldType, i, variant))));

    /// <summary>
    /// Numbers use the invariant culture, since a decimal comma would split one Lua argument into
    /// two. Vectors and arrays become tables whose numbers pass through this method again.
    /// </summary>
    static string Literal(object? v) =>
        v switch
        {
            null => "nil",
            bool b => b ? "true" : "false",
            int i => i.ToString(CultureInfo.InvariantCulture),
            uint u => u.ToString(CultureInfo.InvariantCulture),
            float f => f.ToString("R", CultureInfo.InvariantCulture),
            string s => "\"" + s + "\"",
            Vector3 x => $"{{ x = {Literal(x.X)}, y = {Literal(x.Y)}, z = {Literal(x.Z)} }}",
            float[] a => "{ " + string.Join(", ", a.Select(e => Literal(e))) + " }",
            _ => throw new InvalidOperationException(v.GetType().Name),
        };

    static void AssertFields(FieldInfo[] fields, IComponent component, int variant)
    {
        for (int i = 0; i < fields.Length; i++)
        {
            var expected = Value(fields[i].FieldType, i, variant);
            var actual = fields[i].GetValue(component);
            // `Equals` on two arrays compares references, so arrays are compared by content. A
            // nullable vector boxes to null or to a plain `Vector3`, which `Equals` handles.
            if (expected is float[] e)
                Assert.Equal(e, (float[]?)actual);
            else
                Assert.True(
                    Equals(expected, actual),
                    $"{component.GetType().Name}.{fields[i].Name}: expected {expected}, got {actual}"
                );
        }
    }
}
