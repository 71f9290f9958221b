using VxEngine;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Components;

/// <summary>
/// What the bound mesh sprite and mesh texture share: waking their binding once, handing it a data source, and reading which of its properties a bound change is.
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

    /// <summary>Panel mode: the bound property a change carries, and which of the element's properties it is.</summary>
    public static bool TryRead(
        DataBindInfo? info,
        object? change,
        out PropertyObject property,
        out DynamicPropertyType type
    )
    {
        type = default;
        property = null!;
        if (change is not PropertyObject p || info == null)
            return false;
        if (!info.TryGetProperty(p.Key, out int t))
            return false;
        property = p;
        type = (DynamicPropertyType)t;
        return true;
    }
}
