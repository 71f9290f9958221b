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
/// A camera's cross-fade between levels of detail: when the viewer has moved far since the last fade began, the
/// levels fade over <see cref="FadeSeconds"/> from what they were at the old position to what they are at the new
/// one, so that a jump in position does not pop the scenery.
/// </summary>
public sealed class TemporalLODState
{
    /// <summary>How far the viewer moves before the levels fade to the new position, in metres.</summary>
    public static float JumpDistance { get; set; } = 8f;

    /// <summary>How long a fade lasts.</summary>
    public static float FadeSeconds { get; set; } = 1f;

    public Vector3 viewOrigin0;
    public Vector3 viewOrigin1;
    public float temporalLag;
    public float m_Time0;
    public float m_Time1;
    public float m_LastRenderTime;
    bool m_Started;

    /// <summary>Moves the state on to this frame's viewer position and time.</summary>
    public void Update(Vector3 position, float time)
    {
        m_LastRenderTime = time;
        if (!m_Started)
        {
            m_Started = true;
            viewOrigin0 = viewOrigin1 = position;
            return;
        }
        if (temporalLag > 0f && time >= m_Time1)
        {
            temporalLag = 0f;
            viewOrigin0 = viewOrigin1;
        }
        if (
            temporalLag == 0f
            && Vector3.DistanceSquared(position, viewOrigin1) > JumpDistance * JumpDistance
        )
        {
            viewOrigin0 = viewOrigin1;
            viewOrigin1 = position;
            // A lag this small only marks the fade as running.
            temporalLag = 1e-3f;
            m_Time0 = time;
            m_Time1 = time + FadeSeconds;
        }
    }

    /// <summary>Progress of the fade from <see cref="viewOrigin0"/> to <see cref="viewOrigin1"/>, 0 to 1; 0 with none.</summary>
    public float GetTemporalLODTransition()
    {
        if (temporalLag == 0f)
            return 0f;
        float t = (m_LastRenderTime - temporalLag - m_Time0) / (m_Time1 - m_Time0);
        return float.IsNaN(t) ? 0f : Math.Clamp(t, 0f, 1f);
    }
}
