/*
 * Pins the layout of ids: the kind sits from bit 56 upwards, and below it each kind has its own
 * counter starting at 100. The exact numbers hold only if the counters are fresh when a test
 * begins.
 */
using MergeBox;

namespace Game.Tests.core;

public class IdAssginerTests : GameTestBase
{
    [Fact]
    public void RoutineIdsStartAtOneHundredInTheirKind()
    {
        // Kind 1 gives 2^56 + 100 = 72057594037928036; the direct getId call below continues the
        // same counter.
        Assert.Equal(72057594037928036L, CoroutineManager.Singleton.AddCoroutine(Steps()));
        Assert.Equal(72057594037928037L, CoroutineManager.Singleton.AddCoroutine(Steps()));
        Assert.Equal(72057594037928038L, IdAssginer.getId(IdAssginer.IdType.CoroutineId));
    }

    static System.Collections.IEnumerator Steps()
    {
        yield return null;
    }

    /// <summary>
    /// The kinds here are 2, 5 and 7, for example 2 * 2^56 + 100 = 144115188075855972.
    /// </summary>
    [Theory]
    [InlineData(IdAssginer.IdType.ActorId, 144115188075855972L)]
    [InlineData(IdAssginer.IdType.Audio, 360287970189639780L)]
    [InlineData(IdAssginer.IdType.CoolDown, 504403158265495652L)]
    public void EachKindCountsOnItsOwnAfterManyIdsOfAnother(IdAssginer.IdType kind, long first)
    {
        for (int i = 0; i < 5000; i++) IdAssginer.getId(IdAssginer.IdType.CoroutineId);
        Assert.Equal(first, IdAssginer.getId(kind));
        Assert.Equal(first + 1, IdAssginer.getId(kind));
        Assert.Equal((long)kind, IdAssginer.getId(kind) >> 56);
    }

    [Fact]
    public void IdsFromManyThreadsAreUniqueAndContiguous()
    {
        const int threads = 8, each = 20000;
        var ids = new long[threads][];
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            var mine = new long[each];
            for (int i = 0; i < each; i++) mine[i] = IdAssginer.getId(IdAssginer.IdType.PropsId);
            ids[t] = mine;
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        // The mask drops the kind. Sorted, the 160000 counters must run from 100 to 160099, so a
        // duplicate or a gap breaks the equality.
        var all = ids.SelectMany(a => a).Select(id => id & ((1L << 56) - 1)).OrderBy(v => v).ToArray();
        Assert.Equal(Enumerable.Range(100, threads * each).Select(v => (long)v), all);
    }
}
