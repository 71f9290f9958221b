using System.Reflection;
using Mendrake.Tools;

// Prints the interpreter listing of one method, or the reason it cannot be patched:
//   Vx.Tools.PatchMaker ASSEMBLY.dll Namespace.Type Method
if (args.Length != 3)
{
    Console.Error.WriteLine("usage: Vx.Tools.PatchMaker ASSEMBLY.dll TYPE METHOD");
    return 2;
}
var assembly = Assembly.LoadFrom(args[0]);
var type = assembly.GetType(args[1]);
if (type == null)
{
    Console.Error.WriteLine($"{args[0]}: no type \"{args[1]}\"");
    return 1;
}
const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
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
