using System.Numerics;
using Engine;

namespace MergeBox;

/// <summary>
/// A bubble that grows while the pointer is held: from its first frame it swells (logarithmically in
/// time) and gains mass, and glides after the pointer; letting go, or its first contact, ends the
/// growth and it falls as a plain body.
/// </summary>
public class Grow : Component
{
    public float movementSmoothTime = 0.2f;
    public float movementMaxSpeed = 1f;
    public float acceleration = 2f;
    public float scaleStep = 5f;
    public float massStep = 10f;
    /// <summary>Not used (kept with the other settings of the template).</summary>
    public SceneObject explosion;
    public bool growing = true;
    public double startTime;
    public float startScale;
    public float startMass;
    Vector2 smoothVelocity;

    RigidBody2D body;

    protected override void Start()
    {
        body = GetComponent<RigidBody2D>();
        var renderer = GetComponentInChildren<MeshRenderer>();
        if (renderer != null) renderer.Material.Color = FromHsv(GameRandom.Value, 0.99f, 0.99f);
        if (body != null) body.IsKinematic = true;
        startTime = Time.TimeSinceStart;
        startScale = Node.LocalScale.X;
        startMass = body?.Mass ?? 1f;
    }

    protected override void Update()
    {
        if (!growing) return;
        if (Input.GetMouseButtonUp(0))
        {
            StopGrowing();
            return;
        }
        float g = MathF.Log((float)(Time.TimeSinceStart - startTime) * acceleration + 1f);
        float s = startScale + g * scaleStep;
        Node.LocalScale = new Vector3(s, s, Node.LocalScale.Z);
        if (body != null) body.Mass = startMass + g * massStep;
        var cam = Camera.Main;
        if (cam == null) return;
        var p = cam.ScreenToWorldPoint(new Vector3(Input.MousePosition, -cam.Node.Position.Z));
        if (!float.IsFinite(p.X + p.Y)) return;
        var here = new Vector2(Node.Position.X, Node.Position.Y);
        var next = SmoothDamp(here, new Vector2(p.X, p.Y), ref smoothVelocity, movementSmoothTime, movementMaxSpeed, Time.DeltaTime);
        Node.Position = new Vector3(next, Node.Position.Z);
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (growing) StopGrowing();
    }

    void StopGrowing()
    {
        growing = false;
        if (body != null) body.IsKinematic = false;
    }

    /// <summary>Critically damped approach of target (the usual game smoothing), its speed capped at maxSpeed.</summary>
    internal static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 velocity, float smoothTime, float maxSpeed, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        float maxChange = maxSpeed * smoothTime;
        if (change.LengthSquared() > maxChange * maxChange) change = Vector2.Normalize(change) * maxChange;
        var clampedTarget = current - change;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = clampedTarget + (change + temp) * exp;
        // Never overshoot the target.
        if (Vector2.Dot(target - current, output - target) > 0)
        {
            output = target;
            velocity = Vector2.Zero;
        }
        return output;
    }

    /// <summary>Hue, saturation and value (each 0..1) to a colour, by the six sectors of the hue circle.</summary>
    internal static Color FromHsv(float h, float s, float v)
    {
        h = (h % 1f + 1f) % 1f * 6f;
        int sector = (int)MathF.Floor(h) % 6;
        float f = h - MathF.Floor(h);
        float p = v * (1f - s), q = v * (1f - s * f), t = v * (1f - s * (1f - f));
        return sector switch
        {
            0 => new Color(v, t, p, 1f),
            1 => new Color(q, v, p, 1f),
            2 => new Color(p, v, t, 1f),
            3 => new Color(p, q, v, 1f),
            4 => new Color(t, p, v, 1f),
            _ => new Color(v, p, q, 1f),
        };
    }
}
