/*
 * Tests the game's animation component service on connected view objects. A scene object connected
 * by name gets an int id, and under that id the service keeps animators, listeners, skeletons and
 * parameter ramps. The constructor resets the shared managers, wakes the service and collects its
 * reports in m_Reports; Dispose takes all this down, since the managers are singletons that
 * outlive a test. Frame plays one game frame, animators first and the service's passes after them.
 */
using Game.ComponentManagement;
using Game.ViewObject;
using ViDizurevoz.ComponentManagement;
using ViDizurevoz.Event;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Animation;
using VxEngine.Animation.Format;
using VxEngine.Rendering;
using VxGame.PlayableController;
using EventArgs = ViDizurevoz.Event.EventArgs;

namespace AnimationTests;

public sealed class ComponentServiceTests : IDisposable
{
    /// <summary>
    /// No state reads Speed, so ramps on it leave the pose alone. Wave moves the upper layer from
    /// the motionless Empty to Hold over half a second, and no transition leads back.
    /// </summary>
    const string Json = """
        {
          "name": "service",
          "parameters": [ { "name": "Speed", "type": "float" }, { "name": "Wave", "type": "bool" } ],
          "clips": { "swing": { "id": 1, "length": 2 }, "hold": { "id": 2, "length": 1 } },
          "layers": [
            { "name": "Base", "states": [ { "name": "Swing", "motion": "swing" } ] },
            { "name": "Upper", "defaultState": "Empty", "states": [
              { "name": "Empty", "transitions": [ { "to": "Hold", "duration": 0.5, "conditions": [ { "parameter": "Wave", "mode": "if" } ] } ] },
              { "name": "Hold", "motion": "hold" } ] }
          ]
        }
        """;

    static readonly int Speed = AnimatorHash.Of("Speed"),
        Wave = AnimatorHash.Of("Wave");
    readonly GameComponentManager m_Service = GameComponentManager.Instance;
    readonly List<(int View, int Count, AnimationDataArgs.LayerData[] Layers)> m_Reports = [];
    readonly Action<EventArgs> m_OnReport;

    public ComponentServiceTests()
    {
        Character.ResetWorld(Json);
        Character.Swing(1, "Root/Hips", 80f, length: 2f);
        Character.Hold(2, "Root/Hips/Spine/Arm", 90f);
        var views = GameViewObjectManager.Instance;
        views.InitDataFactory(new ViewObjectHelper());
        views.OnReset();
        m_Service.OnAwake();
        m_OnReport = OnReport;
        EventManager.Instance.RegisterEventListener(
            EventDefine.ON_ANIMATION_COMPONENT_UPDATE,
            this,
            m_OnReport
        );
    }

    void OnReport(EventArgs args)
    {
        var a = (AnimationDataArgs)args;
        // Count says how many entries are valid. The range expression copies them into a new
        // array, so a stored report does not depend on the array in the event arguments.
        m_Reports.Add((a.ViewId, a.Count, a.Layers![..a.Count]));
    }

    public void Dispose()
    {
        // Listeners are removed by their owner, so this must be the same object that was passed
        // when registering.
        EventManager.Instance.RemoveEventListener(EventDefine.ON_ANIMATION_COMPONENT_UPDATE, this);
        m_Service.OnDispose();
        PlayableManager.Reset();
        Engine.Reset();
    }

    /// <summary>A character adopted as a view object, its animator registered with the service.</summary>
    int View(string name, string path = "animation/service")
    {
        var so = new SceneObject(name);
        var c = new CharacterOn(so);
        // The object is found by name, so it must exist before this call, and names must differ
        // within a test.
        int id = GameViewObjectManager.Instance.ConnectGameObject(name);
        // The loader set by Character.ResetWorld ignores the path and returns the same controller
        // for each one, which is why tests can use made-up paths.
        m_Service.RegisterAnimator(id, path);
        return id;
    }

    /// <summary>
    /// Builds Root/Hips/Spine/Arm below an existing object and adds an engine animator but no
    /// VxAnimator; registering with the service supplies that.
    /// </summary>
    sealed class CharacterOn
    {
        public CharacterOn(SceneObject so)
        {
            var root = new SceneObject("Root").Transform;
            root.SetParent(so.Transform, false);
            var hips = new SceneObject("Hips").Transform;
            hips.SetParent(root, false);
            var spine = new SceneObject("Spine").Transform;
            spine.SetParent(hips, false);
            var arm = new SceneObject("Arm").Transform;
            arm.SetParent(spine, false);
            so.AddComponent<Animator>();
        }
    }

    /// <summary>
    /// The animators are evaluated before the service's update and pre-late-update, so reports and
    /// blends see the pose of this very frame.
    /// </summary>
    static void Frame()
    {
        Character.Frame();
        GameComponentManager.Instance.OnUpdate(1f / 30f, 1f / 30f);
        GameComponentManager.Instance.OnPreLateUpdate(1f / 30f, 1f / 30f);
    }

    [Fact]
    public void Registering_with_a_path_replaces_the_controller_path_and_unregistering_gives_it_back()
    {
        int id = View("hero");
        var vx = m_Service.GetVxAnimator(id)!;
        Assert.Equal("animation/service", vx.controllerAssetPath);
        Assert.True(vx.isUsingPlayableController);
        // A second registration for the same view throws, even with another path; it has to be
        // unregistered first.
        Assert.Throws<ArgumentException>(() => m_Service.RegisterAnimator(id, "animation/other"));

        m_Service.UnRegisterAnimator(id);

        // The object had no path before it was registered, so the empty string is the value given
        // back.
        Assert.Equal("", vx.controllerAssetPath);
        Assert.Null(m_Service.GetVxAnimator(id));
        Assert.False(vx.isValid);
        m_Service.AniSetFloat(id, Speed, 3f); // a view without an animator is a silent no-op
    }

    [Fact]
    public void Interested_views_hear_every_layer_each_frame_with_the_times_the_pose_was_sampled_at()
    {
        int id = View("hero");
        var hips = SceneObject.Find("hero")!.Transform.Find("Root/Hips")!;
        // Registered twice and unregistered once, the view is still listened to, so registrations
        // are counted. Ten reports in ten frames show that a double registration does not double
        // the reports.
        m_Service.RegisterAnimationListener(id);
        m_Service.RegisterAnimationListener(id);
        m_Service.UnRegisterAnimationListener(id);

        for (int i = 0; i < 10; i++)
            Frame();

        Assert.Equal(10, m_Reports.Count);
        var (view, count, layers) = m_Reports[^1];
        Assert.Equal(id, view);
        Assert.Equal(2, count);
        Assert.Equal(AnimatorHash.Of("Swing"), layers[0].Current.NameHash);
        // A zero hash means that no transition is running.
        Assert.Equal(0, layers[0].Next.NameHash);
        // The swing turns 0 → 80 → 0 degrees over its two seconds: the reported time gives the pose.
        float t = layers[0].Current.Time % 1f;
        // Time is normalised over the two-second clip. For example, 0.125 gives 20 degrees on the
        // way up and 0.75 gives 40 on the way down.
        float expected = t <= 0.5f ? 160f * t : 160f * (1f - t);
        Assert.Equal(expected, Character.Yaw(hips), 1);

        m_Service.UnRegisterAnimationListener(id);
        Frame();
        Assert.Equal(10, m_Reports.Count);
    }

    [Fact]
    public void A_single_frame_bool_holds_for_this_frame_and_is_put_back_before_the_late_passes()
    {
        int id = View("hero");
        var vx = m_Service.GetVxAnimator(id)!;
        // Three sets in one frame. The value to put back is the one from before the first set,
        // false; remembering it anew at the second set would restore true.
        m_Service.AniSetSingleFrameBool(id, Wave, true);
        m_Service.AniSetSingleFrameBool(id, Wave, false);
        m_Service.AniSetSingleFrameBool(id, Wave, true);
        Assert.True(vx.GetBool(Wave));

        // Only the animators run here, not the service's passes, so the bool is still set when
        // they evaluate. The reset is then called by hand.
        Character.Frame();
        Assert.Equal(AnimatorHash.Of("Hold"), vx.GetNextAnimatorStateInfo(1).shortNameHash); // the animator saw it
        m_Service.ResetSingleFrameParameters();

        Assert.False(vx.GetBool(Wave));
    }

    [Fact]
    public void A_plain_set_stops_a_ramp_of_the_same_parameter_and_leaves_others_running()
    {
        int a = View("a");
        int b = View("b");
        // Both views ramp the same parameter towards 2, so stopping a ramp has to match the view
        // as well as the parameter hash.
        m_Service.AniSetFloat(a, Speed, 0f, 2f, 1f, 1);
        m_Service.AniSetFloat(b, Speed, 0f, 2f, 1f, 1);
        Frame();
        Frame();
        Assert.Equal(2, m_Service.RampCount);

        m_Service.AniSetFloat(a, Speed, 7f);
        // 40 frames are 1.33 seconds, enough for the ramp left on b to reach 2 and drop out of the
        // count.
        for (int i = 0; i < 40; i++)
            Frame();

        Assert.Equal(7f, m_Service.GetVxAnimator(a)!.GetFloat(Speed));
        Assert.Equal(2f, m_Service.GetVxAnimator(b)!.GetFloat(Speed), 3);
        Assert.Equal(0, m_Service.RampCount);
    }

    [Fact]
    public void Clothes_loaded_apart_are_bound_to_the_bones_of_the_skeleton_by_name()
    {
        int body = View("body");
        var clothes = new SceneObject("clothes");
        new CharacterOn(clothes);
        var own = clothes.Transform.Find("Root/Hips/Spine")!;
        var cape = new SceneObject("Cape").Transform; // a bone the body lacks
        cape.SetParent(own, false);
        var renderer = clothes.AddComponent<SkinnedMeshRenderer>();
        renderer.Bones = [own, cape];
        int coat = GameViewObjectManager.Instance.ConnectGameObject("clothes");

        // The body's bones must be registered before the clothes are attached, because the
        // renderer's bones are looked up among them by name.
        m_Service.RegisterSkeletonNodes(body);
        m_Service.AttachModelRender(body, coat, false);

        Assert.Same(SceneObject.Find("body")!.Transform.Find("Root/Hips/Spine"), renderer.Bones[0]);
        // The body has no Cape, so that slot keeps the bone the clothes came with.
        Assert.Same(cape, renderer.Bones[1]);
        // Registering the clothes' own skeleton before detaching gives the renderer its original
        // bones to return to.
        m_Service.RegisterSkeletonNodes(coat);
        m_Service.DetachModelRender(coat, false);
        Assert.Same(own, renderer.Bones[0]);
    }

    [Fact]
    public void A_new_game_starts_without_the_skeletons_and_animators_the_ended_game_left_registered()
    {
        int body = View("body");
        m_Service.RegisterSkeletonNodes(body);
        // Skeleton nodes are keyed by the hash of the bone's name. The reference is held across
        // the reboot to show that it points to a destroyed object.
        var hips = m_Service.GetSkeletonNodes(body)![
            SceneObject.Find("body")!.Transform.Find("Root/Hips")!.SceneObject.NameHash
        ];

        // A reboot: the game's world goes, then the service is disposed and starts again for the next game.
        EngineObject.DestroyNow(SceneObject.Find("body")!);
        m_Service.OnDispose();
        m_Service.OnAwake();

        Assert.False(EngineObject.IsAlive(hips));
        Assert.Null(m_Service.GetSkeletonNodes(body));
        // Its animator was never unregistered: the registry outlives a dispose, but not for a destroyed animator.
        Assert.Equal(0, m_Service.AnimatorCount);
    }

    [Fact]
    public void A_tagged_part_animates_with_its_own_controller_apart_from_the_main_one()
    {
        int tag = Tags.Add("Prop");
        int id = View("hero");
        var prop = new SceneObject("prop") { TagId = tag };
        new CharacterOn(prop);
        // The part hangs below the hero's own object, and its tag tells it apart from the main
        // animator there.
        prop.Transform.SetParent(SceneObject.Find("hero")!.Transform, false);

        m_Service.RegisterAnimatorWithTag(id, tag, "animation/prop");
        m_Service.AniSetBoolWithTag(id, tag, Wave, true);
        // 20 frames are 0.67 seconds, longer than the half-second fade, so Hold is the current
        // state by then and no longer the next one.
        for (int i = 0; i < 20; i++)
            Frame();

        var tagged = m_Service.GetVxAnimatorWithTag(id, tag)!;
        Assert.NotSame(m_Service.GetVxAnimator(id), tagged);
        Assert.True(tagged.GetBool(Wave));
        Assert.False(m_Service.GetVxAnimator(id)!.GetBool(Wave));
        Assert.Equal(AnimatorHash.Of("Hold"), tagged.GetCurrentAnimatorStateInfo(1).shortNameHash);
        Assert.Equal(
            AnimatorHash.Of("Empty"),
            m_Service.GetVxAnimator(id)!.GetCurrentAnimatorStateInfo(1).shortNameHash
        );
        m_Service.UnregisterAnimatorWithTag(id, tag);
        Assert.False(tagged.isValid);
    }

    [Fact]
    public void A_skeleton_blends_into_the_pose_another_animator_has_just_evaluated()
    {
        int still = View("still", path: "");
        int moving = View("moving");
        var from = SceneObject.Find("still")!;
        var to = SceneObject.Find("moving")!;
        from.Transform.Position = new System.Numerics.Vector3(3, 0, 0);
        var fromHips = from.Transform.Find("Root/Hips")!;
        var toHips = to.Transform.Find("Root/Hips")!;
        // The bones to blend are given through skinned renderers, here just the hips on each side.
        from.AddComponent<SkinnedMeshRenderer>().Bones = [fromHips];
        to.AddComponent<SkinnedMeshRenderer>().Bones = [toHips];
        for (int i = 0; i < 5; i++)
            Frame();

        m_Service.LerpAnimator(still, moving, 0.5f);
        // Read before another frame runs: the blend must end at the pose shown at the moment of
        // the call, not follow the other animator afterwards.
        var target = toHips.LocalRotation;
        for (int i = 0; i < 20; i++)
            Frame();

        Assert.True(VxMath.Approximately(target, fromHips.LocalRotation, 1e-4f));
        // Rules out a match of two hips that both stayed unturned.
        Assert.NotEqual(0f, Character.Yaw(fromHips));
        Assert.Equal(3f, to.Transform.Position.X, 4); // the second stands where the first was
    }

    [Fact]
    public void Deleting_a_view_clears_its_animator_registration()
    {
        int id = View("hero");
        GameViewObjectManager.Instance.DestroyViewObject(id, isDelay: false);
        Frame();

        Assert.Null(m_Service.GetVxAnimator(id));
        // The base class and the derived class must hand out the same instance, or callers would
        // work on two separate registries.
        Assert.Same(ComponentManager.Instance, GameComponentManager.Instance);
    }
}
