/*
 * Checks the camera shake behind Haptics by recording the camera node's position in a PreDraw
 * callback, inside the frame, and comparing it with the position left once the frames have run.
 * Time moves only when a test runs frames on the harness's Host.
 */
using System.Numerics;
using Engine;

namespace Sdks.Tests;

public class HapticsTests : SdkTest
{
    [Fact]
    public void A_pulse_shakes_the_camera_only_while_drawing_and_for_its_duration()
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        var home = new Vector3(0, 5, -15);
        cam.Node.Position = home;
        var seen = new List<Vector3>();
        GameLoop.Register(LoopStage.PreDraw, 2000, () => seen.Add(cam.Node.Position));

        Haptics.Impact(HapticImpact.Medium);
        Host.RunFrames(3);
        Assert.All(seen, p => Assert.NotEqual(home, p));
        // The 0.1% margin absorbs float rounding in the distance.
        Assert.All(seen, p => Assert.True(Vector3.Distance(home, p) <= Haptics.MediumAmplitude * 1.001f));
        Assert.Equal(home, cam.Node.Position);

        Host.RunSeconds(Haptics.Duration);
        // Samples taken during the pulse would fail the equality below.
        seen.Clear();
        Host.RunFrames(2);
        Assert.All(seen, p => Assert.Equal(home, p));
    }

    [Fact]
    public void A_camera_that_moves_during_a_pulse_keeps_its_own_path()
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        float y = 0;
        // Half a unit per frame gives y = 2.5 after five; putting back an older position would
        // break the final equality.
        GameLoop.Register(LoopStage.Tweens, 0, () => cam.Node.Position = new Vector3(0, y += 0.5f, -10));
        Haptics.Impact(HapticImpact.Heavy);
        Host.RunFrames(5);
        Assert.Equal(new Vector3(0, y, -10), cam.Node.Position);
    }

    [Fact]
    public void Switched_off_or_without_a_camera_a_pulse_does_nothing()
    {
        Haptics.Impact();
        // Outlasts the first pulse, so the camera added next meets only the disabled one.
        Host.RunSeconds(Haptics.Duration + 0.05f);
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        Haptics.Enabled = false;
        Haptics.Impact();
        var seen = new List<Vector3>();
        GameLoop.Register(LoopStage.PreDraw, 2000, () => seen.Add(cam.Node.Position));
        Host.RunFrames(2);
        Assert.All(seen, p => Assert.Equal(Vector3.Zero, p));
    }
}
