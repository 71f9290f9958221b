using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>Navigation of a view object: its id and, once resolved, the view object.</summary>
[Game, ComponentIndex(21)]
public sealed class EntityNavigationComponent : IComponent
{
    public int ViewId;

    [IgnoreField]
    public AbstractViewObject? ViewObject;

    public void Reset()
    {
        ViewId = 0;
        ViewObject = null;
    }
}
