using System.Numerics;
using VxEngine;
using VxEngine.Animation.Format;

namespace VxGame.TresselStreaming;

/// <summary>How one engine value type is stored in a layer graph: as named members, and built back from them.</summary>
public interface ILayerSurrogate<T>
{
    GraphObject Write(T value);

    T Read(LayerRecord record);
}

/// <summary>
/// The surrogates of the engine value types that layer data holds, made once and shared by every read and write;
/// they keep no state, so concurrent reads on workers share them.
/// </summary>
public static class LayerSurrogates
{
    public static readonly Vector3SerializationSurrogate Vector3 = new();
    public static readonly QuaternionSerializationSurrogate Quaternion = new();
    public static readonly GameObjectSerializationSurrogate GameObject = new();
    public static readonly Vector2IntSerializationSurrogate Vector2Int = new();
    public static readonly BoundsSerializationSurrogate Bounds = new();
    public static readonly GradientSerializationSurrogate Gradient = new();
    public static readonly AnimationCurveSerializationSurrogate AnimationCurve = new();
    public static readonly ColorSerializationSurrogate Color = new();
    public static readonly GradientColorKeySerializationSurrogate GradientColorKey = new();
    public static readonly GradientAlphaKeySerializationSurrogate GradientAlphaKey = new();
    public static readonly KeyframeSerializationSurrogate Keyframe = new();
    public static readonly Vector4SerializationSurrogate Vector4 = new();
    public static readonly Vector2SerializationSurrogate Vector2 = new();

    internal static GraphObject Engine(string type) =>
        new($"VxEngine.{type}", StreamingLayerFile.EngineLibrary);

    internal static string Indexed(string name, int i) =>
        name + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

public sealed class Vector3SerializationSurrogate : ILayerSurrogate<Vector3>
{
    public GraphObject Write(Vector3 v) =>
        LayerSurrogates.Engine("Vector3").Add("x", v.X).Add("y", v.Y).Add("z", v.Z);

    public Vector3 Read(LayerRecord r) => new(r.Float("x"), r.Float("y"), r.Float("z"));
}

/// <summary>Components as stored: a quaternion is not normalised on reading.</summary>
public sealed class QuaternionSerializationSurrogate : ILayerSurrogate<Quaternion>
{
    public GraphObject Write(Quaternion q) =>
        LayerSurrogates
            .Engine("Quaternion")
            .Add("x", q.X)
            .Add("y", q.Y)
            .Add("z", q.Z)
            .Add("w", q.W);

    public Quaternion Read(LayerRecord r) =>
        new(r.Float("x"), r.Float("y"), r.Float("z"), r.Float("w"));
}

/// <summary>Layer data never carries live scene objects: the stored form has no members and reads as a placeholder.</summary>
public sealed class GameObjectSerializationSurrogate : ILayerSurrogate<SceneObjectPlaceholder>
{
    public GraphObject Write(SceneObjectPlaceholder value) => LayerSurrogates.Engine("GameObject");

    public SceneObjectPlaceholder Read(LayerRecord r) => new();
}

public sealed class Vector2IntSerializationSurrogate : ILayerSurrogate<Vector2Int>
{
    public GraphObject Write(Vector2Int v) =>
        LayerSurrogates.Engine("Vector2Int").Add("x", v.x).Add("y", v.y);

    public Vector2Int Read(LayerRecord r) => new(r.Int("x"), r.Int("y"));
}

/// <summary>A box as its centre "c" and extents "e".</summary>
public sealed class BoundsSerializationSurrogate : ILayerSurrogate<Bounds>
{
    public GraphObject Write(Bounds b) =>
        LayerSurrogates
            .Engine("Bounds")
            .Add("c", LayerSurrogates.Vector3.Write(b.Center))
            .Add("e", LayerSurrogates.Vector3.Write(b.Extents));

    public Bounds Read(LayerRecord r) =>
        new(
            LayerSurrogates.Vector3.Read(r.Required("c")),
            LayerSurrogates.Vector3.Read(r.Required("e")) * 2f
        );
}

/// <summary>
/// A gradient as "length" and, per index, "colorFrame{i}" and "alphaFrame{i}"; length is the number of alpha keys,
/// so a gradient to write needs at least as many colour keys. Below 1, both arrays are absent.
/// </summary>
public sealed class GradientSerializationSurrogate : ILayerSurrogate<SerializedGradient>
{
    public GraphObject Write(SerializedGradient gradient)
    {
        int length = gradient.alphaKeys?.Length ?? 0;
        if (length > (gradient.colorKeys?.Length ?? 0))
            throw new InvalidOperationException(
                $"a gradient with {length} alpha keys needs at least as many colour keys"
            );
        var g = LayerSurrogates.Engine("SerializedGradient").Add("length", length);
        for (int i = 0; i < length; i++)
        {
            g.Add(
                LayerSurrogates.Indexed("colorFrame", i),
                LayerSurrogates.GradientColorKey.Write(gradient.colorKeys![i])
            );
            g.Add(
                LayerSurrogates.Indexed("alphaFrame", i),
                LayerSurrogates.GradientAlphaKey.Write(gradient.alphaKeys![i])
            );
        }
        return g;
    }

    public SerializedGradient Read(LayerRecord r)
    {
        int length = r.Int("length");
        var gradient = new SerializedGradient();
        if (length < 1)
            return gradient;
        r.CheckLength("length", length);
        gradient.colorKeys = new GradientColorKey[length];
        gradient.alphaKeys = new GradientAlphaKey[length];
        for (int i = 0; i < length; i++)
        {
            gradient.colorKeys[i] = LayerSurrogates.GradientColorKey.Read(
                r.Required(LayerSurrogates.Indexed("colorFrame", i))
            );
            gradient.alphaKeys[i] = LayerSurrogates.GradientAlphaKey.Read(
                r.Required(LayerSurrogates.Indexed("alphaFrame", i))
            );
        }
        return gradient;
    }
}

/// <summary>A curve as "length" and one "keyframe{i}" per key, in order; below 1, an empty curve.</summary>
public sealed class AnimationCurveSerializationSurrogate : ILayerSurrogate<AnimationCurve>
{
    public GraphObject Write(AnimationCurve curve)
    {
        var g = LayerSurrogates.Engine("AnimationCurve").Add("length", curve.Length);
        for (int i = 0; i < curve.Length; i++)
            g.Add(
                LayerSurrogates.Indexed("keyframe", i),
                LayerSurrogates.Keyframe.Write(curve.Keys[i])
            );
        return g;
    }

    public AnimationCurve Read(LayerRecord r)
    {
        int length = r.Int("length");
        if (length < 1)
            return new AnimationCurve();
        r.CheckLength("length", length);
        var keys = new Keyframe[length];
        for (int i = 0; i < length; i++)
            keys[i] = LayerSurrogates.Keyframe.Read(
                r.Required(LayerSurrogates.Indexed("keyframe", i))
            );
        return new AnimationCurve(keys);
    }
}

/// <summary>Components as stored.</summary>
public sealed class ColorSerializationSurrogate : ILayerSurrogate<Color>
{
    public GraphObject Write(Color c) =>
        LayerSurrogates.Engine("Color").Add("r", c.R).Add("g", c.G).Add("b", c.B).Add("a", c.A);

    public Color Read(LayerRecord r) => new(r.Float("r"), r.Float("g"), r.Float("b"), r.Float("a"));
}

public sealed class GradientColorKeySerializationSurrogate : ILayerSurrogate<GradientColorKey>
{
    public GraphObject Write(GradientColorKey k) =>
        LayerSurrogates
            .Engine("GradientColorKey")
            .Add("color", LayerSurrogates.Color.Write(k.color))
            .Add("time", k.time);

    public GradientColorKey Read(LayerRecord r) =>
        new(LayerSurrogates.Color.Read(r.Required("color")), r.Float("time"));
}

public sealed class GradientAlphaKeySerializationSurrogate : ILayerSurrogate<GradientAlphaKey>
{
    public GraphObject Write(GradientAlphaKey k) =>
        LayerSurrogates.Engine("GradientAlphaKey").Add("alpha", k.alpha).Add("time", k.time);

    public GradientAlphaKey Read(LayerRecord r) => new(r.Float("alpha"), r.Float("time"));
}

/// <summary>
/// A key frame with its weighted mode; "tangentMode" is written as 0 and ignored. The engine treats a key as
/// weighted by its weights alone, so a side whose weight is off reads as a third, and a weight other than a third
/// writes that side's bit.
/// </summary>
public sealed class KeyframeSerializationSurrogate : ILayerSurrogate<Keyframe>
{
    private const float Third = 1f / 3f;

    public GraphObject Write(Keyframe k)
    {
        var mode = WeightedMode.None;
        if (k.InWeight != Third)
            mode |= WeightedMode.In;
        if (k.OutWeight != Third)
            mode |= WeightedMode.Out;
        return LayerSurrogates
            .Engine("Keyframe")
            .Add("time", k.Time)
            .Add("value", k.Value)
            .Add("inTangent", k.InTangent)
            .Add("outTangent", k.OutTangent)
            .Add(
                "weightedMode",
                StreamingLayerFile.Values.Enum(
                    "VxEngine.WeightedMode",
                    StreamingLayerFile.EngineLibrary,
                    (int)mode
                )
            )
            .Add("inWeight", k.InWeight)
            .Add("outWeight", k.OutWeight)
            .Add("tangentMode", 0);
    }

    public Keyframe Read(LayerRecord r)
    {
        var key = new Keyframe(
            r.Float("time"),
            r.Float("value"),
            r.Float("inTangent"),
            r.Float("outTangent"),
            r.Float("inWeight"),
            r.Float("outWeight")
        );
        var mode = (WeightedMode)(r.Int("weightedMode") & 3);
        if ((mode & WeightedMode.In) == 0)
            key.InWeight = Third;
        if ((mode & WeightedMode.Out) == 0)
            key.OutWeight = Third;
        return key;
    }
}

public sealed class Vector4SerializationSurrogate : ILayerSurrogate<Vector4>
{
    public GraphObject Write(Vector4 v) =>
        LayerSurrogates.Engine("Vector4").Add("x", v.X).Add("y", v.Y).Add("z", v.Z).Add("w", v.W);

    public Vector4 Read(LayerRecord r) =>
        new(r.Float("x"), r.Float("y"), r.Float("z"), r.Float("w"));
}

public sealed class Vector2SerializationSurrogate : ILayerSurrogate<Vector2>
{
    public GraphObject Write(Vector2 v) =>
        LayerSurrogates.Engine("Vector2").Add("x", v.X).Add("y", v.Y);

    public Vector2 Read(LayerRecord r) => new(r.Float("x"), r.Float("y"));
}
