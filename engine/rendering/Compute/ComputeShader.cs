using System.Globalization;
using System.Numerics;
using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

/// <summary>Which earlier compute writes the following work must see (<see cref="ComputeShader.Barrier"/>).</summary>
[Flags]
public enum ComputeBarrier
{
    /// <summary>Image loads and stores of later kernels.</summary>
    Images = 1,

    /// <summary>Texture sampling of later kernels and draws.</summary>
    Textures = 2,

    /// <summary>Structured buffer reads and writes of later kernels and shaders.</summary>
    Buffers = 4,

    /// <summary>Vertex attributes and indices pulled from buffers that kernels wrote.</summary>
    Vertices = 8,

    /// <summary>Everything.</summary>
    All = Images | Textures | Buffers | Vertices,
}

/// <summary>
/// A compute program of one or more kernels, from a GLSL file of the shader folder. Each kernel is a function
/// of the file named by a line <c>#pragma kernel NAME X Y Z</c> (its thread group size); kernels are found by
/// their index, the order of those lines, or by name. Values (<see cref="SetFloat(string, float)"/> and the
/// like) are shared by all kernels; textures and buffers are bound per kernel, and one texture may be bound as an
/// image and as a sampler in the same dispatch. A dispatch ends with a barrier over everything it may have
/// written, so the next dispatch or draw sees its results.
/// </summary>
public sealed class ComputeShader
{
    sealed class Kernel(string name, int x, int y, int z)
    {
        internal readonly string Name = name;
        internal readonly int X = x,
            Y = y,
            Z = z;
        internal uint Program;
        internal int Generation = -1;
        internal KernelUniform[] Uniforms = [];
        internal KernelBlock[] Blocks = [];
        internal readonly Dictionary<int, object> Textures = [];
        internal readonly Dictionary<int, ComputeBuffer> Buffers = [];
    }

    readonly record struct KernelUniform(
        int PropertyId,
        string Name,
        int Location,
        UniformType Type,
        int Unit
    );

    readonly record struct KernelBlock(int PropertyId, string Name, uint Binding);

    enum ValueKind
    {
        Float,
        Int,
        Vector,
        Ints,
        Matrix,
    }

    struct Value
    {
        internal ValueKind Kind;
        internal Vector4 Vector;
        internal int X,
            Y,
            Z,
            W;
        internal Matrix4x4 Matrix;
    }

    static readonly Dictionary<string, ComputeShader> s_ByName = new(StringComparer.Ordinal);
    readonly Kernel[] m_Kernels;
    readonly string m_Source;
    readonly string m_Header;
    readonly Dictionary<int, Value> m_Values = [];

    ComputeShader(string name, string file, string source)
    {
        Name = name;
        File = file;
        m_Kernels = ParseKernels(source, file, out m_Header, out var error);
        // The version line heads each kernel's build; the body keeps an empty line so line numbers hold.
        m_Source =
            m_Header.Length > 0 && source.Contains(m_Header.TrimEnd(), StringComparison.Ordinal)
                ? source.Replace(m_Header.TrimEnd(), "", StringComparison.Ordinal)
                : source;
        Error = error;
        if (error != null)
        {
            EngineLog.Error(error);
            return;
        }
        // Every kernel is compiled and its bindings read now, while the shader loads, so that its first dispatch
        // in play has nothing left to make. Without a device they are built at their first dispatch instead.
        if (!Graphics.IsReady)
            return;
        foreach (var k in m_Kernels)
            if (!EnsureBuilt(k))
                break;
    }

    /// <summary>The shader's name.</summary>
    public string Name { get; }

    /// <summary>The file it was read from, for errors.</summary>
    public string File { get; }

    /// <summary>Why the shader cannot run, naming the file; null while it is fine (or not built yet).</summary>
    public string? Error { get; private set; }

    /// <summary>Kernels the file declares.</summary>
    public int KernelCount => m_Kernels.Length;

    /// <summary>Dispatches run by all compute shaders since start, for statistics and benchmarks.</summary>
    public static long DispatchCount { get; private set; }

    /// <summary>
    /// The compute shader NAME, from Shaders/NAME.comp; loaded once. Names are plain names of that folder
    /// (letters, digits, '_' and '-', in folders split by '/'); a missing or bad file gives a shader whose
    /// <see cref="Error"/> says why and whose dispatches do nothing.
    /// </summary>
    public static ComputeShader Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (s_ByName.TryGetValue(name, out var found))
            return found;
        var file = Path.Combine(Shader.Folder, name + ".comp");
        ComputeShader shader;
        if (!Shader.IsPlainName(name))
            shader = new ComputeShader(name, name, "")
            {
                Error = $"compute shader \"{name}\": not a shader name",
            };
        else
        {
            string source;
            try
            {
                source = System.IO.File.ReadAllText(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                source = "";
                EngineLog.Error($"{file}: cannot read compute shader: {e.Message}");
                shader = new ComputeShader(name, file, "")
                {
                    Error = $"{file}: cannot read compute shader: {e.Message}",
                };
                s_ByName[name] = shader;
                return shader;
            }
            shader = new ComputeShader(name, file, source);
        }
        s_ByName[name] = shader;
        return shader;
    }

    /// <summary>A compute shader from source text; <paramref name="name"/> stands for the file in errors.</summary>
    public static ComputeShader FromSource(string name, string source) =>
        new(name, name + ".comp", source);

    /// <summary>The index of kernel <paramref name="name"/>; throws naming the file when it has none.</summary>
    public int FindKernel(string name)
    {
        for (int i = 0; i < m_Kernels.Length; i++)
            if (m_Kernels[i].Name == name)
                return i;
        throw new ArgumentException($"{File}: no kernel \"{name}\"", nameof(name));
    }

    /// <summary>Whether the file declares kernel <paramref name="name"/>.</summary>
    public bool HasKernel(string name)
    {
        foreach (var k in m_Kernels)
            if (k.Name == name)
                return true;
        return false;
    }

    /// <summary>The name of kernel <paramref name="kernel"/>.</summary>
    public string GetKernelName(int kernel) => KernelAt(kernel).Name;

    /// <summary>The thread group size the kernel declares.</summary>
    public (int X, int Y, int Z) GetKernelThreadGroupSizes(int kernel)
    {
        var k = KernelAt(kernel);
        return (k.X, k.Y, k.Z);
    }

    /// <summary>Sets a float value for every kernel.</summary>
    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);

    /// <summary>Sets a float value for every kernel, by property id.</summary>
    public void SetFloat(int id, float value) =>
        m_Values[id] = new Value { Kind = ValueKind.Float, Vector = new Vector4(value, 0, 0, 0) };

    /// <summary>Sets an integer value for every kernel.</summary>
    public void SetInt(string name, int value) => SetInt(Shader.PropertyToID(name), value);

    /// <summary>Sets an integer value for every kernel, by property id.</summary>
    public void SetInt(int id, int value) =>
        m_Values[id] = new Value { Kind = ValueKind.Int, X = value };

    /// <summary>Sets an integer vector (ivec2 to ivec4) for every kernel; unused components are 0.</summary>
    public void SetInts(int id, int x, int y, int z = 0, int w = 0) =>
        m_Values[id] = new Value
        {
            Kind = ValueKind.Ints,
            X = x,
            Y = y,
            Z = z,
            W = w,
        };

    /// <summary>Sets a vector for every kernel; a vec2 or vec3 takes its first components.</summary>
    public void SetVector(string name, Vector4 value) =>
        SetVector(Shader.PropertyToID(name), value);

    /// <summary>Sets a vector for every kernel, by property id.</summary>
    public void SetVector(int id, Vector4 value) =>
        m_Values[id] = new Value { Kind = ValueKind.Vector, Vector = value };

    /// <summary>Sets a 4 x 4 matrix for every kernel.</summary>
    public void SetMatrix(string name, Matrix4x4 value) =>
        SetMatrix(Shader.PropertyToID(name), value);

    /// <summary>Sets a 4 x 4 matrix for every kernel, by property id.</summary>
    public void SetMatrix(int id, Matrix4x4 value) =>
        m_Values[id] = new Value { Kind = ValueKind.Matrix, Matrix = value };

    /// <summary>
    /// Binds <paramref name="texture"/> to the kernel's uniform <paramref name="name"/>: as an image when the
    /// kernel declares an image there (read and write), as a sampler when it declares a sampler.
    /// </summary>
    public void SetTexture(int kernel, string name, RenderTexture texture) =>
        SetTexture(kernel, Shader.PropertyToID(name), texture);

    /// <summary>See <see cref="SetTexture(int, string, RenderTexture)"/>, by property id.</summary>
    public void SetTexture(int kernel, int id, RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        KernelAt(kernel).Textures[id] = texture;
    }

    /// <summary>Binds a texture to the kernel's sampler <paramref name="name"/>.</summary>
    public void SetTexture(int kernel, string name, Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        KernelAt(kernel).Textures[Shader.PropertyToID(name)] = texture;
    }

    /// <summary>Binds a structured buffer to the kernel's buffer block <paramref name="name"/>.</summary>
    public void SetBuffer(int kernel, string name, ComputeBuffer buffer) =>
        SetBuffer(kernel, Shader.PropertyToID(name), buffer);

    /// <summary>See <see cref="SetBuffer(int, string, ComputeBuffer)"/>, by property id.</summary>
    public void SetBuffer(int kernel, int id, ComputeBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        KernelAt(kernel).Buffers[id] = buffer;
    }

    /// <summary>
    /// Runs <paramref name="kernel"/> over <paramref name="x"/> x <paramref name="y"/> x <paramref name="z"/>
    /// thread groups with the values, textures and buffers set so far, then waits (on the GPU) for its writes.
    /// Nothing happens without a device, for a shader that failed to build, or for an empty group count.
    /// </summary>
    public void Dispatch(int kernel, int x, int y, int z)
    {
        var k = KernelAt(kernel);
        if (x <= 0 || y <= 0 || z <= 0 || !Graphics.IsReady || Error != null)
            return;
        if (!EnsureBuilt(k))
            return;
        var gl = Graphics.Gl;
        gl.UseProgram(k.Program);
        foreach (var u in k.Uniforms)
            Apply(gl, k, u);
        foreach (var b in k.Blocks)
        {
            if (k.Buffers.TryGetValue(b.PropertyId, out var buffer) && buffer.IsValid)
                gl.BindBufferBase(BufferTargetARB.ShaderStorageBuffer, b.Binding, buffer.Handle());
        }
        gl.DispatchCompute((uint)x, (uint)y, (uint)z);
        DispatchCount++;
        Barrier(ComputeBarrier.All);
    }

    /// <summary>Makes later GPU work see what earlier kernels wrote (a dispatch does this for itself).</summary>
    public static void Barrier(ComputeBarrier what)
    {
        if (!Graphics.IsReady)
            return;
        MemoryBarrierMask mask = 0;
        if ((what & ComputeBarrier.Images) != 0)
            mask |= MemoryBarrierMask.ShaderImageAccessBarrierBit;
        if ((what & ComputeBarrier.Textures) != 0)
            mask |=
                MemoryBarrierMask.TextureFetchBarrierBit | MemoryBarrierMask.FramebufferBarrierBit;
        if ((what & ComputeBarrier.Buffers) != 0)
            mask |=
                MemoryBarrierMask.ShaderStorageBarrierBit
                | MemoryBarrierMask.BufferUpdateBarrierBit;
        if ((what & ComputeBarrier.Vertices) != 0)
            mask |=
                MemoryBarrierMask.VertexAttribArrayBarrierBit
                | MemoryBarrierMask.ElementArrayBarrierBit;
        if (mask != 0)
            Graphics.Gl.MemoryBarrier(mask);
    }

    void Apply(GL gl, Kernel k, KernelUniform u)
    {
        if (IsImage(u.Type))
        {
            if (k.Textures.TryGetValue(u.PropertyId, out var image) && image is RenderTexture irt)
            {
                uint handle = irt.ComputeHandle();
                gl.BindImageTexture(
                    (uint)u.Unit,
                    handle,
                    0,
                    irt.IsVolume,
                    0,
                    BufferAccessARB.ReadWrite,
                    (InternalFormat)irt.ImageFormat
                );
            }
            return;
        }
        switch (u.Type)
        {
            case UniformType.Sampler2D or UniformType.Sampler3D or UniformType.Sampler2DShadow:
                if (k.Textures.TryGetValue(u.PropertyId, out var sampled))
                {
                    uint handle = sampled switch
                    {
                        RenderTexture rt => rt.ComputeHandle(),
                        Texture2D t => t.GpuHandle(),
                        _ => 0,
                    };
                    gl.BindTextureUnit((uint)u.Unit, handle);
                }
                return;
        }
        if (!m_Values.TryGetValue(u.PropertyId, out var v))
            return;
        switch (u.Type)
        {
            case UniformType.Float:
                gl.Uniform1(u.Location, v.Vector.X);
                break;
            case UniformType.FloatVec2:
                gl.Uniform2(u.Location, v.Vector.X, v.Vector.Y);
                break;
            case UniformType.FloatVec3:
                gl.Uniform3(u.Location, v.Vector.X, v.Vector.Y, v.Vector.Z);
                break;
            case UniformType.FloatVec4:
                gl.Uniform4(u.Location, v.Vector.X, v.Vector.Y, v.Vector.Z, v.Vector.W);
                break;
            case UniformType.Int or UniformType.Bool:
                gl.Uniform1(u.Location, v.Kind == ValueKind.Float ? (int)v.Vector.X : v.X);
                break;
            case UniformType.UnsignedInt:
                gl.Uniform1(u.Location, (uint)v.X);
                break;
            case UniformType.IntVec2:
                gl.Uniform2(u.Location, v.X, v.Y);
                break;
            case UniformType.IntVec3:
                gl.Uniform3(u.Location, v.X, v.Y, v.Z);
                break;
            case UniformType.IntVec4:
                gl.Uniform4(u.Location, v.X, v.Y, v.Z, v.W);
                break;
            case UniformType.FloatMat4:
                unsafe
                {
                    var m = v.Matrix;
                    gl.UniformMatrix4(u.Location, 1, false, (float*)&m);
                }
                break;
        }
    }

    bool EnsureBuilt(Kernel k)
    {
        if (k.Program != 0 && k.Generation == Graphics.Generation)
            return true;
        var gl = Graphics.Gl;
        string error = "";
        var body = GpuProgram.ExpandIncludes(m_Source, File, ref error);
        var source =
            m_Header
            + string.Create(
                CultureInfo.InvariantCulture,
                $"#define KERNEL_{k.Name} 1\n#define {k.Name} main\nlayout(local_size_x = {k.X}, local_size_y = {k.Y}, local_size_z = {k.Z}) in;\n#line 1\n"
            )
            + body;
        // An include that failed is the compile's failure: the compiler is not handed a file with a piece missing.
        string failure = "compile failed: " + error;
        uint program = error.Length > 0 ? 0 : GpuProgram.LinkCompute(gl, source, out failure);
        if (program == 0)
        {
            Error = $"{File}: kernel {k.Name}: {failure}";
            EngineLog.Error(Error);
            return false;
        }
        k.Program = program;
        k.Generation = Graphics.Generation;
        Reflect(gl, k);
        // The maps that the first values, textures and buffers set go into are sized for what the kernel reads,
        // so that setting them for the first time in play makes nothing.
        int bound = 0,
            values = 0;
        foreach (var u in k.Uniforms)
        {
            if (u.Unit >= 0)
                bound++;
            else
                values++;
        }
        k.Textures.EnsureCapacity(bound);
        k.Buffers.EnsureCapacity(k.Blocks.Length);
        m_Values.EnsureCapacity(m_Values.Count + values);
        return true;
    }

    // Samplers and images get units in declaration order, buffer blocks binding points; set once at link.
    static void Reflect(GL gl, Kernel k)
    {
        var uniforms = new List<KernelUniform>();
        gl.GetProgram(k.Program, ProgramPropertyARB.ActiveUniforms, out int count);
        int samplers = 0,
            images = 0;
        for (uint i = 0; i < count; i++)
        {
            var name = gl.GetActiveUniform(k.Program, i, out int size, out UniformType type);
            if (name.EndsWith("[0]", StringComparison.Ordinal))
                name = name[..^3];
            int location = gl.GetUniformLocation(k.Program, name);
            if (location < 0)
                continue;
            int unit = -1;
            if (
                type
                is UniformType.Sampler2D
                    or UniformType.Sampler3D
                    or UniformType.Sampler2DShadow
            )
            {
                unit = samplers++;
                gl.ProgramUniform1(k.Program, location, unit);
            }
            else if (IsImage(type))
            {
                unit = images++;
                gl.ProgramUniform1(k.Program, location, unit);
            }
            uniforms.Add(new KernelUniform(Shader.PropertyToID(name), name, location, type, unit));
        }
        k.Uniforms = [.. uniforms];
        var blocks = new List<KernelBlock>();
        gl.GetProgramInterface(
            k.Program,
            ProgramInterface.ShaderStorageBlock,
            ProgramInterfacePName.ActiveResources,
            out int blockCount
        );
        for (uint i = 0; i < blockCount; i++)
        {
            gl.GetProgramResourceName(
                k.Program,
                ProgramInterface.ShaderStorageBlock,
                i,
                256,
                out _,
                out string name
            );
            gl.ShaderStorageBlockBinding(k.Program, i, i);
            blocks.Add(new KernelBlock(Shader.PropertyToID(name), name, i));
        }
        k.Blocks = [.. blocks];
    }

    // GL_IMAGE_2D, GL_IMAGE_3D, GL_INT_IMAGE_2D, GL_INT_IMAGE_3D, GL_UNSIGNED_INT_IMAGE_2D, GL_UNSIGNED_INT_IMAGE_3D.
    static bool IsImage(UniformType type) =>
        (int)type is 0x904D or 0x904E or 0x9058 or 0x9059 or 0x9063 or 0x9064;

    Kernel KernelAt(int kernel)
    {
        if ((uint)kernel >= (uint)m_Kernels.Length)
            throw new ArgumentOutOfRangeException(
                nameof(kernel),
                $"{File}: kernel {kernel}: it has {m_Kernels.Length} kernels"
            );
        return m_Kernels[kernel];
    }

    // "#pragma kernel NAME X Y Z" lines declare the kernels; the "#version" line (or a default) heads each build.
    static Kernel[] ParseKernels(string source, string file, out string header, out string? error)
    {
        error = null;
        header = "#version 450 core\n";
        var kernels = new List<Kernel>();
        int lineNumber = 0;
        foreach (var raw in source.Split('\n'))
        {
            lineNumber++;
            var line = raw.Trim();
            if (line.StartsWith("#version", StringComparison.Ordinal))
            {
                header = line + "\n";
                continue;
            }
            if (!line.StartsWith("#pragma kernel", StringComparison.Ordinal))
                continue;
            var parts = line["#pragma kernel".Length..]
                .Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (
                parts.Length != 4
                || !IsIdentifier(parts[0])
                || !TryGroup(parts[1], out int x)
                || !TryGroup(parts[2], out int y)
                || !TryGroup(parts[3], out int z)
            )
            {
                error =
                    $"{file}:{lineNumber}: expected \"#pragma kernel NAME X Y Z\", found \"{line}\"";
                return [];
            }
            kernels.Add(new Kernel(parts[0], x, y, z));
        }
        if (kernels.Count == 0 && error == null && source.Length > 0)
            error = $"{file}: no \"#pragma kernel\" line";
        return [.. kernels];
    }

    static bool TryGroup(string s, out int v) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v)
        && v is >= 1 and <= 1024;

    static bool IsIdentifier(string s)
    {
        if (s.Length == 0 || char.IsAsciiDigit(s[0]))
            return false;
        foreach (var c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_'))
                return false;
        return true;
    }
}
