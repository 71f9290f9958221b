using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxGame.LightManager;

/// <summary>Adds the fake-light pass to every camera of its renderer, after the transparent objects.</summary>
public sealed class DrawFakeLightFeature : RendererFeature
{
    public const string FeatureName = "DrawFakeLightFeature";

    DrawFakeLightPass? m_RenderPass;

    static DrawFakeLightFeature() =>
        RegisterType(FeatureName, static () => new DrawFakeLightFeature());

    public DrawFakeLightFeature() => Name = FeatureName;

    /// <summary>The pass, once <see cref="Create"/> ran.</summary>
    public DrawFakeLightPass? Pass => m_RenderPass;

    /// <inheritdoc/>
    public override void Create() => m_RenderPass ??= new DrawFakeLightPass();

    /// <inheritdoc/>
    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData data)
    {
        Create();
        renderer.EnqueuePass(m_RenderPass!);
        m_RenderPass!.Setup(data);
    }

    /// <inheritdoc/>
    protected override void Dispose(bool disposing)
    {
        if (disposing)
            m_RenderPass?.Dispose();
    }

    /// <summary>Adds the feature to the active renderer unless it is there already.</summary>
    public static DrawFakeLightFeature Install() =>
        VxGame.Rendering.DefaultRenderer.Install(
            FeatureName,
            static () => new DrawFakeLightFeature()
        );
}

/// <summary>
/// Draws every glow quad the light manager picked for this camera in one draw, then the lens flares, with the
/// shared unit quad.
/// </summary>
public sealed class DrawFakeLightPass : RenderPass, IDisposable
{
    static readonly int s_ColorID = Shader.PropertyToID("_Color");
    static readonly int s_ArgsID = Shader.PropertyToID("_Args");

    Mesh? m_Mesh;
    Material? m_FakeLightMaterial;
    readonly CommandList m_MainCommand = new("Draw Fake Light Pass");
    readonly MaterialPropertyBlock m_Mpb = new();
    readonly Vector4[] m_Quad = new Vector4[4];

    /// <summary>Glow draws made, for tests and statistics.</summary>
    public int FakeLightDraws { get; private set; }

    public DrawFakeLightPass()
        : base("Draw Fake Light Pass", (RenderPassEvent)500) { }

    /// <summary>The unit quad shared with the lens flares (corners at plus and minus 1).</summary>
    public Mesh? Mesh => m_Mesh;

    /// <summary>Releases the pass's command list; the shared quad and material stay.</summary>
    public void Dispose() => m_MainCommand.Dispose();

    /// <summary>The pass's command list, cleared and recorded again every time it runs.</summary>
    public CommandList MainCommand => m_MainCommand;

    /// <summary>Whether the glow material was loaded (only once a glow was wanted).</summary>
    public bool MaterialLoaded => m_FakeLightMaterial != null;

    /// <summary>Builds the quad, refreshes the glows for this camera and loads the material when there are any.</summary>
    public void Setup(RenderingData data)
    {
        if (!EngineObject.IsAlive(m_Mesh))
            m_Mesh = BuildQuad(m_Quad);
        if (LightManager.Instance.GetFakeLightCount() == 0)
            return;
        if (!EngineObject.IsAlive(m_FakeLightMaterial))
            m_FakeLightMaterial = LightResourcesData.Load().materialResources?.fakePointLightMat;
        // The glows test against the camera's depth attachment, which every camera target keeps.
    }

    /// <summary>The mesh "screen Quad": corners (-1, -1), (1, -1), (-1, 1), (1, 1), two triangles.</summary>
    public static Mesh BuildQuad(Vector4[] corners)
    {
        var mesh = new Mesh("screen Quad")
        {
            Positions =
            [
                new Vector3(-1f, -1f, 0f),
                new Vector3(1f, -1f, 0f),
                new Vector3(-1f, 1f, 0f),
                new Vector3(1f, 1f, 0f),
            ],
            Uvs =
            [
                new Vector2(0f, 0f),
                new Vector2(1f, 0f),
                new Vector2(0f, 1f),
                new Vector2(1f, 1f),
            ],
        };
        mesh.SetIndices([0, 1, 2, 2, 1, 3]);
        for (int i = 0; i < 4; i++)
            corners[i] = new Vector4(mesh.Positions[i], 1f);
        mesh.UploadMeshData(true);
        return mesh;
    }

    /// <inheritdoc/>
    public override void Execute(RenderingData data)
    {
        m_MainCommand.Clear();
        LightManager.Instance.GetFakeLightArg(
            out var matrices,
            out var args,
            out var colors,
            out int count
        );
        if (count != 0 && EngineObject.IsAlive(m_FakeLightMaterial) && EngineObject.IsAlive(m_Mesh))
        {
            m_Mpb.Clear();
            m_Mpb.SetVectorArray(s_ColorID, colors);
            m_Mpb.SetVectorArray(s_ArgsID, args);
            m_MainCommand.DrawMeshInstanced(
                m_Mesh!,
                0,
                m_FakeLightMaterial!,
                ShaderPass.ForwardLit,
                matrices,
                Math.Min(count, matrices.Length),
                m_Mpb
            );
            Renderer.ExecuteCommandList(m_MainCommand, data);
            FakeLightDraws++;
        }
        LensFlareManager.Instance.DrawLensFlare(data, m_Mesh, m_Quad);
    }

    /// <summary>Each matrix as four rows, as the lens flare shader reads them.</summary>
    internal static void CopyRows(Matrix4x4[] matrices, int count, Vector4[] rows)
    {
        for (int i = 0; i < count; i++)
        {
            ref readonly var m = ref matrices[i];
            rows[i * 4] = new Vector4(m.M11, m.M12, m.M13, m.M14);
            rows[i * 4 + 1] = new Vector4(m.M21, m.M22, m.M23, m.M24);
            rows[i * 4 + 2] = new Vector4(m.M31, m.M32, m.M33, m.M34);
            rows[i * 4 + 3] = new Vector4(m.M41, m.M42, m.M43, m.M44);
        }
    }
}
