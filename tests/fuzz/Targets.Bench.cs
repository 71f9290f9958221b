/*
 * Fuzzes the two text readers of the frame bench: the profile of graphics calls and the list of
 * steps. Each session pairs a small handwritten seed with a fixture from the bench harness, turns
 * the input bytes into text and lets the reader accept it or refuse it with a FormatException.
 * Profiles go one stage further, since the frames that were read are also summed against a fixed
 * step list.
 */
using System.Text;
using Vx.Bench;

namespace VxFuzz;

public static partial class Targets
{
    // The frame bench's profile of its trace's player, read frame by frame and summed against a frame's steps.
    private static IFuzzSession ReplayProfiles()
    {
        const string header =
            "# call no gpu_start gpu_dura cpu_start cpu_dura vsize_start vsize_dura rss_start rss_dura pixels program name\n";
        // One frame of three steps, shared by all inputs, so the profile text is what varies
        // between runs.
        List<List<(int, string)>> steps =
        [
            [(0, "A"), (1, "B"), (0, "C")],
        ];
        return new Session(
            [
                Text(
                    header
                        + "call 116 0 0 3092100 4990 0 0 0 0 0 0 glViewport\nframe_end\n"
                        + "call 200 0 0 3100000 120 0 0 0 0 0 0 glFinish\n"
                        + "call 201 0 0 3100200 90 0 0 0 0 0 0 glFinish\n"
                        + "call 202 0 0 3100300 4000 0 0 0 0 0 3 glDrawElements\n"
                        + "call 203 0 0 3104400 700 0 0 0 0 0 0 glFinish\n"
                        + "call 204 0 0 3105200 60 0 0 0 0 0 0 glFinish\n"
                        + "call 205 0 0 3105300 80 0 0 0 0 0 0 glFinish\n"
                        + "call 206 0 0 3105400 50 0 0 0 0 0 0 glFinish\nframe_end\n"
                ),
                File.ReadAllBytes(
                    Path.Combine(
                        Repository.Root,
                        "tests",
                        "bench",
                        "harness",
                        "fixtures",
                        "replay.prof"
                    )
                ),
            ],
            input =>
            {
                // Reading and summing share this try, so a FormatException from either stage
                // counts as a refusal.
                try
                {
                    // Invalid UTF-8 decodes to replacement characters instead of throwing, so
                    // arbitrary bytes still reach the parser as text.
                    using var reader = new StringReader(Encoding.UTF8.GetString(input));
                    ReplayProfile.SumSteps(ReplayProfile.ReadFrames(reader, "fuzz.prof"), steps);
                }
                catch (FormatException) { }
            }
        );
    }

    private static IFuzzSession ReplayStepFiles() =>
        new Session(
            [
                Text(
                    "frame\n0 Camera/Camera/0#1\n1 Camera/Cull/1#1\n2 Camera/Renderers/2#1\n0 /Prepare/0#1\nframe\n"
                ),
                File.ReadAllBytes(
                    Path.Combine(
                        Repository.Root,
                        "tests",
                        "bench",
                        "harness",
                        "fixtures",
                        "replay.steps"
                    )
                ),
            ],
            input =>
            {
                // The result is dropped: the check is that malformed text ends in a
                // FormatException and no other exception.
                try
                {
                    ReplaySteps.Read(
                        new StringReader(Encoding.UTF8.GetString(input)),
                        "fuzz.steps"
                    );
                }
                catch (FormatException) { }
            }
        );
}
