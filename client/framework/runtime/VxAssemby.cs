using VxEngine;
using VxEngine.Worlds;

namespace ViDizurevoz;

/// <summary>Two path operations that scripts and the file helpers share.</summary>
public static class VxAssemby
{
    /// <summary>The directory part of a path, with every '\' turned into '/'.</summary>
    public static string VxPathGetDirectoryName(string p_str) =>
        (Path.GetDirectoryName(p_str.Replace('\\', '/')) ?? "").Replace('\\', '/');

    /// <summary>"/" and the names from the root down to the object, joined by "/".</summary>
    public static string GetSceneObjectPath(Transform transform)
    {
        if (!EngineObject.IsAlive(transform))
            throw new MissingReferenceException(
                "GetSceneObjectPath: the transform is missing or destroyed"
            );
        var names = new List<string>();
        for (Transform? t = transform; t != null; t = t.Parent)
            names.Add(t.SceneObject.Name);
        names.Reverse();
        return "/" + string.Join("/", names);
    }
}

/// <summary>A scene object, component or transform that an operation needs is missing or destroyed.</summary>
public sealed class MissingReferenceException(string message) : Exception(message);
