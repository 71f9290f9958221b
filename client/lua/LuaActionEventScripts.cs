/*
 * Reads action event data out of a Lua module and passes the client's enter, exit and frame events
 * to script functions. RequireDataModule must have succeeded before ReadController can return
 * anything, since it loads the module table that both share in m_Module. ReadController takes one
 * controller's table from it, has a small Lua helper flatten that into triples, and copies these
 * into plain C# objects. The three On methods need no module: they call their handlers by name
 * through LuaManager.
 */
using ViDizurevoz.ActionEvent;
using VxEngine;
using VxEngine.Scripting;
using static ViDizurevoz.ActionEvent.ActionEventData;

namespace ViDizurevoz.Lua;

/// <summary>
/// The action events' script side in the Lua host: the data module that the framework settings name
/// (<c>ActionEventDataPath</c>) and the three handler functions, called by name with caching.
/// </summary>
internal sealed class LuaActionEventScripts : IActionEventScripts
{
    /// <summary>
    /// These names are looked up in the Lua state at run time, so changing one here means renaming
    /// the script function too.
    /// </summary>
    public const string EnterHandler = "onHandleCSActionEnterEvent";
    public const string ExitHandler = "onHandleCSActionExitEvent";
    public const string FrameHandler = "onHandleCSActionFrameEvent";

    // Lists a controller table's states in its iteration order as flat triples: layer key, state hash, state table.
    private const string StatesOfController =
        "return function(controller) local states = {} "
        + "for layer, layerTable in pairs(controller) do for hash, state in pairs(layerTable) do "
        + "states[#states + 1] = layer states[#states + 1] = hash states[#states + 1] = state end end "
        + "return states end";

    private LuaTable? m_Module;
    /// <summary>
    /// Compiled helper, kept between reads but usable only in the Lua state that compiled it.
    /// </summary>
    private LuaFunction? m_StatesOf;

    /// <summary>
    /// Without a live state or a path it returns false and keeps the module held so far; once past
    /// those checks the old module is released, so a failed require leaves none.
    /// </summary>
    public bool RequireDataModule()
    {
        var state = LuaManager.LuaState;
        var path = ViDizurevozSettings.Instance.ActionEventDataPath;
        if (state is null || state.IsDisposed || string.IsNullOrEmpty(path))
            return false;
        m_Module?.Dispose();
        m_Module = null;
        using var require = state.GetFunction("require");
        if (require is null)
            return false;
        try
        {
            m_Module = require.Invoke<string, LuaTable>(path);
        }
        catch (LuaException)
        {
            // A module that cannot be required loads nothing; a later registration tries again.
            return false;
        }
        return m_Module is not null;
    }

    /// <summary>
    /// Null means no live module or no such controller; a controller with no states gives a
    /// description with zero layers instead.
    /// </summary>
    public StateMachineEventData? ReadController(int controllerHash)
    {
        var module = m_Module;
        if (module is null || !module.IsAlive)
            return null;
        using var controller = module.Get<LuaTable>(controllerHash);
        if (controller is null)
            return null;

        // A Lua function can't run in another state, so after a change of state the helper is
        // compiled again. The pattern also covers null and a dead reference.
        if (m_StatesOf is not { IsAlive: true } || !ReferenceEquals(m_StatesOf.State, module.State))
        {
            m_StatesOf?.Dispose();
            // Running the chunk returns the inner function, and that is what gets cached, not the
            // chunk.
            m_StatesOf = module.State.DoString<LuaFunction>(StatesOfController, "ActionEventData");
        }
        using var states = m_StatesOf.Invoke<LuaTable, LuaTable>(controller);
        return GetLayersDataFromLuaTable(controllerHash, states);
    }

    // Builds a controller's description from its states, grouped by layer in the order the table gives them.
    private static StateMachineEventData GetLayersDataFromLuaTable(
        int controllerHash,
        LuaTable states
    )
    {
        // The two lists run in parallel: layerStates[n] collects the states of layers[n] until the
        // arrays are made at the end.
        var layers = new List<LayerEventData>();
        var layerStates = new List<List<StateEventData>>();
        var count = states.Length;
        // Lua counts from 1, so two states give six entries and i takes the values 1 and 4.
        for (var i = 1; i + 2 <= count; i += 3)
        {
            // Layer keys start at 1 in the script table and at 0 here: key 1 becomes Index 0.
            var index = states.Get<int>(i) - 1;
            // Comparing with the last layer is enough, because the helper finishes one layer
            // before the next: keys 1, 1, 2 give two layers with two and one states. A layer
            // without states yields no triple, so find layers by Index, not by position.
            var layer = layers.Count > 0 && layers[^1].Index == index ? layers.Count - 1 : -1;
            if (layer < 0)
            {
                layers.Add(new LayerEventData { Index = index });
                layerStates.Add([]);
                layer = layers.Count - 1;
            }
            using var state = states.Get<LuaTable>(i + 2);
            layerStates[layer].Add(ReadState(controllerHash, states.Get<int>(i + 1), state));
        }
        for (var i = 0; i < layers.Count; i++)
            layers[i].States = [.. layerStates[i]];
        return new StateMachineEventData { Hash = controllerHash, Layers = [.. layers] };
    }

    /// <summary>
    /// A state table holds its lists by position: 1 enter, 2 exit, 3 frame. The hashes travel along
    /// only for ReadList's error message.
    /// </summary>
    private static StateEventData ReadState(int controllerHash, int stateHash, LuaTable state)
    {
        T[] List<T>(int slot, Func<LuaTable, T> read) =>
            ReadList(controllerHash, stateHash, state, slot, read);
        return new()
        {
            StateHash = stateHash,
            EnterEvents = List(
                1,
                e => new EnterEvent { Method = MethodOf(e), FullEnter = e.Get<bool>("FullEnter") }
            ),
            ExitEvents = List(
                2,
                e => new ExitEvent { Method = MethodOf(e), PreExit = e.Get<bool>("PreExit") }
            ),
            FrameEvents = List(
                3,
                e => new FrameEvent
                {
                    Method = MethodOf(e),
                    Time = e.Get<double>("Time"),
                    Repeat = e.Get<bool>("Repeat"),
                    NotInTransition = e.Get<bool>("NotInTransition"),
                }
            ),
        };
    }

    private static string MethodOf(LuaTable e) => e.Get<string>("Method") ?? "";

    /// <summary>
    /// A missing list counts as empty, but a hole inside a list throws, naming controller, state,
    /// slot and position.
    /// </summary>
    private static T[] ReadList<T>(
        int controllerHash,
        int stateHash,
        LuaTable state,
        int slot,
        Func<LuaTable, T> read
    )
    {
        using var list = state.Get<LuaTable>(slot);
        if (list is null)
            return [];
        var events = new T[list.Length];
        for (var i = 0; i < events.Length; i++)
        {
            using var e =
                list.Get<LuaTable>(i + 1)
                ?? throw new InvalidOperationException(
                    $"action event data: controller {controllerHash}, state {stateHash}: list {slot} has no event {i + 1}"
                );
            // The event's table is disposed after each pass, so read has to copy out the values it
            // needs and not keep e.
            events[i] = read(e);
        }
        return events;
    }

    /// <summary>
    /// The scripts receive these five numbers in this order, so reordering the parameters breaks
    /// the handlers.
    /// </summary>
    public void OnEnter(
        int viewId,
        int controllerHash,
        int layer,
        int stateHash,
        int eventNumber
    ) => Call(EnterHandler, viewId, controllerHash, layer, stateHash, eventNumber);

    public void OnExit(int viewId, int controllerHash, int layer, int stateHash, int eventNumber) =>
        Call(ExitHandler, viewId, controllerHash, layer, stateHash, eventNumber);

    public void OnFrame(
        int viewId,
        int controllerHash,
        int layer,
        int stateHash,
        int eventNumber
    ) => Call(FrameHandler, viewId, controllerHash, layer, stateHash, eventNumber);

    // Every handler takes the same five numbers and is looked up once, then called from its cache.
    private static void Call(
        string handler,
        int viewId,
        int controllerHash,
        int layer,
        int stateHash,
        int eventNumber
    ) =>
        LuaManager.Instance.CallFunction(
            handler,
            true,
            viewId,
            controllerHash,
            layer,
            stateHash,
            eventNumber
        );
}
