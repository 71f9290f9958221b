using System.Numerics;

namespace VxGame.UI.Runtime.Core;

/// <summary>The UI framework's entry: the game UI manager drives it and scripts open panels through it.</summary>
public sealed class UIManager : UISingleton<UIManager>
{
    /// <summary>The design resolution that the canvases are fitted to.</summary>
    public Vector2 CanvasResolution { get; set; } = new(1920f, 1080f);
    // TODO(ui): Init, OnStart, OnUpdate and the panel operations.
}
