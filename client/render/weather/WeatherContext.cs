using System.Numerics;
using ViDizurevoz;
using VxEngine;
using VxEngine.Rendering;
using VxGame.PostProcessing;

namespace VxGame.WeatherSystem;

/// <summary>
/// What the weather works on: it asks a provider the game installs, then the engine, then the scene, and keeps
/// what it found until that is destroyed.
/// </summary>
public class WeatherContext(WeatherSystem? weatherSystem)
{
    readonly WeatherSystem? _weatherSystem = weatherSystem;
    Camera? _camera;
    Light? _light;
    WindZone? _windZone;
    PostProcessVolume? _ppsVolume;

    // The three providers below stay empty in this client, and without one the context finds the light, wind zone
    // and volume in the scene itself; they are no hooks a layer above must fill. A game that chooses these itself
    // derives its own context and overrides GetMainLight, GetWindZone or GetPostProcessVolume.

    /// <summary>Gives the main light, when set.</summary>
    // A game with its own sun would fill it; the client leaves it empty and searches the scene.
    [Hook(Optional = true)]
    public static Func<Light?>? GetCurrentLight { get; internal set; }

    /// <summary>Gives the wind zone, when set.</summary>
    // A game with its own wind zone would fill it; the client leaves it empty.
    [Hook(Optional = true)]
    public static Func<WindZone?>? GetCurrentWindZone { get; internal set; }

    /// <summary>Gives the post-process volume, when set.</summary>
    // A game with its own post-process volume would fill it; the client leaves it empty.
    [Hook(Optional = true)]
    public static Func<PostProcessVolume?>? GetCurrentPostProcessVolume { get; internal set; }

    /// <summary>Gives the player's position.</summary>
    [Hook]
    public static Func<Vector3>? GetCurrentPlayerPos { get; set; }

    /// <summary>Says whether the player is indoors.</summary>
    [Hook]
    public static Func<bool>? GetIsIndoorDelegate { get; set; }

    /// <summary>The main light: the provider's, overruled by the engine's sun, else the first directional light not named "UI".</summary>
    public virtual Light? GetMainLight()
    {
        if (GetCurrentLight != null)
            _light = GetCurrentLight();
        if (EngineObject.IsAlive(RenderSettings.Sun))
            _light = RenderSettings.Sun;
        if (EngineObject.IsAlive(_light))
            return _light;
        _light = FindDirectionalLight();
        return _light;
    }

    static Light? FindDirectionalLight()
    {
        var roots = new List<SceneObject>();
        var lights = new List<Light>();
        for (int i = 0; i < Scenes.Count; i++)
        {
            roots.Clear();
            Scenes.GetAt(i).GetRootObjects(roots);
            foreach (var root in roots)
            {
                lights.Clear();
                root.GetComponentsInChildren(lights);
                foreach (var l in lights)
                {
                    if (
                        l.Type == LightType.Directional
                        && !l.SceneObject.Name.Contains("UI", StringComparison.Ordinal)
                    )
                        return l;
                }
            }
        }
        return null;
    }

    /// <summary>The main camera: the game's provider, else the cached one, else the engine's main camera.</summary>
    public virtual Camera? GetMainCamera()
    {
        if (LogicInterface.GetCurrentCamera != null)
            _camera = LogicInterface.GetCurrentCamera();
        if (EngineObject.IsAlive(_camera))
            return _camera;
        _camera = Camera.Main;
        return _camera;
    }

    /// <summary>The wind zone: the provider's, the cached one, else the first enabled one (searched again while none exists).</summary>
    public virtual WindZone? GetWindZone()
    {
        if (GetCurrentWindZone != null)
            return _windZone = GetCurrentWindZone();
        if (EngineObject.IsAlive(_windZone))
            return _windZone;
        _windZone = WindZone.All.Count > 0 ? WindZone.All[0] : null;
        return _windZone;
    }

    /// <summary>The wind's direction in world space; forward (0, 0, 1) without a wind zone.</summary>
    public Vector3 GetWindDir()
    {
        var zone = GetWindZone();
        if (!EngineObject.IsAlive(zone))
            return Vector3.UnitZ;
        var m = zone!.Transform.LocalToWorldMatrix;
        return new Vector3(m.M31, m.M32, m.M33);
    }

    /// <summary>The weather's global post-process volume, made on demand on "WeatherPostProcessing".</summary>
    public virtual PostProcessVolume? GetPostProcessVolume()
    {
        if (GetCurrentPostProcessVolume != null)
            return _ppsVolume = GetCurrentPostProcessVolume();
        if (EngineObject.IsAlive(_ppsVolume))
            return _ppsVolume;
        var so = SceneObject.Find("WeatherPostProcessing");
        if (so == null)
        {
            so = new SceneObject("WeatherPostProcessing");
            so.HideFlags |= HideFlags.DontSave;
            if (EngineObject.IsAlive(_weatherSystem))
                so.Transform.SetParent(_weatherSystem!.Transform, keepWorldPose: false);
            int layer = Layers.NameToLayer("PostProcessing");
            if (layer >= 0)
                so.Layer = layer;
        }
        _ppsVolume = so.GetComponent<PostProcessVolume>();
        if (_ppsVolume == null)
        {
            _ppsVolume = so.AddComponent<PostProcessVolume>();
            _ppsVolume.priority = 8;
            _ppsVolume.isGlobal = true;
        }
        return _ppsVolume;
    }

    /// <summary>The player's position, or the origin.</summary>
    public virtual Vector3 GetPlayerPos() => GetCurrentPlayerPos?.Invoke() ?? Vector3.Zero;

    /// <summary>Whether the player is indoors (false without a provider).</summary>
    public virtual bool GetIsIndoor() => GetIsIndoorDelegate?.Invoke() ?? false;
}
