using ViDizurevoz.Core;
using ViDizurevoz.Interfaces;
using ViDizurevoz.PostProcessManagement.Models;
using VxEngine;
using VxEngine.Scripting;
using VxGame.PostProcessing;

namespace ViDizurevoz.PostProcessManagement;

/// <summary>
/// Screen effects that scripts play as requests, one global volume per layer. Every operation naming a layer
/// without a volume does nothing (queries answer false).
/// </summary>
[ScriptBound]
public class PostProcessManager : BaseManager<PostProcessManager>, IGameManager, IUpdater
{
    readonly Dictionary<int, PostProcessProfileHandler> m_ProfileHandlers = [];

    [ScriptHidden]
    public PostProcessManager() { }

    /// <summary>The handler of a layer, or none.</summary>
    [ScriptHidden]
    public PostProcessProfileHandler? HandlerOf(int layer) =>
        m_ProfileHandlers.GetValueOrDefault(layer);

    /// <summary>Makes the global volume of a layer, in place of an earlier one in the map (whose object stays).</summary>
    public void AddPostProcessGlobalVolume(int layer, string volumeName, int priority) =>
        m_ProfileHandlers[layer] = new PostProcessProfileHandler(volumeName, layer, priority);

    public void AddPostProcess(PostProcessInfo postProcessInfo, int layer) =>
        HandlerOf(layer)?.AddPostProcess(postProcessInfo);

    public void RemovePostProcess(int postProcessId, int layer) =>
        HandlerOf(layer)?.RemovePostProcess(postProcessId);

    public void RefreshArgs(
        int postProcessId,
        int layer,
        Dictionary<string, object?> settingArgs
    ) => HandlerOf(layer)?.RefreshArgs(postProcessId, settingArgs);

    public bool IsSpecPlayById(int postProcessId, int layer) =>
        HandlerOf(layer)?.IsSpecPlayById(postProcessId) ?? false;

    public bool IsSpecPlayBySettingName(string settingName, int layer) =>
        HandlerOf(layer)?.IsSpecPlayBySettingName(settingName) ?? false;

    public void RemoveAllPostProcess(int layer) => HandlerOf(layer)?.RemoveAllPostProcess();

    public void EnableAllPostProcess(int layer) => HandlerOf(layer)?.EnableAllPostProcess();

    public void DisableAllPostProcess(int layer) => HandlerOf(layer)?.DisableAllPostProcess();

    [ScriptHidden]
    public void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        foreach (var h in m_ProfileHandlers.Values)
            h.OnUpdate(elapseSeconds, realElapseSeconds);
    }

    [ScriptHidden]
    public void OnAwake() { }

    [ScriptHidden]
    public void OnStart() { }

    [ScriptHidden]
    public void OnReset() { }

    /// <summary>
    /// Removes the volumes this manager made: their objects survive scene loads, so a game booted again in the
    /// same process would otherwise keep one more each time.
    /// </summary>
    [ScriptHidden]
    public void OnDispose()
    {
        foreach (var h in m_ProfileHandlers.Values)
        {
            h.RemoveAllPostProcess();
            if (EngineObject.IsAlive(h.Volume))
                EngineObject.Destroy(h.Volume.SceneObject);
        }
        m_ProfileHandlers.Clear();
    }
}
