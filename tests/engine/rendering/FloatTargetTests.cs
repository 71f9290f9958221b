/*
 * Writes float arrays into render textures with SetPixelData, in one test steps them on the GPU
 * with Blit and a small adding shader, and checks what ReadFloatPixels returns. Values come back
 * as a flat array, four to a texel in the ARGB formats and one in R8.
 */
using VxEngine;
using VxEngine.Rendering;

namespace VxEngine.Tests;

/// <summary>Render textures that hold float values, written from the CPU and by blits, and read back whole.</summary>
public sealed class FloatTargetTests : RenderTest
{
    // Adds a value to what the source holds: the state of one step becomes the input of the next.
    const string AddFragment = """
        #version 450 core
        uniform sampler2D _MainTex;
        uniform vec4 _Add;
        out vec4 o_Color;
        void main()
        {
        #ifdef DOUBLE
            o_Color = texelFetch(_MainTex, ivec2(gl_FragCoord.xy), 0) * 2.0 + _Add;
        #else
            o_Color = texelFetch(_MainTex, ivec2(gl_FragCoord.xy), 0) + _Add;
        #endif
        }
        """;

    [Theory]
    [InlineData(RenderTextureFormat.ARGBFloat, 1500.25f, -3.5f)]
    [InlineData(RenderTextureFormat.ARGBHalf, 1500f, -3.5f)] // 1500.25 has no half: it rounds to 1500
    public void A_float_target_keeps_values_outside_0_to_1(
        RenderTextureFormat format,
        float big,
        float negative
    )
    {
        // Two texels of four channels need eight values. A half between 1024 and 2048 has steps of
        // 1, hence the rounded expectation, while -3.5 and 0.5 fit both formats exactly.
        var rt = new RenderTexture(2, 1, format) { Filter = FilterMode.Point };
        rt.SetPixelData([1500.25f, -3.5f, 0.5f, 1f, 0f, 0f, 0f, 0f]);

        var texels = rt.ReadFloatPixels()!;

        Assert.Equal(big, texels[0]);
        Assert.Equal(negative, texels[1]);
        Assert.Equal(0.5f, texels[2]);
    }

    [Fact]
    public void An_eight_bit_channel_clamps_and_a_wrong_count_is_refused()
    {
        var rt = new RenderTexture(1, 1, RenderTextureFormat.R8);
        rt.SetPixelData([7f]);
        Assert.Equal(1f, rt.ReadFloatPixels()![0]);
        // One R8 texel takes exactly one value, so a second makes the upload throw.
        var e = Assert.Throws<ArgumentException>(() => rt.SetPixelData([1f, 2f]));
        Assert.Contains("2 values given, 1 needed", e.Message);
    }

    [Fact]
    public void Ping_pong_blits_step_state_on_the_gpu_with_the_material_keywords()
    {
        var a = new RenderTexture(4, 4, RenderTextureFormat.ARGBFloat)
        {
            Filter = FilterMode.Point,
        };
        var b = new RenderTexture(4, 4, RenderTextureFormat.ARGBFloat)
        {
            Filter = FilterMode.Point,
        };
        a.SetPixelData(new float[4 * 4 * 4]);
        var step = new Material(Shader.FromSource("float-add", FullScreenVertex, AddFragment));
        step.SetVector("_Add", new System.Numerics.Vector4(1.5f, -2f, 1000f, 0.25f));
        long before = RenderTexture.BlitCount;

        // Each step reads one texture and writes the other, then the swap makes the newest state
        // the next source. After three steps a holds (4.5, -6, 3000, 0.75) and b is free to be
        // overwritten.
        for (int i = 0; i < 3; i++)
        {
            RenderTexture.Blit(a.Texture, b, step);
            (a, b) = (b, a);
        }
        // The keyword selects the doubling branch of the shader, so red becomes 4.5 × 2 + 1.5 =
        // 10.5. No swap follows, which is why the result is read from b.
        step.EnableKeyword("DOUBLE");
        RenderTexture.Blit(a.Texture, b, step);

        var texels = b.ReadFloatPixels()!;
        Assert.Equal(4, RenderTexture.BlitCount - before);
        Assert.Equal(new[] { 10.5f, -14f, 7000f, 1.75f }, texels.AsSpan(0, 4).ToArray());
        // Index ^4 is the red of the last texel, so the blit reached the far corner and not just
        // the first texel.
        Assert.Equal(texels[0], texels[^4]);
        Assert.Empty(Errors);
    }
}
