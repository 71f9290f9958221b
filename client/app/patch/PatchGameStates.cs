/*
 * Ends the patch run in two states: the first starts the game, the second runs the queued preload
 * steps and closes the state machine. PatchManager calls Enter once and then Update each frame,
 * and PatchEnterGame moves on to PatchSuccess when its least time is up. PatchSuccess works
 * through the manager's PreloadInfos one at a time; its final PatchState.None makes the manager
 * call Exit, which clears the states and that list.
 */
using ViDizurevoz.AppProcedure;
using VxEngine;

namespace ViDizurevoz.PatchManagement.PatchState;

/// <summary>Hands the updated hot-fix files to their loader and starts the game, then shows for its least time.</summary>
public sealed class PatchEnterGame : PatchStateBase
{
    private float m_PatchFilesCount;

    /// <summary>The number of patch packages, read on entry.</summary>
    public float PatchFilesCount => m_PatchFilesCount;

    public override void Enter()
    {
        m_PatchFilesCount = Preferences.GetInt(PatchConst.PATCH_FILE_COUNT_RECORD_KEY, 0);
        PatchManager.Instance.InitGame();
    }

    public override PatchState Update() => WaitForProgress(0) ? CurrentState : NextState;

    public override void Exit() { }

    public override void Reset()
    {
        m_PatchFilesCount = 0;
    }
}

/// <summary>Runs the preload steps while the start-up panel still shows, then ends the patch procedure.</summary>
public sealed class PatchSuccess : PatchStateBase
{
    private int m_WaitForFrameCount;
    /// <summary>
    /// Starting at 1 keeps the divisor in Update above zero when the steps report 0, and holds the
    /// bar short of full: steps of 4 and 5 give 10, so both finished show 0.9.
    /// </summary>
    private float m_TotalCount = 1.0f;
    private float m_FinishedCount;
    private int m_CurrentPreloadIndex = -1;
    private PatchPreloadInfo? m_CurrentPreload;

    public override void Enter()
    {
        // Update counts this down once no step is left: from 15 the state ends on the 15th such
        // call, from 0 on the first.
        if (AppBuildInfo.Instance?.PatchEnabled == true)
            m_WaitForFrameCount = 15;
        AppManager.UpdateClientVersion();
        var preloads = PatchManager.Instance.PreloadInfos;
        if (preloads.Count == 0)
            return;
        // Every step is initialised and counted before the first one starts, so the bar's divisor
        // is settled before Update uses it.
        foreach (var preload in preloads)
        {
            preload.Init();
            m_TotalCount += preload.GetTotalCount();
        }
        PreloadNext();
    }

    public void PreloadNext()
    {
        m_CurrentPreloadIndex++;
        var preloads = PatchManager.Instance.PreloadInfos;
        m_CurrentPreload =
            m_CurrentPreloadIndex >= 0 && m_CurrentPreloadIndex < preloads.Count
                ? preloads[m_CurrentPreloadIndex]
                : null;
        m_CurrentPreload?.StartLoad();
    }

    public override PatchState Update()
    {
        if (m_CurrentPreload is { } current)
        {
            current.Update();
            PatchProxy.OnProgressBarChange?.Invoke(
                (m_FinishedCount + current.GetFinishedCount()) / m_TotalCount
            );
            if (current.IsFinished)
            {
                current.OnFinished();
                m_FinishedCount += current.GetTotalCount();
                PreloadNext();
            }
        }
        if (m_TotalCount <= m_FinishedCount || m_CurrentPreload == null)
        {
            m_WaitForFrameCount--;
            if (m_WaitForFrameCount <= 0)
            {
                PatchProxy.OnProgressBarChange?.Invoke(1.0f);
                return PatchState.None;
            }
        }
        return CurrentState;
    }

    public override void Exit()
    {
        m_CurrentPreload = null;
        PatchProxy.OnProgressBarChange?.Invoke(1.0f);
        // Listeners run before PatchFinished clears the manager's states and preload list.
        PatchProxy.OnPatchFinished?.Invoke();
        PatchManager.Instance.PatchFinished();
    }

    public override void Reset() { }
}
