/*
 * Drives sliders and input fields through an opened panel and checks what reaches the bound
 * properties, the script events and the game's key switch. The constructor installs a KeyRecorder
 * as the static UI proxy, so selecting, submitting or destroying a field leaves its trace in
 * m_Keys, and TearDown takes the recorder out again. Properties are added to the panel before
 * Open; the edits under test are then made on the control itself.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Controls;
using static VxGame.UI.Tests.ControlPanel;

namespace VxGame.UI.Tests;

/// <summary>Sliders write back to their value's property; input fields bind their text and give the game's keys back however they are left.</summary>
public sealed class ValueControlTests : UITest
{
    readonly ControlPanel m_Panel;
    readonly KeyRecorder m_Keys = new();

    public ValueControlTests()
    {
        m_Panel = new();
        UIPackageProxy.Proxy = m_Keys;
    }

    /// <summary>
    /// Called by the base Dispose before the engine is reset. The proxy is static, so a recorder
    /// left in place would still be there for the next test.
    /// </summary>
    protected override void TearDown() => UIPackageProxy.Proxy = null;

    /// <summary>The game's side of the key switch.</summary>
    sealed class KeyRecorder : IUIPackageProxy
    {
        public readonly List<bool> Switches = [];
        /// <summary>
        /// Starts true, so a false can only come from a call to EnableKeyEvent.
        /// </summary>
        public bool KeysOn = true;

        public void EnableKeyEvent(bool enable)
        {
            Switches.Add(enable);
            KeysOn = enable;
        }

        public void TriggerGuide(int id, int property, RectTransform? rect, object? component) { }

        public int GetCurrentLanguageId() => 0;

        public int GetUILayerDefineValue() => 0;

        public Texture2D? GetMainCameraRenderTarget() => null;

        public void RegisterEventListener(int eventId, int listener, Action<object?> callback) { }

        public void RemoveEventListener(int eventId, int listener) { }

        public void OnLayerVisibleChanged(int layer, bool visible) { }
    }

    [Fact]
    public void A_panel_mode_slider_takes_its_limits_and_writes_only_its_value_back()
    {
        var slider = m_Panel.Add<UISlider>("S");
        slider.m_BindInfo = Record(
            [UIEventType.OnValueChange],
            ("value", DynamicPropertyType.FillAmount),
            ("min", DynamicPropertyType.SliderMinValue),
            ("max", DynamicPropertyType.SliderMaxValue)
        );
        var value = m_Panel.Info.AddFloat(Key("value"));
        var min = m_Panel.Info.AddFloat(Key("min"));
        var max = m_Panel.Info.AddFloat(Key("max"));
        min.Value = 10;
        max.Value = 20;
        value.Value = 12;
        m_Panel.Open();
        // Drops whatever opening recorded, so that the one event expected below must come from the
        // change to 15.
        m_Panel.Script.Calls.Clear();

        slider.Value = 15; // as a drag would

        // 15 lies within 10 to 20 and so arrives unclamped; the limits must still hold what was
        // set before opening.
        Assert.Equal((10f, 20f, 15f), (min.Value, max.Value, value.Value));
        Assert.Equal(["OnValueChange"], m_Panel.Heard());
    }

    [Fact]
    public void Leaving_an_input_field_without_submit_gives_the_keys_back()
    {
        var system = new SceneObject("Events").AddComponent<EventSystem>();
        var field = m_Panel.Add<UIInput>("Name");
        field.m_BindInfo = Record([UIEventType.OnInputSubmit], ("name", DynamicPropertyType.Text));
        var name = m_Panel.Info.AddString(Key("name"));
        name.Value = "Ann";
        m_Panel.Open();

        system.SetSelectedObject(field.SceneObject);
        bool offWhileTyping = !m_Keys.KeysOn;
        // Position 3 is the end of "Ann", so the insert gives "Anne".
        field.CaretPosition = 3;
        field.Insert("e");
        system.SetSelectedObject(null);

        Assert.True(offWhileTyping);
        Assert.True(m_Keys.KeysOn);
        Assert.Equal("Ann", name.Value); // no change handler bound: the property waits for a submit
        Assert.Equal("Anne", field.Value);
    }

    [Fact]
    public void Submitting_writes_the_text_back_and_destroying_a_selected_field_restores_the_keys()
    {
        var system = new SceneObject("Events").AddComponent<EventSystem>();
        var field = m_Panel.Add<UIInput>("Name");
        field.m_BindInfo = Record([UIEventType.OnInputSubmit], ("name", DynamicPropertyType.Text));
        var name = m_Panel.Info.AddString(Key("name"));
        m_Panel.Open();

        system.SetSelectedObject(field.SceneObject);
        field.Insert("Bo");
        field.OnValueSubmit();
        Assert.Equal("Bo", name.Value);
        Assert.Equal(["OnInputSubmit str:Bo"], m_Panel.Heard());

        field.OnSubmit(new BaseEventData()); // Enter again: editing starts without a new selection
        bool offAgain = !m_Keys.KeysOn;
        EngineObject.DestroyNow(field.SceneObject);

        Assert.True(offAgain);

        Assert.True(m_Keys.KeysOn);
        // Two edits, each an off and an on: selecting and submitting give the first pair, the
        // second Enter and the destruction give the other.
        Assert.Equal([false, true, false, true], m_Keys.Switches);
    }

    [Fact]
    public void A_distance_field_input_removes_the_configured_patterns_from_bound_text()
    {
        var patterns = UIPackageConfig.Current.SdfInputDisableList;
        // Whitespace, and anything in angle brackets: "<b>An na</b>" loses its space and its two
        // tags and leaves "Anna".
        patterns.AddRange([@"\s", "<[^>]*>"]);
        try
        {
            var field = m_Panel.Add<UISdfInput>("Name");
            field.m_BindInfo = Record(
                [UIEventType.OnInputChange],
                ("quiet", DynamicPropertyType.DisableInputCallback),
                ("name", DynamicPropertyType.Text)
            );
            m_Panel.Info.AddBoolean(Key("quiet")).Value = true; // listed first: the text comes quietly
            var name = m_Panel.Info.AddString(Key("name"));
            name.Value = "<b>An na</b>";
            m_Panel.Open();

            Assert.Equal("Anna", field.Value);
            // The cleaned text also goes back to the property, although the change event is kept
            // quiet.
            Assert.Equal("Anna", name.Value);
            Assert.Empty(m_Panel.Heard());
        }
        finally
        {
            // The list belongs to the shared settings, so it is emptied even when an assertion
            // fails.
            patterns.Clear();
        }
    }
}
