using System.Runtime.InteropServices;
using ViDizurevoz.WorldStreaming;
using VxEngine;

namespace VxGame.HIMR;

/// <summary>
/// One streamed block of instanced scenery: owns the block's instances in native memory and joins the group of
/// its shared data while enabled, so that the group's culling and draws include it. Single instances can be
/// hidden, which removes them from every pass, shadows included.
/// </summary>
public sealed unsafe class HierarchicalInstancedMeshRenderer : Behaviour, IInstancedSceneryRenderer
{
    public SharedRendererData? rendererData;
    internal byte[]? serializedRenderData;
    public byte* serializedRenderDataPtr;
    internal int serializedRenderDataPtrLength;
    public InstancedRenderData instancesData;
    internal int indexInGroup = -1;
    internal bool isRegister2WindManager;
    UnsafeList<int>* m_HiddenInstances;

    /// <summary>The last block that failed to load, for the log and tests.</summary>
    public string? LoadError { get; private set; }

    public void SetSerializedRenderData(byte[] bytes) => serializedRenderData = bytes;

    /// <summary>Takes a native buffer (aligned, from NativeMemory) as the block to load; the renderer frees it.</summary>
    public void SetSerializedRenderDataPtr(byte* data, int length)
    {
        if (serializedRenderDataPtr != null && serializedRenderDataPtr != data)
            NativeMemory.AlignedFree(serializedRenderDataPtr);
        serializedRenderDataPtr = data;
        serializedRenderDataPtrLength = length;
    }

    /// <summary>Hidden instance indices in ascending order.</summary>
    public ReadOnlySpan<int> HiddenInstances =>
        m_HiddenInstances == null
            ? default
            : new ReadOnlySpan<int>(m_HiddenInstances->Ptr, m_HiddenInstances->Length);

    protected override void Awake()
    {
        try
        {
            DeserializeInstancesData();
        }
        catch (InvalidDataException e)
        {
            // The block stays empty; the rest of the world draws on.
            LoadError = e.Message;
            EngineLog.Error(
                $"scenery: instance block of \"{SceneObject.Name}\" refused: {e.Message}"
            );
        }
        finally
        {
            serializedRenderData = null;
            FreeBuffer();
        }
    }

    /// <summary>Loads the block handed over as an array or a native buffer.</summary>
    public void DeserializeInstancesData()
    {
        if (instancesData.instanceMatrices != null)
            EngineLog.Error("@kqd Fatal, should NEVER dispose here!");
        if (serializedRenderData is { Length: > 0 })
            instancesData.Deserialize(serializedRenderData);
        else if (serializedRenderDataPtr != null)
        {
            instancesData.InternalDeserialize(
                serializedRenderDataPtr,
                serializedRenderDataPtrLength
            );
            instancesData.numHiddenInstances = 0;
            instancesData.hiddenInstanceListPtr = null;
        }
    }

    void FreeBuffer()
    {
        if (serializedRenderDataPtr == null)
            return;
        NativeMemory.AlignedFree(serializedRenderDataPtr);
        serializedRenderDataPtr = null;
        serializedRenderDataPtrLength = 0;
    }

    protected override void OnEnable()
    {
        HIMRCollection.AddRenderer(this);
        if (rendererData != null && IsAlive(rendererData.treePrefab) && !isRegister2WindManager)
        {
            WindSupportManager.Instance.Register(rendererData);
            isRegister2WindManager = true;
        }
    }

    protected override void OnDisable()
    {
        HIMRCollection.RemoveRenderer(this);
        if (rendererData != null && IsAlive(rendererData.treePrefab) && isRegister2WindManager)
        {
            WindSupportManager.Instance.UnRegister(rendererData);
            isRegister2WindManager = false;
        }
    }

    protected override void OnDestroy()
    {
        instancesData.Dispose();
        if (m_HiddenInstances != null)
        {
            UnsafeList<int>.Destroy(m_HiddenInstances);
            m_HiddenInstances = null;
        }
        FreeBuffer();
    }

    /// <summary>Hides or shows one instance; the last argument only matters to editing tools.</summary>
    public void SetInstanceVisibility(int index, bool visible, bool saveToEditorBackup)
    {
        if (!visible)
        {
            if (m_HiddenInstances == null)
                m_HiddenInstances = UnsafeList<int>.Create(32);
            else
                m_HiddenInstances->SetCapacity(m_HiddenInstances->Length + 1);
        }
        else if (m_HiddenInstances == null)
            return;
        var list = m_HiddenInstances;
        int at = 0;
        while (at < list->Length && list->Ptr[at] < index)
            at++;
        if (visible)
        {
            if (at < list->Length && list->Ptr[at] == index)
            {
                for (int i = at; i < list->Length - 1; i++)
                    list->Ptr[i] = list->Ptr[i + 1];
                list->Length--;
            }
        }
        else if (at >= list->Length || list->Ptr[at] != index)
        {
            list->Add(index);
            for (int i = list->Length - 1; i > at; i--)
                list->Ptr[i] = list->Ptr[i - 1];
            list->Ptr[at] = index;
        }
        instancesData.numHiddenInstances = list->Length;
        instancesData.hiddenInstanceListPtr = list->Ptr;
        HIMRCollection.SyncMutableInstancesData(this);
    }

    /// <summary>Shows every instance again; <paramref name="destroyBuffer"/> also frees the hidden list.</summary>
    public void ResetInstanceVisibilities(bool destroyBuffer, bool saveToEditorBackup)
    {
        if (m_HiddenInstances == null)
            return;
        instancesData.numHiddenInstances = 0;
        if (destroyBuffer)
        {
            UnsafeList<int>.Destroy(m_HiddenInstances);
            m_HiddenInstances = null;
            instancesData.hiddenInstanceListPtr = null;
        }
        else
            m_HiddenInstances->Clear();
        HIMRCollection.SyncMutableInstancesData(this);
    }
}
