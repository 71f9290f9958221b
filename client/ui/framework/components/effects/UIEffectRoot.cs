/*
 * Holds one instance of the effect at m_EffectPath under this element. Start loads it, at once or
 * asynchronously, unless m_LoadWhenStart is off; a bound animation property can also bring it up,
 * through Bind in panel mode or BindAction in node mode. Both of these end in LoadEffect, which
 * makes the instance if there is none. An asynchronous load ends in OnAsyncLoadComplete, which
 * must allow for LoadEffect having got there first. The template is kept until OnDestroy gives it
 * back.
 */
using VxEngine;
using VxEngine.Animation;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Core;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Controls;

/// <summary>A plain holder of one effect: made under itself at start, or when an animation property is bound.</summary>
[UIBindProp(50, "ParticleAnimation", "animation")]
public class UIEffectRoot : UIBehaviour, IDataBindElement, INodeBindingElement, IBindInfoHolder
{
    internal string m_EffectPath = "";
    bool m_IsUIAwaked;
    internal bool m_SyncLoad;
    internal bool m_LoadWhenStart = true;
    internal DataBindInfo? m_BindInfo;
    Template? m_EffectTemplate;
    protected SceneObject? EffectInstance;
    RectTransform? Rect;

    Action<object?>? m_Bind;
    Action<int, PropertyObject>? m_BindAction;
    DelegateAction? m_OnLoaded;
    Action<string?>? m_OnAnimation;

    public DataBindInfo? BindInfo => m_BindInfo;

    /// <summary>The effect's instance, or null before it is made.</summary>
    public SceneObject? Instance => EffectInstance;

    /// <summary>The effect holder on a scene object, or none: how scripts reach one.</summary>
    public static UIEffectRoot? Of(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return sceneObject.GetComponent<UIEffectRoot>();
    }

    /// <summary>
    /// The instance, the template and the cached delegates belong to the copied element; clearing
    /// m_IsUIAwaked lets this one attach its own binding.
    /// </summary>
    protected override void OnCopied()
    {
        base.OnCopied();
        m_IsUIAwaked = false;
        m_EffectTemplate = null;
        EffectInstance = null;
        m_Bind = null;
        m_BindAction = null;
        m_OnLoaded = null;
        m_OnAnimation = null;
    }

    protected override void Awake()
    {
        base.Awake();
        UIAwake();
    }

    public virtual void UIAwake()
    {
        if (m_IsUIAwaked)
            return;
        m_IsUIAwaked = true;
        Rect = SceneObject.GetComponent<RectTransform>();
        m_BindInfo = DataBindInfo.OwnedBy(m_BindInfo, this);
        m_BindInfo?.AttachBinding(SceneObject, m_Bind ??= Bind, false, Rect, null);
    }

    protected override void Start()
    {
        if (!m_LoadWhenStart)
            return;
        if (m_SyncLoad)
            LoadEffect();
        else
            LoadEffectAsync();
    }

    public virtual void Bind(object? obj)
    {
        if (obj is not PropertyObject property || m_BindInfo == null)
            return;
        if (m_BindInfo.TryGetProperty(property.Key, out int type))
            OnDynamicPropertyChange(type, property);
    }

    protected virtual void OnDynamicPropertyChange(int pType, PropertyObject property)
    {
        switch ((DynamicPropertyType)pType, property)
        {
            case (DynamicPropertyType.Animation, _):
                // The value serves as a trigger here: the effect loaded is the one at
                // m_EffectPath. An empty value loads nothing.
                if (!string.IsNullOrEmpty(property.ToString()))
                    LoadEffect();
                break;
            case (DynamicPropertyType.ParticleAnimation, PropertyAnimation animation):
                // m_BindInfo is not null when Bind makes this call, as Bind has checked it; a
                // derived class calling from elsewhere must see to that itself.
                animation.PlayActionList.Add(m_BindInfo!.PlayEffectByEventType);
                animation.StopActionList.Add(m_BindInfo.StopAnimation);
                if (!string.IsNullOrEmpty(animation.Value))
                {
                    // Comes before the animations are bound, so that the instance is already in
                    // place for them.
                    LoadEffect();
                    m_BindInfo.BindParticleAnimations(animation.Value);
                }
                break;
            default:
                GUIDataBindTools.BindProperty(property, this, Rect, m_BindInfo);
                break;
        }
    }

    public virtual void RegistDataBind(object? obj)
    {
        m_BindInfo?.InitDataBinding(this, obj as UIDataSource, m_BindAction ??= BindAction);
    }

    void BindAction(int propertyType, PropertyObject propertyObject)
    {
        if (
            (DynamicPropertyType)propertyType
                is DynamicPropertyType.Animation
                    or DynamicPropertyType.ParticleAnimation
            && propertyObject is PropertyAnimation animation
        )
        {
            animation.RegisterAction(this, m_OnAnimation ??= OnAnimationChange);
            OnAnimationChange(animation.Value);
        }
    }

    /// <summary>
    /// The value is not looked at, so in node mode an empty one loads the effect as well.
    /// </summary>
    void OnAnimationChange(string? val) => LoadEffect();

    /// <summary>
    /// Can be called again and again: a template already held is not loaded twice, and a second
    /// instance is not made beside the first. A failed load leaves the template null, so the next
    /// call tries again.
    /// </summary>
    protected virtual void LoadEffect()
    {
        if (m_EffectTemplate == null && !string.IsNullOrEmpty(m_EffectPath))
            m_EffectTemplate = UIAssetLoader.Instance.LoadAsset<Template>(m_EffectPath, "");
        if (m_EffectTemplate != null && EffectInstance == null)
            EffectInstance = Instantiate(m_EffectTemplate, Transform);
    }

    void LoadEffectAsync()
    {
        if (m_EffectTemplate != null || string.IsNullOrEmpty(m_EffectPath))
            return;
        UIAssetLoader.Instance.LoadAssetAsync<Template>(
            m_EffectPath,
            m_OnLoaded ??= OnAsyncLoadComplete,
            "",
            m_EffectPath
        );
    }

    void OnAsyncLoadComplete(int status, int resId, EngineObject? asset, object? data)
    {
        // A failed load arrives as null and has nothing to give back; an asset of another kind is
        // handed back unused.
        if (asset is not Template template)
        {
            if (asset != null)
                UIAssetLoader.Instance.UnloadAsset(asset);
            return;
        }
        // While this load was under way, LoadEffect may have made the instance from a template it
        // loaded itself, or the element may have been destroyed. Either way this asset is surplus
        // and goes back here, since OnDestroy releases just the one in m_EffectTemplate.
        if (!IsAlive(this) || EffectInstance != null)
        {
            if (IsAlive(this))
                EngineLog.Warning("Load Effect Twice! : " + m_EffectPath);
            UIAssetLoader.Instance.UnloadAsset(asset);
            return;
        }
        m_EffectTemplate = template;
        EffectInstance = Instantiate(template, Transform);
    }

    protected override void OnDestroy()
    {
        if (m_EffectTemplate != null)
            UIAssetLoader.Instance.UnloadAsset(m_EffectTemplate);
        m_EffectTemplate = null;
        m_BindInfo?.Dispose();
        base.OnDestroy();
    }
}
