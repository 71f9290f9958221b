using Mendrake.Inject;

// Rewrites one compiled assembly in place:
//   Vx.Tools.Inject ASSEMBLY.dll [REFERENCES.txt]
// REFERENCES.txt lists the assemblies it was compiled against, one a line, so that their types can be resolved.
if (args.Length is < 1 or > 2)
{
    Console.Error.WriteLine("usage: Vx.Tools.Inject ASSEMBLY.dll [REFERENCES.txt]");
    return 2;
}
if (!File.Exists(args[0]))
{
    Console.Error.WriteLine($"{args[0]}: no such assembly");
    return 1;
}
var references = args.Length == 2 ? File.ReadAllLines(args[1]).Where(l => l.Length > 0) : [];
try
{
    var result = Injector.Inject(args[0], references);
    Console.WriteLine(
        result.AlreadyInjected
            ? $"{Path.GetFileName(args[0])}: already patchable"
            : $"{Path.GetFileName(args[0])}: {result.Patchable} methods patchable, {result.Wrappers} wrappers, "
                + $"{result.BridgeMethods} bridge methods, {result.BaseProxies} base-call stubs"
    );
    return 0;
}
catch (InjectException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
