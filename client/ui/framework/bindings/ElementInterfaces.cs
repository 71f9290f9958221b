namespace VxGame.UI.Runtime;

/// <summary>An element that wakes once and attaches its binding record.</summary>
public interface IDataBindElement
{
    void UIAwake();
}

/// <summary>An element that a node-mode data-source binding hands its data source.</summary>
public interface INodeBindingElement
{
    void RegistDataBind(object? obj);
}

/// <summary>An element that offers property ids of the game's own, with their display names.</summary>
public interface IDataCustomPropertyType
{
    (int id, string name)[]? GetCustomPropertyTypes();
}
