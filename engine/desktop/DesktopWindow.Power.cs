using SDL;
using static SDL.SDL3;

namespace VxEngine.Desktop;

public sealed unsafe partial class DesktopWindow
{
    // The battery as the operating system reports it: a charge only while a battery is there and says how full.
    static float ReadBattery()
    {
        int seconds,
            percent;
        var state = SDL_GetPowerInfo(&seconds, &percent);
        if (
            state
            is SDL_PowerState.SDL_POWERSTATE_ERROR
                or SDL_PowerState.SDL_POWERSTATE_UNKNOWN
                or SDL_PowerState.SDL_POWERSTATE_NO_BATTERY
        )
            return -1f;
        return percent < 0 ? -1f : Math.Clamp(percent / 100f, 0f, 1f);
    }
}
