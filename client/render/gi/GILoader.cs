using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using VxEngine;
using VxEngine.Content;
using VxEngine.Rendering;
using VxGame.TresselStreaming;

namespace VxGame.GI;

/// <summary>
/// Streams the sector files of the 5 x 5 ring of sectors around the GI volume, one read at a time into one reused
/// buffer, and decodes each into its ring slot. A sector that cannot be read, or whose bytes are damaged, is named
/// once and left as empty cells, so the loader moves on and the rest of the world keeps its light.
/// </summary>
public sealed unsafe class GILoader
{
    public const string SectorFilenameFormat =
        "Scene/{0}/ReleaseData/SHData~/Sector_{1:00}_{2:00}.bin";
    public const string GlobalMapFilenameFormat = "Scene/{0}/ReleaseData/GlobalGIMap.tga";

    private GIManager? m_GIManager;
    private readonly Queue<Vector2Int> m_UnLoaded = new();
    private RangeRead? m_ReadHandle;
    private byte* m_DataCache;
    private string m_Scene = "";

    /// <summary>Sector files refused so far: each is named once.</summary>
    public int FailedSectors { get; private set; }

    /// <summary>Sector reads started since start-up, by every loader (for the benchmark and tests).</summary>
    public static long SectorReads { get; private set; }

    /// <summary>Sectors queued for reading, the one being read first.</summary>
    public int QueuedCount => m_UnLoaded.Count;

    /// <summary>Starts for the manager: the queue, and the global GI map (black when the scene has none).</summary>
    public Texture2D Start(GIManager manager, string sceneName)
    {
        m_GIManager = manager;
        m_Scene = sceneName;
        m_UnLoaded.Clear();
        string path = string.Format(
            CultureInfo.InvariantCulture,
            GlobalMapFilenameFormat,
            sceneName
        );
        var bytes = VxFileSystem.Exists(path) ? VxFileSystem.ReadAll(path) : null;
        if (bytes != null)
        {
            try
            {
                var map = Texture2D.FromPng(bytes, path);
                map.Wrap = WrapMode.Clamp;
                return map;
            }
            catch (InvalidDataException e)
            {
                EngineLog.Error(e.Message);
            }
        }
        return GIManager.BlackTexture;
    }

    /// <summary>The file of sector (sx, sz).</summary>
    public string SectorPath(Vector2Int sector) =>
        string.Format(
            CultureInfo.InvariantCulture,
            SectorFilenameFormat,
            m_Scene,
            sector.x,
            sector.y
        );

    /// <summary>
    /// One step: queues the wanted sectors that their slots do not hold, finishes the read in flight and starts the
    /// next. True once every wanted sector is decoded.
    /// </summary>
    public bool Update(Vector3 center)
    {
        var manager = m_GIManager!;
        int bx = (int)(center.X / GIConfig.SectorWidth);
        int bz = (int)(center.Z / GIConfig.SectorWidth);
        for (int sx = bx - 2; sx <= bx + 2; sx++)
        {
            for (int sz = bz - 2; sz <= bz + 2; sz++)
            {
                var sector = new Vector2Int(sx, sz);
                if (!manager.IsSectorValid(sector) || manager.SlotOf(sector).m_Sector == sector)
                    continue;
                if (!m_UnLoaded.Contains(sector))
                    m_UnLoaded.Enqueue(sector);
            }
        }
        if (m_UnLoaded.Count > 0 && m_ReadHandle != null)
        {
            if (!m_ReadHandle.IsDone)
                return false;
            var head = m_UnLoaded.Peek();
            var slot = manager.SlotOf(head);
            if (m_ReadHandle.Status != RangeReadStatus.Complete)
            {
                // Named once; the sector shows no bounce rather than holding up the whole ring for good.
                FailedSectors++;
                EngineLog.Error(
                    $"GILoader: AsyncReadManager Failed {head.x} {head.y}: {SectorPath(head)}: "
                        + (m_ReadHandle.Error ?? "the read did not complete")
                );
                slot.InitEmpty(head);
            }
            else if (m_DataCache != null && slot.m_Sector != head)
            {
                if (!slot.Init(head, new ReadOnlySpan<byte>(m_DataCache, GIConfig.SectorBytes)))
                    EngineLog.Error(
                        $"{SectorPath(head)}: cells with a non-zero top byte; the byte is ignored"
                    );
            }
            m_ReadHandle.Release();
            m_ReadHandle = null;
            m_UnLoaded.Dequeue();
        }
        while (m_UnLoaded.Count > 0)
        {
            var head = m_UnLoaded.Peek();
            if (manager.SlotOf(head).m_Sector == head)
            {
                m_UnLoaded.Dequeue();
                continue;
            }
            EnsureBuffer();
            m_ReadHandle = StartRead(head);
            return false;
        }
        FreeBuffer();
        return true;
    }

    private RangeRead StartRead(Vector2Int sector)
    {
        string path = SectorPath(sector);
        SectorReads++;
        int size = VxFileSystem.GetFileSize(path);
        // A file of any other length is not a sector: the read is refused before a byte lands in the buffer.
        if (size >= 0 && size != GIConfig.SectorBytes)
            return VxFileSystem.ReadRangeAsync(path, -1, -1, null);
        return VxFileSystem.ReadRangeAsync(path, 0, GIConfig.SectorBytes, m_DataCache);
    }

    /// <summary>Whether the sector is decoded in its slot.</summary>
    public bool IsSectorReadCompleted(Vector2Int sector) =>
        m_GIManager != null && m_GIManager.SlotOf(sector).m_Sector == sector;

    /// <summary>Queues a valid sector without looking for it in the queue, and makes sure the buffer exists.</summary>
    public void AddSectorToLoad(Vector2Int sector)
    {
        if (m_GIManager == null || !m_GIManager.IsSectorValid(sector))
            return;
        m_UnLoaded.Enqueue(sector);
        EnsureBuffer();
    }

    private void EnsureBuffer()
    {
        if (m_DataCache == null)
            m_DataCache = (byte*)NativeMemory.AllocZeroed(GIConfig.SectorBytes);
    }

    private void FreeBuffer()
    {
        if (m_DataCache == null)
            return;
        NativeMemory.Free(m_DataCache);
        m_DataCache = null;
    }

    /// <summary>Clears the queue, waits for a read in flight, frees the buffer and forgets the manager.</summary>
    public void Dispose()
    {
        m_UnLoaded.Clear();
        if (m_ReadHandle != null)
        {
            m_ReadHandle.Wait();
            m_ReadHandle.Release();
            m_ReadHandle = null;
        }
        FreeBuffer();
        m_GIManager = null;
    }
}
