/*
 * Checks how a baked binding set, a text file of bone paths, limits the bones that an animator
 * drives. The constructor writes a good and a damaged set to a temporary folder, mounts it and
 * starts the resource system; a character then gets the set that matches its controller path. One
 * clip turns the hips and another the arm, so the yaw of each bone tells whether it is bound.
 * Dispose takes the global state down again.
 */
using ViDizurevoz.Resource;
using VxEngine;
using VxEngine.Content;
using VxGame.PlayableController;

namespace AnimationTests;

/// <summary>A character whose controller comes with a baked binding set: its animator drives only the bones the set names.</summary>
public sealed class BakedBindingTests : IDisposable
{
    const string Json = """
        {
          "name": "test",
          "parameters": [],
          "clips": { "pose": { "id": 1, "length": 1 }, "arm": { "id": 2, "length": 1 } },
          "layers": [
            { "name": "Base", "states": [ { "name": "Pose", "motion": "pose" } ] },
            { "name": "Arm", "weight": 1, "states": [ { "name": "Arm", "motion": "arm" } ] }
          ]
        }
        """;

    readonly string m_Dir = Directory.CreateTempSubdirectory("vx-bindings-").FullName;

    public BakedBindingTests()
    {
        Character.ResetWorld(Json);
        Character.Hold(1, "Root/Hips", 40f);
        Character.Hold(2, "Root/Hips/Spine/Arm", 90f);
        Directory.CreateDirectory(Path.Combine(m_Dir, "animation"));
        // One bone path per line. The arm is left out on purpose, and the file name has to match
        // the controller path animation/test.
        File.WriteAllText(
            Path.Combine(m_Dir, "animation", "test.animationsetdat"),
            "Root\nRoot/Hips\n"
        );
        // The empty name between the two slashes is what makes this set damaged.
        File.WriteAllText(
            Path.Combine(m_Dir, "animation", "broken.animationsetdat"),
            "Root//Hips\n"
        );
        VxFileSystem.Cleanup();
        Assert.True(VxFileSystem.SetVxfsDirectory(m_Dir));
        ResourceSystem.Instance(new ResourceSystemConfig(), new ResourceSystemConfig());
        ResourceUtilities.Instance.RegisterProject();
    }

    public void Dispose()
    {
        PlayableManager.Reset();
        Engine.Reset();
        ResourceSystem.Dispose();
        VxFileSystem.Cleanup();
        // Deleted last, after the file system mounted on it has been cleaned up.
        Directory.Delete(m_Dir, recursive: true);
    }

    [Fact]
    public void Only_the_named_bones_move_until_the_set_is_unloaded_and_again_once_it_is_restored()
    {
        var c = new Character();
        Assert.True(c.Vx.isUsingBakedBindings);
        Character.Frame();
        Character.Frame();
        Assert.Equal(40f, Character.Yaw(c.Hips), 0.5f);
        Assert.Equal(0f, Character.Yaw(c.Arm), 0.5f); // the arm is not in the set

        Assert.True(c.Vx.UnloadBakedBindings());
        // The second call has nothing left to unload and returns false.
        Assert.False(c.Vx.UnloadBakedBindings());
        Character.Frame();
        Assert.Equal(90f, Character.Yaw(c.Arm), 0.5f);

        // With the set back, nothing writes the arm, so it would keep its 90 degrees. It is
        // cleared by hand, and a yaw of 0 afterwards shows that it is left alone.
        c.Arm.LocalRotation = System.Numerics.Quaternion.Identity;
        Assert.True(c.Vx.RestoreBakedBindings());
        c.Vx.Rebind(); // keeps the set
        Character.Frame();
        Assert.True(c.Vx.isUsingBakedBindings);
        Assert.Equal(0f, Character.Yaw(c.Arm), 0.5f);
        Assert.Equal(40f, Character.Yaw(c.Hips), 0.5f);
    }

    [Fact]
    public void Animators_cleared_or_destroyed_after_the_resource_system_has_gone_release_the_rest()
    {
        var kept = new Character("kept");
        var cleared = new Character("cleared");
        var destroyed = new Character("destroyed");
        foreach (var c in new[] { kept, cleared, destroyed })
            c.Vx.PreLoadCacheController("animation/test");
        // Disposed while three animators still hold what they loaded, so the calls below have to
        // release it without a running resource system.
        ResourceSystem.Dispose();

        kept.Vx.ClearControllerSet();
        cleared.Vx.Clear();
        EngineObject.DestroyNow(destroyed.Root);

        Assert.False(cleared.Vx.isValid);
        Assert.False(cleared.Vx.isUsingPlayableController);
        // ClearControllerSet leaves the controller in use running, whereas Clear ends it.
        Assert.True(kept.Vx.isUsingPlayableController);
        Character.Frame();
    }

    [Fact]
    public void A_damaged_set_is_refused_naming_its_file_and_every_bone_is_driven()
    {
        var errors = new List<string>();
        var write = VxGame.Log.Log.WriteFunction;
        // The log sink is static, so the old one is restored in the finally block even if an
        // assertion fails.
        VxGame.Log.Log.WriteFunction = (level, text) =>
        {
            if (level >= VxGame.Log.LogLevel.Error)
                errors.Add(text.ToString());
        };
        try
        {
            var c = new Character(path: "animation/broken");
            Character.Frame();
            Character.Frame();

            Assert.False(c.Vx.isUsingBakedBindings);
            Assert.Contains(
                errors,
                e => e.Contains("broken.animationsetdat", StringComparison.Ordinal)
            );
            // A refused set falls back to unrestricted driving, so the arm reaches its full 90
            // degrees.
            Assert.Equal(90f, Character.Yaw(c.Arm), 0.5f);
        }
        finally
        {
            VxGame.Log.Log.WriteFunction = write;
        }
    }
}
