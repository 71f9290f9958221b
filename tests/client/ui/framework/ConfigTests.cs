/*
 * Checks the two ways UIPackageConfig gets its values: UIManager.Init, which loads the settings
 * assets from the mounted directory, and Parse, which takes a file name and raw JSON bytes. The
 * Init tests work on state shared by the whole process: the manager, the current configuration,
 * the file system, the text settings and the object pools. They therefore clear what they depend
 * on before they start, and TearDown clears the manager, configuration and file system again. The
 * Parse tests look only at the returned object or the exception.
 */
using System.Numerics;
using System.Text;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Tests;
using VxGame.UI.Runtime.Core;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Tests;

/// <summary>The UI settings file: read once the loader is ready, and refused whole when it is malformed.</summary>
public sealed class ConfigTests : UITest
{
    protected override void TearDown()
    {
        // All three are static, so whatever stayed here would be seen by the next test in the
        // process.
        UIManager.Instance.Dispose();
        UIPackageConfig.Instance = null;
        VxFileSystem.Cleanup();
    }

    [Fact]
    public void The_settings_load_from_their_asset_once_the_ui_starts()
    {
        // Cleared by hand so that the two null checks below prove the later values come from this
        // Init and not from an earlier load.
        UIPackageConfig.Instance = null;
        VxFileSystem.Cleanup();
        VxFileSystem.SetVxfsDirectory(Repository.Sample());
        UIAssetLoader.Instance.Clean();
        Assert.Null(UIPackageConfig.Instance);
        Assert.Null(VxGame.UI.Runtime.Controls.UITextSettings.Current);

        UIManager.Instance.Init(null, null);

        var config = UIPackageConfig.Instance;
        Assert.NotNull(config);
        // An empty configuration has 1920 by 1080, so this size can only have come from the file.
        Assert.Equal(new Vector2(1280, 720), config.DesignResolution);
        Assert.Equal(new Vector4(0.7f, 0.7f, 0.7f, 1f), config.TextGreyColor);
        // What the file leaves out keeps its default.
        Assert.Equal("gui/fonts/sdfsettings.asset", config.SdfSettingFilePath);
        Assert.Equal(new Vector2(1280, 720), UIManager.Instance.CanvasResolution);
        // The text package's settings came along: size tags of player text stop at the file's 48.
        Assert.Equal(48, UIRuntimeTools.RichTextMaxSize);
        // The relative +60 comes back as an absolute size held to the limit.
        Assert.Equal("x<size=48>y</size>", UIRuntimeTools.GetRuleText("x<size=+60>y</size>"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Without_a_text_settings_file_the_start_says_so_and_text_is_left_as_it_is()
    {
        // An earlier start may have filled this static. With the file system emptied and no
        // directory set again, Init finds no settings to put there.
        VxGame.UI.Runtime.Controls.UITextSettings.Current = null;
        VxFileSystem.Cleanup();

        UIManager.Instance.Init(null, null);

        Assert.Contains("load sdfsettings error", Errors);
        Assert.Null(VxGame.UI.Runtime.Controls.UITextSettings.Current);
        Assert.Equal("x<size=+60>y</size>", UIRuntimeTools.GetRuleText("x<size=+60>y</size>"));
    }

    [Fact]
    public void Starting_the_ui_again_fills_its_pools_to_their_first_sizes_and_no_further()
    {
        UIManager.Instance.Init(null, null);
        var config = UIPackageConfig.Current;
        // Other tests may have used these static pools already, so the sizes are checked as lower
        // bounds and the counts taken here serve as the baseline.
        int callBacks = ValueChangeCallBack.PoolCount,
            collections = ValueChangeCallBack.ActionCollection.PoolCount,
            lists = ListPool<Action<object?>>.Pool.countInactive,
            maps = DictionaryPool<int, ValueChangeCallBack>.Pool.countInactive;
        Assert.True(
            callBacks >= config.ValueCallBackPoolInit,
            $"was {callBacks} against {config.ValueCallBackPoolInit}, expected >="
        );
        Assert.True(
            collections >= config.ActionCollectionInit,
            $"was {collections} against {config.ActionCollectionInit}, expected >="
        );

        // A reboot of the game starts the UI again in the same process.
        for (int i = 0; i < 5; i++)
            UIManager.Instance.Init(null, null);

        // If each Init added its first size again, five more starts would show as five times that
        // many extra entries.
        Assert.Equal(callBacks, ValueChangeCallBack.PoolCount);
        Assert.Equal(collections, ValueChangeCallBack.ActionCollection.PoolCount);
        Assert.Equal(lists, ListPool<Action<object?>>.Pool.countInactive);
        Assert.Equal(maps, DictionaryPool<int, ValueChangeCallBack>.Pool.countInactive);
    }

    [Fact]
    public void A_fresh_configuration_has_the_design_resolution_and_notch_offset()
    {
        var config = UIPackageConfig.Parse("empty.asset", "{}"u8);

        Assert.Equal(new Vector2(1920, 1080), config.DesignResolution);
        Assert.Equal(110f, config.SafeAreaOffset);
        Assert.True(config.IsLandscape);
        Assert.Empty(config.SdfInputDisableList);
        // A list written as null is taken as empty.
        Assert.Empty(
            UIPackageConfig
                .Parse("x.asset", """{ "SdfInputDisableList": null }"""u8)
                .SdfInputDisableList
        );
    }

    /// <summary>
    /// Each row breaks one rule: the root must be an object, a resolution needs two components and
    /// no zero, a pool size can be neither negative nor 100 million, and a flag must be a real
    /// boolean.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("""{ "DesignResolution": [0, 1080] }""")]
    [InlineData("""{ "DesignResolution": [1920] }""")]
    [InlineData("""{ "PropertyPoolInit": -1 }""")]
    [InlineData("""{ "BindNodeDataPoolInit": 100000000 }""")]
    [InlineData("""{ "IsLandscape": "yes" }""")]
    [InlineData("null")]
    public void A_malformed_configuration_is_refused_naming_its_file(string json)
    {
        // Assert.Throws wants the exact type, so a JsonException escaping from Parse would fail
        // the test too.
        var e = Assert.Throws<FormatException>(() =>
            UIPackageConfig.Parse("ui.asset", Encoding.UTF8.GetBytes(json))
        );
        Assert.StartsWith("ui.asset: ", e.Message);
    }
}
