using WyvlinkLib;

namespace ZtSDK;

/// <summary>How loud a module's failure line is.</summary>
public enum ModuleFailureLog
{
    Debug,
    Warning,
    Error,
}

/// <summary>
/// The base of the module handlers: a failure answer is logged at the module's level and, like a time-out,
/// then reaches the caller through the success path as a record with its code, so every call ends once.
/// </summary>
public abstract class ModuleCallbackHandler : BridgeCallBack
{
    private readonly ModuleFailureLog m_Level;

    protected ModuleCallbackHandler(ModuleFailureLog level)
    {
        m_Level = level;
        OnFailed = OnFailCallBack;
        OnTimeout = OnTimeoutCallBack;
    }

    public virtual void OnFailCallBack(int code, string failMsg)
    {
        var text = "接口访问失败 " + code + " " + failMsg;
        switch (m_Level)
        {
            case ModuleFailureLog.Debug:
                LogUtils.D(text);
                break;
            case ModuleFailureLog.Warning:
                LogUtils.W(text);
                break;
            default:
                LogUtils.E(text);
                break;
        }
        OnSuccess?.Invoke(AnswerCodes.FailureAnswer(code, failMsg));
    }

    public void OnTimeoutCallBack() => OnSuccess?.Invoke(AnswerCodes.TimeOutAnswer());

    protected static void Deliver<
        [System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(
            System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicFields
                | System
                    .Diagnostics
                    .CodeAnalysis
                    .DynamicallyAccessedMemberTypes
                    .PublicParameterlessConstructor
        )]
            T
    >(string? debug, JSON? data, Action<T>? callback)
        where T : CallbackResult, new()
    {
        if (debug != null)
            LogUtils.D(debug);
        SdkUtil.InvokeAction(callback, AnswerCodes.Read<T>(data));
    }
}
