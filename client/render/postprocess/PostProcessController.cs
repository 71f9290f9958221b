using System.Numerics;
using VxEngine;
using VxEngine.Animation;

namespace VxGame.PostProcessing;

/// <summary>
/// Animatable values for the post-processing volume on the same object: a timeline's animation writes these
/// floats (switches are on above 0.5), and every frame the controller writes them into the depth of field, radial
/// blur and colour lookup (this stack's colour grading) of the volume's profile, each while its switch is on. Each
/// effect starts from the values it holds when the controller first finds it in the profile.
/// </summary>
public sealed class PostProcessController : Behaviour
{
#pragma warning disable CA1051, IDE1006 // Animation clips name these fields.
    public float dofEnable;
    public float dofFocusDistance = 10f;

    /// <summary>Drives the stack's focus range (metres in focus around the focus distance).</summary>
    public float dofAperture = 10f;

    /// <summary>Drives the stack's most blur, in texels.</summary>
    public float dofFocalLength;

    /// <summary>Kept for the clips that write it; the stack's depth of field blurs both sides alike.</summary>
    public float dofForeground;
    public float radialEnable;
    public float radialCenterX = 0.5f;
    public float radialCenterY = 0.5f;

    /// <summary>Kept for the clips that write it; the stack's radial blur does not tint.</summary>
    public float radialColorImpact;

    /// <summary>Kept for the clips that write it; the stack's radial blur takes a fixed number of samples.</summary>
    public float radialSampleDistance;
    public float radialRadiusMask = 0.1f;
    public float radialStrength;
    public float lutEnable;

    /// <summary>Kept for the clips that write it; the colour lookup here is always a manual grade.</summary>
    public float lutManualMode;

    /// <summary>Exposure in stops.</summary>
    public float lutBrightness;
    public float lutSaturation;

    /// <summary>How much of the grade applies, 0..1 (1 by default).</summary>
    public float lutIntensity = 1f;
    public float lutContrast;
    public float lutTintR = 1f;
    public float lutTintG = 1f;
    public float lutTintB = 1f;
#pragma warning restore CA1051, IDE1006

    bool m_Started;
    PostProcessProfile? m_Profile;

    /// <summary>Writes the values into the volume's profile now (the frame's late update does the same).</summary>
    public void Apply()
    {
        if (!m_Started)
        {
            m_Started = true;
            m_Profile = SceneObject.GetComponent<PostProcessVolume>()?.profile;
        }
        if (m_Profile == null)
            return;
        // Each effect starts from the values it holds when the controller first sees it, also one that loads later.
        ReadFromProfile();
        if (dofEnable > 0.5f && m_Profile.TryGetSettings<DepthOfField>(out var dof))
        {
            dof.focusDistance.Override(dofFocusDistance);
            dof.focusRange.Override(dofAperture);
            dof.maxBlur.Override(dofFocalLength);
        }
        if (radialEnable > 0.5f && m_Profile.TryGetSettings<RadialBlur>(out var radial))
        {
            radial.center.Override(new Vector2(radialCenterX, radialCenterY));
            radial.radius.Override(radialRadiusMask);
            radial.strength.Override(radialStrength);
        }
        if (lutEnable > 0.5f && m_Profile.TryGetSettings<ColorGrading>(out var lut))
        {
            float k = Math.Clamp(lutIntensity, 0f, 1f);
            lut.postExposure.Override(lutBrightness * k);
            lut.saturation.Override(lutSaturation * k);
            lut.contrast.Override(lutContrast * k);
            lut.colorFilter.Override(
                new Color(
                    1f + (lutTintR - 1f) * k,
                    1f + (lutTintG - 1f) * k,
                    1f + (lutTintB - 1f) * k
                )
            );
        }
    }

    bool m_DofRead,
        m_RadialRead,
        m_LutRead;

    void ReadFromProfile()
    {
        if (!m_DofRead && m_Profile!.TryGetSettings<DepthOfField>(out var dof))
        {
            m_DofRead = true;
            dofFocusDistance = dof.focusDistance.value;
            dofAperture = dof.focusRange.value;
            dofFocalLength = dof.maxBlur.value;
        }
        if (!m_RadialRead && m_Profile!.TryGetSettings<RadialBlur>(out var radial))
        {
            m_RadialRead = true;
            radialCenterX = radial.center.value.X;
            radialCenterY = radial.center.value.Y;
            radialRadiusMask = radial.radius.value;
            radialStrength = radial.strength.value;
        }
        if (!m_LutRead && m_Profile!.TryGetSettings<ColorGrading>(out var lut))
        {
            m_LutRead = true;
            lutBrightness = lut.postExposure.value;
            lutSaturation = lut.saturation.value;
            lutContrast = lut.contrast.value;
            lutTintR = lut.colorFilter.value.R;
            lutTintG = lut.colorFilter.value.G;
            lutTintB = lut.colorFilter.value.B;
        }
    }

    /// <inheritdoc/>
    protected override void LateUpdate() => Apply();
}
