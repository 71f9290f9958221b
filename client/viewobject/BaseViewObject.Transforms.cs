/*
 * Routes pose, direction, layer, name and active-state calls either to the live scene object or to
 * kept values. Pose calls test IsLoaded (a live Transform), while layer, name and active state
 * test HasGameObject. The two differ for the placeholder cube, which has a GameObject but no
 * Transform: it can be renamed or hidden, yet its pose calls work on kept values only. The base
 * class stores the kept pose, which the load code reads once an instance arrives. Rotation and
 * scale writes first stop the recorded tween.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Worlds;

namespace ViDizurevoz.ViewObject;

// Placing the scene object: world and local pose, directions, look-at, layers, name and active state. Without a
// scene object the setters keep their value for the load, and the getters answer what was kept.
public partial class BaseViewObject
{
    public override void SetPosition(Vector3 position)
    {
        base.SetPosition(position);
        if (IsLoaded)
            Transform!.Position = position;
    }

    /// <summary>
    /// The live position can differ from the kept one, since parents, tweens and SetLocalPosition
    /// move the object without updating Position.
    /// </summary>
    public override Vector3 GetPosition() => IsLoaded ? Transform!.Position : Position;

    public override void SetRotation(Vector3 rotation)
    {
        base.SetRotation(rotation);
        if (IsLoaded)
        {
            // A tween left running would overwrite the new rotation on its next step.
            StopRotationTweener();
            Transform!.EulerAngles = rotation;
        }
    }

    public void SetRotation(Quaternion quaternion)
    {
        // The kept rotation is in Euler angles, so the quaternion is converted for it; the live
        // transform gets the quaternion itself.
        base.SetRotation(VxMath.QuaternionToEuler(quaternion));
        if (IsLoaded)
        {
            StopRotationTweener();
            Transform!.Rotation = quaternion;
        }
    }

    public override Vector3 GetRotation() => IsLoaded ? Transform!.EulerAngles : Rotation;

    public Quaternion GetQuaternion() =>
        IsLoaded ? Transform!.Rotation : VxMath.EulerToQuaternion(Rotation);

    public override void SetScale(Vector3 scale)
    {
        base.SetScale(scale);
        if (IsLoaded)
        {
            StopScaleTweener();
            Transform!.LocalScale = scale;
        }
    }

    public override Vector3 GetScale() => IsLoaded ? Transform!.LocalScale : Scale;

    public override Vector3 GetLocalScale() => GetScale();

    /// <summary>
    /// Leaves the kept Position alone and does nothing before a load, which is why DoLocalMove goes
    /// through SetPosition in that case.
    /// </summary>
    public override void SetLocalPosition(Vector3 localPosition)
    {
        if (IsLoaded)
            Transform!.LocalPosition = localPosition;
    }

    /// <summary>
    /// The kept Rotation stays as it was, so GetRotationY still answers the last SetRotation.
    /// </summary>
    public override void SetLocalRotation(Vector3 localRotationAngles)
    {
        if (!IsLoaded)
            return;
        StopRotationTweener();
        Transform!.LocalEulerAngles = localRotationAngles;
    }

    /// <summary>The local point in world space; without a scene object, the point taken from the kept pose.</summary>
    public override Vector3 LocalPosToWorldPos(Vector3 localPos) =>
        IsLoaded
            ? Transform!.TransformPoint(localPos)
            : Position + Vector3.Transform(localPos * Scale, VxMath.EulerToQuaternion(Rotation));

    /// <summary>The world point in local space; without a scene object, relative to the kept pose.</summary>
    public override Vector3 WorldPosToLocalPos(Vector3 worldPos)
    {
        if (IsLoaded)
            return Transform!.InverseTransformPoint(worldPos);
        // Undoes LocalPosToWorldPos in reverse order: position, rotation, then scale. With
        // position (10,0,0), no rotation and scale 2, world x 14 gives 4, then local x 2.
        var local = Vector3.Transform(
            worldPos - Position,
            Quaternion.Inverse(VxMath.EulerToQuaternion(Rotation))
        );
        return new Vector3(
            Divide(local.X, Scale.X),
            Divide(local.Y, Scale.Y),
            Divide(local.Z, Scale.Z)
        );
    }

    /// <summary>
    /// An axis with zero scale gives 0 instead of infinity or NaN.
    /// </summary>
    private static float Divide(float value, float by) => by == 0f ? 0f : value / by;

    /// <summary>The forward direction; without a scene object, that of the kept rotation.</summary>
    public override Vector3 GetForward() =>
        IsLoaded
            ? Transform!.Forward
            : Vector3.Transform(Vector3.UnitZ, VxMath.EulerToQuaternion(Rotation));

    public Vector3 GetTransformRight() => IsLoaded ? Transform!.Right : Vector3.UnitX;

    /// <summary>
    /// Without a scene object this is the fixed z axis, whereas GetForward turns with the kept
    /// rotation.
    /// </summary>
    public Vector3 GetTransformForward() => IsLoaded ? Transform!.Forward : Vector3.UnitZ;

    public Vector3 GetTransformUp() => IsLoaded ? Transform!.Up : VxMath.WorldUp;

    /// <summary>The position plus the offset turned by the rotation (without a scene object, the kept ones).</summary>
    public override Vector3 GetPositionByOffset(Vector3 offset) =>
        GetPosition() + Vector3.Transform(offset, GetQuaternion());

    public override Vector3 GetPositionByOffset(float offsetX, float offsetY, float offsetZ) =>
        GetPositionByOffset(new Vector3(offsetX, offsetY, offsetZ));

    public override void LookAt(float x, float y, float z) => LookAt(new Vector3(x, y, z));

    /// <summary>
    /// A kept point is replayed by Load after the pose is set, then reset to zero, which stands for
    /// no target.
    /// </summary>
    public override void LookAt(Vector3 lookAtPos)
    {
        if (IsLoaded)
            Transform!.LookAt(lookAtPos, VxMath.WorldUp);
        else
            m_LookAtPos = lookAtPos;
    }

    public override void SetLayer(int layer, bool isRecursively)
    {
        if (!HasGameObject)
        {
            // Load applies a kept layer of 0 or more, then puts back -1, meaning none.
            m_Layer = layer;
            m_bSetLayerRecursively = isRecursively;
            return;
        }
        if (isRecursively)
            GameObject!.SetLayerRecursively(layer);
        else
            GameObject!.Layer = layer;
    }

    public override void SetNodeLayer(string nodeName, int layer, bool isRecursively)
    {
        // GetNode finds only active nodes, and none before a load.
        var node = GetNode(nodeName);
        if (node is null)
            return;
        if (isRecursively)
            node.SceneObject.SetLayerRecursively(layer);
        else
            node.SceneObject.Layer = layer;
    }

    public override void SetName(string name, bool append)
    {
        // Appended text lands after the view id suffix, so Destroy cuts it off too: "Cube viewId:
        // 7_a" becomes "Cube" again.
        if (HasGameObject)
            GameObject!.Name = append ? GameObject.Name + name : name;
    }

    public override string GetName() => HasGameObject ? GameObject!.Name : "";

    public override void SetActive(bool active)
    {
        if (HasGameObject)
            GameObject!.SetActive(active);
        else
            m_ActiveWhenLoaded = active;
    }

    private void StopRotationTweener()
    {
        if (m_RotationTweener is null)
            return;
        // Cleared before the kill so that the completion handler cannot run for a tween that is
        // being dropped.
        m_RotationTweener.OnComplete = null;
        m_RotationTweener.Kill(complete: false);
        m_RotationTweener = null;
    }

    private void StopScaleTweener()
    {
        if (m_ScaleTweener is null)
            return;
        m_ScaleTweener.OnComplete = null;
        m_ScaleTweener.Kill(complete: false);
        m_ScaleTweener = null;
    }
}
