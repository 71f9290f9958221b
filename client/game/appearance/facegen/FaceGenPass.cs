using System.Globalization;
using System.Numerics;
using ViDizurevoz.Resource;
using VxEngine;
using VxEngine.Rendering;

namespace VxGame.Rendering;

/// <summary>
/// Composes customised faces on the GPU: one queued <see cref="FaceMakeTask"/> per execution is drawn with a
/// full-screen pass into its render texture, and its caller hears of it at the next execution, so that a face's
/// three textures spread over frames. The subsurface textures of the layers are gathered into one texture array,
/// which lives only while tasks are being drawn.
/// </summary>
// The constants and fields keep the names the customisation code and the shader know them by.
#pragma warning disable IDE1006
public sealed class FaceGenPass : RenderPass, IDisposable
{
    public const string k_ProfilerTag = "FaceGen";
    public const string k_DummyTexturePath =
        "Adapter/General/F01_Customavatar01_Faceshape_H_3s_uncompress.png";

    /// <summary>The make-up layers the generation shader reads; layers past this many are not drawn.</summary>
    public const int MaxLayers = 8;

    /// <summary>The base textures of one kind the shader reads (four normals).</summary>
    public const int MaxBaseTextures = 4;

    static readonly int s_DrawTypeId = Shader.PropertyToID("_FaceGenDrawType");
    static readonly int s_BaseMaskId = Shader.PropertyToID("_TexBaseMask");
    static readonly int s_BaseColorMix1Id = Shader.PropertyToID("_TexBaseColorMix1");
    static readonly int s_BaseColorMix2Id = Shader.PropertyToID("_TexBaseColorMix2");
    static readonly int s_BaseBlendUvId = Shader.PropertyToID("_TexBaseBlendUV");
    static readonly int s_SssId = Shader.PropertyToID("_3STex");
    static readonly int[] s_BaseIds = Ids("_TexBase{0}");
    static readonly int[] s_TexIds = Ids("_Tex{0}");
    static readonly int[] s_ColorAlphaIds = Ids("_Tex{0}ColorAlpha");
    static readonly int[] s_BlendUvIds = Ids("_Tex{0}BlendUV");
    static readonly int[] s_BlendParamsIds = Ids("_Tex{0}BlendParams");

    /// <summary>How the dummy subsurface texture is loaded; tests answer it themselves.</summary>
    [Hook]
    internal static Func<Texture2D?> s_LoadDummy = static () =>
        ResourceSystem.LoadAsset<Texture2D>(k_DummyTexturePath, "");

    readonly Queue<FaceMakeTask> m_TaskQueue = new();
    FaceMakeTask? m_lastFaceMakeTask;
    readonly Material? m_AlbedoMaterial;
    readonly Material? m_Material;
    readonly CommandList m_Commands = new(k_ProfilerTag);
    Texture2D? m_dummy;
    Texture2DArray? m_SSSTextures;
    string m_WarnedSubsurface = "";

    /// <summary>A pass drawing with materials built from the two generation shaders (either may be missing).</summary>
    public FaceGenPass(Shader? genAlbedoPs, Shader? genNormalPs)
        : base(k_ProfilerTag, (RenderPassEvent)1001)
    {
        m_AlbedoMaterial = CreateMaterial(genAlbedoPs, "FaceGen Albedo");
        m_Material = CreateMaterial(genNormalPs, "FaceGen");
    }

    /// <summary>Tasks waiting to be drawn.</summary>
    public int QueuedTasks => m_TaskQueue.Count;

    /// <summary>Tasks drawn since the pass was made, for tests and statistics.</summary>
    public int Draws { get; private set; }

    /// <summary>The subsurface slices of the layers being drawn, or null while the pass is idle.</summary>
    public Texture2DArray? SubsurfaceTextures => m_SSSTextures;

    /// <summary>The material every draw goes through (built from the normal-generation shader).</summary>
    public Material? Material => m_Material;

    static int[] Ids(string format)
    {
        var ids = new int[Math.Max(MaxLayers, MaxBaseTextures)];
        for (int i = 0; i < ids.Length; i++)
            ids[i] = Shader.PropertyToID(string.Format(CultureInfo.InvariantCulture, format, i));
        return ids;
    }

    static Material? CreateMaterial(Shader? shader, string name)
    {
        if (shader != null)
            return new Material(shader, name) { HideFlags = HideFlags.DontSave };
        EngineLog.Error(
            $"Missing shader. {name} render pass will not execute. Check for missing reference in the renderer resources."
        );
        return null;
    }

    /// <summary>Adds a task at the end of the queue; it is drawn at a later execution.</summary>
    public void AppendTask(FaceMakeTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        m_TaskQueue.Enqueue(task);
    }

    /// <inheritdoc/>
    public override void Execute(RenderingData data) => ExecuteTask();

    /// <summary>
    /// One execution: the last drawn task's caller is told, then the next task is drawn. Runs once for every camera
    /// that draws the pass.
    /// </summary>
    public void ExecuteTask()
    {
        if (m_lastFaceMakeTask is { } last)
        {
            // Cleared first: the callback may queue the next request's tasks.
            m_lastFaceMakeTask = null;
            var callBack = last.callBack;
            last.callBack = null;
            callBack?.Invoke(last.materialType);
        }
        if (m_TaskQueue.Count == 0)
        {
            if (EngineObject.IsAlive(m_SSSTextures))
                EngineObject.Destroy(m_SSSTextures);
            m_SSSTextures = null;
            return;
        }
        if (!EngineObject.IsAlive(m_dummy))
        {
            m_dummy = s_LoadDummy();
            if (!EngineObject.IsAlive(m_dummy))
                return;
        }
        if (m_Material == null)
            return;
        var task = m_TaskQueue.Dequeue();
        int layers = Math.Min(task.faceMakeItemList.Count, MaxLayers);
        // A face without make-up still needs one slice, and a later face with more layers a larger array.
        if (!EngineObject.IsAlive(m_SSSTextures) || m_SSSTextures.Slices < Math.Max(1, layers))
        {
            if (EngineObject.IsAlive(m_SSSTextures))
                EngineObject.Destroy(m_SSSTextures);
            m_SSSTextures = new Texture2DArray(
                m_dummy.Width,
                m_dummy.Height,
                Math.Max(1, layers),
                TextureFormat.RGBA8,
                mipmaps: false,
                linear: true,
                name: "FaceGen Subsurface"
            )
            {
                HideFlags = HideFlags.DontSave,
            };
        }
        SetProperties(task, layers);
        m_lastFaceMakeTask = task;
        Draws++;
        // A face that went while its tasks waited is not drawn: its textures were given back.
        if (
            EngineObject.IsAlive(task.applyTexture)
            && (task.applyMaterial is null || EngineObject.IsAlive(task.applyMaterial))
        )
        {
            m_Commands.Clear();
            m_Commands.SetRenderTarget(task.applyTexture, 0);
            m_Commands.DrawFullScreenNow(m_Material);
            m_Commands.ExecuteNow();
        }
    }

    void SetProperties(FaceMakeTask task, int layers)
    {
        var m = m_Material!;
        var type = task.materialType;
        var b = task.faceMakeBaseItem;
        m.SetFloat(s_DrawTypeId, (float)type);
        switch (type)
        {
            case FaceGenDrawType.Albedo:
                SetBaseList(m, b.m_FaceMakeAlbedoTex);
                m.SetTexture(s_BaseMaskId, b.m_FaceMakeMaskTex ?? Texture2D.White);
                m.SetColor(s_BaseColorMix1Id, b.m_BaseColor);
                m.SetColor(s_BaseColorMix2Id, b.m_MixColor);
                break;
            case FaceGenDrawType.Normal:
                SetBaseList(m, b.m_FaceMakeNormalTex);
                break;
            default:
                m.SetTexture(s_BaseIds[0], b.m_FaceMakeTROTex);
                break;
        }
        m.SetVector(
            s_BaseBlendUvId,
            new Vector4(b.m_ColorRate, b.m_MixContrast, b.m_MixNormalX, b.m_MixNormalY)
        );
        for (int i = 0; i < layers; i++)
        {
            var item = task.faceMakeItemList[i];
            var (tex, r) = type switch
            {
                FaceGenDrawType.Albedo => (item.m_FaceMakeTex, item.m_FaceMakeTexUv),
                FaceGenDrawType.Normal => (item.m_FaceMakeNormal, item.m_FaceMakeNormalUv),
                _ => (item.m_FaceMakeMix, item.m_FaceMakeMixUv),
            };
            var c = item.m_MixColor;
            if (!EngineObject.IsAlive(tex))
            {
                m.SetVector(s_ColorAlphaIds[i], new Vector4(c.X, c.Y, c.Z, 0));
                if (type == FaceGenDrawType.Albedo)
                    CopySubsurface(null, i);
                continue;
            }
            m.SetVector(
                s_ColorAlphaIds[i],
                new Vector4(c.X, c.Y, c.Z, item.m_Heavy * item.m_Thickness)
            );
            m.SetTexture(s_TexIds[i], tex);
            m.SetVector(s_BlendUvIds[i], new Vector4(r.X, 1 - r.W, r.Z, 1 - r.Y));
            m.SetVector(s_BlendParamsIds[i], new Vector4(item.m_HeavyMin, item.m_HeavyMax, 0, 0));
            if (type == FaceGenDrawType.Albedo)
                CopySubsurface(item.m_FaceMake3S, i);
        }
        // Layers a previous face had and this one lacks would otherwise still be drawn.
        for (int i = layers; i < MaxLayers; i++)
            m.SetVector(s_ColorAlphaIds[i], Vector4.Zero);
        if (type == FaceGenDrawType.Albedo)
            m.SetTexture(s_SssId, m_SSSTextures);
    }

    void SetBaseList(Material m, List<Texture2D?> textures)
    {
        for (int i = 0; i < MaxBaseTextures; i++)
            m.SetTexture(s_BaseIds[i], i < textures.Count ? textures[i] : null);
    }

    void CopySubsurface(Texture2D? source, int slice)
    {
        var dummy = m_dummy!;
        if (
            EngineObject.IsAlive(source)
            && (source.Width != dummy.Width || source.Height != dummy.Height)
        )
        {
            // A slice copy needs the array's size; a texture of another takes the dummy's place.
            if (!string.Equals(m_WarnedSubsurface, source.Name, StringComparison.Ordinal))
                EngineLog.Error(
                    $"FaceGen: subsurface texture \"{source.Name}\" is {source.Width}x{source.Height}, not {dummy.Width}x{dummy.Height}; the plain one is used"
                );
            m_WarnedSubsurface = source.Name;
            source = null;
        }
        m_SSSTextures!.CopyFrom(EngineObject.IsAlive(source) ? source : dummy, slice, 0);
    }

    /// <summary>Gives back the materials and the subsurface array.</summary>
    public void Dispose()
    {
        if (EngineObject.IsAlive(m_Material))
            EngineObject.Destroy(m_Material);
        if (EngineObject.IsAlive(m_AlbedoMaterial))
            EngineObject.Destroy(m_AlbedoMaterial);
        if (EngineObject.IsAlive(m_SSSTextures))
            EngineObject.Destroy(m_SSSTextures);
        m_SSSTextures = null;
        m_Commands.Dispose();
    }
}
#pragma warning restore IDE1006
