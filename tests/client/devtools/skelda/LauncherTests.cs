using VxEngine;
using VxGame.Quillet.Core;

namespace VxGame.Quillet.Skelda.Tests;

public sealed class LauncherTests
{
    static SceneObject Runtime() => new(SkeldaPluginRuntimeLauncher.RuntimeObjectName);

    static void Start(SkeldaWorld world)
    {
        var init = new SkeldaPluginRuntimeLauncher().InitTask();
        Assert.True(world.RunUntil(() => init.IsCompleted), $"start-up task: {init.Status}");
    }

    [Fact]
    public void A_build_that_is_not_for_development_starts_nothing()
    {
        using var world = new SkeldaWorld(lua: true, development: false);
        QuilletCoreSettings.Instance.ProjectKey = "demo";
        var runtime = Runtime();

        Start(world);

        Assert.Null(runtime.GetComponent<SkeldaClient>());
        Assert.True(world.Logged("Quillet@Skelda not started: not a development build"));
    }

    [Fact]
    public void Switched_off_it_says_it_registered_and_creates_nothing()
    {
        using var world = new SkeldaWorld(lua: true);
        SkeldaSettings.Instance.EnableSkelda = false;
        var runtime = Runtime();

        Start(world);

        Assert.Null(runtime.GetComponent<SkeldaClient>());
        Assert.True(world.Logged("Quillet@Skelda register success"));
    }

    [Fact]
    public void Switched_on_it_adds_the_client_and_the_local_service_from_the_tool_settings()
    {
        using var world = new SkeldaWorld(lua: true);
        QuilletCoreSettings.Instance.AllowedPeerAddresses = "127.0.0.1, 192.168.0.9";
        SkeldaSettings.Instance.EnableSkeldaHttpService = true;
        var runtime = Runtime();

        Start(world);

        var client = runtime.GetComponent<SkeldaClient>();
        Assert.NotNull(client);
        Assert.Same(client, SkeldaClient.Instance);
        Assert.Equal(["127.0.0.1", "192.168.0.9"], client.Setup.AllowedPeerAddresses);
        var http = runtime.GetComponent<SkeldaHttpServer>();
        Assert.NotNull(http);
        Assert.True(world.RunUntil(() => http.Port != 0), $"port: {http.Port}");
        Assert.True(world.Logged("Skelda not enabled: project key not specified"));
        Assert.NotNull(world.State.GetTable("ObjectPropertyTree"));
    }

    [Fact]
    public void The_section_is_read_from_the_tool_settings_file_over_safe_defaults()
    {
        using var world = new SkeldaWorld();

        QuilletSettingsJson.Deserialize("{\"SkeldaSettings\":{\"EnableSkeldaHttpService\":true}}");

        var settings = SkeldaSettings.Instance;
        Assert.True(settings.EnableSkeldaHttpService);
        Assert.True(settings.EnableSkelda);
        Assert.False(settings.EnableSkeldaUploadStats);
        Assert.Equal("debug.skelda.skelda", settings.SkeldaLuaPath);
        Assert.StartsWith("wss://", settings.SkeldaServiceUriPrefix, StringComparison.Ordinal);
        Assert.EndsWith(
            "/v1/endpoints/sdk/",
            settings.SkeldaServiceUriPrefix,
            StringComparison.Ordinal
        );
        Assert.Empty(SkeldaSetup.FromSettings().AllowedPeerAddresses);
    }
}
