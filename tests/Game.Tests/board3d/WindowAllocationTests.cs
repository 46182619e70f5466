using System.Numerics;
using Engine;
using MergeBox;

namespace Game.Tests;

/// <summary>
/// A resting box in the window, the main screen shown over it and then hidden: whole frames (update,
/// drawing, presenting) allocate nothing on the main thread, so a long session runs without collections.
/// </summary>
public class WindowAllocationTests : BoardTest
{
    const int Counted = 240;

    bool AllAsleep() => Balls().All(b => b.rigidbody.IsSleeping);

    [SkippableFact]
    public void FramesOfARestingBoxAllocateNothingWithAndWithoutTheMainScreen()
    {
        Skip.IfNot(WindowHost.DisplayAvailable(), "no display");
        var host = new WindowHost(new WindowOptions { Title = "MergeBox allocation", Width = 540, Height = 960, FrameLimit = 60 * 120, ClearColor = GameContent.ClearColor });
        Assert.True(host.Open(), "window did not open");
        File.WriteAllText(Path.Combine(DataDir, SdkManager.SettingsFile), "{\"ads\":{\"fillRate\":0}}");
        Audio.DeviceAllowed = false;
        GameRandom.SetSeed(3);
        GameBoot.Start(DataDir);
        // (state, frames in it): 0 fill, 1 settle, 2 warm with the HUD, 3 count with it, 4 warm without, 5 count without
        int state = 0, frames = 0, balls = 0, layersFromTexture = -1;
        long start = 0, withHud = -1, withoutHud = -1;
        GameLoop.Register(LoopStage.EndOfFrame, int.MaxValue, () =>
        {
            frames++;
            switch (state)
            {
                case 0:
                    if (Board == null || frames < 3) return;
                    GameData.Singleton.dayCount = GameTool.GetTimeStampDay();
                    FillBox();
                    balls = Balls().Count;
                    state = 1; frames = 0;
                    return;
                case 1:
                    // The ball hanging over the box is part of the resting scene; the guide's hand sways on.
                    if ((frames > 60 && AllAsleep()) || frames > 60 * 40) { state = 2; frames = 0; }
                    return;
                case 2 or 4:
                    if (frames == 120) { state++; frames = 0; start = GC.GetAllocatedBytesForCurrentThread(); }
                    return;
                case 3:
                    if (frames < Counted) return;
                    withHud = GC.GetAllocatedBytesForCurrentThread() - start;
                    // The resting HUD was shown from its cached layers (header card, dock, the guide's hint): their frames are the ones counted.
                    layersFromTexture = ((MainWindow)UIManager.Singleton.GetWindow("MainWindow")).contentPane.CachedLayers.Count(l => l.ShownFromCache);
                    UIManager.Singleton.HideWindow("MainWindow");
                    state = 4; frames = 0;
                    return;
                case 5:
                    if (frames < Counted) return;
                    withoutHud = GC.GetAllocatedBytesForCurrentThread() - start;
                    Engine.Application.Quit();
                    state = 6;
                    return;
            }
        }, "allocation count");
        host.Run();
        Assert.True(balls >= 12, "balls: " + balls); // the rows FillBox lays in the box (14 since the box was made smaller against the balls)
        Assert.True(withHud >= 0 && withoutHud >= 0, "the counts did not finish (state " + state + ")");
        Assert.Equal(3, layersFromTexture);
        Assert.Equal(0, withHud);
        Assert.Equal(0, withoutHud);
        Assert.DoesNotContain(BoardErrors, e => !e.StartsWith("game over"));
    }
}
