using System.Numerics;
using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

// Instanced draws with the matrices given at record time: one call draws a sub-mesh at every matrix, and the shader
// tells the instances apart by gl_InstanceID (0 for the first matrix), to index arrays in the property block.
public sealed partial class CommandList
{
    // The matrices of each instanced draw as model and normal matrix pairs, kept between replays; the arrays are
    // reused when the list is cleared and recorded again.
    readonly List<Matrix4x4[]> m_InstanceSets = [];
    readonly List<Matrix4x4[]> m_SpareSets = [];

    /// <summary>
    /// Records one draw of a sub-mesh at the first <paramref name="count"/> of <paramref name="matrices"/>, in a
    /// pass of the material's shader; a material of a blended queue blends, without culling faces. The matrices and
    /// the values of <paramref name="properties"/> are copied now.
    /// </summary>
    public void DrawMeshInstanced(
        Mesh mesh,
        int subMesh,
        Material material,
        ShaderPass pass,
        Matrix4x4[] matrices,
        int count,
        MaterialPropertyBlock? properties = null
    )
    {
        ThrowIfReleased();
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(matrices);
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, matrices.Length);
        if (count == 0)
            return;
        var set = TakeSet(count * 2);
        for (int i = 0; i < count; i++)
        {
            var m = matrices[i];
            Matrix4x4.Invert(m, out var inverse);
            set[i * 2] = m;
            set[i * 2 + 1] = Matrix4x4.Transpose(inverse);
        }
        m_InstanceSets.Add(set);
        m_Commands.Add(
            new Command(
                Op.DrawInstanced,
                mesh,
                Matrix4x4.Identity,
                material,
                subMesh,
                pass,
                Snapshot(properties),
                default,
                // Which set, and how many of its pairs draw (the set may be longer).
                (nint)(((long)(m_InstanceSets.Count - 1) << 32) | (uint)count)
            )
        );
    }

    Matrix4x4[] TakeSet(int length)
    {
        for (int i = 0; i < m_SpareSets.Count; i++)
        {
            if (m_SpareSets[i].Length >= length)
            {
                var spare = m_SpareSets[i];
                m_SpareSets.RemoveAt(i);
                return spare;
            }
        }
        return new Matrix4x4[length];
    }

    void ClearInstanceSets()
    {
        m_SpareSets.AddRange(m_InstanceSets);
        m_InstanceSets.Clear();
    }

    void ReplayInstanced(GL gl, in Command c, Action<GpuProgram> setPassUniforms)
    {
        if (!Drawable(c, out var gpu, out int first, out int count))
            return;
        var set = m_InstanceSets[(int)((long)c.Record >> 32)];
        int instances = (int)(uint)((long)c.Record & 0xFFFFFFFF);
        var material = c.Material!;
        bool blended = material.RenderQueue >= Material.SortedQueue;
        var program = UseMaterial(gl, material, c, setPassUniforms);
        program.SetObject(Matrix4x4.Identity, Matrix4x4.Identity);
        program.Set(program.ReceiveShadowsLocation, 1f);
        program.SetPerObjectReceiver(0);
        if (blended)
        {
            Blend(gl);
            gl.DepthMask(false);
            gl.Disable(EnableCap.CullFace);
            if (material.HasRenderState)
                material.BeginRenderState(gl);
        }
        Renderer.UploadInstances(set, instances);
        program.SetInstanced(true);
        gpu.DrawInstances(first, count, 0, instances);
        program.SetInstanced(false);
        if (blended)
        {
            if (material.HasRenderState)
                Material.EndRenderState(gl, blended: true);
            gl.Enable(EnableCap.CullFace);
            gl.DepthMask(true);
            gl.Disable(EnableCap.Blend);
        }
    }
}
