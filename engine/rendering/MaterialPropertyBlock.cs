using System.Numerics;

namespace VxEngine;

/// <summary>
/// Values that override a material's for one draw, such as per-instance arrays. Arrays are kept, not copied: a
/// caller fills its own arrays in place each frame and they are read when the draw happens.
/// </summary>
public sealed class MaterialPropertyBlock
{
    readonly Dictionary<int, Material.Property> m_Values = [];

    public bool IsEmpty => m_Values.Count == 0;

    public void Clear() => m_Values.Clear();

    public void SetFloat(int id, float value) =>
        Put(
            id,
            new Material.Property
            {
                Kind = Material.Kind.Float,
                Vector = new Vector4(value, 0, 0, 0),
            }
        );

    public void SetVector(int id, Vector4 value) =>
        Put(id, new Material.Property { Kind = Material.Kind.Vector, Vector = value });

    public void SetVectorArray(int id, Vector4[] values) =>
        Put(
            id,
            new Material.Property
            {
                Kind = Material.Kind.VectorArray,
                Vectors = values ?? throw new ArgumentNullException(nameof(values)),
            }
        );

    public void SetFloatArray(int id, float[] values) =>
        Put(
            id,
            new Material.Property
            {
                Kind = Material.Kind.FloatArray,
                Floats = values ?? throw new ArgumentNullException(nameof(values)),
            }
        );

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
