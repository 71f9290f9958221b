/*
 * Provides the temporary world in which the resource benchmarks run. Start writes the files,
 * mounts their folder, brings up the resource system and adds a Pump that steps it with the
 * engine's frames. Register then turns a relative path into an id that can be loaded, so it
 * belongs between Start and Stop. Stop takes the systems down and deletes the folder.
 */
using ViDizurevoz.Resource;
using ViDizurevoz.Utilities;
using VxEngine;
using VxEngine.Content;

namespace VxBench.Resources;

/// <summary>
/// An engine with a folder of small files mounted and the game's resource configuration, driven each frame by a
/// behaviour that runs both resource steps. Template files (".template") decode into a small hierarchy.
/// </summary>
public static class BenchWorld
{
    /// <summary>
    /// The process id keeps two benchmark processes running at once from writing to, or deleting,
    /// each other's files.
    /// </summary>
    public static readonly string Root = Path.Combine(
        Path.GetTempPath(),
        "vx-bench-res-" + Environment.ProcessId
    );

    /// <summary>
    /// Without this behaviour in the scene, Engine.Frame would advance the engine but nothing here
    /// would step the resource system.
    /// </summary>
    private sealed class Pump : Behaviour
    {
        protected override void Update() => ResourceSystem.Update();

        protected override void LateUpdate() => ResourceSystem.LateUpdate();
    }

    public static void Start(int files, int templates)
    {
        Engine.Reset();
        Engine.Initialize(
            new EngineOptions
            {
                PersistentDataPath = Path.Combine(Root, "persistent"),
                PackagedDataPath = Path.Combine(Root, "packaged"),
                ConsoleEcho = false,
            }
        );
        string folder = Path.Combine(Root, "files");
        for (int i = 0; i < files; i++)
        {
            string path = Path.Combine(folder, FilePath(i));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "resource " + i);
        }
        for (int i = 0; i < templates; i++)
        {
            string path = Path.Combine(folder, TemplatePath(i));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "template " + i);
        }
        VxFileSystem.Cleanup();
        // The root object takes its name from the file, so models/m07.template becomes a template
        // named m07; the second argument is ignored, and so is the text in the file.
        VxFileSystem.RegisterDecoder(
            ".template",
            (path, _) => [MakeTemplate(Path.GetFileNameWithoutExtension(path))]
        );
        VxFileSystem.SetVxfsDirectory(folder);
        ResourceSystem.Instance(
            VxResourceSystem.CreateRuntimeConfig(),
            VxResourceSystem.CreateTurboConfig()
        );
        ResourceUtilities.Instance.RegisterProject();
        new SceneObject("resource pump").AddComponent<Pump>();
    }

    /// <summary>
    /// Spreads the files over four folders: number 7 gives churn/c3/r00007.txt. Start writes to
    /// these names and the benchmarks register them, so both must go through this method.
    /// </summary>
    public static string FilePath(int i) => $"churn/c{i % 4}/r{i:D5}.txt";

    public static string TemplatePath(int i) => $"models/m{i:D2}.template";

    /// <summary>Registers a file on the channel its number gives (0 to 3), unloading on the same channel.</summary>
    public static ResourceId Register(string path, int channel)
    {
        var id = ResourceSystem.GenerateResourceID(path, "");
        ResourceUtilities.Instance.RegisterResource(id, path, channel, channel, "");
        return id;
    }

    /// <summary>
    /// Makes a root with three children, so one instance of a template consists of four scene
    /// objects.
    /// </summary>
    private static Template MakeTemplate(string name)
    {
        var root = new SceneObject(name);
        for (int i = 0; i < 3; i++)
            new SceneObject("part" + i).Transform.SetParent(root.Transform);
        return new Template(root);
    }

    /// <summary>
    /// Disposes the resource layer before resetting the engine it runs on. The persistent and
    /// packaged data folders lie under Root and are deleted with it. A folder that does not exist
    /// is accepted, but other file errors, such as a file still in use, reach the caller.
    /// </summary>
    public static void Stop()
    {
        ResourceSystem.Dispose();
        Singleton<ResourceUtilities>.Dispose();
        Engine.Reset();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (DirectoryNotFoundException) { }
    }
}
