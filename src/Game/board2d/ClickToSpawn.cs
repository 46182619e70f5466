using System.Numerics;
using Engine;

namespace MergeBox;

/// <summary>Each press of pointer button 0 makes a copy of the template where the pointer is, if that spot is free.</summary>
public class ClickToSpawn : Component
{
    public SceneObject template;
    /// <summary>No other shape may lie within this radius of the spot.</summary>
    public float requiredEmptyRadius = 0.5f;

    readonly List<Collider2D> hits = new();

    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(0) || template == null) return;
        var cam = Camera.Main;
        if (cam == null) return;
        var p = cam.ScreenToWorldPoint(new Vector3(Input.MousePosition, -cam.Node.Position.Z));
        var at = new Vector2(p.X, p.Y);
        if (!float.IsFinite(at.X + at.Y) || Physics2D.OverlapCircle(at, requiredEmptyRadius, hits) > 0) return;
        var made = SceneObject.Instantiate(template);
        made.Node.Position = new Vector3(at, 0f);
        made.Node.Rotation = Quaternion.Identity;
    }
}
