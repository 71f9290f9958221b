/*
 * Loads and unloads sound banks and keeps what they bring in tables keyed by id. Media, nodes,
 * events and buses may come in several banks, so each table entry counts its holders: Install
 * raises the counts, UnloadBank lowers them and drops an entry when its count runs out. Named
 * loads, whether called directly or queued and run by RunBankRequests, pass through the same read,
 * parse and id check before Install. External files have a cache of their own, filled on demand
 * and trimmed by voice use instead of bank counts. OpenAL buffers and reverb slots are made and
 * deleted along with the entries that own them, and a handle of 0 means there is none.
 */
using VxEngine.Audio.Native;

namespace VxEngine.Audio;

public sealed unsafe partial class SoundEngine
{
    private sealed class MediaEntry
    {
        internal required BankMedia Media;
        internal uint Buffer;
        /// <summary>
        /// Raised once for each time an installed bank lists the medium; it stays 0 for external
        /// files, which no bank holds.
        /// </summary>
        internal int Refs;
        /// <summary>
        /// TrimExternalCache may drop an external entry only while this is 0.
        /// </summary>
        internal int Voices;
    }

    /// <summary>
    /// Holds the value from the first bank that brought the id; later banks only raise the count.
    /// </summary>
    private sealed class Shared<T>
    {
        internal required T Value;
        internal int Refs;
    }

    private sealed class BusEntry
    {
        internal required AuxBusDef Def;
        /// <summary>
        /// Stays 0 when no reverb could be made; DeleteBus and ShareSetSlot both rely on that.
        /// </summary>
        internal uint Slot;
        internal uint Effect;
        internal int Refs;
    }

    private readonly Dictionary<uint, SoundBank> m_Banks = [];
    private readonly Dictionary<uint, MediaEntry> m_Media = [];
    private readonly Dictionary<uint, Shared<SoundNode>> m_Nodes = [];
    private readonly Dictionary<uint, Shared<SoundEventDef>> m_Events = [];
    private readonly Dictionary<uint, BusEntry> m_Buses = [];
    private readonly Dictionary<string, MediaEntry> m_External = new(
        StringComparer.OrdinalIgnoreCase
    );
    private readonly Queue<(string Name, ulong Cookie, BankLoadCallback? Callback)> m_BankRequests =
        new();

    /// <summary>The sampled sounds in memory (of loaded banks and loaded on their own) and the bytes they take.</summary>
    public (int Count, long Bytes) LoadedMedia
    {
        get
        {
            long bytes = 0;
            foreach (var m in m_Media.Values)
                bytes += m.Media.Bytes;
            foreach (var m in m_External.Values)
                bytes += m.Media.Bytes;
            return (m_Media.Count + m_External.Count, bytes);
        }
    }

    /// <summary>Whether a bank of that id is loaded.</summary>
    public bool IsBankLoaded(uint bankId) => m_Banks.ContainsKey(bankId);

    /// <summary>The ids of the loaded banks.</summary>
    public IReadOnlyCollection<uint> LoadedBanks => m_Banks.Keys;

    /// <summary>Whether an event of that id is loaded (some loaded bank defines it).</summary>
    public bool HasEvent(uint eventId) => m_Events.ContainsKey(eventId);

    /// <summary>Loads a bank by name now; <see cref="AudioResult.BankAlreadyLoaded"/> when it is loaded.</summary>
    public AudioResult LoadBank(string name) => LoadBank(name, out _);

    /// <summary>
    /// Loads a bank by name now and gives its id; <see cref="AudioResult.BankAlreadyLoaded"/> when it is loaded, <see
    /// cref="AudioResult.IdNotFound"/> when the reader has no such bank, <see cref="AudioResult.BankReadError"/> when
    /// it cannot be read (logged).
    /// </summary>
    public AudioResult LoadBank(string name, out uint bankId)
    {
        // Set before anything can fail, so a queued load can report the id along with an error.
        bankId = SoundIds.Of(name);
        if (m_Banks.ContainsKey(bankId))
            return AudioResult.BankAlreadyLoaded;
        byte[]? bytes;
        try
        {
            // With no reader configured this gives null too, which ends as IdNotFound. Only an
            // IOException becomes a result; other exceptions reach the caller.
            bytes = m_Options.ReadBank?.Invoke(name);
        }
        catch (IOException e)
        {
            m_LogError($"[Sound] bank \"{name}\": {e.Message}");
            return AudioResult.BankReadError;
        }
        if (bytes == null)
        {
            m_LogError($"[Sound] bank \"{name}\" is not found");
            return AudioResult.IdNotFound;
        }
        SoundBank bank;
        try
        {
            bank = SoundBankFormat.Read(bytes, name);
        }
        catch (SoundBankException e)
        {
            m_LogError($"[Sound] {e.Message}");
            return AudioResult.BankReadError;
        }
        // Banks are looked up by the id of their name. One installed under a different id would
        // slip past the check for loaded banks above, and IsBankLoaded would deny the id given to
        // the caller.
        if (bank.Id != bankId)
        {
            m_LogError($"[Sound] bank \"{name}\" carries the id of \"{bank.Name}\"");
            return AudioResult.BankReadError;
        }
        Install(bank);
        return AudioResult.Success;
    }

    /// <summary>
    /// Queues a bank load; it runs in a later <see cref="Update"/> and always reports through
    /// <paramref name="callback"/> in a later pump, with the result the synchronous load would give.
    /// </summary>
    public AudioResult LoadBankAsync(string name, ulong cookie, BankLoadCallback? callback)
    {
        if (string.IsNullOrEmpty(name))
            return AudioResult.InvalidParameter;
        m_BankRequests.Enqueue((name, cookie, callback));
        return AudioResult.Success;
    }

    private void RunBankRequests()
    {
        // The count is fixed before the loop, so a request queued while these run waits for the
        // next call: with 3 queued and one added meanwhile, 3 run and the fourth stays.
        int count = m_BankRequests.Count;
        for (int i = 0; i < count; i++)
        {
            var (name, cookie, callback) = m_BankRequests.Dequeue();
            var result = LoadBank(name, out uint id);
            // The result is queued instead of calling back here, and failures are queued in the
            // same way as successes.
            m_Pending.Add(
                new QueuedCallback
                {
                    Bank = true,
                    Id = id,
                    Cookie = cookie,
                    Result = result,
                    BankCallback = callback,
                }
            );
        }
    }

    /// <summary>Installs a bank that was read already (the content tools and tests hand banks in this way).</summary>
    public AudioResult LoadBank(SoundBank bank)
    {
        if (m_Banks.ContainsKey(bank.Id))
            return AudioResult.BankAlreadyLoaded;
        Install(bank);
        return AudioResult.Success;
    }

    /// <summary>
    /// The caller must have checked that the bank's id is not loaded, because Add throws on a
    /// duplicate.
    /// </summary>
    private void Install(SoundBank bank)
    {
        m_Banks.Add(bank.Id, bank);
        foreach (var m in bank.Media)
        {
            // The first bank to bring a medium supplies its samples. If banks A and B both list
            // medium 7, A creates the entry and its buffer and leaves Refs at 1; B only raises it
            // to 2.
            if (!m_Media.TryGetValue(m.Id, out var entry))
            {
                entry = new MediaEntry { Media = m };
                MakeBuffer(entry);
                m_Media.Add(m.Id, entry);
            }
            entry.Refs++;
        }
        foreach (var n in bank.Nodes)
            AddShared(m_Nodes, n.Id, n);
        foreach (var e in bank.Events)
            AddShared(m_Events, e.Id, e);
        foreach (var b in bank.Buses)
        {
            if (!m_Buses.TryGetValue(b.Id, out var bus))
            {
                bus = new BusEntry { Def = b };
                MakeBus(bus);
                m_Buses.Add(b.Id, bus);
            }
            bus.Refs++;
        }
    }

    private static void AddShared<T>(Dictionary<uint, Shared<T>> table, uint id, T value)
    {
        if (table.TryGetValue(id, out var shared))
            shared.Refs++;
        else
            table.Add(id, new Shared<T> { Value = value, Refs = 1 });
    }

    private static void RemoveShared<T>(Dictionary<uint, Shared<T>> table, uint id)
    {
        if (table.TryGetValue(id, out var shared) && --shared.Refs <= 0)
            table.Remove(id);
    }

    /// <summary>Unloads a bank; voices playing its media stop at once.</summary>
    public AudioResult UnloadBank(uint bankId)
    {
        // The removed bank's own lists drive the countdown below, so they must still match what
        // Install counted.
        if (!m_Banks.Remove(bankId, out var bank))
            return AudioResult.IdNotFound;
        foreach (var m in bank.Media)
        {
            // A medium that another bank still holds goes from 2 to 1 here and keeps its buffer
            // and voices.
            if (!m_Media.TryGetValue(m.Id, out var entry) || --entry.Refs > 0)
                continue;
            // Voices must let go first, since OpenAL refuses to delete a buffer that is attached
            // to a source. Going downwards keeps the remaining indices valid if finishing a voice
            // shortens the list.
            for (int i = m_Voices.Count - 1; i >= 0; i--)
            {
                if (m_Voices[i].Media == entry)
                    FinishVoice(i);
            }
            DeleteBuffer(entry);
            m_Media.Remove(m.Id);
        }
        foreach (var n in bank.Nodes)
            RemoveShared(m_Nodes, n.Id);
        foreach (var e in bank.Events)
            RemoveShared(m_Events, e.Id);
        foreach (var b in bank.Buses)
        {
            if (m_Buses.TryGetValue(b.Id, out var bus) && --bus.Refs <= 0)
            {
                DeleteBus(bus);
                m_Buses.Remove(b.Id);
            }
        }
        return AudioResult.Success;
    }

    private void MakeBuffer(MediaEntry entry)
    {
        if (!IsInitialized)
            return;
        var m = entry.Media;
        uint buffer;
        OpenAl.alGenBuffers(1, &buffer);
        fixed (short* p = m.Samples)
        {
            // The size is in bytes, two for each 16-bit sample: one second of stereo at 48000 Hz
            // is 96000 samples, or 192000 bytes. OpenAL copies the data, so the pin need only last
            // for this call.
            OpenAl.alBufferData(
                buffer,
                m.Channels == 2 ? OpenAl.AL_FORMAT_STEREO16 : OpenAl.AL_FORMAT_MONO16,
                p,
                m.Samples.Length * 2,
                m.SampleRate
            );
        }
        // On refusal the entry stays in its table with Buffer 0, so it is still counted and can be
        // unloaded normally.
        if (OpenAl.alGetError() != 0)
        {
            m_LogError($"[Sound] OpenAL refused medium \"{m.Name}\"");
            OpenAl.alDeleteBuffers(1, &buffer);
            buffer = 0;
        }
        entry.Buffer = buffer;
    }

    private void DeleteBuffer(MediaEntry entry)
    {
        if (entry.Buffer == 0 || !IsInitialized)
            return;
        uint buffer = entry.Buffer;
        OpenAl.alDeleteBuffers(1, &buffer);
        entry.Buffer = 0;
    }

    /// <summary>
    /// Without effect support or a send on each source the bus is still registered, only with Slot
    /// 0 and no reverb.
    /// </summary>
    private void MakeBus(BusEntry bus)
    {
        if (!IsInitialized || !m_HasEffects || m_SendsPerSource == 0)
            return;
        uint slot,
            effect;
        OpenAl.alGenAuxiliaryEffectSlots(1, &slot);
        OpenAl.alGenEffects(1, &effect);
        // The type comes first because the reverb parameters are only valid on a reverb effect.
        OpenAl.alEffecti(effect, OpenAl.AL_EFFECT_TYPE, OpenAl.AL_EFFECT_REVERB);
        OpenAl.alEffectf(effect, OpenAl.AL_REVERB_DECAY_TIME, bus.Def.DecayTime);
        OpenAl.alEffectf(effect, OpenAl.AL_REVERB_GAIN, bus.Def.Gain);
        OpenAl.alEffectf(effect, OpenAl.AL_REVERB_DENSITY, bus.Def.Density);
        OpenAl.alEffectf(effect, OpenAl.AL_REVERB_DIFFUSION, bus.Def.Diffusion);
        // Attaching copies the effect's settings into the slot, so parameters changed after this
        // line would not be heard until it is attached again.
        OpenAl.alAuxiliaryEffectSloti(slot, OpenAl.AL_EFFECTSLOT_EFFECT, (int)effect);
        if (OpenAl.alGetError() != 0)
        {
            m_LogError($"[Sound] no reverb for bus \"{bus.Def.Name}\"");
            OpenAl.alDeleteAuxiliaryEffectSlots(1, &slot);
            OpenAl.alDeleteEffects(1, &effect);
            return;
        }
        bus.Slot = slot;
        bus.Effect = effect;
    }

    private void DeleteBus(BusEntry bus)
    {
        if (bus.Slot == 0)
            return;
        // Sources still sending into the slot keep it alive in OpenAL; detach them first.
        for (int i = 0; i < m_Sources.Length && m_SendsPerSource > 0; i++)
        {
            for (int s = 0; s < m_SendsPerSource; s++)
                OpenAl.alSource3i(m_Sources[i], OpenAl.AL_AUXILIARY_SEND_FILTER, 0, s, 0);
        }
        uint slot = bus.Slot,
            effect = bus.Effect;
        OpenAl.alDeleteAuxiliaryEffectSlots(1, &slot);
        OpenAl.alDeleteEffects(1, &effect);
        bus.Slot = 0;
        bus.Effect = 0;
        // Reads and drops any error left by the calls above, so that the next check, such as the
        // one in MakeBuffer, does not take it for its own.
        OpenAl.alGetError();
    }

    /// <summary>The medium of an external file, decoded once and kept while voices or the cache hold it.</summary>
    private MediaEntry? ExternalMedia(string file)
    {
        // The language is part of the key, so one file in two languages makes two entries.
        // Failures are not cached; the next request reads the file again.
        string key = m_Language + "/" + file;
        if (m_External.TryGetValue(key, out var entry))
            return entry;
        byte[]? bytes;
        try
        {
            bytes = m_Options.ReadExternal?.Invoke(m_Language, file);
        }
        catch (IOException e)
        {
            m_LogError($"[Sound] external file \"{key}\": {e.Message}");
            return null;
        }
        if (bytes == null)
        {
            m_LogError($"[Sound] external file \"{key}\" is not found");
            return null;
        }
        BankMedia media;
        try
        {
            media = AudioDecoder.Decode(bytes, key);
        }
        catch (AudioDecodeException e)
        {
            m_LogError($"[Sound] {e.Message}");
            return null;
        }
        media.Name = key;
        entry = new MediaEntry { Media = media };
        MakeBuffer(entry);
        // Trimming comes before the new entry is added: its Voices is still 0, so it could
        // otherwise be the one thrown out.
        TrimExternalCache();
        m_External.Add(key, entry);
        return entry;
    }

    /// <summary>
    /// Drops at most one idle entry, the first met in the table's order and not the oldest. At 16
    /// entries one goes and the new one brings it back to 16; if all 16 are playing, nothing goes
    /// and the cache grows to 17.
    /// </summary>
    private void TrimExternalCache()
    {
        if (m_External.Count < 16)
            return;
        foreach (var (key, e) in m_External)
        {
            if (e.Voices == 0)
            {
                DeleteBuffer(e);
                m_External.Remove(key);
                return;
            }
        }
    }
}
