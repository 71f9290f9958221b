using System.Numerics;
using VxEngine.Audio.Native;

namespace VxEngine.Audio;

public sealed unsafe partial class SoundEngine
{
    /// <summary>An audio object as the engine keeps it; voices keep theirs after it is unregistered.</summary>
    private sealed class ObjectState
    {
        internal ulong Id;
        internal string? Name;
        internal bool Registered;

        // Voices and posts that still use the object; an unregistered one goes back to the pool at 0.
        internal int Holders;
        internal SoundPosition[] Positions = new SoundPosition[1];
        internal int PositionCount = 1;
        internal MultiPositionMode Mode;
        internal readonly Dictionary<uint, uint> Switches = new(4);
        internal readonly Dictionary<uint, float> Parameters = new(4);
        internal readonly AuxSend[] GameSends = new AuxSend[MaxSends];
        internal int GameSendCount;
        internal readonly AuxSend[] EmitterSends = new AuxSend[MaxSends];
        internal int EmitterSendCount;

        public void Reset(ulong id, string? name)
        {
            Id = id;
            Name = name;
            Registered = true;
            PositionCount = 1;
            Positions[0] = SoundPosition.At(Vector3.Zero);
            Mode = MultiPositionMode.Single;
            Switches.Clear();
            Parameters.Clear();
            GameSendCount = 0;
            EmitterSendCount = 0;
        }
    }

    private readonly Dictionary<ulong, ObjectState> m_Objects = new(128);
    private readonly Stack<ObjectState> m_FreeObjects = new();
    private readonly Dictionary<uint, uint> m_States = new(16);
    private readonly Dictionary<uint, float> m_GlobalParameters = new(16);
    private ulong m_ListenerId;
    private string m_Language;
    private uint m_LanguageId;

    /// <summary>
    /// The id of the parameter "Occlusion": 0 to 100 per cent, muffling both the direct sound and the sends of an
    /// object.
    /// </summary>
    public static readonly uint OcclusionId = SoundIds.Of("Occlusion");

    /// <summary>
    /// The id of the parameter "Obstruction": 0 to 100 per cent, muffling the direct sound of an object only.
    /// </summary>
    public static readonly uint ObstructionId = SoundIds.Of("Obstruction");

    /// <summary>How many audio objects are registered.</summary>
    public int ObjectCount => m_Objects.Count;

    /// <summary>Whether an object of that id is registered.</summary>
    public bool IsRegistered(ulong objectId) => m_Objects.ContainsKey(objectId);

    /// <summary>
    /// Registers an audio object so that events can be posted on it; its id is the caller's (0 is refused), its name is
    /// for messages. Registering it again changes nothing.
    /// </summary>
    public AudioResult RegisterObject(ulong objectId, string? name = null)
    {
        if (objectId == 0)
            return AudioResult.InvalidParameter;
        if (m_Objects.ContainsKey(objectId))
            return AudioResult.Success;
        var state = m_FreeObjects.Count > 0 ? m_FreeObjects.Pop() : new ObjectState();
        state.Reset(objectId, name);
        m_Objects.Add(objectId, state);
        return AudioResult.Success;
    }

    /// <summary>Forgets an object; its voices play on at its last position and finish their fades.</summary>
    public AudioResult UnregisterObject(ulong objectId)
    {
        if (!m_Objects.Remove(objectId, out var state))
            return AudioResult.IdNotFound;
        state.Registered = false;
        if (m_ListenerId == objectId)
            m_ListenerId = 0;
        if (state.Holders == 0)
            m_FreeObjects.Push(state);
        return AudioResult.Success;
    }

    private static void Hold(ObjectState state) => state.Holders++;

    // The last voice or post of an unregistered object hands it back to the pool.
    private void Release(ObjectState state)
    {
        if (--state.Holders == 0 && !state.Registered)
            m_FreeObjects.Push(state);
    }

    /// <summary>
    /// Places an object at one position, facing <paramref name="forward"/> with <paramref name="up"/> up, all in world
    /// space; <see cref="AudioResult.IdNotFound"/> when it is not registered.
    /// </summary>
    public AudioResult SetPosition(ulong objectId, Vector3 position, Vector3 forward, Vector3 up)
    {
        if (!m_Objects.TryGetValue(objectId, out var state))
            return AudioResult.IdNotFound;
        state.Mode = MultiPositionMode.Single;
        state.PositionCount = 1;
        state.Positions[0] = new SoundPosition(position, forward, up);
        return AudioResult.Success;
    }

    /// <summary>Gives an object several positions; voices on it get one source for each (up to 8).</summary>
    public AudioResult SetMultiplePositions(
        ulong objectId,
        ReadOnlySpan<SoundPosition> positions,
        MultiPositionMode mode
    )
    {
        if (!m_Objects.TryGetValue(objectId, out var state))
            return AudioResult.IdNotFound;
        if (positions.Length == 0)
            return AudioResult.InvalidParameter;
        if (state.Positions.Length < positions.Length)
            state.Positions = new SoundPosition[positions.Length];
        positions.CopyTo(state.Positions);
        state.PositionCount = mode == MultiPositionMode.Single ? 1 : positions.Length;
        state.Mode = mode;
        return AudioResult.Success;
    }

    /// <summary>The first position of a registered object; false when it is not registered.</summary>
    public bool TryGetPosition(ulong objectId, out SoundPosition position)
    {
        position = default;
        if (!m_Objects.TryGetValue(objectId, out var state))
            return false;
        position = state.Positions[0];
        return true;
    }

    /// <summary>How many positions a registered object sounds from (1 unless it plays at several); 0 when not registered.</summary>
    public int PositionCount(ulong objectId) =>
        m_Objects.TryGetValue(objectId, out var state) ? state.PositionCount : 0;

    /// <summary>One of the positions a registered object sounds from; false when it is not registered or has fewer.</summary>
    public bool TryGetPosition(ulong objectId, int index, out SoundPosition position)
    {
        position = default;
        if (
            !m_Objects.TryGetValue(objectId, out var state)
            || (uint)index >= (uint)state.PositionCount
        )
            return false;
        position = state.Positions[index];
        return true;
    }

    /// <summary>
    /// The level at which an object sends to an aux bus: from what the object itself asks for
    /// (<paramref name="emitter"/>) or from its surroundings; 0 when it does not send there.
    /// </summary>
    public float AuxSendLevel(ulong objectId, uint auxBusId, bool emitter)
    {
        if (!m_Objects.TryGetValue(objectId, out var state))
            return 0f;
        var sends = emitter ? state.EmitterSends : state.GameSends;
        int count = emitter ? state.EmitterSendCount : state.GameSendCount;
        for (int i = 0; i < count; i++)
        {
            if (sends[i].AuxBusId == auxBusId)
                return sends[i].Level;
        }
        return 0f;
    }

    /// <summary>Makes an object the listener; until one is set, the listener stands at the origin facing +z.</summary>
    public AudioResult AddDefaultListener(ulong objectId)
    {
        if (!m_Objects.ContainsKey(objectId))
            return AudioResult.IdNotFound;
        m_ListenerId = objectId;
        return AudioResult.Success;
    }

    /// <summary>
    /// Stops an object being the listener, which then stands at the origin again; <see cref="AudioResult.IdNotFound"/>
    /// when it is not the listener.
    /// </summary>
    public AudioResult RemoveDefaultListener(ulong objectId)
    {
        if (m_ListenerId != objectId)
            return AudioResult.IdNotFound;
        m_ListenerId = 0;
        return AudioResult.Success;
    }

    /// <summary>The id of the object that is the listener, or 0 when the listener stands at the origin.</summary>
    public ulong ListenerId => m_ListenerId;

    private SoundPosition ListenerPosition =>
        m_ListenerId != 0 && m_Objects.TryGetValue(m_ListenerId, out var l)
            ? l.Positions[0]
            : SoundPosition.At(Vector3.Zero);

    private void UpdateListener()
    {
        var p = ListenerPosition;
        var pos = ToAl(p.Position);
        var at = ToAl(p.Forward);
        var up = ToAl(p.Up);
        OpenAl.alListener3f((uint)OpenAl.AL_POSITION, pos.X, pos.Y, pos.Z);
        float* orientation = stackalloc float[6] { at.X, at.Y, at.Z, up.X, up.Y, up.Z };
        OpenAl.alListenerfv(OpenAl.AL_ORIENTATION, orientation);
    }

    /// <summary>
    /// Sets an object's value of a switch group (both by id); <see cref="AudioResult.IdNotFound"/> when the object is
    /// not registered. Voices that play already keep their child.
    /// </summary>
    public AudioResult SetSwitch(uint groupId, uint valueId, ulong objectId)
    {
        if (!m_Objects.TryGetValue(objectId, out var state))
            return AudioResult.IdNotFound;
        if (groupId == 0)
            return AudioResult.InvalidParameter;
        state.Switches[groupId] = valueId;
        return AudioResult.Success;
    }

    /// <summary>Sets an object's value of a switch group, both by name.</summary>
    public AudioResult SetSwitch(string group, string value, ulong objectId) =>
        SetSwitch(SoundIds.Of(group), SoundIds.Of(value), objectId);

    /// <summary>
    /// An object's value of a switch group; <see cref="AudioResult.IdNotFound"/> when the object is not registered or
    /// has no value for the group.
    /// </summary>
    public AudioResult GetSwitch(uint groupId, ulong objectId, out uint valueId)
    {
        valueId = 0;
        if (!m_Objects.TryGetValue(objectId, out var state))
            return AudioResult.IdNotFound;
        return state.Switches.TryGetValue(groupId, out valueId)
            ? AudioResult.Success
            : AudioResult.IdNotFound;
    }

    /// <summary>
    /// Sets the global value of a state group (both by id), heard by every later play of a state container.
    /// </summary>
    public AudioResult SetState(uint groupId, uint valueId)
    {
        if (groupId == 0)
            return AudioResult.InvalidParameter;
        m_States[groupId] = valueId;
        return AudioResult.Success;
    }

    /// <summary>Sets the global value of a state group, both by name.</summary>
    public AudioResult SetState(string group, string value) =>
        SetState(SoundIds.Of(group), SoundIds.Of(value));

    /// <summary>The global value of a state group, or 0 when none is set.</summary>
    public uint GetState(uint groupId) => m_States.TryGetValue(groupId, out uint v) ? v : 0;

    /// <summary>Sets a parameter on one object, or globally with object id 0.</summary>
    public AudioResult SetParameter(uint parameterId, float value, ulong objectId = 0)
    {
        if (parameterId == 0 || !float.IsFinite(value))
            return AudioResult.InvalidParameter;
        if (objectId == 0)
        {
            m_GlobalParameters[parameterId] = value;
            return AudioResult.Success;
        }
        if (!m_Objects.TryGetValue(objectId, out var state))
            return AudioResult.IdNotFound;
        state.Parameters[parameterId] = value;
        return AudioResult.Success;
    }

    /// <summary>Sets a parameter by name on one object, or globally with object id 0.</summary>
    public AudioResult SetParameter(string name, float value, ulong objectId = 0) =>
        SetParameter(SoundIds.Of(name), value, objectId);

    /// <summary>An object's value of a parameter, falling back to the global value, then 0.</summary>
    public AudioResult GetParameter(uint parameterId, ulong objectId, out float value)
    {
        if (
            objectId != 0
            && m_Objects.TryGetValue(objectId, out var state)
            && state.Parameters.TryGetValue(parameterId, out value)
        )
            return AudioResult.Success;
        if (m_GlobalParameters.TryGetValue(parameterId, out value))
            return AudioResult.Success;
        value = 0;
        return AudioResult.IdNotFound;
    }

    private static float ParameterOf(ObjectState state, Dictionary<uint, float> global, uint id) =>
        state.Parameters.TryGetValue(id, out float v) ? v
        : global.TryGetValue(id, out v) ? v
        : 0f;

    /// <summary>Replaces the sends that the object's surroundings give it (at most 4 are kept).</summary>
    public AudioResult SetGameObjectAuxSends(ulong objectId, ReadOnlySpan<AuxSend> sends) =>
        SetSends(objectId, sends, emitter: false);

    /// <summary>Replaces the sends that the object itself asks for (at most 4 are kept).</summary>
    public AudioResult SetEmitterAuxSends(ulong objectId, ReadOnlySpan<AuxSend> sends) =>
        SetSends(objectId, sends, emitter: true);

    private AudioResult SetSends(ulong objectId, ReadOnlySpan<AuxSend> sends, bool emitter)
    {
        if (!m_Objects.TryGetValue(objectId, out var state))
            return AudioResult.IdNotFound;
        var target = emitter ? state.EmitterSends : state.GameSends;
        int n = Math.Min(sends.Length, MaxSends);
        sends[..n].CopyTo(target);
        if (emitter)
            state.EmitterSendCount = n;
        else
            state.GameSendCount = n;
        return AudioResult.Success;
    }

    /// <summary>The language that localised sounds and external files play in from now on.</summary>
    public string Language
    {
        get => m_Language;
        set
        {
            m_Language = value ?? "";
            m_LanguageId = SoundIds.Of(m_Language);
        }
    }
}
