using ViDizurevoz.Core;
using ViDizurevoz.Interfaces;
using VxEngine;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Core;
using VxGame.UI.Runtime.Models;

[assembly: ScriptBoundType(typeof(DataBindingFactory))]
[assembly: ScriptBoundType(typeof(PropertyObject))]
[assembly: ScriptBoundType(typeof(PropertyBoolean))]
[assembly: ScriptBoundType(typeof(PropertyInt))]
[assembly: ScriptBoundType(typeof(PropertyFloat))]
[assembly: ScriptBoundType(typeof(PropertyString))]

namespace Game.UI;

/// <summary>
/// Drives the UI framework from the game's frame and offers the scripts its panel operations: create, open,
/// close, show and hide panels and layers, and the one dispatcher that hears every panel's events.
/// </summary>
[ScriptBound]
public sealed class GameUIManager : BaseManager<GameUIManager>, IGameManager, IUpdater
{
    // TODO(ui/game): the package and sound proxies, the HUD, head-top and minimap widgets of the game UI manager.

    void IGameManager.OnAwake()
    {
        UITemplates.Register();
        UIManager.Instance.Init(new GameUIPackageProxy(), null);
    }

    void IGameManager.OnStart() => UIManager.Instance.OnStart();

    void IUpdater.OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        UILocalizationUtil.Instance.CheckLanguage();
        UIManager.Instance.OnUpdate(elapseSeconds, realElapseSeconds);
    }

    void IGameManager.OnReset() => UIManager.Instance.Reset();

    void IGameManager.OnDispose() => UIManager.Instance.Dispose();

    /// <summary>The script function that receives (panel id, handler key, node id, arguments...) of every panel made after.</summary>
    public void SetPanelEventDispatcher(LuaFunction dispatcher) =>
        UIManager.Instance.SetPanelEventDispatcher(new UILuaEventAction(dispatcher));

    public BindDataSource CreatePanel(
        int panelId,
        string filePath,
        int layer,
        int backType,
        int backAlpha
    ) => UIManager.Instance.CreatePanel(panelId, filePath, layer, backType, backAlpha);

    public int NavigationTo(int panelId, bool async, bool isPreload) =>
        UIManager.Instance.NavigationTo(panelId, true, async, isPreload);

    public void CloseUI(int panelId) => UIManager.Instance.CloseUI(panelId);

    public void ShowUI(int panelId) => UIManager.Instance.ShowUI(panelId);

    public void HideUI(int panelId) => UIManager.Instance.HideUI(panelId);

    public void ShowLayers(int layers) => UIManager.Instance.ShowLayers(layers);

    public void HideLayers(int layers) => UIManager.Instance.HideLayers(layers);
}
