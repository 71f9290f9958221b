using VxEngine.Canvas;

namespace VxEngine.Canvas;

/// <summary>Overrides the sizes an object reports to layouts; a negative value leaves that size to the others.</summary>
public sealed class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    bool m_IgnoreLayout;
    float m_MinWidth = -1f,
        m_MinHeight = -1f,
        m_PreferredWidth = -1f,
        m_PreferredHeight = -1f,
        m_FlexibleWidth = -1f,
        m_FlexibleHeight = -1f;
    int m_LayoutPriority = 1;

    /// <summary>Whether the parent's layout group leaves this object out and does not place it.</summary>
    public bool IgnoreLayout
    {
        get => m_IgnoreLayout;
        set => Set(ref m_IgnoreLayout, value);
    }

    /// <summary>The least width this object asks for, in canvas units; negative leaves it to the others.</summary>
    public float MinWidth
    {
        get => m_MinWidth;
        set => Set(ref m_MinWidth, value);
    }

    /// <summary>The least height this object asks for, in canvas units; negative leaves it to the others.</summary>
    public float MinHeight
    {
        get => m_MinHeight;
        set => Set(ref m_MinHeight, value);
    }

    /// <summary>
    /// The width this object asks for when there is room, in canvas units; negative leaves it to the others.
    /// </summary>
    public float PreferredWidth
    {
        get => m_PreferredWidth;
        set => Set(ref m_PreferredWidth, value);
    }

    /// <summary>
    /// The height this object asks for when there is room, in canvas units; negative leaves it to the others.
    /// </summary>
    public float PreferredHeight
    {
        get => m_PreferredHeight;
        set => Set(ref m_PreferredHeight, value);
    }

    /// <summary>
    /// This object's share of extra width, relative to its siblings'; negative leaves it to the others.
    /// </summary>
    public float FlexibleWidth
    {
        get => m_FlexibleWidth;
        set => Set(ref m_FlexibleWidth, value);
    }

    /// <summary>
    /// This object's share of extra height, relative to its siblings'; negative leaves it to the others.
    /// </summary>
    public float FlexibleHeight
    {
        get => m_FlexibleHeight;
        set => Set(ref m_FlexibleHeight, value);
    }

    /// <summary>
    /// Which of the layout elements on one object wins (the highest; 1 by default, 0 for groups, images and text).
    /// </summary>
    public int LayoutPriority
    {
        get => m_LayoutPriority;
        set => Set(ref m_LayoutPriority, value);
    }

    /// <summary>Nothing to work out: the sizes are set.</summary>
    public void CalculateLayoutInputHorizontal() { }

    /// <summary>Nothing to work out: the sizes are set.</summary>
    public void CalculateLayoutInputVertical() { }

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        LayoutRebuilder.MarkForRebuild(RectTransform.Of(SceneObject));
    }

    /// <summary>Asks for the parent's layout to be rebuilt.</summary>
    protected override void OnEnable() =>
        LayoutRebuilder.MarkForRebuild(RectTransform.Of(SceneObject));

    /// <summary>Asks for the parent's layout to be rebuilt.</summary>
    protected override void OnDisable() =>
        LayoutRebuilder.MarkForRebuild(RectTransform.Of(SceneObject));
}
