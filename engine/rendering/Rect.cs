namespace VxEngine;

/// <summary>A rectangle from its bottom-left corner, in whatever unit its user says (pixels or 0..1 of the screen).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    /// <summary>The whole screen, as a normalised viewport.</summary>
    public static Rect Full => new(0f, 0f, 1f, 1f);

    public float XMax => X + Width;
    public float YMax => Y + Height;

    public bool Contains(float x, float y) => x >= X && y >= Y && x < XMax && y < YMax;
}
