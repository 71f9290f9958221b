using VxEngine;

namespace Game.Runtime;

public partial class GameRuntimeUtil
{
    /// <summary>Shows or hides the mouse cursor; the UI's event system follows, so a hidden cursor clicks nothing.</summary>
    public static void SetPCCursorVisible(bool visible)
    {
        // TODO(engine/desktop): show or hide the mouse cursor.
        PCContextManager.Instance.SetEventSystemEnable(visible);
    }

    public static void LockCursor()
    {
        // TODO(engine/desktop): lock the cursor to the window.
        NotYetBuilt.Log(
            "GameRuntimeUtil.LockCursor",
            "the engine/desktop module: lock the cursor to the window"
        );
    }

    /// <summary>Locks the cursor and frees it at once, which puts it back where the window expects it.</summary>
    public static void ReleaseCursor()
    {
        // TODO(engine/desktop): cursor lock to locked, then at once to none.
        NotYetBuilt.Log(
            "GameRuntimeUtil.ReleaseCursor",
            "the engine/desktop module: cursor lock to locked, then at once to none"
        );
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
        const int edge = PC_MOUSE_SCREEN_BOUNDARY_THRESHOLD;
        return mouse.X <= edge
            || mouse.Y <= edge
            || mouse.X >= Device.ScreenWidth - edge
            || mouse.Y >= Device.ScreenHeight - edge;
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
