/*
 * Turns the CSV text of one known table into typed columns and rows of boxed values, which
 * Program.Build then validates and hands to the writer. Parse drives the work: SplitRecords cuts
 * the whole text into records with their line numbers, the first record becomes the columns, and
 * ParseCell converts each later cell by its column's kind. Bad input ends the parse with a
 * FormatException, so a caller gets a complete table or none.
 */
using System.Globalization;
using System.Text;

namespace DataTool;

/// <summary>A column type of a table source.</summary>
public enum ColumnKind { Int32, Int64, Int16, Float32, Double, Bool, String }

/// <summary>
/// Record equality covers the name (case-sensitive), the kind and the list flag; Program.Validate
/// relies on it to compare a table's columns with the expected layout.
/// </summary>
public sealed record Column(string Name, ColumnKind Kind, bool IsList);

/// <summary>One table read from its CSV source: typed columns and rows of parsed cells.</summary>
public sealed class TableSource
{
    public string Name { get; init; }
    public int Id { get; init; }
    public List<Column> Columns { get; } = new();
    /// <summary>
    /// Each array has one boxed value per column, in column order; a list column holds a list of
    /// objects. Program.Validate unboxes to the exact type, so an Int32 cell must stay an int:
    /// casting a boxed long to int throws.
    /// </summary>
    public List<object[]> Rows { get; } = new();

    /// <summary>The ids of the tables the game knows, by table name.</summary>
    public static readonly IReadOnlyDictionary<string, int> KnownIds = new Dictionary<string, int>
    {
        ["t_anything"] = 1963277387,
        ["t_skin"] = 1308269664,
    };

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Reads a table from CSV text; the header gives "name:type" per column. Throws <see cref="FormatException"/> with the line.</summary>
    public static TableSource Parse(string name, string csv)
    {
        if (!KnownIds.TryGetValue(name, out var id))
            throw new FormatException(name + ": unknown table (known: " + string.Join(", ", KnownIds.Keys) + ")");
        var table = new TableSource { Name = name, Id = id };
        var lines = SplitRecords(csv);
        if (lines.Count == 0) throw new FormatException(name + ": no header line");
        foreach (var cell in lines[0].Cells)
        {
            int colon = cell.IndexOf(':');
            // Zero is refused as well as -1, because ":int" has a type but no name.
            if (colon <= 0) throw new FormatException(name + " line 1: column \"" + cell + "\" has no type (name:type)");
            var typeText = cell.Substring(colon + 1).Trim();
            // The suffix is cut before the switch, so "int32[]" becomes Int32 with the list flag
            // set.
            bool isList = typeText.EndsWith("[]", StringComparison.Ordinal);
            if (isList) typeText = typeText[..^2];
            var kind = typeText switch
            {
                "int32" or "int" => ColumnKind.Int32,
                "int64" or "long" => ColumnKind.Int64,
                "int16" or "short" => ColumnKind.Int16,
                "float32" or "float" => ColumnKind.Float32,
                "double" => ColumnKind.Double,
                "bool" => ColumnKind.Bool,
                "string" => ColumnKind.String,
                _ => throw new FormatException(name + " line 1: unknown type \"" + typeText + "\""),
            };
            table.Columns.Add(new Column(cell.Substring(0, colon).Trim(), kind, isList));
        }
        // Held as long so that one set serves all three integer kinds.
        var ids = new HashSet<long>();
        for (int i = 1; i < lines.Count; i++)
        {
            var (lineNo, cells) = (lines[i].Line, lines[i].Cells);
            // SplitRecords returns an empty line as one empty cell. In a one-column table an empty
            // value looks the same, so it is skipped too.
            if (cells.Count == 1 && cells[0].Length == 0) continue; // blank line
            if (cells.Count != table.Columns.Count)
                throw new FormatException(name + " line " + lineNo + ": " + cells.Count + " cells, the header has " + table.Columns.Count);
            var row = new object[cells.Count];
            for (int c = 0; c < cells.Count; c++)
            {
                var col = table.Columns[c];
                try
                {
                    // An empty cell is an empty list, not a list of one empty item. "1;2;" splits
                    // into three parts, and the empty last one fails as a number. ToList must stay
                    // inside the try: Select is lazy, and a bad item would otherwise throw later,
                    // without its line and column.
                    row[c] = col.IsList
                        ? (cells[c].Length == 0 ? new List<object>() : cells[c].Split(';').Select(x => ParseCell(col.Kind, x)).ToList())
                        : ParseCell(col.Kind, cells[c]);
                }
                catch (FormatException e)
                {
                    throw new FormatException(name + " line " + lineNo + ", column " + col.Name + ": " + e.Message);
                }
            }
            // Only a single integer in the first column is checked as an id; a table that starts
            // with another kind may repeat values there.
            if (table.Columns[0].Kind is ColumnKind.Int32 or ColumnKind.Int64 or ColumnKind.Int16 && !table.Columns[0].IsList)
            {
                long rowId = Convert.ToInt64(row[0], Inv);
                if (!ids.Add(rowId)) throw new FormatException(name + " line " + lineNo + ": id " + rowId + " is used twice");
            }
            table.Rows.Add(row);
        }
        return table;
    }

    static object ParseCell(ColumnKind kind, string text)
    {
        // Spaces belong to a string's value but are ignored around numbers and bools.
        var t = kind == ColumnKind.String ? text : text.Trim();
        switch (kind)
        {
            case ColumnKind.Int32: return int.TryParse(t, NumberStyles.Integer, Inv, out var i) ? i : throw Bad(t, kind);
            case ColumnKind.Int64: return long.TryParse(t, NumberStyles.Integer, Inv, out var l) ? l : throw Bad(t, kind);
            // TryParse also fails on overflow, so 40000 in an int16 column is an error, not a
            // wrapped value.
            case ColumnKind.Int16: return short.TryParse(t, NumberStyles.Integer, Inv, out var s) ? s : throw Bad(t, kind);
            case ColumnKind.Float32: return float.TryParse(t, NumberStyles.Float, Inv, out var f) ? f : throw Bad(t, kind);
            case ColumnKind.Double: return double.TryParse(t, NumberStyles.Float, Inv, out var d) ? d : throw Bad(t, kind);
            case ColumnKind.Bool:
                // An empty bool cell reads as false, whereas an empty number cell is an error.
                return t switch
                {
                    "1" or "true" or "TRUE" or "True" => true,
                    "0" or "false" or "FALSE" or "False" or "" => false,
                    _ => throw Bad(t, kind),
                };
            default:
                // The limit counts UTF-8 bytes, not characters: 40000 times "é" takes 80000 bytes
                // and is refused.
                if (Encoding.UTF8.GetByteCount(t) > ushort.MaxValue) throw new FormatException("string longer than 65535 bytes");
                return t;
        }
    }

    static FormatException Bad(string text, ColumnKind kind) => new("\"" + text + "\" is not a " + kind.ToString().ToLowerInvariant());

    /// <summary>CSV records (RFC 4180: quoted cells may hold commas, quotes as "" and line breaks).</summary>
    static List<(int Line, List<string> Cells)> SplitRecords(string csv)
    {
        var records = new List<(int, List<string>)>();
        // A leading byte order mark would otherwise become part of the first column's name.
        if (csv.Length > 0 && csv[0] == '\uFEFF') csv = csv.Substring(1);
        var cells = new List<string>();
        var cell = new StringBuilder();
        bool quoted = false, any = false;
        int line = 1, recordLine = 1;
        for (int i = 0; i < csv.Length; i++)
        {
            char ch = csv[i];
            if (quoted)
            {
                if (ch == '"')
                {
                    if (i + 1 < csv.Length && csv[i + 1] == '"') { cell.Append('"'); i++; }
                    else quoted = false;
                }
                else
                {
                    if (ch == '\n') line++;
                    cell.Append(ch);
                }
                continue;
            }
            switch (ch)
            {
                case '"': quoted = true; any = true; break;
                case ',': cells.Add(cell.ToString()); cell.Clear(); any = true; break;
                // Dropped outside quotes so that CRLF and LF files split alike; inside quotes it
                // is kept.
                case '\r': break;
                case '\n':
                    cells.Add(cell.ToString());
                    records.Add((recordLine, cells));
                    // A new list, not Clear: the record just added still refers to the old one.
                    cells = new List<string>();
                    cell.Clear();
                    any = false;
                    recordLine = ++line;
                    break;
                default: cell.Append(ch); any = true; break;
            }
        }
        if (quoted) throw new FormatException("unterminated quoted cell starting on line " + recordLine);
        // Keeps a last record that has no line break after it; after a final line break nothing
        // has begun, so no empty record is added.
        if (any || cell.Length > 0)
        {
            cells.Add(cell.ToString());
            records.Add((recordLine, cells));
        }
        return records;
    }
}
