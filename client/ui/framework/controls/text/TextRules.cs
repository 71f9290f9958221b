using VxEngine;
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
}
