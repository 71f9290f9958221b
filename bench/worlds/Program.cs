/*
 * Times an entity world full of static buildings and sets it against a hand-written culling loop.
 * Buildings makes one template, instantiates it many times, then runs three loops over the same
 * camera path: the world with its normal culling, CullFlat over arrays copied out by Flatten, and
 * the world again with the bounding-volume hierarchy switched on. Because Frustum derives the
 * planes from the frame number alone, the drawn counts of the three loops can be compared. The
 * flat copy has to be taken after the world has updated, since it reads matrices and bounds that
 * the update works out.
 */
using System.Diagnostics;
using System.Numerics;
using Vx.Bench;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Worlds;
using static Vx.Bench.FigureFields;

// Usage: Vx.Bench.Worlds [NAME...]. 2,000 buildings of 25 entities in one entity world: the time to spawn them
// from a template, then standing frames (the world's update and the render system's culling pass), against the
// same culling done by a plain walk over flat arrays of the same data.
return BenchRunner.Main(args, ("worlds.buildings", Buildings));

// Each loop discards its first 60 frames and keeps 100 samples, of which the median is reported.
// Meshes, materials and the template are made before the spawn stopwatch starts, so their cost is
// not in the spawn figure.
static void Buildings()
{
    const int Buildings = 2000;
    const int PartsEach = 24;
    const int Frames = 100;
    const int Warmup = 60;
    using var world = new World("bench");
    var render = world.GetOrCreateSystem<EntityRenderSystem>();
    var m = world.EntityManager;
    var meshes = new Mesh[] { Mesh.Cube, Mesh.Sphere, Mesh.Cube, Mesh.Sphere, Mesh.Cube };
    var materials = new Material[5];
    for (int i = 0; i < materials.Length; i++)
        materials[i] = new Material(Shader.Lit) { Color = new Color(0.2f * i, 0.5f, 0.5f) };
    var template = Template(m, meshes, materials, PartsEach);

    // Spawn: instantiate and place every building, then the first update works out their matrices.
    var rng = new Random(11);
    // The fixed seed above gives the same layout in each run. The stopwatch covers the first
    // world.Update too, because a building is not ready to cull until its matrices exist.
    var spawn = Stopwatch.StartNew();
    var roots = new WorldEntity[Buildings];
    for (int b = 0; b < Buildings; b++)
    {
        roots[b] = m.Instantiate(template);
        m.SetComponentData(
            roots[b],
            new Translation
            {
                Value = new Vector3(
                    rng.NextSingle() * 2000 - 1000,
                    0,
                    rng.NextSingle() * 2000 - 1000
                ),
            }
        );
    }
    world.Update();
    spawn.Stop();
    int entities = m.EntityCount;

    // Standing frames: the camera turns, nothing moves.
    var planes = new Vector4[6];
    var frameMs = new List<double>();
    var updateMs = new List<double>();
    long bytes = 0;
    int visible = 0;
    for (int f = 0; f < Frames + Warmup; f++)
    {
        // Nine degrees a frame makes a full turn every 40 frames, so the 100 kept frames cover two
        // and a half turns and take in dense and sparse views alike. The planes are built before
        // the clock and the byte counter are read.
        Frustum(planes, new Vector3(0, 30, 0), f * 9f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        world.Update();
        // This middle timestamp splits the update from the culling, so updateMs is a part of
        // frameMs and not an addition to it.
        long updated = Stopwatch.GetTimestamp();
        BatchGroup.CullForTest(planes, new Vector3(0, 30, 0), BatchCullingMode.RendererObjects);
        long end = Stopwatch.GetTimestamp();
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        if (f >= Warmup)
        {
            frameMs.Add(Stopwatch.GetElapsedTime(start, end).TotalMilliseconds);
            updateMs.Add(Stopwatch.GetElapsedTime(start, updated).TotalMilliseconds);
            // Keeps the worst frame, not the mean, so a single allocating frame shows. Only this
            // thread's allocations are counted.
            bytes = Math.Max(bytes, used);
        }
        // Overwritten each frame, so the count printed later belongs to the last one, f = 159.
        visible = render.LastVisibleCount;
    }

    // The baseline: the same entities as flat arrays, culled with the same tests into the same kind of buffer.
    var flat = Flatten(m);
    // Two matrices for each part, sized for the case where nothing is culled, so CullFlat can
    // write without checking for room.
    var instances = new Matrix4x4[flat.Matrices.Length * 2];
    var baseMs = new List<double>();
    int baseVisible = 0;
    for (int f = 0; f < Frames + Warmup; f++)
    {
        Frustum(planes, new Vector3(0, 30, 0), f * 9f);
        var sw = Stopwatch.StartNew();
        baseVisible = CullFlat(flat, planes, new Vector3(0, 30, 0), instances);
        sw.Stop();
        if (f >= Warmup)
            baseMs.Add(sw.Elapsed.TotalMilliseconds);
    }

    // The same standing frames culled through the bounding-volume hierarchy: refitted in each update, walked in
    // each pass.
    int flatTests = render.LastCullingTests;
    var treeMs = new List<double>();
    int treeVisible = 0,
        treeTests = 0;
    // The switch is static and outlives this world, hence the matching DisableBVH after the loop.
    // The warm-up frames also absorb the first pass through the hierarchy.
    BVHCullingSwitches.EnableBVH();
    for (int f = 0; f < Frames + Warmup; f++)
    {
        Frustum(planes, new Vector3(0, 30, 0), f * 9f);
        long start = Stopwatch.GetTimestamp();
        world.Update();
        BatchGroup.CullForTest(planes, new Vector3(0, 30, 0), BatchCullingMode.RendererObjects);
        long end = Stopwatch.GetTimestamp();
        if (f >= Warmup)
            treeMs.Add(Stopwatch.GetElapsedTime(start, end).TotalMilliseconds);
        treeVisible = render.LastVisibleCount;
        // Each pass overwrites LastCullingTests, which is why the count without the hierarchy was
        // saved in flatTests before this loop.
        treeTests = render.LastCullingTests;
    }
    BVHCullingSwitches.DisableBVH();

    double frame = Median(frameMs);
    double baseline = Median(baseMs);
    Console.WriteLine(
        $"{Buildings} buildings of {PartsEach + 1} entities ({entities} entities), {visible} drawn in the last frame (the plain walk: {baseVisible})"
    );
    BenchFigures.Print(
        "worlds.spawn",
        $"{Measured(spawn.Elapsed.TotalMilliseconds, "ms"):F1}, {Buildings} buildings instantiated and updated once"
    );
    BenchFigures.Print(
        "worlds.update",
        $"{Measured(Median(updateMs), "ms"):F2}, the world's update in a standing frame"
    );
    BenchFigures.Print(
        "worlds.frame",
        $"{Measured(frame, "ms"):F2}, a standing frame (update and culling); plain array walk {Against(baseline, "ms"):F2}: {Ratio(frame / baseline):F2} (aim {Aim("<= 3x")}), {Bytes(bytes)} managed bytes"
    );
    Console.WriteLine(
        $"through the hierarchy: {treeVisible} drawn in the last frame, {treeTests} box tests against {flatTests}"
    );
    // Both medians cover update plus culling, so the ratio includes the cost of refitting the
    // tree; below 1 the hierarchy pays for itself.
    BenchFigures.Print(
        "worlds.frame_bvh",
        $"{Measured(Median(treeMs), "ms"):F2}, the standing frame culled through the bounding-volume hierarchy; without it {Against(frame, "ms"):F2}: {Ratio(Median(treeMs) / frame):F2}"
    );
}

// Builds one building as a root with its parts parented to it. The linked group lists the root
// first and then each part, 25 entities in all, which is what lets one Instantiate call copy the
// whole building.
static WorldEntity Template(EntityManager m, Mesh[] meshes, Material[] materials, int parts)
{
    var root = m.CreateEntity(
        ComponentType.ReadWrite<Translation>(),
        ComponentType.ReadWrite<Rotation>(),
        ComponentType.ReadWrite<LocalToWorld>(),
        ComponentType.ReadWrite<TemplateTag>()
    );
    m.SetComponentData(root, new Rotation { Value = Quaternion.Identity });
    m.AddBuffer<LinkedEntityGroup>(root).Add(root);
    for (int i = 0; i < parts; i++)
    {
        var part = m.CreateEntity(
            ComponentType.ReadWrite<Parent>(),
            ComponentType.ReadWrite<Translation>(),
            ComponentType.ReadWrite<LocalToWorld>(),
            ComponentType.ReadWrite<RenderBounds>(),
            ComponentType.ReadWrite<WorldRenderBounds>(),
            ComponentType.ReadWrite<RenderVisible>(),
            ComponentType.ReadWrite<LodRequirement>(),
            ComponentType.ReadWrite<TemplateTag>()
        );
        m.SetComponentData(part, new Parent { Value = root });
        // Lays the parts out five to a row, 2 units apart: part 23 sits at x = 6, y = 8.
        m.SetComponentData(
            part,
            new Translation { Value = new Vector3(i % 5 * 2f, i / 5 * 2f, 0) }
        );
        m.SetComponentData(
            part,
            new RenderBounds { Value = new Bounds(Vector3.Zero, Vector3.One) }
        );
        m.SetComponentData(part, new RenderVisible { Value = true });
        // The first 12 parts reach to 400 and the other 12 only to 150, so a building 200 away
        // keeps half its parts.
        m.SetComponentData(part, new LodRequirement { MinDist = 0, MaxDist = i < 12 ? 400 : 150 });
        // Both arrays have five entries, so mesh and material go in step and the parts share five
        // pairs, one to each column.
        m.AddSharedComponentData(
            part,
            new RenderMesh
            {
                Mesh = meshes[i % meshes.Length],
                Material = materials[i % materials.Length],
                CastShadows = EntityShadowMode.On,
            }
        );
        m.GetBuffer<LinkedEntityGroup>(root).Add(part);
    }
    return root;
}

static (Matrix4x4[] Matrices, Bounds[] Boxes, bool[] Visible, LodRequirement[] Lods) Flatten(
    EntityManager m
)
{
    // The root has neither component, so only parts match. All four arrays share one index, that
    // of the entity in the list.
    var q = m.CreateEntityQuery(
        ComponentType.ReadOnly<RenderMesh>(),
        ComponentType.ReadOnly<WorldRenderBounds>()
    );
    var list = new List<WorldEntity>();
    q.ToEntityList(list);
    var matrices = new Matrix4x4[list.Count];
    var boxes = new Bounds[list.Count];
    var visible = new bool[list.Count];
    var lods = new LodRequirement[list.Count];
    for (int i = 0; i < list.Count; i++)
    {
        matrices[i] = m.GetComponentData<LocalToWorld>(list[i]).Value;
        boxes[i] = m.GetComponentData<WorldRenderBounds>(list[i]).Value;
        visible[i] = m.GetComponentData<RenderVisible>(list[i]).Value;
        lods[i] = m.GetComponentData<LodRequirement>(list[i]);
    }
    return (matrices, boxes, visible, lods);
}

// Packs the surviving parts at the front of instances and returns how many there are; entries past
// that are left from earlier calls. The cheap tests come first, so the plane loop runs only for
// parts that are visible and in range.
static int CullFlat(
    (Matrix4x4[] Matrices, Bounds[] Boxes, bool[] Visible, LodRequirement[] Lods) flat,
    Vector4[] planes,
    Vector3 camera,
    Matrix4x4[] instances
)
{
    int n = 0;
    for (int i = 0; i < flat.Matrices.Length; i++)
    {
        if (!flat.Visible[i])
            continue;
        float d = Vector3.Distance(flat.Lods[i].WorldReferencePosition, camera);
        // The range includes MinDist but not MaxDist: at exactly 150 a part with MaxDist 150 is
        // dropped.
        if (d < flat.Lods[i].MinDist || d >= flat.Lods[i].MaxDist)
            continue;
        var box = flat.Boxes[i];
        bool inside = true;
        foreach (var p in planes)
        {
            var nrm = new Vector3(p.X, p.Y, p.Z);
            // r is the box's reach along the plane's normal, so a box is dropped only when it lies
            // wholly behind one plane. With normal (0, 0, 1), W = -1 and extent 0.5, a centre at z
            // = 0 gives -0.5 and goes, while z = 0.6 gives 0.1 and stays.
            float r =
                Math.Abs(nrm.X) * box.Extents.X
                + Math.Abs(nrm.Y) * box.Extents.Y
                + Math.Abs(nrm.Z) * box.Extents.Z;
            if (Vector3.Dot(nrm, box.Center) + p.W + r < 0)
            {
                inside = false;
                break;
            }
        }
        if (!inside)
            continue;
        instances[n * 2] = flat.Matrices[i];
        Matrix4x4.Invert(flat.Matrices[i], out var inverse);
        // The transposed inverse is the matrix that carries normals correctly under uneven
        // scaling.
        instances[n * 2 + 1] = Matrix4x4.Transpose(inverse);
        n++;
    }
    return n;
}

// A 60-degree camera at the eye, turned by yaw degrees, seeing 1 to 500 m.
static void Frustum(Vector4[] planes, Vector3 eye, float yawDegrees)
{
    float yaw = yawDegrees * MathF.PI / 180f;
    var forward = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
    var right = new Vector3(forward.Z, 0, -forward.X);
    float half = MathF.PI / 6f;
    Vector4 Plane(Vector3 normal, Vector3 through) => new(normal, -Vector3.Dot(normal, through));
    // The normals point inwards, so a point is inside when its dot product plus W is not negative
    // for all six planes.
    planes[0] = Plane(forward, eye + forward);
    planes[1] = Plane(-forward, eye + forward * 500);
    // Tilts the side normal 30 degrees off the right axis: a point at angle a to the left of
    // forward scores sin(30 - a), which turns negative past 30 degrees.
    planes[2] = Plane(Vector3.Normalize(forward * MathF.Sin(half) + right * MathF.Cos(half)), eye);
    planes[3] = Plane(Vector3.Normalize(forward * MathF.Sin(half) - right * MathF.Cos(half)), eye);
    planes[4] = Plane(
        Vector3.Normalize(forward * MathF.Sin(half) + VxMath.WorldUp * MathF.Cos(half)),
        eye
    );
    planes[5] = Plane(
        Vector3.Normalize(forward * MathF.Sin(half) - VxMath.WorldUp * MathF.Cos(half)),
        eye
    );
}

// Sorts the caller's list in place and takes the upper middle: 100 samples give the 51st smallest.
// An empty list throws.
static double Median(List<double> xs)
{
    xs.Sort();
    return xs[xs.Count / 2];
}
