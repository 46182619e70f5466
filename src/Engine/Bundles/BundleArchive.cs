using System.IO.Compression;
using System.Text.Json;

namespace Engine;

/// <summary>What an asset of a bundle is; the manifest names it for every entry.</summary>
public enum AssetKind
{
    /// <summary>An object tree with its components (JSON, see <see cref="TemplateJson"/>).</summary>
    Template,
    /// <summary>A template tree plus scene settings, loaded through <see cref="SceneManager.LoadSceneAsync"/>.</summary>
    Scene,
    /// <summary>A PNG or JPEG image.</summary>
    Texture,
    /// <summary>A rectangle of a texture of the same bundle (JSON).</summary>
    Sprite,
    /// <summary>The engine's own mesh data (see <see cref="MeshData"/>).</summary>
    Mesh,
    /// <summary>A WAV or OGG Vorbis sound.</summary>
    AudioClip,
    /// <summary>Keyed tracks for the tween library (JSON).</summary>
    AnimationClip,
    /// <summary>A shader name with its properties (JSON).</summary>
    Material,
    /// <summary>A plain record read with <see cref="JsonUtility"/>.</summary>
    Data,
    /// <summary>Raw bytes (package files, texts).</summary>
    Text,
}

/// <summary>One asset as the manifest describes it.</summary>
public sealed class BundleEntryInfo
{
    public BundleEntryInfo(string name, AssetKind kind, string entry, long size)
    {
        Name = name; Kind = kind; Entry = entry; Size = size;
    }

    /// <summary>The asset's name (compared without regard to case).</summary>
    public string Name { get; }
    public AssetKind Kind { get; }
    /// <summary>The archive entry holding its bytes.</summary>
    public string Entry { get; }
    /// <summary>Uncompressed size in bytes, as the manifest states it (checked against the archive).</summary>
    public long Size { get; }
}

/// <summary>A bundle that could not be opened or an asset that could not be read: which entry, and why.</summary>
public sealed class BundleException : Exception
{
    public BundleException(string entry, string reason, Exception inner = null)
        : base(string.IsNullOrEmpty(entry) ? reason : "entry '" + entry + "': " + reason, inner)
    {
        Entry = entry ?? "";
        Reason = reason;
    }

    /// <summary>The archive entry at fault, or "" for the archive as a whole.</summary>
    public string Entry { get; }
    public string Reason { get; }
}

/// <summary>
/// The archive under a bundle: a zip file (from a byte offset of a larger file, to its end) whose
/// entry "manifest.json" lists the assets. Opening reads the central directory and the manifest
/// only and checks both; entries are read one at a time when asked for, inflated no further than
/// their stated size. Everything a bundle file says is distrusted: unsafe names, sizes past the
/// limits, a manifest that disagrees with the archive and a damaged entry are refused with a
/// <see cref="BundleException"/> naming the entry. Reads may come from any thread.
/// </summary>
internal sealed class BundleArchive : IDisposable
{
    public const string ManifestEntry = "manifest.json";
    public const int FormatVersion = 1;
    /// <summary>No single entry inflates past this.</summary>
    public const long MaxEntryBytes = 64L << 20;
    /// <summary>All entries together.</summary>
    public const long MaxTotalBytes = 512L << 20;
    public const int MaxEntries = 4096;
    public const long MaxManifestBytes = 1L << 20;

    readonly Stream stream;
    readonly ZipArchive zip;
    readonly Dictionary<string, ZipArchiveEntry> entries = new(StringComparer.Ordinal);
    readonly object gate = new();
    bool disposed;

    public string BundleName { get; private set; } = "";
    public List<BundleEntryInfo> Assets { get; } = new();

    BundleArchive(Stream stream)
    {
        this.stream = stream;
        try { zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: true); }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or NotSupportedException)
        {
            throw new BundleException("", "not a bundle archive (damaged, truncated or a wrong offset): " + e.Message, e);
        }
    }

    /// <summary>Opens and checks a bundle file starting at <paramref name="offset"/>. Throws <see cref="BundleException"/>.</summary>
    public static BundleArchive Open(string path, ulong offset)
    {
        if (string.IsNullOrEmpty(path)) throw new BundleException("", "no file name");
        BundleFileStream fs;
        try { fs = new BundleFileStream(path, offset); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new BundleException("", "cannot be opened: " + e.Message, e);
        }
        try
        {
            var archive = new BundleArchive(fs);
            archive.Check();
            return archive;
        }
        catch
        {
            fs.Dispose();
            throw;
        }
    }

    /// <summary>Opens and checks a bundle held in memory. Throws <see cref="BundleException"/>.</summary>
    public static BundleArchive Open(byte[] bytes)
    {
        var archive = new BundleArchive(new MemoryStream(bytes ?? Array.Empty<byte>(), writable: false));
        try { archive.Check(); }
        catch { archive.Dispose(); throw; }
        return archive;
    }

    void Check()
    {
        IReadOnlyCollection<ZipArchiveEntry> all;
        try { all = zip.Entries; }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            throw new BundleException("", "not a bundle archive (damaged directory, truncated or a wrong offset): " + e.Message, e);
        }
        if (all.Count > MaxEntries) throw new BundleException("", all.Count + " entries, more than " + MaxEntries);
        long total = 0;
        foreach (var e in all)
        {
            var name = e.FullName;
            if (name.EndsWith('/') && e.Length == 0) continue; // a folder
            if (!IsSafeEntryName(name)) throw new BundleException(name, "unsafe entry name (rooted, \"..\" or invalid characters)");
            if (e.Length < 0 || e.Length > MaxEntryBytes) throw new BundleException(name, "inflates to " + e.Length + " bytes, past the limit of " + MaxEntryBytes);
            total += e.Length;
            if (total > MaxTotalBytes) throw new BundleException(name, "the entries inflate past " + MaxTotalBytes + " bytes in all");
            if (!entries.TryAdd(name, e)) throw new BundleException(name, "entry appears twice");
        }
        if (!entries.TryGetValue(ManifestEntry, out var manifest)) throw new BundleException(ManifestEntry, "missing");
        if (manifest.Length > MaxManifestBytes) throw new BundleException(ManifestEntry, "larger than " + MaxManifestBytes + " bytes");
        ReadManifest(ReadEntry(ManifestEntry, manifest.Length));
    }

    void ReadManifest(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new BundleException(ManifestEntry, "not a JSON object");
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out var f) || f != FormatVersion)
                throw new BundleException(ManifestEntry, "format is not " + FormatVersion);
            BundleName = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : "";
            if (!root.TryGetProperty("assets", out var assets) || assets.ValueKind != JsonValueKind.Array)
                throw new BundleException(ManifestEntry, "no asset list");
            var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            foreach (var a in assets.EnumerateArray())
            {
                if (a.ValueKind != JsonValueKind.Object) throw new BundleException(ManifestEntry, "an asset is not an object");
                string name = Str(a, "name"), kindText = Str(a, "kind"), entry = Str(a, "entry");
                if (string.IsNullOrEmpty(name)) throw new BundleException(ManifestEntry, "an asset has no name");
                if (!names.Add(name)) throw new BundleException(ManifestEntry, "asset '" + name + "' is listed twice");
                if (!Enum.TryParse<AssetKind>(kindText, false, out var kind) || !Enum.IsDefined(kind) || char.IsDigit(kindText[0]))
                    throw new BundleException(ManifestEntry, "asset '" + name + "' has an unknown kind '" + kindText + "'");
                if (string.IsNullOrEmpty(entry) || !entries.TryGetValue(entry, out var ze))
                    throw new BundleException(entry ?? "", "listed for asset '" + name + "' but not in the archive");
                if (entry == ManifestEntry) throw new BundleException(entry, "the manifest is not an asset");
                if (!a.TryGetProperty("size", out var sizeEl) || sizeEl.ValueKind != JsonValueKind.Number || !sizeEl.TryGetInt64(out var size))
                    throw new BundleException(entry, "asset '" + name + "' has no size");
                if (size != ze.Length) throw new BundleException(entry, "the manifest says " + size + " bytes, the archive " + ze.Length);
                Assets.Add(new BundleEntryInfo(name, kind, entry, size));
            }
        }
        catch (JsonException e) { throw new BundleException(ManifestEntry, "not valid JSON: " + e.Message, e); }
        catch (InvalidOperationException e) { throw new BundleException(ManifestEntry, "does not fit the manifest layout: " + e.Message, e); }
    }

    static string Str(JsonElement o, string key)
        => o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>A relative entry name without "..", rooted parts, drive letters, backslashes or control characters.</summary>
    public static bool IsSafeEntryName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 260) return false;
        if (name[0] == '/' || name.Contains('\\') || name.Contains(':')) return false;
        foreach (var ch in name)
            if (ch < 0x20 || ch == 0x7F) return false;
        foreach (var part in name.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return false;
        return true;
    }

    public bool HasEntry(string entry) => entry != null && entries.ContainsKey(entry);

    /// <summary>The bytes of an entry, inflated to exactly its stated size and checked against its CRC.</summary>
    public byte[] ReadEntry(string entry)
    {
        if (entry == null || !entries.TryGetValue(entry, out var e)) throw new BundleException(entry ?? "", "not in the archive");
        return ReadEntry(entry, e.Length);
    }

    byte[] ReadEntry(string name, long size)
    {
        lock (gate)
        {
            if (disposed) throw new BundleException(name, "the bundle has been unloaded");
            var e = entries[name];
            // Filled whole below or refused, so it need not be cleared first.
            var buffer = GC.AllocateUninitializedArray<byte>((int)size);
            try
            {
                using var s = e.Open();
                int read = 0;
                while (read < buffer.Length)
                {
                    int n = s.Read(buffer, read, buffer.Length - read);
                    if (n <= 0) break;
                    read += n;
                }
                if (read < buffer.Length) throw new BundleException(name, "ends after " + read + " of " + size + " bytes (truncated)");
                // Inflating on past the stated size means the archive lies about it: stop here.
                Span<byte> probe = stackalloc byte[1];
                if (s.Read(probe) > 0) throw new BundleException(name, "inflates past its stated size of " + size + " bytes");
            }
            catch (Exception ex) when (ex is InvalidDataException or IOException or NotSupportedException)
            {
                throw new BundleException(name, "damaged: " + ex.Message, ex);
            }
            // The archive reader checks no checksum: a damaged stored entry would pass unseen.
            if (System.IO.Hashing.Crc32.HashToUInt32(buffer) != e.Crc32) throw new BundleException(name, "damaged: checksum mismatch");
            return buffer;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            zip?.Dispose();
            stream.Dispose();
        }
    }

    /// <summary>
    /// A read-only view of a bundle file from its offset to the end. The last <see cref="TailBytes"/> are
    /// read once when it opens: the zip reader seeks to the end and reads the directory there in several
    /// small reads, and a small bundle (most are a few kilobytes) is then read with one system call.
    /// The length is taken once (a file stream asks the system again for every Length). Reads below the
    /// tail go to the file at their offset.
    /// </summary>
    sealed class BundleFileStream : Stream
    {
        public const int TailBytes = 4 << 10;

        readonly Microsoft.Win32.SafeHandles.SafeFileHandle handle;
        readonly long start, length, tailStart;
        readonly byte[] tail;
        long position;

        public BundleFileStream(string path, ulong offset)
        {
            // No access-pattern hint: it is one more system call, and a small bundle is read in one go.
            handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            try
            {
                long fileLength = RandomAccess.GetLength(handle);
                if (offset >= (ulong)fileLength)
                    throw new BundleException("", "offset " + offset + " is past the end of the file (" + fileLength + " bytes)");
                start = (long)offset;
                length = fileLength - start;
                int tailLength = (int)Math.Min(length, TailBytes);
                tailStart = length - tailLength;
                tail = GC.AllocateUninitializedArray<byte>(tailLength);
                int got = 0;
                while (got < tailLength)
                {
                    int n = RandomAccess.Read(handle, tail.AsSpan(got), start + tailStart + got);
                    if (n <= 0) throw new IOException("the file ended while it was read");
                    got += n;
                }
            }
            catch
            {
                handle.Dispose();
                throw;
            }
        }

        public override bool CanRead => true;
        public override bool CanSeek => true;
        public override bool CanWrite => false;
        public override long Length => length;
        public override long Position { get => position; set => position = Math.Max(0, value); }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            if (position >= length || buffer.IsEmpty) return 0;
            if (buffer.Length > length - position) buffer = buffer[..(int)(length - position)];
            int done = 0;
            if (position < tailStart)
            {
                // The part below the tail, straight from the file.
                var below = buffer[..(int)Math.Min(buffer.Length, tailStart - position)];
                int n = RandomAccess.Read(handle, below, start + position);
                position += n;
                done = n;
                if (n < below.Length) return done;
            }
            var rest = buffer[done..];
            if (rest.IsEmpty) return done;
            tail.AsSpan((int)(position - tailStart), rest.Length).CopyTo(rest);
            position += rest.Length;
            return done + rest.Length;
        }

        public override int ReadByte()
        {
            Span<byte> one = stackalloc byte[1];
            return Read(one) == 1 ? one[0] : -1;
        }

        public override long Seek(long offset, SeekOrigin origin)
        {
            long target = origin switch
            {
                SeekOrigin.Begin => offset,
                SeekOrigin.Current => position + offset,
                _ => length + offset,
            };
            if (target < 0) throw new IOException("seek before the start of the bundle");
            position = target;
            return target;
        }

        public override void Flush() { }
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        protected override void Dispose(bool disposing) { if (disposing) handle.Dispose(); base.Dispose(disposing); }
    }
}
