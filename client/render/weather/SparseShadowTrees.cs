using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Worlds;
using VxGame.TresselStreaming;

namespace VxGame.WeatherSystem;

/// <summary>What a set of sparse shadow trees is for.</summary>
public enum SSTUsage
{
    /// <summary>Streamed trees keep rain out of covered places.</summary>
    RainShadow = 0,

    /// <summary>Baked trees of the whole scene shadow the main light.</summary>
    MainLightShadow = 1,
}

/// <summary>One streamed tree: words [offset, offset + size) of a block's shared word array (not copied).</summary>
public readonly record struct RainShadowTreeData(uint offset, uint size, uint[] buffer);

/// <summary>
/// What both kinds of sparse shadow tree data share: the tree grid's place in a global shadow space (texels of the
/// grid, depth), its depth span and per-sector offsets, the largest tree and the default plane, and the shader values
/// through which the shaders decode the trees from three structured buffers.
/// </summary>
public class SSTBasicSceneData : EngineObject
{
    /// <summary>Texels along one side of a tree.</summary>
    public const int TreeSize = 128;

    /// <summary>Texels along one side of a leaf.</summary>
    public const int LeafSize = 4;

    /// <summary>What the trees are for.</summary>
    internal SSTUsage usage;

    /// <summary>World position to global shadow space (x, y in texels of the tree grid, z depth).</summary>
    public Matrix4x4 globalShadowTransform = Matrix4x4.Identity;

    /// <summary>The view matrix of the baked direction (main light shadows).</summary>
    internal Matrix4x4 viewMatrix = Matrix4x4.Identity;

    /// <summary>Depth span of the tree depths.</summary>
    public float zRange;

    /// <summary>Texels along one side of the whole grid; forestSize / 128 trees a side.</summary>
    public uint forestSize;

    /// <summary>Size of a baking sector.</summary>
    public uint sectorSize;

    /// <summary>The largest tree in words; also the size of one upload slot.</summary>
    internal uint maxTreeDataSize = 8192;

    /// <summary>Depth bias for receivers of their own shadow; the rain shadow's depth bias too.</summary>
    internal float selfShadowBias;

    /// <summary>The words uploaded for a tree whose data has not arrived: an empty plane by default.</summary>
    internal uint[] defaultPlane = [0x40000000u];

    /// <summary>Per-sector depth offsets.</summary>
    public float[] zOffsets = [];

    /// <summary>The table of first words, one per tree of the range.</summary>
    internal ComputeBuffer? globalTablebuffer;

    /// <summary>The tree words.</summary>
    internal ComputeBuffer? dataBuffer;

    /// <summary>The per-sector offsets.</summary>
    internal ComputeBuffer? offsetBuffer;

    static readonly int s_WorldToShadow = Shader.PropertyToID("_SSTWorldToShadow");
    static readonly int s_ShadowToWorld = Shader.PropertyToID("_SSTShadowToWorld");
    static readonly int s_ZRange = Shader.PropertyToID("_ZRange");
    static readonly int s_SelfShadowBias = Shader.PropertyToID("_SSTSelfShadowBias");
    static readonly int s_ForestSize = Shader.PropertyToID("_ForestSize");
    static readonly int s_SectorSize = Shader.PropertyToID("_SectorSize");
    static readonly int s_TreeSize = Shader.PropertyToID("_TreeSize");
    static readonly int s_LeafSize = Shader.PropertyToID("_LeafSize");
    static readonly int s_GlobalTable = Shader.PropertyToID("_SSTGlobalTable");
    static readonly int s_Buffer = Shader.PropertyToID("_SSTBuffer");
    static readonly int s_ZOffsets = Shader.PropertyToID("_ZOffsets");

    /// <summary>The shader id of the visible tree range (min x, min y, size x, size y).</summary>
    protected static readonly int s_VisibleTreeRange = Shader.PropertyToID("_VisibleTreeRange");
    static readonly int s_MainLightView = Shader.PropertyToID("_SSTMainLightShadowViewMatrix");

    /// <summary>Data of <paramref name="usage"/>, named after it.</summary>
    public SSTBasicSceneData(SSTUsage usage = SSTUsage.RainShadow)
        : base("SSTBasicSceneData-" + usage)
    {
        this.usage = usage;
    }

    /// <summary>The values every decode reads, on <paramref name="block"/>.</summary>
    public void SetupSSTCommonMaterialProperty(MaterialPropertyBlock block)
    {
        block.SetMatrix(s_WorldToShadow, globalShadowTransform);
        Matrix4x4.Invert(globalShadowTransform, out var inverse);
        block.SetMatrix(s_ShadowToWorld, inverse);
        block.SetFloat(s_ZRange, zRange);
        block.SetFloat(s_SelfShadowBias, selfShadowBias);
        block.SetFloat(s_ForestSize, forestSize);
        block.SetFloat(s_SectorSize, sectorSize);
        block.SetFloat(s_TreeSize, TreeSize);
        block.SetFloat(s_LeafSize, LeafSize);
        block.SetBuffer(s_GlobalTable, globalTablebuffer);
        block.SetBuffer(s_Buffer, dataBuffer);
        block.SetBuffer(s_ZOffsets, offsetBuffer);
        float f = forestSize / TreeSize;
        block.SetVector(s_VisibleTreeRange, new Vector4(0f, 0f, f, f));
    }

    /// <summary>The common values and the baked view, for main light shadows.</summary>
    public void SetupSSTMainLightShadowsConstantBuffer(MaterialPropertyBlock block)
    {
        SetupSSTCommonMaterialProperty(block);
        block.SetMatrix(s_MainLightView, viewMatrix);
    }

    /// <summary>The values the rain shadow decode reads.</summary>
    public virtual void SetupSSTRainShadowMaterialProperty(MaterialPropertyBlock block) =>
        SetupSSTCommonMaterialProperty(block);

    /// <summary>Copies the description (not the buffers) of <paramref name="data"/>.</summary>
    public void CopyFrom(SSTBasicSceneData data)
    {
        usage = data.usage;
        globalShadowTransform = data.globalShadowTransform;
        viewMatrix = data.viewMatrix;
        zRange = data.zRange;
        forestSize = data.forestSize;
        sectorSize = data.sectorSize;
        maxTreeDataSize = data.maxTreeDataSize;
        selfShadowBias = data.selfShadowBias;
        defaultPlane = (uint[])data.defaultPlane.Clone();
        zOffsets = (float[])data.zOffsets.Clone();
    }

    /// <summary>Gives back the three buffers.</summary>
    public virtual void ReleaseBuffers()
    {
        globalTablebuffer?.Release();
        dataBuffer?.Release();
        offsetBuffer?.Release();
        globalTablebuffer = dataBuffer = offsetBuffer = null;
    }

    /// <inheritdoc/>
    protected override void OnObjectDestroyed() => ReleaseBuffers();
}

/// <summary>
/// The rain shadow's streamed trees: every tree that arrived is kept in memory, and the trees of the visible range
/// are uploaded to a pool of fixed-size slots, only when they enter the range or their data changes.
/// </summary>
public sealed class SSTStreamingSceneData : SSTBasicSceneData
{
    int m_RainShadowDataSize;
    readonly Dictionary<Vector2Int, RainShadowTreeData> m_RainShadowTreeDatas = [];
    readonly List<int> m_FreeBufferSlots = [];
    readonly Dictionary<Vector2Int, int> m_UsedBufferSlots = [];
    readonly List<int> m_GlobalTable = [];
    readonly List<Vector2Int> m_NeedUploadTrees = [];
    readonly List<Vector2Int> m_Scratch = [];
    Vector4 m_CurrentVisibleRange;
    bool m_RainShadowDataChangedSinceLastUpdate;

    /// <summary>Empty rain shadow data.</summary>
    public SSTStreamingSceneData()
        : base(SSTUsage.RainShadow) { }

    /// <summary>Bytes of tree data held, 4 a word.</summary>
    public int RainShadowDataSize => m_RainShadowDataSize;

    /// <summary>Whether data arrived for a tree that was on the GPU as the default plane since the last range update.</summary>
    public bool HasChangedSinceLastUpdate => m_RainShadowDataChangedSinceLastUpdate;

    /// <summary>The last visible range: min x, min y, size x, size y, in trees.</summary>
    public Vector4 CurrentVisibleRange => m_CurrentVisibleRange;

    /// <summary>Trees held in memory.</summary>
    public int TreeCount => m_RainShadowTreeDatas.Count;

    /// <summary>Slots of the data buffer, used and free.</summary>
    public int SlotCapacity => m_UsedBufferSlots.Count + m_FreeBufferSlots.Count;

    /// <summary>The slot a tree is uploaded to, or -1 when it is not on the GPU.</summary>
    public int SlotOf(Vector2Int tree) => m_UsedBufferSlots.TryGetValue(tree, out var s) ? s : -1;

    /// <summary>One tree arrives; a duplicate is logged and the stored one kept.</summary>
    public void AddRainShadowTreeData(Vector2Int treeIndex, RainShadowTreeData data, uint[] buffer)
    {
        if (m_RainShadowTreeDatas.TryGetValue(treeIndex, out var stored))
        {
            EngineLog.Error(
                $"@wern RainShadow duplicate tree data {treeIndex} {stored.offset} {data.offset}"
            );
            return;
        }
        m_RainShadowTreeDatas[treeIndex] = new RainShadowTreeData(data.offset, data.size, buffer);
        m_RainShadowDataSize += 4 * (int)data.size;
        if (m_UsedBufferSlots.Remove(treeIndex, out int slot))
        {
            // It was drawn as the default plane: the next range update uploads the real words.
            m_RainShadowDataChangedSinceLastUpdate = true;
            m_FreeBufferSlots.Add(slot);
        }
    }

    /// <summary>One tree leaves; its slot is freed, but the map keeps showing it until its next redraw.</summary>
    public void RemoveRainShadowTreeData(Vector2Int treeIndex)
    {
        if (!m_RainShadowTreeDatas.Remove(treeIndex, out var stored))
            return;
        m_RainShadowDataSize -= 4 * (int)stored.size;
        if (m_UsedBufferSlots.Remove(treeIndex, out int slot))
            m_FreeBufferSlots.Add(slot);
    }

    /// <summary>Forgets every tree and gives back all buffers.</summary>
    public void ClearRainShadowTreeDatas()
    {
        m_Scratch.Clear();
        foreach (var key in m_RainShadowTreeDatas.Keys)
            m_Scratch.Add(key);
        foreach (var key in m_Scratch)
            RemoveRainShadowTreeData(key);
        m_Scratch.Clear();
        ReleaseBuffers();
    }

    /// <summary>Makes exactly the trees of the range resident and the table current.</summary>
    public void SetVisibleTreeRange(Vector2Int minTreeIndex, Vector2Int rangeSize)
    {
        EnsureBufferCreated(rangeSize.x * rangeSize.y);
        m_CurrentVisibleRange = new Vector4(
            minTreeIndex.x,
            minTreeIndex.y,
            rangeSize.x,
            rangeSize.y
        );
        for (int x = minTreeIndex.x; x < minTreeIndex.x + rangeSize.x; x++)
        for (int y = minTreeIndex.y; y < minTreeIndex.y + rangeSize.y; y++)
        {
            var tree = new Vector2Int(x, y);
            if (!m_UsedBufferSlots.ContainsKey(tree))
                m_NeedUploadTrees.Add(tree);
        }
        if (m_FreeBufferSlots.Count < m_NeedUploadTrees.Count)
            EvictOutside(minTreeIndex, rangeSize, m_NeedUploadTrees.Count);
        foreach (var tree in m_NeedUploadTrees)
        {
            if (m_FreeBufferSlots.Count == 0)
                break;
            int slot = m_FreeBufferSlots[^1];
            Upload(tree, slot);
            m_UsedBufferSlots[tree] = slot;
            m_FreeBufferSlots.RemoveAt(m_FreeBufferSlots.Count - 1);
        }
        UpdateGlobalTable(minTreeIndex, rangeSize);
        m_NeedUploadTrees.Clear();
        m_RainShadowDataChangedSinceLastUpdate = false;
    }

    void EvictOutside(Vector2Int min, Vector2Int size, int needed)
    {
        float cx = min.x + size.x / 2f,
            cy = min.y + size.y / 2f;
        m_Scratch.Clear();
        foreach (var tree in m_UsedBufferSlots.Keys)
            if (
                tree.x < min.x
                || tree.x >= min.x + size.x
                || tree.y < min.y
                || tree.y >= min.y + size.y
            )
                m_Scratch.Add(tree);
        // Farthest first; ties in the order of the coordinates, so that a run evicts the same trees each time.
        m_Scratch.Sort(
            (a, b) =>
            {
                float da = (a.x - cx) * (a.x - cx) + (a.y - cy) * (a.y - cy);
                float db = (b.x - cx) * (b.x - cx) + (b.y - cy) * (b.y - cy);
                int c = db.CompareTo(da);
                return c != 0 ? c
                    : a.x != b.x ? a.x.CompareTo(b.x)
                    : a.y.CompareTo(b.y);
            }
        );
        foreach (var tree in m_Scratch)
        {
            if (m_FreeBufferSlots.Count >= needed)
                break;
            m_FreeBufferSlots.Add(m_UsedBufferSlots[tree]);
            m_UsedBufferSlots.Remove(tree);
        }
        m_Scratch.Clear();
    }

    void Upload(Vector2Int tree, int slot)
    {
        int at = slot * (int)maxTreeDataSize;
        if (!m_RainShadowTreeDatas.TryGetValue(tree, out var data))
        {
            UploadDefaultPlane(at);
            return;
        }
        if (
            data.size > maxTreeDataSize
            || (ulong)data.offset + data.size > (ulong)data.buffer.Length
        )
        {
            // A tree larger than a slot would spill into the next slot: it is drawn as the default plane instead.
            EngineLog.Error(
                $"RainShadow: tree {tree} has {data.size} words, more than the {maxTreeDataSize} of a slot or past its block of {data.buffer.Length}: drawn as the default plane"
            );
            UploadDefaultPlane(at);
            return;
        }
        dataBuffer!.SetData<uint>(data.buffer.AsSpan((int)data.offset, (int)data.size), at);
    }

    void UploadDefaultPlane(int at)
    {
        int n = Math.Min(defaultPlane.Length, (int)maxTreeDataSize);
        dataBuffer!.SetData<uint>(defaultPlane.AsSpan(0, n), at);
    }

    void EnsureBufferCreated(int requestSlotSize)
    {
        if (offsetBuffer is not { IsValid: true })
        {
            offsetBuffer = new ComputeBuffer(
                Math.Max(1, zOffsets.Length),
                4,
                "SST-RainShadow-OffsetBuffer"
            );
            offsetBuffer.SetData<float>(zOffsets);
        }
        if (
            dataBuffer is { IsValid: true }
            && globalTablebuffer is { IsValid: true }
            && m_UsedBufferSlots.Count + m_FreeBufferSlots.Count >= requestSlotSize + 4
        )
            return;
        globalTablebuffer?.Release();
        dataBuffer?.Release();
        m_UsedBufferSlots.Clear();
        m_FreeBufferSlots.Clear();
        m_GlobalTable.Clear();
        m_CurrentVisibleRange = Vector4.Zero;
        int slots = requestSlotSize + 16;
        dataBuffer = new ComputeBuffer(
            slots * (int)Math.Max(1u, maxTreeDataSize),
            4,
            "SST-RainShadow-DataBuffer"
        );
        globalTablebuffer = new ComputeBuffer(slots, 4, "SST-RainShadow-GlobalTableBuffer");
        for (int s = 0; s < slots; s++)
            m_FreeBufferSlots.Add(s);
    }

    void UpdateGlobalTable(Vector2Int min, Vector2Int size)
    {
        int first = int.MaxValue,
            last = -1,
            i = 0;
        for (int y = min.y; y < min.y + size.y; y++)
        for (int x = min.x; x < min.x + size.x; x++, i++)
        {
            int slot = SlotOf(new Vector2Int(x, y));
            // A tree left without a slot (more trees than slots) reads the first slot's words.
            int value = Math.Max(0, slot) * (int)maxTreeDataSize;
            while (m_GlobalTable.Count <= i)
                m_GlobalTable.Add(-1);
            if (m_GlobalTable[i] == value)
                continue;
            m_GlobalTable[i] = value;
            first = Math.Min(first, i);
            last = Math.Max(last, i);
        }
        if (last < 0)
            return;
        Span<int> span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_GlobalTable);
        globalTablebuffer!.SetData<int>(span[first..(last + 1)], first);
    }

    /// <summary>The common values and the visible range of the last update.</summary>
    public override void SetupSSTRainShadowMaterialProperty(MaterialPropertyBlock block)
    {
        SetupSSTCommonMaterialProperty(block);
        block.SetVector(s_VisibleTreeRange, m_CurrentVisibleRange);
    }

    /// <summary>Releases every buffer and copies the description of a whole-scene asset (a tool operation).</summary>
    public void CreateFromSceneData(SSTBasicSceneData sceneData)
    {
        ReleaseBuffers();
        CopyFrom(sceneData);
    }

    /// <inheritdoc/>
    public override void ReleaseBuffers()
    {
        base.ReleaseBuffers();
        m_UsedBufferSlots.Clear();
        m_FreeBufferSlots.Clear();
        m_GlobalTable.Clear();
    }
}

/// <summary>Announces main light shadows from baked trees to the shadow quality code.</summary>
public static class SSTConfig
{
    /// <summary>Whether the platform takes main light shadows from trees.</summary>
    public static bool SupportsSSTMainLightShadows { get; set; } = true;

    /// <summary>Raised when main light shadows from trees start.</summary>
    public static event Action? OnEnableSSTMainLightShadow;

    /// <summary>Raised when they stop.</summary>
    public static event Action? OnDisableSSTMainLightShadow;

    /// <summary>The values of the trees in use, or none.</summary>
    public static MaterialPropertyBlock? MainLightShadowProperty { get; private set; }

    /// <summary>Whether main light shadows come from trees now.</summary>
    public static bool IsUsingSSTMainLightShadows { get; private set; }

    /// <summary>Starts main light shadows from the trees of <paramref name="block"/>.</summary>
    public static void EnableSSTMainLightShadows(MaterialPropertyBlock block)
    {
        IsUsingSSTMainLightShadows = true;
        MainLightShadowProperty = block;
        OnEnableSSTMainLightShadow?.Invoke();
    }

    /// <summary>Stops them.</summary>
    public static void DisableSSTMainLightShadows()
    {
        IsUsingSSTMainLightShadows = false;
        MainLightShadowProperty = null;
        OnDisableSSTMainLightShadow?.Invoke();
    }

    /// <summary>
    /// Back to a fresh start for a new engine in the same process: supported, not in use, and nobody listening. A
    /// listener left from before would set the cascade count of whatever pipeline asset is current then.
    /// </summary>
    public static void ResetStatics()
    {
        SupportsSSTMainLightShadows = true;
        IsUsingSSTMainLightShadows = false;
        MainLightShadowProperty = null;
        OnEnableSSTMainLightShadow = null;
        OnDisableSSTMainLightShadow = null;
    }
}

/// <summary>
/// The baked trees of a whole scene for main light shadows: the table and every tree uploaded once, and main light
/// shadows from the trees announced while the platform takes them.
/// </summary>
public sealed class SSTSceneData : SSTBasicSceneData
{
    /// <summary>The first word of every tree of the grid.</summary>
    internal uint[]? globalTable;

    /// <summary>The words of every tree.</summary>
    internal uint[]? treeData;

    /// <summary>The values handed to the pipeline while main light shadows come from the trees.</summary>
    internal MaterialPropertyBlock? mainLightShadowProperty;

    /// <summary>Whether the three buffers are made.</summary>
    internal bool hasSetupBuffer;

    /// <summary>Baked trees of <paramref name="usage"/>.</summary>
    public SSTSceneData(SSTUsage usage = SSTUsage.MainLightShadow)
        : base(usage) { }

    /// <summary>The trees of a baked file (its arrays taken as they are); its buffers are made on first use.</summary>
    public static SSTSceneData FromFile(SSTSceneFile file) =>
        new((SSTUsage)file.Usage)
        {
            globalShadowTransform = file.GlobalShadowTransform,
            viewMatrix = file.ViewMatrix,
            zRange = file.ZRange,
            forestSize = file.ForestSize,
            sectorSize = file.SectorSize,
            maxTreeDataSize = file.MaxTreeDataSize,
            selfShadowBias = file.SelfShadowBias,
            defaultPlane = file.DefaultPlane,
            zOffsets = file.ZOffsets,
            globalTable = file.GlobalTable,
            treeData = file.TreeData,
        };

    /// <summary>Makes the three buffers from the arrays; leaves everything released when one is missing.</summary>
    public void SetupBuffer()
    {
        ReleaseBuffer();
        if (
            globalTable is not { Length: > 0 }
            || treeData is not { Length: > 0 }
            || zOffsets is not { Length: > 0 }
        )
            return;
        globalTablebuffer = new ComputeBuffer(
            globalTable.Length,
            4,
            $"SST-{usage}-GlobalTableBuffer"
        );
        globalTablebuffer.SetData<uint>(globalTable);
        dataBuffer = new ComputeBuffer(treeData.Length, 4, $"SST-{usage}-DataBuffer");
        dataBuffer.SetData<uint>(treeData);
        offsetBuffer = new ComputeBuffer(zOffsets.Length, 4, $"SST-{usage}-OffsetBuffer");
        offsetBuffer.SetData<float>(zOffsets);
        mainLightShadowProperty = new MaterialPropertyBlock();
        hasSetupBuffer = true;
    }

    /// <summary>Gives back the buffers and the property block.</summary>
    public void ReleaseBuffer()
    {
        ReleaseBuffers();
        mainLightShadowProperty = null;
        hasSetupBuffer = false;
    }

    /// <inheritdoc/>
    public override void SetupSSTRainShadowMaterialProperty(MaterialPropertyBlock block)
    {
        if (!hasSetupBuffer)
            SetupBuffer();
        if (hasSetupBuffer)
            SetupSSTCommonMaterialProperty(block);
    }

    /// <summary>Once a frame: for main light usage, announces the trees' shadows, or withdraws them when unsupported.</summary>
    public void Update()
    {
        if (usage != SSTUsage.MainLightShadow)
            return;
        if (!SSTConfig.SupportsSSTMainLightShadows)
        {
            ReleaseBuffer();
            SSTConfig.DisableSSTMainLightShadows();
            return;
        }
        if (!hasSetupBuffer)
            SetupBuffer();
        if (!hasSetupBuffer || SSTConfig.IsUsingSSTMainLightShadows)
            return;
        SetupSSTMainLightShadowsConstantBuffer(mainLightShadowProperty!);
        SSTConfig.EnableSSTMainLightShadows(mainLightShadowProperty!);
    }

    /// <summary>Releases the buffers and, for main light usage, withdraws the trees' shadows.</summary>
    public void Disable()
    {
        ReleaseBuffer();
        if (usage == SSTUsage.MainLightShadow)
            SSTConfig.DisableSSTMainLightShadows();
    }

    /// <inheritdoc/>
    protected override void OnObjectDestroyed() => Disable();

    /// <summary>The same trees with buffers of their own, made on first use.</summary>
    protected override EngineObject CreateCopy()
    {
        var copy = new SSTSceneData(usage)
        {
            globalTable = (uint[]?)globalTable?.Clone(),
            treeData = (uint[]?)treeData?.Clone(),
        };
        copy.CopyFrom(this);
        return copy;
    }
}

/// <summary>Holds a scene's baked trees and updates them once a frame.</summary>
public sealed class SSTSceneDataHolder : Behaviour
{
    /// <summary>The scene's trees.</summary>
    internal SSTSceneData? m_sceneData;

    // The id this holder was made with: a copy (a scene's object taken out of its template) has another.
    int m_MadeAs;

    public SSTSceneDataHolder() => m_MadeAs = InstanceId;

    /// <summary>The scene's trees, or none.</summary>
    public SSTSceneData? SceneData => m_sceneData;

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (m_MadeAs == InstanceId)
            return;
        // A copy is made field by field and would share its original's trees, which the original destroys with
        // itself (a scene's template goes as soon as its objects are taken out of it): a copy holds its own.
        m_MadeAs = InstanceId;
        if (IsAlive(m_sceneData))
            m_sceneData = Instantiate(m_sceneData!);
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        // The trees were read for this holder alone: their buffers go with it.
        if (IsAlive(m_sceneData))
            DestroyNow(m_sceneData!);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (IsAlive(m_sceneData))
            m_sceneData!.Update();
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        if (IsAlive(m_sceneData))
            m_sceneData!.Disable();
    }
}

/// <summary>One sector of the baking tools' output; the client only constructs it.</summary>
public sealed class SSTSectorData
{
    /// <summary>The sector's place in the sector grid.</summary>
    internal Vector2Int sectorCoord;

    /// <summary>The words of each tree, by column and row.</summary>
    internal uint[,][] treeDatas = new uint[0, 0][];

    /// <summary>The sector's rectangle of the tree grid (x, y, width, height, in texels).</summary>
    internal (int x, int y, int width, int height) forestRect;

    /// <summary>The sector's depth offset.</summary>
    internal float zOffset;

    /// <summary>World to the sector's shadow space.</summary>
    internal Matrix4x4 globalShadowTransform = Matrix4x4.Identity;

    /// <summary>The baked direction's view.</summary>
    internal Matrix4x4 viewMatrix = Matrix4x4.Identity;
}
