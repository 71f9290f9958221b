using System.Numerics;
using VxEngine;
using VxEngine.Content;
using VxEngine.Rendering;
using VxGame.Regions;
using VxGame.TresselStreaming;

namespace VxGame.EnvReflection;

/// <summary>The environment reflections' fixed values.</summary>
public static class EnvReflectionConstant
{
    public const int MaxSceneCubeCount = StreamingAssetEnvReflectionData.CubeCount;
    public const int MaxRuntimeCubeCount = 7;
    public const int DefaultCubeIndex = 0;
    public const int CurrentRegionCubeIndex = 0;

    /// <summary>Not read by the client.</summary>
    public const float LoadDistance = 40.0f;
    public const int CubeSize = 512;
    public const int DefaultCubeId = 1;

    public const TextureFormat Texture2DFormat = TextureFormat.ASTC_6x6;
    public static readonly int CharacterEnvMapPropID = Shader.PropertyToID(
        "_CharacterEnvReflectionCube"
    );
    public static readonly int CubemapArrayPropID = Shader.PropertyToID(
        "_EnvReflectionTextureArray"
    );
    public static readonly int RemapArrayPropID = Shader.PropertyToID("_EnvReflectionRemap");
    public static readonly int ReflectionAABBArrayPropID = Shader.PropertyToID(
        "_EnvReflectionAABBArray"
    );
    public const string FallBackEnv2DMap = "Res/EnvCubemap/FallBackEnv2DMap.png";
}

/// <summary>
/// Holds the environment maps of the six loaded cubes nearest the player, and the scene's default map, in one
/// 7-layer array that the shaders sample, with the table from cube id to layer. Streamed maps arrive and leave
/// through the reflection loader; after each streaming tick pending changes are applied and, once seven or more
/// cubes are loaded, one cube's distance a tick is measured until a sort picks the six nearest.
/// </summary>
public sealed class EnvReflectionManager
{
    /// <summary>One loaded streamed reflection asset.</summary>
    public sealed class LoadedCube
    {
        internal int regionId;
        internal int cubeId;
        internal SoftAsset cubeSoftAsset;
        internal Vector3 center;
        internal float xzLength;
        internal float distance;
    }

    private static EnvReflectionManager? s_Instance;

    private Texture2DArray? m_tex2DArray;
    private readonly EnvReflectionIndexRemap m_indexRemap;
    private readonly List<(int Id, SoftAsset Ref, Bounds Bounds)> m_cubesToAdd = [];
    private readonly HashSet<int> m_cubesToRemove = [];
    private readonly Queue<SoftAsset> m_unloadQueue = new();
    private int m_unloadCount;
    private int m_currentRegionCubeId = -1;
    private readonly List<LoadedCube> m_loadedCubeList = [];
    private int m_distanceCalcIndex;

    // Reused by each apply: the additions as the remap takes them.
    private readonly List<(int, Bounds)> m_addScratch = [];

    private EnvReflectionManager()
    {
        m_tex2DArray = new Texture2DArray(
            EnvReflectionConstant.CubeSize,
            EnvReflectionConstant.CubeSize,
            EnvReflectionConstant.MaxRuntimeCubeCount,
            EnvReflectionConstant.Texture2DFormat,
            mipmaps: true,
            linear: false,
            name: "EnvReclectionCubemapArray(Runtime)"
        )
        {
            MirrorWrap = true,
            AnisoLevel = 0,
            Filter = FilterMode.Bilinear,
        };
        m_indexRemap = new EnvReflectionIndexRemap(
            EnvReflectionConstant.MaxSceneCubeCount,
            EnvReflectionConstant.MaxRuntimeCubeCount
        );
        // Cube id 0 stands for the current region's cube; 7, one past the last layer, until a region names it.
        m_indexRemap.RemappedIdArray[EnvReflectionConstant.CurrentRegionCubeIndex] = 7;
        ApplyInitParam();
    }

    /// <summary>The single manager, built at the first call.</summary>
    public static EnvReflectionManager Instance => s_Instance ??= new EnvReflectionManager();

    /// <summary>Whether the manager exists, without making it.</summary>
    public static bool HasInstance => s_Instance != null;

    /// <summary>The layers.</summary>
    public Texture2DArray? TextureArray => m_tex2DArray;

    /// <summary>The loaded cubes, nearest first after a distance pass.</summary>
    public IReadOnlyList<LoadedCube> LoadedCubes => m_loadedCubeList;

    /// <summary>The remap of cube ids to layers.</summary>
    public EnvReflectionIndexRemap IndexRemap => m_indexRemap;

    /// <summary>Pending additions, for tests.</summary>
    public int PendingAdditions => m_cubesToAdd.Count;

    /// <summary>The current region's cube id, written by the character blend; -1 when consumed.</summary>
    public int currentRegionCubeId
    {
        set => m_currentRegionCubeId = value;
    }

    /// <summary>
    /// Copies the scene's default map into layer 0, when it is a 2D texture. The fall-back map is a picture of
    /// plain texels: it is encoded to the layers' blocks here first, once.
    /// </summary>
    public void SetSecenDefaultCube(SoftAsset softRef)
    {
        if (softRef.Loaded is not Texture2D map || m_tex2DArray == null)
            return;
        if (
            map.Format == TextureFormat.RGBA8
            && m_tex2DArray.Format == TextureFormat.ASTC_6x6
            && map.IsReadable
            && map.Width == m_tex2DArray.Width
            && map.Height == m_tex2DArray.Height
        )
        {
            var blocks = new Texture2D(
                map.Width,
                map.Height,
                TextureFormat.ASTC_6x6,
                mipChain: true,
                linear: false,
                map.Name
            );
            blocks.LoadRawTextureData(
                AstcEncoder.EncodeChain(map.Width, map.Height, map.GetPixels(), srgb: true)
            );
            m_tex2DArray.CopyFrom(blocks, EnvReflectionConstant.DefaultCubeIndex);
            EngineObject.DestroyNow(blocks);
            return;
        }
        if (Fits(map))
            m_tex2DArray.CopyFrom(map, EnvReflectionConstant.DefaultCubeIndex);
    }

    /// <summary>A streamed map arrived: it waits for a layer unless its cube id holds one.</summary>
    public void AddEnvTexture(int cubemapId, SoftAsset softRef, Bounds bounds, int regionId)
    {
        if (!m_indexRemap.Contains(cubemapId))
            SetPending(cubemapId, softRef, bounds);
        m_cubesToRemove.Remove(cubemapId);
        m_loadedCubeList.Add(
            new LoadedCube
            {
                regionId = regionId,
                cubeId = cubemapId,
                cubeSoftAsset = softRef,
                center = bounds.Center,
                xzLength = new Vector2(bounds.Extents.X, bounds.Extents.Z).Length(),
            }
        );
        m_distanceCalcIndex = 0;
    }

    /// <summary>
    /// A streamed map left. A pending addition of its cube id is cancelled too: its map is being unloaded, and
    /// copying it later would copy a texture that no longer exists.
    /// </summary>
    public void RemoveEnvTexture(int cubemapId, int regionId)
    {
        if (!RemovePending(cubemapId))
            m_cubesToRemove.Add(cubemapId);
        for (int i = 0; i < m_loadedCubeList.Count; i++)
        {
            if (m_loadedCubeList[i].regionId != regionId)
                continue;
            m_loadedCubeList.RemoveAt(i);
            break;
        }
        m_distanceCalcIndex = 0;
    }

    /// <summary>The per-tick step: the nearest-cube pass, then the pending changes.</summary>
    public void Update()
    {
        RemapLoadedTexture();
        RemapCubemapIndex();
    }

    /// <summary>The layer of a cube id; 0 (the default layer) for an unmapped or out-of-range id.</summary>
    public float GetTextureSlot(int cubeId) =>
        (uint)cubeId < EnvReflectionConstant.MaxSceneCubeCount
            ? m_indexRemap.RemappedIdArray[cubeId]
            : 0f;

    /// <summary>Publishes the table and the array.</summary>
    public void ApplyEnvMapArray()
    {
        Shader.SetGlobalFloatArray(
            EnvReflectionConstant.RemapArrayPropID,
            m_indexRemap.RemappedIdArray
        );
        Shader.SetGlobalTexture(EnvReflectionConstant.CubemapArrayPropID, m_tex2DArray);
    }

    public void ApplyInitParam() => ApplyEnvMapArray();

    /// <summary>Points cube id 0's entry at the current region's layer, when the blend named one.</summary>
    public void UpdateRegionCubeSlot()
    {
        if (m_currentRegionCubeId == -1)
            return;
        m_indexRemap.RemappedIdArray[EnvReflectionConstant.CurrentRegionCubeIndex] = GetTextureSlot(
            m_currentRegionCubeId
        );
        ApplyEnvMapArray();
        m_currentRegionCubeId = -1;
    }

    /// <summary>Unloads the references queued before the previous call.</summary>
    public void UnloadCopiedTexture()
    {
        for (int i = 0; i < m_unloadCount && m_unloadQueue.Count > 0; i++)
        {
            var r = m_unloadQueue.Dequeue();
            if (r.Loaded != null)
                r.UnLoad(false);
        }
        m_unloadCount = m_unloadQueue.Count;
    }

    private void RemapLoadedTexture()
    {
        int n = m_loadedCubeList.Count;
        if (n < EnvReflectionConstant.MaxRuntimeCubeCount)
            return;
        if (m_distanceCalcIndex < n)
        {
            var cube = m_loadedCubeList[m_distanceCalcIndex++];
            cube.distance =
                Vector3.Distance(cube.center, RuntimeRegionManager.GetPlayerPos()) - cube.xzLength;
            return;
        }
        m_loadedCubeList.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        int near = EnvReflectionConstant.MaxRuntimeCubeCount - 1;
        for (int i = 0; i < n; i++)
        {
            var cube = m_loadedCubeList[i];
            bool mapped = m_indexRemap.Contains(cube.cubeId);
            if (i >= near && mapped)
                m_cubesToRemove.Add(cube.cubeId);
            else if (i < near && !mapped)
                SetPending(cube.cubeId, cube.cubeSoftAsset, default);
        }
        m_distanceCalcIndex = 0;
    }

    private void RemapCubemapIndex()
    {
        if (m_cubesToAdd.Count == 0 && m_cubesToRemove.Count == 0)
            return;
        m_addScratch.Clear();
        foreach (var (id, _, bounds) in m_cubesToAdd)
            m_addScratch.Add((id, bounds));
        m_indexRemap.RemapIndex(m_addScratch, m_cubesToRemove);
        foreach (var (id, softRef, _) in m_cubesToAdd)
        {
            if (!m_indexRemap.TryGet(id, out int slot))
                continue;
            if (softRef.Loaded is Texture2D map && m_tex2DArray != null && Fits(map))
                m_tex2DArray.CopyFrom(map, slot);
        }
        ApplyEnvMapArray();
        m_cubesToAdd.Clear();
        m_cubesToRemove.Clear();
    }

    bool Fits(Texture2D map)
    {
        var layers = m_tex2DArray!;
        if (map.Width == layers.Width && map.Height == layers.Height && map.Format == layers.Format)
            return true;
        EngineLog.Error(
            $"environment map \"{map.Name}\" is {map.Width}x{map.Height} {map.Format}, not {layers.Width}x{layers.Height} {layers.Format}: refused"
        );
        return false;
    }

    private void SetPending(int id, SoftAsset softRef, Bounds bounds)
    {
        RemovePending(id);
        m_cubesToAdd.Add((id, softRef, bounds));
    }

    private bool RemovePending(int id)
    {
        for (int i = 0; i < m_cubesToAdd.Count; i++)
        {
            if (m_cubesToAdd[i].Id != id)
                continue;
            m_cubesToAdd.RemoveAt(i);
            return true;
        }
        return false;
    }

    /// <summary>Destroys the array, forgets the pending changes and the cubes, and forgets the instance.</summary>
    public void Dispose()
    {
        if (m_tex2DArray != null)
        {
            EngineObject.DestroyNow(m_tex2DArray);
            m_tex2DArray = null;
        }
        m_cubesToAdd.Clear();
        m_cubesToRemove.Clear();
        m_loadedCubeList.Clear();
        if (ReferenceEquals(s_Instance, this))
            s_Instance = null;
    }
}
