using System.Reflection;

namespace VxGame.Quillet.Core;

/// <summary>Marks a public method of a state as the handler of one event type.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class StateEventHandlerAttribute(int eventType) : Attribute
{
    public int EventType { get; } = eventType;
}

/// <summary>A state of a small event-driven machine: handlers by event type, targets by transition name.</summary>
public abstract class State
{
    readonly Dictionary<int, Action<Context, object?>> m_EventHandlers = [];
    readonly Dictionary<string, State> m_TargetStates = new(StringComparer.Ordinal);

    protected State()
    {
        foreach (var method in GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            var mark = method.GetCustomAttribute<StateEventHandlerAttribute>();
            if (mark == null)
                continue;
            var handler =
                (Action<Context, object?>)
                    Delegate.CreateDelegate(typeof(Action<Context, object?>), this, method);
            if (!m_EventHandlers.TryAdd(mark.EventType, handler))
                throw new InvalidOperationException(
                    $"{GetType().Name} has two handlers of event {mark.EventType}"
                );
        }
    }

    public virtual void Enter(Context context) { }

    public virtual void Leave(Context context) { }

    public void AddTargetState(string name, State state) => m_TargetStates[name] = state;

    public void TransitToStateByName(Context context, string name)
    {
        if (m_TargetStates.TryGetValue(name, out var target))
            context.State = target;
    }

    public bool CanHandle(int eventType) => m_EventHandlers.ContainsKey(eventType);

    public void Handle(Context context, int eventType, object? eventArg)
    {
        if (m_EventHandlers.TryGetValue(eventType, out var handler))
            handler(context, eventArg);
    }
}

/// <summary>Holds a machine's current state.</summary>
public class Context(State first)
{
    State m_State = first;

    public State State
    {
        get => m_State;
        set
        {
            m_State.Leave(this);
            m_State = value;
            m_State.Enter(this);
        }
    }

    public void Handle(int eventType, object? eventArg) =>
        m_State.Handle(this, eventType, eventArg);
}
