using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>Ties the entity to its view object: the view id, and the view object that the entity world sets.</summary>
[Game, ComponentIndex(72), EntityWorldOwned]
public sealed class ViewComponent : IComponent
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
