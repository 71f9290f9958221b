/*
 * Builds two fuzz sessions: one parses the input as game settings text, the other stores it as a
 * script source list in a temporary directory, loads that and resolves a name through it.
 */
using ViDizurevoz.Lua;
using ViDizurevoz.Resource;

namespace VxFuzz;

public static partial class Targets
{
    /// <summary>
    /// No exception is caught here, so Parse has to accept whatever text the bytes decode to.
    /// </summary>
    private static IFuzzSession GameSettingsText() =>
        new Session(
            [
                Text(
                    """{ "UIRenderDataIndex": 2, "BaseCustomAvatarParamConfigPath": 1143, "CustomApplyParamPath": 1428 }"""
                ),
                Text("{}"),
            ],
            input => GameSettings.Parse(System.Text.Encoding.UTF8.GetString(input), "fuzz")
        );

    private static IFuzzSession ScriptSourceLists()
    {
        string dir = Temp();
        return new Session(
            [
                Text(
                    "sample/game.lua\tsample/scripts/game.lua\nui/views.lua\tsample/scripts/views.lua\n"
                ),
                Text("a\tb"),
            ],
            input =>
            {
                // Load takes a directory, not bytes, so each input first replaces the list file
                // there.
                File.WriteAllBytes(Path.Combine(dir, ScriptSources.FileName), input);
                ScriptSources.Load(dir);
                ScriptSources.Name("[string \"sample/game.lua\"]:3: boom");
            },
            () =>
            {
                // The loaded list is static state that outlives an input, so it is dropped when
                // the session ends.
                ScriptSources.Clear();
                Directory.Delete(dir, true);
            }
        );
    }
}
