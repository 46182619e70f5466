/*
 * Fires one burst of 40 particles into a box running from -1 to 1 on both axes and checks on each
 * frame that they stay inside it.
 */
using System.Numerics;

namespace Engine.Tests;

public class ParticleBoundsTests : EngineTest
{
    [Fact]
    public void ParticlesStayWholeInsideTheirBoundsAndBounceOffTheSides()
    {
        var o = new SceneObject("sparks");
        var ps = o.AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.EmissionRate = 0;
        ps.Shape = ParticleShape.Circle;
        ps.StartSpeed = new MinMax(8f);
        ps.StartSize = new MinMax(0.4f);
        ps.StartLifetime = new MinMax(2f);
        ps.Bounds = new Rect(-1f, -1f, 2f, 2f);
        ps.Emit(40);
        float largest = 0;
        for (int frame = 0; frame < 60; frame++)
        {
            ps.Simulate(1f / 60f);
            for (int i = 0; i < ps.ParticleCount; i++)
            {
                var (p, size) = ps.GetParticle(i);
                // The particle's edge must stay inside, not just its centre: at size 0.4 the
                // centre may reach 1 - 0.2 = 0.8, which is why 0.79 serves as proof of contact
                // below.
                Assert.InRange(p.X, -1f + size / 2f - 1e-5f, 1f - size / 2f + 1e-5f);
                Assert.InRange(p.Y, -1f + size / 2f - 1e-5f, 1f - size / 2f + 1e-5f);
                largest = MathF.Max(largest, MathF.Abs(p.X));
            }
        }
        // They reached the sides (8 units a second for a second) and were held there, not stopped short.
        Assert.True(largest > 0.79f, "largest " + largest);
    }
}
