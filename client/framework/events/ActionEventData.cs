namespace ViDizurevoz.ActionEvent;

/// <summary>
/// The action events that scripts describe for animator controllers, read from the action event data module:
/// per controller, per layer and per state, the enter, exit and frame events.
/// </summary>
public class ActionEventData
{
    internal StateMachineEventData[]? Data;

    /// <summary>One animator controller's events.</summary>
    public class StateMachineEventData
    {
        /// <summary>The controller hash, the key in the data module.</summary>
        internal int Hash;
        internal LayerEventData[] Layers = [];
    }

    /// <summary>One animator layer's events.</summary>
    public class LayerEventData
    {
        /// <summary>The animator layer index, from 0 (the module's layer key minus 1).</summary>
        internal int Index;
        internal StateEventData[] States = [];
    }

    /// <summary>
    /// One animator state's events, in the order of the module's lists; an event's number for the scripts is its
    /// position plus 1.
    /// </summary>
    public class StateEventData
    {
        /// <summary>The state's short name hash.</summary>
        internal int StateHash;
        internal EnterEvent[] EnterEvents = [];
        internal ExitEvent[] ExitEvents = [];
        internal FrameEvent[] FrameEvents = [];
    }

    /// <summary>Fires when the state starts playing, or (full) when it becomes current by replacing another.</summary>
    public struct EnterEvent
    {
        internal string Method;
        internal bool FullEnter;
    }

    /// <summary>Fires when the state has left, or (pre) when a transition out of it starts.</summary>
    public struct ExitEvent
    {
        internal string Method;
        internal bool PreExit;
    }

    /// <summary>
    /// Fires when the state's normalised time passes <see cref="Time"/>; with <see cref="Repeat"/> once per loop,
    /// with <see cref="NotInTransition"/> only while no transition runs.
    /// </summary>
    public struct FrameEvent
    {
        public string Method;
        internal double Time;
        internal bool Repeat;
        internal bool NotInTransition;
    }
}
