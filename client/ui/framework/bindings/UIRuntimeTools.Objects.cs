using System.Numerics;
using VxEngine;
using VxGame.UI.Runtime.Core;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime;

public static partial class UIRuntimeTools
{
    /// <summary>The 64-bit key of two names, the same in either order: the smaller hash above, the larger below.</summary>
    public static long GetHashCode(string high, string low) =>
        GetHashCode(GetHashCode(high), GetHashCode(low));

    public static long GetHashCode(int highCode, int lowCode)
    {
        int a = Math.Min(highCode, lowCode),
            b = Math.Max(highCode, lowCode);
        return unchecked(((long)a << 32) + b);
    }

    public static Vector3 GetVector3(float x, float y, float z) => new(x, y, z);

    public static T GetOrAddComponent<T>(SceneObject sceneObject)
        where T : Component, new() =>
        sceneObject.GetComponent<T>() ?? sceneObject.AddComponent<T>();

    public static void SetLayerRecursively(SceneObject sceneObject, int layer) =>
        sceneObject.SetLayerRecursively(layer);

    /// <summary>Shows or hides an object only when its own flag differs, so that nothing wakes or sleeps for nothing.</summary>
    public static void SetUIActive(SceneObject? sceneObject, bool show)
    {
        if (EngineObject.IsAlive(sceneObject) && sceneObject.ActiveSelf != show)
            sceneObject.SetActive(show);
    }

    /// <summary>Counts of the ten property pools, in use and pooled, with their totals, for the scripts' diagnostics.</summary>
    public static void CollectPropertyData(
        Dictionary<string, int> usedCount,
        Dictionary<string, int> poolCount
    )
    {
        usedCount.Clear();
        poolCount.Clear();
        Add<PropertyInt>("IntCnt");
        Add<PropertyBoolean>("BoolCnt");
        Add<PropertyString>("StringCnt");
        Add<PropertyFunction>("FunctionCnt");
        Add<PropertyVxVector3>("VectorCnt");
        Add<PropertyLuaFunction>("LuaFunctionCnt");
        Add<PropertyFloat>("FloatCnt");
        Add<PropertyAnimation>("AnimationCnt");
        Add<PropertyEffect>("EffectCnt");
        Add<PropertyTransform>("TransformCnt");
        int used = 0,
            pooled = 0;
        foreach (var n in usedCount.Values)
            used += n;
        foreach (var n in poolCount.Values)
            pooled += n;
        usedCount["UsedTotal"] = used;
        poolCount["PoolTotal"] = pooled;

        void Add<T>(string key)
            where T : PropertyObject, new()
        {
            usedCount[key] = PropertyPool<T>.GetObjectCountInUsing();
            poolCount[key] = PropertyPool<T>.GetPoolCount();
        }
    }

    /// <summary>The classes the script bindings expose, in their order.</summary>
    public static List<Type> GetWrapTypes() =>
        [
            typeof(PropertyObject),
            typeof(PropertyString),
            typeof(PropertyInt),
            typeof(PropertyLuaFunction),
            typeof(PropertyBoolean),
            typeof(PropertyFloat),
            typeof(PropertyVxVector3),
            typeof(PropertyAnimation),
            typeof(PropertyEffect),
            typeof(PropertyFunction),
            typeof(PropertyTransform),
            typeof(UIDataSource),
            typeof(BindDataSource),
            typeof(UIBindDataSourceList),
            typeof(DataBindingFactory),
            typeof(UISceneTools),
        ];
}
