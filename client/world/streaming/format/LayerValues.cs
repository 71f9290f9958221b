using VxEngine;

namespace VxGame.TresselStreaming;

/// <summary>A pair of integers: a sector's column and row.</summary>
public record struct Vector2Int(int x, int y);

/// <summary>A colour at a time along a gradient.</summary>
public record struct GradientColorKey(Color color, float time);

/// <summary>An opacity at a time along a gradient.</summary>
public record struct GradientAlphaKey(float alpha, float time);

/// <summary>A gradient as layer data stores it: both key arrays, absent when it has no keys.</summary>
public sealed class SerializedGradient
{
    public GradientAlphaKey[]? alphaKeys;
    public GradientColorKey[]? colorKeys;
}

/// <summary>
/// What a scene-object member of layer data reads back as: it refers to no scene object, since layer data never
/// carries live ones.
/// </summary>
public sealed class SceneObjectPlaceholder
{
    public SceneObject? Target => null;
}

/// <summary>How a key's weights apply, as layer data stores it.</summary>
public enum WeightedMode
{
    None = 0,
    In = 1,
    Out = 2,
    Both = 3,
}
