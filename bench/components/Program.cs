using System.Numerics;
using Game;
using Game.ComponentManagement;
using Game.ViewObject;
using ViDizurevoz.ViewObject;
using Vx.Bench;
using VxEngine;

namespace Vx.Bench.Components;

/// <summary>
/// Whole frames of the component service's material effects: 100 characters of 5 renderers each playing looping
/// effects with enter curves, while 20 characters a second are unregistered, registered again and replayed.
/// Measured without a window, so the figures are the service's and the materials', not the drawing.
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
            root.Transform.Position = new Vector3(i % 10 * 2f, 0f, i / 10 * 2f);
            for (int p = 0; p < 5; p++)
            {
                var part = p == 0 ? root : new SceneObject($"c{i}p{p}");
                if (p > 0)
                    part.Transform.SetParent(root.Transform, false);
                var r = part.AddComponent<MeshRenderer>();
                r.Mesh = Mesh.Cube;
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
        effect.EnterCurves.Add(
            new MatFloatPropertyCurve("_DissolveAmount", AnimationCurve.Linear(0f, 0f, 10f, 0.5f))
        );
        effect.ExitCurves.Add(
            new MatFloatPropertyCurve("_DissolveAmount", AnimationCurve.Linear(0f, 0.5f, 0.25f, 0f))
        );
        return effect;
    }

    static FrameReport Run(
        string name,
        bool effects,
        out int materialsBefore,
        out int materialsAfter
    )
    {
        var (service, ids) = Setup();
        var effect = Effect();
        if (effects)
            for (int i = 0; i < ids.Length; i++)
                service.PlayMatEffect(i + 1, ids[i], effect, null, null);
        int next = 0;
        materialsBefore = -1;
        int before = 0;
        var report = FrameHarness.Run(
            name,
            new FrameRun
            {
                Frames = 600,
                FrameSeconds = Frame,
                BeforeFrame = f =>
                {
                    if (f == 0)
                        before = Material.LiveCount;
                    // 20 characters a second: one every third frame leaves and comes back.
                    if (effects && f % 3 == 0)
                    {
                        int i = next++ % ids.Length;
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
        materialsAfter = Material.LiveCount;
        service.ClearMatEffects();
        service.OnDispose();
        return report;
    }

    static void Effects()
    {
        var plain = Run("components.effects (no effects)", effects: false, out _, out _);
        var report = Run("components.effects", effects: true, out int before, out int after);
        plain.Print();
        report.Print();
        Console.WriteLine(
            string.Create(
                System.Globalization.CultureInfo.InvariantCulture,
                $"components.effects: {report.MedianFrameMs:F3} ms a frame for {Characters} characters x 5 renderers with effects, 20 re-registered a second; the same frames without effects {plain.MedianFrameMs:F3} ms; ratio {report.MedianFrameMs / Math.Max(plain.MedianFrameMs, 1e-6):F2}x; live materials {before} -> {after} (aim: flat); {report.ThreadBytesPerFrame:F0} managed bytes a frame (aim 0)"
            )
        );
    }
}
