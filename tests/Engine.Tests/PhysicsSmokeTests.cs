/*
 * Runs the box scene with 30 balls for 600 frames, then requires each ball inside the limits,
 * exactly at Z = 0, and no logged errors.
 */
using System.Numerics;
using Engine.TestScenes;

namespace Engine.Tests;

public class PhysicsSmokeTests : EngineTest
{
    [Fact]
    public void BallsFallIntoTheBoxAndRest()
    {
        var scene = PhysicsBoxScene.Build(30);
        Host.RunFrames(600);
        foreach (var b in scene.Balls)
        {
            var p = b.Node.Position;
            Assert.InRange(p.Y, 0.5f, 14f);
            Assert.InRange(p.X, -5f, 5f);
            Assert.Equal(0f, p.Z);
        }
        Assert.Empty(Errors);
    }
}
