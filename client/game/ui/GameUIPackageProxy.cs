using ViDizurevoz.Localization;
using VxEngine;
using VxGame.UI.Runtime;

namespace Game.UI;

/// <summary>What the UI framework asks of the game: the current language, the UI layer, game events, keys.</summary>
public sealed class GameUIPackageProxy : IUIPackageProxy
{
    /// <summary>Whether the game's keys act; text fields take them while they are edited.</summary>
    public bool KeyEventsEnabled { get; private set; } = true;

    public int GetCurrentLanguageId() => LocalizationManager.Instance.CurrentLanguageId;

    public void EnableKeyEvent(bool enable)
    {
        KeyEventsEnabled = enable;
        ViDizurevoz.IO.InputManager.Instance.EnableKeyEvent = enable;
    }

    // TODO(ui/game): tutorial guides, once the game has them.
    public void TriggerGuide(int id, int property, RectTransform? rect, object? component) { }

    public int GetUILayerDefineValue() => 5;

    public Texture2D? GetMainCameraRenderTarget() => null;

    // TODO(ui/game): game events for properties that follow them, through the event manager.
    public void RegisterEventListener(int eventId, int listener, Action<object?> callback) { }

    public void RemoveEventListener(int eventId, int listener) { }

    public void OnLayerVisibleChanged(int layer, bool visible) { }
}
