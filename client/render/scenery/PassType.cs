using System.Numerics;
using VxEngine;

namespace VxGame.HIMR;

/// <summary>The kinds of pass the instanced scenery is culled and drawn for.</summary>
public enum PassType
{
    DrawObject = 0,
    ShadowCast = 1,
    ShadowCache = 2,
    ShadowDynamic = 3,
    DepthPrepass = 4,
}

/// <summary>Pass kinds of the shadow settings' render groups.</summary>
public static class PassHelper
{
    public static bool IsShadow(PassType pass) =>
        pass is >= PassType.ShadowCast and <= PassType.ShadowDynamic;

    /// <summary>
    /// Render without cache (0): a shadow cast; into the shadow cache (1): the static cache; into the shadow map
    /// (2): the dynamic casters; anything else: a shadow cast.
    /// </summary>
    public static PassType ToShadowPassType(int shadowRenderGroup) =>
        shadowRenderGroup switch
        {
            1 => PassType.ShadowCache,
            2 => PassType.ShadowDynamic,
            _ => PassType.ShadowCast,
        };
}

/// <summary>
/// A camera's cross-fade between levels of detail: the levels are chosen as seen from two recent viewer positions,
/// sampled <see cref="temporalLag"/> seconds apart, and fade from the older to the newer, so that a viewer on the
/// move never sees the scenery pop. With no lag both positions are the viewer's own.
/// </summary>
public sealed class TemporalLODState
{
    /// <summary>The lag a camera's state starts with (the pipeline's per-camera setting), in seconds.</summary>
    public static float DefaultTemporalLag { get; set; } = 0.5f;

    internal Vector3 viewOrigin0;
    internal Vector3 viewOrigin1;
    internal float temporalLag;
    internal float m_Time0;
    internal float m_Time1;
    internal float m_LastRenderTime;

    /// <summary>Moves the state on to this camera frame's time and viewer position.</summary>
    public void UpdateTemporalLODTransition(float time, Vector3 position)
    {
        m_LastRenderTime = time;
        if (temporalLag <= 0f)
        {
            Reset(time, position);
            return;
        }
        if (m_Time1 >= time - temporalLag)
            return;
        if (m_Time0 < m_Time1)
        {
            m_Time0 = m_Time1;
            viewOrigin0 = viewOrigin1;
        }
        m_Time1 = time;
        viewOrigin1 = position;
        if (m_Time0 >= time)
            Reset(time, position);
    }

    void Reset(float time, Vector3 position)
    {
        viewOrigin0 = viewOrigin1 = position;
        m_Time0 = m_Time1 = time;
        temporalLag = 0f;
    }

    /// <summary>Progress of the fade from <see cref="viewOrigin0"/> to <see cref="viewOrigin1"/>, 0 to 1; 0 with none.</summary>
    public float GetTemporalLODTransition()
    {
        if (temporalLag == 0f)
            return 0f;
        float t = (m_LastRenderTime - temporalLag - m_Time0) / (m_Time1 - m_Time0);
        // Two samples at one time have nothing left to fade.
        return float.IsNaN(t) ? 1f : Math.Clamp(t, 0f, 1f);
    }
}
