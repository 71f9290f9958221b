namespace ViDizurevoz.Interfaces;

/// <summary>A long-lived service of the client, driven by the core through these hooks.</summary>
public interface IGameManager
{
    void OnAwake();
    void OnStart();
    void OnReset();
    void OnDispose();
}

/// <summary>A manager with work in the update pass.</summary>
public interface IUpdater
{
    void OnUpdate(float elapseSeconds, float realElapseSeconds);
}

/// <summary>A manager with work before every late updater runs.</summary>
public interface IPreLateUpdate
{
    void OnPreLateUpdate(float elapseSeconds, float realElapseSeconds);
}

/// <summary>A manager with work in the late update pass.</summary>
public interface ILateUpdater
{
    void OnLateUpdate(float elapseSeconds, float realElapseSeconds);
}

/// <summary>A manager with work in the fixed update pass.</summary>
public interface IFixedUpdater
{
    void OnFixedUpdate(float elapseSeconds, float realElapseSeconds);
}
