using VxEngine;

namespace Game.Physics;

// Names follow the destruction records the models were authored for.
#pragma warning disable IDE1006

/// <summary>A fracture asset held for a destructible model; disposing frees it.</summary>
public sealed class ShardAsset : IDisposable
{
    private FractureAsset? m_asset;

    public ShardAsset(FractureAsset asset) => m_asset = asset;

    public FractureAsset Asset => m_asset ?? throw new ObjectDisposedException(nameof(ShardAsset));
    public int ShardAssetGetChunkCount => Asset.ChunkCount;
    public int ShardAssetGetBondCount => Asset.BondCount;
    public int ShardAssetGetLeafChunkCount => Asset.ChunkCount;
    public bool IsDisposed => m_asset is null;

    /// <summary>The family state for this asset: every bond at the given health.</summary>
    public ShardFamily ShardAssetCreateFamily(float uniformInitialBondHealth) =>
        new(new FractureFamily(Asset, uniformInitialBondHealth));

    public void Dispose() => m_asset = null;
}

/// <summary>The live bonds of one destructible model; disposing frees them.</summary>
public sealed class ShardFamily : IDisposable
{
    private FractureFamily? m_family;

    public ShardFamily(FractureFamily family) => m_family = family;

    public FractureFamily Family =>
        m_family ?? throw new ObjectDisposedException(nameof(ShardFamily));
    public bool IsDisposed => m_family is null;

    public ShardActor ShardFamilyCreateFirstActor() => new(Family.CreateFirstActor());

    public void Dispose()
    {
        m_family?.Release();
        m_family = null;
    }
}

/// <summary>A group of pieces still bonded together, with the rigid body it rides on.</summary>
public sealed class ShardActor(FractureActor actor)
{
    public FractureActor Actor { get; } = actor;

    /// <summary>The rigid body this actor's pieces hang on, or none.</summary>
    public Rigidbody? userData;

    public IReadOnlyList<int> ShardActorGetVisibleChunkIndices => Actor.VisibleChunkIndices;
    public int ShardActorGetVisibleChunkCount => Actor.VisibleChunkCount;
    public bool ShardActorIsBoundToWorld => Actor.IsBoundToWorld;
}
