namespace ViDizurevoz.Event;

/// <summary>Base of every event argument; pooled argument types clear themselves in <see cref="Reset"/>.</summary>
public class EventArgs
{
    public virtual void Reset() { }
}

/// <summary>An event argument of one integer: an on/off state (1 or 0) or a single id.</summary>
public class IntEvent : EventArgs
{
    public int Value;

    public IntEvent() { }

    public IntEvent(int value)
    {
        Value = value;
    }

    public override void Reset() => Value = 0;
}
