using System.Text;

namespace Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine's log: message text only, three levels, to the console and to an optional log file.
/// Safe to call from any thread; the file is appended line by line and flushed on each error.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter file;

    /// <summary>Raised after every line is written (any thread). Tests listen here.</summary>
    public static event Action<LogLevel, string> Written;

    /// <summary>Echo lines to standard output (on by default; hosts may switch it off).</summary>
    public static bool ToConsole { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Opens (appending) the log file; the previous file, if any, is closed.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            CloseFileLocked();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = false };
            }
            catch (Exception e)
            {
                file = null;
                Console.Error.WriteLine("log file unavailable: " + path + " (" + e.Message + ")");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate) CloseFileLocked();
    }

    static void CloseFileLocked()
    {
        if (file == null) return;
        try { file.Flush(); file.Dispose(); } catch (IOException) { }
        file = null;
    }

    public static void Flush()
    {
        lock (Gate)
        {
            try { file?.Flush(); } catch (IOException) { }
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
            if (file != null)
            {
                try
                {
                    file.Write(level switch { LogLevel.Info => "I ", LogLevel.Warning => "W ", _ => "E " });
                    file.WriteLine(message);
                    if (level != LogLevel.Info) file.Flush();
                }
                catch (IOException) { }
            }
        }
        Written?.Invoke(level, message);
    }
}
