/*
 * Decodes JSON templates held as text and checks the components they build, or the error they
 * cause. The constructor registers the particle readers and subscribes to the engine log, OnLog
 * gathers error messages in m_Errors, and Dispose unsubscribes. Tests go through Read, mostly with
 * the Campfire text or a copy with one piece replaced. A bad value is expected to throw, while a
 * missing texture is only logged, so tests look at either the exception or m_Errors.
 */
using System.Text;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Particles;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxEngine.Tests;

/// <summary>Particle, line, trail and text fields of templates, and the templates they refuse.</summary>
public sealed class TemplateTests : IDisposable
{
    /// <summary>
    /// Filled by OnLog under a lock on the list itself, because the log event may be raised on
    /// another thread.
    /// </summary>
    readonly List<string> m_Errors = [];

    public TemplateTests()
    {
        // The reset comes before registration and subscription, so it cannot undo either of them.
        Engine.Reset();
        ParticleTemplates.Register();
        EngineLog.ConsoleEcho = false;
        EngineLog.MessageReceivedThreaded += OnLog;
    }

    public void Dispose()
    {
        // The event is static: a handler left on it would keep this object alive and go on
        // collecting errors from later tests.
        EngineLog.MessageReceivedThreaded -= OnLog;
        Engine.Reset();
    }

    /// <summary>
    /// Keeps errors and exceptions only, so warnings and plain messages do not upset the tests that
    /// count errors.
    /// </summary>
    void OnLog(LogType type, string message, string? stackTrace)
    {
        if (type is LogType.Error or LogType.Exception)
            lock (m_Errors)
                m_Errors.Add(message);
    }

    /// <summary>
    /// Returns the first Template among the decoded objects and throws if there is none. The path
    /// is the name that error messages are expected to quote; a decoding failure passes through to
    /// the caller.
    /// </summary>
    static Template Read(string json, string path = "fx/campfire.template")
    {
        foreach (var o in TemplateAssets.Decode(path, Encoding.UTF8.GetBytes(json)))
            if (o is Template t)
                return t;
        throw new InvalidOperationException("no template");
    }

    /// <summary>
    /// The refusal test finds pieces of this text by exact match, spacing included, so an edit here
    /// may need the same edit in its rows. Keys in curves and gradients begin with their time:
    /// [0.5, 1.5] for a lifetime is a range, but [0, 1] in a curve is value 1 at time 0.
    /// </summary>
    const string Campfire = """
        {
          "name": "Campfire",
          "particleSystem": {
            "seed": 7,
            "main": { "duration": 2, "startLifetime": [0.5, 1.5], "startSpeed": 2, "startSize": 0.4,
                      "startColor": { "min": [1, 0.5, 0], "max": [1, 0.9, 0.2] }, "maxParticles": 300,
                      "simulationSpace": "world", "gravityModifier": -0.2 },
            "emission": { "rateOverTime": 40, "bursts": [ { "time": 0, "min": 5, "max": 10, "cycles": 2, "interval": 1 } ] },
            "shape": { "type": "cone", "angle": 15, "radius": 0.3, "arc": 180, "arcMode": "loop" },
            "colorOverLifetime": { "color": { "gradient": { "colors": [[0, 1, 1, 1], [1, 1, 0.2, 0]], "alphas": [[0, 1], [1, 0]] } } },
            "sizeOverLifetime": { "size": { "curve": [[0, 1], [1, 0]] } },
            "textureSheetAnimation": { "tilesX": 2, "tilesY": 2 },
            "lights": { "ratio": 0.1, "maxLights": 4 },
            "renderer": { "mode": "stretch", "sortMode": "oldestInFront", "sortingOrder": 3,
                          "material": { "texture": "flame", "additive": true } }
          },
          "children": [
            { "name": "Trail", "trailRenderer": { "time": 0.5, "minVertexDistance": 0.05, "width": [[0, 0.2], [1, 0]], "color": [1, 0.6, 0.1, 1] } },
            { "name": "Beam", "lineRenderer": { "useWorldSpace": false, "positions": [[0, 0, 0], [0, 2, 0], [1, 3, 0]], "width": 0.05 } },
            { "name": "Label", "textMesh": { "text": "<b>Camp</b>", "fontSize": 40, "anchor": "lowerCenter", "sortingOrder": 2 } }
          ]
        }
        """;

    [Fact]
    public void A_template_sets_every_module_it_names()
    {
        // Registered before reading, because the material looks the name up during decoding;
        // otherwise an error would be logged and the last check here would fail.
        ParticleTemplates.RegisterTexture("flame", new Texture2D(4, 4, "flame"));
        var template = Read(Campfire);
        var ps = template.Root.GetComponent<ParticleSystem>()!;

        Assert.Equal(7u, ps.RandomSeed);
        Assert.Equal(2f, ps.Main.Duration);
        Assert.Equal(ParticleSystemCurveMode.TwoConstants, ps.Main.StartLifetime.Mode);
        Assert.Equal(1.5f, ps.Main.StartLifetime.ConstantMax);
        Assert.Equal(ParticleSystemGradientMode.TwoColors, ps.Main.StartColor.Mode);
        Assert.Equal(300, ps.Main.MaxParticles);
        Assert.Equal(ParticleSystemSimulationSpace.World, ps.Main.SimulationSpace);
        Assert.Equal(40f, ps.Emission.RateOverTime.Constant);
        var burst = Assert.Single(ps.Emission.Bursts.ToArray());
        Assert.Equal((5, 10, 2), (burst.MinCount, burst.MaxCount, burst.CycleCount));
        Assert.Equal(ParticleSystemShapeType.Cone, ps.Shape.ShapeType);
        Assert.Equal(ParticleSystemShapeMultiModeValue.Loop, ps.Shape.ArcMode);
        // The text has no "enabled" field for this module; naming it is enough to switch it on.
        Assert.True(ps.ColorOverLifetime.Enabled);
        // The curve falls in a line from 1 to 0, so halfway it gives 0.5.
        Assert.Equal(0.5f, ps.SizeOverLifetime.Size.Evaluate(0.5f, 0f), 1e-3f);
        Assert.Equal(2, ps.TextureSheetAnimation.NumTilesX);
        Assert.Equal(4, ps.Lights.MaxLights);
        var renderer = template.Root.GetComponent<ParticleSystemRenderer>()!;
        Assert.Equal(ParticleRenderMode.Stretch, renderer.RenderMode);
        Assert.Equal(3, renderer.SortingOrder);
        Assert.True(renderer.Material!.IsKeywordEnabled("ADDITIVE"));

        var trail = template
            .Root.Transform.Find("Trail")!
            .SceneObject.GetComponent<TrailRenderer>()!;
        // The width keys [0, 0.2] and [1, 0] become the start and end width.
        Assert.Equal(0.2f, trail.StartWidth, 1e-4f);
        Assert.Equal(0f, trail.EndWidth, 1e-4f);
        var line = template.Root.Transform.Find("Beam")!.SceneObject.GetComponent<LineRenderer>()!;
        Assert.Equal(3, line.PositionCount);
        Assert.False(line.UseWorldSpace);
        var text = template.Root.Transform.Find("Label")!.SceneObject.GetComponent<TextMesh>()!;
        Assert.Equal("<b>Camp</b>", text.Text);
        Assert.Equal(BoxAlignment.LowerCenter, text.Anchor);
        // Catches a field that was logged as an error while the rest of the template still loaded.
        Assert.Empty(m_Errors);
    }

    [Fact]
    public void A_missing_texture_logs_one_line_and_the_effect_stays()
    {
        // The new name is registered nowhere. Read must still return a template, with a material
        // that has no texture.
        var template = Read(Campfire.Replace("\"flame\"", "\"no-such-flame\""));
        var renderer = template.Root.GetComponent<ParticleSystemRenderer>()!;
        Assert.Null(renderer.Material!.GetTexture("_MainTex"));
        // Exactly one message, which has to name both the template and the texture so that the
        // faulty entry can be found.
        var error = Assert.Single(m_Errors);
        Assert.Contains("fx/campfire.template", error);
        Assert.Contains("no-such-flame", error);
    }

    /// <summary>
    /// Each row swaps one valid piece for a bad one and gives the field path the message must
    /// contain. 1e39 is above the largest float, about 3.4e38; a curve time of 2 lies outside 0 to
    /// 1. With min 5 and max 3 each number is valid alone, so the error names the burst, not a
    /// field.
    /// </summary>
    [Theory]
    [InlineData("\"maxParticles\": 300", "\"maxParticles\": 1000000", "main.maxParticles")]
    [InlineData("\"min\": 5", "\"min\": -5", "bursts[0].min")]
    [InlineData("\"startSize\": 0.4", "\"startSize\": 1e39", "main.startSize")]
    [InlineData("\"startSize\": 0.4", "\"startSize\": -1", "main.startSize")]
    [InlineData("\"angle\": 15", "\"angle\": 120", "shape.angle")]
    [InlineData("\"type\": \"cone\"", "\"type\": \"torus\"", "shape.type")]
    [InlineData(
        "\"curve\": [[0, 1], [1, 0]]",
        "\"curve\": [[0, 1], [2, 0]]",
        "sizeOverLifetime.size.curve[1]"
    )]
    [InlineData("\"tilesX\": 2", "\"tilesX\": 0", "textureSheetAnimation.tilesX")]
    [InlineData("\"min\": 5, \"max\": 10", "\"min\": 5, \"max\": 3", "bursts[0]")]
    [InlineData("\"time\": 0.5,", "\"time\": \"long\",", "trailRenderer.time")]
    [InlineData(
        "\"startColor\": { \"min\": [1, 0.5, 0],",
        "\"startColor\": { \"min\": [1, 0.5, 7],",
        "startColor.min"
    )]
    public void A_value_out_of_range_refuses_the_template_naming_file_and_field(
        string good,
        string bad,
        string field
    )
    {
        // Replace does nothing when the text is not found; this check makes an outdated row fail
        // here instead of as a missing exception.
        Assert.Contains(good, Campfire);
        var e = Assert.Throws<ContentFormatException>(() => Read(Campfire.Replace(good, bad)));
        Assert.Contains("fx/campfire.template", e.Message);
        Assert.Contains(field, e.Message);
    }

    [Fact]
    public void A_sub_emitter_names_another_node_of_the_template()
    {
        // The sub-emitter refers to a node declared further down, so the reader has to accept a
        // name before that node's own entry.
        var template = Read(
            """
            { "name": "Rocket", "particleSystem": { "subEmitters": [ { "node": "Sparks", "type": "death", "count": 8 } ] },
              "children": [ { "name": "Sparks", "particleSystem": { "main": { "playOnAwake": false } } } ] }
            """
        );
        // Copying has to redirect the reference as well as keep it: a plain copy would still point
        // at the template's Sparks.
        var copy = EngineObject.Instantiate(template);
        var rocket = copy.GetComponent<ParticleSystem>()!;
        Assert.Equal(1, rocket.SubEmitters.SubEmittersCount);
        // The copy's sub-emitter is the copy's own child, not the template's.
        Assert.Same(
            copy.Transform.Find("Sparks")!.SceneObject,
            rocket.SubEmitters.GetSubEmitterSystem(0).SceneObject
        );
    }
}
