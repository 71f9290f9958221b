using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>A search light's range between a source and a target view object.</summary>
[Game, ComponentIndex(55)]
public sealed class SearchLightRangeComponent : IComponent
{
    public int sourceViewId;
    public int targetViewId;
    public int Layer;

    [IgnoreField]
    public BaseViewObject? viewObject;

    [IgnoreField]
    internal BaseViewObject? targetViewObject;

    public void Reset()
    {
        sourceViewId = 0;
        targetViewId = 0;
        Layer = 0;
        viewObject = null;
        targetViewObject = null;
    }
}
