/*
 * Runs small Lua scenarios against the engine and checks the exit code they end with and the
 * errors they are allowed. A run resets and initializes the static Engine, starts a ScriptHost,
 * hands the script to ScriptScenario.Start and steps frames until ExitCode is set. The remaining
 * tests call the error check and the lookup of the world's list directly, without an engine.
 */
using VxEngine;

namespace ViDizurevoz.Lua.Tests;

public sealed class ScriptScenarioTests
{
    [Theory]
    [InlineData(true, 7)]
    [InlineData(false, 3)]
    public void A_scenario_knows_whether_the_run_ends_with_a_picture(bool picture, int expected)
    {
        Engine.Reset();
        Engine.Initialize(new EngineOptions { ConsoleEcho = false });
        using var host = new ScriptHost("function onGameInit() end\n").Start();
        string file = Path.Combine(host.Dir, "check.lua");
        // The exit code carries the answer: 7 for true, 3 for false. The assert is needed because
        // a nil picture would also end in 3.
        File.WriteAllText(
            file,
            "assert(type(scenario.picture) == 'boolean')\nscenario.frame(2)\nscenario.quit(scenario.picture and 7 or 3)\n"
        );
        try
        {
            ScriptScenario.Start(file, static () => true, picture: picture);
            // The limit of 10 frames makes a stuck scenario fail on a null ExitCode instead of
            // hanging the run.
            for (int i = 0; i < 10 && ScriptScenario.ExitCode == null; i++)
                Engine.Frame(1 / 30.0);
            Assert.Equal(expected, ScriptScenario.ExitCode);
        }
        finally
        {
            Engine.Reset();
        }
    }

    /// <summary>
    /// The text after "expect error:" needs to be only part of the logged message. The script
    /// itself quits with 0, so a 1 comes from the error check.
    /// </summary>
    [Theory]
    [InlineData("", false, 0)]
    [InlineData("", true, 1)] // an error nobody expected fails a scenario that ended well
    [InlineData("-- expect error: bad file sword.tpl", true, 0)]
    [InlineData("-- expect error: bad file sword.tpl", false, 1)] // expected, never came
    [InlineData("-- expect error: bad file shield.tpl", true, 1)] // another error than the one expected
    public void A_scenario_that_ended_well_fails_on_an_error_it_does_not_expect(
        string marker,
        bool logs,
        int expected
    )
    {
        Engine.Reset();
        Engine.Initialize(new EngineOptions { ConsoleEcho = false });
        using var host = new ScriptHost("function onGameInit() end\n").Start();
        string file = Path.Combine(host.Dir, "errors.lua");
        File.WriteAllText(file, marker + "\nscenario.frame(3)\nscenario.quit(0)\n");
        try
        {
            ScriptScenario.Start(file, static () => true);
            for (int i = 0; i < 10 && ScriptScenario.ExitCode == null; i++)
            {
                Engine.Frame(1 / 30.0);
                // Logged after the second frame while the script waits for three, so the error
                // arrives before it quits.
                if (i == 1 && logs)
                    EngineLog.Error("content: bad file sword.tpl: no such template");
            }
            Assert.Equal(expected, ScriptScenario.ExitCode);
        }
        finally
        {
            Engine.Reset();
        }
    }

    [Fact]
    public void The_world_s_own_errors_may_come_in_any_scenario_and_need_not()
    {
        // An entry matches as part of an error line. Unlike an expected error, an entry that never
        // turns up is no failure, while an error outside the list is returned.
        string[] world = ["(models/no_such_model.template)"];
        string missing = "[error] OnAssetLoaded error 4 (models/no_such_model.template)";

        Assert.Empty(ScriptScenario.CheckErrors([missing], [], world));
        Assert.Empty(ScriptScenario.CheckErrors([], [], world));
        Assert.Single(ScriptScenario.CheckErrors(["script error: x.lua:3"], [], world));
    }

    [Fact]
    public void A_script_run_from_elsewhere_takes_the_world_s_list_and_one_beside_the_scenario_comes_first()
    {
        string dir = Path.Combine(
            Path.GetTempPath(),
            "vx-world-errors-" + Guid.NewGuid().ToString("N")
        );
        string elsewhere = Path.Combine(dir, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        try
        {
            string world = Path.Combine(dir, ScriptScenario.WorldErrorsFile);
            File.WriteAllLines(world, ["# the world's", "placeholder model"]);
            string script = Path.Combine(elsewhere, "mine.lua");
            // No list lies beside mine.lua yet, so the given path is used, and without one the
            // result is empty. The line starting with # is left out.
            Assert.Equal(["placeholder model"], ScriptScenario.WorldErrors(script, world));
            Assert.Empty(ScriptScenario.WorldErrors(script));

            File.WriteAllLines(
                Path.Combine(elsewhere, ScriptScenario.WorldErrorsFile),
                ["its own"]
            );
            // The list beside the script replaces the world's and is not merged with it:
            // "placeholder model" is gone.
            Assert.Equal(["its own"], ScriptScenario.WorldErrors(script, world));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
