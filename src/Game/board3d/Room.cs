using Engine;

namespace MergeBox;

/// <summary>
/// One room of the board's tower: a lock that keeps the balls in while the room is closed, a label
/// that shows the unlock value while the room is current, and two backgrounds.
/// </summary>
public class Room : Component
{
    public SceneObject LockObj;
    public TextMesh textObj;
    public SceneObject bg0, bg1;
    bool _isFirst;

    /// <summary>Shows <see cref="bg0"/> while true and <see cref="bg1"/> while false.</summary>
    public bool isFirst
    {
        get => _isFirst;
        set
        {
            _isFirst = value;
            bg0?.SetActive(value);
            bg1?.SetActive(!value);
        }
    }

    /// <summary>Opens the lock 1.5 s later, then calls onEnd.</summary>
    public void Unlock(Action onEnd)
    {
        Tween.DelayedCall(null, 1.5f, () =>
        {
            LockObj?.SetActive(false);
            onEnd?.Invoke();
        });
    }

    public void Lock()
    {
        LockObj?.SetActive(true);
        isFirst = false;
    }
}
