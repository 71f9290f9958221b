/*
 * Runs script-facing calls whose module does not exist yet, along two paths. The rows of Calls
 * feed one theory, which compares the answer and then asks NotYetBuilt whether the operation's
 * name was logged. The file read has a test of its own because it throws instead of answering.
 */
using System.Numerics;
using Game.Runtime;
using VxEngine;

namespace ViDizurevoz.Tests;

// Calls that scripts can make before the module that does their work exists: each answers as before and says so
// once in the log, naming itself and what it waits for.
public class NotYetBuiltTests
{
    /// <summary>
    /// A row holds the name under which the call is logged, the call itself and the expected
    /// answer. The two search path calls return nothing, so their lambdas return null to fit the
    /// common signature.
    /// </summary>
    public static TheoryData<string, Func<object?>, object?> Calls =>
        new()
        {
            {
                "GameRuntimeUtil.GetMainlightDir",
                () => GameRuntimeUtil.GetMainlightDir(),
                Vector3.Zero
            },
            { "MatIdHelper.GetMatId", () => MatIdHelper.Instance.GetMatId(Vector3.One), -1 },
            {
                "SkeldaUtil.AddSkeldaSearchPath",
                () =>
                {
                    VxUtility.SkeldaUtil.AddSkeldaSearchPath(["a"]);
                    return null;
                },
                null
            },
            {
                "SkeldaUtil.RemoveSkeldaSearchPath",
                () =>
                {
                    VxUtility.SkeldaUtil.RemoveSkeldaSearchPath(["a"]);
                    return null;
                },
                null
            },
        };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_call_not_built_yet_answers_as_before_and_says_what_it_waits_for(
        string operation,
        Func<object?> call,
        object? answer
    )
    {
        // Called twice because the first call also logs; the answer must be the same once that has
        // happened.
        Assert.Equal(answer, call());
        Assert.Equal(answer, call());

        Assert.True(NotYetBuilt.WasLogged(operation), operation + " logged nothing");
    }

    [Fact]
    public void A_skelda_file_read_fails_naming_the_file_and_what_it_waits_for()
    {
        var e = Assert.Throws<NotImplementedException>(() =>
            VxUtility.SkeldaUtil.ReadSkeldaFile("lua/ui/panel.lua")
        );
        // The text is compared in full, including the quoted path, so rewording it means changing
        // this test as well.
        Assert.Equal(
            "SkeldaUtil.ReadSkeldaFile(\"lua/ui/panel.lua\") is not built: it waits for the devtools module: the remote development service's search paths and files",
            e.Message
        );
    }
}
