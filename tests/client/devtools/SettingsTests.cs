/*
 * Checks how the settings text becomes the tool's configuration and how that decides whether the
 * tool starts. Parsing fills the static Instance of each settings class, which ToolWorld replaces
 * for every test, so a test may parse a text, set an Instance directly, or write a file and run
 * the real start. The last class repeats the start in a release build, where the same settings
 * must have no effect.
 */
namespace VxGame.Quillet.Core.Tests;

public sealed class SettingsTests : ToolWorld
{
    [Fact]
    public void The_file_is_laid_over_the_defaults_converting_values_and_ignoring_what_it_does_not_name()
    {
        // Values are converted to the member's type: the text "false" becomes false, with a log
        // entry, and the number 5 becomes "5". Unknown sections and members are skipped without
        // making the parse fail.
        var settings = QuilletSettingsJson.Deserialize(
            """
            {
              "QuilletCoreSettings": { "EnableQuilletRuntime": "false", "ProjectKey": 5, "m_private": 1, "Nope": true },
              "NoSuchSection": { "A": 1 },
              "PallixSettings": { "PallixFrameCollectThreshold": 12 }
            }
            """
        );

        Assert.False(QuilletSettingsJson.LastFailed);
        Assert.False(QuilletCoreSettings.Instance.EnableQuilletRuntime);
        Assert.Equal("5", QuilletCoreSettings.Instance.ProjectKey);
        Assert.Equal(12, PallixSettings.Instance.PallixFrameCollectThreshold);
        // HotFixSettings is not named in the text, so it keeps its defaults and is still listed
        // among the sections.
        Assert.True(HotFixSettings.Instance.ShaderTargetKeywordsReload);
        Assert.Contains(HotFixSettings.Instance, settings.PluginSettings);
        Assert.True(LoggedContaining("convert to Boolean"));
    }

    [Fact]
    public void The_defaults_are_safe_an_empty_secret_no_peers_loopback_and_no_hosts()
    {
        // A new object shows the plain defaults, while DiscoveryUrl below reads the static
        // Instance, which ToolWorld has just made anew.
        var core = new QuilletCoreSettings();
        Assert.Equal("", core.ShowDebugInfoPanelSecret);
        Assert.Equal("", core.AllowedPeerAddresses);
        Assert.Equal("127.0.0.1", core.ListenAddress);
        Assert.Equal("", core.DiscoverServiceAddress);
        Assert.Null(QuilletPlayerServer.DiscoveryUrl());
        Assert.Null(UDataReporter.ServiceUri(core.LogForwardServiceHost));
    }

    [Theory]
    [InlineData("tools.example:9999", "https://tools.example:9999/register/__default__")]
    [InlineData("127.0.0.1:9999", "http://127.0.0.1:9999/register/__default__")]
    [InlineData("localhost:9999", "http://localhost:9999/register/__default__")]
    public void Services_are_reached_over_https_except_on_loopback(string address, string url)
    {
        QuilletCoreSettings.Instance.DiscoverServiceAddress = address;
        Assert.Equal(url, QuilletPlayerServer.DiscoveryUrl());
    }

    [Fact]
    public void A_settings_file_that_fails_to_parse_keeps_the_tool_off()
    {
        // The text breaks off before its closing braces. The allowed peer can be read in it, but a
        // partly readable file must not start anything.
        Assert.False(
            StartTool("""{"QuilletCoreSettings": {"AllowedPeerAddresses": "127.0.0.1" """)
        );
        Assert.True(QuilletSettingsJson.LastFailed);
        Assert.Null(QuilletPlayerServer.Instance);
    }

    /// <summary>
    /// An empty section leaves the tool enabled, so a broken file must not simply fall back to the
    /// defaults: it counts as off, like the explicit false.
    /// </summary>
    [Theory]
    [InlineData("""{"QuilletCoreSettings": {}}""", true)]
    [InlineData("""{"QuilletCoreSettings": {"EnableQuilletRuntime": false}}""", false)]
    [InlineData("""{"QuilletCoreSettings": """, false)]
    public void Uploaded_content_is_mounted_only_where_the_tool_would_run(string json, bool mounted)
    {
        QuilletLoader.TryResetQuilletDirectory();
        Directory.CreateDirectory(Path.GetDirectoryName(QuilletSettings.PackagedSettingsPath)!);
        File.WriteAllText(QuilletSettings.PackagedSettingsPath, json);
        Assert.Equal(mounted, ViDizurevoz.Resource.VxGameAssetLoadProxy.ReloadFolderAllowed());
    }

    [Fact]
    public void The_start_logs_the_length_of_the_settings_never_the_secret()
    {
        const string json =
            """{"QuilletCoreSettings": {"ShowDebugInfoPanelSecret": "LRRL", "AllowedPeerAddresses": "127.0.0.1"}}""";
        Assert.True(StartTool(json));
        Assert.True(LoggedContaining($"{json.Length} characters"));
        // Messages can be added from other threads, so the list is read under the same lock that
        // guards the adding.
        lock (Logged)
            Assert.DoesNotContain(
                Logged,
                l => l.Message.Contains("LRRL", StringComparison.Ordinal)
            );
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_samples_settings_start_the_tool_only_in_a_run_that_asks_for_it(
        bool switchedOn,
        bool started
    )
    {
        var sample = Path.Combine(
            RepositoryRoot(),
            "sample",
            "packaged",
            "Quillet",
            "QuilletSettings.json"
        );
        // Must be set before StartTool, which decides on it. The settings text is the same in both
        // cases, so only the switch makes the difference.
        QuilletLoader.SwitchedOn = switchedOn;

        Assert.Equal(started, StartTool(File.ReadAllText(sample)));
        Assert.Equal(started, QuilletPlayerServer.Instance != null);
        Assert.Equal(started, File.Exists(ToolToken.FilePath));
    }

    /// <summary>
    /// Climbs from the folder of the test binaries to the first one that holds a file named vx, so
    /// the tests must run from somewhere below it.
    /// </summary>
    static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "vx")))
            dir = dir.Parent;
        return dir!.FullName;
    }

    [Fact]
    public void An_uploaded_settings_file_wins_over_the_packaged_one()
    {
        // Both files exist when the tool starts, and the packaged one alone would start it, so the
        // refusal shows that the uploaded one was read.
        Directory.CreateDirectory(Path.GetDirectoryName(QuilletSettings.HotSettingsPath)!);
        File.WriteAllText(
            QuilletSettings.HotSettingsPath,
            """{"QuilletCoreSettings": {"EnableQuilletRuntime": false}}"""
        );
        Assert.False(
            StartTool("""{"QuilletCoreSettings": {"AllowedPeerAddresses": "127.0.0.1"}}""")
        );
        Assert.True(LoggedContaining("QuilletRuntime is not enabled in settings"));
    }
}

public sealed class ReleaseBuildTests : ToolWorld
{
    /// <summary>
    /// The base constructor initializes the engine, so the build kind has to be passed to it and
    /// cannot be changed afterwards.
    /// </summary>
    public ReleaseBuildTests()
        : base(developmentBuild: false) { }

    [Fact]
    public void A_release_build_opens_no_port_and_keeps_no_tool_folder()
    {
        // Called directly, so the missing folder below does not merely come from the start giving
        // up early.
        QuilletLoader.TryResetQuilletDirectory();
        Assert.False(
            StartTool("""{"QuilletCoreSettings": {"AllowedPeerAddresses": "127.0.0.1"}}""")
        );
        Assert.Null(QuilletPlayerServer.Instance);
        Assert.False(Directory.Exists(FileHandler.QuilletDir));
        Assert.False(ViDizurevoz.Resource.VxGameAssetLoadProxy.ReloadFolderAllowed());
    }
}
