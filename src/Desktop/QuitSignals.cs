using System.Runtime.InteropServices;
using Engine;

namespace MergeBox.Desktop;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP end the game as closing the window does: the host finishes its frame and
/// quits, the board is saved and the save made durable, and the process exits with 128 + the signal's
/// number. A second signal, or a game that has not quit five seconds later, ends it at once.
/// </summary>
static class QuitSignals
{
    static readonly List<PosixSignalRegistration> Registrations = new();
    static int received;

    /// <summary>The number of the first signal received (15, 2 or 1), or 0.</summary>
    public static int Received => Volatile.Read(ref received);

    public static void Install()
    {
        if (OperatingSystem.IsWindows()) return; // Ctrl+C there arrives as SIGINT through the same API
        foreach (var s in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
            Registrations.Add(PosixSignalRegistration.Create(s, Handle));
    }

    static void Handle(PosixSignalContext context)
    {
        var (number, name) = context.Signal switch
        {
            PosixSignal.SIGTERM => (15, "SIGTERM"),
            PosixSignal.SIGINT => (2, "SIGINT"),
            _ => (1, "SIGHUP"),
        };
        // A second signal takes the default way out (the runtime ends the process).
        if (Interlocked.CompareExchange(ref received, number, 0) != 0) return;
        context.Cancel = true;
        Log.Warning(name + " received: saving and quitting");
        Engine.Application.Quit(128 + number);
        var watchdog = new Thread(() =>
        {
            Thread.Sleep(5000);
            Log.Error("the game did not quit within 5 s of " + name + "; ending without a last save");
            Preferences.WaitForDurability();
            Log.CloseFile();
            Environment.Exit(128 + number);
        }) { IsBackground = true, Name = "quit-watchdog" };
        watchdog.Start();
    }
}
