using System.Numerics;
using Game.ViewObject;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Rendering;
using VxEngine.Scripting;

namespace VxGame.GpuParticleSystem;

/// <summary>
/// What scripts place GPU particle effects through: an effect file played at a place, moved, given collision
/// planes or the main camera's depth to bounce on, or made to emit from a character's skinned mesh. Effects are
/// named by the id <see cref="Play"/> returns.
/// </summary>
[ScriptBound]
public static class GpuParticleEffects
{
    static readonly Dictionary<int, GPUParticleSystem> s_Effects = [];
    static int s_Next;

    /// <summary>Effects placed and still alive.</summary>
    public static int Count
    {
        get
        {
            Forget();
            return s_Effects.Count;
        }
    }

    /// <summary>
    /// Plays the effect file at <paramref name="path"/> at <paramref name="position"/>; 0 (with the file and its
    /// fault logged) when the file is refused, or when the system cannot be built.
    /// </summary>
    public static int Play(string path, Vector3 position)
    {
        var asset = GPUParticleAsset.Load(path);
        if (asset is null)
            return 0;
        var system = Create(asset, position, Path.GetFileNameWithoutExtension(path));
        if (!system.IsPlayable)
        {
            EngineObject.Destroy(system.SceneObject);
            return 0;
        }
        s_Effects[++s_Next] = system;
        return s_Next;
    }

    /// <summary>A system with the asset's settings, enabled once they are all set.</summary>
    public static GPUParticleSystem Create(GPUParticleAsset asset, Vector3 position, string name)
    {
        var holder = new SceneObject(name);
        holder.SetActive(false);
        holder.Transform.Position = position;
        var system = holder.AddComponent<GPUParticleSystem>();
        asset.ApplyTo(system);
        holder.SetActive(true);
        return system;
    }

    /// <summary>The system behind an effect id, or null.</summary>
    public static GPUParticleSystem? Find(int effect) =>
        s_Effects.TryGetValue(effect, out var s) && EngineObject.IsAlive(s) ? s : null;

    /// <summary>Moves an effect.</summary>
    public static void Move(int effect, Vector3 position)
    {
        if (Find(effect) is { } s)
            s.Transform.Position = position;
    }

    /// <summary>Turns an effect to face along yaw, pitch and roll (degrees).</summary>
    public static void Turn(int effect, Vector3 eulerDegrees)
    {
        if (Find(effect) is { } s)
            s.Transform.EulerAngles = eulerDegrees;
    }

    /// <summary>
    /// Gives an effect a level collision plane at <paramref name="height"/> in its next free slot, keeping
    /// <paramref name="bounce"/> of the speed at each bounce; the effect starts bouncing on planes.
    /// </summary>
    public static void AddGround(int effect, float height, float bounce)
    {
        if (Find(effect) is not { } s)
            return;
        int slot = Array.FindIndex(s.planes, p => !EngineObject.IsAlive(p));
        if (slot < 0)
            return;
        var plane = new SceneObject("Collision plane");
        plane.Transform.SetParent(s.Transform, keepWorldPose: false);
        plane.Transform.Position = new Vector3(
            s.Transform.Position.X,
            height,
            s.Transform.Position.Z
        );
        s.planes[slot] = plane.Transform;
        s.collisionDamping[slot] = Math.Clamp(1f - bounce, 0f, 1f);
        Reinitialise(s, () => s.collisionType = GPUParticleSystem.CollisionType.Planes);
    }

    /// <summary>Makes an effect bounce off what the main camera sees.</summary>
    public static void CollideWithView(int effect)
    {
        if (Find(effect) is not { } s || Camera.Main is not { } camera)
            return;
        Reinitialise(
            s,
            () =>
            {
                s.collisionType = GPUParticleSystem.CollisionType.Depth;
                s.collisionCamera = camera;
            }
        );
    }

    /// <summary>
    /// Makes an effect emit from the body of a loaded view object (<see cref="BodyOf"/>); false when the view
    /// object has no skinned mesh.
    /// </summary>
    public static bool EmitFromCharacter(int effect, int viewId)
    {
        if (Find(effect) is not { } s)
            return false;
        var root = (
            GameViewObjectManager.Instance.GetViewObject(viewId) as BaseViewObject
        )?.GameObject;
        var skinned = EngineObject.IsAlive(root) ? BodyOf(root) : null;
        if (!EngineObject.IsAlive(skinned))
            return false;
        Reinitialise(
            s,
            () =>
            {
                s.emitterShape = GPUParticleSystem.EmitterShape.SkinnedMeshRenderer;
                s.skinnedMeshEmitter = skinned;
            }
        );
        return true;
    }

    /// <summary>
    /// A character's body: of the active skinned renderers under <paramref name="root"/>, the one with the most
    /// vertices. A character's eyes or a strap are skinned meshes of their own, and may come first.
    /// </summary>
    [ScriptHidden]
    public static SkinnedMeshRenderer? BodyOf(SceneObject root)
    {
        s_Skinned.Clear();
        root.GetComponentsInChildren(s_Skinned);
        SkinnedMeshRenderer? body = null;
        int most = 0;
        foreach (var r in s_Skinned)
        {
            int vertices = EngineObject.IsAlive(r.SharedMesh) ? r.SharedMesh.VertexCount : 0;
            if (vertices > most)
                (body, most) = (r, vertices);
        }
        s_Skinned.Clear();
        return body;
    }

    static readonly List<SkinnedMeshRenderer> s_Skinned = [];

    /// <summary>Stops an effect and takes it out of the world.</summary>
    public static void Remove(int effect)
    {
        if (Find(effect) is { } s)
            EngineObject.Destroy(s.SceneObject);
        s_Effects.Remove(effect);
    }

    // A change of what the effect reads takes a new initialisation: off, change, on.
    static void Reinitialise(GPUParticleSystem s, Action change)
    {
        s.Enabled = false;
        change();
        s.Enabled = true;
    }

    static void Forget()
    {
        List<int>? dead = null;
        foreach (var (id, s) in s_Effects)
            if (!EngineObject.IsAlive(s))
                (dead ??= []).Add(id);
        if (dead != null)
            foreach (var id in dead)
                s_Effects.Remove(id);
    }
}
