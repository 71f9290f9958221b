using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>Marks the entities that the camera rotation system turns.</summary>
[Game, ComponentIndex(14)]
public sealed class CameraRotationComponent : IComponent
{
    public void Reset() { }
}
