using System.Numerics;
using Game.SmallMapManagement;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxEngine.Tweening;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Controls;
using VxGame.UI.Runtime.Models;

namespace GameMain.UI;

/// <summary>
/// The minimap element that works with the minimap manager: it registers itself when it wakes, hands on the
/// map's origin, scale and size, and holds the icon material and the map texture element the manager draws with.
/// </summary>
public class UISmallMap : BaseElementMono
{
    internal RectTransform? m_RootRect;
    internal Material? m_IconMaterial;
    internal UITexture? m_MapUITexture;

    public RectTransform? RootRect => m_RootRect;

    public Material? IconMaterial => m_IconMaterial;

    public UITexture? MapUITexture => m_MapUITexture;

    /// <summary>Where the map element lies below this one, when a template names it rather than setting it.</summary>
    internal string m_MapPath = "";

    /// <summary>The map picture a template gives the map element.</summary>
    internal Texture2D? m_MapPicture;

    /// <summary>
    /// The round cut of the map material made for the map element ("_ClipRadius", a share of half the window; 0
    /// cuts nothing): a map that turns with the camera keeps inside the circle instead of swinging its corners out.
    /// </summary>
    internal float m_ClipRadius;

    bool m_Registered;

    public override void UIAwake()
    {
        if (isUIAwaked)
            return;
        base.UIAwake();
        Register();
    }

    protected override void Start() => Register();

    /// <summary>The map element: the one set, else the UITexture at the template's path (given its map material).</summary>
    public UITexture? FindMapElement()
    {
        if (m_MapUITexture != null && IsAlive(m_MapUITexture))
            return m_MapUITexture;
        if (m_MapPath.Length == 0)
            return null;
        if (Transform.Find(m_MapPath)?.SceneObject.GetComponent<UITexture>() is not { } texture)
            return null;
        m_MapUITexture = texture;
        texture.Material = new Material(Shader.Find("minimap"), "SmallMap");
        texture.Material.SetFloat("_ClipRadius", m_ClipRadius);
        if (m_MapPicture != null)
            texture.Texture = m_MapPicture;
        return texture;
    }

    void Register()
    {
        if (m_Registered || FindMapElement() == null)
            return;
        m_Registered = true;
        SmallMapManager.Instance.RegisterSmallMap(RectTransform.Of(SceneObject).Rect, this);
    }

    protected override void OnCopied()
    {
        base.OnCopied();
        m_Registered = false;
        m_MapUITexture = null;
    }

    public override void RegistDataBind(object? obj) =>
        m_BindInfo?.InitDataBinding(this, obj as UIDataSource, BindAction);

    void BindAction(int type, PropertyObject property) => BindData(type, property);

    public override bool BindData(int customType, PropertyObject property)
    {
        var manager = SmallMapManager.Instance;
        switch ((UICustomPropertyType)customType)
        {
            case UICustomPropertyType.Scale when property is PropertyFloat f:
                f.RegisterAction(this, manager.SetMapScale);
                manager.SetMapScale(f.Value);
                return true;
            case UICustomPropertyType.MapSize when property is PropertyFloat f:
                f.RegisterAction(this, manager.SetMapSize);
                manager.SetMapSize(f.Value);
                return true;
            case UICustomPropertyType.MapOriginPos when property is PropertyVxVector3 v:
                v.RegisterAction(this, manager.SetMapOrigin);
                manager.SetMapOrigin(v.Value);
                return true;
            default:
                return false;
        }
    }

    public override (int id, string name)[]? GetCustomPropertyTypes() =>
        UICustomPropertyTypeUtils.SplitUICustomPropertyTypes([
            UICustomPropertyType.MapOriginPos,
            UICustomPropertyType.Scale,
            UICustomPropertyType.MapSize,
        ]);
}

/// <summary>A minimap that moves its own map window, player arrow and icon layer every frame, without the manager.</summary>
public class SmallMapMono : BaseElementMono
{
    internal float m_Scale;
    public UITexture? MapTexture;
    public RectTransform? PlayerPoint;
    public RectTransform? IconsMap1;
    public float mapSize = 1000f;
    public float mapRotation;
    BaseViewObject? m_Player;
    Vector3 m_OriginPos;
    float m_uvRectWidth;
    float m_uvRectHeight;
    Rect tempRect;
    Action<ViDizurevoz.Event.EventArgs>? m_OnPlayerUpdate;

    // A copy gets its own bound delegate: the copied one would call back into the original.
    protected override void OnCopied()
    {
        base.OnCopied();
        m_OnPlayerUpdate = null;
    }

    protected override void Start()
    {
        m_Player = ViewObjectManager.Instance.GetPlayer() as BaseViewObject;
        m_OnPlayerUpdate ??= OnPlayerUpdate;
        ViDizurevoz.Event.EventManager.Instance.RegisterEventListener(
            ViDizurevoz.Event.EventDefine.ON_PLAYER_ID_UPDATE,
            this,
            m_OnPlayerUpdate
        );
    }

    protected override void OnDestroy()
    {
        // The subscription must not outlive the element.
        if (m_OnPlayerUpdate != null)
            ViDizurevoz.Event.EventManager.Instance.RemoveEventListener(
                ViDizurevoz.Event.EventDefine.ON_PLAYER_ID_UPDATE,
                this
            );
        base.OnDestroy();
    }

    void OnPlayerUpdate(ViDizurevoz.Event.EventArgs args) =>
        m_Player = ViewObjectManager.Instance.GetPlayer() as BaseViewObject;

    public override void RegistDataBind(object? obj) =>
        m_BindInfo?.InitDataBinding(this, obj as UIDataSource, BindAction);

    // A data source's properties: followed as they change, and applied at once.
    void BindAction(int type, PropertyObject property)
    {
        switch ((UICustomPropertyType)type)
        {
            case UICustomPropertyType.Scale when property is PropertyFloat f:
                f.RegisterAction(this, OnMapScaleChange);
                OnMapScaleChange(f.Value);
                break;
            case UICustomPropertyType.MapSize when property is PropertyFloat f:
                f.RegisterAction(this, OnMapSizeChange);
                OnMapSizeChange(f.Value);
                break;
            case UICustomPropertyType.MapOriginPos when property is PropertyVxVector3 v:
                v.RegisterAction(this, OnMapOriginPosChange);
                OnMapOriginPosChange(v.Value);
                break;
            case UICustomPropertyType.MapRotation when property is PropertyFloat f:
                f.RegisterAction(this, OnMapRotationChange);
                OnMapRotationChange(f.Value);
                break;
        }
    }

    public override bool BindData(int customType, PropertyObject property)
    {
        switch ((UICustomPropertyType)customType)
        {
            case UICustomPropertyType.Scale when property is PropertyFloat f:
                OnMapScaleChange(f.Value);
                return true;
            case UICustomPropertyType.MapSize when property is PropertyFloat f:
                OnMapSizeChange(f.Value);
                return true;
            case UICustomPropertyType.MapOriginPos when property is PropertyVxVector3 v:
                OnMapOriginPosChange(v.Value);
                return true;
            case UICustomPropertyType.MapRotation when property is PropertyFloat f:
                OnMapRotationChange(f.Value);
                return true;
            default:
                return false;
        }
    }

    public void OnMapScaleChange(float v) => m_Scale = v;

    public void OnMapSizeChange(float v)
    {
        mapSize = v;
        var size = MapTexture != null ? RectTransform.Of(MapTexture.SceneObject).Rect : default;
        m_uvRectWidth = v != 0f ? size.Width / v : 0f;
        m_uvRectHeight = v != 0f ? size.Height / v : 0f;
    }

    public void OnMapOriginPosChange(Vector3 p) => m_OriginPos = p;

    public void OnMapRotationChange(float v)
    {
        mapRotation = v;
        if (MapTexture != null)
            MapTexture.Transform.LocalEulerAngles = new Vector3(0f, 0f, v);
    }

    /// <summary>The window of the map picture shown now, as (x, y, width, height) in its UV space.</summary>
    public Vector4 MapWindow => new(tempRect.X, tempRect.Y, tempRect.Width, tempRect.Height);

    /// <summary>The self-contained minimap on a scene object, or none: how scripts reach one.</summary>
    public static SmallMapMono? Of(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return sceneObject.GetComponent<SmallMapMono>();
    }

    public Vector3 WorldToMapPos(Vector3 p)
    {
        var d = (p - m_OriginPos) * m_Scale;
        return new Vector3(d.X, d.Z, 0f);
    }

    protected override void Update()
    {
        if (m_Player is null)
        {
            m_Player = ViewObjectManager.Instance.GetPlayer() as BaseViewObject;
            if (m_Player is null)
                return;
        }
        var mapPos = WorldToMapPos(m_Player.GetPosition());
        if (float.IsPositiveInfinity(mapPos.LengthSquared()))
            return;
        UpdateMapPosition(mapPos);
        UpdatePlayerIconRotation();
        MoveIconsMap(mapPos);
    }

    void UpdateMapPosition(Vector3 mapPos)
    {
        tempRect = new Rect(
            mapPos.X / mapSize - m_uvRectWidth / 2f,
            mapPos.Y / mapSize - m_uvRectHeight / 2f,
            m_uvRectWidth,
            m_uvRectHeight
        );
        if (MapTexture != null)
            MapTexture.UvRect = tempRect;
    }

    void UpdatePlayerIconRotation()
    {
        if (PlayerPoint != null && m_Player != null)
            PlayerPoint.Transform.LocalEulerAngles = new Vector3(0f, 0f, -m_Player.GetRotation().Y);
    }

    void MoveIconsMap(Vector3 mapPos)
    {
        // Through the layer's rectangle: layout places a rectangle's transform again from it.
        if (IconsMap1 != null)
            VxGame.UI.Runtime.GUIDataBindTools.SetLocalPosition(IconsMap1.Transform, -mapPos);
    }
}

/// <summary>The minimap's round cut: animates the clip radius of the map's material.</summary>
public class SmallMapMaskMono : BaseElementMono
{
    const string ClipRadius = "_ClipRadius";

    public UITexture? Texture;
    public float duration = 1f;
    Tween? m_Tween;

    public override bool BindData(int customType, PropertyObject property)
    {
        switch ((UICustomPropertyType)customType)
        {
            case UICustomPropertyType.Duration when property is PropertyFloat f:
                duration = f.Value;
                return true;
            case UICustomPropertyType.Radius when property is PropertyFloat f:
                OnMaskRadiusChange(f.Value);
                return true;
            default:
                return false;
        }
    }

    public override void RegistDataBind(object? obj) =>
        m_BindInfo?.InitDataBinding(this, obj as UIDataSource, BindAction);

    // A data source's properties: followed as they change, and applied at once.
    void BindAction(int type, PropertyObject property)
    {
        switch ((UICustomPropertyType)type)
        {
            case UICustomPropertyType.Duration when property is PropertyFloat f:
                f.RegisterAction(this, OnDurationChange);
                OnDurationChange(f.Value);
                break;
            case UICustomPropertyType.Radius when property is PropertyFloat f:
                f.RegisterAction(this, OnMaskRadiusChange);
                OnMaskRadiusChange(f.Value);
                break;
        }
    }

    public void OnDurationChange(float v) => duration = v;

    /// <summary>The clip radius the masked element draws with now, 0 without one.</summary>
    public float Radius => Texture?.Material?.GetFloat(ClipRadius) ?? 0f;

    /// <summary>The minimap's mask on a scene object, or none: how scripts reach one.</summary>
    public static SmallMapMaskMono? Of(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return sceneObject.GetComponent<SmallMapMaskMono>();
    }

    /// <summary>Tweens the radius on the material the element renders with; sets it at once before it has rendered.</summary>
    public void OnMaskRadiusChange(float v)
    {
        if (Texture == null)
            return;
        var material = Texture.Material;
        if (material is null)
            return;
        m_Tween?.Kill();
        if (duration <= 0f)
        {
            material.SetFloat(ClipRadius, v);
            return;
        }
        m_Tween = Tweens.To(
            () => material.GetFloat(ClipRadius),
            x => material.SetFloat(ClipRadius, x),
            v,
            duration
        );
    }
}
