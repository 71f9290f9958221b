using ViDizurevoz.AppProcedure;
using ViDizurevoz.Core;
using ViDizurevoz.Interfaces;
using ViDizurevoz.PatchManagement.PatchState;
using VxEngine;
using State = ViDizurevoz.PatchManagement.PatchState.PatchStateBase.PatchState;

namespace ViDizurevoz.PatchManagement;

/// <summary>
/// The patch and update manager of start-up: a state machine, advanced once a frame by the patch procedure, that
/// checks the client against the content server, brings its files up to date and then starts the game. Not the
/// hot-fix core's loader of the same name.
/// </summary>
public sealed class PatchManager : BaseManager<PatchManager>, IGameManager
{
    /// <summary>The platform name that preload steps compare with theirs.</summary>
    public const string RunningPlatform = "Desktop";

    internal bool IsClientFirstInstall;
    internal readonly List<PatchPreloadInfo> PreloadInfos = new();

    /// <summary>The three patch data sets: resources, the start-up environment, the current language.</summary>
    internal readonly List<PatchDataInfo> PatchDataInfos = new();

    private PatchStateBase? m_CurrentPatchState;
    private PatchStateBase? m_NextPatchState;
    private bool m_Paused;
    private State m_CurrentState = State.None;

    /// <summary>An asset of the patch panel that patching holds until it finishes; nothing sets it today.</summary>
    internal EngineObject? m_PanelAsset;

    // Insertion order is the run order: a list of pairs keeps it where a dictionary does not promise to.
    private readonly List<KeyValuePair<State, PatchStateBase>> m_States = new(9);
    private Action<byte[]>? m_MendrakeCallback;
    private Action<byte[], string>? m_MendrakeHotfixCallback;
    private Action<List<string>>? m_MendrakePatchCallback;

    /// <summary>Scripts may clear it to skip patching.</summary>
    internal bool clientPatchEnabled = true;

    /// <summary>The package paths of the hot-fix files that the apply state wrote.</summary>
    internal List<string> MendrakePatchPathList = new();
    internal Action? OnPatchCompletedCallback;
    public Action? OnGameStartup;

    /// <summary>Whether the machine is paused (a question was cancelled, or the repair dialog is up).</summary>
    public bool IsPaused => m_Paused;

    /// <summary>The key of the state that was entered last.</summary>
    public State CurrentStateKey => m_CurrentState;

    /// <summary>The running state, or null when the machine is stopped.</summary>
    public PatchStateBase? CurrentPatchState => m_CurrentPatchState;

    /// <summary>Drops the single instance: the next <see cref="BaseManager{T}.Instance"/> makes a new manager.</summary>
    public static void ResetOnLoad() => InstanceSlot = null;

    public void CheckPatch(Action? actionGameInit, Action? onPatchCompleted)
    {
        OnPatchCompletedCallback = onPatchCompleted;
        OnGameStartup = actionGameInit;
        AddPreloadInfo(new PreloadPSO());
        AddPreloadInfo(new PrelodPSOForIOS());
        InitStates();
        OnPatchPanelLoaded();
    }

    public void AddPreloadInfo(PatchPreloadInfo preloadInfo)
    {
        if (preloadInfo.GetTargetPlatform() == RunningPlatform)
            PreloadInfos.Add(preloadInfo);
    }

    public void AddState<T>(State state, bool networkRequired, string stateName)
        where T : PatchStateBase, new()
    {
        foreach (var pair in m_States)
        {
            if (pair.Key == state)
                throw new ArgumentException($"patch state {state} is already added", nameof(state));
        }
        var created = PatchStateBase.Create<T>(state);
        created.NetworkRequired = networkRequired;
        created.CurrentStageName = stateName;
        m_States.Add(new(state, created));
    }

    public void InitStates()
    {
        PatchDataInfos.Clear();
        var texts = AppTextContent.Instance;
        PatchDataInfos.Add(new PatchResFileInfo());
        PatchDataInfos.Add(new PatchAppStartUpFileInfo());
        PatchDataInfos.Add(new PatchLanguageFileInfo());
        AddState<PatchCheckApplication>(
            State.CheckApplication,
            true,
            texts.STATE_CHECK_APPLICATION
        );
        AddState<PatchCheckVersion>(State.CheckVersion, true, texts.STATE_REMOTE_INFO);
        AddState<PatchCheckFileInfo>(State.CheckFileInfo, true, texts.STATE_DIFF_FILES);
        AddState<PatchDownloadFile>(State.DownloadPatchFiles, true, texts.STATE_DOWNLOAD_FILE);
        AddState<PatchApply>(State.ApplyPatchFiles, false, texts.STATE_WRITE_FILE);
        AddState<PatchEnterGame>(State.EnterGame, false, texts.STATE_ENTER_GAME);
        AddState<PatchSuccess>(State.Success, false, texts.STATE_SUCCESS);
        for (var i = 0; i < m_States.Count; i++)
            m_States[i].Value.NextState = i + 1 < m_States.Count ? m_States[i + 1].Key : State.None;
    }

    public void OnPatchPanelLoaded()
    {
        if (AppBuildInfo.Instance?.PatchEnabled == true && clientPatchEnabled)
        {
            if (m_CurrentPatchState != null)
                return;
            foreach (var pair in m_States)
            {
                pair.Value.CurrentDialogInfo = null;
                pair.Value.Reset();
            }
            ChangeState(State.CheckApplication);
        }
        else
            ChangeState(State.EnterGame);
    }

    /// <summary>Makes <paramref name="state"/> current; it is entered on the next <see cref="OnUpdate"/>.</summary>
    public void ChangeState(State state)
    {
        m_NextPatchState = Find(state);
        if (m_NextPatchState == null)
            VxLog.Error("DEFAULT", "not found patch state = " + (int)state, false);
        m_CurrentPatchState?.Exit();
        m_CurrentPatchState = m_NextPatchState;
    }

    private PatchStateBase? Find(State state)
    {
        foreach (var pair in m_States)
        {
            if (pair.Key == state)
                return pair.Value;
        }
        return null;
    }

    /// <summary>One step of the machine; the elapsed times are not used (each state reads the clock itself).</summary>
    public void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        var state = m_CurrentPatchState;
        if (m_Paused || state == null || state.IsWaitForUserConfirm())
            return;
        if (state.CurrentState != m_CurrentState)
        {
            PatchProxy.OnPatchStateChange?.Invoke(state.CurrentStageName);
            m_CurrentState = state.CurrentState;
            EngineLog.Info("patch state: " + state.CurrentState);
            state.Enter();
        }
        var next = state.Update();
        if (next == State.None)
        {
            state.Exit();
            if (ReferenceEquals(m_CurrentPatchState, state))
                m_CurrentPatchState = null;
        }
        else if (next != m_CurrentState)
            ChangeState(next);
    }

    /// <summary>Called by the enter-game state: the hot-fix files go to their loader, then the game starts.</summary>
    public void InitGame()
    {
        if (MendrakePatchPathList.Count > 0 && m_MendrakePatchCallback != null)
        {
            var callback = m_MendrakePatchCallback;
            m_MendrakePatchCallback = null;
            callback(MendrakePatchPathList);
            MendrakePatchPathList.Clear();
        }
        if (OnGameStartup != null)
        {
            var startup = OnGameStartup;
            OnGameStartup = null;
            startup();
        }
    }

    /// <summary>Called by the success state as it exits: the states go and the patch procedure ends.</summary>
    public void PatchFinished()
    {
        if (m_PanelAsset != null)
        {
            ViDizurevoz.Resource.ResourceSystem.UnloadAsset(
                m_PanelAsset,
                true,
                ViDizurevoz.Resource.PoolType.UseEnable
            );
            m_PanelAsset = null;
        }
        OnReset();
        OnDispose();
        if (OnPatchCompletedCallback != null)
        {
            var completed = OnPatchCompletedCallback;
            OnPatchCompletedCallback = null;
            completed();
        }
    }

    public void PausePatch()
    {
        PauseState();
        PatchProxy.OnPatchPause?.Invoke();
    }

    public void PauseState()
    {
        m_Paused = true;
        m_CurrentPatchState?.OnStatePause();
    }

    /// <summary>Resumes a paused machine: the pending question, if any, is agreed to.</summary>
    public void ContinuePatch()
    {
        m_Paused = false;
        m_CurrentPatchState?.Continue();
        PatchProxy.OnPatchContinue?.Invoke();
    }

    /// <summary>Forgets every player preference, so that the next start installs afresh, and quits.</summary>
    public void RepairClient()
    {
        PauseState();
        Preferences.DeleteAll();
        Preferences.Save();
        QuitApplication();
    }

    public void QuitApplication() => App.Quit();

    public void SkipPatch() => App.Quit();

    public void SetMendrakeCallback(Action<byte[]> callback) => m_MendrakeCallback = callback;

    public void SetMendrakeHotfixCallback(Action<byte[], string> callback) =>
        m_MendrakeHotfixCallback = callback;

    public void SetMendrakePatchCallback(Action<List<string>> callback) =>
        m_MendrakePatchCallback = callback;

    public void SetMendrakeContent(byte[] bytes) => m_MendrakeCallback?.Invoke(bytes);

    public void SetMendrakeHotfixContent(byte[] bytes, string version) =>
        m_MendrakeHotfixCallback?.Invoke(bytes, version);

    public void OnAwake() { }

    public void OnStart() { }

    public void OnReset() { }

    public void OnDispose()
    {
        m_CurrentPatchState = null;
        m_CurrentState = State.None;
        m_States.Clear();
        PreloadInfos.Clear();
    }
}
