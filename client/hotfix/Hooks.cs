namespace Mendrake.Core;

/// <summary>
/// The hooks of the interpreter that the layers above install: its information sink and the log its loading code
/// reports through. The interpreter stands on no engine assembly, so it cannot list them in the start-up check
/// itself; the host, which sees both, passes the check's register to <see cref="ListInto"/>.
/// </summary>
public static class Hooks
{
    /// <summary>The layer's name in the start-up check.</summary>
    public const string Layer = "Vx.Client.Hotfix";

    /// <summary>Hands each hook to <paramref name="register"/>: the layer, the hook's name, whether it is filled.</summary>
    public static void ListInto(Action<string, string, Func<bool>> register)
    {
        ArgumentNullException.ThrowIfNull(register);
        register(Layer, "VirtualMachine.Info", static () => VirtualMachine.Info is not null);
        register(Layer, "GameLog.LogFunction", static () => GameLog.LogFunction is not null);
        register(Layer, "GameLog.ErrorFunction", static () => GameLog.ErrorFunction is not null);
    }
}
