/*
 * Keeps spring-bone chains and colliders packed in parallel lists that the jobs read by index. A
 * chain registers through RegisterSwayrig, which walks its hierarchy into a tree, picks a size
 * class from the node count and appends one entry or one block of particles to each list of that
 * class. Removal moves the last entry into the gap and corrects the indices that pointed to it, so
 * a slot number holds only until the next removal. Registrations made before InitAll wait in
 * pending lists, which it replays. Each frame needs Update first, then LateUpdate, which runs the
 * simulation on the chains Update flagged.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using VxEngine;
using VxEngine.Animation;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxGame.Swayrig;

/// <summary>One registered chain.</summary>
public sealed class SwayrigInfo
{
    internal Swayrig m_Bone = null!;
    /// <summary>
    /// An index in this list is also the particle's place within the chain's block, so the order
    /// must not change after registration.
    /// </summary>
    internal List<NodeInfo> m_Tree = [];

    /// <summary>0..98, spreads throttled chains over frames.</summary>
    internal int m_RandomId;
}

/// <summary>Per size class: the transforms the jobs work over, the chains' collider keys and the last job.</summary>
public sealed class SwayrigJobInfo
{
    /// <summary>
    /// Holds the class's latest bone writer, not its simulation. CompleteAll gathers these handles,
    /// and in LateUpdate each writer depends on its simulation, so waiting for the writer covers
    /// both.
    /// </summary>
    internal JobHandle m_Handle;
    /// <summary>
    /// One root per chain, at the chain's slot, in step with m_ColliderIds and the job's m_Swayrigs
    /// and m_ValidateList.
    /// </summary>
    internal TransformAccessArray m_Roots = null!;
    /// <summary>
    /// One entry per particle, at the particle's own index. End nodes and spare places are null
    /// entries, kept so that the two numberings agree.
    /// </summary>
    internal TransformAccessArray m_Nodes = null!;
    internal List<List<int>> m_ColliderIds = null!;
}

/// <summary>One node of a chain's tree, breadth first.</summary>
public struct NodeInfo
{
    /// <summary>
    /// Null marks an end node, a particle past the last bone that has no transform to read or
    /// write.
    /// </summary>
    internal Transform? m_Node;
    /// <summary>
    /// Counts within the tree, with -1 for the root. SetupParticles adds the block's offset to turn
    /// it into an index into the class's particle list.
    /// </summary>
    internal int m_ParentIndex;
    internal int m_Depth;
    /// <summary>
    /// Both sibling indices stay -1 unless the chain's pattern is Grid; like the parent index they
    /// count within the tree.
    /// </summary>
    internal int m_LeftSiblingIndex;
    internal int m_RightSiblingIndex;
    internal int m_ChildCount;
}

/// <summary>
/// The registry and scheduler of every spring-bone chain and collider. Chains become particle blocks in six size
/// classes; each frame <see cref="Update"/> puts every bone back to its rest pose and chooses which chains run (by
/// quality, camera distance and visibility), and <see cref="LateUpdate"/>, after animation, simulates them on the
/// workers, where the bone writers write the bones themselves. Both wait for their jobs before returning. Main
/// thread only.
/// </summary>
// The registry's fields keep the names its records and the tools that read them use, static or not.
#pragma warning disable IDE1006
public static class SwayrigManager
{
    public const int ClassCount = 6;
    /// <summary>
    /// Must equal 5 * ClassCount. A chain of n nodes goes to class (n - 1) / 5, so 5 nodes give
    /// class 0, 6 give class 1 and 30 give class 5, the last; 31 would give class 6, which has no
    /// lists.
    /// </summary>
    public const int MaxNodes = 30;

    /// <summary>
    /// While false, Update and LateUpdate return at once and the frame count stands still;
    /// registering and unregistering still work.
    /// </summary>
    public static bool Enable = true;
    public static bool EnableJobs = true;
    public static float Lod1Distance = 30f;
    /// <summary>
    /// An interval in frames, not a rate: 2 lets a throttled chain run on every second frame, and a
    /// larger number makes it run less often. Values below 1 are taken as 1.
    /// </summary>
    public static int Lod1Fps = 2;
    public static float Lod2Distance = 60f;
    public static int Lod2Fps = 4;
    /// <summary>
    /// Only read here, in world space, when Update measures distances, so the caller has to set it
    /// before Update for the choice to follow the camera.
    /// </summary>
    public static Vector3 MainCameraPosition;

    /// <summary>
    /// Indexed by size class, then by slot. The position of a chain in its inner list must match
    /// its m_Index and its entry in the class's job lists.
    /// </summary>
    static readonly List<List<SwayrigInfo>> m_Bones = [];
    static readonly List<SwayrigJobInfo> m_JobsInfo = [];
    static readonly List<SwayrigsJob> m_JobsData = [];
    static readonly List<ApplyTransformJob> m_ApplyJobsData = [];
    static readonly List<SwayrigColliderBase> m_Colliders = [];
    static ColliderUpdateJob m_ColliderUpdateJobData;
    static TransformAccessArray? m_ColliderNodes;
    static bool m_Inited;
    static int m_FrameCount;
    /// <summary>
    /// Chains registered before InitAll, each at most once. They hold no slot, and unregistering
    /// simply takes them out again.
    /// </summary>
    static readonly List<Swayrig> m_RegisteredPendingBones = [];
    static readonly List<SwayrigColliderBase> m_RegisteredPendingColliders = [];

    // Seeded, so that which frames throttled chains run on is the same every run.
    static Random s_Random = new(0x5A17);
    /// <summary>
    /// Reused each frame to avoid an allocation. LateUpdate keeps the simulations' handles here
    /// until the bone writers are scheduled on them, then CompleteAll overwrites them with the
    /// writers' handles.
    /// </summary>
    static readonly JobHandle[] s_Handles = new JobHandle[ClassCount];

    /// <summary>
    /// Whether the bone writers write the bones on the workers (the default) or into a copy that the frame's
    /// thread writes back, as they once did; read by <see cref="InitAll"/>. Kept so that the two can be measured
    /// side by side.
    /// </summary>
    internal static bool WriteBonesInPlace = true;

    public static bool IsInited => m_Inited;

    /// <summary>
    /// Runs from 0 to 99 and wraps, so it serves to pick throttled chains and not to measure time.
    /// </summary>
    public static int FrameCount => m_FrameCount;

    /// <summary>Registered chains of size class <paramref name="setLevel"/>, in slot order.</summary>
    public static IReadOnlyList<SwayrigInfo> ChainsOf(int setLevel) => m_Bones[setLevel];

    /// <summary>The simulation record of size class <paramref name="setLevel"/>, whose arrays the jobs share.</summary>
    public static SwayrigsJob JobOf(int setLevel) => m_JobsData[setLevel];

    /// <summary>The registered colliders, in collider index order.</summary>
    public static IReadOnlyList<SwayrigColliderBase> Colliders => m_Colliders;

    /// <summary>
    /// Builds the lists for the six classes and then registers what was waiting. A second call
    /// without ClearAll between does nothing.
    /// </summary>
    public static void InitAll()
    {
        if (m_Inited)
            return;
        // Seeded again here, so that a ClearAll followed by InitAll hands out the same sequence of
        // ids as the first time.
        s_Random = new Random(0x5A17);
        // Created before the classes because each simulation job is given this job's collider list
        // and key map. Later registrations change those two in place, which is how the simulations
        // come to see them.
        m_ColliderUpdateJobData = new ColliderUpdateJob(8);
        m_ColliderNodes = new TransformAccessArray(8);
        for (int s = 0; s < ClassCount; s++)
        {
            // The particles reserved per chain, which is the largest tree the class takes: 5 in
            // class 0, 10 in class 1, up to 30 in class 5. A chain's block starts at slot * slots.
            int slots = 5 * (s + 1);
            var job = new SwayrigsJob(
                slots,
                m_ColliderUpdateJobData.m_CollidersData,
                m_ColliderUpdateJobData.m_ColliderMap
            );
            m_JobsData.Add(job);
            // The writer is handed the simulation's own lists, so registration must add to and
            // remove from these and not put new lists in their place.
            m_ApplyJobsData.Add(
                new ApplyTransformJob
                {
                    m_ParticleCount = slots,
                    m_IsInit = false,
                    m_Swayrigs = job.m_Swayrigs,
                    m_ValidateList = job.m_ValidateList,
                    m_Particles = job.m_Particles,
                }
            );
            m_Bones.Add([]);
            m_JobsInfo.Add(
                new SwayrigJobInfo
                {
                    // The simulation sets each root to its rest pose only to read the world pose that gives;
                    // the bone writers then write every bone, root included, for good.
                    m_Roots = new TransformAccessArray(8)
                    {
                        Writes = WriteBonesInPlace
                            ? TransformWrites.Scratch
                            : TransformWrites.OnComplete,
                    },
                    m_Nodes = new TransformAccessArray(40 * (s + 1))
                    {
                        WriteOnly = true,
                        Writes = WriteBonesInPlace
                            ? TransformWrites.InPlace
                            : TransformWrites.OnComplete,
                    },
                    m_ColliderIds = new List<List<int>>(8),
                }
            );
        }
        EnableJobs = true;
        // Set before the replay below: the register methods would otherwise take their pending
        // path and the waiting items would never get a slot.
        m_Inited = true;
        m_FrameCount = 0;
        foreach (var c in m_RegisteredPendingColliders)
        {
            // A pending collider carries index 0, which RegisterSwayrigCollider would read as
            // already registered, so it goes back to -1 first.
            c.m_Index = -1;
            RegisterSwayrigCollider(c);
        }
        foreach (var b in m_RegisteredPendingBones)
        {
            b.m_Index = -1;
            RegisterSwayrig(b);
        }
        m_RegisteredPendingColliders.Clear();
        m_RegisteredPendingBones.Clear();
    }

    /// <summary>
    /// Drops every chain and collider and returns to the state before InitAll. Nothing is moved to
    /// the pending lists, so a later InitAll brings back only what has been registered again in the
    /// meantime.
    /// </summary>
    public static void ClearAll()
    {
        if (!m_Inited)
            return;
        // The chains are told while the lists still hold them. Their ClearAll must not unregister
        // them, since that would change the list being walked.
        foreach (var list in m_Bones)
        foreach (var info in list)
            if (EngineObject.IsAlive(info.m_Bone))
                info.m_Bone.ClearAll();
        foreach (var list in m_Bones)
            list.Clear();
        m_Bones.Clear();
        foreach (var c in m_Colliders)
            c.m_Index = -1;
        m_Colliders.Clear();
        foreach (var job in m_JobsData)
            job.Dispose();
        m_JobsData.Clear();
        m_ApplyJobsData.Clear();
        foreach (var info in m_JobsInfo)
        {
            info.m_Roots.Clear();
            info.m_Nodes.Clear();
            info.m_ColliderIds.Clear();
        }
        m_JobsInfo.Clear();
        m_ColliderUpdateJobData.Dispose();
        m_ColliderNodes?.Clear();
        m_ColliderNodes = null;
        m_Inited = false;
    }

    /// <summary>Start of the frame: chooses the chains that run this frame and puts every bone back to rest.</summary>
    public static void Update()
    {
        if (!Enable || !m_Inited)
            return;
        // The remainder that a chain's random id must match to run this frame. With Lod1Fps at 2
        // and frame count 7 this is 1, so throttled chains with odd ids run now and those with
        // even ids on the next frame. Math.Max keeps a setting of 0 from dividing by zero.
        int lod1Id = m_FrameCount % Math.Max(Lod1Fps, 1);
        int lod2Id = m_FrameCount % Math.Max(Lod2Fps, 1);
        // Every class chooses before any bone is written: a bone writer in flight would hold up the next
        // class's reads of its roots.
        for (int s = 0; s < ClassCount; s++)
            FlushBonesQuality(m_Bones[s], m_JobsData[s], lod1Id, lod2Id);
        for (int s = 0; s < ClassCount; s++)
        {
            var apply = m_ApplyJobsData[s];
            // The same writer serves both halves of the frame: true here for the rest pose, false
            // in LateUpdate for the simulated one. Each use sets the flag again just before the
            // job starts.
            apply.m_IsInit = true;
            var info = m_JobsInfo[s];
            if (EnableJobs)
                info.m_Handle = TransformJobs.Schedule(apply, info.m_Nodes);
            else
                TransformJobs.Run(ref apply, info.m_Nodes);
        }
        // Only node writers were scheduled in this half of the frame, so the roots are left out of
        // the wait. The per-chain OnUpdate belongs to the path without jobs.
        if (EnableJobs)
            CompleteAll(roots: false);
        else
            foreach (var list in m_Bones)
            foreach (var chain in list)
                chain.m_Bone.OnUpdate();
    }

    /// <summary>After animation: simulates the chosen chains by <paramref name="delta"/> seconds and writes their bones.</summary>
    public static void LateUpdate(float delta)
    {
        if (!Enable || !m_Inited)
            return;
        // A NaN, infinite or negative step would spread through positions and velocities that
        // carry over to later frames, so such a frame is simulated with a step of zero.
        if (!float.IsFinite(delta) || delta < 0f)
            delta = 0f;
        if (EnableJobs)
        {
            // Passed to each simulation as a dependency, so that no chain is tested against
            // colliders that are still being moved.
            var colliders = TransformJobs.Schedule(m_ColliderUpdateJobData, m_ColliderNodes!);
            // Every simulation is scheduled, and its roots copied, before any bone writer: once one is in
            // flight, the frame's thread waits for it at its next read of a transform.
            for (int s = 0; s < ClassCount; s++)
            {
                var job = m_JobsData[s];
                job.m_CurrentDeltaTime = delta;
                s_Handles[s] = TransformJobs.Schedule(job, m_JobsInfo[s].m_Roots, colliders);
            }
            for (int s = 0; s < ClassCount; s++)
            {
                var info = m_JobsInfo[s];
                var apply = m_ApplyJobsData[s];
                apply.m_IsInit = false;
                // Depends only on its own class's simulation, so a class that finishes early can
                // write its bones while others still run.
                info.m_Handle = TransformJobs.Schedule(apply, info.m_Nodes, s_Handles[s]);
            }
            m_ColliderNodes!.Complete();
            CompleteAll(roots: true);
        }
        else
        {
            var colliders = m_ColliderUpdateJobData;
            TransformJobs.Run(ref colliders, m_ColliderNodes!);
            for (int s = 0; s < ClassCount; s++)
            {
                var list = m_Bones[s];
                var job = m_JobsData[s];
                for (int i = 0; i < list.Count; i++)
                {
                    list[i].m_Bone.OnLateUpdate(delta);
                    // Can only take a chain out. One that Update left out stays out, whatever
                    // OnLateUpdate decides. This has to come after OnLateUpdate and before the
                    // simulation reads the flags.
                    if (list[i].m_Bone.m_DistantDisabled)
                        job.m_ValidateList[i] = false;
                }
                job.m_CurrentDeltaTime = delta;
                TransformJobs.Run(ref job, m_JobsInfo[s].m_Roots);
                var apply = m_ApplyJobsData[s];
                apply.m_IsInit = false;
                TransformJobs.Run(ref apply, m_JobsInfo[s].m_Nodes);
            }
        }
        // 100 is a multiple of the default intervals 2 and 4, so their turns go on evenly over the
        // wrap: frame 99 gives remainders 1 and 3, and frame 0 gives 0 and 0.
        m_FrameCount = (m_FrameCount + 1) % 100;
    }

    static void CompleteAll(bool roots)
    {
        for (int s = 0; s < ClassCount; s++)
            s_Handles[s] = m_JobsInfo[s].m_Handle;
        JobHandle.CompleteAll(s_Handles);
        // Roots first: a root is also the first node of its chain, and the nodes' pose is the last word. Written
        // in place, the bones are already written; completing only reports a failed job.
        for (int s = 0; s < ClassCount; s++)
        {
            if (roots)
                m_JobsInfo[s].m_Roots.Complete();
            m_JobsInfo[s].m_Nodes.Complete();
        }
    }

    /// <summary>
    /// Gives the chain a slot, or queues it before InitAll. A chain that already holds a slot is
    /// left as it is, and one whose tree has the wrong size is passed over without an error, with
    /// m_Enabled still false.
    /// </summary>
    public static void RegisterSwayrig(Swayrig bone)
    {
        ArgumentNullException.ThrowIfNull(bone);
        if (!m_Inited)
        {
            if (!m_RegisteredPendingBones.Contains(bone))
                m_RegisteredPendingBones.Add(bone);
            bone.m_Index = 0;
            return;
        }
        if (bone.m_Enabled)
            return;
        if (!EngineObject.IsAlive(bone.m_Root))
            bone.m_Root = bone.Transform;
        var info = new SwayrigInfo { m_Bone = bone, m_RandomId = s_Random.Next(0, 99) };
        // Either setting asks for one extra particle past each leaf. It lets a root without
        // children form a chain of two nodes, where it would otherwise have one and be refused.
        bool hasEndBone = bone.m_EndLength > 0f || bone.m_EndOffset != Vector3.Zero;
        info.m_Tree = GenerateParticleTree(bone, hasEndBone);
        int n = info.m_Tree.Count;
        if (n < 2 || n > MaxNodes)
            return;
        // Must be set before InitJobData, which uses it to find the lists to append to.
        bone.m_SetLevel = (n - 1) / 5;
        // The returned slot is the position the chain takes in m_Bones on the next line. The two
        // steps belong together, or the chain list and the job lists fall out of step.
        bone.m_Index = InitJobData(info);
        m_Bones[bone.m_SetLevel].Add(info);
        bone.m_Enabled = true;
    }

    /// <summary>
    /// Frees the chain's slot in constant time with respect to the other chains. With A, B, C and D
    /// in slots 0 to 3, removing B puts D into slot 1 and leaves A and C alone.
    /// </summary>
    public static void UnregisterSwayrig(Swayrig bone)
    {
        if (!m_Inited)
        {
            m_RegisteredPendingBones.Remove(bone);
            bone.m_Index = -1;
            return;
        }
        if (!bone.m_Enabled)
            return;
        var list = m_Bones[bone.m_SetLevel];
        int slot = bone.m_Index;
        var info = list[slot];
        // Needs the chain's m_Index and m_SetLevel as they were, so it runs before they are reset
        // below. It moves the last chain's data into this slot, and the lines after it do the same
        // for the chain list.
        ClearJobData(info);
        int last = list.Count - 1;
        if (slot != last)
        {
            list[slot] = list[last];
            list[slot].m_Bone.m_Index = slot;
        }
        list.RemoveAt(last);
        bone.m_Enabled = false;
        bone.m_Index = -1;
        bone.m_SetLevel = 0;
        bone.ClearAll();
    }

    /// <summary>
    /// Lists the hierarchy breadth first, using the growing list as its own queue. A parent
    /// therefore comes before its children, which SetupParticles relies on for summing lengths. An
    /// excluded transform takes its whole subtree with it, and an excluded root gives an empty
    /// tree.
    /// </summary>
    public static List<NodeInfo> GenerateParticleTree(Swayrig bone, bool hasEndBone)
    {
        var tree = new List<NodeInfo>();
        var root = bone.m_Root!;
        if (bone.m_Exclusions.Contains(root))
            return tree;
        tree.Add(
            new NodeInfo
            {
                m_Node = root,
                m_ParentIndex = -1,
                m_LeftSiblingIndex = -1,
                m_RightSiblingIndex = -1,
            }
        );
        for (int i = 0; i < tree.Count; i++)
        {
            var node = tree[i];
            if (node.m_Node == null)
                continue;
            var t = node.m_Node;
            int count = 0;
            // Asks for children in the hierarchy, excluded ones included, so a bone whose children
            // are all excluded ends the chain without an end node.
            if (t.ChildCount == 0)
            {
                if (hasEndBone)
                {
                    tree.Add(
                        new NodeInfo
                        {
                            m_ParentIndex = i,
                            m_Depth = node.m_Depth + 1,
                            m_LeftSiblingIndex = -1,
                            m_RightSiblingIndex = -1,
                        }
                    );
                    count = 1;
                }
            }
            else
            {
                for (int k = 0; k < t.ChildCount; k++)
                {
                    var child = t.GetChild(k);
                    if (bone.m_Exclusions.Contains(child))
                        continue;
                    tree.Add(
                        new NodeInfo
                        {
                            m_Node = child,
                            m_ParentIndex = i,
                            m_Depth = node.m_Depth + 1,
                            m_LeftSiblingIndex = -1,
                            m_RightSiblingIndex = -1,
                        }
                    );
                    count++;
                }
            }
            node.m_ChildCount = count;
            // NodeInfo is a struct and node is a copy, so the child count has to be stored back.
            tree[i] = node;
            // A tree past the largest class is refused anyway; no need to walk the rest of a big hierarchy.
            if (tree.Count > MaxNodes)
                break;
        }
        // Links neighbours of equal depth even when their parents differ, which ties separate
        // strands into a sheet. Root, A, B, a, b, with a under A and b under B, links A to B and a
        // to b; B and a differ in depth and stay apart. The last node of a row is not joined to
        // its first.
        if (bone.m_PatternMode == PatternMode.Grid)
            for (int i = 1; i + 1 < tree.Count; i++)
            {
                if (tree[i].m_Depth != tree[i + 1].m_Depth)
                    continue;
                var a = tree[i];
                var b = tree[i + 1];
                a.m_RightSiblingIndex = i + 1;
                b.m_LeftSiblingIndex = i;
                tree[i] = a;
                tree[i + 1] = b;
            }
        return tree;
    }

    /// <summary>
    /// Appends the chain to the job lists of its class and returns its slot. The offset is worked
    /// out before anything is added: the third chain of class 1 finds two records and gets slot 2
    /// and offset 2 * 10 = 20.
    /// </summary>
    public static int InitJobData(SwayrigInfo info)
    {
        var bone = info.m_Bone;
        int s = bone.m_SetLevel;
        var job = m_JobsData[s];
        var jobInfo = m_JobsInfo[s];
        var root = bone.m_Root!;
        var scale = root.LossyScale;
        var record = new SwayrigData
        {
            m_Index = job.m_Swayrigs.Count,
            m_ParticleOffset = job.m_Swayrigs.Count * job.m_ParticleCount,
            m_ParticleCount = info.m_Tree.Count,
            m_PatternMode = bone.m_PatternMode,
            m_ObjectScale = MathF.Max(
                MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)),
                MathF.Abs(scale.Z)
            ),
            m_ObjectPrevPosition = root.Position,
            m_ObjectMove = Vector3.Zero,
        };
        // The total length must be known before UpdateParticlesParameters, which divides by it to
        // place each particle on the curves.
        record.m_BoneTotalLength = SetupParticles(
            info,
            record.m_ParticleOffset,
            record.m_ParticleCount
        );
        UpdateParticlesParameters(info, ref record);
        jobInfo.m_ColliderIds.Add(BuildCollidersData(info, ref record));
        job.m_Swayrigs.Add(record);
        job.m_ValidateList.Add(true);
        jobInfo.m_Roots.Add(root);
        foreach (var node in info.m_Tree)
            jobInfo.m_Nodes.Add(node.m_Node);
        // Pads the block to the class's full size, so that the next chain's nodes begin where its
        // particles do.
        for (int i = info.m_Tree.Count; i < job.m_ParticleCount; i++)
            jobInfo.m_Nodes.Add(null);
        return record.m_Index;
    }

    /// <summary>
    /// Appends a full block and fills its first count particles from the bones' current pose, which
    /// thereby becomes the rest pose. Returns the length of the longest path from the root, in the
    /// bones' local units.
    /// </summary>
    public static float SetupParticles(SwayrigInfo info, int offset, int count)
    {
        var bone = info.m_Bone;
        var job = m_JobsData[bone.m_SetLevel];
        var particles = job.m_Particles;
        for (int i = 0; i < job.m_ParticleCount; i++)
            particles.Add(default);
        while (job.m_ParticleMemory.Count < particles.Count)
            job.m_ParticleMemory.Add(default);
        // Taken only after the list has grown: a later Add could move the list to new storage and
        // leave this span writing to the old one.
        var span = CollectionsMarshal.AsSpan(particles);
        var tree = info.m_Tree;
        float longest = 0f;
        for (int i = 0; i < count; i++)
        {
            var node = tree[i];
            ref var p = ref span[offset + i];
            p.m_Index = offset + i;
            p.m_ParentIndex = node.m_ParentIndex < 0 ? -1 : offset + node.m_ParentIndex;
            p.m_LeftSiblingIndex = -1;
            p.m_RightSiblingIndex = -1;
            p.m_ChildCount = node.m_ChildCount;
            p.m_IsRootBone = i == 0;
            if (node.m_Node is { } t)
            {
                p.m_ActualGlobalPosition = t.Position;
                p.m_ActualGlobalRotation = t.Rotation;
                p.m_IdealLocalCache = new RigidTransform(t.LocalRotation, t.LocalPosition);
            }
            else
            {
                // An end node is created only under a node that has a transform, so the parent's
                // is present.
                var parent = tree[node.m_ParentIndex].m_Node!;
                Vector3 e;
                if (bone.m_EndLength > 0f)
                {
                    var grand = parent.Parent;
                    // Mirrors the grandparent through the parent to carry the last segment on,
                    // then scales it. With the grandparent at height 3, the parent at 2, no
                    // rotation or scale and m_EndLength 0.5, the mirrored point is at 1, which is
                    // (0, -1, 0) locally and gives (0, -0.5, 0). Without a grandparent there is no
                    // segment to follow, so m_EndLength is a distance along local X.
                    e =
                        grand == null
                            ? new Vector3(bone.m_EndLength, 0f, 0f)
                            : parent.InverseTransformPoint(2f * parent.Position - grand.Position)
                                * bone.m_EndLength;
                }
                else
                    e = parent.InverseTransformPoint(
                        parent.Position + bone.m_Root!.TransformDirection(bone.m_EndOffset)
                    );
                p.m_IdealLocalCache = new RigidTransform(Quaternion.Identity, e);
                p.m_ActualGlobalPosition = parent.TransformPoint(e);
                p.m_ActualGlobalRotation = parent.Rotation;
                p.m_IsEndBone = true;
            }
            // The chain starts at rest: no velocity from a zero previous position, and a chain that is not
            // simulated in its first frames keeps its rest pose instead of a zero one.
            p.m_PrevActualGlobalPosition = p.m_ActualGlobalPosition;
            p.m_ActualLocalCache = p.m_IdealLocalCache;
            p.m_IdealGlobalCache = new RigidTransform(
                p.m_ActualGlobalRotation,
                p.m_ActualGlobalPosition
            );
            p.m_IdealLength = p.m_IdealLocalCache.pos.Length();
            // Sums the lengths along the path to the root, whose own offset does not count.
            // Segments of 0.1 and 0.2 give 0, 0.1 and 0.3. The parent's sum is ready because
            // parents come first.
            p.m_BoneLength = i == 0 ? 0f : span[p.m_ParentIndex].m_BoneLength + p.m_IdealLength;
            longest = MathF.Max(longest, p.m_BoneLength);
        }
        // A second pass, since a right sibling comes later in the list and its position is not
        // known during the first.
        if (bone.m_PatternMode == PatternMode.Grid)
            for (int i = 0; i < count; i++)
            {
                var node = tree[i];
                ref var p = ref span[offset + i];
                p.m_LeftSiblingIndex =
                    node.m_LeftSiblingIndex < 0 ? -1 : offset + node.m_LeftSiblingIndex;
                p.m_RightSiblingIndex =
                    node.m_RightSiblingIndex < 0 ? -1 : offset + node.m_RightSiblingIndex;
                p.m_IdealLeftLength =
                    p.m_LeftSiblingIndex < 0
                        ? 0f
                        : Vector3.Distance(
                            p.m_ActualGlobalPosition,
                            span[p.m_LeftSiblingIndex].m_ActualGlobalPosition
                        );
                p.m_IdealRightLength =
                    p.m_RightSiblingIndex < 0
                        ? 0f
                        : Vector3.Distance(
                            p.m_ActualGlobalPosition,
                            span[p.m_RightSiblingIndex].m_ActualGlobalPosition
                        );
            }
        return longest;
    }

    /// <summary>
    /// Copies the component's settings into the record and its particles. Local gravity is taken in
    /// the root's axes as they stand at this call.
    /// </summary>
    public static void UpdateParticlesParameters(SwayrigInfo info, ref SwayrigData data)
    {
        var bone = info.m_Bone;
        const float Coff = Swayrig.SWAYRIG_PARAMETER_COFF;
        data.m_Force = bone.m_Force * Coff;
        data.m_Gravity = bone.m_Gravity * Coff;
        data.m_LocalGravity = bone.m_Root!.InverseTransformDirection(bone.m_Gravity);
        var span = CollectionsMarshal
            .AsSpan(m_JobsData[bone.m_SetLevel].m_Particles)
            .Slice(data.m_ParticleOffset, data.m_ParticleCount);
        for (int i = 0; i < span.Length; i++)
        {
            ref var p = ref span[i];
            // Each value is set from the component before a curve multiplies it, so repeated
            // refreshes do not compound.
            p.m_Damping = bone.m_Damping;
            p.m_Elasticity = bone.m_Elasticity * Coff;
            p.m_Stiffness = bone.m_Stiffness;
            p.m_Inert = bone.m_Inert * Coff;
            p.m_Radius = bone.m_Radius;
            if (data.m_BoneTotalLength > 0f)
            {
                // 0 at the root and 1 at the farthest tip. With a total of 0.4, a particle at 0.1
                // reads the curves at 0.25; a damping of 0.2 and a curve value of 0.5 there give
                // 0.1. The check above keeps a chain of zero length from dividing by zero and
                // leaves it the plain settings.
                float t = p.m_BoneLength / data.m_BoneTotalLength;
                if (bone.m_DampingDistrib is { Length: > 0 } d)
                    p.m_Damping *= d.Evaluate(t);
                if (bone.m_ElasticityDistrib is { Length: > 0 } e)
                    p.m_Elasticity *= e.Evaluate(t);
                if (bone.m_StiffnessDistrib is { Length: > 0 } st)
                    p.m_Stiffness *= st.Evaluate(t);
                if (bone.m_InertDistrib is { Length: > 0 } ine)
                    p.m_Inert *= ine.Evaluate(t);
                // A curve can dip below zero between its keys, and a radius must not.
                if (bone.m_RadiusDistrib is { Length: > 0 } r)
                    p.m_Radius = MathF.Max(p.m_Radius * r.Evaluate(t), 0f);
            }
        }
    }

    /// <summary>Derives a registered chain's per-particle values again from its component.</summary>
    public static void RefreshParameters(Swayrig bone)
    {
        if (!m_Inited || !bone.m_Enabled)
            return;
        // A span gives access to the record inside the list, so the changes land there and not in
        // a copy.
        var records = CollectionsMarshal.AsSpan(m_JobsData[bone.m_SetLevel].m_Swayrigs);
        UpdateParticlesParameters(
            m_Bones[bone.m_SetLevel][bone.m_Index],
            ref records[bone.m_Index]
        );
    }

    /// <summary>
    /// Stores keys and not indices, because a collider's index changes when another is removed
    /// while its key stays in the map. The record and m_ColliderIds share the one list returned
    /// here. Null entries are skipped.
    /// </summary>
    public static List<int> BuildCollidersData(SwayrigInfo info, ref SwayrigData data)
    {
        var bone = info.m_Bone;
        var keys = new List<int>(bone.m_Colliders.Count);
        data.m_CollidersEnable = bone.m_ColliderOn;
        data.m_ColliderIdsPtr = keys;
        foreach (var c in bone.m_Colliders)
            if (c != null)
                keys.Add(c.Key);
        return keys;
    }

    /// <summary>
    /// Takes the chain out of its class's job lists by moving the last chain's data into its slot,
    /// then rebases that data. The caller must do the same to the chain list.
    /// </summary>
    public static void ClearJobData(SwayrigInfo info)
    {
        var bone = info.m_Bone;
        int s = bone.m_SetLevel;
        var job = m_JobsData[s];
        var jobInfo = m_JobsInfo[s];
        int slot = bone.m_Index;
        int slots = job.m_ParticleCount;
        // Read before the removals, because the shift below needs the slot the moved chain came
        // from.
        int last = job.m_Swayrigs.Count - 1;
        SwapBack(job.m_Swayrigs, slot);
        SwapBack(job.m_ValidateList, slot);
        jobInfo.m_Roots.RemoveAtSwapBack(slot);
        SwapBack(jobInfo.m_ColliderIds, slot);
        int first = slot * slots;
        // Goes backwards so that the last block keeps its order. With blocks of 5 and four chains,
        // removing slot 1 puts particle 19 into 9, 18 into 8 and so on to 15 into 5.
        for (int i = first + slots - 1; i >= first; i--)
        {
            SwapBack(job.m_Particles, i);
            jobInfo.m_Nodes.RemoveAtSwapBack(i);
        }
        while (job.m_ParticleMemory.Count > job.m_Particles.Count)
            job.m_ParticleMemory.RemoveAt(job.m_ParticleMemory.Count - 1);
        if (slot == last)
            return;
        var swayrigs = CollectionsMarshal.AsSpan(job.m_Swayrigs);
        ref var moved = ref swayrigs[slot];
        // The distance the block has moved. From slot 3 to slot 1 with blocks of 5 it is 10, so a
        // particle with index 16 and parent 15 becomes 6 with parent 5. Values of -1 mean none and
        // are not shifted.
        int shift = (last - slot) * slots;
        moved.m_Index = slot;
        moved.m_ParticleOffset = slot * slots;
        var particles = CollectionsMarshal.AsSpan(job.m_Particles).Slice(first, slots);
        // Covers the whole block, spare places included; the loop after it sets those back to
        // zero.
        for (int i = 0; i < particles.Length; i++)
        {
            ref var p = ref particles[i];
            p.m_Index -= shift;
            if (p.m_ParentIndex >= 0)
                p.m_ParentIndex -= shift;
            if (p.m_LeftSiblingIndex >= 0)
                p.m_LeftSiblingIndex -= shift;
            if (p.m_RightSiblingIndex >= 0)
                p.m_RightSiblingIndex -= shift;
        }
        // Spare slots are zero and carry no indices to shift.
        for (int i = moved.m_ParticleCount; i < particles.Length; i++)
            particles[i] = default;
    }

    /// <summary>
    /// Removes in constant time by overwriting the entry with the last one, which changes the
    /// order. An index that is already the last is simply removed.
    /// </summary>
    static void SwapBack<T>(List<T> list, int index)
    {
        int last = list.Count - 1;
        list[index] = list[last];
        list.RemoveAt(last);
    }

    /// <summary>
    /// Appends the collider under the same index to the records, the transforms and the collider
    /// list, and maps its key to that index. An index of 0 or more means it is already registered,
    /// so the call does nothing.
    /// </summary>
    public static void RegisterSwayrigCollider(SwayrigColliderBase collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        if (!m_Inited)
        {
            if (!m_RegisteredPendingColliders.Contains(collider))
                m_RegisteredPendingColliders.Add(collider);
            collider.m_Index = 0;
            return;
        }
        if (collider.m_Index >= 0)
            return;
        var record = BuildRecord(collider, Matrix4x4.Identity);
        collider.m_Index = m_Colliders.Count;
        m_ColliderUpdateJobData.m_CollidersData.Add(record);
        m_ColliderUpdateJobData.m_ColliderMap[collider.Key] = collider.m_Index;
        m_ColliderNodes!.Add(collider.Transform);
        m_Colliders.Add(collider);
    }

    /// <summary>A collider's record: its settings, and its world points under <paramref name="toWorld"/>.</summary>
    internal static SwayrigColliderData BuildRecord(SwayrigColliderBase collider, Matrix4x4 toWorld)
    {
        var record = new SwayrigColliderData
        {
            m_Direction = collider.m_Direction,
            m_Bound = collider.m_Bound,
            m_Center = collider.m_Center,
        };
        var axis = ColliderUpdateJob.AxisOf(collider.m_Direction);
        if (collider is SwayrigCollider sphere)
        {
            float sx = collider.Transform.LossyScale.X;
            // Only the X scale is used, so a collider is expected to be scaled evenly.
            record.m_Radius = sphere.m_Radius * sx;
            float h = sphere.m_Height * sx;
            record.m_Height = h;
            if (h > 0f)
            {
                // The height reaches out from the centre to each side, so the two ends lie twice
                // that far apart: a height of 0.5 at scale 2 gives ends 1 above and 1 below the
                // centre. At zero or less both points stay at the origin.
                record.m_Top = collider.m_Center + axis * h;
                record.m_Bottom = collider.m_Center - axis * h;
            }
        }
        else
        {
            record.m_IsPlane = true;
            // The constant of the plane equation axis · x + distance = 0, through the centre. A
            // centre of (0, 2, 0) with the axis along Y gives -2.
            record.m_Distance = -Vector3.Dot(collider.m_Center, axis);
        }
        record.m_CurrentPosition = Vector3.Transform(record.m_Center, toWorld);
        // Normalized because a scale in the matrix would change the length of the axis.
        record.m_CurrentNormal = VxMath.SafeNormalize(Vector3.TransformNormal(axis, toWorld));
        record.m_CurrentTop = Vector3.Transform(record.m_Top, toWorld);
        record.m_CurrentBottom = Vector3.Transform(record.m_Bottom, toWorld);
        return record;
    }

    public static void UnregisterSwayrigCollider(SwayrigColliderBase collider)
    {
        if (!m_Inited)
        {
            m_RegisteredPendingColliders.Remove(collider);
            collider.m_Index = -1;
            return;
        }
        int index = collider.m_Index;
        // A stale or foreign index must not remove some other collider, so the entry has to be
        // this very one.
        if (index < 0 || index >= m_Colliders.Count || m_Colliders[index] != collider)
        {
            collider.m_Index = -1;
            return;
        }
        var data = m_ColliderUpdateJobData;
        SwapBack(data.m_CollidersData, index);
        data.m_ColliderMap.Remove(collider.Key);
        m_ColliderNodes!.RemoveAtSwapBack(index);
        SwapBack(m_Colliders, index);
        // False when the removed collider was the last, as nothing was moved then. Otherwise the
        // one now at this index gets its new index, and its key must be mapped again or chains
        // would look up the old place.
        if (index < m_Colliders.Count)
        {
            var moved = m_Colliders[index];
            moved.m_Index = index;
            data.m_ColliderMap[moved.Key] = index;
        }
        collider.m_Index = -1;
    }

    /// <summary>
    /// Sets the run flag of each chain in slot order. Full runs on each frame. High slows down with
    /// distance or when hidden but still gets its turns; any other quality stops when hidden or
    /// beyond Lod2Distance.
    /// </summary>
    public static void FlushBonesQuality(
        List<SwayrigInfo> infos,
        SwayrigsJob job,
        int lod1Id,
        int lod2Id
    )
    {
        var flags = job.m_ValidateList;
        for (int i = 0; i < infos.Count; i++)
        {
            var info = infos[i];
            var bone = info.m_Bone;
            if (bone.m_Quality == PhysicsQuality.Full)
            {
                flags[i] = true;
                continue;
            }
            var root = EngineObject.IsAlive(bone.m_Root) ? bone.m_Root! : bone.Transform;
            float distance = Vector3.Distance(root.Position, MainCameraPosition);
            bool visible = IsVisible(bone.m_Renderer);
            flags[i] = false;
            if (bone.m_Quality == PhysicsQuality.High)
            {
                if (visible && distance <= Lod1Distance)
                    flags[i] = true;
                else if (visible && distance <= Lod2Distance)
                    flags[i] = info.m_RandomId % Math.Max(Lod1Fps, 1) == lod1Id;
                else
                    flags[i] = info.m_RandomId % Math.Max(Lod2Fps, 1) == lod2Id;
            }
            else
            {
                if (!visible || distance > Lod2Distance)
                    flags[i] = false;
                else if (distance <= Lod1Distance)
                    flags[i] = true;
                else
                    flags[i] = info.m_RandomId % Math.Max(Lod2Fps, 1) == lod2Id;
            }
        }
    }

    /// <summary>
    /// Only a living skinned renderer can report a chain as hidden. With none, a destroyed one or
    /// another kind there is nothing to go by, so the chain counts as visible and distance alone
    /// throttles it.
    /// </summary>
    static bool IsVisible(MaterialRenderer? renderer) =>
        renderer == null
        || !EngineObject.IsAlive(renderer)
        || renderer is not SkinnedMeshRenderer skinned
        || skinned.IsVisible;
}
