using VxEngine;

namespace VxGame.SectorEditor.TerrainEditor;

/// <summary>
/// The authoring table of terrain materials (one entry per material id) and of the material ids each scene uses.
/// No run-time code reads it; the two lists are the stored form of <see cref="SceneProfiles"/>.
/// </summary>
public sealed class MatIdConfig : EngineObject
{
    internal List<string> sceneNames = [];
    internal List<SceneMaterialProfile> sceneProfiles = [];
    internal Dictionary<string, SceneMaterialProfile> SceneProfiles = [];
    internal MaterialConfig[] materialConfigs = new MaterialConfig[255];

    public MatIdConfig()
        : base("MatIdConfig") { }

    public void OnBeforeSerialize()
    {
        sceneNames.Clear();
        sceneProfiles.Clear();
        foreach (var (name, profile) in SceneProfiles)
        {
            sceneNames.Add(name);
            sceneProfiles.Add(profile);
        }
    }

    public void OnAfterDeserialize()
    {
        SceneProfiles = [];
        for (int i = 0; i < sceneNames.Count && i < sceneProfiles.Count; i++)
            SceneProfiles[sceneNames[i]] = sceneProfiles[i];
        sceneNames.Clear();
        sceneProfiles.Clear();
    }
}

/// <summary>The material ids one scene uses.</summary>
[Serializable]
public sealed class SceneMaterialProfile
{
    internal List<int> materialId = [];
}

/// <summary>One material's textures and blending parameters, as authored.</summary>
[Serializable]
public sealed class MaterialConfig
{
    internal string baseMapPath = "";
    internal string maskMapPath = "";
    internal float jitter;
    internal float tilling;
    internal float heightBlendBias;
}
