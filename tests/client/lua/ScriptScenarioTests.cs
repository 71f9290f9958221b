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
        File.WriteAllText(
            file,
            "assert(type(scenario.picture) == 'boolean')\nscenario.frame(2)\nscenario.quit(scenario.picture and 7 or 3)\n"
        );
        try
        {
            ScriptScenario.Start(file, static () => true, picture: picture);
            for (int i = 0; i < 10 && ScriptScenario.ExitCode == null; i++)
                Engine.Frame(1 / 30.0);
            Assert.Equal(expected, ScriptScenario.ExitCode);
        }
        finally
        {
            Engine.Reset();
        }
    }
}
