using System.Numerics;

namespace Engine;

/// <summary>The world settings a scene brings with its objects: gravity of both physics worlds and the ambient light.</summary>
public sealed class SceneSettings
{
    public Vector3 Gravity = Physics.DefaultGravity;
    public Vector2 Gravity2D = Physics2D.DefaultGravity;
    public Color AmbientColor = Light.DefaultAmbient;

    /// <summary>The settings in force now.</summary>
    public static SceneSettings Capture() => new() { Gravity = Physics.Gravity, Gravity2D = Physics2D.Gravity, AmbientColor = Light.AmbientColor };

    public void Apply()
    {
        Physics.Gravity = Gravity;
        Physics2D.Gravity = Gravity2D;
        Light.AmbientColor = AmbientColor;
    }
}
