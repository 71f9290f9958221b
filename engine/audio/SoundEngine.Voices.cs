/*
 * Turns a posted event into playing OpenAL sources and reports when the post is over. PostEvent
 * makes a Playing and runs the event's actions; a play action walks down the nodes to a medium,
 * and StartVoice takes sources from the shared free stack. UpdateVoices then ends stopped voices,
 * moves fades and calls Apply, which writes gains, filters and sends. A voice leaves through
 * FinishVoice, which returns its sources and counts down its owner; at zero, EndPlaying queues the
 * end report for PumpCallbacks. Playing and Voice objects are pooled, so a reference must not be
 * kept once they have ended.
 */
using System.Numerics;
using VxEngine.Audio.Native;

namespace VxEngine.Audio;

public sealed unsafe partial class SoundEngine
{
    private const int MaxSourcesPerVoice = 8;
    private const int MaxNodeDepth = 8;

    /// <summary>One accepted post: it ends when its last voice ends, or at once when it started none.</summary>
    private sealed class Playing
    {
        internal uint PlayingId;
        internal uint EventId;
        internal ObjectState Object = null!;
        internal SoundEventCallback? Callback;
        internal ulong Cookie;
        internal bool WantsEnd;
        /// <summary>
        /// Voices still owned by this post, plus one while PostEvent runs its actions; reaching
        /// zero ends the post.
        /// </summary>
        internal int Voices;
    }

    /// <summary>One medium heard from one object through one or more OpenAL sources.</summary>
    private sealed class Voice
    {
        internal Playing Owner = null!;
        internal SoundNode Node = null!;
        internal MediaEntry? Media;
        internal ObjectState Object = null!;
        /// <summary>
        /// Indices into m_Sources, not OpenAL names; the same index finds the source's direct and
        /// send filters. The first SourceCount entries are valid.
        /// </summary>
        internal readonly int[] Sources = new int[MaxSourcesPerVoice];
        internal int SourceCount;
        internal float Volume;
        internal bool Music;
        /// <summary>
        /// Fade position from 0 (silent) to 1 (full), multiplied into the gain by Apply.
        /// </summary>
        internal float Fade;
        internal float FadeTarget;
        /// <summary>
        /// Change of Fade per second; 0 means that no fade is running.
        /// </summary>
        internal float FadeRate;
        internal bool StopWhenSilent;
    }

    private readonly List<Voice> m_Voices = new(64);
    /// <summary>
    /// Bus ids already warned about; without it the warning would repeat at each Apply, so on every
    /// update.
    /// </summary>
    private readonly HashSet<uint> m_MissingBusWarned = [];
    private readonly Stack<Voice> m_FreeVoices = new();
    private readonly List<Playing> m_Playings = new(64);
    private readonly Dictionary<uint, Playing> m_PlayingById = new(64);
    private readonly Stack<Playing> m_FreePlayings = new();
    /// <summary>
    /// The fixed seed makes the random node choices follow the same sequence in each run.
    /// </summary>
    private readonly Random m_Random = new(0x5EED);
    private uint m_NextPlayingId;
    private long m_VoiceLimitWarnings;

    /// <summary>Voices that exist now, heard or fading out.</summary>
    public int VoiceCount => m_Voices.Count;

    /// <summary>Posts whose end has not been reported yet.</summary>
    public int PlayingCount => m_Playings.Count;

    /// <summary>Whether a playing id is still heard (or waits to report its end).</summary>
    public bool IsPlaying(uint playingId) => m_PlayingById.ContainsKey(playingId);

    /// <summary>
    /// Fills <paramref name="eventIds"/> (cleared first) with the events of the posts on an object that are still
    /// heard (that still have a voice), in the order they were posted; an event posted twice is listed twice.
    /// </summary>
    public void GetPlayingEvents(ulong objectId, List<uint> eventIds)
    {
        ArgumentNullException.ThrowIfNull(eventIds);
        eventIds.Clear();
        foreach (var p in m_Playings)
            if (p.Object.Id == objectId && p.Voices > 0)
                eventIds.Add(p.EventId);
    }

    /// <summary>
    /// Runs an event's actions on an object. Returns the playing id, or 0 when the event is not loaded or the
    /// object is not registered. An accepted post always reports one end (with <see cref="PostFlags.EndOfEvent"/>
    /// and a callback), in a later pump, also when it started no voice.
    /// </summary>
    public uint PostEvent(
        uint eventId,
        ulong objectId,
        PostFlags flags = PostFlags.None,
        SoundEventCallback? callback = null,
        ulong cookie = 0,
        ReadOnlySpan<ExternalSource> externals = default
    )
    {
        if (
            !m_Events.TryGetValue(eventId, out var ev)
            || !m_Objects.TryGetValue(objectId, out var obj)
        )
            return 0;
        // Zero is the answer for a rejected post, so the counter skips it when it wraps around.
        if (++m_NextPlayingId == 0)
            m_NextPlayingId = 1;
        // A pooled object still carries values of its last use, so each field is set again below;
        // a new field needs its line here too.
        var playing = m_FreePlayings.Count > 0 ? m_FreePlayings.Pop() : new Playing();
        playing.PlayingId = m_NextPlayingId;
        playing.EventId = eventId;
        playing.Object = obj;
        Hold(obj);
        playing.Callback = callback;
        playing.Cookie = cookie;
        playing.WantsEnd = (flags & PostFlags.EndOfEvent) != 0 && callback != null;
        playing.Voices = 0;
        m_Playings.Add(playing);
        m_PlayingById.Add(playing.PlayingId, playing);
        // The voices count is raised while the actions run, so that a stop action cannot end this post early.
        playing.Voices++;
        foreach (var action in ev.Value.Actions)
            RunAction(action, playing, obj, externals);
        // Removes the extra count. If no action left a voice running, the post ends here, and its
        // report waits in the queue until a pump.
        if (--playing.Voices == 0)
            EndPlaying(playing);
        // EndPlaying leaves PlayingId untouched, so it can be read even when the object has just
        // gone back to the pool.
        return playing.PlayingId;
    }

    /// <summary>
    /// Posts an event by name on an object, without a callback; the playing id, or 0 when it is not loaded or the
    /// object is not registered.
    /// </summary>
    public uint PostEvent(string eventName, ulong objectId) =>
        PostEvent(SoundIds.Of(eventName), objectId);

    /// <summary>
    /// Actions run in their listed order, so a switch set by one action already steers a play
    /// action after it in the same event. A play target that is not loaded is skipped.
    /// </summary>
    private void RunAction(
        in SoundAction action,
        Playing playing,
        ObjectState obj,
        ReadOnlySpan<ExternalSource> externals
    )
    {
        switch (action.Kind)
        {
            case SoundActionKind.Play:
                if (m_Nodes.TryGetValue(action.Target, out var node))
                    Play(node.Value, playing, obj, externals, action.FadeMs);
                break;
            case SoundActionKind.Stop:
                // Backwards, because a stop without fade can remove the post at i from the list,
                // which shifts only entries already visited.
                for (int i = m_Playings.Count - 1; i >= 0; i--)
                {
                    var p = m_Playings[i];
                    // The running post is spared, so an event may stop its own earlier instances
                    // on this object and then play afresh.
                    if (p != playing && p.Object == obj && p.EventId == action.Target)
                        StopPlaying(p, action.FadeMs);
                }
                break;
            case SoundActionKind.StopMusic:
                for (int i = m_Voices.Count - 1; i >= 0; i--)
                {
                    // Matches music on every object, unlike the stop action above, but leaves
                    // music that this same post has started.
                    if (m_Voices[i].Music && m_Voices[i].Owner != playing)
                        FadeOut(i, action.FadeMs);
                }
                break;
            case SoundActionKind.SetState:
                SetState(action.Target, action.Value);
                break;
            case SoundActionKind.SetSwitch:
                // Play reads the switch when it picks a child, so voices that already run keep the
                // medium they started with.
                obj.Switches[action.Target] = action.Value;
                break;
            case SoundActionKind.SetParameter:
                SetParameter(action.Target, action.Amount);
                break;
        }
    }

    /// <summary>
    /// Walks from the top node to a sound or external node, choosing one child at each step.
    /// Volumes multiply on the way (0.5 above 0.8 gives 0.4), and one music node anywhere on the
    /// path marks the voice as music.
    /// </summary>
    private void Play(
        SoundNode top,
        Playing playing,
        ObjectState obj,
        ReadOnlySpan<ExternalSource> externals,
        int fadeMs
    )
    {
        var node = top;
        float volume = 1f;
        bool music = false;
        MediaEntry? media = null;
        // Visits at most eight nodes, the leaf included, so nodes that refer to each other in a
        // circle cannot hang the post. When the limit is hit, media is still null and nothing
        // plays.
        for (int depth = 0; depth < MaxNodeDepth && node != null; depth++)
        {
            volume *= node.Volume;
            music |= node.Music;
            if (node.Kind == SoundNodeKind.Sound)
            {
                uint mediaId = node.Media;
                // Without an entry for the current language the node's own medium stays; with
                // several, the last one wins.
                foreach (var l in node.Localized)
                {
                    if (l.Language == m_LanguageId)
                        mediaId = l.Media;
                }
                m_Media.TryGetValue(mediaId, out media);
                break;
            }
            if (node.Kind == SoundNodeKind.External)
            {
                // The post supplies the file for this slot. If no entry fits, media stays null and
                // the node is silent.
                foreach (var e in externals)
                {
                    if (e.Cookie == node.Slot && !string.IsNullOrEmpty(e.FileName))
                        media = ExternalMedia(e.FileName);
                }
                break;
            }
            uint child = node.Kind switch
            {
                SoundNodeKind.Switch => Pick(
                    node,
                    obj.Switches.TryGetValue(node.Group, out uint s) ? s : node.DefaultChild
                ),
                SoundNodeKind.State => Pick(
                    node,
                    m_States.TryGetValue(node.Group, out uint st) ? st : node.DefaultChild
                ),
                _ => node.Children.Length > 0
                    ? node.Children[m_Random.Next(node.Children.Length)].Node
                    : 0,
            };
            // Child 0 or a node that is not loaded ends the walk with null, which the check below
            // turns into silence.
            node = child != 0 && m_Nodes.TryGetValue(child, out var next) ? next.Value : null!;
        }
        // A medium that is not loaded (a sub-bank of another switch value, say) plays nothing.
        if (node == null || media == null || media.Buffer == 0 || !IsInitialized)
            return;
        StartVoice(node, media, playing, obj, volume, music, fadeMs);
    }

    /// <summary>
    /// Finds the child for a switch or state value, falling back to the default. DefaultChild is
    /// compared with the children's values, not their node ids: with values 10 and 20 and a default
    /// of 20, value 30 gives the node of 20. Returns 0 when neither matches.
    /// </summary>
    private static uint Pick(SoundNode node, uint value)
    {
        foreach (var c in node.Children)
        {
            if (c.Value == value)
                return c.Node;
        }
        foreach (var c in node.Children)
        {
            if (c.Value == node.DefaultChild)
                return c.Node;
        }
        return 0;
    }

    private void StartVoice(
        SoundNode leaf,
        MediaEntry media,
        Playing playing,
        ObjectState obj,
        float volume,
        bool music,
        int fadeMs
    )
    {
        // A 3D sound takes one source per object position, fixed for the voice's life: 3 positions
        // take 3 sources, 12 take 8. Other sounds take one.
        int wanted = leaf.Is3D ? Math.Clamp(obj.PositionCount, 1, MaxSourcesPerVoice) : 1;
        // All or nothing: the check comes before anything is claimed, so a dropped voice leaves no
        // counts or sources to undo. The limit counts sources, so a voice at three positions uses
        // three of it.
        if (m_FreeSources.Count < wanted)
        {
            // Logs the 1st, 101st, 201st drop and so on, to keep a crowded scene from flooding the
            // log.
            if (m_VoiceLimitWarnings++ % 100 == 0)
                m_LogError(
                    $"[Sound] voice limit of {m_Sources.Length} reached; \"{leaf.Name}\" is not heard"
                );
            return;
        }
        var v = m_FreeVoices.Count > 0 ? m_FreeVoices.Pop() : new Voice();
        v.Owner = playing;
        v.Node = leaf;
        v.Media = media;
        v.Object = obj;
        // The voice holds the object separately from its post; FinishVoice makes the matching
        // release.
        Hold(obj);
        v.Volume = volume;
        v.Music = music;
        v.Fade = fadeMs > 0 ? 0f : 1f;
        v.FadeTarget = 1f;
        // Full scale divided by the fade time: 250 ms gives a rate of 4 per second, so an update
        // of 0.05 s moves the fade by 0.2.
        v.FadeRate = fadeMs > 0 ? 1000f / fadeMs : 0f;
        v.StopWhenSilent = false;
        v.SourceCount = wanted;
        for (int k = 0; k < wanted; k++)
        {
            int index = m_FreeSources.Pop();
            v.Sources[k] = index;
            uint source = m_Sources[index];
            OpenAl.alSourcei(source, OpenAl.AL_BUFFER, (int)media.Buffer);
            OpenAl.alSourcei(
                source,
                OpenAl.AL_LOOPING,
                leaf.Loop ? OpenAl.AL_TRUE : OpenAl.AL_FALSE
            );
            // A sound that is not 3D is placed relative to the listener; with the zero position
            // from Apply it stays centred wherever the listener goes.
            OpenAl.alSourcei(
                source,
                OpenAl.AL_SOURCE_RELATIVE,
                leaf.Is3D ? OpenAl.AL_FALSE : OpenAl.AL_TRUE
            );
            OpenAl.alSourcei(
                source,
                OpenAl.AL_SOURCE_SPATIALIZE_SOFT,
                leaf.Is3D ? OpenAl.AL_TRUE : OpenAl.AL_FALSE
            );
            OpenAl.alSourcef(source, OpenAl.AL_PITCH, leaf.Pitch);
        }
        // Both counts are taken back in FinishVoice; they must change together with the voice
        // list.
        media.Voices++;
        playing.Voices++;
        m_Voices.Add(v);
        // Must come before the sources start: they still carry the gain, position and filters of
        // their previous voice, which would be heard until the next update.
        Apply(v);
        for (int k = 0; k < wanted; k++)
            OpenAl.alSourcePlay(m_Sources[v.Sources[k]]);
        OpenAl.alGetError();
    }

    /// <summary>Stops a playing id with a linear fade; 0 ms stops it at once.</summary>
    public AudioResult StopPlayingId(uint playingId, int fadeMs)
    {
        if (!m_PlayingById.TryGetValue(playingId, out var playing))
            return AudioResult.IdNotFound;
        StopPlaying(playing, fadeMs);
        return AudioResult.Success;
    }

    private void StopPlaying(Playing playing, int fadeMs)
    {
        // Backwards, because FinishVoice moves the last voice into the freed place; going down,
        // that voice has already been checked.
        for (int i = m_Voices.Count - 1; i >= 0; i--)
        {
            if (m_Voices[i].Owner == playing)
                FadeOut(i, fadeMs);
        }
    }

    /// <summary>
    /// Starts a fade to silence, or ends the voice now for 0 ms or less. The rate is for the full
    /// scale, so a voice at Fade 0.5 given 500 ms (rate 2) is silent after 250 ms. A later call
    /// replaces the rate.
    /// </summary>
    private void FadeOut(int index, int fadeMs)
    {
        var v = m_Voices[index];
        if (fadeMs <= 0)
        {
            FinishVoice(index);
            return;
        }
        v.FadeTarget = 0f;
        v.FadeRate = 1000f / fadeMs;
        v.StopWhenSilent = true;
    }

    /// <summary>Stops every voice of an object at once.</summary>
    public void StopAll(ulong objectId)
    {
        for (int i = m_Voices.Count - 1; i >= 0; i--)
        {
            if (i < m_Voices.Count && m_Voices[i].Object.Id == objectId)
                FinishVoice(i);
        }
    }

    /// <summary>Moves the instances of an event on an object to a fraction of their media's length.</summary>
    public AudioResult SeekOnEvent(uint eventId, ulong objectId, float fraction)
    {
        // Tested before the clamp, because Math.Clamp lets NaN through.
        if (!float.IsFinite(fraction))
            return AudioResult.InvalidParameter;
        fraction = Math.Clamp(fraction, 0f, 1f);
        bool found = false;
        foreach (var v in m_Voices)
        {
            if (v.Owner.EventId != eventId || v.Object.Id != objectId || v.Media == null)
                continue;
            found = true;
            // Just short of the end, so that a seek to 1 still lets the voice end by itself.
            float seconds = Math.Min(
                fraction * v.Media.Media.Seconds,
                Math.Max(0f, v.Media.Media.Seconds - 0.001f)
            );
            for (int k = 0; k < v.SourceCount; k++)
                OpenAl.alSourcef(m_Sources[v.Sources[k]], OpenAl.AL_SEC_OFFSET, seconds);
        }
        return found ? AudioResult.Success : AudioResult.IdNotFound;
    }

    private void UpdateVoices(float dt)
    {
        for (int i = m_Voices.Count - 1; i >= 0; i--)
        {
            if (i >= m_Voices.Count)
                continue;
            var v = m_Voices[i];
            // A looping source does not stop by itself, so such a voice ends only through a stop
            // or a fade.
            if (!v.Node.Loop)
            {
                int state;
                // The first source speaks for the whole voice, since its sources were started
                // together with the same buffer and pitch.
                OpenAl.alGetSourcei(m_Sources[v.Sources[0]], OpenAl.AL_SOURCE_STATE, &state);
                if (state == OpenAl.AL_STOPPED)
                {
                    FinishVoice(i);
                    continue;
                }
            }
            if (v.FadeRate > 0f)
            {
                // The step is cut off at the target, so Fade lands on it exactly and the equality
                // test below is reliable: 0.9 plus 0.2 gives 1, not 1.1.
                v.Fade =
                    v.Fade < v.FadeTarget
                        ? Math.Min(v.FadeTarget, v.Fade + v.FadeRate * dt)
                        : Math.Max(v.FadeTarget, v.Fade - v.FadeRate * dt);
                if (v.Fade == v.FadeTarget)
                    v.FadeRate = 0f;
                // Must stay in the pass that sets the rate to 0; later passes skip this block, and
                // the silent voice would keep its sources.
                if (v.StopWhenSilent && v.Fade <= 0f)
                {
                    FinishVoice(i);
                    // The voice is back in the pool with its object cleared, so Apply must not see
                    // it.
                    continue;
                }
            }
            Apply(v);
        }
    }

    /// <summary>Gain, filters, positions and sends of a voice from its object, the listener and the parameters.</summary>
    private void Apply(Voice v)
    {
        var obj = v.Object;
        var listener = ListenerPosition.Position;
        // Occlusion and obstruction are percentages: occlusion dulls and lowers the direct sound and the sends,
        // obstruction only the direct sound.
        float occlusion = Math.Clamp(
            ParameterOf(obj, m_GlobalParameters, OcclusionId) / 100f,
            0f,
            1f
        );
        float obstruction = Math.Clamp(
            ParameterOf(obj, m_GlobalParameters, ObstructionId) / 100f,
            0f,
            1f
        );
        // At occlusion 50 and obstruction 0 the direct gain is 0.65, the high-frequency gain 0.55
        // and the send scale 0.75. With both at 100 the direct gain is 0.
        float directGain = Math.Max(0f, 1f - 0.7f * occlusion - 0.3f * obstruction);
        float directHf = (1f - 0.9f * occlusion) * (1f - 0.8f * obstruction);
        float gain = v.Volume * v.Fade * directGain;
        int n = v.SourceCount;
        for (int k = 0; k < n; k++)
        {
            uint source = m_Sources[v.Sources[k]];
            float g = gain;
            if (v.Node.Is3D)
            {
                // An object may have fewer positions now than when the voice started; the surplus
                // sources then share the last one.
                var p = obj.Positions[Math.Min(k, obj.PositionCount - 1)].Position;
                g *= Attenuation(
                    Vector3.Distance(p, listener),
                    v.Node.MinDistance,
                    v.Node.MaxDistance
                );
                // Divides by the source count, so four directions play at a quarter each and do
                // not add up to a louder sound; in other modes each source keeps its full gain.
                if (obj.Mode == MultiPositionMode.MultiDirections)
                    g /= n;
                var al = ToAl(p);
                OpenAl.alSource3f(source, OpenAl.AL_POSITION, al.X, al.Y, al.Z);
            }
            else
            {
                OpenAl.alSource3f(source, OpenAl.AL_POSITION, 0f, 0f, 0f);
            }
            OpenAl.alSourcef(source, OpenAl.AL_GAIN, Math.Clamp(g, 0f, 16f));
            if (!m_HasEffects)
                continue;
            uint direct = m_DirectFilters[v.Sources[k]];
            // The direct loss is already in the source's gain, so this filter only dulls; setting
            // it here too would apply it twice.
            OpenAl.alFilterf(direct, OpenAl.AL_LOWPASS_GAIN, 1f);
            OpenAl.alFilterf(direct, OpenAl.AL_LOWPASS_GAINHF, Math.Clamp(directHf, 0f, 1f));
            // OpenAL copies a filter's settings when it is attached, so it is attached again after
            // each change.
            OpenAl.alSourcei(source, OpenAl.AL_DIRECT_FILTER, (int)direct);
            ApplySends(v.Sources[k], source, obj, 1f - 0.5f * occlusion);
        }
    }

    /// <summary>
    /// Fills the source's send slots in order, emitter sends before game sends, so emitter sends
    /// win when slots run short. A bus with a share set takes two slots: with four slots, two such
    /// emitter sends leave none for the game sends.
    /// </summary>
    private void ApplySends(int index, uint source, ObjectState obj, float scale)
    {
        int slot = 0;
        for (int list = 0; list < 2; list++)
        {
            var sends = list == 0 ? obj.EmitterSends : obj.GameSends;
            int count = list == 0 ? obj.EmitterSendCount : obj.GameSendCount;
            for (int i = 0; i < count && slot < m_SendsPerSource; i++)
            {
                if (!m_Buses.TryGetValue(sends[i].AuxBusId, out var bus))
                {
                    // The send plays dry; one warning for each bus that no loaded bank defines.
                    if (m_MissingBusWarned.Add(sends[i].AuxBusId))
                        EngineLog.Warning(
                            $"[Sound] aux bus {sends[i].AuxBusId} is not in a loaded bank; its sends play dry"
                        );
                    continue;
                }
                // A bus without an effect slot uses up no send, which leaves room for the entries
                // after it.
                if (bus.Slot == 0)
                    continue;
                float level = Math.Clamp(sends[i].Level * scale, 0f, 1f);
                Send(index, source, slot++, bus.Slot, level);
                // The effect the bus's channel configuration adds, where a send is left for it.
                uint shareSet = ShareSetSlot(sends[i].AuxBusId);
                if (shareSet != 0 && slot < m_SendsPerSource)
                    Send(index, source, slot++, shareSet, level);
            }
        }
        // Detaches the slots left over; otherwise a reused source, or an object that lost a send,
        // would keep feeding the old effect.
        for (; slot < m_SendsPerSource; slot++)
            OpenAl.alSource3i(source, OpenAl.AL_AUXILIARY_SEND_FILTER, 0, slot, 0);
    }

    private void Send(int index, uint source, int slot, uint effectSlot, float level)
    {
        // Filters lie in one array, grouped by source: with 4 sends per source, source index 3 and
        // slot 2 use filter 14.
        uint filter = m_SendFilters[index * m_SendsPerSource + slot];
        OpenAl.alFilterf(filter, OpenAl.AL_LOWPASS_GAIN, level);
        OpenAl.alFilterf(filter, OpenAl.AL_LOWPASS_GAINHF, 1f);
        OpenAl.alSource3i(
            source,
            OpenAl.AL_AUXILIARY_SEND_FILTER,
            (int)effectSlot,
            slot,
            (int)filter
        );
    }

    /// <summary>Full within the near distance, then falling as near ÷ distance, and faded to silence over the last tenth before the far distance.</summary>
    public static float Attenuation(float distance, float near, float far)
    {
        // A far distance of 0 or less means no outer limit.
        if (far > 0f && distance >= far)
            return 0f;
        // The division is reached only when distance is greater than a positive near, so it cannot
        // divide by zero. With near 2, distance 4 gives 0.5.
        float g = distance <= near || near <= 0f ? 1f : near / distance;
        // The factor is 1 where the last tenth begins, so the curve has no jump. With near 2 and
        // far 20, distance 19 gives 2/19 times 0.5, about 0.053.
        if (far > 0f && distance > far * 0.9f)
            g *= (far - distance) / (far * 0.1f);
        return g;
    }

    /// <summary>
    /// The one way out for a voice, used by stops, fades and natural ends. It changes the order of
    /// m_Voices, so callers that loop must go from the end.
    /// </summary>
    private void FinishVoice(int index)
    {
        var v = m_Voices[index];
        for (int k = 0; k < v.SourceCount; k++)
        {
            uint source = m_Sources[v.Sources[k]];
            OpenAl.alSourceStop(source);
            // The source must be stopped before its buffer can be changed, and OpenAL refuses to
            // delete a buffer that a source still holds.
            OpenAl.alSourcei(source, OpenAl.AL_BUFFER, 0);
            m_FreeSources.Push(v.Sources[k]);
        }
        v.SourceCount = 0;
        if (v.Media != null)
            v.Media.Voices--;
        int last = m_Voices.Count - 1;
        // Fills the gap with the last voice instead of shifting the list; when index is the last
        // place, this assigns the voice to itself.
        m_Voices[index] = m_Voices[last];
        m_Voices.RemoveAt(last);
        // Kept in a local because the voice's own reference is cleared before it goes to the pool.
        var owner = v.Owner;
        v.Owner = null!;
        v.Media = null;
        Release(v.Object);
        v.Object = null!;
        m_FreeVoices.Push(v);
        if (--owner.Voices == 0)
            EndPlaying(owner);
    }

    private void EndPlaying(Playing playing)
    {
        // Remove keeps the order of the rest, which GetPlayingEvents relies on to list events as
        // posted.
        m_Playings.Remove(playing);
        m_PlayingById.Remove(playing.PlayingId);
        if (playing.WantsEnd)
        {
            // Copies the values, because the Playing may already serve another post when the
            // report is delivered.
            m_Pending.Add(
                new QueuedCallback
                {
                    Id = playing.EventId,
                    PlayingId = playing.PlayingId,
                    Cookie = playing.Cookie,
                    EventCallback = playing.Callback,
                }
            );
        }
        // Cleared so that the pool does not keep the callback's target alive.
        playing.Callback = null;
        Release(playing.Object);
        playing.Object = null!;
        m_FreePlayings.Push(playing);
    }
}
