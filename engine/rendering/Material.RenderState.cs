using Silk.NET.OpenGL;
using VxEngine.Content;

namespace VxEngine.Rendering;

// Render state that a material reads from its own properties, so that content and scripts switch it as they switch
// any value: "_SrcBlend" and "_DstBlend" (blend factors: 0 zero, 1 one, 2 destination colour, 3 source colour,
// 4 one minus destination colour, 5 source alpha, 6 one minus source colour, 7 destination alpha, 8 one minus
// destination alpha, 9 source alpha saturated, 10 one minus source alpha), "_ZWrite" (0 off, else on) and
// "_ZTest" (1 never, 2 less, 3 equal, 4 less or equal, 5 greater, 6 not equal, 7 greater or equal, 8 always).
// The stencil: "_Stencil" (the reference value), "_StencilComp" (numbered as "_ZTest"; 0 or unset: always),
// "_StencilOp" (when both tests pass), "_StencilFail" (when the stencil test fails) and "_StencilZFail" (when only
// the depth test fails), each 0 keep, 1 zero, 2 replace, 3 increment and clamp, 4 decrement and clamp, 5 invert,
// 6 increment and wrap, 7 decrement and wrap; "_StencilReadMask" and "_StencilWriteMask" (255 when unset). The
// comparison is "reference and read mask" against "stored value and read mask". The stencil is cleared with the
// depth, to 0, and every pass starts with the test off.
// Beside them: override tags, and passes switched off by name ("ShadowCaster" leaves the material out of shadows).
public sealed partial class Material
{
    static readonly int s_SrcBlend = Shader.PropertyToID("_SrcBlend");
    static readonly int s_DstBlend = Shader.PropertyToID("_DstBlend");
    static readonly int s_ZWrite = Shader.PropertyToID("_ZWrite");
    static readonly int s_ZTest = Shader.PropertyToID("_ZTest");
    static readonly int s_Stencil = Shader.PropertyToID("_Stencil");
    static readonly int s_StencilComp = Shader.PropertyToID("_StencilComp");
    static readonly int s_StencilOp = Shader.PropertyToID("_StencilOp");
    static readonly int s_StencilFail = Shader.PropertyToID("_StencilFail");
    static readonly int s_StencilZFail = Shader.PropertyToID("_StencilZFail");
    static readonly int s_StencilReadMask = Shader.PropertyToID("_StencilReadMask");
    static readonly int s_StencilWriteMask = Shader.PropertyToID("_StencilWriteMask");

    static int s_LiveCount;
    Dictionary<string, string>? m_Tags;

    /// <summary>Materials made and not destroyed yet, to watch for leaks of instance copies.</summary>
    public static int LiveCount => s_LiveCount;

    // Files this material loaded for itself (a part material's textures): each load is given back when it goes.
    List<EngineObject>? m_HeldLoads;

    /// <summary>
    /// Keeps one load of <paramref name="asset"/>'s file for this material alone, released when the material is
    /// destroyed. A copy of the material holds none.
    /// </summary>
    internal void HoldLoad(EngineObject asset) => (m_HeldLoads ??= []).Add(asset);

    /// <summary>Counts the material out of <see cref="LiveCount"/> and gives back the loads it held.</summary>
    protected override void OnObjectDestroyed()
    {
        s_LiveCount--;
        if (m_HeldLoads is not { } held)
            return;
        m_HeldLoads = null;
        foreach (var asset in held)
            VxFileSystem.UnloadAsset(asset);
    }

    HashSet<string>? m_DisabledPasses;

    /// <summary>Sets an override tag; an empty value removes it.</summary>
    public void SetOverrideTag(string tag, string value)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(tag);
        if (string.IsNullOrEmpty(value))
            m_Tags?.Remove(tag);
        else
            (m_Tags ??= new(StringComparer.Ordinal))[tag] = value;
    }

    /// <summary>The override tag's value, or <paramref name="defaultValue"/> when none is set.</summary>
    public string GetTag(string tag, string defaultValue = "")
    {
        ThrowIfDestroyed();
        return m_Tags != null && m_Tags.TryGetValue(tag, out var v) ? v : defaultValue;
    }

    /// <summary>Switches a pass of the material's shader on or off by its name ("ShadowCaster", ...).</summary>
    public void SetShaderPassEnabled(string pass, bool enabled)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(pass);
        if (enabled)
            m_DisabledPasses?.Remove(pass);
        else
            (m_DisabledPasses ??= new(StringComparer.OrdinalIgnoreCase)).Add(pass);
    }

    /// <summary>Whether the named pass draws; every pass does until it is switched off.</summary>
    public bool GetShaderPassEnabled(string pass)
    {
        ThrowIfDestroyed();
        return m_DisabledPasses == null || !m_DisabledPasses.Contains(pass);
    }

    /// <summary>Whether the material casts into shadow maps.</summary>
    internal bool CastsShadows =>
        m_DisabledPasses == null || !m_DisabledPasses.Contains("ShadowCaster");

    /// <summary>Whether the material's properties ask for any state of their own.</summary>
    internal bool HasRenderState =>
        HasProperty(s_SrcBlend) || HasProperty(s_ZWrite) || HasProperty(s_ZTest) || HasStencil;

    bool HasStencil =>
        HasProperty(s_StencilComp) || HasProperty(s_StencilOp) || HasProperty(s_Stencil);

    void CopyRenderStateFrom(Material source)
    {
        if (source.m_Tags != null)
            m_Tags = new(source.m_Tags, StringComparer.Ordinal);
        if (source.m_DisabledPasses != null)
            m_DisabledPasses = new(source.m_DisabledPasses, StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Sets the blend, depth-write and depth-test state the material's properties ask for, over the pass's own;
    /// <see cref="EndRenderState"/> puts the pass's state back.
    /// </summary>
    internal void BeginRenderState(GL gl)
    {
        if (HasProperty(s_SrcBlend) || HasProperty(s_DstBlend))
        {
            var src = BlendFactor((int)GetFloat(s_SrcBlend), BlendingFactor.One);
            var dst = BlendFactor((int)GetFloat(s_DstBlend), BlendingFactor.Zero);
            if (src == BlendingFactor.One && dst == BlendingFactor.Zero)
                gl.Disable(EnableCap.Blend);
            else
            {
                gl.Enable(EnableCap.Blend);
                gl.BlendFuncSeparate(src, dst, BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha);
            }
        }
        if (HasProperty(s_ZWrite))
            gl.DepthMask(GetFloat(s_ZWrite) >= 0.5f);
        if (HasProperty(s_ZTest))
            gl.DepthFunc(DepthFunction((int)GetFloat(s_ZTest)));
        if (HasStencil)
            BeginStencil(gl);
        else
            gl.Disable(EnableCap.StencilTest);
    }

    void BeginStencil(GL gl)
    {
        int comp = HasProperty(s_StencilComp) ? (int)GetFloat(s_StencilComp) : 8;
        var func = comp == 0 ? StencilFunction.Always : (StencilFunction)DepthFunction(comp);
        int reference = Math.Clamp((int)GetFloat(s_Stencil), 0, 255);
        uint readMask = Mask(s_StencilReadMask);
        uint writeMask = Mask(s_StencilWriteMask);
        var pass = StencilOp(s_StencilOp);
        var fail = StencilOp(s_StencilFail);
        var zfail = StencilOp(s_StencilZFail);
        bool writes =
            writeMask != 0
            && (
                pass != Silk.NET.OpenGL.StencilOp.Keep
                || fail != Silk.NET.OpenGL.StencilOp.Keep
                || zfail != Silk.NET.OpenGL.StencilOp.Keep
            );
        if (func == StencilFunction.Always && !writes)
        {
            gl.Disable(EnableCap.StencilTest);
            return;
        }
        gl.Enable(EnableCap.StencilTest);
        gl.StencilFunc(func, reference, readMask);
        gl.StencilOp(fail, zfail, pass);
        gl.StencilMask(writeMask);
    }

    uint Mask(int id) => HasProperty(id) ? (uint)Math.Clamp((int)GetFloat(id), 0, 255) : 255u;

    Silk.NET.OpenGL.StencilOp StencilOp(int id) =>
        !HasProperty(id)
            ? Silk.NET.OpenGL.StencilOp.Keep
            : (int)GetFloat(id) switch
            {
                1 => Silk.NET.OpenGL.StencilOp.Zero,
                2 => Silk.NET.OpenGL.StencilOp.Replace,
                3 => Silk.NET.OpenGL.StencilOp.Incr,
                4 => Silk.NET.OpenGL.StencilOp.Decr,
                5 => Silk.NET.OpenGL.StencilOp.Invert,
                6 => Silk.NET.OpenGL.StencilOp.IncrWrap,
                7 => Silk.NET.OpenGL.StencilOp.DecrWrap,
                _ => Silk.NET.OpenGL.StencilOp.Keep,
            };

    /// <summary>Puts back the pass's own state (<paramref name="blended"/>: the sorted pass, alpha-blended without depth writes).</summary>
    internal static void EndRenderState(GL gl, bool blended)
    {
        if (blended)
        {
            gl.Enable(EnableCap.Blend);
            gl.BlendFuncSeparate(
                BlendingFactor.SrcAlpha,
                BlendingFactor.OneMinusSrcAlpha,
                BlendingFactor.One,
                BlendingFactor.OneMinusSrcAlpha
            );
        }
        else
            gl.Disable(EnableCap.Blend);
        gl.DepthMask(!blended);
        gl.DepthFunc(Silk.NET.OpenGL.DepthFunction.Lequal);
        gl.Disable(EnableCap.StencilTest);
        gl.StencilMask(0xFF);
    }

    static BlendingFactor BlendFactor(int value, BlendingFactor fallback) =>
        value switch
        {
            0 => BlendingFactor.Zero,
            1 => BlendingFactor.One,
            2 => BlendingFactor.DstColor,
            3 => BlendingFactor.SrcColor,
            4 => BlendingFactor.OneMinusDstColor,
            5 => BlendingFactor.SrcAlpha,
            6 => BlendingFactor.OneMinusSrcColor,
            7 => BlendingFactor.DstAlpha,
            8 => BlendingFactor.OneMinusDstAlpha,
            9 => BlendingFactor.SrcAlphaSaturate,
            10 => BlendingFactor.OneMinusSrcAlpha,
            _ => fallback,
        };

    static Silk.NET.OpenGL.DepthFunction DepthFunction(int value) =>
        value switch
        {
            1 => Silk.NET.OpenGL.DepthFunction.Never,
            2 => Silk.NET.OpenGL.DepthFunction.Less,
            3 => Silk.NET.OpenGL.DepthFunction.Equal,
            5 => Silk.NET.OpenGL.DepthFunction.Greater,
            6 => Silk.NET.OpenGL.DepthFunction.Notequal,
            7 => Silk.NET.OpenGL.DepthFunction.Gequal,
            8 => Silk.NET.OpenGL.DepthFunction.Always,
            _ => Silk.NET.OpenGL.DepthFunction.Lequal,
        };
}
