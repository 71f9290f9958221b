/*
 * Runs the sample's chat script for 15 scripted seconds and checks that the list has followed its
 * newest row. The script opens panel 1733 itself, so the test only steps the script and the world
 * in turn, then reads the row rectangles and the scroll offset.
 */
using GameMain.UI.Chat;
using VxEngine;
using VxGame.UI.Runtime.Core;

namespace Game.UI.Tests;

/// <summary>The sample's town chat, driven by its own script on the panel it opens.</summary>
public sealed class SampleChatTests : IDisposable
{
    readonly GameUIWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    [Fact]
    public void The_sample_chat_keeps_its_newest_message_in_view()
    {
        // Climbs from the test's output folder to the first one holding a file named vx, whose
        // sample scripts are then put on the search path.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "vx")))
            dir = dir.Parent;
        m_World.Lua.AddSearchPath(Path.Combine(dir!.FullName, "sample", "scripts"));
        m_World.StartScripts();
        m_World.Manager.OnStart();
        m_World.Frame();
        m_World.Run(
            """
            package.preload["framework.shared_arrays"] = function() return { Commands = {} } end
            W = require("sample.widgets")
            W.Start()
            W.Open()
            """
        );
        for (int i = 0; i < 60; i++)
        {
            m_World.Run("W.Update(0.25)");
            m_World.Frame();
        }

        Assert.True(UIManager.Instance.TryGetPanel(1733, out var panel));
        Assert.True(panel!.PanelObject != null, string.Join("\n", m_World.Errors));
        var list = panel.PanelObject!.GetComponentInChildren<ChatList>(true)!;
        var content = RectTransform.Of(list.SceneObject);
        var last = list.Rects[^1].m_Rect;
        float viewHeight = list.scrollRect!.Viewport.Size.Y;
        Assert.True(list.Rects.Count >= 20, $"{list.Rects.Count} rows");
        // The newest row's lower edge lies inside the view.
        float bottom = MathF.Abs(last.Y) + last.Height;
        // Subtracting the scroll offset turns the edge into a distance below the view's top: an
        // edge at 1000 scrolled by 700 lies at 300. One unit is left for rounding.
        Assert.InRange(bottom - content.AnchoredPosition.Y, 0, viewHeight + 1);
    }
}
