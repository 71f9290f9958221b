using VxEngine;

namespace Game.Physics;

/// <summary>Draws a predicted parabola on its scene object.</summary>
// TODO(game): the drawing of the predicted track from the parabola track system's points.
public sealed class ParabolaGenerate : Behaviour { }
