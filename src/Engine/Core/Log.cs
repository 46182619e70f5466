using System.Globalization;
using System.Text;

namespace Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine's log: three levels, message text on the console, and in the log file each line as
/// "time level message" (UTC, to the millisecond). Safe to call from any thread. Lines reach the file
/// whole: information within <see cref="FlushIntervalMs"/>, warnings and errors at once, everything at
/// <see cref="CloseFile"/> and at process exit. The file rotates at <see cref="RotateBytes"/>, keeping
/// <see cref="KeptFiles"/> old files (name.1 newest). A write that fails (a full disk) is said on the
/// console at once and in the file as soon as it can be written again, with the count of lines lost.
/// </summary>
public static class Log
{
    public const int FlushIntervalMs = 250;
    public const long RotateBytes = 1024 * 1024;
    public const int KeptFiles = 3;
    /// <summary>Most text held while the file cannot be written; older lines are dropped (and counted) beyond it.</summary>
    const int MaxPendingChars = 1024 * 1024;

    static readonly object Gate = new();
    static readonly StringBuilder pending = new();
    static string filePath;
    static Stream file;
    static long fileLength;
    static Thread flusher;
    static bool processExitHooked;

    // A write failure not yet reported in the file: when it began, why, and the lines lost since.
    static string failure;
    static DateTime failedAt;
    static int lostLines;

    /// <summary>How the log file is opened (for appending); tests put a failing stream here.</summary>
    internal static Func<string, Stream> OpenStream = static p => new FileStream(p, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);

    /// <summary>Raised after every line is written (any thread). Tests listen here.</summary>
    public static event Action<LogLevel, string> Written;

    /// <summary>Echo lines to standard output (on by default; hosts may switch it off).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>The log file in use, or null.</summary>
    public static string FilePath => filePath;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Opens (appending) the log file; the previous file, if any, is closed.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            CloseFileLocked();
            pending.Clear();
            failure = null;
            lostLines = 0;
            try
            {
                filePath = Path.GetFullPath(path);
                Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
                if (File.Exists(filePath) && new FileInfo(filePath).Length >= RotateBytes) Rotate();
                OpenLocked();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                file = null;
                filePath = null;
                Console.Error.WriteLine("log file unavailable: " + path + " (" + e.Message + ")");
                return;
            }
            if (!processExitHooked)
            {
                // An exit that skips CloseFile (Environment.Exit, an unhandled exception) still writes what is pending.
                processExitHooked = true;
                AppDomain.CurrentDomain.ProcessExit += static (_, _) => Flush();
                AppDomain.CurrentDomain.UnhandledException += static (_, _) => Flush();
            }
            if (flusher == null)
            {
                flusher = new Thread(FlushLoop) { IsBackground = true, Name = "log-flush" };
                flusher.Start();
            }
        }
    }

    static void OpenLocked()
    {
        file = OpenStream(filePath);
        fileLength = file.CanSeek ? file.Length : 0;
    }

    /// <summary>Writes what is pending and closes the file.</summary>
    public static void CloseFile()
    {
        lock (Gate) CloseFileLocked();
    }

    static void CloseFileLocked()
    {
        if (filePath == null) return;
        FlushLocked();
        try { file?.Dispose(); } catch (IOException) { }
        file = null;
        filePath = null;
        pending.Clear();
    }

    /// <summary>Writes every pending line to the file now.</summary>
    public static void Flush()
    {
        lock (Gate) FlushLocked();
    }

    static void FlushLoop()
    {
        while (true)
        {
            Thread.Sleep(FlushIntervalMs);
            lock (Gate)
                if (pending.Length > 0) FlushLocked();
        }
    }

    static void Write(LogLevel level, string message)
    {
        message ??= "";
        lock (Gate)
        {
            if (ToConsole)
            {
                if (level == LogLevel.Info) Console.Out.WriteLine(message);
                else Console.Error.WriteLine(message);
            }
            if (filePath != null)
            {
                AppendLine(WallClock.UtcNow, level, message);
                if (level != LogLevel.Info) FlushLocked();
            }
        }
        Written?.Invoke(level, message);
    }

    static void AppendLine(DateTime utc, LogLevel level, string message)
    {
        pending.Append(utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture))
               .Append(level switch { LogLevel.Info => " I ", LogLevel.Warning => " W ", _ => " E " });
        // A message of several lines (a stack trace) stays one entry: its further lines are indented.
        if (message.IndexOf('\n') < 0) pending.Append(message);
        else pending.Append(message.Replace("\r\n", "\n").TrimEnd('\n').Replace("\n", "\n    "));
        pending.Append('\n');
    }

    // Whole lines only, in one write: a killed process leaves no half line behind.
    static void FlushLocked()
    {
        if (filePath == null || pending.Length == 0) return;
        try
        {
            if (file == null) OpenLocked();
            string text = pending.ToString();
            if (failure != null)
            {
                // The failure goes into the file first, stamped with when it began.
                int at = pending.Length;
                AppendLine(failedAt, LogLevel.Error, "log file could not be written from this time on (" + failure + "); "
                                                      + lostLines + " line" + (lostLines == 1 ? " was" : "s were") + " lost");
                text = pending.ToString(at, pending.Length - at) + text;
                pending.Length = at;
            }
            var bytes = Encoding.UTF8.GetBytes(text);
            file.Write(bytes, 0, bytes.Length);
            file.Flush();
            fileLength += bytes.Length;
            pending.Clear();
            failure = null;
            lostLines = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            if (failure == null)
            {
                failure = e.Message;
                failedAt = WallClock.UtcNow;
                Console.Error.WriteLine("log file " + filePath + " could not be written: " + e.Message);
            }
            try { file?.Dispose(); } catch (IOException) { }
            file = null;
            DropOldestBeyondLimit();
            return;
        }
        if (fileLength >= RotateBytes)
        {
            try
            {
                file.Dispose();
                file = null;
                Rotate();
                OpenLocked();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("log file " + filePath + " could not be rotated: " + e.Message);
                try { file ??= OpenStream(filePath); } catch (IOException) { }
            }
        }
    }

    static void DropOldestBeyondLimit()
    {
        while (pending.Length > MaxPendingChars)
        {
            int nl = pending.ToString(0, Math.Min(pending.Length, 64 * 1024)).IndexOf('\n');
            if (nl < 0) nl = pending.Length - 1;
            pending.Remove(0, nl + 1);
            lostLines++;
        }
    }

    /// <summary>name -> name.1 -> name.2 ... -> name.KeptFiles (the oldest goes).</summary>
    static void Rotate()
    {
        for (int i = KeptFiles; i >= 1; i--)
        {
            var from = i == 1 ? filePath : filePath + "." + (i - 1);
            if (File.Exists(from)) File.Move(from, filePath + "." + i, true);
        }
    }
}
