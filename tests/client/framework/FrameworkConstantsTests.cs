/*
 * Compares the layer and tag tables with each other and with the engine's numbering, by
 * reflection. A layer has two integer fields: the one ending in _INT holds its number, and the one
 * without that suffix holds its mask. Layers turns a table into a dictionary from field name to
 * value for the tests to loop over, so an added constant is checked without editing them.
 */
using System.Reflection;
using FrameworkLayers = ViDizurevoz.Core.LayerDefine;
using GameLayers = Game.Common.LayerDefine;

namespace ViDizurevoz.Tests;

public sealed class FrameworkConstantsTests
{
    /// <summary>
    /// Constants count as static fields in reflection, so GetValue takes no instance.
    /// </summary>
    private static Dictionary<string, int> Layers(Type table) =>
        table
            .GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.FieldType == typeof(int))
            .ToDictionary(f => f.Name, f => (int)f.GetValue(null)!);

    [Theory]
    [InlineData(typeof(FrameworkLayers))]
    [InlineData(typeof(GameLayers))]
    public void Every_layer_mask_is_one_shifted_by_its_number(Type table)
    {
        var layers = Layers(table);
        // Cutting four characters removes _INT: for AirWall_INT with number 9, AirWall must be
        // 512. A number without a mask field fails on the lookup.
        foreach (var (name, number) in layers.Where(l => l.Key.EndsWith("_INT")))
            Assert.Equal(1 << number, layers[name[..^4]]);
    }

    [Fact]
    public void Both_layer_tables_agree_where_they_share_a_name()
    {
        var framework = Layers(typeof(FrameworkLayers));
        var game = Layers(typeof(GameLayers));

        foreach (var (name, value) in framework.Where(l => game.ContainsKey(l.Key)))
            Assert.Equal(value, game[name]);
        // Layer 9 has a different name in each table, so the loop over shared names does not cover
        // it.
        Assert.Equal(9, FrameworkLayers.AirWall_INT);
        Assert.Equal(9, GameLayers.Blocker_INT);
        Assert.False(game.ContainsKey("UIHide"));
        // Shifting 1 by 31 sets the sign bit, so the mask of layer 31 is the lowest int and not a
        // positive number.
        Assert.Equal(-2147483648, GameLayers.PostProcessing);
        Assert.Equal(-2147483648, FrameworkLayers.PostProcessing);
    }

    [Fact]
    public void The_game_tables_name_the_engine_layers_and_tags_by_their_numbers()
    {
        // Engine names contain spaces where the field names have underscores, since an identifier
        // cannot hold a space.
        foreach (
            var (name, number) in Layers(typeof(GameLayers)).Where(l => l.Key.EndsWith("_INT"))
        )
            Assert.Equal(name[..^4].Replace('_', ' '), VxEngine.Layers.LayerToName(number));

        foreach (
            var field in typeof(Game.Common.TagDefine)
                .GetFields()
                .Where(f => f.FieldType == typeof(string))
        )
        {
            // Each string tag X needs a companion field XTagValue with its number; if one is
            // missing, the lookup fails here.
            var value = (int)
                typeof(Game.Common.TagDefine).GetField(field.Name + "TagValue")!.GetValue(null)!;
            Assert.Equal(value, VxEngine.Tags.NameToValue((string)field.GetValue(null)!));
        }
        Assert.Equal(11, ViDizurevoz.Utilities.LayerDefine.Hidden);
    }
}
