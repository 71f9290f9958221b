namespace VxHost.Tests;

// The records that let a cook or a build with nothing to do skip the work: in a small tree of their own, with the
// content builder and the build stood in for by functions that note each call.
public sealed partial class EntryScriptTests
{
    static readonly string[] s_RecordFunctions =
    [
        "files_state",
        "sources_state",
        "recorded",
        "record_state",
        "cook_state",
        "cooked_state",
        "cook_in_turn",
        "host_work",
        "host_dir",
        "record_host",
        "build_host_now",
        "build_host_checked",
    ];

    // The tree is an hour old before the first cook or build (a source changed just before one is not recorded; a
    // case below tries that): every change after it is a change of size or a new time.
    const string RecordTree = """
        LD_PRELOAD=
        ROOT="$(mktemp -d)" && trap 'rm -rf "$ROOT"' EXIT && cd "$ROOT"
        BUILD="$ROOT/build" RECORDS="$ROOT/build/records" SOURCES_AT_START="" HOLDS_BUILD_LOCK=true
        BUILDER_DIR="$BUILD/bin/Vx.Tools.ContentBuilder/debug"
        mkdir -p sample/models tools/contentbuilder client "$BUILDER_DIR" build/npm build/bin/Vx.Host/release
        echo '{"a": 1}' >sample/a.json
        echo 'class Cooker {}' >tools/contentbuilder/Cooker.cs
        echo 'class Client {}' >client/Client.cs
        echo builder >"$BUILDER_DIR/Vx.Tools.ContentBuilder.dll"
        echo model >build/npm/model.gltf
        echo host >build/bin/Vx.Host/release/Vx.Host.dll
        find . -exec touch -d '-1 hour' {} +
        say() { echo "vx: $*" >&2; }
        quiet_build() { echo "build ${1##*/} ${*:2}" >>"$ROOT/calls"; }
        dotnet() {
          echo "$2" >>"$ROOT/calls"
          [[ ! -f "$ROOT/fails" ]] || return 1
          mkdir -p "$BUILD/content/datas"
          echo cooked >"$BUILD/content/datas/data.idx"
        }

        """;

    // Every change to what the cook reads or wrote cooks again; only an untouched tree skips the content builder.
    [Theory]
    [InlineData("", "", false)]
    [InlineData("", "echo '{\"a\": 2, \"b\": 3}' >sample/a.json", true)]
    [InlineData("", "echo '{}' >sample/models/b.json", true)]
    [InlineData("", "rm sample/a.json", true)]
    [InlineData("", "echo 'class Cooker { int m_Pass; }' >tools/contentbuilder/Cooker.cs", true)]
    [InlineData(
        "",
        "echo 'a cooker built again' >\"$BUILDER_DIR/Vx.Tools.ContentBuilder.dll\"",
        true
    )]
    [InlineData("", "echo 'a model fetched again' >build/npm/model.gltf", true)]
    [InlineData("", "rm build/content/datas/data.idx", true)]
    [InlineData("", "echo 'damaged by hand' >build/content/datas/data.idx", true)]
    [InlineData("", "echo stray >build/content/stray", true)]
    // A cook that failed records nothing: the next one cooks again.
    [InlineData("touch fails", "rm fails", true)]
    // Written again within the file system's tick, at the same size and time as the cook saw it.
    [InlineData(
        "echo '{\"a\": 0}' >sample/a.json && touch -r sample/a.json stamp",
        "echo '{\"a\": 5}' >sample/a.json && touch -r stamp sample/a.json",
        true
    )]
    public void A_cook_skips_the_content_builder_only_when_nothing_it_reads_or_wrote_changed(
        string before,
        string change,
        bool cooks
    )
    {
        var (code, output) = RunFunctions(
            s_RecordFunctions,
            RecordTree,
            $$"""
            {{before}}
            cook_in_turn false false "$ROOT/log" || echo "the first cook failed"
            {{change}}
            : >calls
            cook_in_turn false false "$ROOT/log" || echo "the second cook failed"
            echo "calls: $(tr '\n' ' ' <calls)"
            echo "log: $(cat log)"
            """
        );

        Assert.True(code == 0, output);
        Assert.DoesNotContain("the second cook failed", output);
        if (cooks)
            Assert.Contains("calls: build Vx.Tools.ContentBuilder.csproj  cook \n", output);
        else
        {
            Assert.Contains("calls: \n", output);
            Assert.Contains("log:   content is up to date\n", output);
        }
    }

    // The host's record: a changed source or a build folder changed since builds again.
    [Theory]
    [InlineData("", false)]
    [InlineData("echo 'class Client { int m_Frames; }' >client/Client.cs", true)]
    [InlineData("echo 'another host' >build/bin/Vx.Host/release/Vx.Host.dll", true)]
    [InlineData("echo '<Project />' >Directory.Build.props", true)]
    public void A_build_of_the_host_is_skipped_only_when_its_sources_and_its_folder_are_as_recorded(
        string change,
        bool builds
    )
    {
        var (code, output) = RunFunctions(
            s_RecordFunctions,
            RecordTree,
            $$"""
            build_host_checked Release true || echo "the first build failed"
            {{change}}
            : >calls
            build_host_checked Release true || echo "the second build failed"
            echo "calls: $(tr '\n' ' ' <calls)"
            """
        );

        Assert.True(code == 0, output);
        Assert.Contains(
            builds ? "calls: build Vx.Host.csproj -c Release -p:VxInject=true \n" : "calls: \n",
            output
        );
    }
}
