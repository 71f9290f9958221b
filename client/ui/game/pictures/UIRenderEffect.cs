using ViDizurevoz.CameraManagement;
using VxEngine;
using VxEngine.Rendering;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Controls;
using VxGame.UI.Runtime.Models;

namespace GameMain.UI;

/// <summary>
/// An effect on a panel whose named renderers show what a camera, chosen by view id, draws: a live 3D model
/// framed by the effect's own meshes. The effect's materials stay as they are; the picture goes in through each
/// renderer's property block.
/// </summary>
public class UIRenderEffect : UIEffect, IDataCustomPropertyType
{
    public const int NULL_MODEL_CAMERA_VIEW_ID = -1;
    static readonly int s_MainTex = Shader.PropertyToID("_MainTex");

    // The camera's view id, at bind time and on every change.
    static readonly PropertyRoutes<UIRenderEffect> s_Bound = new()
    {
        { UICustomPropertyType.RTCameraViewId, (e, v) => e.OnCameraChange(v) },
    };

    internal string m_TargetGOName = "";
    int m_CurModelCameraViewId = NULL_MODEL_CAMERA_VIEW_ID;
    bool m_IsEffectLoaded;
    readonly List<MeshRenderer> m_Found = [];

    /// <summary>The camera view id shown, or <see cref="NULL_MODEL_CAMERA_VIEW_ID"/>.</summary>
    public int CameraViewId => m_CurModelCameraViewId;

    /// <summary>
    /// The picture the first active renderer named <see cref="m_TargetGOName"/> shows through its property block,
    /// or null before the effect and a camera's picture both arrived: what scripts read back.
    /// </summary>
    public Texture2D? ShownPicture
    {
        get
        {
            if (EffectInstance is not { } effect || !IsAlive(effect))
                return null;
            m_Found.Clear();
            effect.GetComponentsInChildren(m_Found, false);
            Texture2D? shown = null;
            foreach (var renderer in m_Found)
                if (renderer.IsActiveAndEnabled && renderer.SceneObject.Name == m_TargetGOName)
                {
                    shown = renderer.PropertyBlock?.GetTexture(s_MainTex);
                    break;
                }
            m_Found.Clear();
            return shown;
        }
    }

    /// <summary>The render effect on a scene object, or none: how scripts reach one.</summary>
    public static UIRenderEffect? Of(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return sceneObject.GetComponent<UIRenderEffect>();
    }

    protected override void OnCopied()
    {
        base.OnCopied();
        m_CurModelCameraViewId = NULL_MODEL_CAMERA_VIEW_ID;
        m_IsEffectLoaded = false;
    }

    protected override IPropertyRoutes OwnProperties => s_Bound;

    void OnCameraChange(int viewId)
    {
        m_CurModelCameraViewId = viewId;
        if (m_IsEffectLoaded)
            ApplyTexture();
    }

    public override void OnEffectLoaded(int code, int resId, EngineObject? asset, object? arg)
    {
        m_IsEffectLoaded = true;
        base.OnEffectLoaded(code, resId, asset, arg);
        if (m_CurModelCameraViewId != NULL_MODEL_CAMERA_VIEW_ID)
            ApplyTexture();
    }

    /// <summary>Puts the camera's picture on every active renderer named <see cref="m_TargetGOName"/> in the effect.</summary>
    public void ApplyTexture()
    {
        var texture = CameraManager.Instance.GetTargetTexture(m_CurModelCameraViewId);
        if (texture == null || EffectInstance is not { } effect || !IsAlive(effect))
            return;
        m_Found.Clear();
        effect.GetComponentsInChildren(m_Found, false);
        for (int i = 0; i < m_Found.Count; i++)
        {
            var renderer = m_Found[i];
            if (!renderer.IsActiveAndEnabled || renderer.SceneObject.Name != m_TargetGOName)
                continue;
            var materials = renderer.Materials;
            bool takes = false;
            for (int m = 0; m < materials.Length; m++)
                takes |= IsAlive(materials[m]) && materials[m].HasProperty(s_MainTex);
            if (!takes)
                continue;
            // One block a renderer: the engine draws every slot of a renderer with the same block.
            var block = renderer.PropertyBlock ?? new MaterialPropertyBlock();
            block.SetTexture(s_MainTex, texture.Texture);
            renderer.PropertyBlock = block;
        }
        m_Found.Clear();
    }

    public (int id, string name)[]? GetCustomPropertyTypes() => CameraViewBinding.PropertyTypes();
}
