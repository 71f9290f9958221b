using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;

namespace VxGame.QualityManager;

/// <summary>
/// A small piece of data that writes one group of settings when its toggle level is applied. A component file names
/// its type by "type" and its settings by field name; every type is registered by name (a table, not a switch).
/// </summary>
public abstract class QualityComponent
{
    static readonly Dictionary<string, Func<QualityComponent>> s_Types = new(
        StringComparer.Ordinal
    );

    static QualityComponent()
    {
        Register<FrameRate>();
        Register<ResolutionQuality>();
        Register<ShadingQuality>();
        Register<StreamingQuality>();
        Register<LightSetting>();
        Register<ShadowQuality>();
        Register<WeatherQuality>();
        Register<AAQuality>();
        Register<LaunchQuality>();
        Register<RenderPipelineQuality>();
        Register<TextureQuality>();
        Register<VxGame.GI.GIQuality>();
        Register<VxGame.Rendering.DitherFadeSwitch>();
        Game.Quality.GameQualityComponents.RegisterAll();
    }

    /// <summary>The component's name in messages: its file or place in a file.</summary>
    public string name = "";

    /// <summary>Makes components of <typeparamref name="T"/> readable under the type's simple name.</summary>
    public static void Register<T>()
        where T : QualityComponent, new() => s_Types[typeof(T).Name] = static () => new T();

    /// <summary>The features the component needs at its level.</summary>
    public virtual HardwareFeatures RequestHardwareFeature() => HardwareFeatures.None;

    /// <summary>The shader levels the component allows.</summary>
    public virtual ShaderLod RequestShaderLod() => ShaderLod.All;

    /// <summary>Writes the component's settings.</summary>
    public abstract void Apply();

    /// <summary>Place among the components of one toggle level, ascending.</summary>
    public virtual int ApplyOrder() => 0;

    /// <summary>The render pipeline settings in use, or a failure the toggle step reports.</summary>
    protected static RenderPipelineAsset PipelineAsset() =>
        RenderPipeline.Asset ?? throw new InvalidOperationException("no render pipeline settings");

    internal static QualityComponent Read(string file, string name, JsonElement root)
    {
        QualityJson.Object(file, "a component", root);
        string? type = null;
        foreach (var p in root.EnumerateObject())
        {
            if (p.Name == "type")
                type = QualityJson.Text(file, p);
        }
        if (type == null)
            throw QualityJson.Bad(file, $"component \"{name}\" has no \"type\"");
        if (!s_Types.TryGetValue(type, out var make))
            throw QualityJson.Bad(file, $"no quality component type \"{type}\"");
        var c = make();
        c.name = name;
        var t = c.GetType();
        foreach (var p in root.EnumerateObject())
        {
            if (p.Name is "type" or "name")
                continue;
            var f = Setting(t, p.Name);
            if (f == null || f.IsInitOnly || f.Name == nameof(name))
                throw QualityJson.Bad(file, $"{type} has no setting \"{p.Name}\"");
            object value =
                f.FieldType == typeof(bool) ? QualityJson.Bool(file, p)
                : f.FieldType == typeof(int) ? QualityJson.Int(file, p)
                : f.FieldType == typeof(float) ? QualityJson.Float(file, p)
                : f.FieldType.IsEnum ? ReadEnum(file, p, f.FieldType)
                : throw QualityJson.Bad(file, $"{type}: \"{p.Name}\" cannot be set from a file");
            f.SetValue(c, value);
        }
        return c;
    }

    // A setting is a public field, or an internal one marked [JsonInclude] so that other layers cannot write it;
    // other internal fields are the component's run-time state and no file sets them.
    static FieldInfo? Setting(Type type, string name) =>
        type.GetField(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance)
            is { } f
        && (f.IsPublic || (f.IsAssembly && f.IsDefined(typeof(JsonIncludeAttribute))))
            ? f
            : null;

    static object ReadEnum(string file, JsonProperty p, Type type)
    {
        try
        {
            return typeof(QualityJson)
                .GetMethod(nameof(QualityJson.Enum), BindingFlags.Public | BindingFlags.Static)!
                .MakeGenericMethod(type)
                .Invoke(null, [file, p.Name, p.Value])!;
        }
        catch (TargetInvocationException e) when (e.InnerException is InvalidDataException bad)
        {
            throw bad;
        }
    }
}
