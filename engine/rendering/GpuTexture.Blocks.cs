/*
 * Fills a texture from a chain of ready-made block-compressed levels and keeps per-context
 * knowledge of which formats the GL can sample. UploadBlocks replaces the handle, asks Samples how
 * to store the data, then sends each level as blocks, as decoded RGBA8 or as a checkerboard.
 * Storage and data must follow the same choice, so it is made once, before the level loop. A
 * current GL context is needed throughout.
 */
using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

// Compressed textures go to the GPU block for block; a format the GL cannot sample is decoded here first.
internal sealed partial class GpuTexture
{
    /// <summary>
    /// Starts at -1, which Graphics.Generation never equals, so the first call reads the extension
    /// list.
    /// </summary>
    static int s_ExtensionsGeneration = -1;
    static bool s_S3tc,
        s_Astc;
    /// <summary>
    /// Static, so each format is warned about once, by the first texture that meets it, and not
    /// again after a new context.
    /// </summary>
    static readonly HashSet<TextureFormat> s_Warned = [];

    /// <summary>Whether the current GL samples <paramref name="format"/> as it is.</summary>
    public static bool Samples(TextureFormat format)
    {
        if (s_ExtensionsGeneration != Graphics.Generation)
        {
            s_ExtensionsGeneration = Graphics.Generation;
            var gl = Graphics.Gl;
            gl.GetInteger(GetPName.NumExtensions, out int count);
            // The loop only ever switches these on, so without the reset a new context would
            // inherit the previous one's extensions.
            s_S3tc = s_Astc = false;
            for (uint i = 0; i < count; i++)
            {
                string? name = gl.GetStringS(StringName.Extensions, i);
                s_S3tc |= name == "GL_EXT_texture_compression_s3tc";
                s_Astc |= name == "GL_KHR_texture_compression_astc_ldr";
            }
        }
        // The ASTC arm is a range over enum values: it relies on all ASTC members lying between
        // 4x4 and 12x12 with nothing else among them.
        return format switch
        {
            TextureFormat.BC1 or TextureFormat.BC3 => s_S3tc,
            >= TextureFormat.ASTC_4x4 and <= TextureFormat.ASTC_12x12 => s_Astc,
            // RGTC, BPTC and ETC2 are core in 4.5.
            _ => true,
        };
    }

    // The GL's name for each block format, linear and sRGB.
    internal static int GlFormat(TextureFormat format, bool srgb) =>
        format switch
        {
            TextureFormat.BC1 => srgb ? 0x8C4C : 0x83F0,
            TextureFormat.BC3 => srgb ? 0x8C4F : 0x83F3,
            TextureFormat.BC5 => 0x8DBD,
            TextureFormat.BC7 => srgb ? 0x8E8D : 0x8E8C,
            // ETC2's RGB blocks read every ETC1 block the same.
            TextureFormat.ETC_RGB4 or TextureFormat.ETC2_RGB => srgb ? 0x9275 : 0x9274,
            TextureFormat.ETC2_RGBA8 => srgb ? 0x9279 : 0x9278,
            TextureFormat.ASTC_4x4 => srgb ? 0x93D0 : 0x93B0,
            TextureFormat.ASTC_5x5 => srgb ? 0x93D2 : 0x93B2,
            TextureFormat.ASTC_6x6 => srgb ? 0x93D4 : 0x93B4,
            TextureFormat.ASTC_8x8 => srgb ? 0x93D7 : 0x93B7,
            TextureFormat.ASTC_10x10 => srgb ? 0x93DB : 0x93BB,
            _ => srgb ? 0x93DD : 0x93BD,
        };

    /// <summary>Uploads every level of a compressed texture, as blocks or decoded to RGBA8 where the GL lacks the format.</summary>
    public unsafe void UploadBlocks(
        int width,
        int height,
        TextureFormat format,
        int levels,
        byte[] blocks,
        bool srgb,
        bool filtered,
        bool repeat,
        string name
    )
    {
        var gl = Graphics.Gl;
        // Must come before m_Generation is updated: Delete compares it with the current context,
        // and a stale handle marked current could delete another texture that has the same number.
        Delete();
        m_Generation = Graphics.Generation;
        Handle = gl.CreateTexture(TextureTarget.Texture2D);
        m_Aniso = 0;
        // BC5 has no sRGB variant, and sampling its blocks would skip the conversion to linear; an
        // sRGB request therefore takes the RGBA8 path.
        bool native = Samples(format) && !(srgb && format == TextureFormat.BC5);
        bool decodable = BlockDecoder.CanDecode(format);
        if (native)
            gl.TextureStorage2D(
                Handle,
                (uint)levels,
                (SizedInternalFormat)GlFormat(format, srgb),
                (uint)width,
                (uint)height
            );
        else
            gl.TextureStorage2D(
                Handle,
                (uint)levels,
                srgb ? SizedInternalFormat.Srgb8Alpha8 : SizedInternalFormat.Rgba8,
                (uint)width,
                (uint)height
            );
        // Add comes last, so a format is recorded only when it really falls back to the pattern.
        if (!native && !decodable && s_Warned.Add(format))
            EngineLog.Warning(
                $"texture \"{name}\": this GL cannot sample {format} and it cannot be decoded here; it shows as the missing pattern"
            );
        for (int level = 0; level < levels; level++)
        {
            // A side stops at 1 while the other still shrinks: 256x64 at level 7 gives 2x1, since
            // 64 >> 7 is 0.
            int w = Math.Max(1, width >> level),
                h = Math.Max(1, height >> level);
            // The offset is worked out from the full size, the byte count from this level's own.
            // AsSpan throws if the array ends too early, before the GL gets a pointer.
            long offset = TextureBlocks.LevelOffset(format, width, height, level);
            long size = TextureBlocks.LevelBytes(format, w, h);
            var data = blocks.AsSpan((int)offset, (int)size);
            if (native)
            {
                fixed (byte* p = data)
                    gl.CompressedTextureSubImage2D(
                        Handle,
                        level,
                        0,
                        0,
                        (uint)w,
                        (uint)h,
                        (InternalFormat)GlFormat(format, srgb),
                        (uint)size,
                        p
                    );
                continue;
            }
            // The GL reads w * h * 4 bytes from either array.
            var rgba = decodable ? BlockDecoder.Decode(format, w, h, data) : Missing(w, h);
            fixed (byte* p = rgba)
                gl.TextureSubImage2D(
                    Handle,
                    level,
                    0,
                    0,
                    (uint)w,
                    (uint)h,
                    PixelFormat.Rgba,
                    PixelType.UnsignedByte,
                    p
                );
        }
        var wrap = repeat ? (int)TextureWrapMode.Repeat : (int)TextureWrapMode.ClampToEdge;
        gl.TextureParameter(Handle, TextureParameterName.TextureWrapS, wrap);
        gl.TextureParameter(Handle, TextureParameterName.TextureWrapT, wrap);
        gl.TextureParameter(Handle, TextureParameterName.TextureMaxLevel, levels - 1);
        // A mipmap filter is chosen only when there are further levels. Unfiltered textures read
        // level 0 at any distance, unlike those from Upload.
        gl.TextureParameter(
            Handle,
            TextureParameterName.TextureMinFilter,
            filtered
                ? levels > 1
                    ? (int)TextureMinFilter.LinearMipmapLinear
                    : (int)TextureMinFilter.Linear
                : (int)TextureMinFilter.Nearest
        );
        gl.TextureParameter(
            Handle,
            TextureParameterName.TextureMagFilter,
            filtered ? (int)TextureMagFilter.Linear : (int)TextureMagFilter.Nearest
        );
    }

    /// <summary>
    /// Opaque magenta and black squares of 2x2 texels: (0,0) gives 0, magenta; (2,0) gives 1,
    /// black; (2,2) gives 2, magenta again. Green keeps the new array's zero.
    /// </summary>
    static byte[] Missing(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int i = (y * w + x) * 4;
            bool on = ((x / 2 + y / 2) & 1) == 0;
            rgba[i] = (byte)(on ? 255 : 0);
            rgba[i + 2] = (byte)(on ? 255 : 0);
            rgba[i + 3] = 255;
        }
        return rgba;
    }
}
