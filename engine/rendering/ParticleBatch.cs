using System.Numerics;
using System.Runtime.InteropServices;
using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

/// <summary>How a particle batch places its shape: facing the camera, along the velocity, flat or as a mesh.</summary>
public enum ParticleRenderMode
{
    /// <summary>A quad facing the camera, turned by the particle's rotation.</summary>
    Billboard = 0,

    /// <summary>A quad stretched along the particle's velocity, turned about it to face the camera.</summary>
    Stretch = 1,

    /// <summary>A quad lying flat, facing up.</summary>
    HorizontalBillboard = 2,

    /// <summary>A quad standing upright, turned about the vertical axis to face the camera.</summary>
    VerticalBillboard = 3,

    /// <summary>A mesh per particle, scaled by its size and turned by its rotation.</summary>
    Mesh = 4,

    /// <summary>Vertices in place (lines and trails): each moves sideways by its half width, across the strip and the view.</summary>
    Strip = 5,
}

/// <summary>
/// One vertex of a particle batch's shape: a quad corner, a mesh vertex or a strip point. Position's w is the
/// strip's signed half width; Direction is the strip's direction at the point (the normal for meshes). Colours
/// are sRGB.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct ParticleVertex
{
    /// <summary>The position, and in w the signed half width a strip point moves sideways by.</summary>
    public Vector4 Position;

    /// <summary>The colour (sRGB, straight alpha).</summary>
    public Vector4 Color;

    /// <summary>The texture coordinate in xy.</summary>
    public Vector4 Uv;

    /// <summary>The strip's direction at this point, or a mesh's normal.</summary>
    public Vector4 Direction;

    /// <summary>Bytes per vertex.</summary>
    public const int Stride = 16 * sizeof(float);
}

/// <summary>One particle as the GPU draws it: centre and size, colour, velocity and rotation, texture rectangle.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct ParticleInstance
{
    /// <summary>The centre in xyz, the size in w.</summary>
    public Vector4 PositionSize;

    /// <summary>The colour (sRGB, straight alpha).</summary>
    public Vector4 Color;

    /// <summary>The velocity in xyz (stretched particles follow it), the rotation in radians in w.</summary>
    public Vector4 VelocityRotation;

    /// <summary>The part of the texture shown: x, y, width, height in 0..1.</summary>
    public Vector4 UvRect;

    /// <summary>Bytes per instance.</summary>
    public const int Stride = 16 * sizeof(float);

    /// <summary>The instance that draws a shape once, in place: strips use it.</summary>
    public static ParticleInstance Identity =>
        new()
        {
            PositionSize = new Vector4(0f, 0f, 0f, 1f),
            Color = Vector4.One,
            UvRect = new Vector4(0f, 0f, 1f, 1f),
        };
}

/// <summary>What a particle batch draw needs beside its material: how to place the shape and where.</summary>
public struct ParticleDrawSettings
{
    /// <summary>How the shape is placed.</summary>
    public ParticleRenderMode Mode;

    /// <summary>From the particles' space to the world (identity for particles simulated in world space).</summary>
    public Matrix4x4 Model;

    /// <summary>Stretched particles: length added per unit of speed.</summary>
    public float VelocityScale;

    /// <summary>Stretched particles: length as a multiple of the size.</summary>
    public float LengthScale;
}

/// <summary>
/// A shape (a quad, a mesh or a strip) drawn once per instance in a single instanced draw, blended, in the sorted
/// pass: what particle systems, lines and trails draw with. The shape and the instances upload when they change;
/// their arrays are kept and grow, so that a steady frame allocates nothing.
/// </summary>
public sealed class ParticleBatch : IDisposable
{
    static Shader? s_Shader;

    ParticleVertex[] m_Vertices = [];
    uint[] m_Indices = [];
    ParticleInstance[] m_Instances = [];
    int m_VertexCount;
    int m_IndexCount;
    int m_InstanceCount;
    bool m_ShapeDirty = true;
    bool m_InstancesDirty = true;

    uint m_Vao;
    uint m_VertexBuffer;
    uint m_IndexBuffer;
    uint m_InstanceBuffer;
    nuint m_VertexBytes;
    nuint m_IndexBytes;
    nuint m_InstanceBytes;
    int m_Generation;

    /// <summary>The particle shader: texture "_MainTex" times vertex colour times "_TintColor"; "MASK_CLIP" clips to "_MaskRect", "ADDITIVE" adds.</summary>
    public static Shader Shader =>
        EngineObject.IsAlive(s_Shader) ? s_Shader : s_Shader = Shader.Find("particles");

    /// <summary>Draw calls made by particle batches since the run began.</summary>
    public static long DrawCalls { get; private set; }

    /// <summary>Instances in the last upload.</summary>
    public int InstanceCount => m_InstanceCount;

    /// <summary>Vertices of the shape.</summary>
    public int VertexCount => m_VertexCount;

    /// <summary>Sets the shape: the vertices and the triangles over them.</summary>
    public void SetShape(ReadOnlySpan<ParticleVertex> vertices, ReadOnlySpan<int> indices)
    {
        if (m_Vertices.Length < vertices.Length)
            m_Vertices = new ParticleVertex[Math.Max(vertices.Length, m_Vertices.Length * 2)];
        if (m_Indices.Length < indices.Length)
            m_Indices = new uint[Math.Max(indices.Length, m_Indices.Length * 2)];
        vertices.CopyTo(m_Vertices);
        for (int i = 0; i < indices.Length; i++)
            m_Indices[i] = (uint)indices[i];
        m_VertexCount = vertices.Length;
        m_IndexCount = indices.Length;
        m_ShapeDirty = true;
    }

    /// <summary>Sets the shape to the unit quad, centred, texture 0..1 from the bottom left.</summary>
    public void SetQuad()
    {
        Span<ParticleVertex> v = stackalloc ParticleVertex[4];
        Span<int> i = [0, 1, 2, 2, 3, 0];
        for (int k = 0; k < 4; k++)
        {
            float x = k is 2 or 3 ? 0.5f : -0.5f;
            float y = k is 1 or 2 ? 0.5f : -0.5f;
            v[k] = new ParticleVertex
            {
                Position = new Vector4(x, y, 0f, 0f),
                Color = Vector4.One,
                Uv = new Vector4(x + 0.5f, y + 0.5f, 0f, 0f),
                Direction = new Vector4(0f, 0f, -1f, 0f),
            };
        }
        SetShape(v, i);
    }

    /// <summary>Sets the shape to a mesh's vertices (white where it has no colours) and triangles.</summary>
    public void SetMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var uvs = mesh.Uvs;
        var colors = mesh.Colors;
        var vertices = new ParticleVertex[positions.Length];
        for (int k = 0; k < vertices.Length; k++)
        {
            var c = k < colors.Length ? colors[k] : Color.White;
            var n = k < normals.Length ? normals[k] : VxMath.WorldUp;
            var uv = k < uvs.Length ? uvs[k] : Vector2.Zero;
            vertices[k] = new ParticleVertex
            {
                Position = new Vector4(positions[k], 0f),
                Color = new Vector4(c.R, c.G, c.B, c.A),
                Uv = new Vector4(uv, 0f, 0f),
                Direction = new Vector4(n, 0f),
            };
        }
        SetShape(vertices, mesh.Indices);
    }

    /// <summary>Room for <paramref name="count"/> instances, to be filled and then handed to <see cref="CommitInstances"/>.</summary>
    public Span<ParticleInstance> BeginInstances(int count)
    {
        if (m_Instances.Length < count)
            m_Instances = new ParticleInstance[Math.Max(count, m_Instances.Length * 2)];
        return m_Instances.AsSpan(0, count);
    }

    /// <summary>Uses the first <paramref name="count"/> instances written since <see cref="BeginInstances"/>.</summary>
    public void CommitInstances(int count)
    {
        m_InstanceCount = Math.Clamp(count, 0, m_Instances.Length);
        m_InstancesDirty = true;
    }

    /// <summary>
    /// Draws every instance now with <paramref name="material"/> (and the values of <paramref name="block"/> over it): blended (added with the "ADDITIVE" keyword),
    /// depth tested, not written, both faces. Call from a sorted draw, on the main thread.
    /// </summary>
    public unsafe void Draw(
        in SortedDrawContext context,
        Material material,
        in ParticleDrawSettings settings,
        MaterialPropertyBlock? block = null
    )
    {
        if (
            !Graphics.IsReady
            || m_IndexCount == 0
            || m_InstanceCount == 0
            || !EngineObject.IsAlive(material)
        )
            return;
        var gl = Graphics.Gl;
        Upload(gl);
        var program = material.Shader.ProgramFor(ShaderPass.ForwardLit, material);
        gl.UseProgram(program.Handle);
        material.Apply(program);
        block?.Apply(program);
        program.Set(program.ModelLocation, settings.Model);
        program.Set(program.ViewProjLocation, context.ViewProj);
        Vector3 right,
            up,
            forward,
            eye;
        if (context.Camera is { } camera)
        {
            var t = camera.Transform;
            right = t.Right;
            up = t.Up;
            forward = t.Forward;
            eye = t.Position;
        }
        else
        {
            // The overlay looks at the screen along +z from in front of it.
            right = new Vector3(1f, 0f, 0f);
            up = VxMath.WorldUp;
            forward = Vector3.UnitZ;
            eye = new Vector3(context.Width * 0.5f, context.Height * 0.5f, -10000f);
        }
        SetUniform(program, "vx_CameraRight", right);
        SetUniform(program, "vx_CameraUp", up);
        SetUniform(program, "vx_CameraForward", forward);
        SetUniform(program, "vx_CameraPosition", eye);
        SetUniform(
            program,
            "vx_Orthographic",
            context.Camera is null || context.Camera.Orthographic ? 1f : 0f
        );
        SetUniform(
            program,
            "vx_Stretch",
            new Vector3(settings.VelocityScale, settings.LengthScale, 0f)
        );
        int modeLocation = program.Location("vx_Mode");
        if (modeLocation >= 0)
            gl.ProgramUniform1(program.Handle, modeLocation, (int)settings.Mode);

        gl.Enable(EnableCap.Blend);
        if (material.IsKeywordEnabled("ADDITIVE"))
            gl.BlendFuncSeparate(
                BlendingFactor.SrcAlpha,
                BlendingFactor.One,
                BlendingFactor.Zero,
                BlendingFactor.One
            );
        else
            gl.BlendFuncSeparate(
                BlendingFactor.SrcAlpha,
                BlendingFactor.OneMinusSrcAlpha,
                BlendingFactor.One,
                BlendingFactor.OneMinusSrcAlpha
            );
        gl.Disable(EnableCap.CullFace);
        gl.DepthMask(false);
        // Over the screen, as canvases, nothing is depth tested: the sorting order alone decides.
        if (context.Camera is null)
            gl.Disable(EnableCap.DepthTest);
        else
            gl.Enable(EnableCap.DepthTest);
        gl.BindVertexArray(m_Vao);
        gl.DrawElementsInstanced(
            PrimitiveType.Triangles,
            (uint)m_IndexCount,
            DrawElementsType.UnsignedInt,
            null,
            (uint)m_InstanceCount
        );
        DrawCalls++;
        GpuMesh.DrawCalls++;
        gl.DepthMask(true);
        gl.Enable(EnableCap.DepthTest);
        gl.Enable(EnableCap.CullFace);
        gl.Disable(EnableCap.Blend);
    }

    static void SetUniform(GpuProgram program, string name, Vector3 value)
    {
        int location = program.Location(name);
        if (location >= 0)
            program.Set(location, value);
    }

    static void SetUniform(GpuProgram program, string name, float value)
    {
        int location = program.Location(name);
        if (location >= 0)
            program.Set(location, value);
    }

    unsafe void Upload(GL gl)
    {
        if (m_Vao == 0 || m_Generation != Graphics.Generation)
        {
            m_Generation = Graphics.Generation;
            m_Vao = gl.CreateVertexArray();
            m_VertexBuffer = gl.CreateBuffer();
            m_IndexBuffer = gl.CreateBuffer();
            m_InstanceBuffer = gl.CreateBuffer();
            m_VertexBytes = m_IndexBytes = m_InstanceBytes = 0;
            gl.VertexArrayVertexBuffer(m_Vao, 0, m_VertexBuffer, 0, ParticleVertex.Stride);
            gl.VertexArrayVertexBuffer(m_Vao, 1, m_InstanceBuffer, 0, ParticleInstance.Stride);
            gl.VertexArrayBindingDivisor(m_Vao, 1, 1);
            gl.VertexArrayElementBuffer(m_Vao, m_IndexBuffer);
            for (uint a = 0; a < 4; a++)
                Attribute(gl, a, 0, a * 16);
            for (uint a = 0; a < 4; a++)
                Attribute(gl, 4 + a, 1, a * 16);
            m_ShapeDirty = m_InstancesDirty = true;
        }
        if (m_ShapeDirty)
        {
            m_ShapeDirty = false;
            fixed (ParticleVertex* v = m_Vertices)
                Fill(
                    gl,
                    m_VertexBuffer,
                    ref m_VertexBytes,
                    (nuint)(m_VertexCount * ParticleVertex.Stride),
                    v
                );
            fixed (uint* i = m_Indices)
                Fill(gl, m_IndexBuffer, ref m_IndexBytes, (nuint)(m_IndexCount * sizeof(uint)), i);
        }
        if (m_InstancesDirty)
        {
            m_InstancesDirty = false;
            fixed (ParticleInstance* p = m_Instances)
                Fill(
                    gl,
                    m_InstanceBuffer,
                    ref m_InstanceBytes,
                    (nuint)(m_InstanceCount * ParticleInstance.Stride),
                    p
                );
        }
    }

    static unsafe void Fill(GL gl, uint buffer, ref nuint capacity, nuint bytes, void* data)
    {
        if (bytes == 0)
            return;
        if (bytes > capacity)
        {
            capacity = Math.Max(bytes, capacity * 2);
            gl.NamedBufferData(buffer, capacity, null, BufferUsageARB.StreamDraw);
        }
        gl.NamedBufferSubData(buffer, 0, bytes, data);
    }

    void Attribute(GL gl, uint index, uint binding, uint offset)
    {
        gl.EnableVertexArrayAttrib(m_Vao, index);
        gl.VertexArrayAttribFormat(m_Vao, index, 4, VertexAttribType.Float, false, offset);
        gl.VertexArrayAttribBinding(m_Vao, index, binding);
    }

    /// <summary>Gives the GPU buffers back.</summary>
    public void Dispose()
    {
        if (m_Vao != 0 && m_Generation == Graphics.Generation && Graphics.IsReady)
        {
            var gl = Graphics.Gl;
            gl.DeleteVertexArray(m_Vao);
            gl.DeleteBuffer(m_VertexBuffer);
            gl.DeleteBuffer(m_IndexBuffer);
            gl.DeleteBuffer(m_InstanceBuffer);
        }
        m_Vao = 0;
    }
}
