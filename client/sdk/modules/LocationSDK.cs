/*
 * Sends location and point-of-interest requests over the bridge and hands the answers to the
 * caller's callbacks. Each request in BaseLocationSDK creates its own LocationCallbackHandler,
 * stores the callback in the field for that answer and points OnSuccess at the method that reads
 * it. Location and delete requests pass the handler with the call, while near-point queries and
 * reports first listen under a separate result name and then call without a handler. The records
 * are mapped by member name, so renaming one of their fields changes the JSON key.
 */
using WyvlinkLib;
using WyvlinkSdk;

namespace ZtSDK.ZtLocation;

#pragma warning disable IDE1006, CA1707, CA1051

public class LocationCallback : CallbackResult
{
    public ZtLocationModel? Location { get; internal set; }
}

public class ZtPoiFilter : IJsonRecord
{
    public string? key;
    public string? op;
    public string? value;
}

public class ZtLatLng : IJsonRecord
{
    public double longitude;
    public double latitude;
}

public class ZtNearPoiData : IJsonRecord
{
    public string? primaryKey;
    public double distance;
    /// <summary>
    /// JsonMapper takes only text values here: {"floor":"3"} is read, while {"floor":3} fails the
    /// whole record.
    /// </summary>
    public Dictionary<string, string>? properties;
    public ZtLatLng? latLng;
}

public class ZtNearPoiDataModel : IJsonRecord
{
    public List<ZtNearPoiData>? points;
    public string? nextPageToken;
}

public class ZtNearPoiDataResult : CallbackResult
{
    /// <summary>
    /// The internal setter is what makes JsonMapper count this property as a member; with a public
    /// or private one the key "data" would be skipped.
    /// </summary>
    public ZtNearPoiDataModel? data { get; internal set; }
}

public static class LocationMethodName
{
    public const string SDKInit = "registerLocation";
    public const string GetAccurateLocation = "requestAndUpdateCurrentLocation";
    public const string SDKGetNearPoiData = "requestGetNearPoiData";
    public const string SDKDeltePoiData = "requestDeletePoiData";
    public const string SDKReportPoiData = "requestReportPoiData";
}

public class LocationResultName
{
    public const string SDKGetPoiDataResult = "requestGetPoiDataResult";
    public const string SDKReportPoiDataResult = "requestReportPoiDataResult";
}

public sealed class LocationCallbackHandler() : ModuleCallbackHandler(ModuleFailureLog.Error)
{
    internal Action<LocationCallback>? LocationCallback;
    internal Action<ZtNearPoiDataResult>? GETPoiDataCallBack;
    internal Action<CallbackResult>? deletePoiDataCallBack;
    internal Action<CallbackResult>? reportPoiDataCallBack;

    public void OnLocationCallBack(JSON? data)
    {
        LogUtils.D("OnLocationCallBack");
        var model = SdkUtil.ToObject<ZtLocationModel>(data, out bool failed);
        if (failed)
        {
            // The model is used even after a failed read, so the failure is put on it here and
            // copied into the result below. The caller then gets a non-null Location with the
            // unreadable code on both objects.
            model.code = AnswerCodes.Unreadable;
            model.message = AnswerCodes.UnreadableMessage;
        }
        SdkUtil.InvokeAction(
            LocationCallback,
            new LocationCallback
            {
                Location = model,
                code = model.code,
                message = model.message,
            }
        );
    }

    public void OnGetPoiDataCallBack(JSON? data) => Deliver(null, data, GETPoiDataCallBack);

    public void OnDeletePoiDataCallBack(JSON? data) => Deliver(null, data, deletePoiDataCallBack);

    public void OnReportPoiDataCallBack(JSON? data) => Deliver(null, data, reportPoiDataCallBack);
}

/// <summary>The device's precise location and the points of interest stored near it.</summary>
public class BaseLocationSDK
{
    public BaseLocationSDK() => Wyvlink.Call(LocationMethodName.SDKInit);

    public void GetAccurateLocation(Action<LocationCallback>? callback)
    {
        var h = new LocationCallbackHandler { LocationCallback = callback };
        // Assigned after construction because the target is a method of the handler itself.
        h.OnSuccess = h.OnLocationCallBack;
        LogUtils.D("ONLocationByIpButtonClicked");
        // The untyped value has the empty text, whereas JSON.NewObject() would give {}.
        Wyvlink.Call(LocationMethodName.GetAccurateLocation, new JSON(), h);
    }

    private static void Query(
        JSON inner,
        List<ZtPoiFilter>? filters,
        Action<ZtNearPoiDataResult>? callback
    )
    {
        var h = new LocationCallbackHandler { GETPoiDataCallBack = callback };
        h.OnSuccess = h.OnGetPoiDataCallBack;
        // Listening comes before the call so that the handler is in place however soon the answer
        // arrives; the call itself carries no handler.
        Wyvlink.Listen(LocationResultName.SDKGetPoiDataResult, h);
        var data = JSON.NewObject();
        // A null or empty list adds no "filters" member. Otherwise the list becomes an array with
        // one object per filter, in which an unset field is written as null.
        if (filters is { Count: > 0 })
            data.Set("filters", JsonMapper.ToJson(filters));
        foreach (var (key, value) in inner.Members)
            data.Set(key, value);
        Wyvlink.Call(LocationMethodName.SDKGetNearPoiData, JSON.NewObject().Set("data", data));
    }

    public void GetNearPoiData(
        string? dataSet,
        double maxDistance,
        double minDistance,
        int num,
        Action<ZtNearPoiDataResult>? callback,
        List<ZtPoiFilter>? filters = null
    ) =>
        Query(
            JSON.NewObject()
                .Set("dataSet", dataSet ?? "")
                .Set("maxDistance", maxDistance)
                .Set("minDistance", minDistance)
                .Set("num", num),
            filters,
            callback
        );

    /// <summary>
    /// Adds a position to the query; the other overload sends neither coordinate. Longitude comes
    /// before latitude, and swapped arguments still compile because both are doubles.
    /// </summary>
    public void GetNearPoiData(
        string? dataSet,
        double maxDistance,
        double minDistance,
        double longitude,
        double latitude,
        int num,
        Action<ZtNearPoiDataResult>? callback,
        List<ZtPoiFilter>? filters = null
    ) =>
        Query(
            JSON.NewObject()
                .Set("dataSet", dataSet ?? "")
                .Set("maxDistance", maxDistance)
                .Set("minDistance", minDistance)
                .Set("longitude", longitude)
                .Set("latitude", latitude)
                .Set("num", num),
            filters,
            callback
        );

    public void DeletePoiData(
        string? dataSet,
        List<string>? primaryKeys,
        Action<CallbackResult>? callback
    )
    {
        var keys = JSON.NewArray();
        // A null list sends an empty array, and a null key in the list becomes a JSON null through
        // the implicit conversion.
        foreach (var k in primaryKeys ?? [])
            keys.Add(k);
        var h = new LocationCallbackHandler { deletePoiDataCallBack = callback };
        h.OnSuccess = h.OnDeletePoiDataCallBack;
        // These members stand at the top level, not under "data" as in the query and the report.
        Wyvlink.Call(
            LocationMethodName.SDKDeltePoiData,
            JSON.NewObject().Set("primaryKeys", keys).Set("dataSet", dataSet ?? ""),
            h
        );
    }

    public void SdkReportPoiData(
        string? dataSet,
        string? primaryKey,
        Action<CallbackResult>? callback,
        JSON? properties
    )
    {
        var h = new LocationCallbackHandler { reportPoiDataCallBack = callback };
        h.OnSuccess = h.OnReportPoiDataCallBack;
        Wyvlink.Listen(LocationResultName.SDKReportPoiDataResult, h);
        // Null properties are sent as an explicit null, but an untyped JSON value passed in is
        // left out when the object is written.
        var inner = JSON.NewObject()
            .Set("dataSet", dataSet ?? "")
            .Set("primaryKey", primaryKey ?? "")
            .Set("properties", properties ?? JSON.NewNull());
        Wyvlink.Call(LocationMethodName.SDKReportPoiData, JSON.NewObject().Set("data", inner));
    }
}

public sealed class ZtLocationMgr : ServiceSingleton<ZtLocationMgr>
{
    private BaseLocationSDK? _locationSDK;

    private ZtLocationMgr() => _locationSDK ??= new BaseLocationSDK();

    /// <summary>
    /// Only the constructor assigns the field, so it is set once the manager exists.
    /// </summary>
    public BaseLocationSDK SDK => _locationSDK!;
}
