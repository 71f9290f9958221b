using VxEngine;
using VxEngine.Canvas;
using VxEngine.Worlds;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Localization;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Controls;

/// <summary>What the text elements share: colours from bound values, the fixed text's language, layout follow-up.</summary>
internal static class TextRules
{
    /// <summary>A colour string replaces the whole colour, alpha included; one that does not parse changes nothing.</summary>
    public static Color ParseOr(string? text, Color current)
    {
        var color = current;
        if (!string.IsNullOrEmpty(text))
            HtmlColor.TryParse(text, ref color);
        return color;
    }

    public static Color WithAlpha(Color c, float alpha) => new(c.R, c.G, c.B, alpha);

    public static Color FromVector(System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z, 1f);

    /// <summary>
    /// Whether the element's authored text is a fixed text to localise: it has a record that binds no text (a
    /// record without a source key binds none) and a localisation record.
    /// </summary>
    public static bool IsFixed(DataBindInfo? info, UILocalizationInfo? localization) =>
        info != null
        && localization != null
        && !info.ExistPropertyType((int)Bindings.DynamicPropertyType.Text);

    /// <summary>The item of the nearest 2D layout above (or on) the element, else of the nearest line layout.</summary>
    public static LayoutItem? RegisterWithLayout(Transform transform, RectTransform rect)
    {
        for (var p = transform; p != null; p = p.Parent)
            if (p.SceneObject.GetComponent<UILayout2D>() is { } layout2D && layout2D.Enabled)
                return layout2D.Register(rect);
        for (var p = transform; p != null; p = p.Parent)
            if (p.SceneObject.GetComponent<UILayout>() is { } layout && layout.Enabled)
                return layout.Register(rect);
        return null;
    }

    /// <summary>
    /// Shows a bound value as the text (a zero as nothing when <paramref name="zeroIsEmpty"/>); false when the text
    /// already shows it, so nothing changed.
    /// </summary>
    public static bool ShowBound(Text text, PropertyObject property, bool zeroIsEmpty)
    {
        var value = zeroIsEmpty && property is PropertyInt { Value: 0 } ? "" : property.ToString();
        if (value == text.Value)
            return false;
        text.Value = value;
        return true;
    }

    /// <summary>
    /// The typewriter's order: glyph k of n carries ((k + 1) / n, 1 / n) in its second UV set, and the shader
    /// reveals the glyphs below the threshold.
    /// </summary>
    public static void WriteTypewriterOrder(MeshBuilder vh)
    {
        int n = vh.CurrentVertCount / 4;
        if (n == 0)
            return;
        for (int i = 0; i < n * 4; i++)
        {
            var v = vh.GetVertex(i);
            v.Uv1 = new System.Numerics.Vector4((i / 4 + 1) / (float)n, 1f / n, v.Uv1.Z, v.Uv1.W);
            vh.SetVertex(i, v);
        }
    }
}

/// <summary>
/// The bound properties both bindable texts handle alike: the colour from a string or a vector, the alpha and the
/// typewriter threshold. One per text; a copied text makes its own, as this one acts on the text it was made for.
/// </summary>
internal sealed class TextLookBinding(Text text, Action<float> setThreshold)
{
    Action<string?>? m_OnColorString;
    Action<System.Numerics.Vector3>? m_OnColorVector;
    Action<float>? m_OnAlpha;

    /// <summary>Applies a property once (panel mode); false when it is none of these.</summary>
    public bool Apply(DynamicPropertyType type, PropertyObject property)
    {
        switch (type)
        {
            case DynamicPropertyType.Color when property is PropertyString s:
                text.Color = TextRules.ParseOr(s.Value, text.Color);
                return true;
            case DynamicPropertyType.Color when property is PropertyVxVector3 v:
                text.Color = TextRules.FromVector(v.Value);
                return true;
            case DynamicPropertyType.Alpha when property is PropertyFloat f:
                text.Color = TextRules.WithAlpha(text.Color, f.Value);
                return true;
            case DynamicPropertyType.TypeWriterThreshold when property is PropertyFloat f:
                setThreshold(f.Value);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Follows a property's changes from now on and applies its value (node mode); false when it is none of these.</summary>
    public bool Follow(DynamicPropertyType type, PropertyObject property)
    {
        switch (type)
        {
            case DynamicPropertyType.Color when property is PropertyString s:
                s.RegisterAction(
                    text,
                    m_OnColorString ??= v => text.Color = TextRules.ParseOr(v, text.Color)
                );
                m_OnColorString(s.Value);
                return true;
            case DynamicPropertyType.Color when property is PropertyVxVector3 v:
                v.RegisterAction(
                    text,
                    m_OnColorVector ??= x => text.Color = TextRules.FromVector(x)
                );
                m_OnColorVector(v.Value);
                return true;
            case DynamicPropertyType.Alpha when property is PropertyFloat f:
                f.RegisterAction(
                    text,
                    m_OnAlpha ??= a => text.Color = TextRules.WithAlpha(text.Color, a)
                );
                m_OnAlpha(f.Value);
                return true;
            case DynamicPropertyType.TypeWriterThreshold when property is PropertyFloat f:
                f.RegisterAction(text, setThreshold);
                setThreshold(f.Value);
                return true;
            default:
                return false;
        }
    }
}
