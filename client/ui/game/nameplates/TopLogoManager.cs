using System.Numerics;
using Game.CameraManagement;
using Game.Common;
using ViDizurevoz.Common;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Worlds;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Core;
using VxGame.UI.Runtime.Models;

/// <summary>
/// Places every nameplate each late frame: turned to the main camera and scaled by its distance, so that it keeps
/// its size on screen, and hidden while a building stands between it and the camera. Nameplates are shown and
/// hidden by render layer, all together with the HUD layer.
/// </summary>
public sealed class TopLogoManager : Singleton<TopLogoManager>
{
    public const string TOP_LOGO_HP_PATH = "gui/material/hud/toplogohp.mat";

    Camera? m_WorldCamera;
    Transform? m_WorldCameraTransform;
    internal readonly List<TopLogoRoot> TopLogoList = new(20);
    Material? m_TopLogoHpMat;
    bool m_IsTopLogoVisible = true;

    /// <summary>Whether the HUD layer allows nameplates now.</summary>
    public bool IsTopLogoVisible => m_IsTopLogoVisible;

    public void AddTopLogo(TopLogoRoot root)
    {
        if (TopLogoList.Contains(root))
            return;
        root.SetTopLogoVisible(m_IsTopLogoVisible);
        TopLogoList.Add(root);
    }

    public void RemoveTopLogo(TopLogoRoot root) => TopLogoList.Remove(root);

    /// <summary>Turns and scales every shown nameplate by the main camera; one the camera cannot see is hidden.</summary>
    public void LateUpdate()
    {
        if (!EngineObject.IsAlive(m_WorldCameraTransform) || !EngineObject.IsAlive(m_WorldCamera))
        {
            var manager = GameCameraManager.Instance;
            var transform = manager.GetCameraTransform(manager.GetMainCameraViewId());
            if (!EngineObject.IsAlive(transform))
                return;
            m_WorldCameraTransform = transform;
            m_WorldCamera = transform!.SceneObject.GetComponent<Camera>();
        }
        if (!EngineObject.IsAlive(m_WorldCamera) || !EngineObject.IsAlive(m_WorldCameraTransform))
            return;
        for (int i = TopLogoList.Count - 1; i >= 0; i--)
        {
            var root = TopLogoList[i];
            if (!EngineObject.IsAlive(root))
                continue;
            if (root.SceneObject.ActiveSelf && root.m_active && root.m_IsVisible)
                root.SetOutOfSight(
                    Game.HUDManagement.SightLine.Blocked(
                        m_WorldCameraTransform!.Position,
                        root.m_TargetPosition
                    )
                );
            root.UpdataPosition(m_WorldCamera!, m_WorldCameraTransform!);
        }
    }

    /// <summary>Shows or hides every nameplate with the HUD layer; other layers change nothing.</summary>
    public void OnStateChange(int layer, bool visible)
    {
        if (layer != (int)UILayer.Hud || visible == m_IsTopLogoVisible)
            return;
        m_IsTopLogoVisible = visible;
        UpdateTopLogoLayerVisibleState();
    }

    public void UpdateTopLogoLayerVisibleState()
    {
        for (int i = TopLogoList.Count - 1; i >= 0; i--)
            if (EngineObject.IsAlive(TopLogoList[i]))
                TopLogoList[i].SetTopLogoVisible(m_IsTopLogoVisible);
    }

    /// <summary>The health bars' shared material, loaded once.</summary>
    public Material? GetTopLogoHpMat()
    {
        if (!EngineObject.IsAlive(m_TopLogoHpMat))
            m_TopLogoHpMat = UIAssetLoader.Instance.LoadAsset<Material>(TOP_LOGO_HP_PATH, "");
        return m_TopLogoHpMat;
    }

    /// <summary>Releases the shared material and allows nameplates again; the roots stay registered.</summary>
    public void OnDestroy()
    {
        if (EngineObject.IsAlive(m_TopLogoHpMat))
            UIAssetLoader.Instance.UnloadAsset(m_TopLogoHpMat!);
        m_TopLogoHpMat = null;
        m_IsTopLogoVisible = true;
    }
}

/// <summary>
/// The root of a nameplate: a target position and scale that scripts bind, placed by the manager, shown and
/// hidden by moving its whole tree between the nameplate and hidden render layers.
/// </summary>
public class TopLogoRoot : BaseElementMono
{
    // Activity, scale or position, as a single value or subscribed.
    static readonly PropertyRoutes<TopLogoRoot> s_Bound = new()
    {
        { DynamicPropertyType.Active, (e, v) => e.OnActiveChange(v) },
        { DynamicPropertyType.LocalScale, (e, v) => e.OnLocalScaleChange(v) },
        { DynamicPropertyType.Position, (e, v) => e.OnPositionChange(v) },
    };

    internal Vector3 m_TargetPosition;
    internal Transform? m_Transform;
    internal Vector3 m_TargetScale = Vector3.One;
    internal bool m_active = true;
    internal bool m_IsVisible = true;

    /// <summary>A building stands between the plate and the camera: hidden, though shown by its rules.</summary>
    internal bool m_OutOfSight;
    bool m_Registered;

    public bool propertyActive => m_active;

    protected override void Awake()
    {
        m_Transform = Transform;
        m_TargetPosition = Transform.Position;
        m_TargetScale = Transform.LocalScale;
        UpdateTopLogoLayer();
        base.Awake();
    }

    protected override void Start() => Register();

    protected override void Update()
    {
        if (!m_Registered)
            Register();
    }

    void Register()
    {
        m_Registered = true;
        TopLogoManager.Instance.AddTopLogo(this);
    }

    protected override void OnDestroy()
    {
        m_IsVisible = true;
        m_OutOfSight = false;
        TopLogoManager.Instance.RemoveTopLogo(this);
        base.OnDestroy();
    }

    public bool IsTopLogoRealVisible() => SceneObject.ActiveSelf && m_active && m_IsVisible;

    public void SetTopLogoVisible(bool visible)
    {
        if (visible == m_IsVisible)
            return;
        m_IsVisible = visible;
        UpdateTopLogoLayer();
    }

    public void UpdateTopLogoLayer() =>
        SceneObject.SetLayerRecursively(
            m_active && m_IsVisible && !m_OutOfSight
                ? LayerDefine.TopLogo_INT
                : LayerDefine.Hidden_INT
        );

    /// <summary>Hides the plate while the camera cannot see where it stands, and shows it again once it can.</summary>
    internal void SetOutOfSight(bool outOfSight)
    {
        if (outOfSight == m_OutOfSight)
            return;
        m_OutOfSight = outOfSight;
        UpdateTopLogoLayer();
    }

    /// <summary>Scales by the distance to the camera and takes its rotation; nothing while hidden.</summary>
    public void UpdataPosition(Camera camera, Transform cameraTransform)
    {
        if (!IsTopLogoRealVisible())
            return;
        float distance = Vector3.Distance(m_TargetPosition, cameraTransform.Position);
        Transform.LocalScale = m_TargetScale * distance;
        Transform.Rotation = cameraTransform.Rotation;
    }

    public void OnActiveChange(bool active)
    {
        m_active = active;
        UpdateTopLogoLayer();
    }

    public void OnPositionChange(Vector3 pos)
    {
        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y) || !float.IsFinite(pos.Z))
        {
            EngineLog.Error($"nameplate \"{Name}\": position {pos} is not a finite number");
            return;
        }
        m_TargetPosition = pos;
        Transform.Position = pos;
    }

    public void OnLocalScaleChange(Vector3 scale) => m_TargetScale = scale;

    public override void RegistDataBind(object? obj) =>
        m_BindInfo?.InitDataBinding(this, obj as UIDataSource, OnPropertyBind);

    public void OnPropertyBind(int type, PropertyObject property) =>
        s_Bound.Apply(this, type, property, subscribe: true);

    protected override IPropertyRoutes OwnProperties => s_Bound;
}
