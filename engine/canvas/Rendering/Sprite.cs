using System.Numerics;
using VxEngine.Canvas;
using VxEngine.Rendering;

namespace VxEngine.Canvas;

/// <summary>
/// A rectangle of a texture, in pixels from its bottom left, with borders (left, bottom, right, top) that
/// sliced images keep unstretched and a pivot as a fraction of its size. Many sprites of an atlas share one
/// texture, so they draw together. Its asset name is the file stem of the picture it was packed from.
/// </summary>
public sealed class Sprite : EngineObject
{
    static Sprite? s_Missing;

    /// <summary>
    /// A sprite of <paramref name="rect"/> (pixels) of <paramref name="texture"/>, with its pivot (0..1 of the
    /// rectangle), borders and pixels per unit (100 when not positive). A null texture throws <see
    /// cref="ArgumentNullException"/>.
    /// </summary>
    public Sprite(
        Texture2D texture,
        Rect rect,
        Vector2 pivot,
        Vector4 border = default,
        float pixelsPerUnit = 100f,
        string name = "Sprite"
    )
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        Border = border;
        PixelsPerUnit = pixelsPerUnit > 0f ? pixelsPerUnit : 100f;
    }

    /// <summary>A sprite over a whole texture, named after it.</summary>
    public static Sprite FromTexture(Texture2D texture, Vector4 border = default) =>
        new(
            texture,
            new Rect(0f, 0f, texture.Width, texture.Height),
            new Vector2(0.5f, 0.5f),
            border,
            100f,
            texture.Name
        );

    /// <summary>What a sprite that could not be found draws as: the checkerboard of a missing texture.</summary>
    public static Sprite Missing =>
        IsAlive(s_Missing)
            ? s_Missing
            : s_Missing = new Sprite(
                Texture2D.Missing,
                new Rect(0f, 0f, 8f, 8f),
                new Vector2(0.5f, 0.5f),
                default,
                100f,
                "Missing"
            )
            {
                HideFlags = HideFlags.DontSave,
            };

    /// <summary>The texture the sprite lies in.</summary>
    public Texture2D Texture { get; }

    /// <summary>Where the sprite lies in its texture, in pixels.</summary>
    public Rect Rect { get; }

    /// <summary>The sprite's pivot, as 0..1 of its rectangle from the bottom left.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Pixels at each edge kept at their size by sliced images: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    /// <summary>Sprite pixels per canvas unit at an image's native size; always positive.</summary>
    public float PixelsPerUnit { get; }

    /// <summary>The sprite's texture coordinates: (uMin, vMin, uMax, vMax).</summary>
    public Vector4 OuterUv
    {
        get
        {
            float w = Texture.Width,
                h = Texture.Height;
            return new Vector4(Rect.X / w, Rect.Y / h, Rect.XMax / w, Rect.YMax / h);
        }
    }

    /// <summary>The texture coordinates inside the borders.</summary>
    public Vector4 InnerUv
    {
        get
        {
            float w = Texture.Width,
                h = Texture.Height;
            return new Vector4(
                (Rect.X + Border.X) / w,
                (Rect.Y + Border.Y) / h,
                (Rect.XMax - Border.Z) / w,
                (Rect.YMax - Border.W) / h
            );
        }
    }

    /// <summary>A sprite over the same texture and rectangle.</summary>
    protected override EngineObject CreateCopy() =>
        new Sprite(Texture, Rect, Pivot, Border, PixelsPerUnit, Name);
}
