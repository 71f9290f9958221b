using System.Numerics;
using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

// Drawing into a render texture outside a camera (clears, copies of textures into a part of it), the view that
// materials and images show it through, and the pool of temporary render textures.
public sealed partial class RenderTexture
{
    // With room for the free textures of a busy frame from the start, so that giving one back in play (the rain's
    // shadow map when the rain stops) makes no garbage.
    static readonly List<RenderTexture> s_Free = new(32);
    static GpuProgram? s_Blit;
    static uint s_BlitVao;
    static int s_BlitGeneration;

    Texture2D? m_View;
    bool m_Temporary;

    /// <summary>
    /// The texture through which materials and images show this render texture: sampling it reads what was
    /// drawn here last. Made on first use; it lives as long as the render texture.
    /// </summary>
    public Texture2D Texture
    {
        get
        {
            ThrowIfDestroyed();
            return IsAlive(m_View) ? m_View : m_View = new Texture2D(this);
        }
    }

    /// <summary>Temporary render textures held now, lent or free.</summary>
    public static int TemporaryCount { get; private set; }

    /// <summary>
    /// A render texture of this size from the pool of temporary ones (a new one when none is free), to give back
    /// with <see cref="ReleaseTemporary"/>. Its pixels are what the last user left.
    /// </summary>
    public static RenderTexture GetTemporary(int width, int height) =>
        GetTemporary(width, height, RenderTextureFormat.Default);

    /// <summary>A pooled render texture of <paramref name="format"/>; see <see cref="GetTemporary(int, int)"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, RenderTextureFormat format)
    {
        for (int i = s_Free.Count - 1; i >= 0; i--)
        {
            var rt = s_Free[i];
            if (!IsAlive(rt))
            {
                s_Free.RemoveAt(i);
                TemporaryCount--;
                continue;
            }
            if (rt.Width == width && rt.Height == height && rt.Format == format && !rt.IsVolume)
            {
                s_Free.RemoveAt(i);
                return rt;
            }
        }
        TemporaryCount++;
        return new RenderTexture(width, height, format) { m_Temporary = true, Name = "Temporary" };
    }

    /// <summary>A pooled 3D render texture; see <see cref="GetTemporary(int, int)"/>.</summary>
    public static RenderTexture GetTemporary(
        int width,
        int height,
        int volumeDepth,
        RenderTextureFormat format
    )
    {
        for (int i = s_Free.Count - 1; i >= 0; i--)
        {
            var rt = s_Free[i];
            if (
                IsAlive(rt)
                && rt.IsVolume
                && rt.Width == width
                && rt.Height == height
                && rt.VolumeDepth == volumeDepth
                && rt.Format == format
            )
            {
                s_Free.RemoveAt(i);
                return rt;
            }
        }
        TemporaryCount++;
        return new RenderTexture(width, height, volumeDepth, format)
        {
            m_Temporary = true,
            Name = "Temporary",
        };
    }

    /// <summary>Gives a temporary render texture back to the pool; one not from the pool, or given back already, is refused.</summary>
    public static void ReleaseTemporary(RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!texture.m_Temporary)
            throw new ArgumentException(
                $"render texture \"{texture.Name}\" is not a temporary one",
                nameof(texture)
            );
        if (s_Free.Contains(texture))
            throw new InvalidOperationException(
                $"render texture \"{texture.Name}\" was given back already"
            );
        if (IsAlive(texture))
            s_Free.Add(texture);
        else
            TemporaryCount--;
    }

    /// <summary>Clears the colour (sRGB) and, when asked, the depth; nothing happens without a graphics device.</summary>
    public void Clear(Color color, bool clearDepth = true)
    {
        ThrowIfDestroyed();
        if (!Graphics.IsReady)
            return;
        var gl = Graphics.Gl;
        var target = EnsureTarget();
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, target.Framebuffer);
        gl.Disable(EnableCap.ScissorTest);
        gl.ColorMask(true, true, true, true);
        var c = color.Linear;
        gl.ClearColor(c.X, c.Y, c.Z, c.W);
        var mask = ClearBufferMask.ColorBufferBit;
        if (clearDepth)
        {
            gl.DepthMask(true);
            gl.StencilMask(0xFF);
            mask |= ClearBufferMask.DepthBufferBit | ClearBufferMask.StencilBufferBit;
        }
        gl.Clear(mask);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
    }

    /// <summary>
    /// Copies <paramref name="source"/> (the part <paramref name="sourceRect"/> of it, 0..1; all of it when null)
    /// scaled into <paramref name="pixels"/>, a rectangle in this texture's pixels from the bottom left. The rest
    /// of the texture keeps its pixels.
    /// </summary>
    public void DrawTexture(Rect pixels, Texture2D source, Rect? sourceRect = null)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(source);
        if (!Graphics.IsReady || pixels.Width <= 0 || pixels.Height <= 0)
            return;
        var gl = Graphics.Gl;
        var program = BlitProgram();
        var target = EnsureTarget();
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, target.Framebuffer);
        gl.Viewport(
            (int)MathF.Round(pixels.X),
            (int)MathF.Round(pixels.Y),
            (uint)MathF.Round(pixels.Width),
            (uint)MathF.Round(pixels.Height)
        );
        gl.Disable(EnableCap.ScissorTest);
        gl.Disable(EnableCap.DepthTest);
        gl.Disable(EnableCap.CullFace);
        gl.Disable(EnableCap.Blend);
        gl.UseProgram(program.Handle);
        var r = sourceRect ?? Rect.Full;
        int rectLocation = program.Location("vx_SourceRect");
        if (rectLocation >= 0)
            program.Set(rectLocation, new Vector4(r.X, r.Y, r.Width, r.Height));
        int texLocation = program.Location("_MainTex");
        if (texLocation >= 0)
            gl.ProgramUniform1(program.Handle, texLocation, 0);
        source.Bind(0);
        gl.BindVertexArray(s_BlitVao);
        gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
        // One triangle covers [-1, 3]; the viewport keeps it inside the rectangle.
        gl.Enable(EnableCap.DepthTest);
        gl.Enable(EnableCap.CullFace);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
    }

    static GpuProgram BlitProgram()
    {
        if (s_Blit is { IsCurrent: true } && s_BlitGeneration == Graphics.Generation)
            return s_Blit;
        var vs = Path.Combine(Shader.Folder, "blit.vert");
        var fs = Path.Combine(Shader.Folder, "blit.frag");
        s_Blit =
            GpuProgram.Build(File.ReadAllText(vs), vs, File.ReadAllText(fs), fs, out var error)
            ?? throw new InvalidOperationException(error);
        s_BlitVao = Graphics.Gl.CreateVertexArray();
        s_BlitGeneration = Graphics.Generation;
        return s_Blit;
    }
}
