using System.Diagnostics;
using Silk.NET.OpenGL;

namespace VxEngine.Rendering;

/// <summary>
/// What one step of the last recorded frame drew: the camera it drew for (empty for the frame's own steps), the
/// step's name, how deep it sits inside the steps around it (a camera 0, its passes 1, a pass's parts 2), its
/// draw calls and triangles, and, when passes are timed, the milliseconds until the GL had finished it. A step's
/// figures include those of the steps inside it. The steps that shade geometry also count the samples that passed
/// their depth test (-1 where not counted): against the pixels covered, that is how often a pixel was shaded.
/// When timed, <see cref="SubmitMilliseconds"/> is the part of the step spent before its closing wait for the GL:
/// the engine's own work and the calls handed to the driver; the rest is the driver finishing them.
/// </summary>
public readonly record struct RenderPassRecord(
    string Camera,
    string Pass,
    int Depth,
    int DrawCalls,
    long Triangles,
    double Milliseconds,
    long Samples = -1,
    double SubmitMilliseconds = 0
);

// Where a frame's draws go, step by step, for the developer who asks: each camera, each of its passes and the
// parts of the heavy ones (shadow slices, the opaque pass's renderers, skinned meshes and batches).
public static partial class Renderer
{
    struct OpenRecord
    {
        internal string Camera;
        internal string Pass;
        internal int Depth;
        internal long DrawCalls;
        internal long Triangles;
        internal long Started;
        internal long Submitted;
        internal long Samples;
    }

    // One query counts the samples of one step at a time: the steps that draw geometry, which do not nest.
    static uint s_SampleQuery;
    static int s_SampleQueryGeneration;
    static int s_SampleQueryOwner = -1;

    static OpenRecord[] s_Recording = new OpenRecord[64];
    static int s_RecordingCount;
    static int s_RecordingDepth;
    static RenderPassRecord[] s_LastRecords = new RenderPassRecord[64];
    static int s_LastRecordCount;

    /// <summary>
    /// Whether each frame's steps are counted into <see cref="LastFramePasses"/> (off by default: the records
    /// cost a little on every pass).
    /// </summary>
    public static bool RecordPasses { get; set; }

    /// <summary>
    /// Whether recorded steps also wait for the GL before and after each one, so that each time is the step's own.
    /// The waits slow the frame; the picture is the same.
    /// </summary>
    public static bool TimePasses { get; set; }

    /// <summary>The steps of the last frame drawn while <see cref="RecordPasses"/> was on, in the order they began.</summary>
    public static ReadOnlySpan<RenderPassRecord> LastFramePasses =>
        s_LastRecords.AsSpan(0, s_LastRecordCount);

    /// <summary>
    /// Opens a step; its index goes back to <see cref="EndPassRecord"/>. -1 while nothing is recorded. With
    /// <paramref name="samples"/> the samples that pass the depth test while it is open are counted.
    /// </summary>
    internal static int BeginPassRecord(string camera, string pass, bool samples = false)
    {
        if (!RecordPasses)
            return -1;
        if (s_RecordingCount == s_Recording.Length)
            Array.Resize(ref s_Recording, s_Recording.Length * 2);
        if (TimePasses && Graphics.IsReady)
            Graphics.Gl.Finish();
        s_Recording[s_RecordingCount] = new OpenRecord
        {
            Camera = camera,
            Pass = pass,
            Depth = s_RecordingDepth++,
            DrawCalls = DrawCalls,
            Triangles = GpuMesh.Triangles,
            Started = Stopwatch.GetTimestamp(),
            Samples = -1,
        };
        if (samples && s_SampleQueryOwner < 0 && Graphics.IsReady)
        {
            var gl = Graphics.Gl;
            if (s_SampleQuery == 0 || s_SampleQueryGeneration != Graphics.Generation)
            {
                s_SampleQuery = gl.CreateQuery(QueryTarget.SamplesPassed);
                s_SampleQueryGeneration = Graphics.Generation;
            }
            gl.BeginQuery(QueryTarget.SamplesPassed, s_SampleQuery);
            s_SampleQueryOwner = s_RecordingCount;
        }
        return s_RecordingCount++;
    }

    internal static void EndPassRecord(int index)
    {
        if (index < 0 || index >= s_RecordingCount)
            return;
        ref var r = ref s_Recording[index];
        long submitted = Stopwatch.GetTimestamp();
        if (TimePasses && Graphics.IsReady)
            Graphics.Gl.Finish();
        if (s_SampleQueryOwner == index)
        {
            var gl = Graphics.Gl;
            gl.EndQuery(QueryTarget.SamplesPassed);
            gl.GetQueryObject(s_SampleQuery, QueryObjectParameterName.Result, out long passed);
            r.Samples = passed;
            s_SampleQueryOwner = -1;
        }
        r.DrawCalls = DrawCalls - r.DrawCalls;
        r.Triangles = GpuMesh.Triangles - r.Triangles;
        r.Submitted = TimePasses ? submitted - r.Started : 0;
        r.Started = TimePasses ? Stopwatch.GetTimestamp() - r.Started : 0;
        s_RecordingDepth = r.Depth;
    }

    static void ReleasePassRecords()
    {
        if (s_SampleQuery != 0 && s_SampleQueryGeneration == Graphics.Generation)
            Graphics.Gl.DeleteQuery(s_SampleQuery);
        s_SampleQuery = 0;
        s_SampleQueryOwner = -1;
    }

    internal static string CameraRecordName(Camera camera) => RecordPasses ? camera.Name : "";

    // The frame's records become the last frame's; a frame that recorded nothing leaves the last ones as they were.
    static void FinishPassRecords()
    {
        if (s_RecordingCount == 0)
            return;
        if (s_LastRecords.Length < s_RecordingCount)
            s_LastRecords = new RenderPassRecord[s_Recording.Length];
        double toMs = 1000.0 / Stopwatch.Frequency;
        for (int i = 0; i < s_RecordingCount; i++)
        {
            ref var r = ref s_Recording[i];
            s_LastRecords[i] = new RenderPassRecord(
                r.Camera,
                r.Pass,
                r.Depth,
                (int)r.DrawCalls,
                r.Triangles,
                r.Started * toMs,
                r.Samples,
                r.Submitted * toMs
            );
            r.Camera = r.Pass = null!;
        }
        if (s_LastRecordCount > s_RecordingCount)
            Array.Clear(s_LastRecords, s_RecordingCount, s_LastRecordCount - s_RecordingCount);
        s_LastRecordCount = s_RecordingCount;
        s_RecordingCount = 0;
        s_RecordingDepth = 0;
    }
}
