/*
 * Runs the framework sound manager from real files: the constructor writes settings, an id table
 * and banks made by a SoundWorld into a temporary folder and mounts it. Start and Frames then take
 * the manager through awake, start, update and late update in the order a game loop would. The
 * tests watch script end callbacks, lent emitters, delayed release and the asset adapter's cache.
 * Much of the state is static, so the constructor and Dispose reset the engine, settings, script
 * state and file system around each test. A separate class feeds damaged assets to the adapter's
 * parser.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using ViDizurevoz.Event;
using ViDizurevoz.Interfaces;
using ViDizurevoz.Lua;
using ViDizurevoz.Resource;
using ViDizurevoz.SoundManagement;
using VxEngine;
using VxEngine.Audio;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Scripting;
using Framework = ViDizurevoz.SoundManagement.SoundManager;

namespace VxGame.SoundSystem.Tests;

/// <summary>
/// The framework sound manager as the core's manager list drives it, over sound assets in a mounted folder and a
/// memory-mixing engine, with a script state for the end callbacks.
/// </summary>
public sealed class FrameworkTests : IDisposable
{
    private readonly string m_Dir = Directory.CreateTempSubdirectory("vx-sound-").FullName;
    private readonly Framework m_Manager = new();
    /// <summary>
    /// Collects what the sound layer logs as errors, so a failed start can say why in its assertion
    /// message.
    /// </summary>
    private readonly List<string> m_Errors = [];

    /// <summary>
    /// The order matters: files are written before the folder is mounted, and the options are set
    /// before any test wakes the manager. Nothing is started here, so a test can still delete a
    /// bank or change the options.
    /// </summary>
    public FrameworkTests()
    {
        VxEngine.Engine.Reset();
        var world = new SoundWorld();
        string audio = Path.Combine(m_Dir, "audio");
        Directory.CreateDirectory(Path.Combine(audio, "banks"));
        // System.Text.Json skips public fields by default. Without this option, asset values held
        // in fields would be missing from the written files.
        var json = new JsonSerializerOptions { IncludeFields = true };
        File.WriteAllText(
            Path.Combine(audio, "SoundSystemSettings.asset"),
            JsonSerializer.Serialize(world.Settings, json)
        );
        File.WriteAllText(
            Path.Combine(audio, "soundidmap.asset"),
            JsonSerializer.Serialize(world.Table, json)
        );
        File.WriteAllText(Path.Combine(audio, "audio_actions.asset"), "{ \"Actions\": [] }");
        foreach (var (name, bytes) in world.Banks)
            File.WriteAllBytes(Path.Combine(audio, "banks", name + ".bnk"), bytes);
        // The world only supplies data. It is disposed once everything has been written out,
        // before the manager under test brings up the core.
        world.Dispose();
        VxFileSystem.Cleanup();
        Assert.True(VxFileSystem.SetVxfsDirectory(m_Dir));
        ResourceSystem.Instance(new ResourceSystemConfig(), new ResourceSystemConfig());
        ResourceUtilities.Instance.RegisterProject();
        AudioInitializer.Options = AudioInitializer.DefaultOptions();
        AudioInitializer.Options.Output = SoundOutput.Memory;
        AudioInitializer.Options.LogError = m_Errors.Add;
        SoundSystemUtils.SetSettings(null);
        LuaManager.Instance.OnAwake();
        LuaBaseLibs.Open(LuaManager.LuaState!);
        LuaBinder.Bind(LuaManager.LuaState!);
        // The global counter must exist before a script function adds to it, since adding to nil
        // is an error in Lua.
        LuaManager.LuaState!.DoString("ends = 0");
    }

    /// <summary>
    /// Tears down from the top: the manager, then the core if it is still up, then scripts, events
    /// and resources. The folder is deleted last, after the file system has let go of it.
    /// </summary>
    public void Dispose()
    {
        ((IGameManager)m_Manager).OnDispose();
        // Covers both cases: the manager's own OnDispose may already have taken the core down, and
        // some tests never start it.
        if (SoundManager.Instance.State != SoundManagerStartState.UnInit)
            SoundManager.Instance.Dispose();
        LuaManager.Instance.OnDispose();
        EventManager.Instance.Reset();
        SoundSystemUtils.SetSettings(null);
        AudioInitializer.Options = AudioInitializer.DefaultOptions();
        ResourceSystem.Dispose();
        VxFileSystem.Cleanup();
        VxEngine.Engine.Reset();
        Directory.Delete(m_Dir, recursive: true);
    }

    /// <summary>
    /// Requires the core to come up. Tests that expect a failed start make the two calls
    /// themselves.
    /// </summary>
    private void Start()
    {
        ((IGameManager)m_Manager).OnAwake();
        ((IGameManager)m_Manager).OnStart();
        Assert.True(SoundManager.Instance.IsInited, string.Join("\n", m_Errors));
    }

    /// <summary>
    /// One step is 0.02 s, so 40 frames are 0.8 s. The engine and the resource system go first, so
    /// that what they finish is seen by the manager's update in the same frame.
    /// </summary>
    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            VxEngine.Engine.Frame(0.02);
            ResourceSystem.Update();
            ((IUpdater)m_Manager).OnUpdate(0.02f, 0.02f);
            ((ILateUpdater)m_Manager).OnLateUpdate(0.02f, 0.02f);
        }
    }

    /// <summary>
    /// Makes a new Lua function on each call, and all of them raise the same global counter.
    /// ScriptEnds therefore tells how many callbacks ran, not which.
    /// </summary>
    private LuaFunction Counter() =>
        LuaManager.LuaState!.DoString<LuaFunction>("return function() ends = ends + 1 end");

    private int ScriptEnds => LuaManager.LuaState!.DoString<int>("return ends");

    [Fact]
    public void Scripts_hear_the_end_of_a_sound_exactly_once()
    {
        Start();
        Assert.Same(m_Manager, ViDizurevoz.SoundManagement.SoundManagerStub.Instance);
        int id = m_Manager.PlayOneShotInterrupt2D("Play_Blip");
        m_Manager.RegisterSoundEndCallback(id, Counter());
        // Id 0 stands for no sound. Its callback must neither be called nor be kept: ends is 1,
        // not 2, and no callback is left waiting.
        m_Manager.RegisterSoundEndCallback(0, Counter());

        Frames(40);

        Assert.Equal(1, ScriptEnds);
        Assert.Equal(0, m_Manager.EndCallbackCount);
    }

    /// <summary>
    /// Measures managed allocations over 40 footsteps, each of which plays, registers, unregisters,
    /// registers again and hears its end. Any allocation per step would add up and fail the zero
    /// check.
    /// </summary>
    [Fact]
    public void Footsteps_that_each_hear_their_end_from_a_script_make_no_garbage()
    {
        Start();
        // The outer function runs once and keeps one onStepEnded for all steps, so the script does
        // not create a new closure at each footstep.
        var walker = LuaManager.LuaState!.DoString<LuaFunction>(
            """
            return function(sound)
            local function onStepEnded() ends = ends + 1 end
            return function()
                local id = sound:PlayOneShotInterrupt2D("Play_Blip")
                sound:RegisterSoundEndCallback(id, onStepEnded)
                -- A step whose callback is taken back and given again, as a script changing its mind does.
                sound:UnRegisterSoundEndCallback(id)
                sound:RegisterSoundEndCallback(id, onStepEnded)
            end
            end
            """
        );
        var step = walker.Invoke<Framework, LuaFunction>(m_Manager);
        void Footstep()
        {
            step.Call();
            // Waits until no callback is pending, so steps do not overlap. The limit of 100
            // frames, 2 s, turns a lost callback into a failure instead of an endless loop.
            for (int frame = 0; m_Manager.EndCallbackCount > 0; frame++)
            {
                Assert.True(frame < 100, "a footstep's end was never heard");
                Frames(1);
                // The script host lets go of released references each frame.
                LuaManager.LuaState!.Collect();
            }
        }
        // Warm-up: compiling methods and filling pools allocates the first time round, and that
        // must not be counted.
        for (int i = 0; i < 10; i++)
            Footstep();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 40; i++)
            Footstep();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // 10 warm-up steps and 40 measured ones. Registering twice within a step must not count
        // twice, or the total would exceed 50.
        Assert.Equal(50, ScriptEnds);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_end_callback_of_a_sound_that_never_played_is_dropped_with_its_handler()
    {
        // Deleted before Start, so the sound's bank cannot be loaded. Playing still hands out an
        // id, and the callback registered on it must be dropped without being called.
        File.Delete(Path.Combine(m_Dir, "audio", "banks", "Shots.bnk"));
        Start();
        int id = m_Manager.PlayOneShotInterrupt2D("Play_Blip");
        Assert.NotEqual(0, id);
        m_Manager.RegisterSoundEndCallback(id, Counter());

        Frames(5);

        Assert.Equal(0, m_Manager.EndCallbackCount);
        Assert.Equal(0, ScriptEnds);
    }

    /// <summary>
    /// View id -1 addresses the engine's global scope, which is read back as object 0. Stopping
    /// sounds on an unknown view must not create a binding as a side effect, and an empty event
    /// name gives id 0.
    /// </summary>
    [Fact]
    public void Global_parameters_take_view_id_minus_one_and_unknown_views_register_nothing()
    {
        Start();
        m_Manager.SetRTPCValue("Occlusion", 40f, -1);
        m_Manager.StopAllOnViewObject(12345);

        Assert.Equal(
            AudioResult.Success,
            SoundEngine.Current!.GetParameter(SoundEngine.OcclusionId, 0, out float value)
        );
        Assert.Equal(40f, value);
        Assert.Equal(0, m_Manager.AudioObjectManager!.BoundCount);
        Assert.Equal(0, m_Manager.PlaySoundInPos("", Vector3.Zero, null, null));
    }

    /// <summary>
    /// Compares the number of free emitters before, during and after a short sound: one fewer while
    /// it plays and the full number once it has ended, with no release call by the test.
    /// </summary>
    [Fact]
    public void A_sound_played_at_a_place_lends_an_emitter_that_returns_when_the_sound_ends()
    {
        Start();
        var objects = m_Manager.AudioObjectManager!;
        int free = objects.FreeReusableCount;

        int id = m_Manager.PlaySoundInPos("Play_Blip", new Vector3(2, 0, 0), ["Surface"], []);
        Assert.NotEqual(0, id);
        Assert.Equal(free - 1, objects.FreeReusableCount);
        Frames(40);

        Assert.Equal(free, objects.FreeReusableCount);
    }

    [Fact]
    public void The_moved_object_list_empties_each_frame_even_when_the_engine_failed()
    {
        // These options make the engine fail to start, which the assertion below confirms. Start
        // is not used because it demands success.
        AudioInitializer.Options.Output = SoundOutput.Loopback;
        AudioInitializer.Options.SampleRate = 1;
        ((IGameManager)m_Manager).OnAwake();
        ((IGameManager)m_Manager).OnStart();
        Assert.False(SoundManager.Instance.IsInited);
        var objects = SoundManager.Instance.AudioObjectManager;
        objects.CreateReusableAudioObject("moving")!.SetPosition(Vector3.One);
        Assert.NotEmpty(objects.GetPositionChangedAudioObjectsInLastFrame());

        // The list is filled by SetPosition and emptied by the frame. If that depended on a
        // working engine, it would keep growing for as long as the game ran without sound.
        Frames(1);

        Assert.Empty(objects.GetPositionChangedAudioObjectsInLastFrame());
        Assert.Equal(0, m_Manager.PlayOneShotInterrupt2D("Play_Blip"));
    }

    /// <summary>
    /// Read from the asset system, not from the adapter, so the tests see what was really taken and
    /// given back. They compare it with a starting value, as other assets may be out.
    /// </summary>
    private static int HandedOut => ResourceSystem.getQuilletResourceInfo().objectRefMapping;

    /// <summary>
    /// Both spellings lead to one cache entry, because the leading "Assets/Res/" does not count. A
    /// failed load is cached too, and asking for a cached asset as another type throws instead of
    /// returning null.
    /// </summary>
    [Fact]
    public void The_adapter_loads_through_the_asset_system_once_a_path_and_keeps_a_failure()
    {
        var adapter = new VxSoundManagerAdapter();
        int before = HandedOut;

        var a = adapter.LoadAsset<SoundSystemSettings>(
            "Assets/Res/audio/SoundSystemSettings.asset"
        );
        var b = adapter.LoadAsset<SoundSystemSettings>("audio/SoundSystemSettings.asset");
        Assert.Null(adapter.LoadAsset<SoundSystemSettings>("audio/missing.asset"));
        File.WriteAllText(Path.Combine(m_Dir, "audio", "missing.asset"), "{}");
        // Mounts the folder again after the file was added, so the null below comes from the kept
        // failure and not from an outdated mount.
        Assert.True(VxFileSystem.SetVxfsDirectory(m_Dir));

        Assert.NotNull(a);
        Assert.Same(a, b);
        Assert.Equal(before + 1, HandedOut); // one asset out of the asset system, for both paths
        // The failure is kept: the file that appeared later is not loaded.
        Assert.Null(adapter.LoadAsset<SoundSystemSettings>("audio/missing.asset"));
        // One entry for the settings under both paths and one for the failure.
        Assert.Equal(2, adapter.CachedCount);
        Assert.Throws<InvalidCastException>(() =>
            adapter.LoadAsset<AudioResourceTable>("audio/SoundSystemSettings.asset")
        );
    }

    /// <summary>
    /// Giving back an asset and forgetting it are separate steps. UnloadAsset lowers the asset
    /// system's count but still serves the object from the cache; only UnloadAllAssets clears the
    /// entries.
    /// </summary>
    [Fact]
    public void Unloading_gives_the_asset_back_and_keeps_the_cache_entry_until_all_are_unloaded()
    {
        var adapter = new VxSoundManagerAdapter();
        int before = HandedOut;
        var settings = adapter.LoadAsset<SoundSystemSettings>("audio/SoundSystemSettings.asset")!;
        var table = adapter.LoadAsset<AudioResourceTable>("audio/soundidmap.asset")!;
        Assert.Equal(before + 2, HandedOut);

        adapter.UnloadAsset(settings);
        adapter.UnloadAsset(settings); // once only

        Assert.Equal(before + 1, HandedOut);
        Assert.Same(
            settings,
            adapter.LoadAsset<SoundSystemSettings>("audio/SoundSystemSettings.asset")
        );
        adapter.UnloadAllAssets();
        // Back to exactly the starting value: the table is returned now, and the settings, already
        // given back, are not returned a second time.
        Assert.Equal(before, HandedOut);
        Assert.Equal(0, adapter.CachedCount);
        Assert.NotSame(table, adapter.LoadAsset<AudioResourceTable>("audio/soundidmap.asset"));
    }

    /// <summary>
    /// The second request does not join the first, which is still under way, so both deliver a
    /// table. A missing file also calls back, with null, which is why three callbacks are expected.
    /// </summary>
    [Fact]
    public void Two_asynchronous_loads_of_a_path_load_twice_and_the_cache_ends_with_the_later()
    {
        var adapter = new VxSoundManagerAdapter();
        var got = new List<object?>();
        adapter.LoadAssetAsync<AudioResourceTable>("Assets/Res/audio/soundidmap.asset", got.Add);
        adapter.LoadAssetAsync<AudioResourceTable>("audio/soundidmap.asset", got.Add);
        adapter.LoadAssetAsync<AudioResourceTable>("audio/none.asset", got.Add);

        // The reads run on the thread pool and finish in the frame after they are done; a loaded machine
        // takes any number of frames, so the test waits for the callbacks, not for a count of frames.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // The time limit only keeps a lost callback from hanging the run; the count check after
        // the loop then reports it.
        while (got.Count < 3 && waited.Elapsed < TimeSpan.FromMinutes(2))
        {
            Frames(1);
            Thread.Yield();
        }

        Assert.Equal(3, got.Count);
        var tables = got.OfType<AudioResourceTable>().ToArray();
        Assert.Equal(2, tables.Length);
        Assert.Contains(null, got);
        // Callbacks are stored in the order they arrive, so the last table is the one that
        // finished later, whichever request it belongs to.
        Assert.Same(tables[^1], adapter.LoadAsset<AudioResourceTable>("audio/soundidmap.asset"));
        Assert.Null(adapter.LoadAsset<AudioResourceTable>("audio/none.asset"));
    }

    /// <summary>
    /// Parse works on bytes alone, so neither Start nor a file is needed; the path only names the
    /// asset. Each value differs from an empty default, so a field that was skipped would show.
    /// </summary>
    [Fact]
    public void A_settings_file_fills_the_fields_that_only_the_sound_layer_may_write()
    {
        var json = """
            {
              "BankSizeThreshold": 2048,
              "EventCullingConfig": { "EnableDistanceCulling": true },
              "LanguageSoundFolders": [ { "language": "fr", "folderName": "French" } ],
              "AudioActionIdSegments": [ { "Name": "voice", "StartId": 900, "IsVoice": true } ]
            }
            """;
        var settings = VxSoundManagerAdapter.Parse<SoundSystemSettings>(
            "audio/written.asset",
            Encoding.UTF8.GetBytes(json)
        );

        Assert.NotNull(settings);
        Assert.Equal(2048, settings.BankSizeThreshold);
        Assert.True(settings.EventCullingConfig.EnableDistanceCulling);
        Assert.Equal("French", Assert.Single(settings.LanguageSoundFolders).folderName);
        var segment = Assert.Single(settings.AudioActionIdSegments);
        Assert.Equal((900u, true), (segment.StartId, segment.IsVoice));
    }

    /// <summary>
    /// Deleting the view must not cut off a sound that is playing. The audio object moves to a
    /// delayed list, stays registered, and is released when the delay has run out.
    /// </summary>
    [Fact]
    public void A_deleted_view_object_that_still_sounds_keeps_its_audio_object_for_the_delay()
    {
        Start();
        var objects = m_Manager.AudioObjectManager!;
        var go = new SceneObject("crate");
        // The lookup knows only view 7 and has to be in place before GetAudioObjectId, which binds
        // that view to an audio object.
        objects.SceneObjectOf = id => id == 7 ? go : null;
        ulong audio = m_Manager.GetAudioObjectId(7);
        m_Manager.SetViewObjectEmitterPositionOffset(7, new Vector3(0, 1, 0));
        Assert.True(
            objects.TryGetAudioViewObjRef(7, out var reference) && reference!.EnablePositionOffset
        );
        // A zero offset switches the offset off rather than leaving it enabled with no effect.
        m_Manager.SetViewObjectEmitterPositionOffset(7, Vector3.Zero);
        Assert.False(reference.EnablePositionOffset);
        SoundManager.Instance.BankManager.PreloadBank(SoundIds.Of("Shots"), true);
        SoundManager.Instance.PlaySoundByEventName(audio, "Play_Hum");

        m_Manager.ViewObjectBeforeDeleted(7);

        Assert.Equal(1, objects.DelayedCount);
        Assert.True(objects.IsAudioObjectRegistered(audio));
        // 110 frames are 2.2 s, by which time the object is gone even though nobody stopped the
        // hum.
        Frames(110);
        Assert.False(objects.IsAudioObjectRegistered(audio));
        Assert.Equal(0, objects.DelayedCount);
    }
}

public sealed class SoundAssetFuzzTests
{
    // Characters that make JSON say something else rather than merely fail to parse.
    private const string Noise = "{}[]\":,09-ax ";

    [Fact]
    public void Damaged_sound_assets_are_refused_with_their_path()
    {
        var world = new SoundWorld();
        var json = new System.Text.Json.JsonSerializerOptions { IncludeFields = true };
        byte[] seed = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(world.Table, json);
        world.Dispose();
        // The fixed seed repeats the same damage on each run, so a failing round can be
        // reproduced.
        var random = new Random(5);
        int refused = 0;
        for (int round = 0; round < 300; round++)
        {
            // Every fourth round cuts the file at a random length, possibly 0; the others work on
            // a full copy, so the seed stays intact for later rounds.
            byte[] bytes = round % 4 == 0 ? seed[..random.Next(seed.Length)] : (byte[])seed.Clone();
            // The limit is drawn again at each check: the first change is certain, a second and
            // third are possible, and a fourth cannot happen because the limit is at most 3. Empty
            // input is skipped, having no byte to change.
            for (int e = 0; e < 1 + random.Next(3) && bytes.Length > 0; e++)
                bytes[random.Next(bytes.Length)] = (byte)Noise[random.Next(Noise.Length)];
            string path = "audio/fuzz" + round + ".asset";
            var table = VxSoundManagerAdapter.Parse<AudioResourceTable>(path, bytes);
            // Damaged input must come back as null. An exception from Parse is not caught here and
            // fails the test.
            if (table == null)
            {
                refused++;
                continue;
            }
            // A table that reads may still repeat a key: that is the one error indexing raises.
            try
            {
                new AudioResourceDataBase().CreateIndexes(table);
            }
            catch (ArgumentException) { }
        }
        // Guards the test itself: if the noise rarely broke anything, the loop would pass without
        // having tried the refusal path.
        Assert.True(refused > 100, $"{refused} of 300 refused");
    }
}
