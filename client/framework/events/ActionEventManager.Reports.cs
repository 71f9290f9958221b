using ViDizurevoz.Event;
using static ViDizurevoz.ActionEvent.ActionEventData;
using static ViDizurevoz.Event.AnimationDataArgs;

namespace ViDizurevoz.ActionEvent;

public sealed partial class ActionEventManager
{
    /// <summary>One layer of one agent as the previous frame left it, with the events that have fired for it.</summary>
    public struct LayerRecord
    {
        /// <summary>The previous frame's report of the layer.</summary>
        public LayerData Data;

        /// <summary>The enter of the recorded current state has fired.</summary>
        internal bool EnteredCur;

        /// <summary>The enter of the recorded next state has fired.</summary>
        internal bool EnteredNext;

        /// <summary>The pre-exit of the recorded current state has fired.</summary>
        internal bool PreExitedCur;
    }

    /// <summary>
    /// The listener of the animation report: compares each layer's current and next state with the previous
    /// frame's and calls the scripts for every event that fires, at once and in the order found.
    /// </summary>
    [VxEngine.Scripting.ScriptHidden]
    public void OnReceivedAnimationData(Event.EventArgs args)
    {
        if (args is not AnimationDataArgs report)
            return;
        var viewId = report.ViewId;
        if (
            !m_PreLayersData.TryGetValue(viewId, out var records)
            || !m_ValidateHashSet.Contains(report.Hash)
        )
            return;

        var reported = report.Layers ?? [];
        if (records is null)
        {
            records = new LayerRecord[report.Count];
            for (var i = 0; i < records.Length; i++)
            {
                records[i].Data = reported[i];
                records[i].Data.Current.Time = 0;
                records[i].Data.Next.Time = 0;
            }
            m_PreLayersData[viewId] = records;
        }
        if (report.Count < records.Length)
            throw new InvalidOperationException(
                $"action events: view {viewId} reported {report.Count} layers, its records hold {records.Length}"
            );

        for (var layer = 0; layer < records.Length; layer++)
        {
            CompareLayer(viewId, report.Hash, layer, ref records[layer], reported[layer]);
            // A handler may have removed the agent or reset its records: the rest of this report is not its any more.
            if (!m_PreLayersData.TryGetValue(viewId, out var now) || !ReferenceEquals(now, records))
                return;
        }
    }

    private void CompareLayer(
        int viewId,
        int hash,
        int layer,
        ref LayerRecord record,
        LayerData current
    )
    {
        var previous = record.Data;
        var cur = current.Current;
        var next = current.Next;
        var prevCur = previous.Current;
        var prevNext = previous.Next;

        // The current state was replaced.
        if (prevCur.NameHash != 0 && prevCur.NameHash != cur.NameHash)
        {
            if (record.EnteredCur)
            {
                Exit(viewId, hash, layer, prevCur.NameHash, pre: false);
                if (!record.PreExitedCur)
                    Exit(viewId, hash, layer, prevCur.NameHash, pre: true);
            }
            if (cur.NameHash == prevNext.NameHash)
            {
                // The transition target took over.
                record.EnteredCur = record.EnteredNext;
            }
            else
            {
                if (prevNext.NameHash != 0 && record.EnteredNext)
                    Exit(viewId, hash, layer, prevNext.NameHash, pre: false);
                record.EnteredCur = false;
                record.EnteredNext = false;
            }
            if (cur.NameHash != 0)
                Enter(viewId, hash, layer, cur.NameHash, full: true);
            record.PreExitedCur = false;
        }

        // The next state was replaced.
        if (prevNext.NameHash != 0 && prevNext.NameHash != next.NameHash)
        {
            record.EnteredNext = false;
            if (cur.NameHash == prevCur.NameHash)
            {
                Exit(viewId, hash, layer, prevNext.NameHash, pre: false);
                if (!record.PreExitedCur)
                {
                    Exit(viewId, hash, layer, prevCur.NameHash, pre: true);
                    record.PreExitedCur = true;
                }
            }
        }

        // The current state starts.
        if (cur.NameHash != 0 && !record.EnteredCur && cur.Time > 0)
        {
            Enter(viewId, hash, layer, cur.NameHash, full: false);
            record.EnteredCur = true;
        }

        // The next state starts: the current one begins to leave.
        if (next.NameHash != 0 && !record.EnteredNext && next.Time > 0)
        {
            if (record.EnteredCur && !record.PreExitedCur)
            {
                // The state that begins to leave is the one playing now, also when it took over this frame.
                record.PreExitedCur = true;
                Exit(viewId, hash, layer, cur.NameHash, pre: true);
            }
            Enter(viewId, hash, layer, next.NameHash, full: false);
            record.EnteredNext = true;
        }

        // The current state's frame events.
        if (cur.NameHash != 0)
        {
            if (cur.NameHash == prevCur.NameHash)
            {
                if (cur.Time < prevCur.Time)
                {
                    // The state started over: it leaves and stays, with no enter.
                    if (!record.PreExitedCur)
                        Exit(viewId, hash, layer, cur.NameHash, pre: true);
                    Exit(viewId, hash, layer, cur.NameHash, pre: false);
                    record.PreExitedCur = false;
                }
                Frame(
                    viewId,
                    hash,
                    layer,
                    cur.NameHash,
                    prevCur.Time,
                    cur.Time,
                    notInTransition: next.NameHash == 0
                );
            }
            else if (cur.NameHash == prevNext.NameHash)
            {
                Frame(
                    viewId,
                    hash,
                    layer,
                    cur.NameHash,
                    prevNext.Time,
                    cur.Time,
                    notInTransition: true
                );
            }
            else
            {
                Frame(
                    viewId,
                    hash,
                    layer,
                    cur.NameHash,
                    0,
                    cur.Time,
                    notInTransition: next.NameHash == 0
                );
            }
        }

        // The next state's frame events.
        if (next.NameHash != 0)
        {
            var from = next.NameHash == prevNext.NameHash ? prevNext.Time : 0;
            Frame(viewId, hash, layer, next.NameHash, from, next.Time, notInTransition: false);
        }

        record.Data = current;
    }

    private StateEventData? Lookup(int hash, int layer, int stateHash)
    {
        m_TmpIdentifier.Reset(hash, layer, stateHash);
        return m_EventLookupTable.TryGetValue(m_TmpIdentifier, out var state) ? state : null;
    }

    private void Enter(int viewId, int hash, int layer, int stateHash, bool full)
    {
        var events = Lookup(hash, layer, stateHash)?.EnterEvents;
        if (events is null || Scripts is not { } scripts)
            return;
        for (var i = 0; i < events.Length; i++)
            if (events[i].FullEnter == full)
                scripts.OnEnter(viewId, hash, layer + 1, stateHash, i + 1);
    }

    private void Exit(int viewId, int hash, int layer, int stateHash, bool pre)
    {
        var events = Lookup(hash, layer, stateHash)?.ExitEvents;
        if (events is null || Scripts is not { } scripts)
            return;
        for (var i = 0; i < events.Length; i++)
            if (events[i].PreExit == pre)
                scripts.OnExit(viewId, hash, layer + 1, stateHash, i + 1);
    }

    private void Frame(
        int viewId,
        int hash,
        int layer,
        int stateHash,
        float preTime,
        float time,
        bool notInTransition
    )
    {
        var events = Lookup(hash, layer, stateHash)?.FrameEvents;
        if (events is null || Scripts is not { } scripts)
            return;

        // Repeating events compare the fractional times; a wrap also covers the old fraction up to 1, so an event
        // late in the loop fires once in the frame that crosses the loop's end.
        var a = preTime % 1f;
        var b = time % 1f;
        var wrapped = a > b;
        double wrapStart = a;
        if (wrapped)
            a -= 1;
        double from = a;
        double to = b;

        for (var i = 0; i < events.Length; i++)
        {
            ref readonly var e = ref events[i];
            if (e.NotInTransition && !notInTransition)
                continue;
            var fires = e.Repeat
                ? (from <= e.Time && e.Time < to) || (wrapped && wrapStart <= e.Time && e.Time < 1)
                : preTime <= e.Time && e.Time < time;
            if (fires)
                scripts.OnFrame(viewId, hash, layer + 1, stateHash, i + 1);
        }
    }
}
