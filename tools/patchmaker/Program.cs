using System.Reflection;
using Mendrake.Tools;

// Prints the interpreter listing of one method, or the reason it cannot be patched; or surveys a whole assembly:
//   Vx.Tools.PatchMaker ASSEMBLY.dll Namespace.Type Method
//   Vx.Tools.PatchMaker survey ASSEMBLY.dll
// or makes the signed patch from a shipped build to a changed one (what ./vx patch runs):
//   Vx.Tools.PatchMaker build --shipped DIR --changed DIR --out FILE --key FILE [--settings FILE]... ASSEMBLY...
if (args.Length == 2 && args[0] == "survey")
    return Survey(args[1]);
if (args.Length > 0 && args[0] == "build")
    return BuildCommand.Run(args[1..]);
if (args.Length != 3)
{
    Console.Error.WriteLine(
        "usage: Vx.Tools.PatchMaker ASSEMBLY.dll TYPE METHOD | survey ASSEMBLY.dll"
    );
    return 2;
}
var assembly = Assembly.LoadFrom(args[0]);
var type = assembly.GetType(args[1]);
if (type == null)
{
    Console.Error.WriteLine($"{args[0]}: no type \"{args[1]}\"");
    return 1;
}
const BindingFlags all =
    BindingFlags.Public
    | BindingFlags.NonPublic
    | BindingFlags.Instance
    | BindingFlags.Static
    | BindingFlags.DeclaredOnly;
try
{
    var maker = new PatchMaker(assembly);
    var found = false;
    foreach (var method in type.GetMethods(all))
        if (method.Name == args[2])
        {
            maker.Replace(method);
            found = true;
        }
    if (!found)
    {
        Console.Error.WriteLine($"{args[1]}: no method \"{args[2]}\"");
        return 1;
    }
    var patch = maker.Build();
    for (int i = 0; i < patch.BodyCount; i++)
        Console.WriteLine(patch.Listing(i));
    return 0;
}
catch (PatchMakerException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}

// The share of an assembly's patchable methods that the patch maker accepts, and each refusal with its reason.
static int Survey(string path)
{
    if (!File.Exists(path))
    {
        Console.Error.WriteLine($"{path}: no such assembly");
        return 1;
    }
    // Read with the build it belongs to, whose folder holds what it uses.
    var entries = PatchMaker.Survey(
        new BuildContext(Path.GetDirectoryName(Path.GetFullPath(path))!).Read(path)
    );
    int accepted = entries.Count(e => e.Reason == null);
    foreach (var entry in entries)
        if (entry.Reason != null)
            Console.WriteLine("refused: " + entry.Reason);
    Console.WriteLine(
        $"{Path.GetFileName(path)}: {accepted} of {entries.Count} methods accepted "
            + $"({(entries.Count == 0 ? 0 : 100.0 * accepted / entries.Count):F1}%)"
    );
    return 0;
}
