using System.Numerics;

namespace Game.UI;

// TODO(ui): the observable property classes of the UI framework, with their cache by key and subscribers.

/// <summary>A UI property that scripts bind to panels, looked up by key.</summary>
public abstract class PropertyObject
{
    public int Key;
}

/// <summary>A bool UI property.</summary>
public class PropertyBoolean : PropertyObject
{
    public bool Value;
}

/// <summary>A three-float UI property.</summary>
public class PropertyVxVector3 : PropertyObject
{
    public Vector3 Value;
}

/// <summary>An int UI property.</summary>
public class PropertyInt : PropertyObject
{
    public int Value;
}

/// <summary>A string UI property.</summary>
public class PropertyString : PropertyObject
{
    public string? Value;
}
