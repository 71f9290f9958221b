/*
 * Checks that a template renderer's reflection number ends up in its material and that bad values
 * are refused. Decode turns the text into template objects, and Reflection instantiates the first
 * and reads the shader value back, so the two halves can be tested apart.
 */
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

    /// <summary>
    /// Reads the float from the instance's own material, so the whole path from text to shader
    /// property is covered. The template must be the first decoded object.
    /// </summary>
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
        // Only Decode runs here, so the refusal has to come while reading, before an instance
        // exists.
        var e = Assert.ThrowsAny<Exception>(() => Decode(renderer));
        Assert.Contains("models/probe.template", e.Message);
        Assert.Contains(problem, e.Message);
    }
}
