/*
 * Registers the readers that turn the JSON of a start-up template into live components.
 * StartupPanels calls Register before it loads the UI root or decodes the splash, since a
 * component can be read only once its type name has a reader. Register first runs the
 * registrations of the other template families, then adds the four start-up types under their
 * names. Each reader takes the component, its JSON element and the read context, and fills the
 * component through Ref for node paths and Float for numbers.
 */
using System.Text.Json;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxGame.UI.Runtime.Core;
using static VxGame.UI.Runtime.Core.UITemplates;

namespace ViDizurevoz.AppProcedure;

/// <summary>
/// Lets the start-up templates hold the panel, its dialog, the start-up buttons and the splash. Their parts are
/// paths to nodes below the template's root: <c>{ "type": "AppProcedureMessageBox", "textDialogMessage":
/// "Box/Message", "buttonLeft": "Box/Left", ... }</c>; a path that names nothing is an error of the template
/// and leaves that part unset. Components and their parts are read as the UI's own templates read theirs.
/// </summary>
public static class StartupTemplates
{
    private static bool s_Registered;

    public static void Register()
    {
        if (s_Registered)
            return;
        // Set before the registrations below, so a call that comes back here while they run
        // returns at once instead of adding the readers twice.
        s_Registered = true;
        CanvasTemplates.Register();
        UITemplates.Register();
        VxGame.LightManager.LightTemplates.Register();
        VxGame.WeatherSystem.RainShadowTemplates.Register();
        VxGame.GI.GITemplates.Register();
        VxGame.PostProcessing.ModelTemplates.Register();
        VxGame.Rendering.VirtualTexturing.DecalTemplates.Register();
        VxGame.QualityManager.EffectTemplates.Register();
        VxGame.SceneryTemplates.Register();
        VxGame.GpuParticleSystem.ParticleTemplates.Register();
        Add<SimpleButton>(
            "SimpleButton",
            (c, d, x) =>
            {
                // A SimpleButton's JSON is read by the "UIButton" reader, given the same element
                // and context, so it takes that type's properties and adds none. The lookup
                // happens for each button read; without such a reader the button keeps its own
                // values.
                if (TemplateComponents.TryGetReader("UIButton", out var button))
                    button(c.SceneObject, d, x);
            }
        );
        Add<AppProcedureMessageBox>("AppProcedureMessageBox", ReadMessageBox);
        Add<AppProcedurePanel>("AppProcedurePanel", ReadPanel);
        Add<AppSplash>("AppSplash", ReadSplash);
    }

    private static void ReadMessageBox(
        AppProcedureMessageBox c,
        JsonElement d,
        TemplateReadContext x
    )
    {
        Ref<Text>(d, x, "textDialogMessage", t => c.TextDialogMessage = t);
        Ref<SimpleButton>(d, x, "buttonLeft", b => c.ButtonLeft = b);
        Ref<SimpleButton>(d, x, "buttonRight", b => c.ButtonRight = b);
        Ref<SimpleButton>(d, x, "buttonCenter", b => c.ButtonCenter = b);
        Ref<SimpleButton>(d, x, "buttonContinue", b => c.ButtonContinue = b);
        Ref<Text>(d, x, "textButtonLeft", t => c.TextButtonLeft = t);
        Ref<Text>(d, x, "textButtonRight", t => c.TextButtonRight = t);
        Ref<Text>(d, x, "textButtonCenter", t => c.TextButtonCenter = t);
        Ref<Text>(d, x, "textButtonContinue", t => c.TextButtonContinue = t);
    }

    private static void ReadPanel(AppProcedurePanel c, JsonElement d, TemplateReadContext x)
    {
        // Every number passes the component's present value as its fallback, so a template that
        // leaves out "notchSize" keeps the value the component was made with.
        c.NotchSize = Float(d, "notchSize", c.NotchSize);
        c.DesignWidth = Float(d, "designWidth", c.DesignWidth);
        c.DesignHeight = Float(d, "designHeight", c.DesignHeight);
        // Read as a float and cut towards zero: 2.9 gives 2, and a negative -2.9 gives -2.
        c.TexturePlayInterval = (int)Float(d, "texturePlayInterval", c.TexturePlayInterval);
        Ref<RectTransform>(d, x, "safeArea", r => c.SafeArea = r);
        Ref<RectTransform>(d, x, "background", r => c.Background = r);
        Ref<Text>(d, x, "textTitle", t => c.TextTitle = t);
        Ref<Text>(d, x, "textDescription", t => c.TextDescription = t);
        Ref<RawImage>(d, x, "textureBackground", t => c.TextureBackground = t);
        Ref<Text>(d, x, "textPercent", t => c.TextPercent = t);
        Ref<Slider>(d, x, "sliderProgress", s => c.SliderProgress = s);
        Ref<Text>(d, x, "textProcessName", t => c.TextProcessName = t);
        Ref<Text>(d, x, "textDownloadSpeed", t => c.TextDownloadSpeed = t);
        Ref<SimpleButton>(d, x, "buttonRepair", b => c.ButtonRepair = b);
        Ref<SimpleButton>(d, x, "buttonPre", b => c.ButtonPre = b);
        Ref<Text>(d, x, "textClientVersion", t => c.TextClientVersion = t);
        Ref<Text>(d, x, "textEngineVersion", t => c.TextEngineVersion = t);
        Ref<Text>(d, x, "textCopyRight", t => c.TextCopyRight = t);
        Ref<AppProcedureMessageBox>(d, x, "messageBox", m => c.MessageBox = m);
    }

    private static void ReadSplash(AppSplash c, JsonElement d, TemplateReadContext x)
    {
        c.SplashDuration = Float(d, "splashDuration", c.SplashDuration);
        // A "picture" that is not a string is skipped and the old path stays, whereas a wrong
        // number in Float throws.
        if (d.TryGetProperty("picture", out var p) && p.ValueKind == JsonValueKind.String)
            c.PicturePath = p.GetString()!;
        Ref<RawImage>(d, x, "pictureImage", r => c.Picture = r);
    }

    /// <summary>
    /// Only a missing key gives the fallback; a key that is present with null, a string or a
    /// boolean throws.
    /// </summary>
    private static float Float(JsonElement d, string key, float fallback)
    {
        if (!d.TryGetProperty(key, out var v))
            return fallback;
        // The kind is tested first because TryGetSingle itself throws on anything but a number.
        // The finite test is needed because a number too large for a float, such as 1e99, is read
        // as infinity and still reported as a success.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f))
            throw new FormatException($"\"{key}\" must be a number");
        return f;
    }
}
