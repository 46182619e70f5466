using System.Numerics;
using Engine;

namespace Sdks;

/// <summary>
/// Haptic feedback as a desktop has it: a short shake of the main camera. The offset is added just
/// before drawing and taken away at the start of the next frame, so game code that moves the camera
/// during the frame always sees (and sets) its true position.
/// </summary>
public static class Haptics
{
    /// <summary>Length of a pulse in seconds.</summary>
    public static float Duration { get; set; } = 0.14f;
    /// <summary>Largest offset of the camera in world units.</summary>
    public static float Amplitude { get; set; } = 0.12f;
    /// <summary>Pulses fired so far (tests and the debug overlay read it).</summary>
    public static int PulseCount { get; private set; }

    static float left;
    static Vector3 applied;
    static SceneNode shaken;
    static bool hooked;
    static readonly Action Remove = RemoveOffset;
    static readonly Action Apply = ApplyOffset;

    /// <summary>One medium-impact pulse.</summary>
    public static void MediumImpact()
    {
        PulseCount++;
        left = Duration;
        if (hooked) return;
        hooked = true;
        GameLoop.Register(LoopStage.EarlyUpdate, -100, Remove);
        GameLoop.Register(LoopStage.PreDraw, 100, Apply);
        EngineRuntime.AddResetHook(static () => { hooked = false; left = 0; applied = Vector3.Zero; shaken = null; PulseCount = 0; });
    }

    // Its own tiny generator, so a shake never changes the game's random sequence.
    static uint seed = 0x2545F491;
    static float Jitter()
    {
        seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5;
        return (seed & 0xFFFF) / 32767.5f - 1f;
    }

    static void RemoveOffset()
    {
        if (shaken == null) return;
        if (SceneObject.Alive(shaken.Object)) shaken.Position -= applied;
        shaken = null;
        applied = Vector3.Zero;
    }

    static void ApplyOffset()
    {
        if (left <= 0f) return;
        var cam = Camera.Main;
        if (cam == null) { left = 0f; return; }
        left -= Time.UnscaledDeltaTime;
        float k = MathF.Max(left, 0f) / Duration;
        applied = new Vector3(Jitter(), Jitter(), 0f) * Amplitude * k;
        shaken = cam.Node;
        shaken.Position += applied;
    }
}
