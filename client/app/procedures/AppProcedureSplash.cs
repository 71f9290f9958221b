using VxEngine;
using VxEngine.Rendering;

namespace ViDizurevoz.AppProcedure;

/// <summary>Shows the splash scene until its behaviour says its time is up, then unloads it.</summary>
public sealed class AppProcedureSplash : AppProcedureBase
{
    private bool m_Unloading;

    public override void Enter()
    {
        if (AppBuildInfo.Instance?.SplashStartup != true)
        {
            // A reboot shows the splash scene while the old game goes; a build that shows no splash has nothing
            // that would ever unload it, and its picture would stay for the whole game.
            if (Scenes.Get(AppManager.SplashScene) != null)
                Engine.EndOfFrame += UnloadRebootSplash;
            IsFinished = true;
            return;
        }
        AppProcedureEvent.OnAppSplashFinished = OnSplashFinished;
        // Loaded when the frame ends: the chain starts while the start-up scene is still being built.
        if (Scenes.Active.Name != AppManager.SplashScene)
            Engine.EndOfFrame += LoadSplash;
    }

    private void LoadSplash()
    {
        Engine.EndOfFrame -= LoadSplash;
        if (Scenes.Get(AppManager.SplashScene) == null)
            Scenes.Load(AppManager.SplashScene, SceneLoadMode.Additive);
    }

    /// <summary>Raised every frame once the splash's time is up; only the first raise unloads it.</summary>
    public void OnSplashFinished()
    {
        if (m_Unloading)
            return;
        m_Unloading = true;
        // Unloaded when the frame ends: the splash behaviour raising this hook is still running.
        Engine.EndOfFrame += UnloadSplash;
    }

    private void UnloadSplash()
    {
        Engine.EndOfFrame -= UnloadSplash;
        if (Scenes.Get(AppManager.SplashScene) is { } splash)
            Scenes.Unload(splash);
        OnSplashUnloaded();
    }

    private static void UnloadRebootSplash()
    {
        Engine.EndOfFrame -= UnloadRebootSplash;
        if (Scenes.Get(AppManager.SplashScene) is { } splash)
            Scenes.Unload(splash);
    }

    public void OnSplashUnloaded() => IsFinished = true;

    public override void Update() { }

    // The engine frees an asset file as its last load is released, and the splash scene's own objects went with its
    // unload; what a released template made for its copies stays until none of them is left. After a reboot the old
    // game's world is gone by now, so its templates' materials, meshes and clips go here. Its garbage goes too, with
    // what only that held natively (the GL driver's storage of its meshes and textures, the libraries' objects behind
    // its handles), before the new game loads: left to the collector, that memory would be freed while the new game
    // runs, after its blocks had been cut from the heap beside it, and the heap would keep the holes. The pages under
    // the heap's free blocks then go back to the system. The collection compacts and gives back the managed heap's
    // free space as well: an ordinary one keeps it committed, and resident, for allocations to come, so the process
    // would carry the ended game's peak into the new one.
    public override void Exit()
    {
        int released = UnusedAssets.Release();
        if (released > 0)
            EngineLog.Info($"start-up: released {released} assets that no object uses any more");
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GLObjects.DeleteCollected();
        NativeHeap.Trim();
    }

    public override void Destroy() => Engine.EndOfFrame -= LoadSplash;
}
