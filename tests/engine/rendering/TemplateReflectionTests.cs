using System.Text;
using VxEngine.Content;
using VxEngine.Rendering;

namespace VxEngine.Tests;

public class TemplateReflectionTests
{
    static EngineObject[] Decode(string renderer)
    {
        TemplateRenderers.Register();
        return TemplateAssets.Decode(
            "models/probe.template",
            Encoding.UTF8.GetBytes($$"""{ "name": "probe", "renderer": {{renderer}} }""")
        );
    }

    static float Reflection(EngineObject[] objects)
    {
        var template = Assert.IsType<Template>(objects[0]);
        var so = EngineObject.Instantiate(template);
        return so.GetComponent<MeshRenderer>()!
            .Material!.GetFloat(Shader.PropertyToID("_EnvReflectionStrength"));
    }

    [Theory]
    [InlineData("""{ "mesh": "sphere", "shader": "character", "reflection": 0.55 }""", 0.55f)]
    [InlineData("""{ "mesh": "sphere" }""", 0f)]
    public void A_renderer_mirrors_its_surroundings_by_its_reflection(
        string renderer,
        float expected
    ) => Assert.Equal(expected, Reflection(Decode(renderer)), 4);

    [Theory]
    [InlineData("""{ "mesh": "cube", "reflection": 1.5 }""", "outside 0..1")]
    [InlineData("""{ "mesh": "cube", "reflection": "shiny" }""", "reflection")]
    public void A_reflection_outside_nought_to_one_is_refused_naming_the_field(
        string renderer,
        string problem
    )
    {
        var e = Assert.ThrowsAny<Exception>(() => Decode(renderer));
        Assert.Contains("models/probe.template", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void The_materials_a_template_made_for_its_renderers_go_with_the_template()
    {
        var template = Assert.IsType<Template>(
            Decode("""{ "mesh": "cube", "color": [0.7, 0.2, 0.1] }""")[0]
        );
        var material = EngineObject.Instantiate(template).GetComponent<MeshRenderer>()!.Material!;
        Assert.True(EngineObject.IsAlive(material), "the copy draws with the template's material");
        EngineObject.DestroyNow(template);
        Assert.False(
            EngineObject.IsAlive(material),
            "a destroyed template left its material alive, so every reboot kept another"
        );
    }
}
