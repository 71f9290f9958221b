/*
 * Sets up the engine, the screen sizes and a HUDManager so that a test can run the HUD frame by
 * frame and decide when and how its asset loads end. The constructor hooks HUDManager's static
 * load, release and cancel points; a request then waits in Pending until Deliver, Fail or a cancel
 * removes it and runs its callback. Errors from both the engine log and the game log collect in
 * one list. The hooks, adapters and log handlers are process-wide, so two worlds must not overlap
 * and Dispose has to run. The static template methods build objects to hand to Deliver.
 */
using System.Numerics;
using Game.HUDManagement;
using ViDizurevoz.Resource;
using ViDizurevoz.Utilities;
using ViDizurevoz.Utility;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxGame.UI.Runtime.Controls;

namespace Game.UI.Tests.Hud;

/// <summary>
/// A HUD manager on the real engine with its six tagged containers and a stand-in asset system: loads wait until
/// the test delivers them (or fails them), and given-back instances are counted. The canvas is 1280 x 720 and
/// the camera sees world (x, y) at screen (640 + 10x, 360 + 10y).
/// </summary>
public sealed class HudWorld : IDisposable
{
    /// <summary>
    /// Keeps what is needed to answer a request later: the callback with its own Info, and the Task
    /// number that the manager was given and passes back to cancel.
    /// </summary>
    public sealed record Load(
        ResourceId Id,
        int LogicId,
        DelegateAction<StatusCode, ResourceId, EngineObject?, object?> Callback,
        object Info,
        int Task
    );

    sealed class Cameras : IScreenCameras
    {
        public Camera? Main;

        public Camera? GetMainCamera() => Main;

        /// <summary>
        /// The view id is ignored and depth passes through unchanged: world (3, -2, 5) gives screen
        /// (670, 340, 5).
        /// </summary>
        public Vector3 World2ScreenPoint(int cameraViewId, Vector3 worldPos) =>
            new(640f + 10f * worldPos.X, 360f + 10f * worldPos.Y, worldPos.Z);
    }

    /// <summary>A main camera at the origin looking along +z (without one, nothing counts as behind the camera).</summary>
    public void LookAlongZ()
    {
        // The cast relies on the constructor having installed Cameras, so call this between
        // construction and Dispose.
        var eye = new SceneObject("Eye");
        ((Cameras)AdapterUtils.Cameras!).Main = eye.AddComponent<Camera>();
    }

    /// <summary>
    /// Oldest request first; Deliver and Fail take from index 0.
    /// </summary>
    public readonly List<Load> Pending = [];
    /// <summary>
    /// Holds each task number passed to cancel, including those that were no longer pending.
    /// </summary>
    public readonly List<int> Cancelled = [];
    public readonly List<SceneObject> Released = [];
    public readonly List<string> Errors = [];
    public readonly HUDManager Hud;
    /// <summary>
    /// Counts requests made and does not go down when a load ends, unlike Pending.Count.
    /// </summary>
    public int Loads;
    /// <summary>
    /// Incremented before use, so the first task is 1 and 0 is not handed out.
    /// </summary>
    int m_NextTask;
    readonly VxGame.Log.LogTextHandler m_Write;
    readonly ViDizurevoz.IScriptCalls? m_Scripts;

    public HudWorld(bool containers = true)
    {
        // Reset comes first so that objects and handlers from an earlier test are gone before new
        // ones are attached.
        Engine.Reset();
        EngineLog.ConsoleEcho = false;
        EngineLog.MessageReceivedThreaded += OnLog;
        m_Write = (level, text) =>
        {
            // Log calls may come from other threads, hence the lock; anything below Error is
            // dropped.
            if (level >= VxGame.Log.LogLevel.Error)
                lock (Errors)
                    Errors.Add(text.ToString());
        };
        VxGame.Log.Log.WriteFunction = m_Write;
        Device.SetScreenSize(1280, 720);
        AdapterUtils.Cameras = new Cameras();
        // Canvas, scene and screen share one size, so a canvas unit equals a pixel and expected
        // positions need no scaling.
        AdapterUtils.UICanvasWidth = 1280;
        AdapterUtils.UICanvasHeight = 720;
        AdapterUtils.SceneResolution = new Vector2(1280, 720);
        // The callback is not run here. The manager gets its task number back first, as with a
        // load that takes time.
        HUDManager.LoadOverride = (id, logicId, callback, info) =>
        {
            Loads++;
            var load = new Load(id, logicId, callback, info, ++m_NextTask);
            Pending.Add(load);
            return load.Task;
        };
        // The instance is detached and switched off but not destroyed, so a test can still examine
        // it.
        HUDManager.ReleaseOverride = so =>
        {
            Released.Add(so);
            so.Transform.SetParent(null, false);
            so.SetActive(false);
        };
        HUDManager.CancelOverride = task =>
        {
            Cancelled.Add(task);
            int i = Pending.FindIndex(l => l.Task == task);
            // A task that has already ended, or was never issued, is noted above and otherwise
            // ignored.
            if (i < 0)
                return;
            var load = Pending[i];
            // Removed before the callback runs, so a callback that starts or cancels another load
            // sees a list without this one. The callback runs inside the cancel call, with no
            // object.
            Pending.RemoveAt(i);
            load.Callback(StatusCode.Cancel, load.Id, null, load.Info);
        };
        // No script state here: calls into scripts go nowhere.
        m_Scripts = ViDizurevoz.ScriptCalls.Host;
        ViDizurevoz.ScriptCalls.Host = null;
        // Containers are made before OnAwake so that they exist when the manager starts. Passing
        // false tests a start without them; AddContainers can still be called later.
        if (containers)
            AddContainers();
        Hud = new HUDManager();
        Hud.OnAwake();
    }

    void OnLog(LogType type, string message, string? stackTrace)
    {
        if (type is LogType.Error or LogType.Exception)
            lock (Errors)
                Errors.Add(message);
    }

    public void AddContainers()
    {
        string[] names =
        [
            HUDManager.CONTAINER_DAMAGE_TEXT,
            HUDManager.CONTAINER_BE_HIT_HINT,
            HUDManager.CONTAINER_AUTO_LOCK,
            HUDManager.CONTAINER_AIM_POINT,
            HUDManager.CONTAINER_PICK_EFFECT,
            HUDManager.CONTAINER_SCREEN_EFFECT,
        ];
        foreach (var name in names)
        {
            // The tag is shared by all six, so the object's name is what tells one container from
            // another.
            var so = new SceneObject(name) { Tag = HUDManager.CONTAINER_NAME };
            so.AddComponent<RectTransform>();
        }
    }

    /// <summary>Completes the oldest pending load with an instance from the template maker.</summary>
    public SceneObject Deliver(Func<SceneObject> make)
    {
        // Throws if nothing is pending. The callback runs synchronously, so the HUD has dealt with
        // the instance when this returns; a load requested inside the callback joins the end of
        // Pending.
        var load = Pending[0];
        Pending.RemoveAt(0);
        var so = make();
        load.Callback(StatusCode.Complete, load.Id, so, load.Info);
        return so;
    }

    /// <summary>
    /// Ends the oldest load with LoadError and no object; like Deliver, it needs a pending load.
    /// </summary>
    public void Fail()
    {
        var load = Pending[0];
        Pending.RemoveAt(0);
        load.Callback(StatusCode.LoadError, load.Id, null, load.Info);
    }

    /// <summary>One frame: the engine's (clips advance), then the HUD's update and late update.</summary>
    public void Frame(float dt = 1f / 30f)
    {
        Engine.Frame(dt);
        Hud.OnUpdate(dt, dt);
        Hud.OnLateUpdate(dt, dt);
    }

    public void Frames(float seconds, float dt = 1f / 30f)
    {
        // The small margin absorbs float error in the running sum. With 0.1 seconds at 1/30, t is
        // 0, 0.033 and 0.067, then about 0.1, which stops the loop after three frames. Zero
        // seconds runs none.
        for (float t = 0f; t < seconds - 1e-4f; t += dt)
            Frame(dt);
    }

    /// <summary>A number: a root whose first child moves up 100 units over a one-second clip, with a text below.</summary>
    public static SceneObject DamageTemplate(float clipSeconds = 1f)
    {
        var root = new SceneObject("Number");
        root.AddComponent<RectTransform>();
        var child = new SceneObject("Float");
        child.AddComponent<RectTransform>();
        child.Transform.SetParent(root.Transform, false);
        var text = child.AddComponent<UIText>();
        text.Color = new Color(1f, 0.8f, 0.2f, 0.9f);
        var player = root.AddComponent<ClipPlayer>();
        player.UpdateMode = ClipUpdateMode.Unscaled;
        // Both curves target the child by name. X is held at 10, which differs from a fresh node's
        // 0 and so shows that the clip is driving it; Y is linear, so it stands at 50 halfway
        // through.
        player.AddClip(
            new UiClip(
                "float",
                ClipWrapMode.Once,
                [
                    new UiCurve(
                        "Float",
                        UiProperty.PositionX,
                        UICurve.Linear(0f, 10f, clipSeconds, 10f)
                    ),
                    new UiCurve(
                        "Float",
                        UiProperty.PositionY,
                        UICurve.Linear(0f, 0f, clipSeconds, 100f)
                    ),
                ]
            )
        );
        player.DefaultClip = "float";
        // Already playing when delivered, so the motion starts without a call from the HUD.
        player.Play("float");
        return root;
    }

    /// <summary>An item with one looping or one-shot clip named "show".</summary>
    public static SceneObject ClipTemplate(string name, float seconds, bool loop)
    {
        var root = new SceneObject(name);
        root.AddComponent<RectTransform>();
        var player = root.AddComponent<ClipPlayer>();
        // The empty path targets the root itself, and ScaleX runs from 1 to 1, so the clip has a
        // length but no visible effect.
        player.AddClip(
            new UiClip(
                "show",
                loop ? ClipWrapMode.Loop : ClipWrapMode.Once,
                [new UiCurve("", UiProperty.ScaleX, UICurve.Linear(0f, 1f, seconds, 1f))]
            )
        );
        player.DefaultClip = "show";
        player.Play("show");
        return root;
    }

    /// <summary>A crosshair with its "Rect" child of the given width.</summary>
    public static SceneObject AimTemplate(float width = 10f)
    {
        var root = new SceneObject("Aim");
        root.AddComponent<RectTransform>();
        var rect = new SceneObject("Rect");
        rect.AddComponent<RectTransform>().SizeDelta = new Vector2(width, width);
        rect.Transform.SetParent(root.Transform, false);
        rect.AddComponent<UIImage>();
        return root;
    }

    /// <summary>A pick effect with its loop and end children.</summary>
    public static SceneObject PickTemplate()
    {
        var root = new SceneObject("Pick");
        root.AddComponent<RectTransform>();
        foreach (var name in new[] { "LoopEffect", "EndEffect" })
        {
            var child = new SceneObject(name);
            child.AddComponent<RectTransform>();
            child.Transform.SetParent(root.Transform, false);
        }
        return root;
    }

    public void Dispose()
    {
        // The HUD goes first, while the hooks are still in place, so releases and cancels it makes
        // on the way out still land in this world's lists.
        Hud.OnDispose();
        HUDManager.LoadOverride = null;
        HUDManager.ReleaseOverride = null;
        HUDManager.CancelOverride = null;
        AdapterUtils.Cameras = null;
        ViDizurevoz.ScriptCalls.Host = m_Scripts;
        EngineLog.MessageReceivedThreaded -= OnLog;
        // Cleared only while it is still this world's handler, so one installed since then is left
        // alone.
        if (ReferenceEquals(VxGame.Log.Log.WriteFunction, m_Write))
            VxGame.Log.Log.WriteFunction = null;
        Engine.Reset();
    }
}
