/*
 * Makes PNG, WAV, zip and manifest bytes in memory, so that tests need no files of their own. Png
 * frames its parts with Chunk, while Zip packs whatever entries it is given, among them a manifest
 * from Manifest. SetStatedSize then patches the headers of a finished archive, finding the right
 * ones with Matches. No state is kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Engine.Tests;

/// <summary>Small bundles and images for the bundle tests, and ways to damage them.</summary>
static class BundleFiles
{
    /// <summary>A PNG of a solid colour (stored without filtering), as an image file would be.</summary>
    public static byte[] Png(int w, int h, Color32 c)
    {
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // 8 bits a channel and colour type 6, RGBA, to match the four bytes written per pixel; the
        // last three header bytes stay 0.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            // Each row starts with its filter type, 0 for none, so a 2 x 3 image gives 3 * (1 + 2
            // * 4) = 27 raw bytes.
            raw.WriteByte(0);
            for (int x = 0; x < w; x++) { raw.WriteByte(c.R); raw.WriteByte(c.G); raw.WriteByte(c.B); raw.WriteByte(c.A); }
        }
        var z = new MemoryStream();
        // The zlib stream must be disposed before z is read, since that writes the last block and
        // the checksum.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());
        Chunk(ms, "IDAT", z.ToArray());
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, but the CRC covers the type and the data; both are
    /// big-endian.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var td = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(td);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.HashToUInt32(td));
        s.Write(crc);
    }

    /// <summary>A 16-bit mono WAV of a short sine.</summary>
    public static byte[] Wav(float seconds = 0.1f, int rate = 8000)
    {
        // The defaults give 800 frames, so 1600 data bytes and a file of 1644.
        int frames = (int)(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int data = frames * 2;
        // The RIFF size leaves out its own first 8 bytes: the 44-byte header less 8 is 36, plus
        // the data.
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate);
        w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(data);
        for (int i = 0; i < frames; i++) w.Write((short)(3000 * Math.Sin(2 * Math.PI * 440 * i / rate)));
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>A zip archive written by hand: the entries as given (any names), with a manifest of the caller's making.</summary>
    public static byte[] Zip(params (string Name, byte[] Data)[] entries)
    {
        using var ms = new MemoryStream();
        // The central directory is written when the archive is disposed, so this block has to end
        // before ms is read.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, data) in entries)
            {
                // Disposed at the end of each pass, because an archive in Create mode allows only
                // one open entry at a time.
                using var s = zip.CreateEntry(name, CompressionLevel.Optimal).Open();
                s.Write(data);
            }
        return ms.ToArray();
    }

    /// <summary>
    /// Values go in unescaped and unchecked: names must suit a JSON string, while a size or entry
    /// may disagree with the archive.
    /// </summary>
    public static byte[] Manifest(params (string Name, string Kind, string Entry, long Size)[] assets)
    {
        var sb = new StringBuilder("{\"format\":1,\"name\":\"test\",\"assets\":[");
        for (int i = 0; i < assets.Length; i++)
        {
            if (i > 0) sb.Append(',');
            var a = assets[i];
            sb.Append("{\"name\":\"").Append(a.Name).Append("\",\"kind\":\"").Append(a.Kind).Append("\",\"entry\":\"")
              .Append(a.Entry).Append("\",\"size\":").Append(a.Size).Append('}');
        }
        return Encoding.UTF8.GetBytes(sb.Append("]}").ToString());
    }

    /// <summary>
    /// Rewrites the uncompressed size that the local header and the central directory give an entry
    /// (a zip that lies about how far it inflates).
    /// </summary>
    public static byte[] SetStatedSize(byte[] zip, string entry, uint size)
    {
        var bytes = (byte[])zip.Clone();
        var name = Encoding.UTF8.GetBytes(entry);
        // Tries every offset for a header signature; 46 is the fixed length of a central header,
        // which keeps the fixed-offset reads inside the array. If no name matches, the copy comes
        // back unchanged.
        for (int i = 0; i + 46 < bytes.Length; i++)
        {
            uint sig = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i));
            // In a local header the name length is at 26, the name at 30 and the uncompressed size
            // at 22; in a central one they are at 28, 46 and 24.
            if (sig == 0x04034b50 && Matches(bytes, i + 30, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(i + 26)), name))
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i + 22), size);
            if (sig == 0x02014b50 && Matches(bytes, i + 46, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(i + 28)), name))
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i + 24), size);
        }
        return bytes;
    }

    /// <summary>
    /// The length and bounds tests come first, so that AsSpan cannot throw on a false signature
    /// near the end.
    /// </summary>
    static bool Matches(byte[] b, int at, int len, byte[] name)
        => len == name.Length && at + len <= b.Length && b.AsSpan(at, len).SequenceEqual(name);
}
