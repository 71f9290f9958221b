namespace PerformanceSDK;

/// <summary>Which maker's performance service the bridge talks to.</summary>
public enum PerformanceSDKChannel : short
{
    Unknown = 0,
    Editor = 1,
    Huawei = 2,
    Mi = 3,
    Oppo = 4,
    Vivo = 5,
    Other = 6,
}

public enum PerformanceSDKThermalLevel : byte
{
    Normal = 0,
    Middle = 1,
    High = 2,
}

public enum PerformanceSDKCPULimitLevel : byte
{
    Normal = 0,
    Little = 1,
    Serious = 2,
    VerySerious = 3,
}

public enum PerformanceSDKLogType : byte
{
    Normal = 0,
    Warning = 1,
    Error = 2,
}

public enum NativeCallBackType : byte
{
    Thermal = 1,
    CpuLimit = 2,
}

/// <summary>Where the client runs, as far as the performance bridge cares: only phones have the makers' services.</summary>
public enum PerformanceSDKPlatform
{
    Editor,
    Android,
    Other,
}

/// <summary>The game phases and the two checks that the manager and every vendor adapter offer.</summary>
public interface IPerformanceImpl
{
    bool InitSDK();
    bool CheckPermission();
    void DefaultScene();
    void AppStartScene();
    void ResourceUpdate();
    void LoginScene();
    void LoadingScene();
    void WaitLoadingGame();
    void MainScene();
    void BattleScene();
    void CrowdScene();
    void WinBattleScene();
    void Idle();
    void Dispose();
}

public interface IPerformanceFacade : IPerformanceImpl;

public interface IPerformanceAdapter : IPerformanceImpl;

/// <summary>Undoes one subscription.</summary>
public interface IRelease
{
    void Release();
}

/// <summary>The phone's description as the plug-in's system utility reports it.</summary>
public sealed class AndroidSystemInfos
{
    public string? DeviceManufacturer;
}

/// <summary>One message of the plug-in to the callback object.</summary>
public sealed class AndroidCallBackJson
{
    public int eventType;
    public string? strParam;
}

/// <summary>Settings asset of the bridge; it has no settings yet.</summary>
public sealed class VxPerformanceSDKSetting;
