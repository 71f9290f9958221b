/*
 * Drives the transform store through scene objects and reads its counters to see that slots are
 * taken, freed and reused correctly. LiveCount tells how many slots are in use, and PendingCount
 * and PendingListed describe the list of slots whose world pose is still to be worked out after a
 * write. The first tests each pin down one rule with small numbers. The last applies random
 * operations both to real transforms and to a tree of ModelNode objects, then compares the two.
 */
using System.Numerics;
using VxEngine;

namespace VxEngine.Tests;

/// <summary>
/// The flat store behind transforms: slots survive destroying, copying and resets, and a long random run of
/// operations agrees with a plain model that recomputes every pose from its local values.
/// </summary>
public class TransformStoreTests : EngineTest
{
    [Fact]
    public void A_destroyed_transforms_slot_goes_to_the_next_one_made_and_the_old_handle_reads_nothing()
    {
        var parent = new SceneObject("parent").Transform;
        var old = new SceneObject("old").Transform;
        old.SetParent(parent, keepWorldPose: false);
        old.LocalPosition = new Vector3(1, 2, 3);
        old.LocalScale = new Vector3(2);
        int slot = old.m_slot;
        // Counted once both transforms exist, so that destroying one must lower it by exactly one.
        int live = TransformStore.LiveCount;

        EngineObject.DestroyNow(old.SceneObject);
        Assert.Equal(live - 1, TransformStore.LiveCount);
        Assert.Equal(0, parent.ChildCount);

        var fresh = new SceneObject("fresh").Transform;
        Assert.Equal(slot, fresh.m_slot);
        // The new owner starts from nothing of the old one's: an identity pose at the root.
        Assert.Equal(Vector3.Zero, fresh.Position);
        Assert.Equal(Vector3.One, fresh.LossyScale);
        Assert.Null(fresh.Parent);
        fresh.Position = new Vector3(7, 0, 0);
        // Moves the former parent of the reused slot. Had the link survived, fresh would now read
        // (7, 5, 0).
        parent.Position = new Vector3(0, 5, 0);
        Assert.Equal(new Vector3(7, 0, 0), fresh.Position);

        Assert.Throws<ObjectDestroyedException>(() => old.Position);
        Assert.Throws<ObjectDestroyedException>(() => old.LocalToWorldMatrix);
        // A write through the old handle must be refused as well, since its slot number now
        // belongs to fresh; the next line checks that fresh did not move.
        Assert.Throws<ObjectDestroyedException>(() => old.LocalPosition = Vector3.One);
        Assert.Equal(new Vector3(7, 0, 0), fresh.Position);
    }

    [Fact]
    public void Destroying_a_hierarchy_frees_every_slot_in_it_and_leaves_nothing_linked_to_them()
    {
        var root = new SceneObject("root").Transform;
        var kept = new SceneObject("kept").Transform;
        for (int i = 0; i < 3; i++)
        {
            var child = new SceneObject($"c{i}").Transform;
            child.SetParent(root, keepWorldPose: false);
            new SceneObject($"g{i}").Transform.SetParent(child, keepWorldPose: false);
        }
        int live = TransformStore.LiveCount;

        EngineObject.DestroyNow(root.SceneObject);
        // Seven slots are the root, its three children and one grandchild under each.
        Assert.Equal(live - 7, TransformStore.LiveCount);

        // The freed slots go to a new hierarchy; moving it moves nothing of the old one's and nothing else.
        var again = new SceneObject("again").Transform;
        var below = new SceneObject("below").Transform;
        below.SetParent(again, keepWorldPose: false);
        below.LocalPosition = new Vector3(0, 1, 0);
        kept.Position = new Vector3(3, 0, 0);
        again.Position = new Vector3(10, 0, 0);
        // The local (0, 1, 0) under a parent at (10, 0, 0) gives (10, 1, 0). An old link left in a
        // reused slot would show as a wrong sum here or as a moved "kept".
        Assert.Equal(new Vector3(10, 1, 0), below.Position);
        Assert.Equal(new Vector3(3, 0, 0), kept.Position);
    }

    [Fact]
    public void A_destroy_queued_while_walking_children_frees_the_slots_at_the_end_of_the_frame()
    {
        var root = new SceneObject("root").Transform;
        for (int i = 0; i < 4; i++)
            new SceneObject($"c{i}").Transform.SetParent(root, keepWorldPose: false);
        int live = TransformStore.LiveCount;

        // The loop depends on Destroy only queueing the object. If children left at once, the
        // indices would shift and every second child would be skipped.
        for (int i = 0; i < root.ChildCount; i++)
            EngineObject.Destroy(root.GetChild(i).SceneObject);
        Assert.Equal(live, TransformStore.LiveCount);
        Assert.Equal(4, root.ChildCount);

        // The queued destroys are carried out within this frame, which frees the four children and
        // leaves the root.
        RunFrames(1);
        Assert.Equal(live - 4, TransformStore.LiveCount);
        Assert.Equal(0, root.ChildCount);
    }

    [Fact]
    public void A_copy_has_slots_of_its_own_and_moves_apart_from_its_original()
    {
        var original = new SceneObject("original").Transform;
        original.Position = new Vector3(1, 0, 0);
        var child = new SceneObject("child").Transform;
        child.SetParent(original, keepWorldPose: false);
        child.LocalPosition = new Vector3(0, 0, 2);

        var copy = EngineObject.Instantiate(original.SceneObject).Transform;
        var copiedChild = copy.GetChild(0);
        Assert.NotEqual(original.m_slot, copy.m_slot);
        Assert.NotEqual(child.m_slot, copiedChild.m_slot);
        // Equal before anything moves: the copied child has its own slot but the same local values
        // under an equal parent.
        Assert.Equal(child.Position, copiedChild.Position);

        copy.Position = new Vector3(-5, 0, 0);
        copiedChild.LocalPosition = new Vector3(0, 3, 0);
        // The copy's parent at (-5, 0, 0) plus the local (0, 3, 0) gives (-5, 3, 0), while the
        // original child stays at (1, 0, 0) plus (0, 0, 2).
        Assert.Equal(new Vector3(-5, 3, 0), copiedChild.Position);
        Assert.Equal(new Vector3(1, 0, 2), child.Position);
        Assert.Equal(new Vector3(0, 0, 2), child.LocalPosition);

        // The copy must not lean on the original's slots, so its pose has to outlast them.
        EngineObject.DestroyNow(original.SceneObject);
        Assert.Equal(new Vector3(-5, 3, 0), copiedChild.Position);
    }

    [Fact]
    public void Reset_releases_every_slot_and_no_handle_from_before_reads_on()
    {
        // Sets up each kind of owner a slot can have here: a scene object, its child, a kept-alive
        // object, a template part and a transform with no object. That makes at least five live
        // slots before the reset.
        var inScene = new SceneObject("in a scene").Transform;
        new SceneObject("child").Transform.SetParent(inScene);
        var kept = new SceneObject("kept");
        SceneObject.KeepAlive(kept);
        var template = new Template("template");
        var inTemplate = template.Add("part");
        var loose = new Transform(); // belongs to no object, so no scene destroys it
        Assert.True(
            TransformStore.LiveCount >= 5,
            $"was {TransformStore.LiveCount}, expected >= 5"
        );

        Engine.Reset();

        Assert.Equal(0, TransformStore.LiveCount);
        Assert.Equal(0, TransformStore.Extent);
        Assert.False(EngineObject.IsAlive(inScene));
        Assert.False(EngineObject.IsAlive(kept));
        Assert.False(EngineObject.IsAlive(loose));
        Assert.Throws<ObjectDestroyedException>(() => loose.Position);
        Assert.False(EngineObject.IsAlive(inTemplate));

        var after = new SceneObject("after").Transform;
        // With Extent back at 0, numbering starts over and the first new transform gets slot 0,
        // which a handle from before the reset may also have held. That is why the old handles
        // must throw instead of reading.
        Assert.Equal(0, after.m_slot);
        Assert.Equal(Vector3.Zero, after.Position);
    }

    [Fact]
    public void A_transform_refused_as_a_second_component_gives_its_slot_back()
    {
        var o = new SceneObject("o");
        int live = TransformStore.LiveCount;
        Assert.Throws<InvalidOperationException>(() => o.AddComponent<Transform>());
        // The refused transform has no owner that could free it later, so a slot it kept would be
        // lost until the next reset.
        Assert.Equal(live, TransformStore.LiveCount);
    }

    [Fact]
    public void Transforms_made_moved_and_destroyed_for_ever_without_a_read_keep_the_pending_list_small()
    {
        var kept = new SceneObject("kept").Transform;
        // No world pose is read in this loop, so nothing asks for the pending work to be done. If
        // each round left its entry behind, the list would reach 10,000.
        for (int i = 0; i < 10_000; i++)
        {
            var shot = new SceneObject("shot").Transform;
            shot.Position = new Vector3(i, 0, 0);
            EngineObject.DestroyNow(shot.SceneObject);
        }
        Assert.True(TransformStore.PendingCount < 1_000, $"{TransformStore.PendingCount} listed");
        Assert.True(TransformStore.PendingListed());
        kept.Position = new Vector3(0, 2, 0);
        Assert.Equal(new Vector3(0, 2, 0), kept.LocalToWorldMatrix.Translation);
        // Reading a matrix works off what is pending, so the list must now be empty.
        Assert.Equal(0, TransformStore.PendingCount);
    }

    [Fact]
    public void Reading_a_position_alone_then_the_matrix_gives_the_same_translation_to_the_bit()
    {
        var root = new SceneObject("root").Transform;
        var middle = new SceneObject("middle").Transform;
        var leaf = new SceneObject("leaf").Transform;
        middle.SetParent(root, false);
        leaf.SetParent(middle, false);
        // A fixed seed makes a failure repeat with the same numbers.
        var random = new Random(3);
        for (int i = 0; i < 200; i++)
        {
            root.LocalRotation = RandomRotation(random);
            root.LocalScale = new Vector3(0.5f + random.NextSingle());
            middle.LocalPosition = RandomVector(random, 10);
            middle.LocalRotation = RandomRotation(random);
            leaf.LocalPosition = RandomVector(random, 10);
            // The position is read first, while this round's writes are still unsettled, and again
            // after the matrix. The comparisons have no tolerance, so both ways of computing it
            // must do the same arithmetic.
            var position = leaf.Position;
            Assert.Equal(position, leaf.LocalToWorldMatrix.Translation);
            Assert.Equal(position, leaf.Position);
        }
    }

    /// <summary>
    /// A seeded run of writes, reparenting, copies, destroys and reads of every kind, checked against a model that
    /// keeps only local values and parents and multiplies out each world pose afresh. Reads follow a third of the
    /// steps, so that writes of all kinds pile up before one (a slot listed under an ancestor listed later, a
    /// freed slot written again under a new owner).
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_random_run_of_operations_agrees_with_a_plain_model(int seed)
    {
        RunAgainstModel(seed);
    }

    /// <summary>
    /// Each step picks a node and one of twelve cases, applies it to the transform and mirrors it
    /// in the model. The pending list is then checked, and some steps also read poses. Steps draw
    /// from the one seeded generator, so adding or removing a draw changes the whole run for each
    /// seed.
    /// </summary>
    private static void RunAgainstModel(int seed)
    {
        var random = new Random(seed);
        var model = new List<ModelNode>();
        // Holds the handles of destroyed transforms, to prove at the end that they still throw
        // although their slots may have new owners.
        var destroyed = new List<Transform>();
        for (int i = 0; i < 12; i++)
            model.Add(ModelNode.Make(random, $"n{i}"));

        for (int step = 0; step < 1500; step++)
        {
            var node = model[random.Next(model.Count)];
            var t = node.Handle;
            switch (random.Next(12))
            {
                case 0:
                    node.Position = RandomVector(random, 5);
                    t.LocalPosition = node.Position;
                    break;
                case 1:
                    node.Rotation = RandomRotation(random);
                    t.LocalRotation = node.Rotation;
                    break;
                case 2:
                    // Uniform scales only: the world pose then stays exact through any reparenting.
                    node.Scale = 0.8f + 0.45f * random.NextSingle();
                    t.LocalScale = new Vector3(node.Scale);
                    break;
                // The model holds only local values and cannot solve for them from a world
                // position. The written value is therefore checked against its target first, and
                // only then are the resulting locals adopted. Adopting them unchecked would hide a
                // wrong write.
                case 3:
                {
                    var target = RandomVector(random, 8);
                    t.Position = target;
                    AssertClose(target, t.Position, $"step {step}: world position written");
                    node.TakeLocalsFrom(t);
                    break;
                }
                case 4:
                {
                    var target = RandomRotation(random);
                    t.Rotation = target;
                    AssertSameRotation(target, t.Rotation, $"step {step}: world rotation written");
                    node.TakeLocalsFrom(t);
                    break;
                }
                case 5:
                case 6:
                {
                    // One time in four the node goes to the root.
                    var parent = random.Next(4) == 0 ? null : model[random.Next(model.Count)];
                    // A parent that is the node itself or lies below it would close a loop.
                    // SetParent must refuse it, and the model stays as it was.
                    if (parent is not null && parent.IsAtOrBelow(node))
                    {
                        Assert.Throws<InvalidOperationException>(() => t.SetParent(parent.Handle));
                        break;
                    }
                    bool keep = random.Next(2) == 0;
                    // Taken before the model moves the node; afterwards World would already
                    // multiply by the new parent.
                    var world = node.World();
                    t.SetParent(parent?.Handle, keep);
                    node.MoveUnder(parent);
                    // Without keep the local values stay and only the parent changes, so the model
                    // needs no update and later reads check the new pose.
                    if (keep)
                    {
                        AssertClose(world, t.LocalToWorldMatrix, $"step {step}: pose kept");
                        node.TakeLocalsFrom(t);
                    }
                    break;
                }
                case 7:
                {
                    // With fewer than six nodes this step makes one instead of destroying.
                    if (model.Count < 6)
                        goto case 8;
                    // Removes entries from the model list, not from the Children lists that
                    // Subtree is walking, so the enumeration stays valid.
                    foreach (var gone in node.Subtree())
                    {
                        model.Remove(gone);
                        destroyed.Add(gone.Handle);
                    }
                    // Takes the node out of its surviving parent's Children, which are compared
                    // with the real child count at the end.
                    node.MoveUnder(null);
                    EngineObject.DestroyNow(t.SceneObject);
                    break;
                }
                case 8:
                    if (model.Count < 40)
                        model.Add(ModelNode.Make(random, $"made{step}"));
                    break;
                case 9:
                {
                    // A copy brings its whole subtree, so the count can pass the limit: from 40
                    // nodes, copying a root above all the others gives 80. Copying then pauses
                    // until destroys bring the count down.
                    if (model.Count > 40)
                        break;
                    bool underParent = node.Parent is not null && random.Next(2) == 0;
                    bool keep = random.Next(2) == 0;
                    var copy = underParent
                        ? EngineObject.Instantiate(t.SceneObject, node.Parent!.Handle, keep)
                        : EngineObject.Instantiate(t.SceneObject);
                    // Built from the model's own locals, not read from the copy, so a copy made
                    // under the parent without keep is tested by later reads.
                    var copied = node.CopyAs(copy.Transform, underParent ? node.Parent : null);
                    model.AddRange(copied.Subtree());
                    if (!underParent)
                    {
                        // A copy at the root stands where the original stands, with its own local scale.
                        AssertClose(
                            t.Position,
                            copy.Transform.Position,
                            $"step {step}: copy placed"
                        );
                        copied.TakeLocalsFrom(copy.Transform);
                    }
                    else if (keep)
                    {
                        AssertClose(
                            node.World(),
                            copy.Transform.LocalToWorldMatrix,
                            $"step {step}: copy kept its pose"
                        );
                        copied.TakeLocalsFrom(copy.Transform);
                    }
                    break;
                }
                default:
                    break; // a step of reads only
            }

            // Reads in a random order and of random kinds, after a third of the steps.
            Assert.True(
                TransformStore.PendingListed(),
                $"step {step}: a pending slot is not listed"
            );
            int reads = random.Next(3) == 0 ? 3 : 0;
            for (int r = 0; r < reads; r++)
            {
                var read = model[random.Next(model.Count)];
                // Worked out afresh from local values up the parent chain, so it owes nothing to
                // what the store has cached.
                var world = read.World();
                string where = $"step {step}: \"{read.Handle.Name}\"";
                switch (random.Next(4))
                {
                    case 0:
                        AssertClose(world.Translation, read.Handle.Position, where);
                        break;
                    case 1:
                        AssertClose(world, read.Handle.LocalToWorldMatrix, where);
                        break;
                    case 2:
                        AssertSameRotation(read.WorldRotation(), read.Handle.Rotation, where);
                        break;
                    default:
                        AssertClose(new Vector3(read.WorldScale()), read.Handle.LossyScale, where);
                        break;
                }
            }
        }

        // Every pose, every hierarchy link and every stale handle at the end.
        foreach (var node in model)
        {
            // Reading each matrix here also settles the writes still pending, which the zero
            // PendingCount below relies on.
            AssertClose(node.World(), node.Handle.LocalToWorldMatrix, node.Handle.Name);
            Assert.Equal(node.Parent?.Handle, node.Handle.Parent);
            Assert.Equal(node.Children.Count, node.Handle.ChildCount);
            // Order counts too: the model appends a moved node at the end of its new parent's
            // children, and the store must do the same.
            for (int i = 0; i < node.Children.Count; i++)
                Assert.Same(node.Children[i].Handle, node.Handle.GetChild(i));
        }
        foreach (var gone in destroyed)
            Assert.Throws<ObjectDestroyedException>(() => gone.Position);
        // A slot leaked by a destroy or a copy would make this higher than the model's count, and
        // one freed too often would make it lower.
        Assert.Equal(model.Count, TransformStore.LiveCount);
        Assert.Equal(0, TransformStore.PendingCount);
        Assert.True(TransformStore.PendingListed());
    }

    /// <summary>One transform as the model keeps it: local values and a parent, nothing cached.</summary>
    private sealed class ModelNode
    {
        public required Transform Handle;
        public Vector3 Position;
        public Quaternion Rotation = Quaternion.Identity;
        /// <summary>
        /// One number for all three axes, because the run uses uniform scales only.
        /// </summary>
        public float Scale = 1f;
        public ModelNode? Parent;
        public readonly List<ModelNode> Children = new();

        public static ModelNode Make(Random random, string name)
        {
            var node = new ModelNode { Handle = new SceneObject(name).Transform };
            node.Position = RandomVector(random, 5);
            node.Handle.LocalPosition = node.Position;
            return node;
        }

        /// <summary>
        /// System.Numerics multiplies row vectors from the left, so the leftmost factor acts first:
        /// scale, then rotation, then translation. With scale 2 and position (1, 0, 0), the point
        /// (1, 0, 0) goes to (3, 0, 0).
        /// </summary>
        public Matrix4x4 Local() =>
            Matrix4x4.CreateScale(Scale)
            * Matrix4x4.CreateFromQuaternion(Rotation)
            * Matrix4x4.CreateTranslation(Position);

        /// <summary>
        /// The local matrix stands on the left so that it acts before the parent's, and the
        /// recursion ends at a node without a parent.
        /// </summary>
        public Matrix4x4 World() => Parent is null ? Local() : Local() * Parent.World();

        /// <summary>
        /// Concatenate applies its first argument first, which matches the order of the matrix
        /// product in World.
        /// </summary>
        public Quaternion WorldRotation() =>
            Parent is null ? Rotation : Quaternion.Concatenate(Rotation, Parent.WorldRotation());

        /// <summary>
        /// A plain product is enough only because the scales are uniform; with uneven ones, the
        /// rotations between the levels would matter.
        /// </summary>
        public float WorldScale() => Parent is null ? Scale : Scale * Parent.WorldScale();

        /// <summary>
        /// Counts the node itself as well, so choosing a node as its own parent is also seen as a
        /// loop.
        /// </summary>
        public bool IsAtOrBelow(ModelNode ancestor)
        {
            for (var n = this; n is not null; n = n.Parent)
                if (n == ancestor)
                    return true;
            return false;
        }

        public void MoveUnder(ModelNode? parent)
        {
            // Returning early keeps the node's place among its siblings; removing and adding it
            // again would move it to the end and break the comparison of child order.
            if (parent == Parent)
                return;
            Parent?.Children.Remove(this);
            Parent = parent;
            parent?.Children.Add(this);
        }

        /// <summary>Takes the local values a world write left, once the write itself has been checked.</summary>
        public void TakeLocalsFrom(Transform t)
        {
            Position = t.LocalPosition;
            Rotation = t.LocalRotation;
            // X stands for all three axes, since the scale is uniform.
            Scale = t.LocalScale.X;
        }

        /// <summary>
        /// Yields the node before its descendants and walks the Children lists lazily, so those
        /// lists must not change until the walk is over.
        /// </summary>
        public IEnumerable<ModelNode> Subtree()
        {
            yield return this;
            foreach (var child in Children)
            foreach (var n in child.Subtree())
                yield return n;
        }

        /// <summary>
        /// Pairs model children with the copy's transforms by index, so it needs the real copy to
        /// keep the original's child order. The copies are linked into the model tree here, but the
        /// caller must still add them to the model list.
        /// </summary>
        public ModelNode CopyAs(Transform handle, ModelNode? parent)
        {
            var copy = new ModelNode
            {
                Handle = handle,
                Position = Position,
                Rotation = Rotation,
                Scale = Scale,
            };
            copy.MoveUnder(parent);
            for (int i = 0; i < Children.Count; i++)
                Children[i].CopyAs(handle.GetChild(i), copy);
            return copy;
        }
    }

    /// <summary>
    /// Each component lies between -range and range: a draw of 0 gives -range and a draw of 0.5
    /// gives 0.
    /// </summary>
    private static Vector3 RandomVector(Random random, float range) =>
        new(
            (random.NextSingle() * 2 - 1) * range,
            (random.NextSingle() * 2 - 1) * range,
            (random.NextSingle() * 2 - 1) * range
        );

    private static Quaternion RandomRotation(Random random) =>
        VxMath.EulerToQuaternion(
            new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()) * 360f
        );

    // Positions reach tens of metres through scaled parents: the tolerance follows the size.
    private static void AssertClose(Vector3 expected, Vector3 actual, string where)
    {
        // An expected position 50 units from the origin may be off by 0.01; within one unit of it
        // the allowance stays at 0.0002.
        float tolerance = 2e-4f * MathF.Max(1f, expected.Length());
        Assert.True(
            Vector3.Distance(expected, actual) <= tolerance,
            $"{where}: expected {expected}, got {actual}"
        );
    }

    private static void AssertClose(Matrix4x4 expected, Matrix4x4 actual, string where)
    {
        // The allowance taken from the translation's length holds for all sixteen cells, so far
        // from the origin the rotation and scale cells are checked more loosely too.
        float tolerance = 2e-4f * MathF.Max(1f, expected.Translation.Length());
        for (int row = 0; row < 4; row++)
        for (int column = 0; column < 4; column++)
            Assert.True(
                MathF.Abs(expected[row, column] - actual[row, column]) <= tolerance,
                $"{where}: expected {expected}, got {actual}"
            );
    }

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. The dot
    /// product is the cosine of half the angle between the two, so the bound of 0.9999 allows about
    /// 1.6 degrees. The expected value is normalised because the model's chained products drift
    /// from unit length.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual, string where) =>
        Assert.True(
            MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), actual)) > 1 - 1e-4f,
            $"{where}: expected {expected}, got {actual}"
        );
}
