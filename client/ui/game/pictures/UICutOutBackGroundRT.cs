using System.Numerics;
using Game.CameraManagement;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxGame.UI.Runtime.Core;

namespace GameMain.UI;

/// <summary>Shows the part of the captured background picture that lies behind its own rectangle.</summary>
public class UICutOutBackGroundRT : UIBehaviour
{
    internal RawImage? rawImage;
    protected RectTransform? m_rectTran;
    protected Camera? m_uiCamara;
    protected Vector2 m_textureSize;
    protected Vector2 screenSize;
    protected bool isDestroy;
    Action? m_OnRefresh;

    // A copy gets its own bound delegate: the copied one would call back into the original.
    protected override void OnCopied()
    {
        base.OnCopied();
        m_OnRefresh = null;
    }

    protected override void Start()
    {
        base.Start();
        screenSize = new Vector2(Device.ScreenWidth, Device.ScreenHeight);
        m_uiCamara = UICanvasLayerManager.Instance.UICamera;
        m_rectTran = SceneObject.GetComponent<RectTransform>();
        if (rawImage != null)
            RefreshTextureUV();
    }

    /// <summary>Whether the picture shows the captured background now.</summary>
    public bool Showing =>
        rawImage != null
        && EngineObject.IsAlive(rawImage)
        && rawImage.Texture is { } shown
        && ReferenceEquals(shown, GameCameraManager.Instance.GetBackGroundTexture());

    /// <summary>The part of the background the picture shows, as (x, y, width, height) in its UV space.</summary>
    public Vector4 ShownUv =>
        rawImage != null && EngineObject.IsAlive(rawImage)
            ? new Vector4(
                rawImage.UvRect.X,
                rawImage.UvRect.Y,
                rawImage.UvRect.Width,
                rawImage.UvRect.Height
            )
            : Vector4.Zero;

    /// <summary>The size of the background picture it took, in pixels.</summary>
    public Vector2 TextureSize => m_textureSize;

    /// <summary>The background cut-out on a scene object, or none: how scripts reach one.</summary>
    public static UICutOutBackGroundRT? Of(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return sceneObject.GetComponent<UICutOutBackGroundRT>();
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
        if (isDestroy || rawImage == null || !EngineObject.IsAlive(rawImage))
            return;
        if (GameCameraManager.Instance.GetBackGroundTexture() is { } background)
            Apply(background);
    }

    void Apply(Texture2D background)
    {
        rawImage!.Texture = background;
        m_textureSize = new Vector2(background.Width, background.Height);
        var size = m_rectTran?.SizeDelta ?? Vector2.Zero;
        var rate = new Vector2(size.X / m_textureSize.X, size.Y / m_textureSize.Y);
        var offset = new Vector2((1 - rate.X) / 2, (1 - rate.Y) / 2);
        if (
            m_uiCamara != null
            && EngineObject.IsAlive(m_uiCamara)
            && screenSize.X > 0
            && screenSize.Y > 0
        )
        {
            var p = m_uiCamara.WorldToScreenPoint(Transform.Position);
            offset += new Vector2(
                (p.X - screenSize.X / 2) / screenSize.X,
                (p.Y - screenSize.Y / 2) / screenSize.Y
            );
        }
        rawImage.UvRect = new Rect(offset.X, offset.Y, rate.X, rate.Y);
    }

    protected override void OnDestroy()
    {
        isDestroy = true;
        base.OnDestroy();
    }
}
