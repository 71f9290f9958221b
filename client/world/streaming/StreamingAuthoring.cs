using VxEngine;

namespace VxGame.TresselStreaming;

/// <summary>A per-object load distance for the authoring tools; the run time does not read it.</summary>
public sealed class StreamingLoadDistance : Component
{
    internal float LoadDistance = 10f;
}

/// <summary>A debugging display of one layer: where it is, how far it loads and how far the viewer is.</summary>
public sealed class StreamingLayerDebuger : Component
{
    internal Bounds Bounds;
    internal float LoadDistance;
    internal Vector2Int SectorIndex;
    internal new string Name = "";
    internal float CurDistance;
}
