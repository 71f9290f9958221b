/*
 * Checks that JSON templates turn into components with the right fields, and that bad fields are
 * refused with a useful message. The constructor registers the readers, Read decodes a text into
 * its one Template, and Make also instantiates it. The tests of good input compare fields and node
 * references with the JSON. The last test feeds one bad field at a time and looks in the log
 * captured by StartupWorld, as a refused component raises no exception.
 */
using System.Text;
using VxEngine;
using VxEngine.Content;
using VxGame.QualityManager;
using VxGame.SoundSystem;
using VxGame.UI.Runtime.Components;
using VxGame.UI.Runtime.Controls;

namespace ViDizurevoz.App.Tests;

/// <summary>The readers of the effect quality, sound placing and 3D layout components take their fields.</summary>
public sealed class TemplateReaderTests : IDisposable
{
    /// <summary>
    /// Besides the engine it supplies Errors, the captured log lines at error level, which the test
    /// of bad fields searches.
    /// </summary>
    private readonly StartupWorld m_World = new();

    /// <summary>
    /// Runs after the world has reset the engine. Each call registers one group of readers; a
    /// component type used in the JSON below needs its group here.
    /// </summary>
    public TemplateReaderTests()
    {
        AppProcedure.StartupTemplates.Register();
        SoundTemplates.Register();
        VxGame.UI.Runtime.Core.UITemplates.Register();
        Game.Movement.MovementTemplates.Register();
        VxGame.CharacterStreamingLod.PartTemplates.Register();
        Game.TransmitTemplates.Register();
        VxEngine.Rendering.TemplateCameras.Register();
    }

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Single throws unless the text decodes to exactly one Template. The path is made up, but it
    /// matters: error messages must quote it, and the last test checks that they do.
    /// </summary>
    private static Template Read(string json) =>
        TemplateAssets
            .Decode("probe/reader.template", Encoding.UTF8.GetBytes(json))
            .OfType<Template>()
            .Single();

    /// <summary>
    /// Decodes and instantiates anew on each call, so tests that need two copies of one template
    /// use Read and instantiate it themselves.
    /// </summary>
    private static SceneObject Make(string json) =>
        (SceneObject)EngineObject.Instantiate(Read(json));

    [Fact]
    public void Two_copies_of_an_effect_template_each_show_and_hide_their_own_parts()
    {
        // The manager is reached through a static Instance, so its settings would carry over
        // between tests. It is reset here and again at the end.
        EffectProxyMgr.Reset();
        // Targets are paths from the node that holds the component: "Sparks" is a direct child and
        // "Glow/Core" a grandchild.
        var template = Read(
            """
            { "name": "fx", "components": [
                { "type": "EffectLevelSetting", "isImportant": true, "units": [
                    { "target": "Sparks", "targetType": "WholeObject", "level": "High", "parctCount": 40 },
                    { "target": "Glow/Core", "targetType": "Animation", "level": "BASIC" } ] } ],
              "children": [ { "name": "Sparks" }, { "name": "Glow", "children": [ { "name": "Core" } ] } ] }
            """
        );
        // Both copies come from the same Template object. If the targets were resolved once for
        // the template and not once per copy, the two would point at the same parts.
        var first = (SceneObject)EngineObject.Instantiate(template);
        var second = (SceneObject)EngineObject.Instantiate(template);
        var a = first.GetComponent<EffectLevelSetting>()!;
        var b = second.GetComponent<EffectLevelSetting>()!;

        Assert.True(a.isImportant);
        // The expected nodes are looked up in the first copy, and the comparison also fixes the
        // order of the units to that of the JSON.
        Assert.Equal(
            [
                first.Transform.Find("Sparks")!.SceneObject,
                first.Transform.Find("Glow/Core")!.SceneObject,
            ],
            a.units.Select(u => u.target)
        );
        Assert.Same(second.Transform.Find("Sparks")!.SceneObject, b.units[0].target);
        Assert.Equal((EnumEffectLevel.High, 40), (a.units[0].level, a.units[0].parctCount));
        // The first copy at the basic level hides its own sparks; the second's stay.
        EffectProxyMgr.Instance.InitEffectLevelCfg(
            3,
            [],
            [0, 0, 0, 0],
            [0, 0, 0, 0],
            1,
            8,
            [],
            [],
            0f
        );
        // Sparks is a High unit and is switched off by this call, while Glow/Core is a BASIC unit
        // and stays on. Only the first copy is told, so the Sparks of the second must not change.
        a.ShowEffect(3, true, false);
        Assert.False(first.Transform.Find("Sparks")!.SceneObject.ActiveSelf);
        Assert.True(second.Transform.Find("Sparks")!.SceneObject.ActiveSelf);
        Assert.True(first.Transform.Find("Glow/Core")!.SceneObject.ActiveSelf);
        EffectProxyMgr.Reset();
    }

    [Fact]
    public void Effect_sound_and_layout_components_read_their_fields()
    {
        // The text has a comma after its last member, which strict JSON forbids, so the decoder
        // has to accept it.
        var so = Make(
            """
            { "name": "fx", "components": [
                { "type": "EffectQualitySetting", "qualityLimit": 2 },
                { "type": "ParticleCustomizer", "priority": "High", "minDistance": 3, "maxDistance": 30 },
                { "type": "SoundEnvironment", "environment": "Reverb_Cave" },
                { "type": "Sound3DPositioner" },
                { "type": "UILayout3D", "direction": "Vertical", "space": [0, 0.25] } ],
              }
            """
        );

        Assert.Equal(2, so.GetComponent<EffectQualitySetting>()!.qualityLimit);
        var band = so.GetComponent<ParticleCustomizer>()!;
        Assert.Equal(
            (ParticleCustomizer.ParticleSystemPriority.High, 3f, 30f),
            (band.priority, band.minDistance, band.maxDistance)
        );
        var environment = so.GetComponent<SoundEnvironment>()!;
        // The component keeps an id and not the name, so the expected value is worked out from the
        // same name with SoundIds.Of.
        Assert.Equal(VxEngine.Audio.SoundIds.Of("Reverb_Cave"), environment.EnvironmentId);
        // The JSON gives no send values, so the one entry expected here comes from the component
        // or its reader.
        Assert.Equal(1, environment.auxEnterSendValues.Count);
        Assert.NotNull(so.GetComponent<Sound3DPositioner>());
        var layout = so.GetComponent<UILayout3D>()!;
        // The direction is written as the name of the enum value, and the two numbers of "space"
        // are X and Y. 0.25 is exact in binary, so no tolerance is needed.
        Assert.Equal(UILayout3D.LayoutDirection.Vertical, layout.Direction);
        Assert.Equal(0.25f, layout.Space.Y);
    }

    [Fact]
    public void Markers_relays_depth_modes_and_transmit_effects_read_their_fields_and_parts()
    {
        // Covers fields that name other nodes as well as plain values: "Eye", "Body" and "Wave"
        // are children of the same template and must be resolved in the instantiated copy.
        var so = Make(
            """
            { "name": "fx", "components": [
                { "type": "UniversalCollisionListener", "viewId": 42 },
                { "type": "VisibleNotification", "lodIndex": 2, "viewId": 7, "combined": true },
                { "type": "BatchLODGroup" },
                { "type": "RainParticle" },
                { "type": "SetCameraDepthNormalRenderMode", "renderMode": ["Depth", "DepthNormals"], "depthCamera": "Eye" },
                { "type": "FXTransmitController", "duration": 2, "waveMesh": "Wave", "particleRoot": "",
                  "particleAlphaCurve": 0.4,
                  "controls": [ { "gameObject": "Body", "scale": true, "scaleCurveX": 2, "scaleCurveY": 5,
                                  "alpha": true, "alphaCurve": [[0, 0], [1, 1]] } ] } ],
              "children": [ { "name": "Eye", "camera": {} }, { "name": "Body" }, { "name": "Wave" } ] }
            """
        );

        Assert.Equal(42, so.GetComponent<Game.Movement.UniversalCollisionListener>()!.ViewId);
        var marker = so.GetComponent<VxGame.CharacterStreamingLod.VisibleNotification>()!;
        Assert.Equal((2, 7, true), (marker.LodIndex, marker.ViewId, marker.Combined));
        Assert.NotNull(so.GetComponent<VxGame.BatchLODGroup>());
        Assert.NotNull(so.GetComponent<VxGame.WeatherSystem.RainParticle>());
        var depth = so.GetComponent<VxGame.GpuParticleSystem.SetCameraDepthNormalRenderMode>()!;
        // The JSON lists two mode names, and the reader joins them into one flags value.
        Assert.Equal(
            VxGame.GpuParticleSystem.DepthTextureMode.Depth
                | VxGame.GpuParticleSystem.DepthTextureMode.DepthNormals,
            depth.renderMode
        );
        // The path names a node, but the field holds the Camera component found on it.
        Assert.Same(
            so.Transform.Find("Eye")!.SceneObject.GetComponent<VxEngine.Rendering.Camera>(),
            depth.depthCamera
        );
        var fx = so.GetComponent<Game.FXTransmitController>()!;
        Assert.Equal(2f, fx.m_Duration);
        Assert.Same(so.Transform.Find("Wave"), fx.m_WaveMesh);
        // The particle root here is the very node that carries the component.
        Assert.Same(so.Transform, fx.m_ParticleRoot);
        var part = Assert.Single(fx.m_controls);
        Assert.Same(so.Transform.Find("Body"), part.m_gameObject);
        // Only the x curve scales the part, alike on every axis.
        part.ApplyAnima(0.5f, false);
        // A plain number stands for a flat curve, so scaleCurveX gives 2 at any time. The 5 of
        // scaleCurveY must not show up in the result.
        Assert.Equal(new System.Numerics.Vector3(2, 2, 2), part.m_gameObject!.LocalScale);
        // The keys (0, 0) and (1, 1) rise evenly, so halfway in time the alpha is 0.5, compared to
        // three decimals.
        Assert.Equal(0.5f, part.m_AlphaCurve!.Evaluate(0.5f), 3);
    }

    /// <summary>
    /// Each row holds one component entry and the text its error must contain. The text opens with
    /// the path of the field, counted from 0: in controls[0].alphaCurve[1] the second key is at
    /// fault, as its time 0 follows time 1. Some rows stop after "expected", which leaves the rest
    /// of the wording free.
    /// </summary>
    [Theory]
    [InlineData(
        """{ "type": "ParticleCustomizer", "minDistance": 10, "maxDistance": 5 }""",
        "maxDistance: must not be below minDistance"
    )]
    [InlineData(
        """{ "type": "ParticleCustomizer", "priority": "Ultra" }""",
        "priority: expected one of Low, Middle, High"
    )]
    [InlineData(
        """{ "type": "EffectQualitySetting", "qualityLimit": "high" }""",
        "qualityLimit: expected a whole number"
    )]
    [InlineData(
        """{ "type": "EffectLevelSetting", "units": [ { "target": "", "level": "Ultra" } ] }""",
        "units[0].level: expected one of BASIC, Low, Mid, High"
    )]
    [InlineData(
        """{ "type": "EffectLevelSetting", "units": [ { "target": "Nowhere" } ] }""",
        "units[0].target: no node \"Nowhere\" in the template"
    )]
    [InlineData(
        """{ "type": "EffectLevelSetting", "units": [ { "target": "", "parctCount": -3 } ] }""",
        "units[0].parctCount: must not be negative"
    )]
    [InlineData(
        """{ "type": "UniversalCollisionListener", "viewId": "twelve" }""",
        "viewId: expected"
    )]
    [InlineData("""{ "type": "VisibleNotification", "combined": 1 }""", "combined: expected")]
    [InlineData(
        """{ "type": "SetCameraDepthNormalRenderMode", "renderMode": "Everything" }""",
        "renderMode: expected one of None, Depth, DepthNormals, MotionVectors"
    )]
    [InlineData(
        """{ "type": "SetCameraDepthNormalRenderMode", "depthCamera": "Nowhere" }""",
        "depthCamera: no camera at \"Nowhere\""
    )]
    [InlineData(
        """{ "type": "FXTransmitController", "duration": 0 }""",
        "duration: must be above 0"
    )]
    [InlineData(
        """{ "type": "FXTransmitController", "controls": [ { "gameObject": "", "alphaCurve": [[1, 0], [0, 1]] } ] }""",
        "controls[0].alphaCurve[1]: keys must go up in time"
    )]
    [InlineData(
        """{ "type": "FXTransmitController", "waveMesh": "Nowhere" }""",
        "waveMesh: no node \"Nowhere\" in the template"
    )]
    public void A_bad_field_is_refused_naming_the_template_and_the_field(
        string component,
        string problem
    )
    {
        // With two dollar signs, double braces insert the component and single braces stay literal
        // JSON. Make must return an object here: a bad component does not stop its node from being
        // made.
        var so = Make($$"""{ "name": "fx", "components": [ {{component}} ] }""");

        // The component is left out and the fault logged, naming the file and the field.
        string type = System
            .Text.Json.JsonDocument.Parse(component)
            .RootElement.GetProperty("type")
            .GetString()!;
        var left = new List<Component>();
        so.GetComponentsInChildren(left, true);
        // This compares class names with the "type" of the JSON, which works because the two are
        // the same for the components in these rows.
        Assert.DoesNotContain(left, c => c.GetType().Name == type);
        // Exactly one error may contain the text, so a fault that is logged twice fails too.
        // Errors with other texts are not counted.
        var error = Assert.Single(m_World.Errors, e => e.Contains(problem));
        Assert.Contains("probe/reader.template", error);
    }
}
