using Engine;

namespace Sdks;

public enum HapticImpact { Light, Medium, Heavy }

/// <summary>
/// Haptic pulses on the desktop: a short shake of the main camera. The offset is added just before
/// drawing (PreDraw) and taken away at the end of the frame, so game code, tweens and physics never
/// see a shaken camera and a camera that moves meanwhile is not pulled back. Main thread only.
/// </summary>
public static class Haptics
{
    /// <summary>Seconds a pulse lasts.</summary>
    public static float Duration { get; set; } = 0.15f;
    /// <summary>Largest offset of a medium pulse, in world units (light is half, heavy double).</summary>
    public static float MediumAmplitude { get; set; } = 0.08f;
    /// <summary>Off: pulses do nothing.</summary>
    public static bool Enabled { get; set; } = true;

    static readonly Action Apply = ApplyShake, Remove = RemoveShake;
    static bool registered, hooked;
    static double endsAt = double.NegativeInfinity;
    static float amplitude;
    static Camera shaken;
    static System.Numerics.Vector3 applied;

    /// <summary>True while a pulse is running.</summary>
    public static bool IsShaking => Time.UnscaledTime < endsAt;

    /// <summary>One pulse; a pulse during another restarts it at the stronger of the two.</summary>
    public static void Impact(HapticImpact strength = HapticImpact.Medium)
    {
        if (!Enabled) return;
        if (!hooked)
        {
            hooked = true;
            EngineRuntime.AddResetHook(static () => { registered = false; shaken = null; endsAt = double.NegativeInfinity; Enabled = true; });
        }
        if (!registered)
        {
            registered = true;
            GameLoop.Register(LoopStage.PreDraw, LoopOrder.PreDraw.CameraShake, Apply, "camera shake");
            GameLoop.Register(LoopStage.EndOfFrame, LoopOrder.EndOfFrame.CameraShakeUndo, Remove, "camera shake undo");
        }
        float a = strength switch { HapticImpact.Light => 0.5f, HapticImpact.Heavy => 2f, _ => 1f } * MediumAmplitude;
        amplitude = IsShaking ? Math.Max(amplitude, a) : a;
        endsAt = Time.UnscaledTime + Duration;
    }

    static void ApplyShake()
    {
        double left = endsAt - Time.UnscaledTime;
        if (left <= 0) return;
        var cam = Camera.Main;
        if (cam == null) return;
        // A decaying wobble; its pattern follows the frame count, so it needs no random numbers.
        float fade = (float)(left / Math.Max(0.001f, Duration));
        float phase = Time.FrameCount * 2.4f;
        var node = cam.Node;
        applied = (node.Right * MathF.Sin(phase) + node.Up * MathF.Cos(phase)) * (amplitude * fade);
        node.Position += applied;
        shaken = cam;
    }

    static void RemoveShake()
    {
        if (shaken == null) return;
        if (!shaken.IsDestroyed && shaken.SceneObject != null) shaken.Node.Position -= applied;
        shaken = null;
    }
}
