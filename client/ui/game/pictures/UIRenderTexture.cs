using ViDizurevoz.CameraManagement;
using VxEngine;
using VxEngine.Rendering;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Controls;
using VxGame.UI.Runtime.Models;

namespace GameMain.UI;

/// <summary>
/// A bound picture that shows what a camera, chosen by view id, draws: live for a model camera, or a still of the
/// main camera's last frame, which the picture then owns and releases.
/// </summary>
public class UIRenderTexture : UITexture, IDataCustomPropertyType
{
    // The camera's view id: a single value switches; a subscription switches and sizes the picture, at once and on
    // every change.
    static readonly PropertyRoutes<UIRenderTexture> s_Bound = new()
    {
        {
            UICustomPropertyType.RTCameraViewId,
            (e, p, s) =>
                p is PropertyInt v
                && v.Deliver(e, v.Value, s ? e.OnCameraChange : e.SwitchCamera, s)
        },
    };

    bool m_IsCreated;

    /// <summary>Whether the picture owns the still it shows.</summary>
    public bool OwnsTexture => m_IsCreated;

    protected override void OnCopied()
    {
        base.OnCopied();
        m_IsCreated = false;
    }

    protected override IPropertyRoutes OwnProperties => s_Bound;

    void OnCameraChange(int viewId)
    {
        SwitchCamera(viewId);
        SetNativeSizeOnChange();
    }

    /// <summary>Shows the target texture of the camera of <paramref name="viewId"/>; 0 shows nothing.</summary>
    public void SwitchCamera(int viewId)
    {
        ReleaseOwned();
        if (viewId == 0)
            return;
        var texture = CameraManager.Instance.GetTargetTextureAcquire(viewId, out bool acquired);
        m_IsCreated = acquired && texture != null;
        Texture = texture?.Texture;
        m_Owned = m_IsCreated ? texture : null;
    }

    RenderTexture? m_Owned;

    void ReleaseOwned()
    {
        if (m_IsCreated)
        {
            m_IsCreated = false;
            if (m_Owned != null && EngineObject.IsAlive(m_Owned))
                m_Owned.Release();
            m_Owned = null;
        }
        Texture = null;
    }

    /// <summary>Logs the shown texture's size and kind, for finding a picture drawn at the wrong size.</summary>
    public void ShowTextureInfo()
    {
        if (Texture is { } t)
            EngineLog.Error(
                string.Format(
                    System.Globalization.CultureInfo.InvariantCulture,
                    "{0}  {1}  {2}",
                    t.Width,
                    t.Height,
                    t.IsLinear ? "RGBA8 linear" : "RGBA8 sRGB"
                )
            );
    }

    public (int id, string name)[]? GetCustomPropertyTypes() => CameraViewBinding.PropertyTypes();

    protected override void OnDestroy()
    {
        ReleaseOwned();
        base.OnDestroy();
    }
}
