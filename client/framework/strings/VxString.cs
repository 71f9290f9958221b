using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using VxEngine;
using VxEngine.Scripting;

namespace VxGame;

/// <summary>
/// Short texts for per-frame code (timers, distances, progress, two-part paths) built without garbage: each result
/// is a pooled text object of its exact length, written in place, that goes back to its pool when the
/// <see cref="VxStringBlock"/> it was taken in closes. <see cref="Intern"/> keeps a result beyond its block.
/// </summary>
/// <remarks>Main thread only: the pools, blocks and intern table take no lock.</remarks>
[ScriptBound]
public sealed partial class VxString
{
    // True when this object only wraps a text it does not own; wrappers have their own pool.
    private bool m_isShallow;

    // The text. A pooled object owns a text object of fixed length that the operations overwrite in place.
    private string m_value;

    // True while the object sits in a pool.
    private bool m_isDisposed;

    private VxString(string value, bool isShallow)
    {
        m_value = value;
        m_isShallow = isShallow;
    }

    /// <summary>Number of characters of the text.</summary>
    public int Length => m_value.Length;

    /// <summary>Integer to decimal text, with a minus sign first for negatives.</summary>
    public static implicit operator VxString(int value)
    {
        var negative = value < 0;
        var magnitude = negative ? (uint)-(long)value : (uint)value;
        var digits = DigitCount(magnitude);
        var result = GetVxStringInstFromCache(digits + (negative ? 1 : 0));
        var chars = Writable(result.m_value);
        if (negative)
            chars[0] = '-';
        WriteDigits(chars, magnitude, digits);
        return result;
    }

    /// <summary>
    /// Exactly <paramref name="digits"/> digits: the lowest decimal digits of the magnitude, filled with leading
    /// zeros, after a minus sign for a negative value. 5 with 2 gives 05, 123 with 2 gives 23.
    /// </summary>
    public static VxString FormatInt(int value, int digits)
    {
        var negative = value < 0;
        var magnitude = negative ? (uint)-(long)value : (uint)value;
        var result = GetVxStringInstFromCache(digits + (negative ? 1 : 0));
        var chars = Writable(result.m_value);
        if (negative)
            chars[0] = '-';
        WriteDigits(chars, magnitude, digits);
        return result;
    }

    /// <summary>
    /// Float to text with exactly three decimals (1.5 gives 1.500). The magnitude times 1000 is rounded in
    /// single precision, ties to even, so 0.0005 may give 0.000 or 0.001 as the product falls.
    /// </summary>
    public static implicit operator VxString(float value)
    {
        if (!float.IsFinite(value))
            return FromNonFinite(value);

        var product = MathF.Abs(value) * m_decimalPow;
        if (float.IsInfinity(product))
            return FromNonFinite(value);
        var rounded = Math.Round((double)product, MidpointRounding.ToEven);
        // A float below zero keeps its sign even when it rounds to zero; negative zero does not.
        var negative = value < 0;
        var sign = negative ? 1 : 0;

        if (rounded < ulong.MaxValue)
        {
            var n = (ulong)rounded;
            var integerPart = n / (ulong)m_decimalPow;
            var fraction = (uint)(n % (ulong)m_decimalPow);
            var digits = DigitCount(integerPart);
            var result = GetVxStringInstFromCache(sign + digits + 1 + m_decimalAccuracy);
            var chars = Writable(result.m_value);
            if (negative)
                chars[0] = '-';
            WriteDigits(chars[..(sign + digits)], integerPart, digits);
            chars[sign + digits] = '.';
            WriteDigits(chars, fraction, m_decimalAccuracy);
            return result;
        }
        else
        {
            // Products past 64 bits still fit 128: the largest float is below 2^128.
            var n = (UInt128)rounded;
            var integerPart = n / (UInt128)m_decimalPow;
            var fraction = (uint)(n % (UInt128)m_decimalPow);
            var digits = DigitCount(integerPart);
            var result = GetVxStringInstFromCache(sign + digits + 1 + m_decimalAccuracy);
            var chars = Writable(result.m_value);
            if (negative)
                chars[0] = '-';
            var position = sign + digits;
            while (integerPart != 0)
            {
                chars[--position] = (char)('0' + (int)(uint)(integerPart % 10));
                integerPart /= 10;
            }
            chars[sign + digits] = '.';
            WriteDigits(chars, fraction, m_decimalAccuracy);
            return result;
        }
    }

    /// <summary>A wrapper of the text, no copy; a missing text gives the shared empty text.</summary>
    public static implicit operator VxString(string? value) => GetShallowVxStringInst(value);

    /// <summary>The object's own text, no copy: valid until its block closes.</summary>
    public static implicit operator string(VxString value)
    {
        if (value is null)
            throw new NullReferenceException(
                "[VxString-Convert]VxString Convert to string failed.VxString reference can not be null."
            );
        if (value.m_isDisposed)
            throw new InvalidOperationException(DisposedConvertMessage);
        return value.m_value;
    }

    /// <summary>The concatenation of both texts as a pooled text.</summary>
    public static VxString operator +(VxString left, VxString right) => _Concat(left, right);

    /// <summary>Whether the contents of the two texts differ.</summary>
    public static bool operator !=(VxString? left, VxString? right) => !(left == right);

    /// <summary>Whether the two texts have the same content.</summary>
    public static bool operator ==(VxString? left, VxString? right)
    {
        if (ReferenceEquals(left, right))
            return true;
        if (left is null || right is null)
            return false;
        return string.Equals(left.m_value, right.m_value, StringComparison.Ordinal);
    }

    /// <summary>The permanent stored copy of this text, one per distinct content; it never changes.</summary>
    public string Intern()
    {
        ThrowIfDisposed();
        return _Intern(m_value);
    }

    public override string ToString()
    {
        ThrowIfDisposed();
        return m_value;
    }

    public override int GetHashCode()
    {
        ThrowIfDisposed();
        return string.GetHashCode(m_value.AsSpan());
    }

    /// <summary>True for a <see cref="VxString"/> or a text with the same content.</summary>
    public override bool Equals(object? obj)
    {
        ThrowIfDisposed();
        return obj switch
        {
            VxString other => string.Equals(m_value, other.m_value, StringComparison.Ordinal),
            string text => string.Equals(m_value, text, StringComparison.Ordinal),
            _ => false,
        };
    }

    private const string DisposedMessage =
        "[VxString-Scope]This VxString instance has been disposed";
    private const string DisposedConvertMessage = "[VxString-Scope]VxString has been disposed";

    private void ThrowIfDisposed()
    {
        if (m_isDisposed)
            throw new InvalidOperationException(DisposedMessage);
    }

    // The characters of a text object that this class owns. Only pooled objects are written through this, and
    // their text objects never leave the pool's reach: callers see them only until the block closes.
    private static Span<char> Writable(string value) =>
        MemoryMarshal.CreateSpan(ref Unsafe.AsRef(in value.GetPinnableReference()), value.Length);

    private static VxString FromNonFinite(float value)
    {
        var text =
            float.IsNaN(value) ? "NaN"
            : value > 0 ? "Infinity"
            : "-Infinity";
        var result = GetVxStringInstFromCache(text.Length);
        text.AsSpan().CopyTo(Writable(result.m_value));
        return result;
    }

    private static int DigitCount(ulong value)
    {
        var count = 1;
        while (value >= 10)
        {
            value /= 10;
            count++;
        }
        return count;
    }

    private static int DigitCount(UInt128 value)
    {
        var count = 1;
        while (value >= 10)
        {
            value /= 10;
            count++;
        }
        return count;
    }

    // Writes the lowest `count` decimal digits of `value` into the last `count` characters of `chars`.
    private static void WriteDigits(Span<char> chars, ulong value, int count)
    {
        var position = chars.Length;
        for (var i = 0; i < count; i++)
        {
            chars[--position] = (char)('0' + (int)(value % 10));
            value /= 10;
        }
    }
}
