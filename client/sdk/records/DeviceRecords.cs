using WyvlinkLib;

namespace ZtSDK;

#pragma warning disable IDE1006, CA1707, CA1051

public class PermissionRequestResult : CallbackResult
{
    public bool isAllGranted;
    public List<string>? permissions;
    public List<int>? grantResults;
}

public class PrivacyResult : CallbackResult
{
    public bool isNeedVerify;
    public bool verifyResult;
}

public class ZtShowPrivacyResult : CallbackResult
{
    public bool hasAgree;
}

public class ProtocolAddressResult : CallbackResult
{
    public string? userAgreementUrl;
    public string? privacyPolicy;

    protected override string Items() =>
        ", userAgreementUrl='" + userAgreementUrl + "', privacyPolicy='" + privacyPolicy + "'";
}

public class ExitResult : CallbackResult
{
    public bool isExit;

    protected override string Items() => ", isExit='" + Flag(isExit) + "'";
}

public class OnExitResult : CallbackResult
{
    public bool hasDialog;

    protected override string Items() => ", hasDialog='" + Flag(hasDialog) + "'";
}

public class OnWebViewCustomParamResult : CallbackResult
{
    public string? data;

    public override string ToString() => "{data=" + data + "}";
}

public class BatteryInfoCallbackResult : CallbackResult
{
    public bool status;
}

public class HeadsetInfoCallbackResult : CallbackResult
{
    public bool status;
}

/// <summary>The device's position as the native side reads it; a plain record with its own code and message.</summary>
public class ZtLocationModel : IJsonRecord
{
    public string? country = "";
    public string? countryAsci = "";
    public string? countryCode = "";
    public string? administrativeArea = "";
    public string? administrativeAreaAsci = "";
    public string? city = "";
    public string? cityAsci = "";
    public string? district = "";
    public string? districtAsci = "";
    public double latitude;
    public double longitude;
    public long countryGeoNameId;
    public long administrativeAreaGeoNameId;
    public long cityGeoNameId;
    public long districtGeoNameId;
    public bool isDisputed;
    public int code;
    public string? message = "";
}

public class LocationResult : CallbackResult
{
    public ZtLocationModel? Location;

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
