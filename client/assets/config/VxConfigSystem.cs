using ViDizurevoz.Resource;
using ViDizurevoz.Utilities;

namespace ViDizurevoz.Config;

/// <summary>
/// The hosted owner of the default table set ("config/index.tidx"), loaded at start-up after the packages are
/// mounted, and the registry of each table class's initialisation action.
/// </summary>
public sealed class VxConfigSystem : AbstractComponent
{
    private static VxConfigSystem? m_Instance;
    private static readonly Dictionary<int, DelegateAction> m_TableResetActions = [];
    private static readonly List<int> s_RegistrationOrder = [];

    private ConfigHandle? m_DefaultConfigHandle;

    public static VxConfigSystem? Instance =>
        m_Instance ??= ComponentsMananger.TryGetComponent<VxConfigSystem>();

    /// <summary>Whether the component is hosted and holds its default set.</summary>
    public static bool IsVaild => Instance?.m_DefaultConfigHandle != null;

    public ConfigHandle? DefaultHandle => m_DefaultConfigHandle;

    public override string ComponentName => "VxConfigSystem";

    public static bool LoadVxConfigSystem() =>
        LoadVxConfigSystem(ConfigSystemConst.DEFAULT_ROOT_PATH);

    public static bool LoadVxConfigSystem(string RootPath)
    {
        if (!ConfigSystemConst.EnableConfigSystem)
            return false;
        ComponentsMananger.AddComponent<VxConfigSystem>();
        var instance = Instance;
        if (instance == null)
            return false;
        if (instance.LoadDefaultConfig(RootPath))
        {
            instance.InitAllTable();
            return true;
        }
        instance.DisposeHandle();
        AssetsLog.Error("tesp@Load Mmap file failed");
        return false;
    }

    /// <summary>Removes the component at quit; the registered table actions stay for the next load.</summary>
    public static void Release()
    {
        if (Instance != null)
            ComponentsMananger.RemoveComponent<VxConfigSystem>();
        m_Instance = null;
    }

    public bool LoadDefaultConfig(string rootPath)
    {
        if (m_DefaultConfigHandle == null)
        {
            m_DefaultConfigHandle = ConfigHandle.CreateConfigHandle(
                ConfigSystemConst.EnableMmap,
                ConfigSystemConst.UseVFS
            );
            m_DefaultConfigHandle.RootPath = ConfigSystemConst.GetConfigSystemConfigPath(rootPath);
        }
        return m_DefaultConfigHandle.LoadConfigMap(ConfigSystemConst.INDEX_FILE_NAME, true);
    }

    public void DisposeHandle()
    {
        m_DefaultConfigHandle?.Dispose();
        m_DefaultConfigHandle = null;
    }

    public bool EnableLuaOpenConfigSystem => ConfigSystemConst.EnableConfigSystemLuaLib;

    public void ResetConfig() { }

    /// <summary>Runs every registered table action once, in registration order.</summary>
    public void InitAllTable()
    {
        foreach (int key in s_RegistrationOrder.ToArray())
            if (m_TableResetActions.TryGetValue(key, out var action))
                action?.Invoke();
    }

    public int GetTableIndex(string tableName) =>
        m_DefaultConfigHandle?.GetTableIndex(tableName) ?? -1;

    /// <summary>Registers a table's initialisation (the first action for a name stays) and runs it now when loaded.</summary>
    public static bool RegisterTable(string tableName, DelegateAction initAction)
    {
        int key = tableName.HashCodeEx();
        if (m_TableResetActions.TryAdd(key, initAction))
            s_RegistrationOrder.Add(key);
        if (initAction != null && IsVaild)
            initAction();
        return true;
    }

    public static void UnRegisterTable(string tableName)
    {
        int key = tableName.HashCodeEx();
        if (m_TableResetActions.Remove(key))
            s_RegistrationOrder.Remove(key);
    }

    /// <summary>Opens the tables' script libraries while the script environment is built.</summary>
    public static bool OpenLuaLib(VxEngine.Scripting.LuaState L)
    {
        if (!ConfigSystemConst.EnableConfigSystemLuaLib || Instance == null)
            return false;
        ConfigSystemLuaLib.OpenConfigSystemLuaLib(L);
        return true;
    }

    public override void Dispose()
    {
        DisposeHandle();
        m_Instance = null;
    }
}
