using System.Reflection;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Mendrake.Core;
using Mendrake.Core.Shared;
using Mono.Cecil;
using Mono.Cecil.Cil;
using Instruction = Mono.Cecil.Cil.Instruction;

namespace Mendrake.Tools;

/// <summary>
/// Makes the patch that turns a shipped client into a changed one: every patchable method whose compiled body
/// differs between the two builds is replaced by the changed body. The result is the signed, name-keyed file that
/// the client loads from its patch folder.
/// </summary>
public static partial class BuildPatch
{
    public readonly record struct Made(byte[] Bytes, List<string> Replaced);

    /// <summary>
    /// Compares <paramref name="assemblies"/> (file names without extension) of the shipped folder and of the
    /// changed folder. The changed build must carry the hot-fix build step's classes, as the shipped one does.
    /// </summary>
    public static Made Make(string shippedDir, string changedDir, IEnumerable<string> assemblies)
    {
        // One maker per assembly: a maker reads one client module and resolves every body it holds there. The
        // assemblies' patches are then combined into one, each keeping its own classes, bodies and types.
        PatchMidFile? merged = null;
        var context = new BuildContext(changedDir, shippedDir);
        var replaced = new List<string>();
        // Every refusal of the change, in every assembly, so that one run names all there is to rewrite.
        var refusals = new List<string>();
        foreach (var name in assemblies)
        {
            string shipped = Path.Combine(shippedDir, name + ".dll");
            string changed = Path.Combine(changedDir, name + ".dll");
            if (!File.Exists(shipped) || !File.Exists(changed))
                throw new PatchMakerException(
                    $"{name}.dll: not in both builds ({shippedDir}, {changedDir})"
                );
            // A constructor or init accessor whose body changed is refused: the client gives them no entry check, so
            // a patch would be accepted and its change never run.
            var changedMethods = ChangedMethods(shipped, changed, [], refusals, refusals);
            if (changedMethods.Count == 0)
                continue;
            var assembly = context.Read(changed);
            string stem = name.Replace(".", "", StringComparison.Ordinal);
            var manager =
                assembly.GetType($"Mendrake{stem}.WrappersManagerImpl{stem}")
                ?? throw new PatchMakerException(
                    $"{changed}: not made patchable by the hot-fix build step (build it with VxInject=true)"
                );
            var signatures = PatchMaker.WrapperSignatures(shipped);
            var (types, shippedMethods, bridge) = Shipped(shipped);
            var fields = NewFields(shipped, changed, refusals)
                .Select(f => assembly.ManifestModule.ResolveField(f)!)
                .ToList();
            var methods = changedMethods
                .Select(t => assembly.ManifestModule.ResolveMethod(t)!)
                .ToList();
            PatchMaker Maker(IEnumerable<MethodBase> replacing)
            {
                var maker = new PatchMaker(assembly)
                {
                    ShippedWrapperSignatures = signatures,
                    ShippedTypes = types,
                    ShippedMethods = shippedMethods,
                    ShippedBridgeInterfaces = bridge,
                };
                maker.AddWrappersManager(
                    manager,
                    assembly.GetType($"Mendrake{stem}.InterfaceBridge{stem}")
                );
                foreach (var field in fields)
                    maker.AddNewField(field);
                foreach (var method in replacing)
                    maker.Replace(method);
                return maker;
            }
            try
            {
                var mid = PatchMaker.NameKeyed(Maker(methods).Build());
                merged = merged == null ? mid : PatchMaker.Combine(merged, mid);
                replaced.AddRange(methods.Select(m => m.DeclaringType!.FullName + "." + m.Name));
            }
            catch (PatchMakerException whole)
            {
                // Each method alone, to name every one that cannot be made and why.
                int before = refusals.Count;
                foreach (var method in methods)
                    try
                    {
                        Maker([method]).Build();
                    }
                    catch (PatchMakerException e)
                    {
                        refusals.Add(e.Message);
                    }
                if (refusals.Count == before)
                    refusals.Add(whole.Message);
            }
        }
        if (refusals.Count > 0)
            throw new PatchMakerException(string.Join("\n", refusals.Distinct()));
        if (merged == null)
            return new Made([], replaced);
        return new Made(SimpleSerializer.SerializeToBytes(merged), replaced);
    }

    /// <summary>
    /// The metadata tokens, in the changed build, of the methods with an entry check whose body is not the shipped
    /// one. A method that the shipped build lacks cannot be patched in: the patch replaces bodies of methods that
    /// the running client already has.
    /// </summary>
    public static List<int> ChangedMethods(string shippedPath, string changedPath) =>
        ChangedMethods(shippedPath, changedPath, []);

    /// <summary>
    /// As <see cref="ChangedMethods(string, string)"/>; adds to <paramref name="kept"/> the names of the
    /// constructors and init accessors whose body changed, which no patch can replace.
    /// </summary>
    public static List<int> ChangedMethods(
        string shippedPath,
        string changedPath,
        List<string> kept
    )
    {
        var refusals = new List<string>();
        var tokens = ChangedMethods(shippedPath, changedPath, kept, refusals, []);
        return refusals.Count == 0 ? tokens : throw new PatchMakerException(refusals[0]);
    }

    static List<int> ChangedMethods(
        string shippedPath,
        string changedPath,
        List<string> kept,
        List<string> refusals,
        List<string> keptRefusals
    )
    {
        using var shipped = ModuleDefinition.ReadModule(shippedPath);
        using var changed = ModuleDefinition.ReadModule(
            changedPath,
            new ReaderParameters { ReadSymbols = HasSymbols(changedPath) }
        );
        var before = new Dictionary<string, MethodDefinition>(StringComparer.Ordinal);
        var shippedTypes = new HashSet<string>(StringComparer.Ordinal);
        var shippedFields = new HashSet<string>(StringComparer.Ordinal);
        foreach (var type in shipped.GetTypes())
        {
            shippedTypes.Add(type.FullName);
            foreach (var m in type.Methods)
                before[m.FullName] = m;
            foreach (var f in type.Fields)
                shippedFields.Add(f.FullName);
        }
        Instruction? firstChange = null;
        var tokens = new List<int>();
        var checkedMethods = new HashSet<MethodDefinition>();
        var restarted = new List<MethodDefinition>();
        foreach (var type in changed.GetTypes())
        foreach (var m in type.Methods)
        {
            if (!PatchMaker.StripEntryCheck(m))
            {
                // The initialisers of fields that the change adds run as the patch's own, on each object's first
                // read of the field: the constructor is compared without them.
                if (m.IsConstructor && m.HasBody && shippedTypes.Contains(type.FullName))
                    foreach (var (field, code) in PatchMaker.Initialisers(m))
                        if (!shippedFields.Contains(field.FullName))
                            foreach (var ins in code)
                                m.Body.Instructions.Remove(ins);
                bool changedBody =
                    m.HasBody
                    && before.TryGetValue(m.FullName, out var shippedBody)
                    && shippedBody.HasBody
                    // A constructor's lambdas are compared with it, by what they hold.
                    && !SameBody(shippedBody, m, out firstChange);
                // A class initialiser that the shipped class lacks, doing more than start new fields.
                if (
                    m.IsConstructor
                    && m.IsStatic
                    && !before.ContainsKey(m.FullName)
                    && shippedTypes.Contains(type.FullName)
                    && m.Body.Instructions.FirstOrDefault(i =>
                        i.OpCode.Code is not (Mono.Cecil.Cil.Code.Nop or Mono.Cecil.Cil.Code.Ret)
                    )
                        is { } added
                )
                {
                    changedBody = true;
                    firstChange = added;
                }
                if (!IsGenerated(type) && (m.IsConstructor || IsInitAccessor(m)) && changedBody)
                {
                    kept.Add(m.DeclaringType.FullName + "." + m.Name);
                    keptRefusals.Add(
                        $"{m.DeclaringType.FullName.Replace('/', '.')}.{m.Name}{Line(m, firstChange)}: "
                            + (
                                m.IsConstructor
                                    ? $"the {(m.IsStatic ? "class initialiser" : "constructor")} changed (an "
                                        + "initialiser of a field the client has, or its own code), and the client "
                                        + "gives constructors no entry check, so its shipped body would go on running"
                                    : "this init accessor changed, and the client gives init accessors no entry "
                                        + "check, so its shipped body would go on running"
                            )
                            + ": set the new value where it is used, or ship a new client"
                    );
                }
                // An iterator's or async method's steps have no entry check of their own: the method that starts
                // them is patched instead, and its patch runs the changed steps.
                else if (changedBody && StartedBy(type) is { } start)
                    restarted.Add(start);
                continue;
            }
            checkedMethods.Add(m);
            if (!before.TryGetValue(m.FullName, out var old))
            {
                // A new method is brought by the changed code that calls it, as a body of the patch; a new class
                // likewise, with all it holds. One the client would have to dispatch to is refused where it is called.
                if (!m.IsVirtual || !shippedTypes.Contains(type.FullName))
                    continue;
                refusals.Add(
                    $"{m.DeclaringType.FullName.Replace('/', '.')}.{m.Name}: a new virtual method or override of a class "
                        + "the shipped client has, whose objects dispatch only to the methods it shipped: make it a "
                        + "non-virtual method, or ship a new client"
                );
                continue;
            }
            PatchMaker.StripEntryCheck(old);
            if (!SameBody(old, m))
                tokens.Add(m.MetadataToken.ToInt32());
        }
        foreach (var start in restarted.Distinct())
        {
            if (!checkedMethods.Contains(start))
                refusals.Add(
                    $"{start.DeclaringType.FullName.Replace('/', '.')}.{start.Name}: the body of this iterator or async "
                        + "method changed, and the client cannot start a patched one in its place (it has no entry "
                        + "check): ship a new client"
                );
            else if (!tokens.Contains(start.MetadataToken.ToInt32()))
                tokens.Add(start.MetadataToken.ToInt32());
        }
        return tokens;
    }

    // The method whose iterator or async state machine the compiler made as this class.
    static MethodDefinition? StartedBy(TypeDefinition type) =>
        type.DeclaringType?.Methods.FirstOrDefault(m =>
            m.CustomAttributes.Any(a =>
                a.AttributeType.FullName
                    is "System.Runtime.CompilerServices.IteratorStateMachineAttribute"
                        or "System.Runtime.CompilerServices.AsyncStateMachineAttribute"
                        or "System.Runtime.CompilerServices.AsyncIteratorStateMachineAttribute"
                && a.ConstructorArguments.Count == 1
                && a.ConstructorArguments[0].Value is TypeReference machine
                && machine.FullName == type.FullName
            )
        );

    /// <summary>
    /// The metadata tokens, in the changed build, of the fields that the change adds to classes the shipped client
    /// has: the patch keeps their values beside the objects. A field that a constructor or class initialiser sets is
    /// refused, since those keep their shipped bodies and the field would start at its default instead.
    /// </summary>
    public static List<int> NewFields(string shippedPath, string changedPath)
    {
        var refused = new List<string>();
        var tokens = NewFields(shippedPath, changedPath, refused);
        return refused.Count == 0
            ? tokens
            : throw new PatchMakerException(string.Join("\n", refused));
    }

    static List<int> NewFields(string shippedPath, string changedPath, List<string> refused)
    {
        using var shipped = ModuleDefinition.ReadModule(shippedPath);
        using var changed = ModuleDefinition.ReadModule(
            changedPath,
            new ReaderParameters { ReadSymbols = HasSymbols(changedPath) }
        );
        var before = new HashSet<string>(StringComparer.Ordinal);
        var types = new HashSet<string>(StringComparer.Ordinal);
        foreach (var type in shipped.GetTypes())
        {
            types.Add(type.FullName);
            foreach (var f in type.Fields)
                before.Add(f.FullName);
        }
        var tokens = new List<int>();
        foreach (var type in changed.GetTypes())
        {
            // Classes the compiler makes for lambdas and iterators are the patch's own, new fields and all.
            if (!types.Contains(type.FullName) || type.Name.StartsWith('<') || IsGenerated(type))
                continue;
            foreach (var f in type.Fields)
            {
                if (before.Contains(f.FullName) || f.Name.StartsWith('<') || f.HasConstant)
                    continue;
                // Its initialiser runs as the patch's own on the field's first read; a constructor's own code that
                // sets it would not run.
                var setter = type.Methods.FirstOrDefault(m =>
                    m.IsConstructor
                    && m.HasBody
                    && m.Body.Instructions.Any(i =>
                        i.OpCode.Code is Mono.Cecil.Cil.Code.Stfld or Mono.Cecil.Cil.Code.Stsfld
                        && i.Operand is FieldReference r
                        && r.Resolve() == f
                        && !PatchMaker.Initialisers(m).Any(x => x.Code[^1] == i)
                    )
                );
                if (setter != null)
                    refused.Add(
                        $"{type.FullName}.{f.Name}{Line(setter, f)}: a new field that "
                            + $"{(setter.IsStatic ? "the class initialiser" : "a constructor")} sets, which keeps its "
                            + "shipped body, so the field would start at its default: give it an initialiser, or set "
                            + "it where it is first used, or ship a new client"
                    );
                else
                    tokens.Add(f.MetadataToken.ToInt32());
            }
        }
        return tokens;
    }

    // What the shipped build of an assembly has: its types, its methods and what its interface bridge implements.
    static (HashSet<string> Types, HashSet<string> Methods, HashSet<string> Bridge) Shipped(
        string path
    )
    {
        using var module = ModuleDefinition.ReadModule(path);
        string stem = module.Assembly.Name.Name.Replace(".", "", StringComparison.Ordinal);
        var bridge = module.GetType("Mendrake" + stem, "InterfaceBridge" + stem);
        return (
            [.. module.GetTypes().Select(t => t.FullName)],
            [.. module.GetTypes().SelectMany(t => t.Methods).Select(m => m.FullName)],
            bridge == null ? [] : [.. bridge.Interfaces.Select(i => i.InterfaceType.FullName)]
        );
    }

    // The build step's own classes, which every build makes afresh from the code it rewrites.
    static bool IsGenerated(TypeDefinition type) =>
        type.Namespace.StartsWith("Mendrake", StringComparison.Ordinal)
        || type.DeclaringType != null && IsGenerated(type.DeclaringType);

    static bool HasSymbols(string path) => File.Exists(Path.ChangeExtension(path, ".pdb"));

    // Where the source sets a field: the line of the first store into it that the symbols place.
    static string Line(MethodDefinition method, Instruction? at)
    {
        if (at == null || !method.DebugInformation.HasSequencePoints)
            return "";
        for (var i = at; i != null; i = i.Previous)
            if (method.DebugInformation.GetSequencePoint(i) is { IsHidden: false } point)
                return $" ({Path.GetFileName(point.Document.Url)}, line {point.StartLine})";
        for (var i = at.Next; i != null; i = i.Next)
            if (method.DebugInformation.GetSequencePoint(i) is { IsHidden: false } point)
                return $" ({Path.GetFileName(point.Document.Url)}, line {point.StartLine})";
        return "";
    }

    static string Line(MethodDefinition method, FieldDefinition field)
    {
        if (!method.DebugInformation.HasSequencePoints)
            return "";
        var store = method.Body.Instructions.First(i =>
            i.Operand is FieldReference r && r.Resolve() == field
        );
        for (var at = store; at != null; at = at.Previous)
            if (method.DebugInformation.GetSequencePoint(at) is { IsHidden: false } point)
                return $" ({Path.GetFileName(point.Document.Url)}, line {point.StartLine})";
        return "";
    }

    static bool IsInitAccessor(MethodDefinition m) =>
        m.IsSetter
        && m.ReturnType is RequiredModifierType modifier
        && modifier.ModifierType.FullName == "System.Runtime.CompilerServices.IsExternalInit";

    // Two bodies are the same when their instructions, operands, locals and handlers are, and so are the bodies of
    // the compiler-made members they use: their lambdas, local functions and closures, and the steps of an iterator
    // or async method. The compiler names those after the position of their method among its class's members,
    // which moves when a member is added above it: each is compared by what it holds, not by that number, so that
    // a method the developer did not touch is never taken for a changed one.
    static bool SameBody(MethodDefinition a, MethodDefinition b) => new Comparison().Same(a, b);

    // Also gives the first instruction of b that differs from a, where the developer's change begins (for the line a
    // refusal names); whether the two are the same is the comparison's above.
    static bool SameBody(MethodDefinition a, MethodDefinition b, out Instruction? first)
    {
        first = FirstDifference(a.Body, b.Body);
        return SameBody(a, b);
    }

    static Instruction? FirstDifference(Mono.Cecil.Cil.MethodBody x, Mono.Cecil.Cil.MethodBody y)
    {
        for (int i = 0; i < Math.Min(x.Instructions.Count, y.Instructions.Count); i++)
        {
            var p = x.Instructions[i];
            var q = y.Instructions[i];
            if (p.OpCode != q.OpCode || Operand(x, p) != Operand(y, q))
                return q;
        }
        return y.Instructions.Count > x.Instructions.Count
            ? y.Instructions[x.Instructions.Count]
            : y.Instructions.FirstOrDefault();
    }


    sealed class Comparison
    {
        // Pairs being compared or found alike: a body that refers back to one in progress is taken as alike so far.
        readonly HashSet<(MethodDefinition, MethodDefinition)> m_Alike = [];

        public bool Same(MethodDefinition a, MethodDefinition b)
        {
            if (!m_Alike.Add((a, b)))
                return true;
            if (a.HasBody != b.HasBody)
                return false;
            if (!a.HasBody)
                return Stable(a.FullName) == Stable(b.FullName);
            var x = a.Body;
            var y = b.Body;
            if (
                x.Instructions.Count != y.Instructions.Count
                || x.Variables.Count != y.Variables.Count
                || x.ExceptionHandlers.Count != y.ExceptionHandlers.Count
            )
                return false;
            for (int i = 0; i < x.Variables.Count; i++)
                if (
                    Stable(x.Variables[i].VariableType.FullName)
                    != Stable(y.Variables[i].VariableType.FullName)
                )
                    return false;
            for (int i = 0; i < x.Instructions.Count; i++)
            {
                var p = x.Instructions[i];
                var q = y.Instructions[i];
                if (p.OpCode != q.OpCode || Operand(x, p) != Operand(y, q))
                    return false;
                if (
                    p.Operand is MethodReference used
                    && q.Operand is MethodReference other
                    && CompilerMade(used)
                    && !SameMade(used, other)
                )
                    return false;
            }
            for (int i = 0; i < x.ExceptionHandlers.Count; i++)
            {
                var h = x.ExceptionHandlers[i];
                var k = y.ExceptionHandlers[i];
                if (
                    h.HandlerType != k.HandlerType
                    || Stable(h.CatchType?.FullName) != Stable(k.CatchType?.FullName)
                    || Index(x, h.TryStart) != Index(y, k.TryStart)
                    || Index(x, h.HandlerStart) != Index(y, k.HandlerStart)
                    || Index(x, h.HandlerEnd) != Index(y, k.HandlerEnd)
                )
                    return false;
            }
            // An iterator's or async method's steps are a class the method only creates: compared whole.
            var machine = StateMachine(a);
            var otherMachine = StateMachine(b);
            if ((machine == null) != (otherMachine == null))
                return false;
            return machine == null || SameClass(machine, otherMachine!);
        }

        bool SameMade(MethodReference a, MethodReference b)
        {
            var x = a.Resolve();
            var y = b.Resolve();
            if (x == null || y == null || x.Module != a.Module || y.Module != b.Module)
                return true;
            return Same(x, y);
        }

        bool SameClass(TypeDefinition a, TypeDefinition b)
        {
            if (
                a.Fields.Count != b.Fields.Count
                || a.Methods.Count != b.Methods.Count
                || a.NestedTypes.Count != b.NestedTypes.Count
            )
                return false;
            for (int i = 0; i < a.Fields.Count; i++)
                if (Stable(a.Fields[i].FullName) != Stable(b.Fields[i].FullName))
                    return false;
            for (int i = 0; i < a.Methods.Count; i++)
                if (
                    Stable(a.Methods[i].FullName) != Stable(b.Methods[i].FullName)
                    || !Same(a.Methods[i], b.Methods[i])
                )
                    return false;
            for (int i = 0; i < a.NestedTypes.Count; i++)
                if (!SameClass(a.NestedTypes[i], b.NestedTypes[i]))
                    return false;
            return true;
        }
    }

    // A member the compiler made: a lambda, a local function or a member of a class it made.
    static bool CompilerMade(MemberReference member)
    {
        if (member.Name.Contains('<'))
            return true;
        for (var t = member.DeclaringType; t != null; t = t.DeclaringType)
            if (t.Name.Contains('<'))
                return true;
        return false;
    }

    // The class of an iterator's or async method's steps, which the compiler names on the method.
    static TypeDefinition? StateMachine(MethodDefinition method)
    {
        foreach (var a in method.CustomAttributes)
            if (
                a.AttributeType.FullName
                    is "System.Runtime.CompilerServices.IteratorStateMachineAttribute"
                        or "System.Runtime.CompilerServices.AsyncStateMachineAttribute"
                        or "System.Runtime.CompilerServices.AsyncIteratorStateMachineAttribute"
                && a.ConstructorArguments.Count == 1
                && a.ConstructorArguments[0].Value is TypeReference machine
            )
                return machine.Resolve();
        return null;
    }

    static int Index(Mono.Cecil.Cil.MethodBody body, Instruction? ins) =>
        ins == null ? -1 : body.Instructions.IndexOf(ins);

    // Operands compared by what they name; branch targets by position, since offsets move with the code.
    // A file-local type (the regular-expression generator's, among others) is named after a digest of its source
    // file's path, which differs between two builds in different folders: the name is compared without it.
    [GeneratedRegex("<([^<>]+)>F[0-9A-F]{64}__")]
    private static partial Regex FileLocalDigest();

    // The member's position that the compiler writes into the names it makes: "<Run>b__3_0", "<>9__3_0",
    // "<>c__DisplayClass3_0", "<Run>d__3", "<Run>g__Local|3_0". The number after it (which lambda or closure of
    // the method) stays.
    [GeneratedRegex(@"(?<=<[^<>]*>(?:g__[^|<>]*\||[0-9A-Za-z]?__(?:DisplayClass)?))\d+")]
    private static partial Regex MemberOrdinal();

    static string Stable(string? name) =>
        name == null
            ? ""
            : MemberOrdinal().Replace(FileLocalDigest().Replace(name, "<$1>F__"), "#");

    static string Operand(Mono.Cecil.Cil.MethodBody body, Instruction ins) =>
        ins.Operand switch
        {
            null => "",
            Instruction target => "@" + Index(body, target),
            Instruction[] targets => string.Join(",", targets.Select(t => Index(body, t))),
            MemberReference member => Stable(member.FullName),
            VariableDefinition v => "V" + v.Index,
            ParameterDefinition p => "A" + p.Index,
            IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
            var other => other.ToString() ?? "",
        };

    /// <summary>The development key pair: made on first use, private key (PKCS#8) in a file only this user reads.</summary>
    public static (byte[] Private, string PublicBase64) DevelopmentKey(string path)
    {
        if (!File.Exists(path))
        {
            using var fresh = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var options = new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
            };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(path, options))
                stream.Write(fresh.ExportPkcs8PrivateKey());
        }
        var bytes = File.ReadAllBytes(path);
        using var key = ECDsa.Create();
        key.ImportPkcs8PrivateKey(bytes, out _);
        return (bytes, Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
    }

    /// <summary>Writes the patch and its signature beside it, each beside the old file and then renamed.</summary>
    public static void Write(string path, byte[] bytes, byte[] privateKey)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var signature = PatchSignature.Sign(bytes, privateKey);
        WriteReplacing(path, bytes);
        WriteReplacing(path + PatchSignature.Extension, signature);
    }

    static void WriteReplacing(string path, byte[] bytes)
    {
        File.WriteAllBytes(path + ".new", bytes);
        File.Move(path + ".new", path, overwrite: true);
    }
}
