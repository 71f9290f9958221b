namespace VxEngine;

/// <summary>Sizes its own rectangle to what its content asks for: its minimum or preferred size, per axis.</summary>
public sealed class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    public enum FitMode
    {
        Unconstrained = 0,
        MinSize = 1,
        PreferredSize = 2,
    }

    FitMode m_HorizontalFit;
    FitMode m_VerticalFit;

    public FitMode HorizontalFit
    {
        get => m_HorizontalFit;
        set => Set(ref m_HorizontalFit, value);
    }

    public FitMode VerticalFit
    {
        get => m_VerticalFit;
        set => Set(ref m_VerticalFit, value);
    }

    public void SetLayoutHorizontal() => Fit(0, m_HorizontalFit);

    public void SetLayoutVertical() => Fit(1, m_VerticalFit);

    void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained)
            return;
        var rt = RectTransform.Of(SceneObject);
        float size =
            mode == FitMode.MinSize
                ? LayoutUtility.GetMinSize(rt, axis)
                : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((RectAxis)axis, size);
    }

    void Set(ref FitMode field, FitMode value)
    {
        if (field == value)
            return;
        field = value;
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform.Of(SceneObject));
    }

    protected override void OnEnable() =>
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform.Of(SceneObject));

    protected internal override void OnRectTransformDimensionsChange()
    {
        if (!LayoutRebuilder.IsRunning)
            LayoutRebuilder.MarkLayoutForRebuild(RectTransform.Of(SceneObject));
    }
}
