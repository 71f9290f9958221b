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
    private readonly StartupWorld m_World = new();

    public TemplateReaderTests()
    {
        AppProcedure.StartupTemplates.Register();
        SoundTemplates.Register();
        VxGame.UI.Runtime.Core.UITemplates.Register();
    }

    public void Dispose() => m_World.Dispose();

    private static SceneObject Make(string json)
    {
        var template = TemplateAssets
            .Decode("probe/reader.template", Encoding.UTF8.GetBytes(json))
            .OfType<Template>()
            .Single();
        return (SceneObject)EngineObject.Instantiate(template);
    }

    [Fact]
    public void Effect_sound_and_layout_components_read_their_fields()
    {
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
        Assert.Equal(VxEngine.Audio.SoundIds.Of("Reverb_Cave"), environment.EnvironmentId);
        Assert.Equal(1, environment.auxEnterSendValues.Count);
        Assert.NotNull(so.GetComponent<Sound3DPositioner>());
        var layout = so.GetComponent<UILayout3D>()!;
        Assert.Equal(UILayout3D.LayoutDirection.Vertical, layout.Direction);
        Assert.Equal(0.25f, layout.Space.Y);
    }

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
    public void A_bad_field_is_refused_naming_the_template_and_the_field(
        string component,
        string problem
    )
    {
        var so = Make($$"""{ "name": "fx", "components": [ {{component}} ] }""");

        // The component is left out and the fault logged, naming the file and the field.
        Assert.Null(so.GetComponent<Behaviour>());
        var error = Assert.Single(m_World.Errors, e => e.Contains(problem));
        Assert.Contains("probe/reader.template", error);
    }
}
