using System.Numerics;
using ViDizurevoz.Core;
using ViDizurevoz.Interfaces;
using ViDizurevoz.SoundManagement;
using ViDizurevoz.Utility;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxEngine.Scripting;
using VxGame;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Core;
using VxGame.UI.Runtime.Models;

[assembly: ScriptBoundType(typeof(DataBindingFactory))]
[assembly: ScriptBoundType(typeof(PropertyObject))]
[assembly: ScriptBoundType(typeof(PropertyBoolean))]
[assembly: ScriptBoundType(typeof(PropertyFunction))]
[assembly: ScriptBoundType(typeof(PropertyInt))]
[assembly: ScriptBoundType(typeof(PropertyFloat))]
[assembly: ScriptBoundType(typeof(PropertyString))]
[assembly: ScriptBoundType(typeof(PropertyVxVector3))]
[assembly: ScriptBoundType(typeof(BindDataSource))]
[assembly: ScriptBoundType(typeof(UIDataSource))]
[assembly: ScriptBoundType(typeof(UISceneTools))]
[assembly: ScriptBoundType(typeof(UIEngineTools))]

namespace Game.UI;

/// <summary>
/// The manager through which scripts drive the UI: it hosts the UI framework (with the game's host and sound
/// proxies), ticks it every frame, reads the canvas size again a few frames after the screen resolution changed,
/// and forwards the scripts' panel, layer, camera and timer operations to it.
/// </summary>
/// <remarks>
/// The scripts start (manager 5) before this manager builds the layer canvases (manager 16). Operations that need
/// the canvases and come that early are kept in order and run as soon as the canvases stand.
/// </remarks>
[ScriptBound]
public sealed partial class GameUIManager
    : BaseManager<GameUIManager>,
        IGameManager,
        IUpdater,
        ILateUpdater
{
    /// <summary>Frames after a resolution change until the canvas size is read again (it settles meanwhile).</summary>
    const int ResolutionSettleFrames = 10;

    readonly List<Action> m_BeforeStart = [];
    readonly Action<int, int> m_OnWindowResized;
    RawImage? m_BGTexture;

    public GameUIManager() => m_OnWindowResized = OnWindowResized;

    /// <summary>Set by the first start, cleared by reset and dispose; guards the UI framework's set-up.</summary>
    public bool Inited { get; private set; }

    void IGameManager.OnAwake()
    {
        if (Inited)
            return;
        UITemplates.Register();
        Game.HUDManagement.HudTemplates.Register();
        WidgetTemplates.Register();
        Game.Runtime.GameRuntimeUtil.CustomControlEditor = new CustomControlEditorHook();
        Game.Runtime.GameRuntimeUtil.OperationRecorder = new OperationRecorderHook();
        // Controls report themselves to the guide as they bind; it has to be listening before the first panel.
        GuideManager.Instance.Init();
        Game.Runtime.PCContextManager.FindEventSystem = static () => EventSystem.Current;
        Game.CameraManagement.GameCameraManager.SavePlayerHeadShotBytes = GameMain
            .UI
            .UIRemoteTextureManager
            .SavePlayerHeadShotBytes;
        UIAssetLoader.Source = new ResourceSystemUIAssets();
        UIManager.Instance.Init(new VxGameUIProxy(), new VxGameUISoundProxy());
    }

    void IGameManager.OnStart()
    {
        if (!Inited)
        {
            Inited = true;
            UIManager.Instance.OnStart();
            LogicInterface.FrameCountResolutionDirty = 0;
            Device.WindowResized -= m_OnWindowResized;
            Device.WindowResized += m_OnWindowResized;
            RunEarlyCalls();
        }
        GuiCallbacks.Enabled = false;
    }

    void IUpdater.OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        UILocalizationUtil.Instance.CheckLanguage();
        UIManager.Instance.OnUpdate(elapseSeconds, realElapseSeconds);
        GameMain.UI.UIRemoteTextureManager.Update();
        int dirty = LogicInterface.FrameCountResolutionDirty;
        if (dirty >= 0 && Clock.FrameCount > dirty + ResolutionSettleFrames)
        {
            LogicInterface.FrameCountResolutionDirty = -1;
            DoChangeResolution();
        }
    }

    void ILateUpdater.OnLateUpdate(float elapseSeconds, float realElapseSeconds)
    {
        TopLogoManager.Instance.LateUpdate();
    }

    void IGameManager.OnReset()
    {
        Inited = false;
        Device.WindowResized -= m_OnWindowResized;
        m_BeforeStart.Clear();
        TopLogoManager.Instance.OnDestroy();
        UIManager.Instance.Reset();
        UICustomControlManage.ResetStatics();
        GuideManager.Instance.Reset();
        GuideManager.Instance.Clean();
    }

    void IGameManager.OnDispose()
    {
        Inited = false;
        m_BGTexture = null;
        Device.WindowResized -= m_OnWindowResized;
        m_BeforeStart.Clear();
        TopLogoManager.Instance.OnDestroy();
        UIManager.Instance.Dispose();
        UIAssetLoader.Source = null;
        UICustomControlManage.ResetStatics();
        GuideManager.Instance.Reset();
        GuideManager.Instance.Clean();
        GameMain.UI.UIRemoteTextureManager.Reset();
        GameMain.UI.UIRenderTextureManager.Instance.Clear();
        GameMain.UI.Chat.ChatList.maxBubbleCount = 100;
        GameMain.UI.Chat.ChatList.newMsgFormat = GameMain.UI.Chat.ChatList.manyMsgFormat = null;
        // The resolution a script set belongs to this game: the next one starts at the window's.
        RenderSettings.RenderScale = 1f;
        Device.SetResolution(0, 0);
    }

    /// <summary>A window that changes size changes the screen: the canvas size is read again after it settles.</summary>
    void OnWindowResized(int width, int height) =>
        LogicInterface.FrameCountResolutionDirty = (int)Clock.FrameCount;

    /// <summary>
    /// Reads the canvas size from the full-screen layer's canvas into the coordinate conversions and the UI
    /// framework; nothing without that canvas.
    /// </summary>
    public void DoChangeResolution()
    {
        var canvas = UICanvasLayerManager.Instance.GetCanvasComponent((int)UILayer.FullScreen);
        if (
            !EngineObject.IsAlive(canvas)
            || canvas!.SceneObject.GetComponent<RectTransform>() is not { } rect
        )
            return;
        var size = rect.Rect;
        AdapterUtils.UICanvasWidth = size.Width;
        AdapterUtils.UICanvasHeight = size.Height;
        AdapterUtils.SceneResolution = new Vector2(Device.ScreenWidth, Device.ScreenHeight);
        UIManager.Instance.CanvasResolution = new Vector2(size.Width, size.Height);
    }

    /// <summary>
    /// Draws the game at <paramref name="uiLimitHeight"/> pixels high (the width follows the window's
    /// proportions) and the world at <paramref name="sceneLimitHeight"/> of them; the window shows the picture
    /// scaled, and pointers still land where they point. The canvas size is read again 11 frames later.
    /// </summary>
    public void SetScreenResolution(int sceneLimitHeight, int uiLimitHeight)
    {
        if (uiLimitHeight <= 0 || sceneLimitHeight <= 0)
        {
            EngineLog.Error(
                $"SetScreenResolution({sceneLimitHeight}, {uiLimitHeight}): both heights must be positive"
            );
            return;
        }
        RenderSettings.RenderScale = (float)sceneLimitHeight / uiLimitHeight;
        float aspect = (float)Device.WindowWidth / Device.WindowHeight;
        Device.SetResolution((int)(aspect * uiLimitHeight), uiLimitHeight);
        LogicInterface.FrameCountResolutionDirty = (int)Clock.FrameCount;
    }

    /// <summary>
    /// The notch's size, in screen pixels, as the safe-area offset of the panels, in canvas units (the two are
    /// the same when the canvas has the screen's size).
    /// </summary>
    public void SetNotchSize(float notch)
    {
        float screen = UIScreenAdapter.CheckIsLandscapeMode()
            ? Device.ScreenWidth
            : Device.ScreenHeight;
        float canvas = UIScreenAdapter.CheckIsLandscapeMode()
            ? AdapterUtils.UICanvasWidth
            : AdapterUtils.UICanvasHeight;
        float offset = screen > 0f && canvas > 0f ? notch * canvas / screen : notch;
        UIScreenAdapter.UpdateScreenData(offset);
    }

    /// <summary>Runs now once the canvases stand, else keeps the call in order for the start.</summary>
    void AfterStart(Action call)
    {
        if (Inited)
            call();
        else
            m_BeforeStart.Add(call);
    }

    void RunEarlyCalls()
    {
        // A call may queue more; they run in order too.
        for (int i = 0; i < m_BeforeStart.Count; i++)
        {
            try
            {
                m_BeforeStart[i]();
            }
            catch (Exception e)
            {
                EngineLog.Error("a UI call made before the UI started failed: " + e);
            }
        }
        m_BeforeStart.Clear();
    }

    /// <summary>The script function that receives (panel id, handler key, node id, arguments...) of every panel made after.</summary>
    public void SetPanelEventFunction(LuaFunction panelEventDispatcher) =>
        UIManager.Instance.SetPanelEventDispatcher(new LuaFunctionProxy(panelEventDispatcher));

    public int NavigationTo(int panelId, bool active, bool async, bool isPreload)
    {
        AfterStart(() => UIManager.Instance.NavigationTo(panelId, active, async, isPreload));
        return panelId;
    }

    /// <summary>
    /// The panel record of the id, made when none has it; an existing record is returned as it is, and one made
    /// from another template is said (two scripts that chose one id share one panel, and the second never shows).
    /// </summary>
    public BindDataSource CreatePanel(
        int panelId,
        string filePath,
        int layer,
        int backType,
        int backAlpha
    )
    {
        WarnIfTaken(panelId, filePath);
        return UIManager.Instance.CreatePanel(panelId, filePath, layer, backType, backAlpha);
    }

    /// <summary>As <see cref="CreatePanel"/>, without background settings.</summary>
    public BindDataSource CreateUIPanel(int panelId, string filePath, int layer)
    {
        WarnIfTaken(panelId, filePath);
        return UIManager.Instance.CreatePanel(panelId, filePath, layer);
    }

    static void WarnIfTaken(int panelId, string filePath)
    {
        if (UIManager.Instance.TryGetPanel(panelId, out var panel) && panel!.FilePath != filePath)
            EngineLog.Warning(
                $"panel id {panelId} is taken by \"{panel.FilePath}\": \"{filePath}\" is not made, its caller gets that panel's data"
            );
    }

    /// <summary>Creates the panel and loads it in the background without showing it.</summary>
    public BindDataSource PreloadUIPanel(int panelId, string filePath, int layer)
    {
        var source = CreateUIPanel(panelId, filePath, layer);
        AfterStart(() => UIManager.Instance.PreloadUI(panelId, true));
        return source;
    }

    public BindDataSource? GetPanelLibDataSource(int panelId, int libNameHash) =>
        UIManager.Instance.GetPanelLibDataSource(panelId, libNameHash);

    public void ClosePanel(int panelId) => AfterStart(() => UIManager.Instance.CloseUI(panelId));

    /// <summary>Closes the panel; true also for an id that names no panel.</summary>
    public bool DestroyPanel(int panelId)
    {
        ClosePanel(panelId);
        return true;
    }

    /// <summary>Kept for the scripts that call it; layers are shown and hidden by mask.</summary>
    public void ShowLayersByMaxOrder(int layerOrder) { }

    /// <summary>Kept for the scripts that call it; layers are shown and hidden by mask.</summary>
    public void HideLayersByMaxOrder(int layerOrder) { }

    /// <summary>Hides every layer whose bit (1 &lt;&lt; layer) is set in the mask; 0 does nothing.</summary>
    public void HideLayer(int layer) => AfterStart(() => UIManager.Instance.HideLayers(layer));

    /// <summary>Shows every layer whose bit (1 &lt;&lt; layer) is set in the mask; 0 does nothing.</summary>
    public void ShowLayer(int layer) => AfterStart(() => UIManager.Instance.ShowLayers(layer));

    /// <summary>The alpha of the layer's canvas group; nothing when its canvas has none.</summary>
    public void SetLayerAlpha(int layer, float alpha) =>
        AfterStart(() =>
        {
            var canvas = UICanvasLayerManager.Instance.GetCanvasComponent(layer);
            if (
                EngineObject.IsAlive(canvas)
                && canvas!.SceneObject.GetComponent<CanvasGroup>() is { } group
            )
                group.Alpha = alpha;
        });

    public void ShowPanel(int panelId) => AfterStart(() => UIManager.Instance.ShowUI(panelId));

    public void HidePanel(int panelId) => AfterStart(() => UIManager.Instance.HideUI(panelId));

    public bool GetPanelParentCanvasVisibility(int panelId) =>
        UIManager.Instance.GetPanelParentCanvasVisibility(panelId);

    /// <summary>Switches the camera that draws the UI on or off, when there is one.</summary>
    public void SetUICameraActive(bool active)
    {
        var camera = UICanvasLayerManager.Instance.UICamera;
        if (EngineObject.IsAlive(camera))
            camera!.Enabled = active;
    }

    /// <summary>The UI camera's high-dynamic-range switch, and its pipeline data's post-processing switch when it has the data.</summary>
    public void SetPostProcessActive(bool active)
    {
        var camera = UICanvasLayerManager.Instance.UICamera;
        if (!EngineObject.IsAlive(camera))
            return;
        camera!.AllowHDR = active;
        if (camera.SceneObject.GetComponent<PipelineCameraData>() is { } data)
            data.m_RenderPostProcessing = active;
    }

    /// <summary>Switches the behaviours' immediate-mode GUI callbacks, and what they draw, on or off.</summary>
    public void SetEngineOnGUIActive(bool active) => GuiCallbacks.Enabled = active;

    /// <summary>Draws the scene into a texture at reduced resolution and shows it on the picture at a path below the UI root.</summary>
    public void SetMainCameraRT(string uiPath, int limitHeight, float multi)
    {
        var texture = GameMain.UI.UIRenderTextureManager.Instance.CreateSceneRenderTexture(
            limitHeight,
            multi
        );
        UICanvasLayerManager.Instance.SetMainCameraRT(uiPath, texture);
    }

    /// <summary>The chat lists' arrow texts ("{0}" is the unseen count) and their cap on kept messages.</summary>
    public void SetChatListParams(string newMsgFormat, string manyMsgFormat, int channelMsgMax)
    {
        GameMain.UI.Chat.ChatList.newMsgFormat = newMsgFormat;
        GameMain.UI.Chat.ChatList.manyMsgFormat = manyMsgFormat;
        GameMain.UI.Chat.ChatList.maxBubbleCount = channelMsgMax;
    }

    public void SetBGTexture(RawImage? texture) => m_BGTexture = texture;

    public RawImage? GetBGTexture() => m_BGTexture;
}
