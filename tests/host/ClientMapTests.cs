/*
 * Compares the table with the disk in both directions, from code folders to rows and from rows to
 * folders. Both tests read the rows through MappedFolders, which cuts the table out of the
 * document and takes the first cell of each row.
 */
using System.Text.RegularExpressions;

namespace VxHost.Tests;

/// <summary>
/// docs/architecture.md maps the client in one table, folder by folder: every folder of client/ that holds code
/// appears in it (itself or a folder above it), and every folder it names exists.
/// </summary>
public sealed partial class ClientMapTests
{
    /// <summary>
    /// A row starting with | `world/` gives world/, while the heading and the separator row have no
    /// backquoted folder and give nothing.
    /// </summary>
    [GeneratedRegex(@"^\| `([a-z/]+/)`", RegexOptions.Multiline)]
    private static partial Regex TableFolder();

    static List<string> MappedFolders()
    {
        var text = File.ReadAllText(Path.Combine(Repository.Root, "docs", "architecture.md"));
        int start = text.IndexOf("| Folder | Namespaces |", StringComparison.Ordinal);
        Assert.True(
            start >= 0,
            $"docs/architecture.md has no client table (| Folder | Namespaces | ...): {start}"
        );
        // The table ends at the first blank line, or with the document if none follows.
        int end = text.IndexOf("\n\n", start, StringComparison.Ordinal);
        return
        [
            .. TableFolder()
                .Matches(text[start..(end < 0 ? text.Length : end)])
                .Select(m => m.Groups[1].Value),
        ];
    }

    [Fact]
    public void Every_client_folder_that_holds_code_is_in_the_table()
    {
        var mapped = MappedFolders();
        var client = Path.Combine(Repository.Root, "client");
        // The added slash makes the prefix test compare whole folder names: framework/ covers
        // framework/x/ but not frameworks/.
        var missing = Directory
            .EnumerateFiles(client, "*.cs", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(client, Path.GetDirectoryName(f)!) + "/")
            .Distinct()
            .Where(folder => !mapped.Any(m => folder.StartsWith(m, StringComparison.Ordinal)))
            .Order(StringComparer.Ordinal)
            .ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void Every_folder_the_table_names_exists()
    {
        var mapped = MappedFolders();
        // Two known folders must be present, since an empty list would pass the check below.
        Assert.Contains("framework/", mapped);
        Assert.Contains("world/", mapped);
        Assert.DoesNotContain(
            mapped,
            m => !Directory.Exists(Path.Combine(Repository.Root, "client", m))
        );
    }
}
