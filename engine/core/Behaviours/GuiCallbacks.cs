namespace VxEngine;

/// <summary>
/// The switch of the behaviours' immediate-mode GUI callbacks (<c>OnGUI</c>), which run once a frame after
/// LateUpdate, and the pass around them: controls drawn in a pass replace those of the pass before, so that what
/// no callback draws any more (all of them, while the switch is off) leaves the screen.
/// </summary>
public static class GuiCallbacks
{
    static readonly List<Action> s_passBegan = [];
    static readonly List<Action> s_passEnded = [];

    /// <summary>Whether behaviours' <c>OnGUI</c> callbacks run (on by default).</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>The callbacks run since the engine started or was reset.</summary>
    public static long CallbacksRun { get; private set; }

    /// <summary>Raised before each pass's callbacks, also while they are switched off; a drawing layer starts its pass here.</summary>
    public static event Action? PassBegan
    {
        add => Add(s_passBegan, value);
        remove => s_passBegan.Remove(value!);
    }

    /// <summary>Raised after each pass; a drawing layer hides what the pass did not draw again.</summary>
    public static event Action? PassEnded
    {
        add => Add(s_passEnded, value);
        remove => s_passEnded.Remove(value!);
    }

    static void Add(List<Action> list, Action? value)
    {
        if (value != null && !list.Contains(value))
            list.Add(value);
    }

    internal static void RunPass(HookList callbacks)
    {
        Raise(s_passBegan);
        if (Enabled)
        {
            CallbacksRun += callbacks.Count;
            callbacks.Run();
        }
        Raise(s_passEnded);
    }

    static void Raise(List<Action> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            try
            {
                list[i]();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    internal static void Reset()
    {
        Enabled = true;
        CallbacksRun = 0;
        s_passBegan.Clear();
        s_passEnded.Clear();
    }
}
