using ViDizurevoz.Core;
using ViDizurevoz.Event;
using ViDizurevoz.Interfaces;
using VxEngine;
using VxEngine.Scripting;
using VxGame;

namespace Game.VxStringManagement;

/// <summary>
/// Keeps the pooled texts' pools at their working size: trims them after every scene load and at shutdown, and
/// lets scripts trim them.
/// </summary>
[ScriptBound]
public sealed class VxStringManager : BaseManager<VxStringManager>, IGameManager
{
    private readonly Action<ViDizurevoz.Event.EventArgs> m_onLoadSceneSuccess;

    public VxStringManager() => m_onLoadSceneSuccess = OnLoadSceneSuccess;

    void IGameManager.OnAwake() { }

    void IGameManager.OnStart() =>
        EventManager.Instance.RegisterEventListener(
            EventDefine.ON_LOAD_SCENE_SUCCESS,
            this,
            m_onLoadSceneSuccess
        );

    void IGameManager.OnReset() { }

    void IGameManager.OnDispose()
    {
        EventManager.Instance.RemoveEventListener(EventDefine.ON_LOAD_SCENE_SUCCESS, this);
        VxString.ClearCache(false);
    }

    /// <summary>A scene has loaded: what it needed of the pools is given back.</summary>
    [ScriptHidden]
    public void OnLoadSceneSuccess(ViDizurevoz.Event.EventArgs args) => VxString.ClearCache(false);

    /// <summary>Trims the pools; with <paramref name="gcCollect"/> a full collection follows.</summary>
    public static void ClearCache(bool gcCollect) => VxString.ClearCache(gcCollect);
}
