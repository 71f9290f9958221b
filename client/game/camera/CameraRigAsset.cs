/*
 * Loads camera rigs from JSON in two stages and builds them onto scene objects. Parse checks the
 * overall shape and returns a detached JSON element without making engine objects, and BuildAsset
 * wraps that element in an asset. Individual settings are read only when Build runs, so a wrong
 * value there fails at that point and not on loading. Build makes the cameras first, then resolves
 * the names in blends and states against them. The small readers at the end share one rule: a
 * missing setting takes the fallback, while a setting of the wrong kind throws, except in Text,
 * which answers with an empty string. Parse and Build turn such errors into a
 * ContentFormatException carrying the file's path.
 */
using System.Numerics;
using System.Text.Json;
using VxEngine;
using VxEngine.Cameras;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Physics;
using VxGame.Log;

namespace Game.CameraManagement;

/// <summary>
/// A camera rig written as JSON (".camrig"): the blends, the collider and offset extensions of the rig's
/// state-driven camera, its virtual cameras with their settings, and which camera each animator state shows.
/// <see cref="Build"/> puts the rig on a scene object. A blend or state that names a camera the rig does not have
/// is logged with the rig's file and the name; the blend is left out, and the state keeps the camera that was live.
/// </summary>
public sealed class CameraRigAsset : EngineObject
{
    public const string Extension = ".camrig";
    const string Module = "CameraRig";
    /// <summary>
    /// Inclusive: a rig with exactly 64 cameras still passes.
    /// </summary>
    const int MaxCameras = 64;

    public string Path { get; }

    /// <summary>
    /// Kept for the life of the asset and only read, so Build can put the same rig on several scene
    /// objects.
    /// </summary>
    readonly JsonElement m_Root;

    CameraRigAsset(string path, JsonElement root)
        : base(System.IO.Path.GetFileNameWithoutExtension(path))
    {
        Path = path;
        m_Root = root;
    }

    /// <summary>The file's JSON, checked for its shape; runs on the reading worker.</summary>
    public static object Parse(string path, byte[] bytes)
    {
        try
        {
            // The deepest settings read here lie five levels down, as in root, cameras, camera,
            // orbits, pair, so a depth of 8 leaves some room for fields that are ignored.
            using var doc = JsonText.Parse(
                bytes,
                new JsonDocumentOptions
                {
                    MaxDepth = 8,
                    CommentHandling = JsonCommentHandling.Skip,
                    AllowTrailingCommas = true,
                }
            );
            // The document is disposed on leaving this block, and its elements become unusable
            // with it. The clone owns its data and can be handed on.
            var root = doc.RootElement.Clone();
            if (root.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("a rig is a JSON object");
            if (
                !root.TryGetProperty("cameras", out var cameras)
                || cameras.ValueKind != JsonValueKind.Array
                || cameras.GetArrayLength() == 0
            )
                throw new InvalidDataException(
                    "a rig needs a \"cameras\" array with at least one camera"
                );
            if (cameras.GetArrayLength() > MaxCameras)
                throw new InvalidDataException($"a rig has at most {MaxCameras} cameras");
            foreach (var c in cameras.EnumerateArray())
            {
                // Text gives an empty string for a missing name, a name that is not a string and
                // an empty one, so a single test refuses all three. Build relies on this: an empty
                // name can never belong to a camera.
                if (c.ValueKind != JsonValueKind.Object || Text(c, "name").Length == 0)
                    throw new InvalidDataException("every camera has a \"name\"");
                // Compared exactly, so "FreeLook" is refused. Build can then treat whatever is not
                // "freelook" as a plain virtual camera.
                if (Text(c, "kind") is not ("freelook" or "vcam"))
                    throw new InvalidDataException(
                        $"camera \"{Text(c, "name")}\": kind is \"freelook\" or \"vcam\""
                    );
            }
            return root;
        }
        catch (Exception e)
            when (e
                    is JsonException
                        or InvalidDataException
                        or InvalidOperationException
                        or FormatException
            )
        {
            throw new ContentFormatException(path, e.Message);
        }
    }

    /// <summary>
    /// The second loading stage. It expects the boxed JsonElement that Parse returns; any other
    /// object fails at the cast.
    /// </summary>
    public static EngineObject[] BuildAsset(string path, object parsed) =>
        [new CameraRigAsset(path, (JsonElement)parsed)];

    /// <summary>A rig from a file's bytes, both stages at once.</summary>
    public static CameraRigAsset Read(string path, byte[] bytes) =>
        new(path, (JsonElement)Parse(path, bytes));

    /// <summary>
    /// Has to run before the file system is asked for a ".camrig" file, since it ties the extension
    /// to the two stages.
    /// </summary>
    public static void Register() => VxFileSystem.RegisterLoader(Extension, Parse, BuildAsset);

    /// <summary>
    /// Puts the rig on <paramref name="rigObject"/>: a state-driven camera with the extensions, and one child a
    /// camera. Settings that are not numbers of the right kind fail with the file and the camera named.
    /// </summary>
    public StateDrivenCamera Build(SceneObject rigObject)
    {
        var rig = rigObject.AddComponent<StateDrivenCamera>();
        try
        {
            // Read before the blends, because an entry there without a blend of its own falls back
            // to this one.
            rig.DefaultBlend = Blend(m_Root, "blend", rig.DefaultBlend);
            if (m_Root.TryGetProperty("collider", out var c))
                Collider(rigObject.AddComponent<CameraColliderExtension>(), c);
            if (m_Root.TryGetProperty("offset", out var o))
                Offset(rigObject.AddComponent<CameraOffsetExtension>(), o);

            // Filled completely before blends and states are read, so these may name cameras in
            // any order. Of two cameras with the same name both are built, but the name leads to
            // the later one.
            var made = new Dictionary<string, VirtualCameraBase>(StringComparer.Ordinal);
            foreach (var entry in m_Root.GetProperty("cameras").EnumerateArray())
            {
                string name = Text(entry, "name");
                var so = new SceneObject(name);
                so.Transform.SetParent(rigObject.Transform, keepWorldPose: false);
                VirtualCameraBase camera =
                    Text(entry, "kind") == "freelook" ? FreeLook(so, entry) : Plain(so, entry);
                // A camera without a priority gets 10, whatever the component's own default is.
                camera.Priority = Int(entry, "priority", 10);
                camera.CustomFlag = Bool(entry, "autoLookAt", false)
                    ? CustomCameraFlag.AutoLookAt
                    : CustomCameraFlag.Default;
                camera.StandbyUpdate = Enum(entry, "standby", StandbyUpdateMode.RoundRobin);
                // A child may carry its own offset, which scripts address by the child's name.
                if (entry.TryGetProperty("offset", out var childOffset))
                    Offset(so.AddComponent<CameraOffsetExtension>(), childOffset);
                made[name] = camera;
            }

            if (m_Root.TryGetProperty("blends", out var blends))
            {
                rig.CustomBlends = new CustomBlends();
                foreach (var b in blends.EnumerateArray())
                {
                    string from = Text(b, "from"),
                        to = Text(b, "to");
                    // An empty or missing name passes this test and goes into the blend as an
                    // empty string; a name that is given but unknown drops the entry.
                    if (!Known(made, from, "blends") || !Known(made, to, "blends"))
                        continue;
                    rig.CustomBlends.Blends.Add(
                        new CustomBlend(from, to, Blend(b, "blend", rig.DefaultBlend))
                    );
                }
            }
            if (m_Root.TryGetProperty("states", out var states))
                foreach (var s in states.EnumerateArray())
                {
                    // A state naming a missing camera stays in the list without one: it keeps the live camera.
                    string camera = Text(s, "camera");
                    // Two cases end in null: an unknown name, which is logged, and an empty one,
                    // which counts as known but is not in the table and so names no camera on
                    // purpose.
                    var target = Known(made, camera, "states")
                        ? made.GetValueOrDefault(camera)
                        : null;
                    // Entries keep the order of the file. The state is stored as a hash of its
                    // name, so it has to match the animator state's name exactly.
                    rig.Instructions.Add(
                        new StateInstruction(
                            StableHash.NameHash(Text(s, "state")),
                            target,
                            Float(s, "activateAfter", 0f),
                            Float(s, "minDuration", 0f)
                        )
                    );
                }
        }
        catch (Exception e)
            when (e
                    is InvalidOperationException
                        or KeyNotFoundException
                        or FormatException
                        or IndexOutOfRangeException
                        or ArgumentException
            )
        {
            // Gathers what the JSON readers throw: InvalidOperationException for a value of the
            // wrong kind, FormatException for a malformed one, and IndexOutOfRangeException for a
            // pair that is too short, such as an orbit [2].
            throw new ContentFormatException(Path, e.Message);
        }
        return rig;
    }

    /// <summary>
    /// Returns true for an empty name, so that leaving a camera out is no error. Otherwise it logs
    /// the name together with the section it came from, and the caller decides what to skip.
    /// </summary>
    bool Known(Dictionary<string, VirtualCameraBase> made, string name, string where)
    {
        if (name.Length == 0 || made.ContainsKey(name))
            return true;
        Log.Error(
            Module,
            $"{Path}: {where} name the camera \"{name}\", which the rig does not have; it is left out",
            false
        );
        return false;
    }

    static FreeLook FreeLook(SceneObject so, JsonElement e)
    {
        var f = so.AddComponent<FreeLook>();
        f.Lens = Lens(e, f.Lens);
        if (e.TryGetProperty("orbits", out var orbits))
        {
            // Checked before the loop, since the index below runs once for each pair and must stay
            // within 0 to 2.
            if (orbits.GetArrayLength() != 3)
                throw new FormatException(
                    $"camera \"{so.Name}\": orbits are three [height, radius] pairs, top first"
                );
            int i = 0;
            foreach (var o in orbits.EnumerateArray())
                f.Orbits[i++] = new Orbit(Number(o[0]), Number(o[1]));
        }
        f.LookAtOffset = Vector(e, "lookAtOffset", f.LookAtOffset);
        f.Damping = Vector(e, "damping", f.Damping);
        f.InheritPosition = Bool(e, "inheritPosition", f.InheritPosition);
        // One setting switches both axes, so a rig cannot recenter the heading without the
        // vertical axis. Left out, it turns both off rather than keeping the component's defaults.
        f.RecenterToTargetHeading.Enabled = Bool(e, "recenter", false);
        f.YAxisRecentering.Enabled = Bool(e, "recenter", false);
        return f;
    }

    static VirtualCamera Plain(SceneObject so, JsonElement e)
    {
        var v = so.AddComponent<VirtualCamera>();
        v.Lens = Lens(e, v.Lens);
        // Without a "followOffset" the camera gets no Transposer here, and a "damping" setting is
        // then not read. With one, damping defaults to 1 on each axis.
        if (e.TryGetProperty("followOffset", out _))
            v.Body = new Transposer
            {
                FollowOffset = Vector(e, "followOffset", Vector3.Zero),
                Damping = Vector(e, "damping", new Vector3(1f)),
            };
        // The "lookAtOffset" of a plain camera counts only when "composer" is true; a free-look
        // camera reads it in any case.
        if (Bool(e, "composer", false))
            v.Aim = new Composer { TrackedObjectOffset = Vector(e, "lookAtOffset", Vector3.Zero) };
        return v;
    }

    static void Collider(CameraColliderExtension c, JsonElement e)
    {
        c.CollideAgainst = Int(e, "collideAgainst", c.CollideAgainst);
        c.TransparentLayers = Int(e, "transparentLayers", c.TransparentLayers);
        // Unlike the settings around it, a missing tag becomes an empty string and does not keep
        // the component's value.
        c.IgnoreTag = Text(e, "ignoreTag");
        c.MinimumDistanceFromTarget = Float(e, "minimumDistance", c.MinimumDistanceFromTarget);
        c.MinimumOcclusionTime = Float(e, "minimumOcclusionTime", c.MinimumOcclusionTime);
        c.CameraRadius = Float(e, "radius", c.CameraRadius);
        c.SmoothingTime = Float(e, "smoothingTime", c.SmoothingTime);
        c.Damping = Float(e, "damping", c.Damping);
        c.DampingWhenOccluded = Float(e, "dampingWhenOccluded", c.DampingWhenOccluded);
        c.m_ApplyAfter = Enum(e, "applyAfter", c.m_ApplyAfter);
    }

    static void Offset(CameraOffsetExtension o, JsonElement e)
    {
        o.m_Offset = Vector(e, "offset", o.m_Offset);
        o.m_Rotation = Vector(e, "rotation", o.m_Rotation);
        o.m_ApplyAfter = Enum(e, "applyAfter", o.m_ApplyAfter);
        o.m_OffsetTween = Vector(e, "tween", o.m_OffsetTween);
        o.m_OffsetTweenTime = Float(e, "tweenTime", o.m_OffsetTweenTime);
        // Without a positive time the tween stays off, and the extension's SetTweenActive does
        // nothing. Setting the time only permits the tween; SetTweenActive(true) starts it. With a
        // tween of [0, 0, 2] over 0.5 seconds, the added offset is (0, 0, 1) after 0.25 seconds
        // and stays at (0, 0, 2) from 0.5 on.
        o.m_EnableOffsetTween = o.m_OffsetTweenTime > 0f;
    }

    /// <summary>
    /// Replaces only the values present in the JSON and returns the lens, which the caller must
    /// store back on its camera.
    /// </summary>
    static Lens Lens(JsonElement e, Lens lens)
    {
        lens.FieldOfView = Float(e, "fov", lens.FieldOfView);
        lens.Near = Float(e, "near", lens.Near);
        lens.Far = Float(e, "far", lens.Far);
        return lens;
    }

    /// <summary>
    /// For example ["EaseInOut", 0.5]. The style is matched with its case, and a negative time
    /// counts as 0. The fallback applies only when the setting is missing; a malformed one throws.
    /// </summary>
    static BlendDefinition Blend(JsonElement e, string name, BlendDefinition fallback)
    {
        if (!e.TryGetProperty(name, out var b))
            return fallback;
        if (
            b.ValueKind != JsonValueKind.Array
            || b.GetArrayLength() != 2
            || !System.Enum.TryParse<BlendStyle>(b[0].GetString(), out var style)
        )
            throw new FormatException(
                $"{name} is [style, seconds] with a style such as \"EaseInOut\" or \"Cut\""
            );
        return new BlendDefinition(style, MathF.Max(0f, Number(b[1])));
    }

    /// <summary>
    /// Checks the element's kind first, because TryGetProperty throws on anything but an object. A
    /// wrong type is not reported here, so callers that need a value must test for the empty
    /// string.
    /// </summary>
    static string Text(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object
        && e.TryGetProperty(name, out var v)
        && v.ValueKind == JsonValueKind.String
            ? v.GetString()!
            : "";

    /// <summary>
    /// Accepts only the JSON literals: 1 or "true" in quotes throws instead of counting as true.
    /// </summary>
    static bool Bool(JsonElement e, string name, bool fallback) =>
        e.TryGetProperty(name, out var v)
            ? v.ValueKind == JsonValueKind.True
                || (
                    v.ValueKind != JsonValueKind.False
                        ? throw new FormatException($"{name} is true or false")
                        : false
                )
            : fallback;

    static float Float(JsonElement e, string name, float fallback) =>
        e.TryGetProperty(name, out var v) ? Number(v) : fallback;

    /// <summary>
    /// A number with a fraction or outside the 32-bit range throws a FormatException.
    /// </summary>
    static int Int(JsonElement e, string name, int fallback) =>
        e.TryGetProperty(name, out var v) ? v.GetInt32() : fallback;

    static float Number(JsonElement v)
    {
        // A number too large for a float, such as 1e39, is read as infinity without an error, so
        // it has to be caught here before it reaches a camera.
        float f = v.GetSingle();
        return float.IsFinite(f)
            ? f
            : throw new FormatException("a setting is not a finite number");
    }

    static Vector3 Vector(JsonElement e, string name, Vector3 fallback)
    {
        if (!e.TryGetProperty(name, out var v))
            return fallback;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3)
            throw new FormatException($"{name} is [x, y, z]");
        return new Vector3(Number(v[0]), Number(v[1]), Number(v[2]));
    }

    /// <summary>
    /// The names are case-sensitive, and the error lists the permitted ones. System.Enum is written
    /// out because this method's own name hides the type.
    /// </summary>
    static T Enum<T>(JsonElement e, string name, T fallback)
        where T : struct, System.Enum =>
        e.TryGetProperty(name, out var v)
            ? (
                System.Enum.TryParse<T>(v.GetString(), out var t)
                    ? t
                    : throw new FormatException(
                        $"{name} is not one of {string.Join(", ", System.Enum.GetNames<T>())}"
                    )
            )
            : fallback;
}
