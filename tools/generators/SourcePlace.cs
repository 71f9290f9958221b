using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Vx.Generators;

/// <summary>
/// Where a declaration stands, as plain values: a generator's models carry this instead of a
/// <see cref="Location"/>, which holds the syntax tree and would keep every edit from being cached.
/// </summary>
internal sealed record SourcePlace(string Path, TextSpan Span, LinePositionSpan Lines)
{
    public static SourcePlace? Of(Location? location) =>
        location is null || !location.IsInSource
            ? null
            : new SourcePlace(
                location.SourceTree!.FilePath,
                location.SourceSpan,
                location.GetLineSpan().Span
            );

    public Location ToLocation() => Location.Create(Path, Span, Lines);
}
