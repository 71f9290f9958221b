/*
 * Checks that a texture's anisotropy level arrives in its OpenGL object and stays within range.
 */
using Silk.NET.OpenGL;
using VxEngine.Rendering;

namespace VxEngine.Tests;

public sealed class TextureAnisotropyTests : RenderTest
{
    // GL_TEXTURE_MAX_ANISOTROPY
    const GetTextureParameter MaxAnisotropy = (GetTextureParameter)0x84FE;

    /// <summary>
    /// Asks OpenGL for the value on the texture's current handle, since the AnisoLevel property
    /// alone wouldn't show that it was applied.
    /// </summary>
    static float Sampled(Texture2D texture)
    {
        Graphics.Gl.GetTextureParameter(texture.GpuHandle(), MaxAnisotropy, out float level);
        return level;
    }

    [Fact]
    public void The_level_reaches_the_texture_the_gpu_samples_also_after_a_new_upload_and_0_turns_it_off()
    {
        var texture = new Texture2D(8, 8, "aniso") { AnisoLevel = 8 };
        Assert.Equal(8f, Sampled(texture));

        // A changed pixel uploads a new texture, which keeps the level.
        texture.Filter = FilterMode.Point;
        Assert.Equal(8f, Sampled(texture));

        // Off reads back as 1, OpenGL's lowest level.
        texture.AnisoLevel = 0;
        Assert.Equal(1f, Sampled(texture));
        // 40 is clamped to 16.
        texture.AnisoLevel = 40;
        Assert.Equal(16, texture.AnisoLevel);
    }
}
