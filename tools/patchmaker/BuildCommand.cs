using System.Text.Json.Nodes;
using Mendrake.Core;

namespace Mendrake.Tools;

/// <summary>The command line of <c>build</c>: compares the builds, writes and signs the patch, and puts the public key into the settings.</summary>
public static class BuildCommand
{
    public static int Run(string[] args)
    {
        string? shipped = null,
            changed = null,
            output = null,
            key = null;
        var settings = new List<string>();
        var assemblies = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string Value() =>
                i + 1 < args.Length
                    ? args[++i]
                    : throw new PatchMakerException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--shipped":
                    shipped = Value();
                    break;
                case "--changed":
                    changed = Value();
                    break;
                case "--out":
                    output = Value();
                    break;
                case "--key":
                    key = Value();
                    break;
                case "--settings":
                    settings.Add(Value());
                    break;
                default:
                    assemblies.Add(args[i]);
                    break;
            }
        }
        try
        {
            if (
                shipped == null
                || changed == null
                || output == null
                || key == null
                || assemblies.Count == 0
            )
                throw new PatchMakerException(
                    "usage: Vx.Tools.PatchMaker build --shipped DIR --changed DIR --out FILE --key FILE [--settings FILE]... ASSEMBLY..."
                );
            var (privateKey, publicKey) = BuildPatch.DevelopmentKey(key);
            foreach (var file in settings)
                SetPublicKey(file, publicKey);
            var made = BuildPatch.Make(shipped, changed, assemblies);
            if (made.Replaced.Count == 0)
            {
                Console.WriteLine(
                    "no patchable method differs from the shipped client: no patch written"
                );
                RemovePrevious(output);
                return 0;
            }
            BuildPatch.Write(output, made.Bytes, privateKey);
            foreach (var m in made.Replaced)
                Console.WriteLine("replaces " + m);
            Console.WriteLine($"{output}: {made.Bytes.Length} bytes, signed");
            return 0;
        }
        catch (Exception e)
            when (e is PatchMakerException or IOException or UnauthorizedAccessException)
        {
            foreach (var line in e.Message.Split('\n'))
                Console.Error.WriteLine(e is PatchMakerException ? "refused: " + line : line);
            if (output != null)
                RemovePrevious(output);
            return 1;
        }
    }

    // A patch made from older source must not go on loading as if it were this one.
    static void RemovePrevious(string output)
    {
        if (!File.Exists(output) && !File.Exists(output + PatchSignature.Extension))
            return;
        File.Delete(output);
        File.Delete(output + PatchSignature.Extension);
        Console.Error.WriteLine(
            $"{output}: the previous patch is removed, so that the client runs its shipped bodies until a patch of this source is made"
        );
    }

    // The client accepts only patches signed with the key its settings name.
    static void SetPublicKey(string path, string publicKey)
    {
        JsonObject root;
        try
        {
            root = File.Exists(path)
                ? JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                    ?? throw new PatchMakerException($"{path}: not a settings object")
                : new JsonObject();
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new PatchMakerException($"{path}: {e.Message}");
        }
        if (root["HotfixPublicKey"]?.GetValue<string>() == publicKey)
            return;
        root["HotfixPublicKey"] = publicKey;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllText(path + ".new", root.ToJsonString(new() { WriteIndented = true }));
        File.Move(path + ".new", path, overwrite: true);
    }
}
