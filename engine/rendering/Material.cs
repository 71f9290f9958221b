using System.Numerics;
using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

/// <summary>
/// A shader with values for its properties, set by name. A name the shader does not declare is kept (another
/// shader may read it) but does nothing. Colours are given as sRGB and reach the shader linear.
/// </summary>
public sealed partial class Material : EngineObject
{
    /// <summary>The lit shader's colour property.</summary>
    public const string ColorProperty = "BaseColor";

    /// <summary>The lit shader's texture property.</summary>
    public const string TextureProperty = "BaseMap";

    /// <summary>The lit shader's tiling (xy) and offset (zw) of <see cref="TextureProperty"/>.</summary>
    public const string TilingProperty = "Tiling";

    static Material? s_Default;

    internal enum Kind
    {
        Float,
        Vector,
        Color,
        Matrix,
        Texture,
        FloatArray,
        VectorArray,
        TextureArray,
        Volume,
    }

    internal struct Property
    {
        internal Kind Kind;
        internal Vector4 Vector;
        internal Matrix4x4 Matrix;
        internal Texture2D? Texture;
        internal Texture2DArray? Array;
        internal RenderTexture? Volume;
        internal float[]? Floats;
        internal Vector4[]? Vectors;
    }

    // Keyed by property id, so that drawing finds a value without touching its name. A copy reads its source's table
    // until either of them changes a value (a pooled effect copies its materials at every enable and most copies are
    // only read): a shared table is never written again, and whoever writes first makes a table of its own.
    Dictionary<int, Property> m_Properties;
    bool m_PropertiesShared;
    Shader m_Shader;

    /// <summary>
    /// A material drawing with <paramref name="shader"/> and no values set; throws when the shader is null.
    /// </summary>
    public Material(Shader shader, string name = "Material")
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(shader);
        m_Shader = shader;
        m_Properties = [];
        m_Keywords = [];
        m_Variants = new VariantCache[3 * VariantWays];
        s_LiveCount++;
        Loaded.Add(this);
    }

    /// <summary>A copy with the same shader and property values.</summary>
    public Material(Material source)
        : base(source.Name)
    {
        source.ThrowIfDestroyed();
        m_Shader = source.m_Shader;
        m_RenderQueue = source.m_RenderQueue;
        m_Properties = source.m_Properties;
        m_PropertiesShared = source.m_PropertiesShared = true;
        ShareKeywordsAndProgramsOf(source);
        CopyRenderStateFrom(source);
        s_LiveCount++;
        Loaded.Add(this);
    }

    /// <summary>Every live material, those that no scene uses included.</summary>
    public static LoadedObjects<Material> Loaded { get; } = new();

    /// <summary>Times a material's values were sent to a program since the run began: the draws' set-pass calls.</summary>
    internal static long Applies;

    /// <summary>The renderer whose instance copy this is (<see cref="MaterialRenderer.InstanceMaterials"/>); null for a shared material.</summary>
    public MaterialRenderer? InstanceOwner { get; internal set; }

    /// <summary>A white lit material that everything without one draws with.</summary>
    public static Material Default =>
        IsAlive(s_Default)
            ? s_Default
            : s_Default = new Material(Shader.Lit, "Default") { HideFlags = HideFlags.DontSave };

    /// <summary>
    /// The shader the material draws with; setting it keeps the values (a name the new shader does not declare does
    /// nothing). Throws for null.
    /// </summary>
    public Shader Shader
    {
        get
        {
            ThrowIfDestroyed();
            return m_Shader;
        }
        set
        {
            ThrowIfDestroyed();
            ArgumentNullException.ThrowIfNull(value);
            m_Shader = value;
        }
    }

    /// <summary>The lit shader's base colour.</summary>
    public Color Color
    {
        get => HasProperty(ColorProperty) ? GetColor(ColorProperty) : Color.White;
        set => SetColor(ColorProperty, value);
    }

    /// <summary>The lit shader's base texture.</summary>
    public Texture2D? MainTexture
    {
        get => GetTexture(TextureProperty);
        set => SetTexture(TextureProperty, value);
    }

    /// <summary>Whether a value of any kind is set under the name, or the shader declares it.</summary>
    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));

    /// <summary>Sets a float under the name.</summary>
    public void SetFloat(string name, float value) =>
        Set(name, new Property { Kind = Kind.Float, Vector = new Vector4(value, 0, 0, 0) });

    /// <summary>Sets a vector under the name.</summary>
    public void SetVector(string name, Vector4 value) =>
        Set(name, new Property { Kind = Kind.Vector, Vector = value });

    /// <summary>Sets a colour (sRGB; the shader receives it linear) under the name.</summary>
    public void SetColor(string name, Color value) =>
        Set(
            name,
            new Property
            {
                Kind = Kind.Color,
                Vector = new Vector4(value.R, value.G, value.B, value.A),
            }
        );

    /// <summary>Sets a matrix under the name.</summary>
    public void SetMatrix(string name, Matrix4x4 value) =>
        Set(name, new Property { Kind = Kind.Matrix, Matrix = value });

    /// <summary>Sets a texture under the name; null unsets it, so the shader samples white.</summary>
    public void SetTexture(string name, Texture2D? value) =>
        Set(name, new Property { Kind = Kind.Texture, Texture = value });

    /// <summary>The value set under the name, or 0.</summary>
    public float GetFloat(string name) => Get(name).Vector.X;

    /// <summary>The vector set under the name, or zero.</summary>
    public Vector4 GetVector(string name) => Get(name).Vector;

    /// <summary>The colour set under the name, or transparent black.</summary>
    public Color GetColor(string name)
    {
        var v = Get(name).Vector;
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    /// <summary>The matrix set under the name, or identity.</summary>
    public Matrix4x4 GetMatrix(string name) =>
        m_Properties.TryGetValue(Shader.PropertyToID(name), out var p)
            ? p.Matrix
            : Matrix4x4.Identity;

    /// <summary>The texture set under the name, or null.</summary>
    public Texture2D? GetTexture(string name) => Get(name).Texture;

    void Set(string name, Property property)
    {
        ArgumentNullException.ThrowIfNull(name);
        Set(Shader.PropertyToID(name), property);
    }

    Property Get(string name) => Get(Shader.PropertyToID(name));

    void Set(int id, Property property)
    {
        ThrowIfDestroyed();
        Shader.CheckId(id);
        property.Texture?.RenderSource?.MarkShownByMaterials();
        if (m_PropertiesShared)
            OwnProperties(m_Properties.ContainsKey(id) ? 0 : 1);
        m_Properties[id] = property;
    }

    /// <summary>
    /// Gives this material a table of its own in place of the shared one, with room for <paramref name="adding"/>
    /// more values, so that it is made once at its size.
    /// </summary>
    void OwnProperties(int adding)
    {
        var own = new Dictionary<int, Property>(m_Properties.Count + adding);
        foreach (var (key, value) in m_Properties)
            own.Add(key, value);
        m_Properties = own;
        m_PropertiesShared = false;
    }

    Property Get(int id)
    {
        ThrowIfDestroyed();
        if (m_Properties.TryGetValue(id, out var p))
            return p;
        // An unset property reads as the value its shader declares.
        return m_Shader.TryGetDeclared(id, out var initial)
            ? new Property { Kind = Kind.Vector, Vector = initial }
            : default;
    }

    /// <summary>
    /// Sends the values the program declares: the material's own, else the global value of that name; samplers
    /// without a texture read white.
    /// </summary>
    internal void Apply(GpuProgram program)
    {
        Applies++;
        foreach (var uniform in program.Uniforms)
        {
            // The renderer's own vx_ values have no property id.
            if (uniform.PropertyId == 0)
                continue;
            bool found =
                m_Properties.TryGetValue(uniform.PropertyId, out var p)
                || Shader.TryGetGlobal(uniform.PropertyId, out p);
            ApplyValue(program, uniform, found, p);
        }
    }

    internal static void ApplyValue(
        GpuProgram program,
        in GpuProgram.Uniform uniform,
        bool found,
        in Property p
    )
    {
        if (uniform.IsVolumeSampler)
        {
            // An unset volume reads black: the shaders that sample one test their own switch first.
            RenderTexture.BindVolume(found && IsAlive(p.Volume) ? p.Volume : null, uniform.Unit);
            return;
        }
        if (uniform.IsArraySampler)
        {
            var array = found && IsAlive(p.Array) ? p.Array! : Texture2DArray.White;
            array.Bind(uniform.Unit);
            return;
        }
        if (uniform.IsSampler)
        {
            var texture = found && IsAlive(p.Texture) ? p.Texture! : Texture2D.White;
            texture.Bind(uniform.Unit);
            return;
        }
        if (uniform.Size > 1 || p.Kind is Kind.FloatArray or Kind.VectorArray)
        {
            if (found)
                ApplyArray(program, uniform, p);
            return;
        }
        // The program keeps the last material's values, so an unset property goes back to the source's.
        var value =
            !found ? uniform.InitialVector
            : p.Kind == Kind.Color
                ? new Color(p.Vector.X, p.Vector.Y, p.Vector.Z, p.Vector.W).Linear
            : p.Vector;
        switch (uniform.Type)
        {
            case UniformType.Float:
                program.Set(uniform.Location, value.X);
                break;
            case UniformType.FloatVec3:
                program.Set(uniform.Location, new Vector3(value.X, value.Y, value.Z));
                break;
            case UniformType.FloatVec4:
                program.Set(uniform.Location, value);
                break;
            case UniformType.FloatVec2:
                Graphics.Gl.ProgramUniform2(program.Handle, uniform.Location, value.X, value.Y);
                break;
            case UniformType.FloatMat4:
                program.Set(uniform.Location, found ? p.Matrix : uniform.Initial);
                break;
        }
    }

    static unsafe void ApplyArray(GpuProgram program, in GpuProgram.Uniform uniform, in Property p)
    {
        var gl = Graphics.Gl;
        if (uniform.Type == UniformType.Float && p.Floats is { } floats)
        {
            int n = Math.Min(floats.Length, uniform.Size);
            fixed (float* f = floats)
                gl.ProgramUniform1(program.Handle, uniform.Location, (uint)n, f);
        }
        else if (uniform.Type == UniformType.FloatVec4 && p.Vectors is { } vectors)
        {
            int n = Math.Min(vectors.Length, uniform.Size);
            fixed (Vector4* v = vectors)
                gl.ProgramUniform4(program.Handle, uniform.Location, (uint)n, (float*)v);
        }
    }

    /// <summary>A copy with the same shader, values, keywords and queue.</summary>
    protected override EngineObject CreateCopy() => new Material(this);
}
