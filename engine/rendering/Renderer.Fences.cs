namespace VxEngine.Rendering;

// Fences: command lists that hold only waits for jobs. Executed into a camera's frame, their waits are kept until
// the next draw that may read what the jobs write (a batch group's draws or a replayed list's) and at the latest
// until the camera ends, so the main thread goes on recording other drawing while the jobs run on workers.
public static partial class Renderer
{
    static readonly List<(string List, JobHandle Job)> s_Fences = new(16);
    static bool s_FenceFailed;

    /// <summary>Fences executed and not waited for yet.</summary>
    public static int PendingFences => s_Fences.Count;

    // Takes a fence's waits instead of replaying it; false for a list that draws.
    static bool DeferFence(CommandList list)
    {
        if (!list.IsFence)
            return false;
        list.CollectWaits(s_Fences);
        return true;
    }

    /// <summary>
    /// Waits for every fence executed so far. False once one of their jobs failed (it is reported, naming its
    /// list): the draws that read job results are then skipped until the camera ends.
    /// </summary>
    internal static bool WaitForFences()
    {
        for (int i = 0; i < s_Fences.Count; i++)
        {
            var (name, job) = s_Fences[i];
            job.Wait();
            if (job.Failure is { } failure)
            {
                EngineLog.Error(
                    $"rendering: fence \"{name}\" waited on a job that failed: {failure.Message}"
                );
                s_FenceFailed = true;
            }
        }
        s_Fences.Clear();
        return !s_FenceFailed;
    }

    // The end of a camera: no fence outlives it, and a failure hides nothing in the next one.
    static void EndFences()
    {
        WaitForFences();
        s_FenceFailed = false;
    }
}
