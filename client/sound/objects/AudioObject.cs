using System.Numerics;
using VxEngine;
using VxGame.SoundSystem.RuntimeOptimized;

namespace VxGame.SoundSystem;

/// <summary>The culling priority of an audio object, and the least priority an event plays at.</summary>
public enum AudioObjectPriority
{
    Ignore = 0,
    Low = 1,
    Medium = 2,
    High = 3,
    Highest = 4,
}

/// <summary>An object that the sound engine knows by its 64-bit id.</summary>
public abstract class AudioObject
{
    /// <summary>Raised for every position an audio object sends; the manager sets it.</summary>
    [Hook]
    internal static Action<AudioObject>? OnAudioObjectPositionUpdated;

    public ulong AudioObjectId;
    public string Name = "";
    public bool IsEnvironmentAware = true;
    public AudioObjectPriority Priority = AudioObjectPriority.High;
    internal bool Is1P;
    public int PlayingCount;
    internal AudioEnvironmentObjectData? GoEnvData;
    protected AudioObjectPositionData? m_PositionData;

    public virtual void Reset()
    {
        AudioObjectId = 0;
        ResetCommon();
    }

    protected void ResetCommon()
    {
        Priority = AudioObjectPriority.High;
        Is1P = false;
        IsEnvironmentAware = true;
        Name = "";
        PlayingCount = 0;
        if (m_PositionData != null)
        {
            VxAudioHelper.ReleaseAudioObjectPositionData(m_PositionData);
            m_PositionData = null;
        }
        if (GoEnvData != null)
        {
            SoundTriggerManager.ReleaseAudioObjectEnvironmentData(GoEnvData);
            GoEnvData = null;
        }
    }

    /// <summary>Works out the aux sends of the object's environments at its stored position.</summary>
    public void UpdateAuxSend()
    {
        GoEnvData ??= SoundTriggerManager.CreateAudioObjectEnvironmentData();
        if (m_PositionData != null)
            GoEnvData.UpdateAuxSend(AudioObjectId, m_PositionData.position);
    }

    public virtual string GetDisplayName() => Name;

    public bool HasPosition() => m_PositionData != null;

    public Vector3 GetPosition() => m_PositionData!.position;

    public void SetPosition(Vector3 position) =>
        SetPosition(position, Vector3.UnitZ, VxMath.WorldUp);

    public void SetPosition(Vector3 position, Vector3 forward, Vector3 up) =>
        Send(position, position, forward, up);

    /// <summary>Stores <paramref name="stored"/> as the object's position and sends <paramref name="sent"/>.</summary>
    protected void Send(Vector3 stored, Vector3 sent, Vector3 forward, Vector3 up)
    {
        m_PositionData ??= VxAudioHelper.CreateAudioObjectPositionData();
        GoEnvData ??= SoundTriggerManager.CreateAudioObjectEnvironmentData();
        m_PositionData.position = stored;
        m_PositionData.forward = forward;
        m_PositionData.up = up;
        SoundEngineVxExtension.SetObjectPosition(AudioObjectId, sent, forward, up);
        OnAudioObjectPositionUpdated?.Invoke(this);
    }
}

/// <summary>A slot of the fixed pool of audio objects: the core's global objects and temporary emitters.</summary>
public sealed class ReusableAudioObject : AudioObject, IReusableObject
{
    internal string InnerName = "";
    internal float ActiveTime;
    internal bool AutoReleaseWhenNoPlayingSound = true;

    public override void Reset()
    {
        // The id stays with the slot.
        ResetCommon();
        AutoReleaseWhenNoPlayingSound = true;
        InnerName = "";
    }

    public override string GetDisplayName() => Name.Length > 0 ? Name : InnerName;
}

/// <summary>The audio object of one scene object, shared by everything that plays sound on it.</summary>
public class SceneObjectAudioRef : AudioObject, IUpdateThis
{
    public int RefCount;
    public SceneObject? GameObject;
    public Transform? Transform;
    internal bool EnablePositionOffset;
    public Vector3 PositionOffset;
    public bool Enable;

    public void Init(SceneObject sceneObject)
    {
        GameObject = sceneObject;
        Transform = sceneObject.Transform;
        AudioObjectId = AudioObjectIdGenerator.GenerateCommonAudioObjectId();
        Enable = true;
        if (VxAudioHelper.UseAudioObjectName)
            Name = sceneObject.Name;
    }

    public void UpdateThis()
    {
        if (Enable && EngineObject.IsAlive(GameObject))
            UpdateAudioObjectPosition();
    }

    /// <summary>Sends the transform's pose when it differs from the one sent last (compared before the offset).</summary>
    public void UpdateAudioObjectPosition()
    {
        var t = Transform!;
        var position = t.Position;
        var forward = t.Forward;
        var up = t.Up;
        if (
            m_PositionData != null
            && m_PositionData.position == position
            && m_PositionData.forward == forward
            && m_PositionData.up == up
        )
            return;
        // The stored pose stays the transform's; only the sent position carries the offset.
        Send(position, EnablePositionOffset ? position + PositionOffset : position, forward, up);
    }

    public override void Reset()
    {
        base.Reset();
        RefCount = 0;
        Enable = false;
        GameObject = null;
        Transform = null;
    }
}

/// <summary>Hands out the ids of audio objects: 1000 + slot for pooled ones, 10,000,001 upward for the others.</summary>
public static class AudioObjectIdGenerator
{
    public const ulong REUSABLE_GO_ID_OFFSET = 1000;
    public const int COMMON_GO_ID_OFFSET = 10000000;
    public const int MAX_COMMON_GO_ID_OFFSET = 100000000;
    private static int s_NextGoId = COMMON_GO_ID_OFFSET;

    public static ulong GenerateCommonAudioObjectId()
    {
        s_NextGoId = s_NextGoId == MAX_COMMON_GO_ID_OFFSET ? COMMON_GO_ID_OFFSET : s_NextGoId + 1;
        return (ulong)s_NextGoId;
    }

    public static ulong GenerateReusableAudioObjectId(int index) =>
        (ulong)index + REUSABLE_GO_ID_OFFSET;

    public static void Reset() => s_NextGoId = COMMON_GO_ID_OFFSET;
}

/// <summary>The fixed pool of reusable audio objects, each with the id of its slot.</summary>
public sealed class AudioObjectPool(int capacity)
    : ObjectArrayPool<ReusableAudioObject>(capacity, true)
{
    public const string GO_NAME_FORMAT = "SoundEmitter_{0}";

    public override void Init()
    {
        base.Init();
        for (int i = 0; i < m_Capacity; i++)
        {
            var o = m_Array[i].Object;
            o.AudioObjectId = AudioObjectIdGenerator.GenerateReusableAudioObjectId(i);
            o.InnerName = string.Format(
                System.Globalization.CultureInfo.InvariantCulture,
                GO_NAME_FORMAT,
                i
            );
        }
    }

    public bool TryGetWrapper(ulong id, out ReusableObjectWrapper<ReusableAudioObject>? wrapper)
    {
        wrapper = null;
        ulong index = id - AudioObjectIdGenerator.REUSABLE_GO_ID_OFFSET;
        if (
            id < AudioObjectIdGenerator.REUSABLE_GO_ID_OFFSET
            || index >= (ulong)m_Capacity
            || m_Array.Length == 0
        )
            return false;
        wrapper = m_Array[(int)index];
        return wrapper.Active;
    }
}

/// <summary>A debug behaviour of the sound system that is not meant to be placed.</summary>
public sealed class GameObjectDebugHelper : Behaviour
{
    protected override void Awake() =>
        throw new NotImplementedException(
            "GameObjectDebugHelper is a debug marker and has no behaviour"
        );

    protected override void OnDestroy() =>
        EngineLog.Info("[SoundSystem] GameObjectDebugHelper.OnDestroy");
}
