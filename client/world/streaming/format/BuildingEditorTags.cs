using System.Numerics;
using System.Text.Json.Nodes;
using VxGame.BuildingStreaming;

namespace VxGameEditor.BuildingStreaming;

/// <summary>
/// Marks the node of an authored scene that the exporter converts into a building (written in the node's extras
/// as <c>"BuildingConversionTag": {}</c>). A scene without one converts whole; a scene may mark one node.
/// </summary>
public sealed class BuildingConversionTag
{
    public const string Key = nameof(BuildingConversionTag);

    /// <summary>Whether a node's extras carry the tag.</summary>
    public static bool IsOn(JsonNode? extras) => extras is JsonObject o && o.ContainsKey(Key);
}

/// <summary>
/// A camera focus point authored on a node (<c>"CameraFocusTag": { "center": [x, y, z], "normal": [x, y, z],
/// "height": h }</c> in its extras, in the node's own space); the exporter gives the node's entity the same three
/// fields as <see cref="CameraFocusData"/>.
/// </summary>
public sealed class CameraFocusTag
{
    public const string Key = nameof(CameraFocusTag);

    internal Vector3 center;
    internal Vector3 normal;
    internal float height;

    /// <summary>The tag in a node's extras; null without one. Throws <see cref="FormatException"/> saying what is wrong.</summary>
    public static CameraFocusTag? From(JsonNode? extras)
    {
        if (extras is not JsonObject o || !o.TryGetPropertyValue(Key, out var value))
            return null;
        if (value is not JsonObject tag)
            throw new FormatException($"\"{Key}\" must be an object");
        return new CameraFocusTag
        {
            center = Vector(tag, "center"),
            normal = Vector(tag, "normal"),
            height = Number(tag["height"], "height"),
        };
    }

    public CameraFocusData ToData() =>
        new()
        {
            center = center,
            normal = normal,
            height = height,
        };

    static Vector3 Vector(JsonObject tag, string name)
    {
        if (tag[name] is not JsonArray a || a.Count != 3)
            throw new FormatException($"\"{Key}\": \"{name}\" must be three numbers");
        return new Vector3(Number(a[0], name), Number(a[1], name), Number(a[2], name));
    }

    static float Number(JsonNode? node, string name)
    {
        float f;
        try
        {
            f = node is JsonValue v ? v.GetValue<float>() : float.NaN;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            f = float.NaN;
        }
        if (!float.IsFinite(f))
            throw new FormatException($"\"{Key}\": \"{name}\" must hold finite numbers");
        return f;
    }
}
