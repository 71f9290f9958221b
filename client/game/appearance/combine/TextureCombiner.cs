using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxGame.CharacterCombine.Runtime;

/// <summary>One atlas: the compressed sources, each one's slot and covered fraction, and who hears of the atlas.</summary>
public struct TextureCombineRequest : IEquatable<TextureCombineRequest>
{
    internal TextureFormat Format;
    internal List<Texture2D?> SubTextures;
    internal List<Rect> SubRects;
    internal Action<Texture2D>? CallBack;
    internal int CombinedWidth;
    internal int CombinedHeight;
    internal bool IsLinear;
    internal List<Vector2> UvScales;
    internal string? TextureName;

    public readonly bool Equals(TextureCombineRequest other) =>
        Format == other.Format
        && ReferenceEquals(SubTextures, other.SubTextures)
        && ReferenceEquals(SubRects, other.SubRects)
        && ReferenceEquals(CallBack, other.CallBack)
        && CombinedWidth == other.CombinedWidth
        && CombinedHeight == other.CombinedHeight
        && IsLinear == other.IsLinear
        && ReferenceEquals(UvScales, other.UvScales)
        && TextureName == other.TextureName;

    public override readonly bool Equals(object? obj) =>
        obj is TextureCombineRequest r && Equals(r);

    public override readonly int GetHashCode() =>
        HashCode.Combine(
            Format,
            SubTextures is null
                ? 0
                : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(SubTextures),
            CombinedWidth,
            CombinedHeight,
            TextureName
        );
}

/// <summary>An atlas whose block copies are running.</summary>
public struct TextureJobHandle
{
    internal JobHandle Handle;
    internal long Delay;
    internal Texture2D Instance;
    internal Action CallBack;
}

/// <summary>Copies one source's blocks, row by row, into its place in the atlas's block grid.</summary>
public struct TextureCombineJob
{
    internal ReadOnlyMemory<byte> src;
    internal Memory<byte> dst;
    internal int dstbx;
    internal int dstby;
    internal int blocksPerRow;
    internal int widthStep;
    internal int blocksPerColumn;
    internal int bytes;
    internal int offset;

    /// <summary>Blocks of one source row, when the region was clipped to the atlas and copies fewer.</summary>
    internal int sourceRowBlocks;

    public readonly void Execute()
    {
        var s = src.Span;
        var d = dst.Span;
        int pitch = (sourceRowBlocks > 0 ? sourceRowBlocks : blocksPerRow) * bytes;
        for (int i = 0; i < blocksPerColumn; i++)
            s.Slice(offset + i * pitch, blocksPerRow * bytes)
                .CopyTo(d.Slice(bytes * (dstbx + widthStep * (dstby + i))));
    }
}

/// <summary>
/// Builds an atlas from textures that are already compressed, without decoding them: whole blocks of the level
/// that matches each slot are copied on workers, and the atlas is uploaded once.
/// </summary>
public sealed class TextureCombiner
{
    Texture2D m_Texture = null!;
    JobHandle m_CombineJobHandle;

    /// <summary>
    /// Makes the atlas and schedules one copy per source. A format without blocks is refused: nothing registers,
    /// so the parts stay unmerged.
    /// </summary>
    public void Combine(
        TextureCombineRequest request,
        Dictionary<TextureCombineRequest, TextureJobHandle> textureCombineRequests
    )
    {
        int block = GetBlock(request.Format);
        int bytes = GetBlockBytes(request.Format);
        if (block == 0 || bytes == 0)
            return;
        if (
            request.SubRects.Count < request.SubTextures.Count
            || request.UvScales.Count < request.SubTextures.Count
        )
            throw new ArgumentOutOfRangeException(
                nameof(request),
                $"atlas \"{request.TextureName}\": {request.SubTextures.Count} textures with {request.SubRects.Count} slots and {request.UvScales.Count} scales"
            );
        m_Texture = new Texture2D(
            request.CombinedWidth,
            request.CombinedHeight,
            request.Format,
            mipChain: false,
            request.IsLinear,
            request.TextureName ?? "CombinedTexture"
        );
        var dst = m_Texture.GetRawTextureData();
        for (int i = 0; i < request.SubTextures.Count; i++)
            CombineTextures(
                request.SubRects[i],
                request.UvScales[i],
                dst,
                bytes,
                request.SubTextures[i],
                block
            );
        textureCombineRequests[request] = new TextureJobHandle
        {
            Handle = m_CombineJobHandle,
            Delay = Clock.FrameCount + request.SubTextures.Count,
            Instance = m_Texture,
            CallBack = CombineCompleteCallBack,
        };
    }

    /// <summary>Texels along a block's edge; 0, with the error logged, for a format without blocks.</summary>
    public static int GetBlock(TextureFormat format)
    {
        int edge = TextureBlocks.BlockEdge(format);
        if (edge == 0)
            EngineLog.Error("不支持的合图格式：" + format);
        return edge;
    }

    /// <summary>Bytes of one block; 0, with the error logged, for a format without blocks.</summary>
    public static int GetBlockBytes(TextureFormat format)
    {
        int size = TextureBlocks.BlockBytes(format);
        if (size == 0)
            EngineLog.Error("不支持的合图格式：" + format);
        return size;
    }

    /// <summary>Sizes and places one source, picks the level as wide as its region, and schedules the copy.</summary>
    public void CombineTextures(
        Rect subRect,
        Vector2 uvScale,
        Memory<byte> dst,
        int bytes,
        Texture2D? subTexture,
        int block
    )
    {
        int w = m_Texture.Width,
            h = m_Texture.Height;
        int regionWidth = (int)(uvScale.X * (subRect.Width * w));
        int regionHeight = (int)(uvScale.Y * (subRect.Height * h));
        if (regionWidth > w || regionHeight > h)
            return;
        // An empty slot or a missing source has nothing to copy.
        if (regionWidth <= 0 || regionHeight <= 0 || !EngineObject.IsAlive(subTexture))
            return;
        if (subTexture!.Format != m_Texture.Format || !subTexture.IsReadable)
        {
            EngineLog.Error(
                $"atlas \"{m_Texture.Name}\": texture \"{subTexture.Name}\" is {subTexture.Format}{(subTexture.IsReadable ? "" : " and not readable")}, not {m_Texture.Format}; its slot stays empty"
            );
            return;
        }
        int ratio = subTexture.Width / regionWidth;
        int level = ratio > 0 ? (int)Math.Log2(ratio) : 0;
        int levelWidth = Math.Max(1, subTexture.Width >> level),
            levelHeight = Math.Max(1, subTexture.Height >> level);
        // A source smaller than its region, or without the level the region needs, would be read past its end.
        if (
            ratio == 0
            || level >= subTexture.MipCount
            || levelWidth < regionWidth
            || levelHeight < regionHeight
        )
        {
            EngineLog.Error(
                $"atlas \"{m_Texture.Name}\": texture \"{subTexture.Name}\" ({subTexture.Width}x{subTexture.Height}, {subTexture.MipCount} levels) has no level of its {regionWidth}x{regionHeight} slot; the slot stays empty"
            );
            return;
        }
        int offset = GetMipmapOffset(block, bytes, subTexture, level);
        int x = (int)(subRect.X * w),
            y = (int)(subRect.Y * h);
        try
        {
            CombineBlocks(
                subTexture.GetRawTextureData(),
                dst,
                x,
                y,
                regionWidth,
                regionHeight,
                block,
                bytes,
                offset,
                (levelWidth + block - 1) / block
            );
        }
        catch (Exception e)
        {
            Console.WriteLine(e);
            throw;
        }
    }

    /// <summary>Where level <paramref name="mipLevel"/> starts in a source's raw data.</summary>
    public static int GetMipmapOffset(int block, int blockSize, Texture2D subTexture, int mipLevel)
    {
        long offset = 0;
        for (int k = 0; k < mipLevel; k++)
        {
            int lw = Math.Max(1, subTexture.Width >> k),
                lh = Math.Max(1, subTexture.Height >> k);
            offset += (long)blockSize * ((lw + block - 1) / block) * ((lh + block - 1) / block);
        }
        return (int)offset;
    }

    /// <summary>Fills and schedules the copy of one region, clipped to the atlas where it overhangs.</summary>
    public void CombineBlocks(
        ReadOnlyMemory<byte> src,
        Memory<byte> dst,
        int dstx,
        int dsty,
        int width,
        int height,
        int block,
        int bytes,
        int offset,
        int sourceRowBlocks = 0
    )
    {
        int widthStep = (m_Texture.Width + block - 1) / block;
        int heightStep = (m_Texture.Height + block - 1) / block;
        var job = new TextureCombineJob
        {
            src = src,
            dst = dst,
            dstbx = dstx / block,
            dstby = dsty / block,
            blocksPerRow = (width + block - 1) / block,
            widthStep = widthStep,
            blocksPerColumn = (height + block - 1) / block,
            bytes = bytes,
            offset = offset,
            sourceRowBlocks = sourceRowBlocks,
        };
        if (job.sourceRowBlocks == 0)
            job.sourceRowBlocks = job.blocksPerRow;
        // A slot reaching past the atlas's right or top edge copies only what lies inside.
        job.blocksPerRow = Math.Min(job.blocksPerRow, widthStep - job.dstbx);
        job.blocksPerColumn = Math.Min(job.blocksPerColumn, heightStep - job.dstby);
        if (job.blocksPerRow <= 0 || job.blocksPerColumn <= 0)
            return;
        long last =
            offset
            + ((long)job.blocksPerColumn - 1) * job.sourceRowBlocks * bytes
            + (long)job.blocksPerRow * bytes;
        if (last > src.Length)
            return;
        m_CombineJobHandle = Jobs.Schedule(static j => j.Execute(), job, m_CombineJobHandle);
    }

    /// <summary>Uploads the atlas and lets its CPU copy go, once its copies are done.</summary>
    public void CombineCompleteCallBack()
    {
        if (Renderer.IsInitialized)
            m_Texture.Apply(makeNoLongerReadable: !MeshCombiner.s_KeepReadable);
    }
}
