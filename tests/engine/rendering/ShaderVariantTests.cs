using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxEngine.Tests;

/// <summary>Global keywords and the shader level of detail pick what a shader compiles to, on screen.</summary>
public sealed class ShaderVariantTests : RenderTest
{
    // Red as written, green with the global keyword, blue at a level below 300.
    const string Fragment = """
        #version 450 core
        out vec4 o_Color;
        void main()
        {
        #if defined(VX_SHADER_LOD) && VX_SHADER_LOD < 300
            o_Color = vec4(0.0, 0.0, 1.0, 1.0);
        #elif defined(VX_TEST_GREEN)
            o_Color = vec4(0.0, 1.0, 0.0, 1.0);
        #else
            o_Color = vec4(1.0, 0.0, 0.0, 1.0);
        #endif
        }
        """;

    protected override void Cleanup()
    {
        Shader.DisableGlobalKeyword("VX_TEST_GREEN");
        Shader.GlobalMaximumLod = int.MaxValue;
    }

    [Fact]
    public void A_global_keyword_and_the_maximum_level_switch_the_variant_drawn()
    {
        AddCamera(new Vector3(0f, 6f, -3f), Vector3.Zero);
        var shader = Shader.FromSource("variant-test", PlacedVertex, Fragment);
        var quad = AddMesh("Quad", Mesh.CreatePlane(20f, 1), Color.White, Vector3.Zero);
        quad.Material = new Material(shader);

        AssertPixel(Draw(), Width / 2, Height / 2, new Color(1f, 0f, 0f));
        Shader.EnableGlobalKeyword("VX_TEST_GREEN");
        AssertPixel(Draw(), Width / 2, Height / 2, new Color(0f, 1f, 0f));

        Shader.GlobalMaximumLod = 200;
        AssertPixel(Draw(), Width / 2, Height / 2, new Color(0f, 0f, 1f));

        // The shader's own limit counts only below the global one.
        Shader.GlobalMaximumLod = 600;
        shader.MaximumLod = 400;
        Assert.Equal(400, shader.Lod);
        AssertPixel(Draw(), Width / 2, Height / 2, new Color(0f, 1f, 0f));
        shader.MaximumLod = 100;
        AssertPixel(Draw(), Width / 2, Height / 2, new Color(0f, 0f, 1f));

        Shader.DisableGlobalKeyword("VX_TEST_GREEN");
        shader.MaximumLod = int.MaxValue;
        AssertPixel(Draw(), Width / 2, Height / 2, new Color(1f, 0f, 0f));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_global_keyword_switched_on_and_off_every_frame_finds_the_variants_drawn_before_without_garbage()
    {
        // A material with a keyword of its own names its variant by a key built from all of them.
        var shader = Shader.FromSource("variant-toggle-test", PlacedVertex, Fragment);
        var material = new Material(shader);
        material.EnableKeyword("VX_TEST_OWN");
        var plain = shader.ProgramFor(ShaderPass.ForwardLit, material);
        Shader.EnableGlobalKeyword("VX_TEST_GREEN");
        var green = shader.ProgramFor(ShaderPass.ForwardLit, material);
        Assert.NotSame(plain, green);
        Shader.DisableGlobalKeyword("VX_TEST_GREEN");

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 3; frame++)
        {
            Shader.EnableGlobalKeyword("VX_TEST_GREEN");
            Assert.Same(green, shader.ProgramFor(ShaderPass.ForwardLit, material));
            Shader.DisableGlobalKeyword("VX_TEST_GREEN");
            Assert.Same(plain, shader.ProgramFor(ShaderPass.ForwardLit, material));
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // A new level of detail is a new variant even for a set of keywords seen before.
        Shader.GlobalMaximumLod = 200;
        var low = shader.ProgramFor(ShaderPass.ForwardLit, material);
        Assert.NotSame(plain, low);
        Shader.EnableGlobalKeyword("VX_TEST_GREEN");
        Shader.DisableGlobalKeyword("VX_TEST_GREEN");
        Assert.Same(low, shader.ProgramFor(ShaderPass.ForwardLit, material));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_material_keyword_switched_on_and_off_again_and_again_finds_its_variants_without_garbage()
    {
        // An effect whose material takes its keyword while it rains and drops it after, weather after weather.
        var shader = Shader.FromSource("variant-own-test", PlacedVertex, Fragment);
        var material = new Material(shader);
        material.EnableKeyword("VX_TEST_OWN");
        var plain = shader.ProgramFor(ShaderPass.ForwardLit, material);
        material.EnableKeyword("VX_TEST_GREEN");
        var green = shader.ProgramFor(ShaderPass.ForwardLit, material);
        Assert.NotSame(plain, green);
        material.DisableKeyword("VX_TEST_GREEN");
        Assert.Same(plain, shader.ProgramFor(ShaderPass.ForwardLit, material));

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int weather = 0; weather < 6; weather++)
        {
            material.SetKeyword("VX_TEST_GREEN", true);
            Assert.Same(green, shader.ProgramFor(ShaderPass.ForwardLit, material));
            material.SetKeyword("VX_TEST_GREEN", false);
            Assert.Same(plain, shader.ProgramFor(ShaderPass.ForwardLit, material));
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Sets beyond those the material keeps in mind still draw their own variants.
        foreach (var extra in new[] { "VX_A", "VX_B", "VX_C", "VX_D", "VX_E" })
        {
            material.EnableKeyword(extra);
            material.EnableKeyword("VX_TEST_GREEN");
            Assert.Same(green, shader.ProgramFor(ShaderPass.ForwardLit, material));
            material.DisableKeyword("VX_TEST_GREEN");
            Assert.Same(plain, shader.ProgramFor(ShaderPass.ForwardLit, material));
            material.DisableKeyword(extra);
        }
        material.EnableKeyword("VX_TEST_GREEN");
        Assert.Same(green, shader.ProgramFor(ShaderPass.ForwardLit, material));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_reset_leaves_the_global_values_and_keywords_as_a_fresh_start_does()
    {
        int roughness = Shader.PropertyToID("_WeatherRainRoughness"),
            tint = Shader.PropertyToID("_ResetTestTint");
        Shader.SetGlobalFloat(roughness, 0.7f);
        Shader.SetGlobalVector(tint, new Vector4(1f, 2f, 3f, 4f));
        Shader.EnableGlobalKeyword("_RAIN_EFFECT");
        Shader.EnableGlobalKeyword("VX_TEST_GREEN");
        Shader.GlobalMaximumLod = 200;

        Engine.Reset();
        Renderer.Attach();

        Assert.Equal(0f, Shader.GetGlobalFloat(roughness));
        Assert.Equal(Vector4.Zero, Shader.GetGlobalVector(tint));
        Assert.False(Shader.IsGlobalKeywordEnabled("_RAIN_EFFECT"));
        Assert.False(Shader.IsGlobalKeywordEnabled("VX_TEST_GREEN"));
        Assert.Equal(int.MaxValue, Shader.GlobalMaximumLod);
        // And what is drawn next is the plain variant.
        AddCamera(new Vector3(0f, 6f, -3f), Vector3.Zero);
        var quad = AddMesh("Quad", Mesh.CreatePlane(20f, 1), Color.White, Vector3.Zero);
        quad.Material = new Material(Shader.FromSource("reset-test", PlacedVertex, Fragment));
        AssertPixel(Draw(), Width / 2, Height / 2, new Color(1f, 0f, 0f));
    }

    public static TheoryData<string> BadArguments =>
        ["enable null", "enable empty", "disable null", "disable empty", "floats", "vectors"];

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Global_keywords_and_arrays_refuse_what_a_material_refuses(string call)
    {
        var material = new Material(Shader.Lit);
        int id = Shader.PropertyToID("vx_TestArray");
        (Action Global, Action? OnMaterial) calls = call switch
        {
            "enable null" => (
                () => Shader.EnableGlobalKeyword(null!),
                () => material.EnableKeyword(null!)
            ),
            "enable empty" => (
                () => Shader.EnableGlobalKeyword(""),
                () => material.EnableKeyword("")
            ),
            "disable null" => (() => Shader.DisableGlobalKeyword(null!), null),
            "disable empty" => (() => Shader.DisableGlobalKeyword(""), null),
            "floats" => (
                () => Shader.SetGlobalFloatArray(id, null!),
                () => material.SetFloatArray(id, null!)
            ),
            _ => (
                () => Shader.SetGlobalVectorArray(id, null!),
                () => material.SetVectorArray(id, null!)
            ),
        };

        Assert.ThrowsAny<ArgumentException>(calls.Global);
        if (calls.OnMaterial != null)
            Assert.ThrowsAny<ArgumentException>(calls.OnMaterial);
        Assert.False(Shader.IsGlobalKeywordEnabled(""));
    }
}
