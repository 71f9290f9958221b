/*
 * Builds seed inputs and run bodies for three fuzz sessions over patch data. SeedPatch makes one
 * small name-keyed patch: PatchesByName serializes it as it is, PatchesByIndex translates it first
 * and serializes the result, and PatchLoads rewrites its type names to ones that resolve in this
 * process. Each run body decodes the input bytes; the two name-keyed ones go on to translate the
 * patch, and PatchLoads then hands it to the patch manager. The three share Refused as the list of
 * exceptions that count as a proper refusal, so any other exception leaves the run body as a
 * finding.
 */
using Mendrake.Core.Shared;

namespace VxFuzz;

public static partial class Targets
{
    // A small patch that has every kind of record and list the format holds.
    private static PatchMidFile SeedPatch()
    {
        // Records refer to each other by name, so renaming an entry means renaming its uses:
        // "T::B()" is the call's target, the static field's constructor body and the anonymous
        // type's constructor body.
        var mid = new PatchMidFile
        {
            ExternalTypes = ["System.Int32, mscorlib", "System.String"],
            StringConstants = ["hello", ""],
            MethodBodyNames = ["T::A()", "T::B()"],
            WrappersManagerTypeListName = ["W, X"],
            InterfaceBridgeTypeListName = ["B, X"],
        };
        // The body mixes operands given by number with operands given by name: Ldstr repeats a
        // StringConstants entry, and Call names the second body, which is added after this one.
        mid.MethodBodies.Add(
            new()
            {
                MethodBodyName = "T::A()",
                Instructions =
                [
                    new() { OpCode = (int)Mendrake.Core.Code.StackSpace, Operand = 0x10002 },
                    new() { OpCode = (int)Mendrake.Core.Code.Ldstr, OperandName = "hello" },
                    new() { OpCode = (int)Mendrake.Core.Code.Switch, Operand = 3 },
                    new() { OpCode = 1, Operand = 2 },
                    new() { OpCode = 3, Operand = 4 },
                    new()
                    {
                        OpCode = (int)Mendrake.Core.Code.Call,
                        Operand = 0,
                        OperandName = "T::B()",
                    },
                    new() { OpCode = (int)Mendrake.Core.Code.Ret, Operand = 1 },
                ],
                ExceptionHandlers =
                [
                    new()
                    {
                        // The handler's positions rise from 2 to 4 and stay inside the seven
                        // instructions above.
                        CatchTypeId = -1,
                        TryEnd = 2,
                        HandlerStart = 3,
                        HandlerEnd = 4,
                    },
                ],
            }
        );
        // Carries nothing but its name, so the references to "T::B()" have a body to find and the
        // seed also covers a body with no instructions set.
        mid.MethodBodies.Add(new() { MethodBodyName = "T::B()" });
        mid.MethodSequencePointInfos.Add(
            new()
            {
                MethodName = "T::A()",
                FileName = "a.cs",
                ArgumentNameList = ["x"],
                DebugCheckPointList = [new() { OperateCodeIndex = 1, LineNumber = 9 }],
            }
        );
        // PatchLoads rewrites element 0 of this list, of its Parameters and of the two field lists
        // below, so each must keep at least one entry, and that entry must be the string one.
        mid.ExternalMethods.Add(
            new()
            {
                DeclaringTypeName = "System.String",
                MethodName = "Concat",
                MethodFullName = "concat",
                Parameters = [new() { ExternalTypeName = "System.String" }],
            }
        );
        mid.ExternalFields.Add(
            new()
            {
                ExternalTypeName = "System.String",
                FieldName = "Empty",
                FieldFullName = "e",
            }
        );
        mid.NewStaticFields.Add(
            new()
            {
                ExternalTypeName = "System.String",
                DeclaringTypeCtorBodyName = "T::B()",
                FullName = "s",
            }
        );
        // The bridge name repeats the InterfaceBridgeTypeListName entry and the slot names the
        // first body. The field type is a marker string, not one of the names in ExternalTypes.
        mid.AnonymousTypes.Add(
            new()
            {
                InterfaceBridgeTypeName = "B, X",
                CtorMethodBodyName = "T::B()",
                FieldExternalTypeNames = ["__IsPrimitive__"],
                Slots =
                [
                    new()
                    {
                        ExternalInterfaceName = "System.String",
                        ImplementMethodBodyNames = ["T::A()"],
                    },
                ],
                VirtualTable = [new() { MethodName = "ToString", MethodId = -1 }],
            }
        );
        mid.InterpretMethods.Add(
            new()
            {
                DeclaringTypeName = "System.String",
                MethodName = "A",
                MethodFullName = "T::A()",
            }
        );
        return mid;
    }

    /// <summary>
    /// InvalidCastException belongs here because PatchesByIndex casts whatever was decoded.
    /// NullReferenceException and IndexOutOfRangeException are not accepted, so a reader that trips
    /// over bad data instead of checking it is reported.
    /// </summary>
    private static bool Refused(Exception e) =>
        e
            is PatchFormatException
                or InvalidCastException
                or InvalidDataException
                or KeyNotFoundException
                or ArgumentNullException;

    /// <summary>Name-keyed patches, as downloaded and stored: read, then translated.</summary>
    private static IFuzzSession PatchesByName() =>
        new Session(
            [
                SimpleSerializer.SerializeToBytes(SeedPatch()),
                SimpleSerializer.SerializeToBytes(new PatchMidFile()),
            ],
            input =>
            {
                try
                {
                    var mid = PatchTranslator.LoadMidPatchFromByte(input, "fuzz.patch");
                    // A null result is an accepted outcome and ends the run; only a patch that was
                    // read goes on to translation.
                    if (mid != null)
                        PatchTranslator.transMidToPatch(mid);
                }
                catch (Exception e) when (Refused(e)) { }
            }
        );

    /// <summary>Index-keyed patches, as a developer tool hands them over.</summary>
    private static IFuzzSession PatchesByIndex() =>
        new Session(
            [SimpleSerializer.SerializeToBytes(PatchTranslator.transMidToPatch(SeedPatch()))],
            input =>
            {
                try
                {
                    // The cast is part of the check: bytes that decode to an object of another
                    // type raise InvalidCastException, which Refused accepts.
                    _ = (PatchFile)SimpleSerializer.DeserializeFromBytes(input, "fuzz.patch")!;
                }
                catch (Exception e) when (Refused(e)) { }
            }
        );

    /// <summary>
    /// Name-keyed patches as the client loads them: read, translated, and every table resolved and checked against
    /// this process, each replaced method kept or refused on its own. Nothing here is patchable, so nothing is
    /// redirected.
    /// </summary>
    private static IFuzzSession PatchLoads()
    {
        // SeedPatch builds a new object on each call, so the changes below do not reach the seeds
        // of the other sessions.
        var seed = SeedPatch();
        // Keeps the seed's order, int at 0 and string at 1, because the lines below pick the
        // string type by index 1.
        seed.ExternalTypes =
        [
            typeof(int).AssemblyQualifiedName!,
            typeof(string).AssemblyQualifiedName!,
        ];
        seed.ExternalMethods[0].DeclaringTypeName = seed.ExternalTypes[1];
        seed.ExternalMethods[0].Parameters[0].ExternalTypeName = seed.ExternalTypes[1];
        seed.ExternalFields[0].ExternalTypeName = seed.ExternalTypes[1];
        seed.NewStaticFields[0].ExternalTypeName = seed.ExternalTypes[1];
        // The seed's entry asks to replace a method A on System.String, which has no such method.
        seed.InterpretMethods.Clear();
        return new Session(
            [SimpleSerializer.SerializeToBytes(seed)],
            input =>
            {
                try
                {
                    var mid = PatchTranslator.LoadMidPatchFromByte(input, "fuzz.patch");
                    // Loading runs inside the same try, so an exception from resolving a table is
                    // judged by the same list as one from reading.
                    if (mid != null)
                        _ = Mendrake.Core.PatchManager.Load(PatchTranslator.transMidToPatch(mid));
                }
                catch (Exception e) when (Refused(e)) { }
            }
        );
    }
}
