/*
 * Decodes templates from JSON text and checks how node fields reach their readers, what a failed
 * load leaves behind, how much a parse allocates and how nodes nest models. Readers, components
 * and decoders are registered through static calls and are not removed here, so each test uses
 * field names of its own. The model tests mount a package through MountPuppetModel, which needs a
 * TempFolder made beforehand, because creating one unmounts the file system. Decoded objects live
 * until they are destroyed, which the tests do by hand.
 */
using System.Text;
using VxEngine.Content;

namespace VxEngine.Tests;

// Content reads templates without rendering or physics: the node fields that those projects own are read by
// whatever registered them, and a template that needs a reader nobody registered fails instead of losing parts.
public class TemplateFieldTests
{
    /// <summary>
    /// The path given here is the one the tests expect at the front of error messages.
    /// </summary>
    static EngineObject[] Decode(string json) =>
        TemplateAssets.Decode("models/probe.template", Encoding.UTF8.GetBytes(json));

    [Fact]
    public void A_registered_field_is_read_in_its_place_around_the_components_with_its_path()
    {
        // All three callbacks write to this one list, so it records their order across nodes as
        // well as within one.
        var seen = new List<string>();
        TemplateComponents.Register(
            "FieldProbe",
            (node, _, _) => seen.Add($"component {node.Name}")
        );
        TemplateAssets.RegisterField(
            "probeBefore",
            (node, value, context) =>
                seen.Add($"before {node.Name} {context.FieldPath} {value.GetInt32()}"),
            beforeComponents: true
        );
        TemplateAssets.RegisterField(
            "probeAfter",
            (node, _, context) => seen.Add($"after {node.Name} {context.FieldPath}"),
            beforeComponents: false
        );

        // The leaf names probeAfter ahead of its components, so the expected order shows that
        // registration decides when a field is read, not its place in the JSON.
        var objects = Decode(
            """
            { "name": "root", "probeAfter": true, "children": [
              { "name": "leaf", "probeBefore": 7, "probeAfter": 1, "components": [ { "type": "FieldProbe" } ] }
            ] }
            """
        );

        // The root's own fields are finished before its children are read, so "after root" comes
        // first. Paths leave out the root and give children by position, as in
        // children[0].probeBefore.
        Assert.Equal(
            [
                "after root probeAfter",
                "before leaf children[0].probeBefore 7",
                "component leaf",
                "after leaf children[0].probeAfter",
            ],
            seen
        );
        foreach (var o in objects)
            EngineObject.DestroyNow(o);
    }

    [Fact]
    public void A_field_reader_that_fails_fails_the_load_and_what_it_made_is_destroyed()
    {
        var made = new List<EngineObject>();
        TemplateAssets.RegisterField(
            "probeShared",
            (node, value, context) =>
            {
                // Shared hands each node of one load the same dictionary. The root makes an asset
                // for "a", node b finds it there, and node c then fails with "bad".
                var cache = context.Shared<Dictionary<string, TextAsset>>();
                string key = value.GetString()!;
                if (key == "bad")
                    throw new ContentFormatException(context.Path, $"{context.FieldPath}: bad");
                if (!cache.ContainsKey(key))
                {
                    var shared = new TextAsset(key, []);
                    cache[key] = shared;
                    made.Add(shared);
                    // Owned objects are destroyed when the load fails. Without this call the asset
                    // would outlive the template it was made for.
                    context.Own(shared);
                }
            },
            beforeComponents: true
        );

        var e = Assert.Throws<ContentFormatException>(() =>
            Decode(
                """
                { "name": "root", "probeShared": "a", "children": [
                  { "name": "b", "probeShared": "a" }, { "name": "c", "probeShared": "bad" }
                ] }
                """
            )
        );

        Assert.Equal("models/probe.template: children[1].probeShared: bad", e.Message);
        // A single asset for two nodes with key "a" proves that the cache was shared, and the next
        // line that the failure destroyed it.
        var only = Assert.Single(made);
        Assert.False(EngineObject.IsAlive(only));
    }

    /// <summary>
    /// The cases hold only while no test registers a reader for these two fields. The second has
    /// its collider on a nameless child, so the path must come from the position in the tree.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "lamp", "renderer": { "mesh": "cube" } }""", "renderer")]
    [InlineData(
        """{ "name": "wall", "children": [ { "collider": { "shape": "box" } } ] }""",
        "children[0].collider"
    )]
    public void A_renderer_or_collider_without_its_reader_fails_naming_the_field(
        string json,
        string field
    )
    {
        var e = Assert.Throws<ContentFormatException>(() => Decode(json));
        Assert.Contains($"{field}: no reader of", e.Message);
    }

    [Fact]
    public void Reading_a_template_keeps_no_copy_of_its_text()
    {
        // A panel's shape: two hundred named nodes. The build reads the parsed document itself and then gives
        // its memory back, so a template read again and again costs its objects, not its text twice over.
        var json = new StringBuilder("{ \"name\": \"root\", \"children\": [");
        for (int i = 0; i < 200; i++)
            json.Append(i == 0 ? "" : ",").Append("{ \"name\": \"node ").Append(i).Append("\" }");
        var bytes = Encoding.UTF8.GetBytes(json.Append("] }").ToString());
        const string Path = "models/probe.template";
        // A first full round takes the costs that are paid only once, so the measured parse shows
        // what a repeated read allocates.
        Destroy(TemplateAssets.Build(Path, TemplateAssets.Parse(Path, bytes)));

        long start = GC.GetAllocatedBytesForCurrentThread();
        var parsed = TemplateAssets.Parse(Path, bytes);
        // Taken before the build, whose objects are meant to cost memory. The counter covers this
        // thread only, so tests running beside this one do not disturb it.
        long parse = GC.GetAllocatedBytesForCurrentThread() - start;
        var objects = TemplateAssets.Build(Path, parsed);

        Assert.Equal(201, CountNodes(((Template)objects[0]).Root));
        Destroy(objects);
        // A copy of the text would take at least bytes.Length, four times what is allowed here.
        Assert.True(parse < bytes.Length / 4, $"{parse} bytes to parse {bytes.Length}");
    }

    [Fact]
    public void A_template_read_from_a_lent_buffer_builds_from_its_own_copy()
    {
        // Files are read into pooled buffers that go back before the build: the next read overwrites them, and a
        // panel's warm open must not take a new array the size of its file for its parse either.
        var json = new StringBuilder("{ \"name\": \"root\", \"children\": [");
        for (int i = 0; i < 200; i++)
            json.Append(i == 0 ? "" : ",").Append("{ \"name\": \"node ").Append(i).Append("\" }");
        var bytes = Encoding.UTF8.GetBytes(json.Append("] }").ToString());
        const string Path = "models/probe.template";
        // Run once beforehand so that the measurement below sees a warm parse, not the first one.
        Destroy(TemplateAssets.Build(Path, TemplateAssets.ParseLent(Path, bytes)));

        long start = GC.GetAllocatedBytesForCurrentThread();
        var parsed = TemplateAssets.ParseLent(Path, bytes);
        long parse = GC.GetAllocatedBytesForCurrentThread() - start;
        // Plays the part of the next read overwriting the buffer. It has to come between parse and
        // build, since a parse that still pointed into the buffer would now build from spaces.
        Array.Fill(bytes, (byte)' ');
        var objects = TemplateAssets.Build(Path, parsed);

        var root = ((Template)objects[0]).Root;
        Assert.Equal(201, CountNodes(root));
        // The count alone would not show damaged text, so one name from the middle is compared as
        // well. Children keep the order of the JSON, which puts "node 150" at position 150.
        Assert.Equal("node 150", root.Transform.GetChild(150).SceneObject.Name);
        Destroy(objects);
        Assert.True(parse < bytes.Length / 4, $"{parse} bytes to parse {bytes.Length}");
    }

    // A stand-in for cooked models: each load of "models/puppet.vxmodel" gives a root with one bone.
    static List<Template> MountPuppetModel(TempFolder dir)
    {
        // The file's content is never looked at, because the decoder below ignores its arguments;
        // the entry only has to exist for the path to be found.
        VxFileSystem.SetVxfsPackage(dir.Package("datas/data", ("models/puppet.vxmodel", "x")));
        var made = new List<Template>();
        VxFileSystem.RegisterDecoder(
            ".vxmodel",
            (_, _) =>
            {
                var model = new Template("puppet");
                model.Add("Bone");
                // Records each model that gets decoded, so a test can count the loads and see
                // whether the models are still alive later.
                made.Add(model);
                return [model];
            }
        );
        return made;
    }

    [Fact]
    public void A_node_nests_a_model_with_a_tag_and_the_model_stays_loaded_while_the_template_lives()
    {
        using var dir = new TempFolder();
        var models = MountPuppetModel(dir);

        var template = (Template)
            Decode(
                """
                { "name": "root", "children": [
                  { "name": "Marionette", "tag": "Puppet", "model": "models/puppet.vxmodel", "position": [0, 1, 0],
                    "children": [ { "name": "Hat" } ] }
                ] }
                """
            )[0];

        // The node keeps its own name, tag and position rather than the model's. The model's
        // "Bone" and the node's own child "Hat" both end up directly beneath it.
        var node = template.Root.Transform.Find("Marionette")!.SceneObject;
        Assert.Equal("Puppet", node.Tag);
        Assert.Equal(new System.Numerics.Vector3(0, 1, 0), node.Transform.LocalPosition);
        Assert.NotNull(node.Transform.Find("Bone"));
        Assert.NotNull(node.Transform.Find("Hat"));
        Assert.Equal("Untagged", template.Root.Tag);
        // Exactly one load for one nesting. The model must live as long as the template and go
        // with it, which the checks before and after DestroyNow show.
        var model = Assert.Single(models);
        Assert.True(EngineObject.IsAlive(model));
        EngineObject.DestroyNow(template);
        Assert.False(EngineObject.IsAlive(model));
    }

    /// <summary>
    /// The first child always nests the puppet correctly, so a model is already loaded when the
    /// second child fails and there is something to release. In the last case the failing node
    /// names a model too, and its bad tag must not leave that one alive.
    /// </summary>
    [Theory]
    [InlineData("\"tag\": \"Nope\"", "children[0].tag: no tag \"Nope\" is defined")]
    [InlineData("\"tag\": 20013", "children[0].tag: expected text")]
    [InlineData(
        "\"model\": \"models/probe.template\"",
        "children[0].model: expected a cooked model"
    )]
    [InlineData("\"model\": \"models/missing.vxmodel\"", "children[0].model: no model")]
    [InlineData("\"model\": \"models/puppet.vxmodel\", \"tag\": \"Nope\"", "children[0].tag")]
    public void A_bad_tag_or_model_fails_the_load_naming_the_field_and_releases_what_it_nested(
        string fields,
        string fault
    )
    {
        using var dir = new TempFolder();
        var models = MountPuppetModel(dir);

        var e = Assert.Throws<ContentFormatException>(() =>
            Decode(
                "{ \"name\": \"root\", \"children\": [ { \"model\": \"models/puppet.vxmodel\" }, { \"name\": \"bad\", "
                    + fields.Replace("children[0]", "")
                    + " } ] }"
            )
        );

        Assert.Contains("models/probe.template", e.Message);
        // The cases write the path as children[0], but the faulty node is the second child, so the
        // expected text is changed to children[1] here.
        Assert.Contains(fault.Replace("children[0]", "children[1]"), e.Message);
        // Covers each model decoded during the failed load, including one nested by the failing
        // node itself.
        Assert.All(models, m => Assert.False(EngineObject.IsAlive(m)));
    }

    /// <summary>
    /// Counts the node itself and then everything below it, so a root with 200 leaves gives 201.
    /// </summary>
    static int CountNodes(SceneObject node)
    {
        int n = 1;
        for (int i = 0; i < node.Transform.ChildCount; i++)
            n += CountNodes(node.Transform.GetChild(i).SceneObject);
        return n;
    }

    static void Destroy(EngineObject[] objects)
    {
        foreach (var o in objects)
            EngineObject.DestroyNow(o);
    }
}
