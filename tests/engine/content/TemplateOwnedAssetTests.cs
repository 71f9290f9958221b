using System.Text;
using VxEngine.Content;

namespace VxEngine.Tests;

// What a template's readers make beside its nodes (a material its renderers share) is shared by every copy placed
// from it, and a copy may outlive the template: it goes once the template has gone and no live copy uses it.
public sealed class TemplateOwnedAssetTests : IDisposable
{
    const string Path = "models/painted.template";

    /// <summary>A stand-in for a material: an asset that may hold another.</summary>
    sealed class Paint(string name) : EngineObject(name)
    {
        public Paint? Inner;
    }

    sealed class Painted : Component
    {
        public Paint? Direct;
        public List<Paint> Listed = [];
        public Slot[] Slots = [];
        public Func<string>? Describe;
    }

    struct Slot
    {
        public int Index;
        public Paint? Paint;
    }

    readonly string m_Data = Directory.CreateTempSubdirectory("vx-owned-assets").FullName;

    // The paint last made of each name.
    readonly Dictionary<string, Paint> m_Made = [];

    public TemplateOwnedAssetTests()
    {
        Engine.Reset();
        Engine.Initialize(new EngineOptions { PersistentDataPath = m_Data, ConsoleEcho = false });
        // A node's "Painted" names its paint and how the component holds it; one paint of a name a template.
        TemplateComponents.Register(
            "Painted",
            (node, data, context) =>
            {
                var made = context.Shared<Dictionary<string, Paint>>();
                string name = data.GetProperty("paint").GetString()!;
                if (!made.TryGetValue(name, out var paint))
                {
                    made[name] = m_Made[name] = paint = new Paint(name);
                    context.Own(paint);
                }
                var painted = node.AddComponent<Painted>();
                switch (data.GetProperty("hold").GetString())
                {
                    case "field":
                        painted.Direct = paint;
                        break;
                    case "list":
                        painted.Listed.Add(paint);
                        break;
                    case "record":
                        painted.Slots = [new Slot { Index = 1, Paint = paint }];
                        break;
                    case "callback":
                        painted.Describe = () => paint.Name;
                        break;
                    case "asset":
                        painted.Direct = new Paint("outer") { Inner = paint };
                        break;
                }
            }
        );
    }

    public void Dispose()
    {
        Engine.Reset();
        Directory.Delete(m_Data, recursive: true);
    }

    static Template Decode(string json) =>
        (Template)TemplateAssets.Decode(Path, Encoding.UTF8.GetBytes(json))[0];

    [Theory]
    [InlineData("field")]
    [InlineData("list")]
    [InlineData("record")]
    [InlineData("callback")]
    [InlineData("asset")]
    public void A_copy_keeps_its_templates_paint_after_the_template_goes_and_the_paint_goes_after_the_copy(
        string hold
    )
    {
        var template = Decode(
            $$"""
            { "name": "crate", "children": [
              { "name": "lid", "components": [ { "type": "Painted", "paint": "red", "hold": "{{hold}}" } ] }
            ] }
            """
        );
        var paint = m_Made["red"];
        var copy = EngineObject.Instantiate(template);

        EngineObject.DestroyNow(template);
        Assert.Equal(0, UnusedAssets.Release());
        Assert.True(EngineObject.IsAlive(paint), "the copy draws with it");

        EngineObject.DestroyNow(copy);
        Assert.Equal(1, UnusedAssets.Release());
        Assert.False(EngineObject.IsAlive(paint));
        Assert.Equal(0, UnusedAssets.PendingGroups);
    }

    [Fact]
    public void A_templates_paints_go_together_once_nothing_uses_any_and_never_while_it_lives()
    {
        const string Json = """
            { "name": "crate", "children": [
              { "name": "lid", "components": [ { "type": "Painted", "paint": "red", "hold": "field" } ] },
              { "name": "side", "components": [ { "type": "Painted", "paint": "blue", "hold": "field" } ] }
            ] }
            """;
        var template = Decode(Json);
        var (red, blue) = (m_Made["red"], m_Made["blue"]);
        var kept = Decode(Json);
        var pinned = m_Made["red"];
        pinned.HideFlags |= HideFlags.DontUnloadUnused;

        // A live template keeps what it made; a copy that uses one of the paints keeps both.
        var copy = EngineObject.Instantiate(template);
        EngineObject.DestroyNow(copy.Transform.Find("side")!.SceneObject);
        EngineObject.DestroyNow(template);
        Assert.Equal(0, UnusedAssets.Release());
        Assert.True(EngineObject.IsAlive(blue));

        // A copy whose destroy waits for the end of the frame holds nothing.
        EngineObject.Destroy(copy);
        EngineObject.DestroyNow(kept);
        Assert.Equal(2, UnusedAssets.Release());
        Assert.False(EngineObject.IsAlive(red) || EngineObject.IsAlive(blue));
        Assert.True(EngineObject.IsAlive(pinned), "marked to stay");
        Assert.Equal(1, UnusedAssets.PendingGroups);
    }
}
