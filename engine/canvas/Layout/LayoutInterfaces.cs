namespace VxEngine;

/// <summary>
/// What an element asks of layouts along each axis: a minimum, a preferred size and a share of the extra
/// room (flexible; negative means "no opinion"). Several on one object: the highest priority wins.
/// </summary>
public interface ILayoutElement
{
    /// <summary>Works out the horizontal sizes; called children first.</summary>
    void CalculateLayoutInputHorizontal();

    /// <summary>Works out the vertical sizes, after every horizontal size is set.</summary>
    void CalculateLayoutInputVertical();

    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}

/// <summary>Something that sets rectangles: its own (a self controller) or its children's (a layout group).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>Sets the rectangles of its children.</summary>
public interface ILayoutGroup : ILayoutController { }

/// <summary>Sets its own rectangle.</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>Takes its object out of the layout of its parent.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}

/// <summary>Where children sit in a layout group's area.</summary>
public enum BoxAlignment
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

/// <summary>Inner padding of a layout group, in canvas units.</summary>
public record struct Insets(int Left, int Right, int Top, int Bottom)
{
    public readonly int Horizontal => Left + Right;
    public readonly int Vertical => Top + Bottom;
}
