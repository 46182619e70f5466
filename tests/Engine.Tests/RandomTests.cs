/*
 * Checks that GameRandom.OnUnitSphere yields unit vectors spread evenly over the sphere, and that
 * the sequence repeats for a given seed. Both tests set the shared generator's seed before the
 * first draw, so the statistical bounds meet the same points on each run.
 */
using System.Numerics;

namespace Engine.Tests;

public class RandomTests : EngineTest
{
    [Fact]
    public void Points_on_the_unit_sphere_lie_on_it_and_cover_it_evenly()
    {
        GameRandom.SetSeed(11);
        const int n = 24000;
        // Six slices of equal height have equal area; so do the four quarters around the z axis.
        var slices = new int[6];
        var quarters = new int[4];
        var sum = Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            var p = GameRandom.OnUnitSphere;
            Assert.InRange(p.Length(), 0.99999f, 1.00001f);
            // Z runs from -1 to 1. Z = 1 would give index 6, one past the end, so Min folds it
            // into slice 5.
            slices[Math.Min(5, (int)((p.Z + 1f) / 2f * 6f))]++;
            float a = MathF.Atan2(p.Y, p.X);
            quarters[Math.Min(3, (int)((a + MathF.PI) / (MathF.PI / 2f)))]++;
            sum += p;
        }
        // 4000 points are expected per slice, and 3760 to 4240 pass.
        foreach (var c in slices) Assert.InRange(c, n / 6 * 0.94, n / 6 * 1.06);
        foreach (var c in quarters) Assert.InRange(c, n / 4 * 0.95, n / 4 * 1.05);
        Assert.True((sum / n).Length() < 0.02f, "mean " + sum / n);
    }

    [Fact]
    public void The_same_seed_gives_the_same_points()
    {
        GameRandom.SetSeed(5);
        var a = new[] { GameRandom.OnUnitSphere, GameRandom.OnUnitSphere, GameRandom.OnUnitSphere };
        GameRandom.SetSeed(5);
        var b = new[] { GameRandom.OnUnitSphere, GameRandom.OnUnitSphere, GameRandom.OnUnitSphere };
        Assert.Equal(a, b);
        Assert.NotEqual(a[0], a[1]);
    }
}
