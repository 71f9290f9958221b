using VxEngine;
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
        UITemplates.Register();
        VxFileSystem.Cleanup();
        VxFileSystem.SetVxfsDirectory(SampleFolder());
        m_UI.Init(null, null);
        m_UI.OnStart();
        m_UI.SetPanelEventDispatcher(m_Dispatcher);
    }

    protected override void TearDown()
    {
        m_UI.Dispose();
        VxFileSystem.Cleanup();
    }

    /// <summary>The repository's sample folder, found upwards from the test's build folder.</summary>
    internal static string SampleFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "vx")))
            dir = dir.Parent;
        return Path.Combine(dir!.FullName, "sample");
    }
}
