/*
 * Preloads resources ahead of use and loads and unloads scenes. A preload opens a job in
 * preloadQueue, loads the resource at once or through the task queue, marks the job done and fills
 * a template's pool; preloadUpdate later releases what the queue reports as due. Scene requests
 * become SceneHandler entries in sceneLoads or sceneUnloads, and sceneUpdate, run in both frame
 * steps, calls back and drops the finished ones. sceneMapping holds scene names from the moment a
 * load is accepted until an unload is, and together with the two lists it decides whether a
 * request is refused with null.
 */
using ViDizurevoz.Utilities;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxGame.Log;

namespace ViDizurevoz.Resource;

public sealed unsafe partial class ResourceSystem
{
    /// <summary>
    /// The status is dropped because Deliver passes a null asset with every status but Complete, so
    /// a null asset already tells of the failure. An answer that arrives when there is no system is
    /// ignored.
    /// </summary>
    private static readonly DelegateAction<
        StatusCode,
        ResourceId,
        EngineObject?,
        object?
    > s_PreloadDone = (_, resource, asset, data) =>
        system?.preloadDone(resource, asset, (Type)data!);

    /// <summary>
    /// Loads a resource ahead of need and holds one reference for <paramref name="delayTime"/> seconds after its
    /// load (or until an ordinary load is served); for a template it parks up to 31 ready instances.
    /// </summary>
    public static void PreloadAsset<T>(
        ResourceId resource,
        int delayTime,
        int count,
        LoadOperate loadOperate,
        bool pin = false
    )
        where T : EngineObject =>
        system!.preloadAsset<T>(resource, delayTime, count, loadOperate, pin);

    public static void PreloadAsset<T>(
        string path,
        string assetName,
        int delayTime,
        int instanceCount,
        LoadOperate loadOperate,
        bool pin = false
    )
        where T : EngineObject =>
        PreloadAsset<T>(Register(path, assetName), delayTime, instanceCount, loadOperate, pin);

    private void preloadAsset<T>(
        ResourceId resource,
        int delayTime,
        int instanceCount,
        LoadOperate loadOperate,
        bool pin
    )
        where T : EngineObject
    {
        // The job has to exist before the load starts, since preloadDone ignores an answer that
        // has no job. When JobStart refuses, no load is made.
        if (!preloadQueue.JobStart(resource, delayTime, instanceCount, pin))
            return;
        if (loadOperate == LoadOperate.Sync)
        {
            var asset = runtimeLoadAssetSync<T>(resource, true, true);
            // Cloning uses the count handed back by the queue, not the instanceCount argument; the
            // asynchronous path does the same in preloadDone.
            preloadQueue.JobDone(resource, asset, out int n);
            preloadClone(resource, n, typeof(T));
        }
        else if (loadOperate == LoadOperate.Async)
        {
            // The type rides as user data, so one shared callback serves every preload.
            runtimeLoadAssetAsync<T>(
                resource,
                new AssetCallBack(s_PreloadDone, typeof(T)),
                PRELOAD_PRIORITY,
                true,
                true
            );
        }
    }

    /// <summary>
    /// Runs from Deliver once the asynchronous load is answered, which can be frames after the
    /// request. The job may have left the queue by then, for instance because an ordinary load of
    /// the same resource was served, and then nothing is recorded or cloned.
    /// </summary>
    private void preloadDone(ResourceId resource, EngineObject? asset, Type type)
    {
        if (preloadQueue.Find(resource) == null)
            return;
        preloadQueue.JobDone(resource, asset, out int n);
        preloadClone(resource, n, type);
    }

    /// <summary>Fills a template's pool with up to 31 parked instances (slot 0 holds the template).</summary>
    private void preloadClone(ResourceId resource, int instanceCount, Type type)
    {
        // Whole assets are looked up by resource alone. A sub-asset's pool also needs its name and
        // the type's index, which is why the type travels with the callback.
        AssetPool* pool = null;
        if (assetMapping.TryGetValue(resource, out var ap))
            pool = ((AssetObject*)ap)->pool;
        else if (subAssetMapping.TryGetValue(resource, out var sp))
            pool = ((SubAssetObject*)sp)->GetSubAssetPool(
                resourceAssetNameFunc(resource),
                typeMapping.Add(type)
            );
        // A failed load leaves no valid pool, and assets that are not game objects have no
        // instances to park, so both end here.
        if (pool == null || !pool->IsValid || !pool->IsGameObject)
            return;
        // With the limit of 31, a request for 50 parks 31, one for 5 parks 5, and zero or less
        // parks none.
        int n = Math.Min(AssetPool.MAX_COUNT - 1, instanceCount);
        if (n <= 0)
            return;
        var made = ListPool<SceneObject>.Get();
        try
        {
            // Takes out all the instances before returning any. Pushing each one back straight
            // away could let the next Pop hand out the same instance, leaving one parked instead
            // of n.
            for (int i = 0; i < n; i++)
                if (pool->Pop() is SceneObject so)
                    made.Add(so);
            foreach (var so in made)
                pool->Push(so, PoolType.UseEnable);
        }
        finally
        {
            ListPool<SceneObject>.Release(made);
        }
    }

    /// <summary>Releases the preloads that are due, in the late step only.</summary>
    private void preloadUpdate()
    {
        // Drains everything due in this frame, not one entry per frame.
        while (preloadQueue.Dequeue(out var resource, out var asset))
            runtimeUnloadAsset(resource, asset, PoolType.UseEnable, true);
    }

    /// <summary>Loads a scene file; null, with an error, when that scene is loading or loaded already.</summary>
    public static SceneHandler? LoadSceneAsync(
        string scenePath,
        DelegateAction<ResourceId>? callback,
        SceneLoadMode mode
    ) => LoadSceneAsync(RegisterScene(scenePath), callback, mode);

    public static SceneHandler? LoadSceneAsync(
        ResourceId resource,
        DelegateAction<ResourceId>? callback,
        SceneLoadMode mode
    ) => system!.runtimeLoadSceneAsync(resource, callback, mode);

    /// <summary>Unloads a scene file; null, with an error, when it is loading, unloading or not loaded.</summary>
    public static SceneHandler? UnloadSceneAsync(
        string scenePath,
        DelegateAction<ResourceId>? callback
    ) => system!.runtimeUnloadSceneAsync(RegisterScene(scenePath), callback);

    /// <summary>
    /// Loading and unloading by path both come through here, so they get the same id for the same
    /// path; the duplicate checks on the handler lists compare these ids.
    /// </summary>
    private static ResourceId RegisterScene(string scenePath)
    {
        var resource = GenerateResourceID(scenePath, "");
        ResourceUtilities.Instance.RegisterResource(resource, scenePath, 0, 0, "");
        return resource;
    }

    private static bool findSceneHandler(List<SceneHandler> list, ResourceId resource)
    {
        foreach (var h in list)
            if (h.resource == resource)
                return true;
        return false;
    }

    /// <summary>
    /// The key of sceneMapping, chosen to match the Scene.Name used by the engine callbacks. Folder
    /// and extension are dropped, so "a/Main.scene" and "b/Main.scene" both become "Main" and
    /// cannot be loaded side by side: scene file names must be distinct.
    /// </summary>
    private static string SceneName(string path) => Path.GetFileNameWithoutExtension(path);

    private SceneHandler? runtimeLoadSceneAsync(
        ResourceId resource,
        DelegateAction<ResourceId>? callback,
        SceneLoadMode mode
    )
    {
        var path = resourcePathFunc(resource);
        try
        {
            string text = path.ToString();
            if (findSceneHandler(sceneLoads, resource))
            {
                Log.Error(
                    Module,
                    $"场景 resource ==> {resource} {text} 已经在加载队列中，不可以重复发起加载请求！",
                    true
                );
                return null;
            }
            string name = SceneName(text);
            // Add both tests and reserves the name, so it is taken before the load begins and must
            // be given back below if no scene results.
            if (!sceneMapping.Add(name))
            {
                Log.Error(
                    Module,
                    $"场景 resource ==> {resource} {text} 场景已经加载完成不可重复加载！",
                    true
                );
                return null;
            }
            SceneLoadOperation? operation = null;
            try
            {
                operation = loadProxy.LoadSceneAsync(text, mode);
            }
            catch (Exception e)
            {
                Log.Error(
                    Module,
                    $"场景 resource ==> {resource} {text} 加载失败 {e.Message}",
                    false
                );
            }
            // A scene that did not load is not loaded: a retry must not be refused as a second load.
            if (operation?.Scene == null)
                sceneMapping.Remove(name);
            // A handler is queued even when the load failed and operation is null. ScenePass
            // counts that as done, so the caller's callback still runs at the next pass, and until
            // then a retry is refused by the sceneLoads check.
            var handler = new SceneHandler(operation, callback, resource);
            sceneLoads.Add(handler);
            return handler;
        }
        finally
        {
            path.Dispose();
        }
    }

    private SceneHandler? runtimeUnloadSceneAsync(
        ResourceId resource,
        DelegateAction<ResourceId>? callback
    )
    {
        var path = resourcePathFunc(resource);
        try
        {
            string text = path.ToString();
            if (findSceneHandler(sceneLoads, resource))
            {
                Log.Error(
                    Module,
                    $"场景 resource ==> {resource} {text} 正在加载中，不可执行卸载逻辑！",
                    true
                );
                return null;
            }
            // Must come before the sceneMapping check: a running unload has already removed its
            // name, so a repeated request would otherwise be reported as a scene that is not
            // loaded.
            if (findSceneHandler(sceneUnloads, resource))
            {
                Log.Error(
                    Module,
                    $"场景 resource ==> {resource} {text} 已经在卸载队列中，不可以重复发起卸载请求！",
                    true
                );
                return null;
            }
            if (!sceneMapping.Remove(SceneName(text)))
            {
                Log.Error(
                    Module,
                    $"场景 resource ==> {resource} {text} 不在生命周期内，无法执行卸载操作！",
                    true
                );
                return null;
            }
            var handler = new SceneHandler(loadProxy.UnloadSceneAsync(text), callback, resource);
            sceneUnloads.Add(handler);
            return handler;
        }
        finally
        {
            path.Dispose();
        }
    }

    /// <summary>
    /// Also records scenes whose load did not go through runtimeLoadSceneAsync. For those that did,
    /// the name is already present and adding it again changes nothing.
    /// </summary>
    private void sceneLoadedCallBack(Scene scene, SceneLoadMode mode) =>
        sceneMapping.Add(scene.Name);

    private void sceneUnloadedCallBack(Scene scene) => sceneMapping.Remove(scene.Name);

    private void sceneUpdate()
    {
        ScenePass(sceneLoads, "场景加载任务的逻辑回调函数内发生异常，堆栈==>\n{0}");
        ScenePass(sceneUnloads, "场景卸载任务的逻辑回调函数内发生异常，堆栈==>\n{0}");
    }

    private static void ScenePass(List<SceneHandler> live, string failure)
    {
        if (live.Count == 0)
            return;
        // Callbacks may request further scenes, which appends to the live list, and changing a
        // list while enumerating it throws. The copy is walked instead, and handlers added
        // meanwhile wait for the next pass.
        var snapshot = ListPool<SceneHandler>.Get();
        try
        {
            snapshot.AddRange(live);
            foreach (var h in snapshot)
            {
                if (h.asyncOperation != null && !h.asyncOperation.IsDone)
                    continue;
                // Set before the callback, so a handler whose callback is missing or throws is
                // still removed below.
                h.m_Done = true;
                if (h.callback == null)
                    continue;
                // One throwing callback is logged and the remaining handlers are still served.
                try
                {
                    h.callback(h.resource);
                }
                catch (Exception e)
                {
                    Log.Exception(Module, string.Format(failure, e), false);
                }
            }
            // Finished handlers leave only after all callbacks, so during its own load callback a
            // scene still counts as loading and a request to unload it returns null. Example: with
            // A done and B running, A's callback loads C; the list becomes A, B, C and ends as B,
            // C.
            live.RemoveAll(static h => h.m_Done);
        }
        finally
        {
            ListPool<SceneHandler>.Release(snapshot);
        }
    }
}
