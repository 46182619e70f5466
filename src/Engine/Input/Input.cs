using System.Numerics;

namespace Engine;

/// <summary>Key codes the engine reports (letters, digits, arrows and the usual specials).</summary>
public enum KeyCode
{
    None = 0,
    Space = 32, Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Semicolon = 59, Equal = 61,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftBracket = 91, Backslash = 92, RightBracket = 93, Grave = 96,
    Escape = 256, Enter = 257, Tab = 258, Backspace = 259, Insert = 260, Delete = 261,
    RightArrow = 262, LeftArrow = 263, DownArrow = 264, UpArrow = 265,
    PageUp = 266, PageDown = 267, Home = 268, End = 269,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 340, LeftControl = 341, LeftAlt = 342, RightShift = 344, RightControl = 345, RightAlt = 346,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int FingerId;
    /// <summary>Position in window pixels, origin at the top left.</summary>
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
}

/// <summary>
/// What a host reports for one frame: pointer, buttons, keys, touches. The window host fills it from
/// the window; tests fill it through <see cref="ScriptedInput"/>.
/// </summary>
public interface IInputSource
{
    /// <summary>Writes this frame's raw state into the frame record.</summary>
    void Poll(InputFrame frame);
}

/// <summary>Raw input of one frame as a host reports it.</summary>
public sealed class InputFrame
{
    public Vector2 PointerPosition;
    public readonly bool[] ButtonsHeld = new bool[3];
    /// <summary>Pressed and released again within this frame (a click faster than one frame).</summary>
    public readonly bool[] ButtonsTapped = new bool[3];
    public float WheelDelta;
    public readonly HashSet<KeyCode> KeysHeld = new();
    /// <summary>Keys pressed and released again within this frame (a quick tap between two polls).</summary>
    public readonly HashSet<KeyCode> KeysTapped = new();
    public readonly List<Touch> Touches = new();
    public float Dpi = 96f;
    public int ScreenWidth = 540, ScreenHeight = 960;
}

/// <summary>
/// Input polling, the same on every host: pointer buttons 0 (left / primary touch), 1 (right),
/// 2 (middle) down, held and up this frame; pointer position in window pixels (origin top left);
/// the "Mouse X" / "Mouse Y" axes (pointer movement this frame in pixels / 10, y up); keys; touches.
/// </summary>
public static class Input
{
    static readonly InputFrame Current = new();
    static readonly bool[] prevButtons = new bool[3];
    static readonly bool[] down = new bool[3];
    static readonly bool[] up = new bool[3];
    static readonly bool[] tapped = new bool[3];
    static readonly HashSet<KeyCode> prevKeys = new();
    static readonly HashSet<KeyCode> keysDown = new();
    static readonly HashSet<KeyCode> keysUp = new();
    static Vector2 prevPointer;
    static bool havePrevPointer;
    static bool anyKeyDown, anyKey;
    // The raw pointer state, before overlays take their presses away from the game.
    static readonly bool[] rawHeld = new bool[3];
    static readonly bool[] rawPrevHeld = new bool[3];
    static readonly bool[] rawDown = new bool[3];
    static readonly bool[] rawUp = new bool[3];
    static readonly bool[] taken = new bool[3];
    static readonly List<Func<Vector2, bool>> Overlays = new();
    static bool overPointer;

    /// <summary>The host's source; null reports nothing.</summary>
    public static IInputSource Source { get; set; }

    public static Vector2 MousePosition => Current.PointerPosition;
    public static Vector2 MouseDelta { get; private set; }
    public static float MouseWheel => Current.WheelDelta;
    public static float ScreenDpi => Current.Dpi;
    public static int ScreenWidth => Current.ScreenWidth;
    public static int ScreenHeight => Current.ScreenHeight;
    public static int TouchCount => Current.Touches.Count;
    public static Touch GetTouch(int i) => Current.Touches[i];
    public static bool AnyKeyDown => anyKeyDown;
    public static bool AnyKey => anyKey;

    public static bool GetMouseButton(int button) => (uint)button < 3 && Current.ButtonsHeld[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && down[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && up[button];
    public static bool GetKey(KeyCode key) => Current.KeysHeld.Contains(key);
    public static bool GetKeyDown(KeyCode key) => keysDown.Contains(key);
    public static bool GetKeyUp(KeyCode key) => keysUp.Contains(key);

    /// <summary>"Mouse X" and "Mouse Y": pointer movement this frame, pixels / 10, y up.</summary>
    public static float GetAxis(string name) => name switch
    {
        "Mouse X" => MouseDelta.X / 10f,
        "Mouse Y" => -MouseDelta.Y / 10f,
        _ => 0f,
    };

    /// <summary>
    /// Adds something drawn above the game that takes the pointer where it answers true (an advert
    /// covering the window, a banner strip). A press that starts there is hidden from the game's button
    /// queries until it is released, and so are the wheel and touches over it; the overlay itself reads
    /// the pointer through the GetRaw* queries. Asked once per frame, right after input is polled.
    /// </summary>
    public static void AddPointerOverlay(Func<Vector2, bool> covers)
    {
        if (covers != null && !Overlays.Contains(covers)) Overlays.Add(covers);
    }

    public static void RemovePointerOverlay(Func<Vector2, bool> covers) => Overlays.Remove(covers);

    /// <summary>True when an overlay covers the pointer this frame.</summary>
    public static bool PointerOverOverlay => overPointer;

    public static bool GetRawMouseButton(int button) => (uint)button < 3 && rawHeld[button];
    public static bool GetRawMouseButtonDown(int button) => (uint)button < 3 && rawDown[button];
    public static bool GetRawMouseButtonUp(int button) => (uint)button < 3 && rawUp[button];

    static bool OverlayCovers(Vector2 p)
    {
        for (int i = 0; i < Overlays.Count; i++)
            if (Overlays[i](p)) return true;
        return false;
    }

    internal static void BeginFrame()
    {
        for (int i = 0; i < 3; i++) prevButtons[i] = Current.ButtonsHeld[i];
        prevKeys.Clear();
        foreach (var k in Current.KeysHeld) prevKeys.Add(k);
        Current.WheelDelta = 0;
        Source?.Poll(Current);
        overPointer = Overlays.Count > 0 && OverlayCovers(Current.PointerPosition);
        for (int i = 0; i < 3; i++)
        {
            bool held = Current.ButtonsHeld[i];
            tapped[i] = Current.ButtonsTapped[i] && !held && !rawPrevHeld[i];
            rawDown[i] = (held && !rawPrevHeld[i]) || tapped[i];
            rawUp[i] = (!held && rawPrevHeld[i]) || tapped[i];
            if (tapped[i] && overPointer) tapped[i] = false;
            rawPrevHeld[i] = rawHeld[i] = held;
            // A press that starts over an overlay belongs to it until released.
            if (!held) taken[i] = false;
            else if (rawDown[i] && overPointer) taken[i] = true;
            if (taken[i]) Current.ButtonsHeld[i] = false;
        }
        if (overPointer)
        {
            Current.WheelDelta = 0;
            Current.Touches.Clear();
        }
        for (int i = 0; i < 3; i++)
        {
            down[i] = (Current.ButtonsHeld[i] && !prevButtons[i]) || tapped[i];
            up[i] = (!Current.ButtonsHeld[i] && prevButtons[i]) || tapped[i];
        }
        keysDown.Clear();
        keysUp.Clear();
        foreach (var k in Current.KeysHeld) if (!prevKeys.Contains(k)) keysDown.Add(k);
        foreach (var k in prevKeys) if (!Current.KeysHeld.Contains(k)) keysUp.Add(k);
        foreach (var k in Current.KeysTapped)
        {
            if (Current.KeysHeld.Contains(k) || prevKeys.Contains(k)) continue;
            keysDown.Add(k);
            keysUp.Add(k);
        }
        anyKeyDown = keysDown.Count > 0 || down[0] || down[1] || down[2];
        anyKey = Current.KeysHeld.Count > 0 || Current.ButtonsHeld[0] || Current.ButtonsHeld[1] || Current.ButtonsHeld[2];
        MouseDelta = havePrevPointer ? Current.PointerPosition - prevPointer : Vector2.Zero;
        prevPointer = Current.PointerPosition;
        havePrevPointer = true;
    }

    internal static void Reset()
    {
        Source = null;
        for (int i = 0; i < 3; i++)
        {
            Current.ButtonsHeld[i] = prevButtons[i] = down[i] = up[i] = false;
            rawHeld[i] = rawPrevHeld[i] = rawDown[i] = rawUp[i] = taken[i] = false;
        }
        Overlays.Clear();
        overPointer = false;
        Current.KeysHeld.Clear();
        Current.KeysTapped.Clear();
        Current.Touches.Clear();
        Current.PointerPosition = Vector2.Zero;
        Current.WheelDelta = 0;
        prevKeys.Clear(); keysDown.Clear(); keysUp.Clear();
        havePrevPointer = false;
        MouseDelta = Vector2.Zero;
        anyKey = anyKeyDown = false;
    }
}

/// <summary>
/// Input that tests and benchmarks script: set the pointer, press and release buttons and keys; the
/// next frame reports it. Touches set here last one frame unless set again.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    Vector2 pointer;
    readonly bool[] buttons = new bool[3];
    readonly bool[] taps = new bool[3];
    readonly HashSet<KeyCode> keys = new();
    readonly HashSet<KeyCode> keyTaps = new();
    readonly List<Touch> touches = new();
    float wheel;

    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;
    public float Dpi { get; set; } = 96f;

    public Vector2 Pointer => pointer;
    public void MoveTo(Vector2 position) => pointer = position;
    public void MoveTo(float x, float y) => pointer = new Vector2(x, y);
    public void Press(int button = 0) => buttons[button] = true;
    /// <summary>Presses and releases within the next frame, as a very fast click does.</summary>
    public void Tap(int button = 0) => taps[button] = true;
    public void Release(int button = 0) => buttons[button] = false;
    public void KeyDown(KeyCode key) => keys.Add(key);
    public void KeyUp(KeyCode key) => keys.Remove(key);
    /// <summary>Presses and releases a key within the next frame, as a quick tap does.</summary>
    public void KeyTap(KeyCode key) => keyTaps.Add(key);
    public void Wheel(float delta) => wheel += delta;
    public void SetTouches(params Touch[] list) { touches.Clear(); touches.AddRange(list); }

    public void Poll(InputFrame frame)
    {
        frame.PointerPosition = pointer;
        for (int i = 0; i < 3; i++)
        {
            frame.ButtonsHeld[i] = buttons[i];
            frame.ButtonsTapped[i] = taps[i];
            taps[i] = false;
        }
        frame.KeysHeld.Clear();
        foreach (var k in keys) frame.KeysHeld.Add(k);
        frame.KeysTapped.Clear();
        foreach (var k in keyTaps) frame.KeysTapped.Add(k);
        keyTaps.Clear();
        frame.Touches.Clear();
        frame.Touches.AddRange(touches);
        touches.Clear();
        frame.WheelDelta = wheel;
        wheel = 0;
        frame.Dpi = Dpi;
        frame.ScreenWidth = ScreenWidth;
        frame.ScreenHeight = ScreenHeight;
    }
}
