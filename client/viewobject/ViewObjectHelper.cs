using ViDizurevoz.PoolSystem.Enums;
using ViDizurevoz.PoolSystem.Models;

namespace ViDizurevoz.ViewObject;

/// <summary>
/// The game's view-object factory: one pool of base and one of streaming view objects, so that view objects are
/// reused. Each view object leaves a pool with a fresh id. A base view object still loading is not taken back:
/// its pending load holds it and returns it through the manager if the load still ends.
/// </summary>
public sealed class ViewObjectHelper : IViewObjectFactory
{
    public const int INIT_CAPACITY = 512;
    public const int MAX_CAPACITY = 1024;

    /// <summary>The game's type numbers, read from the same int as <see cref="ViewObjectType"/>.</summary>
    public enum GameViewObjectType
    {
        BaseViewObject = 0,
        StreamingViewObject = 1,
    }

    private readonly SpecialGeneratorPool<BaseViewObject> m_BaseViewObjectPool;
    private readonly SpecialGeneratorPool<StreamingViewObject> m_StreamingViewObjectPool;

    public ViewObjectHelper()
    {
        m_BaseViewObjectPool = new SpecialGeneratorPool<BaseViewObject>(
            INIT_CAPACITY,
            MAX_CAPACITY,
            CreateBaseViewObject,
            ResetInstanceId,
            null,
            ExtendType.Double,
            null
        );
        m_StreamingViewObjectPool = new SpecialGeneratorPool<StreamingViewObject>(
            INIT_CAPACITY,
            MAX_CAPACITY,
            CreateStreamingViewObject,
            ResetInstanceId,
            null,
            ExtendType.Double,
            null
        );
    }

    /// <summary>The number of base view objects waiting in the pool.</summary>
    public int BasePoolCount => m_BaseViewObjectPool.Count;

    public int StreamingPoolCount => m_StreamingViewObjectPool.Count;

    public AbstractViewObject? GetViewObject(ViewObjectType t)
    {
        switch ((GameViewObjectType)t)
        {
            case GameViewObjectType.BaseViewObject:
                return m_BaseViewObjectPool.Spawn();
            case GameViewObjectType.StreamingViewObject:
                return m_StreamingViewObjectPool.Spawn();
            default:
                VxLog.Error("DEFAULT", "UnSupported ViewObjectType!!!", false);
                return null;
        }
    }

    public void ReleaseViewObject(AbstractViewObject vo)
    {
        switch (vo)
        {
            case StreamingViewObject streaming:
                m_StreamingViewObjectPool.Release(streaming);
                break;
            case BaseViewObject baseViewObject:
                if (!baseViewObject.IsDuringLoading)
                    m_BaseViewObjectPool.Release(baseViewObject);
                break;
            default:
                VxLog.Error(
                    "DEFAULT",
                    string.Format("UnSupported ViewObjectType!!! {0}", vo?.GetType().Name),
                    false
                );
                break;
        }
    }

    private static BaseViewObject CreateBaseViewObject() =>
        new(VxUtility.IdGenerater.GenerateIntId());

    private static StreamingViewObject CreateStreamingViewObject() =>
        new(VxUtility.IdGenerater.GenerateIntId());

    private static void ResetInstanceId(AbstractViewObject vo) => vo.ResetInstanceId();
}
