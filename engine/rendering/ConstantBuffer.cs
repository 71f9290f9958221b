using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

/// <summary>
/// A block of shader values that travels to the GPU in one piece: a staged copy in native memory that writers
/// change in place, uploaded by <see cref="Flush"/> into a uniform buffer, and bound under the block's name, so that
/// every shader declaring a uniform block of that name reads it. Of two buffers with one name, the one bound last
/// wins. While a buffer is bound, a global shader value written under one of its members' names
/// (<see cref="Shader.SetGlobalVector"/> and the like) lands in that member too, and reaches the GPU with the
/// pipeline's next flush of changed blocks.
/// </summary>
public unsafe class ConstantBuffer : IDisposable
{
    /// <summary>Where one named member of a block lives in it.</summary>
    public readonly record struct Member(
        string Name,
        int PropertyId,
        int Offset,
        int Size,
        MemberKind Kind
    );

    /// <summary>What a member holds, so that a loose global value can be written into it.</summary>
    public enum MemberKind
    {
        /// <summary>One float.</summary>
        Float,

        /// <summary>One 32-bit integer (signed or not).</summary>
        Int,

        /// <summary>Two, three or four floats.</summary>
        Vector,

        /// <summary>A 4x4 matrix, column by column.</summary>
        Matrix,

        /// <summary>An array of floats, vectors, matrices or integers.</summary>
        Array,
    }

    static readonly Dictionary<string, int> s_BindingPoints = new(StringComparer.Ordinal);
    static readonly Dictionary<int, ConstantBuffer> s_Bound = [];
    static readonly Dictionary<int, (ConstantBuffer Buffer, Member Member)> s_BoundMembers = [];
    static readonly List<ConstantBuffer> s_BoundList = [];
    static readonly Dictionary<int, ConstantBuffer> s_Fallbacks = [];
    static uint s_ZeroBuffer;
    static int s_ZeroGeneration;
    const int ZeroBufferSize = 16384;

    readonly Member[] m_Members;
    byte* m_Stage;
    byte* m_Uploaded;
    uint m_Buffer;
    int m_Generation;
    bool m_Changed = true;

    /// <summary>Uploads of any block since the run began: the figure that says how often blocks travel.</summary>
    public static long FlushCount { get; private set; }

    /// <summary>The block's shader-visible name.</summary>
    public string Name { get; }

    /// <summary>The shader property id of <see cref="Name"/>.</summary>
    public int PropertyId { get; }

    /// <summary>Bytes of the block, as laid out for the GPU (std140).</summary>
    public int Size { get; }

    /// <summary>The named members of the block, by offset.</summary>
    public IReadOnlyList<Member> Members => m_Members;

    /// <summary>Whether <see cref="Dispose"/> has run.</summary>
    public bool IsDisposed => m_Stage == null;

    /// <summary>A zeroed block of <paramref name="size"/> bytes named <paramref name="name"/>; nothing is bound or uploaded yet.</summary>
    protected ConstantBuffer(string name, int size, Member[] members)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (size <= 0 || size % 16 != 0)
            throw new ArgumentOutOfRangeException(
                nameof(size),
                $"rendering: block \"{name}\" is {size} bytes, not a positive multiple of 16"
            );
        Name = name;
        PropertyId = Shader.PropertyToID(name);
        Size = size;
        m_Members = members;
        m_Stage = (byte*)NativeMemory.AllocZeroed((nuint)size);
        m_Uploaded = (byte*)NativeMemory.AllocZeroed((nuint)size);
        BindingPoint(name);
    }

    /// <summary>The staged bytes, which writers change in place; nothing reaches the GPU until a flush.</summary>
    public Span<byte> Bytes
    {
        get
        {
            ThrowIfDisposed();
            return new Span<byte>(m_Stage, Size);
        }
    }

    /// <summary>Marks the staged copy as changed, for <see cref="FlushIfChanged"/> after writes through a pointer.</summary>
    public void MarkChanged() => m_Changed = true;

    /// <summary>Uploads the whole staged block (there is no tracking per field).</summary>
    public void Flush()
    {
        ThrowIfDisposed();
        m_Changed = false;
        if (!Graphics.IsReady)
            return;
        EnsureBuffer();
        Graphics.Gl.NamedBufferSubData(m_Buffer, 0, (nuint)Size, m_Stage);
        NativeMemory.Copy(m_Stage, m_Uploaded, (nuint)Size);
        FlushCount++;
    }

    /// <summary>Uploads the block when it was written since the last upload and its bytes differ from what the GPU holds.</summary>
    public bool FlushIfChanged()
    {
        ThrowIfDisposed();
        if (!m_Changed)
            return false;
        m_Changed = false;
        if (!Graphics.IsReady)
            return false;
        if (
            m_Buffer != 0
            && m_Generation == Graphics.Generation
            && new ReadOnlySpan<byte>(m_Stage, Size).SequenceEqual(
                new ReadOnlySpan<byte>(m_Uploaded, Size)
            )
        )
            return false;
        Flush();
        return true;
    }

    /// <summary>Zeroes the staged block, uploads it and binds it globally.</summary>
    public void SetGlobal()
    {
        ThrowIfDisposed();
        NativeMemory.Clear(m_Stage, (nuint)Size);
        Flush();
        SetGlobalConstantBuffer();
    }

    /// <summary>
    /// Binds the buffer under its name for every shader from now on (until another buffer of that name is bound),
    /// and routes loose global writes of its members' names into it.
    /// </summary>
    public void SetGlobalConstantBuffer()
    {
        ThrowIfDisposed();
        s_Bound.TryGetValue(PropertyId, out var previous);
        if (!ReferenceEquals(previous, this))
        {
            if (previous != null)
                s_BoundList.Remove(previous);
            s_Bound[PropertyId] = this;
            s_BoundList.Add(this);
            foreach (var m in m_Members)
                s_BoundMembers[m.PropertyId] = (this, m);
        }
        if (!Graphics.IsReady)
            return;
        bool fresh = EnsureBuffer();
        if (fresh)
            Flush();
        Graphics.Gl.BindBufferRange(
            BufferTargetARB.UniformBuffer,
            (uint)BindingPoint(Name),
            m_Buffer,
            0,
            (nuint)Size
        );
    }

    /// <summary>Whether this buffer is the one bound under its name.</summary>
    public bool IsBound => s_Bound.TryGetValue(PropertyId, out var b) && ReferenceEquals(b, this);

    /// <summary>The bytes the GPU holds now, read back (for tests and tools).</summary>
    public byte[] ReadGpu()
    {
        ThrowIfDisposed();
        var bytes = new byte[Size];
        if (!Graphics.IsReady || m_Buffer == 0 || m_Generation != Graphics.Generation)
            return bytes;
        fixed (byte* p = bytes)
            Graphics.Gl.GetNamedBufferSubData(m_Buffer, 0, (nuint)Size, p);
        return bytes;
    }

    /// <summary>Copies into the staged block every member that has a global shader value of its name.</summary>
    public void FillFromGlobals()
    {
        ThrowIfDisposed();
        foreach (var m in m_Members)
        {
            if (Shader.TryGetGlobal(m.PropertyId, out var p))
                Write(m, p);
        }
    }

    /// <summary>Uploads every bound block that changed since its last upload; the pipeline calls this per camera.</summary>
    public static int FlushBound()
    {
        int n = 0;
        foreach (var b in s_BoundList)
        {
            if (!b.IsDisposed && b.FlushIfChanged())
                n++;
        }
        return n;
    }

    /// <summary>The buffer bound under a name, or null.</summary>
    public static ConstantBuffer? Bound(string name) =>
        s_Bound.TryGetValue(Shader.PropertyToID(name), out var b) ? b : null;

    /// <summary>The uniform-buffer binding point of a block name, the same for the whole run.</summary>
    internal static int BindingPoint(string name)
    {
        if (!s_BindingPoints.TryGetValue(name, out int point))
        {
            // Point 0 is left to the zero buffer's first use; names count from 1.
            point = s_BindingPoints.Count + 1;
            s_BindingPoints[name] = point;
        }
        return point;
    }

    /// <summary>
    /// Points a program's uniform blocks at the binding points of their names, and gives a block that nothing bound
    /// yet a zeroed buffer, so that it reads zeros rather than whatever the point last held.
    /// </summary>
    internal static void ConnectBlocks(uint program)
    {
        var gl = Graphics.Gl;
        gl.GetProgram(program, ProgramPropertyARB.ActiveUniformBlocks, out int count);
        for (uint i = 0; i < count; i++)
        {
            gl.GetActiveUniformBlock(program, i, UniformBlockPName.NameLength, out int length);
            gl.GetActiveUniformBlockName(
                program,
                i,
                (uint)Math.Max(length, 1),
                out _,
                out string name
            );
            int point = BindingPoint(name);
            gl.UniformBlockBinding(program, i, (uint)point);
            if (!s_Bound.TryGetValue(Shader.PropertyToID(name), out var b) || b.IsDisposed)
                BindZero(point);
        }
    }

    static void BindZero(int point)
    {
        var gl = Graphics.Gl;
        if (s_ZeroBuffer == 0 || s_ZeroGeneration != Graphics.Generation)
        {
            s_ZeroBuffer = gl.CreateBuffer();
            s_ZeroGeneration = Graphics.Generation;
            var zeros = (byte*)NativeMemory.AllocZeroed(ZeroBufferSize);
            gl.NamedBufferStorage(s_ZeroBuffer, ZeroBufferSize, zeros, BufferStorageMask.None);
            NativeMemory.Free(zeros);
        }
        gl.BindBufferRange(
            BufferTargetARB.UniformBuffer,
            (uint)point,
            s_ZeroBuffer,
            0,
            ZeroBufferSize
        );
    }

    /// <summary>Writes a loose global value into the member of its name of the bound block, if one has it.</summary>
    internal static void WriteGlobal(int id, in Material.Property value)
    {
        if (s_BoundMembers.Count == 0 || !s_BoundMembers.TryGetValue(id, out var target))
            return;
        if (target.Buffer.IsDisposed || !target.Buffer.IsBound)
            return;
        target.Buffer.Write(target.Member, value);
    }

    /// <summary>Makes a buffer the one bound again under its name when the buffer bound over it is disposed.</summary>
    internal static void SetFallback(ConstantBuffer buffer) =>
        s_Fallbacks[buffer.PropertyId] = buffer;

    /// <summary>Forgets every binding (a new engine run or context).</summary>
    internal static void ResetBindings()
    {
        s_Bound.Clear();
        s_BoundMembers.Clear();
        s_BoundList.Clear();
        s_ZeroBuffer = 0;
    }

    void Write(in Member m, in Material.Property p)
    {
        byte* at = m_Stage + m.Offset;
        switch (m.Kind)
        {
            case MemberKind.Float:
                *(float*)at = p.Vector.X;
                break;
            case MemberKind.Int:
                *(int*)at = (int)p.Vector.X;
                break;
            case MemberKind.Vector:
            {
                var v =
                    p.Kind == Material.Kind.Color
                        ? new Color(p.Vector.X, p.Vector.Y, p.Vector.Z, p.Vector.W).Linear
                        : p.Vector;
                new ReadOnlySpan<byte>(&v, m.Size).CopyTo(new Span<byte>(at, m.Size));
                break;
            }
            case MemberKind.Matrix:
            {
                var matrix = p.Matrix;
                *(Matrix4x4*)at = matrix;
                break;
            }
            case MemberKind.Array:
                if (p.Kind == Material.Kind.VectorArray && p.Vectors != null)
                    CopyArray(MemoryMarshal.AsBytes(p.Vectors.AsSpan()), at, m.Size);
                else if (p.Kind == Material.Kind.FloatArray && p.Floats != null)
                    CopyArray(MemoryMarshal.AsBytes(p.Floats.AsSpan()), at, m.Size);
                break;
        }
        m_Changed = true;
    }

    static void CopyArray(ReadOnlySpan<byte> source, byte* at, int size)
    {
        int n = Math.Min(source.Length, size);
        source[..n].CopyTo(new Span<byte>(at, n));
    }

    bool EnsureBuffer()
    {
        if (m_Buffer != 0 && m_Generation == Graphics.Generation)
            return false;
        var gl = Graphics.Gl;
        m_Buffer = gl.CreateBuffer();
        m_Generation = Graphics.Generation;
        gl.NamedBufferStorage(m_Buffer, (nuint)Size, null, BufferStorageMask.DynamicStorageBit);
        return true;
    }

    /// <summary>Throws once the buffer is disposed.</summary>
    protected void ThrowIfDisposed()
    {
        if (m_Stage == null)
            throw new ObjectDisposedException(Name, $"rendering: block \"{Name}\" was disposed");
    }

    /// <summary>Frees the staged copy and the GPU buffer, and unbinds it.</summary>
    public void Dispose()
    {
        if (m_Stage == null)
            return;
        if (s_Bound.TryGetValue(PropertyId, out var b) && ReferenceEquals(b, this))
        {
            s_Bound.Remove(PropertyId);
            s_BoundList.Remove(this);
            foreach (var m in m_Members)
            {
                if (
                    s_BoundMembers.TryGetValue(m.PropertyId, out var t)
                    && ReferenceEquals(t.Buffer, this)
                )
                    s_BoundMembers.Remove(m.PropertyId);
            }
            if (
                s_Fallbacks.TryGetValue(PropertyId, out var fallback)
                && !ReferenceEquals(fallback, this)
                && !fallback.IsDisposed
            )
                fallback.SetGlobalConstantBuffer();
        }
        if (m_Buffer != 0)
            GpuGarbage.Enqueue(GpuGarbage.Kind.Buffer, m_Buffer, m_Generation);
        m_Buffer = 0;
        NativeMemory.Free(m_Stage);
        NativeMemory.Free(m_Uploaded);
        m_Stage = null;
        m_Uploaded = null;
        GC.SuppressFinalize(this);
    }

    /// <summary>Frees native memory of a buffer that was never disposed.</summary>
    ~ConstantBuffer()
    {
        if (m_Stage != null)
        {
            NativeMemory.Free(m_Stage);
            NativeMemory.Free(m_Uploaded);
            m_Stage = null;
        }
        if (m_Buffer != 0)
            GpuGarbage.Enqueue(GpuGarbage.Kind.Buffer, m_Buffer, m_Generation);
    }

    /// <summary>The members of a block struct, from its fields' offsets, cached per type.</summary>
    protected static Member[] MembersOf(Type type, int size)
    {
        lock (s_Layouts)
        {
            if (s_Layouts.TryGetValue(type, out var cached))
                return cached;
            var list = new List<Member>();
            // Members the game writes are public, the rest internal to the writer's assembly: both are the block's.
            foreach (
                var f in type.GetFields(
                    BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
                )
            )
            {
                // Block structs are laid out explicitly: the offsets are the binding contract with the shaders.
                int offset =
                    f.GetCustomAttribute<FieldOffsetAttribute>()?.Value
                    ?? throw new InvalidOperationException(
                        $"rendering: {type.Name}.{f.Name} has no fixed offset"
                    );
                var (kind, bytes) = KindOf(f.FieldType);
                list.Add(new Member(f.Name, Shader.PropertyToID(f.Name), offset, bytes, kind));
            }
            list.Sort((a, b) => a.Offset.CompareTo(b.Offset));
            // An array reaches to the next member, or to the end of the block.
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i].Kind != MemberKind.Array)
                    continue;
                int end = i + 1 < list.Count ? list[i + 1].Offset : size;
                list[i] = list[i] with { Size = end - list[i].Offset };
            }
            var members = list.ToArray();
            s_Layouts[type] = members;
            return members;
        }
    }

    static readonly Dictionary<Type, Member[]> s_Layouts = [];

    static (MemberKind, int) KindOf(Type t)
    {
        if (t == typeof(float))
            return (MemberKind.Float, 4);
        if (t == typeof(int) || t == typeof(uint))
            return (MemberKind.Int, 4);
        if (t == typeof(Vector2))
            return (MemberKind.Vector, 8);
        if (t == typeof(Vector3))
            return (MemberKind.Vector, 12);
        if (t == typeof(Vector4))
            return (MemberKind.Vector, 16);
        if (t == typeof(Matrix4x4))
            return (MemberKind.Matrix, 64);
        return (MemberKind.Array, 0);
    }
}

/// <summary>A <see cref="ConstantBuffer"/> laid out as the struct <typeparamref name="T"/>, whose fields are written in place.</summary>
public sealed unsafe class ConstantBuffer<T> : ConstantBuffer
    where T : unmanaged
{
    /// <summary>A zeroed block of <typeparamref name="T"/> named <paramref name="name"/>.</summary>
    public ConstantBuffer(string name)
        : base(name, sizeof(T), MembersOf(typeof(T), sizeof(T))) { }

    /// <summary>The staged struct, for writes in place; they reach the GPU at the next flush.</summary>
    public ref T Data
    {
        get
        {
            ThrowIfDisposed();
            MarkChanged();
            return ref Unsafe.AsRef<T>(Unsafe.AsPointer(ref Bytes.GetPinnableReference()));
        }
    }
}
