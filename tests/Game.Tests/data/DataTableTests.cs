/*
 * Checks the path of table data from CSV text to the game's containers. Most tests parse CSV with
 * the Skin and Anything helpers, turn it into binary with Bytes, and read it back through Load,
 * which gives a new GameDataManager; Block, Cat and SkinRow build damaged or unusual binary by
 * hand. Logged problems are read from Errors, so a test can tell a quiet load from one that
 * reported something. Other tests compare the shipped data file with its sources and start the
 * game with and without it. DataInputStreamTests covers the reader below the containers, one
 * primitive at a time.
 */
using System.Buffers.Binary;
using System.Text;
using Data;
using Data.Containers;
using DataTool;
using Engine;

namespace Game.Tests;

public class DataTableTests : GameTestBase
{
    /// <summary>
    /// The header gives name:type for the columns. The icons exercise CSV quoting: a quoted cell
    /// may hold a comma, and a doubled quote stands for one, so row 3 reads back as say "hi".
    /// </summary>
    const string SkinCsv = "t_id:int32,model:string,icon:string,coin:int32\n1,box2,skin_box2,0\n2,jelly,\"skin, jelly\",300\n3,合成,\"say \"\"hi\"\"\",900\n";
    /// <summary>
    /// Row 7 ends in a comma, which makes its text an empty string rather than a missing cell. Both
    /// floats are exact in binary, so the tests can compare them without a tolerance.
    /// </summary>
    const string AnythingCsv = "t_id:int32,value:float32,text:string\n1,1.5,one\n7,-0.25,\n";

    static TableSource Skin(string csv = SkinCsv) => TableSource.Parse("t_skin", csv);
    static TableSource Anything(string csv = AnythingCsv) => TableSource.Parse("t_anything", csv);

    static byte[] Bytes(params TableSource[] tables) => DataTableWriter.Write(tables);

    static GameDataManager Load(byte[] data)
    {
        var gdm = new GameDataManager();
        gdm.loadAll(data);
        return gdm;
    }

    /// <summary>
    /// Builds one block by hand: a 12-byte header of big-endian id, body length and row count, then
    /// the body. Passing length makes the header lie: a 4-byte body declared as 256 gives 16 bytes
    /// in total but claims 252 more than exist.
    /// </summary>
    static byte[] Block(int id, int rows, byte[] body, int? length = null)
    {
        var b = new byte[12 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(b, id);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(4), length ?? body.Length);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(8), rows);
        body.CopyTo(b, 12);
        return b;
    }

    static byte[] Cat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>
    /// Walks up from the test binaries until a folder holds the solution file. Parent is null at
    /// the drive root, which ends the loop and leads to the exception.
    /// </summary>
    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "MergeBox.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("repository root");
    }

    [Fact]
    public void What_the_tool_writes_the_loader_reads_back()
    {
        var gdm = Load(Bytes(Anything(), Skin()));
        var skins = gdm.t_skinContainer.getList();
        Assert.Equal(new[] { 1, 2, 3 }, skins.Select(s => s.t_id));
        Assert.Equal(new[] { "box2", "jelly", "合成" }, skins.Select(s => s.model));
        Assert.Equal(new[] { "skin_box2", "skin, jelly", "say \"hi\"" }, skins.Select(s => s.icon));
        Assert.Equal(new[] { 0, 300, 900 }, skins.Select(s => s.coin));
        // The list and the id lookup must share the same bean object, not equal copies.
        Assert.Same(skins[1], gdm.t_skinContainer.GetBean(2));
        var rows = gdm.t_anythingContainer.getList();
        Assert.Equal(new[] { 1.5f, -0.25f }, rows.Select(r => r.value));
        Assert.Equal(new[] { "one", "" }, rows.Select(r => r.text));
        Assert.True(gdm.t_anythingContainer.isLoad && gdm.t_skinContainer.isLoad);
        // Asking for a missing id gives null and logs nothing, as the empty Errors below confirms.
        Assert.Null(gdm.t_skinContainer.GetBean(4));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Every_column_type_the_tool_writes_reads_back_with_the_reader()
    {
        // Built by hand because TableSource.Parse refuses table names it does not know. The result
        // is read with a bare DataInputStream, so no container for id 99 is needed.
        var table = new TableSource { Name = "t_all", Id = 99 };
        foreach (var (name, kind, list) in new[]
                 {
                     ("i", ColumnKind.Int32, false), ("l", ColumnKind.Int64, false), ("s", ColumnKind.Int16, false),
                     ("f", ColumnKind.Float32, false), ("d", ColumnKind.Double, false), ("b", ColumnKind.Bool, false),
                     ("t", ColumnKind.String, false), ("li", ColumnKind.Int32, true), ("lb", ColumnKind.Bool, true),
                     ("ls", ColumnKind.String, true), ("ll", ColumnKind.Int64, true), ("lf", ColumnKind.Float32, true),
                 })
            table.Columns.Add(new Column(name, kind, list));
        // Values stand in column order, boxed in the type of their column, hence the cast to short
        // and the 5L.
        table.Rows.Add(new object[]
        {
            -7, long.MinValue, (short)-300, 3.25f, Math.PI, true, "合成 ok",
            new List<object> { 1, -2 }, new List<object> { true, false }, new List<object> { "a", "" },
            new List<object> { 5L }, new List<object>(),
        });
        var r = new DataInputStream(Bytes(table));
        // The header starts with the id and the byte length. The length is reduced to 1 if
        // positive, so the test does not depend on the exact size; the row count of 1 follows.
        Assert.Equal((99, 1), (r.ReadInt(), r.ReadInt() > 0 ? 1 : 0));
        Assert.Equal(1, r.ReadInt());
        Assert.Equal(-7, r.ReadInt());
        Assert.Equal(long.MinValue, r.ReadLong());
        Assert.Equal((short)-300, r.ReadShort());
        Assert.Equal(3.25f, r.ReadFloat());
        Assert.Equal(Math.PI, r.ReadDouble());
        Assert.True(r.ReadBoolean());
        Assert.Equal("合成 ok", r.ReadUTF());
        Assert.Equal(new[] { 1, -2 }, r.ReadListInt());
        Assert.Equal(new[] { true, false }, r.ReadListBool());
        Assert.Equal(new[] { "a", "" }, r.ReadListString());
        Assert.Equal(new[] { 5L }, r.ReadListLong());
        Assert.Empty(r.ReadListFloat());
        // Nothing may be left over: a row is its bare values, with no padding, names or type marks
        // after them.
        Assert.Equal(0, r.Available());
    }

    [Fact]
    public void The_shipped_file_is_what_the_sources_build()
    {
        // The comparison is byte for byte, so a change to the table sources under assets/Data must
        // go together with a rebuilt data file.
        var root = RepoRoot();
        var built = DataTool.Program.Build(Path.Combine(root, "assets", "Data"));
        Assert.Equal(built, File.ReadAllBytes(Path.Combine(root, "assets", "Data", "data")));
    }

    [Fact]
    public void The_shipped_skins_are_ids_1_to_6_with_a_free_default_and_rising_prices()
    {
        var bytes = Engine.Resources.LoadBytes("Data/data");
        Assert.NotNull(bytes);
        var skins = Load(bytes).t_skinContainer.getList();
        Assert.Equal(Enumerable.Range(1, 6), skins.Select(s => s.t_id));
        Assert.Equal("box2", skins[0].model);
        Assert.Equal(0, skins[0].coin);
        Assert.Equal(6, skins.Select(s => s.model).Distinct().Count());
        Assert.Equal(6, skins.Select(s => s.icon).Distinct().Count());
        // Starts at 1 to compare each price with the one before it; two equal prices fail as well.
        for (int i = 1; i < skins.Count; i++) Assert.True(skins[i].coin > skins[i - 1].coin);
        // The cheapest skin is within a first day's rewards (first sign-in with its video plus one video in the shop).
        Assert.InRange(skins[1].coin, 100, 100 + 150 + 150);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Empty_data_loads_nothing()
    {
        // Zero bytes count as a clean end of data, unlike a header that is cut short, which is
        // logged.
        var gdm = Load(Array.Empty<byte>());
        Assert.False(gdm.t_skinContainer.isLoad);
        Assert.False(gdm.t_anythingContainer.isLoad);
        Assert.Null(gdm.t_skinContainer.GetBean(1));
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_unknown_block_between_known_ones_is_skipped_by_its_length()
    {
        // The row count of 2 tells nothing about the size of an unknown layout. The declared
        // length of 9 is what brings the loader to the skin block.
        var unknown = Block(12345, 2, new byte[] { 0x75, 0x05, 0x3C, 0x4B, 0, 0, 0, 1, 9 });
        var gdm = Load(Cat(Bytes(Anything()), unknown, Bytes(Skin())));
        Assert.Equal(2, gdm.t_anythingContainer.getList().Count);
        Assert.Equal(3, gdm.t_skinContainer.getList().Count);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_repeated_block_replaces_the_earlier_one()
    {
        var second = Skin("t_id:int32,model:string,icon:string,coin:int32\n5,late,l,1\n");
        // Both the list and the lookup must be replaced. If the blocks were merged, id 1 would
        // still be found.
        var gdm = Load(Cat(Bytes(Skin()), Bytes(second)));
        Assert.Equal(new[] { 5 }, gdm.t_skinContainer.getList().Select(s => s.t_id));
        Assert.Null(gdm.t_skinContainer.GetBean(1));
    }

    [Fact]
    public void A_block_of_no_rows_marks_the_table_loaded_and_empty()
    {
        // isLoad means that a block for the table was seen, not that it has rows; with no data at
        // all it stays false.
        var gdm = Load(Block(GameDataManager.t_skinId, 0, Array.Empty<byte>()));
        Assert.True(gdm.t_skinContainer.isLoad);
        Assert.Empty(gdm.t_skinContainer.getList());
    }

    /// <summary>
    /// Writes one row in the column order of SkinCsv: id, model, icon, coin. Strings carry a 2-byte
    /// length, so a one-letter model gives 4 + 3 + 3 + 4 = 14 bytes.
    /// </summary>
    static byte[] SkinRow(int id, string model)
    {
        var s = new MemoryStream();
        DataTableWriter.WriteInt32(s, id);
        DataTableWriter.WriteString(s, model);
        DataTableWriter.WriteString(s, "i");
        DataTableWriter.WriteInt32(s, 10);
        return s.ToArray();
    }

    [Fact]
    public void A_repeated_id_is_logged_and_ends_the_block()
    {
        // The third row repeats id 1. It has already joined the list when the lookup rejects it,
        // so the list shows "dup" while GetBean(1) still gives "a", and the fourth row is not
        // read.
        var body = Cat(SkinRow(1, "a"), SkinRow(2, "b"), SkinRow(1, "dup"), SkinRow(3, "c"));
        var gdm = Load(Cat(Block(GameDataManager.t_skinId, 4, body), Bytes(Anything())));
        var c = gdm.t_skinContainer;
        Assert.Equal(new[] { "a", "b", "dup" }, c.getList().Select(s => s.model));
        Assert.Equal("a", c.GetBean(1).model);
        Assert.Null(c.GetBean(3));
        var errors = Errors.ToList();
        // One duplicate gives two lines in this order: the container names the key, then the
        // loader reports the table it gave up on.
        Assert.Equal(2, errors.Count);
        Assert.Equal("t_skinContainer same key:1", errors[0]);
        Assert.StartsWith("import data error: ", errors[1]);
        Assert.EndsWith("t_skinBean.bytes", errors[1]);
        // The loader goes on at the declared end of the damaged block.
        Assert.Equal(2, gdm.t_anythingContainer.getList().Count);
    }

    [Fact]
    public void A_row_that_runs_past_its_block_is_logged_and_the_next_block_still_loads()
    {
        var good = SkinRow(1, "a");
        var bad = SkinRow(2, "b");
        // Bytes 0 to 3 are the id and 4 to 5 the length, so the length goes from 1 to 64 while 8
        // bytes remain in the block.
        bad[5] = 0x40; // the model's length now claims more bytes than the block holds
        var body = Cat(good, bad);
        var gdm = Load(Cat(Block(GameDataManager.t_skinId, 2, body), Bytes(Anything())));
        // The row that failed half way must not show up in the list.
        Assert.Equal(new[] { "a" }, gdm.t_skinContainer.getList().Select(s => s.model));
        Assert.Equal(2, gdm.t_anythingContainer.getList().Count);
        Assert.Contains(Errors, e => e.StartsWith("import data error: ") && e.EndsWith("t_skinBean.bytes"));
    }

    [Fact]
    public void Data_ending_inside_a_block_header_keeps_the_rows_read_so_far()
    {
        // Six bytes are half of a 12-byte header, so the loader can't learn the length of this
        // block.
        var data = Cat(Bytes(Skin()), new byte[] { 0x75, 0x05, 0x3C, 0x4B, 0, 0 });
        var gdm = Load(data);
        Assert.Equal(3, gdm.t_skinContainer.getList().Count);
        var error = Assert.Single(Errors);
        Assert.Contains("block header", error);
        // The message must give the offset where the broken header starts, which is the size of
        // the complete skin block before it.
        Assert.Contains("byte " + (data.Length - 6), error);
    }

    [Fact]
    public void Data_ending_inside_the_rows_keeps_the_rows_read_so_far()
    {
        var data = Bytes(Skin());
        // The last row ends with the 4-byte coin. Cutting 3 bytes leaves one of them, so row 3
        // fails and rows 1 and 2 stay.
        var gdm = Load(data.AsSpan(0, data.Length - 3).ToArray());
        Assert.Equal(new[] { 1, 2 }, gdm.t_skinContainer.getList().Select(s => s.t_id));
        Assert.EndsWith("t_skinBean.bytes", Assert.Single(Errors));
    }

    /// <summary>
    /// Load must return without throwing for every shortened copy, every single flipped bit and 300
    /// random mixes. Logged errors are allowed here and are not checked.
    /// </summary>
    [Fact]
    public void Damaged_copies_of_the_shipped_file_never_break_the_loader()
    {
        var original = File.ReadAllBytes(Path.Combine(RepoRoot(), "assets", "Data", "data"));
        int runs = 0;
        for (int len = 0; len < original.Length; len++, runs++) Load(original.AsSpan(0, len).ToArray());
        for (int bit = 0; bit < original.Length * 8; bit++, runs++)
        {
            var copy = (byte[])original.Clone();
            // The bit index picks a byte and a mask: bit 13 flips 0x20 in byte 1.
            copy[bit / 8] ^= (byte)(1 << (bit % 8));
            var gdm = Load(copy);
            // Damage may change values or drop rows, but a row that is kept must have been read
            // far enough to have a model.
            foreach (var s in gdm.t_skinContainer.getList()) Assert.NotNull(s.model);
        }
        // The fixed seed makes a failing mix repeatable.
        var random = new Random(1234);
        for (int i = 0; i < 300; i++, runs++)
        {
            var copy = (byte[])original.Clone();
            for (int k = 0; k < 4; k++) copy[random.Next(copy.Length)] = (byte)random.Next(256);
            var junk = new byte[random.Next(0, 64)];
            random.NextBytes(junk);
            // The upper bound of Next is exclusive, so the + 1 lets the whole copy through at
            // times, followed by up to 63 junk bytes.
            Load(Cat(copy.AsSpan(0, random.Next(copy.Length + 1)).ToArray(), junk));
        }
        // The count is 9 times the file length plus 300, so this needs at least 189 bytes. It
        // keeps an empty or tiny file from passing with loops that hardly run.
        Assert.True(runs > 2000);
    }

    [Fact]
    public void Start_up_loads_the_shipped_tables()
    {
        Boot();
        var skins = GameDataManager.Instance.t_skinContainer;
        Assert.True(skins.isLoad);
        Assert.Equal(6, skins.getList().Count);
        Assert.Equal("box2", skins.GetBean(1).model);
        // Other start-up errors are let through; the filter looks for those about the table data.
        Assert.DoesNotContain(Errors, e => e.Contains("import data error") || e.Contains("Data/data"));
    }

    [Fact]
    public void Start_up_without_the_data_file_goes_on_with_empty_tables()
    {
        // ContentPath is static, so it is put back in the finally block; otherwise later tests
        // would look for their content in this test's data folder.
        var content = Engine.Application.ContentPath;
        Engine.Application.ContentPath = DataDir;
        try
        {
            Boot();
            Assert.False(GameDataManager.Instance.t_skinContainer.isLoad);
            Assert.Contains(Errors, e => e.Contains("\"Data/data\" not found"));
            // The frame rate serves as the sign that start-up ran on after the failed load.
            Assert.Equal(60, Engine.Application.TargetFrameRate);
        }
        finally { Engine.Application.ContentPath = content; }
    }

    [Fact]
    public void The_tool_refuses_sources_the_game_cannot_use()
    {
        // The one row has id 2, so there is no skin 1. The four cases below are refused by Parse
        // alone: a repeated id, text in a number column, more cells than columns, and an unknown
        // table name.
        Assert.Throws<FormatException>(() => DataTool.Program.Validate(Skin("t_id:int32,model:string,icon:string,coin:int32\n2,a,b,1\n")));
        Assert.Throws<FormatException>(() => Skin("t_id:int32,model:string,icon:string,coin:int32\n1,a,b,1\n1,c,d,2\n"));
        Assert.Throws<FormatException>(() => Skin("t_id:int32,model:string,icon:string,coin:int32\n1,a,b,cheap\n"));
        Assert.Throws<FormatException>(() => Skin("t_id:int32,model:string\n1,a,b\n"));
        Assert.Throws<FormatException>(() => TableSource.Parse("t_other", "t_id:int32\n1\n"));
    }

    [Theory]
    [InlineData(256, "runs 252 bytes past the end")]
    [InlineData(int.MaxValue, "runs 2147483643 bytes past the end")]
    public void The_tool_dumps_a_block_longer_than_the_file(int length, string expected)
    {
        // The body has 4 bytes, hence 256 - 4 = 252. With int.MaxValue, adding even the header
        // size to the length would overflow an int, so that case guards the arithmetic.
        var text = DataTool.Program.Dump(Block(GameDataManager.t_anythingId, 1, new byte[] { 0, 0, 0, 1 }, length));
        Assert.Contains(expected, text);
        // The 4 bytes present belong to the long block and must not be reported a second time as
        // trailing data.
        Assert.DoesNotContain("trailing", text);
    }

    /// <summary>
    /// Rows hold no names or types, so a column that is wider, reordered, missing or turned into a
    /// list would shift the bytes after it without notice. The tool therefore has to compare the
    /// columns with what the game reads.
    /// </summary>
    [Theory]
    [InlineData("t_skin", "t_id:int32,model:string,icon:string,coin:int64\n1,a,b,0\n")]
    [InlineData("t_skin", "t_id:int32,model:string,icon:string,coin:int32[]\n1,a,b,0\n")]
    [InlineData("t_skin", "t_id:int16,model:string,icon:string,coin:int32\n1,a,b,0\n")]
    [InlineData("t_anything", "t_id:int32,value:double,text:string\n1,1.5,x\n")]
    [InlineData("t_anything", "t_id:int32,text:string,value:float32\n1,x,1.5\n")]
    [InlineData("t_anything", "t_id:int32,value:float32\n1,1.5\n")]
    public void The_tool_refuses_columns_the_game_would_misread(string table, string csv)
        => Assert.Throws<FormatException>(() => DataTool.Program.Validate(TableSource.Parse(table, csv)));
}

public class DataInputStreamTests : GameTestBase
{
    static DataInputStream Reader(params byte[] bytes) => new(bytes);

    [Fact]
    public void Fixed_width_values_are_big_endian()
    {
        // 0x3F800000 is 1.0f in IEEE 754; read in little-endian order, the same bytes would give a
        // tiny number instead.
        Assert.Equal(1.0f, Reader(0x3F, 0x80, 0, 0).ReadFloat());
        Assert.Equal(256, Reader(0, 0, 1, 0).ReadInt());
        Assert.Equal(-2, Reader(0xFF, 0xFF, 0xFF, 0xFE).ReadInt());
        Assert.Equal(0x0102030405060708L, Reader(1, 2, 3, 4, 5, 6, 7, 8).ReadLong());
        Assert.Equal((short)-1, Reader(0xFF, 0xFF).ReadShort());
        Assert.Equal(65535, Reader(0xFF, 0xFF).ReadUnsignedShort());
        Assert.Equal('合', Reader(0x54, 0x08).ReadChar());
        Assert.Equal(-1.5, Reader(0xBF, 0xF8, 0, 0, 0, 0, 0, 0).ReadDouble());
        Assert.Equal((sbyte)-1, Reader(0xFF).ReadByte());
        Assert.Equal((byte)255, Reader(0xFF).ReadUnsignedByte());
        // A nonzero byte other than 1 is also true.
        Assert.True(Reader(2).ReadBoolean());
        Assert.False(Reader(0).ReadBoolean());
        // The enum is stored as a 4-byte int, not as a single byte.
        Assert.Equal(PropType.FlyComponent, Reader(0, 0, 0, 2).ReadPropType());
    }

    [Fact]
    public void Reading_past_the_end_fails_with_end_of_stream()
    {
        Assert.Throws<EndOfStreamException>(() => Reader(0, 0, 1).ReadInt());
        // The 2-byte length promises 5 bytes and one follows.
        Assert.Throws<EndOfStreamException>(() => Reader(0, 5, 65).ReadUTF());
    }

    [Fact]
    public void Lists_and_compound_types()
    {
        var s = new MemoryStream();
        // A list is a 16-bit count followed by its elements, without a byte length.
        DataTableWriter.WriteUInt16(s, 2);
        DataTableWriter.WriteInt32(s, 7);
        DataTableWriter.WriteInt32(s, -7);
        DataTableWriter.WriteUInt16(s, 2);
        DataTableWriter.WriteString(s, "a");
        DataTableWriter.WriteString(s, "");
        // The struct has no prefix of its own: its int and its string follow each other directly.
        DataTableWriter.WriteInt32(s, 9);
        DataTableWriter.WriteString(s, "ts");
        DataTableWriter.WriteUInt16(s, 0);
        var r = new DataInputStream(s.ToArray());
        Assert.Equal(new[] { 7, -7 }, r.ReadListInt());
        Assert.Equal(new[] { "a", "" }, r.ReadListString());
        var ts = r.ReadTestStruct();
        Assert.Equal((9, "ts"), (ts.Ele1, ts.Ele2));
        Assert.Empty(r.ReadListLong());
        Assert.Equal(0, r.Available());
    }

    [Fact]
    public void A_string_longer_than_the_scratch_is_read_whole()
    {
        // The two Chinese characters take 3 bytes each and abc takes 3 more, so 9 * 1200 = 10800,
        // which still fits the 16-bit length.
        var text = string.Concat(Enumerable.Repeat("合成abc", 1200)); // 10800 bytes
        var s = new MemoryStream();
        DataTableWriter.WriteString(s, text);
        DataTableWriter.WriteString(s, "short");
        var r = new DataInputStream(s.ToArray());
        Assert.Equal(text, r.ReadUTF());
        Assert.True(DataInputStream.ScratchSize >= Encoding.UTF8.GetByteCount(text));
        int size = DataInputStream.ScratchSize;
        // A short string after the long one must not pick up leftovers from the scratch, and the
        // static scratch keeps its size instead of shrinking.
        Assert.Equal("short", r.ReadUTF());
        Assert.Equal(size, DataInputStream.ScratchSize);
    }

    [Fact]
    public void ReadFully_checks_its_arguments()
    {
        var r = Reader(1, 2, 3);
        Assert.Throws<IndexOutOfRangeException>(() => r.ReadFully(new byte[2], 0, -1));
        // Offset 1 plus length 2 is 3, one more than the buffer holds.
        Assert.Throws<IndexOutOfRangeException>(() => r.ReadFully(new byte[2], 1, 2));
        Assert.Equal("buffer is null", Assert.Throws<NullReferenceException>(() => r.ReadFully((byte[])null, 0, 1)).Message);
        // A length of zero is valid and consumes nothing, so the next read still starts at byte 1.
        r.ReadFully(new byte[2], 0, 0);
        var buf = new sbyte[3];
        r.ReadFully(buf);
        Assert.Equal(new sbyte[] { 1, 2, 3 }, buf);
        r.Close();
        Assert.Equal("Stream is null", Assert.Throws<NullReferenceException>(() => r.ReadFully(new byte[1], 0, 1)).Message);
    }

    [Fact]
    public void Skipping_marking_and_lines()
    {
        var r = Reader((byte)'a', 13, 10, (byte)'b', 10, (byte)'c');
        r.Mark(100);
        // A line ends at byte 10 alone, so the 13 before it stays in the text. The last line needs
        // no ending, and null marks the end of the data.
        Assert.Equal("a\r", r.ReadLine());
        Assert.Equal("b", r.ReadLine());
        Assert.Equal("c", r.ReadLine());
        Assert.Null(r.ReadLine());
        r.Reset();
        Assert.Equal(2, r.Skip(2));
        Assert.Equal(4, r.Available());
        // Skip returns how far it really moved, here 4 of 10, while SkipBytes below returns the 5
        // it was asked for although nothing is left.
        Assert.Equal(4, r.Skip(10));
        Assert.Equal(0, r.Available());
        Assert.Equal(5, r.SkipBytes(5));
        Assert.Equal(0, r.Available());
        Assert.Equal(-1, r.Read());
        var fresh = Reader(1, 2);
        fresh.ReadByte();
        // Without a Mark, Reset goes back to the first byte.
        fresh.Reset();
        Assert.Equal(1, fresh.Read());
    }

    /// <summary>
    /// K0062 is a two-byte sequence that is cut or malformed, K0063 a cut three-byte one, K0064 a
    /// three-byte one with a bad following byte, and K0065 a byte that can't start a character.
    /// Modified UTF-8 has no four-byte form, so 0xF0 falls under the last.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x41, 0xC3, 0xA9, 0xE5, 0x90, 0x88 }, "Aé合", null)]
    [InlineData(new byte[] { 0xC3 }, null, "K0062")]
    [InlineData(new byte[] { 0xC3, 0x41 }, null, "K0062")]
    [InlineData(new byte[] { 0xE5, 0x90 }, null, "K0063")]
    [InlineData(new byte[] { 0xE5, 0x41, 0x88 }, null, "K0064")]
    [InlineData(new byte[] { 0x80 }, null, "K0065")]
    [InlineData(new byte[] { 0xF0, 0x9F, 0x98, 0x80 }, null, "K0065")]
    public void Modified_utf8_decoding(byte[] bytes, string text, string error)
    {
        // A character takes at least one byte, so as many chars as bytes is enough room.
        var outb = new char[bytes.Length];
        if (error == null) Assert.Equal(text, DataInputStream.ConvertUTF8WithBuf(bytes, outb, 0, bytes.Length));
        else Assert.Equal(error, Assert.Throws<FormatException>(() => DataInputStream.ConvertUTF8WithBuf(bytes, outb, 0, bytes.Length)).Message);
    }
}
