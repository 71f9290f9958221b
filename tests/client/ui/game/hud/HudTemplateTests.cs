/*
 * Feeds HUD node trees written as JSON text to the template reader and checks both halves of its
 * contract: sound nodes become working components, and faulty values are logged with the
 * template's path. A test passes its text and a made-up path to the inherited Make, then examines
 * the returned object and the inherited Errors list. The file system is process-wide state, so the
 * constructor points it at a temporary folder of this instance and Dispose lets go of it again.
 */
using System.Text;
using Game.HUDManagement;
using GameMain.UI;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;
using VxGame.UI.Runtime.Core;

namespace Game.UI.Tests.Hud;

/// <summary>HUD templates read from files: what is wrong in one node is reported by file and node, the rest is built.</summary>
public sealed class HudTemplateTests : TemplateReaderTest
{
    readonly string m_Folder = Directory.CreateTempSubdirectory("vx-hud-templates-").FullName;

    /// <summary>
    /// The base constructor runs first, so the file system set up here replaces whatever was in
    /// place by then. Cleanup comes before the new directory is set so that nothing mounted earlier
    /// can answer a lookup.
    /// </summary>
    public HudTemplateTests()
        : base(HudTemplates.Register)
    {
        VxFileSystem.Cleanup();
        VxFileSystem.SetVxfsDirectory(m_Folder);
    }

    public override void Dispose()
    {
        VxFileSystem.Cleanup();
        base.Dispose();
        // The folder goes last, once the file system and the base have finished with it.
        Directory.Delete(m_Folder, recursive: true);
    }

    [Fact]
    public void A_map_picture_that_does_not_load_and_a_bar_missing_its_trail_are_named_and_the_rest_is_built()
    {
        // Two different faults are planted: a picture path with no file behind it, and a trail
        // path whose last step has no node, since Mask has no children. Both owners also have
        // valid references, Map and Fill, which must still resolve.
        const string text = """
            { "name": "Hud", "rect": { "sizeDelta": [0, 0] },
              "children": [
                { "name": "DamageTextContainer", "components": [ { "type": "HUDContainer" } ] },
                { "name": "SmallMap", "rect": { "sizeDelta": [170, 170] },
                  "components": [ { "type": "UISmallMap", "map": "Map", "mapTexture": "gui/hud/gone.png" } ],
                  "children": [ { "name": "Map", "components": [ { "type": "UITexture" } ] } ] },
                { "name": "HpBar", "rect": { "sizeDelta": [220, 14] },
                  "components": [ { "type": "TopLogoHp", "blood": "Fill", "mask": "Mask", "trail": "Mask/Trail" } ],
                  "children": [
                    { "name": "Fill", "rect": { "sizeDelta": [220, 14] } },
                    { "name": "Mask", "rect": { "sizeDelta": [220, 14] } } ] } ] }
            """;
        var hud = Make("ui/broken_hud.template", text);

        Assert.Contains(
            Errors,
            e =>
                e.Contains("ui/broken_hud.template")
                && e.Contains("SmallMap")
                && e.Contains("gui/hud/gone.png")
        );
        // The quotes belong to the searched text, so the message has to give the child path
        // exactly as the template wrote it.
        Assert.Contains(
            Errors,
            e => e.Contains("ui/broken_hud.template") && e.Contains("\"Mask/Trail\"")
        );
        var map = hud.GetComponentInChildren<UISmallMap>()!;
        // The widget survives its missing picture: its map node is found and just the picture
        // stays null.
        Assert.NotNull(map.FindMapElement());
        Assert.Null(map.m_MapPicture);
        var bar = hud.GetComponentInChildren<TopLogoHp>()!;
        Assert.NotNull(bar.Blood);
        // The JSON sets no tag, so the tag can come only from building the HUDContainer component.
        // HUDManager's containers carry this same tag.
        Assert.Equal(
            HUDManager.CONTAINER_NAME,
            hud.Transform.Find("DamageTextContainer")!.SceneObject.Tag
        );
    }

    [Fact]
    public void A_nameplate_text_reads_its_presets_from_its_template()
    {
        const string text = """
            { "name": "Plate", "components": [ { "type": "TopLogoMeshText", "text": "Ava", "fontSize": 28,
              "sourceKey": "Plate", "properties": [ { "key": "style", "type": "Material" } ],
              "presets": [ { "outlineColor": "#000000", "outlineWidth": 0.1 }, { "outlineColor": "#FFCC00", "outlineWidth": 0.3 } ] } ] }
            """;
        var plate = Make("ui/plate.template", text).GetComponent<TopLogoMeshText>()!;

        Assert.Equal("Ava", plate.TextMesh.Text);
        Assert.Equal(2, plate.m_MaterialPresets!.Length);
        // Index 1 is the second preset, whose outlineWidth of 0.3 must arrive as the material's
        // _OutlineWidth. The last argument compares to three decimal places.
        Assert.Equal(0.3f, plate.m_MaterialPresets[1].GetFloat("_OutlineWidth"), 3);
        Assert.Empty(Errors);
    }

    // The map's round cut is the share of half its size; what is not a number of 0 or more is named and cuts nothing.
    [Theory]
    [InlineData("1", 1f, false)]
    [InlineData("0.8", 0.8f, false)]
    [InlineData("-1", 0f, true)]
    [InlineData("\"round\"", 0f, true)]
    [InlineData("1e39", 0f, true)]
    public void A_map_s_round_cut_is_read_from_its_template_and_a_bad_one_is_named(
        string value,
        float radius,
        bool refused
    )
    {
        // The value is pasted in as raw JSON, so "\"round\"" arrives as a string and the others as
        // numbers. 1e39 is valid JSON but lies beyond the largest float, about 3.4e38, so it
        // counts as a bad value.
        string text =
            """{ "name": "SmallMap", "components": [ { "type": "UISmallMap", "map": "Map", "clipRadius": """
            + value
            + """ } ], "children": [ { "name": "Map", "components": [ { "type": "UITexture" } ] } ] }""";
        var map = Make("ui/round_map.template", text).GetComponent<UISmallMap>()!;

        Assert.Equal(radius, map.FindMapElement()!.Material!.GetFloat("_ClipRadius"), 3);
        // This checks both directions: a bad value must be logged under its property name, and a
        // good one must not be.
        Assert.Equal(
            refused,
            Errors.Exists(e => e.Contains("ui/round_map.template") && e.Contains("clipRadius"))
        );
    }
}
