/*
 * Turns a ControllerConstant into bytes and back. Write hands nested item writers to a private
 * Writer, which puts a count before each array's elements; Read mirrors it with a Reader whose
 * single position moves forward as the item readers run. The bytes carry no field tags, so both
 * sides must visit the same fields in the same order, and a change to one needs the same change to
 * the other. Read finishes with End, which refuses leftover bytes; faults in the layout surface as
 * ControllerFormatException.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace VxGame.PlayableController;

/// <summary>A controller file that cannot be read: names the file and what is wrong.</summary>
public sealed class ControllerFormatException(string file, string message)
    : Exception($"{file}: {message}")
{
    public string File { get; } = file;
}

/// <summary>
/// The controller file: the records' fields one after another in declared order, with no header or padding.
/// Little-endian; an array or string is an int32 count (bytes for a string, -1 for none) then its elements; an
/// optional record is a presence byte then the record; a bool is one byte. The reader checks every count
/// against the bytes left before it allocates.
/// </summary>
public static class ControllerFile
{
    /// <summary>
    /// Null and empty arrays are written differently, as counts of -1 and 0. On reading, only the
    /// curve lists get their null back: other arrays come back empty, and a null string comes back
    /// as "".
    /// </summary>
    public static byte[] Write(ControllerConstant c)
    {
        using var w = new Writer();
        w.Array(
            c.layers,
            static (w, l) =>
            {
                w.Str(l.name);
                w.I32(l.blendingMode);
                w.F32(l.defaultWeight);
                w.I32(l.maskId);
            }
        );
        w.Array(
            c.stateMachines,
            static (w, m) =>
            {
                w.Array(
                    m.states,
                    static (w, s) =>
                    {
                        w.Str(s.name);
                        w.I32(s.nameHash);
                        w.I32(s.fullPathHash);
                        w.Array(s.transitions, WriteStateTransition);
                        // Presence byte: after 1 the node array follows, after 0 the next byte is
                        // already loop. The tree record adds nothing to the file besides its
                        // array.
                        w.Bool(s.blendTree.HasValue);
                        if (s.blendTree is { } tree)
                            w.Array(tree.nodeArray, WriteNode);
                        w.Bool(s.loop);
                        w.Bool(s.iKOnFeet);
                        w.F32(s.speed);
                        w.U32(s.speedMultiplierId);
                    }
                );
                w.Array(m.anyStateTransitions, WriteStateTransition);
                w.U32(m.defaultStateIndex);
                w.Array(
                    m.entryTransitions,
                    static (w, t) =>
                    {
                        w.U32(t.destinationState);
                        w.Array(t.conditions, WriteCondition);
                        w.Bool(t.isExit);
                    }
                );
                w.U32(m.maxBlendedClipCount);
            }
        );
        w.Array(
            c.parameters,
            static (w, p) =>
            {
                w.Str(p.name);
                w.I32(p.id);
                w.I32(p.type);
                w.I32(p.defaultInt);
                w.F32(p.defaultFloat);
                w.Bool(p.defaultBool);
            }
        );
        w.Array(c.animationClips, static (w, id) => w.I32(id));
        // A clip without curves is a null list here and goes out as -1 through the null branch of
        // Writer.Array.
        w.Array(
            c.parameterCurves,
            static (w, list) =>
                w.Array(
                    list,
                    static (w, curve) =>
                    {
                        w.U32(curve.parameterId);
                        w.Array(
                            curve.keyframes,
                            static (w, k) =>
                            {
                                w.F32(k.time);
                                w.F32(k.value);
                                w.F32(k.inTangent);
                                w.F32(k.outTangent);
                                w.F32(k.inWeight);
                                w.F32(k.outWeight);
                            }
                        );
                        w.I32(curve.preWrapMode);
                        w.I32(curve.postWrapMode);
                    }
                )
        );
        w.Str(c.name);
        return w.ToArray();
    }

    /// <summary>
    /// Shared by a state's own transitions and the machine's any-state ones, so both have one
    /// layout, which ReadStateTransition must match.
    /// </summary>
    static void WriteStateTransition(Writer w, StateTransitionConst t)
    {
        w.U32(t.destinationState);
        w.Array(t.conditions, WriteCondition);
        w.Bool(t.hasExitTime);
        w.F32(t.exitTime);
        w.Bool(t.hasFixedDuration);
        w.F32(t.transitionDuration);
        w.F32(t.transitionOffset);
        w.Bool(t.canTransitionToSelf);
        w.Bool(t.orderedInterruption);
        w.I32(t.interruptionSource);
    }

    static void WriteCondition(Writer w, ConditionConst c)
    {
        w.I32(c.paramId);
        w.I32(c.conditionMode);
        w.F32(c.value);
    }

    /// <summary>
    /// Writes the data of every blend kind whatever blendType says; arrays that are not used cost a
    /// count of 0. Leaves and blends therefore share one layout, and since children are indices
    /// into the same flat array, no recursion is needed.
    /// </summary>
    static void WriteNode(Writer w, BlendTreeNodeConstant n)
    {
        w.U32(n.blendType);
        w.U32(n.blendEventID);
        w.U32(n.blendEventYID);
        w.Array(n.childIndices, static (w, i) => w.U32(i));
        w.Array(n.blend1dData.childThresholdArray, static (w, f) => w.F32(f));
        var d = n.blend2dData;
        w.Array(d.childPositionArray, static (w, v) => w.V2(v));
        w.Array(d.childMagnitudeArray, static (w, f) => w.F32(f));
        w.Array(d.childPairVectorArray, static (w, v) => w.V2(v));
        w.Array(d.childPairAvgMagInvArray, static (w, f) => w.F32(f));
        w.Array(
            d.childNeighborListArray,
            static (w, l) => w.Array(l.neighborArray, static (w, i) => w.U32(i))
        );
        w.Array(n.blendDirectData.childBlendEventIDArray, static (w, i) => w.U32(i));
        w.Bool(n.blendDirectData.normalizedBlendValues);
        w.U32(n.clipIndex);
        w.F32(n.duration);
        w.F32(n.clipDuration);
    }

    /// <summary>Reads a controller; a file that is cut short, or counts that its bytes cannot hold, are refused.</summary>
    public static ControllerConstant Read(string file, ReadOnlySpan<byte> bytes)
    {
        // Passed by ref to the item readers, because a copy would advance its own position and
        // leave this one behind, so that the next field would read the same bytes again.
        var r = new Reader(file, bytes);
        // The first argument is the least an element can take: the count of an empty string and
        // three 4-byte numbers make 16. C# evaluates constructor arguments left to right, which is
        // what makes these calls consume the bytes in file order; reordering them breaks the read.
        var layers = r.Array(
            4 + 4 + 4 + 4,
            static (ref Reader r) => new LayerConstant(r.Str(), r.I32(), r.F32(), r.I32())
        );
        var machines = r.Array(
            4 * 5,
            static (ref Reader r) =>
            {
                // 24 is a lower bound: a state with an empty name, no transitions and no tree
                // takes 27 bytes. A minimum set too high would refuse good files.
                var states = r.Array(
                    4 * 6,
                    static (ref Reader r) =>
                    {
                        string name = r.Str();
                        int nameHash = r.I32();
                        int fullPathHash = r.I32();
                        // Least size of a transition: six 4-byte values, one of them the condition
                        // count, and four bools make 28.
                        var transitions = r.Array(28, ReadStateTransition);
                        // Bool refuses a presence byte other than 0 or 1. 56 is again a lower
                        // bound, as a node with empty arrays takes 57 bytes.
                        BlendTreeConstant? tree = r.Bool()
                            ? new BlendTreeConstant(r.Array(56, ReadNode))
                            : null;
                        return new StateConstant(
                            name,
                            nameHash,
                            fullPathHash,
                            transitions,
                            tree,
                            r.Bool(),
                            r.Bool(),
                            r.F32(),
                            r.U32()
                        );
                    }
                );
                var any = r.Array(28, ReadStateTransition);
                uint defaultState = r.U32();
                var entry = r.Array(
                    9,
                    static (ref Reader r) =>
                        new TransitionConst(r.U32(), r.Array(12, ReadCondition), r.Bool())
                );
                return new StateMachineConstant(states, any, defaultState, entry, r.U32());
            }
        );
        // An empty name's count, four 4-byte values and a bool make 21.
        var parameters = r.Array(
            21,
            static (ref Reader r) =>
                new ParameterConstant(r.Str(), r.I32(), r.I32(), r.I32(), r.F32(), r.Bool())
        );
        var clips = r.Array(4, static (ref Reader r) => r.I32());
        // ArrayOrNull keeps a count of -1 as null, so a clip without curves reads back as it was
        // compiled. An outer element takes at least the 4 bytes of its own count.
        var curves = r.Array(
            4,
            static (ref Reader r) =>
                (ParameterCurve[]?)
                    r.ArrayOrNull(
                        16,
                        static (ref Reader r) =>
                            new ParameterCurve(
                                r.U32(),
                                r.Array(
                                    24,
                                    static (ref Reader r) =>
                                        new CurveKey(
                                            r.F32(),
                                            r.F32(),
                                            r.F32(),
                                            r.F32(),
                                            r.F32(),
                                            r.F32()
                                        )
                                ),
                                r.I32(),
                                r.I32()
                            )
                    )
        );
        string name = r.Str();
        // Must follow the last field: bytes still unread here mean that the file and this layout
        // disagree.
        r.End();
        return new ControllerConstant(layers, machines, parameters, clips, curves, name);
    }

    static StateTransitionConst ReadStateTransition(ref Reader r) =>
        new(
            r.U32(),
            r.Array(12, ReadCondition),
            r.Bool(),
            r.F32(),
            r.Bool(),
            r.F32(),
            r.F32(),
            r.Bool(),
            r.Bool(),
            r.I32()
        );

    static ConditionConst ReadCondition(ref Reader r) => new(r.I32(), r.I32(), r.F32());

    /// <summary>
    /// The arrays are read into locals in WriteNode's order; clipIndex, duration and clipDuration
    /// come last, inside the constructor call. Moving one of those reads above an array would shift
    /// the bytes that the later fields get.
    /// </summary>
    static BlendTreeNodeConstant ReadNode(ref Reader r)
    {
        uint type = r.U32(),
            x = r.U32(),
            y = r.U32();
        var children = r.Array(4, static (ref Reader r) => r.U32());
        var thresholds = r.Array(4, static (ref Reader r) => r.F32());
        var positions = r.Array(8, static (ref Reader r) => r.V2());
        var magnitudes = r.Array(4, static (ref Reader r) => r.F32());
        var pairs = r.Array(8, static (ref Reader r) => r.V2());
        var pairInv = r.Array(4, static (ref Reader r) => r.F32());
        var neighbours = r.Array(
            4,
            static (ref Reader r) =>
                new MotionNeighborList(r.Array(4, static (ref Reader r) => r.U32()))
        );
        var direct = new BlendDirectDataConstant(
            r.Array(4, static (ref Reader r) => r.U32()),
            r.Bool()
        );
        return new BlendTreeNodeConstant(
            type,
            x,
            y,
            children,
            new Blend1dDataConstant(thresholds),
            new Blend2dDataConstant(positions, magnitudes, pairs, pairInv, neighbours),
            direct,
            r.U32(),
            r.F32(),
            r.F32()
        );
    }

    /// <summary>
    /// Collects the output in memory. BinaryWriter writes little-endian whatever the platform,
    /// which the Reader relies on.
    /// </summary>
    sealed class Writer : IDisposable
    {
        readonly MemoryStream m_Stream = new();
        readonly BinaryWriter m_W;

        public Writer() => m_W = new BinaryWriter(m_Stream, Encoding.UTF8);

        public void Dispose() => m_W.Dispose();

        public void I32(int v) => m_W.Write(v);

        public void U32(uint v) => m_W.Write(v);

        public void F32(float v) => m_W.Write(v);

        public void Bool(bool v) => m_W.Write((byte)(v ? 1 : 0));

        public void V2(Vector2 v)
        {
            m_W.Write(v.X);
            m_W.Write(v.Y);
        }

        /// <summary>
        /// The prefix counts UTF-8 bytes, not characters: "é" is one character but gives 2. The
        /// bytes are written raw, since BinaryWriter.Write(string) would add a length prefix of its
        /// own.
        /// </summary>
        public void Str(string? s)
        {
            if (s == null)
            {
                I32(-1);
                return;
            }
            var bytes = Encoding.UTF8.GetBytes(s);
            I32(bytes.Length);
            m_W.Write(bytes);
        }

        public void Array<T>(T[]? items, Action<Writer, T> write)
        {
            if (items == null)
            {
                I32(-1);
                return;
            }
            I32(items.Length);
            foreach (var item in items)
                write(this, item);
        }

        /// <summary>
        /// Returns a copy of the stream's bytes, so the result stays valid after the Writer is
        /// disposed.
        /// </summary>
        public byte[] ToArray()
        {
            m_W.Flush();
            return m_Stream.ToArray();
        }
    }

    delegate T ReadItem<T>(ref Reader r);

    ref struct Reader(string file, ReadOnlySpan<byte> bytes)
    {
        readonly ReadOnlySpan<byte> m_Bytes = bytes;
        /// <summary>
        /// Offset of the next unread byte. It stays between 0 and m_Bytes.Length because the reads
        /// check the bytes left before they advance it.
        /// </summary>
        int m_At;

        /// <summary>
        /// Compares with the bytes left instead of adding count to m_At as an int, which could
        /// overflow for a count near 2,147,483,647. Negative counts are refused too, which is how
        /// Str rejects a length below -1.
        /// </summary>
        void Need(long count)
        {
            if (count < 0 || count > m_Bytes.Length - m_At)
                throw new ControllerFormatException(
                    file,
                    $"ends at byte {m_Bytes.Length}, before byte {m_At + count}: cut short"
                );
        }

        public int I32()
        {
            Need(4);
            int v = BinaryPrimitives.ReadInt32LittleEndian(m_Bytes[m_At..]);
            m_At += 4;
            return v;
        }

        /// <summary>
        /// Keeps the same 32 bits, so -1 becomes 0xFFFFFFFF, the value of ControllerUtil.None.
        /// </summary>
        public uint U32() => (uint)I32();

        public float F32() => BitConverter.Int32BitsToSingle(I32());

        public Vector2 V2() => new(F32(), F32());

        public bool Bool()
        {
            Need(1);
            byte b = m_Bytes[m_At++];
            // Stricter than testing for non-zero, so that a slipped read position or damaged data
            // is noticed early. m_At has already moved on, hence the minus 1 in the message.
            if (b > 1)
                throw new ControllerFormatException(
                    file,
                    $"byte {m_At - 1}: {b} where a bool (0 or 1) belongs"
                );
            return b == 1;
        }

        public string Str()
        {
            int n = I32();
            if (n == -1)
                return "";
            Need(n);
            var s = Encoding.UTF8.GetString(m_Bytes.Slice(m_At, n));
            m_At += n;
            return s;
        }

        /// <summary>An array whose elements take at least <paramref name="minSize"/> bytes each: its count is checked against what is left.</summary>
        public T[] Array<T>(int minSize, ReadItem<T> read) => ArrayOrNull(minSize, read) ?? [];

        /// <summary>
        /// Gives null for a count of -1 and an empty array for 0. The position before the count is
        /// kept so that an error can say where the count stands.
        /// </summary>
        public T[]? ArrayOrNull<T>(int minSize, ReadItem<T> read)
        {
            int at = m_At;
            int n = I32();
            if (n == -1)
                return null;
            // The product is taken as a long: 500,000,000 elements of 28 bytes are 14,000,000,000,
            // beyond an int. This limits the allocation below; the elements' own reads still catch
            // data that runs out later, as elements may be longer than minSize.
            if (n < -1 || (long)n * minSize > m_Bytes.Length - m_At)
                throw new ControllerFormatException(
                    file,
                    $"byte {at}: a count of {n} that the {m_Bytes.Length - m_At} bytes left cannot hold"
                );
            var items = new T[n];
            for (int i = 0; i < n; i++)
                items[i] = read(ref this);
            return items;
        }

        public void End()
        {
            if (m_At != m_Bytes.Length)
                throw new ControllerFormatException(
                    file,
                    $"{m_Bytes.Length - m_At} bytes after the controller's end"
                );
        }
    }
}
