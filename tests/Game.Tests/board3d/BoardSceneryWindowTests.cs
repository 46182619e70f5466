using System.Numerics;
using Engine;
using MergeBox;

namespace Game.Tests;

/// <summary>
/// The board's camera keeps a picture of the room (backdrop, backgrounds, back wall, frame, lock) and
/// copies it in while the room stands still. In the real game, the frames it gives must be the frames
/// drawn in full: with the box at rest, with balls in the air, and after a room change (which must
/// show the next room's background).
/// </summary>
public class BoardSceneryWindowTests : BoardTest
{
    [SkippableFact]
    public void Frames_from_the_rooms_picture_equal_frames_drawn_in_full_at_rest_in_flight_and_after_a_room_change()
    {
        Skip.IfNot(WindowHost.DisplayAvailable(), "no display");
        var host = new WindowHost(new WindowOptions { Title = "MergeBox scenery", Width = 540, Height = 960, FrameLimit = 60 * 150, ClearColor = GameContent.ClearColor });
        Assert.True(host.Open(), "window did not open");
        File.WriteAllText(Path.Combine(DataDir, SdkManager.SettingsFile), "{\"ads\":{\"fillRate\":0}}");
        Audio.DeviceAllowed = false;
        GameRandom.SetSeed(3);
        GameBoot.Start(DataDir);
        var shots = new Dictionary<string, string>();
        var failures = new List<string>();
        int state = 0, frames = 0;
        bool unlocking = false;
        Camera cam = null;
        void Shot(string name)
        {
            var path = Path.Combine(Path.GetTempPath(), "board-scenery", name + ".png");
            shots[name] = path;
            WindowHost.RequestScreenshot(path);
        }
        // A pair of pictures: one from the room's picture, then the next frame drawn in full.
        bool Pair(string name, int wait)
        {
            if (frames == wait)
            {
                if (!cam.SceneryFromPicture) failures.Add(name + ": the frame before the picture did not copy the room in");
                Shot(name + "-picture");
            }
            else if (frames == wait + 1)
            {
                if (!cam.SceneryFromPicture) failures.Add(name + ": the frame of the picture did not copy the room in");
                cam.CacheStaticScenery = false;
                Shot(name + "-drawn");
            }
            else if (frames == wait + 2)
            {
                cam.CacheStaticScenery = true;
                return true;
            }
            return false;
        }
        GameLoop.Register(LoopStage.EndOfFrame, int.MaxValue, () =>
        {
            frames++;
            switch (state)
            {
                case 0:
                    if (Board == null || frames < 3) return;
                    cam = Camera.Main;
                    GameData.Singleton.dayCount = GameTool.GetTimeStampDay();
                    FillBox();
                    state = 1; frames = 0;
                    return;
                case 1:
                    if ((frames > 60 && Balls().All(b => b.rigidbody.IsSleeping)) || frames > 60 * 40)
                    {
                        // The main screen's guide sways on the wall clock: the board alone is compared.
                        UIManager.Singleton.HideWindow("MainWindow");
                        state = 2; frames = 0;
                    }
                    return;
                case 2:
                    if (!Pair("rest", 30)) return;
                    // Three balls dropped over the box, held still in the air by stopped time.
                    for (int i = 0; i < 3; i++)
                    {
                        var ball = ResHelper.InstantiateResourcesModel(Board.curBallRes);
                        ball.GetComponent<PropParam3d>().curValue = 128 << i; // values the box does not hold: nothing merges
                        ball.Node.Position = new Vector3(-2f + 2f * i, BoardValues.BallInitPos.Y - 1f, 0);
                        ball.Node.SetParent(Board.Node);
                    }
                    state = 3; frames = 0;
                    return;
                case 3:
                    if (frames == 5) Time.TimeScale = 0f;
                    if (!Pair("flight", 14)) return;
                    Time.TimeScale = 1f;
                    // The next room opens at once: the largest ball flies up, the camera glides down.
                    GameData.Singleton.curUnlockRoomValue = 2;
                    state = 4; frames = 0;
                    return;
                case 4:
                    unlocking |= Board.isUnlocking;
                    if (unlocking && !Board.isUnlocking) { state = 5; frames = 0; }
                    else if (frames > 60 * 30) { failures.Add("the room change did not end"); Engine.Application.Quit(); }
                    return;
                case 5:
                    // The balls moved down with the room settle first (a wobbling ball draws its own mesh
                    // until it rests, and looks a shade different when it goes back to the shared one).
                    // A larger ball can open the next room at once: wait for the last change to end.
                    if (Board.isUnlocking) frames = 0;
                    if (frames < 60 || !Balls().All(b => b.rigidbody.IsSleeping)) { if (frames > 60 * 40) { failures.Add("the box did not settle after the room change"); Engine.Application.Quit(); } return; }
                    state = 6; frames = 0;
                    return;
                case 6:
                    if (!Pair("room", 60)) return;
                    Engine.Application.Quit();
                    state = 7;
                    return;
            }
        }, "scenery pictures");
        host.Run();
        Time.TimeScale = 1f;
        Assert.Empty(failures);
        Assert.Equal(7, state);
        var pictures = shots.ToDictionary(kv => kv.Key, kv => Texture2D.FromFile(kv.Value));
        foreach (var name in new[] { "rest", "flight", "room" })
            Assert.True(Pixels.Differing(pictures[name + "-picture"], pictures[name + "-drawn"]) == 0, name + ": the picture's frame differs from the frame drawn in full");
        // Beside the box the room's background shows: the first room's colour before, the next room's after.
        var before = pictures["rest-picture"].GetPixel(20, 480);
        var after = pictures["room-picture"].GetPixel(20, 480);
        Assert.Equal(BoardValues.BackgroundFirst.ToColor32(), before);
        Assert.Equal(BoardValues.BackgroundOther.ToColor32(), after);
        Assert.NotEqual(0, Pixels.Differing(pictures["rest-picture"], pictures["flight-picture"]));
    }
}
