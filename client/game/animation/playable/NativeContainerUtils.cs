using System.Numerics;

namespace VxGame.PlayableController;

/// <summary>
/// The lists of the flattened controller data: copies that own their elements, so that the asset they came from
/// can go, and a release that takes a list that may be missing.
/// </summary>
public static class NativeContainerUtils
{
    /// <summary>A new list of exactly the array's length holding its elements in order; empty for a missing array.</summary>
    public static float[] CopyToUnsafeList(float[]? array) => Copy(array);

    /// <inheritdoc cref="CopyToUnsafeList(float[])"/>
    public static uint[] CopyToUnsafeList(uint[]? array) => Copy(array);

    /// <inheritdoc cref="CopyToUnsafeList(float[])"/>
    public static Vector2[] CopyToUnsafeList(Vector2[]? array) => Copy(array);

    static T[] Copy<T>(T[]? array)
    {
        if (array == null || array.Length == 0)
            return [];
        var list = new T[array.Length];
        Array.Copy(array, list, array.Length);
        return list;
    }

    /// <summary>
    /// Lets a list go, missing or not; what is left in its place is an empty list. Its elements are left as they
    /// are: a job still holding the list reads them until it ends.
    /// </summary>
    public static T[] SafeDispose<T>(T[]? list) => list is { Length: > 0 } ? [] : list ?? [];
}
