using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxGame.PostProcessing;

/// <summary>
/// Damps tiny changes of a model's place relative to the camera, which show as shimmer on a model held close to
/// the view (a weapon, a face in a dialogue shot): before each camera draws, a renderer that moved less than
/// 0.002 units in view space since that camera's last frame moves only 30 % of the way, and larger moves are
/// taken at once. Its materials draw with the smoothed model-view matrix under "_SMOOTH_MATRIX_MV".
/// </summary>
public sealed class ModelToViewSmooth : Behaviour
{
    /// <summary>The shader keyword under which materials read the smoothed matrix.</summary>
    public const string SMOOTH_MATRIX_MV = "_SMOOTH_MATRIX_MV";

    /// <summary>Below this view-space move a renderer is smoothed; at or above it the move is taken at once.</summary>
    public const float Threshold = 0.002f;

    /// <summary>The share of a small move taken each frame.</summary>
    public const float Rate = 0.3f;

#pragma warning disable IDE1006, CA1707 // Shader property ids under the names shaders use.
    public static readonly int _Smooth_Matrix_MV = Shader.PropertyToID("_Smooth_Matrix_MV");
    public static readonly int _Smooth_Offset = Shader.PropertyToID("_Smooth_Offset");
#pragma warning restore IDE1006, CA1707

    static readonly Vector4 s_Origin = new(0f, 0f, 0f, 1f);

    readonly List<MaterialRenderer> m_Renderers = [];
    readonly Dictionary<int, List<Vector4>> m_LastViewPosData = [];
    readonly Dictionary<int, Material[]> m_MatCache = [];
    Action<Camera>? m_PreRender;

    /// <summary>The renderers smoothed, in index order: the object's and its active children's, taken on waking.</summary>
    public IReadOnlyList<MaterialRenderer> renderers => m_Renderers;

    /// <summary>Per camera instance id, each renderer's smoothed view-space position in that camera's last frame.</summary>
    public IReadOnlyDictionary<int, List<Vector4>> lastViewPosData => m_LastViewPosData;

    /// <summary>Per renderer instance id, the renderer's own materials that receive the smoothed matrix.</summary>
    public IReadOnlyDictionary<int, Material[]> matCache => m_MatCache;

    /// <inheritdoc/>
    protected override void Awake()
    {
        Init();
        // Removed before it is added, so that a copy of an awake component never listens twice.
        m_PreRender ??= PreRenderEvent;
        RenderPipeline.BeginCamera -= m_PreRender;
        RenderPipeline.BeginCamera += m_PreRender;
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (m_PreRender != null)
            RenderPipeline.BeginCamera -= m_PreRender;
    }

    /// <summary>Takes the renderers of the object and its active children and forgets every camera's history.</summary>
    public void Init()
    {
        m_Renderers.Clear();
        SceneObject.GetComponentsInChildren(m_Renderers);
        m_LastViewPosData.Clear();
    }

    /// <summary>Before <paramref name="camera"/> draws: smooths every renderer for it; a failure is logged, not thrown.</summary>
    public void PreRenderEvent(Camera camera)
    {
        try
        {
            RefreshMVAll(camera);
        }
        catch (Exception e)
        {
            EngineLog.Error($"{SceneObject.Name}: ModelToViewSmooth: {e}");
        }
    }

    /// <summary>Smooths every live, enabled renderer for <paramref name="curCamera"/>; the others keep their entry.</summary>
    public void RefreshMVAll(Camera curCamera)
    {
        var list = GetLastViewPosList(curCamera);
        for (int i = 0; i < m_Renderers.Count; i++)
        {
            var r = m_Renderers[i];
            if (!IsAlive(r) || !r.Enabled)
                continue;
            list[i] = RefreshMV(curCamera, r, list[i]);
        }
    }

    /// <summary>The camera's history, made (every renderer at the view's origin) on its first frame.</summary>
    public List<Vector4> GetLastViewPosList(Camera curCamera)
    {
        if (!m_LastViewPosData.TryGetValue(curCamera.InstanceId, out var list))
        {
            list = new List<Vector4>(m_Renderers.Count);
            for (int i = 0; i < m_Renderers.Count; i++)
                list.Add(s_Origin);
            m_LastViewPosData.Add(curCamera.InstanceId, list);
        }
        return list;
    }

    /// <summary>
    /// Writes the renderer's smoothed model-view matrix and the part of the move held back into its materials, and
    /// answers the smoothed view-space position.
    /// </summary>
    public Vector4 RefreshMV(Camera curCamera, MaterialRenderer renderer, Vector4 lastViewPosition)
    {
        // Row vectors: local to world, then world to camera; the translation row is the origin in view space.
        var mv = renderer.Transform.LocalToWorldMatrix * curCamera.ViewMatrix;
        var p = new Vector4(mv.M41, mv.M42, mv.M43, 1f);
        var s =
            Vector4.Distance(lastViewPosition, p) < Threshold
                ? lastViewPosition + Rate * (p - lastViewPosition)
                : p;
        s.W = 1f;
        mv.M41 = s.X;
        mv.M42 = s.Y;
        mv.M43 = s.Z;
        mv.M44 = 1f;

        if (!m_MatCache.TryGetValue(renderer.InstanceId, out var materials))
        {
            // The renderer's own copies, so that the keyword and the matrix reach only this model.
            materials = renderer.InstanceMaterials;
            m_MatCache.Add(renderer.InstanceId, materials);
        }
        if (
            materials.Length > 0
            && IsAlive(materials[0])
            && !materials[0].IsKeywordEnabled(SMOOTH_MATRIX_MV)
        )
            materials[0].EnableKeyword(SMOOTH_MATRIX_MV);
        var offset = p - s;
        foreach (var m in materials)
        {
            if (!IsAlive(m))
                continue;
            m.SetMatrix(_Smooth_Matrix_MV, mv);
            m.SetVector(_Smooth_Offset, offset);
        }
        return s;
    }
}
