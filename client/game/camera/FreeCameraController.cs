/*
 * Places and zooms virtual cameras chosen by index. The indexed calls go through
 * CheckCameraTransform, which rejects a bad index and leaves the chosen transform in a shared
 * field for the caller to use at once. Most operations finish within the call. Two carry on over
 * frames and are advanced by Update: a velocity set through OperateFreeCamera, which moves camera
 * 0, and a timed orbit started by DoRotateAround, which keeps its own index.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Cameras;
using VxEngine.Rendering;
using VxEngine.Scripting;
using VxGame.Log;

namespace Game.CameraManagement;

/// <summary>What <see cref="FreeCameraController.OperateFreeCamera"/> does with its vector.</summary>
[ScriptBound]
public enum FreeCameraOperateType
{
    SetPosition = 0,
    SetLocalPosition = 1,
    SetRotate = 2,
    MoveForwardAndKeepY = 3,
    Rotate = 4,
    SetVelocity = 5,
    SetFieldOfView = 6,
}

/// <summary>
/// A camera whose virtual cameras code places directly instead of having them follow a target: scripts, photos,
/// cut-scenes and the gyroscope move, turn, zoom and orbit the one an index selects.
/// </summary>
public sealed class FreeCameraController : Behaviour
{
    const string Module = "FreeCameraController";

    public List<VirtualCameraBase> VirtualCameras = [];

    Camera? m_Camera;
    /// <summary>
    /// Holds the camera selected last. Another indexed call replaces it, so read it only straight
    /// after CheckCameraTransform.
    /// </summary>
    Transform? m_CameraTransform;
    /// <summary>
    /// Units per second in the layout MoveForwardAndKeepY reads: X to the right, Y forward.
    /// </summary>
    Vector3 m_Velocity;
    bool m_NeedChange;
    bool m_Rotating;
    Vector3 m_RotatePoint,
        m_RotateAxis;
    float m_RotateAngle,
        m_RotateDuration;
    int m_RotateIndex;
    /// <summary>
    /// Signed angle turned so far in the timed orbit; set back to 0 when the orbit ends so the next
    /// one starts its count afresh.
    /// </summary>
    float m_NowRotateAngle;

    public bool IsMoving => m_NeedChange;

    protected override void OnEnable()
    {
        if (!EngineObject.IsAlive(m_Camera))
            m_Camera = SceneObject.GetComponent<Camera>();
        // Tested before selecting camera 0, since CheckCameraTransform would throw on an empty
        // list.
        if (VirtualCameras.Count == 0)
        {
            Log.Error(
                Module,
                "FreeCameraController: VirtualCameras is empty; check the camera rig asset or import it again",
                false
            );
            return;
        }
        CheckCameraTransform(0);
        // With no follow or look-at target, camera 0 is left to the poses that code writes to it.
        VirtualCameras[0].Follow = null;
        VirtualCameras[0].LookAt = null;
    }

    /// <summary>Selects the virtual camera of an index; an index outside the list is the caller's error.</summary>
    void CheckCameraTransform(int index)
    {
        // The unsigned cast lets one comparison reject negatives too: -1 becomes 4294967295, above
        // any count.
        if ((uint)index >= (uint)VirtualCameras.Count)
            throw new ArgumentOutOfRangeException(
                nameof(index),
                index,
                $"the free camera has {VirtualCameras.Count} virtual cameras"
            );
        var camera = VirtualCameras[index];
        if (!EngineObject.IsAlive(camera))
            throw new InvalidOperationException(
                $"virtual camera {index} of the free camera is missing"
            );
        m_CameraTransform = camera.Transform;
    }

    public void OperateFreeCamera(FreeCameraOperateType type, Vector3 vector, int index)
    {
        CheckCameraTransform(index);
        switch (type)
        {
            case FreeCameraOperateType.SetLocalPosition:
                m_CameraTransform!.LocalPosition = vector;
                break;
            case FreeCameraOperateType.MoveForwardAndKeepY:
                MoveForwardAndKeepY(vector, index);
                break;
            case FreeCameraOperateType.SetVelocity:
                m_Velocity = vector;
                // Compares the squared length, so speeds up to about 0.316 count as standing
                // still: (0.3, 0, 0) gives 0.09 and stops the motion. A zero vector is the way to
                // stop.
                m_NeedChange = vector.LengthSquared() > 0.1f;
                break;
            case FreeCameraOperateType.SetFieldOfView:
                SetFov(vector.X, index);
                break;
        }
    }

    public Transform GetTransform(int index)
    {
        CheckCameraTransform(index);
        return m_CameraTransform!;
    }

    public Vector3 GetPosition(int index) => GetTransform(index).Position;

    public Vector3 GetRotation(int index) => GetTransform(index).EulerAngles;

    public Vector3 GetLocalPosition(int index) => GetTransform(index).LocalPosition;

    public void SetPosition(Vector3 position, int index) => GetTransform(index).Position = position;

    public void SetRotation(Vector3 euler, int index) => GetTransform(index).EulerAngles = euler;

    public void SetFov(float fov, int index)
    {
        CheckCameraTransform(index);
        // The lens is reached through the concrete type; another kind of virtual camera is left as
        // it is.
        switch (VirtualCameras[index])
        {
            case VirtualCamera v:
                v.Lens.FieldOfView = fov;
                break;
            case FreeLook f:
                f.Lens.FieldOfView = fov;
                break;
        }
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle, int index) =>
        GetTransform(index).RotateAround(point, axis, angle);

    /// <summary>Turns about a point over <paramref name="duration"/> seconds; at once when the duration is 0.</summary>
    public void DoRotateAround(Vector3 point, Vector3 axis, float angle, float duration, int index)
    {
        CheckCameraTransform(index);
        // A tiny angle is dropped whatever the duration, and an orbit already under way continues.
        if (MathF.Abs(angle) <= 0.01f)
            return;
        if (duration > 0f)
        {
            m_Rotating = true;
            m_RotatePoint = point;
            m_RotateAxis = axis;
            m_RotateAngle = angle;
            m_RotateDuration = duration;
            m_RotateIndex = index;
            return;
        }
        RotateAround(point, axis, angle, index);
    }

    public void MoveToward(Vector3 direction, float distance, int index)
    {
        var t = GetTransform(index);
        // The direction is in the camera's own space and is not normalised here, so its length
        // scales the distance.
        t.Position += t.TransformDirection(direction) * distance;
    }

    public void SetOrthographic(bool isOrthographic)
    {
        if (EngineObject.IsAlive(m_Camera))
            m_Camera!.Orthographic = isOrthographic;
    }

    public void SetOrthographicSize(float size, int index)
    {
        CheckCameraTransform(index);
        // The size is dropped unless the camera is already orthographic, so call
        // SetOrthographic(true) first.
        if (!EngineObject.IsAlive(m_Camera) || !m_Camera!.Orthographic)
            return;
        switch (VirtualCameras[index])
        {
            case VirtualCamera v:
                v.Lens.OrthographicSize = size;
                break;
            case FreeLook f:
                f.Lens.OrthographicSize = size;
                break;
        }
    }

    /// <summary>Moves along the forward axis by y and the right axis by x, then restores the height.</summary>
    public void MoveForwardAndKeepY(Vector3 vector, int index)
    {
        var t = GetTransform(index);
        // A tilted camera's forward axis has a vertical part, which restoring the height discards.
        // Pitched 60 degrees down, a forward amount of 1 moves only 0.5 along the ground.
        float y = t.Position.Y;
        var p = t.Position + t.Forward * vector.Y + t.Right * vector.X;
        p.Y = y;
        t.Position = p;
    }

    protected override void Update()
    {
        float dt = Clock.DeltaTime;
        // The count check keeps an empty list from throwing in every frame while a velocity is
        // set.
        if (m_NeedChange && VirtualCameras.Count > 0)
            MoveForwardAndKeepY(m_Velocity * dt, 0);
        if (m_Rotating)
        {
            // Absolute values let negative angles work too. For 90 degrees over 1 s with 0.4 s
            // frames the totals are 36, 72 and 108; the fourth update turns nothing and ends the
            // orbit.
            if (MathF.Abs(m_NowRotateAngle) < MathF.Abs(m_RotateAngle))
            {
                // The last step is not clamped: the total can pass the angle by less than one step.
                float step = m_RotateAngle / m_RotateDuration * dt;
                RotateAround(m_RotatePoint, m_RotateAxis, step, m_RotateIndex);
                m_NowRotateAngle += step;
            }
            else
            {
                m_Rotating = false;
                m_NowRotateAngle = 0f;
            }
        }
    }
}
