using VxEngine;
using VxEngine.Scripting;

namespace Game.Runtime;

public partial class GameRuntimeUtil
{
    /// <summary>Shows or hides the mouse cursor; the UI's event system follows, so a hidden cursor clicks nothing.</summary>
    public static void SetPCCursorVisible(bool visible)
    {
        VxEngine.Cursor.Visible = visible;
        PCContextManager.Instance.SetEventSystemEnable(visible);
    }

    /// <summary>Locks the cursor: hidden and held in the middle of the window, the mouse still reporting movement.</summary>
    public static void LockCursor() => VxEngine.Cursor.LockState = CursorLockMode.Locked;

    /// <summary>Locks the cursor and frees it at once, which puts it back where the window expects it.</summary>
    public static void ReleaseCursor()
    {
        VxEngine.Cursor.LockState = CursorLockMode.Locked;
        VxEngine.Cursor.LockState = CursorLockMode.None;
    }

    /// <summary>No effect on this platform; answers 0.</summary>
    [ScriptHidden]
    public static int SetCursorPos(int x, int y) => 0;

    public static void ResetCursorToCenter() =>
        SetCursorPos(Device.ScreenWidth / 2, Device.ScreenHeight / 2);

    /// <summary>Whether the mouse lies within 20 pixels of an edge of the screen.</summary>
    public static bool IsInScreenBoundary()
    {
        var mouse = Input.MousePosition;
        const int Edge = PC_MOUSE_SCREEN_BOUNDARY_THRESHOLD;
        return mouse.X <= Edge
            || mouse.Y <= Edge
            || mouse.X >= Device.ScreenWidth - Edge
            || mouse.Y >= Device.ScreenHeight - Edge;
    }

    /// <summary>Puts the cursor back in the middle when it reached an edge; true when it did.</summary>
    public static bool CheckResetCursorToCenter()
    {
        if (!IsInScreenBoundary())
            return false;
        ResetCursorToCenter();
        return true;
    }
}
