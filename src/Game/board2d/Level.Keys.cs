using Engine;

namespace MergeBox;

/// <summary>
/// Desktop keys on the flat board, as on the 3D board: left / right arrows (or A / D) move the held ball,
/// Space lets it go; X enters the smash mode, which nothing else in the game reaches. A key counts as
/// a press of the pointer, so the board's rules apply to keys as well; a window over the board takes
/// the keys away from it.
/// </summary>
public partial class Level
{
    /// <summary>Speed of the held ball along x while a move key is held, in units per second.</summary>
    public float keyMoveSpeed = 9f;
    long lastKeyMoveFrame = -1;

    static bool IsMoveKey(KeyCode k) => k is KeyCode.LeftArrow or KeyCode.RightArrow or KeyCode.A or KeyCode.D;

    public void onKeyDown(KeyCode key)
    {
        if (!IsMoveKey(key) && key != KeyCode.Space && key != KeyCode.X) return;
        if (KeysBlockedByWindow()) return;
        if (key == KeyCode.X)
        {
            Zhui();
            return;
        }
        if (state != OprState.Normal) return;
        // A key never aims under the pointer: it moves the ball from where it hangs.
        if (!canDrag) { canDrag = true; aimUnderPointer = false; }
        if (key == KeyCode.Space) onMouseUp(0, Input.MousePosition);
    }

    public void onKey(KeyCode key)
    {
        if (!IsMoveKey(key) || lastKeyMoveFrame == Time.FrameCount) return;
        // One move per frame, whichever of the held keys comes first.
        lastKeyMoveFrame = Time.FrameCount;
        int dir = (Input.GetKey(KeyCode.RightArrow) || Input.GetKey(KeyCode.D) ? 1 : 0)
                - (Input.GetKey(KeyCode.LeftArrow) || Input.GetKey(KeyCode.A) ? 1 : 0);
        if (dir == 0 || !canDrag || !HasBall || state != OprState.Normal || KeysBlockedByWindow()) return;
        aimUnderPointer = false;
        MoveHeldBallTo(curBall.Node.Position.X + dir * keyMoveSpeed * Time.DeltaTime);
    }

    // A window over the board (settings, mode select...) takes the keys away from it.
    static bool KeysBlockedByWindow()
    {
        foreach (var kv in UIManager.Singleton.winInfos)
        {
            var win = kv.Value.ins;
            if (kv.Key != "MainWindow" && win != null && !win.isClose && !win.isHide) return true;
        }
        return false;
    }
}
