/*
 * Checks the setters that change shader values, render layers and queues on a view's materials.
 * Each test gets a view and its renderers from the fixture's View, calls m_Service with the view
 * id and reads the materials back directly. Ramps move on when Step passes time, so a value read
 * after a call and before a Step is what the call itself wrote. RestoreMaterial works from values
 * recorded earlier, which is why the order of ramp, set and restore matters in these tests.
 */
using System.Numerics;
using ViDizurevoz.ComponentManagement;
using VxEngine;
using VxEngine.Rendering;

namespace ComponentTests;

/// <summary>Shader values and ramps that scripts set on a view's cached instance materials, and what a restore gives back.</summary>
public sealed class MaterialSetterTests : MaterialFixture
{
    static readonly int Dissolve = Shader.PropertyToID("_DissolveAmount");
    static readonly int Scroll = Shader.PropertyToID("_ScrollColor");

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void An_immediate_float_set_stops_a_running_ramp_where_it_stands_and_is_not_put_back_by_a_restore(
        float duration
    )
    {
        var (view, renderers) = View("Hero");
        var m = renderers[0].Materials[0];
        // The ramp runs from 0 to 1 over 2 seconds, so half a second brings it to 0.25.
        m_Service.RendererSetFloatValue(view, "_DissolveAmount", 0f, 1f, 2f, null);
        Step(0.5f);
        Assert.Equal(0.25f, m.GetFloat(Dissolve), 3);

        // With a zero or negative duration the start value 9 is ignored and the end value 0.6 is
        // written at once. Had the old ramp survived, the next one-second step would have moved
        // the value to 0.75.
        m_Service.RendererSetFloatValue(view, "_DissolveAmount", 9f, 0.6f, duration, null);
        Step(1f);
        Assert.Equal(0.6f, m.GetFloat(Dissolve), 5);
        Assert.Equal(0, m_Service.MaterialRampCount);

        // The ramp recorded 0 under the material's key: that is what the restore writes back.
        m_Service.RestoreMaterial(view);
        Assert.Equal(0f, m.GetFloat(Dissolve));
        // The second restore leaves 0.3 standing: the first one used up the ramp's record, and an
        // immediate set adds none.
        m_Service.RendererSetFloatValue(view, "_DissolveAmount", 0f, 0.3f, 0f, null);
        m_Service.RestoreMaterial(view);
        Assert.Equal(0.3f, m.GetFloat(Dissolve), 5);
    }

    [Fact]
    public void A_slot_list_limits_the_float_setter_to_those_slots()
    {
        var (view, renderers) = View("Hero", slots: 3);
        // Slots count from zero, so [1] names the middle one of the three.
        m_Service.RendererSetFloatValue(view, "_DissolveAmount", 0f, 0.5f, 0f, [1]);
        var values = renderers[0].Materials.Select(m => m.GetFloat(Dissolve)).ToArray();
        Assert.Equal([0f, 0.5f, 0f], values);
    }

    [Fact]
    public void The_colour_intensity_ramp_writes_raw_values_and_a_float_set_on_the_same_name_stops_it()
    {
        var (view, renderers) = View("Hero");
        var m = renderers[0].Materials[0];
        // The colour is multiplied by two to the power of the intensity, so red runs from 2
        // (intensity 1) to 8 (intensity 3) while alpha stays 1. The start value is written by the
        // call itself, before a step. Halfway the ramp gives 5, the mean of 2 and 8; blending the
        // intensity instead would give 4.
        m_Service.MaterialColorIntencityProcess(view, "_ScrollColor", "#ff0000", 1f, 3f, 1f);
        Assert.Equal(new Vector4(2f, 0f, 0f, 1f), m.GetVector(Scroll));
        Step(0.5f);
        Assert.Equal(5f, m.GetVector(Scroll).X, 3);
        // The steps add up to 1.1 seconds, past the ramp's one second, and the value holds at the
        // end colour.
        Step(0.6f);
        Assert.Equal(new Vector4(8f, 0f, 0f, 1f), m.GetVector(Scroll));

        m_Service.MaterialColorIntencityProcess(view, "_ScrollColor", "#ff0000", 0f, 1f, 1f);
        Step(0.25f);
        m_Service.RendererSetFloatValue(view, "_ScrollColor", 0f, 7f, 0f, null);
        // Read after the float set, so the test fixes only that the vector no longer moves, not
        // what the float set leaves in it.
        float stopped = m.GetVector(Scroll).X;
        Step(1f);
        Assert.Equal(stopped, m.GetVector(Scroll).X);
    }

    [Fact]
    public void A_vector_set_records_the_first_slot_and_reaches_every_slot_even_without_the_property()
    {
        var (view, renderers) = View("Hero", slots: 2);
        var plain = new Material(Shader.Lit, "Plain");
        // Writing into the array changes the renderer's own slots, so the setter meets this
        // material as slot 1.
        renderers[0].Materials[1] = plain;
        // Must be read before the set, which overwrites it; the record is expected to hold this
        // old value.
        var first = renderers[0].Materials[0].GetVector(Scroll);
        m_Service.SetMaterialVectorProperty(view, "_ScrollColor", new Vector4(1, 2, 3, 4));
        Assert.All(
            renderers[0].Materials,
            m => Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector(Scroll))
        );
        // The record is kept under a key for the renderer as a whole, so it has room for one old
        // value per property, and slot 0 supplies it.
        var record = m_Service.GetMaterialProperty(renderers[0]);
        Assert.Equal(first, record.VectorMap[MaterialPoperty.RendererKey(Scroll)]);
    }

    [Fact]
    public void Bad_colour_texts_change_nothing_and_numbers_that_are_not_numbers_are_refused_by_name()
    {
        var (view, renderers) = View("Hero");
        var m = renderers[0].Materials[0];
        var before = m.GetColor(Scroll);
        // Unreadable texts are dropped without a message. The two errors counted below come from
        // the NaN component and the infinite end value, in that order.
        m_Service.RendererSetColorValue(view, "_ScrollColor", "#12");
        m_Service.RendererSetColorValue(view, "_ScrollColor", "notacolour");
        m_Service.RendererSetColorValue(view, "_ScrollColor", float.NaN, 0f, 0f, 1f);
        m_Service.RendererSetFloatValue(
            view,
            "_DissolveAmount",
            0f,
            float.PositiveInfinity,
            0f,
            null
        );
        Assert.Equal(before, m.GetColor(Scroll));
        Assert.Equal(0f, m.GetFloat(Dissolve));
        Assert.Equal(2, m_Errors.Count);
        Assert.Contains("RendererSetColorValue", m_Errors[0]);
        Assert.Contains("RendererSetFloatValue", m_Errors[1]);

        // The same property takes a readable colour name, so the unchanged value above came from
        // the refusals.
        m_Service.RendererSetColorValue(view, "_ScrollColor", "red");
        Assert.Equal(Color.Red, m.GetColor(Scroll));
        // A view that registered nothing is silently left alone.
        m_Service.RendererSetColorValue(4242, "_ScrollColor", "red");
    }

    [Fact]
    public void Layer_and_queue_setters_skip_renderers_without_cached_materials_and_disabled_ones()
    {
        var (view, renderers) = View("Hero", renderers: 2);
        // Disabled before the setters run, so this renderer keeps its layer mask of 1 and its old
        // queue.
        renderers[1].Enabled = false;
        m_Service.RendererSetLayerValue(view, 6);
        m_Service.RendererSetRenderQueue(view, 2450);
        // The number is stored as the mask itself: 6 stays 6 and is not turned into the bit 1 <<
        // 6.
        Assert.Equal(6u, renderers[0].RenderingLayerMask);
        Assert.Equal(1u, renderers[1].RenderingLayerMask);
        Assert.Equal(2450, renderers[0].Materials[0].RenderQueue);
        Assert.NotEqual(2450, renderers[1].Materials[0].RenderQueue);
    }
}
