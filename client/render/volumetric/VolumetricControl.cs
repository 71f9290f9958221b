using VxEngine;
using VxEngine.Scripting;

namespace VxGame.Rendering;

/// <summary>
/// What scripts switch the light shafts through: the technique of the default renderer's volumetric light, which
/// the light beams follow (a beam shown while volumetric light is off appears as the shafts go).
/// </summary>
[ScriptBound]
public static class VolumetricControl
{
    /// <summary>Sets the technique: 0 ray marching, 1 light volumes, 2 off. Anything else is refused with a line.</summary>
    public static void SetVolumetricLightTech(int tech)
    {
        if (tech is < 0 or > 2)
        {
            EngineLog.Error(
                $"VolumetricControl.SetVolumetricLightTech: {tech} is none of 0 (ray marching), 1 (light volumes), 2 (off)"
            );
            return;
        }
        var feature = VolumetricLightFeature.Install();
        feature.m_ActiveTech = (VolumetricLightTech)tech;
        // The beams hear of it now, not at the next enable.
        LightBeamAdapter.UpdateEnableAndActiveState();
    }

    /// <summary>The technique in force (2 when off, as on a phone).</summary>
    public static int GetVolumetricLightTech() => (int)VolumetricLightFeature.Install().activeTech;
}
