using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using Mendrake.Core;

namespace Mendrake.Tools;

/// <summary>A made patch: the machine that runs it and where each replaced method's body lies.</summary>
public sealed unsafe class Patch
{
    readonly Instruction[][] m_Bodies;
    readonly string[] m_Names;
    readonly Dictionary<MethodBase, int> m_Replaced;

    public VirtualMachine Machine { get; }

    /// <summary>
    /// The same patch in its index-keyed stored form, from which the client's <c>PatchManager.Load</c> builds a
    /// machine; <see cref="PatchMaker.NameKeyed"/> turns it into the name-keyed form that is shipped.
    /// </summary>
    public Core.Shared.PatchFile File { get; internal set; } = new();

    /// <summary>The key of each new static of <see cref="File"/>, in its order: the field it is.</summary>
    public IReadOnlyList<string> StaticKeys { get; }

    internal Patch(
        List<Instruction[]> bodies,
        List<ExceptionHandler[]> handlers,
        List<Core.Shared.PatchFile.SequencePointInfo> debug,
        string[] names,
        PatchMaker maker,
        int[] cctors
    )
    {
        m_Bodies = [.. bodies];
        m_Names = names;
        m_Replaced = new Dictionary<MethodBase, int>(maker.Replaced);
        StaticKeys = [.. maker.StaticKeys];

        var codes = (Instruction**)NativeMemory.Alloc((nuint)(bodies.Count * sizeof(Instruction*)));
        var lengths = new int[bodies.Count];
        for (int i = 0; i < bodies.Count; i++)
        {
            lengths[i] = bodies[i].Length;
            codes[i] = (Instruction*)
                NativeMemory.Alloc((nuint)(bodies[i].Length * sizeof(Instruction)));
            bodies[i].AsSpan().CopyTo(new Span<Instruction>(codes[i], bodies[i].Length));
        }
        int count = bodies.Count;
        void Release()
        {
            for (int i = 0; i < count; i++)
                NativeMemory.Free(codes[i]);
            NativeMemory.Free(codes);
        }

        var vm = new VirtualMachine(codes, lengths, Release)
        {
            ExternMethods = [.. maker.ExternMethods],
            ExternTypes = [.. maker.ExternTypes],
            MethodNames = names,
            StaticFieldTypes = [.. maker.StaticTypes],
            ExceptionHandlers = [.. handlers],
            InternStrings = [.. maker.Strings],
            FieldInfos = [.. maker.FieldInfos],
            FieldIndex2NewFieldInfo = maker.NewFields,
            AnonymousStoreyInfos = [.. maker.StoreyInfos],
            Cctors = cctors,
            MethodSequencePointInfos = debug,
        };
        var managers = new List<WrappersManager>();
        foreach (var type in maker.WrappersManagers)
            managers.Add((WrappersManager)Activator.CreateInstance(type, vm)!);
        vm.WrappersManagerList = managers;
        Machine = vm;
    }

    /// <summary>The body index that replaces a client method.</summary>
    public int BodyOf(MethodBase method) =>
        m_Replaced.TryGetValue(method, out int i)
            ? i
            : throw new ArgumentException($"{method.Name} is not replaced by this patch");

    public int BodyCount => m_Bodies.Length;

    /// <summary>A readable listing of one body, one instruction a line.</summary>
    public string Listing(int body)
    {
        var sb = new StringBuilder();
        sb.Append(m_Names[body]).Append('\n');
        var code = m_Bodies[body];
        for (int i = 0; i < code.Length; i++)
        {
            sb.Append(i.ToString("D4", System.Globalization.CultureInfo.InvariantCulture))
                .Append("  ")
                .Append(code[i].Code)
                .Append(' ')
                .Append(code[i].Operand)
                .Append('\n');
            // The slots after these carry data, not instructions.
            if (code[i].Code is Code.Ldc_I8 or Code.Ldc_R8)
                i++;
            else if (code[i].Code == Code.Switch)
                i += (code[i].Operand + 1) / 2;
        }
        return sb.ToString();
    }
}
