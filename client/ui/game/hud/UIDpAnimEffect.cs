using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxEngine.Tweening;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Controls;
using VxGame.UI.Runtime.Core;
using VxGame.UI.Runtime.Models;

namespace Game.UI.Runtime.Controls;

/// <summary>
/// An image beside a filled bar that plays a sprite frame animation and draws a change of the bar's level: a gain
/// as a strip that fills from the old level to the new one and fades, a loss as a strip at the old level that fades.
/// </summary>
public class UIDpAnimEffect : UIImage
{
    public const string FramePath = "gui/animation/frames/{0}.png";

    internal bool m_Foward = true;
    internal float m_Delaytime;
    internal string[] m_AnimationNames = [];
    internal bool m_AutoPlay;
    internal int m_LoopCount = 1;
    internal float m_FPS = 60f;
    public RectTransform? BloodTransform;
    protected bool isEffectAwaked;
    protected bool m_IsPlaying;
    protected int m_CurFrame = -1;
    protected Sprite[] m_Frames = [];
    protected int m_FrameCount;
    protected float m_Delta;
    protected Tween? m_TweenFillAmount;
    protected Tween? m_TweenAlpha;

    // The bar's two tweens and their functions, made once and run again for every change, so that a bar hit
    // again and again makes no garbage. The fill's setter lays the bar out again while that is asked for.
    private Tween? m_KeptFill;
    private Tween? m_KeptAlpha;
    private bool m_FillRebuilds;
    private Action? m_FadeAndHide;
    private Action? m_FadeAndKeep;
    private Action? m_FilledThenHide;
    protected float lastFillAmount = -1f;
    protected Vector3 m_FrameAnimationDefaultPos;
    protected int m_SoundInstanceId;

    /// <summary>The frame shown, -1 for none.</summary>
    public int CurrentFrame => m_CurFrame;

    public bool IsPlaying => m_IsPlaying;

    /// <summary>The level last seen, -1 before the first.</summary>
    public float LastFillAmount => lastFillAmount;

    /// <summary>Whether the strip shows (it hides once a change has faded).</summary>
    public bool Showing => SceneObject.ActiveSelf;

    /// <summary>The share of the bar the strip covers now.</summary>
    public float Fill => FillAmount;

    /// <summary>The strip's opacity now (scripts read it on the strip's own class).</summary>
    public new float Alpha => Color.A;

    /// <summary>Where the strip starts along its bar, in its parent's units.</summary>
    public float Left => Transform.LocalPosition.X;

    /// <summary>The bar effect on a scene object, or none: how scripts reach one.</summary>
    public static new UIDpAnimEffect? Of(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return sceneObject.GetComponent<UIDpAnimEffect>();
    }

    protected override void Awake()
    {
        base.Awake();
        EffectAwake();
    }

    protected override void OnCopied()
    {
        base.OnCopied();
        isEffectAwaked = false;
        // The original's tweens and functions change the original: a copy makes its own.
        m_KeptFill = m_KeptAlpha = null;
        m_FadeAndHide = m_FadeAndKeep = m_FilledThenHide = null;
    }

    /// <summary>One-time set-up: a horizontal fill, hidden, placed just above its bar.</summary>
    protected virtual void EffectAwake()
    {
        if (isEffectAwaked)
            return;
        isEffectAwaked = true;
        Type = ImageType.Filled;
        FillMethod = FillMethodKind.Horizontal;
        SceneObject.SetActive(false);
        var at = RectTransform.LocalPivotPosition;
        m_FrameAnimationDefaultPos = new Vector3(at.X, at.Y, Transform.LocalPosition.Z);
        PlaceAboveBar();
    }

    /// <summary>
    /// Puts the strip's pivot at a local position. A rectangle's place follows its anchors, and every layout pass
    /// puts the transform back there, so the strip moves by its anchored position.
    /// </summary>
    protected void PlaceAt(Vector3 local)
    {
        var rect = RectTransform;
        var at = rect.LocalPivotPosition;
        rect.AnchoredPosition += new Vector2(local.X - at.X, local.Y - at.Y);
    }

    protected virtual void PlaceAboveBar()
    {
        if (BloodTransform != null)
            Transform.SiblingIndex = Math.Max(BloodTransform.Transform.SiblingIndex + 1, 0);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (m_AutoPlay)
            Play();
        else
            Stop();
    }

    protected override void OnDestroy()
    {
        KillTweens();
        UnLoadSprite();
        base.OnDestroy();
    }

    public override void Bind(object? obj)
    {
        if (obj is not PropertyObject property || m_BindInfo == null)
            return;
        if (!m_BindInfo.TryGetProperty(property.Key, out int type))
            return;
        if (!BindEffect(type, property))
            base.Bind(obj);
    }

    // A panel of binding nodes hands the effect its properties to follow: what the effect plays itself it follows
    // through the same handling as a value handed over directly; the rest is the image's.
    protected override void BindAction(int propertyType, PropertyObject propertyObject)
    {
        if (!BindEffect(propertyType, propertyObject))
        {
            base.BindAction(propertyType, propertyObject);
            return;
        }
        switch (propertyObject)
        {
            case PropertyFloat f:
                f.RegisterAction(this, _ => BindEffect(propertyType, f));
                break;
            case PropertyInt i:
                i.RegisterAction(this, _ => BindEffect(propertyType, i));
                break;
            case PropertyString t:
                t.RegisterAction(this, _ => BindEffect(propertyType, t));
                break;
        }
    }

    protected virtual bool BindEffect(int type, PropertyObject property)
    {
        switch (type)
        {
            case (int)DynamicPropertyType.Color when property is PropertyString s:
                var c = Color;
                if (!string.IsNullOrEmpty(s.Value) && HtmlColor.TryParse(s.Value, ref c))
                    Color = c;
                return true;
            case (int)DynamicPropertyType.Custom when property is PropertyInt i:
                switch (i.Value)
                {
                    case 1:
                        Play();
                        break;
                    case 2:
                        Stop();
                        break;
                    case 3:
                        Pause();
                        break;
                    case 4:
                        UnLoadSprite();
                        break;
                }
                return true;
            case (int)UICustomPropertyType.Progress when property is PropertyFloat f:
                PlayEffect(f.Value);
                return true;
            default:
                return false;
        }
    }

    // ---- frame animation ----

    public void Play()
    {
        if (m_FrameCount == 0)
            LoadAssets();
        SceneObject.SetActive(true);
        m_IsPlaying = true;
        bool delay = m_Delaytime > 0f;
        m_CurFrame =
            m_Foward ? (delay ? -1 : 0)
            : delay ? m_FrameCount
            : m_FrameCount - 1;
        ShowFrame();
        if (m_SoundInstanceId != 0)
            UISoundProxy.StopSoundEventInstance(m_SoundInstanceId, false);
        m_SoundInstanceId = 0;
        if (m_BindInfo != null)
        {
            m_SoundInstanceId = m_BindInfo.PlayEffectByEventType(
                (int)UIEventType.OnStartPlay,
                true,
                true
            );
            if (m_BindInfo.Exists(UIEventType.OnStartPlay))
                m_BindInfo.InvokeFunction((int)UIEventType.OnStartPlay);
        }
    }

    public void Stop()
    {
        m_IsPlaying = false;
        m_CurFrame = -1;
        UpdateSprite(null);
        if (m_SoundInstanceId != 0)
            UISoundProxy.StopSoundEventInstance(m_SoundInstanceId, false);
        m_SoundInstanceId = 0;
    }

    public void Pause() => m_IsPlaying = false;

    void ShowFrame() =>
        UpdateSprite(m_CurFrame >= 0 && m_CurFrame < m_FrameCount ? m_Frames[m_CurFrame] : null);

    protected override void Update()
    {
        base.Update();
        Step(Clock.DeltaTime);
    }

    /// <summary>Advances the frame animation by some seconds of game time.</summary>
    public void Step(float dt)
    {
        if (!m_IsPlaying || m_FrameCount == 0)
            return;
        m_Delta += dt;
        bool outside = m_CurFrame < 0 || m_CurFrame >= m_FrameCount;
        if (outside && m_Delta < m_Delaytime)
            return;
        if (m_Delta <= 1f / m_FPS)
            return;
        m_Delta = 0f;
        bool delay = m_Delaytime > 0f;
        if (m_Foward)
        {
            m_CurFrame++;
            if (m_CurFrame >= m_FrameCount)
            {
                if (m_LoopCount != -1)
                {
                    Stop();
                    return;
                }
                m_CurFrame = delay ? -1 : 0;
            }
        }
        else
        {
            m_CurFrame--;
            if (m_CurFrame <= 0)
            {
                if (m_LoopCount != -1)
                {
                    Stop();
                    return;
                }
                m_CurFrame = delay ? m_FrameCount : m_FrameCount - 1;
            }
        }
        ShowFrame();
    }

    public void UpdateSprite(Sprite? sprite) => Sprite = sprite;

    /// <summary>Loads every sheet's sprites once; an empty name stops the loading.</summary>
    public void LoadAssets()
    {
        if (m_Frames.Length > 0)
            return;
        var frames = new List<Sprite>();
        foreach (var name in m_AnimationNames)
        {
            if (string.IsNullOrEmpty(name))
            {
                ViDizurevoz.VxLog.Error("DEFAULT", "animation name is null" + Name, false);
                return;
            }
            var sheet = UIAssetLoader.Instance.LoadAssetAll<Sprite>(string.Format(FramePath, name));
            if (sheet != null)
                frames.AddRange(sheet);
        }
        m_Frames = [.. frames];
        m_FrameCount = m_Frames.Length;
    }

    /// <summary>Sets the frames directly (tools and tests); the loaded ones are given back first.</summary>
    public void SetFrames(Sprite[] frames)
    {
        UnLoadSprite();
        m_Frames = frames;
        m_FrameCount = frames.Length;
    }

    public void UnLoadSprite()
    {
        for (int i = 0; i < m_Frames.Length && i < m_FrameCount; i++)
            UIAssetLoader.Instance.UnloadAsset(m_Frames[i]);
        m_FrameCount = 0;
        m_Frames = [];
        Sprite = null;
    }

    // ---- the fill-change effect ----

    /// <summary>Shows the change from the last level to this one: a gain fills and fades, a loss fades.</summary>
    public virtual void PlayEffect(float newValue)
    {
        if (lastFillAmount == -1f)
        {
            lastFillAmount = newValue;
            return;
        }
        float d = newValue - lastFillAmount;
        if (MathF.Abs(d) < 0.0001f)
            return;
        KillTweens();
        SceneObject.SetActive(true);
        Color = Color.White;
        float width = RectTransform.Rect.Width;
        if (d > 0f)
        {
            PlaceAt(new Vector3(lastFillAmount * width + m_FrameAnimationDefaultPos.X, 0f, 0f));
            FillAmount = 0f;
            m_TweenFillAmount = TweenFill(d, 2f, rebuild: false);
            m_TweenFillAmount.OnComplete = m_FilledThenHide ??= () =>
            {
                m_TweenFillAmount = null;
                FadeOut(1f, hide: true);
            };
        }
        else
        {
            PlaceAt(m_FrameAnimationDefaultPos);
            FillAmount = lastFillAmount;
            FadeOut(1f, hide: true);
        }
        lastFillAmount = newValue;
    }

    protected void KillTweens()
    {
        m_TweenFillAmount?.Kill();
        OnKillFillAmountCallback();
        m_TweenAlpha?.Kill();
        OnKillAlphaCallback();
    }

    /// <summary>A killed fill tween calls nothing more and is forgotten.</summary>
    public void OnKillFillAmountCallback()
    {
        if (m_TweenFillAmount != null)
            m_TweenFillAmount.OnComplete = null;
        m_TweenFillAmount = null;
    }

    /// <summary>A killed alpha tween calls nothing more and is forgotten.</summary>
    public void OnKillAlphaCallback()
    {
        if (m_TweenAlpha != null)
            m_TweenAlpha.OnComplete = null;
        m_TweenAlpha = null;
    }

    protected void FadeOut(float seconds, bool hide)
    {
        if (m_KeptAlpha is { IsActive: false })
            m_KeptAlpha.Replay(0f, seconds);
        else
        {
            m_KeptAlpha?.Kill();
            m_KeptAlpha = Tweens.To(() => Color.A, a => Color = Color with { A = a }, 0f, seconds);
        }
        m_TweenAlpha = m_KeptAlpha;
        m_TweenAlpha.OnComplete = hide
            ? m_FadeAndHide ??= () =>
            {
                m_TweenAlpha = null;
                OnCompleteAlphaCallback();
            }
            : m_FadeAndKeep ??= () => m_TweenAlpha = null;
    }

    /// <summary>
    /// The bar's fill tween run again from the fill now to <paramref name="end"/>; with <paramref name="rebuild"/>
    /// every step lays the bar out again.
    /// </summary>
    protected Tween TweenFill(float end, float seconds, bool rebuild)
    {
        m_FillRebuilds = rebuild;
        if (m_KeptFill is { IsActive: false })
            return m_KeptFill.Replay(end, seconds);
        m_KeptFill?.Kill();
        return m_KeptFill = Tweens.To(() => FillAmount, SetFill, end, seconds);
    }

    private void SetFill(float v)
    {
        FillAmount = v;
        if (m_FillRebuilds)
            LayoutRebuilder.RebuildImmediate(RectTransform);
    }

    public void OnCompleteAlphaCallback() => SceneObject.SetActive(false);

    public void PlayAdd()
    {
        if (lastFillAmount >= 1f)
            lastFillAmount = 0f;
        PlayEffect(lastFillAmount + 0.4f);
    }

    public void PlayDamage()
    {
        if (lastFillAmount <= 0f)
            lastFillAmount = 1f;
        PlayEffect(lastFillAmount - 0.4f);
    }
}

/// <summary>
/// The monster bars' variant: a gain keeps the strip as a transparent layer, a loss shrinks from the new level's
/// edge while it fades, each effect sets its own drawing order, any change counts, and a first level can be set
/// without an effect.
/// </summary>
public class UIMonsterDpAnimEffect : UIDpAnimEffect
{
    protected override void PlaceAboveBar() { }

    protected override bool BindEffect(int type, PropertyObject property)
    {
        if (type == (int)UICustomPropertyType.InitFloatVal && property is PropertyFloat f)
        {
            lastFillAmount = f.Value;
            SceneObject.SetActive(false);
            return true;
        }
        return base.BindEffect(type, property);
    }

    private Action? m_FilledThenFade;
    private Action? m_Shrunk;

    protected override void OnCopied()
    {
        base.OnCopied();
        m_FilledThenFade = m_Shrunk = null;
    }

    public override void PlayEffect(float newValue)
    {
        if (lastFillAmount == -1f)
        {
            lastFillAmount = newValue;
            return;
        }
        float d = newValue - lastFillAmount;
        if (d == 0f)
            return;
        KillTweens();
        SceneObject.SetActive(true);
        Color = Color.White;
        float width = RectTransform.Rect.Width;
        int bar = BloodTransform != null ? BloodTransform.Transform.SiblingIndex : -1;
        if (d > 0f)
        {
            if (bar >= 0)
                Transform.SiblingIndex = bar + 1;
            PlaceAt(new Vector3(lastFillAmount * width + m_FrameAnimationDefaultPos.X, 0f, 0f));
            FillAmount = 0f;
            m_TweenFillAmount = TweenFill(d, 2f, rebuild: true);
            m_TweenFillAmount.OnComplete = m_FilledThenFade ??= () =>
            {
                m_TweenFillAmount = null;
                Color = Color.White;
                FadeOut(1f, hide: false);
            };
        }
        else
        {
            if (bar >= 0)
                Transform.SiblingIndex = bar;
            PlaceAt(new Vector3(width * newValue + m_FrameAnimationDefaultPos.X, 0f, 0f));
            FillAmount = -d;
            m_TweenFillAmount = TweenFill(0f, 2f, rebuild: false);
            m_TweenFillAmount.OnComplete = m_Shrunk ??= () => m_TweenFillAmount = null;
            FadeOut(1f, hide: false);
        }
        lastFillAmount = newValue;
    }
}
