/*
 * Checks particle effects shown inside UI panels: their sorting against the canvas, their clipping
 * by a scroll mask, and the loading and release of their templates. The constructor registers the
 * template types, writes two effects to the content folder and mounts it. Most tests call Build,
 * which makes a canvas, a mask and an effect element and switches the element on last, so that a
 * synchronous load has finished when it returns. Asset use is measured against a count taken at
 * the start, because the loader is shared by the process.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Particles;
using VxEngine.Rendering;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Components;
using VxGame.UI.Runtime.Controls;

namespace VxGame.UI.Tests;

/// <summary>Particle effects inside panels: where they sort, what clips them, and which load survives.</summary>
public sealed class EffectElementTests : UITest
{
    /// <summary>
    /// Assets already in use when the test starts; tests subtract it to count only their own.
    /// </summary>
    readonly int m_Base;

    /// <summary>
    /// The particle system sits on the child "burst", not on the template's root. Other effects are
    /// made from this text by Replace, so a change to the name or to the maxParticles spelling must
    /// be matched there, or the replacement silently does nothing.
    /// </summary>
    const string Sparks = """
        { "name": "sparks", "children": [ { "name": "burst", "particleSystem": {
            "main": { "startLifetime": 1, "startSpeed": 20, "startSize": 8, "maxParticles": 50 },
            "emission": { "rateOverTime": 40 },
            "renderer": { "material": { "maskClip": true } } } } ] }
        """;

    public EffectElementTests()
    {
        TemplateAssets.Register();
        ParticleTemplates.Register();
        VxFileSystem.Cleanup();
        // Files must exist before the mount below, since a mount lists them when it is made.
        WriteContent("fx/sparks.template", Sparks);
        WriteContent("fx/stars.template", Sparks.Replace("sparks", "stars"));
        VxFileSystem.SetVxfsDirectory(Content);
        UIAssetLoader.Instance.Init();
        BackgroundWork.Repeatable = true;
        m_Base = UIAssetLoader.Instance.AssetsInUse;
    }

    protected override void TearDown()
    {
        BackgroundWork.Repeatable = false;
        UIAssetLoader.Instance.Clean();
    }

    sealed record Scene(Canvas Canvas, UIRectClipMask Mask, UIEffect Effect);

    // A canvas with a 200 x 100 mask at its middle and the effect element inside it.
    static Scene Build(Action<UIEffect> setUp, bool canvasEnabled = true, int sortingOrder = 0)
    {
        var root = new SceneObject("Layer");
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        canvas.Enabled = canvasEnabled;
        var maskObject = new SceneObject("Scroll");
        maskObject.Transform.SetParent(root.Transform, false);
        maskObject.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 100);
        var mask = maskObject.AddComponent<UIRectClipMask>();
        var element = new SceneObject("Effect") { Layer = 5 };
        // The element stays inactive until setUp has run, so the effect component wakes with its
        // path, placement and flags already set.
        element.SetActive(false);
        element.Transform.SetParent(maskObject.Transform, false);
        element.AddComponent<RectTransform>();
        var effect = element.AddComponent<UIEffect>();
        effect.m_SyncLoad = true;
        effect.m_enableMaskClip = true;
        setUp(effect);
        element.SetActive(true);
        return new Scene(canvas, mask, effect);
    }

    [Theory]
    [InlineData(UIEffect.EffectPos.Below, -1, true)]
    [InlineData(UIEffect.EffectPos.Default, 0, false)]
    [InlineData(UIEffect.EffectPos.Above, 1, true)]
    public void Particles_sort_one_step_below_above_or_among_their_canvas(
        UIEffect.EffectPos placement,
        int order,
        bool ownQueue
    )
    {
        var scene = Build(e =>
        {
            e.m_EffectPath = "fx/sparks.template";
            e.m_DrawLayer = placement;
        });

        // The canvas order is 0, so the expected -1, 0 and 1 are the steps themselves. Below and
        // Above also move the material off the default render queue, while Default leaves it
        // there.
        var renderer = Assert.Single(scene.Effect.Particles.ToArray());
        Assert.Equal(order, renderer.SortingOrder);
        Assert.Equal(SortingLayer.UiName, renderer.SortingLayerName);
        Assert.Equal(ownQueue, renderer.Material!.RenderQueue != UIEffect.DefaultRenderQueue);
    }

    [Fact]
    public void Particles_clip_to_the_mask_and_follow_it_when_it_moves()
    {
        var scene = Build(e => e.m_EffectPath = "fx/sparks.template");
        var renderer = scene.Effect.Particles[0];
        var id = UIEffect.ID_MaskRect;

        // The vector holds min x, min y, max x, max y. A 200 x 100 mask centred on the origin
        // gives -100, -50, 100, 50, and moving it 30 to the right gives -70 and 130 in x.
        Assert.Equal(new Vector4(-100, -50, 100, 50), renderer.PropertyBlock!.GetVector(id));
        scene.Mask.Transform.LocalPosition = new Vector3(30, 0, 0);
        // The mask's move reaches the particles during a frame, so one must run before the second
        // check.
        Engine.Frame(1 / 30.0);
        Assert.Equal(new Vector4(-70, -50, 130, 50), renderer.PropertyBlock.GetVector(id));
    }

    [Fact]
    public void An_effect_loaded_under_a_hidden_canvas_still_sorts_and_clips_once_shown()
    {
        var scene = Build(
            e => e.m_EffectPath = "fx/sparks.template",
            canvasEnabled: false,
            sortingOrder: 7
        );

        var instance = scene.Effect.EffectInstance!;
        // A disabled canvas keeps the instance inactive, yet its sorting order and clip rectangle
        // are already applied, so nothing is left to set when it is shown.
        Assert.False(instance.ActiveSelf);
        var renderer = Assert.Single(scene.Effect.Particles.ToArray());
        Assert.Equal(7, renderer.SortingOrder);
        Assert.NotNull(renderer.PropertyBlock);
    }

    [Fact]
    public void Of_two_quick_path_changes_only_the_latest_load_survives()
    {
        // With synchronous loading off, both requests are pending before any frame runs, so the
        // first is overtaken while still loading.
        var scene = Build(e => e.m_SyncLoad = false);
        scene.Effect.OnEffectChange("fx/sparks.template");
        scene.Effect.OnEffectChange("fx/stars.template");
        for (int i = 0; i < 3; i++)
        {
            Engine.Frame(1 / 30.0);
            UIAssetLoader.Instance.Update();
        }

        Assert.Equal("stars", scene.Effect.EffectInstance!.Name.Replace("(Clone)", ""));
        // One asset in use shows that the overtaken template was released as well as not
        // displayed.
        Assert.Equal(1, UIAssetLoader.Instance.AssetsInUse - m_Base);
    }

    [Fact]
    public void An_effect_whose_template_is_out_of_range_is_named_and_not_played()
    {
        WriteContent(
            "fx/flood.template",
            Sparks.Replace("\"maxParticles\": 50", "\"maxParticles\": -3")
        );
        // Mounted again: a mount lists the files there when it is made.
        VxFileSystem.SetVxfsDirectory(Content);
        var scene = Build(e => e.m_EffectPath = "fx/flood.template");

        Assert.Null(scene.Effect.EffectInstance);
        // The error must name both the file and the field, so that whoever wrote the template can
        // find the value.
        Assert.Contains(Errors, e => e.Contains("fx/flood.template") && e.Contains("maxParticles"));
    }

    [Fact]
    public void A_missing_effect_is_named_and_nothing_is_shown()
    {
        var scene = Build(e => e.m_EffectPath = "fx/none.template");

        Assert.Null(scene.Effect.EffectInstance);
        // Contains on a collection looks for an equal entry, so the whole message must match,
        // trailing space included.
        Assert.Contains("@@@plq:not found effect at path fx/none.template ", Errors);
    }

    [Fact]
    public void A_red_dot_set_off_unloads_and_hides_and_set_on_plays_again()
    {
        var info = new DataBindInfo();
        info.m_Properties.Add(
            new PropInfo { Key = "dot", PropType = (int)DynamicPropertyType.RedDot }
        );
        var scene = Build(e =>
        {
            e.m_EffectPath = "fx/sparks.template";
            e.m_BindInfo = info;
        });
        // The source is found by the hash of "Info" and the property by the hash of "dot", the
        // same names the bind info carries. The value is already true when the element registers.
        var source = new BindDataSource().AddSource(UIRuntimeTools.GetHashCode("Info"));
        var dot = source.AddBoolean(UIRuntimeTools.GetHashCode("dot"));
        dot.Value = true;
        info.SourceKey = "Info";
        scene.Effect.RegistDataBind(source);

        // Turning the dot off does three things: the instance goes, the element is hidden and the
        // asset is released. Turning it on again has to load the effect anew.
        dot.Value = false;
        Assert.Null(scene.Effect.EffectInstance);
        Assert.False(scene.Effect.SceneObject.ActiveSelf);
        Assert.Equal(0, UIAssetLoader.Instance.AssetsInUse - m_Base);
        dot.Value = true;
        Assert.NotNull(scene.Effect.EffectInstance);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bound_particle_animation_loads_the_effect_and_plays_the_clip_of_its_name(
        bool clipBelow
    )
    {
        ClipPlayer? player = null;
        var panel = new DisplayPanel<UIEffectRoot>(
            false,
            (e, info) =>
            {
                e.m_EffectPath = "fx/sparks.template";
                e.m_SyncLoad = true;
                // The element does not load by itself, so an instance found at the end comes from
                // the bound animation.
                e.m_LoadWhenStart = false;
                e.m_BindInfo = info;
                // The clip player sits on a child of the element; a hidden one does not count.
                var glow = new SceneObject("Glow");
                glow.Transform.SetParent(e.Transform, false);
                glow.SetActive(clipBelow);
                player = glow.AddComponent<ClipPlayer>();
                player.PlayAutomatically = false;
                player.AddClip(
                    new UiClip(
                        "pulse",
                        ClipWrapMode.Once,
                        [new UiCurve("", UiProperty.Alpha, UICurve.Linear(0f, 0f, 1f, 1f))]
                    )
                );
            },
            ("burst", DynamicPropertyType.ParticleAnimation)
        );
        var burst = panel.Source.AddAnimation(DisplayPanel<UIEffectRoot>.Key("burst"));
        burst.Value = "pulse";
        // Binding twice must not register the animation twice: the list below holds one entry when
        // the clip player is active.
        panel.Bind();
        panel.Bind();

        burst.Play(true, false);
        // The animation manager is stepped by hand here, and disposed at the end so that its state
        // does not reach later tests.
        UIAnimationManager.Instance.Update(0.1f);

        Assert.NotNull(panel.Element.Instance);
        // With the clip player hidden there may be no animation list at all, which counts as zero.
        // The effect itself still loads in both cases.
        Assert.Equal(clipBelow ? 1 : 0, panel.Element.BindInfo!.GetAnimationList()?.Count ?? 0);
        Assert.Equal(clipBelow, player!.IsPlayingClip("pulse"));
        UIAnimationManager.Instance.Dispose();
    }

    [Fact]
    public void A_mask_in_a_hidden_layer_does_no_clipping()
    {
        var scene = Build(_ => { });

        Assert.True(scene.Mask.Clips);
        scene.Canvas.PlaneDistance = -100;
        Assert.False(scene.Mask.Clips);
        // The plane distance is put back in front first, so that the disabled canvas alone
        // accounts for the last result.
        scene.Canvas.PlaneDistance = 100;
        scene.Canvas.Enabled = false;
        Assert.False(scene.Mask.Clips);
    }

    [Fact]
    public void A_listener_added_twice_is_told_once()
    {
        var scene = Build(_ => { });
        int told = 0;
        // The delegate is kept in a variable because adding and removing must refer to the same
        // one.
        Action listener = () => told++;
        scene.Mask.AddMaskChangeLister(listener);
        scene.Mask.AddMaskChangeLister(listener);
        Engine.Frame(1 / 30.0);
        Assert.Equal(1, told);

        scene.Mask.RemoveMaskChangeListener(listener);
        // This lambda was never added, so removing it must do nothing.
        scene.Mask.RemoveMaskChangeListener(() => { });
        // Moving the mask would notify a remaining listener on the next frame, so an unchanged
        // count proves the removal worked.
        scene.Mask.Transform.LocalPosition = Vector3.One;
        Engine.Frame(1 / 30.0);
        Assert.Equal(1, told);
    }
}
