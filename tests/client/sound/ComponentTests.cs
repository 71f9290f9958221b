/*
 * Checks sound components on scene objects against a SoundWorld, which supplies the core sound
 * manager and an engine whose voices, parameters and positions can be read back. Typically a test
 * starts the world, adds components, drives them by enabling, direct trigger calls or frames, and
 * then compares counts, ids and engine values. Components are not handed the core, so the world
 * has to be started before they are added. The first class covers triggers, effects, rain and
 * object pooling. The second covers position sending, copied emitters, a call tester and emitters
 * that share one playing event.
 */
using System.Numerics;
using ViDizurevoz.Core;
using VxEngine;
using VxEngine.Audio;
using VxEngine.Canvas;
using VxEngine.Physics;
using VxEngine.Worlds;

namespace VxGame.SoundSystem.Tests;

/// <summary>
/// xUnit builds a new instance for each test and disposes it afterwards, so no test sees the world
/// or the components' audio objects of another through m_World.
/// </summary>
public sealed class ComponentTests : IDisposable
{
    private readonly SoundWorld m_World = new();

    public void Dispose()
    {
        // Trigger layers are added through a static method and so belong to no instance or world.
        // The layer is removed here for every test, including those that did not add it, so that
        // it does not carry over into the next one.
        SoundTrigger.RemoveTriggerLayer(LayerDefine.Entity_INT);
        m_World.Dispose();
    }

    private SoundManager Core => m_World.Core;

    /// <summary>
    /// Brings the core up first, because the banks are loaded through its bank manager. Tests that
    /// play nothing call m_World.Start directly and skip the banks.
    /// </summary>
    private void Start()
    {
        m_World.Start();
        Core.BankManager.PreloadBank(SoundIds.Of("Music"), true);
        Core.BankManager.PreloadBank(SoundIds.Of("Shots"), true);
    }

    /// <summary>
    /// Follows one component through the per-frequency schedule. Changing UpdateFrequency has to
    /// move it from one list to the other, so each step reads the count of the list it should have
    /// left or joined.
    /// </summary>
    [Fact]
    public void Components_tick_at_their_kind_s_default_and_stop_ticking_at_Never()
    {
        Start();
        var effect = new SceneObject("effect").AddComponent<ParticleEffectSound>();
        var rain = new SceneObject("roof").AddComponent<PartialMultiplePositionSoundEmitter>();
        var effects = InternalParticleEffectAudioBehaviourManager.Instance;

        Assert.Equal(UpdateFrequency.Normal, effect.UpdateFrequency);
        Assert.Equal(UpdateFrequency.Never, rain.UpdateFrequency);
        Assert.Equal(1, effects.ScheduledCount(UpdateFrequency.Normal));
        // Never means not scheduled at all: the Normal count falls from 1 to 0. Setting High
        // afterwards has to bring the component back from that state, not merely swap two lists.
        effect.UpdateFrequency = UpdateFrequency.Never;
        Assert.Equal(0, effects.ScheduledCount(UpdateFrequency.Normal));
        effect.UpdateFrequency = UpdateFrequency.High;
        Assert.Equal(1, effects.ScheduledCount(UpdateFrequency.High));

        // A round trip through disabled must end where it began. If disabling forgot to unregister
        // or to give back its reference, the behaviour count or RefCount would read 2 here.
        effect.Enabled = false;
        effect.Enabled = true;
        Assert.Equal(1, effects.GetBehaviourCount());
        Assert.Equal(1, effect.AudioObjectRef!.RefCount);
    }

    /// <summary>
    /// Two players on one scene object share one audio object, counted by reference. The test makes
    /// sure that one of them cannot give back more than it took and so pull the object away from
    /// the other.
    /// </summary>
    [Fact]
    public void Disabling_a_component_that_never_registered_keeps_its_neighbour_s_audio_object()
    {
        m_World.Start();
        var so = new SceneObject("speaker");
        // Enabled while the core ran already, but added before: it never took a reference.
        var early = so.AddComponent<AudioActionPlayer>();
        // With early switched off, late is the one added while enabled, and it must get a valid id
        // by itself. Enabling early again then adds the second reference, which gives the count of
        // 2.
        early.Enabled = false;
        var late = so.AddComponent<AudioActionPlayer>();
        Assert.NotEqual(0ul, late.AudioObjectId);
        early.Enabled = true;
        Assert.Equal(2, late.AudioObjectRef!.RefCount);

        early.UnregisterSoundBehaviour();
        // The repeated call has no reference left to give back. The count must go from 2 to 1 and
        // stay there; a drop to 0 would unregister the audio object that late still uses.
        early.UnregisterSoundBehaviour();

        Assert.Equal(1, late.AudioObjectRef!.RefCount);
        Assert.True(Core.AudioObjectManager.IsAudioObjectRegistered(late.AudioObjectId));
    }

    /// <summary>
    /// Reuse covers the reference object but not its id. A fresh id for each use means that an id
    /// kept from the first scene object no longer matches anything once that object has let go.
    /// </summary>
    [Fact]
    public void The_audio_objects_of_scene_objects_that_come_and_go_are_reused_from_the_pool()
    {
        m_World.Start();
        var objects = Core.AudioObjectManager;
        int before = objects.ReferenceCount;
        var first = new SceneObject("first").AddComponent<AudioActionPlayer>();
        // Both the reference and the id are read before unregistering, since they are compared
        // with what the second scene object receives.
        var reference = first.AudioObjectRef;
        ulong firstId = first.AudioObjectId;
        first.UnregisterSoundBehaviour();

        var second = new SceneObject("second").AddComponent<AudioActionPlayer>();

        Assert.Same(reference, second.AudioObjectRef);
        Assert.NotEqual(firstId, second.AudioObjectId);
        Assert.False(objects.IsAudioObjectRegistered(firstId));
        // Two scene objects came and went through a single reference object, so the total grows by
        // one and not by two.
        Assert.Equal(before + 1, objects.ReferenceCount);
    }

    /// <summary>
    /// Builds the rig for the trigger tests: a player, a child with a collider on the trigger
    /// layer, and a trigger configured by setUp. The core must have been started, because the
    /// player is set on it. The collider returned is the child's, which is the one a trigger reacts
    /// to.
    /// </summary>
    private (SoundTrigger trigger, Collider child, SceneObject player) TriggerWithPlayer(
        TriggerBase.TriggerType type,
        Action<SoundTrigger> setUp
    )
    {
        SoundTrigger.AddTriggerLayer(LayerDefine.Entity_INT);
        var player = new SceneObject("player");
        Core.PlayerGameObject = player;
        var child = new SceneObject("feet") { Layer = LayerDefine.Entity_INT };
        child.Transform.SetParent(player.Transform);
        var collider = child.AddComponent<SphereCollider>();
        var so = new SceneObject("trigger");
        // The trigger object stays inactive until type and setUp have been applied, so the
        // component is first enabled with its full configuration and not with default fields.
        so.SetActive(false);
        var trigger = so.AddComponent<SoundTrigger>();
        trigger.type = type;
        setUp(trigger);
        so.SetActive(true);
        return (trigger, collider, player);
    }

    /// <summary>
    /// Sends colliders to the trigger by hand, without physics, and reads the result from the
    /// global parameter "Wet". Wrong colliders and an exit without an entry come first, while the
    /// parameter is still unset and any firing would show.
    /// </summary>
    [Fact]
    public void A_trigger_fires_once_on_entry_and_once_on_exit_for_the_player_s_child_collider_only()
    {
        Start();
        var (trigger, child, player) = TriggerWithPlayer(
            TriggerBase.TriggerType.RTPC,
            t =>
            {
                t.EnterRTPC = "Wet";
                t.EnterRTPCValue = 1;
                t.ExitRTPC = "Wet";
                t.ExitRTPCValue = 0;
            }
        );
        // Gives -1 while the engine has no value for the parameter. That keeps "never fired" apart
        // from the exit value 0, which a plain default of 0 would hide.
        float Wet() =>
            m_World.Engine.GetParameter(SoundIds.Of("Wet"), 0, out float v) == AudioResult.Success
                ? v
                : -1;
        // Two near misses: a collider on the player itself rather than on a child, and a child
        // collider on the right layer whose parent is not the player. Neither may fire the
        // trigger.
        var own = player.AddComponent<BoxCollider>();
        var stranger = new SceneObject("stranger") { Layer = LayerDefine.Entity_INT };
        var strangerChild = new SceneObject("hand") { Layer = LayerDefine.Entity_INT };
        strangerChild.Transform.SetParent(stranger.Transform);

        trigger.OnTriggerEnter(own);
        trigger.OnTriggerEnter(strangerChild.AddComponent<SphereCollider>());
        Assert.Equal(-1, Wet());
        // The right collider leaves without having entered. The exit action must not run, so the
        // parameter stays unset instead of becoming 0.
        trigger.OnTriggerExit(child);
        Assert.Equal(-1, Wet());

        trigger.OnTriggerEnter(child);
        Assert.Equal(1, Wet());
        // Overwrites the value from outside so that a repeated entry becomes visible: if the
        // second OnTriggerEnter fired again, 5 would turn back into 1.
        m_World.Engine.SetParameter("Wet", 5);
        trigger.OnTriggerEnter(child);
        Assert.Equal(5, Wet());
        trigger.OnTriggerExit(child);
        Assert.Equal(0, Wet());
        Assert.False(trigger.isTriggered);
    }

    /// <summary>
    /// The player has not left the trigger when it is disabled, so no exit call stops the hum.
    /// Disabling alone has to bring the voice count from 1 to 0.
    /// </summary>
    [Fact]
    public void Disabling_an_ambience_trigger_stops_the_loop_on_its_own_object()
    {
        Start();
        var (trigger, child, _) = TriggerWithPlayer(
            TriggerBase.TriggerType.Ambient2D,
            t => t.EnterAmbSoundId = "Play_Hum"
        );
        trigger.OnTriggerEnter(child);
        m_World.Frames(5);
        Assert.Equal(1, m_World.Engine.VoiceCount);

        trigger.Enabled = false;
        m_World.Frames(5);

        Assert.Equal(0, m_World.Engine.VoiceCount);
    }

    /// <summary>
    /// Entering should give one send, for the "Hall" bus, and leaving should give an empty list of
    /// sends, not a missing one.
    /// </summary>
    [Fact]
    public void An_environment_trigger_sends_the_player_into_its_bus_and_out_again()
    {
        Start();
        ulong player = m_World.Emitter("player", Vector3.Zero);
        // The player is known in two ways here: by audio object id, set now, and by scene object,
        // which TriggerWithPlayer sets and which colliders are matched against.
        Core.PlayerAudioObjectId = player;
        var (trigger, child, _) = TriggerWithPlayer(
            TriggerBase.TriggerType.Environment,
            t => t.EnvironmentId = SoundIds.Of("Hall")
        );

        trigger.OnTriggerEnter(child);
        Assert.Equal(1, trigger.auxEnterSendValues!.Count);
        trigger.OnTriggerExit(child);

        Assert.Equal(0, trigger.auxExitSendValues!.Count);
    }

    /// <summary>
    /// Returns a new object on each call, so triggers built from it do not share their action data.
    /// </summary>
    private static IntegratedAudioActionData Blip() => new() { EventName = "Play_Blip" };

    /// <summary>
    /// Walks one effect through two lives. The delays are deliberately out of order (0, 0.5, 0.2)
    /// to show that the timeline follows the list and does not sort it.
    /// </summary>
    [Fact]
    public void A_pooled_effect_replays_its_timeline_from_the_start_at_every_enable()
    {
        Start();
        var so = new SceneObject("spark");
        so.SetActive(false);
        var effect = so.AddComponent<ParticleEffectSound>();
        effect.Data = new ParticleEffectSoundData
        {
            Triggers =
            [
                new() { DelayTime = 0, SoundActionData = Blip() },
                new() { DelayTime = 0.5f, SoundActionData = Blip() },
                new() { DelayTime = 0.2f, SoundActionData = Blip() },
            ],
        };
        so.SetActive(true);
        var state = effect.GetState();
        // The trigger with delay 0 plays as part of enabling, before any frame has run, so the
        // index already points at the second entry.
        Assert.Equal(1, state.NextTriggerIdx);
        Assert.Equal(1, m_World.Engine.VoiceCount);

        m_World.Seconds(0.3);
        // After 0.3 s the third entry's 0.2 s has passed, but it waits behind the second entry at
        // 0.5 s, so the index is still 1. After 0.6 s both are due and the index goes straight to
        // 3.
        Assert.Equal(1, state.NextTriggerIdx);
        m_World.Seconds(0.3);
        Assert.Equal(3, state.NextTriggerIdx);
        Assert.False(state.IsPlaying);
        Assert.True(effect.IsSoundPlayed);

        so.SetActive(false);
        Assert.False(effect.IsSoundPlayed);
        // Time passes while the object is inactive. The timeline must not run on meanwhile, and
        // the next enable starts again with only the first trigger played.
        m_World.Frames(20);
        so.SetActive(true);
        Assert.Equal(1, effect.GetState().NextTriggerIdx);
        Assert.True(effect.IsPlaying);
    }

    /// <summary>
    /// Migrate moves the older fields into Data and reports whether it moved anything. The second
    /// call returns false because the first one emptied the old fields, so calling it repeatedly
    /// does no harm.
    /// </summary>
    [Fact]
    public void An_older_layout_migrates_into_a_copy_of_its_own()
    {
        Start();
        var so = new SceneObject("old");
        // The object stays inactive throughout, so Migrate is called by hand on a component whose
        // old fields have not been touched by enabling.
        so.SetActive(false);
        var effect = so.AddComponent<ParticleEffectSound>();
        var entry = new DelaySoundTrigger { DelayTime = 1, SoundActionData = Blip() };
        effect.triggers = [entry];
        effect.eventOnDestroy = "Stop_Sparks";

        Assert.True(effect.Migrate());

        Assert.Null(effect.triggers);
        Assert.Equal("Stop_Sparks", effect.Data!.EventOnDestroy);
        // The action data has to be copied. With a shared instance, a later change to the old
        // entry would also change the migrated data.
        Assert.NotSame(entry.SoundActionData, effect.Data.Triggers![0].SoundActionData);
        Assert.False(effect.Migrate());
    }

    /// <summary>
    /// Moves the player through three places and watches the rain manager's selection: a small step
    /// that selects nothing, a larger one that selects two spots, and a jump that leaves them all
    /// far behind.
    /// </summary>
    [Fact]
    public void Rain_is_heard_from_the_nearest_spots_within_reach_once_switched_on()
    {
        Start();
        var player = new SceneObject("player");
        Core.PlayerGameObject = player;
        Core.PlayerAudioObjectId = m_World.Emitter("player", Vector3.Zero);
        var roof = new SceneObject("roof").AddComponent<PartialMultiplePositionSoundEmitter>();
        roof.Positions = [new(10, 0, 0), new(30, 0, 0), new(0, 0, 25)];
        var rain = InternalPartialMultiplePositionSoundEmitterManager.Instance;
        player.Transform.Position = new Vector3(0, 0, 0.5f);
        // Three spots compete for two places. Seen from (0, 0, 2) they lie about 10.2, 30.1 and 23
        // away, so the one at x = 30 is left out.
        Core.Settings!.NearestKRainDropNum = 2;

        AudioBehaviourManagerStub.Instance.SetRainDropEffectEnabled(true);
        m_World.Frames(2);
        // Nothing is selected at half a unit from the origin, although the spots are about as near
        // as they are after the next move. Being switched on is therefore not enough by itself.
        Assert.Empty(rain.SelectedPositions);

        player.Transform.Position = new Vector3(0, 0, 2);
        m_World.Frames(2);
        Assert.Equal([new Vector3(10, 0, 0), new Vector3(0, 0, 25)], rain.SelectedPositions);
        Assert.True(rain.IsRainDropSoundPlaying);

        // The nearest spot is now 170 away, so the sound has to stop even though the effect is
        // still switched on.
        player.Transform.Position = new Vector3(200, 0, 0);
        m_World.Frames(2);
        Assert.False(rain.IsRainDropSoundPlaying);
        // The switch sits on a static instance that does not belong to this test's world, so it is
        // put back.
        AudioBehaviourManagerStub.Instance.SetRainDropEffectEnabled(false);
    }

    /// <summary>
    /// Distances in input order are 5, 3, 5, 3, 5. The two at 3 come first as 1, 3, then those at 5
    /// as 0, 2, 4. The comparer orders indexes and an unstable sort could swap equal ones.
    /// </summary>
    [Fact]
    public void A_stable_sort_keeps_spots_of_equal_distance_in_gathering_order()
    {
        var comparer = new PositionComparer();
        comparer.Init(
            [new(0, 0, 5), new(3, 0, 0), new(-5, 0, 0), new(0, 0, -3), new(5, 0, 0)],
            Vector3.Zero
        );
        comparer.Sort();
        Assert.Equal([1, 3, 0, 2, 4], comparer.Indexes);
    }

    /// <summary>
    /// Unlike the tests above, no OnTriggerEnter is called by hand: the physics has to find the
    /// overlap between a moving gate and a standing probe and report it to the trigger.
    /// </summary>
    [Fact]
    public void A_gate_sliding_through_the_player_s_probe_fires_once_in_and_once_out_on_the_physics()
    {
        // Physics state is static, so it is cleared before use and attached before the world
        // starts and runs frames.
        Physics.Reset();
        Physics.Attach();
        Start();
        SoundTrigger.AddTriggerLayer(LayerDefine.Entity_INT);
        var player = new SceneObject("player");
        Core.PlayerGameObject = player;
        var probe = new SceneObject("SoundProbe") { Layer = LayerDefine.Entity_INT };
        probe.Transform.SetParent(player.Transform);
        probe.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        var sphere = probe.AddComponent<SphereCollider>();
        sphere.Radius = 0.4f;
        sphere.IsTrigger = true;
        var gate = new SceneObject("gate");
        // Collider, body and trigger are put together while the gate is inactive, so they come to
        // life at once and fully configured.
        gate.SetActive(false);
        gate.Transform.Position = new Vector3(0, 0, -4);
        var box = gate.AddComponent<BoxCollider>();
        box.Size = new Vector3(3, 3, 1);
        box.Center = new Vector3(0, 1.5f, 0);
        box.IsTrigger = true;
        var body = gate.AddComponent<Rigidbody>();
        // The loop moves the gate by its transform. A kinematic body without gravity stays where
        // it is put between steps.
        body.IsKinematic = true;
        body.UseGravity = false;
        var trigger = gate.AddComponent<SoundTrigger>();
        trigger.type = TriggerBase.TriggerType.RTPC;
        trigger.EnterRTPC = "Passes";
        trigger.EnterRTPCValue = 1;
        trigger.ExitRTPC = "Passes";
        trigger.ExitRTPCValue = 2;
        gate.SetActive(true);
        var values = new List<float>();

        for (int i = 0; i < 100; i++)
        {
            // The gate runs from z = -4 to 3.92. The box is 0.5 deep on each side and the probe's
            // radius is 0.4, so they touch while |z| is below 0.9: from step 39 (-0.88) until step
            // 62 (0.96).
            gate.Transform.Position = new Vector3(0, 0, -4 + i * 0.08f);
            m_World.Frames(1);
            if (
                m_World.Engine.GetParameter(SoundIds.Of("Passes"), 0, out float v)
                    == AudioResult.Success
                && (values.Count == 0 || values[^1] != v)
            )
                values.Add(v);
        }

        // Resets the physics before the assertion, so a failing comparison does not leave the
        // gate's bodies behind for other tests.
        Physics.Reset();
        Assert.Equal([1f, 2f], values);
    }
}

public sealed class ToolTests : IDisposable
{
    private readonly SoundWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    private SoundManager Core => m_World.Core;

    /// <summary>
    /// Covers the life of one registration: Init registers, a second Register changes nothing and
    /// returns 1, and destroying the scene object unregisters. In between it checks when a position
    /// is sent.
    /// </summary>
    [Fact]
    public void An_audio_object_component_registers_once_and_sends_only_moved_or_forced_positions()
    {
        m_World.Start();
        var so = new SceneObject("bell");
        so.Transform.Rotation = Quaternion.CreateFromAxisAngle(VxMath.WorldUp, MathF.PI / 2);
        so.Transform.Position = new Vector3(3, 0, 0);
        var c = so.AddComponent<AudioObjectComponent>();
        c.Init();
        Assert.True(m_World.Engine.IsRegistered(c.AudioObjectId));
        Assert.Equal(1, c.Register());

        c.m_positionOffsetData = new AudioPositionOffsetData
        {
            positionOffset = new Vector3(0, 0, 1),
        };
        // The offset turns with the object: (0, 0, 1) rotated a quarter turn about the up axis
        // becomes (1, 0, 0), and added to (3, 0, 0) it gives (4, 0, 0). The tolerance absorbs
        // rounding in the rotation.
        var distance = Vector3.Distance(new Vector3(4, 0, 0), c.GetPosition());
        Assert.True(distance < 1e-4f, $"was {distance}, expected < 1e-4f");
        c.SetPosition(true);
        // Writes a wrong position into the engine behind the component's back. The unforced send
        // must leave it alone because the component has not moved; the forced one must replace it
        // with (4, 0, 0).
        m_World.Engine.SetPosition(c.AudioObjectId, Vector3.Zero, Vector3.UnitZ, VxMath.WorldUp);
        c.SetPosition(false);
        m_World.Engine.TryGetPosition(c.AudioObjectId, out var unchanged);
        c.SetPosition(true);
        m_World.Engine.TryGetPosition(c.AudioObjectId, out var forced);

        Assert.Equal(Vector3.Zero, unchanged.Position);
        Assert.True(
            Vector3.Distance(new Vector3(4, 0, 0), forced.Position) < 1e-4f,
            $"was {Vector3.Distance(new Vector3(4, 0, 0), forced.Position)}, expected < 1e-4f"
        );
        // The id is saved first, as it is needed after the component has been destroyed.
        ulong id = c.AudioObjectId;
        EngineObject.DestroyNow(so);
        Assert.False(m_World.Engine.IsRegistered(id));
    }

    /// <summary>
    /// Copying a component copies its fields, including ids already handed out. Destroying the
    /// original right after shows whether the copy depends on any registration that was not its
    /// own.
    /// </summary>
    [Fact]
    public void A_copy_of_a_woken_emitter_sounds_from_its_own_scene_object_after_the_original_is_gone()
    {
        m_World.Start();
        var original = new SceneObject("forge");
        original.Transform.Position = new Vector3(3, 0, 0);
        original.AddComponent<AudioObjectComponent>();
        original.AddComponent<AudioActionPlayer>();

        var copy = EngineObject.Instantiate(original);
        copy.Transform.Position = new Vector3(-5, 0, 2);
        EngineObject.DestroyNow(original);

        // The action player holds the copy's own reference, not the one its original gave back as it went.
        Assert.True(Core.AudioObjectManager.TryGetGameObjectRef(copy, out var held));
        Assert.NotEqual(0UL, held!.AudioObjectId);
        Assert.Equal(held.AudioObjectId, copy.GetComponent<AudioActionPlayer>()!.AudioObjectId);
        // The emitter registered the copy under the middleware's own id for it.
        ulong id = AudioObjectComponent.IdOf(copy);
        Assert.True(m_World.Engine.IsRegistered(id));
        // No force is asked for, so the copy's new place has to reach the engine by the ordinary
        // check for movement.
        copy.GetComponent<AudioObjectComponent>()!.SetPosition(false);
        Assert.True(m_World.Engine.TryGetPosition(id, out var at));
        Assert.True(
            Vector3.Distance(new Vector3(-5, 0, 2), at.Position) < 1e-4f,
            $"sounds from {at.Position}"
        );
    }

    /// <summary>
    /// The slider value is cut down to a whole number, not rounded: 0.9 gives 0 calls and 3.7 gives
    /// 3, where rounding would give 1 and 4.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 0)]
    [InlineData(3.7f, 3)]
    public void A_tester_burst_makes_as_many_calls_as_its_slider_says(float slider, int calls)
    {
        m_World.Start();
        var tester = ViDizurevoz.SoundManagement.APIPerformanceTester.Create(10);
        tester.Slider!.Value = slider;
        int made = 0;
        tester.CallAPI(_ => made++);
        Assert.Equal(calls, made);
    }

    [Fact]
    public void The_state_test_takes_each_pair_of_calls_from_one_entry()
    {
        m_World.Start();
        // Three calls are an odd number, so the second pair is only half used. The state left at
        // the end then tells which entry the last call read.
        var tester = ViDizurevoz.SoundManagement.APIPerformanceTester.Create(3);
        uint player = VxEngine.Audio.SoundIds.Of("Player");

        tester.CallTestState();

        // Calls 0 and 1 set entry 0, call 2 entry 1: the last state set is "Third_Person".
        Assert.Equal(VxEngine.Audio.SoundIds.Of("Third_Person"), m_World.Engine.GetState(player));
    }

    /// <summary>
    /// Emitters with the same event in multi-position mode form a group with one playing instance.
    /// The test removes them one at a time and follows who holds the handle.
    /// </summary>
    [Fact]
    public void Emitters_of_one_event_share_the_first_one_s_instance_and_hand_it_on_when_it_leaves()
    {
        m_World.Start();
        Core.BankManager.PreloadBank(VxEngine.Audio.SoundIds.Of("Shots"), true);
        Sound3D Make(string name, float x)
        {
            var so = new SceneObject(name);
            so.Transform.Position = new Vector3(x, 0, 0);
            var s = so.AddComponent<Sound3D>();
            s.EnterSoundId = "Play_Hum";
            s.multiPositionTypeLabel = PositionType.MultiPosition_Mode;
            return s;
        }
        var first = Make("a", 0);
        var second = Make("b", 5);

        first.PlaySound();
        second.PlaySound();
        m_World.Frames(2);
        Assert.Equal(1, m_World.Engine.PlayingCount);
        Assert.NotEqual(0, first.multiplePosModeSoundHandleId);

        first.StopSound();
        // Gives the stop and the handover time to finish. The playing count must still be 1, since
        // the second emitter has taken over.
        m_World.Frames(40);
        Assert.Equal(1, m_World.Engine.PlayingCount);
        Assert.NotEqual(0, second.multiplePosModeSoundHandleId);
        Assert.Single(Sound3D.GroupOf("Play_Hum")!.sound3dList);

        second.StopSound();
        m_World.Frames(40);
        Assert.Equal(0, m_World.Engine.PlayingCount);
        // The group disappears with its last member. It is looked up through a static method, so
        // an entry left behind could be found by later emitters.
        Assert.Null(Sound3D.GroupOf("Play_Hum"));
    }
}
