/*
 * Checks the paths named in README.md and in the Markdown files directly under docs/ against the
 * working tree. The guide test strips fenced code blocks from each text, collects what the path
 * pattern matches, and passes each match to Leads, which walks it segment by segment from the
 * repository root. Dead paths are gathered across the guides, so one failure lists them together.
 * The theory pins Leads itself on known paths.
 */
using System.Text.RegularExpressions;

namespace VxHost.Tests;

/// <summary>
/// Every path of the repository that the README and the guides under docs/ name leads somewhere: a file moved
/// or renamed leaves no guide pointing at nothing. A segment NAME or * stands for any name; the files a guide's
/// code blocks tell the reader to write are not looked for.
/// </summary>
public sealed partial class DocsPathTests
{
    /// <summary>
    /// The lookbehind rejects a folder name inside a longer path or word: in "x/docs/a.md" nothing
    /// matches.
    /// </summary>
    [GeneratedRegex(
        @"(?<![\w/.\-])(?:engine|client|host|tools|sample|tests|bench|docs|native)/[\w./*\-]+"
    )]
    private static partial Regex RepositoryPath();

    /// <summary>
    /// Multiline ties both fences to line starts, Singleline lets the dot cross lines, and the lazy
    /// quantifier stops at the first closing fence, keeping the prose between two blocks.
    /// </summary>
    [GeneratedRegex(@"^```.*?^```", RegexOptions.Multiline | RegexOptions.Singleline)]
    private static partial Regex CodeBlock();

    [Fact]
    public void Every_path_the_docs_name_exists()
    {
        var guides = new List<string> { Path.Combine(Repository.Root, "README.md") };
        guides.AddRange(Directory.GetFiles(Path.Combine(Repository.Root, "docs"), "*.md"));
        var missing = new List<string>();
        int named = 0;
        foreach (string guide in guides)
        {
            string text = CodeBlock().Replace(File.ReadAllText(guide), "");
            foreach (Match m in RepositoryPath().Matches(text))
            {
                // The pattern accepts dots, so a path ending a sentence, "docs/a.md.", carries the
                // full stop along.
                string path = m.Value.TrimEnd('.');
                named++;
                if (!Leads(path))
                    missing.Add($"{Path.GetRelativePath(Repository.Root, guide)}: {path}");
            }
        }

        // Without this floor, a pattern that matched nothing would pass with an empty missing
        // list. Repeated mentions count too.
        Assert.True(
            named > 50,
            $"only {named} paths found: the pattern no longer reads the guides"
        );
        Assert.True(missing.Count == 0, "paths that lead nowhere:\n" + string.Join("\n", missing));
    }

    [Theory]
    [InlineData("client/app/bindings/LuaBinder.cs", true)]
    [InlineData("client/lua/LuaBinder.cs", false)]
    [InlineData("sample/tables/NAME.table", true)]
    [InlineData("sample/tables/NAME.nothing", false)]
    [InlineData("bench/NAME", true)]
    [InlineData("docs/", true)]
    public void A_path_leads_to_a_file_or_folder_or_matches_its_pattern(string path, bool leads) =>
        Assert.Equal(leads, Leads(path));

    /// <summary>
    /// Keeps the set of entries matching the segments so far: for "sample/tables/NAME.table" it
    /// holds the root, then sample, then tables, then whatever matches "*.table". An empty set
    /// stays empty, giving false.
    /// </summary>
    static bool Leads(string path)
    {
        var segments = path.TrimEnd('/').Split('/');
        var found = new List<string> { Repository.Root };
        foreach (string segment in segments)
        {
            var next = new List<string>();
            bool pattern =
                segment.Contains("NAME", StringComparison.Ordinal) || segment.Contains('*');
            foreach (string at in found)
            {
                // An earlier segment may have matched a file, which has nothing beneath it and
                // would make the enumeration throw.
                if (!Directory.Exists(at))
                    continue;
                if (!pattern)
                {
                    string one = Path.Combine(at, segment);
                    if (File.Exists(one) || Directory.Exists(one))
                        next.Add(one);
                    continue;
                }
                string glob = segment.Replace("NAME", "*", StringComparison.Ordinal);
                next.AddRange(Directory.EnumerateFileSystemEntries(at, glob));
            }
            found = next;
        }
        return found.Count > 0;
    }
}
