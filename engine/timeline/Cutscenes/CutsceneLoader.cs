using System.Text.Json;
using VxEngine.Animation;
using VxEngine.Animation.Format;
using VxEngine.Cameras;
using VxEngine.Content;
using VxEngine.Rendering;
using VxEngine.Timeline.Format;
using VxEngine.Worlds;

namespace VxEngine.Timeline;

/// <summary>Makes the playable asset of one clip of a track kind from the clip's settings.</summary>
public delegate PlayableAsset CutsceneClipFactory(CutsceneClip clip, CutsceneBuild build);

/// <summary>What a clip factory may ask while a cut-scene is built: its objects, its references and its content.</summary>
public sealed class CutsceneBuild
{
    internal CutsceneBuild(
        string file,
        CutsceneDocument document,
        SceneObject root,
        PlayableDirector director,
        CutsceneLoader loader
    )
    {
        File = file;
        Document = document;
        Root = root;
        Director = director;
        Loader = loader;
    }

    /// <summary>The cut-scene file, for messages.</summary>
    public string File { get; }

    /// <summary>The file's data.</summary>
    public CutsceneDocument Document { get; }

    /// <summary>The root of the cut-scene's hierarchy.</summary>
    public SceneObject Root { get; }

    /// <summary>The director that plays it.</summary>
    public PlayableDirector Director { get; }

    internal CutsceneLoader Loader { get; }

    /// <summary>The object at <paramref name="path"/> below the root ("" is the root), or null.</summary>
    public SceneObject? Find(string path) =>
        path.Length == 0 ? Root : Root.Transform.Find(path)?.SceneObject;

    /// <summary>
    /// An exposed reference for the clip setting <paramref name="member"/>: a reference name of the file, or a
    /// path of the hierarchy, which is then entered in the director's table under that path. Throws, naming the
    /// file, when it names nothing.
    /// </summary>
    public ExposedReference<T> Reference<T>(CutsceneClip clip, string member)
        where T : EngineObject
    {
        string? name = CutsceneFile.ObjectSetting(File, clip.Settings, member);
        if (name is null)
            return default;
        string path = Document.ReferencePath(name) ?? name;
        var so =
            Find(path)
            ?? throw new ContentFormatException(
                File,
                $"\"{member}\" \"{name}\" names no object of the cut-scene"
            );
        EngineObject? value =
            typeof(T) == typeof(SceneObject) || typeof(T) == typeof(EngineObject)
                ? so
                : FindComponent(so, typeof(T));
        if (value is null)
            throw new ContentFormatException(
                File,
                $"\"{member}\" \"{name}\": the object has no {typeof(T).Name}"
            );
        Director.SetReferenceValue(name, value);
        return new ExposedReference<T>(name);
    }

    /// <summary>An animation clip that a setting names, loaded through the loader's clip source; null when none is named.</summary>
    public AnimationClip? Clip(CutsceneClip clip, string member)
    {
        string? path = CutsceneFile.ObjectSetting(File, clip.Settings, member);
        if (path is null)
            return null;
        CutsceneFile.CheckContentPath(File, path, $"\"{member}\"");
        return Loader.LoadClip?.Invoke(path)
            ?? throw new ContentFormatException(File, $"clip \"{path}\" cannot be loaded");
    }

    internal static Component? FindComponent(SceneObject so, Type type)
    {
        var list = new List<Component>();
        so.GetComponents(list);
        foreach (var c in list)
            if (type.IsInstanceOfType(c))
                return c;
        return null;
    }
}

/// <summary>
/// Builds cut-scenes from their files: the hierarchy with its components, a director with the timeline, its
/// bindings and references. Track kinds are registered by name (the engine's own four are there from the start;
/// the game adds its own). A track that cannot play (of an unknown kind, with a clip past the end, bound to a
/// missing object, or whose settings are wrong) is reported by name and muted, and the rest plays.
/// </summary>
public sealed class CutsceneLoader
{
    private readonly Dictionary<
        string,
        (Func<TrackAsset> Track, CutsceneClipFactory Clip)
    > m_Kinds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action<SceneObject>> m_Components = new(
        StringComparer.Ordinal
    );

    /// <summary>A loader that knows the engine's track kinds and components.</summary>
    public CutsceneLoader()
    {
        Register<AnimationTrack>("animation", AnimationClipOf);
        Register<ActivationTrack>("activation", (_, _) => new ActivationPlayableAsset());
        Register<ControlTrack>(
            "control",
            (c, b) =>
                new ControlPlayableAsset
                {
                    SourceGameObject = b.Reference<SceneObject>(c, "object"),
                }
        );
        Register<VirtualCameraTrack>(
            "virtualCamera",
            (c, b) =>
                new VirtualCameraShot
                {
                    VirtualCamera = b.Reference<VirtualCameraBase>(c, "camera"),
                }
        );
        RegisterComponent("camera", so => so.AddComponent<Camera>());
        RegisterComponent("cameraBrain", so => so.AddComponent<CameraBrain>());
        RegisterComponent("virtualCamera", so => so.AddComponent<VirtualCamera>());
        RegisterComponent("animator", so => so.AddComponent<Animator>());
        RegisterComponent("light", so => so.AddComponent<Light>());
        RegisterComponent("video", so => so.AddComponent<VideoPlayer>());
        RegisterComponent("director", so => so.AddComponent<PlayableDirector>());
    }

    /// <summary>Makes the scene object of an object's template; without it, objects are empty.</summary>
    public Func<string, SceneObject?>? InstantiateTemplate { get; set; }

    /// <summary>Loads an animation clip by content path; without it, clips that name one are refused.</summary>
    public Func<string, AnimationClip?>? LoadClip { get; set; }

    /// <summary>Whether a track kind is known.</summary>
    public bool IsKnown(string kind) => m_Kinds.ContainsKey(kind);

    /// <summary>Registers a track kind: the track type and how each of its clips is made.</summary>
    public void Register<TTrack>(string kind, CutsceneClipFactory clip)
        where TTrack : TrackAsset, new()
    {
        ArgumentException.ThrowIfNullOrEmpty(kind);
        m_Kinds[kind] = (() => new TTrack(), clip);
    }

    /// <summary>Registers a component name that objects of cut-scene files may list.</summary>
    public void RegisterComponent(string name, Action<SceneObject> add) => m_Components[name] = add;

    /// <summary>Reads a cut-scene file and builds it; <paramref name="problems"/> lists the tracks that were muted.</summary>
    public SceneObject Load(
        string file,
        ReadOnlySpan<byte> bytes,
        List<CutsceneProblem>? problems = null
    ) => Build(file, CutsceneFile.Read(file, bytes), problems);

    /// <summary>
    /// Builds a cut-scene: its root (named after it) holds the director. Each track that cannot play is logged as
    /// "FILE: track "NAME": PROBLEM; the track is muted", added to <paramref name="problems"/>, and muted.
    /// </summary>
    public SceneObject Build(
        string file,
        CutsceneDocument document,
        List<CutsceneProblem>? problems = null
    )
    {
        var root = new SceneObject(
            document.Name.Length > 0 ? document.Name : Path.GetFileNameWithoutExtension(file)
        );
        foreach (var o in document.Objects)
            MakeObject(file, root, o);
        var director = root.AddComponent<PlayableDirector>();
        director.WrapMode = document.Wrap switch
        {
            CutsceneWrap.Hold => DirectorWrapMode.Hold,
            CutsceneWrap.Loop => DirectorWrapMode.Loop,
            _ => DirectorWrapMode.None,
        };
        var asset = new TimelineAsset(root.Name) { FixedDuration = document.Duration };
        director.Asset = asset;
        var build = new CutsceneBuild(file, document, root, director, this);
        var found = document.Check(IsKnown);
        foreach (var t in document.Tracks)
        {
            var problem = found.Find(p => p.Track == t.Name);
            TrackAsset track;
            if (problem is null && m_Kinds.TryGetValue(t.Kind, out var kind))
            {
                track = kind.Track();
                track.Name = t.Name;
                try
                {
                    foreach (var c in t.Clips)
                        AddClip(track, c, kind.Clip(c, build));
                    if (t.Binding is { } b)
                        Bind(director, track, build.Find(b)!);
                }
                catch (Exception e)
                    when (e
                            is ContentFormatException
                                or JsonException
                                or InvalidOperationException
                                or FormatException
                                or KeyNotFoundException
                                or ArgumentException
                    )
                {
                    problem = new CutsceneProblem(
                        t.Name,
                        e is ContentFormatException cf && cf.File == file
                            ? e.Message[(file.Length + 2)..]
                            : e.Message
                    );
                    track = new ControlTrack { Name = t.Name };
                }
            }
            else
                track = new ControlTrack { Name = t.Name }; // holds the output's place and name, plays nothing
            track.Muted = t.Muted || problem is not null;
            asset.AddTrack(track);
            if (problem is not null)
            {
                EngineLog.Error(
                    $"{file}: track \"{problem.Track}\": {problem.Message}; the track is muted"
                );
                problems?.Add(problem);
            }
        }
        return root;
    }

    private static void AddClip(TrackAsset track, CutsceneClip c, PlayableAsset asset)
    {
        var clip = track.AddClip(asset, c.Start, c.Duration);
        clip.ClipIn = c.ClipIn;
        clip.TimeScale = c.Speed;
        clip.EaseInDuration = c.EaseIn;
        clip.EaseOutDuration = c.EaseOut;
        clip.PreExtrapolation = Extrapolation(c.Pre);
        clip.PostExtrapolation = Extrapolation(c.Post);
    }

    private static ClipExtrapolation Extrapolation(string name) =>
        name switch
        {
            "none" => ClipExtrapolation.None,
            "hold" => ClipExtrapolation.Hold,
            "loop" => ClipExtrapolation.Loop,
            "pingPong" => ClipExtrapolation.PingPong,
            "continue" => ClipExtrapolation.Continue,
            _ => throw new FormatException(
                $"extrapolation \"{name}\" is not none, hold, loop, pingPong or continue"
            ),
        };

    private static void Bind(PlayableDirector director, TrackAsset track, SceneObject target)
    {
        EngineObject? value =
            track.BindingType is null || track.BindingType == typeof(SceneObject) ? target
            : track.BindingType == typeof(Transform) ? target.Transform
            : CutsceneBuild.FindComponent(target, track.BindingType);
        // Without the component the object itself is bound: an animation track drives its fields, and other tracks
        // treat an object of another type as no binding.
        director.SetGenericBinding(track, value ?? target);
    }

    private void MakeObject(string file, SceneObject root, CutsceneObject o)
    {
        var parent = root.Transform;
        var parts = o.Path.Split('/');
        for (int i = 0; i < parts.Length - 1; i++)
        {
            var child = parent.Find(parts[i]);
            if (child is null)
            {
                var made = new SceneObject(parts[i]);
                made.Transform.SetParent(parent, false);
                child = made.Transform;
            }
            parent = child;
        }
        string leaf = parts[^1];
        var so =
            o.Template is { } template && InstantiateTemplate?.Invoke(template) is { } t
                ? t
                : new SceneObject(leaf);
        so.Name = leaf;
        so.Transform.SetParent(parent, false);
        so.Transform.LocalPosition = o.Position;
        so.Transform.LocalEulerAngles = o.Rotation;
        foreach (var c in o.Components)
        {
            if (m_Components.TryGetValue(c, out var add))
                add(so);
            else
                EngineLog.Error($"{file}: object \"{o.Path}\": no component \"{c}\"");
        }
        if (!o.Active)
            so.SetActive(false);
    }

    private static PlayableAsset AnimationClipOf(CutsceneClip c, CutsceneBuild b)
    {
        var clip = b.Clip(c, "clip");
        if (
            c.Settings.ValueKind == JsonValueKind.Object
            && c.Settings.TryGetProperty("curves", out var curves)
        )
        {
            clip ??= new AnimationClip("curves") { Length = (float)c.Duration };
            if (curves.ValueKind != JsonValueKind.Array)
                throw new FormatException("\"curves\" is not a list");
            foreach (var curve in curves.EnumerateArray())
            {
                string property =
                    curve.GetProperty("property").GetString()
                    ?? throw new FormatException("a curve has no property");
                var keys = new List<Keyframe>();
                foreach (var k in curve.GetProperty("keys").EnumerateArray())
                {
                    if (k.GetArrayLength() != 2)
                        throw new FormatException(
                            $"curve \"{property}\": a key is not [time, value]"
                        );
                    float time = (float)k[0].GetDouble(),
                        value = (float)k[1].GetDouble();
                    if (!float.IsFinite(time) || !float.IsFinite(value))
                        throw new FormatException($"curve \"{property}\": a key is not finite");
                    keys.Add(new Keyframe(time, value));
                }
                if (keys.Count == 0 || keys.Count > CutsceneFile.MaxItems)
                    throw new FormatException($"curve \"{property}\" has no keys or too many");
                keys.Sort((x, y) => x.Time.CompareTo(y.Time));
                clip.AddProperty(property, LinearCurve(keys));
            }
        }
        return new AnimationPlayableAsset { Clip = clip };
    }

    // Straight lines between the keys: the tangent of each key points at its neighbour.
    private static AnimationCurve LinearCurve(List<Keyframe> keys)
    {
        var a = keys.ToArray();
        for (int i = 0; i < a.Length; i++)
        {
            float dtIn = i > 0 ? a[i].Time - a[i - 1].Time : 0f;
            float dtOut = i + 1 < a.Length ? a[i + 1].Time - a[i].Time : 0f;
            a[i].InTangent = dtIn > 0f ? (a[i].Value - a[i - 1].Value) / dtIn : 0f;
            a[i].OutTangent = dtOut > 0f ? (a[i + 1].Value - a[i].Value) / dtOut : 0f;
        }
        return new AnimationCurve(a);
    }
}
