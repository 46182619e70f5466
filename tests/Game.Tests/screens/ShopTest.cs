using System.Numerics;
using Engine;
using MergeBox;
using Toolkit;

namespace Game.Tests;

/// <summary>Base of the skin shop's tests: the real game started, the shop opened as the main screen would, clicks on its parts.</summary>
public abstract class ShopTest : BoardTest
{
    protected SkinWindow Shop => UIManager.Singleton.GetWindow("SkinWindow") as SkinWindow;

    /// <summary>The game started for a player who has claimed every sign-in day, so no sign-in pops up over the shop.</summary>
    protected void BootShop(int seed = 7, float adFillRate = 0f)
    {
        BootBoard(seed, adFillRate);
        GameData.Singleton.signinDayCount = 6;
    }

    protected SkinWindow OpenShop()
    {
        var w = UIManager.Singleton.OpenWindow(typeof(SkinWindow), UILayer.HUD, true, 0) as SkinWindow;
        Assert.NotNull(w);
        return w;
    }

    protected static long Coins => GameData.Singleton.GetStatisticCount(EventID.TotalCoinCount);
    protected static void SetCoins(long n) => GameData.Singleton.SetStatisticCount(EventID.TotalCoinCount, n, false);

    /// <summary>The window pixel at the centre of a UI object.</summary>
    protected static Vector2 CentreOf(UIObject o) => o.LocalToGlobal(new Vector2(o.Width / 2, o.Height / 2));

    protected void ClickOn(UIObject o)
    {
        var p = CentreOf(o);
        H.Input.MoveTo(p);
        H.Input.Press();
        H.Step();
        H.Input.Release();
        H.Step();
    }

    protected UIComponent Item(int id) => Shop.uis.itemList.GetChildAt(id - 1) as UIComponent;
    protected string ItemState(int id) => Item(id).GetController("state").SelectedPage;

    /// <summary>The model names of the balls in the box (a ball's name is its resource path).</summary>
    protected string[] BoardModels() => Balls().Select(b => b.SceneObject.Name).Distinct().ToArray();
}
