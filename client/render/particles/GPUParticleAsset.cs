/*
 * Turns a JSON effect into a list of checked setter actions that can be run on particle systems.
 * Load fetches the bytes and turns a refusal into a logged error and null, while Read parses and
 * throws. Read hands each top-level property, in file order, to Setting, which converts the value
 * at once and stores an action holding only the converted result. ApplyTo runs those actions later
 * in the same order, so a system is touched only after the whole file was accepted. Curve and
 * color bundles are stored as factories and built anew at each application, while a texture is
 * loaded once during reading and handed out as the same object.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using VxEngine;
using VxEngine.Animation.Format;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Particles;
using VxEngine.Rendering;

namespace VxGame.GpuParticleSystem;

/// <summary>
/// A GPU particle effect as a hand-writable JSON file (".gpuparticles"): the settings of one particle system by
/// their field names, enumerations by name, bundles as objects and curves as lists of [time, value] or
/// [time, value, in, out] keys. Reading checks everything before a system sees it: a file with a key of another
/// length, a number that is not finite, an unknown setting or a mesh that does not exist is refused with its
/// name, and no system plays it. Textures are named by their packaged path and loaded as the file is read; one
/// that is missing or broken refuses the file too.
/// </summary>
public sealed class GPUParticleAsset
{
    /// <summary>The most bytes an effect file may have.</summary>
    public const int MaxBytes = 256 * 1024;

    /// <summary>The largest buffer side.</summary>
    public const int MaxBufferSide = 1024;

    /// <summary>
    /// Filled only while Read runs and unchanged afterwards, so one asset can be applied to many
    /// systems. Each action must hold plain converted values and no JsonElement, because the JSON
    /// document is disposed before any action runs.
    /// </summary>
    readonly List<Action<GPUParticleSystem>> m_Settings = [];

    /// <summary>
    /// Private, so an asset can only come from Read; when a setting is refused, the exception
    /// leaves Read and the half-filled asset is never returned.
    /// </summary>
    GPUParticleAsset(string name) => Name = name;

    /// <summary>The file's name, as errors give it.</summary>
    public string Name { get; }

    /// <summary>Settings read.</summary>
    public int Count => m_Settings.Count;

    /// <summary>Gives a system (not yet enabled) the file's settings.</summary>
    public void ApplyTo(GPUParticleSystem system)
    {
        // Runs in the order the file named the settings. Settings the file leaves out have no
        // action here, so the system keeps its own values for them.
        foreach (var set in m_Settings)
            set(system);
    }

    /// <summary>Reads an effect from the virtual file system; null, with the error logged, when it is refused.</summary>
    public static GPUParticleAsset? Load(string path)
    {
        try
        {
            // A missing file is raised as the same exception as a bad one, inside the try, so both
            // end in the one catch below: logged, then null.
            var bytes = VxFileSystem.ReadAll(path) ?? throw Bad(path, "no such file");
            return Read(path, bytes);
        }
        catch (InvalidDataException e)
        {
            // The message already begins with the path, since Bad puts the name in front, so
            // nothing is added here. Other exception types are not caught and reach the caller.
            EngineLog.Error(e.Message);
            return null;
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Bad(...)". That form
    /// also works on the right of ?? and tells the compiler that the path ends there.
    /// </summary>
    static InvalidDataException Bad(string name, string what) => new($"{name}: {what}");

    /// <summary>Reads an effect; throws <see cref="InvalidDataException"/> naming <paramref name="name"/> when it is refused.</summary>
    public static GPUParticleAsset Read(string name, ReadOnlySpan<byte> json)
    {
        // Checked before parsing, so an oversized file costs no parse. The limit is 262144 bytes,
        // and a leading byte order mark counts towards it.
        if (json.Length > MaxBytes)
            throw Bad(name, $"{json.Length} bytes; an effect has at most {MaxBytes}");
        // Some editors save UTF-8 with a byte order mark, the three bytes EF BB BF, which the JSON
        // reader does not accept as part of a document. Exactly those three bytes are cut off.
        if (json.StartsWith("\uFEFF"u8))
            json = json[3..];
        JsonDocument doc;
        try
        {
            // The span is copied to an array because a span cannot be stored in an object, and the
            // document goes on reading from its buffer for as long as it is in use. Comments are
            // skipped so that hand-written files may carry them.
            doc = JsonText.Parse(
                json.ToArray(),
                new JsonDocumentOptions
                {
                    MaxDepth = 16,
                    CommentHandling = JsonCommentHandling.Skip,
                }
            );
        }
        catch (JsonException e)
        {
            // Turned into the one exception type that Load catches, with the file's name in front.
            throw Bad(name, $"not JSON: {e.Message}");
        }
        // Elements handed out by the document are unusable once it is disposed at the end of this
        // block, so every value has to be converted before then.
        using (doc)
        {
            // Enumerating properties works only on an object, so a list or a bare number at the
            // top is refused here. An empty object passes and gives an asset with a Count of 0.
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw Bad(name, "an effect is a JSON object");
            var asset = new GPUParticleAsset(name);
            // The JSON accessors throw InvalidOperationException for a wrong value kind as well as
            // for undecodable text, and the catch below reports both as a text problem. Readers
            // therefore test ValueKind before calling an accessor, which keeps a wrong kind under
            // its own message. Bad's InvalidDataException is not caught here and passes straight
            // through.
            try
            {
                foreach (var p in doc.RootElement.EnumerateObject())
                    asset.Setting(p.Name, p.Value);
            }
            catch (InvalidOperationException e)
            {
                // A name or text that is not UTF-8 cannot be read as a string.
                throw Bad(name, $"a name or text is not UTF-8 ({e.Message})");
            }
            return asset;
        }
    }

    void Add(Action<GPUParticleSystem> set) => m_Settings.Add(set);

    /// <summary>
    /// Checks one property and stores its action. The value is read outside the lambda on purpose:
    /// a bad one then fails during Read, whereas reading it inside would fail only when a system is
    /// being set up. Names match by exact case, so "Tightness" is known and "tightness" is refused.
    /// </summary>
    void Setting(string key, JsonElement v)
    {
        switch (key)
        {
            case "bufferWidth":
            {
                // Int returns a value already inside the inclusive range, so the action assigns
                // without checking again. The braces around each case give it its own n, which the
                // lambda captures.
                int n = Int(key, v, 1, MaxBufferSide);
                Add(s => s.bufferWidth = n);
                break;
            }
            case "bufferHeight":
            {
                int n = Int(key, v, 1, MaxBufferSide);
                Add(s => s.bufferHeight = n);
                break;
            }
            case "seed":
            {
                // The whole int range is allowed, negative seeds included; only fractions and
                // numbers beyond 32 bits are refused.
                int n = Int(key, v, int.MinValue, int.MaxValue);
                Add(s => s.seed = n);
                break;
            }
            case "renderQueue":
            {
                int n = Int(key, v, 0, 5000);
                Add(s => s.renderQueue = n);
                break;
            }
            case "rows":
            {
                int n = Int(key, v, 1, 64);
                Add(s => s.rows = n);
                break;
            }
            case "columns":
            {
                int n = Int(key, v, 1, 64);
                Add(s => s.columns = n);
                break;
            }
            case "smeLayer":
            {
                int n = Int(key, v, 0, 31);
                Add(s => s.smeLayer = n);
                break;
            }
            case "skinnedMeshEmitterResolution":
            {
                int n = Int(key, v, 1, 1024);
                Add(s => s.skinnedMeshEmitterResolution = n);
                break;
            }
            case "meshEmitterResolution":
            {
                int n = Int(key, v, 1, 1024);
                Add(s => s.meshEmitterResolution = n);
                break;
            }
            case "effectLength":
            {
                // Uses Positive, so 0 and negative lengths are refused, unlike the settings below
                // that go through FloatSetting.
                float f = Positive(key, v);
                Add(s => s.effectLength = f);
                break;
            }
            case "fixedDeltaTime":
            {
                float f = Positive(key, v);
                Add(s => s.fixedDeltaTime = f);
                break;
            }
            case "timeScale":
                // Any finite number passes, zero and negatives included. The lambda captures
                // nothing; FloatSetting binds the number it has read.
                FloatSetting(key, v, (s, f) => s.timeScale = f);
                break;
            case "param1":
                FloatSetting(key, v, (s, f) => s.param1 = f);
                break;
            case "param2":
                FloatSetting(key, v, (s, f) => s.param2 = f);
                break;
            case "param3":
                FloatSetting(key, v, (s, f) => s.param3 = f);
                break;
            case "followSpeed":
                FloatSetting(key, v, (s, f) => s.followSpeed = f);
                break;
            case "aspectRatio":
                FloatSetting(key, v, (s, f) => s.aspectRatio = f);
                break;
            case "stretchMultiplier":
                FloatSetting(key, v, (s, f) => s.stretchMultiplier = f);
                break;
            case "motionVectorStrength":
                FloatSetting(key, v, (s, f) => s.motionVectorStrength = f);
                break;
            case "Tightness":
                FloatSetting(key, v, (s, f) => s.Tightness = f);
                break;
            case "depthCollisionDistance":
                FloatSetting(key, v, (s, f) => s.depthCollisionDistance = f);
                break;
            case "depthCollisionDamping":
                FloatSetting(key, v, (s, f) => s.depthCollisionDamping = f);
                break;
            case "dampingRandomness":
                FloatSetting(key, v, (s, f) => s.dampingRandomness = f);
                break;
            case "playOnAwake":
                BoolSetting(key, v, (s, b) => s.playOnAwake = b);
                break;
            case "loop":
                BoolSetting(key, v, (s, b) => s.loop = b);
                break;
            case "emit":
                BoolSetting(key, v, (s, b) => s.emit = b);
                break;
            case "useFixedDeltaTime":
                BoolSetting(key, v, (s, b) => s.useFixedDeltaTime = b);
                break;
            case "emitFromShell":
                BoolSetting(key, v, (s, b) => s.emitFromShell = b);
                break;
            case "emitFromBase":
                BoolSetting(key, v, (s, b) => s.emitFromBase = b);
                break;
            case "emitUneven":
                BoolSetting(key, v, (s, b) => s.emitUneven = b);
                break;
            case "useRotation":
                BoolSetting(key, v, (s, b) => s.useRotation = b);
                break;
            case "useMaxVelocity":
                BoolSetting(key, v, (s, b) => s.useMaxVelocity = b);
                break;
            case "useInheritVelocity":
                BoolSetting(key, v, (s, b) => s.useInheritVelocity = b);
                break;
            case "useCircularForce":
                BoolSetting(key, v, (s, b) => s.useCircularForce = b);
                break;
            case "useZbuffer":
                BoolSetting(key, v, (s, b) => s.useZbuffer = b);
                break;
            case "textureSheetRandomIndex":
                BoolSetting(key, v, (s, b) => s.textureSheetRandomIndex = b);
                break;
            case "center":
            {
                var c = Vector(key, v);
                Add(s => s.center = c);
                break;
            }
            case "extents":
            {
                var c = Vector(key, v);
                Add(s => s.extents = c);
                break;
            }
            case "offset":
            {
                var c = Vector(key, v);
                Add(s => s.offset = c);
                break;
            }
            case "emitterShape":
            {
                // The enumeration's type argument decides which names are accepted, and a wrong
                // name is answered with the list of valid ones.
                var e = Enum<GPUParticleSystem.EmitterShape>(key, v);
                Add(s => s.emitterShape = e);
                break;
            }
            case "particleType":
            {
                var e = Enum<GPUParticleSystem.ParticleType>(key, v);
                Add(s => s.particleType = e);
                break;
            }
            case "drawMode":
            {
                var e = Enum<GPUParticleSystem.ParticleDrawMode>(key, v);
                Add(s => s.drawMode = e);
                break;
            }
            case "simulationSpace":
            {
                var e = Enum<GPUParticleSystem.GPUSimulationSpace>(key, v);
                Add(s => s.simulationSpace = e);
                break;
            }
            case "castShadows":
            {
                var e = Enum<ShadowCastingMode>(key, v);
                Add(s => s.castShadows = e);
                break;
            }
            case "receiveShadows":
                BoolSetting(key, v, (s, b) => s.receiveShadows = b);
                break;
            case "blendMode":
            {
                var e = Enum<GPUParticleSystem.GPUParticleBlendMode>(key, v);
                Add(s => s.blendMode = e);
                break;
            }
            case "collisionType":
            {
                var e = Enum<GPUParticleSystem.CollisionType>(key, v);
                Add(s => s.collisionType = e);
                break;
            }
            case "turbulenceType":
            {
                var e = Enum<GPUParticleSystem.TurbulenceType>(key, v);
                Add(s => s.turbulenceType = e);
                break;
            }
            case "textureSheetMode":
            {
                var e = Enum<GPUParticleSystem.TextureSheetMode>(key, v);
                Add(s => s.textureSheetMode = e);
                break;
            }
            case "meshBakeType":
            {
                var e = Enum<GPUParticleSystem.MeshBakeType>(key, v);
                Add(s => s.meshBakeType = e);
                break;
            }
            case "meshParticle":
            {
                string mesh = MeshName(key, v);
                // The name was checked while reading, but the mesh itself is fetched only when the
                // action runs, so reading a file touches no mesh.
                Add(s => s.meshParticle = BuiltInMesh(mesh));
                break;
            }
            case "meshEmitter":
            {
                string mesh = MeshName(key, v);
                Add(s => s.meshEmitter = BuiltInMesh(mesh));
                break;
            }
            case "mainTexture":
            case "motionVectors":
            case "vectorNoise":
            case "metallicSmoothness":
            case "normalMap":
            case "emissionMap":
            case "refractionNormals":
            {
                // Loaded once, here. The action captures the loaded object, so each system this
                // asset is applied to receives the same texture.
                var texture = TextureFile(key, v);
                // The switch picks the action now, not when it runs. Its last arm stands for
                // "refractionNormals", the one label left over, so a texture name added to the
                // case labels needs its own arm too or it would set refractionNormals.
                Add(
                    key switch
                    {
                        "mainTexture" => s => s.mainTexture = texture,
                        "motionVectors" => s => s.motionVectors = texture,
                        "vectorNoise" => s => s.vectorNoise = texture,
                        "metallicSmoothness" => s => s.metallicSmoothness = texture,
                        "normalMap" => s => s.normalMap = texture,
                        "emissionMap" => s => s.emissionMap = texture,
                        _ => s => s.refractionNormals = texture,
                    }
                );
                break;
            }
            case "fgaFile":
            {
                if (v.ValueKind != JsonValueKind.String)
                    throw Bad(Name, $"{key}: a vector field is text");
                string text = v.GetString()!;
                // The parsed field is thrown away: this call only proves that the text can be
                // read, and the system receives the text itself. By the format in the message, a
                // cube with 2 cells a side needs 9 + 8 * 3 = 33 numbers.
                if (GPUParticleSystemEvaluationHelper.DeserializeVectorField(text) is null)
                    throw Bad(
                        Name,
                        $"{key}: not a vector field (nine header numbers, then x, y, z of each cell of a cube, each followed by a comma)"
                    );
                Add(s => s.fgaFile = text);
                break;
            }
            case "emissionRate":
            {
                // The value is a factory: the fields are checked here, and b() inside the action
                // builds a new bundle at each application, so two systems given the same asset do
                // not share one.
                var b = FloatBundle(key, v);
                Add(s => s.emissionRate = b());
                break;
            }
            case "startLifetime":
            {
                var b = FloatBundle(key, v);
                Add(s => s.startLifetime = b());
                break;
            }
            case "startSize":
            {
                var b = FloatBundle(key, v);
                Add(s => s.startSize = b());
                break;
            }
            case "startSpeed":
            {
                var b = FloatBundle(key, v);
                Add(s => s.startSpeed = b());
                break;
            }
            case "startRotation":
            {
                var b = FloatBundle(key, v);
                Add(s => s.startRotation = b());
                break;
            }
            case "gravity":
            {
                // These settings take either an object or a plain number, so "gravity": 2 is
                // enough for a constant.
                var b = SingleBundle(key, v);
                Add(s => s.gravity = b());
                break;
            }
            case "airResistance":
            {
                var b = SingleBundle(key, v);
                Add(s => s.airResistance = b());
                break;
            }
            case "maxVelocity":
            {
                var b = SingleBundle(key, v);
                Add(s => s.maxVelocity = b());
                break;
            }
            case "colorIntensityOverLifetime":
            {
                var b = SingleBundle(key, v);
                Add(s => s.colorIntensityOverLifetime = b());
                break;
            }
            case "inheritVelocityMultiplyer":
            {
                var b = SingleBundle(key, v);
                Add(s => s.inheritVelocityMultiplyer = b());
                break;
            }
            case "forceOverLifetime":
            {
                var b = VectorBundle(key, v);
                Add(s => s.forceOverLifetime = b());
                break;
            }
            case "windForce":
            {
                var b = VectorBundle(key, v);
                Add(s => s.windForce = b());
                break;
            }
            case "circularForce":
            {
                var b = VectorBundle(key, v);
                Add(s => s.circularForce = b());
                break;
            }
            case "turbulenceAmplitude":
            {
                var b = VectorBundle(key, v);
                Add(s => s.turbulenceAmplitude = b());
                break;
            }
            case "turbulenceFrequency":
            {
                var b = VectorBundle(key, v);
                Add(s => s.turbulenceFrequency = b());
                break;
            }
            case "turbulenceOffset":
            {
                var b = VectorBundle(key, v);
                Add(s => s.turbulenceOffset = b());
                break;
            }
            case "turbulenceRotation":
            {
                var b = VectorBundle(key, v);
                Add(s => s.turbulenceRotation = b());
                break;
            }
            case "sizeOverLifetime":
            {
                var b = ShaderBundle(key, v);
                Add(s => s.sizeOverLifetime = b());
                break;
            }
            case "rotationOverLifetime":
            {
                var b = ShaderBundle(key, v);
                Add(s => s.rotationOverLifetime = b());
                break;
            }
            case "colorOverLifetime":
            {
                var b = ColorBundle(key, v);
                Add(s => s.colorOverLifetime = b());
                break;
            }
            case "bursts":
            {
                // An empty list is valid and still stores an action, one that leaves the system
                // with no bursts. Leaving the setting out keeps the bursts the system already has.
                var list = Bursts(key, v);
                Add(s =>
                {
                    // The file's list replaces the system's bursts instead of adding to them, so
                    // applying twice does not double them. Each burst is copied because the asset
                    // keeps its own list for the next system.
                    s.bursts.Clear();
                    foreach (var b in list)
                        s.bursts.Add(b.Copy());
                });
                break;
            }
            case "collisionDamping":
            {
                // One to six numbers, copied over the start of the system's existing array. With
                // [0.5, 0.2] only elements 0 and 1 change and the rest keep their values. The
                // array must already exist and be at least as long as the list.
                var d = Floats(key, v, 1, 6);
                Add(s => d.CopyTo(s.collisionDamping, 0));
                break;
            }
            default:
                // A misspelled name refuses the whole file instead of being passed over, so a new
                // setting needs a case here before files can use it.
                throw Bad(Name, $"no setting \"{key}\"");
        }
    }

    // ---- values ----

    // A texture the effect names: a packaged PNG, loaded as the file is read, so that a missing or broken one
    // refuses the effect at once.
    Texture2D TextureFile(string key, JsonElement v)
    {
        // GetString throws on a number or a list, so other kinds become null and fall into the
        // same refusal as an empty path.
        string? path = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        if (
            string.IsNullOrEmpty(path)
            || !path.EndsWith(TextureAssets.Extension, StringComparison.OrdinalIgnoreCase)
        )
            throw Bad(Name, $"{key}: a texture is the path of a {TextureAssets.Extension} file");
        Texture2D? texture;
        try
        {
            // Loading can fail in two ways: an exception for content that cannot be read, and null
            // for a texture that is not there. Both end as a refusal naming the setting and the
            // path.
            texture = VxFileSystem.LoadAsset<Texture2D>(path);
        }
        catch (Exception e) when (e is InvalidDataException or ContentFormatException)
        {
            throw Bad(Name, $"{key}: texture \"{path}\": {e.Message}");
        }
        return texture ?? throw Bad(Name, $"{key}: no texture \"{path}\"");
    }

    /// <summary>
    /// The names a file may use. Keep this in step with BuiltInMesh, whose last arm returns the
    /// cube for anything it does not list.
    /// </summary>
    static readonly string[] s_Meshes = ["cube", "sphere", "plane"];

    string MeshName(string key, JsonElement v)
    {
        string? mesh = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        // The comparison is exact, so "Cube" is refused. A value that is not text leaves mesh
        // null, and the message then shows the value itself.
        if (mesh is null || Array.IndexOf(s_Meshes, mesh) < 0)
            throw Bad(
                Name,
                $"{key}: no mesh \"{mesh ?? v.ToString()}\" (there are {string.Join(", ", s_Meshes)})"
            );
        return mesh;
    }

    /// <summary>
    /// Only gets names that MeshName let through, so the last arm is reached by "cube" alone. A
    /// name added to s_Meshes without an arm here would silently give a cube.
    /// </summary>
    static Mesh BuiltInMesh(string name) =>
        name switch
        {
            "sphere" => Mesh.Sphere,
            "plane" => Mesh.Plane,
            _ => Mesh.Cube,
        };

    /// <summary>
    /// Reads the number now and stores an action that passes it to the setter later, which lets the
    /// plain float settings fit on one line each in Setting.
    /// </summary>
    void FloatSetting(string key, JsonElement v, Action<GPUParticleSystem, float> set)
    {
        float f = Float(key, v);
        Add(s => set(s, f));
    }

    void BoolSetting(string key, JsonElement v, Action<GPUParticleSystem, bool> set)
    {
        // Only the JSON literals count: 1, 0 and "true" in quotes are refused.
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            throw Bad(
                Name,
                $"{key}: true or false, not {v.ValueKind.ToString().ToLowerInvariant()}"
            );
        bool b = v.GetBoolean();
        Add(s => set(s, b));
    }

    /// <summary>
    /// Every float of the file comes through here, those inside lists, curves and bundles too, so
    /// this is where the rule that numbers are finite is kept.
    /// </summary>
    float Float(string key, JsonElement v)
    {
        // The kind is tested first because TryGetDouble throws on anything but a number. A number
        // too big for a double can come back as infinity, which the last test refuses.
        if (
            v.ValueKind != JsonValueKind.Number
            || !v.TryGetDouble(out double d)
            || !double.IsFinite(d)
        )
            throw Bad(Name, $"{key}: a finite number, not {Shown(v)}");
        // A finite double can still overflow a float: 1e39 passes the test above, but the largest
        // float is about 3.4e38, so the cast gives infinity and the file is refused.
        float f = (float)d;
        if (!float.IsFinite(f))
            throw Bad(Name, $"{key}: {Shown(v)} is too large");
        return f;
    }

    float Positive(string key, JsonElement v)
    {
        float f = Float(key, v);
        if (f <= 0f)
            throw Bad(Name, $"{key}: above 0, not {Shown(v)}");
        return f;
    }

    /// <summary>
    /// Both ends of the range are allowed. The number is read as a long first, so 3000000000 is
    /// seen as out of range instead of wrapping, and the cast at the end cannot lose anything. A
    /// number written with a fraction or an exponent, such as 2.0 or 1e2, is refused even though
    /// its value is whole.
    /// </summary>
    int Int(string key, JsonElement v, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long n) || n < min || n > max)
            throw Bad(Name, $"{key}: a whole number from {min} to {max}, not {Shown(v)}");
        return (int)n;
    }

    /// <summary>
    /// Gives a value as error messages quote it: text in quotes, all else as written in the file.
    /// More than 40 characters, quotes included, are cut to 40 plus three dots, so a huge list
    /// cannot flood the log.
    /// </summary>
    static string Shown(JsonElement v)
    {
        var text = v.ValueKind == JsonValueKind.String ? $"\"{v.GetString()}\"" : v.GetRawText();
        return text.Length > 40 ? text[..40] + "..." : text;
    }

    /// <summary>
    /// Reads a list whose length lies from min to max, both included; equal bounds demand an exact
    /// length. The kind test comes first because GetArrayLength throws on anything but an array.
    /// </summary>
    float[] Floats(string key, JsonElement v, int min, int max)
    {
        if (
            v.ValueKind != JsonValueKind.Array
            || v.GetArrayLength() < min
            || v.GetArrayLength() > max
        )
            throw Bad(Name, $"{key}: a list of {min} to {max} numbers");
        var result = new float[v.GetArrayLength()];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            // The index becomes part of the name, so a bad second number of "center" is reported
            // as center[1].
            result[i] = Float($"{key}[{i}]", e);
            i++;
        }
        return result;
    }

    Vector3 Vector(string key, JsonElement v)
    {
        // Exactly three numbers, so the three reads below cannot run past the end.
        var f = Floats(key, v, 3, 3);
        return new Vector3(f[0], f[1], f[2]);
    }

    /// <summary>
    /// Takes a name in its exact case; a JSON number is refused. The method shares its name with
    /// System.Enum, which is why that type is written out in full in here.
    /// </summary>
    T Enum<T>(string key, JsonElement v)
        where T : struct, System.Enum
    {
        // TryParse also accepts digits in text, and would turn "99" into a value that no member
        // has. IsDefined lets only declared values through.
        if (
            v.ValueKind == JsonValueKind.String
            && System.Enum.TryParse<T>(v.GetString(), false, out var e)
            && System.Enum.IsDefined(e)
        )
            return e;
        throw Bad(
            Name,
            $"{key}: no {typeof(T).Name} {Shown(v)} (there are {string.Join(", ", System.Enum.GetNames<T>())})"
        );
    }

    // A curve: a non-empty list of keys, each [time, value] or [time, value, in tangent, out tangent].
    Keyframe[] Curve(string key, JsonElement v)
    {
        // An empty curve is refused, unlike the gradient lists read by Keys. The length is bounded
        // before the array is allocated.
        if (
            v.ValueKind != JsonValueKind.Array
            || v.GetArrayLength() == 0
            || v.GetArrayLength() > 64
        )
            throw Bad(Name, $"{key}: a curve is a list of 1 to 64 keys");
        var keys = new Keyframe[v.GetArrayLength()];
        int i = 0;
        foreach (var k in v.EnumerateArray())
        {
            // -1 marks a key that is not a list, so the message can tell it apart from a list of
            // the wrong length.
            int n = k.ValueKind == JsonValueKind.Array ? k.GetArrayLength() : -1;
            if (n is not (2 or 4))
                throw Bad(
                    Name,
                    $"{key}: key {i} has {(n < 0 ? "no list" : n + " numbers")}; a key is [time, value] or [time, value, in, out]"
                );
            // The length is known to be 2 or 4, so this call only checks the numbers. A bad value
            // in the third key is reported as, for example, "startSize.curve1 key 2[1]".
            var f = Floats($"{key} key {i}", k, n, n);
            keys[i++] = n == 2 ? new Keyframe(f[0], f[1]) : new Keyframe(f[0], f[1], f[2], f[3]);
        }
        return keys;
    }

    /// <summary>
    /// Refuses an object with any field outside the allowed list, so a misspelled field is reported
    /// instead of quietly falling back to its default. Callers run this before TryGetProperty,
    /// which throws on anything but an object.
    /// </summary>
    JsonElement Object(string key, JsonElement v, string[] allowed)
    {
        if (v.ValueKind != JsonValueKind.Object)
            throw Bad(Name, $"{key}: a JSON object");
        foreach (var p in v.EnumerateObject())
            if (Array.IndexOf(allowed, p.Name) < 0)
                throw Bad(
                    Name,
                    $"{key}: no field \"{p.Name}\" (there are {string.Join(", ", allowed)})"
                );
        return v;
    }

    /// <summary>
    /// The fields FloatBundle reads. A field read there but absent here would always be refused, so
    /// change both together; the same holds for the other field lists below.
    /// </summary>
    static readonly string[] s_FloatBundle =
    [
        "mode",
        "value1",
        "value2",
        "curve1",
        "curve2",
        "seed",
    ];

    /// <summary>
    /// Reads all fields now and returns a function that builds the bundle from them. Each missing
    /// field has a default, so an empty object is valid and gives mode Value with both values 0.
    /// </summary>
    Func<FloatCurveBundle> FloatBundle(string key, JsonElement v)
    {
        Object(key, v, s_FloatBundle);
        var mode = v.TryGetProperty("mode", out var m)
            ? Enum<ValueMode>(key + ".mode", m)
            : ValueMode.Value;
        float v1 = v.TryGetProperty("value1", out var a) ? Float(key + ".value1", a) : 0f;
        // Without its own number the second value repeats the first: {"value1": 3} gives 3 and 3.
        float v2 = v.TryGetProperty("value2", out var b) ? Float(key + ".value2", b) : v1;
        var c1 = v.TryGetProperty("curve1", out var c) ? Curve(key + ".curve1", c) : null;
        var c2 = v.TryGetProperty("curve2", out var d) ? Curve(key + ".curve2", d) : null;
        float? seed = v.TryGetProperty("seed", out var e) ? Float(key + ".seed", e) : null;
        return () =>
        {
            // A curve or seed missing from the file is left as the constructor made it. Curves
            // given by the file become new AnimationCurve objects on each call.
            var bundle = new FloatCurveBundle(v1, v2) { mode = mode };
            if (c1 != null)
                bundle.curve1 = new AnimationCurve(c1);
            if (c2 != null)
                bundle.curve2 = new AnimationCurve(c2);
            if (seed is { } s)
                bundle.seed = s;
            return bundle;
        };
    }

    static readonly string[] s_SingleBundle = ["mode", "value", "curve"];

    Func<SingleFloatCurveBundle> SingleBundle(string key, JsonElement v)
    {
        // The short form, a bare number, goes through the constructor alone, so the mode is the
        // one the constructor sets. The long form below always sets the mode, to Value when none
        // is named.
        if (v.ValueKind == JsonValueKind.Number)
        {
            float plain = Float(key, v);
            return () => new SingleFloatCurveBundle(plain);
        }
        Object(key, v, s_SingleBundle);
        var mode = v.TryGetProperty("mode", out var m)
            ? Enum<SimpleValueMode>(key + ".mode", m)
            : SimpleValueMode.Value;
        float value = v.TryGetProperty("value", out var a) ? Float(key + ".value", a) : 0f;
        var curve = v.TryGetProperty("curve", out var c) ? Curve(key + ".curve", c) : null;
        return () =>
        {
            var bundle = new SingleFloatCurveBundle(value) { mode = mode };
            if (curve != null)
                bundle.curve = new AnimationCurve(curve);
            return bundle;
        };
    }

    static readonly string[] s_VectorBundle = ["mode", "value1", "value2", "seed"];

    /// <summary>
    /// Works as FloatBundle does, with lists of three numbers as values. Its field list has no
    /// curves, so "curve1" is refused here.
    /// </summary>
    Func<Vector3CurveBundle> VectorBundle(string key, JsonElement v)
    {
        Object(key, v, s_VectorBundle);
        var mode = v.TryGetProperty("mode", out var m)
            ? Enum<ValueMode>(key + ".mode", m)
            : ValueMode.Value;
        var v1 = v.TryGetProperty("value1", out var a) ? Vector(key + ".value1", a) : Vector3.Zero;
        // As with floats, a missing second value repeats the first, so {"value1": [0, 1, 0]} gives
        // the same vector twice.
        var v2 = v.TryGetProperty("value2", out var b) ? Vector(key + ".value2", b) : v1;
        float? seed = v.TryGetProperty("seed", out var e) ? Float(key + ".seed", e) : null;
        return () =>
        {
            var bundle = new Vector3CurveBundle(mode) { value1 = v1, value2 = v2 };
            if (seed is { } s)
                bundle.seed = s;
            return bundle;
        };
    }

    static readonly string[] s_ShaderBundle =
    [
        "mode",
        "multiplier",
        "skew",
        "invert",
        "curve1",
        "curve2",
    ];

    Func<ShaderCurveBundle> ShaderBundle(string key, JsonElement v)
    {
        Object(key, v, s_ShaderBundle);
        // Without a "mode" the result is Off, even when the object gives curves, so a file has to
        // name the mode to turn the setting on.
        var mode = v.TryGetProperty("mode", out var m)
            ? Enum<CurveMode>(key + ".mode", m)
            : CurveMode.Off;
        // Multiplier and skew start from 1, not from 0 as the values of the float bundles do.
        float multiplier = v.TryGetProperty("multiplier", out var a)
            ? Float(key + ".multiplier", a)
            : 1f;
        float skew = v.TryGetProperty("skew", out var b) ? Float(key + ".skew", b) : 1f;
        bool invert = v.TryGetProperty("invert", out var i) && i.ValueKind == JsonValueKind.True;
        var c1 = v.TryGetProperty("curve1", out var c) ? Curve(key + ".curve1", c) : null;
        var c2 = v.TryGetProperty("curve2", out var d) ? Curve(key + ".curve2", d) : null;
        return () =>
        {
            var bundle = new ShaderCurveBundle
            {
                mode = mode,
                multiplier = multiplier,
                skew = skew,
                invert = invert,
            };
            if (c1 != null)
                bundle.curve1 = new AnimationCurve(c1);
            if (c2 != null)
                bundle.curve2 = new AnimationCurve(c2);
            return bundle;
        };
    }

    static readonly string[] s_ColorBundle =
    [
        "mode",
        "intensity",
        "color1",
        "color2",
        "gradient1",
        "gradient2",
    ];
    static readonly string[] s_Gradient = ["colors", "alphas"];

    Func<ColorGradientBundle> ColorBundle(string key, JsonElement v)
    {
        Object(key, v, s_ColorBundle);
        // The default here is Gradient, so an object that gives only "color1" stores that color
        // but keeps the mode at Gradient.
        var mode = v.TryGetProperty("mode", out var m)
            ? Enum<ColorMode>(key + ".mode", m)
            : ColorMode.Gradient;
        float intensity = v.TryGetProperty("intensity", out var a)
            ? Float(key + ".intensity", a)
            : 1f;
        var color1 = v.TryGetProperty("color1", out var c)
            ? ColorOf(key + ".color1", c)
            : Color.White;
        var color2 = v.TryGetProperty("color2", out var d)
            ? ColorOf(key + ".color2", d)
            : Color.White;
        // Null means the file has no such gradient, which is kept apart from an empty object: that
        // one yields a gradient with default keys.
        var g1 = v.TryGetProperty("gradient1", out var e)
            ? GradientOf(key + ".gradient1", e)
            : null;
        var g2 = v.TryGetProperty("gradient2", out var f)
            ? GradientOf(key + ".gradient2", f)
            : null;
        return () =>
        {
            var bundle = new ColorGradientBundle
            {
                mode = mode,
                intensity = intensity,
                color1 = color1,
                color2 = color2,
            };
            // Keys go into the gradient the new bundle already holds, so one the file leaves out
            // stays as the bundle created it.
            if (g1 != null)
                bundle.gradient1.SetKeys(g1.Value.Colors, g1.Value.Alphas);
            if (g2 != null)
                bundle.gradient2.SetKeys(g2.Value.Colors, g2.Value.Alphas);
            return bundle;
        };
    }

    Color ColorOf(string key, JsonElement v)
    {
        // Three numbers are red, green and blue, with alpha set to 1; a fourth gives the alpha. No
        // upper limit is applied, so channels above 1 pass.
        var f = Floats(key, v, 3, 4);
        return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
    }

    (GradientColorKey[] Colors, GradientAlphaKey[] Alphas)? GradientOf(string key, JsonElement v)
    {
        // Color and alpha keys are separate lists and may differ in length. In the file a key's
        // position comes first, but the key constructors take it last: [0.5, 1, 0, 0] becomes red
        // at 0.5, and [0.5, 0.2] an alpha of 0.2 at 0.5.
        Object(key, v, s_Gradient);
        var colors = new List<GradientColorKey>();
        var alphas = new List<GradientAlphaKey>();
        if (v.TryGetProperty("colors", out var cs))
            foreach (var k in Keys(key + ".colors", cs, 4))
                colors.Add(new GradientColorKey(new Color(k[1], k[2], k[3]), k[0]));
        if (v.TryGetProperty("alphas", out var al))
            foreach (var k in Keys(key + ".alphas", al, 2))
                alphas.Add(new GradientAlphaKey(k[1], k[0]));
        // A missing or empty list is filled with a single key at 0, white here and alpha 1 below,
        // so SetKeys gets at least one key of each sort. An empty object thus gives opaque white.
        if (colors.Count == 0)
            colors.Add(new GradientColorKey(Color.White, 0f));
        if (alphas.Count == 0)
            alphas.Add(new GradientAlphaKey(1f, 0f));
        return (colors.ToArray(), alphas.ToArray());
    }

    /// <summary>
    /// Reads gradient keys that must all have the same width, 4 for colors and 2 for alphas. An
    /// empty list is allowed, since GradientOf fills it in. The upper limit is the gradient's own
    /// key limit.
    /// </summary>
    List<float[]> Keys(string key, JsonElement v, int width)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() > Gradient.MaxKeys)
            throw Bad(Name, $"{key}: a list of at most {Gradient.MaxKeys} keys");
        var list = new List<float[]>();
        int i = 0;
        foreach (var k in v.EnumerateArray())
        {
            int n = k.ValueKind == JsonValueKind.Array ? k.GetArrayLength() : -1;
            // Holds for a key that is no list as well, because its -1 never equals a width.
            // Callers can then index each returned array up to width - 1.
            if (n != width)
                throw Bad(
                    Name,
                    $"{key}: key {i} has {(n < 0 ? "no list" : n + " numbers")}, not {width}"
                );
            list.Add(Floats($"{key} key {i}", k, width, width));
            i++;
        }
        return list;
    }

    static readonly string[] s_Burst = ["min", "max", "time", "probability"];

    List<GPUParticleSystemBurst> Bursts(string key, JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() > 64)
            throw Bad(Name, $"{key}: a list of at most 64 bursts");
        var list = new List<GPUParticleSystemBurst>();
        int i = 0;
        foreach (var b in v.EnumerateArray())
        {
            // The index moves on here, where the name is built, so "at" names the current burst in
            // all messages of this round while i already points to the next.
            string at = string.Create(CultureInfo.InvariantCulture, $"{key}[{i++}]");
            Object(at, b, s_Burst);
            // Counts run from 0 to 1048576. A burst without "min" gets 150, and one without "max"
            // gets its min, which makes the count fixed.
            int min = b.TryGetProperty("min", out var mn) ? Int(at + ".min", mn, 0, 1 << 20) : 150;
            int max = b.TryGetProperty("max", out var mx) ? Int(at + ".max", mx, 0, 1 << 20) : min;
            float time = b.TryGetProperty("time", out var t) ? Float(at + ".time", t) : 0f;
            float p = b.TryGetProperty("probability", out var pr)
                ? Float(at + ".probability", pr)
                : 1f;
            // Max is raised to min when it is lower, so the pair is always in order: {"min": 200,
            // "max": 50} gives 200 and 200, and {"max": 50} alone gives 150 and 150.
            list.Add(new GPUParticleSystemBurst(min, Math.Max(min, max), time, p, false));
        }
        return list;
    }
}
