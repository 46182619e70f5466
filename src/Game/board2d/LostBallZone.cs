using Engine;

namespace MergeBox;

/// <summary>A trigger far below the tray: a ball of the board thrown over a wall (a smash can) is removed when it gets there.</summary>
public class LostBallZone : Component
{
    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var ball = other.SceneObject.GetComponentInParent<PropParam>();
        if (ball != null && ball.isSceneBall()) ResHelper.DestroySceneObject(ball.SceneObject);
    }
}
