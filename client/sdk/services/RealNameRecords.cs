namespace TSDK;

#pragma warning disable CA1051 // record fields are the SDK's contract with games

public enum RealNameAuthLevel
{
    Default = 0,
    Low = 1,
    Medium = 2,
    High = 3,
}

public enum RealNameAuthType
{
    DeterminedByServer = 0,
    CanSkipAuth = 2,
    EnforceAuth = 3,
}

/// <summary>How far the player's real name is verified, their age and the play-time notice that goes with it.</summary>
public sealed class RealNameAuthResult
{
    internal RealNameAuthLevel AuthLevel;
    internal int Age;
    internal string? AntiAdditionTips;

    public static RealNameAuthResult From(ZtSDK.RealNameAuthRet answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        int level = (int)answer.authLevel;
        return new RealNameAuthResult
        {
            AuthLevel = level is >= 1 and <= 3
                ? (RealNameAuthLevel)level
                : RealNameAuthLevel.Default,
            Age = answer.age,
            AntiAdditionTips = answer.anti_addiction_tips,
        };
    }
}

/// <summary>The player's verified name and identity number; neither is ever written to a log.</summary>
public sealed class RealNameInfo
{
    internal bool IsVerified;
    internal string? RealName;
    internal string? IdentityNumber;

    public static RealNameInfo From(ZtSDK.RealNameVerifyRet answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        return new RealNameInfo
        {
            IsVerified = answer.isVerified,
            RealName = answer.realName,
            IdentityNumber = answer.identityNumber,
        };
    }

    public override string ToString() =>
        "{IsVerified=" + (IsVerified ? "True" : "False") + ", RealName=***, IdentityNumber=***}";
}
