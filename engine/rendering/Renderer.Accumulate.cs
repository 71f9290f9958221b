using System.Numerics;
using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

// Draws that add into a float render texture at once, inside a camera's pass and with its view: what the shader
// writes is summed (blend one, one), with neither depth test nor culling, so the front and back faces of a closed
// surface can take away and add (a light volume measuring how far each view ray runs through lit space).
public static partial class Renderer
{
    /// <summary>
    /// Adds sub-mesh 0 of <paramref name="mesh"/>, drawn <paramref name="instances"/> times at
    /// <paramref name="matrix"/> (the shader tells the instances apart by gl_InstanceID), into
    /// <paramref name="target"/> now with the camera's view-projection of <paramref name="data"/>. The camera's
    /// target is bound again afterwards.
    /// </summary>
    public static void AddMeshInstancedNow(
        RenderingData data,
        RenderTexture target,
        Mesh mesh,
        Material material,
        in Matrix4x4 matrix,
        int instances
    )
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        if (instances <= 0 || !Graphics.IsReady || !EngineObject.IsAlive(mesh))
            return;
        var gpu = mesh.Prepare();
        if (gpu == null)
            return;
        var (first, count) = mesh.SubMeshRange(0);
        if (count == 0 || !BeginAdding(data, target, material, matrix, out _))
            return;
        gpu.DrawInstanced(first, count, instances);
        EndAdding(data);
    }

    /// <summary>
    /// Adds <paramref name="vertexCount"/> vertices as triangles, placed by the shader from gl_VertexID alone, at
    /// <paramref name="matrix"/> into <paramref name="target"/> now; see <see cref="AddMeshInstancedNow"/>.
    /// </summary>
    public static void AddProceduralNow(
        RenderingData data,
        RenderTexture target,
        Material material,
        in Matrix4x4 matrix,
        int vertexCount
    )
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(material);
        vertexCount -= vertexCount % 3;
        if (vertexCount <= 0 || !Graphics.IsReady)
            return;
        if (!BeginAdding(data, target, material, matrix, out var gl))
            return;
        gl.BindVertexArray(EmptyVertexArray);
        gl.DrawArrays(PrimitiveType.Triangles, 0, (uint)vertexCount);
        GpuMesh.DrawCalls++;
        gl.BindVertexArray(0);
        EndAdding(data);
    }

    static bool BeginAdding(
        RenderingData data,
        RenderTexture target,
        Material material,
        in Matrix4x4 matrix,
        out GL gl
    )
    {
        gl = Graphics.Gl;
        if (!EngineObject.IsAlive(material) || !EngineObject.IsAlive(target))
            return false;
        var rt = target.EnsureTarget();
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, rt.Framebuffer);
        gl.Viewport(0, 0, (uint)target.Width, (uint)target.Height);
        gl.Disable(EnableCap.ScissorTest);
        gl.Disable(EnableCap.DepthTest);
        gl.Disable(EnableCap.CullFace);
        gl.DepthMask(false);
        gl.Enable(EnableCap.Blend);
        gl.BlendFunc(BlendingFactor.One, BlendingFactor.One);
        var program = material.Shader.ProgramFor(ShaderPass.ForwardLit, material);
        gl.UseProgram(program.Handle);
        SetPassUniforms(program, data.ViewProjection);
        material.Apply(program);
        Matrix4x4.Invert(matrix, out var inverse);
        program.SetInstanced(false);
        program.SetObject(matrix, Matrix4x4.Transpose(inverse));
        return true;
    }

    static void EndAdding(RenderingData data)
    {
        var gl = Graphics.Gl;
        gl.Disable(EnableCap.Blend);
        gl.Enable(EnableCap.DepthTest);
        gl.Enable(EnableCap.CullFace);
        gl.DepthMask(true);
        data.BindTarget();
    }
}
