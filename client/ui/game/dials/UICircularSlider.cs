using System.Globalization;
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Controls;
using VxGame.UI.Runtime.Models;

namespace Game.UI;

/// <summary>
/// A ring picture that the finger turns, reported as a value from 0 to 1 (a full turn back to the start gives 1);
/// fed colour stops, the ring's shader paints them round it and the slider becomes a colour picker.
/// </summary>
public class UICircularSlider : CircularRing
{
    public static readonly int SKINCOLORHSV = Shader.PropertyToID(UITexture.SkinColorHsvName);
    public const float MIN_DELTA_ANGLE = 2.0f;

    // How many of the vectors the ring shader reads: an array uniform cannot say how much of it was set.
    static readonly int s_StopCount = Shader.PropertyToID("_StopCount");

    internal UITexture? ringImage;
    protected Material? m_ringMaterial;
    protected float m_lastDragAngle;
    protected PropertyFloat? m_propertyFloat;
    Action<float>? m_OnValue;
    Action<string?>? m_OnColors;

    /// <summary>The value the ring's angle stands for.</summary>
    public float Value => 1 - DialMath.AngleIn360(m_curAngle) / 360f;

    /// <summary>The colour stops last given to the ring, closed with the first again.</summary>
    public Vector4[]? ColorStops { get; private set; }

    protected override void OnCopied()
    {
        base.OnCopied();
        m_OnValue = null;
        m_OnColors = null;
        m_propertyFloat = null;
    }

    public override void Init()
    {
        base.Init();
        if (ringImage != null)
            m_ringMaterial = ringImage.Material;
        RefreshSelfRotate();
    }

    public override void RefreshSelfRotate()
    {
        if (ringImage != null)
            ringImage.Transform.LocalEulerAngles = new Vector3(0, 0, m_curAngle);
    }

    protected override void BindAction(int propertyType, PropertyObject propertyObject)
    {
        switch ((DynamicPropertyType)propertyType)
        {
            case DynamicPropertyType.FillAmount when propertyObject is PropertyFloat f:
                m_propertyFloat = f;
                f.RegisterAction(this, m_OnValue ??= OnSliderValueChange);
                OnSliderValueChange(f.Value);
                break;
            case DynamicPropertyType.ColorSelectParm when propertyObject is PropertyString s:
                s.RegisterAction(this, m_OnColors ??= OnColorSelectChange);
                OnColorSelectChange(s.Value);
                break;
        }
    }

    public void OnSliderValueChange(float value) => ScrollToRate(value);

    public void ScrollToRate(float rate)
    {
        m_isInDrag = false;
        float current = m_curAngle,
            target = -360f * rate;
        DialMath.ShortestTurn(ref current, ref target);
        m_curAngle = current;
        StartTurn(target);
    }

    /// <summary>Reads "h,s,v,w" groups (degrees and percents) and gives them to the ring's shader, closed into a loop.</summary>
    public void OnColorSelectChange(string? parm)
    {
        if (m_ringMaterial == null || string.IsNullOrEmpty(parm))
            return;
        var pieces = parm.Split(',');
        var numbers = new float[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
            numbers[i] = float.TryParse(
                pieces[i],
                NumberStyles.Float,
                CultureInfo.InvariantCulture,
                out float v
            )
                ? v
                : 0;
        // An incomplete last group is left out rather than read past the list.
        int groups = numbers.Length / 4;
        if (groups == 0)
            return;
        var stops = new Vector4[groups + 1];
        for (int g = 0; g < groups; g++)
            stops[g] = new Vector4(
                numbers[4 * g] / 360f,
                numbers[4 * g + 1] / 100f,
                numbers[4 * g + 2] / 100f,
                numbers[4 * g + 3]
            );
        stops[groups] = stops[0];
        ColorStops = stops;
        m_ringMaterial.SetVectorArray(SKINCOLORHSV, stops);
        m_ringMaterial.SetFloat(s_StopCount, stops.Length);
    }

    protected override void DragTo(float angle)
    {
        m_curAngle = DialMath.AngleIn360(angle);
        RefreshSelfRotate();
        float value = Value;
        if (MathF.Abs(m_lastDragAngle - m_curAngle) > MIN_DELTA_ANGLE)
        {
            m_lastDragAngle = m_curAngle;
            Raise(UIGameEventType.OnCircularSilderDrag, value, effect: false);
        }
        m_propertyFloat?.SetValue(value);
    }

    protected override void EndDragAt(float angle)
    {
        m_curAngle = DialMath.AngleIn360(angle);
        m_lastDragAngle = m_curAngle;
        RefreshSelfRotate();
        float value = Value;
        Raise(UIGameEventType.OnCircularSilderDrag, value, effect: false);
        m_propertyFloat?.SetValue(value);
    }

    protected override void Tapped(float pointerAngle)
    {
        float a = DialMath.AngleIn360(m_curAngle - pointerAngle);
        Raise(UIGameEventType.OnCircularSliderClick, 1 - a / 360f, effect: true);
    }
}
