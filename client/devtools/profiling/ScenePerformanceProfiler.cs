using System.Globalization;
using System.Numerics;
using System.Reflection;
using ViDizurevoz.Common;
using ViDizurevoz.Resource;
using ViDizurevoz.Utility;
using VxEngine;
using VxEngine.Animation.Format;
using VxEngine.Audio;
using VxEngine.Canvas;
using VxEngine.Physics;
using VxEngine.Rendering;
using VxEngine.Scripting;

namespace ViDizurevoz.Profiling;

/// <summary>
/// What the engine reports of the rendered frame and of memory, kept for scripts as text, with a capture file, a
/// map height probe and the rendering switches that the game's profiler fills in. Scripts reach it through the
/// game's profiler, which is the same object.
/// </summary>
[ScriptBound]
public class ScenePerformanceProfiler : Singleton<ScenePerformanceProfiler>
{
    /// <summary>Where the capture file goes, under the persistent data folder.</summary>
    public const string CaptureFile = "/logs/profilerData.log";

#pragma warning disable CA1051, IDE1006 // The counters keep the names the profiling tools read.
    protected int m_SetPassCalls;
    protected int m_Batches;
    protected int m_Drawcall;
    protected ulong m_Tris;
    protected ulong m_Vertices;
    protected ulong m_InstancedTriangles;
    protected int m_GameObjectCount;
    protected int m_MeshCount;
    protected ulong m_MeshBytes;
    protected int m_MaterialCount;
    protected ulong m_MaterialBytes;
    protected int m_AnimationClipCount;
    protected ulong m_AnimationClipBytes;
    protected int m_AudioCount;
    protected ulong m_AudioBytes;
    protected int m_AssetCount;
    protected int m_SceneObjectCount;
    protected ulong m_BytesUsedTotal;
    protected ulong m_BytesUsedProfiler;
    protected int m_TextureCount;
    protected ulong m_BytesTextureBytes;
#pragma warning restore CA1051, IDE1006

    private readonly Action<FrameStats> m_OnFrame;
    private readonly Action<MemoryStats> m_OnMemory;
    private readonly List<Texture2D> m_Textures = [];
    private readonly List<Material> m_Materials = [];
    private readonly List<Mesh> m_Meshes = [];
    private readonly List<AnimationClip> m_Clips = [];
    private bool m_Subscribed;
    private ProfilerCapture? m_Capture;

    public ScenePerformanceProfiler()
    {
        m_OnFrame = OnFrameMeasured;
        m_OnMemory = OnMemoryReported;
    }

    /// <summary>The one profiler: always the game's, so that both classes' <c>Instance</c> are one object.</summary>
    public static new ScenePerformanceProfiler Instance =>
        VxGame.Profiling.GameScenePerformanceProfiler.Instance;

    /// <summary>Starts taking the engine's statistics after every drawn frame and once a second for memory.</summary>
    public void Enable()
    {
        if (m_Subscribed)
            return;
        m_Subscribed = true;
        EngineStats.FrameMeasured += m_OnFrame;
        EngineStats.MemoryReported += m_OnMemory;
    }

    /// <summary>Stops taking statistics; the counters keep their last values.</summary>
    public void Disable()
    {
        if (!m_Subscribed)
            return;
        m_Subscribed = false;
        EngineStats.FrameMeasured -= m_OnFrame;
        EngineStats.MemoryReported -= m_OnMemory;
    }

    /// <summary>Whether statistics are being taken.</summary>
    [ScriptHidden]
    public bool IsEnabled => m_Subscribed;

    private void OnFrameMeasured(FrameStats frame) => OnProfilerStats(frame, null);

    private void OnMemoryReported(MemoryStats memory) => OnProfilerStats(null, memory);

    /// <summary>Copies what the engine reported into the counters: the frame's draws, memory when it was measured.</summary>
    [ScriptHidden]
    public void OnProfilerStats(FrameStats? frame, MemoryStats? memory)
    {
        if (frame is { } f)
        {
            m_SetPassCalls = Renderer.LastFrameSetPassCalls;
            // Every draw call of this renderer is one batch: repeated meshes are instanced into one call.
            m_Drawcall = Renderer.LastFrameDrawCalls;
            m_Batches = Renderer.LastFrameDrawCalls;
            m_Tris = (ulong)Math.Max(0, Renderer.LastFrameTriangles);
            m_InstancedTriangles = (ulong)Math.Max(0, Renderer.LastFrameInstancedTriangles);
            m_Vertices = (ulong)Math.Max(0, Renderer.LastFrameVertices);
            m_Capture?.Write(f);
        }
        if (memory is { } m)
            TakeMemory(m);
    }

    private void TakeMemory(MemoryStats memory)
    {
        m_BytesUsedTotal = memory.TotalBytesUsed;
        m_BytesUsedProfiler = ProfilerBytes();
        m_GameObjectCount = SceneObject.LiveCount;
        m_SceneObjectCount = SceneObject.LiveCount;
        Texture2D.Loaded.CopyTo(m_Textures);
        m_TextureCount = m_Textures.Count;
        ulong textureBytes = 0;
        foreach (var t in m_Textures)
            textureBytes += (ulong)RuntimeMemorySize(t);
        m_BytesTextureBytes = textureBytes;
        m_Textures.Clear();
        Material.Loaded.CopyTo(m_Materials);
        m_MaterialCount = m_Materials.Count;
        m_Materials.Clear();
        Mesh.Loaded.CopyTo(m_Meshes);
        m_MeshCount = m_Meshes.Count;
        ulong meshBytes = 0;
        foreach (var mesh in m_Meshes)
            meshBytes += (ulong)RuntimeMemorySize(mesh);
        m_MeshBytes = meshBytes;
        m_Meshes.Clear();
        AnimationClip.Loaded.CopyTo(m_Clips);
        m_AnimationClipCount = m_Clips.Count;
        ulong clipBytes = 0;
        foreach (var clip in m_Clips)
            clipBytes += (ulong)clip.KeyBytes;
        m_AnimationClipBytes = clipBytes;
        m_Clips.Clear();
        var (sounds, soundBytes) = SoundEngine.Current?.LoadedMedia ?? (0, 0);
        m_AudioCount = sounds;
        m_AudioBytes = (ulong)soundBytes;
        m_AssetCount = ResourceSystem.IsStarted
            ? ResourceSystem.getQuilletResourceInfo().assetMapping
            : 0;
    }

    /// <summary>Bytes the profiler itself holds for its measuring.</summary>
    protected virtual ulong ProfilerBytes() =>
        (ulong)(m_Textures.Capacity + m_Materials.Capacity + m_Meshes.Capacity + m_Clips.Capacity)
        * (ulong)IntPtr.Size;

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Text(ulong v) => v.ToString(CultureInfo.InvariantCulture);

    public string GetSetPassCall() => Text(m_SetPassCalls);

    public string GetBatches() => Text(m_Batches);

    public string GetDrawCall() => Text(m_Drawcall);

    public string GetTris() => Text(m_Tris);

    public string GetInstancedTriangles() => Text(m_InstancedTriangles);

    public string GetVertices() => Text(m_Vertices);

    public string GetMem() => Text(m_BytesUsedTotal);

    public string GetBytesUsedProfiler() => Text(m_BytesUsedProfiler);

    public string GetMemWithoutProfiler() =>
        Text(unchecked(m_BytesUsedTotal - m_BytesUsedProfiler));

    public string GetObjCount() => Text(m_GameObjectCount);

    public string GetMeshCount() => Text(m_MeshCount);

    public string GetMeshBytes() => Text(m_MeshBytes);

    public string GetTextureCount() => Text(m_TextureCount);

    public string GetTextureBytes() => Text(m_BytesTextureBytes);

    public string GetMaterialCount() => Text(m_MaterialCount);

    public string GetMaterialBytes() => Text(m_MaterialBytes);

    public string GetAnimationClipCount() => Text(m_AnimationClipCount);

    public string GetAnimationClipBytes() => Text(m_AnimationClipBytes);

    public string GetAudioCount() => Text(m_AudioCount);

    public string GetAudioBytes() => Text(m_AudioBytes);

    public string GetAssetCount() => Text(m_AssetCount);

    public string GetSceneObjectCount() => Text(m_SceneObjectCount);

    /// <summary>The bytes an engine object holds in memory, as decimal text ("0" for what holds no pixels or vertices).</summary>
    public string GetRuntimeMemorySizeLong(object o) =>
        RuntimeMemorySize(o).ToString(CultureInfo.InvariantCulture);

    internal static long RuntimeMemorySize(object? o) =>
        o switch
        {
            Texture2D t when EngineObject.IsAlive(t) => t.ResidentBytes,
            RenderTexture r when EngineObject.IsAlive(r) => (long)r.Width
                * r.Height
                * r.Channels
                * BytesPerChannel(r.Format),
            Mesh m when EngineObject.IsAlive(m) => (long)m.Positions.Length
                * (3 + 3 + 2 + 4)
                * sizeof(float)
                + (long)m.Indices.Length * sizeof(int),
            _ => 0,
        };

    private static int BytesPerChannel(RenderTextureFormat format) =>
        format switch
        {
            RenderTextureFormat.ARGBFloat or RenderTextureFormat.RFloat => 4,
            RenderTextureFormat.ARGBHalf
            or RenderTextureFormat.RHalf
            or RenderTextureFormat.Depth16 => 2,
            _ => 1,
        };

    /// <summary>The height of the ground under (x, z): a ray straight down from 2000 m; 50 when it hits nothing.</summary>
    public float GetMapHeight(float x, float z) =>
        Physics.Raycast(new Vector3(x, 2000f, z), -VxMath.WorldUp, out var hit) ? hit.Point.Y : 50f;

    // Switches that the game's profiler fills in; nothing here.
    public virtual void OpenOCWithShadowCulling() { }

    public virtual void OpenOC() { }

    public virtual void CloseOC() { }

    public virtual void OpenPipelineBatcher() =>
        SetRenderPipelineProperty("usePipelineBatcher", true);

    public virtual void ClosePipelineBatcher() =>
        SetRenderPipelineProperty("usePipelineBatcher", false);

    public virtual void SetSAOActive(bool isActive) { }

    public virtual void SetSSAOActive(bool isActive) { }

    // Whatever pipeline settings are in force may or may not have the property; without it nothing changes.
    private static void SetRenderPipelineProperty(string name, object value)
    {
        var property = typeof(RenderPipelineAsset).GetProperty(
            name,
            BindingFlags.Public | BindingFlags.Instance
        );
        if (property is { CanWrite: true } && property.PropertyType == value.GetType())
            property.SetValue(RenderPipeline.Asset, value);
    }

    /// <summary>
    /// Starts the capture file: from now on every drawn frame's statistics are appended to
    /// <see cref="CaptureFile"/> under the persistent data folder, and statistics are taken.
    /// </summary>
    public void startSaveProfilerData()
    {
        m_Capture?.Dispose();
        m_Capture = ProfilerCapture.Open(VxPath.PersistentDataPath + CaptureFile);
        Enable();
    }

    /// <summary>Ends the capture file; statistics go on being taken.</summary>
    public void endSaveProfilerData()
    {
        m_Capture?.Dispose();
        m_Capture = null;
    }
}

/// <summary>
/// The profiler's capture file: "VXPROF1\n", then one record per drawn frame, little-endian: frame number (int64),
/// main-thread milliseconds (float64), draw calls, set-pass calls (int32 each), triangles, vertices (int64 each),
/// managed bytes allocated in the frame (int64).
/// </summary>
internal sealed class ProfilerCapture : IDisposable
{
    private static readonly byte[] s_Magic = "VXPROF1\n"u8.ToArray();
    private readonly BinaryWriter m_Writer;

    private ProfilerCapture(BinaryWriter writer) => m_Writer = writer;

    public static ProfilerCapture Open(string path)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        var writer = new BinaryWriter(
            new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)
        );
        writer.Write(s_Magic);
        return new ProfilerCapture(writer);
    }

    public void Write(in FrameStats frame)
    {
        m_Writer.Write(frame.FrameCount);
        m_Writer.Write(frame.CpuMilliseconds);
        m_Writer.Write(Renderer.LastFrameDrawCalls);
        m_Writer.Write(Renderer.LastFrameSetPassCalls);
        m_Writer.Write(Renderer.LastFrameTriangles);
        m_Writer.Write(Renderer.LastFrameVertices);
        m_Writer.Write(frame.AllocatedBytes);
    }

    public void Dispose() => m_Writer.Dispose();
}
