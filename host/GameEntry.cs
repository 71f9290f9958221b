using VxEngine;

namespace Game;

/// <summary>The one behaviour of the first scene: the game starts from here.</summary>
public sealed class GameEntry : Behaviour
{
    /// <summary>The entry behaviour of this run.</summary>
    public static GameEntry? Instance { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        SceneObject.KeepAlive(SceneObject);
        // TODO(client/framework): start the game core and the start-up procedures from here.
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
