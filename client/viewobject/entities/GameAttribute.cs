using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject;

/// <summary>Marks the components of the game context; the component generator writes its lookup, accessors and matchers.</summary>
public sealed class GameAttribute : ContextAttribute
{
    public GameAttribute()
        : base("Game") { }
}
