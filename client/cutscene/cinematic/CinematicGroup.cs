using System.Globalization;
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace Cinematic;

/// <summary>
/// What the cut-scene tracks share across a scene: the scene camera and its start pose, cached until a framing
/// track lets go of them, and the registry of actor objects by name.
/// </summary>
public static class CinematicGroup
{
    private static Camera? s_Cam;
    private static Vector3 s_CameraInitPos;
    private static Vector3 s_CameraInitForward;
    private static readonly List<SceneObject> s_ActorList = [];
    private static readonly List<SceneObject> s_Roots = [];
    private static readonly List<CinematicActor> s_Markers = [];

    /// <summary>Whether <see cref="cameraInitPos"/> holds the position read at its first query.</summary>
    public static bool hasGetCameraInitPos;

    /// <summary>Whether <see cref="cameraInitForward"/> holds the direction read at its first query.</summary>
    public static bool hasGetCameraInitForward;

    /// <summary>The scene camera: cached; looked up again once it is missing or destroyed.</summary>
    public static Camera? cam
    {
        get
        {
            if (!EngineObject.IsAlive(s_Cam))
                s_Cam = Scenes.FindFirst<Camera>();
            return s_Cam;
        }
    }

    /// <summary>The scene camera's world position at the first query since the flag was last cleared.</summary>
    public static Vector3 cameraInitPos
    {
        get
        {
            if (!hasGetCameraInitPos && cam is { } c)
            {
                s_CameraInitPos = c.Transform.Position;
                hasGetCameraInitPos = true;
            }
            return s_CameraInitPos;
        }
    }

    /// <summary>The scene camera's forward direction at the first query since the flag was last cleared.</summary>
    public static Vector3 cameraInitForward
    {
        get
        {
            if (!hasGetCameraInitForward && cam is { } c)
            {
                s_CameraInitForward = c.Transform.Forward;
                hasGetCameraInitForward = true;
            }
            return s_CameraInitForward;
        }
    }

    /// <summary>The objects of every active actor marker in the loaded scenes, refilled on every query.</summary>
    public static List<SceneObject> ActorList
    {
        get
        {
            s_ActorList.Clear();
            for (int i = 0; i < Scenes.Count; i++)
                Gather(Scenes.GetAt(i));
            Gather(Scenes.KeepAliveScene);
            return s_ActorList;
        }
    }

    private static void Gather(Scene scene)
    {
        s_Roots.Clear();
        scene.GetRootObjects(s_Roots);
        foreach (var root in s_Roots)
        {
            s_Markers.Clear();
            root.GetComponentsInChildren(s_Markers);
            foreach (var m in s_Markers)
                if (m.IsActiveAndEnabled)
                    s_ActorList.Add(m.SceneObject);
        }
    }

    /// <summary>The transform of the first actor whose name is exactly <paramref name="name"/>.</summary>
    public static Transform? GetActor(string name)
    {
        foreach (var a in ActorList)
            if (a.Name == name)
                return a.Transform;
        return null;
    }

    /// <summary>
    /// A free actor name: <paramref name="name"/> when no actor's name contains it, otherwise name_(m + 1) with m
    /// the largest number after the last "_" of those names.
    /// </summary>
    public static string GetActorName(string name)
    {
        bool any = false;
        int m = 0;
        foreach (var a in ActorList)
        {
            if (!a.Name.Contains(name, StringComparison.Ordinal))
                continue;
            any = true;
            string tail = a.Name[(a.Name.LastIndexOf('_') + 1)..];
            int dot = tail.IndexOf('.', StringComparison.Ordinal);
            if (dot >= 0)
                tail = tail[..dot];
            if (
                int.TryParse(tail, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)
                && n > m
            )
                m = n;
        }
        return any ? string.Format(CultureInfo.InvariantCulture, "{0}_{1}", name, m + 1) : name;
    }
}
