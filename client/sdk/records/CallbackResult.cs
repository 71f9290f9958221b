using System.Globalization;
using WyvlinkLib;

namespace ZtSDK;

// The field names of every record are the JSON keys of the native side's answers, spelt and cased as it sends
// them; they stay as they are even where they read oddly.
#pragma warning disable IDE1006, CA1707, CA1051

/// <summary>The detailed error of an answer.</summary>
public class DetailErrorInfo : IJsonRecord
{
    public int errorCode { get; internal set; }
    public string? errorMsg { get; internal set; }
    public int detailErrorCode { get; internal set; }
    public string? detailErrorMsg { get; internal set; }
}

/// <summary>The base of every answer record of the lower layer: 0 is success.</summary>
public class CallbackResult : IJsonRecord
{
    public int code { get; internal set; }
    public string? message { get; internal set; }
    public DetailErrorInfo? detailErrorInfo { get; internal set; }

    public bool IsSuccess() => code == 0;

    protected virtual string Items() => "";

    public override string ToString() =>
        "{code="
        + code.ToString(CultureInfo.InvariantCulture)
        + ", message='"
        + message
        + "'"
        + Items()
        + "}";

    protected static string Flag(bool b) => b ? "True" : "False";
}

/// <summary>The layer's own result, distinct from the public one.</summary>
public sealed class Result
{
    internal ErrorCode Error;
    internal int ExtraCode1;
    internal long ExtraCode2;
    internal string? Message;
    internal string? ExtraMessage;
    internal string? ExtraInfo;

    public Result(ErrorCode errorCode) => Error = errorCode;

    public Result(ErrorCode errorCode, string message)
    {
        Error = errorCode;
        Message = message;
    }

    public Result(
        ErrorCode errorCode,
        int extraCode1,
        long extraCode2,
        string message,
        string extraMessage,
        string extraInfo
    )
    {
        Error = errorCode;
        ExtraCode1 = extraCode1;
        ExtraCode2 = extraCode2;
        Message = message;
        ExtraMessage = extraMessage;
        ExtraInfo = extraInfo;
    }

    public bool IsSuccess => Error == 0;

    public override string ToString() =>
        string.Format(
            CultureInfo.InvariantCulture,
            "ErrorCode:{0}, Message:{1}, ExtraCode1:{2}, ExtraCode2:{3}, ExtraMessage:{4}, ExtraInfo:{5} ",
            Error,
            Message,
            ExtraCode1,
            ExtraCode2,
            ExtraMessage,
            ExtraInfo
        );
}

public enum ErrorCode
{
    Success = 0,
    NetworkError = 1,
    IMError = 8000,
    IMOtherError = 8001,
    IMInvalidArguments = 8002,
    IMDBError = 8003,
    IMTokenInvalid = 8010,
    IMTokenExpired = 8011,
    IMTicketInvalid = 8012,
    IMReqeustInvalid = 8013,
    IMCMDInvalid = 8014,
    IMServerException = 8015,
    IMNotEnoughPemission = 8016,
    IMServerInnerError = 8017,
    IMRequestDemoted = 8018,
    IMCancelTimeout = 8019,
    IMConversationNotExist = 8020,
    IMConversationCheckFailed = 8021,
    IMUserNotInConversation = 8022,
    IMMessageNotExist = 8030,
    IMMessageIsAlreadySending = 8031,
    IMMessageCheckFailed = 8032,
    IMMessageCheckFailedButVisibleToSender = 8033,
    IMMessageSendErrorFileUplaodFailed = 8034,
    EmoticonError = 23000,
    EmoticonOtherError = 23001,
    EmoticonNetworkError = 23002,
}
