/*
 * Ties the destruction library's chunk indices to the scene objects of one model. The constructor
 * walks the model's children once to fill the piece list, collider list and mass table, and
 * nothing refills them later. ShardModelFamily then finds pieces by index to show, hide or
 * reparent them, and sums their masses for its rigid bodies.
 */
using VxEngine;
using VxEngine.Physics;

namespace Game.Physics;

// Field names follow the destruction records the models were authored for.
#pragma warning disable IDE1006

/// <summary>A destructible model's pieces: its direct children in order (a "Joints" child is not a piece).</summary>
public sealed class ShardModelAsset : IDisposable
{
    public const string JOINTS = "Joints";

    private readonly SceneObject _gameObject;
    private readonly Transform _transform;
    /// <summary>
    /// A piece's place here is the chunk index that ShardModelFamily looks up, so order matters.
    /// </summary>
    private readonly List<SceneObject> _chunks = new();
    private readonly ShardAsset _shardAsset;
    /// <summary>
    /// With TotalMass 32 and a first share of 0.03, the child at place 1 gets 0.96; GetMass counts
    /// an active piece without an entry as 1.
    /// </summary>
    private readonly Dictionary<SceneObject, float> _chunkToMass = new();
    private readonly List<BoxCollider> _colliderList = new();
    private readonly PiecesInfo? _pieceInfo;
    private static readonly List<BoxCollider> s_Boxes = new(4);

    public ShardModelAsset(ShardAsset asset, SceneObject model)
    {
        _shardAsset = asset;
        _gameObject = model;
        _transform = model.Transform;
        _pieceInfo = model.GetComponent<PiecesInfo>();
        // Copied first, so destroying a child cannot disturb the walk and k stays its place in the
        // model.
        var children = new List<Transform>(_transform.ChildCount);
        for (int i = 0; i < _transform.ChildCount; i++)
            children.Add(_transform.GetChild(i));
        for (int k = 0; k < children.Count; k++)
        {
            var child = children[k].SceneObject;
            if (child.Name == JOINTS)
            {
                EngineObject.Destroy(child);
                continue;
            }
            _chunks.Add(child);
            s_Boxes.Clear();
            child.GetComponentsInChildren(s_Boxes, includeInactive: true);
            _colliderList.AddRange(s_Boxes);
            // The share of piece k sits one place back (the "Joints" child comes first); a piece at place 0 has none.
            if (
                _pieceInfo is not null
                && !_chunkToMass.ContainsKey(child)
                && k >= 1
                && _pieceInfo.PieceMassList.Count >= k
            )
                _chunkToMass[child] = _pieceInfo.TotalMass * _pieceInfo.PieceMassList[k - 1];
        }
        // The list is static: leftovers would keep this model's colliders reachable.
        s_Boxes.Clear();
    }

    public SceneObject GameObject => _gameObject;
    public IReadOnlyList<SceneObject> chunks => _chunks;
    public ShardAsset shardAsset => _shardAsset;
    public IReadOnlyDictionary<SceneObject, float> ChunkToMass => _chunkToMass;

    public bool IsShardCollider(BoxCollider collider) => _colliderList.Contains(collider);

    public void ToggleChunk(SceneObject chunk, bool enable) => chunk.SetActive(enable);

    public void ToggleChunk(int chunkIndex, bool enable)
    {
        // As unsigned, -1 becomes 4294967295, so one comparison rejects negative and too large
        // indices.
        if ((uint)chunkIndex < (uint)_chunks.Count)
            _chunks[chunkIndex].SetActive(enable);
    }

    /// <summary>
    /// Frees the native asset only; the family built on it is disposed first.
    /// </summary>
    public void Dispose() => _shardAsset.Dispose();
}
