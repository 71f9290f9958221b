using VxEngine;

namespace VxGame.CharacterCombine.Runtime;

/// <summary>
/// Accepts mesh and atlas merges, lets their jobs run on workers, and hands each result to its requester once the
/// frame it is due has come: the requester gets a mesh or texture it owns, and the manager keeps nothing.
/// </summary>
public sealed class CharacterCombineManager
{
    static CharacterCombineManager? s_Instance;
    const int OverdueFrames = 30;

    readonly Dictionary<MeshCombineRequest, MeshJobHandle> m_MeshCombineRequests = [];
    readonly Dictionary<TextureCombineRequest, TextureJobHandle> m_TextureCombineRequests = [];
    readonly List<MeshCombineRequest> m_MeshCompletedRequests = [];
    readonly List<TextureCombineRequest> m_TextureCompletedRequests = [];

    /// <summary>The one manager.</summary>
    public static CharacterCombineManager Instance => s_Instance ??= new CharacterCombineManager();

    /// <summary>Merges meshes; the result arrives through the request's callback in a later update.</summary>
    public void CombinedMesh(MeshCombineRequest request) =>
        new MeshCombiner().CombineSubMeshes(
            request.CombineInstances,
            request.CallBack,
            m_MeshCombineRequests
        );

    /// <summary>Builds an atlas; it arrives through the request's callback in a later update.</summary>
    public void CombineTextures(TextureCombineRequest request) =>
        new TextureCombiner().Combine(request, m_TextureCombineRequests);

    /// <summary>Merges still running.</summary>
    public int PendingCount => m_MeshCombineRequests.Count + m_TextureCombineRequests.Count;

    /// <summary>
    /// Finishes every merge whose frame has come: its jobs are completed, the result finished and handed over. A
    /// merge whose jobs failed is logged and dropped; its requester hears nothing and keeps its parts unmerged.
    /// </summary>
    public void Update()
    {
        long frame = Clock.FrameCount;
        // Due and done: a chain still running waits for a later frame rather than stall this one, until it is
        // far overdue.
        foreach (var (request, handle) in m_MeshCombineRequests)
            if (
                frame >= handle.Delay
                && (handle.Handle.IsCompleted || frame >= handle.Delay + OverdueFrames)
            )
                m_MeshCompletedRequests.Add(request);
        foreach (var (request, handle) in m_TextureCombineRequests)
            if (
                frame >= handle.Delay
                && (handle.Handle.IsCompleted || frame >= handle.Delay + OverdueFrames)
            )
                m_TextureCompletedRequests.Add(request);
        // Callbacks may ask for new merges, so the maps are only read from here on through the lists.
        foreach (var request in m_MeshCompletedRequests)
        {
            if (!m_MeshCombineRequests.Remove(request, out var handle))
                continue;
            if (!Finish(handle.Handle, handle.CallBack, handle.Instance))
                continue;
            handle.BoneIndices = null;
            try
            {
                request.CallBack?.Invoke(handle.Instance, handle.Bones);
            }
            catch (ObjectDestroyedException)
            {
                // The character that asked was destroyed while its merge ran (a despawn, a reboot of the game):
                // the merge goes with it.
                if (EngineObject.IsAlive(handle.Instance))
                    EngineObject.DestroyNow(handle.Instance);
            }
        }
        m_MeshCompletedRequests.Clear();
        foreach (var request in m_TextureCompletedRequests)
        {
            if (!m_TextureCombineRequests.Remove(request, out var handle))
                continue;
            if (!Finish(handle.Handle, handle.CallBack, handle.Instance))
                continue;
            try
            {
                request.CallBack?.Invoke(handle.Instance);
            }
            catch (ObjectDestroyedException)
            {
                if (EngineObject.IsAlive(handle.Instance))
                    EngineObject.DestroyNow(handle.Instance);
            }
        }
        m_TextureCompletedRequests.Clear();
    }

    static bool Finish(JobHandle jobs, Action finish, EngineObject result)
    {
        try
        {
            jobs.Complete();
            finish();
            return true;
        }
        catch (Exception e)
            when (e is JobFailedException or InvalidOperationException or ArgumentException)
        {
            EngineLog.Error($"character combine: merging \"{result.Name}\" failed: {e.Message}");
            if (EngineObject.IsAlive(result))
                EngineObject.DestroyNow(result);
            return false;
        }
    }
}
