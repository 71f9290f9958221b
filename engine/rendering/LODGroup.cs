using System.Numerics;

namespace VxEngine.Rendering;

/// <summary>One level of a <see cref="LODGroup"/>: when it shows, and the renderers it shows.</summary>
public struct LOD
{
    /// <summary>The object's height on screen, as a fraction of the screen, above which this level shows.</summary>
    public float screenRelativeTransitionHeight;

    /// <summary>The camera distance up to which this level shows, in a distance-based group.</summary>
    public float distanceToCamera;

    /// <summary>Kept for authored groups; levels switch without a fade (after the pipeline's temporal lag).</summary>
    internal float fadeTransitionWidth;

    /// <summary>The renderers enabled while this level shows.</summary>
    public MaterialRenderer[] renderers;

    /// <summary>A level shown above <paramref name="screenRelativeTransitionHeight"/> with these renderers.</summary>
    public LOD(float screenRelativeTransitionHeight, MaterialRenderer[] renderers)
    {
        this.screenRelativeTransitionHeight = screenRelativeTransitionHeight;
        this.renderers = renderers;
    }
}

/// <summary>
/// Shows one level of detail of an object at a time, chosen each frame from the main camera: by the object's height
/// on screen, or, once switched to distances, by the camera's distance. Past the last level nothing shows.
/// </summary>
public sealed class LODGroup : Behaviour
{
    LOD[] m_Lods = [];
    int m_PendingLod = -1;
    int m_PendingFrames;
    bool m_Chosen;

    /// <summary>Switch distances and heights are scaled by this quality setting: above 1 keeps finer levels farther.</summary>
    public static float LodBias
    {
        get => EntityRenderSystem.LodBias;
        set => EntityRenderSystem.LodBias = value;
    }

    /// <summary>The finest level any group may show (a quality setting); finer levels show this one instead.</summary>
    public static int MaximumLOD { get; set; }

    /// <summary>Whether levels switch by camera distance rather than screen height.</summary>
    public bool DistanceBased { get; set; }

    /// <summary>The object's size in metres, for the screen height.</summary>
    public float Size { get; set; } = 1f;

    /// <summary>The level shown after the last update; -1 when none.</summary>
    public int CurrentLod { get; private set; } = -1;

    /// <summary>The number of levels.</summary>
    public int LodCount => m_Lods.Length;

    /// <summary>A copy of the levels.</summary>
    public LOD[] GetLODs() => (LOD[])m_Lods.Clone();

    /// <summary>Replaces the levels; the shown level is chosen again at the next update.</summary>
    public void SetLODs(LOD[] lods)
    {
        ThrowIfDestroyed();
        m_Lods = (LOD[])(lods ?? []).Clone();
        CurrentLod = -2;
    }

    /// <summary>The level for a camera at <paramref name="eye"/>, or -1 when it is past every level.</summary>
    public int SelectLevel(Vector3 eye, float fieldOfView)
    {
        float bias = LodBias > 0 ? LodBias : 1f;
        float distance = Vector3.Distance(eye, Transform.Position);
        int level = -1;
        for (int k = 0; k < m_Lods.Length; k++)
        {
            bool shows = DistanceBased
                ? distance <= m_Lods[k].distanceToCamera * bias
                : RelativeHeight(distance, fieldOfView) * bias
                    >= m_Lods[k].screenRelativeTransitionHeight;
            if (shows)
            {
                level = k;
                break;
            }
        }
        if (level >= 0 && level < MaximumLOD)
            level = Math.Min(MaximumLOD, m_Lods.Length - 1);
        return level;
    }

    float RelativeHeight(float distance, float fieldOfView)
    {
        float half = MathF.Tan(Math.Clamp(fieldOfView, 0.01f, 179f) * MathF.PI / 360f);
        return distance <= 1e-5f ? float.MaxValue : Size / (2f * distance * half);
    }

    /// <summary>Shows the level the main camera asks for, before the frame is drawn.</summary>
    protected override void LateUpdate()
    {
        var camera = Camera.Main;
        if (!IsAlive(camera) || m_Lods.Length == 0)
            return;
        int level = SelectLevel(camera!.Transform.Position, camera.FieldOfView);
        if (level == CurrentLod)
        {
            m_PendingFrames = 0;
            return;
        }
        // With a lag, a new level shows once it has been asked for that many frames in a row: an object on the
        // border between two levels keeps one instead of flickering between them. The first choice shows at once.
        int lag = (int)MathF.Ceiling(RenderPipeline.Asset.TemporalLodLag);
        if (lag > 0 && m_Chosen && CurrentLod != -2)
        {
            if (level != m_PendingLod)
            {
                m_PendingLod = level;
                m_PendingFrames = 0;
            }
            if (++m_PendingFrames < lag)
                return;
        }
        m_PendingFrames = 0;
        // Before the first choice (and after new levels) every level's renderers may be showing.
        int previous = m_Chosen ? CurrentLod : -2;
        m_Chosen = true;
        CurrentLod = level;
        for (int k = 0; k < m_Lods.Length; k++)
            foreach (var r in m_Lods[k].renderers ?? [])
                if (IsAlive(r))
                    r.Enabled = false;
        if (level >= 0)
            foreach (var r in m_Lods[level].renderers ?? [])
                if (IsAlive(r))
                    r.Enabled = true;
        ReportStaticCasters(previous, level);
    }

    // The sun's cached tiles hold the static casters that showed when they were drawn: a switch that shows or
    // hides one has the tiles over it drawn again, so that a far level casts its own mesh there and a level that
    // comes back is not missing its shadow.
    void ReportStaticCasters(int previous, int level)
    {
        var changed = new Bounds();
        bool any = false;
        for (int k = 0; k < m_Lods.Length; k++)
        {
            if (previous != -2 && k != previous && k != level)
                continue;
            foreach (var r in m_Lods[k].renderers ?? [])
            {
                if (
                    !IsAlive(r)
                    || r is not MeshRenderer { StaticShadowCaster: true, CastShadows: true } m
                    || !IsAlive(m.Mesh)
                )
                    continue;
                if (any)
                    changed.Encapsulate(m.Bounds);
                else
                    changed = m.Bounds;
                any = true;
            }
        }
        if (any)
            StaticShadowCache.ObjectChanged(changed);
    }
}
