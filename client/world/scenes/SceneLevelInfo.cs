using ViDizurevoz.Resource;

namespace ViDizurevoz.SceneManagement.Models;

/// <summary>One scene that is loading or loaded: the name of the scene asset and the folder it lives in.</summary>
[VxEngine.Scripting.ScriptBound]
public sealed class SceneLevelInfo
{
    public enum LevelState
    {
        None = 0,
        Loading = 1,
        Loaded = 2,
    }

    /// <summary>The scene asset actually loaded; it may carry the "_old" suffix.</summary>
    public string SceneName;

    /// <summary>The scene's folder; the scene's own name when none is given.</summary>
    public string PathName;

    public LevelState State;

    /// <summary>The resource id the scene load reported.</summary>
    public ResourceId resId;

    public SceneLevelInfo(string sceneName, string? pathName)
    {
        SceneName = sceneName;
        PathName = string.IsNullOrEmpty(pathName) ? sceneName : pathName;
    }

    public void BeginLoad() => State = LevelState.Loading;

    public void OnLoadCompleted() => State = LevelState.Loaded;

    public bool IsLoadedCompleted() => State == LevelState.Loaded;
}
