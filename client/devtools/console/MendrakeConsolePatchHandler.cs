using System.Text;
using Mendrake.Core;
using Mendrake.Core.Shared;
using VxEngine;
using VxEngine.Canvas;
using VxGame.Quillet.Skelda;

namespace VxGame.Quillet.Core;

/// <summary>
/// The code console: each input arrives as a hot-fix patch whose one new method, ReplRuntime.Evaluate, runs once in
/// a machine of its own with the console's runtime as its argument. What an input stores in the runtime's locals is
/// there for the next input; the outcome goes back as an object-graph stream. Running the peer's code is the point
/// here: who may connect is the transport's and the server's business.
/// </summary>
[QuilletRpc]
public static partial class MendrakeConsolePatchHandler
{
    /// <summary>The local in which an input leaves the text of its result.</summary>
    public const string TempOutString = "__TEMP_OUT_STRING__";

    /// <summary>The local that holds the object the inspector browses.</summary>
    public const string TreeRootObjectName = "__TREE_ROOT_OBJECT__NAME";

    // What the desktop tool's compiler calls the runtime type; inputs are bound to the client's own class instead.
    const string ToolRuntimeTypeName =
        "ReplRuntime, ReplRuntime, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>The one console runtime of the process; its locals outlive connections.</summary>
    public static ReplRuntime Runtime { get; } = new();

    [QuilletRpc]
    internal static void ExecutePatch(int requestId, byte[] patchBytes) =>
        QuilletPlayerConnection.ResponseEditor(
            requestId,
            SimpleSerializer.SerializeToBytes(Execute(patchBytes))
        );

    [QuilletRpc]
    internal static void RequestAllLocals(int requestId) =>
        QuilletPlayerConnection.ResponseEditor(
            requestId,
            SimpleSerializer.SerializeToBytes(GetLocalsDeclarationList())
        );

    [QuilletRpc]
    internal static void ClearAllLocals()
    {
        Runtime.Locals.TryGetValue(TreeRootObjectName, out var root);
        Runtime.Locals.Clear();
        if (root != null)
            Runtime.Locals[TreeRootObjectName] = root;
    }

    [QuilletRpc]
    internal static void DeleteLocalByName(List<string> names)
    {
        foreach (var name in names)
            if (name != null)
                Runtime.Locals.Remove(name);
    }

    [QuilletRpc]
    internal static void RequestUuid(int requestId) =>
        QuilletPlayerConnection.ResponseEditor(requestId, Runtime.Uuid);

    /// <summary>
    /// Runs one input. Bytes that are no patch, or a patch without exactly one ReplRuntime.Evaluate, throw; what goes
    /// wrong while the input loads or runs comes back in the result, with the locals as they then stand.
    /// </summary>
    public static ExecuteResult Execute(byte[] patchBytes)
    {
        var patch =
            SimpleSerializer.DeserializeFromBytes(patchBytes, "console input") as PatchFile
            ?? throw new InvalidDataException("console input: the bytes hold no index-keyed patch");
        int entry = EntryPoint(patch);
        for (int i = 0; i < patch.ExternalTypes.Count; i++)
            if (patch.ExternalTypes[i] == ToolRuntimeTypeName)
            {
                patch.ExternalTypes[i] = typeof(ReplRuntime).AssemblyQualifiedName!;
                break;
            }
        // Loading the input must redirect no method of the client.
        patch.InterpretMethods.Clear();

        var result = new ExecuteResult();
        try
        {
            var vm = PatchManager.Load(patch);
            CheckVM(vm, patch);
            var call = Call.Begin();
            call.PushObject(Runtime);
            vm.Execute(entry, ref call, 1, 0);
            Call.End(ref call);
        }
        catch (Exception e)
        {
            EngineLog.Error(e.Message + e.StackTrace);
            result.RuntimeException = e;
            result.LocalsDeclarationList = GetLocalsDeclarationList();
            return result;
        }
        if (Runtime.Locals.Remove(TempOutString, out var shown))
            result.ExpressionResult = shown?.ToString() ?? "null";
        return result;
    }

    static int EntryPoint(PatchFile patch)
    {
        int found = -1;
        foreach (var method in patch.InterpretMethods)
        {
            if (method?.Signature is not { AssemblyName: "ReplRuntime", MethodName: "Evaluate" })
                continue;
            if (found >= 0)
                throw new InvalidDataException("console input: more than one ReplRuntime.Evaluate");
            found = method.MethodBodyId;
        }
        if (found < 0)
            throw new InvalidDataException("console input: no ReplRuntime.Evaluate to run");
        return found;
    }

    /// <summary>Refuses a machine that calls client methods the client lacks, so that nothing of the input runs.</summary>
    internal static void CheckVM(VirtualMachine vm, PatchFile patch)
    {
        var missing = new StringBuilder();
        var resolved = vm.ExternMethods;
        for (int i = 0; i < patch.ExternalMethods.Count; i++)
        {
            if (i < resolved.Length && resolved[i] != null)
                continue;
            var method = patch.ExternalMethods[i];
            int typeId = method?.DeclaringTypeId ?? -1;
            string typeName =
                typeId >= 0 && typeId < patch.ExternalTypes.Count
                    ? patch.ExternalTypes[typeId] ?? ""
                    : "";
            // The interpreter's own types are its business.
            if (typeName.StartsWith("Mendrake", StringComparison.Ordinal))
                continue;
            missing.AppendFormat(
                System.Globalization.CultureInfo.InvariantCulture,
                "failed to find external methods ({0}): {1} of type: {2}\n",
                i,
                method?.MethodName,
                typeName
            );
        }
        if (missing.Length > 0)
            throw new MissingMethodException(missing.ToString());
    }

    /// <summary>The locals as the tool lists them, the inspector's root left out.</summary>
    public static List<LocalsDeclaration> GetLocalsDeclarationList()
    {
        var list = new List<LocalsDeclaration>();
        foreach (var (name, value) in Runtime.Locals)
            if (name != TreeRootObjectName)
                list.Add(new LocalsDeclaration { Name = name, Value = value?.ToString() });
        return list;
    }
}
