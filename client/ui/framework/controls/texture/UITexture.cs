/*
 * Shows one picture on a UI rectangle and keeps track of whether that picture is a loaded asset it
 * must give back. Values arrive through Bind, or through BindAction with a subscription. A bound
 * texture name reaches OnTextureChange, which unloads the old picture, stores the name and lets
 * UpdateImage pick the source: sliced, dynamic atlas, static atlas or plain file. File loads go
 * through Load, and their callbacks accept a result only when its path equals m_Awaited. UIAwake
 * sets up binding and atlases once, and again for a copy. OnFillMesh draws the result, replacing
 * the plain mesh when the picture is sliced.
 */
using System.Globalization;
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;
using VxGame.UI.Runtime.Atlas;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Core;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Controls;

/// <summary>
/// A bindable picture loaded by path below the UI folder, synchronously or not, and given back when it changes;
/// or a region of a packed texture, or the main camera's picture; drawn whole or nine-sliced.
/// </summary>
[UIBindProp(13, "Texture", "string")]
[UIBindProp(19, "Alpha", "float")]
[UIBindProp(4, "Color", "string")]
[UIBindProp(48, "UVPos", "vector3")]
[UIBindProp(51, "Material", "string")]
[UIBindProp(38, "RedDot", "redDot")]
[UIBindProp(56, "ColorSelectParm", "string")]
public class UITexture : RawImage, IDataBindElement, INodeBindingElement, IBindInfoHolder
{
    /// <summary>
    /// Sliced changes two things: UpdateImage loads through OnSpriteLoaded, ahead of either atlas,
    /// and OnFillMesh rebuilds the mesh with FillSliced.
    /// </summary>
    public enum TextureType
    {
        Simple = 0,
        Sliced = 1,
    }

    public const string SkinColorHsvName = "skinColorHsv";
    public static readonly int SKINCOLORHSV = Shader.PropertyToID(SkinColorHsvName);
    /// <summary>
    /// Text lengths that carry no alpha, counted with the leading "#": "#RGB" is 4 and "#RRGGBB" is
    /// 7. OnColorChange keeps the current alpha for these.
    /// </summary>
    public const int RGB_COLOR_FMT_COUNT = 4;
    public const int RRGGBB_COLOR_FMT_COUNT = 7;

    internal DataBindInfo? m_BindInfo;
    /// <summary>
    /// Border widths in texture pixels, read as left = X, bottom = Y, right = XMax and top = YMax
    /// by both OnSpriteLoaded and FillSliced.
    /// </summary>
    internal Rect m_SliceBorder;
    internal Sprite? m_SliceSprite;
    internal TextureType m_TextureType;
    internal bool m_EnableDynamicAtlas;
    DynamicAtlas? m_DynamicAtlasInfo;
    internal bool m_EnableStaticAtlas;
    /// <summary>
    /// File name without folder or extension, the key into the texture map. It stands in for
    /// m_TextureName while the static atlas is enabled.
    /// </summary>
    internal string m_StaticTextureName = "";
    internal bool m_SyncLoadTexture;
    internal MirrorType m_MirrorType;
    internal bool m_SetNativeSizeOnChanged;
    internal bool m_SizeFitWidth;
    internal bool m_SizeFitHeight = true;
    internal bool m_UseCameraRT;
    internal bool m_AddDisturbUV;
    internal float m_Disturbance;
    /// <summary>
    /// The part of the picture to show, in fractions of its atlas region; (0, 0, 1, 1) is the whole
    /// region.
    /// </summary>
    internal Rect m_UVPresetOffset = new(0, 0, 1, 1);
    string m_TextureName = "";
    bool isUIAwaked;
    /// <summary>
    /// Set when a load callback accepts a texture and cleared by UnloadTexture. It marks Texture as
    /// an asset to hand back to the loader, as opposed to one that was only assigned.
    /// </summary>
    bool m_TextureLoaded;
    /// <summary>
    /// Shared by all texture elements: the first one that wakes with the static atlas enabled reads
    /// it, and later ones reuse it.
    /// </summary>
    static TextureAssetsMap? s_AssetsMap;
    bool m_destroyed;
    /// <summary>
    /// The size that SetNativeSizeOnChange fits pictures to, taken at the end of UIAwake.
    /// </summary>
    Vector2 m_OriginalSize;

    // The path of the load whose result the element waits for: a result for any other path is stale.
    string? m_Awaited;
    /// <summary>
    /// Delegates are created on first use and then reused, so repeated loads and bindings allocate
    /// none. Each is tied to this instance, which is why OnCopied has to clear them.
    /// </summary>
    DelegateAction? m_OnTextureLoaded;
    DelegateAction? m_OnSpriteLoaded;
    Action<object?>? m_Bind;
    Action<int, PropertyObject>? m_BindAction;
    Action<string?>? m_OnTexture;
    Action<string?>? m_OnColor;
    Action<float>? m_OnAlpha;
    Action<Vector3>? m_OnUv;
    Action<string?>? m_OnMaterial;
    Action<string?>? m_OnColorSelect;

    public DataBindInfo? BindInfo => m_BindInfo;

    public TextureType textureType => m_TextureType;

    public Sprite? sliceSprite => m_SliceSprite;

    /// <summary>
    /// Must end in a slash, because names are appended to it directly. It is read on each use, so a
    /// package config that appears later takes effect.
    /// </summary>
    static string ResFolder => UIPackageConfig.Instance?.UI_RES_FOLDER_NAME ?? "GUI/";

    protected override void Awake()
    {
        base.Awake();
        UIAwake();
    }

    /// <summary>
    /// A copy starts with the source's field values. Clearing m_TextureLoaded keeps it from giving
    /// back an asset the source loaded, clearing the delegates keeps callbacks from running on the
    /// source, and clearing isUIAwaked lets UIAwake run for the copy.
    /// </summary>
    protected override void OnCopied()
    {
        base.OnCopied();
        isUIAwaked = false;
        m_TextureName = "";
        m_TextureLoaded = false;
        m_Awaited = null;
        m_OnTextureLoaded = null;
        m_OnSpriteLoaded = null;
        m_Bind = null;
        m_BindAction = null;
        m_OnTexture = null;
        m_OnColor = null;
        m_OnAlpha = null;
        m_OnUv = null;
        m_OnMaterial = null;
        m_OnColorSelect = null;
    }

    /// <summary>
    /// Public, so it may run ahead of Awake; the flag turns the later call into a no-op and the
    /// binding is attached once.
    /// </summary>
    public void UIAwake()
    {
        if (isUIAwaked)
            return;
        isUIAwaked = true;
        // The binding info must belong to this element before it is attached, since a copied
        // element may still hold the one it was copied with.
        m_BindInfo = DataBindInfo.OwnedBy(m_BindInfo, this);
        m_BindInfo?.AttachBinding(SceneObject, m_Bind ??= Bind, false, RectTransform, null);
        // An element that already has a slice sprite, or has no binding info, does not look for an
        // atlas here. UpdateImage searches again if none is alive by then.
        if (m_BindInfo != null && m_SliceSprite == null && m_EnableDynamicAtlas)
            m_DynamicAtlasInfo = DynamicAtlas.Find(Transform);
        if (m_EnableStaticAtlas)
        {
            // If the asset is missing or unreadable the map stays null, so the next element that
            // wakes tries again. Until then UpdateImage logs an error for static atlas names.
            if (s_AssetsMap == null)
            {
                var path =
                    UIPackageConfig.Instance?.MAP_ASSET_FILE_PATH
                    ?? "GUI/ScriptableDatas/TextureMap.asset";
                if (UIAssetLoader.Instance.LoadAsset<TextAsset>(path, "") is { } text)
                {
                    try
                    {
                        s_AssetsMap = TextureAssetsMap.Read(path, text.Text);
                    }
                    catch (ContentFormatException e)
                    {
                        UILog.Error(e.Message);
                    }
                    // The text is needed only for parsing, so it is given back after a format
                    // error as well.
                    UIAssetLoader.Instance.UnloadAsset(text);
                }
            }
            // Shows the name the element already holds, for example one set in its template,
            // without waiting for a bound value.
            UpdateStaticTexture();
        }
        // Assigned without setting m_TextureLoaded, because the render target does not come from
        // the asset loader and must not be handed back to it.
        if (m_UseCameraRT)
            Texture = UIPackageProxy.Proxy?.GetMainCameraRenderTarget();
        m_destroyed = false;
        m_OriginalSize = RectTransform.SizeDelta;
    }

    /// <summary>Sets the packed-texture map for every texture element (tests and tools).</summary>
    public static void SetTextureMap(TextureAssetsMap? map) => s_AssetsMap = map;

    /// <summary>
    /// Applies one value without subscribing to it. The property's key is looked up in the binding
    /// info to get its kind, and a key that is not bound here is ignored. Derived kinds run after
    /// the built-in ones.
    /// </summary>
    public virtual void Bind(object? obj)
    {
        if (
            obj is PropertyObject property
            && m_BindInfo != null
            && m_BindInfo.TryGetProperty(property.Key, out int type)
        )
        {
            OnDynamicPropertyChange(type, property);
            OwnProperties?.Apply(this, type, property, subscribe: false);
        }
    }

    /// <summary>The property kinds a derived element applies after this one has handled each property, or none.</summary>
    protected virtual IPropertyRoutes? OwnProperties => null;

    /// <summary>
    /// The type guards matter: a known kind that carries an unexpected property class falls through
    /// to the default case and the generic binding tools. Texture has no guard and uses the
    /// property's text, whatever its class.
    /// </summary>
    protected virtual void OnDynamicPropertyChange(int pType, PropertyObject property)
    {
        switch ((DynamicPropertyType)pType)
        {
            case DynamicPropertyType.Color when property is PropertyString s:
                OnColorChange(s.Value);
                break;
            case DynamicPropertyType.Texture:
                OnTextureChange(property.ToString());
                break;
            case DynamicPropertyType.Alpha when property is PropertyFloat f:
                Color = new Color(Color.R, Color.G, Color.B, f.Value);
                break;
            case DynamicPropertyType.RedDot when property is PropertyBoolean b:
                SceneObject.SetActive(b.Value);
                break;
            case DynamicPropertyType.TextureUVPosition when property is PropertyVxVector3 v:
                OnUvPosition(v.Value);
                break;
            case DynamicPropertyType.Material when property is PropertyString s:
                OnMaterialChange(s.Value);
                break;
            case DynamicPropertyType.ColorSelectParm when property is PropertyString s:
                OnColorSelect(s.Value);
                break;
            default:
                GUIDataBindTools.BindProperty(property, this, RectTransform, m_BindInfo);
                break;
        }
    }

    public virtual void RegistDataBind(object? obj)
    {
        if (m_BindInfo != null)
            m_BindInfo.InitDataBinding(this, obj as UIDataSource, m_BindAction ??= BindAction);
    }

    /// <summary>
    /// Each case registers for later changes and then applies the current value itself, so the
    /// element is right as soon as it is bound. Derived kinds are handled last, with subscribe set
    /// to true.
    /// </summary>
    protected virtual void BindAction(int propertyType, PropertyObject propertyObject)
    {
        switch ((DynamicPropertyType)propertyType)
        {
            case DynamicPropertyType.Color when propertyObject is PropertyString s:
                s.RegisterAction(this, m_OnColor ??= OnColorChange);
                OnColorChange(s.Value);
                break;
            case DynamicPropertyType.Texture when propertyObject is PropertyString s:
                s.RegisterAction(this, m_OnTexture ??= OnTextureChange);
                OnTextureChange(s.Value);
                break;
            case DynamicPropertyType.Alpha when propertyObject is PropertyFloat f:
                f.RegisterAction(
                    this,
                    m_OnAlpha ??= a => Color = new Color(Color.R, Color.G, Color.B, a)
                );
                m_OnAlpha(f.Value);
                break;
            case DynamicPropertyType.TextureUVPosition when propertyObject is PropertyVxVector3 v:
                v.RegisterAction(this, m_OnUv ??= OnUvPosition);
                OnUvPosition(v.Value);
                break;
            case DynamicPropertyType.Material when propertyObject is PropertyString s:
                s.RegisterAction(this, m_OnMaterial ??= OnMaterialChange);
                OnMaterialChange(s.Value);
                break;
            case DynamicPropertyType.ColorSelectParm when propertyObject is PropertyString s:
                s.RegisterAction(this, m_OnColorSelect ??= OnColorSelect);
                OnColorSelect(s.Value);
                break;
        }
        OwnProperties?.Apply(this, propertyType, propertyObject, subscribe: true);
    }

    void OnColorChange(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return;
        // Parsing starts from the current colour, and text that fails to parse leaves the
        // element's colour alone.
        var parsed = Color;
        if (!HtmlColor.TryParse(text, ref parsed))
            return;
        // With a current alpha of 0.5, "#FF0000" gives red at 0.5, so a separately bound alpha
        // survives. The nine characters of "#FF000080" bring their own alpha, which replaces it.
        Color = text.Length is RGB_COLOR_FMT_COUNT or RRGGBB_COLOR_FMT_COUNT
            ? new Color(parsed.R, parsed.G, parsed.B, Color.A)
            : parsed;
    }

    /// <summary>
    /// Moves the visible window only: X and Y become its corner, its width and height stay, and Z
    /// is ignored.
    /// </summary>
    void OnUvPosition(Vector3 v) => UvRect = new Rect(v.X, v.Y, UvRect.Width, UvRect.Height);

    /// <summary>
    /// Unlike texture names, the path is used as given, without ResFolder, and the load is
    /// synchronous whatever m_SyncLoadTexture says.
    /// </summary>
    void OnMaterialChange(string? path) =>
        Material = string.IsNullOrEmpty(path)
            ? null
            : UIAssetLoader.Instance.LoadAsset<Material>(path, "");

    /// <summary>Numbers in fours as the material's colour-selection vectors: "skinColorHsv", then "skinColorHsv1"...</summary>
    void OnColorSelect(string? text)
    {
        // The vectors are written to the current material, so a value that arrives while there is
        // none has no effect.
        if (string.IsNullOrEmpty(text) || Material == null)
            return;
        var parts = text.Split(',');
        // "0.1,0.2,0.3,0.4,0.5" makes two groups: skinColorHsv = (0.1, 0.2, 0.3, 0.4) and
        // skinColorHsv1 = (0.5, 0, 0, 0). Missing or unreadable numbers count as 0.
        for (int group = 0; group * 4 < parts.Length; group++)
        {
            var v = new float[4];
            // The invariant culture keeps "0.5" readable on systems whose decimal sign is a comma,
            // which would also clash with the separator.
            for (int k = 0; k < 4 && group * 4 + k < parts.Length; k++)
                v[k] = float.TryParse(
                    parts[group * 4 + k],
                    NumberStyles.Float,
                    CultureInfo.InvariantCulture,
                    out float f
                )
                    ? f
                    : 0;
            Material.SetVector(
                group == 0
                    ? SkinColorHsvName
                    : SkinColorHsvName + group.ToString(CultureInfo.InvariantCulture),
                new Vector4(v[0], v[1], v[2], v[3])
            );
        }
    }

    /// <summary>Shows the texture at this path below the UI folder; the same name again starts no load.</summary>
    public void OnTextureChange(string? name)
    {
        name ??= "";
        if (m_EnableStaticAtlas)
        {
            // The map is keyed by bare file name: "icons/sword.png" and "sword" both become
            // "sword", so switching between them changes nothing.
            var stem = Path.GetFileNameWithoutExtension(name);
            if (stem == m_StaticTextureName)
                return;
            UnloadTexture();
            m_StaticTextureName = stem;
        }
        else
        {
            if (name == m_TextureName)
                return;
            // Unloading comes before the new name is stored, because UnloadTexture builds the path
            // of the dynamic atlas icon to release from m_TextureName.
            UnloadTexture();
            m_TextureName = name;
        }
        UpdateImage();
    }

    /// <summary>
    /// Sets the picture directly from code, comparing and storing the name whole. As in
    /// OnTextureChange, the old picture is unloaded while m_TextureName still holds its name.
    /// </summary>
    public void SetTexture(string textureName)
    {
        if (textureName == m_TextureName)
            return;
        UnloadTexture();
        m_TextureName = textureName ?? "";
        UpdateImage();
    }

    public string GetTextureName() => ResFolder + m_TextureName;

    /// <summary>
    /// Narrows an icon's atlas rectangle to the preset part. With iconUV (0.5, 0.5, 0.25, 0.25) and
    /// preset (0.5, 0, 0.5, 1), the right half, the result is (0.625, 0.5, 0.125, 0.25).
    /// </summary>
    public Rect GetAtlasUVRect(Rect iconUV)
    {
        var p = m_UVPresetOffset;
        return new Rect(
            iconUV.X + iconUV.Width * p.X,
            iconUV.Y + iconUV.Height * p.Y,
            iconUV.Width * p.Width,
            iconUV.Height * p.Height
        );
    }

    string CurrentName => m_EnableStaticAtlas ? m_StaticTextureName : m_TextureName;

    /// <summary>
    /// Picks one source, and the order decides: an empty name clears the picture, then come sliced,
    /// a live dynamic atlas, the static atlas, and last a plain file load.
    /// </summary>
    void UpdateImage()
    {
        if (string.IsNullOrEmpty(CurrentName))
        {
            UnloadTexture();
            return;
        }
        var path = ResFolder + m_TextureName;
        if (m_TextureType == TextureType.Sliced)
        {
            Load<Texture2D>(path, m_OnSpriteLoaded ??= OnSpriteLoaded);
            return;
        }
        // The binding root may add its atlas after this element woke.
        if (m_EnableDynamicAtlas && m_BindInfo != null && !IsAlive(m_DynamicAtlasInfo))
            m_DynamicAtlasInfo = DynamicAtlas.Find(Transform);
        if (IsAlive(m_DynamicAtlasInfo))
        {
            // The atlas takes over from here. This route does not pass through Load, so it neither
            // sets m_Awaited nor marks a texture as loaded.
            m_DynamicAtlasInfo.LoadIcon(path, this);
            return;
        }
        if (m_EnableStaticAtlas)
        {
            if (s_AssetsMap != null)
                UpdateStaticTexture();
            else
                UILog.Error("vtn@load static atlas texture failed");
            return;
        }
        Load<Texture2D>(path, m_OnTextureLoaded ??= OnTextureLoaded);
    }

    void Load<T>(string path, DelegateAction done)
        where T : EngineObject
    {
        // Set before the load starts, because in synchronous mode the callback runs inside this
        // call and compares its path with this field at once.
        m_Awaited = path;
        if (m_SyncLoadTexture)
            done(
                UIAssetLoader.StatusComplete,
                0,
                UIAssetLoader.Instance.LoadAsset<T>(path, ""),
                path
            );
        else
            UIAssetLoader.Instance.LoadAssetAsync<T>(path, done, "", path);
    }

    void UpdateStaticTexture()
    {
        if (s_AssetsMap == null)
            return;
        var asset = s_AssetsMap.GetTexture(m_StaticTextureName, out var filePath);
        if (asset == null)
        {
            if (!string.IsNullOrEmpty(m_StaticTextureName))
                UILog.Error(
                    $"texture map: no texture \"{m_StaticTextureName}\"; {SceneObject.Name} keeps what it shows"
                );
            return;
        }
        // Pictures packed into the same texture need only new UVs. With filePath "atlas/icons" and
        // a shown texture named "icons" nothing is loaded. The map's path has no extension, so
        // ".png" is added for the load.
        if (Texture == null || !filePath.EndsWith(Texture.Name, StringComparison.Ordinal))
        {
            UnloadTexture();
            Load<Texture2D>(filePath + ".png", m_OnTextureLoaded ??= OnTextureLoaded);
        }
        // The UVs are set right away, even if an asynchronous load is still running; the load
        // callback does not touch them.
        SetStaticUv(asset);
    }

    /// <summary>
    /// The first name also serves as the probe in SetStaticUv: a material that has it is expected
    /// to have the other three.
    /// </summary>
    static readonly string[] s_UvOffsetNames =
    [
        "_UVOffsetX",
        "_UVOffsetY",
        "_UVOffsetW",
        "_UVOffsetH",
    ];

    void SetStaticUv(TextureAsset asset)
    {
        var p = m_UVPresetOffset;
        // For a region at (0.5, 0.25) sized 0.2 by 0.1 and preset (0.5, 0, 0.5, 1), X is 0.5 + 0.5
        // * 0.2 = 0.6 and the width is 0.1, while Y and height stay 0.25 and 0.1.
        UvRect = new Rect(
            asset.uv_x + p.X * asset.width,
            asset.uv_y + p.Y * asset.height,
            p.Width * asset.width,
            p.Height * asset.height
        );
        var material = MaterialForRendering;
        if (material != null && material.HasProperty(s_UvOffsetNames[0]))
        {
            material.SetFloat(s_UvOffsetNames[0], UvRect.X);
            material.SetFloat(s_UvOffsetNames[1], UvRect.Y);
            material.SetFloat(s_UvOffsetNames[2], UvRect.Width);
            material.SetFloat(s_UvOffsetNames[3], UvRect.Height);
        }
    }

    // A result is the element's only while it waits for that very path: two folders' "icon" never mix.
    bool Stale(EngineObject? asset, object? data)
    {
        // Says whether to ignore a result, and hands an ignored asset back to the loader. If A and
        // then B are requested, A's late result differs from m_Awaited and is returned.
        if (!IsAlive(this) || m_destroyed || !Equals(data, m_Awaited))
        {
            if (asset != null)
                UIAssetLoader.Instance.UnloadAsset(asset);
            return true;
        }
        // Each request accepts one result. When the same path was requested twice, the second
        // result finds null here, counts as stale and is given back.
        m_Awaited = null;
        return false;
    }

    void OnTextureLoaded(int status, int resId, EngineObject? asset, object? data)
    {
        if (Stale(asset, data))
            return;
        var texture = asset as Texture2D;
        // A picture still held from an earlier load is given back first, since the assignment
        // below would drop this element's reference to it.
        if (m_TextureLoaded && Texture != null)
            UnloadTexture();
        if (texture == null)
        {
            // An asset that arrived but is not a Texture2D still has to be returned. Either way
            // the element ends up showing nothing.
            if (asset != null)
                UIAssetLoader.Instance.UnloadAsset(asset);
            Texture = null;
            return;
        }
        m_TextureLoaded = true;
        Texture = texture;
        // The name may have been emptied while the load was running. That does not change
        // m_Awaited, so the result is accepted above and then given back here.
        if (string.IsNullOrEmpty(CurrentName))
            UnloadTexture();
        else
            SetNativeSizeOnChange();
    }

    // A sliced picture: the texture is drawn by the borders the template gave it.
    void OnSpriteLoaded(int status, int resId, EngineObject? asset, object? data)
    {
        if (Stale(asset, data))
            return;
        if (asset is not Texture2D texture)
        {
            m_SliceSprite = null;
            Texture = null;
            return;
        }
        var border = new Vector4(
            m_SliceBorder.X,
            m_SliceBorder.Y,
            m_SliceBorder.XMax,
            m_SliceBorder.YMax
        );
        // The sprite is created by this element, not loaded, so UnloadTexture destroys it
        // separately from handing the texture back.
        m_SliceSprite = new Sprite(
            texture,
            new Rect(0, 0, texture.Width, texture.Height),
            new Vector2(0.5f, 0.5f),
            border,
            100f,
            texture.Name
        );
        Texture = texture;
        m_TextureLoaded = true;
    }

    /// <summary>Gives back what this element loaded; a texture it did not load is only dropped.</summary>
    void UnloadTexture()
    {
        // Atlas icons are released by path and owner instead of through the loader, and only when
        // there is a name to release.
        if (m_SliceSprite == null && IsAlive(m_DynamicAtlasInfo))
        {
            if (UIPackageConfig.Instance != null && m_TextureName.Length > 0)
                m_DynamicAtlasInfo.ReleaseIcon(ResFolder + m_TextureName, this);
        }
        else if (m_TextureLoaded && Texture != null)
            UIAssetLoader.Instance.UnloadAsset(Texture);
        // Runs after the texture has been handed back, and the fields are cleared last because the
        // steps above still read them.
        if (m_SliceSprite != null && IsAlive(m_SliceSprite))
            Destroy(m_SliceSprite);
        m_SliceSprite = null;
        Texture = null;
        m_TextureLoaded = false;
    }

    /// <summary>
    /// Gives the element the picture's own size, then scales it, keeping its proportions, to the
    /// original width or height. A 200 by 100 picture in a 100 by 100 element becomes 100 by 50
    /// when fitting width and stays 200 by 100 when fitting height.
    /// </summary>
    protected void SetNativeSizeOnChange()
    {
        if (!m_SetNativeSizeOnChanged)
            return;
        SetNativeSize();
        var size = RectTransform.SizeDelta;
        // Guards the divisions below; without a usable original size the native size is left in
        // place.
        if (size.X == 0 || size.Y == 0 || m_OriginalSize.X <= 0 || m_OriginalSize.Y <= 0)
            return;
        // Width wins when both flags are set. Height fitting is on by default, so setting
        // m_SizeFitWidth is enough to switch.
        if (m_SizeFitWidth)
            RectTransform.SizeDelta = size * (m_OriginalSize.X / size.X);
        else if (m_SizeFitHeight)
            RectTransform.SizeDelta = size * (m_OriginalSize.Y / size.Y);
    }

    public void ClearTexture()
    {
        if (m_BindInfo != null && m_BindInfo.ExistPropertyType((int)DynamicPropertyType.Texture))
            Texture = null;
    }

    public bool NeedClear() =>
        m_BindInfo != null
        && m_BindInfo.ExistPropertyType((int)DynamicPropertyType.Texture)
        && Texture != null;

    protected override void OnFillMesh(MeshBuilder vh)
    {
        // With no texture there is nothing to draw.
        if (Texture == null)
        {
            vh.Clear();
            return;
        }
        base.OnFillMesh(vh);
        // Must come before FillSliced, which copies vertex 0 as the template for its own vertices
        // and so carries these extra channels over.
        if (m_AddDisturbUV && IsActive())
            DisturbanceChannels.WriteAll(
                vh,
                new Vector2(0f, 1f),
                new Vector2(0f, 1f),
                new Vector2(m_Disturbance, 1f)
            );
        if (m_TextureType == TextureType.Sliced && IsActive())
            FillSliced(vh);
    }

    // Each border keeps its own side: left and right for the columns, bottom and top for the rows.
    void FillSliced(MeshBuilder vh)
    {
        var size = RectTransform.SizeDelta;
        float sizeX = size.X,
            sizeY = size.Y,
            tw = Texture!.Width,
            th = Texture.Height;
        float left = m_SliceBorder.X,
            bottom = m_SliceBorder.Y,
            right = m_SliceBorder.XMax,
            top = m_SliceBorder.YMax;
        // The pixel borders become fractions of the texture: a left border of 10 on a texture 100
        // wide gives uL = 0.1.
        float uL = MathF.Max(left / tw, 0),
            uR = MathF.Min(right / tw, 1),
            vB = MathF.Min(bottom / th, 1),
            vT = MathF.Max(top / th, 0);
        // Along an axis where the element is no larger than the texture there is no slicing, and
        // the picture is simply scaled.
        if (sizeX <= tw)
            uL = uR = 0;
        if (sizeY <= th)
            vB = vT = 0;
        // With no border left on any side, the mesh the base class built stays as it is.
        if (uL == 0 && uR == 0 && vB == 0 && vT == 0)
            return;
        // Borders that meet or overlap leave the middle no texture width: uL = 0.4 and uR = 0.8
        // turn uR into 0.6, so the UVs never run backwards.
        if (uL >= 1 - uR)
            uR = 1 - uL;
        if (vB >= 1 - vT)
            vT = 1 - vB;
        // A side without a texture border gets no width on screen either, which collapses its
        // column or row to nothing.
        if (uL == 0)
            left = 0;
        if (uR == 0)
            right = 0;
        if (vB == 0)
            bottom = 0;
        if (vT == 0)
            top = 0;
        // The four grid lines per axis. For an element 200 wide, a texture 100 wide, left 10 and
        // right 20, xs is 0, 10, 180, 200 and us is 0, 0.1, 0.8, 1: the edges keep their pixel
        // size and the middle stretches.
        Span<float> xs = [0, left, MathF.Max(sizeX - right, 0), sizeX];
        Span<float> ys = [0, bottom, MathF.Max(sizeY - top, 0), sizeY];
        Span<float> us = [0, uL, 1 - uR, 1];
        Span<float> vs = [0, vB, 1 - vT, 1];
        // Read before Clear, which removes the vertex being copied.
        var template = vh.CurrentVertCount > 0 ? vh.GetVertex(0) : UiVertex.Simple;
        vh.Clear();
        for (int k = 0; k < 16; k++)
        {
            // Vertices come in pairs from left to right, first for the two upper grid lines (rows
            // 2 and 3), then for the two lower ones (rows 0 and 1). So k = 5 is column 2, row 3,
            // and k = 12 is column 2, row 0.
            int column = k % 8 / 2;
            int row = (k < 8 ? 2 : 0) + (k & 1);
            var v = template;
            v.Color = Color;
            v.Normal = new Vector3(0, 0, -1);
            v.Tangent = new Vector4(1, 0, 0, -1);
            // Positions are measured from the centre, so an element 200 wide spans -100 to 100.
            v.Position = new Vector3(-sizeX / 2 + xs[column], -sizeY / 2 + ys[row], 0);
            v.Uv0 = new Vector4(us[column], vs[row], 0, 0);
            vh.AddVert(v);
        }
        // Nine quads of four corners: three for the top band, three for the middle, three for the
        // bottom. Each runs lower left, upper left, upper right, lower right, and the indices
        // depend on the vertex order built above.
        ReadOnlySpan<int> quads =
        [
            0,
            1,
            3,
            2,
            2,
            3,
            5,
            4,
            4,
            5,
            7,
            6,
            9,
            0,
            2,
            11,
            11,
            2,
            4,
            13,
            13,
            4,
            6,
            15,
            8,
            9,
            11,
            10,
            10,
            11,
            13,
            12,
            12,
            13,
            15,
            14,
        ];
        // Splits each quad along the diagonal from its first to its third corner; 0, 1, 3, 2
        // becomes triangles (0, 1, 3) and (3, 2, 0), both wound the same way.
        for (int q = 0; q < quads.Length; q += 4)
        {
            vh.AddTriangle(quads[q], quads[q + 1], quads[q + 2]);
            vh.AddTriangle(quads[q + 2], quads[q + 3], quads[q]);
        }
    }

    protected override void OnDestroy()
    {
        // Runs while m_TextureName is still set, because releasing an atlas icon needs it.
        if (Texture != null)
            UnloadTexture();
        m_TextureName = "";
        m_BindInfo?.Dispose();
        base.OnDestroy();
        // From here on Stale rejects late load results, so an asset that arrives after destruction
        // goes back to the loader.
        m_destroyed = true;
    }
}
