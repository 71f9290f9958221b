using ViDizurevoz.Core;
using ViDizurevoz.Event;
using ViDizurevoz.Interfaces;
using VxEngine;
using VxEngine.Scripting;
using static ViDizurevoz.ActionEvent.ActionEventData;

[assembly: ScriptBoundType(typeof(BaseManager<ViDizurevoz.ActionEvent.ActionEventManager>))]

namespace ViDizurevoz.ActionEvent;

/// <summary>
/// Turns the animator states of agent view objects into script callbacks: enter, exit and frame events that the
/// scripts describe per controller, layer and state. All its work runs inside the animation report event, which
/// the component service raises once a frame for every reported view.
/// </summary>
[ScriptBound]
public sealed partial class ActionEventManager : BaseManager<ActionEventManager>, IGameManager
{
    // One key reused for every lookup.
    private readonly StateIdentifier m_TmpIdentifier = new(0, 0, 0);

    // The loaded controllers by controller hash, and how many registrations use each.
    private Dictionary<int, StateMachineEventData> m_EventData = [];
    private readonly Dictionary<int, int> m_RefCounts = [];

    // Per agent view id its layer records; null until the first report after registration, a controller change
    // of the view or a reload.
    private readonly Dictionary<int, LayerRecord[]?> m_PreLayersData = [];

    // Per agent the controller hash whose reference its registration holds, so that removal releases exactly that.
    private readonly Dictionary<int, int> m_AgentControllers = [];

    private readonly Dictionary<StateIdentifier, StateEventData> m_EventLookupTable = new(
        new StateIdentifier.StateIdComparer()
    );

    // The controller hashes that are loaded; reports of other controllers are ignored.
    private readonly HashSet<int> m_ValidateHashSet = [];

    private readonly Action<Event.EventArgs> m_OnReceivedAnimationData;
    private readonly Action<Event.EventArgs> m_OnRemoveActionPreLayersData;

    public ActionEventManager()
    {
        m_OnReceivedAnimationData = OnReceivedAnimationData;
        m_OnRemoveActionPreLayersData = OnRemoveActionPreLayersData;
    }

    /// <summary>The data module and the handler functions, which the script host installs.</summary>
    public IActionEventScripts? Scripts { get; set; }

    /// <summary>
    /// The animators of view objects, which the component service installs; until then a view cannot become an
    /// agent. Whoever installs it also calls <see cref="OnViewObjectDeleted"/> as views are deleted.
    /// </summary>
    public IActionEventAnimators? Animators { get; set; }

    void IGameManager.OnAwake() { }

    void IGameManager.OnStart()
    {
        var events = EventManager.Instance;
        events.RegisterEventListener(
            EventDefine.ON_ANIMATION_COMPONENT_UPDATE,
            this,
            m_OnReceivedAnimationData
        );
        events.RegisterEventListener(
            EventDefine.ON_ANIMATION_COMPONENT_REPLACE_ANIMATOR,
            this,
            m_OnRemoveActionPreLayersData
        );
    }

    void IGameManager.OnReset()
    {
        RemoveEventListeners();
        ReloadEventData();
    }

    void IGameManager.OnDispose()
    {
        RemoveEventListeners();
        ClearData();
    }

    private void RemoveEventListeners()
    {
        var events = EventManager.Instance;
        events.RemoveEventListener(EventDefine.ON_ANIMATION_COMPONENT_UPDATE, this);
        events.RemoveEventListener(EventDefine.ON_ANIMATION_COMPONENT_REPLACE_ANIMATOR, this);
    }

    /// <summary>
    /// Makes the view an agent: its animation is reported from now on and its controller's events are loaded
    /// (once per controller however many views use it).
    /// </summary>
    public void RegisterActionEventAgent(int viewId)
    {
        if (Animators is not { } animators)
        {
            EngineLog.Error(
                $"action events: view {viewId} cannot become an agent: no animators are installed"
            );
            return;
        }
        RegisterActionEventAgent(viewId, animators.GetAnimatorControllerHash(viewId));
    }

    internal void RegisterActionEventAgent(int viewId, int controllerHash)
    {
        if (!m_PreLayersData.ContainsKey(viewId))
        {
            Animators?.RegisterAnimationListener(viewId);
            m_PreLayersData.Add(viewId, null);
        }
        else if (m_AgentControllers.TryGetValue(viewId, out var held))
        {
            // Registered again: keep one reference, of the controller the view has now.
            if (held == controllerHash)
                return;
            m_AgentControllers.Remove(viewId);
            RemoveActionEventData(held);
        }

        if (AddActionEventData(controllerHash))
            m_AgentControllers[viewId] = controllerHash;
    }

    /// <summary>
    /// Ends the view's agency: its animation interest and the controller reference that its registration took are
    /// released. A view that is not an agent is left alone.
    /// </summary>
    public void RemoveActionEventAgent(int viewId)
    {
        if (!m_PreLayersData.Remove(viewId))
            return;
        Animators?.UnregisterAnimationListener(viewId);
        // The hash registered is released, not the controller the view shows now, which may have changed since.
        if (m_AgentControllers.Remove(viewId, out var held))
            RemoveActionEventData(held);
    }

    /// <summary>The view-object manager's deletion notification: a deleted agent stops being one.</summary>
    [ScriptHidden]
    public void OnViewObjectDeleted(int viewId) => RemoveActionEventAgent(viewId);

    /// <summary>
    /// Takes one reference of the controller's events, loading them from the data module on the first; returns
    /// whether a reference was taken (not for hash 0, a missing module or a controller the module lacks).
    /// </summary>
    [ScriptHidden]
    public bool AddActionEventData(int controllerHash)
    {
        if (controllerHash == 0)
            return false;
        if (m_RefCounts.TryGetValue(controllerHash, out var count))
        {
            m_RefCounts[controllerHash] = count + 1;
            return true;
        }

        var scripts = Scripts;
        if (scripts is null || !scripts.RequireDataModule())
            return false;
        var controller = scripts.ReadController(controllerHash);
        if (controller is null)
            return false;

        m_EventData[controllerHash] = controller;
        AddLookups(controller);
        m_RefCounts[controllerHash] = 1;
        m_ValidateHashSet.Add(controllerHash);
        return true;
    }

    /// <summary>Gives back one reference of the controller's events; the last one unloads them.</summary>
    [ScriptHidden]
    public void RemoveActionEventData(int controllerHash)
    {
        if (controllerHash == 0 || !m_RefCounts.TryGetValue(controllerHash, out var count))
            return;
        if (count > 1)
        {
            m_RefCounts[controllerHash] = count - 1;
            return;
        }

        if (m_EventData.Remove(controllerHash, out var controller))
            RemoveLookups(controller);
        m_RefCounts.Remove(controllerHash);
        m_ValidateHashSet.Remove(controllerHash);
    }

    /// <summary>
    /// Reads the loaded controllers from the data module again; controllers it no longer holds are dropped, and
    /// every agent starts afresh with its next report.
    /// </summary>
    public void ReloadEventData()
    {
        if (m_EventData.Count == 0)
            return;
        var scripts = Scripts;
        if (scripts is null || !scripts.RequireDataModule())
            return;

        var reloaded = new Dictionary<int, StateMachineEventData>(m_EventData.Count);
        foreach (var hash in m_EventData.Keys)
        {
            var controller = scripts.ReadController(hash);
            if (controller is not null)
                reloaded.Add(hash, controller);
        }

        m_EventData = reloaded;
        m_EventLookupTable.Clear();
        m_ValidateHashSet.Clear();
        foreach (var (hash, controller) in reloaded)
        {
            AddLookups(controller);
            m_ValidateHashSet.Add(hash);
        }

        List<int>? dropped = null;
        foreach (var hash in m_RefCounts.Keys)
            if (!reloaded.ContainsKey(hash))
                (dropped ??= []).Add(hash);
        if (dropped is not null)
            foreach (var hash in dropped)
                m_RefCounts.Remove(hash);

        // Agents of a dropped controller hold nothing any more.
        List<int>? released = null;
        foreach (var (viewId, hash) in m_AgentControllers)
            if (!reloaded.ContainsKey(hash))
                (released ??= []).Add(viewId);
        if (released is not null)
            foreach (var viewId in released)
                m_AgentControllers.Remove(viewId);

        EmptyAllRecords();
    }

    /// <summary>
    /// The listener of the animator-replaced event: the view's records are rebuilt from its next report, so the
    /// states of its new controller set enter afresh.
    /// </summary>
    public void OnRemoveActionPreLayersData(Event.EventArgs args)
    {
        if (
            args is ComponentDataArgs data
            && data.ViewId != 0
            && m_PreLayersData.ContainsKey(data.ViewId)
        )
            m_PreLayersData[data.ViewId] = null;
    }

    private void EmptyAllRecords()
    {
        List<int>? agents = null;
        foreach (var viewId in m_PreLayersData.Keys)
            (agents ??= []).Add(viewId);
        if (agents is not null)
            foreach (var viewId in agents)
                m_PreLayersData[viewId] = null;
    }

    private void AddLookups(StateMachineEventData controller)
    {
        foreach (var layer in controller.Layers)
        foreach (var state in layer.States)
            m_EventLookupTable[new StateIdentifier(controller.Hash, layer.Index, state.StateHash)] =
                state;
    }

    private void RemoveLookups(StateMachineEventData controller)
    {
        foreach (var layer in controller.Layers)
        foreach (var state in layer.States)
        {
            m_TmpIdentifier.Reset(controller.Hash, layer.Index, state.StateHash);
            m_EventLookupTable.Remove(m_TmpIdentifier);
        }
    }

    private void ClearData()
    {
        m_EventData.Clear();
        m_RefCounts.Clear();
        m_PreLayersData.Clear();
        m_AgentControllers.Clear();
        m_EventLookupTable.Clear();
        m_ValidateHashSet.Clear();
    }
}
