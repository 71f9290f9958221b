using VxEngine;
using VxGame.UI.Runtime;

namespace Game.Sample;

/// <summary>
/// The sample's side of what the UI framework asks of the game: above all the switch of the game's keyboard
/// keys, which a text field turns off while it has the keyboard, so that typing does not walk the player.
/// </summary>
public sealed class SampleUIProxy : IUIPackageProxy
{
    // TODO(game/ui): the game UI manager implements the package proxy (guides, language, layers, game events).

    /// <summary>Whether the game's keys (walking, flying the camera) are read this frame.</summary>
    public static bool KeyEventsEnabled { get; private set; } = true;

    /// <summary>Installs the proxy after the UI manager started without one.</summary>
    public static void Install()
    {
        KeyEventsEnabled = true;
        UIPackageProxy.Proxy ??= new SampleUIProxy();
    }

    public void EnableKeyEvent(bool enable) => KeyEventsEnabled = enable;

    public void TriggerGuide(int id, int property, RectTransform? rect, object? component) { }

    public int GetCurrentLanguageId() => 0;

    public int GetUILayerDefineValue() => 5;

    public Texture2D? GetMainCameraRenderTarget() => null;

    public void RegisterEventListener(int eventId, int listener, Action<object?> callback) { }

    public void RemoveEventListener(int eventId, int listener) { }

    public void OnLayerVisibleChanged(int layer, bool visible) { }
}
