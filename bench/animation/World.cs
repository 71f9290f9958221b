/*
 * Supplies the controller, the clips, the mask and the bone hierarchies that the animation
 * benchmarks run on. Reset must be called before Character: it resets the engine and installs the
 * loaders through which PlayableManager gets its data. The bone names are built twice, as paths
 * for the clips in Reset and as scene objects in Character, and the two must agree for the clips
 * to find their bones.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Animation;
using VxEngine.Animation.Format;
using VxEngine.Worlds;
using VxGame.PlayableController;

namespace Vx.Bench.Animation;

/// <summary>
/// The clip ids 1 to 8 in the text must stay within the range that World.Reset builds, and the
/// parameter names must match those the benchmarks hash.
/// </summary>
static class Scenes
{
    // Three layers: a 2D freeform blend of five clips over the whole body, a 1D aim blend on the upper body,
    // and an additive lean. Parameter names are the benchmark's own.
    public const string Characters = """
        {
          "name": "bench",
          "parameters": [ { "name": "X", "type": "float" }, { "name": "Y", "type": "float" }, { "name": "Aim", "type": "float" }, { "name": "Flag", "type": "bool" } ],
          "clips": { "c0": { "id": 1, "length": 1 }, "c1": { "id": 2, "length": 1 }, "c2": { "id": 3, "length": 1 }, "c3": { "id": 4, "length": 1 },
                     "c4": { "id": 5, "length": 1 }, "a0": { "id": 6, "length": 1 }, "a1": { "id": 7, "length": 1 }, "lean": { "id": 8, "length": 1 } },
          "layers": [
            { "name": "Base", "states": [ { "name": "Move", "motion": { "blend": "2d-freeform", "parameter": "X", "parameterY": "Y", "children": [
                { "position": [0, 0], "clip": "c0" }, { "position": [1, 0], "clip": "c1" }, { "position": [-1, 0], "clip": "c2" },
                { "position": [0, 1], "clip": "c3" }, { "position": [0, -1], "clip": "c4" } ] } } ] },
            { "name": "Aim", "mask": 1, "states": [ { "name": "Aim", "motion": { "blend": "1d", "parameter": "Aim",
                "children": [ { "threshold": 0, "clip": "a0" }, { "threshold": 1, "clip": "a1" } ] } } ] },
            { "name": "Lean", "blending": "additive", "weight": 0.5, "states": [ { "name": "Lean", "motion": "lean" } ] }
          ]
        }
        """;

    public const string Components = Characters;
}

/// <summary>The benchmarks' characters: 80 bones in limbs of ten, with clips that turn every bone.</summary>
sealed class World
{
    const int Limbs = 8,
        BonesPerLimb = 10;
    /// <summary>
    /// Paths of the 80 limb bones from Root down, refilled by Reset and read by Clip.
    /// </summary>
    static readonly List<string> s_Paths = [];

    public readonly SceneObject Root;
    /// <summary>
    /// Null when the character was made with attachVx false, although the type does not say so.
    /// </summary>
    public readonly VxAnimator Vx;

    World(SceneObject root, VxAnimator vx)
    {
        Root = root;
        Vx = vx;
    }

    /// <summary>
    /// Starts a new world from controller text. Objects made before this call belong to the engine
    /// state it resets.
    /// </summary>
    public static void Reset(string json)
    {
        Engine.Reset();
        PlayableManager.Reset();
        var bytes = ControllerFile.Write(
            ControllerJson.Compile("bench.controller.json", json, _ => { })
        );
        // The text is compiled once, and the same bytes are returned for whatever path is asked,
        // so the asset paths used by the benchmarks are mere labels.
        PlayableManager.LoadControllerBytes = _ => bytes;
        // The list is static, so without this a second Reset would leave 160 entries and add keys
        // for each bone twice.
        s_Paths.Clear();
        for (int limb = 0; limb < Limbs; limb++)
        {
            string path = "Root";
            for (int b = 0; b < BonesPerLimb; b++)
            {
                // The path grows along the limb: Root/L0B0, then Root/L0B0/L0B1. It starts again
                // at Root for the next limb.
                path += $"/L{limb}B{b}";
                s_Paths.Add(path);
            }
        }
        var clips = new Dictionary<int, AnimationClip>();
        for (int id = 1; id <= 8; id++)
            clips[id] = Clip(id);
        // An id outside 1 to 8 gives null and does not throw.
        PlayableManager.GetClipFromCache = id => clips.GetValueOrDefault(id);
        // Names the first bone of limbs 0 to 3, half of the eight, and is returned for whatever
        // mask is requested.
        var mask = new AvatarMask("upper");
        for (int limb = 0; limb < Limbs / 2; limb++)
            mask.SetPath($"Root/L{limb}B0", true);
        PlayableManager.LoadMask = _ => mask;
    }

    /// <summary>
    /// Needs s_Paths filled, since it adds one rotation track per path. The 31 keys run from 0 to
    /// 30 / 30 = 1, so the last falls on the clip's length.
    /// </summary>
    static AnimationClip Clip(int id)
    {
        var clip = new AnimationClip($"clip{id}") { Length = 1f, IsLooping = true };
        var times = new float[31];
        for (int k = 0; k < times.Length; k++)
            times[k] = k / 30f;
        foreach (var path in s_Paths)
        {
            var rotations = new Quaternion[times.Length];
            // The swing is one full sine over the clip, so the first and last keys meet when it
            // loops. Its size grows with the id, 10 for clip 1 and 30 for clip 3, which makes the
            // blended clips differ.
            for (int k = 0; k < times.Length; k++)
                rotations[k] = VxMath.EulerToQuaternion(
                    0,
                    10f * id * MathF.Sin(times[k] * MathF.Tau),
                    5f
                );
            clip.AddBone(path).Rotation = new RotationKeys(times, rotations);
        }
        return clip;
    }

    /// <summary>
    /// Builds a Root with eight limbs that start at the same point, then adds the animator. The
    /// bones exist before Init is called, so the hierarchy is complete by then.
    /// </summary>
    public static World Character(string name, Vector3 at, bool attachVx = true)
    {
        var so = new SceneObject(name);
        so.Transform.Position = at;
        var root = new SceneObject("Root").Transform;
        root.SetParent(so.Transform, false);
        for (int limb = 0; limb < Limbs; limb++)
        {
            var parent = root;
            for (int b = 0; b < BonesPerLimb; b++)
            {
                var t = new SceneObject($"L{limb}B{b}").Transform;
                t.SetParent(parent, false);
                // Each bone is 0.1 above its parent, which puts a limb's tenth bone 1.0 above Root
                // before a clip turns it.
                t.LocalPosition = new Vector3(0, 0.1f, 0);
                parent = t;
            }
        }
        var animator = so.AddComponent<Animator>();
        VxAnimator? vx = null;
        if (attachVx)
        {
            vx = so.AddComponent<VxAnimator>();
            vx.controllerAssetPath = "bench/characters";
            vx.Init(animator);
        }
        return new World(so, vx!);
    }
}
