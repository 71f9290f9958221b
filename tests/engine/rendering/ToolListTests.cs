/*
 * Checks the lists that tools read: loaded materials and textures, and a shader's properties. The
 * first test follows two assets from creation to destruction, and the second compiles a shader
 * from source and compares names, kinds and indices.
 */
using VxEngine;
using VxEngine.Rendering;

namespace VxEngine.Tests;

/// <summary>What tools list of the loaded assets: every material and texture, and each shader's properties.</summary>
public sealed class ToolListTests : RenderTest
{
    [Fact]
    public void Materials_and_textures_are_listed_though_no_scene_holds_them_until_destroyed()
    {
        // Nothing in a scene refers to either asset, so being listed depends only on having been
        // created and not yet destroyed.
        var material = new Material(Shader.Lit, "unused material");
        var texture = new Texture2D(2, 2, "unused texture");
        Assert.Contains(material, Material.Loaded.ToList());
        Assert.Contains(texture, Texture2D.Loaded.ToList());

        EngineObject.DestroyNow(material);
        EngineObject.DestroyNow(texture);
        Assert.DoesNotContain(material, Material.Loaded.ToList());
        Assert.DoesNotContain(texture, Texture2D.Loaded.ToList());
    }

    [Fact]
    public void A_shader_lists_its_properties_in_declaration_order_with_their_kinds()
    {
        // Tint is declared in both stages but listed once, at its place in the vertex source,
        // which is read first. The trailing comments carry meaning: "// range" makes Gloss a Range
        // where the unmarked Scale stays a Float, and "// color" makes the vec3 Glow a Color.
        var shader = Shader.FromSource(
            "tool list",
            "#version 450 core\nuniform mat4 vx_Model;\nuniform vec4 Tint;\nvoid main() { gl_Position = vec4(0.0); }\n",
            "#version 450 core\nuniform vec4 BaseColor = vec4(1.0);\nuniform vec4 Tint;\nuniform float Gloss = 0.5; // range\n"
                + "uniform float Scale;\nuniform sampler2D BaseMap;\nuniform vec3 Glow; // color\nout vec4 o;\n"
                + "void main() { o = BaseColor * Tint * Gloss * Scale + texture(BaseMap, vec2(0.0)) + vec4(Glow, 0.0); }\n"
        );
        Assert.Equal(
            [
                "Tint:Vector",
                "BaseColor:Color",
                "Gloss:Range",
                "Scale:Float",
                "BaseMap:Texture",
                "Glow:Color",
            ],
            shader.Properties.Select(p => $"{p.Name}:{p.Type}")
        );
        Assert.Equal(4, shader.FindPropertyIndex("BaseMap"));
        // The engine's own vx_Model uniform is left out of the list, so looking it up gives -1 and
        // it shifts no index.
        Assert.Equal(-1, shader.FindPropertyIndex("vx_Model"));
    }
}
