using Engine;
using MergeBox;
using Toolkit;

namespace Game.Tests;

/// <summary>
/// The sign-in that opens by itself after the main screen, in a window: the glyph atlases of its
/// texts are made before it opens, so the frame that shows it makes none (each costs milliseconds
/// of the main thread under software GL; three of them made its first frame the longest of the start).
/// </summary>
public class SigninFirstFrameWindowTests : GameTestBase
{
    sealed class Watcher : Component
    {
        public long BeforeOpen = -1, AfterOpen = -1;
        public int OpenedAtFrame = -1, Frames;
        public string Text;

        protected override void Update()
        {
            Frames++;
            long uploads = Graphics2D.TextAtlasUploads;
            bool open = UIManager.Singleton.IsWindowOpen("SigninWindow");
            if (!open) BeforeOpen = uploads;
            else if (OpenedAtFrame < 0)
            {
                // This frame's count holds the frame in which the sign-in opened and was first drawn.
                OpenedAtFrame = Frames;
                AfterOpen = uploads;
                var win = (SigninWindow)UIManager.Singleton.GetWindow("SigninWindow");
                Text = FirstText(win.contentPane);
            }
            else if (Frames > OpenedAtFrame + 5) Engine.Application.Quit();
        }

        static string FirstText(UIComponent c)
        {
            for (int i = 0; i < c.NumChildren; i++)
            {
                var o = c.GetChildAt(i);
                if (o is UITextField t && t.IsShown && !string.IsNullOrEmpty(t.Text)) return t.Text;
                if (o is UIComponent cc && FirstText(cc) is { } s) return s;
            }
            return null;
        }
    }

    [SkippableFact]
    public void The_sign_in_finds_its_text_atlases_made_when_it_opens_by_itself()
    {
        Skip.IfNot(WindowHost.DisplayAvailable(), "no display");
        var host = new WindowHost(new WindowOptions { Title = "MergeBox sign-in", Width = 540, Height = 960, FrameLimit = 60 * 20, ClearColor = GameContent.ClearColor });
        Assert.True(host.Open(), "window did not open");
        GameBoot.Start(DataDir);
        var watcher = new SceneObject("SigninWatcher").AddComponent<Watcher>();
        SceneObject.DontDestroyOnLoad(watcher.SceneObject);
        host.Run();

        Assert.True(watcher.OpenedAtFrame > 0, "the sign-in did not open");
        Assert.NotNull(watcher.Text);
        Assert.Equal(watcher.BeforeOpen, watcher.AfterOpen);
    }
}
