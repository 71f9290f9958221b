using System.Reflection;
using VxEngine.Canvas;

namespace VxEngine.Canvas;

/// <summary>
/// Callbacks written in a template: when a widget on this object raises an event, a method of a component
/// elsewhere in the template runs. The targets are references, so a copy of the template calls its own copies.
/// </summary>
public sealed class StoredCallbacks : UIBehaviour
{
    // Lists of references, which copying points at the copies.
    List<Component> m_Sources = [];
    List<string> m_Events = [];
    List<Component> m_Targets = [];
    List<string> m_Methods = [];

    /// <summary>How many stored callbacks the component holds.</summary>
    public int Count => m_Targets.Count;

    /// <summary>
    /// The public method that a stored callback may call: declared by a game's component type (not by the
    /// engine's base classes), returning nothing, taking nothing or one value of the event's type.
    /// </summary>
    public static MethodInfo? FindMethod(Component target, string method, Type? argument)
    {
        for (
            var t = target.GetType();
            t != null
                && t != typeof(Behaviour)
                && t != typeof(Component)
                && t != typeof(UIBehaviour);
            t = t.BaseType
        )
        {
            foreach (
                var m in t.GetMethods(
                    BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly
                )
            )
            {
                if (m.Name != method || m.ReturnType != typeof(void) || m.IsGenericMethodDefinition)
                    continue;
                var p = m.GetParameters();
                if (
                    p.Length == 0
                    || (p.Length == 1 && argument != null && p[0].ParameterType == argument)
                )
                    return m;
            }
        }
        return null;
    }

    /// <summary>The event a widget raises under a template's name for it ("onClick" is the property OnClick).</summary>
    public static PropertyInfo? FindEvent(Component source, string name)
    {
        if (name.Length == 0)
            return null;
        string property = char.ToUpperInvariant(name[0]) + name[1..];
        var p = source.GetType().GetProperty(property, BindingFlags.Public | BindingFlags.Instance);
        if (p == null)
            return null;
        var type = p.PropertyType;
        return
            type == typeof(UiEvent)
            || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(UiEvent<>))
            ? p
            : null;
    }

    /// <summary>
    /// Stores a callback: when <paramref name="source"/> raises <paramref name="eventName"/>, <paramref name="method"/>
    /// of <paramref name="target"/> runs. Bound at once when the component is active.
    /// </summary>
    public void Add(Component source, string eventName, Component target, string method)
    {
        m_Sources.Add(source);
        m_Events.Add(eventName);
        m_Targets.Add(target);
        m_Methods.Add(method);
        if (IsActiveAndEnabled)
            Bind(m_Targets.Count - 1);
    }

    /// <summary>Binds every stored callback to its widget's event.</summary>
    protected override void Awake()
    {
        base.Awake();
        for (int i = 0; i < m_Targets.Count; i++)
            Bind(i);
    }

    void Bind(int i)
    {
        var source = m_Sources[i];
        var target = m_Targets[i];
        if (!IsAlive(source) || !IsAlive(target))
            return;
        var property = FindEvent(source, m_Events[i]);
        if (property?.GetValue(source) is not { } evt)
            return;
        var argument = property.PropertyType.IsGenericType
            ? property.PropertyType.GetGenericArguments()[0]
            : null;
        var method = FindMethod(target, m_Methods[i], argument);
        if (method == null)
            return;
        if (evt is UiEvent plain)
        {
            if (method.GetParameters().Length == 0)
                plain.AddListener((Action)Delegate.CreateDelegate(typeof(Action), target, method));
            return;
        }
        // UiEvent<T>: a method that takes the value gets it; one that takes nothing is called without it.
        var add = property.PropertyType.GetMethod(nameof(UiEvent<int>.AddListener))!;
        var actionType = typeof(Action<>).MakeGenericType(argument!);
        Delegate listener =
            method.GetParameters().Length == 1
                ? Delegate.CreateDelegate(actionType, target, method)
                : Adapter(
                    argument!,
                    (Action)Delegate.CreateDelegate(typeof(Action), target, method)
                );
        add.Invoke(evt, [listener]);
    }

    static Delegate Adapter(Type argument, Action call)
    {
        var make = typeof(StoredCallbacks)
            .GetMethod(nameof(Ignore), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(argument);
        return (Delegate)make.Invoke(null, [call])!;
    }

    static Action<T> Ignore<T>(Action call) => _ => call();

    /// <summary>A copy holds lists of its own, whose references point at the copy's components.</summary>
    protected override void OnCopied()
    {
        m_Sources = [.. m_Sources];
        m_Events = [.. m_Events];
        m_Targets = [.. m_Targets];
        m_Methods = [.. m_Methods];
    }
}
