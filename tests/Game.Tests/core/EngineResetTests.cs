/*
 * Uses two singletons, the BigNumber units and an id counter, resets the engine, then expects new
 * instances, an empty unit string and the first id again.
 */
using Engine;
using MergeBox;

namespace Game.Tests;

/// <summary>An engine reset returns every game singleton and process-wide table to a fresh process's state.</summary>
public class EngineResetTests : GameTestBase
{
    [Fact]
    public void A_reset_forgets_singletons_and_static_tables_that_registered_themselves()
    {
        var data = GameData.Singleton;
        var bus = EventDispatcher.Singleton;
        BigNumber.Init();
        Assert.Equal("aa", BigNumber.GetUnitString(5));
        long first = IdAssginer.getId(IdAssginer.IdType.PropsId);
        // Moves the counter on, so getting the first id again proves that it restarted.
        IdAssginer.getId(IdAssginer.IdType.PropsId);

        EngineRuntime.Reset();

        Assert.NotSame(data, GameData.Singleton);
        Assert.NotSame(bus, EventDispatcher.Singleton);
        Assert.Equal("", BigNumber.GetUnitString(5));
        Assert.Equal(first, IdAssginer.getId(IdAssginer.IdType.PropsId));
    }
}
