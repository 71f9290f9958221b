/*
 * Registers template readers for a spring-bone chain and its two collider types; each reader adds
 * the component to a node and fills its fields from JSON. The typed helpers at the end read one
 * key each, falling back when it is absent and throwing when it is malformed. A chain is read in
 * two steps: its own settings at once, then its root, exclusions and colliders in a deferred
 * callback, since those are found by node path. Colliders refer to no other node, so they are read
 * in one step and then registered again if they had already registered.
 */
using System.Numerics;
using System.Text.Json;
using VxEngine;
using VxEngine.Animation.Format;
using VxEngine.Canvas;
using VxEngine.Content;

namespace VxGame.Swayrig;

/// <summary>
/// Lets templates carry spring-bone chains and their colliders, as artists place them on a model:
/// <c>{ "type": "Swayrig", "root": "Hair0", "exclude": "look", "gravity": [0, -0.004, 0], "colliders": [""] }</c>
/// with paths from the component's own node (nodes named as "exclude" stay out of the chain), and <c>{ "type": "SwayrigCollider", "radius": 0.12, "height": 0 }</c>.
/// A chain whose root or collider path names no node is left out with an error naming the template and the bone.
/// </summary>
public static class SwayrigTemplates
{
    /// <summary>
    /// The keys are the component class names, so renaming one of these classes also changes the
    /// "type" a template has to write.
    /// </summary>
    public static void Register()
    {
        TemplateComponents.Register(nameof(Swayrig), ReadChain);
        TemplateComponents.Register(nameof(SwayrigCollider), ReadSphere);
        TemplateComponents.Register(nameof(SwayrigPlaneCollider), ReadPlane);
    }

    static void ReadChain(SceneObject node, JsonElement data, TemplateReadContext context)
    {
        // The component is added before anything is read, so its own field values can serve as
        // fallbacks for absent keys.
        var chain = node.AddComponent<Swayrig>();
        chain.m_Damping = Float(data, "damping", chain.m_Damping);
        chain.m_Elasticity = Float(data, "elasticity", chain.m_Elasticity);
        chain.m_Stiffness = Float(data, "stiffness", chain.m_Stiffness);
        chain.m_Inert = Float(data, "inert", chain.m_Inert);
        chain.m_Radius = Float(data, "radius", chain.m_Radius);
        chain.m_EndLength = Float(data, "endLength", chain.m_EndLength);
        chain.m_EndOffset = Vector(data, "endOffset", chain.m_EndOffset);
        chain.m_Gravity = Vector(data, "gravity", chain.m_Gravity);
        chain.m_Force = Vector(data, "force", chain.m_Force);
        // An absent key means true here, whatever value the component starts with.
        chain.m_ColliderOn = !data.TryGetProperty("colliderOn", out var on) || on.GetBoolean();
        // Unlike the numbers above, an absent distribution is written as null instead of keeping
        // the component's value.
        chain.m_DampingDistrib = Curve(data, "dampingDistrib");
        chain.m_ElasticityDistrib = Curve(data, "elasticityDistrib");
        chain.m_StiffnessDistrib = Curve(data, "stiffnessDistrib");
        chain.m_InertDistrib = Curve(data, "inertDistrib");
        chain.m_RadiusDistrib = Curve(data, "radiusDistrib");
        chain.m_PatternMode = Enum<PatternMode>(data, "pattern", PatternMode.Tree);
        chain.m_Quality = Enum<PhysicsQuality>(data, "quality", PhysicsQuality.Full);
        // Only the strings are taken now; the deferred step resolves them. An absent "root" reads
        // as empty and selects the component's own node, and an absent "exclude" excludes nothing.
        string root = String(data, "root");
        string exclude = String(data, "exclude");
        var colliders = new List<string>();
        // The list's shape is checked during the read, so a malformed list throws here, while a
        // well-formed path that leads nowhere is reported by the deferred step.
        if (data.TryGetProperty("colliders", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array)
                throw new FormatException("\"colliders\" must be an array of node paths");
            foreach (var c in list.EnumerateArray())
                colliders.Add(
                    c.GetString() ?? throw new FormatException("a collider path must be a string")
                );
        }
        context.Defer(_ =>
        {
            var self = chain.Transform;
            var rootBone = root.Length == 0 ? self : self.Find(root);
            if (rootBone == null)
            {
                context.Error($"Swayrig: no bone \"{root}\"; the chain is left off");
                // The component already sits on the node by now, so leaving the chain off means
                // removing it again.
                EngineObject.DestroyNow(chain);
                return;
            }
            chain.m_Root = rootBone;
            if (exclude.Length > 0)
                Exclude(rootBone, exclude, chain.m_Exclusions);
            foreach (var path in colliders)
            {
                var at = path.Length == 0 ? self : self.Find(path);
                // The lookup is by base class, so either collider type at that node will do.
                var collider = at?.SceneObject.GetComponent<SwayrigColliderBase>();
                if (collider == null)
                {
                    // One bad path drops the whole chain, including colliders added by earlier
                    // turns of this loop, and later paths are not looked at.
                    context.Error($"Swayrig: no collider at \"{path}\"; the chain is left off");
                    EngineObject.DestroyNow(chain);
                    return;
                }
                chain.m_Colliders.Add(collider);
            }
        });
    }

    // Nodes of that name below the root (the bones' looks) stay out of the chain.
    static void Exclude(Transform t, string name, List<Transform> into)
    {
        // The root itself is not tested. A match ends the descent: with Hair0 > Hair1 > look > tip
        // and the name "look", only look is listed and tip is not visited.
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.Name == name)
                into.Add(child);
            else
                Exclude(child, name, into);
        }
    }

    static void ReadSphere(SceneObject node, JsonElement data, TemplateReadContext context)
    {
        var c = node.AddComponent<SwayrigCollider>();
        ReadBase(c, data);
        c.m_Radius = Float(data, "radius", c.m_Radius);
        c.m_Height = Float(data, "height", c.m_Height);
        // This has to follow the last field write, because registering is what takes the settings
        // over.
        Reregister(c);
    }

    static void ReadPlane(SceneObject node, JsonElement data, TemplateReadContext context)
    {
        var c = node.AddComponent<SwayrigPlaneCollider>();
        ReadBase(c, data);
        Reregister(c);
    }

    // A collider takes its settings when it registers: one that woke before they were read registers again.
    static void Reregister(SwayrigColliderBase c)
    {
        // A negative index marks a collider that is not registered; there is nothing to renew.
        if (c.m_Index < 0)
            return;
        SwayrigManager.UnregisterSwayrigCollider(c);
        SwayrigManager.RegisterSwayrigCollider(c);
    }

    static void ReadBase(SwayrigColliderBase c, JsonElement data)
    {
        c.m_Center = Vector(data, "center", c.m_Center);
        c.m_Direction = Enum<Direction>(data, "direction", c.m_Direction);
        c.m_Bound = Enum<Bound>(data, "bound", c.m_Bound);
    }

    static float Float(JsonElement data, string name, float fallback)
    {
        if (!data.TryGetProperty(name, out var v))
            return fallback;
        float f = v.GetSingle();
        // A number too large for a float, such as 1e39, can parse as infinity, and this check
        // refuses it.
        return float.IsFinite(f)
            ? f
            : throw new FormatException($"\"{name}\" must be a finite number");
    }

    static Vector3 Vector(JsonElement data, string name, Vector3 fallback)
    {
        if (!data.TryGetProperty(name, out var v))
            return fallback;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3)
            throw new FormatException($"\"{name}\" must be an array of three numbers");
        var r = new Vector3(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle());
        // One sum tests all three parts, since an infinite part leaves the sum infinite or NaN.
        return float.IsFinite(r.X + r.Y + r.Z)
            ? r
            : throw new FormatException($"\"{name}\" must be finite");
    }

    // A distribution along the chain: [[t, value], ...] with t from 0 at the root to 1 at the farthest particle.
    static AnimationCurve? Curve(JsonElement data, string name)
    {
        if (!data.TryGetProperty(name, out var v))
            return null;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() > 64)
            throw new FormatException(
                $"\"{name}\" must be an array of at most 64 [t, value] pairs"
            );
        var keys = new List<Keyframe>();
        foreach (var k in v.EnumerateArray())
        {
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 2)
                throw new FormatException($"\"{name}\": each key must be [t, value]");
            float t = k[0].GetSingle(),
                value = k[1].GetSingle();
            if (!float.IsFinite(t + value))
                throw new FormatException($"\"{name}\": keys must be finite");
            keys.Add(new Keyframe(t, value));
        }
        // Keys go in as the template lists them. An empty array gives a curve without keys, which
        // differs from the null of an absent one.
        return new AnimationCurve([.. keys]);
    }

    /// <summary>
    /// An absent key and a JSON null both read as empty; another kind of value, such as a number,
    /// makes GetString throw.
    /// </summary>
    static string String(JsonElement data, string name) =>
        data.TryGetProperty(name, out var v) ? v.GetString() ?? "" : "";

    static T Enum<T>(JsonElement data, string name, T fallback)
        where T : struct, Enum
    {
        if (!data.TryGetProperty(name, out var v))
            return fallback;
        // TryParse also accepts numerals, so "99" would parse into a value the enum lacks;
        // IsDefined turns that into the same error as an unknown name.
        return
            System.Enum.TryParse<T>(v.GetString(), ignoreCase: true, out var e)
            && System.Enum.IsDefined(e)
            ? e
            : throw new FormatException($"\"{name}\": no value \"{v}\"");
    }
}
