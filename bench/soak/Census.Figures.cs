using System.Reflection;

namespace Vx.Bench.Soak;

static partial class Census
{
    static Dictionary<string, FigureInfo>? s_Known;

    /// <summary>
    /// The figure the census reads under <paramref name="name"/>: its owner, unit and how it is judged, for the
    /// columns of a samples file read back. Figures named after what they count (GL objects, pools, scenes, streamed
    /// kinds) are counts; a name the census does not know is taken as a count of an unknown owner.
    /// </summary>
    public static FigureInfo Describe(string name)
    {
        s_Known ??= typeof(Census)
            .GetFields(BindingFlags.NonPublic | BindingFlags.Static)
            .Where(f => f.FieldType == typeof(FigureInfo))
            .Select(f => (FigureInfo)f.GetValue(null)!)
            .Append(SoakRun.FrameMedian)
            .Append(SoakRun.FrameP99)
            .ToDictionary(f => f.Name, StringComparer.Ordinal);
        if (s_Known.TryGetValue(name, out var known))
            return known;
        string owner = name switch
        {
            _ when name.StartsWith("GL ", StringComparison.Ordinal) => "engine/rendering",
            _ when name.StartsWith("pool ", StringComparison.Ordinal) => "the pool's owner",
            _ when name.StartsWith("scene objects in ", StringComparison.Ordinal) =>
                "engine/core scenes",
            _ when name.StartsWith("streamed ", StringComparison.Ordinal) =>
                "client/world streaming",
            _ => "unknown",
        };
        return new FigureInfo(name, owner, "", FigureKind.Count);
    }
}
