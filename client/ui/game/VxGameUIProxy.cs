using System.Numerics;
using Game.CameraManagement;
using ViDizurevoz;
using ViDizurevoz.Event;
using ViDizurevoz.Localization;
using ViDizurevoz.Utility;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxGame.UI.Runtime;
using EventArgs = ViDizurevoz.Event.EventArgs;

namespace Game.UI;

/// <summary>
/// What the UI framework asks of the game, answered from the game's managers: the language, the UI layer,
/// cameras, game events, guides, the nameplates that follow the HUD layer and the panel load records.
/// </summary>
public sealed class VxGameUIProxy : IUIPackageProxy
{
    /// <summary>Whether the game's keys act; text fields take them while they are edited.</summary>
    public bool KeyEventsEnabled { get; private set; } = true;

    public int GetCurrentLanguageId() => LocalizationManager.Instance.CurrentLanguageId;

    /// <summary>The engine layer that UI objects are drawn on.</summary>
    public int GetUILayerDefineValue() => 5;

    public void EnableKeyEvent(bool enable)
    {
        KeyEventsEnabled = enable;
        ViDizurevoz.IO.InputManager.Instance.EnableKeyEvent = enable;
    }

    /// <summary>The camera manager's main camera, else the engine's; the view id is not used.</summary>
    public Camera? GetMainCamera(int cameraViewId = 0) =>
        GameCameraManager.Instance.GetMainCamera() ?? Camera.Main;

    public bool IsBundleMode() => ViDizurevozSettings.Instance.IsBundleModel;

    /// <summary>What the UI-model camera draws into, for pictures that show the camera's picture.</summary>
    public Texture2D? GetMainCameraRenderTarget()
    {
        var cameras = ViDizurevoz.CameraManagement.CameraManager.Instance;
        return cameras.GetTargetTexture(cameras.GetUIModelCameraViewId())?.Texture;
    }

    /// <summary>Raises the event with an empty argument: the framework's object is not passed on.</summary>
    public void ExecuteEvent(int eventId, object? args) =>
        EventManager.Instance.ExecuteEvent(eventId, new EventArgs());

    /// <summary>Registers the callback under the listener's number; a second one of the same number replaces it.</summary>
    public void RegisterEventListener(int eventId, int listener, Action<object?> callback) =>
        EventManager.Instance.RegisterEventListener(eventId, listener, e => callback(e));

    public void RemoveEventListener(int eventId, int listener) =>
        EventManager.Instance.RemoveEventListener(eventId, listener);

    public void TriggerGuide(int id, int property, RectTransform? rect, object? component) =>
        EventManager.Instance.ExecuteEvent(
            EventDefine.ON_GUIDE_ELEMENT_TRIGGER,
            new GuideEventArg(id, property, rect, component)
        );

    public void OnLayerVisibleChanged(int layer, bool visible) =>
        TopLogoManager.Instance.OnStateChange(layer, visible);

    /// <summary>The UI canvas size that the game UI manager read at the last resolution change.</summary>
    public Vector2 GetScreenRTResolution() =>
        new(AdapterUtils.UICanvasWidth, AdapterUtils.UICanvasHeight);

    public void RecordPanelLoadStart(int panelId) =>
        EventManager.Instance.ExecuteEvent(
            EventDefine.ON_PANEL_PROFILDER_LOAD_START,
            new IntEvent(panelId)
        );

    public void RecordPanelLoadCompleted(int panelId) =>
        EventManager.Instance.ExecuteEvent(
            EventDefine.ON_PANELL_PROFILDER_LOAD_COMPLETED,
            new IntEvent(panelId)
        );

    public void RecordPanelOpenCompleted(int panelId) =>
        EventManager.Instance.ExecuteEvent(
            EventDefine.ON_PANEL_PROFILDERL_OPEN_COMPLETED,
            new IntEvent(panelId)
        );
}
