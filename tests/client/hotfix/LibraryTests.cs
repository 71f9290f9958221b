/*
 * Compares interpreted and compiled runs of the same library methods, on the same inputs. Each
 * test builds a LibraryPatch for an assembly, usually from the methods that the cached survey
 * accepts in a few named types, then runs a method both ways and compares the outcomes. Objects
 * passed to interpreted methods are ordinary instances of the library's own classes, so state
 * lives in their real fields either way. The last test sweeps many static methods with generated
 * arguments, and relies on Interpreted to turn a result or an exception into comparable text.
 */
using System.Reflection;
using ICSharpCode.SharpZipLib.Checksum;
using Mendrake.Tools;
using Newtonsoft.Json;

namespace Mendrake.Tests;

/// <summary>
/// Methods of real libraries that nobody here wrote, a compression library and a JSON library, made into patches and
/// run beside their compiled selves: results, written-back arguments and failures must be the same.
/// </summary>
public sealed class LibraryTests(ITestOutputHelper output)
{
    static readonly Assembly s_Zip = typeof(Crc32).Assembly;
    static readonly Assembly s_Json = typeof(JsonConvert).Assembly;

    /// <summary>
    /// DeclaredOnly keeps inherited methods out, so Find returns a method that the given type
    /// declares itself, or throws.
    /// </summary>
    const BindingFlags Declared =
        BindingFlags.Public
        | BindingFlags.NonPublic
        | BindingFlags.Static
        | BindingFlags.Instance
        | BindingFlags.DeclaredOnly;

    /// <summary>A patch of a library that replaces every method of some of its types, so that they call one another
    /// interpreted; with the body of each replaced method.</summary>
    sealed class LibraryPatch
    {
        public readonly Patch Patch;
        /// <summary>
        /// Maps a method to the number that Replace returned for it, which PatchRunner.Invoke needs
        /// together with the machine of the same patch.
        /// </summary>
        public readonly Dictionary<MethodBase, int> Bodies = [];

        public LibraryPatch(Assembly assembly, IEnumerable<MethodBase> methods)
        {
            var maker = new PatchMaker(assembly);
            // Every Replace comes before Build, so the finished patch holds all the bodies and one
            // replaced method can reach another.
            foreach (var method in methods)
                Bodies[method] = maker.Replace(method);
            Patch = maker.Build();
        }

        /// <summary>Every method of the types that the patch maker accepts.</summary>
        public static LibraryPatch OfTypes(Assembly assembly, params string[] typeNames) =>
            new(
                assembly,
                Accepted(assembly).Where(m => typeNames.Contains(m.DeclaringType!.FullName))
            );

        /// <summary>
        /// The method must be one that was given to the constructor; any other fails the lookup
        /// with a KeyNotFoundException. OfTypes silently leaves out refused methods, so that is
        /// also how a refusal of a method under test shows up.
        /// </summary>
        public object? Run(MethodBase method, object? self, object?[] args) =>
            PatchRunner.Invoke(Patch.Machine, Bodies[method], method, self, args);
    }

    /// <summary>
    /// Static because the test framework creates a new instance of the class for each test case,
    /// while one survey of a whole assembly can serve them all.
    /// </summary>
    static readonly Dictionary<Assembly, List<SurveyEntry>> s_Surveys = [];

    static List<SurveyEntry> SurveyOf(Assembly assembly)
    {
        lock (s_Surveys)
        {
            if (!s_Surveys.TryGetValue(assembly, out var survey))
                s_Surveys[assembly] = survey = PatchMaker.Survey(assembly);
            return survey;
        }
    }

    /// <summary>
    /// A null Reason marks an accepted method. The query is lazy and runs again on each
    /// enumeration, though the survey behind it is made once.
    /// </summary>
    static IEnumerable<MethodBase> Accepted(Assembly assembly) =>
        SurveyOf(assembly).Where(e => e.Reason == null).Select(e => e.Method);

    /// <summary>
    /// Matches the exact parameter types, which picks one overload; with no types given it finds
    /// the overload without parameters.
    /// </summary>
    static MethodInfo Find(Type type, string name, params Type[] parameters) =>
        type.GetMethod(name, Declared, parameters)
        ?? throw new ArgumentException($"{type.Name}.{name} not found");

    /// <summary>
    /// The same length and seed give the same bytes on each call, so separate calls can supply
    /// equal but distinct arrays.
    /// </summary>
    static byte[] Data(int length, int seed)
    {
        var random = new Random(seed);
        var data = new byte[length];
        random.NextBytes(data);
        return data;
    }

    /// <summary>
    /// Both objects keep their running sum across the loop, so each length continues from the state
    /// the earlier ones left. The value is compared after each step, which makes the first failing
    /// length the one where the two diverged.
    /// </summary>
    [Theory]
    [InlineData("ICSharpCode.SharpZipLib.Checksum.Crc32")]
    [InlineData("ICSharpCode.SharpZipLib.Checksum.BZip2Crc")]
    [InlineData("ICSharpCode.SharpZipLib.Checksum.Adler32")]
    public void A_checksum_of_the_compression_library_sums_alike(string typeName)
    {
        var type = s_Zip.GetType(typeName, true)!;
        // CrcUtilities is replaced as well, so that calls from the checksum classes into it stay
        // interpreted.
        var patch = LibraryPatch.OfTypes(
            s_Zip,
            typeName,
            "ICSharpCode.SharpZipLib.Checksum.CrcUtilities"
        );
        var update = Find(type, "Update", typeof(byte[]));
        var updateByte = Find(type, "Update", typeof(int));
        var value = Find(type, "get_Value");
        var compiled = (IChecksum)Activator.CreateInstance(type)!;
        var interpreted = (IChecksum)Activator.CreateInstance(type)!;

        // Covers empty input, a single byte, both sides of 16 bytes and a longer run.
        foreach (int length in new[] { 0, 1, 15, 16, 17, 1000 })
        {
            var data = Data(length, length);
            compiled.Update(data);
            patch.Run(update, interpreted, [data]);
            // The length doubles as the value for the int overload; 1000 does not fit in a byte,
            // so a value outside that range is tried too.
            compiled.Update(length);
            patch.Run(updateByte, interpreted, [length]);

            Assert.Equal(compiled.Value, patch.Run(value, interpreted, []));
        }
    }

    public static TheoryData<string, StringEscapeHandling> EscapedTexts =>
        new()
        {
            { "plain text", StringEscapeHandling.Default },
            { "quote \" backslash \\ tab \t newline \n bell \u0007", StringEscapeHandling.Default },
            { "line separator \u2028 and \u2029, é, 漢字", StringEscapeHandling.EscapeNonAscii },
            { "<tag attr='x'>&amp;</tag>", StringEscapeHandling.EscapeHtml },
            { "", StringEscapeHandling.EscapeHtml },
        };

    [Theory]
    [MemberData(nameof(EscapedTexts))]
    public void The_json_library_escapes_strings_alike(string text, StringEscapeHandling handling)
    {
        var patch = LibraryPatch.OfTypes(
            s_Json,
            "Newtonsoft.Json.Utilities.JavaScriptUtils",
            "Newtonsoft.Json.Utilities.StringUtils",
            "Newtonsoft.Json.Utilities.BufferUtils"
        );
        var escape = Find(
            s_Json.GetType("Newtonsoft.Json.Utilities.JavaScriptUtils", true)!,
            "ToEscapedJavaScriptString",
            typeof(string),
            typeof(char),
            typeof(bool),
            typeof(StringEscapeHandling)
        );
        // The quote character and true ask for the result to be wrapped in double quotes. One
        // array serves both runs, since none of these parameters is written back.
        object?[] args = [text, '"', true, handling];

        Assert.Equal(escape.Invoke(null, args), patch.Run(escape, null, args));
    }

    /// <summary>
    /// A raw literal, so the backslashes reach the reader as JSON escapes. The big number exceeds
    /// long.MaxValue, about 9.2e18, and the comment and the nested empty containers take further
    /// paths through the reader.
    /// </summary>
    const string Document = """
        {"name": "Vx", "version": 3, "ratio": -12.5e-3, "tags": ["a", "b\u00e9", null, true, false],
         "nested": {"empty": {}, "list": [], "big": 12345678901234567890, "date": "2026-12-28T20:00:00Z"},
         // a comment
         "escaped": "line\nbreak \"quoted\" \\ \/ \t"}
        """;

    /// <summary>
    /// After the full document come an unclosed array, a misspelled literal, text after the root
    /// value and a single-quoted string.
    /// </summary>
    [Theory]
    [InlineData(Document)]
    [InlineData("[1, 2, 3")]
    [InlineData("{\"a\": tru}")]
    [InlineData("{\"a\": 1} x")]
    [InlineData("'single' ")]
    public void The_json_library_tokenizes_a_document_alike(string json)
    {
        var patch = LibraryPatch.OfTypes(
            s_Json,
            "Newtonsoft.Json.JsonTextReader",
            "Newtonsoft.Json.JsonReader",
            "Newtonsoft.Json.Utilities.StringReference",
            "Newtonsoft.Json.Utilities.ConvertUtils"
        );
        var read = Find(typeof(JsonTextReader), "Read");

        // Only Read differs between the two sides. The token type, value and position are then
        // read by compiled getters, so interpreted code must have left the reader's own fields as
        // compiled code does.
        Assert.Equal(
            Tokens(json, reader => reader.Read()),
            Tokens(json, reader => (bool)patch.Run(read, reader, [])!)
        );
    }

    static string Tokens(string json, Func<JsonTextReader, bool> read)
    {
        var reader = new JsonTextReader(new StringReader(json))
        {
            DateParseHandling = DateParseHandling.DateTime,
        };
        var tokens = new List<string>();
        try
        {
            while (read(reader))
                tokens.Add(
                    $"{reader.TokenType}:{reader.Value}@{reader.LineNumber}:{reader.LinePosition}"
                );
        }
        catch (Exception e)
        {
            // The failure joins the tokens read before it, so both runs must fail at the same
            // point and with the same message.
            tokens.Add("threw " + e.GetType().Name + ": " + e.Message);
        }
        return string.Join("\n", tokens);
    }

    [Fact]
    public void The_survey_accepts_most_methods_and_names_the_reason_for_each_refusal()
    {
        foreach (var assembly in new[] { s_Zip, s_Json })
        {
            var survey = SurveyOf(assembly);
            var refused = survey.Where(e => e.Reason != null).ToList();
            // The cast avoids integer division: 10 refused of 100 gives 0.9. An empty survey gives
            // NaN, which fails the comparison below.
            double share = 1.0 - (double)refused.Count / survey.Count;
            output.WriteLine(
                $"{assembly.GetName().Name}: {survey.Count - refused.Count} of {survey.Count} accepted ({share:P1})"
            );

            Assert.True(share > 0.85, $"{assembly.GetName().Name}: only {share:P1} accepted");
            // A refusal names the method or the class it needs, and why.
            Assert.All(refused, e => Assert.Matches(@"^[\w.`<>/:|\[\], &]+[:.]", e.Reason!));
        }
    }

    // Inputs for each parameter type; a method runs once for each row, its arguments taken in turn from these.
    static readonly Dictionary<Type, Func<int, object?>> s_Inputs = new()
    {
        [typeof(int)] = i => new[] { 0, 1, 3, -1, 37, 8 }[i % 6],
        [typeof(uint)] = i => new[] { 0u, 1u, 0xDEADBEEFu, 255u }[i % 4],
        [typeof(long)] = i => new[] { 0L, -1L, 1L << 40, 12345L }[i % 4],
        [typeof(ulong)] = i => new[] { 0UL, ulong.MaxValue, 1UL << 63, 99UL }[i % 4],
        [typeof(bool)] = i => i % 2 == 1,
        [typeof(char)] = i => new[] { 'a', '"', '\u2028', '\\', '0' }[i % 5],
        [typeof(double)] = i => new[] { 0.0, -1.5, 1e21, double.NaN, 0.1 }[i % 5],
        [typeof(int?)] = i => i % 3 == 0 ? null : i * 7 - 10,
        [typeof(double?)] = i => i % 3 == 1 ? null : i * 0.5,
        [typeof(string)] = i =>
            new[]
            {
                "Hello, \"World\"\n",
                null,
                "",
                "12.5e3",
                "dir/sub/file.txt",
                "camelCaseText",
                "  \t ",
            }[i % 7],
        [typeof(byte[])] = i => i % 4 == 1 ? null : Data(i * 5 % 23, i),
        [typeof(char[])] = i => i % 4 == 2 ? null : "abc\0\u00ff 9".ToCharArray(),
    };

    // Namespaces and classes whose methods touch neither files nor the process: only those run in the sweep below.
    static readonly string[] s_Safe =
    [
        "ICSharpCode.SharpZipLib.Checksum.",
        "ICSharpCode.SharpZipLib.Zip.Compression.",
        "ICSharpCode.SharpZipLib.Tar.TarHeader",
        "ICSharpCode.SharpZipLib.Encryption.",
        "Newtonsoft.Json.Utilities.",
        "Newtonsoft.Json.JsonConvert",
    ];

    [Fact]
    public void Every_accepted_static_method_over_plain_values_runs_as_it_does_compiled()
    {
        int ran = 0;
        var mismatches = new List<string>();
        foreach (var assembly in new[] { s_Zip, s_Json })
        {
            // Static methods need no instance. By-ref parameters have types of their own, such as
            // int&, which s_Inputs lacks, so methods with them drop out. The name test is a plain
            // prefix match, so an entry without a final dot also admits longer type names that
            // begin with it.
            var methods = Accepted(assembly)
                .Where(m =>
                    m.IsStatic
                    && s_Safe.Any(n =>
                        m.DeclaringType!.FullName!.StartsWith(n, StringComparison.Ordinal)
                    )
                    && m.GetParameters().Length > 0
                    && m.GetParameters().All(p => s_Inputs.ContainsKey(p.ParameterType))
                )
                .ToList();
            // One patch holds all the selected methods of the assembly, so calls among them are
            // interpreted too.
            var patch = new LibraryPatch(assembly, methods);
            foreach (var method in methods)
                for (int row = 0; row < 6; row++)
                {
                    // Adding the parameter's position gives neighbours of one type different
                    // values: two ints get 0 and 1 in row 0, and 8 and 0 in row 5.
                    object?[] Args() =>
                        method
                            .GetParameters()
                            .Select((p, i) => s_Inputs[p.ParameterType](row + i))
                            .ToArray();
                    var compiledArgs = Args();
                    var compiled = Interpreted.Outcome(
                        () => Interpreted.Compiled(method, null, compiledArgs),
                        compiledArgs
                    );
                    // Built anew because the compiled run may have changed its arrays, and Outcome
                    // prints the arguments as they stand after the run.
                    var interpretedArgs = Args();
                    var interpreted = Interpreted.Outcome(
                        () => patch.Run(method, null, interpretedArgs),
                        interpretedArgs
                    );
                    ran++;
                    // Mismatches are collected rather than asserted at once, so that one run
                    // reports up to 20 of them across both libraries.
                    if (compiled != interpreted)
                        mismatches.Add(
                            $"{method.DeclaringType}.{method}, row {row}:\n  compiled:    {compiled}\n  interpreted: {interpreted}"
                        );
                }
        }
        output.WriteLine($"{ran} runs");

        // Without this floor, a selection that matched almost nothing would pass with no
        // mismatches.
        Assert.True(ran > 300, $"only {ran} runs");
        Assert.True(mismatches.Count == 0, string.Join("\n", mismatches.Take(20)));
    }
}
