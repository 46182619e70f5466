/*
 * Serializes tables one after another into a byte stream, with no header or table count around the
 * blocks. WriteBlock lays out one table row by row in column order, WriteValue picks the encoding
 * from the column's kind, and the small writers below fix the byte order. The output carries no
 * column types, so a reader must know the same columns in the same order.
 */
using System.Buffers.Binary;
using System.Text;

namespace DataTool;

/// <summary>
/// Writes tables in the game's data-table format: per table a block of table id, block length and row
/// count (int32 each) followed by the rows; every number big-endian, strings as an unsigned 16-bit
/// byte length and UTF-8, lists as an unsigned 16-bit count and the elements.
/// </summary>
public static class DataTableWriter
{
    public static byte[] Write(IEnumerable<TableSource> tables)
    {
        var file = new MemoryStream();
        foreach (var table in tables) WriteBlock(file, table);
        return file.ToArray();
    }

    public static void WriteBlock(Stream output, TableSource table)
    {
        // Rows are buffered first because their byte length goes before them.
        var rows = new MemoryStream();
        foreach (var row in table.Rows)
            for (int c = 0; c < table.Columns.Count; c++)
            {
                var col = table.Columns[c];
                if (!col.IsList) { WriteValue(rows, col.Kind, row[c]); continue; }
                var items = (List<object>)row[c];
                if (items.Count > ushort.MaxValue) throw new FormatException(table.Name + "." + col.Name + ": more than 65535 elements");
                WriteUInt16(rows, (ushort)items.Count);
                // For a list column, Kind is the type of the elements.
                foreach (var item in items) WriteValue(rows, col.Kind, item);
            }
        WriteInt32(output, table.Id);
        // Counts the row bytes only, not the 12 bytes of block header: two rows of one Int16
        // column give 4. A length beyond int throws instead of wrapping.
        WriteInt32(output, checked((int)rows.Length));
        WriteInt32(output, table.Rows.Count);
        // Without the rewind CopyTo would start at the end and copy nothing.
        rows.Position = 0;
        rows.CopyTo(output);
    }

    /// <summary>
    /// The casts unbox, so the value must have exactly the column's type: a boxed int in an Int64
    /// column throws.
    /// </summary>
    static void WriteValue(Stream s, ColumnKind kind, object value)
    {
        Span<byte> b = stackalloc byte[8];
        switch (kind)
        {
            case ColumnKind.Int32: BinaryPrimitives.WriteInt32BigEndian(b, (int)value); s.Write(b[..4]); break;
            case ColumnKind.Int64: BinaryPrimitives.WriteInt64BigEndian(b, (long)value); s.Write(b[..8]); break;
            case ColumnKind.Int16: BinaryPrimitives.WriteInt16BigEndian(b, (short)value); s.Write(b[..2]); break;
            case ColumnKind.Float32: BinaryPrimitives.WriteSingleBigEndian(b, (float)value); s.Write(b[..4]); break;
            case ColumnKind.Double: BinaryPrimitives.WriteDoubleBigEndian(b, (double)value); s.Write(b[..8]); break;
            case ColumnKind.Bool: s.WriteByte((bool)value ? (byte)1 : (byte)0); break;
            default: WriteString(s, (string)value); break;
        }
    }

    public static void WriteString(Stream s, string value)
    {
        // Null is written like an empty string, as a zero length.
        var bytes = Encoding.UTF8.GetBytes(value ?? "");
        // The limit is on encoded bytes, not characters: 30000 characters of three bytes each are
        // too long.
        if (bytes.Length > ushort.MaxValue) throw new FormatException("string longer than 65535 bytes");
        WriteUInt16(s, (ushort)bytes.Length);
        s.Write(bytes);
    }

    public static void WriteInt32(Stream s, int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, v);
        s.Write(b);
    }

    public static void WriteUInt16(Stream s, ushort v)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(b, v);
        s.Write(b);
    }
}
