using System.Numerics;
using System.Text.RegularExpressions;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;
using VxGame.Terrain;

namespace VxGame.SectorEditor.TerrainEditor;

/// <summary>
/// Answers which material id lies under a world position, from the terrain's splat map (one texel a metre, the
/// id in red), and sets the scene's grass and gradient maps as global shader textures. It looks at the active
/// scene every tenth frame. Its textures are released by <see cref="Dispose"/> on the main thread only.
/// </summary>
public sealed partial class MatIdManager
{
    private static MatIdManager? _matIdManager;

    // The scene itself stands for its handle: scenes here have no number of their own.
    private Scene? m_ActiveSceneHandle;
    private readonly int _globalBaseMapID = Shader.PropertyToID("_GrassGlobalMap");
    private readonly int _globalBaseMap_TexelSize = Shader.PropertyToID(
        "_GrassGlobalMap_TexelSize"
    );
    private Texture2D? _globalBaseMap;
    private readonly int _globalBaseMapID1 = Shader.PropertyToID("_GradientMap");
    private Texture2D? _globalBaseMap1;
    private int _ticks;
    private Texture2D? _currentSplatMap;
    private static readonly Action s_Tick = () => Instance.Tick();

    public static MatIdManager Instance => _matIdManager ??= new MatIdManager();

    /// <summary>Hooks the manager to the start of every rendered frame.</summary>
    public static void Init()
    {
        EngineLog.Info("MatId Manager init");
        RenderPipeline.BeginFrame -= s_Tick;
        RenderPipeline.BeginFrame += s_Tick;
    }

    public void Tick()
    {
        _ticks++;
        if (_ticks % 10 == 0 && ViDizurevoz.Resource.ResourceSystem.IsValid)
        {
            ApplyScene();
            ApplyShader();
        }
    }

    [GeneratedRegex(@"scene/(\w+)")]
    private static partial Regex SceneName();

    public void ApplyScene()
    {
        var scene = Scenes.Active;
        if (ReferenceEquals(scene, m_ActiveSceneHandle))
            return;
        m_ActiveSceneHandle = scene;
        var match = SceneName().Match(("scene/" + scene.Name).ToLowerInvariant());
        string name = match.Success ? match.Groups[1].Value : scene.Name;
        UpdateGlobalBaseMap(name);
        UpdateGlobalBaseMap1(name);
        TryCacheSplatMap();
    }

    public void UpdateGlobalBaseMap(string sceneName) =>
        Swap(ref _globalBaseMap, "Scene/" + sceneName + "/ReleaseData/grassGlobalMap.tga");

    public void UpdateGlobalBaseMap1(string sceneName) =>
        Swap(ref _globalBaseMap1, "Scene/" + sceneName + "/ReleaseData/gradientMap_uncompress.tga");

    private static void Swap(ref Texture2D? slot, string path)
    {
        Utility.Release(ref slot);
        if (ViDizurevoz.Resource.ResourceSystem.AssetExists(path))
            slot = Utility.LoadAsset<Texture2D>(path.ToLowerInvariant());
    }

    /// <summary>Loads the splat map of the terrain that is enabled now, for <see cref="GetMatId"/>.</summary>
    public void TryCacheSplatMap()
    {
        Utility.Release(ref _currentSplatMap);
        var terrain = VxTerrain.Instance;
        if (!EngineObject.IsAlive(terrain))
            return;
        string path = terrain!.terrainQuadTreePath + "/splatmap_uncompress.png";
        if (VxFileSystem.Exists(path))
            _currentSplatMap = Utility.LoadAsset<Texture2D>(path);
    }

    public void ApplyShader()
    {
        if (!EngineObject.IsAlive(_globalBaseMap))
            return;
        Shader.SetGlobalTexture(_globalBaseMapID, _globalBaseMap);
        Shader.SetGlobalVector(
            _globalBaseMap_TexelSize,
            new Vector4(
                1f / _globalBaseMap!.Width,
                1f / _globalBaseMap.Height,
                _globalBaseMap.Width,
                _globalBaseMap.Height
            )
        );
        Shader.SetGlobalTexture(_globalBaseMapID1, _globalBaseMap1);
    }

    /// <summary>The material id under a world position, or -1 without a splat map or outside it.</summary>
    public static int GetMatId(Vector3 position)
    {
        var map = _matIdManager?._currentSplatMap;
        if (!EngineObject.IsAlive(map))
            return -1;
        int x = (int)MathF.Floor(position.X),
            z = (int)MathF.Floor(position.Z);
        if ((uint)x >= (uint)map!.Width || (uint)z >= (uint)map.Height)
            return -1;
        return (int)MathF.Round(map.GetPixel(x, z).R * 255f);
    }

    /// <summary>Releases the three textures; there is no finaliser, so this runs on the main thread or not at all.</summary>
    public void Dispose()
    {
        Utility.Release(ref _globalBaseMap);
        Utility.Release(ref _globalBaseMap1);
        Utility.Release(ref _currentSplatMap);
        if (ReferenceEquals(_matIdManager, this))
            _matIdManager = null;
    }
}
