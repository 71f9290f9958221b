using System.Numerics;
using VxEngine;

namespace Game.Physics;

/// <summary>Authored on a destructible model: its total mass and each piece's share of it.</summary>
public sealed class PiecesInfo : Component
{
    public float TotalMass = 10f;
    public List<Vector3> PiecePositionList = new();
    public List<float> PieceMassList = new();
}
