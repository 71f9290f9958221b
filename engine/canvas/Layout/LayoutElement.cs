namespace VxEngine;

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

    public bool IgnoreLayout
    {
        get => m_IgnoreLayout;
        set => Set(ref m_IgnoreLayout, value);
    }
    public float MinWidth
    {
        get => m_MinWidth;
        set => Set(ref m_MinWidth, value);
    }
    public float MinHeight
    {
        get => m_MinHeight;
        set => Set(ref m_MinHeight, value);
    }
    public float PreferredWidth
    {
        get => m_PreferredWidth;
        set => Set(ref m_PreferredWidth, value);
    }
    public float PreferredHeight
    {
        get => m_PreferredHeight;
        set => Set(ref m_PreferredHeight, value);
    }
    public float FlexibleWidth
    {
        get => m_FlexibleWidth;
        set => Set(ref m_FlexibleWidth, value);
    }
    public float FlexibleHeight
    {
        get => m_FlexibleHeight;
        set => Set(ref m_FlexibleHeight, value);
    }
    public int LayoutPriority
    {
        get => m_LayoutPriority;
        set => Set(ref m_LayoutPriority, value);
    }

    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform.Of(SceneObject));
    }

    protected override void OnEnable() =>
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform.Of(SceneObject));

    protected override void OnDisable() =>
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform.Of(SceneObject));
}
