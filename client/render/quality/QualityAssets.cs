using System.Text.Json;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;

namespace VxGame.QualityManager;

/// <summary>
/// Loads the quality files by path. A file that is missing or does not read is reported by name and gives none;
/// within one load, a file named twice (a toggle shared by levels, a component shared by toggles) is one object.
/// </summary>
public static class QualityAssets
{
    /// <summary>The folder of the quality files.</summary>
    public const string Folder = "Adapter/Quality/";

    /// <summary>Reads a file's bytes; the virtual file system unless set (tests).</summary>
    [Hook]
    internal static Func<string, byte[]?> ReadFile { get; set; } = VxFileSystem.ReadAll;

    [ThreadStatic]
    static Dictionary<string, object>? t_Loaded;

    /// <summary>The path of a type's file: the folder, the type's name and ".asset".</summary>
    public static string PathOf<T>() => Folder + typeof(T).Name + ".asset";

    /// <summary>Loads the file at <paramref name="path"/>, or none with an error naming it.</summary>
    public static T? Load<T>(string path)
        where T : class
    {
        bool outer = t_Loaded == null;
        t_Loaded ??= new Dictionary<string, object>(StringComparer.OrdinalIgnoreCase);
        try
        {
            return (T)LoadOrThrow(path, typeof(T));
        }
        catch (InvalidDataException e)
        {
            QualityLog.Error("omkel @ " + e.Message);
            return null;
        }
        finally
        {
            if (outer)
                t_Loaded = null;
        }
    }

    internal static object LoadOrThrow(string path, Type type)
    {
        if (t_Loaded!.TryGetValue(path, out var known))
            return type.IsInstanceOfType(known)
                ? known
                : throw new InvalidDataException(
                    $"{path}: is a {known.GetType().Name}, not a {type.Name}"
                );
        if (t_Loaded.Count > 4096)
            throw new InvalidDataException($"{path}: more than 4096 quality files in one load");
        var bytes = ReadFile(path) ?? throw new InvalidDataException($"{path}: no such file");
        // Marked while it reads, so that a file naming itself is refused rather than read for ever.
        t_Loaded[path] = Loading.Instance;
        object value = Read(path, bytes, type);
        t_Loaded[path] = value;
        return value;
    }

    /// <summary>Reads one file of a quality type; throws <see cref="InvalidDataException"/> naming it.</summary>
    public static object Read(string path, ReadOnlySpan<byte> bytes, Type type)
    {
        bool outer = t_Loaded == null;
        t_Loaded ??= new Dictionary<string, object>(StringComparer.OrdinalIgnoreCase);
        try
        {
            if (type == typeof(ClassificationRules))
                return ClassificationRules.Read(path, bytes);
            if (type == typeof(DeviceList))
                return DeviceList.Read(path, bytes);
            if (type == typeof(ProfileRedirector))
                return ProfileRedirector.Read(path, bytes);
            if (type == typeof(DeviceListForGraphicsConfig))
                return DeviceListForGraphicsConfig.Read(path, bytes);
            using var doc = QualityJson.Parse(path, bytes);
            return ReadElement(path, NameOf(path), doc.RootElement, type);
        }
        finally
        {
            if (outer)
                t_Loaded = null;
        }
    }

    /// <summary>A reference inside a file: a path to another file, or the object written in place.</summary>
    internal static object Reference(string file, string what, JsonElement e, Type type)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var path = e.GetString()!;
            if (t_Loaded!.TryGetValue(path, out var v) && v is Loading)
                throw new InvalidDataException(
                    $"{file}: {what} \"{path}\" refers back to a file being read"
                );
            try
            {
                return LoadOrThrow(path, type);
            }
            catch (InvalidDataException inner)
            {
                // The file holding the reference is where it is mended; the one it names says why it failed.
                throw new InvalidDataException(
                    $"{file}: {what} \"{path}\" does not resolve: {inner.Message}",
                    inner
                );
            }
        }
        if (e.ValueKind == JsonValueKind.Object)
            return ReadElement(file, file + "#" + what, e, type);
        throw new InvalidDataException($"{file}: {what} is neither a path nor an object");
    }

    static object ReadElement(string file, string name, JsonElement e, Type type)
    {
        if (type == typeof(QualityProfile))
            return QualityProfile.Read(file, name, e);
        if (type == typeof(QualityLevelProfile))
            return QualityLevelProfile.Read(file, name, e);
        if (type == typeof(QualityToggle))
            return QualityToggle.Read(file, name, e);
        if (type == typeof(QualityComponent))
            return QualityComponent.Read(file, name, e);
        throw new InvalidDataException($"{file}: {type.Name} is not a quality file type");
    }

    /// <summary>An asset's name: its file name without folder and extension.</summary>
    public static string NameOf(string path)
    {
        int slash = path.LastIndexOfAny(['/', '\\']);
        var name = path[(slash + 1)..];
        int dot = name.LastIndexOf('.');
        return dot > 0 ? name[..dot] : name;
    }

    sealed class Loading
    {
        public static readonly Loading Instance = new();
    }
}
