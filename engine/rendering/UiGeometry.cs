using System.Numerics;
using System.Runtime.InteropServices;
using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

/// <summary>One vertex of canvas geometry: position, sRGB colour, normal, tangent and four texture coordinate sets.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct UiVertex
{
    /// <summary>Position in the canvas's space (canvas units).</summary>
    public Vector3 Position;

    /// <summary>Vertex colour (sRGB), multiplied with the texture.</summary>
    public Color Color;

    /// <summary>Normal; canvas geometry faces -z.</summary>
    public Vector3 Normal;

    /// <summary>Tangent, w the bitangent's sign.</summary>
    public Vector4 Tangent;

    /// <summary>Texture coordinates of the batch's texture (xy) and two more values for the shader (zw).</summary>
    public Vector4 Uv0;

    /// <summary>A second set of four values for the shader.</summary>
    public Vector4 Uv1;

    /// <summary>A third pair of values for the shader.</summary>
    public Vector2 Uv2;

    /// <summary>A fourth pair of values for the shader.</summary>
    public Vector2 Uv3;

    /// <summary>Bytes of one vertex.</summary>
    public const int Stride = 26 * sizeof(float);

    /// <summary>A white vertex at the origin, facing -z: the start for vertices that set only some fields.</summary>
    public static UiVertex Simple =>
        new()
        {
            Color = Color.White,
            Normal = new Vector3(0f, 0f, -1f),
            Tangent = new Vector4(1f, 0f, 0f, -1f),
        };
}

/// <summary>
/// Batched geometry of a canvas: vertices in the canvas's space, and draws that each name a material, a texture
/// and a clipping rectangle. The canvas refills it when something changed; it uploads at the next draw.
/// </summary>
public sealed class UiGeometry : IDisposable
{
    /// <summary>One draw call over a range of indices.</summary>
    public struct Batch
    {
        /// <summary>The material the batch draws with.</summary>
        public Material Material;

        /// <summary>The texture the batch samples, or null for white.</summary>
        public Texture2D? Texture;

        /// <summary>
        /// The clipping rectangle in canvas units (left, bottom, right, top), when <see cref="Clip"/> is set.
        /// </summary>
        public Vector4 ClipRect;

        /// <summary>Whether fragments outside <see cref="ClipRect"/> are dropped.</summary>
        public bool Clip;

        /// <summary>The first index of the batch's range.</summary>
        internal int FirstIndex;

        /// <summary>Number of indices in the batch, three a triangle.</summary>
        public int IndexCount;
    }

    // Empty until the first fill: a panel template's canvases are never drawn, and 26 KB of vertices each would be
    // made and dropped with every template read.
    const int FirstVertices = 256,
        FirstIndices = 384,
        FirstBatches = 16;
    UiVertex[] m_Vertices = [];
    uint[] m_Indices = [];
    Batch[] m_Batches = [];
    uint m_Vao,
        m_VertexBuffer,
        m_IndexBuffer;
    int m_Generation;
    int m_VertexCapacityOnGpu,
        m_IndexCapacityOnGpu;
    bool m_Dirty = true;

    /// <summary>Vertices added since the last <see cref="Clear"/>.</summary>
    public int VertexCount { get; private set; }

    /// <summary>Indices added since the last <see cref="Clear"/>.</summary>
    public int IndexCount { get; private set; }

    /// <summary>Batches added since the last <see cref="Clear"/>.</summary>
    public int BatchCount { get; private set; }

    /// <summary>Draw calls made by every canvas since the counter was last cleared; benchmarks and tests read it.</summary>
    public static int DrawCalls { get; set; }

    /// <summary>The batches, in drawing order.</summary>
    public ReadOnlySpan<Batch> Batches => m_Batches.AsSpan(0, BatchCount);

    /// <summary>Empties the geometry for the canvas to refill; the memory is kept.</summary>
    public void Clear()
    {
        VertexCount = IndexCount = BatchCount = 0;
        m_Dirty = true;
    }

    /// <summary>Appends vertices and their triangles (indices relative to the first vertex given) to the current batch.</summary>
    public void Add(ReadOnlySpan<UiVertex> vertices, ReadOnlySpan<int> indices)
    {
        int baseVertex = VertexCount;
        if (VertexCount + vertices.Length > m_Vertices.Length)
            Array.Resize(
                ref m_Vertices,
                Math.Max(
                    Math.Max(m_Vertices.Length * 2, FirstVertices),
                    VertexCount + vertices.Length
                )
            );
        if (IndexCount + indices.Length > m_Indices.Length)
            Array.Resize(
                ref m_Indices,
                Math.Max(Math.Max(m_Indices.Length * 2, FirstIndices), IndexCount + indices.Length)
            );
        vertices.CopyTo(m_Vertices.AsSpan(VertexCount));
        VertexCount += vertices.Length;
        for (int i = 0; i < indices.Length; i++)
            m_Indices[IndexCount + i] = (uint)(baseVertex + indices[i]);
        IndexCount += indices.Length;
        if (BatchCount > 0)
            m_Batches[BatchCount - 1].IndexCount += indices.Length;
        m_Dirty = true;
    }

    /// <summary>
    /// Starts drawing with this material, texture and clip from here on; when they match the current batch, it
    /// goes on (that is what keeps many images of one atlas in one draw).
    /// </summary>
    public void Use(Material material, Texture2D? texture, bool clip, Vector4 clipRect)
    {
        if (BatchCount > 0)
        {
            ref var last = ref m_Batches[BatchCount - 1];
            if (
                ReferenceEquals(last.Material, material)
                && ReferenceEquals(last.Texture, texture)
                && last.Clip == clip
                && (!clip || last.ClipRect == clipRect)
            )
                return;
            if (last.IndexCount == 0)
            {
                last = new Batch
                {
                    Material = material,
                    Texture = texture,
                    Clip = clip,
                    ClipRect = clipRect,
                    FirstIndex = IndexCount,
                };
                return;
            }
        }
        if (BatchCount == m_Batches.Length)
            Array.Resize(ref m_Batches, Math.Max(m_Batches.Length * 2, FirstBatches));
        m_Batches[BatchCount++] = new Batch
        {
            Material = material,
            Texture = texture,
            Clip = clip,
            ClipRect = clipRect,
            FirstIndex = IndexCount,
        };
    }

    /// <summary>Draws every batch at <paramref name="model"/>: blended, both faces, depth tested only when asked.</summary>
    public unsafe void Draw(in Matrix4x4 model, in Matrix4x4 viewProj, bool depthTest)
    {
        if (!Graphics.IsReady || IndexCount == 0)
            return;
        var gl = Graphics.Gl;
        Upload(gl);
        gl.Enable(EnableCap.Blend);
        gl.BlendFuncSeparate(
            BlendingFactor.SrcAlpha,
            BlendingFactor.OneMinusSrcAlpha,
            BlendingFactor.One,
            BlendingFactor.OneMinusSrcAlpha
        );
        gl.Disable(EnableCap.CullFace);
        gl.DepthMask(false);
        if (depthTest)
            gl.Enable(EnableCap.DepthTest);
        else
            gl.Disable(EnableCap.DepthTest);
        gl.BindVertexArray(m_Vao);
        for (int b = 0; b < BatchCount; b++)
        {
            ref var batch = ref m_Batches[b];
            if (batch.IndexCount == 0 || !EngineObject.IsAlive(batch.Material))
                continue;
            var program = batch.Material.Shader.Program;
            gl.UseProgram(program.Handle);
            batch.Material.Apply(program);
            program.Set(program.ModelLocation, model);
            program.Set(program.ViewProjLocation, viewProj);
            if (program.MainTexUnit >= 0)
            {
                var texture = EngineObject.IsAlive(batch.Texture) ? batch.Texture : Texture2D.White;
                texture.Bind(program.MainTexUnit);
            }
            if (program.ClipRectLocation >= 0)
                program.Set(
                    program.ClipRectLocation,
                    batch.Clip ? batch.ClipRect : new Vector4(-1e9f, -1e9f, 1e9f, 1e9f)
                );
            gl.BindVertexArray(m_Vao);
            gl.DrawElements(
                PrimitiveType.Triangles,
                (uint)batch.IndexCount,
                DrawElementsType.UnsignedInt,
                (void*)(batch.FirstIndex * sizeof(uint))
            );
            DrawCalls++;
            Renderer.UiDrawCalls++;
        }
        gl.DepthMask(true);
        gl.Enable(EnableCap.DepthTest);
        gl.Enable(EnableCap.CullFace);
        gl.Disable(EnableCap.Blend);
    }

    unsafe void Upload(GL gl)
    {
        if (m_Vao == 0 || m_Generation != Graphics.Generation)
        {
            m_Generation = Graphics.Generation;
            m_Vao = gl.CreateVertexArray();
            m_VertexBuffer = gl.CreateBuffer();
            m_IndexBuffer = gl.CreateBuffer();
            m_VertexCapacityOnGpu = m_IndexCapacityOnGpu = 0;
            gl.VertexArrayVertexBuffer(m_Vao, 0, m_VertexBuffer, 0, UiVertex.Stride);
            gl.VertexArrayElementBuffer(m_Vao, m_IndexBuffer);
            Attribute(gl, 0, 3, 0);
            Attribute(gl, 1, 4, 3);
            Attribute(gl, 2, 3, 7);
            Attribute(gl, 3, 4, 10);
            Attribute(gl, 4, 4, 14);
            Attribute(gl, 5, 4, 18);
            Attribute(gl, 6, 2, 22);
            Attribute(gl, 7, 2, 24);
            m_Dirty = true;
        }
        if (!m_Dirty)
            return;
        m_Dirty = false;
        // The buffers only grow, so a steady canvas that changes a colour rewrites in place.
        fixed (UiVertex* v = m_Vertices)
        {
            if (VertexCount > m_VertexCapacityOnGpu)
            {
                m_VertexCapacityOnGpu = m_Vertices.Length;
                gl.NamedBufferData(
                    m_VertexBuffer,
                    (nuint)(m_VertexCapacityOnGpu * UiVertex.Stride),
                    null,
                    BufferUsageARB.DynamicDraw
                );
            }
            gl.NamedBufferSubData(m_VertexBuffer, 0, (nuint)(VertexCount * UiVertex.Stride), v);
        }
        fixed (uint* i = m_Indices)
        {
            if (IndexCount > m_IndexCapacityOnGpu)
            {
                m_IndexCapacityOnGpu = m_Indices.Length;
                gl.NamedBufferData(
                    m_IndexBuffer,
                    (nuint)(m_IndexCapacityOnGpu * sizeof(uint)),
                    null,
                    BufferUsageARB.DynamicDraw
                );
            }
            gl.NamedBufferSubData(m_IndexBuffer, 0, (nuint)(IndexCount * sizeof(uint)), i);
        }
    }

    void Attribute(GL gl, uint index, int size, int offsetFloats)
    {
        gl.EnableVertexArrayAttrib(m_Vao, index);
        gl.VertexArrayAttribFormat(
            m_Vao,
            index,
            size,
            VertexAttribType.Float,
            false,
            (uint)(offsetFloats * sizeof(float))
        );
        gl.VertexArrayAttribBinding(m_Vao, index, 0);
    }

    /// <summary>Frees the GPU buffers; main thread.</summary>
    public void Dispose()
    {
        if (m_Vao != 0 && m_Generation == Graphics.Generation && Graphics.IsReady)
        {
            var gl = Graphics.Gl;
            gl.DeleteVertexArray(m_Vao);
            gl.DeleteBuffer(m_VertexBuffer);
            gl.DeleteBuffer(m_IndexBuffer);
        }
        m_Vao = m_VertexBuffer = m_IndexBuffer = 0;
        GC.SuppressFinalize(this);
    }

    /// <summary>Queues the GPU buffers of geometry that was not disposed for deletion on the main thread.</summary>
    ~UiGeometry()
    {
        GpuGarbage.Enqueue(GpuGarbage.Kind.VertexArray, m_Vao, m_Generation);
        GpuGarbage.Enqueue(GpuGarbage.Kind.Buffer, m_VertexBuffer, m_Generation);
        GpuGarbage.Enqueue(GpuGarbage.Kind.Buffer, m_IndexBuffer, m_Generation);
    }
}
