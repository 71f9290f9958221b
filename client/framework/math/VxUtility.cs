using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using VxEngine;

namespace ViDizurevoz;

/// <summary>Small utilities that the framework, the game code and the scripts share.</summary>
public static partial class VxUtility
{
    /// <summary>Process-wide id counters. Main thread only.</summary>
    public static class IdGenerater
    {
        public const int INVALID_ID = -1;

        private static long m_InstanceIdGenerator;
        private static long m_AppId;
        private static ushort m_Value;
        private static int m_IntId;

        /// <summary>The application id; instance ids given out from now on carry it in their top 16 bits.</summary>
        public static long AppId
        {
            set
            {
                m_AppId = value;
                m_InstanceIdGenerator = value << 48;
            }
        }

        /// <summary>1, 2, 3, ...</summary>
        public static int GenerateIntId() => ++m_IntId;

        public static long GenerateInstanceId() => ++m_InstanceIdGenerator;

        /// <summary>The application id, the time in seconds and a rolling 16-bit counter, in one 64-bit id.</summary>
        public static long GenerateId()
        {
            m_Value++;
            var id = (m_AppId << 48) + (Time.ClientNowSeconds() << 16);
            return (id & ~0xFFFFL) | m_Value;
        }

        public static int GetAppId(long v) => (int)(v >> 48);
    }

    /// <summary>Wall-clock time since the Unix epoch.</summary>
    public static class Time
    {
        private static readonly long epoch = new DateTime(
            1970,
            1,
            1,
            0,
            0,
            0,
            DateTimeKind.Utc
        ).Ticks;

        public static long ClientNow() =>
            (DateTime.UtcNow.Ticks - epoch) / TimeSpan.TicksPerMillisecond;

        public static long ClientNowSeconds() =>
            (DateTime.UtcNow.Ticks - epoch) / TimeSpan.TicksPerSecond;

        public static long Now() => ClientNow();
    }

    /// <summary>Formatting through one reused builder per thread, names and case-insensitive hashes.</summary>
    public static class Text
    {
        [ThreadStatic]
        private static StringBuilder? s_CachedStringBuilder;

        public static string Format(string format, object? arg0) =>
            FormatCore(format, arg0, null, null, null, 1);

        public static string Format(string format, object? arg0, object? arg1) =>
            FormatCore(format, arg0, arg1, null, null, 2);

        public static string Format(string format, object? arg0, object? arg1, object? arg2) =>
            FormatCore(format, arg0, arg1, arg2, null, 3);

        public static string Format(string format, params object?[] args)
        {
            if (args == null)
                throw new ArgumentNullException(nameof(args), "Args is invalid.");
            return FormatCore(format, null, null, null, args, args.Length);
        }

        public static string GetFullName<T>(string? name) => GetFullName(typeof(T), name);

        public static string GetFullName(Type type, string? name)
        {
            if (type == null)
                throw new ArgumentNullException(nameof(type), "Type is invalid.");
            var fullName = type.FullName ?? type.Name;
            return string.IsNullOrEmpty(name) ? fullName : Format("{0}.{1}", fullName, name);
        }

        public static int GetHashCodeIgnoreCase(string str) =>
            StringComparer.OrdinalIgnoreCase.GetHashCode(str);

        /// <summary>A 64-bit hash of two strings that does not depend on their order.</summary>
        public static long GetHashCode(string high, string low)
        {
            var h1 = GetHashCodeIgnoreCase(high);
            var h2 = GetHashCodeIgnoreCase(low);
            return ((long)Math.Min(h1, h2) << 32) + Math.Max(h1, h2);
        }

        private static string FormatCore(
            string format,
            object? a0,
            object? a1,
            object? a2,
            object?[]? args,
            int count
        )
        {
            if (format == null)
                throw new ArgumentNullException(nameof(format), "Format is invalid.");
            var builder = s_CachedStringBuilder ??= new StringBuilder(1024);
            builder.Clear();
            var culture = CultureInfo.InvariantCulture;
            if (args != null)
                builder.AppendFormat(culture, format, args);
            else if (count == 1)
                builder.AppendFormat(culture, format, a0);
            else if (count == 2)
                builder.AppendFormat(culture, format, a0, a1);
            else
                builder.AppendFormat(culture, format, a0, a1, a2);
            return builder.ToString();
        }
    }

    /// <summary>Decay, angle normalisation and angles between directions.</summary>
    public static class MathUtil
    {
        private const double ZeroLength = 1e-15;
        private static readonly Vector3 s_WorldUp = new(0f, 1f, 0f);

        /// <summary>Moves <paramref name="srcValue"/> toward <paramref name="dstValue"/>, halving the distance every <paramref name="halfLife"/>.</summary>
        public static double Decay(
            double srcValue,
            double dstValue,
            double halfLife,
            double deltaTime
        ) =>
            halfLife <= 0
                ? dstValue
                : dstValue + (srcValue - dstValue) * Math.Pow(0.5, deltaTime / halfLife);

        /// <summary>One correction into -180..180 (angles beyond ±540 stay outside).</summary>
        public static float NormalizeAngle(float angle) =>
            angle < -180f ? angle + 360f
            : angle > 180f ? angle - 360f
            : angle;

        /// <summary>The signed angle in degrees from <paramref name="dir1"/> to <paramref name="dir2"/> about the world up axis.</summary>
        public static float CalcHorizontalAngle(Vector3 dir1, Vector3 dir2)
        {
            var a = new Vector3(dir1.X, 0f, dir1.Z);
            var b = new Vector3(dir2.X, 0f, dir2.Z);
            var angle = UnsignedAngle(a, b);
            // Left-handed with y up: a turn from +z toward +x has a cross product pointing up, so it is positive.
            var cross = Vector3.Cross(a, b);
            return cross.Y < 0f ? -angle : angle;
        }

        /// <summary>Positive when <paramref name="dir2"/> points further down than <paramref name="dir1"/>.</summary>
        public static float CalcVerticalAngle(Vector3 dir1, Vector3 dir2) =>
            UnsignedAngle(s_WorldUp, dir2) - UnsignedAngle(s_WorldUp, dir1);

        private static float UnsignedAngle(Vector3 a, Vector3 b)
        {
            var lengths = Math.Sqrt((double)a.LengthSquared() * b.LengthSquared());
            if (lengths < ZeroLength)
                return 0f;
            var cos = Math.Clamp(Vector3.Dot(a, b) / lengths, -1.0, 1.0);
            return (float)(Math.Acos(cos) * (180.0 / Math.PI));
        }
    }

    /// <summary>Cross-checks for script sections that run too long; nested sections each keep their start time.</summary>
    public static class ScriptLongTimeCheck
    {
        public const int PER_SECOND_MSEC = 1000;

        private static int s_CheckLayer;
        private static readonly Dictionary<int, float> s_CheckStartTimeStamps = new();
        private static float s_DefaultTimeoutMsec = 5f;

        /// <summary>
        /// Seconds since start-up, read live: a section lies within one frame, where the engine's clock stands still.
        /// </summary>
        [Hook]
        internal static Func<double> TimeSource { get; set; } =
            static () => Stopwatch.GetElapsedTime(s_Started).TotalSeconds;

        private static readonly long s_Started = Stopwatch.GetTimestamp();

        public static int CheckLayer => s_CheckLayer;

        public static void SetDefaultTimeoutMsec(float timeoutMsec) =>
            s_DefaultTimeoutMsec = timeoutMsec;

        public static void LongTimeCheckStart()
        {
            s_CheckLayer++;
            s_CheckStartTimeStamps[s_CheckLayer] = (float)TimeSource();
        }

        /// <summary>
        /// Ends the innermost section; when it took at least <paramref name="timeoutMsec"/> (0: the default) it is
        /// logged with the flag and the caller's stack. Returns whether it was reported.
        /// </summary>
        public static bool LongTimeCheckEnd(string? reportFlag, float timeoutMsec)
        {
            if (timeoutMsec == 0f)
                timeoutMsec = s_DefaultTimeoutMsec;
            var started = s_CheckStartTimeStamps[s_CheckLayer];
            var elapsedMsec = ((float)TimeSource() - started) * PER_SECOND_MSEC;
            var reported = elapsedMsec >= timeoutMsec;
            if (reported)
            {
                var stack = new StackTrace(1, true).ToString();
                VxLog.Error("ScriptLongTimeCheck", (reportFlag ?? "") + " " + stack, false);
            }
            s_CheckStartTimeStamps.Remove(s_CheckLayer);
            s_CheckLayer--;
            return reported;
        }
    }
}
