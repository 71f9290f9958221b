namespace ViDizurevoz.Event.Scene;

/// <summary>The argument of the scene events: the scene's name.</summary>
[VxEngine.Scripting.ScriptBound]
public class SceneEvent : EventArgs
{
    public SceneEvent(string sceneName)
    {
        SceneName = sceneName;
    }

    public string SceneName { get; }
}

[VxEngine.Scripting.ScriptBound]
public sealed class BeforeSceneUnloadEvent(string sceneName) : SceneEvent(sceneName);

/// <summary>Declared for listeners; the scene manager raises none.</summary>
[VxEngine.Scripting.ScriptBound]
public sealed class ChangeSceneEvent(string sceneName) : SceneEvent(sceneName);

[VxEngine.Scripting.ScriptBound]
public sealed class OnLoadSceneSuccessEvent(string sceneName) : SceneEvent(sceneName);

[VxEngine.Scripting.ScriptBound]
public sealed class OnLoadSceneFailureEvent(string sceneName) : SceneEvent(sceneName);

[VxEngine.Scripting.ScriptBound]
public sealed class OnUnloadSceneSuccessEvent(string sceneName) : SceneEvent(sceneName);

[VxEngine.Scripting.ScriptBound]
public sealed class OnUnloadSceneFailureEvent(string sceneName) : SceneEvent(sceneName);

/// <summary>Declared for listeners; the scene manager raises none.</summary>
[VxEngine.Scripting.ScriptBound]
public sealed class OnLoadSceneUpdateEvent(string sceneName, float progress) : SceneEvent(sceneName)
{
    public float Progress { get; } = progress;
}
