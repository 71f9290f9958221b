using VxEngine.Rendering;

namespace VxEngine.Canvas;

/// <summary>
/// The engine's development console: a box at the foot of the screen with the last errors and exceptions logged,
/// drawn by an <c>OnGUI</c> callback while it is visible (so the GUI callbacks' switch hides it too). Hidden until
/// shown; from the first time it is shown or hidden, what is logged while it is hidden is kept for when it shows.
/// </summary>
public static class DevelopmentConsole
{
    /// <summary>The lines kept and shown, newest last.</summary>
    public const int MaxLines = 8;

    static readonly Queue<string> s_Lines = new();
    static readonly LogHandler s_OnLog = OnLog;
    static bool s_Listening;
    static View? s_View;
    static int s_Version;

    /// <summary>Whether the console shows.</summary>
    public static bool Visible
    {
        get => EngineObject.IsAlive(s_View) && s_View.Enabled;
        set
        {
            Listen();
            if (value == Visible)
                return;
            if (!value)
            {
                s_View!.Enabled = false;
                return;
            }
            if (!EngineObject.IsAlive(s_View))
            {
                var so = new SceneObject("DevelopmentConsole");
                SceneObject.KeepAlive(so);
                s_View = so.AddComponent<View>();
            }
            s_View.Enabled = true;
        }
    }

    /// <summary>The error lines the console holds, oldest first.</summary>
    public static IReadOnlyCollection<string> Lines => s_Lines;

    /// <summary>Starts keeping the errors logged from now on; showing the console does it too.</summary>
    public static void Listen()
    {
        if (s_Listening)
            return;
        s_Listening = true;
        EngineLog.MessageReceived += s_OnLog;
        Engine.AddResetHook(Forget);
    }

    static void Forget()
    {
        s_Lines.Clear();
        s_Version++;
        s_View = null;
        if (!s_Listening)
            return;
        // A reset drops every listener; listening starts again with the next show.
        EngineLog.MessageReceived -= s_OnLog;
        s_Listening = false;
    }

    static void OnLog(LogType type, string message, string stackTrace)
    {
        if (type is not (LogType.Error or LogType.Exception))
            return;
        int end = message.IndexOf('\n', StringComparison.Ordinal);
        s_Lines.Enqueue(end < 0 ? message : message[..end]);
        s_Version++;
        while (s_Lines.Count > MaxLines)
            s_Lines.Dequeue();
    }

    sealed class View : Behaviour
    {
        static readonly Color s_Back = new(0.05f, 0.05f, 0.05f, 0.8f);
        static readonly Color s_Text = new(1f, 0.45f, 0.4f);
        string m_Shown = "";
        int m_ShownVersion = -1;

        protected override void OnGUI()
        {
            int size = Math.Max(10, Math.Min(Device.ScreenWidth, Device.ScreenHeight) / 36);
            float lineHeight = size * 1.25f;
            float height = lineHeight * (MaxLines + 1) + 8f;
            float width = Device.ScreenWidth;
            if (m_ShownVersion != s_Version)
            {
                m_ShownVersion = s_Version;
                m_Shown =
                    s_Lines.Count == 0
                        ? "Development Console: no errors"
                        : "Development Console\n" + string.Join('\n', s_Lines);
            }
            ImmediateGui.Box(
                new Rect(0f, Device.ScreenHeight - height, width, height),
                m_Shown,
                s_Back,
                s_Text,
                size
            );
        }
    }
}
