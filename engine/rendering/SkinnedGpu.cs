/*
 * Skins one mesh on the GPU with a compute shader. Prepare must run first and return true: it
 * creates the GL buffers for the current context and refills skin weights, blend shapes and the
 * output mesh when the source or its version changes. Dispatch then uploads the values that change
 * per frame, binds the buffers and starts the shader, which writes into Output's vertex buffer.
 * SkinningProgram holds the linked shader and its uniform locations. Both classes compare a stored
 * generation with Graphics.Generation to tell whether their GL names belong to the present
 * context.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

/// <summary>
/// The GPU side of one skinned renderer: the bone-weight, blend-shape and bone-matrix buffers, and the drawn copy
/// of the mesh whose vertex buffer the skinning shader writes.
/// </summary>
internal sealed class SkinnedGpu : IDisposable
{
    /// <summary>
    /// Uploaded byte for byte as an array of 32-byte records, four ints then four floats, so the
    /// field order and types must stay in step with what the shader reads at binding 2.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    struct Skin
    {
        internal int B0,
            B1,
            B2,
            B3;
        internal float W0,
            W1,
            W2,
            W3;
    }

    internal readonly Mesh Output;
    uint m_Skin,
        m_Shapes,
        m_Bones,
        m_Weights;
    /// <summary>
    /// Starts at -1, as does the skin version, so that the first Prepare finds both out of date.
    /// </summary>
    int m_Generation = -1;
    int m_SkinVersion = -1;
    Mesh? m_Source;
    int m_BoneCount;
    int m_ShapeCount;
    Matrix4x4[] m_Matrices = [];
    float[] m_ShapeWeights = [];

    public SkinnedGpu()
    {
        Output = new Mesh("Skinned") { HideFlags = HideFlags.DontSave };
    }

    public int VertexCount { get; private set; }

    /// <summary>
    /// Array-layout copy of a source that uses raw streams; stays null until such a source is first
    /// prepared.
    /// </summary>
    Mesh? m_Rest;

    Mesh Rest(Mesh source) => source.UsesRawStreams && m_Rest != null ? m_Rest : source;

    /// <summary>Uploads what changed of the source mesh; false when there is nothing to skin.</summary>
    public unsafe bool Prepare(Mesh source)
    {
        var gl = Graphics.Gl;
        // Buffer names from another context mean nothing in this one, so they are replaced without
        // being deleted. Resetting the skin version forces the block below to refill the new,
        // empty buffers.
        if (m_Generation != Graphics.Generation)
        {
            m_Generation = Graphics.Generation;
            m_Skin = gl.CreateBuffer();
            m_Shapes = gl.CreateBuffer();
            m_Bones = gl.CreateBuffer();
            m_Weights = gl.CreateBuffer();
            m_SkinVersion = -1;
        }
        // Static data is uploaded only for a different mesh or a changed SkinVersion; an edit that
        // leaves the version alone is not picked up here.
        if (!ReferenceEquals(source, m_Source) || m_SkinVersion != source.SkinVersion)
        {
            m_Source = source;
            m_SkinVersion = source.SkinVersion;
            int n = source.VertexCount;
            VertexCount = n;
            var input = source.SkinInputs();
            var weights = input.Weights;
            // At least one element, so that an empty mesh still gives a valid pointer and a buffer
            // of nonzero size.
            var skin = new Skin[Math.Max(n, 1)];
            for (int v = 0; v < n && v < weights.Length; v++)
            {
                var w = weights[v];
                skin[v] = new Skin
                {
                    B0 = w.Bone0,
                    B1 = w.Bone1,
                    B2 = w.Bone2,
                    B3 = w.Bone3,
                    W0 = w.Weight0,
                    W1 = w.Weight1,
                    W2 = w.Weight2,
                    W3 = w.Weight3,
                };
            }
            // Weights count only when there is exactly one per vertex. With 100 vertices and 80
            // weights, the 80 records copied above are overwritten too, and every vertex ends up
            // with no bone (-1) and no weight.
            if (weights.Length != n)
                for (int v = 0; v < n; v++)
                    skin[v] = new Skin { B0 = -1, W0 = 0f };
            fixed (Skin* p = skin)
                gl.NamedBufferData(
                    m_Skin,
                    (nuint)(skin.Length * sizeof(Skin)),
                    p,
                    BufferUsageARB.StaticDraw
                );
            m_ShapeCount = source.BlendShapeCount;
            // Shape after shape, each vertex takes two vectors: position delta, then normal delta.
            // With 100 vertices, shape 2 and vertex 5 land at (2 * 100 + 5) * 2 = 410 and 411.
            var shapes = new Vector4[Math.Max(1, m_ShapeCount * n * 2)];
            for (int s = 0; s < m_ShapeCount; s++)
            {
                var shape = source.GetBlendShape(s);
                for (int v = 0; v < n; v++)
                {
                    // Position deltas must cover all vertices, or this index throws; missing
                    // normal deltas count as zero.
                    var dp = shape.DeltaPositions[v];
                    var dn = v < shape.DeltaNormals.Length ? shape.DeltaNormals[v] : Vector3.Zero;
                    shapes[(s * n + v) * 2] = new Vector4(dp, 0f);
                    shapes[(s * n + v) * 2 + 1] = new Vector4(dn, 0f);
                }
            }
            fixed (Vector4* p = shapes)
                gl.NamedBufferData(
                    m_Shapes,
                    (nuint)(shapes.Length * sizeof(Vector4)),
                    p,
                    BufferUsageARB.StaticDraw
                );
            m_ShapeWeights = new float[Math.Max(1, m_ShapeCount)];
            // The drawn copy starts as the source; the shader overwrites its vertices every frame.
            Output.Positions = input.Positions;
            Output.Normals = input.Normals;
            Output.Uvs = input.Uvs;
            Output.Colors = input.Colors;
            for (int s = 0; s < input.SubMeshIndices.Length; s++)
                Output.SetIndices(input.SubMeshIndices[s], s);
            // The skinning shader reads rest vertices in the array layout; a raw mesh lends them through a copy.
            if (source.UsesRawStreams)
            {
                m_Rest ??= new Mesh("SkinRest") { HideFlags = HideFlags.DontSave };
                m_Rest.Positions = input.Positions;
                m_Rest.Normals = input.Normals;
                m_Rest.Uvs = input.Uvs;
                m_Rest.Colors = input.Colors;
                // One submesh is enough, since Dispatch takes only the vertex buffer from this
                // copy.
                m_Rest.SetIndices(
                    input.SubMeshIndices.Length > 0 ? input.SubMeshIndices[0] : [],
                    0
                );
            }
        }
        // Dispatch relies on this result: it uses both prepared meshes without a null check.
        return VertexCount > 0 && Rest(source).Prepare() != null && Output.Prepare() != null;
    }

    /// <summary>Writes this frame's bone matrices and shape weights and runs the skinning shader over the vertices.</summary>
    public unsafe void Dispatch(SkinnedMeshRenderer renderer, SkinningProgram program)
    {
        var gl = Graphics.Gl;
        var source = m_Source!;
        // The larger count wins, so 40 bind poses and 42 bones give 42 matrices. GetSkinMatrices
        // fills the gaps with an identity bind pose or the renderer's own transform, and a mesh
        // without bones still gets one matrix.
        int bones = Math.Max(1, Math.Max(source.BindPoses.Length, renderer.Bones.Length));
        if (m_Matrices.Length != bones)
            m_Matrices = new Matrix4x4[bones];
        renderer.GetSkinMatrices(m_Matrices);
        fixed (Matrix4x4* p = m_Matrices)
        {
            if (bones != m_BoneCount)
            {
                m_BoneCount = bones;
                gl.NamedBufferData(
                    m_Bones,
                    (nuint)(bones * sizeof(Matrix4x4)),
                    p,
                    BufferUsageARB.StreamDraw
                );
            }
            else
                gl.NamedBufferSubData(m_Bones, 0, (nuint)(bones * sizeof(Matrix4x4)), p);
        }
        var w = renderer.BlendWeights;
        // Weights go from percent to fraction, 50 becoming 0.5. Shapes the renderer has no weight
        // for get 0, as does the single padding element of a mesh without shapes.
        for (int s = 0; s < m_ShapeWeights.Length; s++)
            m_ShapeWeights[s] = s < w.Length && s < m_ShapeCount ? w[s] / 100f : 0f;
        fixed (float* p = m_ShapeWeights)
            gl.NamedBufferData(
                m_Weights,
                (nuint)(m_ShapeWeights.Length * sizeof(float)),
                p,
                BufferUsageARB.StreamDraw
            );

        var input = Rest(source).Prepare()!;
        var output = Output.Prepare()!;
        gl.UseProgram(program.Handle);
        // The slot numbers 0 to 5 are a contract with the shader's storage buffer bindings; change
        // them on both sides together.
        gl.BindBufferBase(BufferTargetARB.ShaderStorageBuffer, 0, input.VertexBuffer);
        gl.BindBufferBase(BufferTargetARB.ShaderStorageBuffer, 1, output.VertexBuffer);
        gl.BindBufferBase(BufferTargetARB.ShaderStorageBuffer, 2, m_Skin);
        gl.BindBufferBase(BufferTargetARB.ShaderStorageBuffer, 3, m_Bones);
        gl.BindBufferBase(BufferTargetARB.ShaderStorageBuffer, 4, m_Shapes);
        gl.BindBufferBase(BufferTargetARB.ShaderStorageBuffer, 5, m_Weights);
        gl.Uniform1(program.VertexCount, VertexCount);
        gl.Uniform1(program.ShapeCount, m_ShapeCount);
        gl.Uniform1(program.BoneCount, m_BoneCount);
        // One group per 64 vertices, rounded up so that the remainder is covered: 130 vertices
        // give (130 + 63) / 64 = 3 groups.
        gl.DispatchCompute((uint)((VertexCount + 63) / 64), 1, 1);
    }

    public void Dispose()
    {
        // Names are deleted only in the context that made them; in a later one the same numbers
        // could belong to other buffers.
        if (Graphics.IsReady && m_Generation == Graphics.Generation)
        {
            var gl = Graphics.Gl;
            gl.DeleteBuffer(m_Skin);
            gl.DeleteBuffer(m_Shapes);
            gl.DeleteBuffer(m_Bones);
            gl.DeleteBuffer(m_Weights);
        }
        m_Skin = m_Shapes = m_Bones = m_Weights = 0;
        EngineObject.DestroyNow(Output);
        if (m_Rest != null)
            EngineObject.DestroyNow(m_Rest);
    }
}

/// <summary>The compute shader that skins vertices; built once per context from Shaders/skin.comp.</summary>
internal sealed class SkinningProgram
{
    internal readonly uint Handle;
    internal readonly int VertexCount,
        ShapeCount,
        BoneCount;
    readonly int m_Generation;

    SkinningProgram(uint handle)
    {
        var gl = Graphics.Gl;
        Handle = handle;
        m_Generation = Graphics.Generation;
        // A uniform the linker dropped gives location -1, and setting that location is silently
        // ignored by GL.
        VertexCount = gl.GetUniformLocation(handle, "u_VertexCount");
        ShapeCount = gl.GetUniformLocation(handle, "u_ShapeCount");
        BoneCount = gl.GetUniformLocation(handle, "u_BoneCount");
    }

    /// <summary>
    /// Once false, the handle and locations are stale and the program has to be built again.
    /// </summary>
    public bool IsCurrent => m_Generation == Graphics.Generation;

    public static SkinningProgram Build()
    {
        var gl = Graphics.Gl;
        var file = Path.Combine(Shader.Folder, "skin.comp");
        var program = GpuProgram.LinkCompute(gl, File.ReadAllText(file), out var failure);
        // A compile or link failure throws with the file's name, unlike Shader, which falls back
        // to another program; an unreadable file throws from ReadAllText before this.
        if (program == 0)
            throw new InvalidOperationException($"{file}: {failure}");
        return new SkinningProgram(program);
    }
}
