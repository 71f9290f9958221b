using ViDizurevoz.CameraManagement;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Scripting;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Core;

namespace GameMain.UI;

/// <summary>
/// The UI's one owner of the textures its cameras draw into: one per character model shown on a panel, drawn by
/// the single UI-model camera, and the scene drawn at reduced resolution for the full-screen picture.
/// </summary>
[ScriptBound]
public sealed class UIRenderTextureManager : UISingleton<UIRenderTextureManager>
{
    static readonly int s_SceneRenderTextureId = Shader.PropertyToID("_SceneRenderTexture");

    RenderTexture? m_SceneRenderTexture;
    readonly Dictionary<int, RenderTexture> m_ModelDirect = new(2);
    public int SceneRTWidth = Device.ScreenWidth;
    public int SceneRTHeight = Device.ScreenHeight;

    /// <summary>How many model textures are held.</summary>
    public int ModelTextureCount => m_ModelDirect.Count;

    /// <summary>The texture of a model instance, made at the panel rectangle's pixel size on first use; the UI-model camera draws into it.</summary>
    public RenderTexture GetUIModelRenderTexture(
        int instanceId,
        float rectWidth,
        float rectHeight,
        int modelId
    )
    {
        if (
            !m_ModelDirect.TryGetValue(instanceId, out var texture)
            || !EngineObject.IsAlive(texture)
        )
        {
            UIScreenAdapter.GetUIRTSize(rectWidth, rectHeight, out int w, out int h);
            texture = RenderTexture.GetTemporary(Math.Max(1, w), Math.Max(1, h));
            texture.Name = string.Create(
                System.Globalization.CultureInfo.InvariantCulture,
                $"AvatarRenderTexture {w}x{h}_{instanceId}"
            );
            m_ModelDirect[instanceId] = texture;
        }
        var cameras = CameraManager.Instance;
        cameras.SetCameraRenderTarget(cameras.GetUIModelCameraViewId(), texture);
        return texture;
    }

    /// <summary>
    /// Lets go of a model's texture. The camera's target is cleared only when it is this model's texture: another
    /// model's texture on the camera stays drawn.
    /// </summary>
    public void RemoveUIModel(int instanceId)
    {
        if (!m_ModelDirect.Remove(instanceId, out var texture))
            return;
        var cameras = CameraManager.Instance;
        int view = cameras.GetUIModelCameraViewId();
        if (ReferenceEquals(cameras.GetTargetTexture(view), texture))
            cameras.SetCameraRenderTarget(view, null);
        if (EngineObject.IsAlive(texture))
            RenderTexture.ReleaseTemporary(texture);
    }

    /// <summary>Sizes the scene texture: no taller than the limit or the screen, times the factor, the screen's shape.</summary>
    public void CalcScreenRTSize(int limitHeight, float multi)
    {
        int screenW = Device.ScreenWidth,
            screenH = Device.ScreenHeight;
        SceneRTHeight = (int)(Math.Min(limitHeight, screenH) * multi);
        SceneRTWidth = (int)MathF.Ceiling((float)screenW / screenH * SceneRTHeight);
    }

    /// <summary>A new scene texture at the computed size, drawn by the main camera and shown to every shader.</summary>
    public Texture2D? CreateSceneRenderTexture(int limitHeight, float multi)
    {
        CalcScreenRTSize(limitHeight, multi);
        return RecreateSceneRenderTexture();
    }

    Texture2D? RecreateSceneRenderTexture()
    {
        if (m_SceneRenderTexture != null && EngineObject.IsAlive(m_SceneRenderTexture))
            RenderTexture.ReleaseTemporary(m_SceneRenderTexture);
        if (SceneRTWidth <= 0 || SceneRTHeight <= 0)
        {
            m_SceneRenderTexture = null;
            return null;
        }
        Device.SetResolution(SceneRTWidth, SceneRTHeight);
        m_SceneRenderTexture = RenderTexture.GetTemporary(SceneRTWidth, SceneRTHeight);
        m_SceneRenderTexture.Name = string.Create(
            System.Globalization.CultureInfo.InvariantCulture,
            $"SceneRenderTexture {SceneRTWidth}x{SceneRTHeight}"
        );
        var cameras = CameraManager.Instance;
        cameras.SetCameraRenderTarget(cameras.GetMainCameraViewId(), m_SceneRenderTexture);
        Shader.SetGlobalTexture(s_SceneRenderTextureId, m_SceneRenderTexture.Texture);
        return m_SceneRenderTexture.Texture;
    }

    public Texture2D? GetSceneRT() =>
        m_SceneRenderTexture != null && EngineObject.IsAlive(m_SceneRenderTexture)
            ? m_SceneRenderTexture.Texture
            : null;

    /// <summary>Gives every texture back, as the game ends.</summary>
    [ScriptHidden]
    public void Clear()
    {
        foreach (var texture in m_ModelDirect.Values)
            if (EngineObject.IsAlive(texture))
                RenderTexture.ReleaseTemporary(texture);
        m_ModelDirect.Clear();
        if (m_SceneRenderTexture != null && EngineObject.IsAlive(m_SceneRenderTexture))
            RenderTexture.ReleaseTemporary(m_SceneRenderTexture);
        m_SceneRenderTexture = null;
    }
}
