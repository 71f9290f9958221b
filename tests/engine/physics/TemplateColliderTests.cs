using System.Text;
using VxEngine;
using VxEngine.Content;
using VxEngine.Physics;

namespace PhysicsTests;

/// <summary>Templates whose nodes carry colliders, at the limit of what a template may hold and past it.</summary>
public sealed class TemplateColliderTests : PhysicsFixture
{
    public TemplateColliderTests() => TemplateColliders.Register();

    // A root with copies of one child, each with a box collider, all at the same spot.
    private static byte[] Copies(int count)
    {
        var json = new StringBuilder("""{ "name": "pile", "children": [""");
        for (int i = 0; i < count; i++)
            json.Append(i == 0 ? "" : ",")
                .Append("""{ "name": "crate", "collider": { "shape": "box" } }""");
        return Encoding.UTF8.GetBytes(json.Append("] }").ToString());
    }

    [Theory]
    [InlineData(4096)]
    [InlineData(45_342)]
    public void A_template_of_more_objects_than_allowed_is_refused_before_any_is_made(int children)
    {
        var bytes = Copies(children);
        int made = 0;
        TemplateAssets.RegisterField("collider", (_, _, _) => made++, beforeComponents: false);

        var e = Assert.Throws<ContentFormatException>(() =>
            TemplateAssets.Decode("models/pile.template", bytes)
        );

        Assert.Equal("models/pile.template: more than 4096 objects", e.Message);
        Assert.Equal(0, made);
    }

    [Fact]
    public void Thousands_of_overlapping_colliders_are_made_and_destroyed_with_the_world_stepping_between()
    {
        // Two colliders that nothing moves keep no pair, so the pile costs what its objects cost.
        var template = (Template)TemplateAssets.Decode("models/pile.template", Copies(4000))[0];
        var pile = (SceneObject)EngineObject.Instantiate(template);
        Frames(1);
        Assert.Equal(4000, Physics.ObjectCount);

        DestroyEveryOtherThenAll(pile);

        EngineObject.DestroyNow(template);
    }

    [Fact]
    public void Triggers_at_one_spot_leave_with_only_their_own_pairs()
    {
        // Every two of 400 triggers overlap (79,800 pairs), and each leaves from the middle of the others' lists.
        var pile = new SceneObject("pile");
        for (int i = 0; i < 400; i++)
        {
            var crate = new SceneObject("crate");
            crate.Transform.SetParent(pile.Transform, keepWorldPose: false);
            crate.AddComponent<BoxCollider>().IsTrigger = true;
        }
        Frames(1);
        Assert.Equal(400, Physics.ObjectCount);

        DestroyEveryOtherThenAll(pile);
    }

    // Every other child goes, then the rest: each leaves no pair behind for the next step to meet.
    private static void DestroyEveryOtherThenAll(SceneObject pile)
    {
        int count = Physics.ObjectCount;
        var children = pile.Transform;
        for (int i = children.ChildCount - 1; i >= 0; i -= 2)
            EngineObject.DestroyNow(children.GetChild(i).SceneObject);
        Frames(1);
        Assert.Equal(count / 2, Physics.ObjectCount);
        EngineObject.DestroyNow(pile);
        Frames(1);
        Assert.Equal(0, Physics.ObjectCount);
    }
}
