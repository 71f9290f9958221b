using ViDizurevoz.PoolSystem.Interfaces;
using ViDizurevoz.PoolSystem.Models;

namespace Game.ComponentManagement;

/// <summary>One running play of a material effect on a view, pooled (4 made at first, at most 16 kept).</summary>
public sealed class MatEffectPlayInfo : IResetAble
{
    static SimplePool<MatEffectPlayInfo> s_Pool = new(4, 16);

    internal int InstanceId;
    internal float PlayedTime;
    internal int ViewId;
    internal MatEffect? MatEffect;
    internal List<int>? materialIndexes;

    public static MatEffectPlayInfo Create(
        int viewId,
        int instanceId,
        MatEffect matEffect,
        List<int>? materialIndexes
    )
    {
        var info = s_Pool.Spawn();
        info.ViewId = viewId;
        info.InstanceId = instanceId;
        info.MatEffect = matEffect;
        info.materialIndexes = materialIndexes;
        info.PlayedTime = 0f;
        return info;
    }

    /// <summary>Gives the record back, emptied.</summary>
    public void Release() => s_Pool.Release(this);

    public void Reset()
    {
        InstanceId = 0;
        PlayedTime = 0f;
        ViewId = 0;
        MatEffect = null;
        materialIndexes = null;
    }

    /// <summary>Destroys the pool when the service is disposed.</summary>
    public static void OnDispose()
    {
        s_Pool.Destroy();
        s_Pool = new(4, 16);
    }
}
