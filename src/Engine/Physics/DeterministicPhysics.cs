using System.Runtime.CompilerServices;
using Jitter2.Collision;
using JWorld = Jitter2.World;

namespace Engine;

/// <summary>
/// Physics that repeats bit for bit from one process to the next, for runs that must give the same board
/// from the same seed (the autoplay bot's). Stepping on one thread is not enough: the physics library keeps
/// its broad-phase pairs in a table placed by <see cref="HashCode"/>, so the order in which it finds and
/// solves contacts follows HashCode's seed, which the runtime draws at random in every process; and its
/// tree widens a moving body's box by an unseeded random amount. Here the seed is set to a fixed value
/// (a private field of the runtime, as there is no public way to set it) and every world's tree gets a
/// seeded random source. Only the autoplay turns this on; a player's game keeps the runtime's own seed.
/// </summary>
public static class DeterministicPhysics
{
    const uint FixedHashSeed = 0x6D62_7831;
    const int TreeSeed = 1;

    /// <summary>True once <see cref="Enable"/> has fixed the hash seed.</summary>
    public static bool Enabled { get; private set; }

    /// <summary>
    /// Fixes the hash seed for the rest of the process. Call it first thing in Main, before anything has
    /// filled a table keyed by HashCode (such a table would no longer find its entries) and before any
    /// physics world exists. Answers why it could not, or null.
    /// </summary>
    public static string Enable()
    {
        if (Enabled) return null;
        try
        {
            HashCodeSeed(default) = FixedHashSeed;
        }
        catch (MissingFieldException)
        {
            return "this runtime's HashCode has no seed field to fix; physics will not repeat between runs";
        }
        Enabled = true;
        return null;
    }

    /// <summary>Gives a new world's tree its seeded random source (nothing unless enabled).</summary>
    internal static void Prepare(JWorld world)
    {
        if (!Enabled) return;
        try
        {
            TreeRandom(world.DynamicTree) = new Random(TreeSeed);
        }
        catch (MissingFieldException)
        {
            Log.Warning("physics: the library's tree has no random source to seed; physics may not repeat between runs");
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.StaticField, Name = "s_seed")]
    static extern ref uint HashCodeSeed(HashCode owner);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "random")]
    static extern ref Random TreeRandom(DynamicTree tree);
}
