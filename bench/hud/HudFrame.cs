/*
 * Measures what the HUD costs in whole drawn frames: Run plays one scene twice through Frame, with
 * the HUD and without, and prints both results. Frame calls Start to set the engine up afresh in a
 * temporary folder, builds the scene, plays it through FrameHarness.Run and ends with Stop. In the
 * HUD run, BeforeFrame drives the managers in a fixed order and three engine events mark the rest
 * of the frame. Step charges the bytes allocated between two marks to a slot of s_StepBytes, so
 * the marks must follow one another on one thread.
 */
using System.Globalization;
using System.Numerics;
using Game.CameraManagement;
using Game.HUDManagement;
using Game.SmallMapManagement;
using Game.ViewObject;
using GameMain.UI;
using ViDizurevoz.GameObjectSystem.Managers;
using ViDizurevoz.Resource;
using ViDizurevoz.Utilities;
using ViDizurevoz.ViewObject;
using Vx.Bench;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Physics;
using VxEngine.Rendering;
using VxGame.UI.Runtime.Controls;
using static Vx.Bench.FigureFields;

namespace Vx.Bench.Hud;

/// <summary>
/// hud.frame: a player walking a circle among 100 characters that carry nameplates, 200 minimap icons drawn into the
/// map's target as he goes, and 50 damage numbers a second rising from the characters, all on the real HUD, minimap
/// and nameplate managers in whole drawn frames. The baseline is the same scene and frames with the HUD off: no
/// managers updated, no plates, icons or numbers.
/// </summary>
static class HudFrame
{
    const int Width = 1280;
    const int Height = 720;
    const int Characters = 100;
    const int Icons = 200;
    const float NumbersPerSecond = 50f;
    const float Dt = 1f / 30f;
    /// <summary>
    /// Links the settings given to SetDamageTextConfigInfo with the numbers that CreateDamageText
    /// asks for; both calls must use the same value.
    /// </summary>
    const int NumberConfig = 1;
    const int NumberTemplate = 913380;

    public static void Run()
    {
        var on = Frame(hud: true);
        var off = Frame(hud: false);
        var c = CultureInfo.InvariantCulture;
        BenchFigures.Print(
            "hud.frame",
            $"{Measured(on.Ms, "ms"):F3} a frame for {Characters} nameplates, {Icons} minimap icons ({on.Redraws} target redraws) and {NumbersPerSecond:F0} damage numbers a second ({on.Live} live, {on.Loads} loads), {Bytes(on.Bytes):F1} managed bytes a frame (aim {Aim("0")}), {on.Draws} draw calls"
        );
        BenchFigures.PrintBaseline(
            $"  baseline, the same scene and frames with the HUD off: {Against(off.Ms, "ms"):F3}, {off.Bytes:F1} bytes, {off.Draws} draw calls; ratio {Ratio(on.Ms / off.Ms):F2}"
        );
    }

    /// <summary>
    /// Slots 0 to 4 are the steps BeforeFrame runs itself, 5 to 7 the engine's. They add up and are
    /// not cleared, so they describe a single HUD run.
    /// </summary>
    static readonly long[] s_StepBytes = new long[8];
    /// <summary>
    /// Carries the last mark from BeforeFrame to the event handlers, and from one handler to the
    /// next, where a local could not reach.
    /// </summary>
    static long s_Mark;
    /// <summary>
    /// Counted at step 7, the last of a frame, so the averages divide by finished frames.
    /// </summary>
    static long s_StepFrames;
    static bool s_Measuring;
    /// <summary>
    /// Three seconds at Dt, in which about 150 damage numbers are made before bytes are counted.
    /// </summary>
    const int WarmupFrames = 90;

    /// <summary>
    /// Charges a step with the bytes this thread allocated since the mark and returns the new mark:
    /// from 1,000 to 1,240, the slot gains 240 and 1,240 is handed back. During warm-up the mark
    /// still moves but nothing is added.
    /// </summary>
    static long Step(int step, long mark)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (!s_Measuring)
            return now;
        s_StepBytes[step] += now - mark;
        if (step == 7)
            s_StepFrames++;
        return now;
    }

    /// <summary>
    /// Ms and Bytes are per frame and Draws belongs to a single frame, while Live is the count when
    /// the run ends and Loads the total for the run, warm-up included.
    /// </summary>
    sealed record Figures(double Ms, double Bytes, long Draws, int Redraws, int Live, int Loads);

    static Figures Frame(bool hud)
    {
        var folder = Directory.CreateTempSubdirectory("vx-hud-bench-").FullName;
        // Comes before any scene object is made, since it resets the engine.
        Start(folder);
        var views = GameViewObjectManager.Instance;
        var cameras = GameCameraManager.Instance;
        var hudManager = new HUDManager();
        var map = SmallMapManager.Instance;
        var plates = TopLogoManager.Instance;
        // The plate and map managers are shared instances that outlive a run and Start does not
        // touch them, so they are emptied here and again at the end.
        plates.TopLogoList.Clear();
        map.OnReset();

        var eye = new SceneObject("Main Camera");
        var camera = eye.AddComponent<Camera>();
        camera.ClearColor = new Color(0.35f, 0.5f, 0.7f);
        cameras.RegisterMainCamera(views.ConnectGameObject(eye.Name));
        var player = new SceneObject("Player");
        views.PlayerViewId = views.ConnectGameObject(player.Name);

        var cube = Mesh.Cube;
        var body = new Material(Shader.Find("lit"), "body");
        var characters = new Vector3[Characters];
        for (int i = 0; i < Characters; i++)
        {
            // Each character stands about 137.5 degrees round from the one before, on a radius
            // that grows with the square root of i, which spreads them over a disc. The radius
            // runs from 6 to about 27.9, so they all stay inside the player's circle of 40.
            float a = i * 2.3999632f;
            float r = 6f + 2.2f * MathF.Sqrt(i);
            var at = new Vector3(MathF.Sin(a) * r, 0f, MathF.Cos(a) * r);
            characters[i] = at;
            var so = new SceneObject("Character" + i.ToString(CultureInfo.InvariantCulture));
            so.Transform.Position = at + new Vector3(0f, 0.9f, 0f);
            so.Transform.LocalScale = new Vector3(0.6f, 1.8f, 0.4f);
            var renderer = so.AddComponent<MeshRenderer>();
            renderer.Mesh = cube;
            renderer.Material = body;
            // The baseline keeps the character's body and skips only its plate, so both runs draw
            // the same scene beneath the HUD.
            if (!hud)
                continue;
            var plate = new SceneObject("Plate" + i.ToString(CultureInfo.InvariantCulture));
            plate.Transform.Position = at + new Vector3(0f, 2.2f, 0f);
            plate.Transform.LocalScale = new Vector3(0.0125f);
            var label = new SceneObject("Name");
            label.Transform.SetParent(plate.Transform, false);
            var text = label.AddComponent<TextMesh>();
            text.Text = "Walker " + i.ToString(CultureInfo.InvariantCulture);
            text.CharacterSize = 1f;
            plate.AddComponent<TopLogoRoot>();
        }

        int loads = 0;
        Canvas? canvas = null;
        if (hud)
        {
            var root = new SceneObject("Hud");
            root.AddComponent<RectTransform>().SizeDelta = new Vector2(Width, Height);
            canvas = root.AddComponent<Canvas>();
            foreach (
                var name in new[]
                {
                    HUDManager.CONTAINER_DAMAGE_TEXT,
                    HUDManager.CONTAINER_BE_HIT_HINT,
                    HUDManager.CONTAINER_AUTO_LOCK,
                    HUDManager.CONTAINER_AIM_POINT,
                    HUDManager.CONTAINER_PICK_EFFECT,
                    HUDManager.CONTAINER_SCREEN_EFFECT,
                }
            )
            {
                // The containers share one tag and differ by name, and all are in place before the
                // HUD manager's OnAwake runs.
                var container = new SceneObject(name) { Tag = HUDManager.CONTAINER_NAME };
                container.AddComponent<RectTransform>();
                container.Transform.SetParent(root.Transform, false);
            }
            // Numbers arrive at once from a template maker in place of the asset system; past the first few they
            // come from the HUD's own pool.
            HUDManager.LoadOverride = (id, logicId, callback, info) =>
            {
                // The callback runs before this returns, so the HUD has its object within the same
                // call. The running count serves as the returned handle, starting at 1.
                loads++;
                callback(StatusCode.Complete, id, NumberObject(), info);
                return loads;
            };
            HUDManager.ReleaseOverride = so => EngineObject.Destroy(so);
            // Comes after both overrides are set, so that a load or release made while waking goes
            // through them too.
            hudManager.OnAwake();
            hudManager.SetDamageTextConfigInfo(
                NumberConfig,
                NumberTemplate,
                0.8f,
                1.3f,
                0.9f,
                1.2f,
                12
            );

            map.OnAwake();
            var widget = new SceneObject("SmallMap");
            widget.AddComponent<RectTransform>().SizeDelta = new Vector2(200f, 200f);
            widget.Transform.SetParent(root.Transform, false);
            var mapObject = new SceneObject("Map");
            mapObject.AddComponent<RectTransform>().SizeDelta = new Vector2(200f, 200f);
            mapObject.Transform.SetParent(widget.Transform, false);
            var small = widget.AddComponent<UISmallMap>();
            small.m_MapUITexture = mapObject.AddComponent<UITexture>();
            small.m_IconMaterial = new Material(Shader.Find("minimap-icon"));
            map.RegisterSmallMap(RectTransform.Of(widget).Rect, small);
            map.SetMapOrigin(new Vector3(-256f, 0f, -256f));
            map.SetMapScale(1f);
            map.SetMapSize(512f);
            // The player walks 40 from the centre, so the outermost character, 27.9 out, is
            // between about 12 and 68 away from him and crosses this range as he goes round.
            SmallMapManager.SetPlayerVision(60f);
            // A fixed seed puts the icons in the same places on each run. The first hundred sit on
            // the characters; the rest fall between -100 and 100 on x and z.
            var rng = new Random(45);
            for (int i = 0; i < Icons; i++)
            {
                var so = new SceneObject("Icon" + i.ToString(CultureInfo.InvariantCulture));
                so.Transform.Position =
                    i < Characters
                        ? characters[i]
                        : new Vector3(
                            rng.NextSingle() * 200f - 100f,
                            0f,
                            rng.NextSingle() * 200f - 100f
                        );
                // Half of them show only within the player's vision, so walking brings icons in and out.
                SmallMapManager.AddStaticIcon(views.ConnectGameObject(so.Name), i % 2, i % 4);
            }
        }

        var hit = new Vector3();
        float time = 0f,
            nextNumber = 0f;
        int number = 0;
        long drawsBefore = Renderer.DrawCalls,
            draws = 0;
        // The texts "10" to "109" are made beforehand, so that formatting them is not charged to
        // the HUD's bytes.
        string[] values = new string[100];
        for (int i = 0; i < values.Length; i++)
            values[i] = (10 + i).ToString(CultureInfo.InvariantCulture);
        // The engine's own frame, split where its events fire (these handlers come after the renderer's).
        Action updates = () => s_Mark = Step(5, s_Mark);
        Action render = () => s_Mark = Step(6, s_Mark);
        Action end = () => s_Mark = Step(7, s_Mark);
        if (hud)
        {
            // The baseline subscribes to nothing. The handlers are held in locals because the same
            // delegates must be taken off again after the run.
            Engine.Animate += updates;
            Engine.Render += render;
            Engine.EndOfFrame += end;
        }
        var report = FrameHarness.Run(
            hud ? "hud.frame.on" : "hud.frame.off",
            new FrameRun
            {
                Frames = 300,
                WarmupFrames = WarmupFrames,
                FrameSeconds = Dt,
                BeforeFrame = frame =>
                {
                    // The difference since the last call covers the whole frame before this one,
                    // so after the run it holds the draw calls of the last frame but one.
                    draws = Renderer.DrawCalls - drawsBefore;
                    drawsBefore = Renderer.DrawCalls;
                    time += Dt;
                    // A 40 m circle in 40 s, the camera behind the player and above.
                    float a = time * (MathF.PI * 2f / 40f);
                    var p = new Vector3(MathF.Sin(a) * 40f, 0f, MathF.Cos(a) * 40f);
                    player.Transform.Position = p;
                    // The unit direction of travel along the circle. At a = 0 the player is at (0,
                    // 0, 40) heading along +x, so the camera sits at (-8, 4, 40) and looks at (10,
                    // 0, 40).
                    var ahead = new Vector3(MathF.Cos(a), 0f, -MathF.Sin(a));
                    eye.Transform.Position = p - ahead * 8f + new Vector3(0f, 4f, 0f);
                    eye.Transform.LookAt(p + ahead * 10f, VxMath.WorldUp);
                    // The view managers run in the baseline as well, so their cost is in both
                    // figures and drops out of the comparison.
                    views.OnUpdate(Dt, Dt);
                    views.OnLateUpdate(Dt, Dt);
                    if (!hud)
                        return;
                    // Switched before the frame's first mark, so a frame is counted in all its
                    // steps or in none.
                    s_Measuring = frame >= WarmupFrames;
                    long mark = GC.GetAllocatedBytesForCurrentThread();
                    // Makes all the numbers due by now, as they come every 0.02 s and frames every
                    // 0.033 s: the first frame makes those due at 0 and 0.02, and on average five
                    // come in three frames.
                    while (nextNumber <= time)
                    {
                        nextNumber += 1f / NumbersPerSecond;
                        hit = characters[number % Characters] + new Vector3(0f, 1.8f, 0f);
                        // The third argument cycles through seven values from -30 to 30, and the
                        // characters take turns at being hit.
                        hudManager.CreateDamageText(
                            false,
                            hit,
                            (number % 7 - 3) * 10f,
                            10f,
                            NumberConfig,
                            values[number % values.Length]
                        );
                        number++;
                    }
                    mark = Step(0, mark);
                    hudManager.OnUpdate(Dt, Dt);
                    mark = Step(1, mark);
                    map.OnUpdate(Dt, Dt);
                    mark = Step(2, mark);
                    hudManager.OnLateUpdate(Dt, Dt);
                    mark = Step(3, mark);
                    plates.LateUpdate();
                    // Hands the mark over to the event handlers, the first of which closes step 5.
                    s_Mark = Step(4, mark);
                },
            }
        );
        report.Print();
        if (hud)
        {
            Engine.Animate -= updates;
            Engine.Render -= render;
            Engine.EndOfFrame -= end;
            // Where the HUD's own bytes go, step by step, over the measured frames.
            Console.WriteLine(
                string.Create(
                    CultureInfo.InvariantCulture,
                    $"  HUD bytes a frame by step: numbers {s_StepBytes[0] / (double)s_StepFrames:F1}, hud update {s_StepBytes[1] / (double)s_StepFrames:F1}, minimap {s_StepBytes[2] / (double)s_StepFrames:F1}, hud late update {s_StepBytes[3] / (double)s_StepFrames:F1}, nameplates {s_StepBytes[4] / (double)s_StepFrames:F1}; engine: updates {s_StepBytes[5] / (double)s_StepFrames:F1}, animation, late update and render {s_StepBytes[6] / (double)s_StepFrames:F1}, end of frame {s_StepBytes[7] / (double)s_StepFrames:F1}"
                )
            );
        }
        // Read before the managers are disposed of and reset, while their counts still describe
        // this run.
        var figures = new Figures(
            report.MedianFrameMs,
            report.ThreadBytesPerFrame,
            draws,
            map.Redraws,
            hudManager.LiveDamageTexts.Count,
            loads
        );
        GC.KeepAlive(canvas);
        hudManager.OnDispose();
        map.OnReset();
        plates.TopLogoList.Clear();
        // Cleared only after OnDispose, so that what the HUD releases there still goes to the
        // override.
        HUDManager.LoadOverride = null;
        HUDManager.ReleaseOverride = null;
        Stop(folder);
        return figures;
    }

    /// <summary>A damage number: a root whose child rises 100 units over a second, with its text.</summary>
    static SceneObject NumberObject()
    {
        var root = new SceneObject("Number");
        root.AddComponent<RectTransform>();
        var child = new SceneObject("Float");
        child.AddComponent<RectTransform>().SizeDelta = new Vector2(80f, 30f);
        child.Transform.SetParent(root.Transform, false);
        var text = child.AddComponent<UIText>();
        text.Color = new Color(1f, 0.8f, 0.2f, 0.95f);
        text.FontSize = 26;
        var clips = root.AddComponent<ClipPlayer>();
        clips.UpdateMode = ClipUpdateMode.Unscaled;
        // The curve finds what it moves by the child's name "Float", while "float" is the clip's
        // own name, used again by DefaultClip and Play; renaming the child alone would leave the
        // number standing still.
        clips.AddClip(
            new UiClip(
                "float",
                ClipWrapMode.Once,
                [new UiCurve("Float", UiProperty.PositionY, UICurve.Linear(0f, 0f, 1f, 100f))]
            )
        );
        clips.DefaultClip = "float";
        clips.Play("float");
        return root;
    }

    /// <summary>
    /// Sets up the engine, files, resources, views, physics and cameras for one run. Most of them
    /// are shared instances, so they are reset or disposed of before being woken, and the second
    /// run does not inherit the first one's state.
    /// </summary>
    static void Start(string folder)
    {
        Engine.Reset();
        Engine.Initialize(
            new EngineOptions
            {
                PersistentDataPath = Path.Combine(folder, "persist"),
                ConsoleEcho = false,
            }
        );
        BenchScreen.Attach(Width, Height);
        EngineLog.ConsoleEcho = false;
        VxFileSystem.Cleanup();
        VxFileSystem.SetVxfsDirectory(folder);
        ResourceSystem.Instance(new ResourceSystemConfig(), new ResourceSystemConfig());
        ResourceUtilities.Instance.RegisterProject();
        GameObjectManager.Instance.OnReset();
        // This turns off the object manager's pool only; damage numbers are still reused through
        // the HUD's own.
        GameObjectManager.Instance.SetEnablePool(false);
        var views = GameViewObjectManager.Instance;
        views.InitDataFactory(new ViewObjectHelper());
        views.OnReset();
        views.OnAwake();
        EntityWorldManager.Instance.Dispose();
        // The root system lists are the game's, lent as its managers are made.
        global::Game.GameHooks.Install();
        EntityWorldManager.Instance.Init();
        Physics.Reset();
        Physics.Attach();
        Game.Physics.GamePhysicsManager.Instance.OnAwake();
        GameCameraManager.Instance.OnReset();
        GameCameraManager.Instance.OnAwake();
        // The same size as the attached screen and the HUD's root, so that all three agree on
        // where a point lies.
        ViDizurevoz.Utility.AdapterUtils.UICanvasWidth = Width;
        ViDizurevoz.Utility.AdapterUtils.UICanvasHeight = Height;
        ViDizurevoz.Utility.AdapterUtils.SceneResolution = new Vector2(Width, Height);
    }

    /// <summary>
    /// Takes down what Start set up. The file system is cleaned up before its folder is deleted.
    /// </summary>
    static void Stop(string folder)
    {
        GameCameraManager.Instance.OnReset();
        GameViewObjectManager.Instance.OnReset();
        EntityWorldManager.Instance.Dispose();
        Physics.Reset();
        ResourceSystem.Dispose();
        Singleton<ResourceUtilities>.Dispose();
        VxFileSystem.Cleanup();
        Engine.Reset();
        // A folder that cannot be deleted is left in the temporary directory, so that figures
        // already measured are not lost to an IOException.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException) { }
    }
}
