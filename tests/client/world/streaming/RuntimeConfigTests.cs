/*
 * Checks the data paths RuntimeConfig builds from a scene path and two level-of-detail switches,
 * and when it counts as ready. Initialize sets the paths and clears readiness, and
 * OnFinishLoadConfig then sets it again if it receives a scene description. The last test covers
 * the defaults of connections and regions, and the choices drawn from the static region list that
 * Refresh fills.
 */
using VxGame.TresselStreaming;

namespace ViDizurevoz.Tests;

public class RuntimeConfigTests
{
    [Fact]
    public void A_scene_gets_its_data_paths_from_its_name()
    {
        var config = new RuntimeConfig();
        // Made ready first, so that the later false shows Initialize resetting it rather than a
        // fresh object's default.
        config.OnFinishLoadConfig(new StreamingSceneInfo { SectorLength = 64 });
        Assert.True(config.Ready);

        config.Initialize("Scene/Island", autoLOD: true, autoLODReplace: false);

        Assert.False(config.Ready);
        Assert.Equal("Scene/Island/ReleaseData/Tressel_AutoLOD", config.StreamingFilePath);
        // The placeholders {0} and {1} must survive in the result, since the block numbers are
        // filled in later.
        Assert.Equal(
            "Scene/Island/ReleaseData/Tressel_AutoLOD/Block~/block_{0}_{1}.bin",
            config.BlockPathFormatter
        );
        Assert.Equal(
            "Scene/Island/ReleaseData/RegionConfig.asset",
            config.StreamingRegionConfigPath
        );
        Assert.Equal(
            "Scene/Island/ReleaseData/EnvReflectionConfig.asset",
            config.EnvReflectionConfigPath
        );
        Assert.Equal(
            "Scene/Island/ReleaseData/Tressel_AutoLOD/ProxyLodsInfo.asset",
            config.StreamingProxyLodsInfo
        );
        // Read from the type, not the instance, so the scene path in it is shared between configs.
        // The numbers are padded to two digits: 7 becomes 07.
        Assert.Equal(
            "Scene/Island/ReleaseData/ProxyLod/hlod_07_12.fbx",
            string.Format(
                System.Globalization.CultureInfo.InvariantCulture,
                RuntimeConfig.ProxyLodMeshPathFormater,
                7,
                12
            )
        );
    }

    [Theory]
    [InlineData(true, false, "_AutoLOD")]
    [InlineData(false, true, "_Artist")]
    [InlineData(true, true, "")]
    [InlineData(false, false, "")]
    public void The_level_of_detail_suffix_needs_exactly_one_switch(
        bool auto,
        bool replace,
        string suffix
    ) => Assert.Equal(suffix, RuntimeConfig.GetAutoLODSuffix(auto, replace));

    /// <summary>
    /// Both kinds of slash separate folders, and a trailing slash gives an empty name, not the last
    /// folder.
    /// </summary>
    [Theory]
    [InlineData("Scene\\Sub\\Island", "Island")]
    [InlineData("Scene/Island", "Island")]
    [InlineData("Scene/", "")]
    public void A_scene_path_ends_in_its_name(string path, string name) =>
        Assert.Equal(name, RuntimeConfig.ScenePathToName(path));

    [Fact]
    public void Only_a_scene_description_makes_the_config_ready()
    {
        var config = new RuntimeConfig();
        config.OnFinishLoadConfig("not a description");
        Assert.False(config.Ready);
        Assert.Null(config.CurrentSceneInfo);

        config.OnFinishLoadConfig(new StreamingSceneInfo { SectorLength = 128 });
        Assert.True(config.Ready);
        // A null result after a good one takes readiness away again, so an earlier success does
        // not linger.
        config.OnFinishLoadConfig(null);
        Assert.False(config.Ready);
    }

    [Fact]
    public void A_connection_starts_with_its_defaults_and_offers_the_known_regions()
    {
        var connection = new ConnectionDefine();
        Assert.Equal((1000, "defaultConnection"), (connection.RegionId, connection.Name));
        Assert.Null(connection.ConnectedRegions);

        // The region list is static, so it is emptied first to drop regions another test may have
        // left.
        RegionDefine.Refresh([]);
        Assert.Empty(ConnectionDefine.AvaliableRegionList);

        RegionDefine.Refresh([
            new RegionDefine { RegionId = 1, Name = "A" },
            new RegionDefine { RegionId = 2, Name = "B" },
        ]);
        var choices = ConnectionDefine.AvaliableRegionList;
        Assert.Equal([new DropdownItem("A", 1), new DropdownItem("B", 2)], choices);
        // The choices can be walked only forwards; a second pass needs a new enumerator.
        using var walk = choices.GetEnumerator();
        Assert.Throws<NotSupportedException>(walk.Reset);
        Assert.Equal("defaultRegion", new RegionDefine().Name);
    }
}
