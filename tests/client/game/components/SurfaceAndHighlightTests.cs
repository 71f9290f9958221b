/*
 * Checks the values that surface type, highlight and alpha fade leave in a view's materials, and
 * the off-screen update flag of skinned renderers. Most tests write known values into a material,
 * call m_Service or GameComponentManager and read the properties back. Highlight and fade each
 * depend on a record of the values before the effect, so the order of record, change and erase
 * decides the result.
 */
using Game.ComponentManagement;
using VxEngine;
using VxEngine.Rendering;

namespace ComponentTests;

/// <summary>The highlight rim, the whole-object alpha fade and the opaque/transparent switch on a view's materials.</summary>
public sealed class SurfaceAndHighlightTests : MaterialFixture
{
    static readonly int Surface = Shader.PropertyToID("_Surface");
    static readonly int Alpha = Shader.PropertyToID("_Alpha");
    static readonly int Intensity = Shader.PropertyToID("_HighlightIntensity");
    static readonly int NormalScale = Shader.PropertyToID("_HighlightNormalScale");
    static readonly int SrcBlend = Shader.PropertyToID("_SrcBlend");
    static readonly int DstBlend = Shader.PropertyToID("_DstBlend");
    static readonly int ZWrite = Shader.PropertyToID("_ZWrite");

    // surface, "_TransparentBeforeBlit" (-1: none), queue, src, dst, zwrite (-1: untouched), shadow pass on
    [Theory]
    [InlineData(1, -1, 2000, 1, 0, 1, true)]
    [InlineData(2, -1, 2000, 1, 0, 1, true)]
    [InlineData(3, 1, 2500, 5, 10, -1, true)]
    [InlineData(3, 0, 3000, 5, 10, -1, true)]
    [InlineData(3, -1, 3000, 7, 7, -1, true)]
    [InlineData(4, -1, 2450, 1, 0, 1, true)]
    [InlineData(5, -1, 3000, 5, 10, 0, false)]
    [InlineData(9, -1, 2222, 1, 0, 1, true)]
    public void The_surface_type_sets_queue_blend_depth_writes_and_the_shadow_pass(
        int surface,
        float beforeBlit,
        int queue,
        int src,
        int dst,
        int zwrite,
        bool shadows
    )
    {
        // The queue 2222, blend factors 7 and depth write 9 are markers that the surface types do
        // not write, so a property left alone can be told from one that was set. Type 9 shows
        // this: the queue stays 2222 while blend and depth writes still become 1, 0 and 1.
        var m = new Material(Character) { RenderQueue = 2222 };
        m.SetFloat(Surface, surface);
        m.SetFloat(SrcBlend, 7);
        m.SetFloat(DstBlend, 7);
        m.SetFloat(ZWrite, 9);
        // A negative value leaves the property unset rather than writing -1. For type 3 that case
        // matters: the queue becomes 3000 but both blend factors keep their 7.
        if (beforeBlit >= 0)
            m.SetFloat("_TransparentBeforeBlit", beforeBlit);

        GameComponentManager.RefreshMaterialSurfaceType(m);

        Assert.Equal(queue, m.RenderQueue);
        Assert.Equal(src, m.GetFloat(SrcBlend));
        Assert.Equal(dst, m.GetFloat(DstBlend));
        // A -1 in the row means depth writing is not touched, so the marker 9 must still be there.
        Assert.Equal(zwrite < 0 ? 9 : zwrite, m.GetFloat(ZWrite));
        Assert.Equal(shadows, m.GetShaderPassEnabled("ShadowCaster"));
    }

    [Fact]
    public void Switching_a_view_to_transparent_and_back_changes_only_its_enabled_renderers()
    {
        var (view, renderers) = View("Hero", renderers: 2);
        // Disabled before the switch, so its material has to keep surface 1 while the other goes
        // to 3.
        renderers[1].Enabled = false;
        m_Service.SetSurfaceTransparent(view, true);
        Assert.Equal(3f, renderers[0].Materials[0].GetFloat(Surface));
        Assert.Equal(3000, renderers[0].Materials[0].RenderQueue);
        Assert.Equal(1f, renderers[1].Materials[0].GetFloat(Surface));
        m_Service.SetSurfaceTransparent(view, false);
        // Back at queue 2000 with depth writes on, the same result the rows for types 1 and 2
        // expect.
        Assert.Equal(2000, renderers[0].Materials[0].RenderQueue);
        Assert.Equal(1f, renderers[0].Materials[0].GetFloat(ZWrite));
    }

    [Theory]
    [InlineData(4f, 6f)]
    [InlineData(2f, 6f)]
    [InlineData(1f, 0f)]
    public void The_highlight_widens_its_rim_on_alpha_tested_materials_and_disabling_keeps_the_first_record(
        float surface,
        float scale
    )
    {
        var (view, renderers) = View("Hero");
        var m = renderers[0].Materials[0];
        m.SetFloat(Surface, surface);
        // The intensity is written for each surface tried here, but the normal scale becomes 6
        // only for types 2 and 4; for type 1 it reads 0.
        m_Service.EnableHighlight(view, 2f, 3f);
        Assert.Equal(2f, m.GetFloat(Intensity));
        Assert.Equal(scale, m.GetFloat(NormalScale));
        m_Service.DisableHighlight(view);
        Assert.Equal(0f, m.GetFloat(Intensity));
        // The record was made when the highlight went on and holds the 0 from before it. Had
        // disabling recorded again, it would hold 2.
        var record = m_Service.GetMaterialProperty(renderers[0]);
        Assert.Equal(
            0f,
            record.FloatMap[ViDizurevoz.ComponentManagement.MaterialPoperty.RendererKey(Intensity)]
        );
    }

    [Fact]
    public void The_alpha_fade_works_from_the_first_record_until_it_is_erased()
    {
        var (view, renderers) = View("Hero");
        var m = renderers[0].Materials[0];
        m.SetFloat(Alpha, 0.8f);
        m_Service.RecordMatOriAlpha(view);
        m.SetFloat(Alpha, 0.1f);
        // The second call must not replace the first record. If it did, the fades below would
        // start from 0.1 and not 0.8.
        m_Service.RecordMatOriAlpha(view);

        // A duration of 0 applies the fade at once. The result is the recorded alpha times one
        // minus the amount, 0.8 * (1 - 0.5) = 0.4, and the amount is limited to 0 to 1: 1.5 gives
        // 0 and -1 gives the full 0.8. Working from the record keeps repeated calls from
        // compounding.
        m_Service.ChangeVOAlphaTo(view, 0f, 0.5f);
        Assert.Equal(0.4f, m.GetFloat(Alpha), 5);
        m_Service.ChangeVOAlphaTo(view, 0f, 1.5f);
        Assert.Equal(0f, m.GetFloat(Alpha));
        m_Service.ChangeVOAlphaTo(view, 0f, -1f);
        Assert.Equal(0.8f, m.GetFloat(Alpha), 5);
        // The reverse form multiplies by the amount itself: 0.8 * 0.25 = 0.2.
        m_Service.ChangeVOAlphaToReverse(view, 0f, 0.25f);
        Assert.Equal(0.2f, m.GetFloat(Alpha), 5);
        m_Service.RecoverMatAlpha(view);
        Assert.Equal(0.8f, m.GetFloat(Alpha), 5);

        // Erasing makes room for a new record, so the next call takes the current 0.3.
        m_Service.EraseMatOriAlpha(view);
        m.SetFloat(Alpha, 0.3f);
        m_Service.RecordMatOriAlpha(view);
        Assert.Equal(0.3f, m_Service.GetRecordedAlpha(view)![m], 5);
    }

    [Fact]
    public void The_off_screen_switch_reaches_the_active_skinned_renderers_of_the_view_without_registration()
    {
        var root = new SceneObject("clone");
        var body = new SceneObject("body");
        body.Transform.SetParent(root.Transform, false);
        var hidden = new SceneObject("spare");
        hidden.Transform.SetParent(root.Transform, false);
        // Made inactive before the switch, so its renderer must be passed over although it belongs
        // to the same view.
        hidden.SetActive(false);
        var skins = new[]
        {
            root.AddComponent<SkinnedMeshRenderer>(),
            body.AddComponent<SkinnedMeshRenderer>(),
            hidden.AddComponent<SkinnedMeshRenderer>(),
        };
        // The view is found by the object's name, so the object has to exist first. No renderers
        // are registered for it.
        int view = Game.ViewObject.GameViewObjectManager.Instance.ConnectGameObject("clone");

        m_Service.SetModelsSkinnedMeshRendererUpdateWhenOffscreen(view, true);
        Assert.Equal([true, true, false], skins.Select(r => r.UpdateWhenOffscreen));

        m_Service.SetModelsSkinnedMeshRendererUpdateWhenOffscreen(view, false);
        Assert.All(skins, r => Assert.False(r.UpdateWhenOffscreen));
        m_Service.SetModelsSkinnedMeshRendererUpdateWhenOffscreen(view + 1000, true); // no such view
    }
}
