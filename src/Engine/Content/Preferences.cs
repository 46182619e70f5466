using System.Runtime.InteropServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Persistent string and integer entries in one file in the user data folder.
/// <see cref="Save"/> takes the entries as they are on the calling thread and hands them to a background
/// writer, which makes the file's bytes, writes a temporary file, flushes it to disk, keeps the current file as
/// "*.bak" and renames the new one into place, then syncs the folder. The file and (after the first
/// save) its backup exist at every moment, so a crash or a kill at any point leaves a readable file.
/// A file that cannot be read (empty, truncated, damaged or not ours) is kept aside with a time stamp,
/// the backup is used, and an error line says so.
/// </summary>
public static class Preferences
{
    const string Header = "#prefs 1 ";
    /// <summary>Largest file read: a full box with its statistics is some tens of kilobytes.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    static readonly Dictionary<string, string> Strings = new(StringComparer.Ordinal);
    static readonly Dictionary<string, int> Ints = new(StringComparer.Ordinal);
    static string filePath;
    static bool dirty;
    // False when a damaged file could be neither moved nor copied aside: saving would destroy it.
    static bool writable = true;

    /// <summary>The file in use; null until <see cref="Open"/>.</summary>
    public static string FilePath => filePath;
    /// <summary>Entries changed since the last <see cref="Save"/>.</summary>
    public static bool IsDirty => dirty;

    /// <summary>Uses the file at path: loads it (or its backup), clearing leftovers of an interrupted save.</summary>
    public static void Open(string path)
    {
        // What an earlier save still has in flight lands first, so the file read is the latest.
        WaitForDurability();
        filePath = Path.GetFullPath(path);
        Strings.Clear();
        Ints.Clear();
        dirty = false;
        writable = true;
        Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
        // A folder where the file, its backup or their temporary files belong would make every save fail.
        foreach (var suffix in new[] { "", ".bak", ".tmp", ".bak.tmp" }) ClearFolderInTheWay(filePath + suffix);
        TryDelete(filePath + ".tmp");
        TryDelete(filePath + ".bak.tmp");
        // The writer's thread is started now, off the main thread: started by the first save, it cost that
        // frame up to 13 ms (a scene change's save was the first of a run).
        Writer.StartSoon();
        if (TryLoad(filePath, out var failure)) return;
        bool mainExisted = File.Exists(filePath);
        if (mainExisted)
        {
            var aside = KeepAside(filePath);
            if (aside != null) Log.Error("preferences file unreadable (" + failure + "), moved to " + aside + "; trying the backup");
            else RefuseSaves("preferences file unreadable (" + failure + ") and it could not be kept aside");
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
            var aside = KeepAside(backup);
            if (aside != null) Log.Error("preferences backup unreadable (" + backupFailure + "), moved to " + aside + "; using defaults");
            else Log.Error("preferences backup unreadable (" + backupFailure + "); using defaults");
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

    /// <summary>
    /// Saves the entries as they are now: the file's bytes and the disk work are the background writer's
    /// (<see cref="WaitForDurability"/> waits for it). False, with an error line, when there is no file
    /// or saving is refused for this run; a write that fails later is logged by the writer.
    /// </summary>
    public static bool Save()
    {
        if (filePath == null) { Log.Error("preferences: no file open"); return false; }
        if (!writable) { Log.Error("preferences not saved: the unreadable file it would replace could not be kept aside"); return false; }
        // The entries as they are now (the texts are immutable, so this is a copy of references):
        // the file's bytes, checksum and all, are made by the writer.
        Writer.Enqueue(filePath, new Snapshot(Strings.ToArray(), Ints.ToArray()));
        dirty = false;
        return true;
    }

    /// <summary>Waits until every save handed to the writer is on disk (called at quit). False on timeout.</summary>
    public static bool WaitForDurability(int timeoutMs = 5000) => Writer.WaitIdle(timeoutMs);

    /// <summary>The last write failure of the background writer, or null after a good write.</summary>
    public static string LastWriteError => Writer.LastError;

    // The default encoder writes every quote of a stored JSON text as \u0022 and every Chinese
    // character as a \u escape, doubling the file; this file is never embedded in HTML, so the relaxed
    // encoder is safe and any JSON reader reads both forms.
    static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The entries at the moment of a save.</summary>
    sealed record Snapshot(KeyValuePair<string, string>[] Strings, KeyValuePair<string, int>[] Ints);

    [ThreadStatic] static MemoryStream serializeBuffer;

    static byte[] Serialize(Snapshot entries)
    {
        var buffer = serializeBuffer ??= new MemoryStream(4096);
        buffer.SetLength(0);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteStartObject("s");
            foreach (var kv in entries.Strings) w.WriteString(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteStartObject("i");
            foreach (var kv in entries.Ints) w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        var body = new ReadOnlySpan<byte>(buffer.GetBuffer(), 0, (int)buffer.Length);
        var header = Encoding.ASCII.GetBytes(Header + Crc32.HashToUInt32(body).ToString("x8") + " " + body.Length + "\n");
        var all = new byte[header.Length + body.Length];
        header.CopyTo(all, 0);
        body.CopyTo(all.AsSpan(header.Length));
        return all;
    }

    static bool TryLoad(string path, out string failure)
    {
        failure = null;
        if (!File.Exists(path)) { failure = "missing"; return false; }
        byte[] data;
        try
        {
            long length = new FileInfo(path).Length;
            if (length > MaxFileBytes) { failure = "larger than " + MaxFileBytes / (1024 * 1024) + " MB"; return false; }
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { failure = e.Message; return false; }
        if (!Parse(data, out var strings, out var ints, out failure)) return false;
        Strings.Clear();
        Ints.Clear();
        foreach (var kv in strings) Strings[kv.Key] = kv.Value;
        foreach (var kv in ints) Ints[kv.Key] = kv.Value;
        return true;
    }

    /// <summary>Reads a preferences file without opening it (tools and checks); false with the reason when it cannot be read.</summary>
    public static bool TryReadFile(string path, out Dictionary<string, string> strings, out Dictionary<string, int> ints, out string failure)
    {
        strings = new(); ints = new();
        try
        {
            if (!File.Exists(path)) { failure = "missing"; return false; }
            if (new FileInfo(path).Length > MaxFileBytes) { failure = "larger than " + MaxFileBytes / (1024 * 1024) + " MB"; return false; }
            return Parse(File.ReadAllBytes(path), out strings, out ints, out failure);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { failure = e.Message; return false; }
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

    /// <summary>Moves (or, failing that, copies) an unreadable file to a free time-stamped name; null when neither worked.</summary>
    static string KeepAside(string path)
    {
        var aside = FreeAsideName(path);
        try
        {
            File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("could not move " + path + " aside: " + e.Message + "; copying it instead");
        }
        try
        {
            File.Copy(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("could not copy " + path + " aside either: " + e.Message);
            return null;
        }
    }

    static string FreeAsideName(string path)
    {
        var stamp = WallClock.UtcNow.ToString("yyyyMMdd-HHmmss");
        var aside = path + ".damaged-" + stamp;
        for (int n = 1; File.Exists(aside) || Directory.Exists(aside); n++) aside = path + ".damaged-" + stamp + "-" + n;
        return aside;
    }

    static void ClearFolderInTheWay(string path)
    {
        if (!Directory.Exists(path)) return;
        var aside = FreeAsideName(path);
        try
        {
            Directory.Move(path, aside);
            Log.Error("a folder named " + path + " was in the way of the preferences; moved to " + aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("a folder named " + path + " is in the way of the preferences and could not be moved: " + e.Message);
        }
    }

    static void RefuseSaves(string why)
    {
        writable = false;
        Log.Error(why + "; saving is off for this run so that it is not overwritten");
    }

    static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    internal static void Reset()
    {
        WaitForDurability();
        Strings.Clear();
        Ints.Clear();
        filePath = null;
        dirty = false;
        writable = true;
    }

    /// <summary>
    /// The background writer: one thread, the latest bytes per save (a save queued while another is
    /// being written replaces any older one still waiting: only the newest state matters).
    /// </summary>
    /// <summary>Called on the writer thread after each step of a write (tests check what is on disk between steps).</summary>
    internal static Action<string> StepDone;

    static class Writer
    {
        static readonly object Gate = new();
        static Thread thread;
        static string pendingPath;
        static Snapshot pendingEntries;
        static long queued, done;
        static volatile string lastError;
        static bool backupWarned;

        public static string LastError => lastError;

        public static void Enqueue(string path, Snapshot entries)
        {
            lock (Gate)
            {
                pendingPath = path;
                pendingEntries = entries;
                queued++;
                EnsureThread();
                Monitor.PulseAll(Gate);
            }
        }

        /// <summary>Starts the thread from a pool thread (starting one waits until it runs).</summary>
        public static void StartSoon()
        {
            lock (Gate)
                if (thread != null) return;
            Task.Run(() =>
            {
                lock (Gate) EnsureThread();
            });
        }

        // Under the gate.
        static void EnsureThread()
        {
            if (thread != null) return;
            thread = new Thread(Loop) { IsBackground = true, Name = "prefs-writer" };
            thread.Start();
        }

        public static bool WaitIdle(int timeoutMs)
        {
            var deadline = Environment.TickCount64 + timeoutMs;
            lock (Gate)
            {
                while (done < queued)
                {
                    long left = deadline - Environment.TickCount64;
                    if (left <= 0) return false;
                    Monitor.Wait(Gate, (int)Math.Min(left, int.MaxValue));
                }
                return true;
            }
        }

        static void Loop()
        {
            while (true)
            {
                string path;
                Snapshot entries;
                long ticket;
                lock (Gate)
                {
                    while (pendingEntries == null) Monitor.Wait(Gate);
                    path = pendingPath;
                    entries = pendingEntries;
                    ticket = queued;
                    pendingEntries = null;
                }
                try
                {
                    Write(path, Serialize(entries));
                    lastError = null;
                }
                catch (Exception e)
                {
                    lastError = e.Message;
                    Log.Error("preferences could not be saved: " + e.Message);
                    TryDelete(path + ".tmp");
                }
                lock (Gate)
                {
                    done = Math.Max(done, ticket);
                    Monitor.PulseAll(Gate);
                }
            }
        }

        /// <summary>Temporary file, flushed; the current file linked (or copied) to the backup; the rename; the folder synced.</summary>
        static void Write(string path, byte[] bytes)
        {
            var tmp = path + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            StepDone?.Invoke("temporary file flushed");
            // The backup is the current file (a second name for it: the rename below gives the file a new
            // one). The first save has none, so a copy of its own bytes (a copy: a file written over in
            // place must not take its backup with it) is the backup until the next, made before the
            // rename: from then on there is always one.
            bool first = !File.Exists(path);
            KeepBackup(first ? tmp : path, path + ".bak", link: !first);
            StepDone?.Invoke("backup kept");
            File.Move(tmp, path, true);
            StepDone?.Invoke("renamed into place");
            SyncDirectory(Path.GetDirectoryName(path));
        }

        // The backup is replaced by a rename, never deleted first: there is one at every moment.
        static void KeepBackup(string source, string backup, bool link)
        {
            var staged = backup + ".tmp";
            try
            {
                TryDelete(staged);
                StepDone?.Invoke("staged backup cleared");
                if (!link || !HardLink(source, staged))
                {
                    File.Copy(source, staged, true);
                    using var fs = new FileStream(staged, FileMode.Open, FileAccess.ReadWrite);
                    fs.Flush(true);
                }
                StepDone?.Invoke("backup staged");
                File.Move(staged, backup, true);
                backupWarned = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                TryDelete(staged);
                if (!backupWarned) Log.Error("preferences backup could not be kept (" + e.Message + "); saving without it");
                backupWarned = true;
            }
        }
    }

    [DllImport("libc", SetLastError = true)] static extern int link(string oldPath, string newPath);
    [DllImport("libc", SetLastError = true)] static extern int open(string path, int flags);
    [DllImport("libc", SetLastError = true)] static extern int fsync(int fd);
    [DllImport("libc", SetLastError = true)] static extern int close(int fd);

    /// <summary>A second name for the same file (POSIX link); false where there are none (then a copy serves).</summary>
    static bool HardLink(string existing, string newName)
    {
        if (OperatingSystem.IsWindows()) return false;
        try { return link(existing, newName) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>Makes the renames themselves durable (POSIX only; elsewhere the rename is already journaled).</summary>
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
}
