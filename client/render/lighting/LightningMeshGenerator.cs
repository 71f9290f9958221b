/*
 * Supplies bolt meshes for lightning strikes, either picking a stored mesh of the wanted kind at
 * random or building one from a recursive fractal. A build lays a trunk of fixed length along x,
 * bends it with Fractal, and grows branches with Split, which bends and splits each child in turn;
 * ToMesh then writes the whole tree into shared lists. Only after that is the result scaled,
 * turned and moved onto the real start and end. The order matters: Split works on the bent
 * segments, and ToMesh divides by the trunk length that Fractal measured. Branches read HitGround
 * and Random from the generator, so it builds one bolt at a time.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Animation.Format;
using VxEngine.Rendering;

namespace VxGame.WeatherSystem;

#pragma warning disable CA1051, IDE1006 // Tunable fields of the lightning asset, as stored.

/// <summary>
/// The lightning asset: pre-generated bolt meshes, the bolt material, the flash curve, and the parameters of the
/// fractal that makes a bolt when no pre-generated mesh of the wanted kind exists.
/// </summary>
public sealed class LightningMeshGenerator
{
    internal float MinNormalQuantity = 0.3f;
    internal float MinHitGroundQuantity = 0.6f;
    internal float MinSplittableQuantity = 0.48f;
    /// <summary>
    /// The chance that a segment grows no branch, so a higher value gives a barer bolt.
    /// </summary>
    internal float MinSplittabThreshold = 0.5f;
    /// <summary>
    /// Compared with the share of the x span still ahead, so a smaller value confines the extra
    /// branching nearer the tip.
    /// </summary>
    internal float EnhanceSplitRatio = 0.5f;
    /// <summary>
    /// Compared with the share of segments already passed, the opposite sense to EnhanceSplitRatio:
    /// 0.6 leaves the last 40% to taper.
    /// </summary>
    internal float StartSharpenRatio = 0.6f;
    /// <summary>
    /// Bounds on the midpoint passes, each of which doubles the segments: 5 passes give 32, 7 give
    /// 128.
    /// </summary>
    internal float MinFractalTimes = 5f;
    internal float MaxFractalTimes = 7f;
    /// <summary>
    /// Thickness is a half-width in the generation frame, and the bolt's scale multiplies it later.
    /// </summary>
    internal float MinThickness = 0.05f;
    internal float MaxThickness = 0.25f;
    internal float MaxDirectionJitter = 25f;
    internal float TrunkTailRatio = 0.3f;
    /// <summary>
    /// Also serves as the trunk's voltage: 50 / 10 gives 5 passes, while 60 would give 6 and so 64
    /// segments.
    /// </summary>
    internal float FixedTrunkLength = 50f;
    internal float TrunkJitterFactor = 0.5f;
    internal float MinTrunkSharpenFalloff = 0.1f;
    internal float MaxBranchLengthFactor = 0.7f;
    internal float BranchJitterFactor = 1f;
    internal float MinBranchSharpenFalloff = 0.3f;
    /// <summary>
    /// GenerateMesh overwrites this for each bolt before Fractal, Split and ToMesh read it.
    /// </summary>
    internal bool HitGround;
    internal Material LightingMaterial = new(Shader.Find("lightning"), "Lightning")
    {
        RenderQueue = Material.TransparentQueue,
    };
    /// <summary>
    /// Flashes twice, at 0.05 and 0.3, and is back to zero at 0.5, the same time as
    /// LightningObject.REMAIN_TIME.
    /// </summary>
    internal AnimationCurve LightningCurve = new([
        new Keyframe(0f, 0f),
        new Keyframe(0.05f, 1f),
        new Keyframe(0.2f, 0.3f),
        new Keyframe(0.3f, 0.8f),
        new Keyframe(0.5f, 0f),
    ]);
    public List<Mesh> meshes = [];
    readonly List<Mesh> validMeshes = [];

    /// <summary>Destroys the bolts' material and the meshes it holds, for an owner that is done with them.</summary>
    public void Release()
    {
        if (EngineObject.IsAlive(LightingMaterial))
            EngineObject.Destroy(LightingMaterial);
        foreach (var mesh in meshes)
            if (EngineObject.IsAlive(mesh))
                EngineObject.Destroy(mesh);
        meshes.Clear();
        validMeshes.Clear();
    }

    /// <summary>Draws the fractal's random numbers; seeded so that a run's bolts repeat.</summary>
    public System.Random Random { get; set; } = new(7);

    float Range(float a, float b) => a + (b - a) * Random.NextSingle();

    /// <summary>One of the pre-generated meshes of the kind, else a generated one (and an error logged).</summary>
    public Mesh GetPreGeneratedMesh(Vector3 start, Vector3 end, bool hitGround)
    {
        validMeshes.Clear();
        string kind = hitGround ? "hitGround:True" : "hitGround:False";
        foreach (var m in meshes)
        {
            // The kind is read from the mesh name alone, so a stored mesh without this exact,
            // case-sensitive mark is never picked.
            if (EngineObject.IsAlive(m) && m.Name.Contains(kind, StringComparison.Ordinal))
                validMeshes.Add(m);
        }
        if (validMeshes.Count > 0)
            return validMeshes[Random.Next(validMeshes.Count)];
        WeatherLog.Error(
            "LightningMeshGenerator: none of pre-generated meshes are found, will create one "
        );
        // Only this path uses start and end. The new mesh is not added to meshes, so Release does
        // not destroy it.
        return GenerateMesh(start, end, hitGround);
    }

    /// <summary>A new bolt mesh from start to end: a branching ribbon made flat in the x-z plane, then turned onto the bolt.</summary>
    public Mesh GenerateMesh(Vector3 start, Vector3 end, bool hitGround)
    {
        HitGround = hitGround;
        var d = end - start;
        float len = d.Length();
        var trunk = new Lightning(
            this,
            Vector3.Zero,
            new Vector3(FixedTrunkLength, 0f, 0f),
            FixedTrunkLength,
            1f,
            0f,
            null
        );
        trunk.Fractal();
        trunk.Split();
        var positions = new List<Vector3>();
        var colors = new List<Color>();
        var indices = new List<int>();
        trunk.ToMesh(positions, colors, indices);
        // From the generation frame onto the bolt: scale to its length, turn x onto its direction, move to start.
        var rotation = FromTo(Vector3.UnitX, len > 1e-6f ? d / len : Vector3.UnitX);
        // Row vectors apply the leftmost matrix first. A bolt 100 long is scaled by 2, widths and
        // jitter included, so its proportions do not depend on its length.
        var m =
            Matrix4x4.CreateScale(len / FixedTrunkLength)
            * Matrix4x4.CreateFromQuaternion(rotation)
            * Matrix4x4.CreateTranslation(start);
        var baked = new Vector3[positions.Count];
        for (int i = 0; i < baked.Length; i++)
            baked[i] = Vector3.Transform(positions[i], m);
        var mesh = new Mesh("Lightning")
        {
            Positions = baked,
            Colors = [.. colors],
            Indices = [.. indices],
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>The shortest turn from one unit direction onto another.</summary>
    static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float dot = Vector3.Dot(from, to);
        if (dot > 0.999999f)
            return Quaternion.Identity;
        // Opposite directions have a zero cross product, which cannot be normalized into an axis.
        // World up works because the caller passes the x axis as from, at right angles to it.
        if (dot < -0.999999f)
            return Quaternion.CreateFromAxisAngle(VxMath.WorldUp, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }

    /// <summary>One segment of a branch, in the generation frame's x-z plane.</summary>
    internal readonly record struct Seg2D(Vector3 a, Vector3 b);

    /// <summary>One branch of a bolt while it is generated; the trunk is its own root.</summary>
    internal sealed class Lightning
    {
        readonly LightningMeshGenerator generator;
        /// <summary>
        /// The trunk's end, handed down unchanged to every descendant as the limit on how far along
        /// x it may reach.
        /// </summary>
        internal Vector3 start,
            end,
            ground;
        /// <summary>
        /// The trunk has quantity 1 and each child a fraction of its parent's; it decides
        /// splitting, brightness and width.
        /// </summary>
        internal float voltage,
            quantity,
            lengthToRoot,
            length;
        internal Lightning root;
        internal readonly List<Seg2D> segs = [];
        internal readonly List<Lightning> children = [];

        public Lightning(
            LightningMeshGenerator g,
            Vector3 start,
            Vector3 end,
            float voltage,
            float quantity,
            float lengthToRoot,
            Lightning? root,
            Vector3? ground = null
        )
        {
            generator = g;
            this.start = start;
            this.end = end;
            this.ground = ground ?? end;
            this.voltage = voltage;
            this.quantity = quantity;
            this.lengthToRoot = lengthToRoot;
            this.root = root ?? this;
            segs.Add(new Seg2D(start, end));
        }

        bool IsTrunk => ReferenceEquals(root, this);

        public void Fractal()
        {
            var g = generator;
            // The loop counts whole passes against a float, so a fractional value rounds up: 5.2
            // runs 6 passes.
            float passes = Math.Clamp(voltage / 10f, g.MinFractalTimes, g.MaxFractalTimes);
            float L = (end - start).Length();
            for (int i = 0; i < passes; i++)
            {
                // Halves with each pass, so early passes set the broad shape: a trunk of 50 gets
                // 10, 5, 2.5, 1.25 and 0.625.
                float amplitude = L * 0.2f * MathF.Pow(2f, -i);
                // The list works as a queue: halves go to the back as their parent leaves the
                // front. Taking exactly the old count leaves the segments in order from start to
                // end, as Split and ToMesh need.
                int n = segs.Count;
                for (int k = 0; k < n; k++)
                {
                    var (a, b) = segs[0];
                    segs.RemoveAt(0);
                    var mid = (a + b) * 0.5f;
                    var normal = VxMath.SafeNormalize(
                        Vector3.Cross(VxMath.WorldUp, VxMath.SafeNormalize(b - a))
                    );
                    // Next(2) yields 0 or 1, so a trunk midpoint either stays or moves to one
                    // fixed side, while a branch midpoint may move either way.
                    float j = IsTrunk
                        ? g.TrunkJitterFactor * -g.Random.Next(2)
                        : g.BranchJitterFactor * g.Range(-1f, 1f);
                    float offset = amplitude * j;
                    if (g.HitGround && IsTrunk)
                        offset *= 0.4f;
                    var m = mid + normal * offset;
                    segs.Add(new Seg2D(a, m));
                    segs.Add(new Seg2D(m, b));
                }
            }
            length = 0f;
            foreach (var (a, b) in segs)
                length += (b - a).Length();
        }

        public void Split()
        {
            var g = generator;
            // In a ground strike only the trunk splits, since a child's quantity is below 1.
            // Otherwise, with the default fields, a child stays below 0.7 * 0.7 = 0.49, so a few
            // children pass 0.48 and no grandchild does.
            float minQuantity = g.HitGround ? (IsTrunk ? 0.01f : 1f) : g.MinSplittableQuantity;
            if (quantity < minQuantity)
                return;
            float A = (end - start).Length();
            float spanX = end.X - start.X;
            float groundX = ground.X - start.X;
            float p = lengthToRoot;
            for (int i = 0; i < segs.Count; i++)
            {
                int number = i + 1;
                // The last four segments grow nothing: with 32, the loop stops at index 28.
                if (number >= segs.Count - 3)
                    break;
                var (a, b) = segs[i];
                float t = spanX != 0f ? (end.X - b.X) / spanX : 0f;
                float threshold = g.MinSplittabThreshold;
                // Lowers the chance of skipping towards the tip: from 0.5 to about 0.30 at t = 0.5
                // and 0.18 at t = 0.
                if (t <= g.EnhanceSplitRatio)
                    threshold *= MathF.Exp(t - 1f);
                // Must come before the skip below, so that segments without a branch still count
                // in the next child's distance from the root.
                p += (b - a).Length();
                if (g.Random.NextSingle() <= threshold)
                    continue;
                // On a trunk of 50 at x = 10, f is min(0.8, 0.7), the reach is min(35, 40), and
                // the branch gets 14 to 24.5.
                float f =
                    groundX != 0f
                        ? Math.Min((ground.X - b.X) / groundX, g.MaxBranchLengthFactor)
                        : 0f;
                float k = g.Range(0.4f, 0.7f);
                float len = k * Math.Min(A * f, ground.X - b.X);
                if (g.HitGround && IsTrunk && t < g.TrunkTailRatio)
                    len = 0.9f * Math.Min(A * f, ground.X - b.X);
                // A point at or past the ground's x has no room left for a branch.
                if (len <= 0f)
                    continue;
                float turn = g.Range(-g.MaxDirectionJitter, g.MaxDirectionJitter) * MathF.PI / 180f;
                var dir = Vector3.Transform(
                    VxMath.SafeNormalize(b - a),
                    Quaternion.CreateFromAxisAngle(VxMath.WorldUp, turn)
                );
                children.Add(
                    new Lightning(
                        g,
                        b,
                        b + dir * len,
                        voltage * t,
                        A > 0f ? len / A * quantity : 0f,
                        p,
                        root,
                        ground
                    )
                );
            }
            foreach (var child in children)
            {
                child.Fractal();
                child.Split();
            }
        }

        public void ToMesh(List<Vector3> positions, List<Color> colors, List<int> indices)
        {
            var g = generator;
            // The floor keeps thin branches visible, and it is higher for a ground strike.
            float brightness = Math.Max(
                quantity,
                g.HitGround ? g.MinHitGroundQuantity : g.MinNormalQuantity
            );
            // The trunk's 1/3 is cut to 0.25. Halving comes after the clamp, so a ground strike's
            // branch can go below MinThickness, down to 0.025.
            float w = Math.Clamp(quantity / 3f, g.MinThickness, g.MaxThickness);
            if (g.HitGround && !IsTrunk)
                w *= 0.5f;
            int n = segs.Count;
            // Taken before this branch adds vertices, because the lists already hold those of
            // earlier branches.
            int baseIndex = positions.Count;
            float rootLength = Math.Max(root.length, 1e-6f);
            var (a0, b0) = segs[0];
            var n0 = Vector3.Cross(VxMath.WorldUp, VxMath.SafeNormalize(b0 - a0));
            var c0 = new Color(brightness, lengthToRoot / rootLength, 0f, 0f);
            positions.Add(a0 + n0 * w);
            positions.Add(a0 - n0 * w);
            colors.Add(c0);
            colors.Add(c0);
            float s = lengthToRoot;
            float falloff = IsTrunk ? g.MinTrunkSharpenFalloff : g.MinBranchSharpenFalloff;
            for (int k = 1; k <= n; k++)
            {
                var (a, b) = segs[k - 1];
                int B = 2 * k - 1;
                s += (b - a).Length();
                // Distance is measured along the path from the trunk's start, and a branch may run
                // past the trunk's own length, hence the clamp.
                float gpos = Math.Clamp(s / rootLength, 0f, 1f);
                float u = k / (float)n;
                float half = w;
                if (u > g.StartSharpenRatio)
                {
                    // Maps the tapering part onto -5 to 5 for a falling sigmoid: nearly full width
                    // at first, half at u = 0.8. The falloff floor then holds a trunk tip at 0.1
                    // of its width and a branch tip at 0.3.
                    float x = (u - g.StartSharpenRatio) / (1f - g.StartSharpenRatio) * 10f - 5f;
                    half = w * Math.Max(1f / (MathF.Exp(x) + 1f), falloff);
                }
                var nk = Vector3.Cross(VxMath.WorldUp, VxMath.SafeNormalize(b - a));
                positions.Add(b + nk * half);
                positions.Add(b - nk * half);
                var c = new Color(brightness, gpos, u, 0f);
                colors.Add(c);
                colors.Add(c);
                // Each point owns two vertices, and neighbouring quads share a pair. For k = 1 the
                // triangles are 0, 1, 2 and 3, 2, 1, which wind the same way.
                indices.Add(baseIndex + B - 1);
                indices.Add(baseIndex + B);
                indices.Add(baseIndex + B + 1);
                indices.Add(baseIndex + B + 2);
                indices.Add(baseIndex + B + 1);
                indices.Add(baseIndex + B);
            }
            foreach (var child in children)
                child.ToMesh(positions, colors, indices);
        }
    }
}
