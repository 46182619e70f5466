using Engine;

namespace MergeBox;

/// <summary>
/// Desktop keys for the held ball: left / right arrows (or A / D) move it along x as a drag does,
/// Space lets it go as a release does. A key press counts as a press of the pointer, so every rule of
/// the board (unlocks, blocked spots, game over, open windows) applies to keys as well.
/// </summary>
public partial class Level3d
{
    long lastKeyMoveFrame = -1;

    /// <summary>Seconds of travel that a move key pressed and released within one frame is worth.</summary>
    const float TapMoveTime = 0.05f;

    static bool IsMoveKey(KeyCode k) => k is KeyCode.LeftArrow or KeyCode.RightArrow or KeyCode.A or KeyCode.D;

    public void onKeyDown(KeyCode key)
    {
        if (!IsMoveKey(key) && key != KeyCode.Space) return;
        if (KeysBlockedByWindow())
        {
            canDrag = false;
            return;
        }
        if (IsMoveKey(key))
        {
            if (!canDrag) KeyPress();
            // Pressed and let go between two frames (an instant key): it never shows as held, so it
            // nudges the ball as a short press would.
            if (!Input.GetKey(key) && HasBall)
                MoveHeldBall((key is KeyCode.RightArrow or KeyCode.D ? 1 : -1) * keyMoveSpeed * TapMoveTime);
            return;
        }
        if (!canDrag) KeyPress();
        onMouseUp(0, Input.MousePosition);
    }

    public void onKey(KeyCode key)
    {
        if (!IsMoveKey(key) || lastKeyMoveFrame == Time.FrameCount) return;
        // One move per frame, whichever of the held keys comes first.
        lastKeyMoveFrame = Time.FrameCount;
        int dir = (Input.GetKey(KeyCode.RightArrow) || Input.GetKey(KeyCode.D) ? 1 : 0)
                - (Input.GetKey(KeyCode.LeftArrow) || Input.GetKey(KeyCode.A) ? 1 : 0);
        if (dir == 0 || !canDrag || !HasBall || KeysBlockedByWindow()) return;
        MoveHeldBall(dir * keyMoveSpeed * Time.DeltaTime);
    }

    // A window over the board (result, shop, wheel...) or a full-window advert takes the keys away from it.
    static bool KeysBlockedByWindow()
    {
        if (CoveredByAdvert()) return true;
        foreach (var kv in UIManager.Singleton.winInfos)
        {
            var win = kv.Value.ins;
            if (kv.Key != "MainWindow" && win != null && !win.isClose && !win.isHide) return true;
        }
        return false;
    }

    // As a press of the pointer, but a key is never "over the UI": only an open window refuses it.
    void KeyPress()
    {
        canDrag = true;
        aimUnderPointer = false;
        UIManager.Singleton.SendWindowMessage("MainWindow", 2, null);
        if (guidelineObj != null) guidelineObj.Node.Position = HasBall ? curBall.Node.Position : ballInitPos;
    }
}
