/*
 * Shows one sprite picked by name and keeps it in step with bound properties. Awake runs UIAwake,
 * which attaches Bind for properties sent to the image, while RegistDataBind hands BindAction to
 * the binding info so that the image listens to properties of a data source. Both routes end in
 * the same setters, and a sprite name goes through OnSpriteChange to UpdateImage, which releases
 * the old sprite before it loads the new one. The name and the loaded flag together record what is
 * shown and whether it must be given back to the atlas module. Mesh filling and hit testing then
 * work from the current sprite.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxGame.UI.Runtime.Atlas;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Core;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Controls;

/// <summary>How a picture is mirrored into halves or quarters; the mirror effect reads it.</summary>
public enum MirrorType
{
    None = 0,
    Horizontal = 1,
    Vertical = 2,
    Quarter = 3,
}

/// <summary>
/// A bindable image that takes its sprite by name from the static atlases and gives it back when it changes,
/// follows bound colour, alpha, fill and raycast properties, and can take hits on an ellipse only.
/// </summary>
[UIBindProp(19, "Alpha", "float")]
[UIBindProp(5, "FillAmount", "float")]
[UIBindProp(8, "Atlas", "string")]
[UIBindProp(4, "Color", "string")]
[UIBindProp(9, "Sprite", "string")]
[UIBindProp(32, "IsRayCastTarget", "bool")]
[UIBindProp(38, "RedDot", "redDot")]
public class UIImage : Image, IDataBindElement, INodeBindingElement, IBindInfoHolder
{
    /// <summary>
    /// Lengths count the leading hash sign: "#F00" has 4 characters and "#FF0000" has 7.
    /// </summary>
    public const int RGB_COLOR_FMT_COUNT = 4;
    public const int RRGGBB_COLOR_FMT_COUNT = 7;

    /// <summary>
    /// Null means the image has no bindings; Bind and RegistDataBind then do nothing.
    /// </summary>
    internal DataBindInfo? m_BindInfo;
    internal bool m_SetNativeSizeOnChanged;
    internal bool m_AddDisturbUV;
    internal float m_Disturbance;
    /// <summary>
    /// Measured in half sizes of the rectangle, so 1 reaches its edges when the pivot is in the
    /// middle. Zero or less turns the ellipse test off.
    /// </summary>
    internal float m_RadiusHit;
    internal MirrorType m_MirrorType;
    bool isUIAwaked;
    /// <summary>
    /// The last name asked for, kept even when its load failed, so repeating that name does not try
    /// again. Null until the first request.
    /// </summary>
    string? m_SpriteName;
    /// <summary>
    /// True only while Sprite came from the atlas module and is owed an Unload; the missing-sprite
    /// picture leaves it false.
    /// </summary>
    bool m_ImageLoaded;

    /// <summary>
    /// Each delegate is created on first use and then reused, so repeated registrations pass the
    /// same instance.
    /// </summary>
    Action<object?>? m_Bind;
    Action<int, PropertyObject>? m_BindAction;
    Action<string?>? m_OnSprite;
    Action<string?>? m_OnColorString;
    Action<Vector3>? m_OnColorVector;
    Action<float>? m_OnAlpha;
    Action<float>? m_OnFill;
    Action<bool>? m_OnRaycast;

    public DataBindInfo? BindInfo => m_BindInfo;

    public DataBindInfo? GetBindInfo() => m_BindInfo;

    /// <summary>How opaque the image draws now, 0 to 1: how scripts read back a fade.</summary>
    public float Alpha => Color.A;

    /// <summary>The image on a scene object, or none: how scripts reach one.</summary>
    public static UIImage? Of(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return sceneObject.GetComponent<UIImage>();
    }

    public MirrorType mirrorType => m_MirrorType;

    protected override void Awake()
    {
        base.Awake();
        UIAwake();
    }

    /// <summary>
    /// A copy must start unbound: delegates carried over would still call the source image, and a
    /// loaded flag carried over would make the copy unload a sprite it never loaded.
    /// </summary>
    protected override void OnCopied()
    {
        base.OnCopied();
        isUIAwaked = false;
        m_SpriteName = null;
        m_ImageLoaded = false;
        m_Bind = null;
        m_BindAction = null;
        m_OnSprite = null;
        m_OnColorString = null;
        m_OnColorVector = null;
        m_OnAlpha = null;
        m_OnFill = null;
        m_OnRaycast = null;
    }

    public void UIAwake()
    {
        // This method is public as well as called from Awake, so the flag makes a second call
        // harmless to the binding.
        if (isUIAwaked)
            return;
        isUIAwaked = true;
        m_BindInfo = DataBindInfo.OwnedBy(m_BindInfo, this);
        if (m_BindInfo == null)
            return;
        // A bound sprite replaces the authored one: the image shows nothing until the property names one.
        if (m_BindInfo.ExistPropertyType((int)DynamicPropertyType.Sprite))
            UpdateImage();
        // Attaching comes after the clearing above, so a sprite name that arrives from here on is
        // not wiped by it.
        m_BindInfo.AttachBinding(SceneObject, m_Bind ??= Bind, false, RectTransform, null);
    }

    /// <summary>
    /// The property's key is looked up to find which aspect of the image it drives. A value of an
    /// unexpected class fails its case guard and falls through to the general binder, except for a
    /// sprite, which accepts any property through its text.
    /// </summary>
    public virtual void Bind(object? obj)
    {
        if (obj is not PropertyObject property || m_BindInfo == null)
            return;
        if (!m_BindInfo.TryGetProperty(property.Key, out int type))
            return;
        switch ((DynamicPropertyType)type)
        {
            case DynamicPropertyType.Color when property is PropertyString s:
                OnPanelColor(s.Value);
                break;
            case DynamicPropertyType.FillAmount when property is PropertyFloat f:
                FillAmount = f.Value;
                break;
            case DynamicPropertyType.Sprite:
                OnSpriteChange(property.ToString());
                break;
            case DynamicPropertyType.Alpha when property is PropertyFloat f:
                Color = WithAlpha(Color, f.Value);
                break;
            case DynamicPropertyType.IsRayCastTarget when property is PropertyBoolean b:
                RaycastTarget = b.Value;
                break;
            // This switches the whole scene object on or off, not just the picture.
            case DynamicPropertyType.RedDot when property is PropertyBoolean b:
                SceneObject.SetActive(b.Value);
                break;
            // The sprite name alone is enough to load from the atlas module, so this is swallowed
            // here to keep it from the general binder.
            case DynamicPropertyType.Atlas:
                break;
            default:
                GUIDataBindTools.BindProperty(property, this, RectTransform, m_BindInfo);
                break;
        }
    }

    // Three or six hex digits (or a colour name of four or seven letters) keep the alpha; the rest set it.
    void OnPanelColor(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return;
        var parsed = Color;
        if (!HtmlColor.TryParse(text, ref parsed))
            return;
        // With a current alpha of 0.5, "#FF0000" (7 characters) gives red at 0.5, while
        // "#FF000080" (9 characters) takes the parsed colour whole, alpha included.
        Color = text.Length is RGB_COLOR_FMT_COUNT or RRGGBB_COLOR_FMT_COUNT
            ? WithAlpha(parsed, Color.A)
            : parsed;
    }

    /// <summary>
    /// Used for data source properties: unlike OnPanelColor, it keeps the current alpha whatever
    /// the length of the text.
    /// </summary>
    void OnNodeColor(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return;
        var parsed = Color;
        if (HtmlColor.TryParse(text, ref parsed))
            Color = WithAlpha(parsed, Color.A);
    }

    static Color WithAlpha(Color c, float a) => new(c.R, c.G, c.B, a);

    public void RegistDataBind(object? obj)
    {
        if (m_BindInfo == null)
            return;
        m_BindInfo.InitDataBinding(this, obj as UIDataSource, m_BindAction ??= BindAction);
    }

    /// <summary>
    /// Each case registers for later changes and then applies the present value itself, so the
    /// image is right before the first change. A property of another class is ignored, as there is
    /// no general fallback here.
    /// </summary>
    protected virtual void BindAction(int propertyType, PropertyObject propertyObject)
    {
        switch ((DynamicPropertyType)propertyType)
        {
            case DynamicPropertyType.Color when propertyObject is PropertyVxVector3 v:
                v.RegisterAction(
                    this,
                    m_OnColorVector ??= x => Color = new Color(x.X, x.Y, x.Z, Color.A)
                );
                m_OnColorVector(v.Value);
                break;
            case DynamicPropertyType.Color when propertyObject is PropertyString s:
                s.RegisterAction(this, m_OnColorString ??= OnNodeColor);
                OnNodeColor(s.Value);
                break;
            case DynamicPropertyType.FillAmount when propertyObject is PropertyFloat f:
                f.RegisterAction(this, m_OnFill ??= x => FillAmount = x);
                FillAmount = f.Value;
                break;
            case DynamicPropertyType.Sprite when propertyObject is PropertyString s:
                s.RegisterAction(this, m_OnSprite ??= OnSpriteChange);
                OnSpriteChange(s.Value);
                break;
            case DynamicPropertyType.Alpha when propertyObject is PropertyFloat f:
                f.RegisterAction(this, m_OnAlpha ??= a => Color = WithAlpha(Color, a));
                m_OnAlpha(f.Value);
                break;
            case DynamicPropertyType.IsRayCastTarget when propertyObject is PropertyBoolean b:
                b.RegisterAction(this, m_OnRaycast ??= x => RaycastTarget = x);
                RaycastTarget = b.Value;
                break;
        }
    }

    /// <summary>Shows the sprite of that name; the same name again changes nothing.</summary>
    public void OnSpriteChange(string? name)
    {
        // Null and empty count as the same name. On a new image the first null still differs from
        // the unset field and clears the sprite once; a second one returns early.
        name ??= "";
        if (name == m_SpriteName)
            return;
        m_SpriteName = name;
        UpdateImage();
    }

    void UpdateImage()
    {
        // Releasing comes first, so every exit below without a load leaves the image empty and
        // owing nothing.
        UnloadImage();
        if (string.IsNullOrEmpty(m_SpriteName))
            return;
        var sprite = AtlasModule.Instance.Load(m_SpriteName);
        // A name the atlas map does not list leaves Sprite null, as UnloadImage set it.
        if (sprite == null)
        {
            // Listed but its picture did not load (the module named both): show the stand-in, hold nothing.
            if (UIAssetLoader.Instance.GetAtlasMap()?.ContainsKey(m_SpriteName) == true)
                Sprite = Sprite.Missing;
            return;
        }
        Sprite = sprite;
        m_ImageLoaded = true;
        if (m_SetNativeSizeOnChanged)
            SetNativeSize();
    }

    void UnloadImage()
    {
        // The sprite itself is the argument for giving it back, so this must happen before the
        // field is cleared.
        if (m_ImageLoaded && Sprite != null)
            AtlasModule.Instance.Unload(Sprite);
        Sprite = null;
        m_ImageLoaded = false;
    }

    // With no sprite there is nothing to draw: no quad in the image's colour.
    protected override void OnFillMesh(MeshBuilder vh)
    {
        // Only an image with a bound sprite skips drawing; one without that binding still goes to
        // the base class and can draw a plain quad.
        if (
            Sprite == null
            && m_BindInfo != null
            && m_BindInfo.ExistPropertyType((int)DynamicPropertyType.Sprite)
        )
            return;
        base.OnFillMesh(vh);
        if (m_AddDisturbUV && IsActive() && Sprite != null)
        {
            // The four numbers are regrouped by axis: (0.25, 0.5, 0.75, 1) is written as (0.25,
            // 0.75) and (0.5, 1). The base call must have filled the mesh first, since this writes
            // onto its vertices.
            var uv = Sprite.OuterUv;
            DisturbanceChannels.WriteAll(
                vh,
                new Vector2(uv.X, uv.Z),
                new Vector2(uv.Y, uv.W),
                new Vector2(m_Disturbance, 1f)
            );
        }
    }

    public override bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        // With a positive radius the ellipse test replaces the base test altogether.
        if (m_RadiusHit <= 0f)
            return base.Raycast(screenPoint, eventCamera);
        if (Sprite == null)
            return false;
        if (
            !ScreenRects.ScreenPointToLocalPointInRectangle(
                RectTransform,
                screenPoint,
                eventCamera,
                out var local
            )
        )
            return false;
        // The ellipse is centred on the pivot. For a 200 by 100 rectangle and radius 1, the point
        // (100, 0) gives 2 × 0.5 = 1 and hits, while (100, 50) gives about 1.41 and misses. An
        // empty rectangle is never hit.
        return HitsEllipse(RectTransform.Rect, local, m_RadiusHit);
    }

    /// <summary>Whether a point relative to the pivot lies in the ellipse of that radius over the rectangle.</summary>
    public static bool HitsEllipse(Rect rect, Vector2 local, float radius) =>
        rect.Width > 0
        && rect.Height > 0
        && 2f * new Vector2(local.X / rect.Width, local.Y / rect.Height).Length() <= radius;

    protected override void OnDestroy()
    {
        UnloadImage();
        m_BindInfo?.Dispose();
        base.OnDestroy();
    }
}
