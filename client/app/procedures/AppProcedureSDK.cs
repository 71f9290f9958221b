namespace ViDizurevoz.AppProcedure;

/// <summary>Lets the game start its SDK and waits until it reports that it is ready.</summary>
public sealed class AppProcedureSDK : AppProcedureBase
{
    public override void Enter()
    {
        if (AppProcedureEvent.OnSdkPrivacyProtection is { } privacy)
            privacy();
        else
            IsFinished = true;
    }

    public override void Update()
    {
        if (AppProcedureEvent.IsSDKInitSuccess?.Invoke() == true)
            IsFinished = true;
    }

    public override void Exit() { }

    public override void Destroy() { }
}

/// <summary>Starts the game straight away; kept for builds that skip patching, not placed in the chain.</summary>
public sealed class AppProcedurePlayGame : AppProcedureBase
{
    public override void Enter()
    {
        AppProcedureEvent.OnGameStartUp?.Invoke();
        IsFinished = true;
    }

    public override void Update() { }

    public override void Exit() { }

    public override void Destroy() { }
}
