using System.Globalization;
using ViDizurevoz.Common;
using VxEngine;

namespace ViDizurevoz.Event;

/// <summary>Calls a script function by name with an event id and its argument (nil for null).</summary>
public delegate void ScriptEventCall(string functionName, int eventId, EventArgs? eventArg);

/// <summary>
/// The client's one event bus. Client listeners register a callback per (event id, listener key); scripts register
/// ids, and every event of such an id is forwarded to the script function "onHandleCSEvent" after the client's
/// listeners ran. Dispatch is synchronous and nests at most <see cref="MAX_CALL_LAYER"/> deep; registrations and
/// removals made during a dispatch wait for the outermost one to end (registrations first, then removals).
/// </summary>
public sealed class EventManager : Singleton<EventManager>
{
    public const int MAX_CALL_LAYER = 10;
    public const string LUA_FUNCTION_NAME_HANDLE_CS_EVENT = "onHandleCSEvent";

    private readonly Dictionary<int, EventCollection> m_SystemEventCollections = new(20);
    private readonly HashSet<int> m_LuaNeededEvents = new();
    private readonly Dictionary<int, HashSet<object>> m_EventToBeRemoved = new(4);
    private readonly Dictionary<int, Dictionary<object, Action<EventArgs>?>> m_EventToBeRegistered =
        new(4);

    // Collections dropped while a dispatch ran; recycled when the outermost dispatch ends.
    private readonly List<EventCollection> m_DroppedCollections = new();
    private int m_CallLayer;

    /// <summary>
    /// The script call behind <see cref="ExecuteLuaEvent"/>; the Lua manager installs it once its state runs. It must
    /// not throw: failures of the script call are logged on its side.
    /// </summary>
    [Hook]
    public static ScriptEventCall? ScriptCall { get; set; }

    /// <summary>The nesting depth of running dispatches; 0 when none runs.</summary>
    public int CallLayer => m_CallLayer;

    public void Init() => m_CallLayer = 0;

    /// <summary>Forgets every listener, queued change and script id.</summary>
    public void Reset()
    {
        m_EventToBeRemoved.Clear();
        m_EventToBeRegistered.Clear();
        m_SystemEventCollections.Clear();
        m_DroppedCollections.Clear();
        m_LuaNeededEvents.Clear();
        m_CallLayer = 0;
    }

    public void Dispose() => Reset();

    /// <summary>Registers or replaces the listener's callback for the id.</summary>
    public void RegisterEventListener(int eventId, object listener, Action<EventArgs>? callBack)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (m_CallLayer < 1)
        {
            AddNow(eventId, listener, callBack);
            return;
        }
        if (!m_EventToBeRegistered.TryGetValue(eventId, out var queued))
        {
            queued = new Dictionary<object, Action<EventArgs>?>(ListenerKeyComparer.Instance);
            m_EventToBeRegistered.Add(eventId, queued);
        }
        queued[listener] = callBack;
    }

    public void RemoveEventListener(int eventId, object listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (m_CallLayer < 1)
        {
            RemoveNow(eventId, listener);
            return;
        }
        if (!m_EventToBeRemoved.TryGetValue(eventId, out var queued))
        {
            queued = new HashSet<object>(ListenerKeyComparer.Instance);
            m_EventToBeRemoved.Add(eventId, queued);
        }
        queued.Add(listener);
    }

    /// <summary>Drops every listener of the id at once; a running dispatch of the id calls no further listener.</summary>
    public void RemoveAllEventListener(int eventId)
    {
        if (!m_SystemEventCollections.Remove(eventId, out var collection))
            return;
        if (m_CallLayer < 1)
        {
            collection.Recycle();
            return;
        }
        collection.m_Dropped = true;
        m_DroppedCollections.Add(collection);
    }

    public void RegisterLuaEventListener(int eventId) => m_LuaNeededEvents.Add(eventId);

    public void RemoveLuaEventListener(int eventId) => m_LuaNeededEvents.Remove(eventId);

    public bool IsListenerRemoved(int eventId, object listener) =>
        m_EventToBeRemoved.Count > 0
        && m_EventToBeRemoved.TryGetValue(eventId, out var queued)
        && queued.Contains(listener);

    /// <summary>Whether the listener is registered for the id now (queued changes not counted).</summary>
    public bool HasListener(int eventId, object listener) =>
        m_SystemEventCollections.TryGetValue(eventId, out var collection)
        && collection.Contains(listener);

    /// <summary>Raises the event: client listeners first, then the script when it registered the id.</summary>
    public void ExecuteEvent(int eventId, EventArgs? args)
    {
        m_CallLayer++;
        if (m_CallLayer > MAX_CALL_LAYER)
        {
            m_CallLayer--;
            VxLog.Error(
                "DEFAULT",
                string.Format(
                    CultureInfo.InvariantCulture,
                    "EventManager.ExecuteEvent recursive, eventId: {0}",
                    eventId
                ),
                false
            );
            return;
        }
        // The depth comes back and queued changes apply also when a listener walk or the script call fails.
        try
        {
            if (m_SystemEventCollections.TryGetValue(eventId, out var collection))
                collection.Invoke(eventId, args, this);
            if (m_LuaNeededEvents.Contains(eventId))
                ExecuteLuaEvent(eventId, args);
        }
        finally
        {
            m_CallLayer--;
            if (m_CallLayer <= 0)
            {
                m_CallLayer = 0;
                ApplyQueued();
            }
        }
    }

    /// <summary>Calls the script function "onHandleCSEvent" with the id and the argument.</summary>
    public void ExecuteLuaEvent(int eventId, EventArgs? eventArg)
    {
        ScriptCall?.Invoke(LUA_FUNCTION_NAME_HANDLE_CS_EVENT, eventId, eventArg);
    }

    private void ApplyQueued()
    {
        if (m_EventToBeRegistered.Count > 0)
        {
            foreach (var (eventId, queued) in m_EventToBeRegistered)
            {
                foreach (var (listener, callBack) in queued)
                    AddNow(eventId, listener, callBack);
            }
            m_EventToBeRegistered.Clear();
        }
        if (m_EventToBeRemoved.Count > 0)
        {
            foreach (var (eventId, queued) in m_EventToBeRemoved)
            {
                foreach (var listener in queued)
                    RemoveNow(eventId, listener);
            }
            m_EventToBeRemoved.Clear();
        }
        if (m_DroppedCollections.Count > 0)
        {
            foreach (var collection in m_DroppedCollections)
                collection.Recycle();
            m_DroppedCollections.Clear();
        }
    }

    private void AddNow(int eventId, object listener, Action<EventArgs>? callBack)
    {
        if (!m_SystemEventCollections.TryGetValue(eventId, out var collection))
        {
            collection = EventCollection.Create();
            m_SystemEventCollections.Add(eventId, collection);
        }
        collection.AddEventListener(listener, callBack);
    }

    private void RemoveNow(int eventId, object listener)
    {
        if (!m_SystemEventCollections.TryGetValue(eventId, out var collection))
            return;
        collection.RemoveListener(listener);
        if (collection.IsEmpty)
        {
            m_SystemEventCollections.Remove(eventId);
            collection.Recycle();
        }
    }
}
