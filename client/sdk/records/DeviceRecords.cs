using WyvlinkLib;

namespace ZtSDK;

#pragma warning disable IDE1006, CA1707, CA1051

public class PermissionRequestResult : CallbackResult
{
    public bool isAllGranted { get; internal set; }
    public List<string>? permissions { get; internal set; }
    public List<int>? grantResults { get; internal set; }
}

public class PrivacyResult : CallbackResult
{
    public bool isNeedVerify { get; internal set; }
    public bool verifyResult { get; internal set; }
}

public class ZtShowPrivacyResult : CallbackResult
{
    public bool hasAgree { get; internal set; }
}

public class ProtocolAddressResult : CallbackResult
{
    public string? userAgreementUrl { get; internal set; }
    public string? privacyPolicy { get; internal set; }

    protected override string Items() =>
        ", userAgreementUrl='" + userAgreementUrl + "', privacyPolicy='" + privacyPolicy + "'";
}

public class ExitResult : CallbackResult
{
    public bool isExit { get; internal set; }

    protected override string Items() => ", isExit='" + Flag(isExit) + "'";
}

public class OnExitResult : CallbackResult
{
    public bool hasDialog { get; internal set; }

    protected override string Items() => ", hasDialog='" + Flag(hasDialog) + "'";
}

public class OnWebViewCustomParamResult : CallbackResult
{
    public string? data { get; internal set; }

    public override string ToString() => "{data=" + data + "}";
}

public class BatteryInfoCallbackResult : CallbackResult
{
    public bool status { get; internal set; }
}

public class HeadsetInfoCallbackResult : CallbackResult
{
    public bool status { get; internal set; }
}

/// <summary>The device's position as the native side reads it; a plain record with its own code and message.</summary>
public class ZtLocationModel : IJsonRecord
{
    public string? country { get; internal set; } = "";
    public string? countryAsci { get; internal set; } = "";
    public string? countryCode { get; internal set; } = "";
    public string? administrativeArea { get; internal set; } = "";
    public string? administrativeAreaAsci { get; internal set; } = "";
    public string? city { get; internal set; } = "";
    public string? cityAsci { get; internal set; } = "";
    public string? district { get; internal set; } = "";
    public string? districtAsci { get; internal set; } = "";
    public double latitude { get; internal set; }
    public double longitude { get; internal set; }
    public long countryGeoNameId { get; internal set; }
    public long administrativeAreaGeoNameId { get; internal set; }
    public long cityGeoNameId { get; internal set; }
    public long districtGeoNameId { get; internal set; }
    public bool isDisputed { get; internal set; }
    public int code { get; internal set; }
    public string? message { get; internal set; } = "";
}

public class LocationResult : CallbackResult
{
    public ZtLocationModel? Location { get; internal set; }

    public LocationResult() { }

    public LocationResult(ZtLocationModel location)
    {
        Location = location;
        code = location.code;
        message = location.message;
    }
}

public class CpUploadInfo : IJsonRecord
{
    public List<string>? balanceids;
    public List<string>? balancenames;
    public List<string>? balancenums;
    public List<string>? roleids;
    public List<string>? intimacys;
    public List<string>? nexusids;
    public List<string>? nexusnames;
    public List<string>? listids;
    public List<string>? listnames;
    public List<string>? nums;
    public List<string>? coins;
    public List<string>? costs;
    public string? type;
    public string? zoneid;
    public string? zonename;
    public string? roleid;
    public string? rolename;
    public string? professionid;
    public string? profession;
    public string? gender;
    public string? professionroleid;
    public string? professionrolename;
    public string? rolelevel;
    public string? power;
    public string? vip;
    public string? balance;
    public string? partyid;
    public string? partyname;
    public string? partyroleid;
    public string? partyrolename;
    public string? friendlist;
    public string? ranking;
    public string? chapter;
    public string? serverId;
    public string? serverName;
}
