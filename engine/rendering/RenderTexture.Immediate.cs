using System.Numerics;
using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

// Drawing at once, outside any camera: a render texture made the active target, cleared, and meshes drawn into it
// in a pass of a material's shader before the previous target is made active again.
public sealed partial class RenderTexture
{
    static RenderTexture? s_Active;

    /// <summary>
    /// The target that immediate clears and draws go to, or null for none. Callers remember the one they found and
    /// set it back when they are done.
    /// </summary>
    public static RenderTexture? Active
    {
        get => IsAlive(s_Active) ? s_Active : null;
        set => s_Active = value;
    }

    /// <summary>Draws made at once since start-up, for tests and statistics.</summary>
    public static int ImmediateDraws { get; private set; }

    /// <summary>Clears the active target's colour (and depth when asked); nothing without one or without a device.</summary>
    public static void ClearActive(Color color, bool clearDepth) =>
        Active?.Clear(color, clearDepth);

    /// <summary>
    /// Draws sub-mesh 0 of the mesh at <paramref name="matrix"/> into the active target now, in the pass of the
    /// material's shader, alpha-blended over what is there, without depth. The view-projection is the identity:
    /// the shader places the vertices in clip space itself. Nothing without an active target or a device.
    /// </summary>
    public static void DrawMeshNow(
        Mesh mesh,
        Material material,
        Matrix4x4 matrix,
        ShaderPass pass = ShaderPass.ForwardLit
    )
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        var target = Active;
        if (target is null || !Graphics.IsReady || !IsAlive(mesh) || !IsAlive(material))
            return;
        var gpu = mesh.Prepare();
        if (gpu == null)
            return;
        var (first, count) = mesh.SubMeshRange(0);
        if (count == 0)
            return;
        var gl = Graphics.Gl;
        var rt = target.EnsureTarget();
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, rt.Framebuffer);
        gl.Viewport(0, 0, (uint)target.Width, (uint)target.Height);
        gl.Disable(EnableCap.ScissorTest);
        gl.Disable(EnableCap.DepthTest);
        gl.Disable(EnableCap.CullFace);
        gl.Enable(EnableCap.Blend);
        gl.BlendFuncSeparate(
            BlendingFactor.SrcAlpha,
            BlendingFactor.OneMinusSrcAlpha,
            BlendingFactor.One,
            BlendingFactor.OneMinusSrcAlpha
        );
        var program = material.Shader.ProgramFor(pass, material);
        gl.UseProgram(program.Handle);
        program.Set(program.ViewProjLocation, Matrix4x4.Identity);
        material.Apply(program);
        Matrix4x4.Invert(matrix, out var inverse);
        program.SetInstanced(false);
        program.SetObject(matrix, Matrix4x4.Transpose(inverse));
        gpu.Draw(first, count);
        ImmediateDraws++;
        gl.Disable(EnableCap.Blend);
        gl.Enable(EnableCap.CullFace);
        gl.Enable(EnableCap.DepthTest);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
    }
}
