using ViDizurevoz.IO;

namespace ViDizurevoz.Runtime.IO;

/// <summary>
/// One watched key: an input axis by name, whose press, release and (with <see cref="NeedUpdate"/>) value changes
/// go to its handlers and, for names that scripts registered, on to the scripts.
/// </summary>
public sealed class KeyDef
{
    /// <summary>Dead zone on the axis value and on its changes.</summary>
    public static float SENSE_EPSILON = 0.001f;

    internal string Name;
    internal bool NeedUpdate;
    float m_Value;
    bool m_IsPressed;
    Action<bool>? OnKeyStateHandler;

    public KeyDef(string name, Action<bool>? onKeyStateHandler, bool needUpdate)
    {
        Name = name;
        NeedUpdate = needUpdate;
        if (onKeyStateHandler != null)
            OnKeyStateHandler += onKeyStateHandler;
    }

    /// <summary>Whether the key counts as pressed.</summary>
    public bool IsPressed => m_IsPressed;

    public void AddHandler(Action<bool>? handler)
    {
        if (handler != null)
            OnKeyStateHandler += handler;
    }

    public void RemoveHandler(Action<bool>? handler)
    {
        if (handler != null)
            OnKeyStateHandler -= handler;
    }

    /// <summary>One poll: compares the axis with the last poll and reports what changed.</summary>
    public void OnUpdate(InputManager manager)
    {
        float v = InputAxes.GetAxis(Name);
        if (MathF.Abs(v) > SENSE_EPSILON)
        {
            if (!m_IsPressed)
            {
                Raise(true);
                manager.HandleKeyEvent(Name, true, v);
                m_IsPressed = true;
            }
            else if (NeedUpdate && MathF.Abs(m_Value - v) > SENSE_EPSILON)
            {
                Raise(true);
                manager.HandleKeyEvent(Name, InputAxes.GetButton(Name), v);
            }
        }
        else if (m_IsPressed)
        {
            Raise(false);
            manager.HandleKeyEvent(Name, false, v);
            m_IsPressed = false;
        }
        m_Value = v;
    }

    // One raising handler is logged and the others still hear the key.
    void Raise(bool pressed)
    {
        var handlers = OnKeyStateHandler;
        if (handlers == null)
            return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<bool>)d).Invoke(pressed);
            }
            catch (Exception e)
            {
                VxLog.Error(
                    InputManager.LogModule,
                    $"key \"{Name}\": handler {d.Method.Name} failed: {e.Message}",
                    false
                );
            }
        }
    }
}
