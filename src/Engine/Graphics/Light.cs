using System.Numerics;

namespace Engine;

public enum LightType { Directional, Point }

/// <summary>
/// A light of the scene. The renderer uses the first two enabled directional lights (the node's
/// forward is the direction the light travels) and the scene's <see cref="AmbientColor"/>.
/// </summary>
public sealed class Light : Component
{
    internal static readonly List<Light> Active = new();

    public LightType Type = LightType.Directional;
    public Color Color = Color.White;
    public float Intensity = 1f;

    /// <summary>Light that reaches every surface from all sides.</summary>
    public static Color AmbientColor = DefaultAmbient;
    public static Color DefaultAmbient => new(0.42f, 0.44f, 0.52f);

    /// <summary>Direction the light travels, in world space.</summary>
    public Vector3 Direction => Vector3.Normalize(Node.Forward);

    protected override void OnEnable() { if (!Active.Contains(this)) Active.Add(this); }
    protected override void OnDisable() => Active.Remove(this);

    internal static void Reset()
    {
        Active.Clear();
        AmbientColor = DefaultAmbient;
    }
}
