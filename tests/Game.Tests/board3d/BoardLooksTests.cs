using System.Numerics;
using Engine;
using MergeBox;

namespace Game.Tests;

/// <summary>What the player sees of the balls: numbers that read upright at rest.</summary>
public class BoardLooksTests : BoardTest
{
    static float Degrees(Vector3 a, Vector3 b) => MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * EulerMath.Rad2Deg;

    /// <summary>How far a ball's number is turned from upright, as the camera sees it (0: upright, 180: upside down).</summary>
    static float LabelTilt(PropParam3d ball) => Degrees(ball.textObj.Node.Up, Vector3.UnitY);

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(180f, 0f)]        // already upside down when it lands
    [InlineData(95f, 0f)]         // sideways
    [InlineData(0f, 420f)]        // spun hard about the box's axis as it falls
    [InlineData(30f, -900f)]
    [InlineData(-120f, 250f)]
    public void EveryRestingBallReadsUpright(float startAngle, float spin)
    {
        BootBoard();
        // A small pile: balls of different values side by side and on top of each other, each dropped turned and spinning.
        long[] values = { 2, 8, 32, 4, 16, 64, 2, 8 };
        for (int i = 0; i < values.Length; i++)
        {
            var p = Spawn(values[i], -4f + i * 1.15f, -3f + (i % 3) * 2.2f);
            p.Node.EulerAngles = new Vector3(0, 0, startAngle + i * 37f);
            p.rigidbody.AngularVelocity = new Vector3(0, 0, (spin + i * 60f) * EulerMath.Deg2Rad);
        }
        Assert.True(H.RunUntil(() => Balls().All(b => b.rigidbody.IsSleeping), 1200), "the pile comes to rest");
        H.RunFrames(60); // a second to turn back
        foreach (var b in Balls())
            Assert.True(LabelTilt(b) < 1f, $"{b.curValue} at {b.Node.Position} reads {LabelTilt(b):0.#} degrees off upright");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(170f, 300f)]
    [InlineData(-60f, -700f)]
    public void TheBallLeftByAMergeReadsUpright(float startAngle, float spin)
    {
        BootBoard();
        foreach (float x in new[] { -0.55f, 0.55f })
        {
            var p = Spawn(8, x, FloorY(8) + 2f);
            p.Node.EulerAngles = new Vector3(0, 0, startAngle + x * 100f);
            p.rigidbody.AngularVelocity = new Vector3(0, 0, spin * EulerMath.Deg2Rad);
        }
        Assert.True(H.RunUntil(() => Values().SequenceEqual(new long[] { 16 }) && !Balls()[0].isAbsorb, 400), "they merge");
        Assert.True(H.RunUntil(() => Balls().Single().rigidbody.IsSleeping, 1200), "the ball comes to rest");
        H.RunFrames(60);
        var b = Balls().Single();
        Assert.True(LabelTilt(b) < 1f, $"16 reads {LabelTilt(b):0.#} degrees off upright");
    }

    [Theory]
    [InlineData("Effect/effect_merge", -1f)]
    [InlineData("Effect/effect_merge", 1f)]
    [InlineData("Effect/effect_superball", 1f)]
    [InlineData("Effect/effect_blast", -1f)]
    public void EffectSparksStayInsideTheGlass(string effectName, float side)
    {
        BootBoard();
        var cam = Camera.Main;
        // A merge of two small balls against a wall.
        var at = new Vector3(side * (BoardValues.BoxHalfWidth - 0.6f), BoardValues.FloorTop + 0.6f, 0f);
        var effect = Board.PlayEffect(effectName, at, Color.White, 2f);
        var systems = new List<ParticleSystem>();
        effect.GetComponentsInChildren(systems, true);
        int seen = 0;
        for (int frame = 0; frame < 90 && SceneObject.Alive(effect); frame++)
        {
            H.Step();
            foreach (var ps in systems)
                for (int i = 0; i < ps.ParticleCount; i++)
                {
                    var (p, size) = ps.GetParticle(i);
                    seen++;
                    // The glass's inner faces as the camera sees them where the balls lie.
                    float left = cam.WorldToScreenPoint(new Vector3(-BoardValues.BoxHalfWidth, p.Y, 0f)).X;
                    float right = cam.WorldToScreenPoint(new Vector3(BoardValues.BoxHalfWidth, p.Y, 0f)).X;
                    float x0 = cam.WorldToScreenPoint(p - new Vector3(size / 2f, 0f, 0f)).X;
                    float x1 = cam.WorldToScreenPoint(p + new Vector3(size / 2f, 0f, 0f)).X;
                    Assert.True(x0 >= left - 0.5f && x1 <= right + 0.5f, $"{ps.Name} frame {frame}: a particle spans {x0:0.#} to {x1:0.#} px, the glass {left:0.#} to {right:0.#} px");
                }
        }
        Assert.True(seen > 100, "the effect showed particles");
    }
}
