using System.Numerics;
using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>A text box effect that follows a view object from a source position with an offset.</summary>
[Game, ComponentIndex(60)]
public sealed class TextBoxEffectComponent : IComponent
{
    public int FollowViewId;
    public Vector3 SourcePosition;
    public Vector3 Offset;

    public void Reset()
    {
        FollowViewId = 0;
        SourcePosition = Vector3.Zero;
        Offset = Vector3.Zero;
    }
}
