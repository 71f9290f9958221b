using System.Numerics;
using VxEngine;

namespace Game.QualityManagement;

/// <summary>Settings of a quality debug display; it draws nothing and has no behaviour of its own.</summary>
public sealed class DebugQualityView : Component
{
    internal Vector2 lerpRange = new(0f, 56f);
    public float labelWidth = 440f;
}
