using System.Buffers.Binary;
using System.Text;

namespace DataTool;

/// <summary>
/// Builds the game's binary data tables from the CSV sources:
///   DataTool build SOURCE_DIR OUTPUT_FILE    write the file
///   DataTool check SOURCE_DIR OUTPUT_FILE    exit 1 when the file is not what the sources build
///   DataTool dump FILE                       list the blocks of a file
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            switch (args.Length > 0 ? args[0] : "")
            {
                case "build" when args.Length == 3:
                {
                    var bytes = Build(args[1]);
                    File.WriteAllBytes(args[2], bytes);
                    Console.WriteLine("wrote " + args[2] + " (" + bytes.Length + " bytes)");
                    return 0;
                }
                case "check" when args.Length == 3:
                {
                    var expected = Build(args[1]);
                    var actual = File.Exists(args[2]) ? File.ReadAllBytes(args[2]) : Array.Empty<byte>();
                    if (expected.AsSpan().SequenceEqual(actual)) { Console.WriteLine(args[2] + " is up to date"); return 0; }
                    Console.Error.WriteLine(args[2] + " is stale: rebuild it with `DataTool build " + args[1] + " " + args[2] + "`");
                    return 1;
                }
                case "dump" when args.Length == 2:
                    Console.Write(Dump(File.ReadAllBytes(args[1])));
                    return 0;
                default:
                    Console.Error.WriteLine("usage: DataTool build|check SOURCE_DIR FILE | dump FILE");
                    return 2;
            }
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    /// <summary>The data file built from every known table's CSV source in the folder, in table-name order.</summary>
    public static byte[] Build(string sourceDir)
    {
        var tables = new List<TableSource>();
        foreach (var name in TableSource.KnownIds.Keys.OrderBy(n => n, StringComparer.Ordinal))
        {
            var path = Path.Combine(sourceDir, name + ".csv");
            if (!File.Exists(path)) continue;
            var table = TableSource.Parse(name, File.ReadAllText(path, Encoding.UTF8));
            Validate(table);
            tables.Add(table);
        }
        if (tables.Count == 0) throw new FormatException("no table sources in " + sourceDir);
        return DataTableWriter.Write(tables);
    }

    /// <summary>The columns the game reads for each known table, in order; any other layout is misread.</summary>
    static readonly IReadOnlyDictionary<string, Column[]> RowFormats = new Dictionary<string, Column[]>
    {
        ["t_anything"] = new[] { new Column("t_id", ColumnKind.Int32, false), new Column("value", ColumnKind.Float32, false), new Column("text", ColumnKind.String, false) },
        ["t_skin"] = new[] { new Column("t_id", ColumnKind.Int32, false), new Column("model", ColumnKind.String, false), new Column("icon", ColumnKind.String, false), new Column("coin", ColumnKind.Int32, false) },
    };

    /// <summary>What the game relies on: each table in the columns and types the game reads; skins carry the ids 1 to N in file order, each with a model and an icon.</summary>
    public static void Validate(TableSource table)
    {
        if (RowFormats.TryGetValue(table.Name, out var format) && !table.Columns.SequenceEqual(format))
            throw new FormatException(table.Name + ": the columns must be "
                + string.Join(",", format.Select(c => c.Name + ":" + c.Kind.ToString().ToLowerInvariant())));
        if (table.Name != "t_skin") return;
        for (int i = 0; i < table.Rows.Count; i++)
        {
            var row = table.Rows[i];
            if ((int)row[0] != i + 1) throw new FormatException("t_skin row " + (i + 1) + ": id " + row[0] + ", expected " + (i + 1) + " (ids 1 to N in file order)");
            if (string.IsNullOrWhiteSpace((string)row[1])) throw new FormatException("t_skin id " + row[0] + ": no model");
            if (string.IsNullOrWhiteSpace((string)row[2])) throw new FormatException("t_skin id " + row[0] + ": no icon");
            if ((int)row[3] < 0) throw new FormatException("t_skin id " + row[0] + ": negative price");
        }
    }

    /// <summary>The blocks of a file: id, length and row count each, for a quick look.</summary>
    public static string Dump(byte[] data)
    {
        var sb = new StringBuilder();
        int at = 0;
        while (at + 12 <= data.Length)
        {
            int id = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at + 4));
            int rows = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at + 8));
            var name = TableSource.KnownIds.FirstOrDefault(kv => kv.Value == id).Key ?? "unknown";
            sb.Append("block at ").Append(at).Append(": table ").Append(id).Append(" (").Append(name).Append("), ")
              .Append(length).Append(" bytes, ").Append(rows).Append(" rows\n");
            if (length < 0) break;
            // A damaged length can point past the end (or overflow the offset).
            if (at + 12L + length > data.Length)
            {
                sb.Append("block at ").Append(at).Append(" runs ").Append(at + 12L + length - data.Length).Append(" bytes past the end\n");
                return sb.ToString();
            }
            at += 12 + length;
        }
        if (at != data.Length) sb.Append("trailing ").Append(data.Length - at).Append(" bytes\n");
        return sb.ToString();
    }
}
