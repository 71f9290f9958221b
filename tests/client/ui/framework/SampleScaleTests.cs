using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Tests;
using VxGame.UI.Runtime.Controls;

namespace VxGame.UI.Tests;

/// <summary>
/// The sample's panels scale with the screen from its design resolution: a small window shows them smaller, but
/// never so small that their labels cannot be read.
/// </summary>
public sealed class SampleScaleTests : UITest
{
    const int PanelId = 7;
    readonly UIManager m_UI = UIManager.Instance;

    public SampleScaleTests()
    {
        TemplateAssets.Register();
        CanvasTemplates.Register();
        UITemplates.Register();
        // The sample's own settings, read afresh: another test may have left its own in place.
        UIPackageConfig.Instance = null;
        VxFileSystem.Cleanup();
        VxFileSystem.SetVxfsDirectory(Repository.Sample());
        UIAssetLoader.Instance.Clean();
    }

    void Start(int width, int height)
    {
        Device.SetScreenSize(width, height);
        m_UI.Init(null, null);
        m_UI.OnStart();
        UIScreenAdapter.UpdateScreenData();
    }

    protected override void TearDown()
    {
        m_UI.Dispose();
        UIPackageConfig.Instance = null;
        VxFileSystem.Cleanup();
        Device.SetScreenSize(1280, 720);
        UIScreenAdapter.UpdateScreenData();
    }

    [Theory]
    [InlineData(1280, 720, 44f, 20f)]
    [InlineData(640, 360, 22f, 10f)]
    public void The_launcher_bar_scales_with_the_screen_and_its_labels_stay_readable(
        int width,
        int height,
        float buttonPixels,
        float labelPixels
    )
    {
        Start(width, height);
        m_UI.CreatePanel(PanelId, "ui/launcher.template", (int)UILayer.Main);
        m_UI.OpenUI(PanelId, false, -1);
        m_UI.TryGetPanel(PanelId, out var panel);
        Engine.Frame(1.0 / 30.0);
        Engine.Frame(1.0 / 30.0);

        var button = panel!.PanelObject!.GetComponentInChildren<UIButton>()!;
        var corners = new System.Numerics.Vector3[4];
        RectTransform.Of(button.SceneObject)!.GetWorldCorners(corners);
        Assert.Equal(buttonPixels, corners[1].Y - corners[0].Y, 0.5f);
        var label = button.SceneObject.GetComponentInChildren<Text>()!;
        float scale = label.Canvas!.RootCanvas.ScaleFactor;
        Assert.Equal(labelPixels, label.FontSize * scale, 0.5f);
    }
}
