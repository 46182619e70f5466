/*
 * Checks that a subscriber that throws does not silence the ones after it. Every case subscribes a
 * thrower first and a counter second, raises the notification through the test host or the scene
 * manager, and then expects one count and one logged error.
 */
using Engine;

namespace Engine.Tests;

public class NotificationTests : EngineTest
{
    [Theory]
    [InlineData("focus")]
    [InlineData("pause")]
    [InlineData("quit")]
    [InlineData("scene")]
    public void A_failing_handler_does_not_keep_the_later_ones_from_hearing(string what)
    {
        int heard = 0;
        switch (what)
        {
            case "focus":
                Application.FocusChanged += _ => throw new InvalidOperationException("first");
                Application.FocusChanged += _ => heard++;
                Host.SetFocus(false);
                break;
            case "pause":
                Application.PauseChanged += _ => throw new InvalidOperationException("first");
                Application.PauseChanged += _ => heard++;
                Host.SetPaused(true);
                break;
            case "quit":
                Application.Quitting += () => throw new InvalidOperationException("first");
                Application.Quitting += () => heard++;
                Host.Quit();
                break;
            case "scene":
                // Loading by name needs a builder registered first, so this case sets one up
                // before it subscribes.
                SceneManager.RegisterBuilder("s", () => new SceneObject("x"));
                SceneManager.SceneLoaded += _ => throw new InvalidOperationException("first");
                SceneManager.SceneLoaded += _ => heard++;
                SceneManager.LoadScene("s");
                break;
        }
        Assert.Equal(1, heard);
        // Assert.Single also fails if the error is logged twice; "first" is the exception's
        // message.
        Assert.Single(Errors, e => e.Contains("handler failed") && e.Contains("first"));
    }
}
