/*
 * Runs the same crowd of characters three times and compares the frame costs: driven by
 * hand-written code, by the effect service without re-registrations, and by the service with them.
 * Each run starts from Setup, which resets the engine and rebuilds the scene, so the runs do not
 * share objects. The per-frame work sits in the BeforeFrame callback handed to FrameHarness.Run,
 * which returns a report. Effects subtracts the steady report from the full one to find what a
 * single re-registration allocates.
 */
using System.Numerics;
using Game;
using Game.ComponentManagement;
using Game.ViewObject;
using ViDizurevoz.ViewObject;
using Vx.Bench;
using VxEngine;
using VxEngine.Animation.Format;
using VxEngine.Rendering;
using static Vx.Bench.FigureFields;

namespace Vx.Bench.Components;

/// <summary>
/// Whole frames of the component service's material effects: 100 characters of 5 renderers each playing looping
/// effects with enter curves, while 20 characters a second are unregistered, registered again and replayed.
/// Measured without a window, so the figures are the service's and the materials', not the drawing. The baseline is
/// the same work written by hand on the same materials: the enter curve evaluated and written into every instance
/// copy each frame, and the same characters given fresh instance copies with the keyword on.
/// </summary>
public static class Program
{
    const float Frame = 1f / 60f;
    const int Characters = 100;

    public static int Main(string[] args)
    {
        BenchFigures.Attach();
        return BenchRunner.Main(args, ("components.effects", Effects));
    }

    /// <summary>
    /// Builds the scene that the service and the baseline both use, and returns the service with
    /// one view id per character. The view manager is prepared before the service wakes, and a
    /// character's renderers are all attached before it is registered.
    /// </summary>
    static (GameComponentManager Service, int[] Views) Setup()
    {
        Engine.Reset();
        var service = GameComponentManager.Instance;
        var views = GameViewObjectManager.Instance;
        views.InitDataFactory(new ViewObjectHelper());
        views.OnReset();
        service.OnAwake();
        var shader = Shader.Find("character");
        var shared = new Material(shader, "Skin");
        var ids = new int[Characters];
        for (int i = 0; i < Characters; i++)
        {
            var root = new SceneObject($"c{i}");
            // Places the characters on a grid of ten per row, two units apart: character 37 stands
            // at (14, 0, 6).
            root.Transform.Position = new Vector3(i % 10 * 2f, 0f, i / 10 * 2f);
            for (int p = 0; p < 5; p++)
            {
                // The root itself carries the first renderer and four children carry the rest.
                // ByHand counts on these five per character.
                var part = p == 0 ? root : new SceneObject($"c{i}p{p}");
                if (p > 0)
                    part.Transform.SetParent(root.Transform, false);
                var r = part.AddComponent<MeshRenderer>();
                r.Mesh = Mesh.Cube;
                // All 500 renderers begin with this one material, so any further live material is
                // a copy made for a renderer.
                r.Material = shared;
            }
            ids[i] = views.ConnectGameObject(root.Name);
            service.RegisterRenderers(ids[i], false);
        }
        return (service, ids);
    }

    static MatEffect Effect()
    {
        var effect = new MatEffect("bench") { IsLoop = true, EnableKeyWord = "_DISSOLVE_ON" };
        effect.FloatProperties.Add(new MatFloatProperty("_HighlightIntensity", 1f));
        // The curve climbs for 10 s, as long as 600 frames of 1/60 s, so the value keeps changing
        // during a run and has to be written again each frame.
        effect.EnterCurves.Add(
            new MatFloatPropertyCurve("_DissolveAmount", AnimationCurve.Linear(0f, 0f, 10f, 0.5f))
        );
        effect.ExitCurves.Add(
            new MatFloatPropertyCurve("_DissolveAmount", AnimationCurve.Linear(0f, 0.5f, 0.25f, 0f))
        );
        return effect;
    }

    /// <summary>
    /// Plays one effect per character through the service and reports 600 frames. Effect ids are
    /// the character's index plus one, and the callback relies on that to remove and replay the
    /// right effect.
    /// </summary>
    static FrameReport Run(
        string name,
        bool effects,
        out int materialsBefore,
        out int materialsAfter,
        bool reregister = true
    )
    {
        var (service, ids) = Setup();
        var effect = Effect();
        if (effects)
            for (int i = 0; i < ids.Length; i++)
                service.PlayMatEffect(i + 1, ids[i], effect, null, null);
        int next = 0;
        materialsBefore = -1;
        // A lambda cannot capture an out parameter, so the callback stores the count here and it
        // is copied to materialsBefore after the run.
        int before = 0;
        var report = FrameHarness.Run(
            name,
            new FrameRun
            {
                Frames = 600,
                FrameSeconds = Frame,
                BeforeFrame = f =>
                {
                    // Taken ahead of the first frame's work but after all effects were started, so
                    // copies made by starting them are already in the count.
                    if (f == 0)
                        before = Material.LiveCount;
                    // 20 characters a second: one every third frame leaves and comes back.
                    if (effects && reregister && f % 3 == 0)
                    {
                        // 600 frames give 200 turns, so each of the 100 characters is taken twice.
                        int i = next++ % ids.Length;
                        // The effect is removed while its renderers are still registered, and it
                        // is played again only once they are back. The update with zero time runs
                        // the service between the two without advancing the effects.
                        service.RemoveMatEffect(i + 1, immediate: true);
                        service.UnregisterRenderers(ids[i]);
                        service.RegisterRenderers(ids[i], false);
                        service.UpdateMatEffect(0f, 0f);
                        service.PlayMatEffect(i + 1, ids[i], effect, null, null);
                    }
                    service.OnUpdate(Frame, Frame);
                },
            }
        );
        materialsBefore = before;
        // Read before the effects are cleared and the service disposed, so it compares with the
        // first count: both are taken with the effects playing.
        materialsAfter = Material.LiveCount;
        service.ClearMatEffects();
        service.OnDispose();
        return report;
    }

    // The baseline: what a game would write without the service, on the same 500 renderers.
    static FrameReport ByHand(string name)
    {
        // Only the scene is wanted here; the characters are found again by name, and the service
        // is never updated in this run.
        Setup();
        var effect = Effect();
        var curve = effect.EnterCurves[0].Value!;
        int dissolve = Shader.PropertyToID("_DissolveAmount");
        var renderers = new List<MeshRenderer>();
        var found = new List<MeshRenderer>();
        for (int i = 0; i < Characters; i++)
        {
            SceneObject.Find($"c{i}")!.GetComponentsInChildren(found);
            renderers.AddRange(found);
        }
        // Must be read before the first Copy call, while the renderer still has the shared
        // material. The callback assigns this array to undo a character's copies.
        var shared = renderers[0].Materials;
        var copies = new Material[renderers.Count][];
        var started = new float[Characters];
        for (int r = 0; r < renderers.Count; r++)
            copies[r] = Copy(renderers[r]);
        float time = 0f;
        int next = 0;
        var report = FrameHarness.Run(
            name,
            new FrameRun
            {
                Frames = 600,
                FrameSeconds = Frame,
                BeforeFrame = f =>
                {
                    time += Frame;
                    if (f % 3 == 0)
                    {
                        int c = next++ % Characters;
                        for (int p = 0; p < 5; p++)
                        {
                            // Renderers were gathered character by character, five each, so
                            // character 2 owns indices 10 to 14, and r / 5 below leads back to it.
                            int r = c * 5 + p;
                            // The old copies are destroyed explicitly and the shared material is
                            // put back first, so that Copy starts from it and not from destroyed
                            // instances.
                            foreach (var m in copies[r])
                                EngineObject.DestroyNow(m);
                            renderers[r].Materials = shared;
                            copies[r] = Copy(renderers[r]);
                        }
                        // Restarts the character's curve: the loop below evaluates it at time 0 in
                        // this same frame. Characters not yet replaced count from the start of the
                        // run.
                        started[c] = time;
                    }
                    for (int r = 0; r < renderers.Count; r++)
                    {
                        float value = curve.Evaluate(time - started[r / 5]);
                        foreach (var m in copies[r])
                            m.SetFloat(dissolve, value);
                    }
                },
            }
        );
        return report;

        // Reading InstanceMaterials gives the renderer its own materials. The keyword and the
        // constant property are set once here, which leaves only the curve value for each frame.
        static Material[] Copy(MeshRenderer renderer)
        {
            var materials = renderer.InstanceMaterials;
            foreach (var m in materials)
            {
                m.EnableKeyword("_DISSOLVE_ON");
                m.SetFloat("_HighlightIntensity", 1f);
            }
            return materials;
        }
    }

    static void Effects()
    {
        var hand = ByHand("components.effects (baseline: by hand)");
        var steady = Run(
            "components.effects (no re-registrations)",
            effects: true,
            out _,
            out _,
            reregister: false
        );
        var report = Run("components.effects", effects: true, out int before, out int after);
        hand.Print();
        steady.Print();
        report.Print();
        // One character leaves and comes back every third frame.
        double perRegistration = (report.ThreadBytesPerFrame - steady.ThreadBytesPerFrame) * 3;
        // The lower bound of 1e-6 ms keeps the ratio finite if the baseline's median comes out as
        // zero.
        BenchFigures.Print(
            "components.effects",
            $"{Measured(report.MedianFrameMs, "ms"):F3} a frame for {Characters} characters x 5 renderers with effects, 20 re-registered a second; the same work by hand {Against(hand.MedianFrameMs, "ms"):F3}; ratio {Ratio(report.MedianFrameMs / Math.Max(hand.MedianFrameMs, 1e-6)):F2}; live materials {before} -> {after} (aim: {Aim("flat")}); {Bytes(report.ThreadBytesPerFrame):F0} managed bytes a frame (aim 0): {steady.ThreadBytesPerFrame:F0} without re-registrations, {perRegistration:F0} per re-registration (its five new instance copies; by hand {hand.ThreadBytesPerFrame * 3:F0})"
        );
    }
}
