using System.Runtime.InteropServices;
using ViDizurevoz.Resource;
using VxEngine;
using VxEngine.Content;
using VxEngine.Worlds;

namespace VxGame.BuildingStreaming;

/// <summary>
/// Reads one building world file into a loader slot's own world without blocking the main thread: the whole file
/// is read into one aligned buffer, then a job deserialises it inside the slot world's exclusive transaction. The
/// loader calls <see cref="Update"/> once a frame until <see cref="IsCompleted"/>, reads <see cref="ErrorStatus"/>
/// and disposes the operation.
/// </summary>
public sealed unsafe class AsyncLoadBuildingOperation : IDisposable
{
    /// <summary>Where the operation stands.</summary>
    public enum LoadingStatus
    {
        Completed = 0,
        NotStarted = 1,
        WaitingForResourcesLoad = 2,
        WaitingForEntitiesLoad = 3,
    }

    readonly string m_BuildingPath;
    readonly int m_BuildingSize;
    readonly EntityManager m_EntityManager;
    bool m_ResourceRequestDone;
    readonly ReferencedObjectsHolder? m_ResourceRequestAsset;
    LoadingStatus m_LoadingStatus;
    volatile string? m_LoadingFailure;
    byte* m_FileContent;
    RangeRead? m_ReadHandle;
    double m_StartTime;
    bool m_Freed;

    /// <summary>The deserialisation, run on a worker after the file's read.</summary>
    struct AsyncLoadBuildingJob
    {
        internal AsyncLoadBuildingOperation LoadingOperationHandle;
        internal EngineObject?[] ObjectReferencesHandle;
        internal ExclusiveEntityTransaction Transaction;
        internal nint FileContent;
    }

    /// <summary>An operation over the file at <paramref name="buildingPath"/>, <paramref name="buildingSize"/> bytes long.</summary>
    public AsyncLoadBuildingOperation(
        string buildingPath,
        int buildingSize,
        ReferencedObjectsHolder? referencedEngineObjects,
        EntityManager entityManager
    )
    {
        m_BuildingPath = buildingPath;
        m_BuildingSize = buildingSize;
        m_ResourceRequestAsset = referencedEngineObjects;
        m_EntityManager = entityManager;
        m_LoadingStatus = LoadingStatus.NotStarted;
    }

    /// <summary>Whether the operation has ended, well or not.</summary>
    public bool IsCompleted => m_LoadingStatus == LoadingStatus.Completed;

    /// <summary>Why the load failed, once it has ended; null while it runs and after success.</summary>
    public string? ErrorStatus => IsCompleted ? m_LoadingFailure : null;

    /// <summary>The state the operation is in.</summary>
    public LoadingStatus Status => m_LoadingStatus;

    /// <summary>Real seconds since start-up at which the read began.</summary>
    public double StartTime => m_StartTime;

    /// <summary>Advances as far as it can in this call: starts the read, schedules the job, notices its end.</summary>
    public void Update()
    {
        try
        {
            if (m_LoadingStatus == LoadingStatus.NotStarted)
            {
                if (m_BuildingSize <= 0)
                {
                    // An empty file would never be read; ending here frees the loader's slot.
                    Fail($"{m_BuildingPath}: the building world file size is {m_BuildingSize}");
                    return;
                }
                m_StartTime = Clock.RealTimeSinceStartup;
                m_LoadingStatus = LoadingStatus.WaitingForResourcesLoad;
                m_ResourceRequestDone = true;
                m_FileContent = (byte*)NativeMemory.AlignedAlloc((nuint)m_BuildingSize, 16);
                m_ReadHandle = ResourceSystem.ReadFileAsync(
                    m_BuildingPath,
                    m_FileContent,
                    m_BuildingSize,
                    0
                );
            }
            if (m_LoadingStatus == LoadingStatus.WaitingForResourcesLoad)
            {
                if (!m_ResourceRequestDone)
                    return;
                if (!EngineObject.IsAlive(m_ResourceRequestAsset))
                {
                    Fail($"Failed to load Shared component resource '{m_BuildingPath}'");
                    return;
                }
                m_LoadingStatus = LoadingStatus.WaitingForEntitiesLoad;
                ScheduleBuildingRead(m_ResourceRequestAsset!);
            }
        }
        catch (Exception e)
        {
            Fail(e.Message);
            return;
        }
        if (m_LoadingStatus == LoadingStatus.WaitingForEntitiesLoad)
        {
            var dependency = m_EntityManager.ExclusiveEntityTransactionDependency;
            if (!dependency.IsCompleted)
                return;
            dependency.Complete();
            m_LoadingStatus = LoadingStatus.Completed;
        }
    }

    /// <summary>Begins the slot world's transaction and schedules the deserialisation after the file's read.</summary>
    public void ScheduleBuildingRead(ReferencedObjectsHolder objRefs)
    {
        var transaction = m_EntityManager.BeginExclusiveEntityTransaction();
        var job = new AsyncLoadBuildingJob
        {
            LoadingOperationHandle = this,
            ObjectReferencesHandle = objRefs.Array,
            Transaction = transaction,
            FileContent = (nint)m_FileContent,
        };
        var after = JobHandle.CombineDependencies(
            m_EntityManager.ExclusiveEntityTransactionDependency,
            m_ReadHandle?.Handle ?? default
        );
        m_EntityManager.ExclusiveEntityTransactionDependency = Jobs.Schedule(
            static j => Execute(j),
            job,
            after
        );
    }

    static void Execute(AsyncLoadBuildingJob job)
    {
        var op = job.LoadingOperationHandle;
        try
        {
            // A read that failed left the buffer as it was: it is not parsed as if it held the file.
            var read = op.m_ReadHandle;
            if (read is null || read.Status != RangeReadStatus.Complete)
            {
                op.m_LoadingFailure =
                    $"{op.m_BuildingPath}: the read failed: {read?.Error ?? "no read was started"}";
                return;
            }
            job.Transaction.Run(
                static (m, j) =>
                    WorldFile.Read(
                        new ReadOnlySpan<byte>(
                            (byte*)j.FileContent,
                            j.LoadingOperationHandle.m_BuildingSize
                        ),
                        j.LoadingOperationHandle.m_BuildingPath,
                        m,
                        j.ObjectReferencesHandle
                    ),
                job
            );
        }
        catch (Exception e)
        {
            op.m_LoadingFailure = e.ToString();
            // A failure half-way leaves nothing for the next load of the slot.
            job.Transaction.Run(static (m, _) => m.DestroyAndResetAllEntities(), 0);
        }
    }

    void Fail(string text)
    {
        m_LoadingFailure = text;
        m_LoadingStatus = LoadingStatus.Completed;
    }

    /// <summary>
    /// Frees the buffer once nothing uses it: after the job, or after the read when the job never ran. Safe to call
    /// more than once.
    /// </summary>
    public void Dispose(bool release)
    {
        if (m_Freed)
            return;
        m_Freed = true;
        switch (m_LoadingStatus)
        {
            case LoadingStatus.WaitingForEntitiesLoad:
                m_EntityManager.ExclusiveEntityTransactionDependency.Complete();
                ScheduleFree(default);
                break;
            case LoadingStatus.WaitingForResourcesLoad:
                ScheduleFree(m_ReadHandle?.Handle ?? default);
                break;
            case LoadingStatus.NotStarted:
                break;
            case LoadingStatus.Completed:
                // A failure before the job may leave the read running: the buffer goes after it.
                ScheduleFree(m_ReadHandle?.Handle ?? default);
                break;
        }
    }

    /// <summary>Frees the buffer (see <see cref="Dispose(bool)"/>).</summary>
    public void Dispose() => Dispose(false);

    void ScheduleFree(JobHandle after)
    {
        if (m_FileContent == null)
            return;
        var ptr = (nint)m_FileContent;
        m_FileContent = null;
        Jobs.Schedule(static p => NativeMemory.AlignedFree((void*)p), ptr, after);
    }

    /// <summary>"AsyncLoadBuildingJob(" + the file's path + ")".</summary>
    public override string ToString() => "AsyncLoadBuildingJob(" + m_BuildingPath + ")";
}
