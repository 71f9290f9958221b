/*
 * Checks the decal registry and the virtual texture that bakes decals into pages of ground round
 * the camera. Both live in static state, DecalManager.Instance and VirtualTexturePass, so each
 * test starts from a disabled pass and a new manager, and the clean-up takes both down again. The
 * page tests set the pass up with a terrain material, draw frames so that pages bake, then look
 * into the cache the pass exposes, down to single texels. The culling and feedback tests skip
 * drawing and call the jobs directly, so their results depend on no frame.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Content;
using VxEngine.Rendering;
using VxGame.Rendering.VirtualTexturing;
using VxGame.WeatherSystem.Tests;

namespace VxGame.Rendering.Tests;

/// <summary>Decals keep stable ids, and the pages round the camera carry what they paint.</summary>
public sealed class VirtualTextureTests : WeatherTest
{
    public VirtualTextureTests()
    {
        VirtualTexturePass.Disable();
        // A streaming callback left by an earlier test could hold back the baking, so it is taken
        // away before anything draws.
        VirtualTexturePass.GetMatIDStreaming = null;
        DecalManager.InitSingleton();
    }

    protected override void Cleanup()
    {
        VirtualTexturePass.Disable();
        // A test may have released the manager itself, hence the null check.
        DecalManager.Instance?.Release();
    }

    /// <summary>
    /// Makes a square decal lying on the ground. The object stays inactive until its transform and
    /// material are set, so the decal comes alive with its final bounds and needs no DecalMoved
    /// call afterwards.
    /// </summary>
    static Decalproxy Decal(Vector3 position, Color color, float size = 4f)
    {
        var so = new SceneObject("Decal");
        so.SetActive(false);
        so.Transform.Position = position;
        so.Transform.LocalScale = new Vector3(size, 1f, size);
        var decal = so.AddComponent<Decalproxy>();
        decal.DecalMaterial = new Material(Shader.Lit) { Color = color };
        so.SetActive(true);
        return decal;
    }

    /// <summary>
    /// An external id is what a decal keeps; its place in the packed arrays may change when another
    /// one leaves. Lookups therefore go from id to index through InternalIndexOf, which gives -1
    /// for an id not in use.
    /// </summary>
    [Fact]
    public void Ids_stay_stable_while_the_decals_are_packed_and_a_freed_id_is_given_again()
    {
        var m = DecalManager.Instance!;
        var a = Decal(new Vector3(10f, 0f, 10f), Color.Red);
        var b = Decal(new Vector3(20f, 0f, 10f), Color.Red);
        var c = Decal(new Vector3(30f, 0f, 10f), Color.Red);
        Assert.Equal([0, 1, 2], new[] { a.externalId, b.externalId, c.externalId });

        // Disabling unregisters b and leaves a hole at id 1. Ids 0 and 2 must still lead to a and
        // c, although only two packed places are now filled.
        b.Enabled = false;
        Assert.Equal(2, m.Count);
        Assert.Same(c, m.Decals[m.InternalIndexOf(c.externalId)]);
        Assert.Same(a, m.Decals[m.InternalIndexOf(a.externalId)]);
        Assert.Equal(-1, m.InternalIndexOf(1));

        // The freed id 1 is handed out before a new id 3. Its bounds must be those of d at x 40,
        // not what b left there at x 20.
        var d = Decal(new Vector3(40f, 0f, 10f), Color.Red);
        Assert.Equal(1, d.externalId);
        Assert.Equal(new Vector3(40f, 0f, 10f), m.DecalObbs[m.InternalIndexOf(1)].Center);

        // Ids never given, given back already, or negative change nothing.
        m.UnregisterDecal(-1);
        m.UnregisterDecal(99);
        m.UnregisterDecal(1);
        m.UnregisterDecal(1);
        // Three decals were registered by now: a, c and d. Of the four calls only the first with
        // id 1 removes one, so two remain.
        Assert.Equal(2, m.Count);
    }

    /// <summary>
    /// Ids start over with each manager, so a decal from an earlier one can carry the same id as a
    /// decal of the present one. Unregistering has to tell them apart by more than the number.
    /// </summary>
    [Fact]
    public void A_decal_of_an_earlier_manager_or_of_none_leaves_the_new_one_alone()
    {
        DecalManager.Instance!.Release();
        // With the manager released there is nothing to register with, and the decal keeps the id
        // -1.
        var orphan = Decal(new Vector3(5f, 0f, 5f), Color.Red);
        Assert.Equal(-1, orphan.externalId);

        DecalManager.InitSingleton();
        var old = Decal(new Vector3(5f, 0f, 5f), Color.Red);
        // Replaces the manager while old still holds its id. The next decal gets that same id,
        // which sets up the clash the lines below try out.
        DecalManager.InitSingleton();
        var first = DecalManager.Instance!;
        var kept = Decal(new Vector3(9f, 0f, 9f), Color.Blue);
        Assert.Equal(old.externalId, kept.externalId);

        // Neither decal belongs to the present manager: one has a stale id that equals kept's, the
        // other has -1. If the stale id were taken at face value, kept would be removed.
        old.Enabled = false;
        orphan.Enabled = false;
        Assert.Equal(1, first.Count);
        Assert.Same(kept, first.Decals[0]);

        DecalManager.InitSingleton();
        Assert.NotSame(first, DecalManager.Instance);
        Assert.Equal(0, DecalManager.Instance!.Count);
        // Replacing a manager also empties it, so code still holding the old reference sees no
        // decals.
        Assert.Equal(0, first.Count);
    }

    /// <summary>
    /// A near-terrain material with a blend scale of 3, a value the set-up test expects to find
    /// again among the global shader values.
    /// </summary>
    static Material Terrain()
    {
        var m = new Material(Shader.Find("terrain"), "TerrainNear");
        m.SetFloat("_HeightBlendScale", 3f);
        m.SetVectorArray("_PerTextureInfo", new Vector4[28]);
        return m;
    }

    [Fact]
    public void Set_up_writes_the_shader_values_and_turning_off_clears_the_keywords()
    {
        var resources = new VirtualTextureResources();
        // Without a terrain material the set-up refuses and leaves the pass off, rather than half
        // enabled.
        Assert.False(VirtualTexturePass.InitVTPass(resources, null, 2048f));
        Assert.False(VirtualTexturePass.s_Enabled);

        Assert.True(VirtualTexturePass.InitVTPass(resources, Terrain(), 2048f));
        Assert.True(VirtualTexturePass.s_Enabled);
        Assert.Equal(2048f, Shader.GetGlobalFloat(Shader.PropertyToID("vt_world_size")));
        // The mip is the power of two of the world's size: 2 to the 11th is 2048.
        Assert.Equal(11, VirtualTextureInfo.WorldSizeMip);
        Assert.Equal(3f, Shader.GetGlobalFloat(Shader.PropertyToID("_HeightBlendScale")));
        Assert.True(
            Shader.GetGlobalFloat(Shader.PropertyToID("vt_texture_mip_limit")) <= 5f,
            $"was {Shader.GetGlobalFloat(Shader.PropertyToID("vt_texture_mip_limit"))}, expected <= 5f"
        );
        // The global values can be read right after the set-up; the keyword is looked at after a
        // frame has been drawn.
        Draw();
        Assert.True(Shader.IsGlobalKeywordEnabled(VirtualTexturePass.Keyword));

        VirtualTexturePass.Disable();
        Assert.False(VirtualTexturePass.s_Enabled);
        Assert.False(Shader.IsGlobalKeywordEnabled(VirtualTexturePass.Keyword));
        Assert.False(Shader.IsGlobalKeywordEnabled(VirtualTexturePass.FeedBackKeyword));
        // The cache goes with the pass, so a reference to it has to be fetched again after a later
        // set-up.
        Assert.Null(VirtualTexturePass.s_VirtualTexture);
    }

    /// <summary>
    /// Reads the baked colour at a world position the way a lookup would: position to page, page to
    /// atlas slice through the page table, then to a texel inside the slice. The position must lie
    /// on a resident page, or the assertion on the table fails.
    /// </summary>
    static (byte R, byte G, byte B, byte A) Texel(VirtualTexturePageCache cache, float x, float z)
    {
        int page = cache.PageAt(x, z);
        var table = cache.PageTable.GetPixels();
        Assert.Equal(255, table[page * 4 + 2]);
        // The table has four bytes a page. The slice number is split over the first two, low byte
        // first: 44 and 1 mean slice 300. The third is 255 for a page that is present.
        int slice = table[page * 4] + 256 * table[page * 4 + 1];
        var bytes = cache.Atlas.ReadSlice(slice);
        // The border texels on both sides lie outside the page's own ground, so the page's world
        // size is spread over the texels between them.
        float texel = cache.PageWorldSize / (cache.PageSize - 2 * VirtualTextureInfo.BorderSize);
        // The distance from the page's lower edge in texels, moved past the border. Pages are
        // numbered row by row, so the remainder gives the column along x and the quotient the row
        // along z.
        int tx =
            VirtualTextureInfo.BorderSize
            + (int)((x - (page % cache.PagesPerSide) * cache.PageWorldSize) / texel);
        int tz =
            VirtualTextureInfo.BorderSize
            + (int)((z - (page / cache.PagesPerSide) * cache.PageWorldSize) / texel);
        if (cache.Atlas.Format == TextureFormat.BC7)
        {
            // The page's blocks: the one holding the texel, decoded.
            var block = new byte[64];
            // A block is 16 bytes and covers 4 by 4 texels. Texel (5, 9) is in block column 1, row
            // 2, and inside it at column 1, row 1, which makes the decoded offset (1 * 4 + 1) * 4
            // = 20.
            int at = ((tz / 4) * (cache.PageSize / 4) + tx / 4) * 16;
            BlockCompression.DecodeBC7Mode6(bytes.AsSpan(at, 16), block);
            int k = ((tz % 4) * 4 + tx % 4) * 4;
            return (block[k], block[k + 1], block[k + 2], block[k + 3]);
        }
        int i = (tz * cache.PageSize + tx) * 4;
        return (bytes[i], bytes[i + 1], bytes[i + 2], bytes[i + 3]);
    }

    [Fact]
    public void Pages_round_the_camera_carry_the_decals_and_a_moved_decal_is_painted_again()
    {
        Camera.Transform.Position = new Vector3(40f, 2f, 40f);
        var decal = Decal(new Vector3(40f, 0f, 44f), new Color(1f, 0f, 0f, 1f));
        var ground = new SceneObject("Ground").AddComponent<MeshRenderer>();
        ground.Mesh = Mesh.CreatePlane(40f, 4);
        ground.Material = Terrain();
        ground.Transform.Position = new Vector3(40f, 0f, 50f);
        // Three more planes continue the ground along x at 80, 120 and 160, a spacing equal to the
        // size given to CreatePlane.
        for (int i = 1; i < 4; i++)
        {
            var more = new SceneObject("Ground").AddComponent<MeshRenderer>();
            more.Mesh = ground.Mesh;
            more.Material = ground.Material;
            more.Transform.Position = new Vector3(40f + 40f * i, 0f, 50f);
        }
        Assert.True(
            VirtualTexturePass.InitVTPass(new VirtualTextureResources(), ground.Material, 2048f)
        );

        // Five by five pages round the camera, ten a frame.
        Draw();
        Assert.Equal(10, VirtualTextureFeatureOf().Pass._PageBakedThisFrame);
        Draw();
        // The third frame bakes the five pages left of 25 after two frames of ten; a fourth finds
        // nothing to do.
        Draw();
        var cache = VirtualTexturePass.s_VirtualTexture!;
        Assert.Equal(25, cache.ResidentCount);
        Draw();
        Assert.Equal(0, VirtualTextureFeatureOf().Pass._PageBakedThisFrame);

        // The decal is 4 wide, so it covers x 38 to 42. The second point, at x 50, is well outside
        // it and should be bare.
        var under = Texel(cache, 40f, 44f);
        Assert.True(under.R > 240 && under.G < 10 && under.A > 240, $"decal centre: {under}");
        // The blocks' shared low bit keeps no coverage at 1 of 255.
        var beside = Texel(cache, 50f, 44f);
        Assert.True(beside.A <= 1, $"beside the decal {beside}");

        decal.Transform.Position = new Vector3(50f, 0f, 44f);
        // Moving the transform is followed by telling the manager. One frame must then repaint
        // both places: the pages the decal left and the ones it now covers.
        DecalManager.Instance!.DecalMoved(decal);
        Draw();
        Assert.True(Texel(cache, 50f, 44f).A > 240, "painted where it went");
        Assert.True(Texel(cache, 40f, 44f).A <= 1, "cleared where it was");
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_pages_used_least_lately_make_room_and_nothing_bakes_while_the_terrain_loads()
    {
        // A radius of 1 asks for 3 by 3 pages, exactly the nine the atlas holds. Any move to new
        // ground therefore has to push old pages out.
        var resources = new VirtualTextureResources { AtlasPages = 9, FeedbackRadius = 1 };
        Camera.Transform.Position = new Vector3(40f, 2f, 40f);
        Assert.True(VirtualTexturePass.InitVTPass(resources, Terrain(), 2048f));
        Draw();
        var cache = VirtualTexturePass.s_VirtualTexture!;
        int first = cache.PageAt(40f, 40f);
        Assert.True(cache.IsResident(first));

        Camera.Transform.Position = new Vector3(200f, 2f, 40f);
        Draw();
        Assert.Equal(9, cache.ResidentCount);
        Assert.False(cache.IsResident(first));
        Assert.True(cache.IsResident(cache.PageAt(200f, 40f)));

        bool loading = true;
        // While this returns true nothing is baked, even though the camera has moved to ground
        // with no pages. The lambda reads the local variable, so setting it to false below lets
        // the next frame bake.
        VirtualTexturePass.GetMatIDStreaming = () => loading;
        Camera.Transform.Position = new Vector3(400f, 2f, 40f);
        long baked = cache.PagesBaked;
        Draw();
        Assert.Equal(baked, cache.PagesBaked);
        loading = false;
        Draw();
        Assert.True(cache.IsResident(cache.PageAt(400f, 40f)));
    }

    [Fact]
    public void Culling_jobs_find_what_a_page_s_own_query_finds_and_a_changed_decal_drops_their_results()
    {
        Assert.True(VirtualTexturePass.InitVTPass(new VirtualTextureResources(), Terrain(), 2048f));
        var cache = VirtualTexturePass.s_VirtualTexture!;
        var manager = DecalManager.Instance!;
        // No frame is drawn in this test, so the manager is tied to the cache by hand before jobs
        // are scheduled.
        manager.Bind(cache);
        Decal(new Vector3(40f, 0f, 44f), Color.Red);
        Decal(new Vector3(41f, 0f, 45f), Color.Green);
        Decal(new Vector3(900f, 0f, 900f), Color.Blue);
        // The first page holds both near decals, the next its neighbour (which their borders may reach), then the
        // far decal's page and an empty corner.
        int near = cache.PageAt(40f, 44f);
        int[] pages = [near, near + 1, cache.PageAt(900f, 900f), 0];

        manager.ScheduleCulling(pages);
        manager.CompleteCullingJobs();

        Assert.Equal(0, manager.PendingCullingJobs);
        var culled = new List<int>();
        var queried = new List<int>();
        // The culled area is the page enlarged about its centre. With a page of 10 and a scale of
        // 1.2 the side is 12 and the border 1, so page column 4 is searched from 39 to 51.
        float size = cache.PageWorldSize * manager.pageBoarderScale;
        float border = (size - cache.PageWorldSize) / 2f;
        foreach (int page in pages)
        {
            Assert.True(manager.TakeCulled(page, culled), $"page {page} culled");
            float x0 = page % cache.PagesPerSide * cache.PageWorldSize - border;
            float z0 = page / cache.PagesPerSide * cache.PageWorldSize - border;
            manager.Query(new Vector4(x0, z0, x0 + size, z0 + size), queried);
            // Compares the order as well as the contents, so a job must list the decals just as
            // the direct query does.
            Assert.Equal(queried, culled);
        }
        var both = new List<int>();
        // The loop above has taken this page's result, so it is culled once more. Red and green
        // must both be found; blue, at 900, must not.
        manager.ScheduleCulling([near]);
        manager.CompleteCullingJobs();
        manager.TakeCulled(near, both);
        Assert.Equal(2, both.Count);
        Assert.False(manager.TakeCulled(pages[0], culled), "handed over once");

        manager.ScheduleCulling(pages);
        // Registering a decal changes what a page may hold, so results scheduled before it must be
        // refused.
        Decal(new Vector3(40f, 0f, 40f), Color.White);
        Assert.False(manager.TakeCulled(pages[0], culled), "stale after a change");
    }

    /// <summary>
    /// Runs the job without a renderer on an 8 by 8 table. A page's number is row * 8 + column, so
    /// the camera at (15, 15) with pages of 10 stands on page 1 * 8 + 1 = 9.
    /// </summary>
    [Fact]
    public void The_feedback_job_wants_the_pages_round_the_camera_nearest_and_ahead_first()
    {
        var job = new BatchCpuFeedBackJob
        {
            PageTableSize = 8,
            PageWorldSize = 10f,
            Radius = 1,
            Position = new Vector3(15f, 0f, 15f),
            Forward = Vector3.UnitX,
        };

        job.Execute();

        // The camera's page (1, 1) first; the one ahead (2, 1) before the one behind (0, 1), as near.
        Assert.Equal(9, job.Pages.Count);
        Assert.Equal(9, job.Pages[0]);
        Assert.True(
            job.Pages.IndexOf(10) < job.Pages.IndexOf(8),
            $"was {job.Pages.IndexOf(10)}, expected < {job.Pages.IndexOf(8)}"
        );

        // At the table's corner the pages off it are left out.
        job.Position = new Vector3(5f, 0f, 5f);
        // The same job runs again, and its list is made anew: the camera is on page 0, and of its
        // nine neighbours and itself four lie on the table.
        job.Execute();
        Assert.Equal([0, 1, 8, 9], job.Pages.Order());

        // Pages the GPU saw join them once each, pages off the table are dropped, and past what the atlas holds
        // the farthest go.
        job.Seen.AddRange([9, 63, 2, -1, 64]);
        // Six pages qualify: 0, 1, 8 and 9 round the camera, and 2 and 63 from the GPU. With room
        // for five, 63 at the far corner (7, 7) is the one to go.
        job.Capacity = 5;
        job.Execute();
        Assert.Equal([0, 1, 2, 8, 9], job.Pages.Order());
    }

    /// <summary>
    /// Finds the feature in the first renderer, to read how many pages the last frame baked. Tests
    /// ask for it after the pass has been set up and drawn.
    /// </summary>
    static VirtualTextureFeature VirtualTextureFeatureOf() =>
        (VirtualTextureFeature)
            RenderPipeline.Asset.Renderers[0].FindFeature(VirtualTextureFeature.FeatureName)!;
}
