using VxEngine.Canvas;

namespace VxEngine.Canvas;

/// <summary>The sizes layouts read from an object: over its layout elements, the one of highest priority that has an opinion.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// The least size along an axis (0 x, 1 y) that the object's enabled layout elements ask for, 0 when none does.
    /// </summary>
    public static float GetMinSize(RectTransform rect, int axis) =>
        axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    /// <summary>The preferred size along an axis (0 x, 1 y), never below the least size.</summary>
    public static float GetPreferredSize(RectTransform rect, int axis) =>
        axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    /// <summary>The flexible size along an axis (0 x, 1 y), 0 when no element gives one.</summary>
    public static float GetFlexibleSize(RectTransform rect, int axis) =>
        axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    /// <summary>The least width that the object's enabled layout elements ask for; 0 when none does.</summary>
    public static float GetMinWidth(RectTransform rect) => Get(rect, Property.MinWidth, 0f);

    /// <summary>The width they ask for when there is room, never below the least width.</summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(Get(rect, Property.MinWidth, 0f), Get(rect, Property.PreferredWidth, 0f));

    /// <summary>The share of extra width they ask for; 0 when none does.</summary>
    public static float GetFlexibleWidth(RectTransform rect) =>
        Get(rect, Property.FlexibleWidth, 0f);

    /// <summary>The least height that the object's enabled layout elements ask for; 0 when none does.</summary>
    public static float GetMinHeight(RectTransform rect) => Get(rect, Property.MinHeight, 0f);

    /// <summary>The height they ask for when there is room, never below the least height.</summary>
    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(Get(rect, Property.MinHeight, 0f), Get(rect, Property.PreferredHeight, 0f));

    /// <summary>The share of extra height they ask for; 0 when none does.</summary>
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
