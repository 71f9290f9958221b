using System.Runtime.InteropServices;
using ViDizurevoz.Utility;
using VxEngine;
using VxGame.Log;

namespace ViDizurevoz.Resource;

/// <summary>
/// A caller's load callback and user data, carried by value through a load. Both are held by strong handles from
/// construction until <see cref="Free"/>; the copy inside the load task is the one invoked and freed.
/// </summary>
public struct AssetCallBack
{
    private GCHandle m_action;
    private GCHandle m_data;

    public AssetCallBack(
        DelegateAction<StatusCode, ResourceId, EngineObject?, object?> action,
        object? data
    )
    {
        m_action = GCHandle.Alloc(action);
        m_data = GCHandle.Alloc(data);
    }

    /// <summary>Calls the callback once and frees the value; a callback that throws costs one error record.</summary>
    public void Invoke(StatusCode statusCode, ResourceId resource, EngineObject? asset)
    {
        try
        {
            object? target = m_action.IsAllocated ? m_action.Target : null;
            object? data = m_data.IsAllocated ? m_data.Target : null;
            if (target is not DelegateAction<StatusCode, ResourceId, EngineObject?, object?> action)
                throw new InvalidOperationException(
                    "the load callback is missing or was already invoked"
                );
            action(statusCode, resource, asset, data);
        }
        catch (Exception e)
        {
            Log.Error(
                "ResourceSystem",
                string.Format(
                    "执行加载回调函数时回调函数内部发生异常，resource ==> {0}，报错堆栈 ==>\n{1}",
                    ResourceSystem.GetAssetPath(resource),
                    e
                ),
                false
            );
        }
        finally
        {
            Free();
        }
    }

    /// <summary>Frees both handles; calling it again does nothing.</summary>
    public void Free()
    {
        if (m_action.IsAllocated)
            m_action.Free();
        if (m_data.IsAllocated)
            m_data.Free();
    }
}
