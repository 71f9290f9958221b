using System.Numerics;
using Game.CameraManagement;
using VxEngine;
using VxGame.UI.Runtime.Core;

namespace GameMain.UI;

/// <summary>Shows the part of the captured background picture that lies behind its own rectangle.</summary>
public class UICutOutBackGroundRT : UIBehaviour
{
    public RawImage? rawImage;
    RectTransform? m_RectTran;
    Camera? m_UiCamara;
    Vector2 m_TextureSize;
    Vector2 m_ScreenSize;
    bool m_IsDestroy;
    Action? m_OnRefresh;

    protected override void Start()
    {
        base.Start();
        m_ScreenSize = new Vector2(Device.ScreenWidth, Device.ScreenHeight);
        m_UiCamara = UICanvasLayerManager.Instance.UICamera;
        m_RectTran = SceneObject.GetComponent<RectTransform>();
        if (rawImage != null)
            RefreshTextureUV();
    }

    /// <summary>Shows the background now, or once it is captured.</summary>
    public void RefreshTextureUV()
    {
        if (rawImage == null)
            return;
        var background = GameCameraManager.Instance.GetBackGroundTexture();
        if (background == null)
        {
            GameCameraManager.Instance.RegistBackGroundFinish(m_OnRefresh ??= OnRefreshTextureUV);
            return;
        }
        Apply(background);
    }

    public void OnRefreshTextureUV()
    {
        if (m_IsDestroy || rawImage == null || !EngineObject.IsAlive(rawImage))
            return;
        if (GameCameraManager.Instance.GetBackGroundTexture() is { } background)
            Apply(background);
    }

    void Apply(Texture2D background)
    {
        rawImage!.Texture = background;
        m_TextureSize = new Vector2(background.Width, background.Height);
        var size = m_RectTran?.SizeDelta ?? Vector2.Zero;
        var rate = new Vector2(size.X / m_TextureSize.X, size.Y / m_TextureSize.Y);
        var offset = new Vector2((1 - rate.X) / 2, (1 - rate.Y) / 2);
        if (
            m_UiCamara != null
            && EngineObject.IsAlive(m_UiCamara)
            && m_ScreenSize.X > 0
            && m_ScreenSize.Y > 0
        )
        {
            var p = m_UiCamara.WorldToScreenPoint(Transform.Position);
            offset += new Vector2(
                (p.X - m_ScreenSize.X / 2) / m_ScreenSize.X,
                (p.Y - m_ScreenSize.Y / 2) / m_ScreenSize.Y
            );
        }
        rawImage.UvRect = new Rect(offset.X, offset.Y, rate.X, rate.Y);
    }

    protected override void OnDestroy()
    {
        m_IsDestroy = true;
        base.OnDestroy();
    }
}
