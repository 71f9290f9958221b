/*
 * Applies script calls to the virtual cameras inside a rig: targets, lenses, axes, orbits, offsets
 * and colliders. A call finds its rig by view id through GetStateDrivenCamera, or one child by
 * name through GetChildCamera, and does nothing when the rig, the child or the needed camera type
 * is absent. Calls for the main camera use m_MainCameraViewId in the same way.
 * SetMainCameraAxisValue also records its yaw and pitch, which the axis getters return without
 * asking a camera.
 */
using System.Numerics;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Cameras;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxEngine.Scripting;
using VxEngine.Worlds;

namespace ViDizurevoz.CameraManagement;

// Targets, lenses, axes and offsets of the virtual cameras inside a camera's rig.
public partial class CameraManager
{
    // ---- state-driven camera targets ----

    public void SetStateDrivenCameraFollow(int cameraViewId, int targetViewId, string followNode)
    {
        // A target that cannot be resolved is null, and the children's Follow is then cleared. The
        // view id is recorded in either case, in a single field shared by all rigs, so the latest
        // call wins.
        var target = ResolveTarget(targetViewId, followNode);
        m_TargetViewId = targetViewId;
        ForAutoLookAtChildren(cameraViewId, c => c.Follow = target);
        // A rig that picks its camera by animator state reads the state of what it follows.
        var sd = GetStateDrivenCamera(cameraViewId);
        // Only a rig with instructions gets a state source; one without them keeps the
        // AnimatedTarget it has.
        if (sd is not null && sd.Instructions.Count > 0)
            sd.AnimatedTarget = new Game.CameraManagement.ViewAnimatorStateSource(targetViewId);
    }

    public void ClearStateDrivenCameraFollow(int cameraViewId)
    {
        ForAutoLookAtChildren(cameraViewId, c => c.Follow = null);
        m_TargetViewId = 0;
    }

    public void SetStateDrivenCameraLookAt(int cameraViewId, int targetViewId, string lookAtNode)
    {
        // As with Follow, an unknown view object gives null here, which removes the children's
        // look-at target.
        var target = ResolveTarget(targetViewId, lookAtNode);
        ForAutoLookAtChildren(cameraViewId, c => c.LookAt = target);
    }

    public void ClearStateDrivenCameraLookAt(int cameraViewId) =>
        ForAutoLookAtChildren(cameraViewId, c => c.LookAt = null);

    // The node of a view object, or its scene object's transform when the node is missing; none without a view object.
    static Transform? ResolveTarget(int targetViewId, string node)
    {
        if (ViewObjectManager.Instance.GetViewObject(targetViewId) is not BaseViewObject vo)
            return null;
        var t = string.IsNullOrEmpty(node) ? null : vo.GetNode(node);
        // An empty node name, a node that was not found and a destroyed node all fall through to
        // the root transform below.
        if (EngineObject.IsAlive(t))
            return t;
        return EngineObject.IsAlive(vo.GameObject) ? vo.GameObject!.Transform : null;
    }

    /// <summary>
    /// The one place that decides which children the rig-wide target calls reach: those flagged
    /// AutoLookAt. Other children keep their own targets, which are set by name through
    /// SetChildCameraFollow and SetChildCameraLookAt.
    /// </summary>
    void ForAutoLookAtChildren(int cameraViewId, Action<VirtualCameraBase> set)
    {
        var sd = GetStateDrivenCamera(cameraViewId);
        if (sd is null)
            return;
        var children = sd.ChildCameras;
        for (int i = 0; i < children.Count; i++)
            if (children[i].CustomFlag == CustomCameraFlag.AutoLookAt)
                set(children[i]);
    }

    // ---- child cameras ----

    // Target 0 clears; otherwise the view object's root, or its node of that name (which may be none).
    static bool TryChildTarget(int targetViewId, string node, out Transform? target)
    {
        target = null;
        if (targetViewId == 0)
            return true;
        // False makes the caller keep the child's present target. This differs from ResolveTarget,
        // where a missing view object gives null and so clears the target.
        if (
            ViewObjectManager.Instance.GetViewObject(targetViewId) is not BaseViewObject vo
            || !EngineObject.IsAlive(vo.GameObject)
        )
            return false;
        // A named node that does not exist still returns true with a null target, so the caller
        // clears the child's target; there is no fallback to the root as in ResolveTarget.
        target = string.IsNullOrEmpty(node) ? vo.GameObject!.Transform : vo.GetNode(node);
        return true;
    }

    public void SetChildCameraFollow(
        int cameraViewId,
        string childCameraName,
        int targetViewId,
        string followNode
    )
    {
        var child = GetChildCamera(cameraViewId, childCameraName);
        if (child is not null && TryChildTarget(targetViewId, followNode, out var target))
            child.Follow = target;
    }

    public void SetChildCameraLookAt(
        int cameraViewId,
        string childCameraName,
        int targetViewId,
        string lookAtNode
    )
    {
        var child = GetChildCamera(cameraViewId, childCameraName);
        if (child is not null && TryChildTarget(targetViewId, lookAtNode, out var target))
            child.LookAt = target;
    }

    public void SetChildCameraStandbyUpdateMode(int cameraViewId, string childCameraName, int mode)
    {
        var child = GetChildCamera(cameraViewId, childCameraName);
        // The mode arrives as a plain number; one that names no StandbyUpdateMode member is
        // ignored, so the child keeps its mode.
        if (child is not null && Enum.IsDefined((StandbyUpdateMode)mode))
            child.StandbyUpdate = (StandbyUpdateMode)mode;
    }

    public void SetChildCameraFOV(int cameraViewId, string childCameraName, float fov)
    {
        // Finite takes at least two values, so a constant 0 fills the second place.
        if (!Finite(fov, 0f))
            return;
        // The lens is reached through the concrete camera type. A child of another kind, such as a
        // blend list, is left as it is.
        switch (GetChildCamera(cameraViewId, childCameraName))
        {
            case VirtualCamera v:
                v.Lens.FieldOfView = fov;
                break;
            case FreeLook f:
                f.Lens.FieldOfView = fov;
                break;
        }
    }

    public void SetChildCameraInheritPosition(
        int cameraViewId,
        string childCameraName,
        bool useInherit
    )
    {
        if (GetChildCamera(cameraViewId, childCameraName) is FreeLook f)
            f.InheritPosition = useInherit;
    }

    public void SetChildCameraAxisValue(
        int cameraViewId,
        string childCameraName,
        float yaw,
        float pitch
    )
    {
        // The pair is accepted or refused as a whole: a good yaw with a NaN pitch changes neither
        // axis.
        if (!Finite(yaw, pitch))
            return;
        if (GetChildCamera(cameraViewId, childCameraName) is FreeLook f)
            f.ForceSetAxes(yaw, pitch);
    }

    public void SetChildCameraEulerAngles(
        int cameraViewId,
        string childCameraName,
        float x,
        float y,
        float z
    )
    {
        if (!Finite(x, y, z))
            return;
        var child = GetChildCamera(cameraViewId, childCameraName);
        if (child is not null)
            child.Transform.EulerAngles = new Vector3(x, y, z);
    }

    public void SetChildCameraOrbits(
        int cameraViewId,
        string childCameraName,
        int orbitIndex,
        float height,
        float radius
    )
    {
        // The unsigned comparison checks both ends at once: -1 turns into 4294967295, which is
        // never below the length, so negative and too large indexes are both ignored.
        if (
            GetChildCamera(cameraViewId, childCameraName) is FreeLook f
            && (uint)orbitIndex < (uint)f.Orbits.Length
        )
            f.Orbits[orbitIndex] = new Orbit(height, radius);
    }

    /// <summary>For a blend-list child, the seconds until its last camera is live; 0 for any other child.</summary>
    public float GetChildCameraBlendTime(int cameraViewId, string childCameraName)
    {
        // With fewer than two instructions there is nothing to blend to, so the only camera counts
        // as live at once.
        if (
            GetChildCamera(cameraViewId, childCameraName) is not BlendListCamera list
            || list.Instructions.Count < 2
        )
            return 0f;
        // Each step adds the hold of the camera being left and the blend into the next one. The
        // first blend and the last hold do not count. Holds of 1, 2 and 5 with blends of 0, 0.5
        // and 1 give (1 + 0.5) + (2 + 1) = 4.5.
        float total = 0f;
        for (int i = 1; i < list.Instructions.Count; i++)
            total += list.Instructions[i - 1].Hold + list.Instructions[i].Blend.Time;
        return total;
    }

    [ScriptHidden]
    public void SetChildCameraOffset(int cameraViewId, string childCameraName, Vector3 offset)
    {
        // A missing child and a child without the offset extension are treated alike: the offset
        // is dropped.
        var extension = GetChildCamera(cameraViewId, childCameraName)
            ?.GetExtension<Game.CameraManagement.CameraOffsetExtension>();
        if (extension is not null)
            extension.m_Offset = offset;
    }

    public void SetChildCameraOffsetTweenActive(
        int cameraViewId,
        string childCameraName,
        bool active
    ) =>
        GetChildCamera(cameraViewId, childCameraName)
            ?.GetExtension<Game.CameraManagement.CameraOffsetExtension>()
            ?.SetTweenActive(active);

    // ---- children of the main camera ----

    public void SetMainCameraFollowOffset(string childCameraName, Vector3 offset)
    {
        // The pattern checks the camera type and its body together, so only a VirtualCamera whose
        // Body is a Transposer takes the offset.
        if (
            GetMainCamera() is not null
            && GetChildCamera(m_MainCameraViewId, childCameraName)
                is VirtualCamera { Body: Transposer t }
        )
            t.FollowOffset = offset;
    }

    public void SetMainCameraPOVAxisValue(string childCameraName, float yaw, float pitch)
    {
        if (
            GetMainCamera() is not null
            && GetChildCamera(m_MainCameraViewId, childCameraName)
                is VirtualCamera { Aim: PovAim pov }
        )
        {
            // Yaw goes to the horizontal axis and pitch to the vertical one, on a child whose Aim
            // is a PovAim; other children are skipped.
            pov.HorizontalAxis.Value = yaw;
            pov.VerticalAxis.Value = pitch;
        }
    }

    public void SetChildCameraPosition(string childCameraName, Vector3 position)
    {
        // The main camera is checked first, so without one the call ends before Finite can log
        // anything.
        if (GetMainCamera() is null || !Finite(position.X, position.Y, position.Z))
            return;
        var child = GetChildCamera(m_MainCameraViewId, childCameraName);
        if (child is not null)
            child.Transform.Position = position;
    }

    public void SetChildCameraRotation(string childCameraName, Vector3 euler)
    {
        if (GetMainCamera() is null || !Finite(euler.X, euler.Y, euler.Z))
            return;
        var child = GetChildCamera(m_MainCameraViewId, childCameraName);
        if (child is not null)
            child.Transform.Rotation = VxMath.EulerToQuaternion(euler);
    }

    [ScriptHidden]
    public void ForceSetChildCameraPosition(
        string childCameraName,
        Vector3 position,
        Quaternion orientation
    )
    {
        if (GetMainCamera() is null)
            return;
        GetChildCamera(m_MainCameraViewId, childCameraName)
            ?.ForceCameraPosition(position, orientation);
    }

    /// <summary>Whether values from a script are numbers; ones that are not are refused, logged, and the camera keeps its pose.</summary>
    protected bool Finite(float a, float b, float c = 0f)
    {
        // The default of 0 for the third value is finite, so calls with two values are judged on
        // those two alone. NaN and both infinities fail, and the caller then returns before
        // changing anything.
        if (float.IsFinite(a) && float.IsFinite(b) && float.IsFinite(c))
            return true;
        VxGame.Log.Log.Error(
            Module,
            $"refused camera values that are not numbers ({a}, {b}, {c})",
            false
        );
        return false;
    }

    // ---- main camera axes ----

    /// <summary>Records the axis values and force-sets them on the live free-look, or on both ends of a blend.</summary>
    public virtual void SetMainCameraAxisValue(float yaw, float pitch)
    {
        if (GetMainCamera() is null || !Finite(yaw, pitch))
            return;
        // Recorded before the rig is looked up, so the axis getters return the new values even
        // when there is no rig or its live child is not a FreeLook.
        m_RecordYawAxisValue = yaw;
        m_RecordPitchAxisValue = pitch;
        var sd = GetStateDrivenCamera(m_MainCameraViewId);
        if (sd is null)
            return;
        // During a blend either end may be another kind of camera; the cast then gives null and
        // only the FreeLook end is set.
        if (sd.ActiveBlend is { } blend)
        {
            // Both ends take the values, so that the camera does not jump when the blend ends.
            (blend.CameraA as FreeLook)?.ForceSetAxes(yaw, pitch);
            (blend.CameraB as FreeLook)?.ForceSetAxes(yaw, pitch);
        }
        else
            (sd.LiveChild as FreeLook)?.ForceSetAxes(yaw, pitch);
    }

    /// <summary>
    /// Returns the recorded value, not the live camera's axis, and 0 while no main camera id is
    /// set.
    /// </summary>
    public float GetMainCameraYawAxisValue() => m_MainCameraViewId == 0 ? 0f : m_RecordYawAxisValue;

    public float GetMainCameraPitchAxisValue() =>
        m_MainCameraViewId == 0 ? 0f : m_RecordPitchAxisValue;

    // ---- lens, colliders, masks ----

    public void SetCameraNearFar(int cameraViewId, float near, float far)
    {
        var sd = GetStateDrivenCamera(cameraViewId);
        if (sd is null)
            return;
        // Goes to all children of the rig, whatever their flag, unlike the target calls that pass
        // through ForAutoLookAtChildren.
        foreach (var child in sd.ChildCameras)
            SetNearFar(child, near, far);
    }

    /// <summary>
    /// Does not ask GetMainCamera; an id without a rig is caught by the null check in
    /// SetCameraNearFar.
    /// </summary>
    public void SetMainCameraNearFar(float near, float far) =>
        SetCameraNearFar(m_MainCameraViewId, near, far);

    [ScriptHidden]
    public static void SetNearFar(VirtualCameraBase camera, float near, float far)
    {
        switch (camera)
        {
            case VirtualCamera v:
                v.Lens.Near = near;
                v.Lens.Far = far;
                break;
            case FreeLook f:
                f.Lens.Near = near;
                f.Lens.Far = far;
                break;
            // A blend list hands the planes on to its own children by recursion, so lists nested
            // in lists are reached too. Other camera kinds match no case and keep their planes.
            case BlendListCamera list:
                foreach (var c in list.ChildCameras)
                    SetNearFar(c, near, far);
                break;
        }
    }

    public void SetCameraBackgroundColor(int cameraViewId, string colorStr)
    {
        var camera = GetCamera(cameraViewId);
        if (camera is not null)
            camera.ClearColor = HtmlColor.Parse(colorStr);
    }

    public void SetCameraColliderActive(int cameraViewId, bool active)
    {
        var collider = GetCameraCollider(cameraViewId);
        // Only the Enabled switch changes. The collider stays on the camera with its radius, so
        // turning it on again needs no new setup.
        if (collider is not null)
            collider.Enabled = active;
    }

    public void SetMainCameraColliderActive(bool active) =>
        SetCameraColliderActive(m_MainCameraViewId, active);

    public void SetCameraColliderCameraRadius(int cameraViewId, float radius)
    {
        var collider = GetCameraCollider(cameraViewId);
        if (collider is not null)
            collider.CameraRadius = radius;
    }

    public void SetMainCameraColliderCameraRadius(float radius) =>
        SetCameraColliderCameraRadius(m_MainCameraViewId, radius);

    public void SetPostprocessLayerEnable(int cameraViewId, bool enable)
    {
        // The pattern covers both a missing camera and a camera without a PostProcessLayer;
        // neither gets a layer added.
        if (GetCamera(cameraViewId)?.SceneObject.GetComponent<PostProcessLayer>() is { } layer)
            layer.Enabled = enable;
    }
}
