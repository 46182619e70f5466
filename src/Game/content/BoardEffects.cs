/*
 * Builds the board's five particle effects in code and registers a builder for each under a
 * resource name. A builder gets its root object from Root, then adds one or two child emitters
 * through System, whose defaults describe a silent one-shot emitter. The builder then supplies
 * what makes it visible: a burst, or looping with a steady rate. The two effects that span the box
 * multiply positions and radii by the layout scale, so they follow the box when that scale
 * changes, while the others use fixed sizes that suit the balls.
 */
using System.Numerics;
using Engine;

namespace MergeBox;

/// <summary>
/// The board's particle effects. Each is a template with <see cref="EffectAutoDestory"/> on its root
/// and one or more particle systems; the board tints the merge effect with the new ball's colour.
/// </summary>
public static class BoardEffects
{
    /// <summary>
    /// The strings are the lookup keys, so a loader has to use exactly this spelling. The root of
    /// each effect repeats the last part of its key.
    /// </summary>
    public static void Register()
    {
        Resources.RegisterTemplate("Effect/effect_merge", Merge);
        Resources.RegisterTemplate("Effect/effect_superball", SuperBall);
        Resources.RegisterTemplate("Effect/effect_levelup", LevelUp);
        Resources.RegisterTemplate("Effect/effect_mangenet", Magnet);
        Resources.RegisterTemplate("Effect/effect_blast", Blast);
    }

    /// <summary>
    /// The lifeTime passed in should outlast one run of the one-shot emitters below it. For merge
    /// the longest spark lives 0.7 against a lifeTime of 2.
    /// </summary>
    static SceneObject Root(string name, float lifeTime)
    {
        var root = new SceneObject(name);
        root.AddComponent<EffectAutoDestory>().lifeTime = lifeTime;
        return root;
    }

    /// <summary>
    /// The result emits nothing until the caller adds a burst or sets a rate. Pass additive false
    /// for particles that must be able to darken what lies behind them, since additive blending can
    /// only brighten.
    /// </summary>
    static ParticleSystem System(SceneObject parent, string name, bool additive = true)
    {
        var obj = new SceneObject(name, parent.Node);
        var ps = obj.AddComponent<ParticleSystem>();
        // In the plane of the effect, in front of the balls: the board keeps that plane between its walls.
        ps.Shape = ParticleShape.Circle;
        ps.Looping = false;
        ps.EmissionRate = 0f;
        // A new material per call, so two emitters of one effect do not share colour or settings.
        ps.Material = new Material(additive ? "Particle" : "ParticleAlpha") { Name = name, Transparent = true };
        return ps;
    }

    // A burst of sparks and a soft flash, tinted by the board with the new ball's colour.
    static SceneObject Merge()
    {
        var root = Root("effect_merge", 2f);
        var sparks = System(root, "sparks");
        sparks.Duration = 0.6f;
        // With the emission rate at zero, these 26 sparks are all the emitter gives.
        sparks.Bursts.Add(new ParticleBurst(0f, 26));
        sparks.StartLifetime = new MinMax(0.35f, 0.7f);
        sparks.StartSpeed = new MinMax(3f, 7f);
        sparks.StartSize = new MinMax(0.18f, 0.36f);
        sparks.StartColor = new Color(1f, 1f, 1f, 1f);
        sparks.Shape = ParticleShape.Circle;
        sparks.ShapeRadius = 0.3f;
        sparks.Drag = 2.5f;
        sparks.EndSize = 0.2f;
        sparks.GravityModifier = 0.4f;
        var flash = System(root, "flash");
        flash.Duration = 0.3f;
        flash.Bursts.Add(new ParticleBurst(0f, 3));
        flash.StartLifetime = new MinMax(0.25f, 0.3f);
        // Almost no speed, so the three large particles stay on the spot and overlap into one
        // glow.
        flash.StartSpeed = new MinMax(0f, 0.2f);
        flash.StartSize = new MinMax(1.6f, 2.2f);
        flash.StartColor = new Color(1f, 1f, 1f, 0.6f);
        flash.EndSize = 1.8f;
        return root;
    }

    // Rainbow stars: the random ball joined another ball.
    static SceneObject SuperBall()
    {
        var root = Root("effect_superball", 3f);
        var stars = System(root, "stars");
        stars.Duration = 1f;
        stars.Bursts.Add(new ParticleBurst(0f, 40));
        // A second wave while the first still flies, 60 stars in total. The last can live until
        // 0.2 + 1.2 = 1.4, well within the root's 3.
        stars.Bursts.Add(new ParticleBurst(0.2f, 20));
        stars.StartLifetime = new MinMax(0.6f, 1.2f);
        stars.StartSpeed = new MinMax(2.5f, 6f);
        stars.StartSize = new MinMax(0.2f, 0.45f);
        stars.StartColor = Color.FromHex("#FF5AF0");
        stars.StartColorMax = Color.FromHex("#5AE8FF");
        stars.Shape = ParticleShape.Circle;
        stars.ShapeRadius = 0.4f;
        stars.Drag = 1.5f;
        stars.EndSize = 0.1f;
        return root;
    }

    // Confetti raining over the box until the player continues (laid out with the box).
    static SceneObject LevelUp()
    {
        float k = BoardValues.LayoutScale;
        var root = Root("effect_levelup", 5f);
        var confetti = System(root, "confetti", additive: false);
        // Only this emitter is raised, to 9 x 0.6 = 5.4; the burst below stays at the root's
        // position.
        confetti.Node.LocalPosition = new Vector3(0f, 9f * k, 0f);
        confetti.Looping = true;
        confetti.Duration = 2f;
        confetti.EmissionRate = 45f;
        // Room to spare: 45 a second living at most 4 seconds makes about 180 alive at once.
        confetti.MaxParticles = 240;
        confetti.StartLifetime = new MinMax(2.5f, 4f);
        confetti.StartSpeed = new MinMax(0.5f, 2f);
        confetti.StartSize = new MinMax(0.2f, 0.38f);
        confetti.StartColor = Color.FromHex("#FFD93D");
        confetti.StartColorMax = Color.FromHex("#F15BB5");
        confetti.Shape = ParticleShape.Circle;
        // 5.5 x 0.6 = 3.3, just inside the box's half width of 5.6 x 0.6 = 3.36. Keep the two in
        // step if the box changes.
        confetti.ShapeRadius = 5.5f * k;
        confetti.GravityModifier = 0.25f;
        confetti.EndAlpha = 0.6f;
        var burst = System(root, "burst");
        burst.Duration = 0.5f;
        burst.Bursts.Add(new ParticleBurst(0f, 60));
        burst.StartLifetime = new MinMax(0.6f, 1.1f);
        burst.StartSpeed = new MinMax(5f, 10f);
        burst.StartSize = new MinMax(0.25f, 0.5f);
        burst.StartColor = Color.FromHex("#FFF4B0");
        burst.Shape = ParticleShape.Circle;
        burst.Drag = 2f;
        burst.EndSize = 0.2f;
        return root;
    }

    // Blue sparks drawn inwards where the magnet pulls a pair.
    static SceneObject Magnet()
    {
        var root = Root("effect_mangenet", 3f);
        var pull = System(root, "pull");
        pull.Looping = true;
        pull.Duration = 1.5f;
        pull.EmissionRate = 30f;
        pull.StartLifetime = new MinMax(0.4f, 0.7f);
        // Negative speeds turn the circle's outward direction inwards. A spark covers between 2 x
        // 0.4 = 0.8 and 4 x 0.7 = 2.8, so the fastest run through the centre and out again.
        pull.StartSpeed = new MinMax(-4f, -2f);
        pull.StartSize = new MinMax(0.12f, 0.25f);
        pull.StartColor = Color.FromHex("#7FD8FF");
        pull.StartColorMax = Color.FromHex("#C9A7FF");
        pull.Shape = ParticleShape.Circle;
        pull.ShapeRadius = 1.4f;
        pull.EndSize = 0.3f;
        return root;
    }

    // A big blast over the whole box when it is cleared (laid out with the box).
    static SceneObject Blast()
    {
        float k = BoardValues.LayoutScale;
        var root = Root("effect_blast", 10f);
        var fire = System(root, "fire");
        fire.Duration = 1f;
        fire.Bursts.Add(new ParticleBurst(0f, 120));
        // Must stay at or above the burst of 120, or part of the blast would be missing.
        fire.MaxParticles = 160;
        fire.StartLifetime = new MinMax(0.8f, 1.6f);
        // Speeds and sizes scale too, giving 3.6 to 9.6 here, so the blast covers the same share
        // of the box at every layout scale.
        fire.StartSpeed = new MinMax(6f * k, 16f * k);
        fire.StartSize = new MinMax(0.6f * k, 1.4f * k);
        fire.StartColor = Color.FromHex("#FFB347");
        fire.StartColorMax = Color.FromHex("#FF4E50");
        fire.Shape = ParticleShape.Circle;
        fire.ShapeRadius = 1f * k;
        fire.Drag = 1.8f;
        fire.EndSize = 2f;
        var smoke = System(root, "smoke", additive: false);
        smoke.Duration = 1.5f;
        // Starts 0.1 after the fire, so the flames show first. The last smoke ends by 0.1 + 2.5 =
        // 2.6.
        smoke.Bursts.Add(new ParticleBurst(0.1f, 40));
        smoke.StartLifetime = new MinMax(1.5f, 2.5f);
        smoke.StartSpeed = new MinMax(1f * k, 4f * k);
        smoke.StartSize = new MinMax(1.5f * k, 3f * k);
        smoke.StartColor = new Color(0.45f, 0.42f, 0.5f, 0.5f);
        smoke.Shape = ParticleShape.Circle;
        smoke.ShapeRadius = 3f * k;
        smoke.EndSize = 2.5f;
        return root;
    }
}
