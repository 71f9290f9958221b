/*
 * Checks how material textures are streamed into the slices of one array as the reference position
 * crosses sectors, and how a world position is turned into a material id. Some tests drive the
 * streaming object directly with a small configuration and real PNG files, others go through a
 * loaded terrain. Requests only start loads; stepping the world lets them arrive, so the counts
 * are compared before and after steps. The kept array is static and outlives a test, which is why
 * slice writes are measured as differences.
 */
using System.Numerics;
using ViDizurevoz.Resource;
using VxEngine;
using VxEngine.Content;
using VxEngine.Rendering;
using VxGame.SectorEditor.TerrainEditor;

namespace VxGame.Terrain.Tests;

/// <summary>Material-id streaming: the slices of the sector under the reference position, and the id lookup.</summary>
public sealed class MaterialTests
{
    /// <summary>
    /// Maps each sector key to its ids and gives every id a 512 x 512 image at m/{id}.png. An id
    /// listed in two sectors shares one file and one entry, and a file left by an earlier run is
    /// used again.
    /// </summary>
    static StreamingConfig Config(string folder, params (int Key, byte[] Ids)[] sectors)
    {
        var config = new StreamingConfig();
        var pixels = new byte[512 * 512 * 4];
        foreach (var (key, ids) in sectors)
        {
            config.MatIdStreamingInfo[key] = [.. ids];
            foreach (var id in ids)
            {
                string path = $"m/{id}.png";
                string full = Path.Combine(folder, path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                if (!File.Exists(full))
                    File.WriteAllBytes(full, PngCodec.Encode(512, 512, pixels));
                config.TextureInfo[id] = new MaterialId(path, "", new Vector4(id, 0, 0, 0));
            }
        }
        // The texture paths above are relative, so they resolve only once the file system points
        // at this folder.
        VxFileSystem.SetVxfsDirectory(folder);
        return config;
    }

    static string Folder() =>
        Path.Combine(AppContext.BaseDirectory, "terrain-fixtures", "materials");

    [Fact]
    public void Moving_to_the_next_sector_loads_only_its_new_material_into_a_freed_slice()
    {
        using var world = new TerrainWorld(512, resources: true);
        TextureAssets.Register();
        var config = Config(
            Folder(),
            (Utility.SectorToKey(0, 0), [3, 7, 9]),
            (Utility.SectorToKey(1, 0), [7, 9, 12])
        );
        var material = new Material(
            Shader.FromSource(
                "m",
                "#version 450 core\nvoid main(){}",
                "#version 450 core\nvoid main(){}"
            )
        );
        // The argument is read at this point: what gets destroyed at the end is the array kept
        // before this test's streaming object exists, if there is one.
        using var _ = new Disposer(MaterialIdStreaming.ReuseBaseMapArray);
        var s = new MaterialIdStreaming(8, config, material, false);
        // The slice count is that of the fullest sector, not of all distinct ids: both sectors
        // list three, though four materials exist between them. All three already count as loading
        // before a position is given.
        Assert.Equal(3, s.MaxCount);
        Assert.Equal(3, s.LoadingCount);
        s.RequestPosition(new Vector3(10f, 0f, 10f));
        Assert.Equal(3, s.LoadingCount);
        // The array may be one kept from an earlier streaming object, with writes of its own counted.
        int before = s.BaseMapArray?.SliceWrites ?? 0;
        world.Step(3);
        Assert.Equal(0, s.LoadingCount);
        Assert.Equal(before + 3, s.BaseMapArray!.SliceWrites);
        int slice3 = s.SliceOf(3);
        // From x = 10 to x = 70 the ids go from 3, 7, 9 to 7, 9, 12. Materials 7 and 9 keep their
        // slices, so one load remains, and 12 takes the slice that 3 gave up.
        s.RequestPosition(new Vector3(70f, 0f, 10f));
        Assert.Equal(1, s.LoadingCount);
        Assert.Equal(slice3, s.SliceOf(12));
        world.Step(3);
        // Three writes for the first sector and one for material 12; a reload of 7 or 9 would
        // raise the count further.
        Assert.Equal(before + 4, s.BaseMapArray!.SliceWrites);
        Assert.Equal(slice3, (int)s.MaterialIdRemap[12]);
        s.Dispose();
    }

    [Fact]
    public void A_texture_that_lands_after_its_slice_changed_hands_is_not_written()
    {
        using var world = new TerrainWorld(512, resources: true);
        TextureAssets.Register();
        var config = Config(
            Folder(),
            (Utility.SectorToKey(0, 0), [23]),
            (Utility.SectorToKey(1, 0), [24])
        );
        var material = new Material(
            Shader.FromSource(
                "m",
                "#version 450 core\nvoid main(){}",
                "#version 450 core\nvoid main(){}"
            )
        );
        var s = new MaterialIdStreaming(8, config, material, false);
        // No step may come between the two requests, or material 23 could land while it still owns
        // the slice.
        s.RequestPosition(new Vector3(10f, 0f, 10f));
        // Before material 23 arrives, the sector changes and its slice goes to material 24. Materials of
        // their own: one that an earlier test loaded would arrive at once, from the loaded assets.
        s.RequestPosition(new Vector3(70f, 0f, 10f));
        // The array may be one kept from an earlier streaming object, with writes of its own counted.
        int before = s.BaseMapArray?.SliceWrites ?? 0;
        world.Step(4);
        Assert.Equal(0, s.LoadingCount);
        // Each sector holds one id, so there is a single slice. One write means that only material
        // 24 reached it; two would mean that 23 was written as well.
        Assert.Equal(before + 1, s.BaseMapArray!.SliceWrites);
        s.Dispose();
    }

    [Fact]
    public void A_kept_array_is_reused_only_when_it_has_enough_slices()
    {
        using var world = new TerrainWorld(512);
        var material = new Material(
            Shader.FromSource(
                "m",
                "#version 450 core\nvoid main(){}",
                "#version 450 core\nvoid main(){}"
            )
        );
        var small = new StreamingConfig();
        small.MatIdStreamingInfo[0] = [1];
        var first = new MaterialIdStreaming(8, small, material, false);
        var kept = first.BaseMapArray!;
        // Disposing hands the array over to the static field instead of destroying it.
        first.Dispose();
        Assert.Same(kept, MaterialIdStreaming.ReuseBaseMapArray);
        var big = new StreamingConfig();
        big.MatIdStreamingInfo[0] = [1, 2, 3, 4];
        var second = new MaterialIdStreaming(8, big, material, false);
        var secondArray = second.BaseMapArray!;
        Assert.Equal(4, secondArray.Slices);
        // A frame passes before the check, so that a destruction put off until then has taken
        // effect.
        world.Step();
        Assert.False(EngineObject.IsAlive(kept));
        second.Dispose();
        var third = new MaterialIdStreaming(8, small, material, false);
        // One slice is needed and four are kept: a larger array is accepted as it is.
        Assert.Same(secondArray, third.BaseMapArray);
        third.Dispose();
    }

    [Fact]
    public void Loading_progress_stays_between_zero_and_one()
    {
        using var world = new TerrainWorld(512, resources: true);
        // With no terrain loaded there is nothing to wait for, so progress reads as complete.
        Assert.Equal(1f, VxTerrain.GetMaterialIdLoadingProgress());
        Assert.True(VxTerrain.GetMaterialIdLoadingCompleted());
        var terrain = world.Load();
        Assert.Equal(0f, VxTerrain.GetMaterialIdLoadingProgress());
        // Every slice asks for a base and a mask texture: twice as many loads as slices are in flight.
        VxEngine.Engine.Frame(1.0 / 30.0);
        Assert.True(
            terrain.Renderer!.MaterialIdLoadingCount > terrain.Renderer.MaterialIdMaxCount,
            $"was {terrain.Renderer!.MaterialIdLoadingCount} against {terrain.Renderer.MaterialIdMaxCount}, expected >"
        );
        // With N slices and 2N loads, a plain 1 - 2N / N would give -1; the progress must stay at
        // 0.
        Assert.Equal(0f, VxTerrain.GetMaterialIdLoadingProgress());
        world.Step(6);
        Assert.Equal(1f, VxTerrain.GetMaterialIdLoadingProgress());
        Assert.True(VxTerrain.GetMaterialIdLoadingCompleted());
        terrain.ToggleRenderer(false);
        // A terrain whose renderer is off reports 0, even though its materials had all arrived,
        // unlike the case of no terrain at all.
        Assert.Equal(0f, VxTerrain.GetMaterialIdLoadingProgress());
    }

    [Fact]
    public void The_material_id_under_a_point_comes_from_the_splat_map()
    {
        using var world = new TerrainWorld(512);
        world.Load();
        var splat = VxFileSystem.LoadAsset<Texture2D>("terrain/t/splatmap_uncompress.png")!;
        // The position (12.7, 40.2) falls in pixel (12, 40): coordinates are cut down, not
        // rounded, which would give 13. Red holds the id as a fraction of 255, and rounding keeps
        // a float just below a whole number from losing one.
        int expected = (int)MathF.Round(splat.GetPixel(12, 40).R * 255f);
        Assert.Equal(expected, MatIdManager.GetMatId(new Vector3(12.7f, 5f, 40.2f)));
        Assert.Equal(-1, MatIdManager.GetMatId(new Vector3(-3f, 0f, 5f)));
        Assert.InRange(TerrainScript.MaterialId(300f, 300f), 0, 5);

        // Scripts reach the same lookup through the framework's door, which the scene manager opens as it wakes.
        ViDizurevoz.MatIdHelper.Lookup = null;
        // The lookup is static and may be set already, hence the reset; without one, even a point
        // on the terrain gives -1.
        Assert.Equal(-1, ViDizurevoz.MatIdHelper.Instance.GetMatId(new Vector3(12.7f, 5f, 40.2f)));
        Game.SceneManagement.GameSceneManager.Instance!.OnAwake();
        Assert.Equal(
            expected,
            ViDizurevoz.MatIdHelper.Instance.GetMatId(new Vector3(12.7f, 5f, 40.2f))
        );
    }

    sealed class Disposer(EngineObject? o) : IDisposable
    {
        public void Dispose()
        {
            // There may have been no kept array, or the streaming may have destroyed it already in
            // favour of a larger one.
            if (EngineObject.IsAlive(o))
                EngineObject.Destroy(o!);
        }
    }
}
