using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxGame;

/// <summary>
/// The hooks that the game installs and the engine-side modules read: above all where the world streams around.
/// Apart from <see cref="StreamingRefPosition"/>, these are plain fields set and read by other modules.
/// </summary>
public static class LogicInterface
{
    private static readonly Func<Vector3> s_Fallback = FallbackGetPosition;
    private static Func<Vector3>? s_StreamingRefPosition;

    public static int FrameCountResolutionDirty = -1;

    [Hook]
    public static Func<Camera?>? GetCurrentCamera;

    [Hook]
    public static Func<Camera?>? GetPriorityCamera;

    /// <summary>Called as the game starts, when set: a slot a game may fill; the client leaves it empty.</summary>
    [Hook(Optional = true)]
    public static Action? Initialize { get; internal set; }

    /// <summary>Called as the game quits, when set: a slot a game may fill; the client leaves it empty.</summary>
    [Hook(Optional = true)]
    public static Action? Dispose { get; internal set; }

    public static float globalStreamingMipmapBias;
    public static int masterTextureLimit;

    /// <summary>
    /// The point the world streams around: the installed function, or the main camera's position when none is
    /// installed. Setting null restores that fallback.
    /// </summary>
    [AllowNull]
    [Hook(Installed = nameof(StreamingRefPositionInstalled))]
    public static Func<Vector3> StreamingRefPosition
    {
        get => s_StreamingRefPosition ?? s_Fallback;
        set => s_StreamingRefPosition = value;
    }

    /// <summary>Whether a function is installed, as the asset layer does when it mounts the game's data.</summary>
    internal static bool StreamingRefPositionInstalled => s_StreamingRefPosition is not null;

    /// <summary>The engine's main camera's position, or the origin without one.</summary>
    public static Vector3 FallbackGetPosition()
    {
        var camera = Camera.Main;
        return EngineObject.IsAlive(camera) ? camera!.Transform.Position : Vector3.Zero;
    }
}
