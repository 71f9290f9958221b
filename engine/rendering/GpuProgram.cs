using System.Numerics;
using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

/// <summary>A linked shader program with its uniforms looked up once, by name.</summary>
internal sealed partial class GpuProgram : IDisposable
{
    const int FirstReservedUnit = 11;

    // The last is the static cache read as plain depths (Renderer.StaticShadows).
    const int LastReservedUnit = 19;

    /// <summary>One active uniform: where it lives and, for samplers, the texture unit it reads.</summary>
    public readonly struct Uniform(
        string name,
        int location,
        UniformType type,
        int unit,
        Matrix4x4 initial,
        int size = 1
    )
    {
        internal readonly string Name = name;

        /// <summary>The shader property id of the name; 0 for the renderer's own vx_ values.</summary>
        internal readonly int PropertyId = name.StartsWith("vx_", StringComparison.Ordinal)
            ? 0
            : Shader.PropertyToID(name);
        internal readonly int Location = location;
        internal readonly UniformType Type = type;
        internal readonly int Unit = unit;

        /// <summary>Elements of an array uniform; 1 for a plain one.</summary>
        internal readonly int Size = size;

        /// <summary>The value the source gives it (first row for vectors), restored when a material leaves it unset.</summary>
        internal readonly Matrix4x4 Initial = initial;

        public Vector4 InitialVector => new(Initial.M11, Initial.M12, Initial.M13, Initial.M14);
        public bool IsSampler =>
            Type
                is UniformType.Sampler2D
                    or UniformType.Sampler2DShadow
                    or UniformType.Sampler2DArray
                    or UniformType.Sampler3D;

        public bool IsArraySampler => Type is UniformType.Sampler2DArray;

        public bool IsVolumeSampler => Type is UniformType.Sampler3D;
    }

    readonly Dictionary<string, int> m_Locations = new(StringComparer.Ordinal);

    public uint Handle { get; private set; }

    /// <summary>The render pass that last set this program's shared values.</summary>
    internal int PassStamp;

    /// <summary>The view-projection last sent to <see cref="ViewProjLocation"/> (by whoever sent it).</summary>
    internal Matrix4x4 PassViewProj;
    public Uniform[] Uniforms { get; private set; } = [];

    readonly int m_Generation;
    static int s_NextSortId;

    /// <summary>A small number of this program, the highest part of an opaque draw's sort key.</summary>
    internal readonly int SortId;

    // Where the renderer's own values live, looked up once at link; -1 where the program lacks one.
    public int ModelLocation { get; private set; } = -1;
    public int NormalMatrixLocation { get; private set; } = -1;
    public int ViewProjLocation { get; private set; } = -1;
    public int LightViewProjLocation { get; private set; } = -1;
    public int LightDirLocation { get; private set; } = -1;
    public int LightColorLocation { get; private set; } = -1;
    public int AmbientLocation { get; private set; } = -1;
    public int ShadowParamsLocation { get; private set; } = -1;
    public int ShadowNormalOffsetLocation { get; private set; } = -1;
    public int ShadowMapLocation { get; private set; } = -1;
    public int ReceiveShadowsLocation { get; private set; } = -1;
    public int PerObjectShadowMapLocation { get; private set; } = -1;
    public int PerObjectCountLocation { get; private set; } = -1;
    public int PerObjectWorldToShadowLocation { get; private set; } = -1;
    public int PerObjectSliceLocation { get; private set; } = -1;
    public int PerObjectParamLocation { get; private set; } = -1;
    public int PerObjectSizeLocation { get; private set; } = -1;
    public int PerObjectReceiverLocation { get; private set; } = -1;
    public int StaticShadowMapLocation { get; private set; } = -1;
    public int StaticShadowExponentialLocation { get; private set; } = -1;

    /// <summary>Where the additional lights' shadow atlas goes ("_AdditionalLightsShadowmapTexture"), or -1.</summary>
    public int AdditionalShadowMapLocation { get; private set; } = -1;

    /// <summary>The receiver mask last sent to <see cref="PerObjectReceiverLocation"/>.</summary>
    internal int PerObjectReceiverValue = -1;

    /// <summary>Where the light loop's mask of lights goes ("vx_LightMask"), or -1.</summary>
    public int LightMaskLocation { get; private set; } = -1;

    internal int LightMaskValue = AllLights;
    public int ClipRectLocation { get; private set; } = -1;
    public int CameraDepthTextureLocation { get; private set; } = -1;
    public int CameraOpaqueTextureLocation { get; private set; } = -1;

    /// <summary>The texture unit of the canvas shaders' "_MainTex", or -1.</summary>
    public int MainTexUnit { get; private set; } = -1;

    /// <summary>
    /// 0 to read the per-instance matrix attributes, -1 to read vx_Model; a program that declares it can draw
    /// repeated meshes in one call.
    /// </summary>
    public int InstanceBaseLocation { get; private set; } = -1;

    public bool CanInstance => InstanceBaseLocation >= 0;

    GpuProgram(uint handle)
    {
        Handle = handle;
        m_Generation = Graphics.Generation;
        SortId = Interlocked.Increment(ref s_NextSortId) & 0xFFFF;
    }

    /// <summary>False once the context it was made in is gone.</summary>
    public bool IsCurrent => Handle != 0 && m_Generation == Graphics.Generation;

    /// <summary>Compiles and links; on failure returns null and the compiler's message, naming the stage's file.</summary>
    public static GpuProgram? Build(
        string vertexSource,
        string vertexFile,
        string fragmentSource,
        string fragmentFile,
        out string error,
        TessellationSources? tessellation = null
    )
    {
        var gl = Graphics.Gl;
        error = "";
        uint tcs = 0,
            tes = 0;
        if (tessellation is { } t)
        {
            tcs = CompileStage(
                ShaderType.TessControlShader,
                ExpandIncludes(t.ControlSource, t.ControlFile, ref error),
                t.ControlFile,
                ref error
            );
            tes = CompileStage(
                ShaderType.TessEvaluationShader,
                ExpandIncludes(t.EvaluationSource, t.EvaluationFile, ref error),
                t.EvaluationFile,
                ref error
            );
        }
        var vs = CompileStage(
            ShaderType.VertexShader,
            ExpandIncludes(vertexSource, vertexFile, ref error),
            vertexFile,
            ref error
        );
        var fs = CompileStage(
            ShaderType.FragmentShader,
            ExpandIncludes(fragmentSource, fragmentFile, ref error),
            fragmentFile,
            ref error
        );
        uint[] stages = tessellation != null ? [vs, tcs, tes, fs] : [vs, fs];
        if (Array.IndexOf(stages, 0u) >= 0)
        {
            foreach (var stage in stages)
                if (stage != 0)
                    gl.DeleteShader(stage);
            return null;
        }
        var program = gl.CreateProgram();
        foreach (var stage in stages)
            gl.AttachShader(program, stage);
        gl.LinkProgram(program);
        foreach (var stage in stages)
        {
            gl.DetachShader(program, stage);
            gl.DeleteShader(stage);
        }
        gl.GetProgram(program, ProgramPropertyARB.LinkStatus, out int linked);
        if (linked == 0)
        {
            error =
                $"{vertexFile} + {fragmentFile}: link failed: {gl.GetProgramInfoLog(program).Trim()}";
            gl.DeleteProgram(program);
            return null;
        }
        var result = new GpuProgram(program);
        if (tessellation != null)
            result.MarkTessellated();
        result.ReadUniforms();
        ConstantBuffer.ConnectBlocks(program);
        return result;
    }

    /// <summary>
    /// Replaces each line <c>#include "name.glsl"</c> with that file of the shader folder, once per file, so that
    /// shaders share the block declarations and the lighting functions. Names are plain file names of that folder.
    /// </summary>
    internal static string ExpandIncludes(string source, string file, ref string error)
    {
        if (!source.Contains("#include", StringComparison.Ordinal))
            return source;
        var done = new HashSet<string>(StringComparer.Ordinal);
        var sb = new System.Text.StringBuilder(source.Length * 2);
        Expand(source, file, sb, done, 0, ref error);
        return sb.ToString();
    }

    static void Expand(
        string source,
        string file,
        System.Text.StringBuilder sb,
        HashSet<string> done,
        int depth,
        ref string error
    )
    {
        int lineNumber = 0;
        foreach (var raw in source.Split('\n'))
        {
            lineNumber++;
            var line = raw.TrimEnd('\r');
            var trimmed = line.TrimStart();
            if (!trimmed.StartsWith("#include", StringComparison.Ordinal))
            {
                sb.Append(line).Append('\n');
                continue;
            }
            var rest = trimmed["#include".Length..].Trim();
            string name = rest.Length >= 2 && rest[0] == '"' && rest[^1] == '"' ? rest[1..^1] : "";
            if (
                name.Length == 0
                || name.Contains('/')
                || name.Contains('\\')
                || name.Contains("..", StringComparison.Ordinal)
                || depth > 4
            )
            {
                error = $"{file}:{lineNumber}: bad include {rest}";
                sb.Append('\n');
                continue;
            }
            if (done.Add(name))
            {
                var path = Path.Combine(Shader.Folder, name);
                string text;
                try
                {
                    text = File.ReadAllText(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    error = $"{file}:{lineNumber}: cannot read include \"{name}\": {e.Message}";
                    sb.Append('\n');
                    continue;
                }
                Expand(text, name, sb, done, depth + 1, ref error);
            }
            // Later lines keep their numbers in the compiler's messages.
            sb.Append("#line ").Append(lineNumber + 1).Append('\n');
        }
    }

    /// <summary>Compiles and links one compute stage; 0 and what the compiler or linker said on failure.</summary>
    internal static uint LinkCompute(GL gl, string source, out string failure)
    {
        failure = "";
        var shader = gl.CreateShader(ShaderType.ComputeShader);
        gl.ShaderSource(shader, source);
        gl.CompileShader(shader);
        gl.GetShader(shader, ShaderParameterName.CompileStatus, out int ok);
        if (ok == 0)
        {
            failure = $"compile failed: {gl.GetShaderInfoLog(shader).Trim()}";
            gl.DeleteShader(shader);
            return 0;
        }
        var program = gl.CreateProgram();
        gl.AttachShader(program, shader);
        gl.LinkProgram(program);
        gl.DetachShader(program, shader);
        gl.DeleteShader(shader);
        gl.GetProgram(program, ProgramPropertyARB.LinkStatus, out int linked);
        if (linked == 0)
        {
            failure = $"link failed: {gl.GetProgramInfoLog(program).Trim()}";
            gl.DeleteProgram(program);
            return 0;
        }
        return program;
    }

    static uint CompileStage(ShaderType type, string source, string file, ref string error)
    {
        var gl = Graphics.Gl;
        var shader = gl.CreateShader(type);
        gl.ShaderSource(shader, source);
        gl.CompileShader(shader);
        gl.GetShader(shader, ShaderParameterName.CompileStatus, out int ok);
        if (ok != 0)
        {
            return shader;
        }
        var message = $"{file}: compile failed: {gl.GetShaderInfoLog(shader).Trim()}";
        error = error.Length == 0 ? message : error + "\n" + message;
        gl.DeleteShader(shader);
        return 0;
    }

    unsafe void ReadUniforms()
    {
        var gl = Graphics.Gl;
        gl.GetProgram(Handle, ProgramPropertyARB.ActiveUniforms, out int count);
        var uniforms = new List<Uniform>(count);
        int nextUnit = 0;
        for (uint i = 0; i < count; i++)
        {
            var name = gl.GetActiveUniform(Handle, i, out int size, out UniformType type);
            if (name.EndsWith("[0]", StringComparison.Ordinal))
            {
                name = name[..^3];
            }
            int location = gl.GetUniformLocation(Handle, name);
            if (location < 0)
            {
                continue; // a member of a uniform block
            }
            int unit = -1;
            if (
                type
                is UniformType.Sampler2D
                    or UniformType.Sampler2DShadow
                    or UniformType.Sampler2DArray
                    or UniformType.Sampler3D
            )
            {
                // Units 11 to 19 are the pipeline's own (screen copies, shadow maps), re-pointed per draw: a
                // program with many samplers steps over them, or two sampler types would meet on one unit.
                if (nextUnit >= FirstReservedUnit && nextUnit <= LastReservedUnit)
                    nextUnit = LastReservedUnit + 1;
                unit = nextUnit++;
                gl.ProgramUniform1(Handle, location, unit);
            }
            var initial = default(Matrix4x4);
            if (
                size == 1
                && type
                    is UniformType.Float
                        or UniformType.FloatVec2
                        or UniformType.FloatVec3
                        or UniformType.FloatVec4
                        or UniformType.FloatMat4
            )
            {
                gl.GetUniform(Handle, location, (float*)&initial);
            }
            m_Locations[name] = location;
            uniforms.Add(new Uniform(name, location, type, unit, initial, size));
        }
        Uniforms = uniforms.ToArray();
        ModelLocation = Location("vx_Model");
        NormalMatrixLocation = Location("vx_NormalMatrix");
        ViewProjLocation = Location("vx_ViewProj");
        LightViewProjLocation = Location("vx_LightViewProj");
        LightDirLocation = Location("vx_LightDir");
        LightColorLocation = Location("vx_LightColor");
        AmbientLocation = Location("vx_Ambient");
        ShadowParamsLocation = Location("vx_ShadowParams");
        ShadowNormalOffsetLocation = Location("vx_ShadowNormalOffset");
        ShadowMapLocation = Location("vx_ShadowMap");
        ReceiveShadowsLocation = Location("vx_ReceiveShadows");
        PerObjectShadowMapLocation = Location("_PerObjectShadowmapTexture");
        PerObjectCountLocation = Location("vx_PerObjectLightCount");
        PerObjectWorldToShadowLocation = Location("_PerObjectLightsWorldToShadow");
        PerObjectSliceLocation = Location("_PerObjectLightsSliceTransform");
        PerObjectParamLocation = Location("_PerObjectLightsParam");
        PerObjectSizeLocation = Location("_PerObjectShadowmapSize");
        PerObjectReceiverLocation = Location("vx_PerObjectReceiver");
        LightMaskLocation = Location("vx_LightMask");
        StaticShadowMapLocation = Location("_StaticShadowMapsAtlasTexture");
        StaticShadowExponentialLocation = Location("_StaticShadowMapsESM");
        AdditionalShadowMapLocation = Location("_AdditionalLightsShadowmapTexture");
        InstanceBaseLocation = Location("vx_InstanceBase");
        ClipRectLocation = Location("vx_ClipRect");
        CameraDepthTextureLocation = Location("vx_CameraDepthTexture");
        CameraOpaqueTextureLocation = Location("vx_CameraOpaqueTexture");
        MainTexUnit = TryGetUniform("_MainTex", out var mainTex) ? mainTex.Unit : -1;
    }

    /// <summary>A light mask that leaves every one of the camera's additional lights in the loop.</summary>
    public const int AllLights = -1;

    /// <summary>
    /// Sets which per-object shadow slices the next draws receive (a bit per light), and which of the camera's
    /// additional lights their light loop runs over, a bit per light (the rest reach none of what they draw); sent
    /// only on change.
    /// </summary>
    public void SetPerObjectReceiver(int mask, int lights = AllLights)
    {
        if (PerObjectReceiverLocation >= 0 && PerObjectReceiverValue != mask)
        {
            PerObjectReceiverValue = mask;
            Graphics.Gl.ProgramUniform1(Handle, PerObjectReceiverLocation, mask);
        }
        if (LightMaskLocation >= 0 && LightMaskValue != lights)
        {
            LightMaskValue = lights;
            Graphics.Gl.ProgramUniform1(Handle, LightMaskLocation, lights);
        }
    }

    /// <summary>Sets one object's matrices, for a draw that does not read the instance buffer.</summary>
    public void SetObject(in Matrix4x4 model, in Matrix4x4 normalMatrix)
    {
        Set(ModelLocation, model);
        Set(NormalMatrixLocation, normalMatrix);
        SetInstanced(false);
    }

    int m_Instanced = -1;

    /// <summary>Whether the program reads the instance attributes (on) or vx_Model (off); sent only on change.</summary>
    public void SetInstanced(bool on)
    {
        int value = on ? 1 : 0;
        if (InstanceBaseLocation < 0 || m_Instanced == value)
            return;
        m_Instanced = value;
        Graphics.Gl.ProgramUniform1(Handle, InstanceBaseLocation, on ? 0 : -1);
    }

    public int Location(string name) =>
        m_Locations.TryGetValue(name, out var location) ? location : -1;

    public bool TryGetUniform(string name, out Uniform uniform)
    {
        foreach (var u in Uniforms)
        {
            if (u.Name == name)
            {
                uniform = u;
                return true;
            }
        }
        uniform = default;
        return false;
    }

    public unsafe void Set(int location, in Matrix4x4 value)
    {
        if (location < 0)
            return;
        if (location == ViewProjLocation)
            PassViewProj = value;
        fixed (Matrix4x4* p = &value)
        {
            Graphics.Gl.ProgramUniformMatrix4(Handle, location, 1, false, (float*)p);
        }
    }

    public void Set(int location, Vector4 value)
    {
        if (location >= 0)
            Graphics.Gl.ProgramUniform4(Handle, location, value.X, value.Y, value.Z, value.W);
    }

    public void Set(int location, Vector3 value)
    {
        if (location >= 0)
            Graphics.Gl.ProgramUniform3(Handle, location, value.X, value.Y, value.Z);
    }

    public void Set(int location, float value)
    {
        if (location >= 0)
            Graphics.Gl.ProgramUniform1(Handle, location, value);
    }

    public void Dispose()
    {
        ForgetTessellated();
        if (IsCurrent && Graphics.IsReady)
        {
            Graphics.Gl.DeleteProgram(Handle);
        }
        Handle = 0;
        GC.SuppressFinalize(this);
    }

    ~GpuProgram()
    {
        ForgetTessellated();
        GpuGarbage.Enqueue(GpuGarbage.Kind.Program, Handle, m_Generation);
    }
}
