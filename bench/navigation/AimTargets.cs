/*
 * Builds a scene of camera, player and targets, then times the aiming work of one frame in it. Run
 * resets the engine and brings up the managers in order, since later steps use ids and systems
 * that earlier ones made. It warms the scene with its local Frame step, then enters the measured
 * loop, where the entity world's update and a ray burst are timed and a further Frame runs outside
 * the clock. The figures are printed before the engine is reset and the temporary folder deleted.
 */
using System.Diagnostics;
using System.Numerics;
using Game.CameraManagement;
using Game.Physics;
using Game.ViewObject;
using ViDizurevoz.GameObjectSystem.Managers;
using ViDizurevoz.Resource;
using ViDizurevoz.Utilities;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Content;
using VxEngine.Physics;
using VxEngine.Rendering;
using static Vx.Bench.FigureFields;

namespace Vx.Bench.Navigation;

/// <summary>
/// aim.targets: 200 aimable targets in front of the camera, with magnetism and the skill lock-on choosing among
/// them every frame and a burst of 14 rays from the camera; the milliseconds and managed bytes of a frame's work.
/// </summary>
static class AimTargets
{
    const int Targets = 200;
    const int Rays = 14;

    public static void Run()
    {
        // A fresh temporary folder holds both the persistent data and the file system's directory,
        // so a run does not read what an earlier run saved.
        var folder = Directory.CreateTempSubdirectory("vx-aim-bench-").FullName;
        Engine.Reset();
        Engine.Initialize(
            new EngineOptions
            {
                PersistentDataPath = Path.Combine(folder, "persist"),
                ConsoleEcho = false,
            }
        );
        VxFileSystem.Cleanup();
        VxFileSystem.SetVxfsDirectory(folder);
        ResourceSystem.Instance(new ResourceSystemConfig(), new ResourceSystemConfig());
        ResourceUtilities.Instance.RegisterProject();
        GameObjectManager.Instance.OnReset();
        GameObjectManager.Instance.SetEnablePool(false);
        var views = GameViewObjectManager.Instance;
        views.InitDataFactory(new ViewObjectHelper());
        views.OnReset();
        views.OnAwake();
        // The world is disposed first, then the hooks are installed, and Init comes last because
        // it needs the system lists the hooks supply.
        EntityWorldManager.Instance.Dispose();
        // The root system lists are the game's, lent as its managers are made.
        global::Game.GameHooks.Install();
        EntityWorldManager.Instance.Init();
        Physics.Reset();
        Physics.Attach();
        var physics = GamePhysicsManager.Instance;
        physics.OnAwake();
        var cameras = GameCameraManager.Instance;
        cameras.OnReset();
        cameras.OnAwake();

        var eye = new SceneObject("Bench Camera");
        eye.Transform.Position = new Vector3(0, 1.6f, 0);
        eye.AddComponent<Camera>();
        // Scene objects are connected by name and known to the managers by the returned id, which
        // is why the targets below get distinct names.
        int camera = views.ConnectGameObject(eye.Name);
        cameras.RegisterMainCamera(camera);
        var player = new SceneObject("Bench Player");
        new SceneObject("Head").Transform.SetParent(player.Transform, false);
        views.PlayerViewId = views.ConnectGameObject(player.Name);
        cameras.SetAutoAimActive(true, false);
        cameras.RegisterMainCameraRaycast(150f, -1, null);
        cameras.lastPlayerDragTimeStamp = -100f;

        var bridge = VOComponentManager.Instance;
        bridge.AddAutoAim(camera, AutoAimSystem.AUTO_AIM_TYPE_DEFAULT, 0.5f);
        bridge.AddAutoAimAttackConfig(camera, 150f, 20f, 20f, 60f, 0.5f, 1f, false, 0f);
        bridge.AddAutoAimAdjustConfig(camera, 0f, 0f, 0f, 0f);
        bridge.AddAutoSkillSelection(camera, 1, 80f, 30f, 30f, "HP_hit", -1, 8, false, 0, "");
        // The fixed seed gives the same target layout on each run, so figures from two runs can be
        // compared.
        var rng = new Random(3);
        for (int i = 0; i < Targets; i++)
        {
            var o = new SceneObject("target" + i);
            // Spread over a wedge ahead of the camera, most of them inside the aim cone.
            float a = (rng.NextSingle() - 0.5f) * 0.5f;
            // Distances run from 8 to just under 68, well inside the 150 given to the rays and the
            // attack config. The angle above stays within 0.25 radians, about 14 degrees, to
            // either side.
            float d = 8f + rng.NextSingle() * 60f;
            o.Transform.Position = new Vector3(MathF.Sin(a) * d, 0f, MathF.Cos(a) * d);
            o.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 1.9f, 0.5f);
            // The child carries the same name that was passed to AddAutoSkillSelection above;
            // change both together.
            var hit = new SceneObject("HP_hit");
            hit.Transform.SetParent(o.Transform, false);
            hit.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
            int id = views.ConnectGameObject(o.Name);
            // Indices 0, 5, 10 and so on get relation 2, which makes 40 of the 200 targets; the
            // other 160 get 1.
            bridge.AddCampRelation(id, i % 5 == 0 ? 2 : 1);
            bridge.AddMultiBound(id, 0.5f, 0f, 1.9f, 0.9f, 1.7f, "", 0.6f, 0.6f, 0.6f, true);
            physics.RegisterCollision(id);
        }
        // Runs once after the last target is placed and before the first ray is cast.
        Physics.SyncTransforms();

        // Directions are worked out once, outside the clock. Before normalising, x runs from -0.14
        // to 0.12 in steps of 0.02 and y cycles through 0, -0.01 and -0.02, so the rays form a
        // narrow fan along +z.
        var dirs = new Vector3[Rays];
        for (int i = 0; i < Rays; i++)
            dirs[i] = Vector3.Normalize(new Vector3((i - Rays / 2) * 0.02f, -0.01f * (i % 3), 1f));
        const float Dt = 1f / 30f;
        void Frame()
        {
            Engine.Frame(Dt);
            views.OnUpdate(Dt, Dt);
            cameras.OnUpdate(Dt, Dt);
            for (int r = 0; r < Rays; r++)
                physics.Raycast(eye.Transform.Position, dirs[r], 150f, -1, false);
        }
        // Sixty unmeasured frames, two seconds at this step, let first-use costs pass before
        // timing starts.
        for (int i = 0; i < 60; i++)
            Frame();
        const int Frames = 300;
        var times = new double[Frames];
        long bytes = 0;
        for (int i = 0; i < Frames; i++)
        {
            // The aim's own share of the frame: the entity world's update list and the rays.
            long before = GC.GetAllocatedBytesForCurrentThread();
            // The clock starts after the allocation counter is read and stops before it is read
            // again, so those reads are not part of the time.
            long start = Stopwatch.GetTimestamp();
            EntityWorldManager.Instance.OnUpdate(Dt, Dt);
            for (int r = 0; r < Rays; r++)
                physics.Raycast(eye.Transform.Position, dirs[r], 150f, -1, false);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            // Keeps the largest count of any measured frame rather than an average. The counter
            // belongs to this thread, so allocations on other threads are not in it.
            bytes = Math.Max(bytes, GC.GetAllocatedBytesForCurrentThread() - before);
            Frame();
        }
        // Sorting makes index 150 the median and the last entry the worst frame.
        Array.Sort(times);
        // The system is fetched while the world still stands, because the held target is read from
        // it before the reset below.
        var aim = (AutoAimSystem)EntityWorldManager.Instance.GetSystem("AutoAimSystem")!;
        BenchFigures.Print(
            "aim.targets",
            $"{Measured(times[Frames / 2], "ms"):F3} a frame (median, worst {times[^1]:F3} ms) for {Targets} targets with magnetism, the lock-on and {Rays}-ray bursts, {Bytes(bytes)} managed bytes a frame; target held: {(aim.AutoAimTargetViewId != 0 ? "yes" : "no")}, locked on {AutoLockTargets.AutoLockCount}"
        );
        Engine.Reset();
        // A file still in use raises IOException, which is swallowed so that a leftover temporary
        // folder does not fail a finished benchmark.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException) { }
    }
}
