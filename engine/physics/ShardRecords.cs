using System.Runtime.InteropServices;
using VxEngine.Physics;

namespace VxEngine.Physics;

// The records keep the field names that the destruction code on top of them was written against.
#pragma warning disable IDE1006, CA1051

/// <summary>How the first actor of a family starts: one health for every bond and support chunk, or one each.</summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct ShardActorDesc
{
    /// <summary>The health of every bond when <see cref="initialBondHealths"/> is null.</summary>
    public float uniformInitialBondHealth;

    /// <summary>One health per bond of the asset, or null.</summary>
    internal float* initialBondHealths;

    /// <summary>The health of every support chunk when <see cref="initialSupportChunkHealths"/> is null.</summary>
    public float uniformInitialLowerSupportChunkHealth;

    /// <summary>One health per chunk of the asset, or null.</summary>
    internal float* initialSupportChunkHealths;
}

/// <summary>
/// Fracture commands: on input the counts are the capacities of the two arrays, on output the numbers of commands
/// written into them.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct ShardFractureBuffers
{
    /// <summary>Bond commands: room on input, written on output.</summary>
    public uint bondFractureCount;

    /// <summary>Chunk commands: room on input, written on output.</summary>
    public uint chunkFractureCount;

    /// <summary>The bond commands.</summary>
    public ShardBondFractureData* bondFractures;

    /// <summary>The chunk commands.</summary>
    public ShardChunkFractureData* chunkFractures;
}

/// <summary>Damage to one chunk.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct ShardChunkFractureData
{
    /// <summary>Free for the damage program's own use.</summary>
    public uint userdata;

    /// <summary>The chunk damaged.</summary>
    internal uint chunkIndex;

    /// <summary>The health it loses.</summary>
    public float health;
}

/// <summary>Damage to the bond between two graph nodes.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct ShardBondFractureData
{
    /// <summary>Free for the damage program's own use.</summary>
    public uint userdata;

    /// <summary>One end of the bond.</summary>
    internal uint nodeIndex0;

    /// <summary>The other end of the bond.</summary>
    internal uint nodeIndex1;

    /// <summary>The health it loses.</summary>
    public float health;
}

/// <summary>What a split did: the actor it deleted (null when none) and where it listed the new ones.</summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct ShardActorSplitEvent
{
    /// <summary>The actor that the split replaced, or null when the actor held together.</summary>
    public void* deletedActor;

    /// <summary>The caller's array that receives the new actors.</summary>
    public void** newActors;
}

/// <summary>What a damage program reads: its damage description, and two slots this library leaves unused.</summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct ShardExtProgramParams
{
    /// <summary>The damage description (a <see cref="ShardExtRadialDamageDesc"/> for the impact-spread shaders).</summary>
    public void* damageDescBuffer;

    /// <summary>A material the shaders may read; null here.</summary>
    public void* material;

    /// <summary>A search structure the shaders may read; null here.</summary>
    public void* accelerator;
}

/// <summary>
/// A damage program: the shader that writes bond commands for an actor of several chunks, and the one that writes
/// a chunk command for an actor of one.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct ShardDamageProgram
{
    /// <summary>Called for an actor of two or more chunks.</summary>
    public delegate* <
        ShardFractureBuffers*,
        ShardGraphShaderActor*,
        ShardExtProgramParams*,
        void> graphShaderFunction;

    /// <summary>Called for an actor of one chunk.</summary>
    public delegate* <
        ShardFractureBuffers*,
        ShardSubgraphShaderActor*,
        ShardExtProgramParams*,
        void> subgraphShaderFunction;
}

/// <summary>An actor of several chunks as a graph shader sees it: its nodes, and the asset's and family's arrays.</summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct ShardGraphShaderActor
{
    /// <summary>The actor's index in its family.</summary>
    internal uint actorIndex;

    /// <summary>How many graph nodes the actor holds.</summary>
    internal uint graphNodeCount;

    /// <summary>How many graph nodes the asset has.</summary>
    internal uint assetNodeCount;

    /// <summary>The actor's first node; <see cref="graphNodeIndexLinks"/> leads to the next, ascending.</summary>
    internal uint firstGraphNodeIndex;

    /// <summary>Per node, the next node of the same actor, or <see cref="Shard.InvalidIndex"/>.</summary>
    internal uint* graphNodeIndexLinks;

    /// <summary>Per node, its chunk.</summary>
    internal uint* chunkIndices;

    /// <summary>Per node, where its neighbours start in the two adjacency arrays; one entry more than nodes.</summary>
    internal uint* adjacencyPartition;

    /// <summary>The neighbouring node of each adjacency.</summary>
    internal uint* adjacentNodeIndices;

    /// <summary>The bond of each adjacency.</summary>
    internal uint* adjacentBondIndices;

    /// <summary>The asset's bonds.</summary>
    internal ShardBond* assetBonds;

    /// <summary>The asset's chunks.</summary>
    internal ShardChunk* assetChunks;

    /// <summary>The family's health per bond.</summary>
    internal float* familyBondHealths;

    /// <summary>The family's health per support chunk.</summary>
    internal float* supportChunkHealths;

    /// <summary>Per node, the index of the actor holding it.</summary>
    internal uint* nodeActorIndices;
}

/// <summary>An actor of one chunk as a subgraph shader sees it.</summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct ShardSubgraphShaderActor
{
    /// <summary>The actor's chunk.</summary>
    internal uint chunkIndex;

    /// <summary>The asset's chunks.</summary>
    internal ShardChunk* assetChunks;
}

/// <summary>One chunk of an asset: its centroid and volume, and where it sits in the chunk tree.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct ShardChunk
{
    /// <summary>Centroid x.</summary>
    public float c0;

    /// <summary>Centroid y.</summary>
    public float c1;

    /// <summary>Centroid z.</summary>
    public float c2;

    /// <summary>Volume, in cubic metres.</summary>
    public float volume;

    /// <summary>The parent chunk, or <see cref="Shard.InvalidIndex"/> for a top-level one.</summary>
    internal uint parentChunkIndex;

    /// <summary>The first child chunk.</summary>
    internal uint firstChildIndex;

    /// <summary>One past the last child chunk: equal to <see cref="firstChildIndex"/> for a leaf.</summary>
    internal uint childIndexStop;

    /// <summary>The chunk's index in the file it came from.</summary>
    internal uint userData;
}

/// <summary>One bond of an asset: the face it holds, with its normal, area and centroid.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct ShardBond
{
    /// <summary>Normal x, from the first chunk towards the second.</summary>
    internal float n0;

    /// <summary>Normal y.</summary>
    internal float n1;

    /// <summary>Normal z.</summary>
    internal float n2;

    /// <summary>Area of the face, in square metres.</summary>
    public float area;

    /// <summary>Centroid x.</summary>
    public float c0;

    /// <summary>Centroid y.</summary>
    public float c1;

    /// <summary>Centroid z.</summary>
    public float c2;

    /// <summary>The bond's index in the file it came from.</summary>
    internal uint userData;
}

/// <summary>Time spent in the stages of a fracture, in stopwatch ticks, for callers that pass one.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct ShardTimers
{
    /// <summary>Reading materials.</summary>
    public long material;

    /// <summary>Applying fracture commands.</summary>
    public long fracture;

    /// <summary>Finding islands.</summary>
    internal long island;

    /// <summary>Building the new actors.</summary>
    internal long partition;

    /// <summary>Listing visible chunks.</summary>
    public long visibility;
}

/// <summary>A radial damage: full within <see cref="minRadius"/> of the centre, falling to none at <see cref="maxRadius"/>.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct ShardExtRadialDamageDesc
{
    /// <summary>The health taken at full strength.</summary>
    public float damage;

    /// <summary>Centre x, in the actor's local frame.</summary>
    public float p0;

    /// <summary>Centre y.</summary>
    public float p1;

    /// <summary>Centre z.</summary>
    public float p2;

    /// <summary>Radius of full damage.</summary>
    public float minRadius;

    /// <summary>Radius beyond which nothing is damaged.</summary>
    public float maxRadius;
}
