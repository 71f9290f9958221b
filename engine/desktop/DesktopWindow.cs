using SDL;
using static SDL.SDL3;

namespace VxEngine.Desktop;

/// <summary>
/// The game's window and its OpenGL 4.5 core context. Each frame, <see cref="PumpEvents"/> turns the system's
/// events into the engine's input state, screen size and application events; rendering draws through
/// <see cref="GetProcAddress"/> and the frame is shown by <see cref="SwapBuffers"/>. With
/// <see cref="WindowOptions.Headless"/> the same runs on the offscreen driver, with no display.
/// </summary>
public sealed unsafe partial class DesktopWindow : IDisposable
{
    SDL_Window* m_Window;
    SDL_GLContextState* m_Context;
    bool m_Minimized;

    /// <summary>Opens the window with its OpenGL 4.5 context and makes the context current; fails with SDL's reason when the video system or the context cannot start.</summary>
    public DesktopWindow(WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Width <= 0 || options.Height <= 0)
        {
            throw new ArgumentOutOfRangeException(
                nameof(options),
                $"window size {options.Width}x{options.Height}: both sides must be positive"
            );
        }
        IsHeadless = options.Headless;
        if (options.Headless)
        {
            SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "offscreen");
        }
        else if (
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEO_DRIVER"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER"))
        )
        {
            // With no compositor to talk to, trying one only makes its client library print its own complaint on
            // stderr before ours; X (a desktop or Xvfb) is the one to ask.
            SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "x11");
        }
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS))
        {
            var error = SDL_GetError() ?? "no reason given";
            if (!options.Headless)
                throw new NoDisplayException(error);
            throw new InvalidOperationException($"window: cannot start SDL's video: {error}");
        }
        SDL_GL_ResetAttributes();
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MAJOR_VERSION, 4);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MINOR_VERSION, 5);
        SDL_GL_SetAttribute(
            SDL_GLAttr.SDL_GL_CONTEXT_PROFILE_MASK,
            (int)SDL_GLProfile.SDL_GL_CONTEXT_PROFILE_CORE
        );
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DEPTH_SIZE, 24);
        var flags = SDL_WindowFlags.SDL_WINDOW_OPENGL;
        if (options.Resizable)
            flags |= SDL_WindowFlags.SDL_WINDOW_RESIZABLE;
        if (options.Headless)
            flags |= SDL_WindowFlags.SDL_WINDOW_HIDDEN;
        else
            flags |= SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;
        m_Window = SDL_CreateWindow(options.Title, options.Width, options.Height, flags);
        if (m_Window == null)
        {
            var error = SDL_GetError();
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS);
            throw new InvalidOperationException(
                $"window: cannot open a {options.Width}x{options.Height} window on driver \"{VideoDriver}\": {error}"
            );
        }
        m_Context = SDL_GL_CreateContext(m_Window);
        if (m_Context == null)
        {
            var error = SDL_GetError();
            Dispose();
            throw new InvalidOperationException(
                $"window: no OpenGL 4.5 core context on driver \"{VideoDriver}\": {error}"
            );
        }
        SDL_GL_MakeCurrent(m_Window, m_Context);
        SDL_GL_SetSwapInterval(options.VSync ? 1 : 0);
        UpdateScreenSize();
        float scale = SDL_GetWindowDisplayScale(m_Window);
        if (scale > 0f)
            Device.Dpi = 96f * scale;
        StartInput();
        Device.SetBatteryReader(ReadBattery);
    }

    /// <summary>The SDL video driver in use ("x11", "wayland", "offscreen", ...).</summary>
    public static string VideoDriver => SDL_GetCurrentVideoDriver() ?? "none";

    /// <summary>Whether the window draws with no display (SDL's offscreen driver).</summary>
    public bool IsHeadless { get; }

    /// <summary>Drawable width in pixels.</summary>
    public int Width { get; private set; }

    /// <summary>Drawable height in pixels.</summary>
    public int Height { get; private set; }

    /// <summary>Set when the user asked to close the window (the host then quits).</summary>
    public bool CloseRequested { get; private set; }

    /// <summary>Raised with the new drawable size after the window was resized.</summary>
    public event Action<int, int>? Resized;

    /// <summary>Looks up an OpenGL function of the window's context.</summary>
    public nint GetProcAddress(string name) => SDL_GL_GetProcAddress(name);

    /// <summary>Shows the frame that was drawn.</summary>
    public void SwapBuffers()
    {
        if (m_Window != null)
            SDL_GL_SwapWindow(m_Window);
    }

    /// <summary>
    /// Handles every waiting system event: input into <see cref="Input"/>, size into <see cref="Device"/>, focus,
    /// minimise and close into <see cref="App"/>. Subscribe it to <see cref="Engine.Input"/>, which starts the
    /// frame's input state first.
    /// </summary>
    public void PumpEvents()
    {
        SDL_Event e;
        BeginInputPump();
        while (!m_HasHeldRelease && SDL_PollEvent(&e))
        {
            switch ((SDL_EventType)e.type)
            {
                case SDL_EventType.SDL_EVENT_QUIT:
                case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                    if (!CloseRequested)
                    {
                        CloseRequested = true;
                        App.Quit();
                    }
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
                    UpdateScreenSize();
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED:
                    App.RaiseFocus(true);
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                    App.RaiseFocus(false);
                    ReleaseAllInput();
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
                    if (!m_Minimized)
                    {
                        m_Minimized = true;
                        App.RaisePause(true);
                    }
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
                    if (m_Minimized)
                    {
                        m_Minimized = false;
                        App.RaisePause(false);
                    }
                    break;
                case SDL_EventType.SDL_EVENT_LOW_MEMORY:
                    App.RaiseLowMemory();
                    break;
                default:
                    HandleInputEvent(in e);
                    break;
            }
        }
    }

    void UpdateScreenSize()
    {
        int w,
            h;
        SDL_GetWindowSizeInPixels(m_Window, &w, &h);
        if (w <= 0 || h <= 0 || (w == Width && h == Height))
            return;
        Width = w;
        Height = h;
        Device.SetScreenSize(w, h);
        Resized?.Invoke(w, h);
    }

    /// <summary>Destroys the context and the window and shuts SDL's video down.</summary>
    public void Dispose()
    {
        if (m_Context != null)
        {
            SDL_GL_DestroyContext(m_Context);
            m_Context = null;
        }
        StopGamepads();
        StopGyroscope();
        if (m_Window != null)
        {
            SDL_StopTextInput(m_Window);
            if (ReferenceEquals(TextInput.Platform, this))
                TextInput.Platform = null;
            if (ReferenceEquals(Cursor.Platform, this))
                Cursor.Platform = null;
            if (ReferenceEquals(MouseEvents.Platform, this))
                MouseEvents.Platform = null;
            Device.SetBatteryReader(null);
            SDL_DestroyWindow(m_Window);
            m_Window = null;
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS);
        }
    }
}
