/*
 * Loads a particle effect into a UI panel, sorts it against its canvas, clips it to a mask and
 * shows or hides it with its root canvas. UIAwake finds the mask and attaches the binding; a path
 * then goes through OnEffectChange and LoadEffect to OnEffectLoaded, which makes the instance and
 * sets it up. Loads may finish late, so m_EffectPath, the path wanted now, decides whether a
 * result is used. UnloadEffect releases the instance, the template and the sound but leaves the
 * path, so the effect can be loaded again. LoadEffect does nothing until UIAwake has run.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Particles;
using VxEngine.Rendering;
using VxEngine.Worlds;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Components;
using VxGame.UI.Runtime.Core;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Controls;

/// <summary>
/// A particle effect shown inside a panel: loaded by path under this element, drawn one step above or below its
/// canvas's own graphics (or among them), clipped to an enclosing rectangle mask, restarted and unloaded on
/// bound properties, and announced to the scripts when it starts.
/// </summary>
[UIBindProp(20, "Effect", "string")]
[UIBindProp(40, "EffectController", "effect")]
[UIBindProp(38, "RedDot", "redDot")]
[UIBindEvent(26, "OnStartPlay")]
public class UIEffect : UIBehaviour, IDataBindElement, INodeBindingElement, IBindInfoHolder
{
    public enum EffectPos
    {
        Default = 0,
        Above = 1,
        Below = 2,
    }

    public const string MaskClipKeyword = "MASK_CLIP";
    public const int DefaultRenderQueue = 2990;

    internal string m_EffectPath = "";
    public bool AutoLoad = true;
    internal bool m_SyncLoad;
    internal DataBindInfo? m_BindInfo;
    internal bool m_enableMaskClip;
    public static readonly int ID_MaskRect = Shader.PropertyToID("_MaskRect");
    internal EffectPos m_DrawLayer;
    RectTransform? m_Rect;
    SceneObject? m_Effect;
    Template? m_EffectTemplate;
    int m_RenderOrder;
    bool isUIAwaked;
    int m_SoundInstanceId;
    Canvas? m_Canvas;
    Canvas? m_EffectRootCanvas;
    bool m_CanvasEnabled = true;
    bool m_Alive = true;
    ParticleSystemRenderer[] particles = [];
    UIRectClipMask? mask;
    internal bool m_UnLoadOnDisable;

    readonly List<ParticleSystemRenderer> m_Found = [];
    /// <summary>
    /// Each delegate is made on first use and then reused. They are bound to this element, so
    /// OnCopied must drop them.
    /// </summary>
    Action<object?>? m_Bind;
    Action<int, PropertyObject>? m_BindAction;
    DelegateAction? m_OnEffectLoaded;
    Action? m_UpdateMaskClip;
    Action<bool>? m_OnRedDot;
    PropertyEffect.PlayEffectAction? m_Play;
    Action<bool>? m_Stop;

    public DataBindInfo? BindInfo => m_BindInfo;

    /// <summary>The effect's instance, or null while none is loaded.</summary>
    public SceneObject? EffectInstance => m_Effect;

    /// <summary>The particle renderers collected at load.</summary>
    public ReadOnlySpan<ParticleSystemRenderer> Particles => particles;

    /// <summary>The sorting order given to the particles.</summary>
    public int RenderOrder => m_RenderOrder;

    /// <summary>Whether the element still counts itself alive (nothing here changes it).</summary>
    public bool Alive => m_Alive;

    /// <summary>
    /// Forgets what belongs to the element this one was copied from. The effect and template are
    /// that element's to release, and its cached delegates would still call into it, since ??=
    /// keeps one that is already there.
    /// </summary>
    protected override void OnCopied()
    {
        base.OnCopied();
        m_Effect = null;
        m_EffectTemplate = null;
        isUIAwaked = false;
        particles = [];
        mask = null;
        m_Canvas = m_EffectRootCanvas = null;
        m_Bind = null;
        m_BindAction = null;
        m_OnEffectLoaded = null;
        m_UpdateMaskClip = null;
        m_OnRedDot = null;
        m_Play = null;
        m_Stop = null;
        m_SoundInstanceId = 0;
    }

    protected override void Awake()
    {
        base.Awake();
        UIAwake();
    }

    public void UIAwake()
    {
        if (isUIAwaked)
            return;
        // Set before the binding is attached, so that a path arriving during AttachBinding can
        // already be loaded.
        isUIAwaked = true;
        // The stored path is set aside while the binding attaches. If a bound value fills
        // m_EffectPath meanwhile, that one wins; otherwise the stored path is used, and the blank
        // field makes OnEffectChange see it as a change.
        var stored = m_EffectPath;
        m_EffectPath = "";
        m_Rect = SceneObject.GetComponent<RectTransform>();
        if (m_enableMaskClip)
        {
            for (var t = Transform; t != null && mask == null; t = t.Parent)
                mask = t.SceneObject.GetComponent<UIRectClipMask>();
            mask?.AddMaskChangeLister(m_UpdateMaskClip ??= UpdateMaskClip);
        }
        m_BindInfo = DataBindInfo.OwnedBy(m_BindInfo, this);
        m_BindInfo?.AttachBinding(SceneObject, m_Bind ??= Bind, false, m_Rect, null);
        if (m_EffectPath.Length == 0)
            OnEffectChange(stored);
    }

    public virtual void Bind(object? obj)
    {
        if (obj is not PropertyObject property || m_BindInfo == null)
            return;
        if (!m_BindInfo.TryGetProperty(property.Key, out int type))
            return;
        switch ((DynamicPropertyType)type, property)
        {
            case (DynamicPropertyType.EffectController, PropertyEffect effect):
                effect.AddPlayAction(m_Play ??= PlayEffect);
                effect.AddStopAction(m_Stop ??= StopEffect);
                break;
            case (DynamicPropertyType.Effect, _):
                OnEffectChange(property.ToString());
                break;
            default:
                GUIDataBindTools.BindProperty(property, this, m_Rect, m_BindInfo);
                break;
        }
        // Runs after the switch for the kinds handled there as well, so a derived element can add
        // to them.
        OwnProperties?.Apply(this, type, property, subscribe: false);
    }

    /// <summary>The property kinds a derived element applies after this one has handled each property, or none.</summary>
    protected virtual IPropertyRoutes? OwnProperties => null;

    public virtual void RegistDataBind(object? obj)
    {
        m_BindInfo?.InitDataBinding(this, obj as UIDataSource, m_BindAction ??= BindAction);
    }

    protected virtual void BindAction(int propertyType, PropertyObject propertyObject)
    {
        if (
            (DynamicPropertyType)propertyType == DynamicPropertyType.RedDot
            && propertyObject is PropertyBoolean b
        )
        {
            b.RegisterAction(this, m_OnRedDot ??= OnRedDotChanged);
            OnRedDotChanged(b.Value);
        }
        OwnProperties?.Apply(this, propertyType, propertyObject, subscribe: true);
    }

    /// <summary>
    /// Switching off unloads the effect instead of hiding it, so the next switch on loads it again
    /// from m_EffectPath.
    /// </summary>
    void OnRedDotChanged(bool active)
    {
        SceneObject.SetActive(active);
        if (active)
            PlayEffect();
        else
            StopEffect(true);
    }

    /// <summary>
    /// An empty path is ignored and the current effect stays. Going from "a" to "b" unloads a at
    /// once and, with AutoLoad, starts loading b; repeating "b" then does nothing. Without AutoLoad
    /// the path is recorded, an effect already loaded from it is hidden, and PlayEffect has to
    /// bring it up.
    /// </summary>
    public void OnEffectChange(string? effectPath)
    {
        if (string.IsNullOrEmpty(effectPath))
            return;
        bool changed = effectPath != m_EffectPath;
        if (changed)
            UnloadEffect();
        m_EffectPath = effectPath;
        if (AutoLoad)
        {
            if (changed)
                LoadEffect();
        }
        else
            StopEffect(false);
    }

    public void LoadEffect()
    {
        if (!isUIAwaked || string.IsNullOrEmpty(m_EffectPath))
            return;
        // Handed along as the load's argument, so OnEffectLoaded can tell which path a result
        // belongs to after m_EffectPath has moved on.
        var path = m_EffectPath;
        if (m_SyncLoad)
            OnEffectLoaded(
                UIAssetLoader.StatusComplete,
                0,
                UIAssetLoader.Instance.LoadAsset<Template>(path, ""),
                path
            );
        else
            UIAssetLoader.Instance.LoadAssetAsync<Template>(
                path,
                m_OnEffectLoaded ??= OnEffectLoaded,
                "",
                path
            );
    }

    public virtual void OnEffectLoaded(int code, int resId, EngineObject? asset, object? arg)
    {
        var path = arg as string ?? "";
        if (asset == null)
        {
            UILog.Error("@@@plq:not found effect at path " + path + " ");
            return;
        }
        // Only the load of the latest path survives; the path itself decides, so "a/fx" never stands in for "b/fx".
        if (
            !IsAlive(this) || !string.Equals(path, m_EffectPath, StringComparison.OrdinalIgnoreCase)
        )
        {
            // A result that is not kept has to be handed back here, because UnloadEffect releases
            // just the one held in m_EffectTemplate.
            UIAssetLoader.Instance.UnloadAsset(asset);
            return;
        }
        // Two loads of the same path can both get this far, for instance when PlayEffect is called
        // twice before the first has finished. The later one then replaces the earlier instead of
        // leaving two instances.
        UnloadEffect();
        if (asset is not Template template)
        {
            UILog.Error("load effect error " + path);
            UIAssetLoader.Instance.UnloadAsset(asset);
            return;
        }
        m_EffectTemplate = template;
        m_Effect = Instantiate(template);
        m_Effect.Transform.SetParent(m_Rect != null ? m_Rect.Transform : Transform, false);
        m_Effect.Transform.LocalPosition = Vector3.Zero;
        m_Effect.Transform.LocalRotation = Quaternion.Identity;
        // Collected before the canvas may hide the instance: a hidden effect still sorts and clips once shown.
        m_Found.Clear();
        m_Effect.GetComponentsInChildren(m_Found, true);
        particles = [.. m_Found];
        m_Found.Clear();
        m_Canvas = NearestCanvas();
        if (m_Canvas != null)
        {
            // The switch binds tighter than the plus: on a canvas with order 10, Above gives 11,
            // Below 9 and Default 10. Without a canvas m_RenderOrder keeps its earlier value.
            m_RenderOrder =
                m_Canvas.SortingOrder
                + m_DrawLayer switch
                {
                    EffectPos.Above => 1,
                    EffectPos.Below => -1,
                    _ => 0,
                };
            m_Effect.SetActive(m_Canvas.Enabled);
        }
        int layer = SceneObject.Layer;
        m_Effect.SetLayerRecursively(layer);
        bool uiLayer = layer == (UIPackageProxy.Proxy?.GetUILayerDefineValue() ?? 5);
        foreach (var renderer in particles)
        {
            renderer.SortingLayerName = uiLayer ? SortingLayer.UiName : "TopLogo";
            renderer.SortingOrder = m_RenderOrder;
            // Default shares the canvas's sorting order, so its render queue is fixed as well;
            // Above and Below already differ by order.
            if (m_DrawLayer == EffectPos.Default && renderer.Material != null)
                renderer.InstanceMaterials[0].RenderQueue = DefaultRenderQueue;
        }
        // The mask calls its listeners when its corners change, so particles that have just been
        // made need the present rectangle pushed to them here.
        if (m_enableMaskClip)
            UpdateMaskClip();
        if (m_BindInfo != null)
        {
            // The id is kept so that UnloadEffect can stop the sound; 0 means there is none to
            // stop.
            m_SoundInstanceId = m_BindInfo.PlayEffectByEventType(
                (int)UIEventType.OnStartPlay,
                true,
                true
            );
            if (m_BindInfo.Exists(UIEventType.OnStartPlay))
                m_BindInfo.InvokeFunction((int)UIEventType.OnStartPlay);
        }
    }

    /// <summary>
    /// Walks up from this element and passes over inactive objects, so a canvas on a hidden branch
    /// is skipped in favour of an active one further up. Gives null when none is found.
    /// </summary>
    Canvas? NearestCanvas()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!t.SceneObject.ActiveInHierarchy)
                continue;
            if (t.SceneObject.GetComponent<Canvas>() is { } c)
                return c;
        }
        return null;
    }

    /// <summary>
    /// Can be called repeatedly, since each part is cleared once released. The instance goes before
    /// the template it was made from, and the IsAlive test covers an instance that was already
    /// destroyed elsewhere.
    /// </summary>
    public void UnloadEffect()
    {
        if (m_Effect != null)
        {
            if (IsAlive(m_Effect))
                DestroyNow(m_Effect);
            m_Effect = null;
        }
        particles = [];
        if (m_EffectTemplate != null)
        {
            UIAssetLoader.Instance.UnloadAsset(m_EffectTemplate);
            m_EffectTemplate = null;
        }
        if (m_SoundInstanceId != 0)
        {
            UISoundProxy.StopSoundEventInstance(m_SoundInstanceId, false);
            m_SoundInstanceId = 0;
        }
    }

    public void UnloadEffectAndRemoveFromParent()
    {
        if (IsAlive(m_Effect))
            m_Effect.Transform.SetParent(null, true);
        UnloadEffect();
    }

    /// <summary>
    /// With unload false the instance is hidden but kept, and PlayEffect can restart it without
    /// loading.
    /// </summary>
    public void StopEffect(bool unload)
    {
        if (unload)
            UnloadEffect();
        else if (IsAlive(m_Effect))
            m_Effect.SetActive(false);
    }

    /// <summary>
    /// Under a disabled root canvas the call is dropped, not remembered. With no live instance it
    /// starts a load and leaves the rest to OnEffectLoaded.
    /// </summary>
    public void PlayEffect()
    {
        var root = GetRootCanvas(false);
        if (root != null && !root.Enabled)
            return;
        if (!IsAlive(m_Effect))
        {
            LoadEffect();
            return;
        }
        // Hidden and shown again: its particle systems start over.
        m_Effect.SetActive(false);
        m_Effect.SetActive(true);
    }

    public void UpdateMaskClip()
    {
        if (!IsAlive(mask) || particles.Length == 0)
            return;
        Span<Vector3> corners = stackalloc Vector3[4];
        mask.RectTransform.GetWorldCorners(corners);
        // Packs x and y of corner 0, then of corner 2: corners at (-1, -2) and (3, 4) give (-1,
        // -2, 3, 4).
        var rect = new Vector4(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
        foreach (var renderer in particles)
        {
            if (!IsAlive(renderer) || renderer.Material is not { } material)
                continue;
            if (!material.IsKeywordEnabled(MaskClipKeyword))
                continue;
            var block = renderer.PropertyBlock ??= new MaterialPropertyBlock();
            block.SetVector(ID_MaskRect, rect);
        }
    }

    protected Canvas? GetRootCanvas(bool reset)
    {
        // OnEffectLoaded fills m_Canvas alone, so both fields are checked before the cached root
        // is returned.
        if (reset || m_Canvas == null || m_EffectRootCanvas == null)
        {
            m_Canvas = NearestCanvas();
            if (m_Canvas != null)
                m_EffectRootCanvas = m_Canvas.IsRootCanvas ? m_Canvas : m_Canvas.RootCanvas;
        }
        return m_EffectRootCanvas;
    }

    void FollowCanvas(bool reset)
    {
        var root = GetRootCanvas(reset);
        if (root == null)
            return;
        m_CanvasEnabled = root.Enabled;
        if (IsAlive(m_Effect))
            m_Effect.SetActive(m_CanvasEnabled);
    }

    protected override void OnCanvasHierarchyChanged()
    {
        base.OnCanvasHierarchyChanged();
        FollowCanvas(false);
    }

    protected override void OnTransformParentChanged()
    {
        base.OnTransformParentChanged();
        FollowCanvas(true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // OnDisable unloaded the effect but left its path. Blanking the field makes OnEffectChange
        // treat that path as new and, with AutoLoad, load it.
        if (m_UnLoadOnDisable && isUIAwaked)
        {
            var path = m_EffectPath;
            m_EffectPath = "";
            OnEffectChange(path);
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (m_UnLoadOnDisable)
            UnloadEffect();
    }

    protected override void OnDestroy()
    {
        UnloadEffect();
        // A non-null delegate shows that UIAwake registered with a mask, which would otherwise go
        // on calling a destroyed element.
        if (m_UpdateMaskClip != null && IsAlive(mask))
            mask.RemoveMaskChangeListener(m_UpdateMaskClip);
        m_BindInfo?.Dispose();
        base.OnDestroy();
    }
}
