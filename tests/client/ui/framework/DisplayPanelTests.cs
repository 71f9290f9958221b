/*
 * Opens two sample panels from their templates and checks the components they load and the call a
 * tap sends. A panel is created, then opened, and only then fetched to reach its objects. Both
 * tests end by requiring an empty error list, so a problem logged while loading fails them too.
 */
using System.Numerics;
using VxEngine;
using VxGame.UI.Runtime.Controls;

namespace VxGame.UI.Tests;

/// <summary>The sample's display panels, opened from their templates as the game opens them.</summary>
public sealed class DisplayPanelTests : SamplePanelTest
{
    const int PanelId = 1002,
        NoteId = 1003;
    static readonly int s_Close = UIRuntimeTools.GetHashCode("closeUIById");

    [Fact]
    public void The_floating_note_closes_on_a_tap_outside_its_box_and_not_inside()
    {
        m_UI.CreatePanel(NoteId, "ui/display_note.template", (int)UILayer.Floating);
        m_UI.OpenUI(NoteId, false, -1);
        m_UI.TryGetPanel(NoteId, out var panel);
        var hide = panel!.PanelObject!.GetComponent<UIMouseClickHide>()!;
        var box = panel.PanelObject.Transform.Find("Box")!;
        var corner = new Vector2(box.Position.X, box.Position.Y);
        // Clears whatever opening the panel dispatched, so the comparison below sees the taps
        // alone.
        m_Dispatcher.Calls.Clear();

        // A point 4 units left of and below the box's position lies inside it, so nothing is sent;
        // (3, 3) lies outside and sends the close call.
        hide.Check(corner - new Vector2(4, 4));
        Assert.Empty(m_Dispatcher.Calls);
        hide.Check(new Vector2(3, 3));

        Assert.Equal(
            [
                [NoteId, s_Close, panel.RootNodeData!.Id, NoteId],
            ],
            m_Dispatcher.Calls
        );
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_display_panel_loads_with_every_reference_found()
    {
        m_UI.CreatePanel(PanelId, "ui/display.template", (int)UILayer.Main);
        m_UI.OpenUI(PanelId, false, -1);
        m_UI.TryGetPanel(PanelId, out var panel);

        var root = panel!.PanelObject!;
        Assert.NotNull(root.GetComponentInChildren<UICountDown>()!.fillImage);
        Assert.Equal(2, root.GetComponentInChildren<UIStateSwitcher>()!.m_ShowTargets.Count / 2);
        Assert.Null(root.GetComponent<UIMouseClickHide>());
        Assert.Empty(Errors);
    }
}
