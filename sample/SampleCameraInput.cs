using Game.CameraManagement;
using VxEngine;
using VxEngine.Cameras;
using VxEngine.Canvas;
using VxEngine.Worlds;

namespace Game.Sample;

/// <summary>
/// Hands the mouse to the sample's cameras. The game's input manager reports drags and keys to the scripts
/// ("onMouseDrag", "onHandleCSKeyEvent") and leaves the cameras to the game; here a drag with a button held turns
/// the follow camera (and so the player), and F switches to the free camera, which flies with WASD, Q and E.
/// </summary>
public sealed class SampleCameraInput : Behaviour
{
    /// <summary>Drag units per pixel of mouse movement.</summary>
    public float DragScale { get; set; } = 1f;

    public FlyCamera? FreeCamera { get; set; }

    public bool InFreeCamera => FreeCamera is not null && FreeCamera.Enabled;

    protected override void Update()
    {
        var cameras = GameCameraManager.Instance;
        if (Input.GetKeyDown(Key.F) && FreeCamera is not null)
            ToggleFree();
        if (InFreeCamera || !(Input.GetMouseButton(0) || Input.GetMouseButton(1)))
            return;
        // A drag that began on the overlay moves its widgets, not the camera.
        var pointer = EventSystem.Current?.GetPointer(0);
        if (pointer != null && (pointer.RawPointerPress != null || pointer.PointerDrag != null))
            return;
        var delta = Input.MouseDelta;
        if (delta.X == 0f && delta.Y == 0f)
            return;
        // Screen y grows upward; dragging up lowers the pitch axis, bringing the camera down to look up.
        cameras.SetDragData(
            cameras.GetMainCameraViewId(),
            GameCameraInput.NORMAL_NONE_MAGN_SEN,
            delta.X * DragScale,
            delta.Y * DragScale,
            false,
            1f
        );
    }

    void ToggleFree()
    {
        var fly = FreeCamera!;
        var free = fly.SceneObject.GetComponent<VirtualCamera>()!;
        bool on = !fly.Enabled;
        if (on)
        {
            // The free camera starts where the picture is.
            var eye = Transform;
            free.ForceCameraPosition(eye.Position, eye.Rotation);
        }
        free.Priority = on ? 100 : 0;
        fly.Enabled = on;
        // The free camera is the user's: no aim assist of a script turns the view while it flies, nor after.
        if (on)
            GameCameraManager.Instance.SetAutoAimActive(false, false);
        // While the keys fly the free camera they leave the movement stick alone.
        ViDizurevoz.IO.DesktopTouches.MovementKeys = !on;
    }
}
