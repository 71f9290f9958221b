namespace TSDK;

#pragma warning disable CA1002, CA1051, CA2227 // records are the SDK's contract with games

/// <summary>A point of interest to store in one of the SDK's location data sets.</summary>
public sealed class CurrentPoiData
{
    public string DataSetName;
    public string PoiUid;
    public Dictionary<string, string> Properties;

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
    public string? PropertyName;
    public string? Operator;
    public string? ConstantValue;
}

/// <summary>A search for points of a data set; a position of 360, 360 means a search without one.</summary>
public sealed class TargetRangeOfPoi
{
    public const int Uninitialized = -1;
    public const double LatAndLongUninitialized = 360.0;

    public string? DataSetName;
    public double MinimumDistanceFromPoint = Uninitialized;
    public double MaximumDistanceFromPoint = Uninitialized;
    public double Longitude = LatAndLongUninitialized;
    public double Latitude = LatAndLongUninitialized;
    public int LimitedNumberOfSet = Uninitialized;
    public List<PointOfInformationFilter>? Filters;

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
    public string? UniqueIdentifier;
    public double DistanceFromPoint;
    public Dictionary<string, string> Properties = new(StringComparer.Ordinal);
    public double Longitude;
    public double Latitude;
}
