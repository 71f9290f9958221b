/*
 * Poses characters for aiming and places objects by the camera, with one small system per job
 * walking its own entity group. Three of them write bone rotations: AutoSpineRotationSystem
 * assigns the spine's local rotation, while the iron sight and aim blend systems turn bones
 * further from where they stand. An assignment that ran later on the same spine would therefore
 * wipe the iron sight's bend. LoadedView is the gate three of the systems share to skip views
 * without a live transform.
 */
using System.Numerics;
using Game.ComponentManagement;
using Game.ViewObject;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Entities;
using VxEngine.Worlds;

namespace Game.CameraManagement;

/// <summary>Undoes the hips' turn on the spine, so the upper body keeps facing where the character faces.</summary>
public sealed class AutoSpineRotationSystem : BaseComponentSystem
{
    readonly Group<GameEntity> m_Group;

    public AutoSpineRotationSystem(Contexts contexts)
        : base(contexts) =>
        m_Group = contexts.game.GetGroup(GameMatcher.AllOf(GameMatcher.AutoSpineRotation));

    protected override void OnExecute()
    {
        foreach (var entity in m_Group.GetEntities())
        {
            if (LoadedView(entity) is not { } vo)
                continue;
            var hips = vo.GetNode("Hips");
            var spine = vo.GetNode("Spine");
            // Hips turned by 30 degrees give the spine 30 degrees back, which cancels out when the
            // spine hangs directly under the hips. The assignment replaces whatever local rotation
            // the spine had.
            if (EngineObject.IsAlive(hips) && EngineObject.IsAlive(spine))
                spine!.LocalRotation = Quaternion.Inverse(hips!.LocalRotation);
        }
    }

    /// <summary>
    /// Gives null unless the entity has a view, its object is a BaseViewObject and the transform is
    /// alive, so a caller that gets a result can use vo.Transform without testing it again.
    /// </summary>
    internal static BaseViewObject? LoadedView(GameEntity entity) =>
        entity.hasView
        && entity.view.ViewObject is BaseViewObject vo
        && EngineObject.IsAlive(vo.Transform)
            ? vo
            : null;
}

/// <summary>Bends the spine to the aim pitch while an iron sight is up, on top of this frame's pose.</summary>
public sealed class IronSightSystem : BaseComponentSystem
{
    readonly Group<GameEntity> m_Group;

    public IronSightSystem(Contexts contexts)
        : base(contexts) =>
        m_Group = contexts.game.GetGroup(GameMatcher.AllOf(GameMatcher.IronSight));

    protected override void OnExecute()
    {
        foreach (var entity in m_Group.GetEntities())
        {
            var sight = entity.ironSight;
            if (!sight.Enable)
                continue;
            // The view is found through the sight's own ViewId, so the entity itself needs no view
            // component.
            if (
                ViewObjectManager.Instance.GetViewObject(sight.ViewId) is not BaseViewObject vo
                || !EngineObject.IsAlive(vo.Transform)
            )
                continue;
            var spine = vo.GetNode("Spine");
            if (!EngineObject.IsAlive(spine))
                continue;
            float pitch = GameCameraManager.Instance.GetPitchByYAxis(DCursor.Instance.PitchAxis);
            // Rotate adds to the rotation the spine already has, about the bone's own X axis.
            // Without a fresh pose written between frames the bend would pile up.
            spine!.Rotate(Vector3.UnitX, pitch, Space.Self);
        }
    }
}

/// <summary>Blends the aiming pitch into the spine chain, at full weight or fading out over the exit time.</summary>
public sealed class AimBlendSystem : BaseComponentSystem
{
    readonly Group<GameEntity> m_Group;
    /// <summary>
    /// Scratch list reused for every entity, so it has to be cleared before each fill.
    /// </summary>
    readonly List<Transform> m_Spines = new(3);

    public AimBlendSystem(Contexts contexts)
        : base(contexts) =>
        m_Group = contexts.game.GetGroup(GameMatcher.AllOf(GameMatcher.AimBlend));

    protected override void OnExecute()
    {
        float dt = Clock.DeltaTime;
        foreach (var entity in m_Group.GetEntities())
        {
            if (
                AutoSpineRotationSystem.LoadedView(entity) is not { } vo
                || !GameComponentManager.Instance.VxAnimatorIsLoadFinish(entity.view.ViewId)
            )
                continue;
            var blend = entity.aimBlend;
            float w;
            if (blend.NeedBlend)
                w = 1f;
            else if (blend.IsExiting && blend.TotalExitingTime > 0f)
            {
                // With a total of 0.4 and 0.3 remaining, a step of 0.1 leaves 0.2 and a weight of
                // 0.5. The timer stands still while the view or its animator is not ready, because
                // those entities are skipped earlier.
                blend.RemainExitingTime -= dt;
                if (blend.RemainExitingTime <= 0f)
                {
                    blend.IsExiting = false;
                    continue;
                }
                w = blend.RemainExitingTime / blend.TotalExitingTime;
            }
            else
                continue;

            m_Spines.Clear();
            var spineA = vo.GetNode("SpineA");
            var chest = vo.GetNode("Chest");
            var neck = vo.GetNode("Neck");
            if (EngineObject.IsAlive(spineA))
                m_Spines.Add(spineA!);
            if (EngineObject.IsAlive(chest))
                m_Spines.Add(chest!);
            // The neck's parent is left out when it is the chest, which would otherwise be turned
            // twice.
            if (EngineObject.IsAlive(neck) && neck!.Parent is { } neckParent && neckParent != chest)
                m_Spines.Add(neckParent);
            if (m_Spines.Count == 0)
                continue;

            // The player, and an entity without an action pitch, follow the camera; other
            // characters use the pitch stored on them.
            float pitch =
                !entity.hasActionPitch || entity.actionPitch.IsPlayer
                    ? GameCameraManager.Instance.GetPitchByYAxis(DCursor.Instance.PitchAxis)
                    : entity.actionPitch.Pitch;
            // The angle is shared evenly: pitch 28 and tilt 2 at full weight over three bones give
            // 0.95 * 30 / 3 = 9.5 degrees each. Dividing by the count keeps the total bend the
            // same when a bone is missing.
            float angle = w * 0.95f * (pitch + blend.TiltAngle) / m_Spines.Count;
            var right = vo.Transform!.Right;
            foreach (var node in m_Spines)
            {
                // The character's right is brought into the bone's local space, because the
                // multiplication below turns the bone in its own frame. A zero axis cannot define
                // a rotation and is skipped.
                var axis = VxMath.SafeNormalize(node.InverseTransformDirection(right));
                if (axis != Vector3.Zero)
                    node.LocalRotation *= Quaternion.CreateFromAxisAngle(
                        axis,
                        angle * VxMath.Deg2Rad
                    );
            }
        }
    }
}

/// <summary>Turns view objects toward their look-at point.</summary>
public sealed class LookAtSystem : BaseComponentSystem
{
    readonly Group<GameEntity> m_Group;

    public LookAtSystem(Contexts contexts)
        : base(contexts) => m_Group = contexts.game.GetGroup(GameMatcher.AllOf(GameMatcher.LookAt));

    protected override void OnExecute()
    {
        foreach (var entity in m_Group.GetEntities())
            ProcessLookAt(entity);
    }

    /// <summary>
    /// Reads the LookAt component without testing for it, so a direct caller must pass an entity
    /// that has one; the group ensures this for OnExecute.
    /// </summary>
    public void ProcessLookAt(GameEntity entity)
    {
        if (entity.hasView && entity.view.ViewObject is { } vo)
            vo.LookAt(entity.lookAt.LookAtPos);
    }
}

/// <summary>Puts objects on the ground where the screen centre of the main camera points.</summary>
public sealed class FollowCameraRaycastSystem : BaseComponentSystem
{
    readonly Group<GameEntity> m_Group;

    public FollowCameraRaycastSystem(Contexts contexts)
        : base(contexts) =>
        m_Group = contexts.game.GetGroup(GameMatcher.AllOf(GameMatcher.FollowCameraRaycast));

    protected override void OnExecute()
    {
        foreach (var entity in m_Group.GetEntities())
        {
            if (AutoSpineRotationSystem.LoadedView(entity) is not { } vo)
                continue;
            vo.SetPosition(CalculationPos(entity));
        }
    }

    /// <summary>The point the main camera's screen centre marks, for one entity's reach and box.</summary>
    public Vector3 CalculationPos(GameEntity entity)
    {
        // Needs the FollowCameraRaycast component but no view, so a position can be asked for
        // before the object has loaded. The X size of the box plays no part.
        var c = entity.followCameraRaycast;
        return GameViewObjectManager.Instance.CalculationEnergyMatrixPos(
            c.boxSize.Y,
            c.boxSize.Z,
            c.Distance,
            c.CameraLayer
        );
    }
}
