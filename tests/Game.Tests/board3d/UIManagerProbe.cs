using MergeBox;

namespace Game.Tests;

/// <summary>What the board told the windows, as "Window id" lines.</summary>
static class UIManagerProbe
{
    public static List<string> Messages() => UIManager.Sent.ToList();
}
