/*
 * Compiles table text in two stages: ReadHead turns the directives above "---" into a checked
 * Head, then AddRows parses the tab-separated lines below it into a TableBuilder, whose bytes
 * Compile returns. A column is identified throughout by its position in Head.Columns, which links
 * the builder's kinds, the indexes, the header map and each row's values. Derived columns are
 * checked once by CheckRule and worked out per row by Derive, which relies on that check. Mistakes
 * in the text end the compile with a ContentSourceException, so no partial table comes out.
 */
using System.Globalization;
using VxEngine;
using VxEngine.Content;

namespace VxTools.ContentBuilder;

/// <summary>A mistake in a content source file, reported as "file:line: what".</summary>
public sealed class ContentSourceException(string file, int line, string problem)
    : Exception(line > 0 ? $"{file}:{line}: {problem}" : $"{file}: {problem}");

/// <summary>
/// Compiles hand-written table text (docs/content-formats.md, "Table text") into a table file: columns typed as
/// declared, derived columns worked out by their rules unless a cell gives the value, and the declared indexes.
/// </summary>
public static class TableCompiler
{
    /// <summary>
    /// Rule is null for a plain column. Line is kept because rules are checked only after the whole
    /// head is read, and the error must still point at the declaration.
    /// </summary>
    private sealed record Column(string Name, TableColumnKind Kind, string? Rule, int Line);

    /// <summary>
    /// Rows counts data rows only, without the header line.
    /// </summary>
    public sealed record Result(string Name, byte[] Bytes, int Rows);

    /// <summary>
    /// Type names are matched with exact case, so "Int32" is refused. The keys are also listed in
    /// ReadColumn's error message. A new kind needs an entry here and a case in Parse.
    /// </summary>
    private static readonly Dictionary<string, TableColumnKind> s_Kinds = new(
        StringComparer.Ordinal
    )
    {
        ["int32"] = TableColumnKind.Int32,
        ["int64"] = TableColumnKind.Int64,
        ["float"] = TableColumnKind.Float,
        ["string"] = TableColumnKind.String,
        ["int32[]"] = TableColumnKind.IntArray,
        ["string[]"] = TableColumnKind.StringArray,
        ["map"] = TableColumnKind.IntMap,
    };

    // What the lines above "---" declare.
    private sealed record Head(
        string Name,
        int Reader,
        List<Column> Columns,
        List<(TableIndexKind Kind, string Column, int Line)> Indexes
    );

    /// <summary>
    /// The order matters: the head gives the builder its column kinds, the indexes are added before
    /// the rows, and the bytes are taken only once all rows are in.
    /// </summary>
    public static Result Compile(string text, string file)
    {
        // Splitting keeps empty lines, so array position plus one is the line number an editor
        // shows.
        string[] lines = text.Replace("\r\n", "\n").Split('\n');
        var head = ReadHead(lines, file, out int separator);
        var builder = new TableBuilder(head.Reader, head.Columns.ConvertAll(c => c.Kind));
        AddIndexes(builder, head, file);
        // Without a "---" the separator equals the number of lines, so the row loop does not run
        // and the table has 0 rows.
        int rows = AddRows(builder, head, lines, separator + 1, file);
        return new Result(head.Name, builder.ToBytes(), rows);
    }

    // The directives up to "---" (whose line comes back in separator), checked as a whole.
    private static Head ReadHead(string[] lines, string file, out int separator)
    {
        // Stays null until a "table" line is seen, which is how its absence is noticed after the
        // loop; the reader type simply defaults to 0.
        string? name = null;
        int reader = 0;
        var columns = new List<Column>();
        var indexes = new List<(TableIndexKind Kind, string Column, int Line)>();
        int i = 0;
        for (; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            int number = i + 1;
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            if (line == "---")
                break;
            // Only the first colon separates key from value; later ones stay in the value.
            int colon = line.IndexOf(':');
            if (colon < 0)
                throw new ContentSourceException(
                    file,
                    number,
                    $"expected \"key: value\" or \"---\", found \"{line}\""
                );
            string key = line[..colon].Trim();
            string value = StripComment(line[(colon + 1)..]);
            switch (key)
            {
                case "table":
                    // A later "table" or "reader" line replaces the earlier value, while "column"
                    // and "index" lines add up.
                    name = TableName(value, file, number);
                    break;
                case "reader":
                    reader = ReaderType(value, file, number);
                    break;
                case "column":
                    columns.Add(ReadColumn(value, columns, file, number));
                    break;
                case "index":
                    // The column name is not looked up yet, so an index line may stand above the
                    // column it names; AddIndexes resolves it later.
                    indexes.Add(ReadIndex(value, file, number));
                    break;
                default:
                    throw new ContentSourceException(file, number, $"unknown directive \"{key}\"");
            }
        }
        separator = i;
        if (name == null)
            throw new ContentSourceException(file, 0, "no \"table:\" name");
        if (columns.Count == 0)
            throw new ContentSourceException(file, 0, "no columns");
        // Waits until all columns are known, since a rule may read a plain column declared further
        // down.
        foreach (var c in columns)
            CheckRule(c, columns, file);
        return new Head(name, reader, columns, indexes);
    }

    // The name is also the table file's name in the package, so it must be one plain name.
    private static string TableName(string value, string file, int number)
    {
        if (
            value.Length == 0
            || !VfsPath.IsSafe(value)
            || value.Contains('/')
            || value.Contains('\\')
        )
            throw new ContentSourceException(
                file,
                number,
                $"table name \"{value}\" must be one name without '/', '\\', ':' or control characters"
            );
        return value;
    }

    private static int ReaderType(string value, string file, int number)
    {
        // Parsed with the invariant culture so the result does not depend on the machine's
        // settings. A sign is allowed and no range is checked.
        if (
            !int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int reader)
        )
            throw new ContentSourceException(
                file,
                number,
                $"reader type \"{value}\" is not a number"
            );
        return reader;
    }

    // "NAME TYPE", with "= rule" for a derived column.
    private static Column ReadColumn(string value, List<Column> columns, string file, int number)
    {
        // Splits at the first '=': "id int64 = path-id(path)" gives the rule "path-id(path)" and
        // leaves "id int64" for the name and type. With nothing after the '=' the column counts as
        // plain.
        string rule = "";
        int eq = value.IndexOf('=');
        if (eq >= 0)
        {
            rule = value[(eq + 1)..].Trim();
            value = value[..eq].Trim();
        }
        var parts = value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2 || !s_Kinds.TryGetValue(parts[1], out var kind))
            throw new ContentSourceException(
                file,
                number,
                $"expected \"column: NAME TYPE\" with TYPE one of {string.Join(", ", s_Kinds.Keys)}"
            );
        // The columns read so far are enough to find a repeat. Lookups by name elsewhere take the
        // first match, so names have to be unique.
        if (columns.Exists(c => c.Name == parts[0]))
            throw new ContentSourceException(
                file,
                number,
                $"column \"{parts[0]}\" is declared twice"
            );
        return new Column(parts[0], kind, rule.Length > 0 ? rule : null, number);
    }

    private static (TableIndexKind Kind, string Column, int Line) ReadIndex(
        string value,
        string file,
        int number
    )
    {
        var parts = value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // A wrong number of words and an unknown index word both become null, so one check below
        // reports either.
        TableIndexKind? kind =
            parts.Length == 2
                ? parts[1] switch
                {
                    "unique" => TableIndexKind.Unique,
                    "array" => TableIndexKind.Array,
                    "group" => TableIndexKind.Group,
                    _ => null,
                }
                : null;
        if (kind == null)
            throw new ContentSourceException(
                file,
                number,
                "expected \"index: COLUMN unique|array|group\""
            );
        return (kind.Value, parts[0], number);
    }

    // Indexes go on known columns of the kinds that have keys.
    private static void AddIndexes(TableBuilder builder, Head head, string file)
    {
        var columns = head.Columns;
        foreach (var (kind, column, line) in head.Indexes)
        {
            // From here on the index is known by column position, the form the builder takes.
            int at = columns.FindIndex(c => c.Name == column);
            if (at < 0)
                throw new ContentSourceException(
                    file,
                    line,
                    $"index on unknown column \"{column}\""
                );
            // Floats, arrays and maps are refused here, before AddRows asks the builder for a key
            // of such a column.
            if (
                columns[at].Kind
                is not (TableColumnKind.Int32 or TableColumnKind.Int64 or TableColumnKind.String)
            )
                throw new ContentSourceException(
                    file,
                    line,
                    $"column \"{column}\" of type {columns[at].Kind} cannot be indexed"
                );
            builder.AddIndex(kind, at);
        }
    }

    // The tab-separated lines after "---": the first names the columns, each other is a row. Returns the row count.
    private static int AddRows(
        TableBuilder builder,
        Head head,
        string[] lines,
        int first,
        string file
    )
    {
        var columns = head.Columns;
        // Null until the first line that is neither blank nor a comment, which is taken as the
        // header.
        int[]? map = null;
        int rows = 0;
        // Column position, then key, then the line that first used the key, so that a repeat can
        // name the earlier row.
        var uniqueKeys = new Dictionary<int, Dictionary<long, int>>();
        // The lookup cannot miss, as AddIndexes has already refused unknown columns. Two unique
        // indexes on one column share a single set of keys.
        foreach (var (kind, column, _) in head.Indexes)
            if (kind == TableIndexKind.Unique)
                uniqueKeys[columns.FindIndex(c => c.Name == column)] = [];
        for (int i = first; i < lines.Length; i++)
        {
            // Trims only a stray carriage return. Tabs at either end must stay, because they mark
            // empty cells and hold the other cells in their places.
            string raw = lines[i].TrimEnd('\r');
            int number = i + 1;
            // A row whose first text starts with '#' is taken as a comment and skipped.
            if (raw.Trim().Length == 0 || raw.TrimStart().StartsWith('#'))
                continue;
            string[] cells = raw.Split('\t');
            if (map == null)
            {
                map = ReadHeader(cells, columns, file, number);
                continue;
            }
            var values = ReadRow(cells, map, columns, file, number);
            // Runs after derivation, so derived keys are compared too. Two rows that leave a plain
            // int32 key empty both get 0 and clash.
            foreach (var (column, seen) in uniqueKeys)
            {
                long key = TableBuilder.KeyOf(columns[column].Kind, values[column]);
                // Compares the keys that KeyOf gives, not the cell texts. When the add fails, the
                // stored line is still the earlier one, which the message needs.
                if (!seen.TryAdd(key, number))
                    throw new ContentSourceException(
                        file,
                        number,
                        $"{columns[column].Name} {values[column]} repeats the row on line {seen[key]}"
                    );
            }
            builder.AddRow(values);
            rows++;
        }
        return rows;
    }

    // Which cell holds each column; -1 for a column the header leaves out.
    private static int[] ReadHeader(string[] cells, List<Column> columns, string file, int number)
    {
        // Lets the header list columns in any order: for declared columns id and name, the header
        // "name, id" gives the map [1, 0].
        var map = new int[columns.Count];
        Array.Fill(map, -1);
        for (int k = 0; k < cells.Length; k++)
        {
            string header = cells[k].Trim();
            int at = columns.FindIndex(c => c.Name == header);
            // An empty header cell also ends here, since no column has an empty name; a trailing
            // tab in the header is therefore an error.
            if (at < 0)
                throw new ContentSourceException(
                    file,
                    number,
                    $"header names unknown column \"{header}\""
                );
            if (map[at] >= 0)
                throw new ContentSourceException(file, number, $"header names \"{header}\" twice");
            map[at] = k;
        }
        return map;
    }

    // A row's values: the cells parsed, then the derived columns whose cell was empty worked out.
    private static object?[] ReadRow(
        string[] cells,
        int[] map,
        List<Column> columns,
        string file,
        int number
    )
    {
        // A null entry means "still to be derived" between the two loops. Parse returns a value
        // for every kind, so only a column with a rule can stay null.
        var values = new object?[columns.Count];
        for (int k = 0; k < columns.Count; k++)
        {
            // A column missing from the header and a row that ends early both read as an empty
            // cell.
            string cell = map[k] >= 0 && map[k] < cells.Length ? cells[map[k]].Trim() : "";
            // A plain column is parsed even when empty, to get its kind's default; a filled cell
            // in a derived column wins over the rule.
            if (cell.Length > 0 || columns[k].Rule == null)
                values[k] = Parse(columns[k], cell, file, number);
        }
        // Goes in declaration order, so a rule can use a derived value worked out just before it.
        // CheckRule refuses rules that read a derived column declared later.
        for (int k = 0; k < columns.Count; k++)
            values[k] ??= Derive(columns[k], columns, values);
        return values;
    }

    /// <summary>
    /// The '#' needs a space before it to start a comment: "id int32 # key" becomes "id int32",
    /// while "a#b" stays whole.
    /// </summary>
    private static string StripComment(string value)
    {
        int hash = value.IndexOf(" #", StringComparison.Ordinal);
        return (hash >= 0 ? value[..hash] : value).Trim();
    }

    /// <summary>
    /// Validates a rule once, at its declaration, so that Derive can run for each row without error
    /// handling of its own.
    /// </summary>
    private static void CheckRule(Column c, List<Column> columns, string file)
    {
        if (c.Rule == null)
            return;
        var (function, args) = SplitRule(c.Rule, file, c.Line);
        foreach (string a in args)
        {
            var source = columns.Find(x => x.Name == a);
            if (source == null || source.Kind != TableColumnKind.String)
                throw new ContentSourceException(
                    file,
                    c.Line,
                    $"rule of \"{c.Name}\" reads \"{a}\", which is not a string column"
                );
            // Such a source would still be null when the rule runs. A plain column declared later
            // is fine, as the first loop of ReadRow has already filled it.
            if (columns.IndexOf(source) > columns.IndexOf(c) && source.Rule != null)
                throw new ContentSourceException(
                    file,
                    c.Line,
                    $"rule of \"{c.Name}\" reads \"{a}\", a derived column declared after it"
                );
        }
        (TableColumnKind kind, int arity) = function switch
        {
            "resource-id" => (TableColumnKind.Int64, 2),
            "name-hash" => (TableColumnKind.Int32, 1),
            "path-id" => (TableColumnKind.Int64, 1),
            _ => throw new ContentSourceException(
                file,
                c.Line,
                $"unknown rule \"{function}\" (resource-id, name-hash, path-id)"
            ),
        };
        // The declared type must be exactly what the rule gives: name-hash on an int64 column is
        // refused. The count check is what lets Derive index its arguments freely.
        if (kind != c.Kind || arity != args.Length)
            throw new ContentSourceException(
                file,
                c.Line,
                $"rule {function} takes {arity} string column(s) and gives {kind}"
            );
    }

    private static (string Function, string[] Args) SplitRule(string rule, string file, int line)
    {
        // The text must end in ')', so nothing may follow the arguments.
        int open = rule.IndexOf('(');
        if (open < 0 || !rule.EndsWith(')'))
            throw new ContentSourceException(
                file,
                line,
                $"rule \"{rule}\" should read function(column, ...)"
            );
        // "resource-id(path, kind)" gives the function "resource-id" and the arguments "path" and
        // "kind"; empty arguments are dropped and so do not count.
        var args = rule[(open + 1)..^1]
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return (rule[..open].Trim(), args);
    }

    /// <summary>
    /// Works out one cell from the string values already in the row; the result is boxed in the
    /// values array like a parsed cell.
    /// </summary>
    private static object Derive(Column c, List<Column> columns, object?[] values)
    {
        var (function, args) = SplitRule(c.Rule!, "", 0);
        string Arg(int k) => (string?)values[columns.FindIndex(x => x.Name == args[k])] ?? "";
        // The last arm stands for path-id, the one rule left after CheckRule has refused unknown
        // names. A new rule needs an arm both here and there.
        return function switch
        {
            "resource-id" => StableHash.ResourceKeyHash(Arg(0), Arg(1)),
            "name-hash" => StableHash.NameHash(Arg(0)),
            _ => StableHash.ResourceKeyHash(Arg(0), ""),
        };
    }

    /// <summary>
    /// Gives an empty cell the default of its kind: zero, empty text or an empty collection. The
    /// number kinds leave the switch by "break" when the text does not parse and so share the error
    /// at the end.
    /// </summary>
    private static object Parse(Column c, string cell, string file, int line)
    {
        var inv = CultureInfo.InvariantCulture;
        switch (c.Kind)
        {
            case TableColumnKind.Int32:
                if (cell.Length == 0)
                    return 0;
                if (int.TryParse(cell, NumberStyles.Integer, inv, out int i))
                    return i;
                break;
            case TableColumnKind.Int64:
                if (cell.Length == 0)
                    return 0L;
                if (long.TryParse(cell, NumberStyles.Integer, inv, out long l))
                    return l;
                break;
            case TableColumnKind.Float:
                if (cell.Length == 0)
                    return 0f;
                // Takes a '.' as the decimal sign and allows an exponent, so "1.5" and "2e3" parse
                // and "1,5" fails.
                if (float.TryParse(cell, NumberStyles.Float, inv, out float f))
                    return f;
                break;
            case TableColumnKind.String:
                // Any text is valid, and ReadRow has already trimmed it.
                return cell;
            case TableColumnKind.StringArray:
                // Empty entries are kept and entries are not trimmed: "a;;b" gives three strings,
                // the middle one empty.
                return cell.Length == 0 ? Array.Empty<string>() : cell.Split(';');
            case TableColumnKind.IntArray:
            {
                if (cell.Length == 0)
                    return Array.Empty<int>();
                var parts = cell.Split(';');
                var result = new int[parts.Length];
                // Each part must be a number, so "1;;3" fails on its empty middle part, while "1;
                // 3" parses because spaces around a number are allowed.
                for (int k = 0; k < parts.Length; k++)
                    if (!int.TryParse(parts[k], NumberStyles.Integer, inv, out result[k]))
                        throw new ContentSourceException(
                            file,
                            line,
                            $"column \"{c.Name}\": \"{parts[k]}\" is not an int32"
                        );
                return result;
            }
            case TableColumnKind.IntMap:
            {
                var result = new Dictionary<int, int>();
                if (cell.Length == 0)
                    return result;
                // "1=5;2=7" gives 1 to 5 and 2 to 7. A trailing ';' leaves an empty last pair,
                // which is refused.
                foreach (string pair in cell.Split(';'))
                {
                    var kv = pair.Split('=');
                    // Only the key has to be 0 or more; the value may be negative.
                    if (
                        kv.Length != 2
                        || !int.TryParse(kv[0], NumberStyles.Integer, inv, out int k)
                        || k < 0
                        || !int.TryParse(kv[1], NumberStyles.Integer, inv, out int v)
                    )
                        throw new ContentSourceException(
                            file,
                            line,
                            $"column \"{c.Name}\": \"{pair}\" is not KEY=VALUE with a key of 0 or more"
                        );
                    // A repeated key is an error even when both values agree.
                    if (!result.TryAdd(k, v))
                        throw new ContentSourceException(
                            file,
                            line,
                            $"column \"{c.Name}\": key {k} repeats"
                        );
                }
                return result;
            }
        }
        // Reached only by an int32, int64 or float cell that did not parse; the other kinds return
        // or throw inside the switch.
        throw new ContentSourceException(
            file,
            line,
            $"column \"{c.Name}\": \"{cell}\" is not a {c.Kind}"
        );
    }
}
