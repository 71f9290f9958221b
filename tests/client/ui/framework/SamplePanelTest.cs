using VxEngine;
using VxEngine.Canvas;
using VxEngine.Canvas.Format;
using VxEngine.Content;
using VxEngine.Tests;
using VxGame.UI.Runtime.Controls;

namespace VxGame.UI.Tests;

/// <summary>A UI test over the sample's files: the UI manager set up on them, with its panel events recorded.</summary>
public abstract class SamplePanelTest : UITest
{
    protected readonly RecordingAction m_Dispatcher = new();
    protected readonly UIManager m_UI = UIManager.Instance;

    protected SamplePanelTest()
    {
        TemplateAssets.Register();
        CanvasTemplates.Register();
        // The atlas of the round clock's frames, which the sample paints and registers as the game starts.
        CanvasTemplates.RegisterAtlas(
            SpriteAtlas.Pack(
                "sample_fx",
                [
                    .. Enumerable
                        .Range(0, 8)
                        .Select(i => new AtlasPacking.Entry($"tick_{i}", 2, 2, new byte[16])),
                ]
            )
        );
        UITemplates.Register();
        VxFileSystem.Cleanup();
        VxFileSystem.SetVxfsDirectory(Repository.Sample());
        m_UI.Init(null, null);
        m_UI.OnStart();
        m_UI.SetPanelEventDispatcher(m_Dispatcher);
    }

    protected override void TearDown()
    {
        m_UI.Dispose();
        VxFileSystem.Cleanup();
    }
}
