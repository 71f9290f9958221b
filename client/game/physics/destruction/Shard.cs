using System.Runtime.InteropServices;
using VxEngine;
using VxEngine.Physics;

namespace Game.Physics;

// Names follow the destruction records the models were authored for.
#pragma warning disable IDE1006, CA1707

/// <summary>
/// Owns one pointer into the destruction library. Disposing (or the finalizer) hands what the pointer owns back
/// through <see cref="Release"/> and forgets it, so a second dispose is harmless.
/// </summary>
public abstract unsafe class DisposablePtr : IDisposable
{
    private void* _ptr;

    /// <summary>Takes <paramref name="ptr"/> as this wrapper's pointer.</summary>
    public void Initialize(void* ptr) => _ptr = ptr;

    /// <summary>Forgets the pointer without releasing anything: the library has freed it itself.</summary>
    public void ResetPtr() => _ptr = null;

    public void* ptr => _ptr;

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool bDisposing)
    {
        if (_ptr != null)
        {
            Release(_ptr);
            _ptr = null;
        }
    }

    /// <summary>Returns what <paramref name="ptr"/> owns; the default owns nothing.</summary>
    protected virtual void Release(void* ptr) { }

    ~DisposablePtr() => Dispose(false);
}

/// <summary>A destruction asset read from a fracture file; disposing frees it.</summary>
public sealed unsafe class ShardAsset : DisposablePtr
{
    public ShardAsset(void* ptr) => Initialize(ptr);

    public uint leafChunkCount => Shard.ShardAssetGetLeafChunkCount(ptr, ShardWrapper.LogCallback);
    public uint chunkCount => Shard.ShardAssetGetChunkCount(ptr, ShardWrapper.LogCallback);
    public uint bondCount => Shard.ShardAssetGetBondCount(ptr, ShardWrapper.LogCallback);

    // The library's asset lives until it is released: without this every registration leaked its asset.
    protected override void Release(void* ptr) =>
        Shard.ShardAssetRelease(ptr, ShardWrapper.LogCallback);
}

/// <summary>The live bond healths and actors of one destructible model, in memory of its own; disposing frees it.</summary>
public sealed unsafe class ShardFamily : DisposablePtr
{
    internal readonly ShardAsset asset;
    private void* m_memory;

    public ShardFamily(ShardAsset asset)
    {
        this.asset = asset;
        uint size = Shard.ShardAssetGetFamilyMemorySize(asset.ptr, ShardWrapper.LogCallback);
        m_memory = ShardWrapper.Alloc(size);
        Initialize(Shard.ShardAssetCreateFamily(m_memory, asset.ptr, ShardWrapper.LogCallback));
    }

    // The family's block was allocated here, so it is freed here, with the family (never freed before).
    protected override void Release(void* ptr)
    {
        ShardWrapper.Free(m_memory);
        m_memory = null;
    }

    protected override void Dispose(bool bDisposing)
    {
        base.Dispose(bDisposing);
        // A family that the library refused still holds its block.
        if (m_memory != null)
        {
            ShardWrapper.Free(m_memory);
            m_memory = null;
        }
    }
}

/// <summary>A connected group of chunks of a family; <see cref="userData"/> holds the rigid body it rides on.</summary>
public sealed unsafe class ShardActor : DisposablePtr
{
    private uint[]? _visibleChunkIndices;
    internal readonly ShardFamily family;

    /// <summary>What the game hangs on the actor: its rigid body.</summary>
    internal object? userData;

    /// <summary>The family's first actor, holding every chunk.</summary>
    public ShardActor(ShardFamily family, ShardActorDesc desc)
    {
        this.family = family;
        GC.SuppressFinalize(this);
        uint size = Shard.ShardFamilyGetRequiredScratchForCreateFirstActor(
            family.ptr,
            ShardWrapper.LogCallback
        );
        var scratch = ShardWrapper.GetScratch((int)size);
        Initialize(
            Shard.ShardFamilyCreateFirstActor(family.ptr, &desc, scratch, ShardWrapper.LogCallback)
        );
    }

    /// <summary>An actor that a split made.</summary>
    public ShardActor(ShardFamily family, void* actor)
    {
        this.family = family;
        GC.SuppressFinalize(this);
        Initialize(actor);
    }

    public uint visibleChunkCount =>
        Shard.ShardActorGetVisibleChunkCount(ptr, ShardWrapper.LogCallback);

    /// <summary>The actor's chunks, ascending; read from the library once, so it still answers after a split.</summary>
    public uint[] visibleChunkIndices
    {
        get
        {
            if (_visibleChunkIndices is not null)
                return _visibleChunkIndices;
            uint count = visibleChunkCount;
            var indices = new uint[count];
            fixed (uint* p = indices)
                Shard.ShardActorGetVisibleChunkIndices(
                    count == 0 ? null : p,
                    count,
                    ptr,
                    ShardWrapper.LogCallback
                );
            return _visibleChunkIndices = indices;
        }
    }

    public void GenerateFracture(
        ShardFractureBuffers* buffers,
        ShardDamageProgram program,
        ShardExtProgramParams* programParams
    ) =>
        Shard.ShardActorGenerateFracture(
            buffers,
            ptr,
            program.graphShaderFunction,
            program.subgraphShaderFunction,
            programParams,
            ShardWrapper.LogCallback,
            null
        );

    public void ApplyFracture(ShardFractureBuffers* commands) =>
        Shard.ShardActorApplyFracture(null, ptr, commands, ShardWrapper.LogCallback, null);

    /// <summary>Splits the actor; when the library deletes it, this wrapper lets go of its pointer.</summary>
    public uint Split(ShardActorSplitEvent* result, uint newActorsMaxCount)
    {
        uint size = Shard.ShardActorGetRequiredScratchForSplit(ptr, ShardWrapper.LogCallback);
        var scratch = ShardWrapper.GetScratch((int)size);
        uint made = Shard.ShardActorSplit(
            result,
            ptr,
            newActorsMaxCount,
            scratch,
            ShardWrapper.LogCallback,
            null
        );
        if (result->deletedActor != null)
            ResetPtr();
        return made;
    }

    public bool IsBoundToWorld => Shard.ShardActorIsBoundToWorld(ptr, ShardWrapper.LogCallback);
}

/// <summary>One block of native memory that only grows: the scratch of actor creation and splits.</summary>
public sealed unsafe class GreedyScratch : IDisposable
{
    private int _size;
    private void* _scratch;

    /// <summary>A block of at least <paramref name="size"/> bytes, valid until the next request.</summary>
    public void* GetScratch(int size)
    {
        if (_size >= size)
            return _scratch;
        releaseScratch();
        _scratch = ShardWrapper.Alloc(size);
        _size = size;
        return _scratch;
    }

    public int Size => _size;

    public void releaseScratch()
    {
        if (_size > 0 && _scratch != null)
        {
            ShardWrapper.Free(_scratch);
            _scratch = null;
        }
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    private void Dispose(bool bDisposing)
    {
        _ = bDisposing;
        releaseScratch();
        _size = 0;
    }

    ~GreedyScratch() => Dispose(false);
}

/// <summary>What the destruction wrappers share: native memory, the scratch block and the library's log.</summary>
public static unsafe class ShardWrapper
{
    private static readonly GreedyScratch _greedyScratch = new();
    private static long s_LiveBytes;
    private static readonly Dictionary<nint, long> s_Blocks = new();

    /// <summary>The log callback handed to every library call.</summary>
    public static readonly delegate* <int, string, string, int, void> LogCallback = &Log;

    /// <summary>Native bytes allocated here and not yet freed (the scratch block included): a leak shows here.</summary>
    public static long LiveBytes => s_LiveBytes;

    public static void* Alloc(long size)
    {
        var p = NativeMemory.AllocZeroed((nuint)Math.Max(size, 1));
        // Locked: a finalizer may free a forgotten family's block from its own thread.
        lock (s_Blocks)
        {
            s_Blocks[(nint)p] = size;
            s_LiveBytes += size;
        }
        return p;
    }

    /// <summary>Frees a block from <see cref="Alloc"/>; null, or a block freed already, is refused without harm.</summary>
    public static void Free(void* block)
    {
        if (block == null)
            return;
        lock (s_Blocks)
        {
            if (!s_Blocks.Remove((nint)block, out long size))
                return;
            s_LiveBytes -= size;
        }
        NativeMemory.Free(block);
    }

    public static void* GetScratch(int size) => _greedyScratch.GetScratch(size);

    public static void Log(int type, string msg, string file, int line) =>
        EngineLog.Info($"Shard_x64: [{type}] {msg}({file}:{line})");
}

/// <summary>The damage program's two shaders: the impact spread over an actor's bonds, and over a lone chunk.</summary>
public static unsafe class ShardExtShadersWrapper
{
    public static void ShardExtImpactSpreadGraphShader(
        ShardFractureBuffers* buffers,
        ShardGraphShaderActor* actor,
        ShardExtProgramParams* p
    )
    {
        var local = *p;
        Shard.ShardExtImpactSpreadGraphShader(buffers, actor, &local);
    }

    public static void ShardExtImpactSpreadSubgraphShader(
        ShardFractureBuffers* buffers,
        ShardSubgraphShaderActor* actor,
        ShardExtProgramParams* p
    )
    {
        var local = *p;
        Shard.ShardExtImpactSpreadSubgraphShader(buffers, actor, &local);
    }

    /// <summary>The impact-spread damage program.</summary>
    public static ShardDamageProgram ImpactSpread =>
        new()
        {
            graphShaderFunction = &ShardExtImpactSpreadGraphShader,
            subgraphShaderFunction = &ShardExtImpactSpreadSubgraphShader,
        };
}

/// <summary>Reading destruction assets from bytes.</summary>
public static unsafe class ShardExtSerializationWrapper
{
    public static void* ShardExtSerializationCreate() => Shard.ShardExtSerializationCreate();

    public static void* VxDeserializeFromBuffer(
        void* serialization,
        void* buffer,
        ulong bufferSize,
        void* objectTypeIDPtr
    ) => Shard.VxDeserializeFromBuffer(serialization, buffer, bufferSize, objectTypeIDPtr);
}
