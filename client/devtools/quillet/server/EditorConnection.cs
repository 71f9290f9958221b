namespace VxGame.Quillet.Core;

/// <summary>
/// The connection to an editor that runs inside this process (a tool window or a test): whole messages addressed
/// by an id, and connect and disconnect events. It opens no port: only code in the process can attach, so it needs
/// no peer check.
/// </summary>
public static class EditorConnection
{
    static readonly Dictionary<Guid, Action<byte[]>> s_Handlers = [];
    static Action<Guid, byte[]>? s_Editor;

    public static event Action? Connected;
    public static event Action? Disconnected;

    public static bool IsConnected => s_Editor != null;

    /// <summary>Receives the editor's messages with this id.</summary>
    public static void Register(Guid messageId, Action<byte[]> handler) =>
        s_Handlers[messageId] = handler;

    public static void Unregister(Guid messageId) => s_Handlers.Remove(messageId);

    /// <summary>Sends to the attached editor; throws when none is attached.</summary>
    public static void SendToEditor(Guid messageId, byte[] body)
    {
        var editor =
            s_Editor
            ?? throw new InvalidOperationException("Quillet: no editor is attached to send to");
        editor(messageId, body);
    }

    /// <summary>Attaches the in-process editor, which receives every message the device sends it.</summary>
    public static void AttachEditor(Action<Guid, byte[]> receive)
    {
        s_Editor = receive ?? throw new ArgumentNullException(nameof(receive));
        Connected?.Invoke();
    }

    public static void DetachEditor()
    {
        if (s_Editor == null)
            return;
        s_Editor = null;
        Disconnected?.Invoke();
    }

    /// <summary>What the attached editor sends the device.</summary>
    public static void SendToPlayer(Guid messageId, byte[] body)
    {
        if (s_Handlers.TryGetValue(messageId, out var handler))
            handler(body);
    }

    internal static void Reset()
    {
        s_Handlers.Clear();
        s_Editor = null;
        Connected = null;
        Disconnected = null;
    }
}
