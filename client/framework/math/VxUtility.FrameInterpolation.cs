using VxEngine;

namespace ViDizurevoz;

public static partial class VxUtility
{
    /// <summary>
    /// The logic frame clock: a smoothed logic frame interval and the time of the current logic frame, updated on every
    /// logic tick of the script core. In steady running the frame time advances by one smoothed interval per tick; it
    /// jumps to the actual tick when the two drift apart by more than one interval. Times in milliseconds.
    /// </summary>
    public static class FrameInterpolation
    {
        public static float FK = 0.95f;
        public static float DiffInter = 2f;
        public static double FrameTickTime;
        public static int Fps = 15;
        public static float DelayTick = 80f;
        public static float ScaleDeltaFrame = 0.9f;

        private static double s_FixFrameInterval = 1000.0 / 15;
        private static double s_FrameInterval = 1000.0 / 15;

        /// <summary>The smoothed logic frame interval.</summary>
        public static double FrameInterval => s_FrameInterval;

        /// <summary>The nominal logic frame interval.</summary>
        public static double FixFrameInterval => s_FixFrameInterval;

        public static void Init(int nFps)
        {
            var interval = 1000f / nFps;
            s_FixFrameInterval = interval;
            s_FrameInterval = interval;
            FrameTickTime = 0;
            Fps = nFps;
        }

        /// <summary>
        /// Where the logic tick time comes from: the script host installs its clock, which steps the script core.
        /// </summary>
        [Hook]
        public static Func<double>? TickTimeSource { get; set; }

        /// <summary>The script host's current logic tick time in milliseconds; 0 before a host installs its clock.</summary>
        public static double GetTickTime() => TickTimeSource?.Invoke() ?? 0;

        public static void UpdateFrameInterval() => UpdateFrameInterval(GetTickTime());

        /// <summary>One logic tick at <paramref name="tick"/> ms.</summary>
        public static void UpdateFrameInterval(double tick)
        {
            var b = FrameTickTime;
            var a = s_FrameInterval;
            var candidate = a * FK + (tick - b) * (1 - FK);
            if (Math.Abs(candidate - s_FixFrameInterval) < DiffInter)
                s_FrameInterval = candidate;
            var error = tick - b - a;
            for (var pass = 0; pass < 30; pass++)
            {
                var next = Math.Abs(error) > s_FrameInterval ? tick : tick - error;
                if (next > FrameTickTime)
                {
                    FrameTickTime = next;
                    return;
                }
                error *= ScaleDeltaFrame;
            }
        }
    }
}
