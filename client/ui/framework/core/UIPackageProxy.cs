namespace VxGame.UI.Runtime;

/// <summary>What the UI framework asks of the game: guides, key events, language, layers and game events.</summary>
public interface IUIPackageProxy
{
    void TriggerGuide(int id, int property, VxEngine.RectTransform? rect, object? component);
    void EnableKeyEvent(bool enable);
    int GetCurrentLanguageId();
    int GetUILayerDefineValue();
    VxEngine.Texture2D? GetMainCameraRenderTarget();
    void RegisterEventListener(int eventId, int listener, Action<object?> callback);
    void RemoveEventListener(int eventId, int listener);

    /// <summary>Called after a whole canvas layer was shown or hidden.</summary>
    void OnLayerVisibleChanged(int layer, bool visible);
}

/// <summary>A game event's float, for properties that follow an event.</summary>
public sealed class UIEventFloatArg
{
    public float Value;
}

/// <summary>Holds the game's package proxy; the UI manager installs it.</summary>
public static class UIPackageProxy
{
    public static IUIPackageProxy? Proxy;

    public static int CurrentLanguageId => Proxy?.GetCurrentLanguageId() ?? 0;

    // Kept false: the client always loads UI assets from its packages.
    public static bool IsBundleMode() => false;

    public static void TriggerGuide(
        int id,
        int property,
        VxEngine.RectTransform? rect,
        object? component
    ) => Proxy?.TriggerGuide(id, property, rect, component);

    public static void EnableKeyEvent(bool enable) => Proxy?.EnableKeyEvent(enable);

    public static void RegisterEventListener(int eventId, int listener, Action<object?> callback) =>
        Proxy?.RegisterEventListener(eventId, listener, callback);

    public static void RemoveEventListener(int eventId, int listener) =>
        Proxy?.RemoveEventListener(eventId, listener);
}
