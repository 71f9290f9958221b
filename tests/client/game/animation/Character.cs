using System.Numerics;
using VxEngine;
using VxEngine.Animation;
using VxEngine.Animation.Format;
using VxEngine.Worlds;
using VxGame.PlayableController;

[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

namespace AnimationTests;

/// <summary>
/// A test character: a small skeleton with an engine animator and a <see cref="VxAnimator"/> running a
/// controller compiled from JSON. Clips come from an in-memory cache by id; loads and releases are counted.
/// </summary>
sealed class Character : IDisposable
{
    public static readonly Dictionary<int, AnimationClip> Clips = [];
    public static int Loads,
        Unloads;
    public readonly SceneObject Root = new("character");
    public readonly Transform Hips,
        Spine,
        Arm,
        Leg;
    public readonly VxAnimator Vx;

    public static void ResetWorld(string controllerJson, bool async = false)
    {
        Engine.Reset();
        PlayableManager.Reset();
        Clips.Clear();
        Loads = Unloads = 0;
        var bytes = ControllerFile.Write(
            ControllerJson.Compile("test.controller.json", controllerJson, _ => { })
        );
        PlayableManager.LoadControllerBytes = _ => bytes;
        if (async)
            PlayableManager.LoadClipAsync = (id, _, done) => Pending.Add((id, done));
        else
            PlayableManager.GetClipFromCache = id =>
            {
                if (!Clips.TryGetValue(id, out var c))
                    return null;
                Loads++;
                return c;
            };
        PlayableManager.UnloadClip = c =>
        {
            if (c != null)
                Unloads++;
        };
        PlayableManager.MainCamera = () => Vector3.Zero;
    }

    public static readonly List<(int Id, Action<AnimationClip?> Done)> Pending = [];

    public Character(string name = "character", string path = "animation/test")
    {
        Root.Name = name;
        var root = Child(Root.Transform, "Root", Vector3.Zero);
        Hips = Child(root, "Hips", new Vector3(0, 1, 0));
        Spine = Child(Hips, "Spine", new Vector3(0, 0.2f, 0));
        Arm = Child(Spine, "Arm", new Vector3(0.3f, 0.2f, 0));
        Leg = Child(Hips, "Leg", new Vector3(0.1f, -0.5f, 0));
        var animator = Root.AddComponent<Animator>();
        Vx = Root.AddComponent<VxAnimator>();
        Vx.controllerAssetPath = path;
        Vx.Init(animator);
    }

    static Transform Child(Transform parent, string name, Vector3 at)
    {
        var t = new SceneObject(name).Transform;
        t.SetParent(parent, keepWorldPose: false);
        t.LocalPosition = at;
        return t;
    }

    /// <summary>A looping one-second clip that turns a bone about y from 0 to <paramref name="degrees"/> and back.</summary>
    public static AnimationClip Swing(int id, string path, float degrees, float length = 1f)
    {
        var clip = new AnimationClip($"clip{id}") { Length = length, IsLooping = true };
        clip.AddBone(path).Rotation = new RotationKeys(
            [0f, length * 0.5f, length],
            [Quaternion.Identity, VxMath.EulerToQuaternion(0, degrees, 0), Quaternion.Identity]
        );
        Clips[id] = clip;
        return clip;
    }

    /// <summary>A clip that holds a bone turned by <paramref name="degrees"/>.</summary>
    public static AnimationClip Hold(int id, string path, float degrees, float length = 1f)
    {
        var clip = new AnimationClip($"clip{id}") { Length = length, IsLooping = true };
        clip.AddBone(path).Rotation = new RotationKeys(
            [0f],
            [VxMath.EulerToQuaternion(0, degrees, 0)]
        );
        Clips[id] = clip;
        return clip;
    }

    public static float Yaw(Transform t) => VxMath.WrapDegreesSigned(t.LocalEulerAngles.Y);

    /// <summary>One frame: the manager's update in the update pass, then the engine's animation step.</summary>
    public static void Frame(float dt = 1f / 30f)
    {
        PlayableManager.Update(dt);
        Engine.Frame(dt);
    }

    public void Dispose() { }
}
