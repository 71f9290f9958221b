using VxEngine;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Components;

/// <summary>
/// What the bound mesh sprite and mesh texture share: waking their binding once, handing it a data source, and handing a bound change to its routes.
/// </summary>
static class MeshBinding
{
    /// <summary>Takes the element's own record and attaches it, on the first wake only.</summary>
    public static void Awake(
        Behaviour owner,
        ref bool awaked,
        ref DataBindInfo? info,
        Action<object?> bind
    )
    {
        if (awaked)
            return;
        awaked = true;
        info = DataBindInfo.OwnedBy(info, owner);
        info?.AttachBinding(owner.SceneObject, bind, false, null, null);
    }

    /// <summary>Node mode: subscribes the element to the source its node hands it.</summary>
    public static void Register(
        DataBindInfo? info,
        Behaviour owner,
        object? source,
        Action<int, PropertyObject> onPropertyBind
    ) => info?.InitDataBinding(owner, source as UIDataSource, onPropertyBind);

    /// <summary>Panel mode: a declared property of a kind the element routes goes to it, any other to the generic handling.</summary>
    public static void Bind<TElement>(
        DataBindInfo? info,
        TElement owner,
        object? change,
        PropertyRoutes<TElement> routes
    )
        where TElement : Behaviour
    {
        if (
            change is PropertyObject property
            && info != null
            && info.TryGetProperty(property.Key, out int type)
            && !routes.Apply(owner, type, property, subscribe: false)
        )
            GUIDataBindTools.BindProperty(property, owner, null, info);
    }
}
