using ViDizurevoz.PoolSystem.Enums;
using ViDizurevoz.Resource;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Scripting;

namespace ViDizurevoz.ComponentManagement;

// How the material operations reach the asset system: every load is asynchronous, at priority 100000, and answers
// on the main thread. Tests replace these to answer loads themselves.
public partial class ComponentManager
{
    /// <summary>The priority of the service's loads.</summary>
    public const int LOAD_PRIORITY = 100000;

    /// <summary>Starts an asynchronous load of a resource as the type; the callback answers later.</summary>
    [Hook]
    internal static Func<ResourceId, Type, AssetCallBack, int> s_LoadAsync = static (
        resource,
        type,
        callback
    ) =>
        type == typeof(Material)
            ? ResourceSystem.LoadAsset<Material>(
                resource,
                callback,
                LoadOperate.Async,
                LOAD_PRIORITY
            )
        : type == typeof(Texture2D)
            ? ResourceSystem.LoadAsset<Texture2D>(
                resource,
                callback,
                LoadOperate.Async,
                LOAD_PRIORITY
            )
        : ResourceSystem.LoadAsset<Game.MatEffect>(
            resource,
            callback,
            LoadOperate.Async,
            LOAD_PRIORITY
        );

    /// <summary>Starts an asynchronous load of a logic id's resource; an unknown id logs and never answers.</summary>
    [Hook]
    internal static Func<int, Type, AssetCallBack, int> s_LoadLogicAsync = static (
        logicId,
        type,
        callback
    ) =>
        type == typeof(Material)
            ? VxResourceSystem.LoadAsset<Material>(
                logicId,
                callback,
                LoadOperate.Async,
                LOAD_PRIORITY
            )
            : VxResourceSystem.LoadAsset<Texture2D>(
                logicId,
                callback,
                LoadOperate.Async,
                LOAD_PRIORITY
            );

    /// <summary>Gives a resource id's reference back (a failed load's).</summary>
    [Hook]
    internal static Action<ResourceId, bool> s_ReleaseResource = static (resource, immediate) =>
        ResourceSystem.UnloadAsset(resource, immediate, PoolType.UseEnable);

    /// <summary>The resource id of an asset path (no asset name), made known to the asset system.</summary>
    [ScriptHidden]
    public static ResourceId PathResId(string path) => ResourceSystem.RegisterPath(path);
}
