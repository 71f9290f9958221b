/*
 * Gives a game the player's location and access to a store of points of interest, on top of the
 * native SDK modules. A caller takes the service from Location.Service and gets its results
 * through delegates, except for GetLocalLocationInfo, which returns its value directly. On the way
 * in, the service converts the game's records into native ones and refuses some bad input; on the
 * way back, an answer becomes a Result, with a converted record where there is data. Convert is
 * the shared route from the native location model to LocationInfo. The service stores nothing
 * itself and asks the SDK managers afresh on each call.
 */
using global::System.Globalization;
using global::System.Text;
using WyvlinkLib;
using ZtSDK;
using ZtSDK.ZtLocation;

namespace TSDK;

#pragma warning disable CA1002, CA1051, CA1711 // record fields and names are the SDK's contract with games

/// <summary>The player's coarse location as the native side names it.</summary>
public sealed class LocationInfo
{
    /// <summary>
    /// Text fields start empty, and Convert turns a native null into an empty string too, so a
    /// LocationInfo built there never holds null text. Coordinates and ids have no such rule: a 0
    /// in them looks the same as a value that was never set.
    /// </summary>
    internal string Country = "";
    internal string CountryASCII = "";
    internal string CountryCode = "";
    internal string AdministrativeArea = "";
    internal string AdministrativeAreaASCII = "";
    internal string City = "";
    internal string CityASCII = "";
    internal string District = "";
    internal string DistrictASCII = "";
    internal double Latitude;
    internal double Longitude;
    internal long CountryGeoNameId;
    internal long AdministrativeAreaGeoNameId;
    internal long CityGeoNameId;
    internal long DistrictGeoNameId;
    internal bool IsDisputed;

    /// <summary>
    /// Numbers are written with the invariant culture, so latitude 48.5 prints as 48.5 on a device
    /// whose locale uses a decimal comma; 48,5 would blur with the commas between entries. The
    /// entries do not follow the order of the fields, so go by label when reading the text.
    /// </summary>
    public override string ToString()
    {
        var c = CultureInfo.InvariantCulture;
        return new StringBuilder()
            .Append("{country= ")
            .Append(Country)
            .Append(", countryCode= ")
            .Append(CountryCode)
            .Append(", administrativeArea= ")
            .Append(AdministrativeArea)
            .Append(", city= ")
            .Append(City)
            .Append(", administrativeAreaASCII= ")
            .Append(AdministrativeAreaASCII)
            .Append(", cityASCII= ")
            .Append(CityASCII)
            .Append(", district= ")
            .Append(District)
            .Append(", countryASCII= ")
            .Append(CountryASCII)
            .Append(", districtASCII= ")
            .Append(DistrictASCII)
            .Append(", latitude= ")
            .Append(Latitude.ToString(c))
            .Append(", longitude= ")
            .Append(Longitude.ToString(c))
            .Append(", cityGeoNameId= ")
            .Append(CityGeoNameId.ToString(c))
            .Append(", countryGeoNameId= ")
            .Append(CountryGeoNameId.ToString(c))
            .Append(", districtGeoNameId= ")
            .Append(DistrictGeoNameId.ToString(c))
            .Append(", administrativeAreaGeoNameId= ")
            .Append(AdministrativeAreaGeoNameId.ToString(c))
            .Append(", isDisputed= ")
            .Append(IsDisputed ? "True" : "False")
            .Append('}')
            .ToString();
    }
}

/// <summary>
/// The info is null when the answer carried no location. It is converted whatever the result says,
/// so check the result first.
/// </summary>
public delegate void LocationFetchLocationInfoByIpDelegate(Result result, LocationInfo? info);

public delegate void LocationFetchAccurateLocationDelegate(Result result, LocationInfo? info);

public delegate void LocationReportPoiDataDelegate(Result result);

/// <summary>
/// The list itself is never null: an answer without data gives an empty one. A single entry is null
/// where the native list held a null at that index.
/// </summary>
public delegate void LocationFetchNearPoiDataDelegate(Result result, List<NearPoiData?> points);

public delegate void LocationDeletePoiDataDelegate(Result result);

public interface ILocationService
{
    void FetchLocationInfoByIp(LocationFetchLocationInfoByIpDelegate callback);
    LocationInfo? GetLocalLocationInfo();
    void FetchAccurateLocation(LocationFetchAccurateLocationDelegate callback);
    void ReportPoiData(CurrentPoiData? poiData, LocationReportPoiDataDelegate callback);
    void FetchNearPoiData(
        TargetRangeOfPoi? targetRangeOfPoi,
        LocationFetchNearPoiDataDelegate callback
    );
    void DeletePointsOfInformation(
        string dataSetName,
        List<string>? poiUidList,
        LocationDeletePoiDataDelegate callback
    );
}

public static class Location
{
    /// <summary>
    /// Looked up on each access. The cast gives null when the provider returns nothing or an object
    /// that does not implement ILocationService, so callers must be ready for null.
    /// </summary>
    public static ILocationService? Service =>
        ServiceProvider.Instance.GetService(ServiceType.Location) as ILocationService;
}

/// <summary>
/// The player's location and the SDK's store of points of interest: inputs checked, records converted, answers
/// handed to the game's delegate through the guarded call.
/// </summary>
public sealed class LocationService : IService, ILocationService
{
    /// <summary>
    /// Read on each use and not stored, so a call goes to the SDK object the manager holds at that
    /// moment. Accurate location and points of interest go through it, while the IP and local
    /// lookups use ZtSDKMgr.
    /// </summary>
    private static BaseLocationSDK Module => ZtLocationMgr.instance.SDK;

    /// <summary>
    /// The result and info are built before SafeInvoke is called, so the guard covers the game's
    /// delegate and not the conversion.
    /// </summary>
    public void FetchLocationInfoByIp(LocationFetchLocationInfoByIpDelegate callback) =>
        ZtSDKMgr.instance.SDK.SdkGetLocationByIp(answer =>
        {
            var result = InnerTools.ConvertToResult(answer);
            var info = Convert(answer.Location);
            InnerTools.SafeInvoke(() => callback(result, info));
        });

    /// <summary>
    /// There is no Result here to carry an error: null is the only sign that the SDK returned no
    /// model.
    /// </summary>
    public LocationInfo? GetLocalLocationInfo() =>
        Convert(ZtSDKMgr.instance.SDK.SdkTryGetLocation());

    public void FetchAccurateLocation(LocationFetchAccurateLocationDelegate callback) =>
        Module.GetAccurateLocation(answer =>
        {
            var result = InnerTools.ConvertToResult(answer);
            var info = Convert(answer.Location);
            InnerTools.SafeInvoke(() => callback(result, info));
        });

    public void ReportPoiData(CurrentPoiData? poiData, LocationReportPoiDataDelegate callback)
    {
        // Without a record there is nothing to send, so the refusal is logged and the callback
        // does not run.
        if (poiData == null)
        {
            SdkLogger.LogError("CurrentPoiData is null.");
            return;
        }
        // Stays null when the game gave no properties, whereas an empty set becomes an empty
        // object, so the module receives two different values for the two cases.
        JSON? properties = null;
        if (poiData.Properties != null)
        {
            properties = JSON.NewObject();
            foreach (var (key, value) in poiData.Properties)
                properties.Set(key, value);
        }
        Module.SdkReportPoiData(
            poiData.DataSetName,
            poiData.PoiUid,
            answer =>
            {
                var result = InnerTools.ConvertToResult(answer);
                InnerTools.SafeInvoke(() => callback(result));
            },
            properties
        );
    }

    public void FetchNearPoiData(
        TargetRangeOfPoi? targetRangeOfPoi,
        LocationFetchNearPoiDataDelegate callback
    )
    {
        var target = targetRangeOfPoi;
        // The checks go from the record to its members and stop at the first failure. A refusal is
        // logged and returns with no native call, and the callback does not run.
        if (target == null)
        {
            SdkLogger.LogError("TargetRangeOfPoi is null.");
            return;
        }
        if (string.IsNullOrEmpty(target.DataSetName))
        {
            SdkLogger.LogError("TargetRangeOfPoi miss DataSetName.");
            return;
        }
        // Only a negative limit is refused: -1 stops here, while 0 goes on to the module as it is.
        if (target.LimitedNumberOfSet < 0)
        {
            SdkLogger.LogError(
                "TargetRangeOfPoi miss LimitedNumberOfSet or is invalid(Maybe is negative)."
            );
            return;
        }
        // One negative distance is enough to refuse: 500 with -1 stops here, 500 with 0 passes.
        if (target.MaximumDistanceFromPoint < 0 || target.MinimumDistanceFromPoint < 0)
        {
            SdkLogger.LogError(
                "TargetRangeOfPoi miss MaximumDistanceFromPoint or MinimumDistanceFromPoint, or is invalid(Maybe is negative)."
            );
            return;
        }
        // No filters stay null, whereas an empty list is passed on as an empty list.
        List<ZtPoiFilter>? filters = null;
        if (target.Filters != null)
        {
            filters = new List<ZtPoiFilter>(target.Filters.Count);
            foreach (var filter in target.Filters)
            {
                if (filter == null)
                {
                    SdkLogger.LogError("PointOfInformationFilter is null.");
                    // A null entry keeps its slot, so three filters with a null in the middle
                    // still give three native entries in the same order.
                    filters.Add(null!);
                    continue;
                }
                filters.Add(
                    new ZtPoiFilter
                    {
                        key = filter.PropertyName,
                        op = filter.Operator,
                        value = filter.ConstantValue,
                    }
                );
            }
        }
        // Both native overloads below take this one handler, so a search with a position and one
        // without are answered alike.
        void OnAnswer(ZtNearPoiDataResult answer)
        {
            var result = InnerTools.ConvertToResult(answer);
            var list = new List<NearPoiData?>();
            // Missing data and missing points both end in the else branch, where the list stays
            // empty but the callback still runs. A points list with no items gives the same empty
            // list without the error log.
            if (answer.data?.points is { } points)
            {
                foreach (var point in points)
                {
                    if (point == null)
                    {
                        SdkLogger.LogError("ZtNearPoiData is null.");
                        // The null holds the place, so later points keep their native index.
                        list.Add(null);
                        continue;
                    }
                    // A point without latLng stays in the list, with 0 for both coordinates.
                    var found = new NearPoiData
                    {
                        UniqueIdentifier = point.primaryKey,
                        DistanceFromPoint = point.distance,
                        Latitude = point.latLng?.latitude ?? 0,
                        Longitude = point.latLng?.longitude ?? 0,
                    };
                    foreach (var (key, value) in point.properties ?? [])
                        found.Properties[key] = value;
                    list.Add(found);
                }
            }
            else
                SdkLogger.LogError("Get Near PoiData return null, see error code and message.");
            InnerTools.SafeInvoke(() => callback(result, list));
        }
        // Exactly 360 on both means no position: the native side searches around the device.
        if (
            target.Latitude == TargetRangeOfPoi.LatAndLongUninitialized
            && target.Longitude == TargetRangeOfPoi.LatAndLongUninitialized
        )
        {
            // Both coordinates must hold the marker to get here: latitude 360 with longitude 10
            // takes the other branch, where 360 is sent as given.
            SdkLogger.LogInfo("GetNearPoiData without longitude and latitude");
            Module.GetNearPoiData(
                target.DataSetName,
                target.MaximumDistanceFromPoint,
                target.MinimumDistanceFromPoint,
                target.LimitedNumberOfSet,
                OnAnswer,
                filters
            );
        }
        else
        {
            SdkLogger.LogInfo("GetNearPoiData with longitude and latitude");
            // Longitude goes before latitude in this overload. The arguments are positional, so
            // keep that order when editing the list.
            Module.GetNearPoiData(
                target.DataSetName,
                target.MaximumDistanceFromPoint,
                target.MinimumDistanceFromPoint,
                target.Longitude,
                target.Latitude,
                target.LimitedNumberOfSet,
                OnAnswer,
                filters
            );
        }
    }

    /// <summary>
    /// Both arguments reach the module as received, a null id list included.
    /// </summary>
    public void DeletePointsOfInformation(
        string dataSetName,
        List<string>? poiUidList,
        LocationDeletePoiDataDelegate callback
    ) =>
        Module.DeletePoiData(
            dataSetName,
            poiUidList,
            answer =>
            {
                var result = InnerTools.ConvertToResult(answer);
                InnerTools.SafeInvoke(() => callback(result));
            }
        );

    /// <summary>
    /// Null in gives null out, so callers can pass an answer's location without a check. A new
    /// native field reaches games only when it is copied here, and is printed only when ToString
    /// has it too.
    /// </summary>
    internal static LocationInfo? Convert(ZtLocationModel? model) =>
        model == null
            ? null
            : new LocationInfo
            {
                Country = model.country ?? "",
                CountryASCII = model.countryAsci ?? "",
                CountryCode = model.countryCode ?? "",
                AdministrativeArea = model.administrativeArea ?? "",
                AdministrativeAreaASCII = model.administrativeAreaAsci ?? "",
                City = model.city ?? "",
                CityASCII = model.cityAsci ?? "",
                District = model.district ?? "",
                DistrictASCII = model.districtAsci ?? "",
                Latitude = model.latitude,
                Longitude = model.longitude,
                CountryGeoNameId = model.countryGeoNameId,
                AdministrativeAreaGeoNameId = model.administrativeAreaGeoNameId,
                CityGeoNameId = model.cityGeoNameId,
                DistrictGeoNameId = model.districtGeoNameId,
                IsDisputed = model.isDisputed,
            };
}
