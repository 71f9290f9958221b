/*
 * Keeps one pooled audio reference per view id, held in a map from RegisterViewObject until
 * UnregisterViewObject. Unregistering either tears the reference down at once or only disables it,
 * so that DelayDestroy can queue it for later. Update drains that queue against the clock, and
 * both routes end in ResetViewObjectAudioObject, which stops the sounds and returns the reference
 * to the pool.
 */
using System.Numerics;
using Game.ViewObject;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxGame.SoundSystem;

namespace ViDizurevoz.SoundManagement;

/// <summary>The audio object of a view object: a scene object reference that remembers its view id.</summary>
public sealed class ViewObjectReference : SceneObjectAudioRef
{
    internal int ViewId;

    public override void Reset()
    {
        base.Reset();
        EnablePositionOffset = false;
        PositionOffset = Vector3.Zero;
        ViewId = 0;
    }
}

/// <summary>
/// Binds a view object's scene object to one audio object on first use and keeps the binding until the view object
/// is deleted; a deleted view object whose sound still plays keeps its audio object for a while.
/// </summary>
public sealed class VxAudioObjManager : AudioObjectManager
{
    private Dictionary<int, ViewObjectReference> m_ViewId2Reference = new(64);
    private SimplePool<ViewObjectReference> m_ViewObjectRefPool = new(64);
    private Queue<(ViewObjectReference Reference, float Time)> m_DelayDestroyQueue = new(64);

    /// <summary>Finds the scene object of a view id; the view object manager by default.</summary>
    public Func<int, SceneObject?> SceneObjectOf = viewId =>
        GameViewObjectManager.Instance.GetGameObject(viewId);

    public override void Init(LoggerAdapter logger)
    {
        base.Init(logger);
        m_ViewId2Reference = new Dictionary<int, ViewObjectReference>(64);
        m_ViewObjectRefPool = new SimplePool<ViewObjectReference>(64);
        m_ViewObjectRefPool.CreateObjectsInPool(64);
        m_DelayDestroyQueue = new Queue<(ViewObjectReference, float)>(64);
    }

    public override void Dispose()
    {
        base.Dispose();
        m_ViewId2Reference.Clear();
        m_ViewObjectRefPool.Clear();
        m_DelayDestroyQueue.Clear();
    }

    public override void Update()
    {
        base.Update();
        ProcessDelayDestroy();
    }

    public int BoundCount => m_ViewId2Reference.Count;

    public int DelayedCount => m_DelayDestroyQueue.Count;

    public bool TryGetAudioViewObjRef(int viewId, out ViewObjectReference? reference) =>
        m_ViewId2Reference.TryGetValue(viewId, out reference);

    public ViewObjectReference? RegisterViewObject(int viewId)
    {
        var go = SceneObjectOf(viewId);
        // Checked before the pool is touched, so a missing or dead scene object takes no reference
        // and leaves no binding.
        if (!EngineObject.IsAlive(go))
            return null;
        var reference = m_ViewObjectRefPool.GetFromPool();
        reference.ViewId = viewId;
        reference.Init(go!);
        RegisterSceneObjectAudioRef(reference);
        // The view id must not be bound yet, since Add throws on a duplicate key.
        m_ViewId2Reference.Add(viewId, reference);
        var t = go!.Transform;
        reference.SetPosition(t.Position, t.Forward, t.Up);
        return reference;
    }

    public void UnregisterViewObject(
        ViewObjectReference reference,
        bool unregisterAudioObjectImmediately
    )
    {
        // Removal comes first because the reset below sets ViewId to 0, which would lose the key.
        m_ViewId2Reference.Remove(reference.ViewId);
        if (unregisterAudioObjectImmediately)
            ResetViewObjectAudioObject(reference);
        else
            reference.Enable = false;
    }

    /// <summary>
    /// The time is an absolute Clock.Time, not a duration. Unregister the reference first, without
    /// the immediate flag: the later reset does not touch the map, which would otherwise still
    /// point at a pooled reference.
    /// </summary>
    public void DelayDestroy(ViewObjectReference reference, float destroyTime) =>
        m_DelayDestroyQueue.Enqueue((reference, destroyTime));

    public void SetViewObjectEmitterPositionOffset(int viewId, Vector3 offset)
    {
        if (!m_ViewId2Reference.TryGetValue(viewId, out var reference))
            return;
        // An offset of about zero switches the offset off. A view id with no binding returned
        // above, so its offset is not remembered.
        reference.EnablePositionOffset = !VxMath.Approximately(offset, Vector3.Zero);
        reference.PositionOffset = offset;
    }

    private void ResetViewObjectAudioObject(ViewObjectReference reference)
    {
        VxGame.SoundSystem.SoundManager.Instance.StopAll(reference.AudioObjectId);
        UnRegisterSceneObjectAudioRef(reference);
        reference.Reset();
        m_ViewObjectRefPool.ReleaseToPool(reference);
    }

    /// <summary>
    /// Looks only at the head of the queue, so entries fall due in queue order: with times 5 then
    /// 3, the second waits until 5 too.
    /// </summary>
    private void ProcessDelayDestroy()
    {
        float now = (float)Clock.Time;
        while (m_DelayDestroyQueue.Count > 0 && now >= m_DelayDestroyQueue.Peek().Time)
            ResetViewObjectAudioObject(m_DelayDestroyQueue.Dequeue().Reference);
    }
}
