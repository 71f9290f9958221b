/*
 * Exercises RegionWeatherManager, which swaps the active weather list as the player's region
 * changes, and the configuration that maps region ids to list paths. The constructor replaces the
 * manager's static hooks: loads come from a dictionary, releases are recorded in a list, and the
 * current region is a field the test sets. Fields fills the dictionary before it calls Init,
 * because Init looks the assets up through those hooks. Tests then drive the manager with Run, or
 * call SwitchRegion directly. The configuration tests need no manager and work on JSON text and
 * the stored key and value lists.
 */
namespace VxGame.WeatherSystem.Tests;

public sealed class RegionTests : WeatherTest
{
    readonly Dictionary<string, object?> m_Assets = new(StringComparer.Ordinal);
    readonly List<object> m_Released = [];
    /// <summary>
    /// The region hook reads this field on each call, so assigning it moves the player as of the
    /// manager's next update.
    /// </summary>
    int m_Region;

    public RegionTests()
    {
        // A path absent from the dictionary yields null, which is how a test stages a missing
        // asset.
        RegionWeatherManager.LoadAsset = path => m_Assets.GetValueOrDefault(path);
        RegionWeatherManager.UnloadAsset = m_Released.Add;
        RegionWeatherManager.TopRegionId = () => m_Region;
    }

    /// <summary>
    /// The hooks and the override flag are static and outlive this instance, so they are put back
    /// here; otherwise a later test would load from this dictionary or start with the override on.
    /// </summary>
    protected override void Cleanup()
    {
        RegionWeatherManager.LoadAsset = WeatherAssets.Load;
        RegionWeatherManager.UnloadAsset = WeatherAssets.Release;
        RegionWeatherManager.TopRegionId = () => 0;
        RegionWeatherManager.SetRegionWeatherOverrideState(false);
    }

    (RegionWeatherManager Manager, WeatherProfileList Default, WeatherProfileList Harbour) Fields()
    {
        var config = new RuntimeRegionWeatherConfig();
        // Region 5 has a list of its own, while 0 and 9 stay unmapped and exercise the default
        // list.
        config.RegionIdToWeatherListPath.Add(5, "weather/harbour.list");
        var fallback = List((0, Day("default")));
        var harbour = List((0, Night("harbour")));
        // Keys are matched by exact case, and Init("Fields") asks for lower-case paths, so
        // "scene/Fields/..." here would count as missing.
        m_Assets["scene/fields/releasedata/runtimeregionweatherconfig.asset"] = config;
        m_Assets["scene/fields/releasedata/weather/fields_default_list.asset"] = fallback;
        m_Assets["weather/harbour.list"] = harbour;
        var m = new RegionWeatherManager();
        m.Init("Fields");
        return (m, fallback, harbour);
    }

    /// <summary>
    /// Moves the game on a frame, then updates the manager, so it judges its wait by the new time.
    /// Sixty passes fall short of the three-second wait and ninety-five get past it.
    /// </summary>
    static void Run(RegionWeatherManager m, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Step();
            m.Update();
        }
    }

    [Fact]
    public void Entering_a_mapped_region_blends_to_its_list_and_later_changes_wait_three_seconds()
    {
        var ws = AddWeather(List((0, Day())));
        var (m, fallback, harbour) = Fields();
        Assert.Same(fallback, WeatherSystem.GetProfileList());
        // Init has already switched to region 0, and that switch starts the wait. Without these
        // frames the move to region 5 would be held back.
        Run(m, 95);

        m_Region = 5;
        // One update is enough here because the wait has run out.
        m.Update();
        Assert.Same(harbour, WeatherSystem.GetProfileList());
        Assert.True(ws.IsBlending);

        m_Region = 0;
        // After 60 frames the way back is still held; the 35 that follow make 95 and let it
        // through.
        Run(m, 60);
        Assert.Same(harbour, WeatherSystem.GetProfileList());
        Run(m, 35);
        Assert.Same(fallback, WeatherSystem.GetProfileList());
        // The region list held before is let go on the way back to region 0.
        Assert.Contains(harbour, m_Released);
    }

    [Fact]
    public void An_unmapped_region_keeps_the_list_and_the_override_only_tracks_regions()
    {
        AddWeather(List((0, Day())));
        var (m, fallback, harbour) = Fields();
        // The switch to region 0 at start makes the next one wait three seconds.
        m.SwitchRegion(9);
        // The early call is dropped and the id stays 0, so the same call has to be made again
        // after the wait.
        Assert.Equal(0, m.CurrentRegionId);
        Run(m, 95);

        m.SwitchRegion(9);
        Assert.Same(fallback, WeatherSystem.GetProfileList());
        // The id advances to 9 although no list is mapped to it, so id and list can disagree.
        Assert.Equal(9, m.CurrentRegionId);

        RegionWeatherManager.SetRegionWeatherOverrideState(true);
        // With the override on, the switch to 5 is recorded in CurrentRegionWeatherList but kept
        // from the weather system.
        m.SwitchRegion(5);
        Assert.Same(fallback, WeatherSystem.GetProfileList());
        Assert.Same(harbour, RegionWeatherManager.CurrentRegionWeatherList);

        // Lifting the override applies the recorded list at once, with no blend and no further
        // update.
        RegionWeatherManager.SetRegionWeatherOverrideState(false);
        Assert.Same(harbour, WeatherSystem.GetProfileList());
        Assert.False(WeatherSystem.Instance!.IsBlending);
    }

    [Fact]
    public void Missing_assets_are_logged_with_their_paths()
    {
        AddWeather(List((0, Day())));
        // Nothing is in the dictionary, so both lookups fail. Both messages are expected, so a
        // missing configuration must not stop the search for the default list.
        new RegionWeatherManager().Init("Nowhere");

        Assert.Contains(
            Errors,
            e =>
                e.Contains(
                    "cannot find RuntimeRegionWeatherConfig at: scene/nowhere/",
                    StringComparison.Ordinal
                )
        );
        Assert.Contains(
            Errors,
            e =>
                e.Contains(
                    "cannot find default WeatherProfileList at: scene/nowhere/",
                    StringComparison.Ordinal
                )
        );
    }

    /// <summary>
    /// Covers unequal list lengths, a repeated id, ids that are negative or fractional, a path that
    /// climbs out of the content folder, values of the wrong type and JSON cut off midway. Each
    /// must surface as InvalidDataException prefixed with the file's path, so a parser's own
    /// exception may not escape Read.
    /// </summary>
    [Theory]
    [InlineData(
        """{"RegionIdToWeatherListPath": {"m_Keys": [0, 11], "m_Values": ["weather/day.list"]}}""",
        "there are 2 keys and 1 values after deserialization."
    )]
    [InlineData(
        """{"RegionIdToWeatherListPath": {"m_Keys": [11, 11], "m_Values": ["a.list", "b.list"]}}""",
        "a region id is given twice"
    )]
    [InlineData(
        """{"RegionIdToWeatherListPath": {"m_Keys": [-3], "m_Values": ["a.list"]}}""",
        "whole number from 0"
    )]
    [InlineData(
        """{"RegionIdToWeatherListPath": {"m_Keys": [2.5], "m_Values": ["a.list"]}}""",
        "whole number from 0"
    )]
    [InlineData(
        """{"RegionIdToWeatherListPath": {"m_Keys": [1], "m_Values": ["../../secret.list"]}}""",
        "is not a content path"
    )]
    [InlineData(
        """{"RegionIdToWeatherListPath": {"m_Keys": [1], "m_Values": [7]}}""",
        "a list path is a string"
    )]
    [InlineData("""{"RegionIdToWeatherListPath": {"m_Keys": 1}}""", "m_Keys is a list")]
    [InlineData("""[]""", "expected an object")]
    [InlineData("""{"RegionIdToWeatherListPath": {"m_Keys": [1""", "")]
    public void A_damaged_configuration_is_refused_naming_its_file(string json, string fault)
    {
        var e = Assert.Throws<InvalidDataException>(() =>
            RuntimeRegionWeatherConfig.Read(
                "scene/fields/releasedata/runtimeregionweatherconfig.asset",
                System.Text.Encoding.UTF8.GetBytes(json)
            )
        );
        Assert.StartsWith("scene/fields/releasedata/runtimeregionweatherconfig.asset: ", e.Message);
        Assert.Contains(fault, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_stored_configuration_reads_back_in_its_order_and_maps_the_regions_it_names()
    {
        var config = new RuntimeRegionWeatherConfig();
        config.RegionIdToWeatherListPath.Add(11, "weather/mist.list");
        config.RegionIdToWeatherListPath.Add(0, "weather/day.list");

        var back = RuntimeRegionWeatherConfig.Read(
            "config.asset",
            System.Text.Encoding.UTF8.GetBytes(config.ToJson())
        );

        // Ids come back as 11 then 0, the order they were added and not sorted. The key list is
        // empty again after loading, as it serves just to carry entries between JSON and
        // dictionary.
        Assert.Equal([11, 0], back.RegionIdToWeatherListPath.Keys);
        Assert.Equal("weather/mist.list", back.RegionIdToWeatherListPath[11]);
        Assert.Empty(back.RegionIdToWeatherListPath.m_Keys);
    }

    [Fact]
    public void Stored_key_and_value_lists_of_different_lengths_fail_to_load()
    {
        var d = new IntToStringDic();
        d.m_Keys.AddRange([1, 2]);
        d.m_Values.Add("a");

        // Calls the hook by hand on two keys and one value, so the length check is tested without
        // any JSON.
        var e = Assert.Throws<InvalidDataException>(d.OnAfterDeserialize);
        Assert.StartsWith(
            "there are 2 keys and 1 values after deserialization.",
            e.Message,
            StringComparison.Ordinal
        );
    }
}
