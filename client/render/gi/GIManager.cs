using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using ViDizurevoz;
using VxEngine;
using VxEngine.Rendering;
using VxGame.TresselStreaming;

namespace VxGame.GI;

/// <summary>
/// Keeps the baked indirect light of the 256 m x 200 m x 256 m around the player in two volumes that every lit
/// shader samples. The loader streams the sector files of the ring around it; as the player moves, the rows of
/// cells that entered the volume are queued and one row (a slice) a frame is uploaded by a compute kernel. Placed in
/// each scene that has baked light.
/// </summary>
public sealed unsafe class GIManager : Behaviour
{
    /// <summary>One row of the volume to upload: along x at one z (XY), or along z at one x (ZY), in absolute cells.</summary>
    public readonly record struct SliceRequest(int minX, int minZ, bool isXYDirection);

    public const string ConfigPath = "Scene/{0}/ReleaseData/GIConfig.asset";
    private const int SliceBytes = GIConfig.TexWidth * GIConfig.TexHeight * 8;
    private const int ColumnBytes = GIConfig.BlockHeight * 8;

    private static bool m_EnableGI = true;
    private static Texture2D? s_Black;
    private static readonly int s_SliceBuffer = Shader.PropertyToID("sliceBuffer");
    private static readonly int s_MinX = Shader.PropertyToID("minX");
    private static readonly int s_MinZ = Shader.PropertyToID("minZ");
    private static readonly int s_IsXY = Shader.PropertyToID("isXYDirection");

    /// <summary>The kernel "GISliceUploader"; the engine's own when none is set.</summary>
    internal ComputeShader? UploadShader;

    private ComputeBuffer? m_ComputeBuffer;
    private byte* m_SliceData;
    private RenderTexture? m_IndirectColorTex;
    private RenderTexture? m_IndirectSHTex;

    // Made at each enable: a template copy must not share them with its original.
    private Queue<SliceRequest> m_UnLoadedSlice = new();
    private Vector3 m_lastCenter;
    private Vector3 m_Center;
    private GILoader? m_GILoader;

    // The 5 x 5 ring, made at each enable: sector (sx, sz) lives at (sx mod 5) x 5 + sz mod 5.
    private SparseArray[] m_SparseArrays = new SparseArray[GIConfig.BlockNum * GIConfig.BlockNum];
    private bool m_Initialized;
    private GIConfig? giConfig;
    private Texture2D? m_GlobalMap;
    private bool m_EnableInteriorVolume;
    private InteriorVolume? m_InteriorVolume;
    private string m_SceneName = "";

    /// <summary>Slices uploaded since start-up, and their bytes (for the benchmark and tests).</summary>
    public static long SlicesUploaded { get; private set; }

    /// <summary>Bytes of run data uploaded by the slices since start-up.</summary>
    public static long BytesUploaded { get; private set; }

    /// <summary>The black texture published when a scene has no global GI map.</summary>
    internal static Texture2D BlackTexture
    {
        get
        {
            if (IsAlive(s_Black))
                return s_Black!;
            s_Black = new Texture2D(1, 1) { Name = "GIBlack" };
            s_Black.SetPixel(0, 0, new Color(0, 0, 0, 1));
            s_Black.Apply();
            return s_Black;
        }
    }

    /// <summary>
    /// The feature's switch. Turning it on finds the scenes' GI component and enables it; turning it off takes
    /// effect at the component's next update, which disables it.
    /// </summary>
    public static bool EnableGI
    {
        get => m_EnableGI;
        set
        {
            bool was = m_EnableGI;
            m_EnableGI = value;
            if (value && !was)
            {
                var manager = Scenes.FindFirst<GIManager>(includeInactive: true);
                if (IsAlive(manager))
                    manager!.Enabled = true;
            }
        }
    }

    /// <summary>Whether the interior volume is on; switching it on refills the whole volume.</summary>
    public bool EnableInteriorVolume
    {
        get => m_EnableInteriorVolume;
        set
        {
            if (value == m_EnableInteriorVolume)
                return;
            m_EnableInteriorVolume = value;
            // Before the first enable the setting is only stored: the enable step makes the volume.
            if (giConfig == null)
                return;
            if (!value)
            {
                m_InteriorVolume?.Disable();
                m_InteriorVolume = null;
                return;
            }
            m_InteriorVolume = new InteriorVolume();
            m_InteriorVolume.Enable(this);
            m_UnLoadedSlice.Clear();
            QueueFullRefill();
        }
    }

    /// <summary>The interior volume while it is on.</summary>
    public InteriorVolume? Interior => m_InteriorVolume;

    /// <summary>The scene's settings, null when its file is missing.</summary>
    public GIConfig? Config => giConfig;

    /// <summary>The loader while enabled.</summary>
    public GILoader? Loader => m_GILoader;

    /// <summary>Slices waiting to be uploaded.</summary>
    public int PendingSlices => m_UnLoadedSlice.Count;

    /// <summary>The volume holding the bounce colour and occlusion.</summary>
    public RenderTexture? IndirectColorTexture => m_IndirectColorTex;

    /// <summary>The volume holding the bounce direction.</summary>
    public RenderTexture? IndirectSHTexture => m_IndirectSHTex;

    /// <summary>This frame's clamped reference position.</summary>
    public Vector3 TransferCenter => m_Center;

    /// <summary>The centre the volume's contents correspond to.</summary>
    public Vector3 TransferLastCenter => m_lastCenter;

    /// <summary>The ring slot that sector (sx, sz) lives in.</summary>
    public SparseArray SlotOf(Vector2Int sector) =>
        m_SparseArrays[
            Mod(sector.x, GIConfig.BlockNum) * GIConfig.BlockNum + Mod(sector.y, GIConfig.BlockNum)
        ];

    static int Mod(int v, int m) => ((v % m) + m) % m;

    static int FloorDiv(int v, int d) => (int)MathF.Floor(v / (float)d);

    /// <summary>Whether the sector lies inside the baked map.</summary>
    public bool IsSectorValid(Vector2Int sector)
    {
        if (giConfig == null)
            return false;
        var r = giConfig.mapRange;
        return r.X / GIConfig.SectorWidth <= sector.x
            && sector.x < r.Z / GIConfig.SectorWidth
            && r.Y / GIConfig.SectorWidth <= sector.y
            && sector.y < r.W / GIConfig.SectorWidth;
    }

    /// <summary>
    /// The baked bounce that a surface at <paramref name="position"/> facing <paramref name="normal"/> receives, read
    /// from the sectors the volume was fed and blended between cell centres as the lit shaders blend it; zero
    /// outside the volume. For scripts and tests that check what the bake puts where.
    /// </summary>
    public Vector3 BakedBounceAt(Vector3 position, Vector3 normal)
    {
        if (giConfig == null)
            return Vector3.Zero;
        var p = position + normal * giConfig.normalOffset;
        var centre = new Vector3(2 * (int)(m_lastCenter.X / 2), 0, 2 * (int)(m_lastCenter.Z / 2));
        if (
            MathF.Abs(p.X - centre.X) > GIConfig.GIWidth / 2
            || MathF.Abs(p.Z - centre.Z) > GIConfig.GIWidth / 2
            || p.Y < 0
            || p.Y > GIConfig.GIHeight
        )
            return Vector3.Zero;
        var g = p / GIConfig.CubeSize - new Vector3(0.5f);
        g.Y = Math.Clamp(g.Y, 0f, GIConfig.TexHeight - 1);
        int x0 = (int)MathF.Floor(g.X),
            y0 = Math.Min((int)MathF.Floor(g.Y), GIConfig.TexHeight - 2),
            z0 = (int)MathF.Floor(g.Z);
        var f = g - new Vector3(x0, y0, z0);
        var rgb = Vector3.Zero;
        var direction = Vector3.Zero;
        for (int i = 0; i < 8; i++)
        {
            int dx = i & 1,
                dy = (i >> 1) & 1,
                dz = i >> 2;
            float w =
                (dx == 1 ? f.X : 1 - f.X) * (dy == 1 ? f.Y : 1 - f.Y) * (dz == 1 ? f.Z : 1 - f.Z);
            ulong cell = CellAt(x0 + dx, y0 + dy, z0 + dz);
            rgb += w * new Vector3(cell & 0xFF, (cell >> 8) & 0xFF, (cell >> 16) & 0xFF) / 255f;
            direction +=
                w
                * (
                    new Vector3((cell >> 32) & 0xFF, (cell >> 40) & 0xFF, (cell >> 48) & 0xFF)
                        / 255f
                        * 2f
                    - Vector3.One
                );
        }
        var remap =
            giConfig.indirectRemap.Y > giConfig.indirectRemap.X
                ? giConfig.indirectRemap
                : new Vector2(0, 1);
        return (new Vector3(remap.X) + rgb * (remap.Y - remap.X))
            * MathF.Max(1f + Vector3.Dot(normal, direction), 0f)
            * IndirectScale;
    }

    /// <summary>
    /// How strong the bounce shows now: the main light's brightness against the brightness the scene was baked
    /// under (1 when the bake recorded none), up to four times the baked light.
    /// </summary>
    public float IndirectScale { get; private set; } = 1f;

    /// <summary>The scale for the main light of this frame: the sun setting, else the light the renderer last lit by.</summary>
    private float CurrentIndirectScale()
    {
        float baked = giConfig?.bakedLight ?? 0f;
        if (baked <= 0f)
            return 1f;
        var light = RenderSettings.Sun;
        if (!IsAlive(light) || !light!.IsActiveAndEnabled)
            light = Renderer.MainLight;
        if (!IsAlive(light) || !light!.IsActiveAndEnabled)
            return 0f;
        var c = light.Color.Linear * MathF.Max(light.Intensity, 0f);
        float now = 0.2126f * c.X + 0.7152f * c.Y + 0.0722f * c.Z;
        return Math.Clamp(now / baked, 0f, 4f);
    }

    // Published only when it changes: a steady sky writes nothing.
    private void PublishIndirectScale(bool always)
    {
        float scale = CurrentIndirectScale();
        if (!always && scale == IndirectScale)
            return;
        IndirectScale = scale;
        GIShaderValues.Scale(scale);
    }

    // The cell at absolute cell (x, level, z) in the ring; an empty cell where no sector is held.
    internal ulong CellAt(int x, int level, int z)
    {
        var sector = new Vector2Int(
            FloorDiv(x, GIConfig.BlockWidth),
            FloorDiv(z, GIConfig.BlockWidth)
        );
        var array = SlotOf(sector);
        if (array.m_Sector != sector)
            return SparseArray.m_EmptyBytes;
        int covered = 0;
        foreach (
            ulong run in array.Column(Mod(x, GIConfig.BlockWidth), Mod(z, GIConfig.BlockWidth))
        )
        {
            covered += 1 + (int)(run >> 56);
            if (level < covered)
                return run & SparseArray.CellMask;
        }
        return SparseArray.m_EmptyBytes;
    }

    /// <summary>The reference position held far enough inside the map that the volume never leaves it.</summary>
    public Vector3 GetGIPos()
    {
        var p = LogicInterface.StreamingRefPosition();
        var r = giConfig?.mapRange ?? new Vector4(0, 0, 512, 512);
        float half = GIConfig.GIWidth / 2;
        p.X =
            p.X < half ? half
            : p.X > r.Z - half ? r.Z - half
            : p.X;
        p.Z =
            p.Z < half ? half
            : p.Z > r.W - half ? r.W - half
            : p.Z;
        return p;
    }

    /// <summary>Allocates the staging buffer, the compute buffer and the two volumes.</summary>
    public void InitializeData()
    {
        if (m_SliceData == null)
            m_SliceData = (byte*)NativeMemory.AllocZeroed(SliceBytes);
        m_ComputeBuffer ??= new ComputeBuffer(
            GIConfig.TexWidth * GIConfig.TexHeight * 2,
            4,
            "GISliceBuffer"
        );
        m_IndirectColorTex ??= MakeVolume("GIIndirectColorTexture");
        m_IndirectSHTex ??= MakeVolume("GIIndirectSHTexture");
    }

    internal static RenderTexture MakeVolume(string name)
    {
        var volume = new RenderTexture(
            GIConfig.TexWidth,
            GIConfig.TexHeight,
            GIConfig.TexWidth,
            RenderTextureFormat.ARGB32Linear
        )
        {
            Name = name,
            Filter = FilterMode.Bilinear,
            VolumeWrap = WrapMode.Repeat,
        };
        volume.Create();
        return volume;
    }

    protected override void OnEnable()
    {
        if (!m_EnableGI)
        {
            Enabled = false;
            return;
        }
        InitializeData();
        m_SceneName = SceneObject.Scene.Name;
        string path = string.Format(CultureInfo.InvariantCulture, ConfigPath, m_SceneName);
        giConfig = GIConfig.Load(path);
        if (giConfig == null)
        {
            EngineLog.Error("GIManager: GiConfig.asset Not Existed!");
            return;
        }
        m_SparseArrays = new SparseArray[GIConfig.BlockNum * GIConfig.BlockNum];
        for (int i = 0; i < m_SparseArrays.Length; i++)
            m_SparseArrays[i] = new SparseArray();
        m_Center = GetGIPos();
        m_GILoader = new GILoader();
        m_GlobalMap = m_GILoader.Start(this, m_SceneName);
        m_Initialized = false;
        m_lastCenter = m_Center;
        if (m_EnableInteriorVolume)
        {
            m_InteriorVolume = new InteriorVolume();
            m_InteriorVolume.Enable(this);
        }
        EngineLog.Info("GIManager: OnEnable");
        m_UnLoadedSlice = new Queue<SliceRequest>();
        PublishSettings();
    }

    protected override void OnDisable()
    {
        GIShaderValues.Off();
        Shader.SetGlobalTexture(GIShaderValues.GlobalMap, (Texture2D?)null);
        Shader.SetGlobalTexture(GIShaderValues.IndirectColor, (RenderTexture?)null);
        Shader.SetGlobalTexture(GIShaderValues.IndirectSH, (RenderTexture?)null);
        if (m_InteriorVolume != null)
        {
            m_InteriorVolume.Disable();
            m_InteriorVolume = null;
        }
        Dispose();
        giConfig = null;
        EngineLog.Info("GIManager: OnDisable");
    }

    protected override void Update()
    {
        if (!m_EnableGI)
        {
            Enabled = false;
            return;
        }
        if (giConfig == null || m_GILoader == null)
            return;
        var main = Camera.Main;
        if (IsAlive(main) && !main!.Enabled)
            return;
        Shader.SetGlobalTexture(GIShaderValues.IndirectColor, m_IndirectColorTex);
        Shader.SetGlobalTexture(GIShaderValues.IndirectSH, m_IndirectSHTex);
        Shader.SetGlobalTexture(GIShaderValues.GlobalMap, m_GlobalMap);
        PublishIndirectScale(always: false);
        m_Center = GetGIPos();
        if (!m_GILoader.Update(m_Center))
            return;
        bool publish = PlanSlices();
        if (m_UnLoadedSlice.TryDequeue(out var slice))
            UpdateSlice(slice.minX, slice.minZ, slice.isXYDirection);
        if (publish)
            PublishCenter();
    }

    // Queues the rows that entered the volume since the last centre; true when the centre moved.
    private bool PlanSlices()
    {
        if (
            !m_Initialized
            || MathF.Abs(m_Center.X - m_lastCenter.X) > GIConfig.GIWidth / 2
            || MathF.Abs(m_Center.Z - m_lastCenter.Z) > GIConfig.GIWidth / 2
        )
        {
            m_UnLoadedSlice.Clear();
            QueueFullRefill();
            return true;
        }
        bool moved = false;
        if (m_Center.X < m_lastCenter.X - 2f)
        {
            int minZ = (int)(Cell(m_lastCenter.Z) - 64);
            for (int i = (int)Cell(m_Center.X); i < (int)Cell(m_lastCenter.X); i++)
                m_UnLoadedSlice.Enqueue(new SliceRequest(i - 64, minZ, false));
            m_lastCenter.X = m_Center.X;
            moved = true;
        }
        else if (m_Center.X > m_lastCenter.X + 2f)
        {
            int minZ = (int)(Cell(m_lastCenter.Z) - 64);
            for (int i = (int)Cell(m_lastCenter.X); i < (int)Cell(m_Center.X); i++)
                m_UnLoadedSlice.Enqueue(new SliceRequest(i + 64, minZ, false));
            m_lastCenter.X = m_Center.X;
            moved = true;
        }
        if (m_Center.Z < m_lastCenter.Z - 2f)
        {
            int minX = (int)(Cell(m_lastCenter.X) - 64);
            for (int i = (int)Cell(m_Center.Z); i < (int)Cell(m_lastCenter.Z); i++)
                m_UnLoadedSlice.Enqueue(new SliceRequest(minX, i - 64, true));
            m_lastCenter.Z = m_Center.Z;
            moved = true;
        }
        else if (m_Center.Z > m_lastCenter.Z + 2f)
        {
            int minX = (int)(Cell(m_lastCenter.X) - 64);
            for (int i = (int)Cell(m_lastCenter.Z); i < (int)Cell(m_Center.Z); i++)
                m_UnLoadedSlice.Enqueue(new SliceRequest(minX, i + 64, true));
            m_lastCenter.Z = m_Center.Z;
            moved = true;
        }
        return moved;
    }

    static float Cell(float v) => v / GIConfig.CubeSize;

    private void QueueFullRefill()
    {
        int x0 = (int)(Cell(m_Center.X) - 64);
        int z0 = (int)(Cell(m_Center.Z) - 64);
        for (int k = 0; k < GIConfig.TexWidth; k++)
            m_UnLoadedSlice.Enqueue(new SliceRequest(x0, z0 + k, true));
        m_Initialized = true;
        m_lastCenter.X = m_Center.X;
        m_lastCenter.Z = m_Center.Z;
    }

    /// <summary>Builds one slice from the ring and uploads it into both volumes.</summary>
    public void UpdateSlice(int minX, int minZ, bool isXYDirection)
    {
        if (m_SliceData == null || m_ComputeBuffer == null)
            return;
        int along = isXYDirection ? minX : minZ;
        int first = FloorDiv(along, GIConfig.BlockWidth);
        int offset = Mod(along, GIConfig.BlockWidth);
        int fixedCell = isXYDirection ? minZ : minX;
        int fixedSector = FloorDiv(fixedCell, GIConfig.BlockWidth);
        int fixedInSector = Mod(fixedCell, GIConfig.BlockWidth);
        int slot = 0;
        for (int i = 0; i <= 4; i++)
        {
            int from = i == 0 ? offset : 0;
            int to = i == 4 ? offset : GIConfig.BlockWidth;
            var sector = isXYDirection
                ? new Vector2Int(first + i, fixedSector)
                : new Vector2Int(fixedSector, first + i);
            var array = SlotOf(sector);
            // A slot that holds another sector (outside the map, or not read yet) gives empty cells, not that
            // sector's light in the wrong place.
            bool holds = array.m_Sector == sector;
            for (int c = from; c < to; c++, slot++)
            {
                var column =
                    !holds ? EmptyColumn
                    : isXYDirection ? array.Column(c, fixedInSector)
                    : array.Column(fixedInSector, c);
                var dst = new Span<ulong>(m_SliceData + slot * ColumnBytes, column.Length);
                column.CopyTo(dst);
                BytesUploaded += column.Length * 8;
            }
        }
        m_InteriorVolume?.KeepOutside(m_SliceData, minX, minZ, isXYDirection);
        m_InteriorVolume?.UpdateInteriorSlice(minX, minZ, isXYDirection);
        m_ComputeBuffer.SetData(new ReadOnlySpan<uint>(m_SliceData, SliceBytes / 4));
        SlicesUploaded++;
        Upload(m_ComputeBuffer, m_IndirectColorTex!, m_IndirectSHTex!, minX, minZ, isXYDirection);
        Shader.SetGlobalTexture(GIShaderValues.IndirectColor, m_IndirectColorTex);
        Shader.SetGlobalTexture(GIShaderValues.IndirectSH, m_IndirectSHTex);
    }

    /// <summary>Writes a slice's columns from the buffer into a pair of volumes; false without the uploader.</summary>
    internal bool Upload(
        ComputeBuffer buffer,
        RenderTexture color,
        RenderTexture direction,
        int minX,
        int minZ,
        bool isXYDirection
    )
    {
        var shader = UploadShader ??= ComputeShader.Find("GISliceUploader");
        if (!shader.HasKernel("GISliceUploader"))
            return false;
        int kernel = shader.FindKernel("GISliceUploader");
        shader.SetBuffer(kernel, s_SliceBuffer, buffer);
        shader.SetTexture(kernel, GIShaderValues.IndirectColor, color);
        shader.SetTexture(kernel, GIShaderValues.IndirectSH, direction);
        shader.SetInt(s_MinX, minX);
        shader.SetInt(s_MinZ, minZ);
        shader.SetInt(s_IsXY, isXYDirection ? 1 : 0);
        shader.Dispatch(kernel, 1, 1, 1);
        return true;
    }

    static readonly ulong[] s_EmptyColumn =
    [
        SparseArray.m_EmptyBytes | ((ulong)(GIConfig.BlockHeight - 1) << 56),
    ];

    static ReadOnlySpan<ulong> EmptyColumn => s_EmptyColumn;

    private void PublishCenter()
    {
        var center = new Vector3(
            2 * (int)(m_lastCenter.X / 2),
            GIConfig.GIHeight / 2,
            2 * (int)(m_lastCenter.Z / 2)
        );
        GIShaderValues.Center(center);
        m_InteriorVolume?.SetInteriorShaderParams();
    }

    private void PublishSettings()
    {
        var c = giConfig!;
        GIShaderValues.Settings(
            new Vector3(GIConfig.GIWidth, GIConfig.GIHeight, GIConfig.GIWidth),
            new Vector2(c.mapRange.Z, c.mapRange.W),
            c.aoRemap,
            c.indirectRemap,
            c.normalOffset
        );
        PublishIndirectScale(always: true);
        Shader.SetGlobalTexture(GIShaderValues.GlobalMap, m_GlobalMap);
    }

    /// <summary>Frees the buffers, the volumes, the loader and the decoded sectors.</summary>
    public void Dispose()
    {
        if (m_SliceData != null)
        {
            NativeMemory.Free(m_SliceData);
            m_SliceData = null;
        }
        if (m_IndirectColorTex != null)
        {
            m_IndirectColorTex.Release();
            DestroyNow(m_IndirectColorTex);
            m_IndirectColorTex = null;
        }
        if (m_IndirectSHTex != null)
        {
            m_IndirectSHTex.Release();
            DestroyNow(m_IndirectSHTex);
            m_IndirectSHTex = null;
        }
        m_ComputeBuffer?.Dispose();
        m_ComputeBuffer = null;
        m_GILoader?.Dispose();
        m_GILoader = null;
        foreach (var array in m_SparseArrays)
            array?.Dispose();
        m_UnLoadedSlice.Clear();
    }

    protected override void OnDestroy() => Dispose();
}
