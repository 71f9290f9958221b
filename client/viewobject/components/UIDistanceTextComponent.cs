using VxEngine;
using VxEngine.Entities;
using VxGame.UI.Runtime.Models;

namespace Game.ViewObject.Components;

/// <summary>A distance text: the UI text property and its format, with the last distance.</summary>
[Game, ComponentIndex(64)]
public sealed class UIDistanceTextComponent : IComponent
{
    public int TextPropertyId;
    public string? Format;

    [IgnoreField]
    public float Distance;

    public void Reset()
    {
        TextPropertyId = 0;
        Format = "";
        Distance = 0f;
    }
}
