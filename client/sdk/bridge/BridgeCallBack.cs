using WyvlinkSdk;

namespace WyvlinkLib;

public delegate void OnSuccessDelegate(JSON? data);

public delegate void OnFailedDelegate(int code, string failMsg);

public delegate void OnTimeoutDelegate();

/// <summary>One pending request or one event listener of the bridge; the base of every SDK answer handler.</summary>
public class BridgeCallBack
{
    public OnSuccessDelegate? OnSuccess { get; set; }
    public OnFailedDelegate? OnFailed { get; set; }
    public OnTimeoutDelegate? OnTimeout { get; set; }

    /// <summary>When the request was registered, in 100-nanosecond ticks of the bridge's steady clock.</summary>
    public long AddTime { get; set; }

    /// <summary>The request's own time-out in milliseconds; 0 or less means the bridge default.</summary>
    public long TimeoutTime { get; set; }
}

/// <summary>A client API that the native side may call.</summary>
public interface IBridgeAPI
{
    void OnCall(WyvlinkContext context, JSON? param);
}

public delegate void OnCallBridgeAPI(WyvlinkContext context, JSON? para);

/// <summary>A client API given as a delegate.</summary>
public sealed class BridgeAPI
{
    public OnCallBridgeAPI? OnCallBridgeAPI { get; set; }
}

/// <summary>One native-initiated request; the API answers it through this context, at any later time.</summary>
public sealed class WyvlinkContext(BridgeMsg msg)
{
    public BridgeMsg Msg { get; } = msg;

    public void CallBackResult(JSON? data)
    {
        var text = MsgUtils.PacketSuccessBackMsg(Msg, data).ToString();
        if (LogUtils.IsDebug)
            LogUtils.D("CallBackResult on " + Wyvlink.Platform + ": " + Msg.Target);
        Wyvlink.SendRaw(text);
    }

    public void CallBackFailed(int code, string failMsg)
    {
        var text = MsgUtils.PacketFailedMsg(Msg, code, failMsg).ToString();
        if (LogUtils.IsDebug)
            LogUtils.D("CallBackFailed on " + Wyvlink.Platform + ": " + Msg.Target + " " + code);
        Wyvlink.SendRaw(text);
    }
}
