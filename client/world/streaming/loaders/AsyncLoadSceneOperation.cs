using System.Runtime.InteropServices;
using ViDizurevoz.Resource;
using VxEngine;
using VxEngine.Content;
using VxEngine.Worlds;

namespace VxGame.TresselStreaming;

/// <summary>
/// Loads one entity section (a world file stored as a byte range of a block file) into a private world without
/// stalling the main thread: the range is read asynchronously, the object table is taken from the section's soft
/// references, and a job deserialises the world inside the private world's exclusive transaction.
/// </summary>
public sealed unsafe class AsyncLoadSceneOperation
{
    /// <summary>Where the operation stands.</summary>
    public enum LoadingStatus
    {
        Completed = 0,
        NotStarted = 1,
        WaitingForResourcesLoad = 2,
        WaitingForEntitiesLoad = 3,
    }

    /// <summary>Seconds a tick lets the job run in the background before it waits for it.</summary>
    public const float TIME_OUT_INTERVAL = 0.1f;

    readonly string m_ScenePath;
    readonly int m_ExpectedSharedComponentCount;
    readonly EntityManager m_EntityManager;
    bool m_ResourceRequestDone;
    EngineObject?[] m_LoadedSoftAssets = [];
    LoadingStatus m_LoadingStatus = LoadingStatus.NotStarted;
    volatile string? m_LoadingFailure;
    readonly int m_FileOffset;
    readonly int m_FileSize;
    readonly long m_BinaryFileResourceId;
    byte* m_FileContent;
    RangeRead? m_ReadHandle;
    readonly SoftAsset[] m_SoftAssets;
    float m_LastScheduleTime;

    readonly record struct AsyncLoadSceneJob(
        AsyncLoadSceneOperation Operation,
        EngineObject?[] SharedComponents,
        ExclusiveEntityTransaction Transaction,
        nint FileContent
    );

    /// <summary>An operation over <paramref name="fileSize"/> bytes at <paramref name="fileOffset"/> of a block file.</summary>
    public AsyncLoadSceneOperation(
        long binaryFileResourceId,
        int fileOffset,
        int fileSize,
        int expectedSharedComponentCount,
        SoftAsset[] softAssets,
        EntityManager entityManager,
        string scenePath,
        int loadPriority
    )
    {
        _ = loadPriority;
        m_BinaryFileResourceId = binaryFileResourceId;
        m_FileOffset = fileOffset;
        m_FileSize = fileSize;
        m_ExpectedSharedComponentCount = expectedSharedComponentCount;
        m_SoftAssets = softAssets;
        m_EntityManager = entityManager;
        m_ScenePath = scenePath;
    }

    /// <summary>Whether the operation has ended.</summary>
    public bool IsCompleted => m_LoadingStatus == LoadingStatus.Completed;

    /// <summary>The failure text once ended; null before and after success.</summary>
    public string? ErrorStatus => IsCompleted ? m_LoadingFailure : null;

    /// <summary>The state the operation is in.</summary>
    public LoadingStatus Status => m_LoadingStatus;

    /// <summary>Advances as far as it can in this call.</summary>
    public void Update()
    {
        if (m_LoadingStatus == LoadingStatus.NotStarted)
        {
            try
            {
                // An empty section has nothing to read and never starts; its owner does not make one.
                if (m_FileSize == 0)
                    return;
                if (m_FileSize < 0)
                {
                    Fail($"{m_ScenePath}: the section's size is {m_FileSize}");
                    return;
                }
                // With no shared components the table is empty; the section is still read and deserialised.
                m_LoadedSoftAssets = new EngineObject?[m_SoftAssets.Length];
                for (int i = 0; i < m_SoftAssets.Length; i++)
                    m_LoadedSoftAssets[i] = m_SoftAssets[i].Loaded;
                m_ResourceRequestDone = true;
                m_LoadingStatus = LoadingStatus.WaitingForResourcesLoad;
                m_FileContent = (byte*)NativeMemory.AlignedAlloc((nuint)m_FileSize, 16);
                m_ReadHandle = ResourceSystem.ReadFileAsync(
                    new ResourceId(m_BinaryFileResourceId),
                    m_FileContent,
                    m_FileSize,
                    m_FileOffset
                );
            }
            catch (Exception e)
            {
                Fail(e.Message);
                return;
            }
        }
        if (m_LoadingStatus == LoadingStatus.WaitingForResourcesLoad && m_ResourceRequestDone)
        {
            try
            {
                m_LoadingStatus = LoadingStatus.WaitingForEntitiesLoad;
                ScheduleSceneRead(m_ExpectedSharedComponentCount > 0 ? m_LoadedSoftAssets : []);
            }
            catch (Exception e)
            {
                Fail(e.Message);
                return;
            }
        }
        if (m_LoadingStatus == LoadingStatus.WaitingForEntitiesLoad)
        {
            var dependency = m_EntityManager.ExclusiveEntityTransactionDependency;
            if (
                !dependency.IsCompleted
                && Clock.RealTimeSinceStartup - m_LastScheduleTime < TIME_OUT_INTERVAL
            )
                return;
            dependency.Complete();
            m_LoadingStatus = LoadingStatus.Completed;
        }
    }

    void ScheduleSceneRead(EngineObject?[] table)
    {
        var transaction = m_EntityManager.BeginExclusiveEntityTransaction();
        m_LastScheduleTime = (float)Clock.RealTimeSinceStartup;
        var after = JobHandle.CombineDependencies(
            m_EntityManager.ExclusiveEntityTransactionDependency,
            m_ReadHandle?.Handle ?? default
        );
        m_EntityManager.ExclusiveEntityTransactionDependency = Jobs.Schedule(
            static j => Execute(j),
            new AsyncLoadSceneJob(this, table, transaction, (nint)m_FileContent),
            after
        );
    }

    static void Execute(AsyncLoadSceneJob job)
    {
        var op = job.Operation;
        try
        {
            if (op.m_ReadHandle is not { Status: RangeReadStatus.Complete } read)
            {
                op.m_LoadingFailure =
                    $"{op.m_ScenePath}: the read of {op.m_FileSize} bytes at {op.m_FileOffset} failed: {op.m_ReadHandle?.Error}";
                return;
            }
            job.Transaction.Run(
                static (m, j) =>
                    WorldFile.Read(
                        new ReadOnlySpan<byte>((byte*)j.FileContent, j.Operation.m_FileSize),
                        j.Operation.m_ScenePath,
                        m,
                        j.SharedComponents
                    ),
                job
            );
        }
        catch (Exception e)
        {
            op.m_LoadingFailure = e.ToString();
            job.Transaction.Run(static (m, _) => m.DestroyAndResetAllEntities(), 0);
        }
    }

    void Fail(string text)
    {
        m_LoadingFailure = text;
        m_LoadingStatus = LoadingStatus.Completed;
    }

    /// <summary>Frees the buffer once nothing uses it, and forgets the object table.</summary>
    public void Dispose(bool release)
    {
        _ = release;
        if (m_LoadingStatus == LoadingStatus.WaitingForEntitiesLoad)
            m_EntityManager.ExclusiveEntityTransactionDependency.Complete();
        if (m_FileContent != null)
        {
            var ptr = (nint)m_FileContent;
            m_FileContent = null;
            Jobs.Schedule(
                static p => NativeMemory.AlignedFree((void*)p),
                ptr,
                m_ReadHandle?.Handle ?? default
            );
        }
        m_LoadedSoftAssets = [];
    }

    /// <summary>"AsyncLoadSceneJob(" + the label + ")".</summary>
    public override string ToString() => "AsyncLoadSceneJob(" + m_ScenePath + ")";
}
