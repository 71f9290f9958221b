/*
 * Drives an outline glow from a bound colour string. Bind and BindAction both lead to
 * OnOutLineColorChange, which starts the glow for a readable colour and stops it otherwise.
 * PlayGlow swaps in a copy of the loaded material and starts an endless tween on it; StopGlow puts
 * the earlier material back, destroys the copy and kills the tween. Disabling stops a running glow
 * but remembers it, so enabling resumes it with the last colour. Whether the picture still holds
 * m_MaterialBefore tells both methods if a copy is in use.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxEngine.Tweening;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Core;
using VxGame.UI.Runtime.Models;

namespace Game.UI.Runtime.Controls;

/// <summary>
/// A bound picture that pulses an outline glow while its view model gives it a colour: it draws with its own copy
/// of the outline material, whose outline colour swings back and forth between a lower and a higher brightness of
/// that colour. An empty or unreadable colour gives the picture its own material back.
/// </summary>
public class UIGlowTexture : VxGame.UI.Runtime.Controls.UITexture, IDataCustomPropertyType
{
    public const string GlowMaterialPath = "gui/material/spriteoutline.mat";
    public const string OutlineColorName = "_OutlineColor";

    internal float m_TweenTime = 0.8f;
    /// <summary>
    /// An exponent of two, not a factor: with base 0 and range 1 the colour swings between 1 and 2
    /// times its channels.
    /// </summary>
    internal float m_BaseIntensity;
    internal float m_IntensityRange = 1f;
    protected bool m_IsGlow;
    /// <summary>
    /// Set when disabling ended a running glow, so that OnEnable knows to start it again.
    /// </summary>
    protected bool m_stopByDisable;
    protected Color m_BaseColor = Color.White;
    /// <summary>
    /// Held per picture: each loads it in Awake and unloads it in OnDestroy. It serves as the
    /// source for copies and is not drawn with directly.
    /// </summary>
    protected Material? s_GlowMaterial;
    protected Material? m_MaterialBefore;
    protected Tween? m_Tween;
    Action<string?>? m_OnColor;

    /// <summary>Whether the glow is on.</summary>
    public bool IsGlowing => m_IsGlow;

    /// <summary>The running swing of the outline colour, if any.</summary>
    public Tween? Swing => m_Tween;

    protected override void OnCopied()
    {
        base.OnCopied();
        m_OnColor = null;
        // The copied reference is dropped, not killed, because that tween belongs to the original
        // and still drives its material.
        m_Tween = null;
        m_IsGlow = m_stopByDisable = false;
    }

    protected override void Awake()
    {
        base.Awake();
        m_BaseColor = Color;
        s_GlowMaterial ??= UIAssetLoader.Instance.LoadAsset<Material>(GlowMaterialPath, "");
        // Must be taken before the glow replaces the material, since StopGlow restores this one.
        m_MaterialBefore = Material;
    }

    public override void Bind(object? obj)
    {
        base.Bind(obj);
        if (
            obj is PropertyString s
            && m_BindInfo != null
            && m_BindInfo.TryGetProperty(s.Key, out int type)
            && type == (int)UICustomPropertyType.OutlineColor
        )
            OnOutLineColorChange(s.Value);
    }

    protected override void BindAction(int propertyType, PropertyObject propertyObject)
    {
        if (
            propertyType == (int)UICustomPropertyType.OutlineColor
            && propertyObject is PropertyString s
        )
        {
            // Subscribes for later colours, then applies the present one so the glow need not wait
            // for a change.
            s.RegisterAction(this, m_OnColor ??= OnOutLineColorChange);
            OnOutLineColorChange(s.Value);
        }
        base.BindAction(propertyType, propertyObject);
    }

    public void OnOutLineColorChange(string? hexColor)
    {
        // Parsing writes into a local, so a string that fails to parse leaves the base colour as
        // it was.
        var color = m_BaseColor;
        if (!string.IsNullOrEmpty(hexColor) && HtmlColor.TryParse(hexColor, ref color))
        {
            m_BaseColor = color;
            PlayGlow();
        }
        else
            StopGlow(false);
    }

    /// <summary>The colour at a brightness: each channel times 2 to the power <paramref name="intensity"/>, alpha 1.</summary>
    public static Color CalColorWithIntensity(Color color, float intensity)
    {
        // Intensity 0 keeps the colour, 1 doubles it and -1 halves it: a channel of 0.5 at
        // intensity 1 becomes 1. Results are not capped and may exceed 1.
        float factor = MathF.Pow(2f, intensity);
        return new Color(color.R * factor, color.G * factor, color.B * factor, 1f);
    }

    public void PlayGlow()
    {
        m_IsGlow = true;
        // Copies only while the picture has its own material, so a new colour during a glow reuses
        // the present copy. The copy keeps one picture's colour from showing on others.
        if (ReferenceEquals(Material, m_MaterialBefore) && s_GlowMaterial != null)
        {
            Material = new Material(s_GlowMaterial);
        }
        var material = Material;
        // The glow still counts as on here, so StopGlow will restore the material, but no new
        // tween starts.
        if (material == null || !material.HasProperty(OutlineColorName))
            return;
        // The old swing must end first, or two tweens would write the same outline colour.
        m_Tween?.Kill();
        var low = CalColorWithIntensity(m_BaseColor, m_BaseIntensity);
        var high = CalColorWithIntensity(m_BaseColor, m_BaseIntensity + m_IntensityRange);
        // The tween reads its start from the material, so the lower colour has to be set before it
        // is created.
        material.SetColor(OutlineColorName, low);
        // Works on the three channels and writes alpha as 1. The loop count of -1 repeats without
        // end, so the swing runs until it is killed.
        m_Tween = Tweens
            .To(
                () =>
                {
                    var c = material.GetColor(OutlineColorName);
                    return new Vector3(c.R, c.G, c.B);
                },
                v => material.SetColor(OutlineColorName, new Color(v.X, v.Y, v.Z, 1f)),
                new Vector3(high.R, high.G, high.B),
                m_TweenTime
            )
            .SetLoops(-1, LoopType.Yoyo);
    }

    public void StopGlow(bool onDisable)
    {
        if (!m_IsGlow)
            return;
        m_stopByDisable = onDisable;
        m_IsGlow = false;
        // The picture gets its earlier material back before the copy is destroyed, so it does not
        // go on drawing with a destroyed one. The loaded material is spared because the asset
        // loader releases it.
        if (!ReferenceEquals(Material, m_MaterialBefore))
        {
            var copy = Material;
            Material = m_MaterialBefore;
            if (copy != null && !ReferenceEquals(copy, s_GlowMaterial))
                EngineObject.Destroy(copy);
        }
        m_Tween?.Kill();
        m_Tween = null;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (m_stopByDisable)
        {
            // Cleared before playing, so one disable leads to one resume.
            m_stopByDisable = false;
            PlayGlow();
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (m_IsGlow)
            StopGlow(true);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Ends the glow before the material it was copied from is unloaded.
        StopGlow(false);
        if (s_GlowMaterial != null)
        {
            UIAssetLoader.Instance.UnloadAsset(s_GlowMaterial);
            s_GlowMaterial = null;
        }
    }

    public (int id, string name)[]? GetCustomPropertyTypes() =>
        UICustomPropertyTypeUtils.SplitUICustomPropertyTypes([UICustomPropertyType.OutlineColor]);
}
