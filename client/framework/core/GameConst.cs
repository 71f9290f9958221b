using ViDizurevoz.Core;

namespace Game.Common;

/// <summary>Constants of the game side.</summary>
public static class GameConst
{
    /// <summary>Extra types that the game exposes to scripts; none in this client.</summary>
    public static readonly List<Type> CustomTypeListGame = [];

    /// <summary>The layers that the navigation mesh is built from: default, ground and blockers.</summary>
    public static readonly int NavMeshLayerMask =
        LayerDefine.Default | LayerDefine.Ground | LayerDefine.Blocker;

    public const float TOP_LOGO_MESH_SCALE = 0.0125f;
    public const int SDK_INIT_ERROR_TIMEOUT = -901002;
    public const int SDK_INIT_ERROR_NO_NET = -901003;
}
