using System.Runtime.InteropServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Persistent string and integer entries in one file in the user data folder. Saving writes a
/// temporary file, flushes it to disk, keeps the previous file as "*.bak" and renames the new one into
/// place, so a crash at any moment leaves a readable file. A file that cannot be read (empty,
/// truncated, damaged or not ours) is moved aside with a time stamp, the backup is used, and an error
/// line says so.
/// </summary>
public static class Preferences
{
    const string Header = "#prefs 1 ";
    static readonly Dictionary<string, string> Strings = new(StringComparer.Ordinal);
    static readonly Dictionary<string, int> Ints = new(StringComparer.Ordinal);
    static string filePath;
    static bool dirty;

    /// <summary>The file in use; null until <see cref="Open"/>.</summary>
    public static string FilePath => filePath;
    public static bool IsDirty => dirty;

    /// <summary>Uses the file at path: loads it (or its backup), clearing leftovers of an interrupted save.</summary>
    public static void Open(string path)
    {
        filePath = Path.GetFullPath(path);
        Strings.Clear();
        Ints.Clear();
        dirty = false;
        Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
        TryDelete(filePath + ".tmp");
        if (TryLoad(filePath, out var failure)) return;
        bool mainExisted = File.Exists(filePath);
        if (mainExisted)
        {
            var aside = MoveAside(filePath);
            Log.Error("preferences file unreadable (" + failure + "), moved to " + aside + "; trying the backup");
        }
        var backup = filePath + ".bak";
        if (File.Exists(backup))
        {
            if (TryLoad(backup, out var backupFailure))
            {
                if (!mainExisted) Log.Error("preferences file missing; restored from the backup");
                dirty = true;
                return;
            }
            var aside = MoveAside(backup);
            Log.Error("preferences backup unreadable (" + backupFailure + "), moved to " + aside + "; using defaults");
        }
        else if (mainExisted) Log.Error("no preferences backup; using defaults");
    }

    public static bool HasKey(string key) => key != null && (Strings.ContainsKey(key) || Ints.ContainsKey(key));

    public static string GetString(string key, string defaultValue = "")
        => key != null && Strings.TryGetValue(key, out var v) ? v : defaultValue;

    public static int GetInt(string key, int defaultValue = 0)
        => key != null && Ints.TryGetValue(key, out var v) ? v : defaultValue;

    public static void SetString(string key, string value)
    {
        if (key == null) return;
        Ints.Remove(key);
        Strings[key] = value ?? "";
        dirty = true;
    }

    public static void SetInt(string key, int value)
    {
        if (key == null) return;
        Strings.Remove(key);
        Ints[key] = value;
        dirty = true;
    }

    public static void DeleteKey(string key)
    {
        if (key == null) return;
        dirty |= Strings.Remove(key) | Ints.Remove(key);
    }

    public static void DeleteAll()
    {
        Strings.Clear();
        Ints.Clear();
        dirty = true;
    }

    /// <summary>Writes the entries to disk atomically. Returns false (with an error line) when the disk refuses.</summary>
    public static bool Save()
    {
        if (filePath == null) { Log.Error("preferences: no file open"); return false; }
        var bytes = Serialize();
        var tmp = filePath + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            ReplaceKeepingBackup(tmp, filePath, filePath + ".bak");
            RequestDirectorySync(Path.GetDirectoryName(filePath));
            dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("preferences could not be saved: " + e.Message);
            TryDelete(tmp);
            return false;
        }
    }

    /// <summary>
    /// Renames tmp over path; the previous file becomes the backup. The file at path exists at every
    /// moment (the backup is a hard link where the file system has them, a copy elsewhere).
    /// </summary>
    static void ReplaceKeepingBackup(string tmp, string path, string backup)
    {
        if (!File.Exists(path))
        {
            File.Move(tmp, path, true);
            return;
        }
        try
        {
            File.Replace(tmp, path, backup, ignoreMetadataErrors: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            // No hard links here (some removable or network file systems): copy the backup instead.
            File.Copy(path, backup, true);
            File.Move(tmp, path, true);
        }
    }

    // The default encoder writes every quote of a stored JSON text as \u0022 and every Chinese
    // character as a \u escape, doubling the file; this file is never embedded in HTML, so the relaxed
    // encoder is safe and any JSON reader reads both forms.
    static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    static byte[] Serialize()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteStartObject("s");
            foreach (var kv in Strings) w.WriteString(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteStartObject("i");
            foreach (var kv in Ints) w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        var body = buffer.ToArray();
        var header = Encoding.ASCII.GetBytes(Header + Crc32.HashToUInt32(body).ToString("x8") + " " + body.Length + "\n");
        var all = new byte[header.Length + body.Length];
        header.CopyTo(all, 0);
        body.CopyTo(all, header.Length);
        return all;
    }

    static bool TryLoad(string path, out string failure)
    {
        failure = null;
        if (!File.Exists(path)) { failure = "missing"; return false; }
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { failure = e.Message; return false; }
        if (!Parse(data, out var strings, out var ints, out failure)) return false;
        Strings.Clear();
        Ints.Clear();
        foreach (var kv in strings) Strings[kv.Key] = kv.Value;
        foreach (var kv in ints) Ints[kv.Key] = kv.Value;
        return true;
    }

    internal static bool Parse(byte[] data, out Dictionary<string, string> strings, out Dictionary<string, int> ints, out string failure)
    {
        strings = new(); ints = new(); failure = null;
        if (data.Length == 0) { failure = "empty"; return false; }
        int nl = Array.IndexOf(data, (byte)'\n');
        if (nl < 0) { failure = "no header"; return false; }
        var header = Encoding.ASCII.GetString(data, 0, nl);
        if (!header.StartsWith(Header, StringComparison.Ordinal)) { failure = "not a preferences file"; return false; }
        var parts = header.Substring(Header.Length).Split(' ');
        if (parts.Length != 2 || !uint.TryParse(parts[0], System.Globalization.NumberStyles.HexNumber, null, out var crc)
            || !int.TryParse(parts[1], out var length)) { failure = "bad header"; return false; }
        var body = data.AsSpan(nl + 1);
        if (body.Length != length) { failure = "truncated"; return false; }
        if (Crc32.HashToUInt32(body) != crc) { failure = "checksum mismatch"; return false; }
        try
        {
            using var doc = JsonDocument.Parse(body.ToArray());
            foreach (var p in doc.RootElement.GetProperty("s").EnumerateObject()) strings[p.Name] = p.Value.GetString();
            foreach (var p in doc.RootElement.GetProperty("i").EnumerateObject()) ints[p.Name] = p.Value.GetInt32();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            failure = "bad body";
            return false;
        }
        return true;
    }

    static string MoveAside(string path)
    {
        var aside = path + ".damaged-" + WallClock.UtcNow.ToString("yyyyMMdd-HHmmss");
        int n = 1;
        while (File.Exists(aside)) aside = path + ".damaged-" + WallClock.UtcNow.ToString("yyyyMMdd-HHmmss") + "-" + n++;
        try { File.Move(path, aside); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("could not move " + path + " aside: " + e.Message); }
        return aside;
    }

    static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static readonly object SyncGate = new();
    static readonly AutoResetEvent SyncWake = new(false);
    static readonly ManualResetEventSlim SyncIdle = new(true);
    static Thread syncThread;
    static string pendingSyncDir;

    /// <summary>
    /// The rename is made durable by a directory sync on a background thread, so a save costs the frame
    /// only the file's own flush. Until it lands, a power cut may bring back the previous save (never a
    /// damaged one); a killed process loses nothing.
    /// </summary>
    static void RequestDirectorySync(string dir)
    {
        lock (SyncGate)
        {
            pendingSyncDir = dir;
            SyncIdle.Reset();
            if (syncThread == null)
            {
                syncThread = new Thread(SyncLoop) { IsBackground = true, Name = "prefs-dir-sync" };
                syncThread.Start();
            }
        }
        SyncWake.Set();
    }

    static void SyncLoop()
    {
        while (true)
        {
            SyncWake.WaitOne();
            string dir;
            lock (SyncGate) { dir = pendingSyncDir; pendingSyncDir = null; }
            if (dir != null) SyncDirectory(dir);
            lock (SyncGate) { if (pendingSyncDir == null) SyncIdle.Set(); }
        }
    }

    /// <summary>Waits until the last save's rename is on disk (called at quit).</summary>
    public static bool WaitForDurability(int timeoutMs = 2000) => SyncIdle.Wait(timeoutMs);

    [DllImport("libc", SetLastError = true)] static extern int open(string path, int flags);
    [DllImport("libc", SetLastError = true)] static extern int fsync(int fd);
    [DllImport("libc", SetLastError = true)] static extern int close(int fd);

    /// <summary>Makes the rename itself durable (POSIX only; elsewhere the rename is already journaled).</summary>
    static void SyncDirectory(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = open(dir, OperatingSystem.IsMacOS() ? 0x100000 : 0x10000); // O_DIRECTORY | O_RDONLY
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    internal static void Reset()
    {
        Strings.Clear();
        Ints.Clear();
        filePath = null;
        dirty = false;
    }
}
