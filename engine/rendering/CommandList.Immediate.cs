using System.Numerics;
using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

// Commands run at once outside any camera (ExecuteNow): choose a render texture, clear it, blit materials into
// it. A simulation records a few, runs them and clears the list, every step, without a camera.
public sealed partial class CommandList
{
    enum ImmediateOp
    {
        SetTarget,
        ClearTarget,
        Blit,
        FullScreen,
    }

    readonly record struct ImmediateCommand(
        ImmediateOp Op,
        RenderTexture? Target,
        Texture2D? Source,
        Material? Material,
        ShaderPass Pass,
        Color Color,
        bool Depth,
        bool ColorBuffer,
        int Mip = 0
    );

    readonly List<ImmediateCommand> m_Immediate = [];

    /// <summary>Commands recorded to run at once with <see cref="ExecuteNow"/>.</summary>
    public int ImmediateCount => m_Immediate.Count;

    /// <summary>Records that the clears after it go into <paramref name="target"/>.</summary>
    public void SetRenderTarget(RenderTexture target)
    {
        ThrowIfReleased();
        ArgumentNullException.ThrowIfNull(target);
        m_Immediate.Add(
            new ImmediateCommand(
                ImmediateOp.SetTarget,
                target,
                null,
                null,
                default,
                default,
                false,
                false
            )
        );
    }

    /// <summary>
    /// Records that the full-screen passes after it draw into mip level <paramref name="mipLevel"/> of
    /// <paramref name="target"/>; its earlier contents are not read.
    /// </summary>
    public void SetRenderTarget(RenderTexture target, int mipLevel)
    {
        ThrowIfReleased();
        ArgumentNullException.ThrowIfNull(target);
        ArgumentOutOfRangeException.ThrowIfNegative(mipLevel);
        m_Immediate.Add(
            new ImmediateCommand(
                ImmediateOp.SetTarget,
                target,
                null,
                null,
                default,
                default,
                false,
                false,
                mipLevel
            )
        );
    }

    /// <summary>
    /// Records a full-screen pass of <paramref name="material"/> over the current render texture's level, with no
    /// source texture (<see cref="RenderTexture.Blit(Material, RenderTexture, int, ShaderPass)"/>).
    /// </summary>
    public void DrawFullScreenNow(Material material, ShaderPass pass = ShaderPass.ForwardLit)
    {
        ThrowIfReleased();
        ArgumentNullException.ThrowIfNull(material);
        m_Immediate.Add(
            new ImmediateCommand(
                ImmediateOp.FullScreen,
                null,
                null,
                material,
                pass,
                default,
                false,
                false
            )
        );
    }

    /// <summary>Records a clear of the current render texture's depth and colour (each when asked) to <paramref name="color"/>.</summary>
    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color color)
    {
        ThrowIfReleased();
        m_Immediate.Add(
            new ImmediateCommand(
                ImmediateOp.ClearTarget,
                null,
                null,
                null,
                default,
                color,
                clearDepth,
                clearColor
            )
        );
    }

    /// <summary>
    /// Records a blit of <paramref name="material"/> over the whole of <paramref name="target"/>, reading
    /// <paramref name="source"/> as "_MainTex" when given (<see cref="RenderTexture.Blit(Texture2D, RenderTexture, Material, ShaderPass)"/>).
    /// </summary>
    public void Blit(
        Texture2D? source,
        RenderTexture target,
        Material material,
        ShaderPass pass = ShaderPass.ForwardLit
    )
    {
        ThrowIfReleased();
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(material);
        m_Immediate.Add(
            new ImmediateCommand(
                ImmediateOp.Blit,
                target,
                source,
                material,
                pass,
                default,
                false,
                false
            )
        );
    }

    /// <summary>
    /// Runs the commands recorded with <see cref="SetRenderTarget(RenderTexture)"/>, <see cref="ClearRenderTarget"/> and
    /// <see cref="Blit"/> now, in order, and keeps them for another run; the GPU does the work in its own time and
    /// nothing is read back. A command naming a destroyed texture or material is skipped.
    /// </summary>
    public void ExecuteNow()
    {
        ThrowIfReleased();
        RenderTexture? current = null;
        int currentMip = 0;
        foreach (var c in m_Immediate)
        {
            switch (c.Op)
            {
                case ImmediateOp.SetTarget:
                    current = c.Target;
                    currentMip = c.Mip;
                    break;
                case ImmediateOp.FullScreen:
                    if (EngineObject.IsAlive(current) && EngineObject.IsAlive(c.Material))
                        RenderTexture.Blit(c.Material, current, currentMip, c.Pass);
                    break;
                case ImmediateOp.ClearTarget:
                    if (EngineObject.IsAlive(current))
                    {
                        if (c.ColorBuffer)
                            current.Clear(c.Color, c.Depth);
                        else if (c.Depth)
                            current.ClearDepth();
                    }
                    break;
                case ImmediateOp.Blit:
                    if (EngineObject.IsAlive(c.Target) && EngineObject.IsAlive(c.Material))
                    {
                        current = c.Target;
                        RenderTexture.Blit(
                            EngineObject.IsAlive(c.Source) ? c.Source : null,
                            c.Target,
                            c.Material,
                            c.Pass
                        );
                    }
                    break;
            }
        }
    }

    static Matrix4x4 s_DrawIntoViewProj;
    static readonly Action<GpuProgram> s_SetDrawIntoPass = p =>
        Renderer.SetPassValues(p, s_DrawIntoViewProj);

    /// <summary>
    /// Replays the recorded mesh draws into <paramref name="target"/> now, seen through
    /// <paramref name="viewProj"/>, depth-tested and depth-written, both faces: a map drawn from a view of its own
    /// (a top-down depth map) rather than a camera's. Full-screen passes and waits are not run here.
    /// </summary>
    public void DrawInto(RenderTexture target, Matrix4x4 viewProj)
    {
        ThrowIfReleased();
        ArgumentNullException.ThrowIfNull(target);
        if (!Graphics.IsReady || !EngineObject.IsAlive(target))
            return;
        var gl = Graphics.Gl;
        var rt = target.EnsureTarget();
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, rt.Framebuffer);
        gl.Viewport(0, 0, (uint)target.Width, (uint)target.Height);
        gl.Disable(EnableCap.ScissorTest);
        gl.Enable(EnableCap.DepthTest);
        gl.DepthFunc(DepthFunction.Lequal);
        gl.DepthMask(true);
        gl.Disable(EnableCap.CullFace);
        gl.Disable(EnableCap.Blend);
        // Handed to the draws through a field and one delegate, not a closure: a map redrawn each frame makes no
        // garbage. Nothing here draws into another map meanwhile.
        s_DrawIntoViewProj = viewProj;
        foreach (var c in m_Commands)
            if (c.Op == Op.Draw)
                ReplayDraw(gl, c, s_SetDrawIntoPass);
        gl.Enable(EnableCap.CullFace);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
    }
}
