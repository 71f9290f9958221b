/*
 * Covers the two stored forms of a patch: the name-keyed PatchMidFile, which can be merged, and
 * the index-keyed PatchFile made from it. Patches are built by the maker or by hand, sent through
 * SimpleSerializer and read back, translated with transMidToPatch or merged with mergeMidPatch.
 * The first class checks round trips, allocation and refusal of foreign or damaged streams; the
 * second checks how names become positions and packed operands; the third checks what survives a
 * merge. Streams are made afresh in memory for each test, so no stored patch is needed.
 */
using System.Text;
using System.Text.Json;
using HotfixFixtures;
using Mendrake.Core;
using Mendrake.Core.Shared;
using Mendrake.Tools;

namespace Mendrake.Tests;

/// <summary>The stored patch forms: written by us, read back by the allow-listed reader, refused when they are not patches.</summary>
public sealed class PatchFileTests
{
    /// <summary>
    /// The second Replace gives Greeting the body of another method, so the patch holds both a
    /// method replaced by itself and a redirected one.
    /// </summary>
    internal static PatchMidFile MadePatch()
    {
        var maker = Interpreted.Maker();
        maker.Replace(Interpreted.Method(typeof(Objects), nameof(Objects.Squares)));
        maker.Replace(
            Interpreted.Method(typeof(Redirected), nameof(Redirected.Greeting)),
            Interpreted.Method(typeof(Redirected), nameof(Redirected.NewGreeting))
        );
        return PatchMaker.NameKeyed(maker.Build());
    }

    /// <summary>
    /// Turns a whole graph into text, so that two graphs compare by content instead of by
    /// reference. Public fields are included because the serializer skips them by default.
    /// </summary>
    static string Json(object o) =>
        JsonSerializer.Serialize(
            o,
            o.GetType(),
            new JsonSerializerOptions { IncludeFields = true }
        );

    [Fact]
    public void Both_forms_read_back_as_the_graph_that_was_written()
    {
        var mid = MadePatch();
        var file = PatchTranslator.transMidToPatch(mid);

        var midBack = PatchTranslator.LoadMidPatchFromByte(SimpleSerializer.SerializeToBytes(mid));
        var fileBack = (PatchFile)
            SimpleSerializer.DeserializeFromBytes(SimpleSerializer.SerializeToBytes(file))!;

        Assert.Equal(Json(mid), Json(midBack));
        Assert.Equal(Json(file), Json(fileBack));
        Assert.NotEmpty(midBack.MethodBodies);
        // Sequence points refer to bodies by name in this form, so the name of the first body has
        // to be found among them.
        Assert.Contains(
            midBack.MethodSequencePointInfos,
            d => d.MethodName == midBack.MethodBodyNames[0]
        );
    }

    [Fact]
    public void Every_patch_the_maker_makes_translates_back_from_its_name_keyed_form()
    {
        var maker = Interpreted.Maker();
        foreach (
            var type in new[]
            {
                typeof(Numbers),
                typeof(RealCode),
                typeof(Everyday),
                typeof(Objects),
                typeof(Flow),
            }
        )
        foreach (
            var method in type.GetMethods(
                System.Reflection.BindingFlags.Public
                    | System.Reflection.BindingFlags.Static
                    | System.Reflection.BindingFlags.DeclaredOnly
            )
        )
        {
            if (method.IsGenericMethodDefinition)
                continue;
            // Each method is tried in a maker of its own first. A refusal then ends with the
            // trial, and the shared maker receives only methods that have already been built once.
            try
            {
                var trial = Interpreted.Maker();
                trial.Replace(method);
                trial.Build();
                maker.Replace(method);
            }
            catch (PatchMakerException) { }
        }
        var made = maker.Build().File;
        // Refused methods are passed over silently above, so this floor keeps the test from
        // succeeding on a nearly empty patch.
        Assert.True(
            made.MethodBodies.Count > 100,
            $"was {made.MethodBodies.Count}, expected > 100"
        );

        var back = PatchTranslator.transMidToPatch(
            PatchTranslator.LoadMidPatchFromByte(
                SimpleSerializer.SerializeToBytes(PatchMaker.NameKeyed(made))
            )
        );

        // The code names are cleared in both files, so the comparison rests on codes, operands and
        // tables. It must come after the translation, which works from the same made patch.
        foreach (var file in new[] { made, back })
        foreach (var body in file.MethodBodies)
        foreach (var ins in body.Instructions)
            ins._OpCodeName = null;
        Assert.Equal(Json(made), Json(back));
    }

    [Fact]
    public void Nulls_in_strings_and_lists_survive()
    {
        // A null between two strings must keep its place, and a null list must come back as null
        // rather than as an empty list.
        var mid = new PatchMidFile { StringConstants = ["a", null!, ""], ExternalTypes = null! };
        mid.MethodBodies.Add(
            new()
            {
                MethodBodyName = "b",
                Instructions =
                [
                    new()
                    {
                        OpCode = 1,
                        OperandName = null,
                        OperandName2 = "x",
                    },
                ],
            }
        );

        var back = PatchTranslator.LoadMidPatchFromByte(SimpleSerializer.SerializeToBytes(mid));

        Assert.Equal(["a", null!, ""], back.StringConstants);
        Assert.Null(back.ExternalTypes);
        Assert.Equal("x", back.MethodBodies[0].Instructions[0].OperandName2);
    }

    [Fact]
    public void Reading_and_translating_a_patch_take_little_beyond_the_decoders_records_and_the_patch_itself()
    {
        // 200 bodies of 50 instructions: besides what the decoder makes, a read makes the patch's own objects,
        // its lists, and one entry a record in the set that refuses a record used twice.
        const int Bodies = 200,
            PerBody = 50;
        var mid = new PatchMidFile();
        for (int b = 0; b < Bodies; b++)
        {
            var body = new PatchMidFile.MethodBodyInfo { MethodBodyName = "m" + b };
            for (int i = 0; i < PerBody; i++)
                body.Instructions.Add(new() { OpCode = (int)Code.Ldc_I4, Operand = i + b });
            mid.MethodBodies.Add(body);
            mid.MethodBodyNames.Add(body.MethodBodyName);
        }
        var bytes = SimpleSerializer.SerializeToBytes(mid);
        // Besides checking the content, this first read gets one-time set-up of the reader out of
        // the way before allocations are counted.
        Assert.Equal(Json(mid), Json(PatchTranslator.LoadMidPatchFromByte(bytes)));

        // The counter covers the current thread only, so tests running elsewhere do not disturb
        // it. Decoding is measured alone first because a read includes it; the difference is what
        // the reader adds. KeepAlive keeps the decoded result in use.
        long start = GC.GetAllocatedBytesForCurrentThread();
        using (var stream = new MemoryStream(bytes, writable: false))
            GC.KeepAlive(System.Formats.Nrbf.NrbfDecoder.Decode(stream));
        long decoded = GC.GetAllocatedBytesForCurrentThread() - start;
        start = GC.GetAllocatedBytesForCurrentThread();
        var back = PatchTranslator.LoadMidPatchFromByte(bytes);
        long read = GC.GetAllocatedBytesForCurrentThread() - start;
        start = GC.GetAllocatedBytesForCurrentThread();
        var file = PatchTranslator.transMidToPatch(back);
        long translated = GC.GetAllocatedBytesForCurrentThread() - start;
        Assert.Equal("Ldc_I4", file.MethodBodies[^1].Instructions[^1]._OpCodeName);

        // About 80 bytes: an instruction is a 40-byte object, 8 bytes of its list and about 16 of the set, and
        // its body's share adds the rest. Boxed numbers (24 bytes each), error texts made ahead and a set grown
        // step by step came to 191.
        long perInstruction = (read - decoded) / (Bodies * PerBody);
        // Integer division rounds down over 10,000 instructions: 969,999 extra bytes still count
        // as 96 and pass, while 970,000 count as 97 and fail.
        Assert.True(
            perInstruction <= 96,
            $"{perInstruction} bytes an instruction besides the decoder's"
        );
        // About 48 bytes: a 32-byte instruction and its place in a list made to size. Lists grown step by step,
        // a code name boxed from the enum for every instruction and the error texts of a body's lists made ahead
        // came to about 100.
        long perTranslated = translated / (Bodies * PerBody);
        Assert.True(perTranslated <= 56, $"{perTranslated} bytes a translated instruction");
    }

    /// <summary>
    /// Swaps a name inside the binary stream. Latin-1 maps every byte to one character and back, so
    /// the other bytes survive. The lengths must match because the stream stores strings with a
    /// length before them, and the Contains check makes sure that something was really replaced.
    /// </summary>
    static byte[] Replace(byte[] bytes, string from, string to)
    {
        Assert.Equal(from.Length, to.Length);
        var text = Encoding.Latin1.GetString(bytes);
        Assert.Contains(from, text);
        return Encoding.Latin1.GetBytes(text.Replace(from, to, StringComparison.Ordinal));
    }

    /// <summary>
    /// Each case gives the name to replace, a substitute of equal length and a text the error must
    /// contain. The first two change a class name, and the error names the substitute. The third
    /// changes a member name, and there the error names the member that is now missing, not the one
    /// found in its place.
    /// </summary>
    public static TheoryData<string, string, string> Foreign =>
        new()
        {
            // A root of another class, as a stream that tries to make the reader build something else would have.
            {
                "Mendrake.Core.Shared.PatchMidFile",
                "System.Windows.Data.ObjectDataPro",
                "ObjectDataPro"
            },
            { "PatchMidFile+InstructionInfo", "PatchMidFile+InstructionInfX", "InstructionInfX" },
            {
                "<Magic>k__BackingField",
                "<Magix>k__BackingField",
                "no member \"<Magic>k__BackingField\""
            },
        };

    [Theory]
    [MemberData(nameof(Foreign))]
    public void A_stream_naming_anything_but_the_patch_records_is_refused(
        string from,
        string to,
        string says
    )
    {
        var bytes = Replace(SimpleSerializer.SerializeToBytes(MadePatch()), from, to);

        var e = Assert.Throws<PatchFormatException>(() =>
            SimpleSerializer.DeserializeFromBytes(bytes, "fix.patch")
        );

        Assert.StartsWith("fix.patch: ", e.Message);
        Assert.Contains(says, e.Message);
    }

    [Fact]
    public void A_truncated_stream_is_refused_with_its_name()
    {
        // Half of the stream is kept, so it starts like a valid one and ends early.
        var bytes = SimpleSerializer.SerializeToBytes(MadePatch());

        var e = Assert.Throws<PatchFormatException>(() =>
            SimpleSerializer.DeserializeFromBytes(bytes[..(bytes.Length / 2)], "fix.patch")
        );

        Assert.StartsWith("fix.patch: not an object-graph stream", e.Message);
    }

    [Fact]
    public void An_index_keyed_patch_is_not_taken_for_a_name_keyed_one()
    {
        var bytes = SimpleSerializer.SerializeToBytes(new PatchFile());

        // The stream itself is readable, and its root is a known record; the failure is the cast
        // to the name-keyed class.
        Assert.Throws<InvalidCastException>(() => PatchTranslator.LoadMidPatchFromByte(bytes));
    }

    [Fact]
    public void A_missing_file_names_itself()
    {
        var e = Assert.Throws<FileNotFoundException>(() =>
            SimpleSerializer.DeserializeFromFile("/no/such.patch")
        );

        Assert.Equal("Deserialize File not exist: /no/such.patch", e.Message);
    }
}

/// <summary>Name-keyed to index-keyed: every name becomes its position, every operand is packed.</summary>
public sealed class PatchTranslatorTests
{
    static PatchMidFile.InstructionInfo I(
        Code code,
        int operand = 0,
        string? name = null,
        string? name2 = null
    ) =>
        new()
        {
            OpCode = (int)code,
            Operand = operand,
            OperandName = name,
            OperandName2 = name2,
        };

    /// <summary>
    /// Builds a patch with few names and known positions, with the given code in body "b0". "T0" is
    /// listed twice, at 0 and 2, to show which position wins. "b1" is also the constructor of patch
    /// class 0 and the initializer of new static field 0, so one name resolves differently
    /// depending on the instruction.
    /// </summary>
    static PatchMidFile Patch(params PatchMidFile.InstructionInfo[] code)
    {
        var mid = new PatchMidFile
        {
            ExternalTypes = ["T0", "T1", "T0"],
            StringConstants = ["s0", "s1"],
            MethodBodyNames = ["b0", "b1"],
            WrappersManagerTypeListName = ["W0", "W1"],
        };
        mid.MethodBodies.Add(new() { MethodBodyName = "b0", Instructions = [.. code] });
        mid.MethodBodies.Add(new() { MethodBodyName = "b1" });
        mid.ExternalMethods.Add(
            new()
            {
                DeclaringTypeName = "T1",
                MethodFullName = "m0",
                Parameters = [new() { ExternalTypeName = null }],
            }
        );
        mid.ExternalFields.Add(
            new()
            {
                ExternalTypeName = "T1",
                FieldName = "f",
                FieldFullName = "T1::f",
            }
        );
        mid.NewStaticFields.Add(
            new()
            {
                ExternalTypeName = "T1",
                DeclaringTypeCtorBodyName = "b1",
                FullName = "st0",
            }
        );
        // These names cover the special cases of the class table: a bridge that is not in the
        // wrapper list, the primitive mark, a number written inside a name, and an ordinary type.
        mid.AnonymousTypes.Add(
            new()
            {
                CtorMethodBodyName = "b1",
                InterfaceBridgeTypeName = "nowhere",
                FieldExternalTypeNames = ["__IsPrimitive__", "__-2__", "T1"],
            }
        );
        return mid;
    }

    /// <summary>
    /// Translates the patch and returns the operands of its first body, the one Patch fills with
    /// the given code.
    /// </summary>
    static int[] Operands(PatchMidFile mid) =>
        PatchTranslator
            .transMidToPatch(mid)
            .MethodBodies[0]
            .Instructions.Select(i => i.Operand)
            .ToArray();

    [Fact]
    public void Operands_are_packed_as_the_format_gives()
    {
        // Call packs the body index in the low 16 bits and the argument count above it: index 1
        // with 3 arguments gives 196609. CallExtern puts the method in the low 16 bits, the
        // wrapper type from bit 16 and the count from bit 26, so method 0, type 1 and count 2 give
        // 134283264. With NoMethod the low 16 bits are all set. A new static field is written as
        // the complement of its index, so "st0" becomes ~0, while an external field keeps its
        // plain index.
        var mid = Patch(
            I(Code.Call, 3, "b1"),
            I(Code.CallExtern, 2, "W1", "m0"),
            I(Code.Newobj, 1, "W0", PatchTranslator.NoMethod),
            I(Code.Ldstr, 0, "s1"),
            I(Code.Ldstr, 0, PatchTranslator.IntMax),
            I(Code.Ldstr, 9, null),
            I(Code.Box, 0, "T0"),
            I(Code.Castclass, 0, "b1"),
            I(Code.Ldfld, -3, null),
            I(Code.Stfld, 0, "T1::f"),
            I(Code.Ldsfld, 1, "T1::f"),
            I(Code.Stsfld, 0, "st0"),
            I(Code.Ldsflda, 0, PatchTranslator.InitMax),
            I(Code.Ldftn, 0, PatchTranslator.NoMethod),
            I(Code.Newanon, 0, "W1", "b1"),
            I(Code.Ldc_I4, 0, "b1"),
            I(Code.Ldc_I4, 42)
        );

        Assert.Equal(
            [
                1 | (3 << 16),
                0 | (1 << 16) | (2 << 26),
                0xFFFF | (1 << 26),
                1,
                int.MaxValue,
                0,
                2, // the later of two equal type names
                ~0, // not a type: the patch class of that key
                -3,
                0,
                0,
                ~0,
                int.MaxValue,
                0xFFFF,
                0 | (1 << 16),
                1,
                42,
            ],
            Operands(mid)
        );
    }

    /// <summary>
    /// Two switch targets share one record, so the number of raw records is half the target count,
    /// rounded up: 3 targets take 2 records and 5 take 3.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 2)]
    [InlineData(4, 2)]
    [InlineData(5, 3)]
    public void Switch_targets_and_long_constants_pass_through_as_raw_records(int targets, int raw)
    {
        var code = new List<PatchMidFile.InstructionInfo> { I(Code.Switch, targets) };
        for (int i = 0; i < raw; i++)
            code.Add(I(Code.Ldstr, 100 + i, "not a name")); // would fail if it were translated
        // An eight-byte constant is followed by one raw record; the Ldstr after it is therefore
        // data and must keep its operand 7. The last Ldstr is a real instruction again and must be
        // translated.
        code.Add(I(Code.Ldc_R8, 0));
        code.Add(I(Code.Ldstr, 7, "also not a name"));
        code.Add(I(Code.Ldstr, 0, "s1"));

        var file = PatchTranslator.transMidToPatch(Patch([.. code]));
        var ins = file.MethodBodies[0].Instructions;

        // Besides the raw records there are four: the Switch, the Ldc_R8, its own raw record and
        // the final Ldstr. The raw record of the constant thus sits at raw + 2 and the Ldstr at
        // raw + 3.
        Assert.Equal(raw + 4, ins.Count);
        Assert.All(ins.Skip(1).Take(raw), r => Assert.Equal("SwitchJmpTargets", r._OpCodeName));
        Assert.Equal(7, ins[raw + 2].Operand);
        Assert.Equal(1, ins[raw + 3].Operand);
    }

    [Fact]
    public void Tables_translate_and_the_lists_of_names_are_shared()
    {
        var mid = Patch(I(Code.Ret));
        mid.NewFields.Add(
            new()
            {
                FieldTypeName = "T1",
                FieldFullName = "T1::f",
                DeclaringTypeCtorBodyName = PatchMidFile.NewFieldInfo.NoCctor,
            }
        );
        mid.InterpretMethods.Add(
            new()
            {
                DeclaringTypeName = "T1",
                MethodFullName = "b0",
                GenericArgTypeNames = ["T1"],
                Parameters = [new() { ExternalTypeName = "T0" }],
            }
        );

        var file = PatchTranslator.transMidToPatch(mid);

        // The list itself is handed over, not a copy, so a change to it through one form shows in
        // the other.
        Assert.Same(mid.ExternalTypes, file.ExternalTypes);
        // A parameter without a type name becomes id 0 in an external method.
        Assert.Equal(0, file.ExternalMethods[0].Parameters[0].ExternalTypeId);
        Assert.Equal(
            (1, 1),
            (
                file.NewStaticFields[0].ExternalTypeId,
                file.NewStaticFields[0].DeclaringTypeCtorBodyId
            )
        );
        // NoCctor stands for a field whose class has no initializer body and becomes -1.
        Assert.Equal(
            (1, 0, -1),
            (
                file.NewFields[0].FieldTypeId,
                file.NewFields[0].ExternalFieldId,
                file.NewFields[0].DeclaringTypeCtorBodyId
            )
        );
        Assert.Equal(-1, file.AnonymousTypes[0].InterfaceBridgeTypeId);
        // Named types are stored as their index plus one, so "T1" at index 1 becomes 2. That keeps
        // 0 free for primitives and leaves negative numbers as they were written.
        Assert.Equal([0, -2, 2], file.AnonymousTypes[0].FieldExternalTypeIds);
        Assert.Equal(
            (0, 2),
            (
                file.InterpretMethods[0].MethodBodyId,
                file.InterpretMethods[0].Signature.Parameters[0].ExternalTypeId
            )
        );
        // The method above was given a generic argument name, yet its signature carries no generic
        // argument ids.
        Assert.Empty(file.InterpretMethods[0].Signature.GenericArgTypeIds);
    }

    [Fact]
    public void A_name_the_patch_lacks_fails_the_translation()
    {
        // Two kinds of failure: a name that is in no table, and a parameter with no name at all.
        // The latter fails for an interpreted method, although an external method's parameter may
        // go without one.
        var missing = Patch(I(Code.Ldstr, 0, "nowhere"));
        var unnamed = Patch(I(Code.Ret));
        unnamed.InterpretMethods.Add(
            new()
            {
                DeclaringTypeName = "T1",
                MethodFullName = "b0",
                Parameters = [new()],
            }
        );

        Assert.Contains(
            "nowhere",
            Assert
                .Throws<KeyNotFoundException>(() => PatchTranslator.transMidToPatch(missing))
                .Message
        );
        Assert.Throws<ArgumentNullException>(() => PatchTranslator.transMidToPatch(unnamed));
    }
}

/// <summary>Merging by name: everything of the earlier patch keeps its place.</summary>
public sealed class PatchMergeTests
{
    /// <summary>
    /// Makes one body record for each name given, so a repeated name yields separate records that
    /// the merge test can tell apart.
    /// </summary>
    static PatchMidFile Patch(ulong magic, string[] types, params string[] bodies) =>
        new()
        {
            Magic = magic,
            ExternalTypes = [.. types],
            MethodBodyNames = [.. bodies],
            MethodBodies = bodies
                .Select(b => new PatchMidFile.MethodBodyInfo { MethodBodyName = b })
                .ToList(),
        };

    [Fact]
    public void A_later_patch_replaces_in_place_and_appends_the_rest()
    {
        // "y" is in both patches and is replaced where it stands, while "x" and "z" each belong to
        // one of them. Types and body names are appended once, so the second "C" and "z" add
        // nothing there, but both "z" records are appended: the result has four names and five
        // bodies.
        var cur = Patch(1, ["A", "B"], "x", "y", "x");
        var next = Patch(2, ["C", "B", "C"], "y", "z", "z");

        var merged = PatchTranslator.mergeMidPatch(cur, next);

        Assert.Equal(2ul, merged.Magic);
        Assert.Equal(["A", "B", "C"], merged.ExternalTypes);
        Assert.Equal(["x", "y", "x", "z"], merged.MethodBodyNames);
        // The first "x" of the earlier patch keeps its record, the repeated "z" of the later one appends twice.
        Assert.Equal(
            [
                cur.MethodBodies[0],
                next.MethodBodies[0],
                cur.MethodBodies[2],
                next.MethodBodies[1],
                next.MethodBodies[2],
            ],
            merged.MethodBodies
        );
        // The earlier patch is left as it was, so the merge must build lists of its own.
        Assert.Equal(["A", "B"], cur.ExternalTypes);
        // With no earlier patch there is nothing to merge, and the later one is returned itself.
        Assert.Same(next, PatchManager.MergeMidPatchFile(null, next));
    }
}
