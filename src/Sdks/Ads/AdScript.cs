namespace Sdks;

/// <summary>
/// Outcomes that tests line up for the offline network: whether the next loads of a format find an
/// advert, and whether the next shows fail. Without a scripted outcome the network draws against its
/// fill rate and shows succeed.
/// </summary>
public sealed class AdScript
{
    readonly Queue<bool>[] loads = { new(), new(), new() };
    readonly Queue<string>[] showFailures = { new(), new(), new() };

    /// <summary>The next load of the format finds an advert (true) or no fill (false).</summary>
    public void NextLoad(AdFormat format, bool fill) => loads[(int)format].Enqueue(fill);

    /// <summary>The next show of the format fails with the reason (the advert is used up).</summary>
    public void FailNextShow(AdFormat format, string reason = "the advert could not be played")
        => showFailures[(int)format].Enqueue(reason);

    public void Clear()
    {
        foreach (var q in loads) q.Clear();
        foreach (var q in showFailures) q.Clear();
    }

    internal bool? TakeLoad(AdFormat format)
        => loads[(int)format].TryDequeue(out var fill) ? fill : null;

    internal string TakeShowFailure(AdFormat format)
        => showFailures[(int)format].TryDequeue(out var reason) ? reason : null;
}
