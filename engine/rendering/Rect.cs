namespace VxEngine.Rendering;

/// <summary>A rectangle from its bottom-left corner, in whatever unit its user says (pixels or 0..1 of the screen).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    /// <summary>The whole screen, as a normalised viewport.</summary>
    public static Rect Full => new(0f, 0f, 1f, 1f);

    /// <summary>The right edge, X + Width.</summary>
    public float XMax => X + Width;

    /// <summary>The top edge, Y + Height.</summary>
    public float YMax => Y + Height;

    /// <summary>Whether (x, y) lies inside: left and bottom edges included, right and top excluded.</summary>
    public bool Contains(float x, float y) => x >= X && y >= Y && x < XMax && y < YMax;
}
