using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using VxEngine.Content;
using VxEngine.Physics;
using VxEngine.Physics.Format;

namespace VxEngine.Physics;

// Entry names are the ones the destruction code above calls by.
#pragma warning disable IDE1006, CA1707

/// <summary>
/// The bond graph behind destructible objects, as a flat interface over native memory: an asset (chunks, bonds and
/// their adjacency, read from a fracture file), families that keep each bond's health in memory the caller gives,
/// actors (the connected groups of chunks), damage programs that turn radial damage into fracture commands, and the
/// split of an actor into the islands its unbroken bonds leave. Graph nodes are the asset's chunks, all of them
/// leaves. Every call that can fail takes a log callback and reports there; main thread only.
/// </summary>
public static unsafe class Shard
{
    /// <summary>"No such node, chunk or actor".</summary>
    public const uint InvalidIndex = uint.MaxValue;

    private const uint AssetMagic = 0x41534856; // "VHSA"
    private const uint FamilyMagic = 0x46534856; // "VHSF"
    private const string File = "Shard.cs";

    private static int s_liveAssets;

    /// <summary>Assets read and not yet released: a leak shows here.</summary>
    public static int LiveAssets => s_liveAssets;

    [StructLayout(LayoutKind.Sequential)]
    private struct AssetData
    {
        internal uint Magic;
        internal uint ChunkCount;
        internal uint BondCount;
        internal uint FamilySize;
        internal ShardChunk* Chunks;
        internal ShardBond* Bonds;
        internal uint* BondNodes; // two per bond
        internal uint* ChunkIndices; // per node
        internal uint* AdjacencyPartition; // nodes + 1
        internal uint* AdjacentNodes; // two per bond
        internal uint* AdjacentBonds;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct FamilyData
    {
        internal uint Magic;
        internal uint ActorCapacity;
        internal AssetData* Asset;
        internal float* BondHealths;
        internal float* ChunkHealths;
        internal uint* NodeActors;
        internal uint* NodeLinks;
        internal ActorData* Actors;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct ActorData
    {
        internal FamilyData* Family;
        internal uint Index;
        internal uint Alive;
        internal uint NodeCount;
        internal uint FirstNode;
    }

    private static void Report(
        delegate* <int, string, string, int, void> log,
        string message,
        [CallerLineNumber] int line = 0
    )
    {
        if (log != null)
            log(2, message, File, line);
    }

    private static nuint Align(nuint n) => (n + 15) & ~(nuint)15;

    // ---- serialization ----

    private sealed class Serializer
    {
        internal string LastError = "";
    }

    /// <summary>A serializer handle; one lives as long as the process.</summary>
    public static void* ShardExtSerializationCreate() =>
        (void*)GCHandle.ToIntPtr(GCHandle.Alloc(new Serializer()));

    /// <summary>Why the serializer's last read refused its bytes ("" after a good one).</summary>
    public static string ShardExtSerializationGetLastError(void* serializer) =>
        serializer == null ? "no serializer" : Of(serializer).LastError;

    private static Serializer Of(void* serializer) =>
        (Serializer)GCHandle.FromIntPtr((nint)serializer).Target!;

    /// <summary>
    /// Reads a fracture file (see <see cref="FractureAsset"/>) into a new asset in native memory; null when the bytes
    /// are not one (the reason is kept on the serializer). The object type id is not needed: the file says.
    /// </summary>
    public static void* VxDeserializeFromBuffer(
        void* serializer,
        void* buffer,
        ulong bufferSize,
        void* objectTypeIdPtr
    )
    {
        _ = objectTypeIdPtr;
        var state = serializer == null ? null : Of(serializer);
        if (buffer == null || bufferSize == 0 || bufferSize > int.MaxValue)
        {
            if (state is not null)
                state.LastError = $"{bufferSize} bytes is no fracture asset";
            return null;
        }
        FractureAsset asset;
        try
        {
            var bytes = new ReadOnlySpan<byte>(buffer, (int)bufferSize).ToArray();
            asset = FractureAsset.Read("fracture asset", bytes);
        }
        catch (ContentFormatException e)
        {
            if (state is not null)
                state.LastError = e.Message["fracture asset: ".Length..];
            return null;
        }
        if (state is not null)
            state.LastError = "";
        return Build(asset);
    }

    private static AssetData* Build(FractureAsset source)
    {
        uint nc = (uint)source.ChunkCount,
            nb = (uint)source.BondCount;
        nuint header = Align((nuint)sizeof(AssetData));
        nuint chunks = Align(nc * (nuint)sizeof(ShardChunk));
        nuint bonds = Align(nb * (nuint)sizeof(ShardBond));
        nuint bondNodes = Align(nb * 2 * sizeof(uint));
        nuint chunkIndices = Align(nc * sizeof(uint));
        nuint partition = Align((nc + 1) * sizeof(uint));
        nuint adjacent = Align(nb * 2 * sizeof(uint));
        byte* p = (byte*)
            NativeMemory.AllocZeroed(
                header + chunks + bonds + bondNodes + chunkIndices + partition + 2 * adjacent
            );
        var a = (AssetData*)p;
        a->Magic = AssetMagic;
        a->ChunkCount = nc;
        a->BondCount = nb;
        a->Chunks = (ShardChunk*)(p += header);
        a->Bonds = (ShardBond*)(p += chunks);
        a->BondNodes = (uint*)(p += bonds);
        a->ChunkIndices = (uint*)(p += bondNodes);
        a->AdjacencyPartition = (uint*)(p += chunkIndices);
        a->AdjacentNodes = (uint*)(p += partition);
        a->AdjacentBonds = (uint*)(p += adjacent);
        for (uint i = 0; i < nc; i++)
        {
            var c = source.ChunkCentre((int)i);
            a->Chunks[i] = new ShardChunk
            {
                c0 = c.X,
                c1 = c.Y,
                c2 = c.Z,
                volume = source.ChunkVolume((int)i),
                parentChunkIndex = InvalidIndex,
                firstChildIndex = 0,
                childIndexStop = 0,
                userData = i,
            };
            a->ChunkIndices[i] = i;
        }
        // Adjacency as one list per node: count, then prefix sums, then fill.
        for (uint b = 0; b < nb; b++)
        {
            var (x, y) = source.Bond((int)b);
            a->BondNodes[b * 2] = (uint)x;
            a->BondNodes[b * 2 + 1] = (uint)y;
            a->AdjacencyPartition[x + 1]++;
            a->AdjacencyPartition[y + 1]++;
            var centre = source.BondCentre((int)b);
            var n = VxMath.SafeNormalize(source.ChunkCentre(y) - source.ChunkCentre(x));
            a->Bonds[b] = new ShardBond
            {
                n0 = n.X,
                n1 = n.Y,
                n2 = n.Z,
                area = source.BondArea((int)b),
                c0 = centre.X,
                c1 = centre.Y,
                c2 = centre.Z,
                userData = b,
            };
        }
        for (uint i = 0; i < nc; i++)
            a->AdjacencyPartition[i + 1] += a->AdjacencyPartition[i];
        Span<uint> next = nc <= 1024 ? stackalloc uint[(int)nc] : new uint[nc];
        for (uint i = 0; i < nc; i++)
            next[(int)i] = a->AdjacencyPartition[i];
        for (uint b = 0; b < nb; b++)
        {
            uint x = a->BondNodes[b * 2],
                y = a->BondNodes[b * 2 + 1];
            a->AdjacentNodes[next[(int)x]] = y;
            a->AdjacentBonds[next[(int)x]++] = b;
            a->AdjacentNodes[next[(int)y]] = x;
            a->AdjacentBonds[next[(int)y]++] = b;
        }
        a->FamilySize = (uint)(
            Align((nuint)sizeof(FamilyData))
            + Align(nb * sizeof(float))
            + Align(nc * sizeof(float))
            + 2 * Align(nc * sizeof(uint))
            + Align((nc + 1) * (nuint)sizeof(ActorData))
        );
        Interlocked.Increment(ref s_liveAssets);
        return a;
    }

    private static AssetData* AssetOf(void* asset, delegate* <int, string, string, int, void> log)
    {
        var a = (AssetData*)asset;
        if (a == null || a->Magic != AssetMagic)
        {
            Report(log, "not an asset");
            return null;
        }
        return a;
    }

    /// <summary>Frees an asset that <see cref="VxDeserializeFromBuffer"/> made; its families must be released first.</summary>
    public static void ShardAssetRelease(
        void* asset,
        delegate* <int, string, string, int, void> log
    )
    {
        var a = AssetOf(asset, log);
        if (a == null)
            return;
        a->Magic = 0;
        NativeMemory.Free(a);
        Interlocked.Decrement(ref s_liveAssets);
    }

    /// <summary>The bytes a family of the asset needs.</summary>
    public static uint ShardAssetGetFamilyMemorySize(
        void* asset,
        delegate* <int, string, string, int, void> log
    )
    {
        var a = AssetOf(asset, log);
        return a == null ? 0 : a->FamilySize;
    }

    /// <summary>The asset's leaf chunks: every chunk here.</summary>
    public static uint ShardAssetGetLeafChunkCount(
        void* asset,
        delegate* <int, string, string, int, void> log
    )
    {
        var a = AssetOf(asset, log);
        return a == null ? 0 : a->ChunkCount;
    }

    /// <summary>The asset's chunks.</summary>
    public static uint ShardAssetGetChunkCount(
        void* asset,
        delegate* <int, string, string, int, void> log
    )
    {
        var a = AssetOf(asset, log);
        return a == null ? 0 : a->ChunkCount;
    }

    /// <summary>The asset's bonds.</summary>
    public static uint ShardAssetGetBondCount(
        void* asset,
        delegate* <int, string, string, int, void> log
    )
    {
        var a = AssetOf(asset, log);
        return a == null ? 0 : a->BondCount;
    }

    // ---- families ----

    /// <summary>
    /// Lays a family of the asset out in <paramref name="memory"/>, which holds at least <see
    /// cref="ShardAssetGetFamilyMemorySize"/> bytes and stays put while the family lives. No actor exists yet.
    /// </summary>
    public static void* ShardAssetCreateFamily(
        void* memory,
        void* asset,
        delegate* <int, string, string, int, void> log
    )
    {
        var a = AssetOf(asset, log);
        if (a == null || memory == null)
        {
            if (memory == null)
                Report(log, "no memory for the family");
            return null;
        }
        NativeMemory.Clear(memory, a->FamilySize);
        uint nc = a->ChunkCount,
            nb = a->BondCount;
        byte* p = (byte*)memory;
        var f = (FamilyData*)p;
        f->Magic = FamilyMagic;
        f->Asset = a;
        f->ActorCapacity = nc + 1;
        f->BondHealths = (float*)(p += Align((nuint)sizeof(FamilyData)));
        f->ChunkHealths = (float*)(p += Align(nb * sizeof(float)));
        f->NodeActors = (uint*)(p += Align(nc * sizeof(float)));
        f->NodeLinks = (uint*)(p += Align(nc * sizeof(uint)));
        f->Actors = (ActorData*)(p += Align(nc * sizeof(uint)));
        for (uint i = 0; i < nc; i++)
        {
            f->NodeActors[i] = InvalidIndex;
            f->NodeLinks[i] = InvalidIndex;
        }
        for (uint i = 0; i < f->ActorCapacity; i++)
        {
            f->Actors[i].Family = f;
            f->Actors[i].Index = i;
        }
        return f;
    }

    private static FamilyData* FamilyOf(
        void* family,
        delegate* <int, string, string, int, void> log
    )
    {
        var f = (FamilyData*)family;
        if (f == null || f->Magic != FamilyMagic)
        {
            Report(log, "not a family");
            return null;
        }
        return f;
    }

    /// <summary>Scratch bytes the first actor needs: none, since it takes every chunk as it is.</summary>
    public static uint ShardFamilyGetRequiredScratchForCreateFirstActor(
        void* family,
        delegate* <int, string, string, int, void> log
    )
    {
        _ = FamilyOf(family, log);
        return 0;
    }

    /// <summary>The family's first actor, holding every chunk, with the healths that <paramref name="desc"/> gives.</summary>
    public static void* ShardFamilyCreateFirstActor(
        void* family,
        ShardActorDesc* desc,
        void* scratch,
        delegate* <int, string, string, int, void> log
    )
    {
        _ = scratch;
        var f = FamilyOf(family, log);
        if (f == null || desc == null)
            return null;
        var actor = &f->Actors[0];
        if (actor->Alive != 0 || f->NodeActors[0] != InvalidIndex)
        {
            Report(log, "the family has its first actor already");
            return null;
        }
        var a = f->Asset;
        for (uint b = 0; b < a->BondCount; b++)
            f->BondHealths[b] =
                desc->initialBondHealths != null
                    ? desc->initialBondHealths[b]
                    : desc->uniformInitialBondHealth;
        for (uint c = 0; c < a->ChunkCount; c++)
        {
            f->ChunkHealths[c] =
                desc->initialSupportChunkHealths != null
                    ? desc->initialSupportChunkHealths[c]
                    : desc->uniformInitialLowerSupportChunkHealth;
            f->NodeActors[c] = 0;
            f->NodeLinks[c] = c + 1 < a->ChunkCount ? c + 1 : InvalidIndex;
        }
        actor->Alive = 1;
        actor->NodeCount = a->ChunkCount;
        actor->FirstNode = 0;
        return actor;
    }

    // ---- actors ----

    private static ActorData* ActorOf(void* actor, delegate* <int, string, string, int, void> log)
    {
        var x = (ActorData*)actor;
        if (x == null || x->Family == null || x->Family->Magic != FamilyMagic || x->Alive == 0)
        {
            Report(log, "not a live actor");
            return null;
        }
        return x;
    }

    /// <summary>How many chunks the actor shows.</summary>
    public static uint ShardActorGetVisibleChunkCount(
        void* actor,
        delegate* <int, string, string, int, void> log
    )
    {
        var x = ActorOf(actor, log);
        return x == null ? 0 : x->NodeCount;
    }

    /// <summary>Writes up to <paramref name="size"/> of the actor's chunk indices, ascending; answers how many.</summary>
    public static uint ShardActorGetVisibleChunkIndices(
        uint* indices,
        uint size,
        void* actor,
        delegate* <int, string, string, int, void> log
    )
    {
        var x = ActorOf(actor, log);
        if (x == null || indices == null)
            return 0;
        var f = x->Family;
        uint n = 0;
        for (uint node = x->FirstNode; node != InvalidIndex && n < size; node = f->NodeLinks[node])
            indices[n++] = f->Asset->ChunkIndices[node];
        return n;
    }

    /// <summary>Whether the actor is held by the world: these assets anchor nothing, so never.</summary>
    public static bool ShardActorIsBoundToWorld(
        void* actor,
        delegate* <int, string, string, int, void> log
    )
    {
        _ = ActorOf(actor, log);
        return false;
    }

    /// <summary>
    /// Runs a damage program over the actor: the graph shader for two chunks or more, the subgraph shader for one.
    /// The shaders write at most the capacities in <paramref name="buffers"/> and leave there the numbers written.
    /// </summary>
    public static void ShardActorGenerateFracture(
        ShardFractureBuffers* buffers,
        void* actor,
        delegate* <
            ShardFractureBuffers*,
            ShardGraphShaderActor*,
            ShardExtProgramParams*,
            void> graphShader,
        delegate* <
            ShardFractureBuffers*,
            ShardSubgraphShaderActor*,
            ShardExtProgramParams*,
            void> subgraphShader,
        ShardExtProgramParams* programParams,
        delegate* <int, string, string, int, void> log,
        ShardTimers* timers
    )
    {
        long start = timers != null ? Stopwatch.GetTimestamp() : 0;
        var x = ActorOf(actor, log);
        if (x == null || buffers == null)
            return;
        var f = x->Family;
        var a = f->Asset;
        if (x->NodeCount > 1)
        {
            if (graphShader == null)
            {
                Report(log, "no graph shader");
                buffers->bondFractureCount = buffers->chunkFractureCount = 0;
                return;
            }
            var view = new ShardGraphShaderActor
            {
                actorIndex = x->Index,
                graphNodeCount = x->NodeCount,
                assetNodeCount = a->ChunkCount,
                firstGraphNodeIndex = x->FirstNode,
                graphNodeIndexLinks = f->NodeLinks,
                chunkIndices = a->ChunkIndices,
                adjacencyPartition = a->AdjacencyPartition,
                adjacentNodeIndices = a->AdjacentNodes,
                adjacentBondIndices = a->AdjacentBonds,
                assetBonds = a->Bonds,
                assetChunks = a->Chunks,
                familyBondHealths = f->BondHealths,
                supportChunkHealths = f->ChunkHealths,
                nodeActorIndices = f->NodeActors,
            };
            graphShader(buffers, &view, programParams);
        }
        else
        {
            if (subgraphShader == null)
            {
                Report(log, "no subgraph shader");
                buffers->bondFractureCount = buffers->chunkFractureCount = 0;
                return;
            }
            var view = new ShardSubgraphShaderActor
            {
                chunkIndex = a->ChunkIndices[x->FirstNode],
                assetChunks = a->Chunks,
            };
            subgraphShader(buffers, &view, programParams);
        }
        if (timers != null)
            timers->material += Stopwatch.GetTimestamp() - start;
    }

    /// <summary>
    /// Takes the commands' health from the bonds and chunks they name. A command naming no bond of the actor's
    /// family is skipped and reported. Event buffers are not kept: pass null.
    /// </summary>
    public static void ShardActorApplyFracture(
        ShardFractureBuffers* eventBuffers,
        void* actor,
        ShardFractureBuffers* commands,
        delegate* <int, string, string, int, void> log,
        ShardTimers* timers
    )
    {
        _ = eventBuffers;
        long start = timers != null ? Stopwatch.GetTimestamp() : 0;
        var x = ActorOf(actor, log);
        if (x == null || commands == null)
            return;
        var f = x->Family;
        var a = f->Asset;
        for (uint i = 0; i < commands->bondFractureCount; i++)
        {
            var c = commands->bondFractures[i];
            uint bond = BondBetween(a, c.nodeIndex0, c.nodeIndex1);
            if (bond == InvalidIndex)
            {
                Report(log, $"no bond between nodes {c.nodeIndex0} and {c.nodeIndex1}");
                continue;
            }
            f->BondHealths[bond] -= c.health;
        }
        for (uint i = 0; i < commands->chunkFractureCount; i++)
        {
            var c = commands->chunkFractures[i];
            if (c.chunkIndex >= a->ChunkCount)
            {
                Report(log, $"no chunk {c.chunkIndex}");
                continue;
            }
            f->ChunkHealths[c.chunkIndex] -= c.health;
        }
        if (timers != null)
            timers->fracture += Stopwatch.GetTimestamp() - start;
    }

    private static uint BondBetween(AssetData* a, uint n0, uint n1)
    {
        if (n0 >= a->ChunkCount || n1 >= a->ChunkCount)
            return InvalidIndex;
        for (uint j = a->AdjacencyPartition[n0]; j < a->AdjacencyPartition[n0 + 1]; j++)
            if (a->AdjacentNodes[j] == n1)
                return a->AdjacentBonds[j];
        return InvalidIndex;
    }

    /// <summary>Scratch bytes a split of the actor needs.</summary>
    public static uint ShardActorGetRequiredScratchForSplit(
        void* actor,
        delegate* <int, string, string, int, void> log
    )
    {
        var x = ActorOf(actor, log);
        return x == null ? 0 : 5 * x->Family->Asset->ChunkCount * sizeof(uint);
    }

    /// <summary>
    /// Splits the actor into the islands its unbroken bonds leave. One island leaves it as it is and answers 0.
    /// Otherwise the actor is deleted (<c>deletedActor</c>), and the islands, largest first (ties by their lowest
    /// chunk), become new actors listed in <c>newActors</c>; islands past <paramref name="newActorsMaxCount"/> join
    /// the last one listed, so that every chunk keeps an actor. Answers the number of new actors.
    /// </summary>
    public static uint ShardActorSplit(
        ShardActorSplitEvent* result,
        void* actor,
        uint newActorsMaxCount,
        void* scratch,
        delegate* <int, string, string, int, void> log,
        ShardTimers* timers
    )
    {
        long start = timers != null ? Stopwatch.GetTimestamp() : 0;
        if (result != null)
            result->deletedActor = null;
        var x = ActorOf(actor, log);
        if (x == null || result == null || result->newActors == null || newActorsMaxCount == 0)
            return 0;
        if (scratch == null)
        {
            Report(log, "no scratch for the split");
            return 0;
        }
        var f = x->Family;
        var a = f->Asset;
        uint nc = a->ChunkCount;
        uint* nodes = (uint*)scratch; // the actor's nodes, ascending
        uint* label = nodes + nc; // island per node
        uint* stack = label + nc;
        uint* size = stack + nc; // nodes per island, then the new actor of each island
        uint* tail = size + nc; // per island, its last node so far
        uint count = 0;
        for (uint node = x->FirstNode; node != InvalidIndex; node = f->NodeLinks[node])
        {
            nodes[count++] = node;
            label[node] = InvalidIndex;
        }
        uint islands = 0;
        for (uint i = 0; i < count; i++)
        {
            uint seed = nodes[i];
            if (label[seed] != InvalidIndex)
                continue;
            size[islands] = 0;
            uint top = 0;
            stack[top++] = seed;
            label[seed] = islands;
            while (top > 0)
            {
                uint c = stack[--top];
                size[islands]++;
                for (uint j = a->AdjacencyPartition[c]; j < a->AdjacencyPartition[c + 1]; j++)
                {
                    uint other = a->AdjacentNodes[j];
                    if (
                        f->BondHealths[a->AdjacentBonds[j]] <= 0
                        || f->NodeActors[other] != x->Index
                        || label[other] != InvalidIndex
                    )
                        continue;
                    label[other] = islands;
                    stack[top++] = other;
                }
            }
            islands++;
        }
        if (timers != null)
            timers->island += Stopwatch.GetTimestamp() - start;
        if (islands <= 1)
            return 0;
        start = timers != null ? Stopwatch.GetTimestamp() : 0;

        // Rank the islands, largest first; an island's rank replaces its size. Islands are numbered by their
        // lowest node, so the stable pick keeps ties in chunk order.
        uint* rank = stack;
        for (uint i = 0; i < islands; i++)
            rank[i] = InvalidIndex;
        for (uint r = 0; r < islands; r++)
        {
            uint best = InvalidIndex;
            for (uint i = 0; i < islands; i++)
                if (rank[i] == InvalidIndex && (best == InvalidIndex || size[i] > size[best]))
                    best = i;
            rank[best] = r;
        }
        uint made = Math.Min(islands, newActorsMaxCount);
        if (made < islands)
            Report(
                log,
                $"{islands} islands, room for {newActorsMaxCount}: the smallest stay together"
            );

        // New actors take free slots; the old one is freed after, so none of them can share its pointer.
        uint slot = 0;
        for (uint r = 0; r < made; r++)
        {
            while (slot < f->ActorCapacity && f->Actors[slot].Alive != 0)
                slot++;
            if (slot == f->ActorCapacity)
            {
                // Cannot happen while actors hold disjoint chunks; refuse rather than write past the family.
                Report(log, "no free actor in the family");
                for (uint k = 0; k < r; k++)
                    ((ActorData*)result->newActors[k])->Alive = 0;
                return 0;
            }
            f->Actors[slot].Alive = 1;
            f->Actors[slot].NodeCount = 0;
            f->Actors[slot].FirstNode = InvalidIndex;
            result->newActors[r] = &f->Actors[slot];
            size[r] = slot; // the rank's actor from here on
            tail[r] = InvalidIndex;
        }
        for (uint i = 0; i < count; i++)
        {
            uint node = nodes[i];
            uint r = Math.Min(rank[label[node]], made - 1);
            var to = &f->Actors[size[r]];
            f->NodeActors[node] = to->Index;
            f->NodeLinks[node] = InvalidIndex;
            if (tail[r] == InvalidIndex)
                to->FirstNode = node;
            else
                f->NodeLinks[tail[r]] = node;
            tail[r] = node;
            to->NodeCount++;
        }
        x->Alive = 0;
        x->NodeCount = 0;
        x->FirstNode = InvalidIndex;
        result->deletedActor = x;
        if (timers != null)
            timers->partition += Stopwatch.GetTimestamp() - start;
        return made;
    }

    // ---- damage shaders ----

    private static float Falloff(in ShardExtRadialDamageDesc d, Vector3 at)
    {
        float distance = Vector3.Distance(at, new Vector3(d.p0, d.p1, d.p2));
        if (distance > d.maxRadius)
            return 0;
        if (distance <= d.minRadius || d.maxRadius <= d.minRadius)
            return 1;
        return 1 - (distance - d.minRadius) / (d.maxRadius - d.minRadius);
    }

    /// <summary>
    /// Radial damage over an actor's bonds: every unbroken bond inside the actor within the maximum radius of the
    /// centre gets a command, full strength within the minimum radius and falling off linearly beyond it.
    /// </summary>
    public static void ShardExtImpactSpreadGraphShader(
        ShardFractureBuffers* buffers,
        ShardGraphShaderActor* actor,
        ShardExtProgramParams* programParams
    )
    {
        uint room = buffers->bondFractureCount,
            written = 0;
        buffers->chunkFractureCount = 0;
        if (programParams == null || programParams->damageDescBuffer == null)
        {
            buffers->bondFractureCount = 0;
            return;
        }
        var desc = *(ShardExtRadialDamageDesc*)programParams->damageDescBuffer;
        for (
            uint node = actor->firstGraphNodeIndex;
            node != InvalidIndex && written < room;
            node = actor->graphNodeIndexLinks[node]
        )
        {
            for (
                uint j = actor->adjacencyPartition[node];
                j < actor->adjacencyPartition[node + 1] && written < room;
                j++
            )
            {
                uint other = actor->adjacentNodeIndices[j],
                    bond = actor->adjacentBondIndices[j];
                // Each bond once, from its lower node, and only inside this actor.
                if (
                    other < node
                    || actor->nodeActorIndices[other] != actor->actorIndex
                    || actor->familyBondHealths[bond] <= 0
                )
                    continue;
                var b = actor->assetBonds[bond];
                float f = Falloff(desc, new Vector3(b.c0, b.c1, b.c2));
                if (f <= 0)
                    continue;
                buffers->bondFractures[written++] = new ShardBondFractureData
                {
                    userdata = 0,
                    nodeIndex0 = node,
                    nodeIndex1 = other,
                    health = desc.damage * f,
                };
            }
        }
        buffers->bondFractureCount = written;
    }

    /// <summary>Radial damage to a lone chunk: one command when its centroid lies within the maximum radius.</summary>
    public static void ShardExtImpactSpreadSubgraphShader(
        ShardFractureBuffers* buffers,
        ShardSubgraphShaderActor* actor,
        ShardExtProgramParams* programParams
    )
    {
        uint room = buffers->chunkFractureCount;
        buffers->bondFractureCount = 0;
        buffers->chunkFractureCount = 0;
        if (programParams == null || programParams->damageDescBuffer == null || room == 0)
            return;
        var desc = *(ShardExtRadialDamageDesc*)programParams->damageDescBuffer;
        var c = actor->assetChunks[actor->chunkIndex];
        float f = Falloff(desc, new Vector3(c.c0, c.c1, c.c2));
        if (f <= 0)
            return;
        buffers->chunkFractures[0] = new ShardChunkFractureData
        {
            userdata = 0,
            chunkIndex = actor->chunkIndex,
            health = desc.damage * f,
        };
        buffers->chunkFractureCount = 1;
    }
}
