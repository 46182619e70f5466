namespace Engine.Tests;

public class ParticlePoolTests : EngineTest
{
    static ParticleSystem Sparks(int max = 30)
    {
        var ps = new SceneObject("sparks").AddComponent<ParticleSystem>();
        ps.MaxParticles = max;
        ps.Looping = false;
        ps.EmissionRate = 0;
        ps.StartLifetime = new MinMax(5f);
        ps.Emit(0); // sizes the buffer to MaxParticles, as a burst would
        return ps;
    }

    [Fact]
    public void AFinishedSystemsArrayServesTheNextSystemAndItStartsEmpty()
    {
        var first = Sparks();
        first.Emit(20);
        var array = first.Particles;
        // Two systems alive at once never share.
        var alive = Sparks();
        Assert.NotSame(array, alive.Particles);

        SceneObject.Destroy(first.SceneObject);
        Host.Step();
        Assert.Null(first.Particles);
        first.Simulate(0.1f); // a stale reference does nothing

        var next = Sparks();
        Assert.Same(array, next.Particles);
        Assert.Equal(0, next.ParticleCount);
        next.Emit(3);
        Assert.Equal(3, next.ParticleCount);
        // Another size is not served by it.
        SceneObject.Destroy(next.SceneObject);
        Host.Step();
        Assert.NotSame(array, Sparks(max: 31).Particles);
        Assert.Same(array, Sparks().Particles);
    }

    [Fact]
    public void AnEffectMadeAfterTheLastOneEndedAllocatesNoParticles()
    {
        SceneObject.Destroy(Sparks(500).SceneObject);
        Host.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var ps = Sparks(500);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        // An array of 500 particles would be far above what a scene object with one component costs.
        Assert.True(made < 500 * 16, "allocated " + made + " B");
        Assert.Equal(500, ps.Particles.Length);
    }
}
