using System.Runtime.InteropServices;
using Engine;

namespace Bench;

/// <summary>
/// Makes sure the X display answers before a benchmark opens a window, however the bench was started.
/// GLFW gives up at once when its XOpenDisplay fails ("Failed to open display"); a server that is
/// starting, or busy accepting other clients, answers a moment later. Here the connection is tried for
/// a few seconds first, and a display that never answers is named with the reason.
/// </summary>
static class BenchDisplay
{
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);

    /// <summary>True when a window can be opened; otherwise prints why and answers false.</summary>
    public static bool Ready(int waitMs = 5000)
    {
        if (!WindowHost.DisplayAvailable())
        {
            Console.WriteLine("no display (set DISPLAY, for example DISPLAY=:99 with Xvfb)");
            return false;
        }
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var sw = System.Diagnostics.Stopwatch.StartNew();
        int tries = 0;
        while (true)
        {
            tries++;
            IntPtr d;
            try { d = XOpenDisplay(IntPtr.Zero); }
            catch (DllNotFoundException) { return true; } // no libX11 here: leave it to GLFW
            if (d != IntPtr.Zero)
            {
                XCloseDisplay(d);
                if (tries > 1) Console.WriteLine($"  (display {display} answered after {sw.ElapsedMilliseconds} ms and {tries} tries)");
                return true;
            }
            if (sw.ElapsedMilliseconds > waitMs) break;
            Thread.Sleep(100);
        }
        var socket = "/tmp/.X11-unix/X" + display.TrimStart(':').Split('.')[0];
        Console.WriteLine($"display {display} does not answer after {sw.ElapsedMilliseconds} ms ({tries} tries; "
                          + (File.Exists(socket) ? socket + " exists: the server is there but refuses or is full)" : "no " + socket + ": is the X server running?)"));
        return false;
    }

    /// <summary>A connection to the X server (DISPLAY) held until disposed; null where there is none to hold.</summary>
    public static IDisposable Hold()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            return d == IntPtr.Zero ? null : new HeldDisplay(d);
        }
        catch (DllNotFoundException) { return null; }
    }

    sealed class HeldDisplay : IDisposable
    {
        IntPtr display;
        public HeldDisplay(IntPtr d) { display = d; }
        public void Dispose()
        {
            if (display != IntPtr.Zero) XCloseDisplay(display);
            display = IntPtr.Zero;
        }
    }

    /// <summary>Opens a window host, trying once more after a pause if the first open fails.</summary>
    public static WindowHost Open(WindowOptions options)
    {
        for (int attempt = 0; attempt < 2; attempt++)
        {
            var host = new WindowHost(options);
            if (host.Open()) return host;
            Console.WriteLine("  (the window did not open; waiting for the display and trying again)");
            if (!Ready()) break;
        }
        throw new InvalidOperationException("no window on display " + Environment.GetEnvironmentVariable("DISPLAY"));
    }
}
