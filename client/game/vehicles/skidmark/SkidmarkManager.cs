using System.Numerics;
using ViDizurevoz;
using ViDizurevoz.Core;
using ViDizurevoz.Resource;
using ViDizurevoz.Utilities;
using VxEngine;
using VxEngine.Scripting;

namespace Game.Vehicle.Skidmark;

// Field names follow the skid mark templates, which set them by name.
#pragma warning disable IDE1006

/// <summary>
/// The skid mark types (a template each, carrying <see cref="Skidmarks"/>) and every vehicle's mark meshes, one per
/// vehicle and type. Created on first use; its hooks run only when scripts call them.
/// </summary>
[ScriptBound]
public sealed class SkidmarkManager : BaseManager<SkidmarkManager>
{
    public const int INVALIDE_SKIDMARK_TYPE = -1;
    public const int CUT_SKIDMARK_INDEX = -1;
    public const float CUT_SKIDMARK_BY_IN_AIR_TIME = 1.0f;

    private readonly Dictionary<int, Template?> cacheTemplates = new();
    private readonly Dictionary<int, Dictionary<int, Skidmarks>> cacheSkidmarks = new();
    private static readonly DelegateAction<
        StatusCode,
        ResourceId,
        EngineObject?,
        object?
    > s_OnLoad = static (status, id, asset, data) =>
        Instance.OnSkidmarkLoadFinish(status, id, asset, data);

    public void OnAwake() { }

    public void OnStart() { }

    public void OnReset() { }

    public void AddSkidmarkType(int skidmarkType, string skidmarkTemplatePath)
    {
        if (
            !cacheTemplates.TryGetValue(skidmarkType, out var held)
            || held is not null && !EngineObject.IsAlive(held)
        )
            AddSkidmarkTypeByResId(
                skidmarkType,
                ResourceSystem.RegisterPath(skidmarkTemplatePath).longValue
            );
    }

    public void AddSkidmarkTypeByResId(int skidmarkType, long skidmarkResId)
    {
        // A template that was loaded and has gone since went with the game that loaded it (a reboot ends the game,
        // not this manager, whose hooks nothing calls): the type is loaded again for the game that asks now.
        if (
            cacheTemplates.TryGetValue(skidmarkType, out var held)
            && (held is null || EngineObject.IsAlive(held))
        )
            return;
        if (held is not null)
            DropDestroyedMarks();
        cacheTemplates[skidmarkType] = null;
        ResourceSystem.LoadAsset<Template>(
            new ResourceId(skidmarkResId),
            new AssetCallBack(s_OnLoad, skidmarkType),
            LoadOperate.Async,
            100000,
            true
        );
    }

    private void OnSkidmarkLoadFinish(
        StatusCode status,
        ResourceId id,
        EngineObject? asset,
        object? data
    )
    {
        if (data is not int type)
            return;
        if (status == StatusCode.Complete)
        {
            if (cacheTemplates.ContainsKey(type))
                cacheTemplates[type] = asset as Template;
            return;
        }
        VxLog.Error(
            GameVehicleManager.Module,
            $"OnSkidmarkLoadFinish Fail: errCode:{status}   resId:{id.longValue}",
            false
        );
        ResourceSystem.UnloadAsset(id, true, PoolType.UseEnable);
    }

    /// <summary>A mark for a vehicle's trail of a type (here called <paramref name="matId"/>); -1 while the type has no template.</summary>
    public int AddSkidmark(
        int viewId,
        int matId,
        Vector3 pos,
        Vector3 normal,
        float opacity,
        int lastIndex,
        float widthFactor
    )
    {
        if (!cacheSkidmarks.TryGetValue(viewId, out var byType))
            cacheSkidmarks[viewId] = byType = new Dictionary<int, Skidmarks>();
        if (!byType.TryGetValue(matId, out var marks) || !EngineObject.IsAlive(marks))
        {
            if (
                !cacheTemplates.TryGetValue(matId, out var template)
                || !EngineObject.IsAlive(template)
            )
                return -1;
            var so = EngineObject.Instantiate(template);
            marks = so.GetComponent<Skidmarks>();
            if (marks is null)
                return -1;
            byType[matId] = marks;
        }
        return marks.AddSkidMark(pos, normal, opacity, lastIndex, widthFactor);
    }

    // The marks of vehicles whose game has ended went with its world; their entries would keep their arrays.
    void DropDestroyedMarks()
    {
        var gone = new List<int>();
        foreach (var (viewId, byType) in cacheSkidmarks)
        {
            var types = new List<int>();
            foreach (var (type, marks) in byType)
                if (!EngineObject.IsAlive(marks))
                    types.Add(type);
            foreach (int type in types)
                byType.Remove(type);
            if (byType.Count == 0)
                gone.Add(viewId);
        }
        foreach (int viewId in gone)
            cacheSkidmarks.Remove(viewId);
    }

    /// <summary>The mesh of a vehicle's marks of a type, or none.</summary>
    public Skidmarks? GetSkidmarks(int viewId, int type) =>
        cacheSkidmarks.TryGetValue(viewId, out var m) ? m.GetValueOrDefault(type) : null;

    public void OnDispose()
    {
        foreach (var byType in cacheSkidmarks.Values)
        foreach (var m in byType.Values)
            if (EngineObject.IsAlive(m))
                EngineObject.Destroy(m.SceneObject);
        cacheSkidmarks.Clear();
        foreach (var t in cacheTemplates.Values)
            if (t is not null)
                ResourceSystem.UnloadAsset(t, true, PoolType.UseEnable);
        cacheTemplates.Clear();
    }
}
