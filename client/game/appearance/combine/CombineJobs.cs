using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace VxGame.CharacterCombine.Runtime;

// The copies of a merge, run one after another on job workers. They write straight into the merged mesh's buffers.

/// <summary>Copies each vertex's bytes of one stream into the merged stream, whose vertices may be wider.</summary>
public struct VerticesCombineJob
{
    internal Memory<byte> destinationPtr;
    internal ReadOnlyMemory<byte> sourcePtr;
    internal int targetStride;
    internal int sourceStride;
    internal int vertexCount;

    public readonly void Execute()
    {
        var src = sourcePtr.Span;
        var dst = destinationPtr.Span;
        for (int v = 0; v < vertexCount; v++)
            src.Slice(v * sourceStride, sourceStride).CopyTo(dst.Slice(v * targetStride));
    }
}

/// <summary>Moves each vertex's first texture coordinates into its slot of the atlas.</summary>
public struct UVChannelCombineJob
{
    internal ReadOnlyMemory<byte> sourcePtr;
    internal Memory<byte> destinationPtr;
    internal float uvX;
    internal float uvY;
    internal float targetWidth;
    internal float targetHeight;
    internal int vertexCount;

    /// <summary>When set, only these vertices (of a second sub-mesh with a slot of its own) are moved.</summary>
    internal int[]? vertices;

    public readonly void Execute()
    {
        var src = MemoryMarshal.Cast<byte, float>(sourcePtr.Span);
        var dst = MemoryMarshal.Cast<byte, float>(destinationPtr.Span);
        if (vertices != null)
        {
            foreach (int i in vertices)
                Move(src, dst, i);
            return;
        }
        for (int i = 0; i < vertexCount; i++)
            Move(src, dst, i);
    }

    readonly void Move(ReadOnlySpan<float> src, Span<float> dst, int i)
    {
        dst[2 * i] = uvX + targetWidth * Wrap(src[2 * i]);
        dst[2 * i + 1] = uvY + targetHeight * Wrap(src[2 * i + 1]);
    }

    // Coordinates just below 0 wrap once; above 1 they are left as they are.
    static float Wrap(float c) => c < 0f ? c + 1f : c;
}

/// <summary>Copies the skinning weights, the first half of each vertex's words in the skin stream.</summary>
public struct BoneWeightCombineJob
{
    internal ReadOnlyMemory<byte> sourcePtr;
    internal Memory<byte> destinationPtr;
    internal int vertexCount;
    internal int sourceDimension;
    internal int targetDimension;
    internal int halfSourceDimension;
    internal int halfDestinationDimension;
    internal int boneOffset;

    public readonly void Execute()
    {
        var src = MemoryMarshal.Cast<byte, float>(sourcePtr.Span);
        var dst = MemoryMarshal.Cast<byte, float>(destinationPtr.Span);
        for (int v = 0; v < vertexCount; v++)
        for (int j = 0; j < halfSourceDimension; j++)
            dst[v * targetDimension + j] = src[v * sourceDimension + j];
    }
}

/// <summary>Writes each vertex's bone indices, the second half of its words, through the bone remap table.</summary>
public struct BoneIndiceCombineJob
{
    internal ReadOnlyMemory<byte> sourceIndexPtr;
    internal Memory<byte> destinationIndexPtr;
    internal int[] boneIndices;
    internal int vertexCount;
    internal int sourceDimension;
    internal int targetDimension;
    internal int halfSourceDimension;
    internal int halfDestinationDimension;
    internal int boneOffset;

    public readonly void Execute()
    {
        var src = MemoryMarshal.Cast<byte, int>(sourceIndexPtr.Span);
        var dst = MemoryMarshal.Cast<byte, int>(destinationIndexPtr.Span);
        for (int v = 0; v < vertexCount; v++)
        for (int j = 0; j < halfSourceDimension; j++)
            dst[v * targetDimension + halfDestinationDimension + j] = boneIndices[
                boneOffset + src[v * sourceDimension + halfSourceDimension + j]
            ];
    }
}

/// <summary>Copies one sub-mesh's indices into the merged index list, offset by its mesh's first merged vertex.</summary>
public struct IndiceCombineJob
{
    internal int indexCount;
    internal int indexOffset;
    internal int vertexOffset;
    internal ReadOnlyMemory<byte> sourceUint16Ptr;
    internal ReadOnlyMemory<byte> sourceUint32Ptr;
    internal Memory<byte> destinationUint16Ptr;
    internal Memory<byte> destinationUint32Ptr;

    public readonly void Execute()
    {
        if (!sourceUint16Ptr.IsEmpty && !destinationUint16Ptr.IsEmpty)
        {
            var src = sourceUint16Ptr.Span;
            var dst = destinationUint16Ptr.Span;
            for (int i = 0; i < indexCount; i++)
                BinaryPrimitives.WriteUInt16LittleEndian(
                    dst.Slice((indexOffset + i) * 2),
                    (ushort)(
                        BinaryPrimitives.ReadUInt16LittleEndian(src.Slice(i * 2)) + vertexOffset
                    )
                );
            return;
        }
        var d = destinationUint32Ptr.Span;
        if (!sourceUint16Ptr.IsEmpty)
        {
            var src = sourceUint16Ptr.Span;
            for (int i = 0; i < indexCount; i++)
                BinaryPrimitives.WriteUInt32LittleEndian(
                    d.Slice((indexOffset + i) * 4),
                    (uint)BinaryPrimitives.ReadUInt16LittleEndian(src.Slice(i * 2))
                        + (uint)vertexOffset
                );
            return;
        }
        var s32 = sourceUint32Ptr.Span;
        for (int i = 0; i < indexCount; i++)
            BinaryPrimitives.WriteUInt32LittleEndian(
                d.Slice((indexOffset + i) * 4),
                BinaryPrimitives.ReadUInt32LittleEndian(s32.Slice(i * 4)) + (uint)vertexOffset
            );
    }
}
