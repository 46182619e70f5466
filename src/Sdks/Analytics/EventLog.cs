using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Engine;

namespace Sdks;

public enum EventValueKind : byte { None, Long, Double, String, Bool }

/// <summary>One analytics record as queued: a plain value, so queueing it allocates nothing.</summary>
public readonly struct EventRecord
{
    public readonly DateTime Time;
    /// <summary>What happened: "event", "activate", "start"...</summary>
    public readonly string Kind;
    public readonly string Name;
    public readonly string Parameter;
    public readonly EventValueKind ValueKind;
    public readonly long LongValue;
    public readonly double DoubleValue;
    public readonly string StringValue;

    public EventRecord(string kind, string name, string parameter, EventValueKind valueKind, long l, double d, string s)
    {
        Time = WallClock.UtcNow;
        Kind = kind;
        Name = name;
        Parameter = parameter;
        ValueKind = valueKind;
        LongValue = l;
        DoubleValue = d;
        StringValue = s;
    }

    public static EventRecord Plain(string kind, string name) => new(kind, name, null, EventValueKind.None, 0, 0, null);
    public static EventRecord WithLong(string kind, string name, string parameter, long value) => new(kind, name, parameter, EventValueKind.Long, value, 0, null);
    public static EventRecord WithDouble(string kind, string name, string parameter, double value) => new(kind, name, parameter, EventValueKind.Double, 0, value, null);
    public static EventRecord WithString(string kind, string name, string parameter, string value) => new(kind, name, parameter, EventValueKind.String, 0, 0, value);
    public static EventRecord WithBool(string kind, string name, string parameter, bool value) => new(kind, name, parameter, EventValueKind.Bool, value ? 1 : 0, 0, null);
}

/// <summary>
/// A JSON-lines file of analytics records written by a background thread. The main thread only copies
/// a record into a bounded buffer under a short lock (no allocation, no disk); when the buffer is full
/// the record is dropped and counted, never waited for. The writer swaps the buffer out and writes it
/// a few times a second, and at once when the buffer is half full or a flush is asked for.
/// </summary>
public sealed class EventLog : IDisposable
{
    readonly object gate = new();
    EventRecord[] front, back;
    int frontCount;
    readonly int capacity;
    readonly Thread thread;
    readonly SemaphoreSlim wake = new(0);
    volatile bool stopping;
    bool wakeSent;
    long queued, written, dropped;
    int flushRequests, flushesDone;
    FileStream stream;
    bool failureLogged;
    readonly ArrayBufferWriter<byte> buffer = new(64 * 1024);
    Utf8JsonWriter json;
    readonly byte[] timeText = new byte[64];
    static readonly JsonEncodedText TimeName = JsonEncodedText.Encode("time");

    /// <summary>Opens (appending) the file on the first write.</summary>
    public EventLog(string path, int capacity = 4096)
    {
        Path = path;
        this.capacity = Math.Max(2, capacity);
        front = new EventRecord[this.capacity];
        back = new EventRecord[this.capacity];
        thread = new Thread(Run) { IsBackground = true, Name = "event log " + System.IO.Path.GetFileName(path) };
        thread.Start();
    }

    /// <summary>Tests hold the writer back to fill the buffer.</summary>
    internal volatile bool HoldWriter;

    public string Path { get; }
    public int Capacity => capacity;
    /// <summary>Records accepted into the buffer.</summary>
    public long Queued => Interlocked.Read(ref queued);
    /// <summary>Records written to the file.</summary>
    public long Written => Interlocked.Read(ref written);
    /// <summary>Records lost: the buffer was full, or the file could not be written.</summary>
    public long Dropped => Interlocked.Read(ref dropped);

    /// <summary>Queues a record; false (and counted as dropped) when the buffer is full or the log is closed.</summary>
    public bool TryWrite(in EventRecord record)
    {
        bool signal = false;
        lock (gate)
        {
            if (stopping || frontCount == capacity)
            {
                Interlocked.Increment(ref dropped);
                return false;
            }
            front[frontCount++] = record;
            queued++;
            if (frontCount >= capacity / 2 && !wakeSent) signal = wakeSent = true;
        }
        if (signal) wake.Release();
        return true;
    }

    /// <summary>Waits until everything queued before the call is on disk; false when the time ran out.</summary>
    public bool Flush(TimeSpan timeout)
    {
        int ticket;
        lock (gate) ticket = ++flushRequests;
        wake.Release();
        var until = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (gate)
        {
            while (flushesDone < ticket)
            {
                long left = until - Environment.TickCount64;
                if (left <= 0 || !thread.IsAlive) return false;
                Monitor.Wait(gate, (int)Math.Min(left, 100));
            }
        }
        return true;
    }

    /// <summary>Writes what is queued, then stops the writer and closes the file.</summary>
    public void Dispose()
    {
        if (stopping) return;
        Flush(TimeSpan.FromSeconds(2));
        stopping = true;
        wake.Release();
        thread.Join(2000);
    }

    void Run()
    {
        while (true)
        {
            wake.Wait(250);
            if (HoldWriter && !stopping) continue;
            int flushTicket;
            int count;
            EventRecord[] batch;
            lock (gate)
            {
                batch = front;
                count = frontCount;
                front = back;
                back = batch;
                frontCount = 0;
                wakeSent = false;
                flushTicket = flushRequests;
            }
            if (count > 0) WriteBatch(batch, count);
            Array.Clear(batch, 0, count);
            lock (gate)
            {
                if (flushTicket > flushesDone)
                {
                    flushesDone = flushTicket;
                    Monitor.PulseAll(gate);
                }
            }
            if (stopping)
            {
                lock (gate) if (frontCount > 0) continue;
                Close();
                return;
            }
        }
    }

    void WriteBatch(EventRecord[] batch, int count)
    {
        try
        {
            if (stream == null)
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
                stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
            }
            buffer.Clear();
            json ??= new Utf8JsonWriter(buffer);
            for (int i = 0; i < count; i++)
            {
                json.Reset(buffer);
                WriteRecord(json, batch[i], timeText);
                json.Flush();
                buffer.Write("\n"u8);
            }
            stream.Write(buffer.WrittenSpan);
            stream.Flush();
            Interlocked.Add(ref written, count);
            failureLogged = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Interlocked.Add(ref dropped, count);
            try { stream?.Dispose(); } catch (IOException) { }
            stream = null;
            if (!failureLogged) Log.Error("analytics: cannot write " + Path + ": " + e.Message);
            failureLogged = true;
        }
    }

    static void WriteRecord(Utf8JsonWriter json, in EventRecord r, byte[] timeText)
    {
        json.WriteStartObject();
        // Formatted into a reused buffer: the writer allocates nothing per record, so it never sets off
        // a collection that would pause the main thread.
        r.Time.TryFormat(timeText, out int n, "yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
        json.WriteString(TimeName, timeText.AsSpan(0, n));
        json.WriteString("kind", r.Kind);
        if (r.Name != null) json.WriteString("name", r.Name);
        if (r.Parameter != null)
        {
            json.WriteStartObject("params");
            switch (r.ValueKind)
            {
                case EventValueKind.Long: json.WriteNumber(r.Parameter, r.LongValue); break;
                case EventValueKind.Double:
                    if (double.IsFinite(r.DoubleValue)) json.WriteNumber(r.Parameter, r.DoubleValue);
                    else json.WriteString(r.Parameter, r.DoubleValue.ToString(CultureInfo.InvariantCulture));
                    break;
                case EventValueKind.Bool: json.WriteBoolean(r.Parameter, r.LongValue != 0); break;
                case EventValueKind.String: json.WriteString(r.Parameter, r.StringValue); break;
                default: json.WriteNull(r.Parameter); break;
            }
            json.WriteEndObject();
        }
        json.WriteEndObject();
    }

    void Close()
    {
        json?.Dispose();
        json = null;
        try { stream?.Dispose(); } catch (IOException) { }
        stream = null;
    }
}
