using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Controls;

/// <summary>An element whose binding record the template reader and the data-source bindings can reach.</summary>
public interface IBindInfoHolder
{
    DataBindInfo? BindInfo { get; }
}
