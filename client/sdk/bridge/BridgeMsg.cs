namespace WyvlinkLib;

/// <summary>One incoming message as read.</summary>
public sealed class BridgeMsg
{
    public long Id { get; set; }
    public int Type { get; set; }
    public long CallbackId { get; set; }
    public int Code { get; set; }
    public int Source { get; set; }
    public string Target { get; set; } = "";
    public string FailMsg { get; set; } = "";
    public JSON? Data { get; set; }
    public JSON? Param { get; set; }
    public int MorvaSdkVer { get; set; }
    public int NativeSdkVer { get; set; }
}

public static class BridgeVersion
{
    public const int VERSION_CODE = 1;
}
