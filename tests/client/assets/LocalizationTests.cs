/*
 * Checks the saved language choice, the scaling of screen points to the canvas and the sound stub
 * against a world cooked from sample content. xUnit builds a new instance per case, so the
 * constructor cooks the sample before each one and Dispose cleans up after it. A restart is played
 * by calling Init on a fresh LocalizationManager, which can know the earlier choice only through
 * Preferences.
 */
using ViDizurevoz.Localization;
using ViDizurevoz.SoundManagement;
using ViDizurevoz.Utility;
using VxEngine;

namespace ViDizurevoz.Tests;

public sealed class LocalizationTests : IDisposable
{
    private readonly AssetsWorld m_World = new();
    /// <summary>
    /// Device.Language is static and a test overwrites it, so the value found at construction is
    /// kept for Dispose to put back.
    /// </summary>
    private readonly string m_DeviceLanguage = Device.Language;

    public LocalizationTests() => m_World.CookSample();

    public void Dispose()
    {
        Device.Language = m_DeviceLanguage;
        m_World.Dispose();
    }

    [Theory]
    [InlineData("fr", "en_us")]
    [InlineData("zh-Hans", "zh_cn")]
    [InlineData("ja", "ja_jp")]
    public void Without_a_saved_choice_the_device_language_or_the_build_default_is_taken_and_saved(
        string device,
        string expected
    )
    {
        Device.Language = device;
        var manager = new LocalizationManager();
        manager.Init();
        Assert.Equal(expected, manager.CurrentLanguage);
        Assert.Equal(expected, Preferences.GetString(LocalizationManager.PreferredLanguageKey, ""));
    }

    /// <summary>
    /// ChangeLanguage stores the choice, while SetLanguage leaves the stored one alone, so the
    /// third manager reads ko_kr again and not ja_jp.
    /// </summary>
    [Fact]
    public void A_saved_choice_wins_and_survives_a_restart_while_a_set_language_does_not()
    {
        new LocalizationManager().ChangeLanguage("ko_kr");
        var next = new LocalizationManager();
        next.Init();
        Assert.Equal("ko_kr", next.CurrentLanguage);
        Assert.Equal(LocalizationManager.LanguageId("KO_KR"), next.CurrentLanguageId);

        next.SetLanguage("ja_jp");
        var after = new LocalizationManager();
        after.Init();
        Assert.Equal("ko_kr", after.CurrentLanguage);
    }

    [Fact]
    public void Canvas_points_scale_by_the_canvas_to_resolution_ratio()
    {
        AdapterUtils.UICanvasWidth = 1920;
        AdapterUtils.UICanvasHeight = 1080;
        AdapterUtils.SceneResolution = new(2400, 1080);
        float w = Device.ScreenWidth,
            h = Device.ScreenHeight;
        AdapterUtils.Screen2CanvasPoint(new(w / 2, h / 2, 0), out var centre, true);
        // Each axis is multiplied by canvas over resolution: x gives 2400 * 1920 / 2400 = 1920 and
        // y stays 1080. With true, as in the call above, the middle of the screen becomes the
        // origin.
        AdapterUtils.Screen2CanvasPoint(new(2400, 1080, 0), out var corner, false);
        Assert.Equal(System.Numerics.Vector2.Zero, centre);
        Assert.Equal(new System.Numerics.Vector2(1920, 1080), corner);
    }

    [Fact]
    public void Sound_calls_before_a_sound_system_registers_reach_the_stub()
    {
        Assert.Equal(0, SoundManagerStub.Instance.PlayOneShotInterrupt2D("ui_click"));
        Assert.Contains("No SoundManager implementation!! This is stub working.", m_World.Errors);
        var stub = SoundManagerStub.Instance;
        SoundManagerStub.Instance = null!;
        // Assigning null must not leave callers without an instance: the getter still returns the
        // same stub.
        Assert.Same(stub, SoundManagerStub.Instance);
    }
}
