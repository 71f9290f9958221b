namespace VxGame.SoundSystem;

/// <summary>The sound system's own lazily made single instances (main thread only, so unlocked).</summary>
public abstract class Singleton<T>
    where T : class, new()
{
    private static T? s_Instance;

    public static T Instance => s_Instance ??= new T();
}
