/*
 * Turns the numeric ids of the config table into calls on ResourceSystem and tells that system
 * where each id's file lies. The static load, preload and unload methods that take a logic id go
 * through TryRow, which finds the ResourceId or logs an error, and then hand over to
 * ResourceSystem. That system gets paths, asset names and channels back through the four callbacks
 * registered in the constructor, which look the row up by ResourceId. The static methods hold no
 * reference to the instance, yet rely on its constructor having configured ResourceSystem first.
 */
using ViDizurevoz.Config;
using ViDizurevoz.Utilities;
using VxEngine;

namespace ViDizurevoz.Resource;

/// <summary>
/// The game's owner of the resource system, hosted by the lifecycle dispatcher: it configures the system,
/// resolves every id through the "res-configs" table (falling back to what callers registered by path), loads by
/// logic id, and drives the frame passes from the dispatcher's update-exit and late-update hooks.
/// </summary>
public sealed unsafe class VxResourceSystem : AbstractComponent, IUpdateExit, ILateUpdate
{
    private static readonly DelegateFunc<ResourceId, int> s_LoadChannel = LoadChannel;
    private static readonly DelegateFunc<ResourceId, int> s_UnloadChannel = UnloadChannel;

    /// <summary>
    /// Answers of IsCombined by resource id, negative ones included. Entries stay as long as this
    /// component does, so a file that appears after its id was first tested goes unnoticed.
    /// </summary>
    private readonly Dictionary<long, bool> combinePathMapping = new(8096);

    public VxResourceSystem()
    {
        ResourceSystem.Instance(CreateRuntimeConfig(), CreateTurboConfig());
        ResourceSystem.EnableBeforeChecker(false);
        var utilities = ResourceUtilities.Instance;
        utilities.UseCustom = true;
        utilities.UseConfig = false;
        ResourceSystem.ProjectCustom(GetPath, GetAssetName, s_LoadChannel, s_UnloadChannel, []);
    }

    public override string ComponentName => "VxResourceSystem";

    /// <summary>Normal play: channels 0 to 3 with their load limits, callback budgets (ticks) and ash can keep counts.</summary>
    public static ResourceSystemConfig CreateRuntimeConfig() =>
        new()
        {
            CHANNEL_LOADASSET_MAX = [150, 150, 10, 20],
            CALLBACK_TIME = [int.MaxValue, 30000, 10000, 20000],
            CHANNEL_ASHCAN_MAX = [0, 0, 50, 100],
        };

    /// <summary>While a scene loads: every channel at 150 loads, no callback or unload budget.</summary>
    public static ResourceSystemConfig CreateTurboConfig() =>
        new()
        {
            CHANNEL_LOADASSET_MAX = [150, 150, 150, 150],
            CALLBACK_TIME = [int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue],
            CHANNEL_ASHCAN_MAX = [0, 0, 50, 100],
            UNLOAD_TIME = int.MaxValue,
        };

    public void UpdateExit() => ResourceSystem.Update();

    public void LateUpdate() => ResourceSystem.LateUpdate();

    /// <summary>
    /// Singleton clears its instance here, so a later read makes a new object, on which the flags
    /// from the constructor have to be set again.
    /// </summary>
    public override void Dispose()
    {
        Singleton<ResourceUtilities>.Dispose();
        ResourceSystem.Dispose();
    }

    /// <summary>
    /// Callback load by logic id. Ownership of the callback passes on in both outcomes: to
    /// ResourceSystem when the row exists, or to the Free below when it does not, so the caller
    /// must not free it again.
    /// </summary>
    public static int LoadAsset<T>(
        int logicId,
        AssetCallBack callback,
        LoadOperate loadOperate,
        int priority = ResourceSystem.DEFAULT_PRIORITY,
        bool isOriginalAsset = false
    )
        where T : EngineObject
    {
        if (
            !TryRow(
                logicId,
                "VxResourceSystem.LoadAsset 传入的logicId ==> {0} 无法在配置表中查询到，资源加载失败",
                out var resource
            )
        )
        {
            // Never called; its handles are freed so that the caller's callback and data do not leak.
            callback.Free();
            // No load was started, so there is no request behind this value.
            return -1;
        }
        return ResourceSystem.LoadAsset<T>(
            resource,
            callback,
            loadOperate,
            priority,
            isOriginalAsset
        );
    }

    /// <summary>
    /// Returns the asset directly instead of through a callback; a missing row gives null after the
    /// error is logged.
    /// </summary>
    public static T? LoadAsset<T>(int logicId, bool isOriginalAsset = false)
        where T : EngineObject =>
        TryRow(
            logicId,
            "VxResourceSystem.LoadAsset 传入的logicId ==> {0} 无法在配置表中查询到，资源加载失败",
            out var resource
        )
            ? ResourceSystem.LoadAsset<T>(resource, isOriginalAsset)
            : null;

    /// <summary>
    /// A missing row gives a null array, not an empty one, and single elements may be null too, so
    /// callers check both.
    /// </summary>
    public static T?[]? LoadAssetAll<T>(int logicId, bool isOriginalAsset = false)
        where T : EngineObject =>
        TryRow(
            logicId,
            "VxResourceSystem.LoadAssetAll 传入的logicId ==> {0} 无法在配置表中查询到，资源加载失败",
            out var resource
        )
            ? ResourceSystem.LoadAssetAll<T>(resource, isOriginalAsset)
            : null;

    public static void PreloadAsset<T>(
        int logicId,
        int delayTime,
        int count,
        LoadOperate loadOperate,
        bool pin = false
    )
        where T : EngineObject
    {
        if (
            TryRow(
                logicId,
                "VxResourceSystem.PreloadAsset 传入的logicId ==> {0} 无法在配置表中查询到，资源加载失败",
                out var resource
            )
        )
            ResourceSystem.PreloadAsset<T>(resource, delayTime, count, loadOperate, pin);
    }

    /// <summary>
    /// Needs the config row to still be readable; the overload that takes the object works without
    /// the table.
    /// </summary>
    public static void UnloadAsset(
        int logicId,
        bool immediate,
        PoolType poolType = PoolType.UseEnable
    )
    {
        if (
            TryRow(
                logicId,
                "VxResourceSystem.UnloadAsset 传入的logicId ==> {0} 无法在配置表中查询到",
                out var resource
            )
        )
            ResourceSystem.UnloadAsset(resource, immediate, poolType);
    }

    public static void UnloadAsset(
        EngineObject? obj,
        bool immediate,
        PoolType poolType = PoolType.UseEnable
    ) => ResourceSystem.UnloadAsset(obj, immediate, poolType);

    /// <summary>
    /// The message must contain {0}, which receives the logic id. An unready config system and an
    /// unknown id produce the same error, and the readiness test comes first so that the table is
    /// not read too early.
    /// </summary>
    private static bool TryRow(int logicId, string message, out ResourceId resource)
    {
        if (VxConfigSystem.IsVaild && ResConfigTable.GetRowByLogicId(logicId, out var row))
        {
            resource = row.Id;
            return true;
        }
        EngineLog.Error(string.Format(message, logicId));
        resource = default;
        return false;
    }

    /// <summary>
    /// Logs nothing on a miss, unlike TryRow, because its callers then ask ResourceUtilities for
    /// ids registered by path.
    /// </summary>
    private static bool TryRowById(ResourceId r, out ResConfigRowData row)
    {
        if (VxConfigSystem.IsVaild && ResConfigTable.GetRowById(r, out row))
            return true;
        row = default;
        return false;
    }

    /// <summary>Whether the row's sub-asset is a file of its own ("path.assetName"); tested once per id.</summary>
    private bool IsCombined(ResourceId r, ResConfigRowData row)
    {
        // A zero hash means the row names no sub-asset. Both cases return before the map is
        // touched, so they leave no entry in it.
        if (row.AssetNameHash == 0 || EditorNetworkingFileSystem.IsUsingEditorNFS())
            return false;
        if (combinePathMapping.TryGetValue(r, out bool known))
            return known;
        // For RefPath "a/b" and RefAssetName "c" this tests "a/b.c". If it exists, GetPath returns
        // "a/b.c" and GetAssetName 0; otherwise they return "a/b" and the row's hash.
        var file = UnsafePath.Create();
        try
        {
            AppendBytes(ref file, row.RefPath);
            file.Append(".");
            AppendBytes(ref file, row.RefAssetName);
            known = ResourceSystem.AssetExists(file.ToString());
        }
        finally
        {
            file.Dispose();
        }
        combinePathMapping[r] = known;
        return known;
    }

    /// <summary>
    /// The path is returned undisposed, since the receiver still has to read it.
    /// </summary>
    private UnsafePath GetPath(ResourceId r)
    {
        if (!TryRowById(r, out var row))
            return ResourceUtilities.Instance.GetPath(r);
        var path = UnsafePath.Create();
        AppendBytes(ref path, row.RefPath);
        if (IsCombined(r, row))
        {
            path.Append(".");
            AppendBytes(ref path, row.RefAssetName);
        }
        return path;
    }

    /// <summary>
    /// Must agree with GetPath, so both ask IsCombined: once the name is part of the path, 0 says
    /// there is nothing further to pick inside the file.
    /// </summary>
    private int GetAssetName(ResourceId r)
    {
        if (!TryRowById(r, out var row))
            return ResourceUtilities.Instance.GetAssetName(r);
        return IsCombined(r, row) ? 0 : row.AssetNameHash;
    }

    private static int LoadChannel(ResourceId r) =>
        TryRowById(r, out var row) ? row.LoadChannel : ResourceUtilities.Instance.GetLoadChannel(r);

    private static int UnloadChannel(ResourceId r) =>
        TryRowById(r, out var row)
            ? row.UnLoadChannel
            : ResourceUtilities.Instance.GetUnloadChannel(r);

    /// <summary>
    /// Copies length bytes starting 8 bytes into the CString, so a length of 5 takes bytes 8 to 12.
    /// The pointer is read unchecked and must not be null.
    /// </summary>
    private static void AppendBytes(ref UnsafePath path, CString* text) =>
        path.Append((byte*)text + 8, text->length);
}
