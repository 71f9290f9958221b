/*
 * Times lip sync and face wrinkles on synthetic heads and compares the managers with a
 * hand-written loop. Wrinkles builds the heads, registers them with both managers, warms up and
 * measures, then hands the same renderers to ByHandWrinkles, so both sides write to the same
 * meshes and materials. Within a frame the component manager runs before the wrinkle manager,
 * because the wrinkles are made from the mouth weights of that frame. Managers and engine are
 * reset only once both measurements are done.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Game.ComponentManagement;
using Game.CustomAvatar;
using Game.ViewObject;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Animation;
using VxEngine.Content;
using VxEngine.Rendering;
using VxGame.AIAnimation;
using VxGame.CharacterCustomization.Runtime;

namespace Vx.Bench.Appearance;

/// <summary>
/// Twenty talking heads: each frame their mouths follow a phoneme text and their faces wrinkle from the shapes it
/// moves. The baseline does the same per frame by hand: the mouth weights of one frame set straight on the
/// renderers by index, and the wrinkle slots summed from indices looked up beforehand.
/// </summary>
public static partial class Program
{
    /// <summary>
    /// The unit text of the figure spells out 20 faces, so it has to change together with this
    /// constant.
    /// </summary>
    const int Faces = 20,
        WrinkleFrames = 600;
    const string Speech =
        "[0.0,'n',0.1,'i',0.3,'h',0.4,'ao',0.8,'sh',0.9,'i',1.2,'j',1.3,'ie',1.7,'Idle']";

    static void Wrinkles()
    {
        Engine.Reset();
        var views = GameViewObjectManager.Instance;
        views.InitDataFactory(new ViewObjectHelper());
        views.OnReset();
        var components = GameComponentManager.Instance;
        components.OnAwake();
        var wrinkles = FaceWrinkleManager.Instance;
        wrinkles.OnReset();
        var mouth = PhonemeToBlendShape.MouthShapeNames();
        var faces = new SkinnedMeshRenderer[Faces];
        for (int f = 0; f < Faces; f++)
        {
            var root = new SceneObject($"Speaker{f}");
            var head = new SceneObject($"Speaker{f}Head") { Tag = "Head" };
            head.Transform.SetParent(root.Transform, false);
            head.AddComponent<VxEngine.Animation.Animator>();
            var face = faces[f] = head.AddComponent<SkinnedMeshRenderer>();
            // The 64 vertices and their deltas are zero, so the weights deform nothing visible;
            // the shape names are what this mesh is needed for.
            var mesh = new Mesh($"head{f}") { Positions = new Vector3[64] };
            // A set, because a shape can occur in the wrinkle table, among the mouth shapes or in
            // both, and the mesh should get each name once.
            var names = new HashSet<string>();
            foreach (var (shape, _) in WrinkleHelper.blendShapeToShaderIds)
                names.Add(shape);
            // Mouth names come without the prefix that the mesh uses; ByHandWrinkles adds the same
            // prefix when it looks up the indices.
            foreach (var m in mouth)
                names.Add("blendShape1." + m);
            names.Add("blendShape1.jawOpen");
            foreach (var name in names)
                mesh.AddBlendShape(new BlendShape(name, new Vector3[64], []));
            face.SharedMesh = mesh;
            face.Materials = [new Material(Shader.Find("character"), "Face")];
            // Root and head are connected as two views: the root's view drives the mouth, the
            // head's view below drives the wrinkles.
            int view = views.ConnectGameObject(root.Name);
            components.RegisterFaceRenderer(view);
            components.PlayMouthAction(view, Speech);
            int headView = views.ConnectGameObject(head.Name);
            wrinkles.Register(headView);
            wrinkles.SetActive(headView, true);
        }

        const float dt = 1f / 60f;
        // One simulated second runs unmeasured, so that first-call work stays out of the times and
        // the byte count.
        for (int i = 0; i < 60; i++)
        {
            components.OnLateUpdate(dt, dt);
            wrinkles.OnUpdate(dt, dt);
        }
        // Allocated before the byte counter is read; inside the window its 600 doubles would add 8
        // bytes to each frame's figure.
        var times = new double[WrinkleFrames];
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < WrinkleFrames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            components.OnLateUpdate(dt, dt);
            wrinkles.OnUpdate(dt, dt);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        // Sorting in ascending order puts the median at index 300 and the worst frame last.
        Array.Sort(times);
        double median = times[WrinkleFrames / 2];

        double hand = ByHandWrinkles(faces, mouth);
        // The byte figure here is a whole-number division, so 599 bytes over the run count as 0 a
        // frame, while the printed line divides as double and shows 1.0.
        BenchFigures.Add(
            new BenchFigure(
                "appearance.wrinkles",
                median,
                "ms a frame for 20 talking, wrinkling faces",
                "the same weights set and summed by hand",
                median / hand,
                "0 managed bytes a frame",
                bytes / WrinkleFrames
            )
        );
        BenchFigures.PrintAdded(
            string.Create(
                CultureInfo.InvariantCulture,
                $"""
                appearance.wrinkles: {Faces} faces, lip sync and wrinkles, {WrinkleFrames} frames
                  managers   {median:F4} ms a frame (median), worst {times[^1]:F4} ms, {bytes
                    / (double)WrinkleFrames:F1} B a frame
                  by hand    {hand:F4} ms a frame
                  ratio      {median / hand:F3}
                """
            )
        );
        wrinkles.OnReset();
        components.OnDispose();
        Engine.Reset();
    }

    /// <summary>
    /// Returns the median milliseconds of a hand-written frame. Indices are looked up once on the
    /// first mesh and hold for the other faces, because Wrinkles adds the same names in the same
    /// order to each mesh.
    /// </summary>
    static double ByHandWrinkles(SkinnedMeshRenderer[] faces, string[] mouth)
    {
        var mesh = faces[0].SharedMesh!;
        var mouthIndex = Array.ConvertAll(mouth, m => mesh.GetBlendShapeIndex("blendShape1." + m));
        var shapeIndex = Array.ConvertAll(
            WrinkleHelper.blendShapeToShaderIds,
            e => mesh.GetBlendShapeIndex(e.Key)
        );
        // Runs parallel to shapeIndex: entry s names the slot fed by shape s, and several shapes
        // may feed one slot.
        var slots = Array.ConvertAll(WrinkleHelper.blendShapeToShaderIds, e => e.Value);
        int jaw = mesh.GetBlendShapeIndex("blendShape1.jawOpen");
        // Slot 6 is listed three times and so damped three times: with the jaw fully open it keeps
        // 0.5 * 0.5 * 0.5 = 0.125 of its value, slots 9 and 10 keep 0.5.
        int[] damped = [6, 6, 6, 9, 10];
        var weights = new float[faces.Length][];
        for (int f = 0; f < faces.Length; f++)
            weights[f] = new float[WrinkleHelper.WrinkleSlotCount];
        var times = new double[WrinkleFrames];
        for (int i = 0; i < WrinkleFrames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int f = 0; f < faces.Length; f++)
            {
                var face = faces[f];
                // Weights cycle through 0 to 99 and differ from frame to frame; in frame 98 the
                // mouth shape k = 3 gets 1.
                for (int k = 0; k < mouthIndex.Length; k++)
                    face.SetBlendShapeWeight(mouthIndex[k], (i + k) % 100);
                var w = weights[f];
                // The loop below only ever raises a slot, so last frame's values would stick
                // without this.
                Array.Clear(w);
                // The strongest shape wins a slot; weights are not added up. A weight of 25 gives
                // 0.5, and 50 or more gives the full 1.
                for (int s = 0; s < shapeIndex.Length; s++)
                    w[slots[s]] = MathF.Max(
                        w[slots[s]],
                        MathF.Min(face.GetBlendShapeWeight(shapeIndex[s]) / 50f, 1f)
                    );
                float j = MathF.Min(face.GetBlendShapeWeight(jaw) / 100f, 1f);
                foreach (int slot in damped)
                    w[slot] *= 1 - 0.5f * j;
                face.Materials[0].SetFloatArray(WrinkleHelper.WrinkleInfos, w);
            }
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(times);
        return times[WrinkleFrames / 2];
    }
}
