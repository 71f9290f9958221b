using ViDizurevoz.Resource;
using VxEngine;

namespace Game.Cutscene;

// Instances made ahead of time: loaded in the background, parked deactivated, taken by the next play of their id.
public sealed partial class GameCutsceneManager
{
    /// <summary>Starts loading an instance of <paramref name="path"/> for a later play of <paramref name="cutsceneId"/>.</summary>
    public void PreCreatePrefabIns(int cutsceneId, string path)
    {
        m_TotalPreloadCount += 1;
        if (m_PreloadedCutscenes.ContainsKey(cutsceneId))
            return;
        ResourceSystem.LoadAsset<Template>(
            path,
            "",
            new AssetCallBack(OnPreloaded, cutsceneId),
            LoadOperate.Async,
            0,
            true
        );
    }

    private void OnPreloaded(
        StatusCode status,
        ResourceId resource,
        EngineObject? asset,
        object? data
    )
    {
        if (status == StatusCode.Cancel)
            return;
        if (status == StatusCode.LoadError)
        {
            if (asset is not null)
                ResourceSystem.UnloadAsset(asset, true, PoolType.UseEnable);
            return;
        }
        if (asset is not Template template || data is not int id)
            return;
        if (m_PreloadedCutscenes.ContainsKey(id))
        {
            // A second request for the id finished after the first: its copy is not needed.
            ResourceSystem.UnloadAsset(asset, true, PoolType.UseEnable);
            return;
        }
        var root = EngineObject.Instantiate(template);
        SceneObject.KeepAlive(root);
        root.SetActive(false);
        m_PreloadedCutscenes[id] = new CutsceneInfo
        {
            OriginalAsset = asset,
            CutsceneId = id,
            CutsceneRoot = root,
        };
        m_PreloadedCount += 1;
    }

    /// <summary>Drops the instance made ahead for <paramref name="cutsceneId"/>, or ends the cut-scene playing under it.</summary>
    public void DestroyPreCreatedPrefabIns(int cutsceneId)
    {
        if (cutsceneId == m_CurCutsceneId && EngineObject.IsAlive(m_CurCutsceneInfo?.CutsceneRoot))
        {
            StopCutscene();
            return;
        }
        if (m_PreloadedCutscenes.Remove(cutsceneId, out var info))
            Release(info);
    }

    /// <summary>How far the pre-creations have come: completed over requested (NaN before any request, as the scripts expect).</summary>
    public float GetPreloadProgress() => (float)m_PreloadedCount / (float)m_TotalPreloadCount;

    /// <summary>Sets both pre-creation counts to 0; held instances stay.</summary>
    public void ResetPreloadParams()
    {
        m_TotalPreloadCount = 0;
        m_PreloadedCount = 0;
    }
}
