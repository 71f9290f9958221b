using VxEngine;
using VxEngine.Rendering;

namespace VxGame.Rendering;

/// <summary>
/// A renderer feature that tells others whenever it is switched on or off, so that the light beams can stand in
/// for the volumetric effects exactly while those are off.
/// </summary>
public abstract class StateTrackingRendererFeature : RendererFeature
{
    protected bool m_Enabled;

    /// <summary>Whether the feature is both enabled and active.</summary>
    public virtual bool isEnabledAndActive => m_Enabled && IsActive;

    /// <summary>Called after every enable, disable and settings change.</summary>
    protected virtual void UpdateEnableAndActiveState() { }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        m_Enabled = true;
        UpdateEnableAndActiveState();
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        m_Enabled = false;
        UpdateEnableAndActiveState();
    }

    /// <summary>Makes the passes again after a settings change and reports the state.</summary>
    public void OnValidate()
    {
        Create();
        UpdateEnableAndActiveState();
    }
}
