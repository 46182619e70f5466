using System.Runtime.InteropServices;

namespace MergeBox.Desktop;

/// <summary>
/// What the game asks of the X11 client library directly, before and beside the window library: whether
/// the display named by DISPLAY answers at all (the window library crashes when it does not), and a
/// last word when the connection goes away mid-run (the library's default ends the process at once,
/// so nothing would be saved).
/// </summary>
static class X11Display
{
    const string Lib = "libX11.so.6";

    [DllImport(Lib)] static extern IntPtr XOpenDisplay(string name);
    [DllImport(Lib)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] static extern IntPtr XSetIOErrorHandler(IntPtr handler);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int IOErrorHandler(IntPtr display);

    // Kept for the life of the process: the library holds only the bare function pointer.
    static IOErrorHandler handler;
    static Action onLost;

    static IntPtr probe;

    /// <summary>
    /// Null when the display (DISPLAY) can be opened; otherwise one line on why not. The connection stays
    /// open until <see cref="EndProbe"/> (once the window is open): an X server with no other client
    /// resets when its last client leaves, so closing it at once made the window's own connection wait
    /// for that reset, or find no server at all where the server ends at reset.
    /// </summary>
    public static string Probe()
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return null; // nothing to probe (a Wayland session, or no display at all)
        try
        {
            var display = XOpenDisplay(name);
            if (display == IntPtr.Zero) return "cannot open the display " + name + " (no X server answers there)";
            EndProbe();
            probe = display;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 client library (" + Lib + ") is missing; on Debian: apt-get install libx11-6";
        }
    }

    /// <summary>Closes the probe's connection (the window holds its own by now).</summary>
    public static void EndProbe()
    {
        if (probe == IntPtr.Zero) return;
        XCloseDisplay(probe);
        probe = IntPtr.Zero;
    }

    /// <summary>
    /// Runs lost (on the main thread, inside the window library's call that noticed) when the X server
    /// goes away; lost must end the process itself, as the library would end it on return.
    /// </summary>
    public static void OnConnectionLost(Action lost)
    {
        onLost = lost;
        handler = static _ =>
        {
            onLost?.Invoke();
            return 0;
        };
        try { XSetIOErrorHandler(Marshal.GetFunctionPointerForDelegate(handler)); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
