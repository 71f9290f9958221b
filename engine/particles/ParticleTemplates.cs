/*
 * Turns four JSON fields of a template node into configured components. Register hands one reader
 * per field to TemplateAssets; each reader takes the node's object, finds or adds the component,
 * and writes the checked values onto it. Section readers such as ReadMain and ReadStrip do the
 * bulk of this, resting on the small value readers at the end, which throw a
 * ContentFormatException naming file and field. A Where carries that position down through the
 * calls. Textures have to be registered before a template naming them is read, since ReadMaterial
 * looks them up while it builds the material.
 */
using System.Numerics;
using System.Text.Json;
using VxEngine.Animation;
using VxEngine.Animation.Format;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxEngine.Particles;

/// <summary>
/// The "particleSystem", "lineRenderer", "trailRenderer" and "textMesh" of template nodes (docs/content-formats.md).
/// Every number is checked: a value out of its range, a count over its cap or a number that is not finite
/// fails the whole template with its file and field, so that a broken effect never plays. A texture that is not
/// registered draws the effect untextured, with one error line.
/// </summary>
public static class ParticleTemplates
{
    /// <summary>
    /// Shared by every template and filled by RegisterTexture. Nothing here removes an entry, so a
    /// texture destroyed later is still found by name; ReadMaterial tests IsAlive for that reason.
    /// </summary>
    static readonly Dictionary<string, Texture2D> s_Textures = new(
        StringComparer.OrdinalIgnoreCase
    );
    static bool s_Registered;

    /// <summary>The most keys a curve or gradient in a template may have.</summary>
    public const int MaxKeys = 64;

    /// <summary>
    /// A type of its own lets context.Shared be asked for this cache by a type no other code can
    /// name. The keys are the strings ReadMaterial builds, compared case-sensitively.
    /// </summary>
    sealed class Materials : Dictionary<string, Material>;

    /// <summary>Makes templates read the particle, line, trail and text-mesh fields of their nodes; safe to call again.</summary>
    public static void Register()
    {
        // The flag keeps a second call from handing the same four field names to TemplateAssets
        // again.
        if (s_Registered)
            return;
        s_Registered = true;
        // With beforeComponents false the readers run after the node's own components are there,
        // so their GetComponent calls can find and configure one of those instead of adding
        // another.
        TemplateAssets.RegisterField("particleSystem", ReadParticleSystem, beforeComponents: false);
        TemplateAssets.RegisterField("lineRenderer", ReadLine, beforeComponents: false);
        TemplateAssets.RegisterField("trailRenderer", ReadTrail, beforeComponents: false);
        TemplateAssets.RegisterField("textMesh", ReadTextMesh, beforeComponents: false);
    }

    /// <summary>Registers a texture that particle, line and trail materials name (any case); a later one replaces it.</summary>
    public static void RegisterTexture(string name, Texture2D texture)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(texture);
        // The indexer replaces an earlier entry where Add would throw on a repeated name.
        // Materials already built keep the texture they were given; only those built afterwards
        // see the new one.
        s_Textures[name] = texture;
    }

    /// <summary>
    /// The position of a JSON value, used for error messages. It is an immutable value, so a reader
    /// can derive a child position and pass it on without disturbing its own.
    /// </summary>
    readonly record struct Where(string File, string Field, TemplateReadContext Context)
    {
        /// <summary>
        /// Steps down to an object's property. Array elements do not go through here: their readers
        /// append the index with a with-expression, giving fields that end like "bursts[2]".
        /// </summary>
        public Where this[string key] => this with { Field = JsonFields.Join(Field, key) };

        /// <summary>
        /// Returns the exception instead of throwing it, so callers write throw themselves and the
        /// compiler knows that the path ends there, even inside an expression.
        /// </summary>
        public ContentFormatException Fail(string what) => new(File, $"{Field}: {what}");
    }

    /// <summary>
    /// Reads the sections in turn onto one ParticleSystem. A component already on the object is
    /// reused, and its present values serve as the fallbacks, so a section or field left out
    /// changes nothing on it.
    /// </summary>
    static void ReadParticleSystem(SceneObject so, JsonElement e, TemplateReadContext context)
    {
        var w = new Where(context.Path, context.FieldPath, context);
        // Has to come before the first TryGetProperty, which throws an InvalidOperationException
        // without file or field when the element is not an object. The section readers open the
        // same way.
        Object(w, e);
        var ps = so.GetComponent<ParticleSystem>() ?? so.AddComponent<ParticleSystem>();
        // Read through Long because the top of the range, 4294967295, does not fit an int. The
        // range check also means the cast to uint loses nothing.
        if (e.TryGetProperty("seed", out var seed))
            ps.RandomSeed = (uint)Long(w["seed"], seed, 0, uint.MaxValue);
        if (e.TryGetProperty("main", out var main))
            ReadMain(w["main"], main, ps.Main);
        if (e.TryGetProperty("emission", out var emission))
            ReadEmission(w["emission"], emission, ps.Emission);
        if (e.TryGetProperty("shape", out var shape))
            ReadShape(w["shape"], shape, ps.Shape);
        // Naming a module's section is enough to switch it on: "enabled" counts as true when left
        // out, and has to be false in the file to keep the values but leave the module off. Limit,
        // force, colour, size, rotation, lights, shape and sheet follow the same rule.
        if (e.TryGetProperty("velocityOverLifetime", out var velocity))
        {
            var m = ps.VelocityOverLifetime;
            var v = w["velocityOverLifetime"];
            Object(v, velocity);
            m.Enabled = Bool(v, velocity, "enabled") ?? true;
            m.X = Curve(v, velocity, "x", m.X, -1e4f, 1e4f);
            m.Y = Curve(v, velocity, "y", m.Y, -1e4f, 1e4f);
            m.Z = Curve(v, velocity, "z", m.Z, -1e4f, 1e4f);
            m.Space = Enum(v, velocity, "space", m.Space, s_Spaces);
        }
        if (e.TryGetProperty("limitVelocityOverLifetime", out var limit))
        {
            var m = ps.LimitVelocityOverLifetime;
            var v = w["limitVelocityOverLifetime"];
            Object(v, limit);
            m.Enabled = Bool(v, limit, "enabled") ?? true;
            // The lower bound is 0 here, where the velocity and force curves accept negative
            // values: those are signed along an axis, while this is a cap.
            m.Limit = Curve(v, limit, "limit", m.Limit, 0f, 1e4f);
            m.Dampen = Number(v, limit, "dampen", m.Dampen, 0f, 1f);
        }
        if (e.TryGetProperty("forceOverLifetime", out var force))
        {
            var m = ps.ForceOverLifetime;
            var v = w["forceOverLifetime"];
            Object(v, force);
            m.Enabled = Bool(v, force, "enabled") ?? true;
            m.X = Curve(v, force, "x", m.X, -1e4f, 1e4f);
            m.Y = Curve(v, force, "y", m.Y, -1e4f, 1e4f);
            m.Z = Curve(v, force, "z", m.Z, -1e4f, 1e4f);
            m.Space = Enum(v, force, "space", m.Space, s_Spaces);
        }
        if (e.TryGetProperty("colorOverLifetime", out var color))
        {
            var m = ps.ColorOverLifetime;
            var v = w["colorOverLifetime"];
            Object(v, color);
            m.Enabled = Bool(v, color, "enabled") ?? true;
            // Without a "color" the module is still switched on, with the gradient it already had.
            if (color.TryGetProperty("color", out var c))
                m.Color = ColorValue(v["color"], c);
        }
        if (e.TryGetProperty("sizeOverLifetime", out var size))
        {
            var m = ps.SizeOverLifetime;
            var v = w["sizeOverLifetime"];
            Object(v, size);
            m.Enabled = Bool(v, size, "enabled") ?? true;
            m.Size = Curve(v, size, "size", m.Size, 0f, 1e4f);
        }
        if (e.TryGetProperty("rotationOverLifetime", out var rotation))
        {
            var m = ps.RotationOverLifetime;
            var v = w["rotationOverLifetime"];
            Object(v, rotation);
            m.Enabled = Bool(v, rotation, "enabled") ?? true;
            m.AngularVelocity = Curve(
                v,
                rotation,
                "angularVelocity",
                m.AngularVelocity,
                -1e5f,
                1e5f
            );
        }
        if (e.TryGetProperty("textureSheetAnimation", out var sheet))
            ReadSheet(w["textureSheetAnimation"], sheet, ps.TextureSheetAnimation);
        if (e.TryGetProperty("lights", out var lights))
        {
            var m = ps.Lights;
            var v = w["lights"];
            Object(v, lights);
            m.Enabled = Bool(v, lights, "enabled") ?? true;
            m.Ratio = Number(v, lights, "ratio", m.Ratio, 0f, 1f);
            m.MaxLights = Int(v, lights, "maxLights", m.MaxLights, 0, 1024);
            m.Range = Curve(v, lights, "range", m.Range, 0f, 1e4f);
            m.Intensity = Curve(v, lights, "intensity", m.Intensity, 0f, 1e4f);
            // These two switches fall back to the module's present value, not to true as "enabled"
            // does, so naming the section does not turn them on.
            m.UseParticleColor = Bool(v, lights, "useParticleColor") ?? m.UseParticleColor;
            m.SizeAffectsRange = Bool(v, lights, "sizeAffectsRange") ?? m.SizeAffectsRange;
            if (lights.TryGetProperty("color", out var lc))
                m.Color = PlainColor(v["color"], lc);
        }
        // Passes the whole ParticleSystem, not just the module, because the links made later must
        // be checked against this very system.
        if (e.TryGetProperty("subEmitters", out var subs))
            ReadSubEmitters(w["subEmitters"], subs, ps, context);
        // The renderer is added even when the template has no "renderer" section, so that the
        // system can be seen. It then keeps its own defaults and draws with
        // ParticleSystemRenderer.DefaultMaterial as long as it has no live material.
        var renderer =
            so.GetComponent<ParticleSystemRenderer>() ?? so.AddComponent<ParticleSystemRenderer>();
        if (e.TryGetProperty("renderer", out var r))
            ReadRenderer(w["renderer"], r, renderer, context);
    }

    /// <summary>
    /// The names accepted for a simulation space, shared by "main", "velocityOverLifetime" and
    /// "forceOverLifetime" so that the three accept the same words.
    /// </summary>
    static readonly (string, ParticleSystemSimulationSpace)[] s_Spaces =
    [
        ("local", ParticleSystemSimulationSpace.Local),
        ("world", ParticleSystemSimulationSpace.World),
    ];

    /// <summary>
    /// Each value falls back to what the module holds. Curve ranges apply to the final value, after
    /// any multiplier, as Curve explains.
    /// </summary>
    static void ReadMain(Where w, JsonElement e, MainModule m)
    {
        Object(w, e);
        // The lower bound is above zero, so a template cannot ask for a cycle of no length.
        m.Duration = Number(w, e, "duration", m.Duration, 0.05f, 100_000f);
        m.Loop = Bool(w, e, "loop") ?? m.Loop;
        m.Prewarm = Bool(w, e, "prewarm") ?? m.Prewarm;
        m.StartDelay = Curve(w, e, "startDelay", m.StartDelay, 0f, 100_000f);
        m.StartLifetime = Curve(w, e, "startLifetime", m.StartLifetime, 0f, 100_000f);
        m.StartSpeed = Curve(w, e, "startSpeed", m.StartSpeed, -1e5f, 1e5f);
        m.StartSize = Curve(w, e, "startSize", m.StartSize, 0f, 1e5f);
        m.StartSizeMultiplier = Number(
            w,
            e,
            "startSizeMultiplier",
            m.StartSizeMultiplier,
            0f,
            1e5f
        );
        m.StartRotation = Curve(w, e, "startRotation", m.StartRotation, -1e5f, 1e5f);
        if (e.TryGetProperty("startColor", out var c))
            m.StartColor = ColorValue(w["startColor"], c);
        m.GravityModifier = Curve(w, e, "gravityModifier", m.GravityModifier, -1e3f, 1e3f);
        m.SimulationSpace = Enum(w, e, "simulationSpace", m.SimulationSpace, s_Spaces);
        m.ScalingMode = Enum(
            w,
            e,
            "scalingMode",
            m.ScalingMode,
            [
                ("hierarchy", ParticleSystemScalingMode.Hierarchy),
                ("local", ParticleSystemScalingMode.Local),
                ("shape", ParticleSystemScalingMode.Shape),
            ]
        );
        // The upper limit comes from the module's own constant, so raising the cap there also
        // widens what templates may ask for.
        m.MaxParticles = Int(w, e, "maxParticles", m.MaxParticles, 0, MainModule.MaxParticlesCap);
        m.PlayOnAwake = Bool(w, e, "playOnAwake") ?? m.PlayOnAwake;
        m.SimulationSpeed = Number(w, e, "simulationSpeed", m.SimulationSpeed, 0f, 100f);
    }

    /// <summary>
    /// Unlike the other modules, emission keeps its present on or off state when "enabled" is
    /// missing, so a section that only sets a rate does not switch it on.
    /// </summary>
    static void ReadEmission(Where w, JsonElement e, EmissionModule m)
    {
        Object(w, e);
        m.Enabled = Bool(w, e, "enabled") ?? m.Enabled;
        m.RateOverTime = Curve(w, e, "rateOverTime", m.RateOverTime, 0f, 1e5f);
        m.RateOverDistance = Curve(w, e, "rateOverDistance", m.RateOverDistance, 0f, 1e5f);
        // Leaving "bursts" out keeps the bursts the module already has; an empty array instead
        // reaches SetBursts with an empty list.
        if (!e.TryGetProperty("bursts", out var bursts))
            return;
        var bw = w["bursts"];
        if (bursts.ValueKind != JsonValueKind.Array)
            throw JsonFields.Wrong(w.File, bw.Field, "an array of bursts", bursts);
        int n = bursts.GetArrayLength();
        // Must stay ahead of the stackalloc below: the length comes from the file, and an
        // unbounded one could overflow the stack, which cannot be caught.
        if (n > EmissionModule.MaxBursts)
            throw bw.Fail($"{n} bursts, more than {EmissionModule.MaxBursts}");
        Span<ParticleSystemBurst> list = stackalloc ParticleSystemBurst[n];
        int i = 0;
        foreach (var b in bursts.EnumerateArray())
        {
            var at = bw with { Field = $"{bw.Field}[{i}]" };
            Object(at, b);
            // "count" is shorthand for a fixed size, and "min" and "max" override it. {"count": 5}
            // gives 5..5, {"count": 5, "min": 8} gives 8..8 since max follows the larger, and
            // {"max": 4} gives 0..4. {"count": 5, "max": 3} fails, because min is taken from
            // count.
            int count = Int(at, b, "count", 0, 0, short.MaxValue);
            int min = Int(at, b, "min", count, 0, short.MaxValue);
            int max = Int(at, b, "max", Math.Max(count, min), 0, short.MaxValue);
            if (max < min)
                throw at.Fail($"max {max} is below min {min}");
            // The casts to short lose nothing, as both numbers were read with short.MaxValue as
            // their limit. A burst with only a count fires at time 0, for one cycle, with
            // probability 1.
            list[i++] = new ParticleSystemBurst(
                Number(at, b, "time", 0f, 0f, 100_000f),
                (short)min,
                (short)max,
                Int(at, b, "cycles", 1, 0, 100_000),
                Number(at, b, "interval", 0.01f, 0.001f, 100_000f)
            )
            {
                Probability = Number(at, b, "probability", 1f, 0f, 1f),
            };
        }
        m.SetBursts(list);
    }

    /// <summary>
    /// Shape settings that the chosen type may have no use for are still read and range-checked, so
    /// a bad number fails the template whatever the type.
    /// </summary>
    static void ReadShape(Where w, JsonElement e, ShapeModule m)
    {
        Object(w, e);
        m.Enabled = Bool(w, e, "enabled") ?? true;
        m.ShapeType = Enum(
            w,
            e,
            "type",
            m.ShapeType,
            [
                ("sphere", ParticleSystemShapeType.Sphere),
                ("hemisphere", ParticleSystemShapeType.Hemisphere),
                ("cone", ParticleSystemShapeType.Cone),
                ("box", ParticleSystemShapeType.Box),
                ("circle", ParticleSystemShapeType.Circle),
                ("edge", ParticleSystemShapeType.SingleSidedEdge),
                ("mesh", ParticleSystemShapeType.Mesh),
            ]
        );
        m.Angle = Number(w, e, "angle", m.Angle, 0f, 90f);
        m.Radius = Number(w, e, "radius", m.Radius, 0f, 1e4f);
        m.RadiusThickness = Number(w, e, "radiusThickness", m.RadiusThickness, 0f, 1f);
        m.Arc = Number(w, e, "arc", m.Arc, 0f, 360f);
        m.ArcMode = Enum(
            w,
            e,
            "arcMode",
            m.ArcMode,
            [
                ("random", ParticleSystemShapeMultiModeValue.Random),
                ("loop", ParticleSystemShapeMultiModeValue.Loop),
                ("pingPong", ParticleSystemShapeMultiModeValue.PingPong),
                ("burstSpread", ParticleSystemShapeMultiModeValue.BurstSpread),
            ]
        );
        m.ArcSpread = Number(w, e, "arcSpread", m.ArcSpread, 0f, 1f);
        m.ArcSpeed = Curve(w, e, "arcSpeed", m.ArcSpeed, -1e4f, 1e4f);
        m.Length = Number(w, e, "length", m.Length, 0f, 1e4f);
        m.BoxThickness = Vector(w, e, "boxThickness", m.BoxThickness, 0f, 1f);
        m.Position = Vector(w, e, "position", m.Position, -1e5f, 1e5f);
        m.Rotation = Vector(w, e, "rotation", m.Rotation, -1e5f, 1e5f);
        m.Scale = Vector(w, e, "scale", m.Scale, -1e5f, 1e5f);
        // The "mesh" name is resolved only when given; otherwise the module keeps the mesh it has.
        if (JsonFields.Text(w.File, w.Field, e, "mesh") is string mesh)
            m.Mesh = BuiltInMesh(w["mesh"], mesh);
    }

    /// <summary>
    /// The limits hang together: a sheet has at most 64 tiles each way, so 63 is the last possible
    /// row index, and 64 × 64 gives the 4096 that bounds the start frame. "frameOverTime" is a
    /// fraction from 0 to 1, not a frame number.
    /// </summary>
    static void ReadSheet(Where w, JsonElement e, TextureSheetAnimationModule m)
    {
        Object(w, e);
        m.Enabled = Bool(w, e, "enabled") ?? true;
        m.NumTilesX = Int(w, e, "tilesX", m.NumTilesX, 1, 64);
        m.NumTilesY = Int(w, e, "tilesY", m.NumTilesY, 1, 64);
        m.Animation = Enum(
            w,
            e,
            "animation",
            m.Animation,
            [
                ("wholeSheet", ParticleSystemAnimationType.WholeSheet),
                ("singleRow", ParticleSystemAnimationType.SingleRow),
            ]
        );
        m.RowIndex = Int(w, e, "row", m.RowIndex, -1, 63);
        m.FrameOverTime = Curve(w, e, "frameOverTime", m.FrameOverTime, 0f, 1f);
        m.StartFrame = Curve(w, e, "startFrame", m.StartFrame, 0f, 4096f);
        m.CycleCount = Int(w, e, "cycles", m.CycleCount, 1, 1000);
    }

    /// <summary>
    /// Works in two stages. Each entry's own fields are checked at once, so mistakes in them fail
    /// with their index; the link to the other system is only made in the deferred step.
    /// </summary>
    static void ReadSubEmitters(
        Where w,
        JsonElement e,
        ParticleSystem ps,
        TemplateReadContext context
    )
    {
        if (e.ValueKind != JsonValueKind.Array)
            throw JsonFields.Wrong(w.File, w.Field, "an array of sub-emitters", e);
        if (e.GetArrayLength() > 16)
            throw w.Fail($"{e.GetArrayLength()} sub-emitters, more than 16");
        // Reached for any valid array, an empty one included, so the presence of the field
        // switches the module on.
        ps.SubEmitters.Enabled = true;
        int i = 0;
        foreach (var s in e.EnumerateArray())
        {
            // The index goes into the field before it is stepped, so the first entry is reported
            // as [0].
            var at = w with { Field = $"{w.Field}[{i++}]" };
            Object(at, s);
            string node =
                JsonFields.Text(at.File, at.Field, s, "node")
                ?? throw at.Fail("needs \"node\", the path of the sub-emitter's object");
            var type = Enum(
                at,
                s,
                "type",
                ParticleSystemSubEmitterType.Death,
                [
                    ("birth", ParticleSystemSubEmitterType.Birth),
                    ("death", ParticleSystemSubEmitterType.Death),
                ]
            );
            int count = Int(at, s, "count", 10, 0, 10_000);
            // The lookup waits because "node" may name an object whose own "particleSystem" has
            // not been read yet; done here, it would depend on the order of the nodes. The
            // variables captured are declared inside the loop, so each deferred step keeps its own
            // entry's values.
            context.Defer(_ =>
            {
                // One test covers three failures: no object at that path, an object without a
                // particle system, and a path leading back to this same system, which would make
                // it its own sub-emitter.
                var target = context.Find(node)?.GetComponent<ParticleSystem>();
                if (target == null || ReferenceEquals(target, ps))
                    throw new InvalidOperationException(
                        $"sub-emitter \"{node}\" is no other object with a \"particleSystem\""
                    );
                ps.SubEmitters.AddSubEmitter(target, type, count);
            });
        }
    }

    /// <summary>
    /// Mode, sort and scale fields keep the renderer's values when missing, but sorting layer,
    /// order and material are written every time and go back to their defaults if the section
    /// leaves them out.
    /// </summary>
    static void ReadRenderer(
        Where w,
        JsonElement e,
        ParticleSystemRenderer r,
        TemplateReadContext context
    )
    {
        Object(w, e);
        r.RenderMode = Enum(
            w,
            e,
            "mode",
            r.RenderMode,
            [
                ("billboard", ParticleRenderMode.Billboard),
                ("stretch", ParticleRenderMode.Stretch),
                ("horizontal", ParticleRenderMode.HorizontalBillboard),
                ("vertical", ParticleRenderMode.VerticalBillboard),
                ("mesh", ParticleRenderMode.Mesh),
            ]
        );
        if (JsonFields.Text(w.File, w.Field, e, "mesh") is string mesh)
            r.Mesh = BuiltInMesh(w["mesh"], mesh);
        // Checked after both fields are read, and against the renderer rather than the JSON, so a
        // mesh already set on an existing renderer satisfies it. Drawing would otherwise fall back
        // to billboards without a word.
        if (r.RenderMode == ParticleRenderMode.Mesh && r.Mesh == null)
            throw w.Fail("mode \"mesh\" needs a \"mesh\"");
        r.SortMode = Enum(
            w,
            e,
            "sortMode",
            r.SortMode,
            [
                ("none", ParticleSystemSortMode.None),
                ("distance", ParticleSystemSortMode.Distance),
                ("oldestInFront", ParticleSystemSortMode.OldestInFront),
                ("youngestInFront", ParticleSystemSortMode.YoungestInFront),
            ]
        );
        r.VelocityScale = Number(w, e, "velocityScale", r.VelocityScale, 0f, 1e4f);
        r.LengthScale = Number(w, e, "lengthScale", r.LengthScale, 0f, 1e4f);
        ReadSorting(w, e, out int layer, out int order);
        r.SortingLayerId = layer;
        r.SortingOrder = order;
        r.Material = ReadMaterial(w, e, context);
    }

    /// <summary>
    /// Shared by particles, strips and text so they take the same two fields. Missing fields give
    /// layer 0 and order 0, not the renderer's present values.
    /// </summary>
    static void ReadSorting(Where w, JsonElement e, out int layer, out int order)
    {
        layer = 0;
        if (JsonFields.Text(w.File, w.Field, e, "sortingLayer") is string name)
        {
            // A negative id is how an unknown name comes back; it has to be stopped here, before a
            // caller stores it as a layer id.
            layer = SortingLayer.NameToId(name);
            if (layer < 0)
                throw w["sortingLayer"].Fail($"no sorting layer \"{name}\"");
        }
        order = Int(w, e, "sortingOrder", 0, short.MinValue, short.MaxValue);
    }

    /// <summary>The particle material of a renderer: shared within the template by its texture, colour and switches.</summary>
    static Material ReadMaterial(Where w, JsonElement e, TemplateReadContext context)
    {
        // The default material belongs to ParticleSystemRenderer and is shared beyond this
        // template, so it is returned without context.Own, and changing it would change every
        // renderer that uses it.
        if (!e.TryGetProperty("material", out var m))
            return ParticleSystemRenderer.DefaultMaterial;
        var mw = w["material"];
        Object(mw, m);
        string? textureName = JsonFields.Text(mw.File, mw.Field, m, "texture");
        var color = m.TryGetProperty("color", out var c) ? PlainColor(mw["color"], c) : Color.White;
        bool additive = Bool(mw, m, "additive") ?? false;
        bool maskClip = Bool(mw, m, "maskClip") ?? false;
        int queue = Int(mw, m, "renderQueue", Material.TransparentQueue, 0, 5000);
        // The key must hold everything that sets one material apart from another: a new setting
        // left out of it would make two different renderers share whichever material was built
        // first. The texture name goes in as written, so "Spark" and "spark" find one texture but
        // make two materials.
        string key = $"{textureName}|{color}|{additive}|{maskClip}|{queue}";
        var shared = context.Shared<Materials>();
        if (shared.TryGetValue(key, out var material))
            return material;
        material = new Material(ParticleBatch.Shader, textureName ?? "Particle")
        {
            RenderQueue = queue,
        };
        material.SetColor("_TintColor", color);
        if (textureName != null)
        {
            // A missing or destroyed texture is reported, not thrown, and the untextured material
            // is cached like any other. Later renderers with the same key take it from the cache,
            // so the error is not repeated for each.
            if (
                s_Textures.TryGetValue(textureName, out var texture)
                && EngineObject.IsAlive(texture)
            )
                material.SetTexture("_MainTex", texture);
            else
                context.Error(
                    $"{mw.Field}.texture: no texture \"{textureName}\"; drawn untextured"
                );
        }
        if (additive)
            material.EnableKeyword("ADDITIVE");
        if (maskClip)
            material.EnableKeyword("MASK_CLIP");
        // Hands the new material to the context, which keeps it for the template. Only the path
        // that creates one gets here, so a cached material is not handed over twice.
        context.Own(material);
        shared[key] = material;
        return material;
    }

    /// <summary>
    /// The part that lines and trails have in common. Both callers have already checked that the
    /// element is an object.
    /// </summary>
    static void ReadStrip(Where w, JsonElement e, StripRenderer r, TemplateReadContext context)
    {
        if (e.TryGetProperty("width", out var width))
        {
            var ww = w["width"];
            // A plain number is one width for the whole strip and leaves the multiplier as it was;
            // anything else has to be an array of curve keys, or Keys refuses it.
            if (width.ValueKind == JsonValueKind.Number)
            {
                float v = Bounded(ww, width, 0f, 1e4f);
                r.StartWidth = v;
                r.EndWidth = v;
            }
            else
            {
                // The multiplier goes back to 1 so that the keys are the widths themselves, not
                // scaled by a value left on an existing component.
                r.WidthCurve = Keys(ww, width, 0f, 1e4f);
                r.WidthMultiplier = 1f;
            }
        }
        // Has to follow the curve branch, which resets the multiplier to 1: the other way round, a
        // "widthMultiplier" in the file would be lost.
        r.WidthMultiplier = Number(w, e, "widthMultiplier", r.WidthMultiplier, 0f, 1e4f);
        if (e.TryGetProperty("color", out var color))
        {
            var cw = w["color"];
            // An array is one colour, turned into a constant gradient. An object is the gradient
            // itself, with "colors" and "alphas" directly inside, not wrapped in "gradient" as
            // ColorValue expects.
            r.ColorGradient =
                color.ValueKind == JsonValueKind.Array
                    ? Solid(PlainColor(cw, color))
                    : GradientValue(cw, color);
        }
        r.TextureMode = Enum(
            w,
            e,
            "textureMode",
            r.TextureMode,
            [("stretch", LineTextureMode.Stretch), ("tile", LineTextureMode.Tile)]
        );
        ReadSorting(w, e, out int layer, out int order);
        r.SortingLayerId = layer;
        r.SortingOrder = order;
        r.Material = ReadMaterial(w, e, context);
    }

    /// <summary>
    /// A gradient that keeps one colour: equal keys at 0 and 1 leave nothing to blend. The alpha
    /// has to be given again in the alpha keys, which are separate from the colour keys.
    /// </summary>
    static Gradient Solid(Color c)
    {
        var g = new Gradient();
        g.SetKeys([new(c, 0f), new(c, 1f)], [new(c.A, 0f), new(c.A, 1f)]);
        return g;
    }

    /// <summary>
    /// Without "positions" the line keeps the points it has; an empty array gives it none. The
    /// strip fields are read last and do not depend on the points.
    /// </summary>
    static void ReadLine(SceneObject so, JsonElement e, TemplateReadContext context)
    {
        var w = new Where(context.Path, context.FieldPath, context);
        Object(w, e);
        var line = so.GetComponent<LineRenderer>() ?? so.AddComponent<LineRenderer>();
        line.UseWorldSpace = Bool(w, e, "useWorldSpace") ?? line.UseWorldSpace;
        if (e.TryGetProperty("positions", out var positions))
        {
            var pw = w["positions"];
            if (positions.ValueKind != JsonValueKind.Array)
                throw JsonFields.Wrong(w.File, pw.Field, "an array of points", positions);
            int n = positions.GetArrayLength();
            // Checked before the array below is allocated, so the size of that allocation is
            // bounded too.
            if (n > 4096)
                throw pw.Fail($"{n} points, more than 4096");
            var points = new Vector3[n];
            int i = 0;
            // Allocated once outside the loop, since stack memory is only given back when the
            // method returns. Each pass overwrites it, and the Vector3 copies the numbers out.
            Span<float> f = stackalloc float[3];
            foreach (var p in positions.EnumerateArray())
            {
                JsonFields.Numbers(w.File, $"{pw.Field}[{i}]", p, f);
                points[i++] = new Vector3(f[0], f[1], f[2]);
            }
            line.SetPositions(points);
        }
        ReadStrip(w, e, line, context);
    }

    /// <summary>
    /// Reads the trail's own three fields, then leaves width, colour, sorting and material to
    /// ReadStrip, as lines do.
    /// </summary>
    static void ReadTrail(SceneObject so, JsonElement e, TemplateReadContext context)
    {
        var w = new Where(context.Path, context.FieldPath, context);
        Object(w, e);
        var trail = so.GetComponent<TrailRenderer>() ?? so.AddComponent<TrailRenderer>();
        trail.Time = Number(w, e, "time", trail.Time, 0f, 3600f);
        trail.MinVertexDistance = Number(
            w,
            e,
            "minVertexDistance",
            trail.MinVertexDistance,
            0f,
            1e4f
        );
        trail.Emitting = Bool(w, e, "emitting") ?? trail.Emitting;
        ReadStrip(w, e, trail, context);
    }

    /// <summary>
    /// Configures two components: the TextMesh holds the text and its look, while the sorting
    /// fields go to the MeshRenderer beside it, which is added if missing.
    /// </summary>
    static void ReadTextMesh(SceneObject so, JsonElement e, TemplateReadContext context)
    {
        var w = new Where(context.Path, context.FieldPath, context);
        Object(w, e);
        var text = so.GetComponent<TextMesh>() ?? so.AddComponent<TextMesh>();
        text.Text = JsonFields.Text(w.File, w.Field, e, "text") ?? text.Text;
        if (JsonFields.Text(w.File, w.Field, e, "font") is string font)
            text.Font = Font.Find(font);
        text.FontSize = Int(w, e, "fontSize", text.FontSize, 1, 512);
        text.CharacterSize = Number(w, e, "characterSize", text.CharacterSize, 1e-5f, 100f);
        // Enum.TryParse also accepts numbers as text, which is why it is not enough alone.
        // IsDefined turns away values that have no name, and int.TryParse turns away a number such
        // as "4" even if it matches one. The System prefix is needed because this class's own Enum
        // method hides the type.
        if (JsonFields.Text(w.File, w.Field, e, "anchor") is string anchor)
        {
            if (
                !System.Enum.TryParse<BoxAlignment>(anchor, ignoreCase: true, out var a)
                || !System.Enum.IsDefined(a)
                || int.TryParse(anchor, out _)
            )
                throw w["anchor"].Fail($"\"{anchor}\" is no anchor (upperLeft ... lowerRight)");
            text.Anchor = a;
        }
        if (e.TryGetProperty("color", out var c))
            text.Color = PlainColor(w["color"], c);
        if (e.TryGetProperty("outlineColor", out var oc))
            text.OutlineColor = PlainColor(w["outlineColor"], oc);
        text.OutlineWidth = Number(w, e, "outlineWidth", text.OutlineWidth, 0f, 0.45f);
        ReadSorting(w, e, out int layer, out int order);
        // Layer and order are overwritten even when the fields are missing, and shadows are
        // switched off each time, also on a MeshRenderer that was there before.
        var renderer = so.GetComponent<MeshRenderer>() ?? so.AddComponent<MeshRenderer>();
        renderer.SortingLayerId = layer;
        renderer.SortingOrder = order;
        renderer.CastShadows = false;
    }

    /// <summary>
    /// Used for both the emitting shape and the drawn mesh. The match is case-sensitive, unlike the
    /// names read through Enum, so "Cube" fails.
    /// </summary>
    static Mesh BuiltInMesh(Where w, string name) =>
        name switch
        {
            "cube" => Mesh.Cube,
            "sphere" => Mesh.Sphere,
            "plane" => Mesh.Plane,
            _ => throw w.Fail($"\"{name}\" is none of cube, sphere, plane"),
        };

    // Values.

    static void Object(Where w, JsonElement e) => JsonFields.RequireObject(w.File, w.Field, e);

    /// <summary>
    /// Null means that the field is missing, which leaves each caller to choose between true, false
    /// and the present value with ??.
    /// </summary>
    static bool? Bool(Where w, JsonElement e, string key) =>
        JsonFields.Bool(w.File, w.Field, e, key);

    /// <summary>
    /// Checks one number against a range that includes both ends. Numbers alone, inside vectors and
    /// in [min, max] pairs all come through here, so they share one message form.
    /// </summary>
    static float Bounded(Where w, JsonElement v, float min, float max)
    {
        // Finite has to reject NaN before the comparison below, where NaN would pass: both f < min
        // and f > max are false for it.
        float f = JsonFields.Finite(w.File, w.Field, v);
        if (f < min || f > max)
            throw w.Fail(
                $"{f.ToString(System.Globalization.CultureInfo.InvariantCulture)} is outside {Text(min)}..{Text(max)}"
            );
        return f;
    }

    /// <summary>
    /// The invariant culture keeps a point as the decimal mark, so messages match the JSON on every
    /// machine, not "0,5" on some.
    /// </summary>
    static string Text(float f) => f.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The range applies only to a value in the file. The fallback is returned as it is, so a value
    /// set on the component by code is not checked.
    /// </summary>
    static float Number(Where w, JsonElement e, string key, float fallback, float min, float max) =>
        e.TryGetProperty(key, out var v) ? Bounded(w[key], v, min, max) : fallback;

    /// <summary>
    /// The range check happens inside JsonFields.Int, which gives null for a missing field; the
    /// fallback is again returned unchecked.
    /// </summary>
    static int Int(Where w, JsonElement e, string key, int fallback, int min, int max) =>
        JsonFields.Int(w.File, w.Field, e, key, min, max) ?? fallback;

    static long Long(Where w, JsonElement v, long min, long max)
    {
        // The kind is tested first because TryGetInt64 throws on anything but a JSON number. A
        // fraction such as 1.5 makes it return false, and so fails here too.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long l) || l < min || l > max)
            throw JsonFields.Wrong(w.File, w.Field, $"a whole number from {min} to {max}", v);
        return l;
    }

    /// <summary>
    /// One range serves all three components, and an error names the component by its index, such
    /// as "scale[1]".
    /// </summary>
    static Vector3 Vector(
        Where w,
        JsonElement e,
        string key,
        Vector3 fallback,
        float min,
        float max
    )
    {
        if (!e.TryGetProperty(key, out var v))
            return fallback;
        var at = w[key];
        // The order matters: GetArrayLength throws on an element that is not an array. Exactly
        // three entries are required, so the writes into the span below stay within it.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3)
            throw JsonFields.Wrong(w.File, at.Field, "an array of 3 numbers", v);
        Span<float> f = stackalloc float[3];
        int i = 0;
        foreach (var x in v.EnumerateArray())
        {
            f[i] = Bounded(at with { Field = $"{at.Field}[{i}]" }, x, min, max);
            i++;
        }
        return new Vector3(f[0], f[1], f[2]);
    }

    /// <summary>
    /// Finds a name without regard to case in a list the caller supplies. Only listed values can be
    /// chosen, so an enum member missing from a list cannot be reached from a template.
    /// </summary>
    static T Enum<T>(Where w, JsonElement e, string key, T fallback, (string Name, T Value)[] names)
    {
        if (JsonFields.Text(w.File, w.Field, e, key) is not string s)
            return fallback;
        foreach (var (name, value) in names)
            if (string.Equals(name, s, StringComparison.OrdinalIgnoreCase))
                return value;
        // Runs only once no name has matched. For a simulation space the list comes out as "local,
        // world", the comma being added before each name but the first.
        var list = new System.Text.StringBuilder();
        foreach (var (name, _) in names)
            list.Append(list.Length == 0 ? "" : ", ").Append(name);
        throw w[key].Fail($"\"{s}\" is none of {list}");
    }

    /// <summary>A number, [min, max], {"curve": keys, "multiplier": m} or {"min": keys, "max": keys, "multiplier": m}.</summary>
    static MinMaxCurve Curve(
        Where w,
        JsonElement e,
        string key,
        MinMaxCurve fallback,
        float min,
        float max
    )
    {
        // Only a missing field takes the fallback. A JSON null is present, so it reaches the
        // default case below and fails.
        if (!e.TryGetProperty(key, out var v))
            return fallback;
        var at = w[key];
        switch (v.ValueKind)
        {
            case JsonValueKind.Number:
                return new MinMaxCurve(Bounded(at, v, min, max));
            case JsonValueKind.Array:
                if (v.GetArrayLength() != 2)
                    throw JsonFields.Wrong(
                        at.File,
                        at.Field,
                        "a number, [min, max] or a curve object",
                        v
                    );
                float a = Bounded(at with { Field = at.Field + "[0]" }, v[0], min, max);
                float b = Bounded(at with { Field = at.Field + "[1]" }, v[1], min, max);
                return new MinMaxCurve(a, b);
            case JsonValueKind.Object:
                // The range limits the result, so each key's limits are the range divided by the
                // multiplier. With 0..1 and a multiplier of 0.5, keys may run 0..2; with 0..10000
                // and -2, they run -5000..0, where Min and Max put the swapped ends back in order.
                // A multiplier of 0 cannot be divided by and makes every value 0, so the keys are
                // then left unlimited.
                float multiplier = Number(at, v, "multiplier", 1f, -1e5f, 1e5f);
                bool hasCurve = v.TryGetProperty("curve", out var curve);
                bool hasMin = v.TryGetProperty("min", out var lo);
                bool hasMax = v.TryGetProperty("max", out var hi);
                // Keys are checked against the range on their own: a multiplier scales them.
                float keyMin =
                    multiplier == 0f
                        ? float.MinValue
                        : Math.Min(min / multiplier, max / multiplier);
                float keyMax =
                    multiplier == 0f
                        ? float.MaxValue
                        : Math.Max(min / multiplier, max / multiplier);
                // Exactly one of the two forms is accepted. A mix such as "curve" with "min", or
                // "min" without "max", reaches the throw below instead of having a part ignored.
                if (hasCurve && !hasMin && !hasMax)
                    return new MinMaxCurve(multiplier, Keys(at["curve"], curve, keyMin, keyMax));
                if (!hasCurve && hasMin && hasMax)
                    return new MinMaxCurve(
                        multiplier,
                        Keys(at["min"], lo, keyMin, keyMax),
                        Keys(at["max"], hi, keyMin, keyMax)
                    );
                throw at.Fail("a curve object has \"curve\", or both \"min\" and \"max\"");
            default:
                throw JsonFields.Wrong(
                    at.File,
                    at.Field,
                    "a number, [min, max] or a curve object",
                    v
                );
        }
    }

    /// <summary>Curve keys: [[time, value], ...] with straight lines between them (or [time, value, in, out] with tangents).</summary>
    static AnimationCurve Keys(Where w, JsonElement v, float min, float max)
    {
        if (v.ValueKind != JsonValueKind.Array)
            throw JsonFields.Wrong(w.File, w.Field, "an array of [time, value] keys", v);
        int n = v.GetArrayLength();
        // An empty curve would have no value to give, so one key is the least; a single key makes
        // a constant.
        if (n is 0 or > MaxKeys)
            throw w.Fail($"{n} keys; a curve has 1 to {MaxKeys}");
        var keys = new Keyframe[n];
        // Reused for every key, so after a longer key its last two places may hold old tangents.
        // They are read only when the present key has four numbers.
        Span<float> f = stackalloc float[4];
        int i = 0;
        bool tangents = false;
        foreach (var k in v.EnumerateArray())
        {
            var at = w with { Field = $"{w.Field}[{i}]" };
            int count = JsonFields.Numbers(w.File, at.Field, k, f, shortest: 2);
            // Numbers accepts two to four values, but three would be an incoming tangent without
            // an outgoing one, so that length is refused here.
            if (count == 3)
                throw JsonFields.Wrong(
                    w.File,
                    at.Field,
                    "[time, value] or [time, value, in, out]",
                    k
                );
            if (f[0] < 0f || f[0] > 1f)
                throw at.Fail($"time {Text(f[0])} is outside 0..1");
            if (f[1] < min || f[1] > max)
                throw at.Fail($"value {Text(f[1])} is outside {Text(min)}..{Text(max)}");
            // One key with tangents turns off the straight-line pass for the whole curve. Keys
            // with only two numbers then keep tangents of 0 and are flat at that point.
            tangents |= count == 4;
            keys[i++] = new Keyframe(f[0], f[1], count == 4 ? f[2] : 0f, count == 4 ? f[3] : 0f);
        }
        if (!tangents)
            for (int k = 0; k < n; k++)
            {
                // A key's in-slope comes from the line before it and its out-slope from the line
                // after. For [0,0], [0.5,1], [1,0] the slopes are 2 and -2, so the middle key gets
                // in 2 and out -2. An end key has one neighbour and uses that slope on both sides;
                // a lone key gets 0. Rewriting keys in place does no harm, as Slope reads only
                // Time and Value, which are kept.
                float inSlope = k > 0 ? Slope(keys[k - 1], keys[k]) : 0f;
                float outSlope = k < n - 1 ? Slope(keys[k], keys[k + 1]) : 0f;
                keys[k] = new Keyframe(
                    keys[k].Time,
                    keys[k].Value,
                    k > 0 ? inSlope : outSlope,
                    k < n - 1 ? outSlope : inSlope
                );
            }
        return new AnimationCurve(keys);
    }

    /// <summary>
    /// Two keys at the same time would divide by zero, so unless b comes later than a the slope is
    /// 0.
    /// </summary>
    static float Slope(Keyframe a, Keyframe b) =>
        b.Time > a.Time ? (b.Value - a.Value) / (b.Time - a.Time) : 0f;

    /// <summary>[r, g, b] or [r, g, b, a], each 0..1 (sRGB).</summary>
    static Color PlainColor(Where w, JsonElement v)
    {
        // Starts with every component at 1 so that [r, g, b] comes out opaque: the fourth place
        // keeps its 1 when the file gives only three numbers.
        Span<float> c = [1f, 1f, 1f, 1f];
        JsonFields.Numbers(w.File, w.Field, v, c, shortest: 3);
        foreach (var x in c)
            if (x < 0f || x > 1f)
                throw w.Fail($"colour component {Text(x)} is outside 0..1");
        return new Color(c[0], c[1], c[2], c[3]);
    }

    /// <summary>A colour, {"min": colour, "max": colour}, {"gradient": g}, {"gradientMin": g, "gradientMax": g} or {"random": g}.</summary>
    static MinMaxGradient ColorValue(Where w, JsonElement v)
    {
        // An array is one plain colour, and everything else must be an object. The object forms
        // are tried in a fixed order and the first that fits wins, so with both "gradient" and
        // "min" present only "gradient" is read.
        if (v.ValueKind == JsonValueKind.Array)
            return new MinMaxGradient(PlainColor(w, v));
        Object(w, v);
        if (v.TryGetProperty("gradient", out var g))
            return new MinMaxGradient(GradientValue(w["gradient"], g));
        // The object initializer runs after the constructor, so this mode replaces the one the
        // constructor set for a plain gradient.
        if (v.TryGetProperty("random", out var r))
            return new MinMaxGradient(GradientValue(w["random"], r))
            {
                Mode = ParticleSystemGradientMode.RandomColor,
            };
        // Both halves are needed. With only one of them the test fails and the search goes on to
        // "min" and "max", then to the error.
        if (
            v.TryGetProperty("gradientMin", out var gmin)
            && v.TryGetProperty("gradientMax", out var gmax)
        )
            return new MinMaxGradient
            {
                Mode = ParticleSystemGradientMode.TwoGradients,
                GradientMin = GradientValue(w["gradientMin"], gmin),
                GradientMax = GradientValue(w["gradientMax"], gmax),
                ColorMin = Color.White,
                ColorMax = Color.White,
            };
        if (v.TryGetProperty("min", out var min) && v.TryGetProperty("max", out var max))
            return new MinMaxGradient(PlainColor(w["min"], min), PlainColor(w["max"], max));
        throw w.Fail(
            "a colour is [r, g, b, a] or an object with \"gradient\", \"random\", \"gradientMin\" and \"gradientMax\", or \"min\" and \"max\""
        );
    }

    /// <summary>{"colors": [[time, r, g, b], ...], "alphas": [[time, a], ...], "mode": "blend" | "fixed"}.</summary>
    static Gradient GradientValue(Where w, JsonElement v)
    {
        Object(w, v);
        var gradient = new Gradient
        {
            Mode = Enum(
                w,
                v,
                "mode",
                GradientMode.Blend,
                [("blend", GradientMode.Blend), ("fixed", GradientMode.Fixed)]
            ),
        };
        // Sized by Gradient.MaxKeys, the limit checked below for both arrays. The MaxKeys of this
        // class applies to curves only.
        Span<GradientColorKey> colors = stackalloc GradientColorKey[Gradient.MaxKeys];
        Span<GradientAlphaKey> alphas = stackalloc GradientAlphaKey[Gradient.MaxKeys];
        int nc = 0,
            na = 0;
        Span<float> f = stackalloc float[4];
        if (v.TryGetProperty("colors", out var cs))
        {
            var cw = w["colors"];
            // The kind is tested before the length, as GetArrayLength throws on anything else. The
            // upper limit also keeps the writes to colors inside the span.
            if (
                cs.ValueKind != JsonValueKind.Array
                || cs.GetArrayLength() is 0 or > Gradient.MaxKeys
            )
                throw JsonFields.Wrong(
                    w.File,
                    cw.Field,
                    $"an array of 1 to {Gradient.MaxKeys} [time, r, g, b] keys",
                    cs
                );
            foreach (var k in cs.EnumerateArray())
            {
                var at = cw with { Field = $"{cw.Field}[{nc}]" };
                JsonFields.Numbers(w.File, at.Field, k, f);
                foreach (var x in f)
                    if (x < 0f || x > 1f)
                        throw at.Fail($"{Text(x)} is outside 0..1");
                // The file puts the time first and the key's constructor takes it last: [0.5, 1,
                // 0, 0] becomes red at 0.5. Alpha is not part of these keys and comes only from
                // "alphas".
                colors[nc++] = new GradientColorKey(new Color(f[1], f[2], f[3]), f[0]);
            }
        }
        else
        {
            // A gradient without "colors" is white throughout, from one key, so a template can
            // fade the alpha alone. SetKeys thus gets at least one colour key.
            colors[nc++] = new GradientColorKey(Color.White, 0f);
        }
        Span<float> a = stackalloc float[2];
        if (v.TryGetProperty("alphas", out var al))
        {
            var aw = w["alphas"];
            if (
                al.ValueKind != JsonValueKind.Array
                || al.GetArrayLength() is 0 or > Gradient.MaxKeys
            )
                throw JsonFields.Wrong(
                    w.File,
                    aw.Field,
                    $"an array of 1 to {Gradient.MaxKeys} [time, alpha] keys",
                    al
                );
            foreach (var k in al.EnumerateArray())
            {
                var at = aw with { Field = $"{aw.Field}[{na}]" };
                JsonFields.Numbers(w.File, at.Field, k, a);
                foreach (var x in a)
                    if (x < 0f || x > 1f)
                        throw at.Fail($"{Text(x)} is outside 0..1");
                // Swapped like the colour keys: the file has [time, alpha], the constructor takes
                // the alpha first. [1, 0] is fully transparent at the end.
                alphas[na++] = new GradientAlphaKey(a[1], a[0]);
            }
        }
        else
        {
            // Without "alphas" one key makes the gradient opaque throughout.
            alphas[na++] = new GradientAlphaKey(1f, 0f);
        }
        // Only the filled parts are passed on. The rest of each span was never set from the file
        // and would count as extra keys.
        gradient.SetKeys(colors[..nc], alphas[..na]);
        return gradient;
    }
}
