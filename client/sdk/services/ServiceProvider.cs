/*
 * Finds, creates and caches the service objects of the public SDK layer, and defines the Result
 * that its operations report. An entry class asks ServiceProvider.Instance, which forwards to its
 * MobileServiceProvider; that turns the enum value into a name, looks in its cache, and otherwise
 * runs the factory registered for the class name. Two locks guard the shared state: one for the
 * cache and the creation of services, the other for the static factory table. A service without a
 * factory is answered with null, so entry classes expose nullable services.
 */
using global::System.Globalization;
using global::System.Reflection;
using WyvlinkLib;
using ZtSDK;

// The public layer has a service named System, so the class library is always named from the global root here.
namespace TSDK;

/// <summary>The services of the public SDK layer; the names are also the keys the provider caches them under.</summary>
public enum ServiceType
{
    App = 0,
    ABTest = 1,
    Account = 2,
    Bulletin = 3,
    CdKey = 4,
    Download = 5,
    Emoticon = 6,
    FriendChain = 7,
    KRTMonitor = 8,
    IM = 9,
    Location = 10,
    MediaUpload = 11,
    Pay = 12,
    Privacy = 13,
    Push = 14,
    Rating = 15,
    ReactNative = 16,
    Replay = 17,
    Report = 18,
    Role = 19,
    Share = 20,
    System = 21,
    Security = 22,
    Voice = 23,
    RTC = 24,
    Webview = 25,
    Diagnosis = 26,
    Tindrel = 27,
    Optimization = 28,
    Translate = 29,
    Ad = 30,
    AppsFlyer = 31,
    Firebase = 32,
    Adjust = 33,
    Upgrade = 34,
    Agreement = 35,
    Tarvish = 36,
}

/// <summary>The marker of every service object.</summary>
public interface IService { }

public interface IServiceProvider
{
    IService? GetService(ServiceType service);
}

/// <summary>The process-wide front through which every entry class finds its service.</summary>
public sealed class ServiceProvider
{
    /// <summary>
    /// Created with the class, and its private constructor leaves this as the only instance.
    /// </summary>
    public static ServiceProvider Instance { get; } = new();

    private readonly IServiceProvider? _serviceProvider;

    private ServiceProvider() => _serviceProvider = new MobileServiceProvider();

    public IService? GetService(ServiceType service) => _serviceProvider?.GetService(service);

    /// <summary>
    /// Gives SDK code the concrete provider, whose Forget and lookup by name are not part of
    /// IServiceProvider.
    /// </summary>
    internal MobileServiceProvider? Mobile => _serviceProvider as MobileServiceProvider;
}

/// <summary>
/// Creates each service on first demand and keeps it for the rest of the process. Services are found by the class
/// name "TSDK." + name + "Service" in a registry of factories that the service classes fill.
/// </summary>
public sealed class MobileServiceProvider : IServiceProvider
{
    private readonly object _thisLock = new();
    private readonly Dictionary<string, IService> _serviceProviderMap = new(StringComparer.Ordinal);

    /// <summary>
    /// Static, so it is shared by all providers, and keyed by full class name with exact case. Not
    /// each ServiceType has an entry: IM and Privacy, for example, yield null until a factory is
    /// registered for them.
    /// </summary>
    private static readonly Dictionary<string, Func<object>> s_Factories = new(
        StringComparer.Ordinal
    )
    {
        ["TSDK.ABTestService"] = () => new ABTestService(),
        ["TSDK.AccountService"] = () => new AccountService(),
        ["TSDK.AdjustService"] = () => new AdjustService(),
        ["TSDK.AppService"] = () => new AppService(),
        ["TSDK.AppsFlyerService"] = () => new AppsFlyerService(),
        ["TSDK.BulletinService"] = () => new BulletinService(),
        ["TSDK.CdKeyService"] = () => new CdKeyService(),
        ["TSDK.DiagnosisService"] = () => new DiagnosisService(),
        ["TSDK.DownloadService"] = () => new DownloadService(),
        ["TSDK.FirebaseService"] = () => new FirebaseService(),
        ["TSDK.FriendChainService"] = () => new FriendChainService(),
        ["TSDK.KRTMonitorService"] = () => new KRTMonitorService(),
        ["TSDK.LocationService"] = () => new LocationService(),
        ["TSDK.MediaUploadService"] = () => new MediaUploadService(),
        ["TSDK.PayService"] = () => new PayService(),
        ["TSDK.PushService"] = () => new PushService(),
        ["TSDK.ReportService"] = () => new ReportService(),
        ["TSDK.RoleService"] = () => new RoleService(),
        ["TSDK.ShareService"] = () => new ShareService(),
        ["TSDK.SystemService"] = () => new SystemService(),
        ["TSDK.TranslateService"] = () => new TranslateService(),
        ["TSDK.UpgradeService"] = () => new UpgradeService(),
        ["TSDK.VoiceService"] = () => new VoiceService(),
        ["TSDK.WebviewService"] = () => new WebviewService(),
    };

    /// <summary>Registers the factory of a service class under its full name.</summary>
    public static void Register(string className, Func<object> factory)
    {
        // A later registration replaces an earlier one, but a service already cached stays in use;
        // the new factory only matters for a creation still to come.
        lock (s_Factories)
            s_Factories[className] = factory;
    }

    public IService? GetService(ServiceType service)
    {
        // A defined value gives its member name, so Role leads to "TSDK.RoleService". An undefined
        // 99 gives "99", formatted free of culture, and finds nothing unless "TSDK.99Service" was
        // registered.
        var name = Enum.IsDefined(service)
            ? service.ToString()
            : ((int)service).ToString(CultureInfo.InvariantCulture);
        return GetService(name);
    }

    internal IService? GetService(string serviceName)
    {
        // Held through the whole creation, so two threads cannot build the same service twice. The
        // lock is re-entrant, so a service's constructor may ask for other services on the same
        // thread, but it must not ask for its own, which is not cached yet.
        lock (_thisLock)
        {
            if (_serviceProviderMap.TryGetValue(serviceName, out var found))
                return found;
            Func<object>? factory;
            // Released before the factory runs, so a constructor does not block registrations on
            // other threads.
            lock (s_Factories)
                s_Factories.TryGetValue("TSDK." + serviceName + "Service", out factory);
            // The miss is not cached, so a factory registered later is found by the next call.
            if (factory == null)
                return null;
            if (factory() is not IService created)
                throw new InvalidOperationException(
                    "TSDK." + serviceName + "Service is not a service"
                );
            // Stored before the event is sent, so code reached from the event on this thread finds
            // this object instead of creating another. If the factory throws, nothing is stored
            // and the next call tries again.
            _serviceProviderMap.Add(serviceName, created);
            InnerTools.SdkMonitorEvent(
                "tsdk_morva_service_init",
                JSON.NewObject().Set("service_name", serviceName)
            );
            return created;
        }
    }

    /// <summary>
    /// Only empties the cache: objects already handed out live on with their holders, and the next
    /// request builds a new one.
    /// </summary>
    internal void Forget()
    {
        lock (_thisLock)
            _serviceProviderMap.Clear();
    }
}

/// <summary>The outcome of every public SDK operation: 0 for success, else a code of <see cref="ErrorCode"/>.</summary>
public sealed class Result
{
    internal int Error;
    internal string? Message;
    internal int ExtraCode1;
    internal string? ExtraMessage1;
    internal int ExtraCode2;
    internal string? ExtraMessage2;

    public Result(int errorCode) => Error = errorCode;

    public Result(int errorCode, string? message)
    {
        Error = errorCode;
        Message = message;
    }

    /// <summary>
    /// Both extra codes come before the message, unlike in the shorter constructors. The converters
    /// put the raw code of the lower layer in extraCode1.
    /// </summary>
    public Result(
        int errorCode,
        int extraCode1,
        int extraCode2,
        string? message,
        string extraMessage = "",
        string extraMessage2 = ""
    )
    {
        Error = errorCode;
        ExtraCode1 = extraCode1;
        ExtraCode2 = extraCode2;
        Message = message;
        ExtraMessage1 = extraMessage;
        ExtraMessage2 = extraMessage2;
    }

    public bool IsSuccess => Error == 0;

    public override string ToString() =>
        string.Format(
            CultureInfo.InvariantCulture,
            "ErrorCode:{0}, Message:{1}, ExtraCode1:{2}, ExtraCode2:{3}, ExtraMessage:{4}, ExtraMessage2:{5} ",
            Error,
            Message,
            ExtraCode1,
            ExtraCode2,
            ExtraMessage1,
            ExtraMessage2
        );

    /// <summary>
    /// Adds to ToString the text that InnerTools.ConvertErrorCode gives for the code, in brackets
    /// after the number.
    /// </summary>
    public string ToDetailedString() =>
        string.Format(
            CultureInfo.InvariantCulture,
            "ErrorCode:{0}[{1}], Message:{2}, ExtraCode1:{3}, ExtraCode2:{4}, ExtraMessage:{5}, ExtraMessage2:{6} ",
            Error,
            InnerTools.ConvertErrorCode(Error),
            Message,
            ExtraCode1,
            ExtraCode2,
            ExtraMessage1,
            ExtraMessage2
        );
}
