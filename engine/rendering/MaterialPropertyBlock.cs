using System.Numerics;

namespace VxEngine.Rendering;

/// <summary>
/// Values that override a material's for one draw, such as per-instance arrays. Arrays are kept, not copied: a
/// caller fills its own arrays in place each frame and they are read when the draw happens.
/// </summary>
public sealed class MaterialPropertyBlock
{
    readonly Dictionary<int, Material.Property> m_Values = [];
    readonly Dictionary<int, ComputeBuffer> m_Buffers = [];

    /// <summary>Whether no value is set, so that draws use the material's values alone.</summary>
    public bool IsEmpty => m_Values.Count == 0;

    /// <summary>Removes every value; the arrays given before are let go.</summary>
    public void Clear()
    {
        m_Values.Clear();
        m_Buffers.Clear();
    }

    /// <summary>
    /// Sets a float under property id <paramref name="id"/> (from <see cref="Shader.PropertyToID"/>); throws for an id
    /// it did not give.
    /// </summary>
    public void SetFloat(int id, float value) =>
        Put(
            id,
            new Material.Property
            {
                Kind = Material.Kind.Float,
                Vector = new Vector4(value, 0, 0, 0),
            }
        );

    /// <summary>Sets a vector under property id <paramref name="id"/>.</summary>
    public void SetVector(int id, Vector4 value) =>
        Put(id, new Material.Property { Kind = Material.Kind.Vector, Vector = value });

    /// <summary>Sets a colour (sRGB, as a material's colour) under property id <paramref name="id"/>.</summary>
    public void SetColor(int id, Color value) =>
        Put(
            id,
            new Material.Property
            {
                Kind = Material.Kind.Color,
                Vector = new Vector4(value.R, value.G, value.B, value.A),
            }
        );

    /// <summary>Sets a 4 x 4 matrix under property id <paramref name="id"/>.</summary>
    public void SetMatrix(int id, Matrix4x4 value) =>
        Put(id, new Material.Property { Kind = Material.Kind.Matrix, Matrix = value });

    /// <summary>The matrix set under property id <paramref name="id"/>, or the identity.</summary>
    public Matrix4x4 GetMatrix(int id) =>
        m_Values.TryGetValue(id, out var p) && p.Kind == Material.Kind.Matrix
            ? p.Matrix
            : Matrix4x4.Identity;

    /// <summary>
    /// Sets a structured buffer under property id <paramref name="id"/>, for the compute kernels that the block's
    /// owner hands its values to (<see cref="GetBuffer"/>); null removes it.
    /// </summary>
    public void SetBuffer(int id, ComputeBuffer? buffer)
    {
        Shader.CheckId(id);
        if (buffer == null)
            m_Buffers.Remove(id);
        else
            m_Buffers[id] = buffer;
    }

    /// <summary>The buffer set under property id <paramref name="id"/>, or null.</summary>
    public ComputeBuffer? GetBuffer(int id) => m_Buffers.TryGetValue(id, out var b) ? b : null;

    /// <summary>The float set under property id <paramref name="id"/>, or 0.</summary>
    public float GetFloat(int id) => m_Values.TryGetValue(id, out var p) ? p.Vector.X : 0f;

    /// <summary>Sets a texture under the property id, drawn in place of the material's.</summary>
    public void SetTexture(int id, Texture2D? value)
    {
        value?.RenderSource?.MarkShownByMaterials();
        Put(id, new Material.Property { Kind = Material.Kind.Texture, Texture = value });
    }

    /// <summary>The texture set under the property id, or null.</summary>
    public Texture2D? GetTexture(int id) => m_Values.TryGetValue(id, out var p) ? p.Texture : null;

    /// <summary>The vector or colour set under property id <paramref name="id"/>, or zero.</summary>
    public Vector4 GetVector(int id) => m_Values.TryGetValue(id, out var p) ? p.Vector : default;

    /// <summary>Replaces this block's values with those of <paramref name="other"/> (arrays are shared, as set).</summary>
    public void CopyFrom(MaterialPropertyBlock other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (ReferenceEquals(other, this))
            return;
        m_Values.Clear();
        foreach (var (id, value) in other.m_Values)
            m_Values[id] = value;
        m_Buffers.Clear();
        foreach (var (id, buffer) in other.m_Buffers)
            m_Buffers[id] = buffer;
    }

    /// <summary>
    /// Sets a vector array under property id <paramref name="id"/>: kept, not copied, and read at the draw. Throws for
    /// null.
    /// </summary>
    public void SetVectorArray(int id, Vector4[] values) =>
        Put(
            id,
            new Material.Property
            {
                Kind = Material.Kind.VectorArray,
                Vectors = values ?? throw new ArgumentNullException(nameof(values)),
            }
        );

    /// <summary>
    /// Sets a float array under property id <paramref name="id"/>: kept, not copied, and read at the draw. Throws for
    /// null.
    /// </summary>
    public void SetFloatArray(int id, float[] values) =>
        Put(
            id,
            new Material.Property
            {
                Kind = Material.Kind.FloatArray,
                Floats = values ?? throw new ArgumentNullException(nameof(values)),
            }
        );

    /// <summary>The vector array set under property id <paramref name="id"/>, or null.</summary>
    public Vector4[]? GetVectorArray(int id) =>
        m_Values.TryGetValue(id, out var p) ? p.Vectors : null;

    void Put(int id, in Material.Property value)
    {
        Shader.CheckId(id);
        m_Values[id] = value;
    }

    internal void Apply(GpuProgram program)
    {
        foreach (var uniform in program.Uniforms)
        {
            if (uniform.PropertyId != 0 && m_Values.TryGetValue(uniform.PropertyId, out var p))
                Material.ApplyValue(program, uniform, true, p);
        }
    }
}
