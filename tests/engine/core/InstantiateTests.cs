/*
 * Checks what EngineObject.Instantiate copies, redirects and shares. References to objects inside
 * the copied hierarchy must point at their counterparts in the copy, references to outside objects
 * stay as they are, and collections are the copy's own. Link holds such references in many shapes
 * and Listener holds them in delegates. The remaining tests cover templates, whose parts stay
 * asleep until a copy is placed, and the choice of pose under a parent.
 */
using System.Numerics;
using VxEngine;

namespace VxEngine.Tests;

public class InstantiateTests : EngineTest
{
    /// <summary>
    /// One field for each way a component can hold a reference: directly, as a key, in a set, or in
    /// records within a list or array. ValueSeenInAwake stays at -1 until Awake runs, then tells
    /// which Value was there at that moment.
    /// </summary>
    private sealed class Link : Behaviour
    {
        public Transform? Target;
        public SceneObject? Outside;
        public List<int> Numbers = new();
        public readonly Dictionary<string, int> Index = new(StringComparer.OrdinalIgnoreCase);
        public readonly Dictionary<Transform, int> ByPart = [];
        public readonly HashSet<Transform> Parts = [];
        public List<Entry> Entries = [];
        public Entry[] EntryArray = [];
        public int ValueSeenInAwake = -1;
        public int Value;

        protected override void Awake() => ValueSeenInAwake = Value;
    }

    /// <summary>A record that names objects, as a part's entries name their renderers.</summary>
    public struct Entry
    {
        public int Level;
        public Transform? Node;
        public SceneObject? Outside;
        /// <summary>
        /// Null in a default Entry; the records made below fill it.
        /// </summary>
        public Transform[] Nodes;
    }

    /// <summary>
    /// Builds a crate with a lid one unit above it and a Link on the crate. The crate is live, so
    /// Link wakes inside AddComponent while Value is still 0; the 42 comes later and is seen in
    /// Awake by copies alone.
    /// </summary>
    private static (SceneObject Root, SceneObject Child, Link Link) MakeHierarchy(
        SceneObject outside
    )
    {
        var root = new SceneObject("crate");
        var child = new SceneObject("lid");
        child.Transform.SetParent(root.Transform, false);
        child.Transform.LocalPosition = new(0, 1, 0);
        child.Layer = 5;
        var link = root.AddComponent<Link>();
        link.Target = child.Transform;
        link.Outside = outside;
        link.Value = 42;
        link.Numbers.Add(1);
        link.Index["Lid"] = 1;
        link.ByPart[child.Transform] = 1;
        link.Parts.Add(child.Transform);
        link.Entries.Add(
            new Entry
            {
                Level = 1,
                Node = child.Transform,
                Outside = outside,
                Nodes = [child.Transform],
            }
        );
        link.EntryArray =
        [
            new Entry
            {
                // A level different from the list's record, so mixing up the two collections would
                // show.
                Level = 2,
                Node = child.Transform,
                Outside = outside,
                Nodes = [child.Transform],
            },
        ];
        return (root, child, link);
    }

    [Fact]
    public void A_copy_points_at_its_own_parts_shares_outside_objects_and_owns_its_lists()
    {
        var outside = new SceneObject("outside");
        var (root, child, link) = MakeHierarchy(outside);
        // The lid sits at local (0, 1, 0), so its copy is expected at (3, 1, 0).
        root.Transform.Position = new(3, 0, 0);

        var copy = EngineObject.Instantiate(root);

        Assert.Equal("crate(Clone)", copy.Name);
        Assert.NotEqual(root.InstanceId, copy.InstanceId);
        var copiedLink = copy.GetComponent<Link>()!;
        var copiedChild = copy.Transform.GetChild(0);
        Assert.Equal("lid", copiedChild.Name);
        Assert.Same(copiedChild, copiedLink.Target);
        Assert.NotSame(child.Transform, copiedLink.Target);
        Assert.Same(outside, copiedLink.Outside);
        Assert.Equal(5, copiedChild.SceneObject.Layer);
        AssertNear(new(3, 1, 0), copiedChild.Position);
        // Adding to the copy's list is the test of ownership: a shared list would show 1, 2 on the
        // original.
        copiedLink.Numbers.Add(2);
        Assert.Equal([1], link.Numbers);
        // Dictionaries and sets too, with their comparer, and keyed by the copy's own parts: copies of one
        // template once shared a cache, and what one filled for its own hierarchy the other read for its own.
        copiedLink.Index["hinge"] = 2;
        Assert.False(link.Index.ContainsKey("hinge"));
        // The key was stored as "Lid", so this lookup succeeds just when the copied dictionary
        // kept the case-blind comparer.
        Assert.True(copiedLink.Index.ContainsKey("LID"));
        // The key itself is replaced, not merely the dictionary: the original's lid must not
        // remain as a key.
        Assert.Equal([copiedChild], copiedLink.ByPart.Keys);
        Assert.Equal([copiedChild], copiedLink.Parts);
        Assert.Equal([child.Transform], link.Parts);
        // Records in lists and arrays name the copy's own parts too (a copied part once drew on its original's
        // renderers); what lies outside is shared, and the original's records are left as they were.
        Assert.Same(copiedChild, copiedLink.Entries[0].Node);
        Assert.Same(copiedChild, copiedLink.EntryArray[0].Node);
        Assert.Equal((1, 2), (copiedLink.Entries[0].Level, copiedLink.EntryArray[0].Level));
        Assert.Same(outside, copiedLink.Entries[0].Outside);
        Assert.Same(child.Transform, link.Entries[0].Node);
        Assert.Same(child.Transform, link.EntryArray[0].Node);
        // And so do the arrays a record holds, as a level of detail holds its renderers.
        Assert.Equal([copiedChild], copiedLink.EntryArray[0].Nodes);
        Assert.Equal([copiedChild], copiedLink.Entries[0].Nodes);
        Assert.Equal([child.Transform], link.Entries[0].Nodes);
    }

    /// <summary>Keeps callbacks to itself, as components that cache a bound method or listen to a sibling do.</summary>
    private sealed class Listener : Behaviour
    {
        /// <summary>
        /// Bound to this instance in the constructor. A plain field copy would leave the copy
        /// calling Hear on the original.
        /// </summary>
        private readonly Action<int> m_Bound;
        /// <summary>
        /// Empty until the first CallCached, and kept from then on, so it matters to copying once
        /// that call has been made.
        /// </summary>
        private Action<int>? m_Cached;
        public Action<int>? Heard;
        public readonly List<int> Values = [];

        public Listener() => m_Bound = Hear;

        public void Call(int value) => m_Bound(value);

        public void CallCached(int value) => (m_Cached ??= Hear)(value);

        /// <summary>
        /// Adds this listener's Hear to the other's event, so the delegate's target may lie in
        /// another object.
        /// </summary>
        public void Listen(Listener other) => other.Heard += Hear;

        private void Hear(int value) => Values.Add(value);
    }

    [Fact]
    public void A_copy_calls_its_own_bound_callbacks_and_keeps_listeners_from_outside()
    {
        var root = new SceneObject("lamp");
        var self = root.AddComponent<Listener>();
        var sibling = new SceneObject("switch");
        sibling.Transform.SetParent(root.Transform, false);
        var child = sibling.AddComponent<Listener>();
        var outside = new SceneObject("panel").AddComponent<Listener>();
        // Fills the cached delegate before copying, or there would be nothing to redirect. The 0
        // it records is cleared below.
        self.CallCached(0);
        // The child's event now has one target inside the copied hierarchy and one outside it,
        // which copying must treat differently.
        self.Listen(child);
        outside.Listen(child);
        self.Values.Clear();
        outside.Values.Clear();

        var copy = EngineObject.Instantiate(root).GetComponent<Listener>()!;
        var copiedChild = copy.Transform.GetChild(0).SceneObject.GetComponent<Listener>()!;
        copy.Call(1);
        copy.CallCached(2);
        copiedChild.Heard!(3);

        // The copy hears its own calls and its own child's event; the original heard none of them, and the
        // listener outside the copied objects still hears the copied child.
        Assert.Equal([1, 2, 3], copy.Values);
        Assert.Empty(self.Values);
        Assert.Equal([3], outside.Values);
        // The reverse direction: the original child still reaches the original lamp and does not
        // reach the copy.
        child.Heard!(4);
        Assert.Equal([4], self.Values);
        Assert.Equal([1, 2, 3], copy.Values);
    }

    [Fact]
    public void A_template_never_wakes_and_its_copies_wake_with_their_fields_set()
    {
        var (root, _, link) = MakeHierarchy(new SceneObject("outside"));
        // Link already woke once on the live crate, so the mark is put back to show any later
        // Awake.
        link.ValueSeenInAwake = -1;
        var template = new Template(root);
        Assert.False(template.Root.IsLive);

        // For contrast, a Link added to an ordinary object wakes at once and sees the default 0.
        var fresh = new SceneObject("fresh").AddComponent<Link>();
        Assert.Equal(0, fresh.ValueSeenInAwake);

        var parent = new SceneObject("parent").Transform;
        parent.Position = new(0, 10, 0);
        var copy = EngineObject.Instantiate(template, parent);

        Assert.True(copy.IsLive);
        Assert.Same(parent, copy.Transform.Parent);
        // Seeing 42 means the fields were copied before Awake ran.
        Assert.Equal(42, copy.GetComponent<Link>()!.ValueSeenInAwake);
        // The parent's 10 plus the lid's local 1; the crate itself adds nothing.
        AssertNear(new(0, 11, 0), copy.Transform.GetChild(0).Position);
        Assert.Equal(-1, link.ValueSeenInAwake); // the template's own behaviour stayed asleep

        // A copy of a template is a template too, with the same active states.
        template.Root.Transform.GetChild(0).SceneObject.SetActive(false);
        // With EngineObject as the type argument the result is another Template, where the call
        // above gave a live scene object.
        var second = EngineObject.Instantiate<EngineObject>(template);
        var secondTemplate = Assert.IsType<Template>(second);
        Assert.False(secondTemplate.Root.IsLive);
        Assert.False(secondTemplate.Root.Transform.GetChild(0).SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_template_built_in_place_wakes_nothing_until_copied()
    {
        var template = new Template("lamp");
        var bulb = template.Add("bulb");
        var link = template.Root.AddComponent<Link>();
        link.Value = 7;
        link.Target = bulb.Transform;

        // AddComponent did not wake it, unlike on a live object, so Value and Target could be set
        // first.
        Assert.Equal(-1, link.ValueSeenInAwake);
        var copy = EngineObject.Instantiate(template);

        var copied = copy.GetComponent<Link>()!;
        Assert.Equal(7, copied.ValueSeenInAwake);
        Assert.Same(copy.Transform.Find("bulb"), copied.Target);
        // The parent given belongs to a placed copy, not to this template, and is refused.
        Assert.Throws<ArgumentException>(() => template.Add("stray", copy.Transform));
    }

    [Fact]
    public void Copying_a_component_copies_its_object_and_returns_the_copied_component()
    {
        // The Link alone is passed, but its whole crate is copied, lid included, so Target can
        // point at the new lid.
        var (_, _, link) = MakeHierarchy(new SceneObject("outside"));

        var copy = EngineObject.Instantiate(link);

        Assert.NotSame(link, copy);
        Assert.Equal("crate(Clone)", copy.SceneObject.Name);
        Assert.Same(copy.SceneObject.Transform.GetChild(0), copy.Target);
    }

    [Fact]
    public void Copying_under_a_parent_keeps_the_world_pose_only_when_asked()
    {
        var source = new SceneObject("s");
        source.Transform.Position = new(1, 2, 3);
        var parent = new SceneObject("p").Transform;
        parent.Position = new(10, 0, 0);

        // Keeping the pose leaves the copy at (1, 2, 3) in the world. Otherwise those numbers are
        // taken as local to the parent, and x becomes 10 + 1 = 11.
        var kept = EngineObject.Instantiate(source, parent, keepWorldPose: true);
        var local = EngineObject.Instantiate(source, parent, keepWorldPose: false);

        AssertNear(new(1, 2, 3), kept.Transform.Position);
        AssertNear(new(11, 2, 3), local.Transform.Position);
    }
}
