/*
 * Checks that applying an interface quality level switches the post-process layer of the current
 * interface camera, and that a quality file selects its class by a type name. Both tests go
 * through shared state, the canvas manager's camera and the file-reading delegate, and put it back
 * afterwards.
 */
using Game.UI;
using VxEngine;
using VxEngine.Rendering;
using VxGame.UI.Runtime.Core;
using VxGame.WeatherSystem.Tests;

namespace VxGame.QualityManager.Tests;

/// <summary>The interface camera's screen effects follow the quality level.</summary>
public sealed class UIQualityTests : WeatherTest
{
    protected override void Cleanup() => UICanvasLayerManager.Instance.UICamera = null;

    [Fact]
    public void The_level_switches_the_ui_cameras_post_process_layer_and_nothing_without_one()
    {
        UICanvasLayerManager.Instance.UICamera = null;
        // Passes by not throwing: there is no camera yet, and further down there is a camera
        // without a layer.
        new UIQuality { enablePostProcessing = true }.Apply();

        var ui = new SceneObject("UICamera").AddComponent<Camera>();
        UICanvasLayerManager.Instance.UICamera = ui;
        new UIQuality().Apply();
        var layer = ui.SceneObject.AddComponent<PostProcessLayer>();

        // Off comes first, so that the later true cannot simply be the component's initial state.
        new UIQuality { enablePostProcessing = false }.Apply();
        Assert.False(layer.Enabled);
        new UIQuality { enablePostProcessing = true }.Apply();
        Assert.True(layer.Enabled);
    }

    [Fact]
    public void A_toggle_file_names_the_component_by_its_type()
    {
        var read = QualityAssets.ReadFile;
        // The stub ignores the path, so Load needs no file on disk.
        QualityAssets.ReadFile = _ =>
            """{ "type": "UIQuality", "enablePostProcessing": true }"""u8.ToArray();
        try
        {
            var c = QualityAssets.Load<QualityComponent>("Adapter/Quality/UIQuality.asset");
            Assert.True(Assert.IsType<UIQuality>(c).enablePostProcessing);
        }
        finally
        {
            QualityAssets.ReadFile = read;
        }
    }
}
