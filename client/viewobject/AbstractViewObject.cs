namespace ViDizurevoz.ViewObject;

/// <summary>The handle of one object in the world, named everywhere else by its view id.</summary>
// TODO(viewobject): the stored pose and the virtual operations of the abstract view object.
public abstract class AbstractViewObject
{
    public int ViewId { get; protected set; }
}

/// <summary>The concrete view object that loads, owns or borrows a scene object.</summary>
// TODO(viewobject): loading, the scene object, transforms, nodes and parenting.
public class BaseViewObject : AbstractViewObject { }
