using System.Numerics;
using Engine;

namespace MergeBox;

public delegate void MouseDownCallback(int id, Vector2 mousePos);
public delegate void MouseUpCallback(int id, Vector2 mousePos);
public delegate void MouseCallback(int id, Vector2 mousePos, float xAxisValue, float yAxisValue, float deltaTime);
public delegate void KeyDownCallback(KeyCode key);
public delegate void KeyCallback(KeyCode key);
public delegate void ZoomCallback(float zoomValue, float deltaTime);

/// <summary>
/// The one entry of pointer, touch, key and gesture input into the game. Start-up calls
/// <see cref="Init"/> once and <see cref="HandleInput"/> every frame; handlers registered here are called
/// back from those two and from the gesture recognisers of the rig. Handler slots are multicast
/// delegates: registering replaces the slot's list, so a dispatch under way keeps the list it started with.
/// </summary>
public partial class InputManager : SingletonTemplate<InputManager>
{
    public delegate void SceneDragEvent(DragGesture gesture);
    public delegate void ScenePinchEvent(PinchGesture gesture);
    public delegate void SceneTapEvent(TapGesture gesture);
    public delegate void SceneLongPressEvent(LongPressGesture gesture);
    public delegate void SceneSwipeEvtEvent(SwipeGesture gesture);

    /// <summary>Resource path of the object that carries the gesture recognisers.</summary>
    public const string GestureRigPath = "Input/GestureRig";

    public bool isInit;
    MouseDownCallback onMouseDown;
    MouseCallback onMouse;
    MouseUpCallback onMouseUp;
    KeyCallback onKey;
    KeyDownCallback onKeyDown;
    ZoomCallback onZoom;
    KeyCode[] keyList;
    SceneDragEvent drapEvt = static _ => { };
    Action drapEndEvt = static () => { };
    Action drapStartEvt = static () => { };
    public bool isDrap;
    ScenePinchEvent pinchEvt = static _ => { };
    SceneSwipeEvtEvent swipeEvt = static _ => { };
    SceneTapEvent tapEvt = static _ => { };
    SceneLongPressEvent longPressEvt = static _ => { };
    public bool isPinch;
    Touch touch0, touch1;
    public float newDistance, oldDistance, scrollValue;
    SceneObject rig;

    /// <summary>Creates the gesture rig and hooks each recogniser it carries.</summary>
    public void Init()
    {
        isInit = true;
        rig = ResHelper.InstantiateResourcesModel(GestureRigPath);
        // Input lives for the whole run, so its rig outlives scene changes.
        if (rig != null) SceneObject.DontDestroyOnLoad(rig);
        // Each kind is looked up among the live objects; a kind the rig lacks is never reported.
        var drag = SceneObject.FindObjectOfType<DragRecognizer>();
        if (drag != null) drag.OnGesture += OnDrag;
        var pinch = SceneObject.FindObjectOfType<PinchRecognizer>();
        if (pinch != null) pinch.OnGesture += OnPinch;
        var tap = SceneObject.FindObjectOfType<TapRecognizer>();
        if (tap != null) tap.OnGesture += OnTap;
        var longPress = SceneObject.FindObjectOfType<LongPressRecognizer>();
        if (longPress != null) longPress.OnGesture += OnLongPress;
        var swipe = SceneObject.FindObjectOfType<SwipeRecognizer>();
        if (swipe != null) swipe.OnGesture += OnSwipe;
    }

    void OnDrag(DragGesture g)
    {
        if (g.Phase == GesturePhase.Started)
        {
            isDrap = true;
            drapStartEvt?.Invoke();
        }
        else if (g.Phase == GesturePhase.Ended)
        {
            if (isDrap) drapEndEvt?.Invoke();
            isDrap = false;
            return;
        }
        if (isDrap && !isPinch) drapEvt?.Invoke(g);
    }

    void OnPinch(PinchGesture g)
    {
        if (g.Phase == GesturePhase.Started) isPinch = true;
        else if (g.Phase == GesturePhase.Ended)
        {
            CoroutineManager.Singleton.DelayedCall(0.15f, setPinchFalse);
            return;
        }
        isPinch = true;
        pinchEvt?.Invoke(g);
    }

    void OnTap(TapGesture g)
    {
        if (IsTouchUI()) return;
        tapEvt?.Invoke(g);
    }

    void OnLongPress(LongPressGesture g)
    {
        if (IsTouchUI()) return;
        longPressEvt?.Invoke(g);
    }

    void OnSwipe(SwipeGesture g)
    {
        if (IsTouchUI()) return;
        swipeEvt?.Invoke(g);
    }

    public void setPinchFalse() => isPinch = false;

    /// <summary>The pointer position in window pixels (z is 0).</summary>
    public Vector3 MousePosition()
    {
        var p = Input.MousePosition;
        return new Vector3(p.X, p.Y, 0);
    }

    /// <summary>Calls the pointer-down handlers as if button 0 went down at the position.</summary>
    public void SendMouseDown(Vector2 mousePos)
    {
        var handlers = onMouseDown;
        if (handlers == null)
        {
            Log.Error("onMouseDown is null");
            return;
        }
        handlers(0, mousePos);
    }

    /// <summary>The per-frame poll: held, pressed and released buttons, zoom, keys.</summary>
    public void HandleInput(float deltaTime)
    {
        if (!isInit) return;
        keyList ??= Enum.GetValues<KeyCode>();
        var pos = Input.MousePosition;
        // Each button looks at its slot again: a handler that empties it stops the remaining buttons.
        for (int b = 0; b < 3; b++)
        {
            var held = onMouse;
            if (held == null) break;
            if (Input.GetMouseButton(b)) held(b, pos, Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y"), deltaTime);
        }
        for (int b = 0; b < 3; b++)
        {
            var down = onMouseDown;
            if (down == null) break;
            if (Input.GetMouseButtonDown(b)) down(b, pos);
        }
        for (int b = 0; b < 3; b++)
        {
            var up = onMouseUp;
            if (up == null) break;
            if (Input.GetMouseButtonUp(b)) up(b, pos);
        }
        var zoom = onZoom;
        if (zoom != null)
        {
            if (Input.TouchCount == 2)
            {
                touch0 = Input.GetTouch(0);
                touch1 = Input.GetTouch(1);
                if (touch0.Phase == TouchPhase.Moved || touch1.Phase == TouchPhase.Moved)
                {
                    newDistance = Vector2.Distance(touch0.Position, touch1.Position);
                    scrollValue = Math.Clamp((newDistance - oldDistance) / 100f, -0.3f, 0.3f);
                    oldDistance = newDistance;
                }
            }
            else newDistance = oldDistance = 0;
            zoom(scrollValue, deltaTime);
        }
        var keyDown = onKeyDown;
        if (keyDown != null && Input.AnyKeyDown)
            foreach (var k in keyList)
                if (Input.GetKeyDown(k)) keyDown(k);
        var key = onKey;
        if (key != null && Input.AnyKey)
            foreach (var k in keyList)
                if (Input.GetKey(k)) key(k);
    }

    // Registration. Drag, drag start / end, tap and long press keep one copy of a callback; the rest append.
    public void RegisterSceneDragHandle(SceneDragEvent h) { drapEvt -= h; drapEvt += h; }
    public void UnRegisterSceneDragHandle(SceneDragEvent h) => drapEvt -= h;
    public void RegisterSceneDragStartHandle(Action h) { drapStartEvt -= h; drapStartEvt += h; }
    public void UnRegisterSceneDragStartHandle(Action h) => drapStartEvt -= h;
    public void RegisterSceneDragEndHandle(Action h) { drapEndEvt -= h; drapEndEvt += h; }
    public void UnRegisterSceneDragEndHandle(Action h) => drapEndEvt -= h;
    public void RegisterSceneTapHandle(SceneTapEvent h) { tapEvt -= h; tapEvt += h; }
    public void UnRegisterSceneTapHandle(SceneTapEvent h) => tapEvt -= h;
    public void RegisterSceneLongPressHandle(SceneLongPressEvent h) { longPressEvt -= h; longPressEvt += h; }
    public void UnRegisterSceneLongPressHandle(SceneLongPressEvent h) => longPressEvt -= h;
    public void RegisterScenePinchHandle(ScenePinchEvent h) => pinchEvt += h;
    public void UnRegisterScenePinchHandle(ScenePinchEvent h) => pinchEvt -= h;
    public void RegisterSceneSwipeHandle(SceneSwipeEvtEvent h) => swipeEvt += h;
    public void UnRegisterSceneSwipeHandle(SceneSwipeEvtEvent h) => swipeEvt -= h;
    public void RegisterMouseDownHandle(MouseDownCallback h) => onMouseDown += h;
    public void UnRegisterMouseDownHandle(MouseDownCallback h) => onMouseDown -= h;
    public void RegisterMouseHandle(MouseCallback h) => onMouse += h;
    public void UnRegisterMouseHandle(MouseCallback h) => onMouse -= h;
    public void RegisterMouseUpHandle(MouseUpCallback h) => onMouseUp += h;
    public void UnRegisterMouseUpHandle(MouseUpCallback h) => onMouseUp -= h;
    public void RegisterKeyDownHandle(KeyDownCallback h) => onKeyDown += h;
    public void UnRegisterKeyDownHandle(KeyDownCallback h) => onKeyDown -= h;
    public void RegisterKeyHandle(KeyCallback h) => onKey += h;
    public void UnRegisterKeyHandle(KeyCallback h) => onKey -= h;
    public void RegisterZoomHandle(ZoomCallback h) => onZoom += h;
    public void UnRegisterZoomHandle(ZoomCallback h) => onZoom -= h;
}
