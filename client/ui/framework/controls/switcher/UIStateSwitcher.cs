/*
 * Maps state names to events and runs one on request. AddShow and AddCall only store steps in flat
 * lists; UIAwake turns them into listeners once, runs the default state if asked, and then
 * attaches the data binding. Bound text reaches Act either through Bind or, after RegistDataBind,
 * through BindAction, which also follows later changes. Steps added after UIAwake get no listener,
 * so the configuration must be complete before it.
 */
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Controls;

/// <summary>
/// Named visual states of an element: each state runs the callbacks its template configured, and the scripts
/// pick a state by setting a bound text.
/// </summary>
[UIBindProp(58, "UIState", "string")]
public class UIStateSwitcher : UIBehaviour, IDataBindElement, INodeBindingElement, IBindInfoHolder
{
    /// <summary>One state: its name and what it does.</summary>
    [Serializable]
    public sealed class UIActionEntry
    {
        internal string m_ActionID = "";
        internal UiEvent? onCall = new();

        public string actionID => m_ActionID;

        public void Invoke() => onCall?.Invoke();
    }

    /// <summary>
    /// The state ActDefault runs. Act does not write it, so currActionID does not follow the state
    /// shown last.
    /// </summary>
    internal string m_CurrActionID = "";
    internal bool actWhenAwake;
    internal List<UIActionEntry> m_Actions = [];
    internal DataBindInfo? m_BindInfo;
    RectTransform? m_Rect;
    bool m_IsUIAwaked;
    Action<object?>? m_Bind;
    Action<int, PropertyObject>? m_BindAction;
    Action<string?>? m_OnState;

    // What the template configured for each state, kept flat so that a template's copy points at its own nodes.
    internal List<SceneObject> m_ShowTargets = [];
    /// <summary>
    /// Entry i of the three show lists describes one step, so they must grow together; the state
    /// number is an index into m_Actions.
    /// </summary>
    internal List<bool> m_ShowActive = [];
    internal List<int> m_ShowState = [];
    internal List<Component> m_CallTargets = [];
    internal List<string> m_CallMethods = [];
    internal List<int> m_CallState = [];

    public DataBindInfo? BindInfo => m_BindInfo;

    /// <summary>State <paramref name="state"/> shows or hides a node.</summary>
    public void AddShow(int state, SceneObject node, bool active)
    {
        m_ShowTargets.Add(node);
        m_ShowActive.Add(active);
        m_ShowState.Add(state);
    }

    /// <summary>State <paramref name="state"/> calls a public method without arguments of a component.</summary>
    public void AddCall(int state, Component target, string method)
    {
        m_CallTargets.Add(target);
        m_CallMethods.Add(method);
        m_CallState.Add(state);
    }

    // Each state's event gets its listeners from the configured steps, in the order they were configured.
    void BuildCalls()
    {
        // All show steps are added before any call step, so the order of configuration holds
        // within each kind, not between the two.
        for (int i = 0; i < m_ShowTargets.Count; i++)
        {
            if (m_ShowState[i] >= m_Actions.Count)
                continue;
            // Copied into locals because the listener runs after the loop, when the shared counter
            // i has already moved on.
            var node = m_ShowTargets[i];
            bool active = m_ShowActive[i];
            m_Actions[m_ShowState[i]]
                .onCall?.AddListener(() =>
                {
                    // The node may have been destroyed between setup and the state change, and is
                    // then skipped.
                    if (IsAlive(node))
                        node.SetActive(active);
                });
        }
        for (int i = 0; i < m_CallTargets.Count; i++)
        {
            if (m_CallState[i] >= m_Actions.Count)
                continue;
            var target = m_CallTargets[i];
            // The name is resolved once, here; a step whose method is not found gets no listener.
            if (StoredCallbacks.FindMethod(target, m_CallMethods[i], null) is { } method)
                m_Actions[m_CallState[i]]
                    .onCall?.AddListener(
                        (Action)Delegate.CreateDelegate(typeof(Action), target, method)
                    );
        }
    }

    public string currActionID => m_CurrActionID;

    protected override void Awake()
    {
        base.Awake();
        UIAwake();
    }

    protected override void OnCopied()
    {
        base.OnCopied();
        m_IsUIAwaked = false;
        // Entries are rebuilt with their names and fresh, empty events, so no listener aimed at
        // the source's nodes remains. The copy's own UIAwake fills them again from the flat lists.
        var own = new List<UIActionEntry>(m_Actions.Count);
        foreach (var entry in m_Actions)
            own.Add(new UIActionEntry { m_ActionID = entry.m_ActionID });
        m_Actions = own;
        m_Bind = null;
        m_BindAction = null;
        m_OnState = null;
    }

    public void UIAwake()
    {
        if (m_IsUIAwaked)
            return;
        m_IsUIAwaked = true;
        // Must come before ActDefault, since the events have no configured steps until the
        // listeners are added.
        BuildCalls();
        if (actWhenAwake && !string.IsNullOrEmpty(m_CurrActionID))
            ActDefault();
        m_Rect = SceneObject.GetComponent<RectTransform>();
        m_BindInfo = DataBindInfo.OwnedBy(m_BindInfo, this);
        m_BindInfo?.AttachBinding(SceneObject, m_Bind ??= Bind, false, m_Rect, null);
    }

    /// <summary>Runs the first state of that name (exact case).</summary>
    public void Act(string actionID)
    {
        try
        {
            // The search stops at the first match, so a second state of the same name is not run.
            // An unknown name is logged and changes nothing.
            for (int i = 0; i < m_Actions.Count; i++)
                if (m_Actions[i].m_ActionID == actionID)
                {
                    m_Actions[i].Invoke();
                    return;
                }
            EngineLog.Error("Unknow actionID:" + actionID);
        }
        catch (Exception e)
        {
            // An exception from a listener ends up in the log with the state and object name
            // instead of reaching the caller.
            EngineLog.Exception(
                new InvalidOperationException(
                    "Act Object is null " + actionID + SceneObject.Name,
                    e
                )
            );
        }
    }

    public void ActDefault() => Act(m_CurrActionID);

    public bool ContainsAction(string actionID)
    {
        foreach (var entry in m_Actions)
            if (entry.m_ActionID == actionID)
                return true;
        return false;
    }

    public List<string> GetActionNames()
    {
        // A new list on each call, in configured order and with duplicate names kept, so changing
        // it does not affect the states.
        var names = new List<string>(m_Actions.Count);
        foreach (var entry in m_Actions)
            names.Add(entry.m_ActionID);
        return names;
    }

    public UiEvent? GetEventByName(string actionID)
    {
        // Null can mean that no state has this name, or that the state found has no event.
        foreach (var entry in m_Actions)
            if (entry.m_ActionID == actionID)
                return entry.onCall;
        return null;
    }

    void OnState(string? state)
    {
        // An empty value means no change of state; passing it on would search for a state with an
        // empty name.
        if (!string.IsNullOrEmpty(state))
            Act(state);
    }

    public void Bind(object? obj)
    {
        if (obj is not PropertyObject property || m_BindInfo == null)
            return;
        // The record translates the property's key into its type; unknown keys are ignored.
        if (!m_BindInfo.TryGetProperty(property.Key, out int type))
            return;
        // The state is read through ToString, so here the property need not be a PropertyString,
        // unlike in BindAction.
        if (type == (int)DynamicPropertyType.UIState)
            OnState(property.ToString());
        else
            GUIDataBindTools.BindProperty(property, this, m_Rect, m_BindInfo);
    }

    public void RegistDataBind(object? obj)
    {
        if (obj is UIDataSource source)
            m_BindInfo?.InitDataBinding(this, source, m_BindAction ??= BindAction);
    }

    void BindAction(int type, PropertyObject property)
    {
        if (type != (int)DynamicPropertyType.UIState || property is not PropertyString state)
            return;
        // Registers for later changes, then applies the present value, so the element need not
        // wait for the next change to show its state.
        state.RegisterAction(this, m_OnState ??= OnState);
        OnState(state.Value);
    }

    protected override void OnDestroy()
    {
        m_BindInfo?.Dispose();
        // After this Act finds no state and only logs the name as unknown.
        m_Actions.Clear();
        base.OnDestroy();
    }
}
