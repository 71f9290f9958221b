using VxEngine.Canvas;

namespace VxEngine.Canvas;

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

    /// <summary>The least width, in canvas units; negative for no opinion.</summary>
    float MinWidth { get; }

    /// <summary>The width asked for when there is room, in canvas units; negative for no opinion.</summary>
    float PreferredWidth { get; }

    /// <summary>The share of extra width; negative for no opinion.</summary>
    float FlexibleWidth { get; }

    /// <summary>The least height, in canvas units; negative for no opinion.</summary>
    float MinHeight { get; }

    /// <summary>The height asked for when there is room, in canvas units; negative for no opinion.</summary>
    float PreferredHeight { get; }

    /// <summary>The share of extra height; negative for no opinion.</summary>
    float FlexibleHeight { get; }

    /// <summary>Which element on an object wins when several give a size: the highest.</summary>
    int LayoutPriority { get; }
}

/// <summary>Something that sets rectangles: its own (a self controller) or its children's (a layout group).</summary>
public interface ILayoutController
{
    /// <summary>
    /// Sets the rectangles along x; called parents first, after every element's sizes are worked out.
    /// </summary>
    void SetLayoutHorizontal();

    /// <summary>Sets the rectangles along y; called parents first, after every width is set.</summary>
    void SetLayoutVertical();
}

/// <summary>Sets the rectangles of its children.</summary>
public interface ILayoutGroup : ILayoutController { }

/// <summary>Sets its own rectangle.</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>Takes its object out of the layout of its parent.</summary>
public interface ILayoutIgnorer
{
    /// <summary>Whether the object is left out of its parent's layout now.</summary>
    bool IgnoreLayout { get; }
}

/// <summary>Where children sit in a layout group's area.</summary>
public enum BoxAlignment
{
    /// <summary>At the top, to the left.</summary>
    UpperLeft = 0,

    /// <summary>At the top, centred across.</summary>
    UpperCenter = 1,

    /// <summary>At the top, to the right.</summary>
    UpperRight = 2,

    /// <summary>In the middle, to the left.</summary>
    MiddleLeft = 3,

    /// <summary>In the middle, centred across.</summary>
    MiddleCenter = 4,

    /// <summary>In the middle, to the right.</summary>
    MiddleRight = 5,

    /// <summary>At the bottom, to the left.</summary>
    LowerLeft = 6,

    /// <summary>At the bottom, centred across.</summary>
    LowerCenter = 7,

    /// <summary>At the bottom, to the right.</summary>
    LowerRight = 8,
}

/// <summary>Inner padding of a layout group, in canvas units.</summary>
public record struct Insets(int Left, int Right, int Top, int Bottom)
{
    /// <summary>Left and right together, in canvas units.</summary>
    public readonly int Horizontal => Left + Right;

    /// <summary>Top and bottom together, in canvas units.</summary>
    public readonly int Vertical => Top + Bottom;
}
