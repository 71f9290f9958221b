/*
 * Runs the game's managers through their life: InitCore takes the list, OnAwake and OnStart walk
 * it forwards, Reset and OnDispose walk it backwards. The frame methods do not touch that list;
 * they walk smaller lists that InitCore filled by testing each manager's interfaces, so one
 * manager can stand in several of them. Null entries are logged and skipped in the walks over the
 * manager list and never reach the frame lists. EventManager is initialised before the managers
 * are sorted and disposed after the last of them.
 */
using System.Globalization;
using ViDizurevoz.Common;
using ViDizurevoz.Event;
using ViDizurevoz.Interfaces;

namespace ViDizurevoz;

/// <summary>
/// Drives the managers: keeps the ordered list that start-up hands over, sorts it once into the update, pre-late,
/// late and fixed lists by the interfaces each manager implements, and runs every hook guarded, so that one failing
/// manager is logged and never stops the others.
/// </summary>
public sealed class GameCoreEntry : Singleton<GameCoreEntry>
{
    private const string GAME_CORE_VERSION = "0.0.1";
    private const string CoreModule = "GAME_CORE_ENTRY";

    /// <summary>
    /// Holds the caller's own list after InitCore, not a copy. A manager that the caller adds later
    /// gets the awake, start, reset and dispose calls, but no frame calls, because the frame lists
    /// are filled only in InitCore.
    /// </summary>
    private List<IGameManager> m_GameManagers = new();
    /// <summary>
    /// The frame lists keep registration order, which is therefore also the order of the calls
    /// within each frame hook.
    /// </summary>
    private readonly List<IUpdater> m_Updaters = new();
    private readonly List<IPreLateUpdate> m_PreLateUpdaters = new();
    private readonly List<ILateUpdater> m_LateUpdaters = new();
    private readonly List<IFixedUpdater> m_FixedUpdaters = new();

    public static string Version => GAME_CORE_VERSION;

    /// <summary>Raised after each manager's dispose hook ran, in dispose order (reverse registration order).</summary>
    public event Action<IGameManager>? ManagerDisposed;

    /// <summary>The managers in registration order (the list handed to <see cref="InitCore"/>).</summary>
    public IReadOnlyList<IGameManager> Managers => m_GameManagers;

    /// <summary>
    /// A manager that implements two of the interfaces is counted in both lists, so the four counts
    /// can add up to more than the number of managers.
    /// </summary>
    public int UpdaterCount => m_Updaters.Count;
    public int PreLateUpdaterCount => m_PreLateUpdaters.Count;
    public int LateUpdaterCount => m_LateUpdaters.Count;
    public int FixedUpdaterCount => m_FixedUpdaters.Count;

    /// <summary>Takes over the ordered manager list (the caller's list itself) and builds the per-frame lists.</summary>
    public void InitCore(List<IGameManager> managers)
    {
        // Comes before anything else here, so the event manager is initialised by the time OnAwake
        // reaches the first manager.
        EventManager.Instance.Init();
        m_GameManagers = managers;
        for (var i = 0; i < managers.Count; i++)
        {
            var manager = managers[i];
            if (manager == null)
            {
                // The position logged here is one-based, while the other methods log it
                // zero-based: a null first entry shows as 1 here and as 0 in OnAwake.
                LogNull("init manager instance is null index = {0}", i + 1);
                continue;
            }
            // Four separate tests and not an else chain, because a manager may implement several
            // interfaces and must enter each matching list. The lists are appended to, and
            // OnDispose is what empties them.
            if (manager is IUpdater updater)
                m_Updaters.Add(updater);
            if (manager is IPreLateUpdate preLate)
                m_PreLateUpdaters.Add(preLate);
            if (manager is ILateUpdater late)
                m_LateUpdaters.Add(late);
            if (manager is IFixedUpdater fixedUpdater)
                m_FixedUpdaters.Add(fixedUpdater);
        }
    }

    public void OnAwake()
    {
        for (var i = 0; i < m_GameManagers.Count; i++)
        {
            var manager = m_GameManagers[i];
            if (manager == null)
            {
                LogNull(" awake manager instance is null index = {0}", i);
                continue;
            }
            try
            {
                manager.OnAwake();
            }
            catch (Exception e)
            {
                VxLog.Error("OnAwake", e.ToString(), false);
            }
        }
    }

    /// <summary>
    /// A second full pass, separate from OnAwake: when the caller runs OnAwake first, each manager
    /// can count on the others having had their awake call, whatever its own place in the list.
    /// </summary>
    public void OnStart()
    {
        for (var i = 0; i < m_GameManagers.Count; i++)
        {
            var manager = m_GameManagers[i];
            if (manager == null)
            {
                LogNull("start manager instance is null index = {0}", i);
                continue;
            }
            try
            {
                manager.OnStart();
            }
            catch (Exception e)
            {
                VxLog.Error("OnStart", e.ToString(), false);
            }
        }
    }

    /// <summary>Resets the event manager, then every manager, the last registered first.</summary>
    public void Reset()
    {
        EventManager.Instance.Reset();
        var count = m_GameManagers.Count;
        for (var i = count - 1; i >= 0; i--)
        {
            var manager = m_GameManagers[i];
            if (manager == null)
            {
                LogNull(" reset manager instance is null index = {0}", i);
                continue;
            }
            try
            {
                manager.OnReset();
            }
            catch (Exception e)
            {
                VxLog.Error("Reset", e.ToString(), false);
            }
        }
    }

    /// <summary>Disposes every manager, the last registered first, empties all lists, then disposes the event manager.</summary>
    public void OnDispose()
    {
        // Walking backwards lets a manager still use those registered before it while it shuts
        // down. With three managers the order is 2, 1, 0.
        for (var i = m_GameManagers.Count - 1; i >= 0; i--)
        {
            var manager = m_GameManagers[i];
            if (manager == null)
            {
                LogNull("Dispose manager instance is null index = {0}", i);
                continue;
            }
            try
            {
                manager.OnDispose();
            }
            catch (Exception e)
            {
                VxLog.Error("OnDispose", e.ToString(), false);
            }
            // Stands after the catch, so subscribers are also told of a manager whose dispose hook
            // threw.
            ManagerDisposed?.Invoke(manager);
        }
        // Also empties the list that the caller passed to InitCore, since it is the same object.
        m_GameManagers.Clear();
        m_Updaters.Clear();
        m_PreLateUpdaters.Clear();
        m_LateUpdaters.Clear();
        m_FixedUpdaters.Clear();
        // Left until last so that the event manager is still there while managers run their
        // dispose hooks.
        EventManager.Instance.Dispose();
    }

    /// <summary>
    /// The index loop reads Count afresh on each pass, so a list emptied by a hook, as OnDispose
    /// does, ends the walk; a foreach would throw on the changed list.
    /// </summary>
    public void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        for (var i = 0; i < m_Updaters.Count; i++)
        {
            try
            {
                m_Updaters[i].OnUpdate(elapseSeconds, realElapseSeconds);
            }
            catch (Exception e)
            {
                VxLog.Error("OnUpdate", e.ToString(), false);
            }
        }
    }

    /// <summary>The whole pre-late list, then the late list.</summary>
    public void OnLateUpdate(float elapseSeconds, float realElapseSeconds)
    {
        // Two loops rather than one, so that late hooks can rely on the pre-late work of all
        // managers being finished. A manager with both interfaces is called once in each loop.
        for (var i = 0; i < m_PreLateUpdaters.Count; i++)
        {
            try
            {
                m_PreLateUpdaters[i].OnPreLateUpdate(elapseSeconds, realElapseSeconds);
            }
            catch (Exception e)
            {
                VxLog.Error("OnPreLateUpdate", e.ToString(), false);
            }
        }
        for (var i = 0; i < m_LateUpdaters.Count; i++)
        {
            try
            {
                m_LateUpdaters[i].OnLateUpdate(elapseSeconds, realElapseSeconds);
            }
            catch (Exception e)
            {
                VxLog.Error("OnLateUpdate", e.ToString(), false);
            }
        }
    }

    public void OnFixedUpdate(float elapseSeconds, float realElapseSeconds)
    {
        for (var i = 0; i < m_FixedUpdaters.Count; i++)
        {
            try
            {
                m_FixedUpdaters[i].OnFixedUpdate(elapseSeconds, realElapseSeconds);
            }
            catch (Exception e)
            {
                VxLog.Error("OnFixedUpdate", e.ToString(), false);
            }
        }
    }

    /// <summary>
    /// The invariant culture keeps the logged index the same whatever the machine's regional
    /// settings.
    /// </summary>
    private static void LogNull(string format, int index) =>
        VxLog.Error(CoreModule, string.Format(CultureInfo.InvariantCulture, format, index), false);
}
