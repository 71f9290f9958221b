using System.Numerics;
using VxEngine;
using VxEngine.Tweening;
using VxEngine.Worlds;

namespace ViDizurevoz.ViewObject;

// Attaching to another view object (under one of its nodes, with one of our nodes brought onto the attachment
// point), tweens of the pose, and single turns. Rotation and scale tweens are recorded so that a newer request,
// a load or a destroy can stop them.
public partial class BaseViewObject
{
    /// <summary>
    /// Puts the scene object under <paramref name="targetVo"/>'s node <paramref name="childPath"/> (its root when
    /// the node is missing), optionally so that our node <paramref name="sourceNode"/> lies on that point. No
    /// target detaches. Nothing happens while either side has no scene object.
    /// </summary>
    public override void SetParent(
        AbstractViewObject? targetVo,
        bool worldPositionStay,
        string? childPath,
        string? sourceNode
    ) =>
        Attach(targetVo as BaseViewObject, worldPositionStay, childPath, sourceNode, byPath: false);

    /// <summary>As <see cref="SetParent(AbstractViewObject?, bool, string?, string?)"/>, with the parent found by a "/" path below the target's root.</summary>
    public void SetParentByPath(
        AbstractViewObject? targetVo,
        bool worldPositionStay,
        string? childPath,
        string? sourceNode
    ) => Attach(targetVo as BaseViewObject, worldPositionStay, childPath, sourceNode, byPath: true);

    private void Attach(
        BaseViewObject? target,
        bool worldPositionStay,
        string? childPath,
        string? sourceNode,
        bool byPath
    )
    {
        if (!IsLoaded)
            return;
        var self = Transform!;
        if (target is null)
        {
            self.SetParent(null, worldPositionStay);
            return;
        }
        if (!target.IsLoaded)
            return;
        var parent = target.Transform!;
        if (!string.IsNullOrEmpty(childPath))
        {
            var node = byPath ? parent.Find(childPath) : target.GetNode(childPath);
            if (node is not null)
                parent = node;
        }
        self.SetParent(parent, worldPositionStay);
        if (string.IsNullOrEmpty(sourceNode) || GetNode(sourceNode) is not { } source)
            return;
        // The source node's pose relative to our root, inverted, is where the root must sit under the parent.
        var s =
            Matrix4x4.CreateFromQuaternion(source.Rotation)
            * Matrix4x4.CreateTranslation(source.Position);
        var m = s * self.WorldToLocalMatrix;
        if (!Matrix4x4.Invert(m, out var inverse))
            return;
        self.LocalRotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(inverse));
        self.LocalPosition = inverse.Translation;
    }

    /// <summary>Puts the scene object under <paramref name="parent"/>, or under the object at <paramref name="childPath"/> below it.</summary>
    internal void SetParent(Transform? parent, bool worldPositionStay, string? childPath)
    {
        if (!IsLoaded)
            return;
        if (!string.IsNullOrEmpty(childPath))
            parent = parent?.Find(childPath);
        Transform!.SetParent(parent, worldPositionStay);
    }

    /// <summary>Sets the scale to <paramref name="startScale"/> and tweens it to <paramref name="endScale"/>; no duration sets it at once.</summary>
    public override void SetLocalScale(Vector3 startScale, Vector3 endScale, float duration)
    {
        if (duration > 0f && IsLoaded)
        {
            StopScaleTweener();
            Transform!.LocalScale = startScale;
            m_ScaleTweener = Tweens.LocalScale(Transform, endScale, duration);
            m_ScaleTweener.OnComplete = m_OnCompleteScaleTween;
            return;
        }
        SetScale(endScale);
    }

    /// <summary>Turns the world rotation to the Euler angles over time in one of the four modes; no duration sets it.</summary>
    public void DoRotateInWorld(Vector3 rotation, float duration, int rotateMode)
    {
        if (duration > 0f && IsLoaded)
        {
            StopRotationTweener();
            m_RotationTweener = Tweens.Rotate(
                Transform!,
                rotation,
                duration,
                (RotateMode)rotateMode
            );
            m_RotationTweener.OnComplete = m_OnCompleteRotationTween;
            return;
        }
        SetRotation(rotation);
    }

    /// <summary>Moves the world position over time; without a duration (or a scene object) it is set at once.</summary>
    public void DoMoveInWorld(float x, float y, float z, float duration)
    {
        if (duration > 0f && IsLoaded)
            Tweens.Move(Transform!, new Vector3(x, y, z), duration);
        else
            SetPosition(new Vector3(x, y, z));
    }

    /// <summary>Moves the local position over time; without a duration it sets the local position at once.</summary>
    public void DoLocalMove(float x, float y, float z, float duration)
    {
        var to = new Vector3(x, y, z);
        if (!IsLoaded)
            SetPosition(to); // kept; the load applies it as the local position
        else if (duration > 0f)
            Tweens.LocalMove(Transform!, to, duration);
        else
            SetLocalPosition(to);
    }

    /// <summary>Carries the scene object around a point by the Euler angles, keeping its orientation.</summary>
    public void DoRotateAroundInWorld(Vector3 rotation, Vector3 aroundPoint)
    {
        if (!IsLoaded)
            return;
        var offset = Transform!.Position - aroundPoint;
        Transform.Position =
            aroundPoint + Vector3.Transform(offset, VxMath.EulerToQuaternion(rotation));
    }

    /// <summary>Turns the scene object by <paramref name="angle"/> degrees about the line through a point.</summary>
    public void RotateAround(Vector3 axis, Vector3 position, float angle)
    {
        if (IsLoaded)
            Transform!.RotateAround(position, axis, angle);
    }

    /// <summary>Turns by the Euler angles about the world axes (0) or the object's own (1); nothing without a scene object.</summary>
    public void Rotate(Vector3 rotation, int relativeTo)
    {
        StopRotationTweener();
        if (IsLoaded)
            Transform!.Rotate(rotation, relativeTo == 0 ? Space.World : Space.Self);
    }

    private void OnCompleteRotationTween() => m_RotationTweener = null;

    private void OnCompleteScaleTween() => m_ScaleTweener = null;
}
