using System.Globalization;

namespace Vx.Bench;

/// <summary>
/// The marks of a figure's fields in the line a benchmark prints (<see cref="BenchFigures.Print"/>): each prints as
/// the prose around it expects and tells the table what it is.
/// </summary>
public static class FigureFields
{
    /// <summary>The figure itself: prints as "12.34 ms".</summary>
    public readonly record struct ValueMark(double Value, string Unit) : IFormattable
    {
        internal string? Format { get; init; }

        public string ToString(string? format, IFormatProvider? provider) =>
            Join(Value.ToString(format, provider), Unit);
    }

    /// <summary>The baseline the ratio is taken against: prints as "9.87 ms", or the bare number with no unit.</summary>
    public readonly record struct BaselineMark(double Value, string Unit) : IFormattable
    {
        internal string? Format { get; init; }

        public string ToString(string? format, IFormatProvider? provider) =>
            Join(Value.ToString(format, provider), Unit);
    }

    /// <summary>The figure's ratio to its baseline: prints as "1.25x".</summary>
    public readonly record struct RatioMark(double Value) : IFormattable
    {
        public string ToString(string? format, IFormatProvider? provider) =>
            Value.ToString(format, provider) + "x";
    }

    /// <summary>Managed bytes the measured work allocated: prints as the bare number.</summary>
    public readonly record struct BytesMark(double Value) : IFormattable
    {
        public string ToString(string? format, IFormatProvider? provider) =>
            Value.ToString(format, provider);
    }

    /// <summary>What the figure aims at, in words: prints as it stands.</summary>
    public readonly record struct AimMark(string Text)
    {
        public AimMark(double number)
            : this(number.ToString(CultureInfo.InvariantCulture)) { }

        public override string ToString() => Text;
    }

    /// <summary>Marks the figure itself.</summary>
    public static ValueMark Measured(double value, string unit) => new(value, unit);

    /// <summary>Marks the baseline the ratio is taken against; an empty unit prints the bare number.</summary>
    public static BaselineMark Against(double value, string unit = "") => new(value, unit);

    /// <summary>Marks the figure's ratio to its baseline.</summary>
    public static RatioMark Ratio(double value) => new(value);

    /// <summary>Marks the managed bytes the measured work allocated.</summary>
    public static BytesMark Bytes(double value) => new(value);

    /// <summary>Marks what the figure aims at.</summary>
    public static AimMark Aim(string text) => new(text);

    /// <summary>Marks a number the figure aims at.</summary>
    public static AimMark Aim(double number) => new(number);

    static string Join(string number, string unit) =>
        unit.Length == 0 ? number : number + " " + unit;
}
