/*
 * Feeds JSON texts to RenderPipelineAsset.Read and checks the asset that results or the error that
 * refuses them. Read wraps a text as UTF-8 bytes under one fixed path, which the error messages
 * must repeat. The feature type "Marker" is registered in the static constructor, so that settings
 * naming it can be built.
 */
using System.Text;
using VxEngine;
using VxEngine.Content;
using VxEngine.Rendering;

namespace VxEngine.Tests;

public sealed class PipelineSettingsTests
{
    /// <summary>
    /// An empty feature: the reader needs something it can construct by type name, and nothing here
    /// is drawn.
    /// </summary>
    sealed class Marker : RendererFeature
    {
        public override void Create() { }

        public override void AddRenderPasses(PipelineRenderer renderer, RenderingData data) { }
    }

    /// <summary>
    /// Runs once before the first instance is made. Without the registration, settings that name
    /// "Marker" would be refused just as "Bloom" is below.
    /// </summary>
    static PipelineSettingsTests() => RendererFeature.RegisterType("Marker", () => new Marker());

    static RenderPipelineAsset Read(string json) =>
        RenderPipelineAsset.Read("pipeline/high.json", Encoding.UTF8.GetBytes(json));

    [Fact]
    public void A_settings_file_gives_its_switches_renderers_and_features()
    {
        using var asset = Read(
            """
            {
              "renderScale": 0.75, "shadowDistance": 120, "mainLightShadows": false, "softShadows": false,
              "additionalLightsLimit": 2, "depthTexture": true, "opaqueTexture": true, "fxaa": true,
              "depthPrepass": false, "defaultRenderer": 1,
              "renderers": [
                { "name": "Forward" },
                { "name": "UI Model", "features": [
                  { "type": "Marker", "name": "Rain" },
                  { "type": "Marker", "active": false } ] }
              ]
            }
            """
        );

        Assert.Equal(0.75f, asset.RenderScale);
        Assert.Equal(120f, asset.ShadowDistance);
        Assert.False(asset.MainLightShadows);
        Assert.False(asset.SoftShadows);
        Assert.Equal(2, asset.AdditionalLightsLimit);
        Assert.True(asset.DepthTexture && asset.OpaqueTexture && asset.Fxaa);
        Assert.False(asset.DepthPrepass);
        // Index 1 is accepted because the file lists two renderers; with none listed the same
        // value is refused, as a row further down shows.
        Assert.Equal(1, asset.DefaultRendererIndex);
        Assert.Equal(1, asset.IndexOfRenderer("UI Model"));
        var features = asset.Renderers[1].Features;
        // The second feature gives no name and falls back to its type, "Marker".
        Assert.Equal(["Rain", "Marker"], [features[0].Name, features[1].Name]);
        // "active" is left out for the first feature, which therefore starts active.
        Assert.True(features[0].IsActive);
        Assert.False(features[1].IsActive);
    }

    [Fact]
    public void An_empty_file_keeps_the_defaults_with_one_renderer()
    {
        using var asset = Read("{}");
        Assert.Equal(1f, asset.RenderScale);
        Assert.True(asset.MainLightShadows);
        Assert.Equal(RenderPipelineAsset.DefaultRendererName, Assert.Single(asset.Renderers).Name);
    }

    /// <summary>
    /// Each row pairs a faulty text with a part of the expected message, so the wording around it
    /// may change freely. A default renderer of 1 fails without any list, because the single
    /// built-in renderer has index 0.
    /// </summary>
    [Theory]
    [InlineData("[]", "not a JSON object")]
    [InlineData("{\"renderScale\": 9}", "\"renderScale\" is 9, outside 0.1..4")]
    [InlineData("{\"renderScale\": \"big\"}", "\"renderScale\" is not a number")]
    [InlineData("{\"fxaa\": 1}", "\"fxaa\" is not true or false")]
    [InlineData("{\"additionalLightsLimit\": 17}", "outside 0..16")]
    [InlineData("{\"additionalLightsLimit\": 1.5}", "not a whole number")]
    [InlineData("{\"shadows\": true}", "unknown setting \"shadows\"")]
    [InlineData("{\"defaultRenderer\": 1}", "there are 1 renderers")]
    [InlineData(
        "{\"renderers\": [{\"name\": \"A\"}, {\"name\": \"A\"}]}",
        "two renderers are named \"A\""
    )]
    [InlineData("{\"renderers\": [{}]}", "a renderer has no \"name\"")]
    [InlineData(
        "{\"renderers\": [{\"name\": \"A\", \"features\": [{\"type\": \"Bloom\"}]}]}",
        "no feature type \"Bloom\""
    )]
    [InlineData("{\"renderScale\": 1", "not JSON")]
    public void A_bad_settings_file_is_refused_naming_it(string json, string problem)
    {
        // Assert.Throws accepts this exact exception type, so a JSON or index exception that leaks
        // out of the reader fails the row.
        var e = Assert.Throws<ContentFormatException>(() => Read(json));
        Assert.Contains("pipeline/high.json", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void A_settings_file_that_is_not_utf8_is_refused_naming_it()
    {
        // 0xCA opens a two-byte UTF-8 sequence, but the quote after it is no continuation byte, so
        // the text is malformed. The bytes are joined by hand because encoding a string could not
        // produce this.
        byte[] bytes =
        [
            .. Encoding.UTF8.GetBytes("{\"renderers\":[{\"name\":\"A"),
            0xCA,
            .. "\"}]}"u8,
        ];
        var e = Assert.Throws<ContentFormatException>(() =>
            RenderPipelineAsset.Read("pipeline/high.json", bytes)
        );
        Assert.Contains("pipeline/high.json: not UTF-8", e.Message);
    }
}
