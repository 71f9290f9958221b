using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

/// <summary>
/// Draws one texture over the whole viewport of every camera its renderer draws: behind the scene (right after
/// the clear) or in front of it (after the transparent objects). A frozen frame shown behind the UI while the
/// world camera is off, or a picture that a camera keeps drawing over, is this feature with a texture set.
/// Without a texture the pass draws nothing.
/// </summary>
public sealed class BackgroundImageFeature : RendererFeature
{
    /// <summary>The name settings files use for the type, and the feature's default name.</summary>
    public const string TypeName = "BackgroundImage";

    BackgroundImagePass? m_BackgroundImagePass;
    uint m_ExcludeCameraLayerMask;

    static BackgroundImageFeature() =>
        RegisterType(TypeName, () => new BackgroundImageFeature { Name = TypeName });

    /// <summary>Makes settings files able to name the type; the first use of the type does the same.</summary>
    public static void Register() { }

    /// <summary>The feature of that name in <paramref name="renderer"/>, added (inactive) when missing.</summary>
    public static BackgroundImageFeature Install(PipelineRenderer renderer, string name = TypeName)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (renderer.FindFeature(name) is BackgroundImageFeature found)
            return found;
        var feature = new BackgroundImageFeature { Name = name };
        feature.SetActive(false);
        renderer.AddFeature(feature);
        return feature;
    }

    /// <summary>The feature's pass, made on first use so that a texture can be handed over before the first frame.</summary>
    public BackgroundImagePass GetInstance() => m_BackgroundImagePass ??= new BackgroundImagePass();

    /// <summary>
    /// Layers (a bit each) of the cameras that never draw the image, whatever it shows; a camera's layer is its
    /// scene object's.
    /// </summary>
    public uint ExcludeCameraLayerMask
    {
        get => m_ExcludeCameraLayerMask;
        set => m_ExcludeCameraLayerMask = value;
    }

    /// <summary>Makes the pass.</summary>
    public override void Create() => GetInstance();

    /// <summary>Enqueues the pass while it has a texture to show.</summary>
    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData data)
    {
        if (m_BackgroundImagePass is not { HasTexture: true })
            return;
        int layer = data.Camera.SceneObject.Layer;
        if ((m_ExcludeCameraLayerMask & (1u << layer)) != 0)
            return;
        renderer.EnqueuePass(m_BackgroundImagePass);
    }

    /// <summary>Gives back the pass's material and vertex array.</summary>
    protected override void Dispose(bool disposing) => m_BackgroundImagePass?.Dispose();
}

/// <summary>The pass of a <see cref="BackgroundImageFeature"/>: the texture it draws and where.</summary>
public sealed class BackgroundImagePass : RenderPass, IDisposable
{
    const RenderPassEvent Behind = RenderPassEvent.BeforeRendering + 1;
    const RenderPassEvent InFront = RenderPassEvent.AfterRenderingTransparents + 1;
    static readonly int s_MainTex = Shader.PropertyToID("_MainTex");

    Texture2D? m_Texture;
    RenderTexture? m_RenderTexture;
    Material? m_Material;
    uint m_Vao;

    internal BackgroundImagePass()
        : base("BackgroundImage", Behind) { }

    /// <summary>Whether the texture covers the scene (drawn after it) instead of lying behind it.</summary>
    public bool InFrontOfScene
    {
        get => Event == InFront;
        set => Event = value ? InFront : Behind;
    }

    internal bool HasTexture => EngineObject.IsAlive(m_Texture);

    /// <summary>Shows a picture; null shows nothing.</summary>
    public void SetTexture(Texture2D? texture)
    {
        m_Texture = texture;
        m_RenderTexture = null;
    }

    /// <summary>Shows what a camera drew into <paramref name="texture"/>; null shows nothing.</summary>
    public void SetTexture(RenderTexture? texture)
    {
        m_RenderTexture = EngineObject.IsAlive(texture) ? texture : null;
        m_Texture = m_RenderTexture?.Texture;
    }

    /// <summary>The texture shown, or null.</summary>
    public Texture2D? GetTexture() => HasTexture ? m_Texture : null;

    /// <summary>The render texture shown, when the picture is one; its owner releases it.</summary>
    public RenderTexture? GetRenderTexture() =>
        EngineObject.IsAlive(m_RenderTexture) ? m_RenderTexture : null;

    /// <summary>Draws the texture over the viewport.</summary>
    public override void Execute(RenderingData data)
    {
        if (!HasTexture)
            return;
        if (!EngineObject.IsAlive(m_Material))
            m_Material = new Material(Shader.Find("blit"), "BackgroundImage");
        m_Material.SetTexture(s_MainTex, m_Texture);
        var gl = Graphics.Gl;
        if (m_Vao == 0)
            m_Vao = gl.CreateVertexArray();
        data.BindTarget();
        var program = m_Material.Shader.ProgramFor(ShaderPass.ForwardLit, m_Material);
        gl.UseProgram(program.Handle);
        m_Material.Apply(program);
        // An opaque picture over the viewport: no depth test or write, so the scene drawn after it covers it.
        gl.Disable(EnableCap.DepthTest);
        gl.DepthMask(false);
        gl.Disable(EnableCap.CullFace);
        gl.Disable(EnableCap.Blend);
        gl.BindVertexArray(m_Vao);
        gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
        GpuMesh.DrawCalls++;
        gl.DepthMask(true);
        gl.Enable(EnableCap.CullFace);
        gl.Enable(EnableCap.DepthTest);
    }

    /// <summary>Gives back the material and vertex array; the texture stays its owner's.</summary>
    public void Dispose()
    {
        if (m_Vao != 0 && Graphics.IsReady)
            Graphics.Gl.DeleteVertexArray(m_Vao);
        m_Vao = 0;
        if (EngineObject.IsAlive(m_Material))
            EngineObject.DestroyNow(m_Material);
        m_Material = null;
    }
}
