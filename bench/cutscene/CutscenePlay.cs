/*
 * Generates a cut-scene as JSON text, then measures how long it takes to start and what it costs
 * to play. Run first times seven pairs of starts, one from the file's bytes and one from an
 * inactive instance, and then plays a fresh instance frame by frame. File writes the text and
 * counts its tracks and clips. Start and Stop wrap the director, so both kinds of start do the
 * same work once an instance exists.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Game.Cutscene;
using Vx.Bench;
using VxEngine;
using VxEngine.Animation;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxEngine.Timeline;
using static Vx.Bench.FigureFields;

/// <summary>
/// A 60 s cut-scene of 40 tracks and 300 clips over 6 characters, built from a file with the game's track kinds:
/// the milliseconds and managed bytes of a played frame, and a start from the file against a start from an
/// instance made ahead of time (what the manager's pre-creation saves).
/// </summary>
internal static class CutscenePlay
{
    private const int Characters = 6;
    private const double Length = 60;
    private const float Step = 1f / 30f;

    public static void Run()
    {
        Engine.Reset();
        Engine.Initialize(new EngineOptions { ConsoleEcho = false });
        byte[] file = Encoding.UTF8.GetBytes(File(out int tracks, out int clips));
        var loader = CutsceneTrackKinds.CreateLoader();

        var cold = new List<double>();
        var warm = new List<double>();
        // The first run is made but not recorded, so one-time costs such as compilation stay out
        // of the medians. Six values remain of each kind.
        for (int run = 0; run < 7; run++)
        {
            var sw = Stopwatch.StartNew();
            // The cold time covers parsing, building the template, instantiating it and starting
            // it.
            var template = new Template(loader.Load("bench.cutscene", file));
            var root = EngineObject.Instantiate(template);
            Start(root);
            sw.Stop();
            if (run > 0)
                cold.Add(sw.Elapsed.TotalMilliseconds);
            Stop(root);

            // Instantiating and deactivating happen before the clock restarts, so the warm time
            // holds only activation and start.
            var held = EngineObject.Instantiate(template);
            held.SetActive(false);
            sw.Restart();
            held.SetActive(true);
            Start(held);
            sw.Stop();
            if (run > 0)
                warm.Add(sw.Elapsed.TotalMilliseconds);
            Stop(held);
            // The template goes last, after both instances made from it, and one engine frame
            // passes before the next run.
            EngineObject.DestroyNow(template);
            Engine.Frame(Step);
        }

        var played = EngineObject.Instantiate(new Template(loader.Load("bench.cutscene", file)));
        var director = Start(played);
        // One second is played unmeasured, so that first-frame work does not count towards the
        // frame figures.
        for (int i = 0; i < 30; i++)
            Engine.Frame(Step);
        int frames = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var frame = Stopwatch.StartNew();
        // Stops short of the end: 60 / Step falls just under 1800 in floating point and truncates
        // to 1799, so at most 1739 frames follow the 30 above, about 59 s in all. The director
        // leaving the playing state ends the loop sooner.
        while (director.PlayState == PlayState.Playing && frames < (int)(Length / Step) - 60)
        {
            Engine.Frame(Step);
            frames++;
        }
        frame.Stop();
        // At least one frame is assumed, which avoids dividing by zero if the director was not
        // playing. Whole bytes only: fewer than one a frame prints as 0.
        long bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / Math.Max(1, frames);
        double cm = Median(cold),
            wm = Median(warm);
        Console.WriteLine(
            $"cut-scene: {Length:0} s, {tracks} tracks, {clips} clips, {Characters} characters; {frames} frames played"
        );
        // The last ratio is cold over warm: 12 ms against 3 ms prints as 4.00, the factor by which
        // a prepared instance starts faster.
        BenchFigures.Print(
            "cutscene.play",
            $"{Measured(frame.Elapsed.TotalMilliseconds / Math.Max(1, frames), "ms"):F3} per frame (the engine's whole frame), {Bytes(bytes)} managed bytes per frame (aim {Aim("0")}); start from the file {cm:F2} ms, from a pre-created instance {Against(wm, "ms"):F2}; {Ratio(cm / wm):F2}"
        );
        Engine.Reset();
    }

    private static PlayableDirector Start(SceneObject root)
    {
        var director = root.GetComponent<PlayableDirector>()!;
        director.Play();
        // Evaluating right after Play brings the work of the first evaluation into the timed start
        // instead of leaving it to the next frame.
        director.Evaluate();
        return director;
    }

    private static void Stop(SceneObject root)
    {
        // The director is stopped while its objects still exist, and only then is the instance
        // destroyed.
        root.GetComponent<PlayableDirector>()!.Stop();
        EngineObject.DestroyNow(root);
    }

    private static double Median(List<double> xs)
    {
        // Sorts the caller's list in place and takes the upper middle, so six values give the
        // fourth smallest. The list must not be empty.
        xs.Sort();
        return xs[xs.Count / 2];
    }

    // Per character: a light, a move curve, a look-at, an activation, an animated field and a field of view camera
    // track (36), and four time scale tracks over the whole; the clips spread evenly along the minute.
    private static string File(out int tracks, out int clips)
    {
        var objects = new List<string>();
        var list = new List<string>();
        // Counts the clips as Clips writes them. A local function cannot use an out parameter, so
        // the total is handed to clips only after the last track is built.
        int made = 0;
        // Spreads n clips evenly over the cut-scene, each filling nine tenths of its share: n = 8
        // starts one every 7.5 s, lasting 6.75 s. With n = 0 the floating-point division gives
        // infinity without throwing, the loop is skipped and the result is empty.
        string Clips(int n, Func<int, string> settings, double? ease = null)
        {
            var b = new StringBuilder();
            double each = Length / n;
            for (int i = 0; i < n; i++)
            {
                if (i > 0)
                    b.Append(',');
                // The invariant culture keeps the decimal point a point; a comma from the
                // machine's culture would break the JSON.
                b.Append(
                    CultureInfo.InvariantCulture,
                    $$"""{ "start": {{i * each:0.###}}, "duration": {{each * 0.9:0.###}}{{(ease is { } e ? $", \"easeIn\": {e}, \"easeOut\": {e}" : "")}}, "settings": {{settings(i)}} }"""
                );
            }
            made += n;
            return b.ToString();
        }
        // Each character adds six tracks and 10 + 8 + 8 + 8 + 8 + 6 = 48 clips, 288 for all six.
        // The bindings have to repeat the object paths exactly.
        for (int c = 0; c < Characters; c++)
        {
            objects.Add(
                $$"""{ "path": "Cast/C{{c}}", "components": ["animator"], "position": [{{c}}, 0, 0] }"""
            );
            objects.Add($$"""{ "path": "Cast/C{{c}}/Lamp", "components": ["light"] }""");
            objects.Add($$"""{ "path": "Cast/C{{c}}/Prop", "active": false }""");
            objects.Add($$"""{ "path": "Cameras/K{{c}}", "components": ["camera"] }""");
            list.Add(
                $$"""{ "kind": "lightControl", "name": "Light{{c}}", "binding": "Cast/C{{c}}/Lamp", "clips": [{{Clips(10, i => $"{{ \"intensity\": {1 + i % 3} }}", 1)}}] }"""
            );
            list.Add(
                $$"""{ "kind": "extractAnimationClip", "name": "Move{{c}}", "binding": "Cast/C{{c}}", "clips": [{{Clips(8, _ => "{ \"clipCurveCount\": 1, \"curve\": { \"animationCurves\": [[[0, 0], [5, 2]]], \"animationCurvePropertyNames\": [\"Position.x\"] } }")}}] }"""
            );
            list.Add(
                $$"""{ "kind": "lookAtControl", "name": "Look{{c}}", "binding": "Cast/C{{c}}", "clips": [{{Clips(8, _ => "{ \"Toggle\": \"Coordinate\", \"LookTargetPosition\": [0, 1.6, 4] }")}}] }"""
            );
            list.Add(
                $$"""{ "kind": "activation", "name": "Prop{{c}}", "binding": "Cast/C{{c}}/Prop", "clips": [{{Clips(8, _ => "{}")}}] }"""
            );
            list.Add(
                $$"""{ "kind": "animation", "name": "Anim{{c}}", "binding": "Cast/C{{c}}/Lamp", "clips": [{{Clips(8, _ => "{ \"curves\": [{ \"property\": \"Light.Range\", \"keys\": [[0, 5], [3, 12]] }] }")}}] }"""
            );
            list.Add(
                $$"""{ "kind": "cameraFov", "name": "Fov{{c}}", "binding": "Cameras/K{{c}}", "clips": [{{Clips(6, _ => "{ \"cameraFovCurve\": { \"animationCurve\": [[0, 60], [4, 80]] } }")}}] }"""
            );
        }
        // Only the first of these tracks has clips. Its 12 bring the total to 300, and the four
        // tracks bring the 36 above to 40. A scale of 1 leaves the playing speed as it is.
        for (int t = 0; t < 4; t++)
            list.Add(
                $$"""{ "kind": "timeDilation", "name": "Time{{t}}", "clips": [{{Clips(t == 0 ? 12 : 0, _ => "{ \"timeScale\": 1 }")}}] }"""
            );
        tracks = list.Count;
        clips = made;
        return $$"""
            { "format": "vx.cutscene", "version": 1, "name": "bench", "duration": {{Length}}, "wrap": "none",
              "objects": [ {{string.Join(
                ",",
                objects
            )}} ], "references": { }, "tracks": [ {{string.Join(",", list)}} ] }
            """;
    }
}
