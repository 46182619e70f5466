using Engine;
using Game.Tests;

namespace MergeBox.Tests;

/// <summary>The game test base with the data folder set as the user data dir and the log as lists.</summary>
public abstract class ServiceTest : GameTestBase
{
    protected ServiceTest()
    {
        Engine.Application.DataPath = DataDir;
    }

    protected List<string> Lines => AllLines;
}
