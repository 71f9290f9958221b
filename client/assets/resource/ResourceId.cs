namespace ViDizurevoz.Resource;

/// <summary>
/// The name of every loadable thing: a 52-bit hash of its lower-cased "path" or "path.assetName". Maps of the
/// asset pipeline are keyed by it; 0 means no resource.
/// </summary>
public readonly struct ResourceId(long value) : IEquatable<ResourceId>
{
    public readonly long longValue = value;

    public bool Equals(ResourceId other) => longValue == other.longValue;

    public override bool Equals(object? obj) => obj is ResourceId other && Equals(other);

    public override int GetHashCode() => (int)longValue ^ (int)(longValue >> 32);

    public override string ToString() =>
        longValue.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static implicit operator long(ResourceId id) => id.longValue;

    public static implicit operator ResourceId(long value) => new(value);

    public static bool operator ==(ResourceId a, ResourceId b) => a.longValue == b.longValue;

    public static bool operator !=(ResourceId a, ResourceId b) => a.longValue != b.longValue;
}

/// <summary>The outcome a load callback receives.</summary>
public enum StatusCode
{
    Complete = 0,
    LoadError = 1,
    Cancel = 2,
}

/// <summary>How a load runs; any other value asks for nothing.</summary>
public enum LoadOperate
{
    Async = 1,
    Sync = 2,
}
