/*
 * Checks how live scene objects, components and materials are listed for the desktop tool and
 * changed by dotted member paths. BuildSceneTree fills RemoteGameObject.Paths with keys for the
 * scene objects, ComponentData lists a component's members, and ChangeProperty or ModifyValue
 * writes a value back. The nested types supply the hard cases: private fields, a struct member,
 * lists, a cycle and a getter that never returns the same object twice.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxGame.Quillet.Core.Tests;

public sealed class InspectionTests : ToolWorld
{
    /// <summary>
    /// The next field lets a test tie the object to itself, and Fresh would feed a walk without a
    /// limit forever.
    /// </summary>
    public sealed class Settings
    {
        public float speed = 1f;
        public Settings? next;
        public Settings Fresh => new(); // a getter that hands out a new object each time
    }

    /// <summary>
    /// A struct read through reflection is a boxed copy, so a change to shift is lost unless the
    /// copy is stored back in its owner.
    /// </summary>
    public struct Offset
    {
        public Vector3 shift;
    }

    /// <summary>
    /// The starting values are what the tests compare against: speed 1, four zero points, and 25
    /// numbers, more than the listing shows.
    /// </summary>
    public sealed class Mover : Behaviour
    {
        public Settings settings = new();
        public Offset offset;
        public List<Vector3> points = [Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero];
        public int[] many = [.. Enumerable.Range(0, 25)];
        internal float m_Pace = 1f;
        private int m_Laps = 3;

        /// <summary>
        /// Lets a test read the private field after it was changed by path.
        /// </summary>
        public int Laps => m_Laps;
    }

    /// <summary>
    /// The name x plays no part in finding the member; the path given to ChangeProperty does that.
    /// </summary>
    static PropertyData Data(object value, string typeName) =>
        new("x", value, typeName, PropertyType.Field, false, false);

    [Fact]
    public void Same_named_siblings_get_numbered_keys_and_their_children_extend_them()
    {
        var first = new SceneObject("Root");
        var second = new SceneObject("Root");
        new SceneObject("Arm").Transform.SetParent(second.Transform);

        RemoteGameObject.BuildSceneTree();
        var scene = first.Scene!.Name;
        // The first sibling keeps its plain name and the second gets ___1. The suffix becomes part
        // of the keys below it, so Arm is found under Root___1 and cannot be confused with a child
        // of the first Root.
        Assert.Same(first, RemoteGameObject.Paths[scene + "/Root"]);
        Assert.Same(second, RemoteGameObject.Paths[scene + "/Root___1"]);
        Assert.Equal("Arm", RemoteGameObject.Paths[scene + "/Root___1/Arm"].Name);
    }

    [Fact]
    public void A_deep_hierarchy_goes_out_whole()
    {
        var parent = new SceneObject("level0");
        // Builds a single chain of 100 objects, level0 to level99, each the parent of the next.
        for (int i = 1; i < 100; i++)
        {
            var child = new SceneObject("level" + i);
            child.Transform.SetParent(parent.Transform);
            parent = child;
        }
        var tree = RemoteGameObject.BuildSceneTree();
        // Serialising belongs to the check, since a codec with a nesting limit would fail at this
        // depth.
        Assert.NotEmpty(WireCodec.Serialize(tree));
    }

    [Fact]
    public void Member_paths_reach_nested_objects_list_elements_and_value_typed_members()
    {
        var mover = new SceneObject("m").AddComponent<Mover>();

        RemoteGameObject.ChangeProperty(mover, "settings.speed", Data(4f, "Single"));
        // A number in the path is a zero-based index, so points.3 is the last of the four. The
        // value arrives as Vector3Data and has to be converted to the element's own type.
        RemoteGameObject.ChangeProperty(
            mover,
            "points.3",
            Data(new Vector3Data(Vector3.One), "Vector3")
        );
        RemoteGameObject.ChangeProperty(
            mover,
            "offset.shift",
            Data(new Vector3Data(new Vector3(0f, 1f, 0f)), "Vector3")
        );

        Assert.Equal(4f, mover.settings.speed);
        Assert.Equal(Vector3.One, mover.points[3]);
        Assert.Equal(new Vector3(0f, 1f, 0f), mover.offset.shift); // written back through the struct's owner
    }

    [Fact]
    public void Fields_that_are_not_public_are_listed_and_changed_by_path()
    {
        var mover = new SceneObject("m").AddComponent<Mover>();

        var component = new ComponentData(mover);
        Assert.Contains(component.PropertyDatas, p => p.Name == "m_Pace");
        Assert.Contains(component.PropertyDatas, p => p.Name == "m_Laps");

        RemoteGameObject.ChangeProperty(mover, "m_Pace", Data(2.5f, "Single"));
        RemoteGameObject.ChangeProperty(mover, "m_Laps", Data(8, "Int32"));
        Assert.Equal(2.5f, mover.m_Pace);
        Assert.Equal(8, mover.Laps);
    }

    /// <summary>
    /// The cases fail at the first name, at an index past the four points, and at the last name
    /// after a valid start.
    /// </summary>
    [Theory]
    [InlineData("bogus.speed")]
    [InlineData("points.9")]
    [InlineData("settings.nothing")]
    public void A_path_that_names_nothing_fails_and_changes_nothing(string path)
    {
        var mover = new SceneObject("m").AddComponent<Mover>();
        // The kind of exception is left open; what counts is that the call fails and the values
        // below stay as they were.
        Assert.ThrowsAny<Exception>(() =>
            RemoteGameObject.ChangeProperty(mover, path, Data(9f, "Single"))
        );
        Assert.Equal(1f, mover.settings.speed);
        Assert.All(mover.points, p => Assert.Equal(Vector3.Zero, p));
    }

    [Fact]
    public void The_member_walk_ends_on_cycles_and_on_getters_that_make_new_objects()
    {
        var mover = new SceneObject("m").AddComponent<Mover>();
        mover.settings.next = mover.settings;

        var component = new ComponentData(mover);

        var settings = component.PropertyDatas.Single(p => p.Name == "settings");
        Assert.DoesNotContain(settings.ChildList!, p => p.Name == "next"); // the cycle is cut at once
        var many = component.PropertyDatas.Single(p => p.Name == "many");
        // Arrays are reported as List, and the listing stops at 10 of the 25 elements.
        Assert.Equal("List", many.TypeName);
        Assert.Equal(10, many.ChildList!.Count);
        // Enabled is not listed as a member; CanBeDisabled carries that information instead.
        Assert.DoesNotContain(component.PropertyDatas, p => p.Name == "Enabled");
        Assert.True(component.CanBeDisabled);
    }

    [Fact]
    public void A_material_lists_its_shader_properties_and_takes_colour_and_texture_changes()
    {
        var material = new Material(Shader.Lit, "m");
        var texture = new Texture2D(2, 2, "bricks");
        var listed = ComponentData.GetFromMaterial(material);
        Assert.Contains(listed, p => p.Name == Material.ColorProperty && p.TypeName == "Color");
        Assert.Contains(listed, p => p.Name == Material.TextureProperty && p.TypeName == "Texture");

        RemoteGameObject.ModifyValue(
            material,
            new PropertyData(
                Material.ColorProperty,
                new ColorData(new Color(0, 1, 0, 1)),
                "Color",
                PropertyType.Field,
                false,
                false
            )
        );
        // A texture is sent by name only. The name bricks must lead to the loaded instance, which
        // is why the assertion is Same and not Equal.
        RemoteGameObject.ModifyValue(
            material,
            new PropertyData(
                Material.TextureProperty,
                "bricks",
                "Texture",
                PropertyType.Field,
                false,
                false
            )
        );
        // A name that matches no loaded texture must neither throw nor disturb the two changes
        // already made.
        RemoteGameObject.ModifyValue(
            material,
            new PropertyData("Other", "not loaded", "Texture", PropertyType.Field, false, false)
        );

        Assert.Equal(new Color(0, 1, 0, 1), material.Color);
        Assert.Same(texture, material.MainTexture);
    }

    [Fact]
    public void A_failed_change_is_reported_on_the_device_and_logged()
    {
        var mover = new SceneObject("m").AddComponent<Mover>();
        RemoteGameObject.BuildSceneTree();
        // Keys begin with the scene's name, so the path is looked up from the object. Paths has to
        // be filled by BuildSceneTree first.
        var path = RemoteGameObject.Paths.Single(p => p.Value == mover.SceneObject).Key;

        // Unlike ChangeProperty, this entry point lets no exception out: the failure becomes a
        // notice on the device and a log line.
        RemoteGameObject.OnChangeProperty(
            path,
            "bogus.speed",
            mover.InstanceId,
            Data(2f, "Single")
        );

        Assert.Equal("Quillet: failed to modify property", QuilletRuntimeGUI.CurrentNotice);
        Assert.True(LoggedContaining("Failed to change property (bogus.speed)"));
        Assert.Equal(1f, mover.settings.speed);
    }
}
