using System.Numerics;
using System.Text.Json;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Physics;

namespace Game.Physics;

/// <summary>
/// Authored on a destructible model: its total mass and each piece's share of it. Templates carry it as
/// <c>{ "type": "PiecesInfo", "totalMass": 32, "pieceMassList": [0.03, ...] }</c>, which the content builder writes
/// when it cuts a model into pieces.
/// </summary>
public sealed class PiecesInfo : Component
{
    /// <summary>Most entries a list may hold: one per piece of a fracture file.</summary>
    public const int MaxPieces = 4096;

    public float TotalMass = 10f;
    internal List<Vector3> PiecePositionList = new();
    internal List<float> PieceMassList = new();

    internal static void Read(SceneObject node, JsonElement data, TemplateReadContext context)
    {
        string file = context.Path;
        var info = node.AddComponent<PiecesInfo>();
        if (data.TryGetProperty("totalMass", out var total))
            info.TotalMass = JsonFields.Finite(file, "totalMass", total);
        if (data.TryGetProperty("pieceMassList", out var masses))
        {
            if (masses.ValueKind != JsonValueKind.Array || masses.GetArrayLength() > MaxPieces)
                throw JsonFields.Wrong(
                    file,
                    "pieceMassList",
                    $"an array of up to {MaxPieces} numbers",
                    masses
                );
            int i = 0;
            foreach (var m in masses.EnumerateArray())
                info.PieceMassList.Add(JsonFields.Finite(file, $"pieceMassList[{i++}]", m));
        }
        if (data.TryGetProperty("piecePositionList", out var positions))
        {
            if (
                positions.ValueKind != JsonValueKind.Array
                || positions.GetArrayLength() > MaxPieces
            )
                throw JsonFields.Wrong(
                    file,
                    "piecePositionList",
                    $"an array of up to {MaxPieces} points",
                    positions
                );
            Span<float> p = stackalloc float[3];
            int i = 0;
            foreach (var v in positions.EnumerateArray())
            {
                JsonFields.Numbers(file, $"piecePositionList[{i++}]", v, p);
                info.PiecePositionList.Add(new Vector3(p[0], p[1], p[2]));
            }
        }
    }
}
