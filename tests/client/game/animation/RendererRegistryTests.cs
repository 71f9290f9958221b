/*
 * Checks how `GameComponentManager` collects a view's renderers, gives them instance copies of
 * their materials, and undoes this on restore and unregister. Tests build a view with `View`, then
 * call `RegisterRenderers` before `CheckCacheMaterials`, since caching works on the registered
 * list. Changes are recorded per renderer in the object from `GetMaterialProperty`, whose keys
 * decide what `RestoreMaterial` can put back. The static release delegate is replaced during each
 * test, so texture releases land in `m_Released` and can be counted.
 */
using Game.ComponentManagement;
using Game.ViewObject;
using ViDizurevoz.ComponentManagement;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Rendering;

namespace AnimationTests;

/// <summary>The component service's renderer registry and material cache, on real view objects and renderers.</summary>
public sealed class RendererRegistryTests : IDisposable
{
    readonly GameComponentManager m_Service = GameComponentManager.Instance;
    readonly List<EngineObject> m_Released = [];
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the delegate before it
    /// is replaced there.
    /// </summary>
    readonly Action<EngineObject, bool> m_OriginalRelease = ComponentManager.s_ReleaseAsset;
    static readonly int BaseMap = Shader.PropertyToID(Material.TextureProperty);
    static readonly int BaseColor = Shader.PropertyToID(Material.ColorProperty);

    public RendererRegistryTests()
    {
        Engine.Reset();
        var views = GameViewObjectManager.Instance;
        views.InitDataFactory(new ViewObjectHelper());
        views.OnReset();
        m_Service.OnAwake();
        // Only notes the asset and does not release it, so a test can compare the very object and
        // see a double release as a second entry.
        ComponentManager.s_ReleaseAsset = (asset, _) => m_Released.Add(asset);
    }

    public void Dispose()
    {
        // The delegate is static and must be put back, or later tests would release into this
        // instance's list. Anything released by `OnDispose` below therefore goes to the restored
        // delegate.
        ComponentManager.s_ReleaseAsset = m_OriginalRelease;
        m_Service.OnDispose();
        Engine.Reset();
    }

    /// <summary>A view object whose scene object holds <paramref name="renderers"/> renderers (the root's first), each with two shared materials.</summary>
    static (int View, List<MeshRenderer> Renderers) View(
        string name,
        int renderers,
        Material[]? shared = null
    )
    {
        // One pair of materials serves all renderers of the view, as with assets used in several
        // places. A write that reached them would show on every renderer.
        shared ??= [new Material(Shader.Lit, "Skin"), new Material(Shader.Lit, "Cloth")];
        var root = new SceneObject(name);
        var list = new List<MeshRenderer>();
        for (int i = 0; i < renderers; i++)
        {
            var so = i == 0 ? root : new SceneObject(name + "Part" + i);
            if (i > 0)
                so.Transform.SetParent(root.Transform, false);
            var r = so.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Cube;
            // Each renderer gets its own array around the same materials, so arrays that turn out
            // to be identical later can only come from the service's caching.
            r.Materials = [.. shared];
            list.Add(r);
        }
        return (GameViewObjectManager.Instance.ConnectGameObject(name), list);
    }

    [Fact]
    public void Registration_collects_active_renderers_root_first_once_and_retries_when_none_was_active()
    {
        var (view, renderers) = View("Body", 3);
        var hidden = new SceneObject("Hidden");
        hidden.Transform.SetParent(renderers[0].Transform, false);
        hidden.AddComponent<MeshRenderer>();
        hidden.SetActive(false);

        m_Service.RegisterRenderers(view, false);
        Assert.Equal(renderers, m_Service.GetRenderers(view)!);
        var vo = (BaseViewObject)GameViewObjectManager.Instance.GetViewObject(view)!;
        Assert.True(vo.IsRegisterRenderers);

        hidden.SetActive(true);
        // The view already has a list, so the newly active renderer is not added and the count
        // stays at 3.
        m_Service.RegisterRenderers(view, false);
        Assert.Equal(3, m_Service.GetRenderers(view)!.Count);

        var empty = new SceneObject("Empty");
        var late = new SceneObject("Late");
        late.Transform.SetParent(empty.Transform, false);
        late.AddComponent<MeshRenderer>();
        late.SetActive(false);
        int emptyView = GameViewObjectManager.Instance.ConnectGameObject("Empty");
        // Finding no active renderer must not mark the view as done. Otherwise the call after
        // `late` is switched on would be ignored and its renderer never registered.
        m_Service.RegisterRenderers(emptyView, false);
        Assert.Null(m_Service.GetRenderers(emptyView));
        late.SetActive(true);
        m_Service.RegisterRenderers(emptyView, false);
        Assert.Single(m_Service.GetRenderers(emptyView)!);
    }

    [Theory]
    [InlineData(3, false, 3)]
    [InlineData(3, true, 1)]
    [InlineData(5, true, 5)]
    public void Caching_gives_renderers_instance_materials_shared_only_when_asked_and_few(
        int count,
        bool useSameMat,
        int distinctArrays
    )
    {
        Material[] shared = [new(Shader.Lit, "Skin"), new(Shader.Lit, "Cloth")];
        var (view, renderers) = View("Body", count, shared);
        m_Service.RegisterRenderers(view, useSameMat);
        m_Service.CheckCacheMaterials(view);

        // Arrays are compared by reference here. Three renderers asked to share end up with one
        // array, while five keep one each even when sharing is asked for.
        var arrays = renderers.Select(r => r.Materials).Distinct().Count();
        Assert.Equal(distinctArrays, arrays);
        foreach (var r in renderers)
        {
            // The cache returns the same array the renderer draws with, so writing to a cached
            // material changes what is shown without assigning it again.
            Assert.Same(r.Materials, m_Service.GetCachedMaterials(r));
            Assert.All(r.Materials, m => Assert.NotNull(m.InstanceOwner));
            Assert.DoesNotContain(shared[0], r.Materials);
        }
        // A colour set on the cached copies shows on every renderer that shares them, never on the asset.
        m_Service.GetCachedMaterials(renderers[0])![0].SetColor(BaseColor, Color.Red);
        // The last renderer turns red only if it shares copies with the first, which of the three
        // cases is true just for 3 with sharing on.
        Assert.Equal(useSameMat && count < 5, renderers[^1].Materials[0].Color.Equals(Color.Red));
        Assert.Equal(Color.White, shared[0].Color);
    }

    [Fact]
    public void A_character_part_s_renderers_are_cached_only_once_their_materials_are_in()
    {
        var (view, renderers) = View("Hero", 3);
        // Two ways for materials to be not yet in: an empty array here, and below a slot whose
        // material has been destroyed. Either one keeps the renderer out of the cache.
        renderers[1].Materials = [];
        var gone = new Material(Shader.Lit, "Gone");
        renderers[2].Materials = [gone];
        EngineObject.DestroyNow(gone);
        renderers[0]
            .SceneObject.AddComponent<VxGame.CharacterStreamingLod.SkinnedMeshRendererRef>();
        // Registers the part reference just added to the root. This is what makes caching wait for
        // materials; the crate further down has no such reference, and its empty renderer is
        // cached.
        m_Service.RegisterRendererRef(view, false, false);
        m_Service.RegisterRenderers(view, false);

        m_Service.CheckCacheMaterials(view);

        Assert.NotNull(m_Service.GetCachedMaterials(renderers[0]));
        Assert.Null(m_Service.GetCachedMaterials(renderers[1]));
        Assert.Null(m_Service.GetCachedMaterials(renderers[2]));
        // Without a part reference every renderer is cached, whatever it draws with.
        var (plain, others) = View("Crate", 2);
        others[1].Materials = [];
        m_Service.RegisterRenderers(plain, false);
        m_Service.CheckCacheMaterials(plain);
        Assert.NotNull(m_Service.GetCachedMaterials(others[1]));
    }

    [Fact]
    public void Restoring_and_unregistering_leave_no_instance_material_behind()
    {
        var shared = new Material(Shader.Lit, "Skin") { Color = Color.White };
        var (view, renderers) = View("Body", 2, [shared]);
        m_Service.RegisterRenderers(view, false);
        m_Service.CheckCacheMaterials(view);
        var r = renderers[0];
        var copy = r.Materials[0];
        // This is the service's own record and not a snapshot: entries added here are what the
        // restore reads, and the same object is found empty afterwards.
        var record = m_Service.GetMaterialProperty(r);
        // A setter records the oldest value under the copy's key, and one under the renderer's key.
        record.ColorMap[MaterialPoperty.MaterialKey(copy.InstanceId, BaseColor)] = copy.Color;
        record.FloatMap[MaterialPoperty.RendererKey(Shader.PropertyToID("Glow"))] = 0.25f;
        copy.SetColor(BaseColor, Color.Red);
        copy.SetFloat("Glow", 3f);

        m_Service.RestoreMaterial(view);
        // Only the entry under the material's key is written back to the copy. `Glow` was recorded
        // under the renderer's key, so the copy keeps 3, yet both maps are cleared.
        Assert.Equal(Color.White, copy.Color);
        Assert.Equal(3f, copy.GetFloat("Glow"));
        Assert.Empty(record.ColorMap);
        Assert.Empty(record.FloatMap);

        // `ToList` takes the copies now. Left as a lazy query, it would be evaluated after
        // unregistering and yield the shared material instead.
        var copies = renderers.Select(x => x.Materials[0]).ToList();
        m_Service.UnregisterRenderers(view);
        Assert.All(copies, m => Assert.False(EngineObject.IsAlive(m)));
        Assert.All(renderers, x => Assert.Same(shared, x.Materials[0]));
        Assert.All(renderers, x => Assert.Equal(0, x.InstanceMaterialCount));
        Assert.Null(m_Service.GetRenderers(view));
        Assert.False(
            (
                (BaseViewObject)GameViewObjectManager.Instance.GetViewObject(view)!
            ).IsRegisterRenderers
        );
        // Caching again after registering again makes fresh copies of the shared material.
        m_Service.RegisterRenderers(view, false);
        m_Service.CheckCacheMaterials(view);
        Assert.NotSame(copies[0], renderers[0].Materials[0]);
        Assert.True(renderers[0].OwnsInstance(renderers[0].Materials[0]));
    }

    // A loaded texture is released once per load, when no cached slot holds it: not per renderer or slot that
    // differs from the recorded one, also after a restore, and never a texture the service did not load.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_loaded_texture_is_released_once_when_no_slot_holds_it(
        bool restore,
        bool oneSlotKept
    )
    {
        var original = new Texture2D(2, 2, "original");
        var loaded = new Texture2D(2, 2, "loaded");
        var foreign = new Texture2D(2, 2, "set by someone else");
        Material[] shared = [new(Shader.Lit, "Skin"), new(Shader.Lit, "Cloth")];
        foreach (var m in shared)
            m.SetTexture(BaseMap, original);
        var (view, renderers) = View("Body", 2, shared);
        m_Service.RegisterRenderers(view, false);
        m_Service.CheckCacheMaterials(view);
        // One load put on both materials of both renderers, each prior texture recorded under its slot's key.
        m_Service.AddLoadedTexture(view, loaded);
        foreach (var r in renderers)
        {
            var record = m_Service.GetMaterialProperty(r);
            foreach (var m in r.Materials)
            {
                // In the `oneSlotKept` case the last slot's old texture is filed under the
                // renderer's key. A restore then does not put it back on that material, which goes
                // on holding the loaded texture.
                long key =
                    oneSlotKept && m == renderers[1].Materials[1]
                        ? MaterialPoperty.RendererKey(BaseMap)
                        : MaterialPoperty.MaterialKey(m.InstanceId, BaseMap);
                record.TextureMap.TryAdd(key, m.GetTexture(BaseMap));
                m.SetTexture(BaseMap, loaded);
            }
        }
        // Set without `AddLoadedTexture`, so the service does not own this one and must leave it
        // out of the releases.
        renderers[0].Materials[0].SetTexture("Detail", foreign);

        if (restore)
        {
            m_Service.RestoreMaterial(view);
            // With all four slots back on the original, the restore itself releases the loaded
            // texture. If one slot still holds it, the release has to wait for the unregistering
            // below.
            Assert.Equal(oneSlotKept ? [] : [loaded], m_Released);
            Assert.Same(original, renderers[0].Materials[0].GetTexture(BaseMap));
        }
        m_Service.UnregisterRenderers(view);

        // One entry in all three cases: a texture already released by the restore is not released
        // again here, and one that was held back is released now.
        Assert.Equal([loaded], m_Released);
        Assert.Equal(0, m_Service.LoadedTextureCount(view));
        Assert.True(EngineObject.IsAlive(foreign));
    }

    [Fact]
    public void Unregistering_a_view_never_cached_destroys_and_releases_nothing()
    {
        var shared = new Material(Shader.Lit, "Skin");
        var (view, renderers) = View("Body", 1, [shared]);
        m_Service.RegisterRenderers(view, false);

        m_Service.UnregisterRenderers(view);

        // Without caching the renderer still draws with the shared asset itself. Treating it as an
        // instance copy would destroy a material that other renderers may use.
        Assert.Same(shared, renderers[0].Materials[0]);
        Assert.True(EngineObject.IsAlive(shared));
        Assert.Empty(m_Released);
    }

    [Fact]
    public void Property_ids_are_the_engines_and_the_renderers_switch_together()
    {
        // Ids from the service and from the engine must be interchangeable, since tests and record
        // keys use `Shader.PropertyToID` directly.
        Assert.Equal(Shader.PropertyToID("BaseColor"), m_Service.GetPropertyId("BaseColor"));
        var (view, renderers) = View("Body", 2);
        m_Service.RegisterRenderers(view, false);
        m_Service.SetRendererEnable(view, false);
        Assert.All(renderers, r => Assert.False(r.Enabled));
        m_Service.SetRendererEnable(view, true);
        Assert.All(renderers, r => Assert.True(r.Enabled));
    }
}
