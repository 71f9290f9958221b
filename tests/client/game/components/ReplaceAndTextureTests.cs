/*
 * Checks how materials and textures are loaded onto a view's slots, put back and released. The
 * constructor swaps ComponentManager's static load delegates for stubs that only store the
 * callback, so a load finishes when a test calls Answer, in the order the test picks. Texture
 * tests skip that path and call MaterialTextureLoaded with a finished texture. The fixture's
 * m_Released lists the assets given back and m_Scripts the script calls made, and most checks
 * compare those lists with what the slots hold.
 */
using Game.ComponentManagement;
using ViDizurevoz.ComponentManagement;
using ViDizurevoz.Resource;
using VxEngine;
using VxEngine.Rendering;

namespace ComponentTests;

/// <summary>Materials and textures loaded onto a view's slots, and what each load gives back.</summary>
public sealed class ReplaceAndTextureTests : MaterialFixture
{
    static readonly int MainTex = Shader.PropertyToID("_MainTex");
    /// <summary>
    /// Field initializers run before the constructor body, so these two fields hold the delegates
    /// as they were before the stubs replace them.
    /// </summary>
    readonly Func<ResourceId, Type, AssetCallBack, int> m_OriginalLoad =
        ComponentManager.s_LoadAsync;
    readonly Func<int, Type, AssetCallBack, int> m_OriginalLogicLoad =
        ComponentManager.s_LoadLogicAsync;
    /// <summary>
    /// Requests in the order made; Answer takes an index into this list. The stubs return the count
    /// after adding, so the first load gets handle 1 while its index is 0.
    /// </summary>
    readonly List<(long Id, AssetCallBack Callback)> m_Loads = [];

    public ReplaceAndTextureTests()
    {
        ComponentManager.s_LoadAsync = (id, _, callback) =>
        {
            m_Loads.Add((id, callback));
            return m_Loads.Count;
        };
        ComponentManager.s_LoadLogicAsync = (id, _, callback) =>
        {
            m_Loads.Add((id, callback));
            return m_Loads.Count;
        };
    }

    public override void Dispose()
    {
        // The delegates are static and outlive this instance; without this, later tests would load
        // into this test's list.
        ComponentManager.s_LoadAsync = m_OriginalLoad;
        ComponentManager.s_LoadLogicAsync = m_OriginalLogicLoad;
        base.Dispose();
    }

    // The framework level picks renderers by their node's name; the game level hides it by material name.
    ComponentManager Framework => m_Service;

    /// <summary>
    /// Runs the stored callback at once with the id that was requested, so its effects can be
    /// checked on the next line.
    /// </summary>
    void Answer(int load, EngineObject asset) =>
        m_Loads[load].Callback.Invoke(StatusCode.Complete, m_Loads[load].Id, asset);

    [Fact]
    public void Replacing_slots_by_id_skips_zeros_copies_other_shaders_and_tells_the_script_once_all_are_in()
    {
        var (view, renderers) = View("Hero", slots: 3);
        var slots = renderers[0].Materials.ToArray();
        // The position in the list is the slot and 0 means leave it alone. Three entries therefore
        // make two loads: index 0 for slot 0 and index 1 for slot 2.
        m_Service.ReplaceMaterials(view, [11, 0, 12]);
        Assert.Equal(2, m_Loads.Count);
        var sameShader = new Material(Character, "Gold");
        sameShader.SetFloat("_HighlightIntensity", 3f);
        var otherShader = new Material(Shader.Lit, "Stone");
        Answer(0, sameShader);
        // One load is still open, so the script has not been told yet.
        Assert.Empty(m_Scripts.Calls);
        Answer(1, otherShader);

        Assert.Equal([$"onReplaceAllMaterialCompleted({view})"], m_Scripts.Calls);
        var now = renderers[0].Materials;
        // A loaded material with the slot's own shader only hands over its values, and the slot
        // keeps its instance. With another shader the slot gets a new instance and the old one is
        // destroyed.
        Assert.Same(slots[0], now[0]);
        Assert.Equal(3f, now[0].GetFloat("_HighlightIntensity"));
        Assert.Same(slots[1], now[1]);
        Assert.NotSame(slots[2], now[2]);
        Assert.Same(Shader.Lit, now[2].Shader);
        Assert.False(EngineObject.IsAlive(slots[2]));
        Assert.Empty(m_Released);
    }

    [Fact]
    public void An_added_material_rides_behind_the_cached_ones_and_its_delete_text_can_blank_it()
    {
        var (view, renderers) = View("Hero", slots: 2);
        // Kept to compare by reference: adding must give the renderer a longer array and leave
        // this one as it is, so that removal can put the very same array back.
        var cached = renderers[0].Materials;
        m_Service.AddMaterial(view, 501, "Glow");
        Answer(0, new Material(Character, "GlowShell"));
        Assert.Equal(3, renderers[0].Materials.Length);
        // The loaded name GlowShell contains the delete text Glow, so the third slot is added but
        // holds no material.
        Assert.Null(renderers[0].Materials[2]);
        Assert.Same(cached, m_Service.GetCachedMaterials(renderers[0]));

        m_Service.RemoveCacheAddMaterial(view);
        Assert.Same(cached, renderers[0].Materials);
        Assert.Single(m_Released);
    }

    [Fact]
    public void A_texture_replaced_in_a_slot_is_given_back_once_and_clearing_brings_back_the_first()
    {
        var (view, renderers) = View("Hero", slots: 2);
        var first = new Texture2D(1, 1, "Skin");
        foreach (var m in renderers[0].Materials)
            m.SetTexture(MainTex, first);
        var a = new Texture2D(1, 1, "A");
        var b = new Texture2D(1, 1, "B");
        // Both slots take the texture. When b replaces it, a is released once, not once per slot.
        Framework.MaterialTextureLoaded(a, view, "Hero", "_MainTex", 1);
        Assert.Empty(m_Released);
        Framework.MaterialTextureLoaded(b, view, "Hero", "_MainTex", 2);
        Assert.Equal([a], m_Released);

        // The texture the slots held before the first load comes back. It is not released, as it
        // did not come through a load; only b joins the list.
        m_Service.ClearMaterialTexture(view, "Hero", "_MainTex");
        Assert.All(renderers[0].Materials, m => Assert.Same(first, m.GetTexture(MainTex)));
        Assert.Equal([a, b], m_Released);
    }

    [Fact]
    public void A_texture_no_slot_takes_is_given_back_once_however_many_renderers_were_visited()
    {
        var (view, _) = View("Hero", renderers: 3);
        var t = new Texture2D(1, 1, "Unused");
        // None of the three renderers has a material of this name, so the texture is placed
        // nowhere and must be released here, once for the call and not once per renderer.
        m_Service.MaterialTextureLoaded(t, view, "_MainTex", "NoSuchMaterial", 9L);
        Assert.Equal([t], m_Released);
    }

    [Fact]
    public void Restoring_gives_back_a_placed_texture_and_unregistering_gives_back_only_what_was_loaded()
    {
        var (view, renderers) = View("Hero");
        // Set on the material directly and not through the service, so it must not turn up among
        // the released assets.
        var own = new Texture2D(1, 1, "Own");
        renderers[0].Materials[0].SetTexture(MainTex, own);
        var loaded = new Texture2D(1, 1, "Loaded");
        m_Service.MaterialTextureLoaded(loaded, view, "_MainTex", "Body", 3L);
        m_Service.RestoreMaterial(view);
        Assert.Same(own, renderers[0].Materials[0].GetTexture(MainTex));
        Assert.Equal([loaded], m_Released);

        // A second texture is needed because the restore has already released the first.
        // Unregistering adds only this one, so the first is not released twice.
        var again = new Texture2D(1, 1, "Again");
        m_Service.MaterialTextureLoaded(again, view, "_MainTex", "Body", 4L);
        m_Service.UnregisterRenderers(view);
        Assert.Equal([loaded, again], m_Released);
    }

    [Fact]
    public void An_attached_material_is_drawn_over_the_cached_ones_until_detached()
    {
        var (view, renderers) = View("Hero");
        var cached = renderers[0].Materials;
        // The renderer draws this very object, not a copy, and detaching destroys it. A caller
        // must not use the material after DetachMaterials.
        var glow = new Material(Shader.Find("highlight"));
        m_Service.AttachMaterials(view, glow);
        Assert.Equal([cached[0], glow], renderers[0].Materials);
        m_Service.DetachMaterials(view);
        Assert.Same(cached, renderers[0].Materials);
        Assert.False(EngineObject.IsAlive(glow));
    }
}
