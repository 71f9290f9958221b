using System.Collections;
using System.Numerics;
using VxEngine;
using VxGame.UI.Runtime.Bindings;

namespace VxGame.UI.Runtime.Models;

/// <summary>A value property's current value, read without knowing its type.</summary>
public interface IValueProperty<out T>
{
    T Value { get; }
}

/// <summary>The table of property kinds that an element applies itself, as its base reaches it.</summary>
public interface IPropertyRoutes
{
    /// <summary>Applies a property of a kind in the table, subscribing the element in node mode; false when the kind is not there or its property is of another type.</summary>
    bool Apply(Behaviour element, int type, PropertyObject property, bool subscribe);
}

/// <summary>
/// The property kinds an element applies itself, each with the handler that takes its value: one table serves both
/// binding routes, a single value in panel mode and a subscription with the value at once in node mode.
/// </summary>
public sealed class PropertyRoutes<TElement> : IPropertyRoutes, IEnumerable
    where TElement : Behaviour
{
    /// <summary>Hands the property's value to one of the element's handlers; false when the property is of another type.</summary>
    public delegate bool Route(TElement element, PropertyObject property, bool subscribe);

    readonly List<(int Type, Route Route)> m_Routes = [];

    public void Add(DynamicPropertyType type, Route route) => m_Routes.Add(((int)type, route));

    // A kind whose value goes to one of the element's handlers, which a subscription calls on every change.
    public void Add(DynamicPropertyType t, Action<TElement, string?> a) =>
        Add(t, Of<PropertyString, string?>(a));

    public void Add(DynamicPropertyType t, Action<TElement, float> a) =>
        Add(t, Of<PropertyFloat, float>(a));

    public void Add(DynamicPropertyType t, Action<TElement, bool> a) =>
        Add(t, Of<PropertyBoolean, bool>(a));

    public void Add(DynamicPropertyType t, Action<TElement, Vector3> a) =>
        Add(t, Of<PropertyVxVector3, Vector3>(a));

    public bool Apply(TElement element, int type, PropertyObject property, bool subscribe)
    {
        for (int i = 0; i < m_Routes.Count; i++)
            if (m_Routes[i].Type == type)
                return m_Routes[i].Route(element, property, subscribe);
        return false;
    }

    /// <summary>A kind of the game's own, which the element offers through <see cref="IDataCustomPropertyType"/>.</summary>
    public void Add(UICustomPropertyType type, Route route) => m_Routes.Add(((int)type, route));

    /// <summary>The same, with a whole number going to one of the element's handlers.</summary>
    public void Add(UICustomPropertyType type, Action<TElement, int> apply) =>
        Add(type, Of<PropertyInt, int>(apply));

    // A single value makes no garbage; a subscription makes its handler once, as the element subscribes.
    static Route Of<TProperty, T>(Action<TElement, T> apply)
        where TProperty : PropertyBinding<T>, IValueProperty<T> =>
        (element, property, subscribe) =>
        {
            if (property is not TProperty typed)
                return false;
            if (subscribe)
                typed.RegisterAction(element, v => apply(element, v));
            apply(element, typed.Value);
            return true;
        };

    bool IPropertyRoutes.Apply(
        Behaviour element,
        int type,
        PropertyObject property,
        bool subscribe
    ) => Apply((TElement)element, type, property, subscribe);

    IEnumerator IEnumerable.GetEnumerator() => m_Routes.GetEnumerator();
}
