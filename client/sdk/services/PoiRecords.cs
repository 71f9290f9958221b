namespace TSDK;

#pragma warning disable CA1002, CA1051, CA2227 // records are the SDK's contract with games

/// <summary>A point of interest to store in one of the SDK's location data sets.</summary>
public sealed class CurrentPoiData
{
    internal string DataSetName;
    internal string PoiUid;
    internal Dictionary<string, string> Properties;

    public CurrentPoiData(string dataSetName, string poiUid, Dictionary<string, string> properties)
    {
        DataSetName = dataSetName;
        PoiUid = poiUid;
        Properties = properties;
    }
}

/// <summary>One condition on the properties of the points looked for, passed on as the native filter.</summary>
public sealed class PointOfInformationFilter
{
    internal string? PropertyName;
    internal string? Operator;
    internal string? ConstantValue;
}

/// <summary>A search for points of a data set; a position of 360, 360 means a search without one.</summary>
public sealed class TargetRangeOfPoi
{
    public const int Uninitialized = -1;
    public const double LatAndLongUninitialized = 360.0;

    internal string? DataSetName;
    internal double MinimumDistanceFromPoint = Uninitialized;
    internal double MaximumDistanceFromPoint = Uninitialized;
    internal double Longitude = LatAndLongUninitialized;
    internal double Latitude = LatAndLongUninitialized;
    internal int LimitedNumberOfSet = Uninitialized;
    internal List<PointOfInformationFilter>? Filters;

    public TargetRangeOfPoi(
        string dataSetName,
        double minimumDistanceFromPoint,
        double maximumDistanceFromPoint,
        int limitedNumberOfSet,
        List<PointOfInformationFilter>? filters
    )
    {
        DataSetName = dataSetName;
        MinimumDistanceFromPoint = minimumDistanceFromPoint;
        MaximumDistanceFromPoint = maximumDistanceFromPoint;
        LimitedNumberOfSet = limitedNumberOfSet;
        Filters = filters;
    }

    public TargetRangeOfPoi(
        string dataSetName,
        double minimumDistanceFromPoint,
        double maximumDistanceFromPoint,
        double longitude,
        double latitude,
        int limitedNumberOfSet,
        List<PointOfInformationFilter>? filters
    )
        : this(
            dataSetName,
            minimumDistanceFromPoint,
            maximumDistanceFromPoint,
            limitedNumberOfSet,
            filters
        )
    {
        Longitude = longitude;
        Latitude = latitude;
    }

    /// <summary>Whether the search is around a position; either coordinate left at 360 means it is not.</summary>
    public bool HasPosition =>
        Longitude != LatAndLongUninitialized && Latitude != LatAndLongUninitialized;
}

/// <summary>One point found near a position.</summary>
public sealed class NearPoiData
{
    internal string? UniqueIdentifier;
    internal double DistanceFromPoint;
    internal Dictionary<string, string> Properties = new(StringComparer.Ordinal);
    internal double Longitude;
    internal double Latitude;
}
