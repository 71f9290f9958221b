namespace VxEngine;

/// <summary>The sizes layouts read from an object: over its layout elements, the one of highest priority that has an opinion.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) =>
        axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) =>
        axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) =>
        axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, Property.MinWidth, 0f);

    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(Get(rect, Property.MinWidth, 0f), Get(rect, Property.PreferredWidth, 0f));

    public static float GetFlexibleWidth(RectTransform rect) =>
        Get(rect, Property.FlexibleWidth, 0f);

    public static float GetMinHeight(RectTransform rect) => Get(rect, Property.MinHeight, 0f);

    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(Get(rect, Property.MinHeight, 0f), Get(rect, Property.PreferredHeight, 0f));

    public static float GetFlexibleHeight(RectTransform rect) =>
        Get(rect, Property.FlexibleHeight, 0f);

    enum Property
    {
        MinWidth,
        PreferredWidth,
        FlexibleWidth,
        MinHeight,
        PreferredHeight,
        FlexibleHeight,
    }

    static float Get(RectTransform rect, Property property, float fallback)
    {
        if (!EngineObject.IsAlive(rect))
            return fallback;
        var elements = ListPool<ILayoutElement>.Get();
        rect.SceneObject.GetComponents(elements);
        float value = fallback;
        int priority = int.MinValue;
        foreach (var e in elements)
        {
            if (e is Behaviour b && (!EngineObject.IsAlive(b) || !b.IsActiveAndEnabled))
                continue;
            float v = property switch
            {
                Property.MinWidth => e.MinWidth,
                Property.PreferredWidth => e.PreferredWidth,
                Property.FlexibleWidth => e.FlexibleWidth,
                Property.MinHeight => e.MinHeight,
                Property.PreferredHeight => e.PreferredHeight,
                _ => e.FlexibleHeight,
            };
            if (v < 0f)
                continue;
            int p = e.LayoutPriority;
            if (p > priority)
            {
                priority = p;
                value = v;
            }
            else if (p == priority && v > value)
                value = v;
        }
        ListPool<ILayoutElement>.Release(elements);
        return value;
    }
}
