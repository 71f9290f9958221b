using VxEngine;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Controls;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Components;

/// <summary>
/// A mesh element bound like any other element: it wakes its binding record once, takes the data source its node
/// hands it, and hands a bound change to its own property routes. The bound mesh sprite and mesh texture sit on two
/// different mesh bases, so what they share is here, as the operations of this interface.
/// </summary>
public interface IBoundMesh<TSelf> : IDataBindElement, INodeBindingElement, IBindInfoHolder
    where TSelf : Behaviour, IBoundMesh<TSelf>
{
    /// <summary>The element's own property kinds, each with its handler.</summary>
    static abstract PropertyRoutes<TSelf> Routes { get; }

    /// <summary>The element's binding record; waking replaces a shared one with a copy of its own.</summary>
    ref DataBindInfo? Record { get; }

    /// <summary>Whether the element has woken its binding.</summary>
    ref bool Awaked { get; }

    DataBindInfo? IBindInfoHolder.BindInfo => Record;

    /// <summary>Takes the element's own record and attaches it, on the first wake only.</summary>
    void IDataBindElement.UIAwake()
    {
        if (Awaked)
            return;
        Awaked = true;
        var owner = (TSelf)this;
        Record = DataBindInfo.OwnedBy(Record, owner);
        Record?.AttachBinding(owner.SceneObject, Bind, false, null, null);
    }

    /// <summary>Node mode: subscribes the element to the source its node hands it.</summary>
    void INodeBindingElement.RegistDataBind(object? obj) =>
        Record?.InitDataBinding((TSelf)this, obj as UIDataSource, OnPropertyBind);

    /// <summary>A subscribed property of a kind the element routes: its handler follows every change.</summary>
    void OnPropertyBind(int propertyType, PropertyObject propertyObject) =>
        TSelf.Routes.Apply((TSelf)this, propertyType, propertyObject, subscribe: true);

    /// <summary>Panel mode: a declared property of a kind the element routes goes to it, any other to the generic handling.</summary>
    void Bind(object? obj)
    {
        var info = Record;
        if (
            obj is PropertyObject property
            && info != null
            && info.TryGetProperty(property.Key, out int type)
            && !TSelf.Routes.Apply((TSelf)this, type, property, subscribe: false)
        )
            GUIDataBindTools.BindProperty(property, (TSelf)this, null, info);
    }
}
