using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine;

/// <summary>What a key or mouse-button event did.</summary>
public enum WindowEventAction { Release = 0, Press = 1, Repeat = 2 }

/// <summary>One key or mouse-button event as the window system sent it.</summary>
public readonly struct WindowEvent
{
    public WindowEvent(bool isKey, int code, WindowEventAction action, int mods)
    {
        IsKey = isKey; Code = code; Action = action; Mods = mods;
    }

    /// <summary>A key (code: the key code) or a mouse button (code: 0 left, 1 right, 2 middle).</summary>
    public bool IsKey { get; }
    public int Code { get; }
    public WindowEventAction Action { get; }
    /// <summary>Modifier bits held with it: 1 shift, 2 control, 4 alt, 8 super.</summary>
    public int Mods { get; }

    public const int ModAlt = 4;
}

/// <summary>
/// Every key and mouse-button event of the window, in order, including a press and release that both
/// arrive between two polls (a touchpad tap, a scripted click, an instant key), which Raylib's state
/// queries never show as a press. Raylib 5.5 links GLFW into its library and exports none of GLFW's
/// functions, but the library keeps its full symbol table: <see cref="Install"/> finds
/// glfwSetMouseButtonCallback and glfwSetKeyCallback there, puts its own callbacks in front of Raylib's
/// and hands every event on to them, so Raylib's own state stays as it was. Where the table cannot be
/// read (a stripped library, or not an ELF one: Windows, macOS) nothing is installed and the host keeps
/// reading state. Main thread only: GLFW calls back from inside Raylib's event poll.
/// </summary>
public static unsafe class WindowEvents
{
    const int Capacity = 256;
    static readonly WindowEvent[] incoming = new WindowEvent[Capacity];
    static readonly WindowEvent[] frame = new WindowEvent[Capacity];
    static int incomingCount, frameCount;
    static IntPtr previousMouse, previousKey;
    static readonly HashSet<KeyCode> KnownKeys = new(Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None));

    /// <summary>True once the callbacks are in place: <see cref="Frame"/> then holds every event.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Events that did not fit this frame (a flood of more than 256 between two polls).</summary>
    public static int Dropped { get; private set; }

    /// <summary>The events taken by the last <see cref="TakeFrame"/>, oldest first.</summary>
    public static ReadOnlySpan<WindowEvent> Frame => frame.AsSpan(0, frameCount);

    /// <summary>Moves the events received since the previous call into <see cref="Frame"/>.</summary>
    public static void TakeFrame()
    {
        Array.Copy(incoming, frame, incomingCount);
        frameCount = incomingCount;
        incomingCount = 0;
    }

    static Task<IntPtr[]> lookup;

    static IntPtr[] FindCallbackSetters() => GlfwSymbols.Find("glfwSetMouseButtonCallback", "glfwSetKeyCallback");

    /// <summary>
    /// Starts reading the library's symbol table on a worker (a file of a few megabytes), so that
    /// <see cref="Install"/> right after the window opens does not wait for it. Needs no window.
    /// </summary>
    public static void Prepare()
    {
        if (Installed || lookup != null || !OperatingSystem.IsLinux()) return;
        lookup = Task.Run(FindCallbackSetters);
    }

    /// <summary>Hooks the open window's key and mouse-button callbacks; false where the library does not allow it.</summary>
    public static bool Install()
    {
        if (Installed) return true;
        incomingCount = frameCount = 0;
        Dropped = 0;
        if (!OperatingSystem.IsLinux()) return false;
        var window = (IntPtr)Raylib.GetWindowHandle();
        if (window == IntPtr.Zero) return false;
        // The addresses are the library's; one reading serves every window of the process.
        lookup ??= Task.FromResult(FindCallbackSetters());
        var symbols = lookup.Result;
        if (symbols == null) return false;
        var setMouse = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)symbols[0];
        var setKey = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)symbols[1];
        previousMouse = setMouse(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnMouseButton);
        previousKey = setKey(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)&OnKey);
        Installed = true;
        return true;
    }

    /// <summary>Forgets the hook (the window is closing; GLFW drops its callbacks with it).</summary>
    public static void Uninstall()
    {
        Installed = false;
        previousMouse = previousKey = IntPtr.Zero;
        incomingCount = frameCount = 0;
    }

    static void Add(in WindowEvent e)
    {
        if (incomingCount < Capacity) incoming[incomingCount++] = e;
        else Dropped++;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        Add(new WindowEvent(false, button, (WindowEventAction)action, mods));
        if (previousMouse != IntPtr.Zero)
            ((delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)previousMouse)(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        Add(new WindowEvent(true, key, (WindowEventAction)action, mods));
        if (previousKey != IntPtr.Zero)
            ((delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)previousKey)(window, key, scancode, action, mods);
    }

    /// <summary>
    /// Writes what the events add to the state read at the end of the poll: a button or key pressed and
    /// released again within the poll is tapped (held state alone would never show it).
    /// </summary>
    public static void ApplyTaps(ReadOnlySpan<WindowEvent> events, InputFrame into)
    {
        for (int b = 0; b < 3; b++) into.ButtonsTapped[b] = false;
        into.KeysTapped.Clear();
        foreach (var e in events)
        {
            if (e.Action != WindowEventAction.Press) continue;
            if (!e.IsKey)
            {
                if ((uint)e.Code < 3 && !into.ButtonsHeld[e.Code]) into.ButtonsTapped[e.Code] = true;
                continue;
            }
            var k = (KeyCode)e.Code;
            if (KnownKeys.Contains(k) && !into.KeysHeld.Contains(k)) into.KeysTapped.Add(k);
        }
    }

    /// <summary>True when the events hold a press of F11 or of Enter with Alt (the fullscreen toggle).</summary>
    public static bool HasFullScreenToggle(ReadOnlySpan<WindowEvent> events)
    {
        foreach (var e in events)
        {
            if (!e.IsKey || e.Action != WindowEventAction.Press) continue;
            if (e.Code == (int)KeyCode.F11) return true;
            if (e.Code == (int)KeyCode.Enter && (e.Mods & WindowEvent.ModAlt) != 0) return true;
        }
        return false;
    }
}

/// <summary>Addresses of functions inside the loaded Raylib library, read from its ELF symbol table.</summary>
static unsafe class GlfwSymbols
{
    [StructLayout(LayoutKind.Sequential)]
    struct DlInfo
    {
        public IntPtr FileName, FileBase, SymbolName, SymbolAddress;
    }

    [DllImport("libc.so.6", EntryPoint = "dladdr")]
    static extern int DlAddr(IntPtr address, out DlInfo info);

    /// <summary>The addresses of the named functions, or null when any is missing or cannot be trusted.</summary>
    public static IntPtr[] Find(params string[] names)
    {
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return null;
            if (!NativeLibrary.TryGetExport(lib, "InitWindow", out var exported)) return null;
            if (DlAddr(exported, out var info) == 0 || info.FileName == IntPtr.Zero) return null;
            var path = Marshal.PtrToStringUTF8(info.FileName);
            var wanted = new List<string>(names) { "InitWindow" };
            var values = ReadSymbols(path, wanted);
            if (values == null) return null;
            // The table must place an exported function where the loader put it, or it is not this library's.
            if (info.FileBase + (nint)values["InitWindow"] != exported) return null;
            var result = new IntPtr[names.Length];
            for (int i = 0; i < names.Length; i++) result[i] = info.FileBase + (nint)values[names[i]];
            return result;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or KeyNotFoundException)
        {
            return null;
        }
    }

    // The values of function symbols of .symtab (a 64-bit little-endian ELF file); null if not all are there.
    static Dictionary<string, ulong> ReadSymbols(string path, List<string> wanted)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 64 || bytes[0] != 0x7f || bytes[1] != (byte)'E' || bytes[2] != (byte)'L' || bytes[3] != (byte)'F') return null;
        if (bytes[4] != 2 || bytes[5] != 1) return null;
        ulong shoff = BitConverter.ToUInt64(bytes, 0x28);
        int shentsize = BitConverter.ToUInt16(bytes, 0x3A), shnum = BitConverter.ToUInt16(bytes, 0x3C);
        if (shentsize < 64 || shoff + (ulong)(shentsize * shnum) > (ulong)bytes.Length) return null;
        var found = new Dictionary<string, ulong>();
        var wantedBytes = wanted.Select(System.Text.Encoding.ASCII.GetBytes).ToArray();
        for (int s = 0; s < shnum; s++)
        {
            int sh = (int)shoff + s * shentsize;
            if (BitConverter.ToUInt32(bytes, sh + 4) != 2) continue; // SHT_SYMTAB
            ulong off = BitConverter.ToUInt64(bytes, sh + 0x18), size = BitConverter.ToUInt64(bytes, sh + 0x20);
            int link = (int)BitConverter.ToUInt32(bytes, sh + 0x28);
            ulong entsize = BitConverter.ToUInt64(bytes, sh + 0x38);
            int strSh = (int)shoff + link * shentsize;
            ulong strOff = BitConverter.ToUInt64(bytes, strSh + 0x18), strSize = BitConverter.ToUInt64(bytes, strSh + 0x20);
            if (entsize < 24 || off + size > (ulong)bytes.Length || strOff + strSize > (ulong)bytes.Length) return null;
            for (ulong e = off; e + 24 <= off + size; e += entsize)
            {
                int type = bytes[(int)e + 4] & 0xf;
                if (type != 2) continue; // STT_FUNC
                ulong value = BitConverter.ToUInt64(bytes, (int)e + 8);
                if (value == 0) continue;
                int nameAt = (int)(strOff + BitConverter.ToUInt32(bytes, (int)e));
                for (int w = 0; w < wantedBytes.Length; w++)
                {
                    var n = wantedBytes[w];
                    if (nameAt + n.Length < bytes.Length && bytes[nameAt + n.Length] == 0 && bytes.AsSpan(nameAt, n.Length).SequenceEqual(n))
                        found[wanted[w]] = value;
                }
            }
        }
        foreach (var n in wanted) if (!found.ContainsKey(n)) return null;
        return found;
    }
}
