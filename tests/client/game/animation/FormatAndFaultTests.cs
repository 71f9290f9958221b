/*
 * Exercises the animation controller code from blend weights up to whole characters. The pure
 * parts, which are the blend-space weights and the exit-time test, are fed numbers directly.
 * Controller JSON is compiled by ControllerJson into a constant, which ControllerFile writes to
 * bytes and reads back, so faults can be planted in the text or in the bytes. The remaining tests
 * build a Character on the shared Json controller, step it with Character.Frame and check what is
 * loaded, playing or released. Those tests go through static state, so a world must be set up with
 * ResetWorld before a Character is made, and Dispose resets the managers after each test.
 */
using System.Numerics;
using Game.ViewObject;
using VxEngine;
using VxEngine.Animation.Format;
using VxGame.PlayableController;

namespace AnimationTests;

public sealed class FormatAndFaultTests : IDisposable
{
    /// <summary>
    /// A small controller with two states driven by one bool. A blends clips a and b and fades to B
    /// while Go is set; B plays c and fades back once Go is clear. The "next" interruption on A's
    /// transition lets B's own transition cut into the running fade, which the interruption test
    /// below depends on.
    /// </summary>
    const string Json = """
        {
          "name": "faults",
          "parameters": [ { "name": "Go", "type": "bool" } ],
          "clips": { "a": { "id": 1, "length": 1 }, "b": { "id": 2, "length": 1 }, "c": { "id": 3, "length": 1 } },
          "layers": [ { "name": "Base", "states": [
            { "name": "A", "motion": { "blend": "2d-cartesian", "parameter": "Go", "parameterY": "Go",
                "children": [ { "position": [0, 0], "clip": "a" }, { "position": [1, 0], "clip": "b" } ] },
              "transitions": [ { "to": "B", "duration": 0.5, "interruption": "next", "conditions": [ { "parameter": "Go", "mode": "if" } ] } ] },
            { "name": "B", "motion": "c", "transitions": [ { "to": "A", "duration": 0.5, "conditions": [ { "parameter": "Go", "mode": "ifNot" } ] } ] }
          ] } ]
        }
        """;

    /// <summary>
    /// xUnit builds a new instance for each test case and disposes it afterwards, so this runs
    /// between cases and keeps cached controllers and scene objects from reaching the next one.
    /// </summary>
    public void Dispose()
    {
        PlayableManager.Reset();
        Engine.Reset();
    }

    [Theory]
    // kind, child positions or thresholds, blend point, expected weights
    [InlineData("1d", new[] { 0f, 1f, 2f }, 1.5f, 0f, new[] { 0f, 0.5f, 0.5f })]
    [InlineData("1d", new[] { 0f, 1f, 2f }, 5f, 0f, new[] { 0f, 0f, 1f })]
    [InlineData("simple", new[] { 0f, 0f, 1f, 0f, 0f, 1f }, 0.5f, 0.5f, new[] { 0f, 0.5f, 0.5f })]
    [InlineData("simple", new[] { 0f, 0f, 1f, 0f, 0f, 1f }, 0.2f, 0.2f, new[] { 0.6f, 0.2f, 0.2f })]
    [InlineData("cartesian", new[] { 0f, 0f, 1f, 0f }, 0f, 0f, new[] { 1f, 0f })]
    [InlineData("cartesian", new[] { 0f, 0f, 1f, 0f }, 0.5f, 0f, new[] { 0.5f, 0.5f })]
    // Two children on one spot leave every raw weight at 0: they share the weight instead of dividing by zero.
    [InlineData("cartesian", new[] { 1f, 1f, 1f, 1f }, 5f, 5f, new[] { 0.5f, 0.5f })]
    public void Blend_spaces_weigh_their_children(
        string kind,
        float[] at,
        float x,
        float y,
        float[] expected
    )
    {
        // The weight functions fill a buffer owned by the caller, with one slot for each child.
        var weights = new float[expected.Length];
        if (kind == "1d")
            PlayableBlendTreeJob.GetWeights1d(at, weights, x);
        else
        {
            // Attribute arguments cannot hold Vector2 values, so 2D positions arrive flattened as
            // x, y pairs: { 0, 0, 1, 0 } becomes (0, 0) and (1, 0).
            var p = new Vector2[at.Length / 2];
            for (int i = 0; i < p.Length; i++)
                p[i] = new Vector2(at[2 * i], at[2 * i + 1]);
            if (kind == "simple")
                PlayableBlendTreeJob.GetWeightsSimpleDirectional(p, weights, new Vector2(x, y));
            else
            {
                // The cartesian weights need pair vectors, inverse magnitudes and neighbour lists
                // that depend only on the child positions. Taking them from the compiler's own
                // Precompute tests both halves together, so a mismatch between their layouts shows
                // up here as wrong weights.
                var d = ControllerJson.Precompute(p, 3);
                var neighbours = d.childNeighborListArray.Select(l => l.neighborArray).ToArray();
                PlayableBlendTreeJob.GetWeightsFreeformCartesian(
                    p,
                    d.childPairVectorArray,
                    d.childPairAvgMagInvArray,
                    neighbours,
                    weights,
                    new Vector2(x, y),
                    new Vector2[p.Length]
                );
            }
        }
        // Compared to four decimals, as the weights come from float arithmetic. In the "simple"
        // row at (0.2, 0.2) the children on the axes get 0.2 each and the centre keeps the rest,
        // 0.6.
        for (int i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], weights[i], 4);
    }

    /// <summary>
    /// An exit time below one recurs in each loop: going from 1.7 to 2.1 passes 1.75, so 0.75 is
    /// hit with 0.35 left over, while 1.8 to 2.5 lies between 1.75 and 2.75 and misses. An exit
    /// time above one is a single point: 1.3 to 2.5 starts after 1.2 and does not hit again at 2.2.
    /// </summary>
    [Theory]
    // previous and current normalized time, exit time, hit, time past the exit
    [InlineData(0.6f, 0.8f, 0.75f, true, 0.05f)]
    [InlineData(1.7f, 2.1f, 0.75f, true, 0.35f)]
    [InlineData(1.8f, 2.5f, 0.75f, false, 0f)]
    [InlineData(0.5f, 1.5f, 1.2f, true, 0.3f)]
    [InlineData(1.3f, 2.5f, 1.2f, false, 0f)]
    public void Exit_times_are_tested_in_every_loop_below_one_and_once_above(
        float p,
        float c,
        float e,
        bool hit,
        float error
    )
    {
        Assert.Equal(hit, StateMachineCore.ExitTimeHit(p, c, e, out float err));
        // The overshoot is checked on a miss too, where it must be 0.
        Assert.Equal(error, err, 4);
    }

    [Fact]
    public void A_controller_file_reads_back_what_was_written_and_refuses_cut_or_mutated_bytes()
    {
        var constant = ControllerJson.Compile("faults.controller.json", Json, _ => { });
        var bytes = ControllerFile.Write(constant);
        var back = ControllerFile.Read("faults.bytes", bytes);
        // Writing the value read back must give the same bytes, which compares the whole constant
        // without walking its fields.
        Assert.Equal(ControllerFile.Write(back), bytes);
        Assert.Equal("faults", back.name);
        Assert.Equal(2, back.stateMachines[0].states.Length);

        // The fixed seed makes the mutations the same on each run, so a failing round can be
        // repeated.
        var random = new Random(21);
        for (int round = 0; round < 400; round++)
        {
            var mutated = (byte[])bytes.Clone();
            // Every fifth round also shortens the input, to anything from 0 bytes to one less than
            // the full length. The overwritten bytes are picked from the full array, so some may
            // fall behind the cut.
            int cut = round % 5 == 0 ? random.Next(mutated.Length) : mutated.Length;
            for (int k = 0; k < 1 + round % 4; k++)
                mutated[random.Next(mutated.Length)] = (byte)random.Next(256);
            // A mutated file may still read well, for instance when a byte is replaced by its own
            // value, so success is accepted. The only exception let through is
            // ControllerFormatException; an index or overflow error from the reader would escape
            // the catch and fail the test.
            try
            {
                ControllerFile.Read("mutated.bytes", mutated.AsSpan(0, cut));
            }
            catch (ControllerFormatException e)
            {
                Assert.StartsWith("mutated.bytes: ", e.Message);
            }
        }
    }

    [Fact]
    public void A_controller_naming_a_missing_clip_or_parameter_compiles_without_them_and_names_both()
    {
        var warnings = new List<string>();
        var constant = ControllerJson.Compile(
            "broken.controller.json",
            """
            { "parameters": [ { "name": "Speed", "type": "float" } ], "clips": { "walk": { "id": 9, "length": 1 } },
              "layers": [ { "name": "Base", "states": [
                { "name": "Walk", "motion": "walk", "transitions": [ { "to": "Ghost", "conditions": [ { "parameter": "Jump", "mode": "if" } ] } ] },
                { "name": "Ghost", "motion": "fly" } ] } ] }
            """,
            warnings.Add
        );

        Assert.Contains(
            warnings,
            w => w.Contains("broken.controller.json") && w.Contains("\"fly\"")
        );
        Assert.Contains(
            warnings,
            w => w.Contains("broken.controller.json") && w.Contains("\"Jump\"")
        );
        // The condition on the unknown parameter is dropped while its transition stays, so the
        // list is empty but transitions[0] still exists.
        Assert.Empty(constant.stateMachines[0].states[0].transitions[0].conditions);
        // The state keeps its blend tree node, and None in clipIndex marks that it has no clip.
        Assert.Equal(
            ControllerUtil.None,
            constant.stateMachines[0].states[1].blendTree!.Value.nodeArray[0].clipIndex
        );
    }

    /// <summary>
    /// The expected text is the whole message after the file name, so rewording a compiler error
    /// means changing its row here. The numeric rows sit just outside their types: 2147483648 is
    /// one above the largest int, and 1e39 exceeds the largest float, about 3.4e38.
    /// </summary>
    [Theory]
    // Each escaped the compiler as the JSON library's own error, naming neither the file nor the field.
    [InlineData("[]", "the top level is not an object")]
    [InlineData("""{ "layers": 5 }""", "the controller: \"layers\" is not a list")]
    [InlineData(
        """{ "clips": { "walk": { "id": 2147483648, "length": 1 } }, "layers": [] }""",
        "clip \"walk\": \"id\" is not a 32-bit whole number"
    )]
    [InlineData(
        """{ "clips": { "walk": { "id": 1, "length": 1e39 } }, "layers": [] }""",
        "clip \"walk\": \"length\" is not a finite number"
    )]
    [InlineData(
        """{ "layers": [ { "name": "Base", "weight": "1" } ] }""",
        "layer \"Base\": \"weight\" is not a finite number"
    )]
    [InlineData(
        """{ "layers": [ { "name": "Base", "states": [ { "name": "A", "motion": { "blend": "1d" } } ] } ] }""",
        "state \"A\": a blend without \"children\""
    )]
    [InlineData(
        """{ "layers": [ { "name": "Base", "states": [ { "name": "A", "transitions": [ 3 ] } ] } ] }""",
        "state \"A\": a transition: not an object"
    )]
    [InlineData(
        """{ "clips": { "w": { "id": 1, "length": 1 } }, "parameterCurves": { "w": [ { "keys": [ [0, "a"] ] } ] }, "layers": [] }""",
        "curve of clip \"w\": a key: not a list of finite numbers"
    )]
    [InlineData(
        """{ "layers": [ { "name": "Base", "states": [ { "name": "A", "motion": { "blend": "2d-simple", "children": [ { "clip": "w", "position": 1 } ] } } ] } ] }""",
        "state \"A\": child 0: \"position\": not a list of numbers"
    )]
    public void A_controller_with_a_fault_is_refused_naming_the_file_and_the_field(
        string json,
        string problem
    )
    {
        var e = Assert.Throws<ControllerFormatException>(() =>
            ControllerJson.Compile("bad.controller.json", json, _ => { })
        );

        Assert.Equal("bad.controller.json: " + problem, e.Message);
    }

    [Fact]
    public void A_clip_load_that_fails_answers_with_none_so_the_graph_plays_on()
    {
        // With async set, clip loads wait in Character.Pending until the test answers them, which
        // leaves the animator unfinished and its graph stopped.
        Character.ResetWorld(Json, async: true);
        var c = new Character();
        Assert.False(c.Vx.IsLoadFinish);
        Character.Frame();
        Assert.False(c.Vx.controller!.playableGraph.IsPlaying);

        // The clip manager answers a load of an id that no table knows at once, with none.
        var answers = new List<AnimationClip?>();
        GameAnimationClipManager.Instance.LoadAnimationClipAsync(12345, false, answers.Add);
        // Exactly one answer is expected already here, with no frame stepped in between.
        Assert.Equal([null], answers);
        // Loops over a copy, so a callback that touches Pending cannot break the enumeration.
        foreach (var (_, done) in Character.Pending.ToArray())
            done(null);
        Character.Pending.Clear();
        Character.Frame();

        Assert.True(c.Vx.IsLoadFinish);
        Assert.True(c.Vx.controller!.playableGraph.IsPlaying);
    }

    [Fact]
    public void Clearing_clips_during_an_interrupted_cross_fade_releases_every_clip_it_bound()
    {
        Character.ResetWorld(Json);
        Character.Hold(1, "Root/Hips", 0f);
        Character.Hold(2, "Root/Hips", 20f);
        Character.Hold(3, "Root/Hips", 40f);
        var c = new Character();
        var go = AnimatorHash.Of("Go");
        c.Vx.SetBool(go, true);
        Character.Frame();
        Character.Frame();
        c.Vx.SetBool(go, false); // back to A while the fade to B runs: an interruption
        Character.Frame();
        Character.Frame();
        // Proves the setup reached the interrupted state; without it the release count below could
        // pass on a plain fade.
        Assert.True(c.Vx.controller!.stateMachinesWorkData![0].Memory.inInterruptedTransition);

        c.Vx.controller.ClearPlayable();

        // Balanced counts mean each load was paired with a release, including the clips of the
        // fade that was cut off.
        Assert.Equal(Character.Loads, Character.Unloads);
    }

    [Fact]
    public void Clearing_an_animator_releases_both_controller_sets()
    {
        Character.ResetWorld(Json);
        var c = new Character(path: "animation/first");
        c.Vx.PreLoadCacheController("animation/second");
        Assert.Equal(2, PlayableManager.ConstantCount);
        // Switches to the preloaded set first, so Clear has to release the set left behind as well
        // as the one in use.
        c.Vx.ChangeToControllerSet(true);

        c.Vx.Clear();

        Assert.Equal(0, PlayableManager.ConstantCount);
        Assert.False(c.Vx.isValid);
    }

    [Fact]
    public void Long_time_clips_are_shared_by_use_and_told_apart_by_identity_not_name()
    {
        var cache = new GameAnimationClipManager();
        var one = new AnimationClip("same");
        var two = new AnimationClip("same");
        cache.AddAnimationClipCache(1, one);
        cache.AddAnimationClipCache(1, one); // a second long-time load adds a use
        cache.AddAnimationClipCache(2, two); // another clip of that name is its own entry

        // A successful lookup also takes a use. Two adds and this lookup make three, which is why
        // clip one survives two unloads and leaves on the third.
        Assert.True(cache.GetAnimationClipFromCache(1, out var hit) && ReferenceEquals(one, hit));
        cache.UnloadAnimationClip(one);
        cache.UnloadAnimationClip(one);
        Assert.True(cache.CheckAnimationClipInCache(1));
        cache.UnloadAnimationClip(one);
        Assert.False(cache.CheckAnimationClipInCache(1));
        Assert.True(cache.CheckAnimationClipInCache(2));
        // Sizes are looked up by name, and clip two still holds the name "same" after clip one is
        // gone.
        Assert.True(
            cache.GetClipMemorySize("same") > 0,
            $"was {cache.GetClipMemorySize("same")}, expected > 0"
        );
        Assert.Equal(0, cache.GetClipMemorySize("missing"));
    }
}
