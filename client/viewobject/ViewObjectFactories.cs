namespace ViDizurevoz.ViewObject;

/// <summary>The framework's view-object type numbers.</summary>
public enum ViewObjectType
{
    BaseViewObject = 0,
}

/// <summary>Where the view-object manager takes its view objects from and gives them back to.</summary>
public interface IViewObjectFactory
{
    /// <summary>A view object of that type with a fresh id, or none when the factory cannot make it.</summary>
    AbstractViewObject? GetViewObject(ViewObjectType t);

    /// <summary>Takes back a view object that is no longer filed.</summary>
    void ReleaseViewObject(AbstractViewObject vo);
}

/// <summary>Makes a new base view object on every request and keeps nothing.</summary>
public sealed class DefaultViewObjectHelper : IViewObjectFactory
{
    public AbstractViewObject? GetViewObject(ViewObjectType t)
    {
        if (t == ViewObjectType.BaseViewObject)
            return new BaseViewObject(VxUtility.IdGenerater.GenerateIntId());
        VxLog.Error("DEFAULT", "UnSupported ViewObjectType!!!", false);
        return null;
    }

    public void ReleaseViewObject(AbstractViewObject viewObject) { }
}

/// <summary>The start-up's door to the view-object layer.</summary>
public static class SystemHelper
{
    /// <summary>Installs the factory of the view-object manager; the start-up calls it before any manager wakes.</summary>
    public static void InitViewObjectHelper(IViewObjectFactory factory) =>
        ViewObjectManager.Instance.InitDataFactory(factory);
}
