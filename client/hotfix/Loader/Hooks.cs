namespace VxGame.MendrakeEx;

/// <summary>
/// The hooks of the hot-fix runtime that the client installs: what <see cref="MendrakeLoader.Host"/> needs of it.
/// Like the interpreter below it, the runtime stands on no engine assembly; the host passes the start-up check's
/// register to <see cref="ListInto"/>. A hook that still holds its silent default counts as empty.
/// </summary>
public static class Hooks
{
    /// <summary>The layer's name in the start-up check.</summary>
    public const string Layer = "VxGame.Mendrake.Runtime";

    /// <summary>Hands each hook to <paramref name="register"/>: the layer, the hook's name, whether it is filled.</summary>
    public static void ListInto(Action<string, string, Func<bool>> register)
    {
        ArgumentNullException.ThrowIfNull(register);
        register(
            Layer,
            "MendrakeLoader.Host.Info",
            static () => MendrakeLoader.Host.Info != (Action<string>)MendrakeLoader.Host.Dropped
        );
        register(
            Layer,
            "MendrakeLoader.Host.Error",
            static () => MendrakeLoader.Host.Error != (Action<string>)MendrakeLoader.Host.Dropped
        );
        register(
            Layer,
            "MendrakeLoader.Host.ReadFile",
            static () =>
                MendrakeLoader.Host.ReadFile != (Func<string, byte[]?>)MendrakeLoader.Host.NoFile
        );
        register(
            Layer,
            "MendrakeLoader.Host.SetCallbacks",
            static () =>
                MendrakeLoader.Host.SetCallbacks
                != (Action<Action<byte[]>, Action<byte[], string>, Action<List<string>>>)
                    MendrakeLoader.Host.NoCallbacks
        );
    }
}
