namespace VxGame.UI.Runtime;

/// <summary>What the UI framework asks of the game: guides, key events, language, layers and game events.</summary>
public interface IUIPackageProxy
{
    void TriggerGuide(int id, int property, VxEngine.Canvas.RectTransform? rect, object? component);
    void EnableKeyEvent(bool enable);
    int GetCurrentLanguageId();
    int GetUILayerDefineValue();
    VxEngine.Rendering.Texture2D? GetMainCameraRenderTarget();
    void RegisterEventListener(int eventId, int listener, Action<object?> callback);
    void RemoveEventListener(int eventId, int listener);

    /// <summary>Called after a whole canvas layer was shown or hidden.</summary>
    void OnLayerVisibleChanged(int layer, bool visible);

    /// <summary>The camera that renders the world.</summary>
    VxEngine.Rendering.Camera? GetMainCamera(int cameraViewId = 0) =>
        VxEngine.Rendering.Camera.Main;

    /// <summary>Whether assets come from packages; the UI framework does not ask.</summary>
    bool IsBundleMode() => true;

    /// <summary>Raises a game event.</summary>
    void ExecuteEvent(int eventId, object? args) { }

    /// <summary>The size of the render target the world is drawn into: the screen when it draws straight to it.</summary>
    System.Numerics.Vector2 GetScreenRTResolution() =>
        new(VxEngine.Device.ScreenWidth, VxEngine.Device.ScreenHeight);

    void RecordPanelLoadStart(int panelId) { }

    void RecordPanelLoadCompleted(int panelId) { }

    void RecordPanelOpenCompleted(int panelId) { }
}

/// <summary>A game event's float, for properties that follow an event.</summary>
public sealed class UIEventFloatArg
{
    public float Value { get; private set; }

    public static UIEventFloatArg CreateEx(float value) => new() { Value = value };

    public void Reset() => Value = 0f;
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
        VxEngine.Canvas.RectTransform? rect,
        object? component
    ) => Proxy?.TriggerGuide(id, property, rect, component);

    public static void EnableKeyEvent(bool enable) => Proxy?.EnableKeyEvent(enable);

    public static void RegisterEventListener(int eventId, int listener, Action<object?> callback) =>
        Proxy?.RegisterEventListener(eventId, listener, callback);

    public static void RemoveEventListener(int eventId, int listener) =>
        Proxy?.RemoveEventListener(eventId, listener);

    /// <summary>The host's UI render layer, or without a host the engine layer named in the configuration.</summary>
    public static int UILayerDefine =>
        Proxy?.GetUILayerDefineValue()
        ?? VxEngine.Layers.NameToLayer(UIPackageConfig.Current.UILayerName);

    /// <summary>The scene render target's size; without a host, the screen's.</summary>
    public static System.Numerics.Vector2 GetScreenRTResolution() =>
        Proxy?.GetScreenRTResolution()
        ?? new System.Numerics.Vector2(VxEngine.Device.ScreenWidth, VxEngine.Device.ScreenHeight);

    public static VxEngine.Rendering.Camera? GetMainCamera(int cameraViewId = 0) =>
        Proxy != null ? Proxy.GetMainCamera(cameraViewId) : VxEngine.Rendering.Camera.Main;

    public static VxEngine.Rendering.Texture2D? GetMainCameraRenderTarget() =>
        Proxy?.GetMainCameraRenderTarget();
}
