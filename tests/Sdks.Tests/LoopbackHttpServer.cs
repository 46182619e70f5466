/*
 * Gives the remote config tests canned answers over a real socket. The constructor starts
 * listening and runs Serve in the background, which hands each accepted connection to its own
 * Handle task. Handle reads the request head, counts it, then answers from the properties as they
 * stand at that moment, so a test can change the answer between fetches. Cancelling the shared
 * token ends the loop and pending handlers.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Sdks.Tests;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 (a free port) that answers every request with one fixed response,
/// or holds the connection open without answering. Loopback only.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly Task loop;
    /// <summary>
    /// Handler tasks write this while the test thread reads it, hence Interlocked and Volatile.
    /// </summary>
    int requests;

    public LoopbackHttpServer()
    {
        listener.Start();
        loop = Task.Run(Serve);
    }

    /// <summary>
    /// The system picks the port in Start, which the constructor has already called.
    /// </summary>
    public string Url => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + "/config.json";
    public int Requests => Volatile.Read(ref requests);

    public int Status { get; set; } = 200;
    public string Body { get; set; } = "{}";
    /// <summary>
    /// Goes in just before the blank line, so each header must bring its own "\r\n".
    /// </summary>
    public string ExtraHeaders { get; set; } = "";
    /// <summary>Delay before answering; null never answers.</summary>
    public TimeSpan? Delay { get; set; } = TimeSpan.Zero;

    /// <summary>
    /// Leaves Delay as it was.
    /// </summary>
    public LoopbackHttpServer Answer(int status, string body, string extraHeaders = "")
    {
        Status = status;
        Body = body;
        ExtraHeaders = extraHeaders;
        return this;
    }

    async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling or stopping makes the accept throw, which ends the loop.
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Handle(client));
        }
    }

    async Task Handle(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var buf = new byte[1];
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
                {
                    // Zero bytes means the client closed early; such a connection is not counted.
                    if (await stream.ReadAsync(buf, stop.Token) == 0) return;
                    head.Append((char)buf[0]);
                }
                Interlocked.Increment(ref requests);
                if (Delay == null) { await Task.Delay(Timeout.Infinite, stop.Token); return; }
                if (Delay > TimeSpan.Zero) await Task.Delay(Delay.Value, stop.Token);
                // Content-Length counts bytes, not characters: "é" takes 2.
                var body = Encoding.UTF8.GetBytes(Body ?? "");
                var text = "HTTP/1.1 " + Status + " " + Reason(Status) + "\r\nContent-Type: application/json\r\nContent-Length: " + body.Length
                           + "\r\nConnection: close\r\n" + ExtraHeaders + "\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(text), stop.Token);
                await stream.WriteAsync(body, stop.Token);
            }
            catch (Exception) { }
        }
    }

    static string Reason(int status) => status switch { 200 => "OK", 404 => "Not Found", 429 => "Too Many Requests", 500 => "Internal Server Error", _ => "Status" };

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        try { loop.Wait(1000); } catch (AggregateException) { }
    }
}
