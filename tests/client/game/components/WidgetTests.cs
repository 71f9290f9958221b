/*
 * Checks the setters with which scripts fill world-space widgets, mesh sprites and texts. Spawn
 * decodes a JSON template, instantiates it and connects it as a view; the tests then register the
 * kind of part they need, call the setters by view id and look at the scene objects. Registration
 * has to come first, because setters find their targets through it and do nothing for a view that
 * has none. Part and Shown read the outcome by path below the root.
 */
using System.Text;
using Game.DynamicEffect;
using Game.ViewObject;
using VxEngine;
using VxEngine.Animation;
using VxEngine.Animation.Format;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Particles;
using VxEngine.Worlds;
using VxGame.UI.Runtime.Components;
using VxGame.UI.Runtime.Core;

namespace ComponentTests;

/// <summary>World-space widgets, mesh sprites and texts that scripts fill in by view id (and part name).</summary>
public sealed class WidgetTests : MaterialFixture
{
    // A forge's widget: an icon, a caption, a progress display (bar over a background, or a value text) and a
    // warning mark; a sign beside it with the three captions of a widget that cannot be used yet.
    const string Forge = """
        { "name": "forge", "children": [
          { "name": "widget", "components": [ { "type": "DynamicEffectEnable", "icon": "widget/icon", "text": "widget/caption",
              "progressRoot": "widget/progress", "progressText": "widget/progress/value", "progressBg": "widget/progress/bg",
              "progressBar": "widget/progress/bar", "warningIcon": "widget/warning" } ],
            "children": [
              { "name": "icon", "components": [ { "type": "MeshTexture" } ] },
              { "name": "caption", "textMesh": { "text": "Forge" } },
              { "name": "progress", "children": [
                { "name": "bg" },
                { "name": "bar", "components": [ { "type": "MeshSprite" } ] },
                { "name": "value", "textMesh": { "text": "0%" } } ] },
              { "name": "warning", "components": [ { "type": "MeshSprite" } ] } ] },
          { "name": "sign", "components": [ { "type": "DynamicEffectDisable", "disableText": "sign/locked",
              "nameText": "sign/name", "conditionText": "sign/condition" } ],
            "children": [
              { "name": "locked", "textMesh": { "text": "" } },
              { "name": "name", "textMesh": { "text": "" } },
              { "name": "condition", "textMesh": { "text": "" } } ] } ] }
        """;

    /// <summary>
    /// Runs once, before the first test. The component type names in the JSON must be known before
    /// Spawn decodes it.
    /// </summary>
    static WidgetTests()
    {
        ParticleTemplates.Register();
        UITemplates.Register();
        DynamicEffectTemplates.Register();
    }

    static (int View, SceneObject Root) Spawn(string json, string name)
    {
        var template = (Template)
            TemplateAssets.Decode("models/" + name + ".template", Encoding.UTF8.GetBytes(json))[0];
        var root = EngineObject.Instantiate(template);
        // The template calls its root forge. It is renamed before connecting, because
        // ConnectGameObject looks the object up by name.
        root.Name = name;
        return (GameViewObjectManager.Instance.ConnectGameObject(name), root);
    }

    /// <summary>
    /// The path is relative to the root, which is not part of it. A path that matches nothing ends
    /// the test with a null reference.
    /// </summary>
    static SceneObject Part(SceneObject root, string path) =>
        root.Transform.Find(path)!.SceneObject;

    /// <summary>
    /// Reads the object's own flag only, so a part under a hidden parent still counts as shown.
    /// </summary>
    static bool Shown(SceneObject root, string path) => Part(root, path).ActiveSelf;

    [Theory]
    // status, anim, caption shown, progress shown, clip queued
    [InlineData(1, "", true, false, false)]
    [InlineData(1, "open", true, true, true)]
    [InlineData(2, "", false, true, false)]
    [InlineData(2, "open", true, true, true)]
    [InlineData(3, "open", false, false, false)]
    public void An_enable_state_shows_its_part_and_with_a_clip_keeps_both_and_queues_it(
        int status,
        string anim,
        bool caption,
        bool progress,
        bool queued
    )
    {
        var (view, root) = Spawn(Forge, "Forge");
        var animation = root.AddComponent<Animation>();
        animation.AddClip(new AnimationClip("open") { Length = 1f }, "open");
        // The clip is added before the animation is registered, and both registrations come before
        // the state call that relies on them.
        m_Service.RegisterAnimation(view);
        m_Service.RegisterDynamicEffect(view);
        // Both parts start hidden, so one found shown was switched on by the call. For status 3
        // both have to stay hidden.
        Part(root, "widget/caption").SetActive(false);
        Part(root, "widget/progress").SetActive(false);

        // Status 1 stands for the caption and 2 for the progress display. Naming a clip shows both
        // and starts it, but status 3 does neither, even with a clip.
        m_Service.DynamicEffectSetEnableState(view, status, anim);

        Assert.Equal(
            (caption, progress, queued),
            (
                Shown(root, "widget/caption"),
                Shown(root, "widget/progress"),
                animation.IsPlaying("open")
            )
        );
    }

    [Fact]
    public void An_enabled_widget_fills_its_parts_and_ignores_what_it_has_no_part_for()
    {
        var (view, root) = Spawn(Forge, "Forge");
        m_Service.RegisterDynamicEffect(view);

        m_Service.DynamicEffectSetEnableText(view, "Anvil");
        m_Service.DynamicEffectSetProgressText(view, "40%");
        m_Service.DynamicEffectSetProgressValue(view, 0.4f);
        m_Service.DynamicEffectSetWarning(view, 0);
        // Type 2 shows the value text and hides the bar's background. Type 3 is unknown and has to
        // leave that choice as it is.
        m_Service.DynamicEffectSetEnableProgressType(view, 2);
        m_Service.DynamicEffectSetEnableProgressType(view, 3);
        // This view was registered from its root, where the enabled widget is found first, so a
        // text for the disabled kind has no target and the sign's three captions stay as the
        // template made them.
        m_Service.DynamicEffectSetDisableText(view, 1, "Locked");
        // NaN is refused with one error that names the setter, and the bar keeps the 0.4 set
        // before.
        m_Service.DynamicEffectSetProgressValue(view, float.NaN);

        Assert.Equal("Anvil", Part(root, "widget/caption").GetComponent<TextMesh>()!.Text);
        Assert.Equal("40%", Part(root, "widget/progress/value").GetComponent<TextMesh>()!.Text);
        Assert.Equal(
            0.4f,
            Part(root, "widget/progress/bar").GetComponent<MeshSprite>()!.m_FillAmount
        );
        Assert.False(Shown(root, "widget/warning"));
        Assert.False(Shown(root, "widget/progress/bg"));
        Assert.True(Shown(root, "widget/progress/value"));
        Assert.All(
            ["sign/locked", "sign/name", "sign/condition"],
            p => Assert.True(Shown(root, p))
        );
        Assert.Single(m_Errors, e => e.Contains(nameof(m_Service.DynamicEffectSetProgressValue)));
        // Hides the progress root, and with it the bar, background and value beneath.
        m_Service.DynamicEffectSetProgressEnable(view, 0);
        Assert.False(Shown(root, "widget/progress"));
    }

    [Theory]
    [InlineData(1, "sign/locked")]
    [InlineData(2, "sign/name")]
    [InlineData(3, "sign/condition")]
    public void A_disabled_widget_shows_exactly_one_caption_with_the_text(int status, string shown)
    {
        var (_, root) = Spawn(Forge, "Forge");
        // The sign is its own view here, so that its widget is the first one found.
        int sign = GameViewObjectManager.Instance.ConnectGameObject("Forge/sign");
        m_Service.RegisterDynamicEffect(sign);

        // The status picks the caption: 1 locked, 2 name, 3 condition. Status 4 changes neither
        // text nor visibility, and the icon call has nothing to act on, since this kind of widget
        // has no icon part.
        m_Service.DynamicEffectSetDisableText(sign, status, "Needs level 5");
        m_Service.DynamicEffectSetDisableText(sign, 4, "ignored");
        m_Service.DynamicEffectSetIcon(sign, "icons/none.png");

        // The template leaves all three captions active, so the two hidden ones were switched off
        // by the setter.
        foreach (var p in new[] { "sign/locked", "sign/name", "sign/condition" })
            Assert.Equal(p == shown, Shown(root, p));
        Assert.Equal("Needs level 5", Part(root, shown).GetComponent<TextMesh>()!.Text);
    }

    [Fact]
    public void Mesh_sprites_and_texts_answer_by_name_the_later_of_two_names_and_only_once_registered()
    {
        var (view, root) = Spawn(Forge, "Forge");
        // A second object named bar, added under the root after the template's own, so that two
        // mesh sprites compete for one name.
        var second = new SceneObject("bar");
        second.Transform.SetParent(root.Transform, false);
        var later = second.AddComponent<MeshSprite>();

        // Comes before registration on purpose: the fill amount has to stay at its initial 1.
        m_Service.SetMeshSpriteFillAmount(view, "bar", 0.3f);
        Assert.Equal(1f, later.m_FillAmount);
        m_Service.RegisterMeshSprite(view);
        m_Service.RegisterText(view);
        // The name now leads to the sprite found last, so this one gets 0.3 and the template's bar
        // stays at 1.
        m_Service.SetMeshSpriteFillAmount(view, "bar", 0.3f);
        m_Service.SetMeshSpriteEnable(view, "warning", 0);
        m_Service.SetText(view, "caption", "Cold");
        // No text has this name, so the call passes without an error or a change.
        m_Service.SetText(view, "nothing", "Cold");
        m_Service.SetTextEnable(view, "value", 0);

        Assert.Equal(0.3f, later.m_FillAmount);
        Assert.Equal(
            1f,
            Part(root, "widget/progress/bar").GetComponent<MeshSprite>()!.m_FillAmount
        );
        Assert.False(Shown(root, "widget/warning"));
        Assert.Equal("Cold", Part(root, "widget/caption").GetComponent<TextMesh>()!.Text);
        Assert.False(Shown(root, "widget/progress/value"));
        // Registering a view's texts twice throws, so UnRegisterText has to come before a new
        // registration.
        Assert.Throws<ArgumentException>(() => m_Service.RegisterText(view));
        m_Service.UnRegisterText(view);
        // The name no longer leads anywhere once unregistered, so the caption keeps Cold.
        m_Service.SetText(view, "caption", "Warm");
        Assert.Equal("Cold", Part(root, "widget/caption").GetComponent<TextMesh>()!.Text);
    }

    [Fact]
    public void A_view_without_parts_registers_nothing_and_its_setters_do_nothing()
    {
        // The new object is not stored: creating it is enough for ConnectGameObject to find it by
        // name.
        new SceneObject("Rock");
        int rock = GameViewObjectManager.Instance.ConnectGameObject("Rock");

        m_Service.RegisterDynamicEffect(rock);
        m_Service.RegisterMeshSprite(rock);
        m_Service.RegisterText(rock);
        // The view exists but has no widget registered, and the id 9999 below belongs to no view;
        // both calls have to pass silently.
        m_Service.DynamicEffectSetEnableText(rock, "x");
        m_Service.SetText(9999, "caption", "x");

        // Nothing was stored, so registering again is no duplicate.
        m_Service.RegisterDynamicEffect(rock);
        // Would throw for a duplicate if the first call had stored an entry for the view, even an
        // empty one.
        m_Service.RegisterText(rock);
        Assert.Empty(m_Errors);
    }
}
