using System.Numerics;
using ViDizurevoz.Lua;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Cameras;
using VxEngine.Content;
using VxEngine.Scripting;
using VxEngine.Tweening;
using VxEngine.Worlds;

namespace Game.CameraManagement;

/// <summary>A building's camera focus: its centre, the normal it faces along, and its height.</summary>
public delegate bool BuildingFocusData(
    int viewId,
    out Vector3 worldPos,
    out Vector3 worldNormal,
    out float height
);

// Framing a flat rectangle in the world (a scene screen) so that it fills the view, and the offsets of child
// cameras for the partner detail, iron sights and scripted shots.
public sealed partial class GameCameraManager
{
    public const string FOCUS_FOLLOW_NAME = "FocusFollow";
    public const string PARTNER_DETAIL_CAMERA_NAME = "PartnerDetail";

    /// <summary>The building manager's focus data (false for an id that is not a building); the building layer installs it.</summary>
    [ScriptHidden]
    [Hook]
    public static BuildingFocusData? BuildingFocus;

    private readonly Dictionary<long, Tween> m_OffsetTweens = new();

    public bool SetMainCameraFocusToSceneScreen(
        int targetViewId,
        string childCameraName,
        string minNode,
        string widthNode,
        string heightNode,
        int normalDir
    )
    {
        if (GetChildCamera(GetMainCameraViewId(), childCameraName) is not VirtualCamera camera)
            return false;
        if (ViewObjectManager.Instance.GetViewObject(targetViewId) is BaseViewObject target)
            return CameraFocusToViewObject(
                target,
                camera,
                minNode,
                widthNode,
                heightNode,
                normalDir
            );
        return CameraFocusToBuildingObject(targetViewId, camera, normalDir);
    }

    [ScriptHidden]
    public bool CameraFocusToViewObject(
        BaseViewObject targetVo,
        VirtualCamera virtualCamera,
        string minNode,
        string widthNode,
        string heightNode,
        int normalDir
    )
    {
        if (
            !ScreenFromNodes(
                targetVo,
                minNode,
                widthNode,
                heightNode,
                normalDir,
                out var centre,
                out var normal,
                out float height
            )
        )
            return false;
        return Frame(virtualCamera, centre, normal, height);
    }

    [ScriptHidden]
    public bool CameraFocusToBuildingObject(int viewId, VirtualCamera virtualCamera, int normalDir)
    {
        if (!BuildingScreen(viewId, normalDir, out var centre, out var normal, out float height))
            return false;
        return Frame(virtualCamera, centre, normal, height);
    }

    public bool SetViewObjectFocusToSceneScreen(
        int srcViewId,
        int tgtViewId,
        string minNode,
        string widthNode,
        string heightNode,
        int normalDir
    )
    {
        if (ViewObjectManager.Instance.GetViewObject(srcViewId) is not BaseViewObject source)
            return false;
        if (ViewObjectManager.Instance.GetViewObject(tgtViewId) is BaseViewObject target)
            return SetViewObjectFocusToViewObject(
                source,
                target,
                minNode,
                widthNode,
                heightNode,
                normalDir
            );
        return SetViewObjectFocusToBuildingObject(source, tgtViewId, normalDir);
    }

    [ScriptHidden]
    public bool SetViewObjectFocusToViewObject(
        BaseViewObject sourceVo,
        BaseViewObject targetVo,
        string minNode,
        string widthNode,
        string heightNode,
        int normalDir
    )
    {
        if (
            !ScreenFromNodes(
                targetVo,
                minNode,
                widthNode,
                heightNode,
                normalDir,
                out var centre,
                out var normal,
                out _
            )
        )
            return false;
        Face(sourceVo, centre, normal);
        return true;
    }

    [ScriptHidden]
    public bool SetViewObjectFocusToBuildingObject(
        BaseViewObject sourceVo,
        int viewId,
        int normalDir
    )
    {
        if (!BuildingScreen(viewId, normalDir, out var centre, out var normal, out _))
            return false;
        Face(sourceVo, centre, normal);
        return true;
    }

    public void SetPartnerDetailCameraOffset(int cameraViewId, Vector3 offset)
    {
        var children = GetStateDrivenCamera(cameraViewId)?.ChildCameras;
        if (children is null)
            return;
        for (int i = 0; i < children.Count; i++)
            if (children[i].Name == PARTNER_DETAIL_CAMERA_NAME)
            {
                if (children[i].GetExtension<CameraOffsetExtension>() is { } extension)
                    extension.m_Offset = offset;
                return;
            }
    }

    /// <summary>
    /// Moves the offset of a child camera to <paramref name="offset"/> over <paramref name="duration"/> seconds,
    /// replacing a move of the same child that still runs; at once for no duration.
    /// </summary>
    public void SetChildCameraOffset(
        int cameraViewId,
        string childCameraName,
        Vector3 offset,
        float duration
    )
    {
        if (
            GetChildCamera(cameraViewId, childCameraName)?.GetExtension<CameraOffsetExtension>()
            is not { } extension
        )
            return;
        if (!(duration > 0))
        {
            // A move still running goes on writing until it ends, as before.
            extension.m_Offset = offset;
            return;
        }
        long id = OffsetTweenId(cameraViewId, childCameraName);
        if (m_OffsetTweens.Remove(id, out var running))
            running.Kill(false);
        var tween = Tweens.To(
            () => extension.m_Offset,
            v => extension.m_Offset = v,
            offset,
            duration
        );
        tween.Ease = Ease.Linear;
        tween.OnComplete = () => m_OffsetTweens.Remove(id);
        m_OffsetTweens[id] = tween;
    }

    /// <summary>The number of child-camera offset moves running.</summary>
    [ScriptHidden]
    public int OffsetTweenCount
    {
        get
        {
            int n = 0;
            foreach (var t in m_OffsetTweens.Values)
                if (t.IsActive)
                    n++;
            return n;
        }
    }

    // The child's name hash in the high half, the camera's view id in the low half.
    private static long OffsetTweenId(int cameraViewId, string childCameraName) =>
        ((long)StableHash.NameHash(childCameraName) << 32) | (uint)cameraViewId;

    public void SetChildCameraIronSightInfo(
        int cameraViewId,
        string childCameraName,
        int targetViewId,
        string followNode,
        int scopeViewId,
        string scopeFollowNode,
        Vector3 customOffset
    )
    {
        var objects = ViewObjectManager.Instance;
        if (
            GetChildCamera(cameraViewId, childCameraName) is not { } child
            || objects.GetViewObject(targetViewId) is not BaseViewObject target
            || objects.GetViewObject(scopeViewId) is not BaseViewObject scope
            || scope.GetNode(scopeFollowNode) is not { } scopeNode
            || !EngineObject.IsAlive(scopeNode)
        )
            return;
        var follow = string.IsNullOrEmpty(followNode) ? null : target.GetNode(followNode);
        child.Follow = EngineObject.IsAlive(follow) ? follow : null;
        child.LookAt = null;
        if (child.GetExtension<CameraOffsetExtension>() is { } extension)
            extension.m_Offset = scopeNode.LocalPosition + customOffset;
    }

    // The centre, normal and height of the rectangle spanned by three sibling nodes.
    private static bool ScreenFromNodes(
        BaseViewObject target,
        string minNode,
        string widthNode,
        string heightNode,
        int normalDir,
        out Vector3 centre,
        out Vector3 normal,
        out float height
    )
    {
        centre = normal = Vector3.Zero;
        height = 0f;
        var min = target.GetNode(minNode);
        var width = target.GetNode(widthNode);
        var high = target.GetNode(heightNode);
        if (
            !EngineObject.IsAlive(min)
            || !EngineObject.IsAlive(width)
            || !EngineObject.IsAlive(high)
        )
            return false;
        var m = min!.Position;
        var w = width!.Position;
        var h = high!.Position;
        var local = (width.LocalPosition + high.LocalPosition) / 2f;
        RoundVector3(ref local, 4);
        centre = min.Parent is { } parent ? parent.TransformPoint(local) : local;
        normal = Flip(VxMath.SafeNormalize(Vector3.Cross(h - m, w - m)), normalDir);
        height = (h - m).Length();
        return true;
    }

    private static bool BuildingScreen(
        int viewId,
        int normalDir,
        out Vector3 centre,
        out Vector3 normal,
        out float height
    )
    {
        centre = normal = Vector3.Zero;
        height = 0f;
        if (BuildingFocus is not { } focus || !focus(viewId, out centre, out normal, out height))
            return false;
        normal = Flip(normal, normalDir);
        return true;
    }

    // normalDir 1 keeps the normal's y at or above zero, -1 at or below, 0 leaves it.
    private static Vector3 Flip(Vector3 normal, int normalDir) =>
        normal.Y * normalDir < 0 ? -normal : normal;

    // Puts the camera's follow target at the centre and backs the camera off along the normal until the screen's
    // height fills the vertical field of view.
    private static bool Frame(VirtualCamera camera, Vector3 centre, Vector3 normal, float height)
    {
        var follow = camera.Follow;
        if (!EngineObject.IsAlive(follow))
        {
            var o = new SceneObject(FOCUS_FOLLOW_NAME);
            SceneObject.KeepAlive(o);
            follow = o.Transform;
            camera.Follow = follow;
            camera.LookAt = follow;
        }
        follow!.Position = centre;
        float distance =
            height * 0.5f / MathF.Tan(camera.Lens.FieldOfView * MathF.PI / 180f * 0.5f);
        if (camera.Body is not Transposer transposer)
            return false;
        transposer.FollowOffset = normal * distance;
        return true;
    }

    // The object stands at the centre with its back along the normal, looking into the screen.
    private static void Face(BaseViewObject source, Vector3 centre, Vector3 normal)
    {
        var turn = FromToRotation(-Vector3.UnitZ, normal);
        var euler = VxMath.QuaternionToEuler(turn);
        source.SetPosition(centre);
        source.SetRotation(new Vector3(euler.X, euler.Y, 0f));
    }

    // The shortest rotation turning unit vector a onto unit vector b; half a turn about up when they are opposite.
    private static Quaternion FromToRotation(Vector3 a, Vector3 b)
    {
        float dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        var axis = Vector3.Cross(a, b);
        if (axis.LengthSquared() < 1e-12f)
            return dot > 0
                ? Quaternion.Identity
                : Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), MathF.PI);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }
}
