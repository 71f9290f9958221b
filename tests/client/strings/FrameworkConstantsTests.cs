/*
 * Checks the layer and tag constants against each other and against the engine's own tables.
 * Reflection collects the fields, so a constant added later is tested without touching this code.
 */
using System.Reflection;
using ViDizurevoz.Core;

namespace ViDizurevoz.Tests.Strings;

public sealed class FrameworkConstantsTests
{
    /// <summary>
    /// Maps each public static int field to its value, holding layer numbers ("_INT" names) and
    /// masks side by side.
    /// </summary>
    private static Dictionary<string, int> Layers(Type table) =>
        table
            .GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.FieldType == typeof(int))
            .ToDictionary(f => f.Name, f => (int)f.GetValue(null)!);

    [Fact]
    public void Every_layer_mask_is_one_shifted_by_its_number()
    {
        var layers = Layers(typeof(LayerDefine));
        // Cutting the four characters of "_INT" gives the mask's name; a number without a mask
        // throws on the lookup.
        foreach (var (name, number) in layers.Where(l => l.Key.EndsWith("_INT")))
            Assert.Equal(1 << number, layers[name[..^4]]);
        Assert.Equal(9, LayerDefine.AirWall_INT);
        Assert.Equal(9, LayerDefine.Blocker_INT);
        // Bit 31 is the sign bit of an int, so this mask is negative.
        Assert.Equal(-2147483648, LayerDefine.PostProcessing);
    }

    [Fact]
    public void The_navigation_mesh_is_built_from_default_ground_and_blockers()
    {
        // 1537 is 1 + 512 + 1024, which is bits 0, 9 and 10.
        Assert.Equal(1537, Game.Common.GameConst.NavMeshLayerMask);
    }

    [Fact]
    public void The_game_tables_name_the_engine_layers_and_tags_by_their_numbers()
    {
        foreach (
            var (name, number) in Layers(typeof(LayerDefine)).Where(l => l.Key.EndsWith("_INT"))
        )
            // Layer 9's second name, the framework's, is not the engine's.
            if (name != "AirWall_INT")
                Assert.Equal(name[..^4].Replace('_', ' '), VxEngine.Layers.LayerToName(number));

        foreach (
            var field in typeof(Game.Common.TagDefine)
                .GetFields()
                .Where(f => f.FieldType == typeof(string))
        )
        {
            // Each string tag needs a partner field named with "TagValue" added; a missing one
            // fails here.
            var value = (int)
                typeof(Game.Common.TagDefine).GetField(field.Name + "TagValue")!.GetValue(null)!;
            Assert.Equal(value, VxEngine.Tags.NameToValue((string)field.GetValue(null)!));
        }
    }
}
