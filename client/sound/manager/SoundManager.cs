/*
 * Bridges scripts, which name sounds by view id, to the sound core, which works with audio object
 * ids. OnAwake takes the core and publishes this manager as the stub, OnStart wires the adapter,
 * logger, object manager and callbacks and then calls Init, and OnAfterInitialized subscribes to
 * player, scene and view-object events. Most requests resolve the view id through
 * TryGetAudioObjectIdByViewId and forward to the core; without a core they do nothing or return an
 * empty result such as 0 or false. Sound ends travel the other way, from the core through a table
 * of script callbacks keyed by handler id.
 */
using System.Globalization;
using System.Numerics;
using Game.ViewObject;
using ViDizurevoz.Core;
using ViDizurevoz.Event;
using ViDizurevoz.Interfaces;
using ViDizurevoz.Localization;
using ViDizurevoz.Lua;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Audio;
using VxEngine.Scripting;
using VxGame.SoundSystem;
using VxGame.SoundSystem.RuntimeOptimized;
using EventArgs = ViDizurevoz.Event.EventArgs;
using SoundManagerCore = VxGame.SoundSystem.SoundManager;

namespace ViDizurevoz.SoundManagement;

public enum AudioOutputDeviceType
{
    /// <summary>
    /// AudioDeviceStatus does not produce this value: its constructor picks one of the other two
    /// from the plugged flag.
    /// </summary>
    Unknown = 0,
    Headset = 1,
    NormalSpeaker = 2,
}

public sealed class AudioDeviceStatus
{
    internal AudioOutputDeviceType OutputDeviceType;

    public AudioDeviceStatus(bool headsetPlugged) =>
        OutputDeviceType = headsetPlugged
            ? AudioOutputDeviceType.Headset
            : AudioOutputDeviceType.NormalSpeaker;
}

/// <summary>
/// The manager through which scripts and other managers use sound, by view id. It starts the sound core with the
/// framework's adapter, logger and view-object audio objects, ticks it, turns view ids into audio objects, forwards
/// every request to the core, and carries the ends of sound events back to scripts.
/// </summary>
[ScriptBound]
public sealed class SoundManager
    : BaseManager<SoundManager>,
        IGameManager,
        IUpdater,
        ILateUpdater,
        ISoundManagerStub
{
    private bool m_ShowLog;
    private SoundManagerCore? m_SoundManager;
    private VxAudioObjManager? m_AudioObjectManager;
    private VxSoundManagerAdapter? m_Adapter;
    /// <summary>
    /// Set as the last step of OnStart. It blocks a second start and turns OnDispose into a no-op
    /// when the start did not run to its end.
    /// </summary>
    private bool m_IsStarted;
    /// <summary>
    /// Keyed by sound event handler id. Those ids are reused, so an entry has to leave before its
    /// id serves another sound, or the old callback would run for the wrong one.
    /// </summary>
    private Dictionary<int, LuaFunction> m_EventHandlerId2EndCallback = [];
    /// <summary>
    /// The scene whose triggers this manager last loaded, or null when there is none.
    /// </summary>
    private string? m_CurSceneName;
    private LuaFunction? m_DeviceStatusChangedFunc;
    private LuaFunction? m_ViewObjectAudioEnvironmentChangedCallback;
    /// <summary>
    /// Handed to the audio environment callback as the player's view id; 0 while there is no usable
    /// player.
    /// </summary>
    private int m_PlayerAvatarViewId;
    /// <summary>
    /// The last state told to the script. It starts as outdoors, so a first report of being
    /// outdoors makes no call.
    /// </summary>
    private bool m_IsPlayerAvatarInDoor;
    /// <summary>
    /// Scratch list that PlayMultiSound refills at each call, which saves a new list per call. Its
    /// contents mean nothing between calls.
    /// </summary>
    private readonly List<Vector3> m_MultiPositions = new(8);
    private readonly Action<EventArgs> m_OnPlayerUpdate;
    private readonly Action<EventArgs> m_OnSceneLoaded;
    private readonly Action<EventArgs> m_OnScenePrepareUnLoad;

    public SoundManager()
    {
        // Built once and kept in a field, so registering does not create a new delegate each time.
        // The event's arguments are ignored because the player is looked up afresh.
        m_OnPlayerUpdate = _ => UpdatePlayerAudioObject();
        m_OnSceneLoaded = OnSceneLoaded;
        m_OnScenePrepareUnLoad = OnScenePrepareUnLoad;
    }

    public bool ShowLog
    {
        get => m_ShowLog;
        // Stores the flag and nothing more. SetShowLog also passes it on to the logger, and
        // OnStart applies the stored value.
        set => m_ShowLog = value;
    }

    /// <summary>While set before the hooks run, this manager never starts the sound core.</summary>
    public bool ManuallyStart { get; set; }

    [ScriptHidden]
    public VxAudioObjManager? AudioObjectManager => m_AudioObjectManager;

    [ScriptHidden]
    public VxSoundManagerAdapter? Adapter => m_Adapter;

    [ScriptHidden]
    public int EndCallbackCount => m_EventHandlerId2EndCallback.Count;

    // ---- hooks ----

    void IGameManager.OnAwake()
    {
        if (ManuallyStart)
            return;
        SoundManagerStub.Instance = this;
        m_SoundManager = SoundManagerCore.Instance;
        // Lets sound triggers react to the entity layer; done here so that it is in place before
        // OnStart brings up the core.
        SoundTrigger.AddTriggerLayer(LayerDefine.Entity_INT);
        SoundTemplates.Register();
    }

    void IGameManager.OnStart()
    {
        if (ManuallyStart || m_IsStarted)
            return;
        // The core is still missing here if ManuallyStart was set while OnAwake ran and was
        // cleared afterwards.
        m_SoundManager ??= SoundManagerCore.Instance;
        m_Adapter = new VxSoundManagerAdapter();
        VxAudioConfig.AudioAssetLoader = m_Adapter;
        // The adapter, the logger and, below, the object manager must be in place before Init. The
        // adapter is also what SoundSystemUtils.GetSettings loads the settings through.
        m_SoundManager.RegisterFrameworkAdapter(m_Adapter, VxSoundLogger.CreateLogger());
        m_AudioObjectManager = new VxAudioObjManager();
        m_SoundManager.InitAudioObjectManager(m_AudioObjectManager);
        // Two ways out for a handler: a sound that ends calls its script callback, while a handler
        // released without an end drops the callback uncalled.
        m_SoundManager.OnSoundEventEndCallback = OnSoundEventEnd;
        m_SoundManager.SoundEventManager.OnReleasedWithoutEnd = OnHandlerReleasedWithoutEnd;
        m_EventHandlerId2EndCallback = [];
        // Placed after the logger is registered, because SetShowLog skips the logger while the
        // core has none.
        SetShowLog(m_ShowLog);
        // Assigned before Init, so the hook is not missed if initialisation finishes inside that
        // call.
        m_SoundManager.OnAfterInitialized = OnAfterInitialized;
        m_SoundManager.Init();
        // Needs the core and the object manager built above. OnDispose sets it back to null so
        // that vehicles do not keep using a stopped manager.
        Game.Vehicle.GameVehicleManager.Sound = new VehicleSounds(
            this,
            m_SoundManager,
            m_AudioObjectManager
        );
        m_IsStarted = true;
    }

    void IGameManager.OnReset() { }

    void IGameManager.OnDispose()
    {
        if (!m_IsStarted)
            return;
        // Undoes the subscriptions made in OnAfterInitialized; otherwise the other singletons
        // would go on calling this manager. Removing an event handler that was not added has no
        // effect in C#, so this line also holds when initialisation had not finished.
        GameViewObjectManager.Instance.ViewObjectBeforeDeleted -= ViewObjectBeforeDeleted;
        EventManager.Instance.RemoveEventListener(EventDefine.ON_PLAYER_ID_UPDATE, this);
        EventManager.Instance.RemoveEventListener(EventDefine.ON_LOAD_SCENE_SUCCESS, this);
        EventManager.Instance.RemoveEventListener(EventDefine.BEFORE_SCENE_UNLOAD, this);
        // Callbacks still waiting are dropped without being called, so scripts hear no end for
        // sounds running at this moment.
        m_EventHandlerId2EndCallback.Clear();
        Game.Vehicle.GameVehicleManager.Sound = null;
        if (m_SoundManager != null && m_SoundManager.IsInited)
        {
            // Cleared before Dispose, so sounds ended by the disposal do not report back into a
            // manager that is shutting down.
            m_SoundManager.OnSoundEventEndCallback = null;
            m_SoundManager.Dispose();
        }
        m_IsStarted = false;
    }

    void IUpdater.OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        // Does nothing until OnAwake or OnStart has taken the core.
        m_SoundManager?.Update();
    }

    void ILateUpdater.OnLateUpdate(float elapseSeconds, float realElapseSeconds)
    {
        if (m_SoundManager == null)
            return;
        // While the core is neither initialised nor in the Ready state, neither branch runs and
        // the frame is skipped.
        if (m_SoundManager.IsInited)
            m_SoundManager.LateUpdate();
        else if (m_SoundManager.State == SoundManagerStartState.Ready)
        {
            // A core whose engine failed is never late-ticked; its moved-object list still empties each frame.
            m_SoundManager.AudioObjectManager.LateUpdate();
        }
    }

    private void OnAfterInitialized()
    {
        // Called by the core through the hook set in OnStart, so the core is present. The quality
        // and the language are applied first, then the events are subscribed, and the player is
        // looked up last.
        var core = m_SoundManager!;
        // Default means that no level was chosen, so the core keeps the level it has.
        if (AudioQuality.LastAudioQualityLevel != AudioQualityLevel.Default)
            core.SetQualityLevel(AudioQuality.LastAudioQualityLevel);
        core.SetLocalizationLanguage(LocalizationManager.Instance.CurrentLanguage);
        EventManager.Instance.RegisterEventListener(
            EventDefine.ON_PLAYER_ID_UPDATE,
            this,
            m_OnPlayerUpdate
        );
        EventManager.Instance.RegisterEventListener(
            EventDefine.ON_LOAD_SCENE_SUCCESS,
            this,
            m_OnSceneLoaded
        );
        EventManager.Instance.RegisterEventListener(
            EventDefine.BEFORE_SCENE_UNLOAD,
            this,
            m_OnScenePrepareUnLoad
        );
        GameViewObjectManager.Instance.ViewObjectBeforeDeleted += ViewObjectBeforeDeleted;
        // The player may have appeared before the listener above was registered, and that update
        // will not be repeated, so it is read once directly.
        UpdatePlayerAudioObject();
    }

    // ---- view ids ----

    private bool TryGetAudioObjectIdByViewId(int viewId, bool autoRegister, out ulong audioObjectId)
    {
        // 0 stands for "no audio object" and makes the result false; that also covers a
        // registration that yields null. A true result implies that both managers exist, which
        // callers rely on when they use m_SoundManager without a check.
        audioObjectId = 0;
        if (m_SoundManager == null || m_AudioObjectManager == null)
            return false;
        // Order matters: -1 is answered before the lookup, a known view reuses its reference, and
        // a new one is registered only when the caller asks for it. A stop request passes false,
        // since a view without an audio object has nothing to stop.
        if (viewId == -1)
            audioObjectId = m_SoundManager.GlobalAudioObjectId;
        else if (m_AudioObjectManager.TryGetAudioViewObjRef(viewId, out var reference))
            audioObjectId = reference!.AudioObjectId;
        else if (autoRegister)
            audioObjectId = m_AudioObjectManager.RegisterViewObject(viewId)?.AudioObjectId ?? 0;
        return audioObjectId != 0;
    }

    /// <summary>The audio object id a view id plays on (registering it), or 0; -1 is the global object.</summary>
    public ulong GetAudioObjectId(int viewId) =>
        TryGetAudioObjectIdByViewId(viewId, true, out ulong id) ? id : 0;

    private void UpdatePlayerAudioObject()
    {
        // Copies the current player into the core. It runs after initialisation and at each player
        // id update, and either sets the object, the audio id and the view id together or clears
        // the three of them.
        var core = m_SoundManager;
        if (core == null)
            return;
        var manager = GameViewObjectManager.Instance;
        var player = manager.GetPlayer();
        // Both conditions must hold. A player that is another kind of view object, or one that
        // gets no audio object, counts as no player.
        if (
            player is BaseViewObject vo
            && TryGetAudioObjectIdByViewId(manager.PlayerViewId, true, out ulong id)
        )
        {
            core.PlayerGameObject = vo.GameObject;
            core.PlayerAudioObjectId = id;
            m_PlayerAvatarViewId = manager.PlayerViewId;
            return;
        }
        // Reset so that the core does not go on pointing at a player who has left.
        m_PlayerAvatarViewId = 0;
        core.PlayerGameObject = null;
        core.PlayerAudioObjectId = 0;
    }

    internal void ViewObjectBeforeDeleted(int viewId)
    {
        // A view that has no audio object needs no cleaning up. The lookup does not register one
        // for a view that is about to go.
        if (
            m_AudioObjectManager == null
            || !m_AudioObjectManager.TryGetAudioViewObjRef(viewId, out var reference)
        )
            return;
        // Nothing is playing, so the reference is given up at once with no delayed step.
        if (reference!.PlayingCount < 1)
        {
            m_AudioObjectManager.UnregisterViewObject(reference, true);
            return;
        }
        // Sounds are still playing: the view id is released now, while the audio object stays for
        // a while so that they are not cut off with the view.
        m_AudioObjectManager.UnregisterViewObject(reference, false);
        // The deadline is absolute: at time 100 with the default delay of 2 the object is due at
        // 102. The fallback covers settings that could not be loaded.
        float delay = SoundSystemUtils.GetSettings()?.DelayDestroyAudioObjectTime ?? 2f;
        m_AudioObjectManager.DelayDestroy(reference, (float)Clock.Time + delay);
    }

    private void OnSceneLoaded(EventArgs args)
    {
        // Arguments of another type, or null, give a null name, and the check below then ignores
        // the event.
        string? sceneName = (args as ViDizurevoz.Event.Scene.SceneEvent)?.SceneName;
        if (
            m_SoundManager == null
            || sceneName == null
            || SoundSystemUtils.GetSettings()?.EnableSceneAudioTrigger != true
        )
            return;
        // A repeated report of the same scene keeps its triggers. Going from scene A to B unloads
        // A's triggers first and then loads B's.
        if (sceneName == m_CurSceneName)
            return;
        var triggers = SoundTriggerManager.Instance;
        if (m_CurSceneName != null)
            triggers.UnLoadAllTriggers();
        m_CurSceneName = sceneName;
        triggers.LoadSceneTrigger(sceneName);
    }

    private void OnScenePrepareUnLoad(EventArgs args)
    {
        if (
            m_SoundManager == null
            || args is not ViDizurevoz.Event.Scene.SceneEvent
            || SoundSystemUtils.GetSettings()?.EnableSceneAudioTrigger != true
        )
            return;
        // The name is cleared along with the triggers. If it stayed, loading the same scene again
        // would look like a repeat in OnSceneLoaded and its triggers would not come back.
        SoundTriggerManager.Instance.UnLoadAllTriggers();
        m_CurSceneName = null;
    }

    // ---- ends of sounds ----

    private void OnSoundEventEnd(int soundEventHandlerId)
    {
        // The entry is taken out before the call, so a callback that registers a new one under the
        // same id does not lose it afterwards. An id without a callback is ignored.
        if (!m_EventHandlerId2EndCallback.Remove(soundEventHandlerId, out var function))
            return;
        // Recycling follows the call because it gives the function back for reuse; the other way
        // round, a recycled function would be called.
        ScriptCalls.Call(function);
        function?.Recycle();
    }

    // A handler released without an end never reports; its id comes back from the pool for another sound.
    private void OnHandlerReleasedWithoutEnd(int soundEventHandlerId) =>
        UnRegisterSoundEndCallback(soundEventHandlerId);

    // The manager alone holds each end callback (the binding made it for this call) and calls it at most once, so
    // one that is done with goes back for the next: a walker's footsteps make no garbage.
    public void RegisterSoundEndCallback(int soundEventHandlerId, LuaFunction callback)
    {
        // The play methods return 0 when nothing started. No end will be reported for such an id,
        // so the callback goes back at once and is not called.
        if (soundEventHandlerId <= 0)
        {
            callback?.Recycle();
            return;
        }
        // A second registration for an id replaces the first, whose function is given back
        // uncalled. The reference check keeps a function that is registered twice from being
        // recycled while it is still in the table.
        if (
            m_EventHandlerId2EndCallback.TryGetValue(soundEventHandlerId, out var replaced)
            && !ReferenceEquals(replaced, callback)
        )
            replaced?.Recycle();
        m_EventHandlerId2EndCallback[soundEventHandlerId] = callback;
    }

    /// <summary>
    /// Drops the callback without calling it; an unknown id changes nothing.
    /// </summary>
    public void UnRegisterSoundEndCallback(int soundEventHandlerId)
    {
        if (m_EventHandlerId2EndCallback.Remove(soundEventHandlerId, out var function))
            function?.Recycle();
    }

    // ---- script operations ----

    public void SetShowLog(bool enable)
    {
        // Stored even when there is no core yet, so a call made before OnStart is not lost:
        // OnStart applies the stored flag again.
        m_ShowLog = enable;
        if (m_SoundManager?.Logger != null)
            m_SoundManager.Logger.EnableDebug = enable;
        VxAudioHelper.UseAudioObjectName = enable;
    }

    /// <summary>The listener rides on the camera manager's main camera, or on the engine's main camera without one.</summary>
    public void ListenerToCameraPos()
    {
        var main = Game.CameraManagement.GameCameraManager.Instance.GetMainCamera();
        if (main is not null)
            m_SoundManager?.AttachDefaultListenerToGameObject(main.SceneObject);
        else
            m_SoundManager?.ListenerToCameraPos();
    }

    public void ListenerToScene() => m_SoundManager?.ListenerToScene();

    public void ListenerToViewObject(int viewId)
    {
        var go = GameViewObjectManager.Instance.GetGameObject(viewId);
        // With a missing or destroyed object the listener stays where it is.
        if (EngineObject.IsAlive(go))
            m_SoundManager?.AttachDefaultListenerToGameObject(go);
    }

    public void ListenerToViewObject(int viewId, string nodeName)
    {
        var vo = GameViewObjectManager.Instance.GetViewObject(viewId);
        var go = GameViewObjectManager.Instance.GetGameObject(viewId);
        // Prefers the named node. An empty name or a node that is not found falls back to the
        // view's own object.
        if (!string.IsNullOrEmpty(nodeName) && vo?.GetNode(nodeName) is { } node)
            go = node.SceneObject;
        if (EngineObject.IsAlive(go))
            m_SoundManager?.AttachDefaultListenerToGameObject(go);
    }

    public void ClearAllSound() => m_SoundManager?.ClearAllSound();

    public void GC(bool isforce) => m_SoundManager?.GC(isforce);

    public void AddPersistentBank(string bankName, bool canForceGC) =>
        m_SoundManager?.AddPersistentBank(bankName, canForceGC);

    public void PreLoadBank(string bankName) => m_SoundManager?.PreLoadBank(bankName, false);

    public void PlayBGM(
        string soundEventId,
        float fadeOutTime,
        string paramName,
        string paramState
    ) => m_SoundManager?.PlayBGM(soundEventId, fadeOutTime, paramName, paramState);

    public void PlayBGMByActionId(uint actionId) => m_SoundManager?.PlayBGMByActionId(actionId);

    public void SetBGMParam(string paramState) => m_SoundManager?.SetBGMParam(paramState);

    public bool StopBGM(bool immediately, float fadeOutTime) =>
        m_SoundManager?.StopBGM(immediately, fadeOutTime) ?? false;

    public void PlayEnvironmentSound(string soundEventId, string paramName, string paramState) =>
        m_SoundManager?.PlayEnvironmentSound(soundEventId, paramName, paramState);

    public void StopEnvironmentSound(bool immediately, float fadeOutTime) =>
        m_SoundManager?.StopEnvironmentSound(immediately, fadeOutTime);

    public bool IsPlayingBGM() => m_SoundManager?.IsPlayingBGM() ?? false;

    public bool IsPlayingEnvironmentSound() => m_SoundManager?.IsPlayingEnvironmentSound() ?? false;

    public void PlayOneShot2D(string soundEventId) =>
        m_SoundManager?.Play2DSoundByEventName(soundEventId);

    public void PlayOneShotOnUI(string soundEventId) => PlayOneShot2D(soundEventId);

    /// <summary>
    /// Returns the handler id of the sound, or 0 without a core; RegisterSoundEndCallback treats 0
    /// as nothing to wait for.
    /// </summary>
    public int PlayOneShotInterrupt2D(string soundEventId) =>
        m_SoundManager?.Play2DSoundByEventName(soundEventId) ?? 0;

    public int PlayOneShotInterrupt2DOnUI(string soundEventId) =>
        PlayOneShotInterrupt2D(soundEventId);

    /// <summary>
    /// Despite its name it takes no position: the sound plays on the view's own audio object, which
    /// is registered if needed.
    /// </summary>
    public int PlayOneShotInterruptInPos(string soundEventId, int viewId)
    {
        if (m_SoundManager == null || !TryGetAudioObjectIdByViewId(viewId, true, out ulong id))
            return 0;
        // An event name that the resource database does not know gives 0 and nothing is posted.
        return m_SoundManager.ResourceDataBase.TryGetEventId(soundEventId, out uint eventId)
            ? m_SoundManager.PlaySound(id, eventId)
            : 0;
    }

    public int PlayMultiSound(string soundEventId, int viewId, Vector3[] multiPosArray)
    {
        if (m_SoundManager == null || !TryGetAudioObjectIdByViewId(viewId, true, out ulong id))
            return 0;
        // The buffer is emptied first so that points of an earlier call do not join this one. The
        // array must not be null, since AddRange throws on null.
        m_MultiPositions.Clear();
        m_MultiPositions.AddRange(multiPosArray);
        return m_SoundManager.PlayMultiSound(
            soundEventId,
            id,
            m_MultiPositions,
            MultiPositionMode.MultiSources
        );
    }

    public int PlaySoundInPos(
        string eventName,
        Vector3 position,
        string[]? switchGroupList,
        string[]? switchNameList
    ) =>
        PlayAt(
            eventName,
            position,
            switchGroupList,
            switchNameList,
            null,
            null,
            null,
            null,
            null,
            null
        );

    /// <summary>
    /// Takes up to three switches as plain arguments, which spares the caller two arrays; a pair
    /// whose group is null is skipped.
    /// </summary>
    public int PlaySoundInPos(
        string eventName,
        Vector3 position,
        string? switchGroup1,
        string? switchName1,
        string? switchGroup2,
        string? switchName2,
        string? switchGroup3,
        string? switchName3
    ) =>
        PlayAt(
            eventName,
            position,
            null,
            null,
            switchGroup1,
            switchName1,
            switchGroup2,
            switchName2,
            switchGroup3,
            switchName3
        );

    private int PlayAt(
        string eventName,
        Vector3 position,
        string[]? groups,
        string[]? names,
        string? g1,
        string? n1,
        string? g2,
        string? n2,
        string? g3,
        string? n3
    )
    {
        // Shared by both PlaySoundInPos overloads. It takes a temporary emitter, places it, sets
        // its switches, plays, and then offers the emitter back.
        var core = m_SoundManager;
        if (core == null || m_AudioObjectManager == null)
            return 0;
        IntegratedAudioAction? action = null;
        // The name may carry an action id in digits. NumberStyles.None admits digits alone, so
        // "+12" or " 12" stays an event name, as does a number above 4294967295. "1001" runs the
        // action when one with that id exists and is otherwise looked up as an event name. An
        // empty name returns before an emitter is taken.
        if (
            uint.TryParse(
                eventName,
                NumberStyles.None,
                CultureInfo.InvariantCulture,
                out uint actionId
            ) && IntegratedAudioActionManager.Instance.HasAction(actionId)
        )
            action = core.GetAudioActionById(actionId);
        else if (string.IsNullOrEmpty(eventName))
            return 0;
        var emitter = m_AudioObjectManager.CreateReusableAudioObject(null);
        if (emitter == null)
            return 0;
        // The position and the switches go on before the play call, so the sound starts at the
        // right place and with the right variant.
        emitter.SetPosition(position);
        ulong id = emitter.AudioObjectId;
        if (groups != null && names != null)
        {
            // Stops at the shorter array: three groups with two names set two switches.
            for (int i = 0; i < groups.Length && i < names.Length; i++)
                core.SetSwitch(id, groups[i], names[i]);
        }
        if (g1 != null)
            core.SetSwitch(id, g1, n1);
        if (g2 != null)
            core.SetSwitch(id, g2, n2);
        if (g3 != null)
            core.SetSwitch(id, g3, n3);
        // An action found above wins over an event lookup. An unknown event name gives 0, but the
        // method still goes on to release the emitter.
        int result =
            action != null ? core.DoAudioAction(id, action.ActionId)
            : core.ResourceDataBase.TryGetEventId(eventName, out uint eventId)
                ? core.PlaySound(id, eventId)
            : 0;
        // Must come after the play call, when a started sound can hold its reference to the
        // emitter. It runs whatever the result was, so a failed play does not keep an emitter
        // taken.
        m_AudioObjectManager.ReleaseReusableAudioObjectIfNoReference(id);
        return result;
    }

    public int PlaySoundInViewId(
        uint actionId,
        int viewId,
        string[]? switchGroupList,
        string[]? switchNameList
    )
    {
        if (m_SoundManager == null || !TryGetAudioObjectIdByViewId(viewId, true, out ulong id))
            return 0;
        // Pairs are matched by index up to the shorter array. Unlike the temporary emitter in
        // PlayAt, this is the view's own object, so the switches are set on something that
        // outlives this sound.
        if (switchGroupList is { Length: > 0 } && switchNameList != null)
        {
            for (int i = 0; i < switchGroupList.Length && i < switchNameList.Length; i++)
                m_SoundManager.SetSwitch(id, switchGroupList[i], switchNameList[i]);
        }
        return m_SoundManager.DoAudioAction(id, actionId);
    }

    public void StopSoundEventInstance(int soundHandleID, bool immediately) =>
        m_SoundManager?.StopSoundEventInstance(soundHandleID, immediately);

    public bool IsPlayingSound(int soundHandleID) =>
        m_SoundManager?.IsPlayingSound(soundHandleID) ?? false;

    public void SetViewObjectEmitterPositionOffset(int viewId, Vector3 offset) =>
        m_AudioObjectManager?.SetViewObjectEmitterPositionOffset(viewId, offset);

    public void SetViewObjectAudioEnvironmentChangedCallback(LuaFunction callback)
    {
        // One callback at a time: a later one replaces it, and the assignment below likewise
        // replaces whatever handler the environment manager had.
        m_ViewObjectAudioEnvironmentChangedCallback = callback;
        AudioEnvironmentManager.Instance.OnPlayerAvatarAudioEnvironmentChanged =
            OnPlayerAvatarAudioEnvironmentChanged;
    }

    /// <summary>Called when the player avatar goes indoors or outdoors.</summary>
    [ScriptHidden]
    public void OnPlayerAvatarAudioEnvironmentChanged(AudioEnvironmentData? environmentData)
    {
        // No environment data counts as outdoors.
        bool inDoor = environmentData?.InDoor ?? false;
        // The script hears changes only: reports of in, in, out make two calls. Without a callback
        // the method returns before storing the state, so a callback set later is compared with
        // the last state that was told.
        if (m_ViewObjectAudioEnvironmentChangedCallback == null || inDoor == m_IsPlayerAvatarInDoor)
            return;
        m_IsPlayerAvatarInDoor = inDoor;
        m_ViewObjectAudioEnvironmentChangedCallback.Call(m_PlayerAvatarViewId, inDoor);
    }

    public void StopAllOnViewObject(int viewId)
    {
        // Passes false, so a view without an audio object is not given one just to be silenced.
        if (TryGetAudioObjectIdByViewId(viewId, false, out ulong id))
            m_SoundManager!.StopAll(id);
    }

    public void SetSwitch(string switchName, string switchState, int viewId)
    {
        // switchName goes to the core as the switch group and switchState as the switch within it.
        if (TryGetAudioObjectIdByViewId(viewId, true, out ulong id))
            m_SoundManager!.SetSwitch(id, switchName, switchState);
    }

    public void SetState(string stateGroup, string state) =>
        m_SoundManager?.SetState(stateGroup, state);

    [System.Diagnostics.CodeAnalysis.SuppressMessage(
        "Style",
        "IDE1006",
        Justification = "parameter names as the scripts' reference gives them"
    )]
    public void SetRTPCValue(string RTPCName, float RTPCValue, int viewId)
    {
        // For -1 the value is set through the overload without an object id, not on the global
        // audio object that -1 means in the other methods.
        if (viewId == -1)
            m_SoundManager?.SetRTPCValue(RTPCName, RTPCValue);
        else if (TryGetAudioObjectIdByViewId(viewId, true, out ulong id))
            m_SoundManager!.SetRTPCValue(id, RTPCName, RTPCValue);
    }

    public void SetCurrentLanguage(string languageName) =>
        m_SoundManager?.SetCurrentLanguage(languageName);

    public void SetLocalizationLanguage(string language) =>
        m_SoundManager?.SetLocalizationLanguage(language);

    /// <summary>
    /// The names of the events a view object's audio object plays now (-1 is the global object), in the order
    /// they were posted; none for a view that plays nothing or has no audio object.
    /// </summary>
    public string[] GetPlayingEvents(int viewId) =>
        m_SoundManager != null && TryGetAudioObjectIdByViewId(viewId, false, out ulong id)
            ? m_SoundManager.GetPlayingEventNames(id)
            : [];

    /// <summary>The names of the interface sounds (played in 2D, on no object of the world) playing now.</summary>
    public string[] GetPlaying2DEvents() =>
        m_SoundManager?.GetPlayingEventNames(m_SoundManager.Global2DAudioObjectId) ?? [];

    /// <summary>
    /// The audio object of a placed scene object: the one its sound components hold, else the middleware's own
    /// for it (an <see cref="AudioObjectComponent"/>'s).
    /// </summary>
    ulong AudioObjectOf(SceneObject node)
    {
        // Null is refused here, so the public methods that resolve a node through this one throw
        // ArgumentNullException for it.
        ArgumentNullException.ThrowIfNull(node);
        return
            m_AudioObjectManager != null
            && m_AudioObjectManager.TryGetGameObjectRef(node, out var reference)
            ? reference!.AudioObjectId
            : AudioObjectComponent.IdOf(node);
    }

    /// <summary>
    /// The names of the events a placed scene object's audio object plays now (what its sound components post),
    /// in the order they were posted; none when it plays nothing.
    /// </summary>
    public string[] GetPlayingEventsOn(SceneObject node) =>
        m_SoundManager?.GetPlayingEventNames(AudioObjectOf(node)) ?? [];

    /// <summary>How many points a placed scene object's audio object sounds from; 0 when it is no audio object.</summary>
    public int GetSoundPositionCount(SceneObject node) =>
        SoundEngine.Current?.PositionCount(AudioObjectOf(node)) ?? 0;

    /// <summary>The point <paramref name="index"/> (from 0) that a placed scene object's audio object sounds from.</summary>
    public Vector3 GetSoundPosition(SceneObject node, int index)
    {
        // Valid indexes run from 0 to the position count minus 1: with two points, 0 and 1 work
        // and 2 throws. Without a running engine the count is 0 and any index throws.
        return
            SoundEngine.Current is { } engine
            && engine.TryGetPosition(AudioObjectOf(node), index, out var at)
            ? at.Position
            : throw new ArgumentOutOfRangeException(
                nameof(index),
                $"\"{node.Name}\" sounds from {GetSoundPositionCount(node)} point(s), none at {index}"
            );
    }

    /// <summary>
    /// How much of a placed scene object's sound goes into an aux bus by the environment areas it stands in (its
    /// emitter's sends); 0 when none sends there.
    /// </summary>
    public float GetEmitterAuxSend(SceneObject node, string auxBus) =>
        SoundEngine.Current is { } engine && !string.IsNullOrEmpty(auxBus)
            ? engine.AuxSendLevel(AudioObjectOf(node), SoundIds.Of(auxBus), emitter: true)
            : 0f;

    /// <summary>
    /// How much of the player's sound goes into an aux bus by the environment triggers the player stands in (the
    /// player's game object sends); 0 when none sends there.
    /// </summary>
    public float GetPlayerAuxSend(string auxBus) =>
        m_SoundManager != null && SoundEngine.Current is { } engine && !string.IsNullOrEmpty(auxBus)
            ? engine.AuxSendLevel(
                m_SoundManager.PlayerAudioObjectId,
                SoundIds.Of(auxBus),
                emitter: false
            )
            : 0f;

    /// <summary>Whether a state group is in the named state now.</summary>
#pragma warning disable CA1822 // scripts call it on the instance
    public bool IsState(string stateGroup, string state) =>
        SoundManagerCore.IsState(stateGroup, state);
#pragma warning restore CA1822

    /// <summary>
    /// Returns 0 when the view has no audio object and none can be registered. A suffix of null,
    /// empty or blank text is treated as no suffix.
    /// </summary>
    public int DoAudioAction(uint actionId, int viewId, string? eventNameSuffix)
    {
        if (m_SoundManager == null || !TryGetAudioObjectIdByViewId(viewId, true, out ulong id))
            return 0;
        return string.IsNullOrWhiteSpace(eventNameSuffix)
            ? m_SoundManager.DoAudioAction(id, actionId)
            : m_SoundManager.DoAudioAction(id, actionId, eventNameSuffix);
    }

    /// <summary>
    /// Whether a headset is plugged, and its plug changes; the game SDK installs it at start. Without it the
    /// answer is "no headset" and no change is ever reported.
    /// </summary>
    public static IHeadsetStatus? Headset { get; set; }

    /// <summary>Whether a headset is plugged, as the game SDK's device status says.</summary>
    [ScriptHidden]
    public AudioDeviceStatus GetAudioDeviceStatus() => new(Headset?.IsHeadsetPlugged() ?? false);

    public bool IsHeadsetPlugged() =>
        GetAudioDeviceStatus().OutputDeviceType == AudioOutputDeviceType.Headset;

    public bool RegisterAudioDeviceStatusReceiver(LuaFunction luaFunction)
    {
        // One script function listens at a time; the earlier one is unregistered from the device
        // before the new one takes its place.
        if (m_DeviceStatusChangedFunc != null)
            UnregisterAudioDeviceStatusReceiver();
        // Stored before the device is asked, so a change reported during registration already
        // finds the function.
        m_DeviceStatusChangedFunc = luaFunction;
        return Headset?.RegisterReceiver(OnHeadsetInfoCallback) ?? false;
    }

    public void UnregisterAudioDeviceStatusReceiver()
    {
        // Cleared before the device is told, so a change that still arrives finds no function and
        // is ignored.
        m_DeviceStatusChangedFunc = null;
        Headset?.UnregisterReceiver();
    }

    /// <summary>A headset plug change reported by the SDK: the registered script function hears whether one is plugged.</summary>
    [ScriptHidden]
    public void OnHeadsetInfoCallback(bool success, bool status)
    {
        // A failed report is logged and goes no further: its status is not passed to the script as
        // if it were a real change.
        if (!success)
        {
            VxLog.Error(
                VxSoundLogger.Module,
                $"[SoundSystem] OnHeadsetInfoCallback is failed, {status}.",
                false
            );
            return;
        }
        if (m_DeviceStatusChangedFunc != null)
            ScriptCalls.Call(
                m_DeviceStatusChangedFunc,
                new AudioDeviceStatus(status).OutputDeviceType == AudioOutputDeviceType.Headset
            );
    }

    public void SetRainDropEffectEnabled(bool enable)
    {
        AudioBehaviourManagerStub.Instance.SetRainDropEffectEnabled(enable);
    }

    public void StartAudioProfile() => m_SoundManager?.StartMonitorResource();

    /// <summary>
    /// Gives back the text the core returns when monitoring stops, or null without a core.
    /// </summary>
    public string? StopAudioProfile() => m_SoundManager?.StopMonitorResource();

    /// <summary>
    /// The cast does not check the number, so a value that ChannelConfig does not define reaches
    /// the core as it is.
    /// </summary>
    public void SetHRTFBusChannelConfig(int channelConfig) =>
        m_SoundManager?.SetHRTFBusChannelConfig((ChannelConfig)channelConfig);

    /// <summary>
    /// Throws for any arguments. PlayOneShotInterruptInPos is the variant that plays by view id.
    /// </summary>
    [ScriptHidden]
    public int PlayOneShotInterruptOnObject(string soundEventId, SceneObject obj) =>
        throw new NotImplementedException(
            "PlayOneShotInterruptInGameObject is not supported: play by view id"
        );
}
