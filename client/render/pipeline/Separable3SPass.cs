using System.Numerics;
using Game.CustomAvatar;
using VxEngine;
using VxEngine.Rendering;

namespace VxGame.Rendering;

/// <summary>
/// Screen-space subsurface scattering of skin: after the opaque objects, the lit skin of every character is blurred
/// sideways and then up and down, red farther than green and blue, so light seems to bleed under it. Skin is what
/// the character shader marks in the picture's alpha (its "_SubsurfaceColor" alpha, while the pass runs); the
/// second blur gives the picture its alpha back. Both keep to the part of the picture that the camera's surfaces of
/// the character shader cover, and nothing runs while none is in view.
/// </summary>
// The static field keeps the name the avatar code knows the scaler by.
#pragma warning disable IDE1006
public sealed class Separable3SPass : RenderPass
{
    /// <summary>Scales the scattering width of every character; 0 turns the pass off. Main thread only.</summary>
    public static float s_SubsurfaceScaler = 1f;

    /// <summary>Pixels the blur reaches at full scattering and a scaler of 1, at a 720-pixel-high picture.</summary>
    public const float WidthAt720 = 12f;

    static readonly int s_Direction = Shader.PropertyToID("_SSSDirection");
    static readonly int s_Width = Shader.PropertyToID("_SSSWidth");
    static readonly int s_Last = Shader.PropertyToID("_SSSLast");

    // The character shader marks skin only while this is above 0, so that a camera without the pass keeps its alpha.
    static readonly int s_MaskOn = Shader.PropertyToID("_SubsurfaceScaler");

    readonly FullScreenEffectPass m_Horizontal;
    readonly FullScreenEffectPass m_Vertical;
    readonly Shader m_Skin = Shader.Find("character");

    /// <summary>
    /// Whether anything on screen may scatter: customised characters are the ones with skin. Without any the pass is
    /// not run, so the scene keeps its multisampling up to the transparent objects and costs nothing more.
    /// </summary>
    [Hook]
    internal static Func<bool> s_HasSubjects = AnyCustomisedCharacter;

    /// <summary>The usual <see cref="s_HasSubjects"/>: some character is registered for customisation.</summary>
    public static bool AnyCustomisedCharacter() => CustomAvatarManager.Instance.CharacterCount > 0;

    /// <summary>Passes run since the engine started, one a camera that drew with scattering.</summary>
    public static long Executed { get; private set; }

    public Separable3SPass()
        : base("Separable3S", RenderPassEvent.AfterRenderingOpaques)
    {
        var shader = Shader.Find("sss-blur");
        m_Horizontal = new FullScreenEffectPass("Separable3S.Horizontal", Event)
        {
            Material = new Material(shader, "Separable3SHorizontal"),
        };
        m_Vertical = new FullScreenEffectPass("Separable3S.Vertical", Event)
        {
            Material = new Material(shader, "Separable3SVertical"),
        };
        m_Horizontal.Material.SetVector(s_Direction, new Vector4(1f, 0f, 0f, 0f));
        m_Vertical.Material.SetVector(s_Direction, new Vector4(0f, 1f, 0f, 0f));
        m_Horizontal.Material.SetFloat(s_Last, 0f);
        m_Vertical.Material.SetFloat(s_Last, 1f);
    }

    /// <inheritdoc/>
    public override void Configure(RenderingData data)
    {
        Shader.SetGlobalFloat(s_MaskOn, s_SubsurfaceScaler);
        m_Horizontal.Configure(data);
        m_Vertical.Configure(data);
    }

    /// <inheritdoc/>
    public override void Execute(RenderingData data)
    {
        if (!Renderer.ScreenRectOf(m_Skin, data, out int x, out int y, out int w, out int h))
            return;
        float width = WidthAt720 * s_SubsurfaceScaler * data.Height / 720f;
        // Skin gathers only skin, all of it inside the rectangle; the margin keeps every tap on this frame's copy.
        int margin = (int)MathF.Ceiling(width) + 1;
        m_Horizontal.SetScissor(x - margin, y - margin, w + 2 * margin, h + 2 * margin);
        m_Vertical.SetScissor(x - margin, y - margin, w + 2 * margin, h + 2 * margin);
        m_Horizontal.Material!.SetFloat(s_Width, width);
        m_Vertical.Material!.SetFloat(s_Width, width);
        m_Horizontal.Execute(data);
        m_Vertical.Execute(data);
        Executed++;
    }

    /// <inheritdoc/>
    public override void FrameCleanup(RenderingData data) => Shader.SetGlobalFloat(s_MaskOn, 0f);

    internal void Dispose()
    {
        EngineObject.Destroy(m_Horizontal.Material!);
        EngineObject.Destroy(m_Vertical.Material!);
    }
}

#pragma warning restore IDE1006

/// <summary>
/// The renderer feature "Separable3S": enqueues the <see cref="Separable3SPass"/> for every camera that draws the
/// scene while the scaler is above 0 and some character may scatter, and hands the avatar manager's scaler to the
/// pass.
/// </summary>
public sealed class Separable3SFeature : RendererFeature
{
    public const string FeatureName = "Separable3S";

    Separable3SPass? m_Pass;

    static Separable3SFeature() => RegisterType(FeatureName, static () => new Separable3SFeature());

    public Separable3SFeature() => Name = FeatureName;

    /// <summary>Puts the feature into every renderer of <paramref name="asset"/> that lacks one.</summary>
    public static void EnsureOn(RenderPipelineAsset asset)
    {
        CustomAvatarManager.InstallSubsurfaceScaler(static value =>
            Separable3SPass.s_SubsurfaceScaler = value
        );
        var renderers = asset.Renderers;
        for (int i = 0; i < renderers.Count; i++)
            if (renderers[i].FindFeature(FeatureName) == null)
                renderers[i].AddFeature(new Separable3SFeature());
    }

    /// <inheritdoc/>
    public override void Create() => m_Pass ??= new Separable3SPass();

    /// <inheritdoc/>
    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData data)
    {
        if (
            m_Pass != null
            && Separable3SPass.s_SubsurfaceScaler > 0f
            && data.IsSceneTarget
            && Separable3SPass.s_HasSubjects()
        )
            renderer.EnqueuePass(m_Pass);
    }

    /// <inheritdoc/>
    protected override void Dispose(bool disposing)
    {
        m_Pass?.Dispose();
        m_Pass = null;
    }
}
