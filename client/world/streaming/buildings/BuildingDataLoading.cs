using ViDizurevoz;
using ViDizurevoz.Resource;
using ViDizurevoz.Utilities;
using VxEngine;
using VxEngine.Content;
using VxEngine.Rendering;

namespace VxGame.BuildingStreaming;

/// <summary>
/// The building data's loads through the resource system: every one asynchronous, at priority 100000, of the asset
/// itself rather than a pooled instance. The data assets are JSON text; a reference info's object table is
/// resolved from the cooked models it names once they have loaded.
/// </summary>
public static class BuildingDataLoading
{
    /// <summary>The priority of every building load.</summary>
    public const int Priority = 100000;

    const string LogModule = "BuildingStreaming";

    static readonly DelegateAction<StatusCode, ResourceId, EngineObject?, object?> s_Forward =
        Forward;

    static void Forward(
        StatusCode status,
        ResourceId resource,
        EngineObject? asset,
        object? data
    ) => ((Action<StatusCode, ResourceId, EngineObject?>)data!)(status, resource, asset);

    /// <summary>Loads the asset at <paramref name="path"/> (empty asset name) and calls back with what came.</summary>
    public static void LoadAsset(string path, Action<StatusCode, ResourceId, EngineObject?> done) =>
        ResourceSystem.LoadAsset<EngineObject>(
            path,
            "",
            new AssetCallBack(s_Forward, done),
            LoadOperate.Async,
            Priority,
            isOriginalAsset: true
        );

    /// <summary>Loads the asset of a resource id and calls back with what came.</summary>
    public static void LoadAsset(
        long resource,
        Action<StatusCode, ResourceId, EngineObject?> done
    ) =>
        ResourceSystem.LoadAsset<EngineObject>(
            new ResourceId(resource),
            new AssetCallBack(s_Forward, done),
            LoadOperate.Async,
            Priority,
            isOriginalAsset: true
        );

    /// <summary>Gives back a load that did not complete, at once.</summary>
    public static void Release(ResourceId resource, EngineObject? asset)
    {
        if (asset is not null)
            ResourceSystem.UnloadAsset(asset, immediate: true, PoolType.UseEnable);
        else
            ResourceSystem.UnloadAsset(resource, immediate: true, PoolType.UseEnable);
    }

    /// <summary>
    /// Loads the animated building list; <paramref name="done"/> hears null when it did not load or is not one.
    /// </summary>
    public static void LoadAnimationInfo(Action<AnimationBuildingInfoAsset?> done) =>
        LoadAsset(
            AnimationBuildingInfoAsset.Path,
            (status, resource, asset) =>
            {
                if (status != StatusCode.Complete || asset is not TextAsset text)
                {
                    Release(resource, asset);
                    VxLog.Error(
                        LogModule,
                        $"{AnimationBuildingInfoAsset.Path}: the animated building list did not load ({status})",
                        false
                    );
                    done(null);
                    return;
                }
                AnimationBuildingInfoAsset? info = null;
                try
                {
                    info = BuildingDataFiles.ReadAnimationInfo(
                        AnimationBuildingInfoAsset.Path,
                        text.Bytes
                    );
                }
                catch (ContentFormatException e)
                {
                    VxLog.Error(LogModule, e.Message, false);
                }
                done(info);
            }
        );

    /// <summary>
    /// Loads a building's reference info and the models its object table names; <paramref name="done"/> hears the
    /// info with its table filled, or null (after an error naming the file) when any of it did not load.
    /// </summary>
    public static void LoadReferenceInfo(string path, Action<BuildingReferenceInfoAsset?> done) =>
        LoadAsset(
            path,
            (status, resource, asset) =>
            {
                if (status != StatusCode.Complete || asset is not TextAsset text)
                {
                    Release(resource, asset);
                    VxLog.Error(
                        LogModule,
                        $"{path}: the building reference info did not load ({status})",
                        false
                    );
                    done(null);
                    return;
                }
                BuildingReferenceInfoAsset info;
                try
                {
                    info = BuildingDataFiles.ReadReferenceInfo(path, text.Bytes);
                }
                catch (ContentFormatException e)
                {
                    VxLog.Error(LogModule, e.Message, false);
                    done(null);
                    return;
                }
                for (int i = 0; i < info.collisionPath.Length; i++)
                    if (info.CollisionResourcePaths[i] is { } collisionPath)
                        ResourceUtilities.Instance.RegisterResource(
                            new ResourceId(info.collisionPath[i]),
                            collisionPath,
                            0,
                            0,
                            ""
                        );
                ResolveObjects(path, info, done);
            }
        );

    // Each model named by the table loads once; the table is filled when the last has come.
    static void ResolveObjects(
        string path,
        BuildingReferenceInfoAsset info,
        Action<BuildingReferenceInfoAsset?> done
    )
    {
        var models = new List<string>();
        foreach (var name in info.ReferencedObjectNames)
        {
            int hash = name.IndexOf('#', StringComparison.Ordinal);
            string model = hash > 0 ? name[..hash] : name;
            if (!models.Contains(model))
                models.Add(model);
        }
        info.referencedEngineObjects = new EngineObject?[info.ReferencedObjectNames.Length];
        if (models.Count == 0)
        {
            done(info);
            return;
        }
        int waiting = models.Count;
        bool failed = false;
        foreach (var model in models)
            LoadAsset(
                model,
                (status, resource, asset) =>
                {
                    if (status != StatusCode.Complete || asset is null)
                    {
                        Release(resource, asset);
                        VxLog.Error(
                            LogModule,
                            $"{path}: the model {model} of its object table did not load ({status})",
                            false
                        );
                        failed = true;
                    }
                    else
                        Fill(
                            path,
                            info,
                            model,
                            ResourceSystem.LoadAssetAll<EngineObject>(model, "", true)
                        );
                    if (--waiting == 0)
                        done(failed ? null : info);
                }
            );
    }

    // Every object of a loaded model in file order (the resource system's sub-assets go by name, and a model's
    // materials share theirs): the file is loaded by now, so this reads no bytes again.
    static EngineObject?[] ObjectsOf(string model) =>
        VxFileSystem.LoadAllAssets<EngineObject>(model) ?? [];

    static void Fill(
        string path,
        BuildingReferenceInfoAsset info,
        string model,
        EngineObject?[] objects
    )
    {
        var meshes = new List<EngineObject>();
        var materials = new List<EngineObject>();
        Template? template = null;
        foreach (var o in objects)
        {
            if (o is Mesh)
                meshes.Add(o);
            else if (o is Template t)
                template ??= t;
        }
        // A cooked model draws mesh N with material N: the materials are taken from its renderers.
        var renderers = new List<MeshRenderer>();
        template?.Root.GetComponentsInChildren(renderers, true);
        foreach (var mesh in meshes)
        {
            EngineObject? material = null;
            foreach (var r in renderers)
                if (ReferenceEquals(r.Mesh, mesh))
                {
                    material = r.Material;
                    break;
                }
            materials.Add(material ?? Material.Default);
        }
        for (int i = 0; i < info.ReferencedObjectNames.Length; i++)
        {
            var name = info.ReferencedObjectNames[i];
            if (!name.StartsWith(model, StringComparison.Ordinal) || name.Length <= model.Length)
                continue;
            var what = name.AsSpan(model.Length);
            List<EngineObject>? list =
                what.StartsWith("#mesh/") ? meshes
                : what.StartsWith("#material/") ? materials
                : null;
            int slash = what.IndexOf('/');
            if (
                list is null
                || !int.TryParse(
                    what[(slash + 1)..],
                    System.Globalization.NumberStyles.None,
                    System.Globalization.CultureInfo.InvariantCulture,
                    out int index
                )
                || index >= list.Count
            )
            {
                VxLog.Error(
                    LogModule,
                    $"{path}: object table entry {i} \"{name}\" names nothing in {model}",
                    false
                );
                continue;
            }
            info.referencedEngineObjects[i] = list[index];
        }
    }
}
