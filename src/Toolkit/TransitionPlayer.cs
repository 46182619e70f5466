using Engine;

namespace Toolkit;

/// <summary>Plays the running transitions on the UI clock (unscaled time), once a frame at <see cref="LoopStage.Tweens"/>.</summary>
internal static class TransitionPlayer
{
    static readonly List<Transition> playing = new();
    static readonly List<Transition> ticking = new();

    internal static int Count => playing.Count;

    internal static void Add(Transition t)
    {
        UIToolkit.EnsureRegistered();
        if (!playing.Contains(t)) playing.Add(t);
    }

    internal static void Remove(Transition t) => playing.Remove(t);

    internal static void Tick()
    {
        if (playing.Count == 0) return;
        float dt = Time.UnscaledDeltaTime;
        // A transition that ends or starts another while ticking changes the list: walk a copy.
        ticking.Clear();
        ticking.AddRange(playing);
        for (int i = 0; i < ticking.Count; i++) ticking[i].Tick(dt);
        ticking.Clear();
    }

    internal static void Reset()
    {
        playing.Clear();
        ticking.Clear();
    }
}
