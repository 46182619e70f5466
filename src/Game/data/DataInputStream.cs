using System.Buffers.Binary;
using System.Text;

namespace Data;

/// <summary>
/// Reads the big-endian primitive types of the data-table file from a seekable stream. Fixed-width
/// values go through one 8-byte scratch array and strings through a scratch array shared by all
/// readers, so reading allocates only what it returns. Main thread only.
/// </summary>
public class DataInputStream
{
    byte[] buff;
    int limit = -1;
    long marked = -1;
    Stream stream;

    /// <summary>Scratch for string bytes; replaced by a larger one when a longer string arrives, never shrunk.</summary>
    static byte[] tmpbuffer = new byte[5120];

    public DataInputStream(Stream stream)
    {
        this.stream = stream;
        buff = new byte[8];
    }

    public DataInputStream(byte[] data) : this(new MemoryStream(data ?? Array.Empty<byte>(), false)) { }

    internal static int ScratchSize => tmpbuffer.Length;

    // ---- fixed-width values ----

    void Fill(int width)
    {
        if (stream == null) throw new NullReferenceException("Stream is null");
        int got = 0;
        while (got < width)
        {
            int n = stream.Read(buff, got, width - got);
            if (n <= 0) throw new EndOfStreamException("the data ends inside a " + width + "-byte value");
            got += n;
        }
    }

    public int ReadInt()
    {
        Fill(4);
        return BinaryPrimitives.ReadInt32BigEndian(buff);
    }

    public long ReadLong()
    {
        Fill(8);
        return BinaryPrimitives.ReadInt64BigEndian(buff);
    }

    public short ReadShort()
    {
        Fill(2);
        return BinaryPrimitives.ReadInt16BigEndian(buff);
    }

    public int ReadUnsignedShort()
    {
        Fill(2);
        return BinaryPrimitives.ReadUInt16BigEndian(buff);
    }

    public char ReadChar()
    {
        Fill(2);
        return (char)BinaryPrimitives.ReadUInt16BigEndian(buff);
    }

    public float ReadFloat()
    {
        Fill(4);
        return BinaryPrimitives.ReadSingleBigEndian(buff);
    }

    public double ReadDouble()
    {
        Fill(8);
        return BinaryPrimitives.ReadDoubleBigEndian(buff);
    }

    public sbyte ReadByte()
    {
        Fill(1);
        return (sbyte)buff[0];
    }

    public byte ReadUnsignedByte()
    {
        Fill(1);
        return buff[0];
    }

    public bool ReadBoolean()
    {
        Fill(1);
        return buff[0] != 0;
    }

    // ---- strings and compound types ----

    public string ReadUTF() => DecodeUTF(ReadUnsignedShort());

    public string DecodeUTF(int utfSize)
    {
        if (utfSize == 0) return "";
        if (tmpbuffer.Length < utfSize) tmpbuffer = new byte[utfSize];
        ReadFully(tmpbuffer, 0, utfSize);
        return Encoding.UTF8.GetString(tmpbuffer, 0, utfSize);
    }

    public List<int> ReadListInt()
    {
        int n = ReadUnsignedShort();
        var list = new List<int>(n);
        for (int i = 0; i < n; i++) list.Add(ReadInt());
        return list;
    }

    public List<bool> ReadListBool()
    {
        int n = ReadUnsignedShort();
        var list = new List<bool>(n);
        for (int i = 0; i < n; i++) list.Add(ReadBoolean());
        return list;
    }

    public List<string> ReadListString()
    {
        int n = ReadUnsignedShort();
        var list = new List<string>(n);
        for (int i = 0; i < n; i++) list.Add(ReadUTF());
        return list;
    }

    public List<long> ReadListLong()
    {
        int n = ReadUnsignedShort();
        var list = new List<long>(n);
        for (int i = 0; i < n; i++) list.Add(ReadLong());
        return list;
    }

    public List<float> ReadListFloat()
    {
        int n = ReadUnsignedShort();
        var list = new List<float>(n);
        for (int i = 0; i < n; i++) list.Add(ReadFloat());
        return list;
    }

    public TestStruct ReadTestStruct()
    {
        var s = new TestStruct();
        s.Ele1 = ReadInt();
        s.Ele2 = ReadUTF();
        return s;
    }

    public PropType ReadPropType() => (PropType)ReadInt();

    // ---- raw reads ----

    public void ReadFully(byte[] buffer) => ReadFully(buffer, 0, buffer?.Length ?? 0);

    public void ReadFully(byte[] buffer, int offset, int length)
    {
        if (length < 0 || offset < 0) throw new IndexOutOfRangeException("offset " + offset + ", length " + length);
        if (buffer == null) throw new NullReferenceException("buffer is null");
        if (offset + (long)length > buffer.Length) throw new IndexOutOfRangeException("offset " + offset + " + length " + length + " is beyond " + buffer.Length);
        if (length == 0) return;
        if (stream == null) throw new NullReferenceException("Stream is null");
        int got = 0;
        while (got < length)
        {
            int n = stream.Read(buffer, offset + got, length - got);
            if (n <= 0) throw new EndOfStreamException("the data ends " + (length - got) + " bytes early");
            got += n;
        }
    }

    public void ReadFully(sbyte[] buffer) => ReadFully(buffer, 0, buffer?.Length ?? 0);

    public void ReadFully(sbyte[] buffer, int offset, int length)
        => ReadFully(buffer == null ? null : (byte[])(Array)buffer, offset, length);

    public int Read() => stream.ReadByte();

    public int Read(byte[] buffer) => stream.Read(buffer, 0, buffer.Length);

    public int Read(byte[] buffer, int offset, int length) => stream.Read(buffer, offset, length);

    /// <summary>Bytes up to a byte 10 (not included), one character each; null at the end of the data with nothing read.</summary>
    public string ReadLine()
    {
        StringBuilder sb = null;
        while (true)
        {
            int b = stream.ReadByte();
            if (b < 0) return sb?.ToString();
            sb ??= new StringBuilder();
            if (b == 10) return sb.ToString();
            sb.Append((char)b);
        }
    }

    /// <summary>Drops up to cnt bytes, stopping at the end of the data; the number dropped.</summary>
    public long Skip(long cnt)
    {
        if (cnt <= 0) return 0;
        if (stream.CanSeek)
        {
            long n = Math.Min(cnt, Math.Max(0, stream.Length - stream.Position));
            stream.Position += n;
            return n;
        }
        long dropped = 0;
        while (dropped < cnt && stream.ReadByte() >= 0) dropped++;
        return dropped;
    }

    /// <summary>Drops count bytes, ignoring the end of the data; answers count.</summary>
    public int SkipBytes(int count)
    {
        Skip(count);
        return count;
    }

    public long Available() => stream.Length - stream.Position;

    /// <summary>The current position in the data.</summary>
    public long Position
    {
        get => stream.Position;
        set => stream.Position = value;
    }

    public long Length => stream.Length;

    public void Mark(int readLimit)
    {
        limit = readLimit;
        marked = stream.Position;
    }

    public void Reset() => stream.Position = marked >= 0 ? marked : 0;

    public void Close()
    {
        stream?.Dispose();
        stream = null;
    }

    /// <summary>
    /// Decodes utfSize bytes of buf from offset in the modified UTF-8 form (one to three bytes per UTF-16
    /// code unit) into outb and returns the text.
    /// </summary>
    public static string ConvertUTF8WithBuf(byte[] buf, char[] outb, int offset, int utfSize)
    {
        int count = 0, s = 0;
        while (count < utfSize)
        {
            int a = buf[offset + count++];
            if (a < 0x80)
            {
                outb[s++] = (char)a;
            }
            else if ((a & 0xE0) == 0xC0)
            {
                if (count >= utfSize) throw new FormatException("K0062");
                int b = buf[offset + count++];
                if ((b & 0xC0) != 0x80) throw new FormatException("K0062");
                outb[s++] = (char)(((a & 0x1F) << 6) | (b & 0x3F));
            }
            else if ((a & 0xF0) == 0xE0)
            {
                if (count + 1 >= utfSize) throw new FormatException("K0063");
                int b = buf[offset + count++];
                int c = buf[offset + count++];
                if ((b & 0xC0) != 0x80 || (c & 0xC0) != 0x80) throw new FormatException("K0064");
                outb[s++] = (char)(((a & 0x0F) << 12) | ((b & 0x3F) << 6) | (c & 0x3F));
            }
            else
            {
                throw new FormatException("K0065");
            }
        }
        return new string(outb, 0, s);
    }
}

/// <summary>A compound column type of the table generator: an int and a string.</summary>
public class TestStruct
{
    public int Ele1;
    public string Ele2;
}

/// <summary>A column enumeration of the table generator.</summary>
public enum PropType
{
    Body = 0,
    Component = 1,
    FlyComponent = 2,
}
