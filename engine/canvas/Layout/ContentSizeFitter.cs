using VxEngine.Canvas;

namespace VxEngine.Canvas;

/// <summary>Sizes its own rectangle to what its content asks for: its minimum or preferred size, per axis.</summary>
public sealed class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    /// <summary>What size the fitter gives its rectangle along an axis.</summary>
    public enum FitMode
    {
        /// <summary>The fitter leaves the size alone.</summary>
        Unconstrained = 0,

        /// <summary>The minimum size the rectangle's layout elements ask for.</summary>
        MinSize = 1,

        /// <summary>The preferred size the rectangle's layout elements ask for.</summary>
        PreferredSize = 2,
    }

    FitMode m_HorizontalFit;
    FitMode m_VerticalFit;

    /// <summary>What width the fitter gives its rectangle.</summary>
    public FitMode HorizontalFit
    {
        get => m_HorizontalFit;
        set => Set(ref m_HorizontalFit, value);
    }

    /// <summary>What height the fitter gives its rectangle.</summary>
    public FitMode VerticalFit
    {
        get => m_VerticalFit;
        set => Set(ref m_VerticalFit, value);
    }

    /// <summary>
    /// Sets the rectangle's width, keeping its anchors, as <see cref="HorizontalFit"/> says; the layout rebuilder calls
    /// it.
    /// </summary>
    public void SetLayoutHorizontal() => Fit(0, m_HorizontalFit);

    /// <summary>
    /// Sets the rectangle's height, keeping its anchors, as <see cref="VerticalFit"/> says; the layout rebuilder calls
    /// it, after every width.
    /// </summary>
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
        LayoutRebuilder.MarkForRebuild(RectTransform.Of(SceneObject));
    }

    /// <summary>Asks for the rectangle's layout to be rebuilt.</summary>
    protected override void OnEnable() =>
        LayoutRebuilder.MarkForRebuild(RectTransform.Of(SceneObject));

    /// <summary>Asks for the layout to be rebuilt when something other than the layout changed the rectangle.</summary>
    protected internal override void OnRectChanged()
    {
        if (!LayoutRebuilder.IsRunning)
            LayoutRebuilder.MarkForRebuild(RectTransform.Of(SceneObject));
    }
}
