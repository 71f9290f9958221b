/*
 * Offers small helpers for scene objects, transforms and vectors. Those that take an engine object
 * pass it to Require first, so a missing or destroyed one throws before anything is read or
 * changed.
 */
using System.Numerics;
using VxEngine;

namespace ViDizurevoz;

/// <summary>Small operations on scene objects, transforms and vectors used throughout the client.</summary>
public static class EngineExtension
{
    /// <summary>
    /// Stays squared, so compare it with a squared range: (0,0,0) to (3,4,0) gives 25, not 5.
    /// </summary>
    public static float SqrDistance(Vector3 pos1, Vector3 pos2) =>
        Vector3.DistanceSquared(pos1, pos2);

    /// <summary>The scene object's <typeparamref name="T"/>, added when it has none.</summary>
    public static T GetOrAddComponent<T>(this SceneObject sceneObject)
        where T : Component, new()
    {
        Require(sceneObject, nameof(GetOrAddComponent));
        // Looking first makes repeated calls return the component already there instead of
        // stacking another.
        return sceneObject.TryGetComponent<T>(out var found)
            ? found
            : sceneObject.AddComponent<T>();
    }

    /// <summary>(x, z) of the vector.</summary>
    public static Vector2 IgnoreYAxis(this Vector3 vector3) => new(vector3.X, vector3.Z);

    public static void SetLocalPositionX(this Transform transform, float newValue)
    {
        Require(transform, nameof(SetLocalPositionX));
        // Vector3 is a value type, so p is a copy; the new X reaches the transform only through
        // the assignment back, with Y and Z kept.
        var p = transform.LocalPosition;
        transform.LocalPosition = p with { X = newValue };
    }

    public static void SetLocalPositionY(this Transform transform, float newValue)
    {
        Require(transform, nameof(SetLocalPositionY));
        var p = transform.LocalPosition;
        transform.LocalPosition = p with { Y = newValue };
    }

    public static void SetLocalPositionZ(this Transform transform, float newValue)
    {
        Require(transform, nameof(SetLocalPositionZ));
        var p = transform.LocalPosition;
        transform.LocalPosition = p with { Z = newValue };
    }

    /// <summary>Marks the scene object to survive scene loads.</summary>
    public static void VxDontDestroyOnLoad(SceneObject go)
    {
        Require(go, nameof(VxDontDestroyOnLoad));
        SceneObject.KeepAlive(go);
    }

    /// <summary>
    /// An extension method can be called on null, so callers need this check; operation names the
    /// caller in the message.
    /// </summary>
    private static void Require(EngineObject? o, string operation)
    {
        if (!EngineObject.IsAlive(o))
            throw new MissingReferenceException($"{operation}: the object is missing or destroyed");
    }
}
