/*
 * Checks the two lists that LayerHooks gives: All, whose entries read "layer: hook", and Empty,
 * the entries that count as not installed. One test boots the client in this process and reads its
 * exit code and error text; the others set single hooks by hand and ask Empty again after each
 * change. The hooks are static and so shared by the whole process, which is why those tests keep
 * the installed value first and put it back in a finally block, even when an assertion fails.
 */
using VxEngine;

namespace VxHost.Tests;

/// <summary>The client's layers list the hooks that the layers above install, and a started client leaves none empty.</summary>
public sealed class LayerHookTests : IDisposable
{
    /// <summary>
    /// Only a path so far: nothing is created here. The process id and a new GUID keep test runs
    /// that overlap out of each other's folder.
    /// </summary>
    private readonly string m_Root = Path.Combine(
        Path.GetTempPath(),
        $"vx-hooks-{Environment.ProcessId}-{Guid.NewGuid():N}"
    );

    public void Dispose()
    {
        // xUnit makes and disposes an instance for each test, but only the one that starts the
        // client fills the folder. Without this check Directory.Delete would throw after the
        // others.
        if (Directory.Exists(m_Root))
            Directory.Delete(m_Root, recursive: true);
    }

    [Fact]
    public void A_started_client_has_installed_every_hook_its_layers_list()
    {
        CookedSample.CopyTo(Path.Combine(m_Root, "build", "content"));
        // The script quits with 0 only once its assert has held, so the exit code below also tells
        // that the boot was reached.
        string scenario = Repository.WriteScenario(
            m_Root,
            "start.lua",
            "assert(Game.booted)\nscenario.quit(0)\n"
        );

        var (exit, errors) = InProcessClient.Run(m_Root, scenario, frames: 60);

        Assert.True(exit == 0, errors);
        // Exit code 0 alone does not show that the hooks were filled, so the error text is
        // searched for the message about an empty one.
        Assert.DoesNotContain(
            "is empty: the layer that installs it",
            errors,
            StringComparison.Ordinal
        );
        var listed = LayerHooks.All();
        // A layer that listed nothing would have nothing to report as empty, so each must have at
        // least one entry. The colon in the prefix matters: "Vx.Client.World: X" starts with
        // "Vx.Client" but not with "Vx.Client: ", so a longer name cannot stand in for a shorter
        // one.
        foreach (
            string layer in new[]
            {
                "Vx.Engine.Rendering",
                "Vx.Engine.Scripting",
                "Vx.Client.Framework",
                "Vx.Client.Assets",
                "Vx.Client.ViewObject",
                "Vx.Client.Components",
                "Vx.Client.World",
                "Vx.Client.Render",
                "Vx.Client.App",
                "Vx.Client",
                "Vx.Client.Navigation",
                "Vx.Client.GameUI",
                "Vx.Sample",
                "Vx.Client.Hotfix",
                "VxGame.Mendrake.Runtime",
            }
        )
            Assert.Contains(listed, e => e.StartsWith(layer + ": ", StringComparison.Ordinal));
        // Scripts cut terrain holes and set the lens drops through these from the first frame, before a terrain loads
        // or a storm starts.
        foreach (
            string hook in new[]
            {
                "Vx.Client.Components: GameComponentManager.AddTerrainHole",
                "Vx.Client.Components: GameComponentManager.RemoveTerrainHole",
                "Vx.Client.Components: GameComponentManager.RainOnWindowParams",
            }
        )
            Assert.Contains(hook, listed);
    }

    [Fact]
    public void A_hook_that_still_holds_its_default_counts_as_empty()
    {
        var installed = Game.Physics.GamePhysicsManager.CheckInCutscene;
        try
        {
            // The default is a real method, not null, so a plain null test would take this hook
            // for installed.
            Game.Physics.GamePhysicsManager.CheckInCutscene = Game.Physics
                .GamePhysicsManager
                .NoCutscene;
            Assert.Contains("Vx.Client: GamePhysicsManager.CheckInCutscene", LayerHooks.Empty());

            Game.Physics.GamePhysicsManager.CheckInCutscene = static () => false;
            Assert.DoesNotContain(
                "Vx.Client: GamePhysicsManager.CheckInCutscene",
                LayerHooks.Empty()
            );
        }
        finally
        {
            Game.Physics.GamePhysicsManager.CheckInCutscene = installed;
        }
    }

    [Fact]
    public void A_hot_fix_hook_left_empty_is_named_though_the_hot_fix_layers_see_no_engine()
    {
        // Both values are taken before Connect, which may replace them.
        var info = Mendrake.Core.VirtualMachine.Info;
        var error = VxGame.MendrakeEx.MendrakeLoader.Host.Error;
        try
        {
            HotfixStartup.Connect();
            // Shows that Connect filled both hooks, so that their turning up as empty further down
            // comes from the two assignments between.
            Assert.DoesNotContain("Vx.Client.Hotfix: VirtualMachine.Info", LayerHooks.Empty());
            Assert.DoesNotContain(
                "VxGame.Mendrake.Runtime: MendrakeLoader.Host.Error",
                LayerHooks.Empty()
            );

            // The two hooks are emptied in different ways: this one by null, the next by its
            // default, Dropped. Empty has to know both.
            Mendrake.Core.VirtualMachine.Info = null;
            VxGame.MendrakeEx.MendrakeLoader.Host.Error = VxGame
                .MendrakeEx
                .MendrakeLoader
                .Host
                .Dropped;

            var empty = LayerHooks.Empty();
            Assert.Contains("Vx.Client.Hotfix: VirtualMachine.Info", empty);
            Assert.Contains("VxGame.Mendrake.Runtime: MendrakeLoader.Host.Error", empty);
        }
        finally
        {
            Mendrake.Core.VirtualMachine.Info = info;
            VxGame.MendrakeEx.MendrakeLoader.Host.Error = error;
        }
    }

    [Fact]
    public void The_streaming_centre_counts_as_empty_while_only_its_fallback_answers()
    {
        var installed = VxGame.LogicInterface.StreamingRefPosition;
        try
        {
            // Reading it always gives a function (the main camera's position without one), so the check must ask
            // whether one was installed.
            VxGame.LogicInterface.StreamingRefPosition = null;
            Assert.NotNull(VxGame.LogicInterface.StreamingRefPosition);
            Assert.Contains(
                "Vx.Client.Framework: LogicInterface.StreamingRefPosition",
                LayerHooks.Empty()
            );

            // The same property was not null before this line either; what changes the answer is
            // that a function has now been set.
            VxGame.LogicInterface.StreamingRefPosition = static () => System.Numerics.Vector3.One;
            Assert.DoesNotContain(
                "Vx.Client.Framework: LogicInterface.StreamingRefPosition",
                LayerHooks.Empty()
            );
        }
        finally
        {
            VxGame.LogicInterface.StreamingRefPosition = installed;
        }
    }
}
