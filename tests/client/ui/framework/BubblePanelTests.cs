/*
 * Drives the sample's bubble panel through the same factory calls a script would use: create the
 * panel, create its data source, add a text and a position property, then open it. The test reads
 * the results back from the opened panel's objects, once for the values set beforehand and once
 * after the position has changed.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime.Controls;

namespace VxGame.UI.Tests;

/// <summary>The sample's cut-scene bubble, filled as its script fills it: its words, and a spot that moves it.</summary>
public sealed class BubblePanelTests : SamplePanelTest
{
    const int PanelId = 11;

    static int Key(string name) => UIRuntimeTools.GetHashCode(name);

    [Fact]
    public void The_bubble_shows_its_words_and_follows_its_spot_from_the_screens_centre()
    {
        m_UI.CreatePanel(PanelId, "ui/bubble.template", (int)UILayer.Main);
        int source = DataBindingFactory.CreateDataSource(PanelId, Key("Bubble"), 0);
        var line = (PropertyString)
            DataBindingFactory.CreateStringProperty(PanelId, source, Key("line"))!;
        var spot = (PropertyVxVector3)
            DataBindingFactory.CreateVector3Property(PanelId, source, Key("spot"))!;
        // Both values are set before the panel is opened, so opening it must deliver what the
        // source already holds.
        line.Value = "Welcome!";
        spot.Value = new Vector3(-180, 120, 0);
        m_UI.OpenUI(PanelId, false, -1);
        m_UI.TryGetPanel(PanelId, out var panel);
        Engine.Frame(1.0 / 30.0);
        var balloon = panel!
            .PanelObject!.Transform.Find("Balloon")!
            .SceneObject.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(-180, 120), balloon.AnchoredPosition);

        // This change comes while the panel is open and must reach the balloon without opening it
        // again. The position is used directly as the anchored position, with z left out.
        spot.Value = new Vector3(40, 90, 0);
        Engine.Frame(1.0 / 30.0);

        Assert.Equal(new Vector2(40, 90), balloon.AnchoredPosition);
        var text = panel.PanelObject.GetComponentInChildren<UIText>()!;
        Assert.Equal("Welcome!", text.Value);
        Assert.Empty(Errors);
    }
}
