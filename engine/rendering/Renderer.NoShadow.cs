using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

public static partial class Renderer
{
    static uint s_NoShadow;

    /// <summary>
    /// The depth texture a shadow sampler reads when its map is not there: one texel at the far plane, compared as
    /// the maps are, so that every lookup says lit. A shadow sampler over no texture, or over a colour one, reads
    /// what the driver happens to put there; some drivers stand a colour texture in for it and fail.
    /// </summary>
    internal static uint ShadowOrNone(uint depth) => depth != 0 ? depth : s_NoShadow;

    static void CreateNoShadow()
    {
        var gl = Graphics.Gl;
        s_NoShadow = gl.CreateTexture(TextureTarget.Texture2D);
        gl.TextureStorage2D(s_NoShadow, 1, SizedInternalFormat.DepthComponent32f, 1, 1);
        float far = 1f;
        unsafe
        {
            gl.TextureSubImage2D(
                s_NoShadow,
                0,
                0,
                0,
                1,
                1,
                PixelFormat.DepthComponent,
                PixelType.Float,
                &far
            );
        }
        gl.TextureParameter(
            s_NoShadow,
            TextureParameterName.TextureCompareMode,
            (int)TextureCompareMode.CompareRefToTexture
        );
        gl.TextureParameter(
            s_NoShadow,
            TextureParameterName.TextureCompareFunc,
            (int)DepthFunction.Lequal
        );
        gl.TextureParameter(
            s_NoShadow,
            TextureParameterName.TextureMinFilter,
            (int)TextureMinFilter.Nearest
        );
        gl.TextureParameter(
            s_NoShadow,
            TextureParameterName.TextureMagFilter,
            (int)TextureMagFilter.Nearest
        );
    }

    static void ReleaseNoShadow()
    {
        Graphics.Gl.DeleteTexture(s_NoShadow);
        s_NoShadow = 0;
    }
}
