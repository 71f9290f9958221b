/*
 * Decodes small JSON templates and checks the components on the copies made from them, then checks
 * how long a part material's texture lives. Build takes a path and a JSON text through
 * TemplateAssets and instantiates the result, so the template tests look at a copy and not at the
 * template. Faults in a template don't throw: they are logged with its path, and the tests read
 * them from Errors. The last test instead writes real asset files to a temporary directory and
 * loads them through VxFileSystem.
 */
using System.Text;
using ViDizurevoz.Resource;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;
using VxEngine.Tests;
using VxGame.CharacterStreamingLod;

namespace AppearanceTests;

/// <summary>Character parts and their level-of-detail groups as templates carry them.</summary>
public sealed class PartTemplateTests : OffscreenTest
{
    /// <summary>
    /// Registration comes before each test body, since Build needs the decoders to turn the JSON
    /// into components.
    /// </summary>
    public PartTemplateTests()
        : base(32, 32)
    {
        TemplateAssets.Register();
        TemplateRenderers.Register();
        PartTemplates.Register();
    }

    /// <summary>
    /// Decodes the JSON to assets, takes the one Template among them and returns a live copy.
    /// Single throws if there is none or more than one. The path is also what error messages name.
    /// </summary>
    static SceneObject Build(string path, string text) =>
        EngineObject.Instantiate(
            TemplateAssets.Decode(path, Encoding.UTF8.GetBytes(text)).OfType<Template>().Single()
        );

    [Fact]
    public void A_part_names_its_assets_by_path_for_each_level_and_skins_its_node_over_bones_of_the_given_names()
    {
        var part = Build(
            "avatar/coat.template",
            """
            { "name": "coat", "children": [ { "name": "Coat" } ],
              "components": [ { "type": "SkinnedMeshRendererRef", "autoLoad": false, "bones": ["Root", "Hips"],
                "entries": [
                  { "lod": 0, "part": "UpBody", "renderer": "Coat", "mesh": "avatar/coat.vxmesh",
                    "materials": ["avatar/coat.vxmat"], "materialParts": ["UpBody"] },
                  { "lod": 1, "part": "UpBody", "renderer": "Coat", "mesh": "avatar/coat_far.vxmesh",
                    "materials": ["avatar/coat.vxmat"], "materialParts": ["UpBody"] } ] } ] }
            """
        );

        var reference = part.GetComponent<SkinnedMeshRendererRef>()!;
        Assert.False(reference.AutoLoad);
        Assert.Equal([0, 1], reference.RendererRefList.Select(e => e.lodIndex));
        var near = reference.RendererRefList[0];
        // Paths are turned into numeric ids by GenerateResourceID with an empty sub-name, cast to
        // long to match the field the entry keeps them in.
        Assert.Equal(
            (long)ResourceSystem.GenerateResourceID("avatar/coat.vxmesh", ""),
            near.meshResourceId
        );
        Assert.Equal(
            [(long)ResourceSystem.GenerateResourceID("avatar/coat.vxmat", "")],
            near.materialResourceIds
        );
        Assert.Equal([Part.UpBody], near.materialPartList);
        Assert.Equal(Part.UpBody, near.partName);
        var renderer = part.Transform.Find("Coat")!.SceneObject.GetComponent<SkinnedMeshRenderer>();
        Assert.Same(renderer, near.renderer);
        // The JSON has no nodes called Root or Hips, only names in the bones list; the renderer
        // must still get transforms with those names in that order.
        Assert.Equal(["Root", "Hips"], near.renderer!.Bones.Select(b => b.SceneObject.Name));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_part_of_no_known_kind_or_a_missing_node_is_named_and_left_out()
    {
        var part = Build(
            "avatar/odd.template",
            """
            { "name": "odd", "children": [ { "name": "Hat" } ],
              "components": [ { "type": "SkinnedMeshRendererRef",
                "entries": [ { "part": "Cape", "renderer": "Hat", "mesh": "avatar/hat.vxmesh" } ] } ] }
            """
        );
        // An unknown part kind drops the whole component, whereas the missing node below drops
        // only its entry and leaves the component with an empty list.
        Assert.Null(part.GetComponent<SkinnedMeshRendererRef>());
        Assert.Contains(Errors, e => e.Contains("avatar/odd.template") && e.Contains("Cape"));

        Errors.Clear();
        var lost = Build(
            "avatar/lost.template",
            """
            { "name": "lost",
              "components": [ { "type": "SkinnedMeshRendererRef",
                "entries": [ { "part": "Bag", "renderer": "Bag", "mesh": "avatar/bag.vxmesh" } ] } ] }
            """
        );
        Assert.Empty(lost.GetComponent<SkinnedMeshRendererRef>()!.RendererRefList);
        Assert.Contains(Errors, e => e.Contains("avatar/lost.template") && e.Contains("\"Bag\""));
    }

    [Fact]
    public void A_group_switches_by_distance_between_the_renderers_at_its_paths()
    {
        var root = Build(
            "avatar/group.template",
            """
            { "name": "group",
              "components": [ { "type": "LODGroup", "levels": [
                { "distance": 8, "renderers": ["Near"] },
                { "distance": 120, "renderers": ["Far", "Gone"] } ] } ],
              "children": [ { "name": "Near", "renderer": { "mesh": "cube" } },
                            { "name": "Far", "renderer": { "mesh": "cube" } } ] }
            """
        );

        var group = root.GetComponent<LODGroup>()!;
        Assert.True(group.DistanceBased);
        var lods = group.GetLODs();
        Assert.Equal([8f, 120f], lods.Select(l => l.distanceToCamera));
        Assert.Equal(["Near"], lods[0].renderers.Select(r => r.SceneObject.Name));
        // The copy's levels measure the distance at its own renderers, not the template's.
        Assert.Same(root.Transform.Find("Near")!.SceneObject, lods[0].renderers[0].SceneObject);
        // A path with no node is logged and left out, while the level keeps its distance and its
        // other renderer.
        Assert.Equal(["Far"], lods[1].renderers.Select(r => r.SceneObject.Name));
        Assert.Contains(Errors, e => e.Contains("avatar/group.template") && e.Contains("\"Gone\""));
    }

    [Fact]
    public void A_part_material_gives_back_its_textures_when_it_is_released()
    {
        var dir = Directory.CreateTempSubdirectory("vx-part-material-");
        try
        {
            // RGBA8 takes 4 bytes a texel, so 4 by 4 needs 64 bytes.
            var texel = new TextureBlockAssets.TextureBlockData
            {
                Format = "RGBA8",
                Width = 4,
                Height = 4,
                Data = new byte[4 * 4 * 4],
            };
            File.WriteAllBytes(
                Path.Combine(dir.FullName, "coat.vxtex"),
                TextureBlockAssets.Write(texel)
            );
            File.WriteAllText(
                Path.Combine(dir.FullName, "coat.vxmat"),
                """{ "shader": "character", "textures": { "_MainTex": "coat.vxtex" } }"""
            );
            Assert.True(VxFileSystem.SetVxfsDirectory(dir.FullName));
            CookedPartObjects.Register();

            var first = VxFileSystem.LoadAsset<Material>("coat.vxmat")!;
            var texture = first.GetTexture("_MainTex");
            Assert.True(EngineObject.IsAlive(texture));
            // A second material naming the texture shares it and keeps it loaded while the first goes.
            File.WriteAllText(
                Path.Combine(dir.FullName, "lining.vxmat"),
                """{ "shader": "character", "textures": { "_MainTex": "coat.vxtex" } }"""
            );
            // The first material and its texture must outlive this second call, or the lining
            // would load a new texture instead of finding the shared one.
            Assert.True(VxFileSystem.SetVxfsDirectory(dir.FullName));
            var second = VxFileSystem.LoadAsset<Material>("lining.vxmat")!;
            Assert.Same(texture, second.GetTexture("_MainTex"));

            // Releasing one user must leave the texture alive, and releasing the last must destroy
            // it at once: no frame runs between the call and the check.
            VxFileSystem.UnloadAsset(first);
            Assert.True(EngineObject.IsAlive(texture));
            VxFileSystem.UnloadAsset(second);
            Assert.False(EngineObject.IsAlive(texture));
            Assert.Empty(Errors);
        }
        finally
        {
            // Runs on failure too, and before the directory that the file system was pointed at is
            // deleted.
            VxFileSystem.Cleanup();
            dir.Delete(recursive: true);
        }
    }
}
