using System.Buffers.Binary;
using System.Numerics;
using VxEngine;

namespace ViDizurevoz.SceneManagement;

/// <summary>The shape of an area trigger on the ground plane; the numbers are stored in trigger files.</summary>
public enum TriggerShapeType
{
    Circle = 1,
    Rect = 2,
    Polygon = 3,
}

/// <summary>Why a trigger record was refused.</summary>
public sealed class TriggerFormatException(string problem) : Exception(problem);

/// <summary>
/// One area trigger: a circle, a rectangle or a polygon with a height, and the script events reported when the
/// player walks in or out. Its stored form is an object record whose properties carry the indices 0 to 8.
/// </summary>
public class TriggerInfo
{
    /// <summary>The last property index that this layout writes.</summary>
    public const int LastIndex = 8;

    /// <summary>The most event ids or corners one record may hold, whatever its counts claim.</summary>
    public const int MaxElements = 1 << 16;

    public virtual long id { get; set; }
    public virtual TriggerShapeType type { get; set; }
    public virtual int[]? enterAreaEventID { get; set; }
    public virtual int[]? exitAreaEventID { get; set; }

    /// <summary>The box around the trigger: for a rectangle its unrotated size, for a circle its diameter.</summary>
    public virtual Bounds bound { get; set; }
    public virtual List<Vector3>? points { get; set; }

    /// <summary>The polygon's corners as the shape test reads them.</summary>
    public virtual Vector3[]? pointsArray { get; set; }

    /// <summary>The rectangle's turn about the vertical axis, in degrees.</summary>
    public virtual float rotation { get; set; }
    public virtual int priorityLevel { get; set; }

    /// <summary>Whether the player is inside; not stored.</summary>
    internal bool isTriggerIn;

    /// <summary>The id as scripts receive it, once made; not stored.</summary>
    internal string? IdText;

    /// <summary>The record's bytes: length, last index, the offset of each property, then the values.</summary>
    public byte[] Serialize()
    {
        var body = new List<byte>(128);
        int header = 8 + 4 * (LastIndex + 1);
        var offsets = new int[LastIndex + 1];
        void Int(int v)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(b, v);
            body.AddRange(b.ToArray());
        }
        void Float(float v) => Int(BitConverter.SingleToInt32Bits(v));
        void Point(Vector3 p)
        {
            Float(p.X);
            Float(p.Y);
            Float(p.Z);
        }
        void Ints(int[]? values)
        {
            Int(values?.Length ?? -1);
            foreach (var v in values ?? [])
                Int(v);
        }
        void Points(IReadOnlyList<Vector3>? values)
        {
            Int(values?.Count ?? -1);
            if (values != null)
                foreach (var p in values)
                    Point(p);
        }
        offsets[0] = header + body.Count;
        Int((int)id);
        Int((int)(id >> 32));
        offsets[1] = header + body.Count;
        Int((int)type);
        offsets[2] = header + body.Count;
        Ints(enterAreaEventID);
        offsets[3] = header + body.Count;
        Ints(exitAreaEventID);
        offsets[4] = header + body.Count;
        Point(bound.Center);
        Point(bound.Size);
        offsets[5] = header + body.Count;
        Points(points);
        offsets[6] = header + body.Count;
        Points(pointsArray);
        offsets[7] = header + body.Count;
        Float(rotation);
        offsets[8] = header + body.Count;
        Int(priorityLevel);

        var bytes = new byte[header + body.Count];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, bytes.Length);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), LastIndex);
        for (int i = 0; i <= LastIndex; i++)
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8 + 4 * i), offsets[i]);
        body.CopyTo(bytes, header);
        return bytes;
    }

    /// <summary>
    /// Reads one record; null for the record that stands for none (length -1). Every length, count and offset is
    /// checked against the bytes before anything is read or allocated; properties past the record's last index
    /// read as zero or empty.
    /// </summary>
    public static TriggerInfo? Deserialize(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 4)
            throw new TriggerFormatException(
                $"a record needs 4 bytes of length, not {bytes.Length}"
            );
        int length = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        if (length == -1)
            return null;
        if (length < 8 || length > bytes.Length)
            throw new TriggerFormatException(
                $"the record claims {length} bytes but {bytes.Length} are there"
            );
        var record = bytes[..length];
        int last = BinaryPrimitives.ReadInt32LittleEndian(record[4..]);
        if (last < -1 || 8L + 4L * ((long)last + 1) > length)
            throw new TriggerFormatException(
                $"the last index {last} does not fit a {length}-byte record"
            );
        var reader = new Reader(record, last);
        var trigger = new TriggerInfo
        {
            id = reader.At(0) is { } a ? reader.Long(a) : 0,
            type = reader.At(1) is { } t ? (TriggerShapeType)reader.Int(t) : 0,
            enterAreaEventID = reader.At(2) is { } e ? reader.Ints(e) : null,
            exitAreaEventID = reader.At(3) is { } x ? reader.Ints(x) : null,
            bound = reader.At(4) is { } b
                ? new Bounds(reader.Point(b), reader.Point(b + 12))
                : default,
            points = reader.At(5) is { } p
                ? reader.Points(p) is { } list
                    ? [.. list]
                    : null
                : null,
            pointsArray = reader.At(6) is { } q ? reader.Points(q) : null,
            rotation = reader.At(7) is { } r ? BitConverter.Int32BitsToSingle(reader.Int(r)) : 0,
            priorityLevel = reader.At(8) is { } l ? reader.Int(l) : 0,
        };
        return trigger;
    }

    private readonly ref struct Reader(ReadOnlySpan<byte> record, int last)
    {
        private readonly ReadOnlySpan<byte> m_Record = record;

        /// <summary>Where property <paramref name="index"/> starts; null when the record stops before it.</summary>
        public int? At(int index)
        {
            if (index > last)
                return null;
            int at = BinaryPrimitives.ReadInt32LittleEndian(m_Record[(8 + 4 * index)..]);
            if (at < 8 || at > m_Record.Length)
                throw new TriggerFormatException(
                    $"property {index} lies at {at}, outside the {m_Record.Length}-byte record"
                );
            return at;
        }

        private ReadOnlySpan<byte> Take(int at, long size) =>
            at + size <= m_Record.Length
                ? m_Record.Slice(at, (int)size)
                : throw new TriggerFormatException(
                    $"{size} bytes at {at} run past the end of the {m_Record.Length}-byte record"
                );

        public int Int(int at) => BinaryPrimitives.ReadInt32LittleEndian(Take(at, 4));

        public long Long(int at) => BinaryPrimitives.ReadInt64LittleEndian(Take(at, 8));

        public Vector3 Point(int at)
        {
            var b = Take(at, 12);
            return new Vector3(
                BinaryPrimitives.ReadSingleLittleEndian(b),
                BinaryPrimitives.ReadSingleLittleEndian(b[4..]),
                BinaryPrimitives.ReadSingleLittleEndian(b[8..])
            );
        }

        private int Count(int at, int size)
        {
            int count = Int(at);
            if (count < -1 || count > MaxElements)
                throw new TriggerFormatException($"a count of {count} at {at} is out of range");
            Take(at + 4, (long)Math.Max(count, 0) * size);
            return count;
        }

        public int[]? Ints(int at)
        {
            int count = Count(at, 4);
            if (count < 0)
                return null;
            var values = new int[count];
            for (int i = 0; i < count; i++)
                values[i] = Int(at + 4 + 4 * i);
            return values;
        }

        public Vector3[]? Points(int at)
        {
            int count = Count(at, 12);
            if (count < 0)
                return null;
            var values = new Vector3[count];
            for (int i = 0; i < count; i++)
                values[i] = Point(at + 4 + 12 * i);
            return values;
        }
    }
}

/// <summary>A list of triggers stored as one record with one property.</summary>
public sealed class TriggerList
{
    internal List<TriggerInfo>? TriggerInfos;
}

/// <summary>An array of triggers stored as one record with one property.</summary>
public sealed class TriggerArray
{
    internal TriggerInfo[]? TriggerInfos;
}
