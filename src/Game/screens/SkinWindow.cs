using System.Globalization;
using System.Numerics;
using Data.Beans;
using Data.Containers;
using Engine;
using Toolkit;

namespace MergeBox;

/// <summary>
/// The skin shop: the list of every skin of the skin table with its icon and a lock, in-use or owned
/// mark; a live 3D preview of six balls (2 to 64) in the selected skin falling under the shop's
/// gravity; a purchase that unlocks one of the locked skins at random at a price that rises with the
/// skins owned; 150 coins for a rewarded video. When the window hides, the board's balls change to
/// the skin in use, one frame later. Built once at the first open; only ever hidden, never closed.
/// </summary>
public class SkinWindow : BaseWindow
{
    public UIExport_SkinWindowByName uis;
    public SceneObject sceneObj;
    public SceneNode ballRoot;
    public Vector3 oldGravity;

    /// <summary>Skins on sale: ids 1 to 6.</summary>
    public const int PurchasableSkins = 6;
    public const int AdRewardCoins = 150;
    /// <summary>What the test control puts in the purse.</summary>
    public const int TestCoins = 99999;
    public const int PreviewBalls = 6;
    public static readonly Vector3 PreviewPos = new(0f, -40f, 500f);
    public const float PreviewScale = 52f;
    public static readonly Vector3 ShopGravity = new(0f, -9f, 0f);
    public const float AdPollInterval = 0.5f;
    const string Package = "Skin";
    /// <summary>Shown for a skin whose icon or model cannot be found.</summary>
    public const string PlaceholderIcon = "skin_missing";

    readonly List<int> locked = new(PurchasableSkins);
    // Per list position, the click handler the item was given, so a rebuilt list never doubles them.
    readonly List<(UIObject item, EventCallback0 click)> itemClicks = new();
    // Rows already reported as broken: one error line each, however often the list is refreshed.
    readonly HashSet<t_skinBean> reported = new();
    readonly EventAction coinListener;
    NumberTicker coins;
    readonly RepeatCallAction adPoll;
    bool closing;

    public SkinWindow() : base("SkinWindow")
    {
        coinListener = updateCoin;
        adPoll = checkAd;
    }

    static t_skinContainer Skins => GameDataManager.Instance.t_skinContainer;
    static GameData Player => GameData.Singleton;
    static long Coins => Player.GetStatisticCount(EventID.TotalCoinCount);

    protected override void OnInit()
    {
        if (!BuildContentPane(WinResConfig.SkinWindow))
        {
            // No page to show a preview in: make none. Its camera would clear the screen over the board,
            // and every press of the shop button would leave another one behind.
            uis = new UIExport_SkinWindowByName(null);
            return;
        }
        uis = new UIExport_SkinWindowByName(contentPane);
        // The card scales in about its own centre.
        contentPane?.SetPivot(0.5f, 885f / Stage.DesignHeight);
        coins = new NumberTicker(uis.coinBtn);

        uis.closeBtn?.OnClick.Add(onClose);

        showScene();
        initList();
        var row = Skins.GetBean(Player.curUsedBallId);
        if (row != null) setBallModel(row.m_model);

        EventDispatcher.Singleton.AddListener(EventID.TotalCoinCount, coinListener);
        updateCoin(EventID.TotalCoinCount, null);
        updateBuyState();

        uis.addCoinBtn?.OnClick.Add(onAddCoin);
        uis.buyBtn?.OnClick.Add(buy);
        uis.watchAdCoinBtn?.OnClick.Add(watchAdGetCoin);
        if (uis.watchAdCoinBtn != null) uis.watchAdCoinBtn.Enabled = false;
        // A test control: only with --dev.
        if (uis.addCoinBtn != null) uis.addCoinBtn.Visible = GameBoot.DevMode;
    }

    void showScene()
    {
        if (sceneObj != null) return;
        var graph = contentPane?.GetChild("modelGraph") as UIShape;
        sceneObj = ResHelper.InstantiateResourcesModel(ShopContent.SkinViewPath);
        if (sceneObj == null) return;
        ballRoot = FindNode(sceneObj.Node, "ballRoot");
        if (ballRoot == null) Log.Error("SkinWindow: the preview " + ShopContent.SkinViewPath + " has no node ballRoot");
        if (graph != null)
        {
            var wrapper = graph.DisplayObject;
            if (wrapper != null) wrapper.SetWrapTarget(sceneObj);
            else wrapper = new SceneObjectWrapper(sceneObj);
            graph.SetNativeObject(wrapper);
        }
        else Log.Error("SkinWindow: no shape modelGraph for the preview");
        sceneObj.Node.LocalPosition = PreviewPos;
        sceneObj.Node.LocalScale = new Vector3(PreviewScale);
        sceneObj.SetLayer("shop", true);
    }

    static SceneNode FindNode(SceneNode node, string name)
    {
        if (node.Object.Name == name) return node;
        for (int i = 0; i < node.ChildCount; i++)
        {
            var found = FindNode(node.GetChild(i), name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>One item per row of the skin table, in table order (a bundle may add rows; build again then).</summary>
    public void initList()
    {
        var list = uis.itemList;
        if (list == null) return;
        foreach (var (item, click) in itemClicks) item.OnClick.Remove(click);
        itemClicks.Clear();
        list.RemoveChildrenToPool();
        var rows = Skins.getList();
        for (int i = 0; i < rows.Count; i++)
        {
            var item = list.AddItemFromPool();
            if (item == null) continue;
            int id = i + 1;
            item.SetPivot(0.5f, 0.5f);
            EventCallback0 click = () => onItemClick(id);
            item.OnClick.Add(click);
            itemClicks.Add((item, click));
            refreshItem(i);
        }
    }

    public void refreshItem(int i)
    {
        var item = uis.itemList?.GetChildAt(i) as UIComponent;
        var row = Skins.GetBean(i + 1);
        if (item == null) return;
        var loader = item.GetChild("iconLoader");
        if (loader != null) loader.Icon = IconUrl(row, i + 1);
        var state = item.GetController("state");
        if (state == null) return;
        int id = i + 1;
        state.SelectedPage = !Player.IsBallUnlock(id) ? "lock" : id == Player.curUsedBallId ? "use" : "notUse";
    }

    /// <summary>The row's icon, or the placeholder when its icon or its model is missing (said once per row).</summary>
    string IconUrl(t_skinBean row, int id)
    {
        var ui = UIManager.Singleton;
        string problem = Problem(row, id);
        if (problem == null) return ui.GetItemUrl(Package, row.m_icon);
        if (row != null && reported.Add(row)) Log.Error(problem);
        return ui.GetItemUrl(Package, PlaceholderIcon) ?? "";
    }

    /// <summary>Why a skin cannot be shown or used, or null when it can.</summary>
    static string Problem(t_skinBean row, int id)
    {
        string name = "skin " + id.ToString(CultureInfo.InvariantCulture);
        if (row == null) return name + ": not in the skin table";
        if (string.IsNullOrEmpty(row.m_icon) || UIManager.Singleton.GetItemUrl(Package, row.m_icon) == null)
            return name + ": no icon \"" + row.m_icon + "\" in package " + Package;
        if (!ModelExists(row.m_model)) return name + ": no ball model \"Model/" + row.m_model + "\"";
        return null;
    }

    static bool ModelExists(string model) => !string.IsNullOrEmpty(model) && Resources.Load<SceneObject>("Model/" + model) != null;

    void onItemClick(int id)
    {
        AudioHelper.Singleton.Play("button", 1, 1);
        var row = Skins.GetBean(id);
        if (!Player.IsBallUnlock(id))
        {
            AnalyticsManager.LogEvent("Skin" + id.ToString(CultureInfo.InvariantCulture), "state", 0);
            return;
        }
        // A row without its icon or model keeps the skin in use (its error line came with the list).
        if (Problem(row, id) != null) return;
        Player.curUsedBallId = id;
        setBallModel(row.m_model);
        AnalyticsManager.LogEvent("Skin" + id.ToString(CultureInfo.InvariantCulture), "state", 2);
        // The check mark moves to the chosen skin at once.
        for (int i = 0; i < Skins.getList().Count; i++) refreshItem(i);
    }

    /// <summary>Six balls of the model (2 to 64) drop into the preview; the ones before go.</summary>
    public void setBallModel(string ballModel)
    {
        if (ballRoot == null) return;
        if (!ModelExists(ballModel))
        {
            Log.Error("load res error:Model/" + ballModel);
            return;
        }
        while (ballRoot.ChildCount > 0)
        {
            var old = ballRoot.GetChild(0).Object;
            old.Node.SetParent(null);
            old.SetLayer("Default", true);
            ResHelper.DestroySceneObject(old);
        }
        for (int k = 0; k < PreviewBalls; k++)
        {
            var ball = ResHelper.InstantiateResourcesModel("Model/" + ballModel);
            if (ball == null) continue;
            ball.SetLayer("shop", true);
            ball.Node.SetParent(ballRoot, false);
            ball.Node.LocalPosition = new Vector3(k - 3, GameRandom.Range(-2f, 2f), 0f);
            var rubber = ball.GetComponentInChildren<RubberEffect>(true);
            if (rubber != null) rubber.Enabled = false;
            var param = ball.GetComponent<PropParam3d>();
            if (param != null) param.curValue = 1L << (k + 1);
            var body = ball.GetComponent<RigidBody>();
            if (body != null) body.Velocity = new Vector3(0f, 1f, 0f);
        }
    }

    /// <summary>The coin chip ticks to the purse's new amount.</summary>
    void updateCoin(int evtId, object para) => coins?.SetTarget(Coins);

    /// <summary>The ids among 1 to 6 still locked, in increasing order.</summary>
    List<int> Locked()
    {
        locked.Clear();
        for (int id = 1; id <= PurchasableSkins; id++)
            if (!Player.IsBallUnlock(id)) locked.Add(id);
        return locked;
    }

    /// <summary>
    /// The price of the next purchase: that of skin 7 - (skins still locked), so it rises with every skin
    /// owned; -1 when the table has no such row (a damaged data file), which sells nothing rather than for free.
    /// </summary>
    int Price(List<int> locked) => Skins.GetBean(PurchasableSkins + 1 - locked.Count)?.m_coin ?? -1;

    public void updateBuyState()
    {
        var btn = uis.buyBtn;
        if (btn == null) return;
        var l = Locked();
        if (l.Count == 0)
        {
            btn.Enabled = false;
            btn.Title = "";
            return;
        }
        int price = Price(l);
        btn.Title = price < 0 ? "" : price.ToString(CultureInfo.InvariantCulture);
        btn.Enabled = price >= 0 && Coins >= price;
    }

    public void watchAdGetCoin()
    {
        AudioHelper.Singleton.Play("button", 1, 1);
        AdSdkManager.Instance?.ShowRewardedVideo(AdsIDs.RewardedID, onAdReward, null, null);
        AnalyticsManager.LogEvent("SkinAd");
    }

    void onAdReward()
    {
        Player.AddStatisticCount(EventID.TotalCoinCount, AdRewardCoins, true);
        updateBuyState();
    }

    public void buy()
    {
        AudioHelper.Singleton.Play("button", 1, 1);
        var l = Locked();
        if (l.Count == 0) return;
        int price = Price(l);
        long coins = Coins;
        if (price < 0 || coins < price) return;
        Player.SetStatisticCount(EventID.TotalCoinCount, coins - price, true);
        int id = l[GameRandom.Range(0, l.Count)];
        Player.SetBallUnlock(id);
        refreshItem(id - 1);
        // The skin just unlocked pops, so the player sees which one it was.
        (uis.itemList?.GetChildAt(id - 1) as UIComponent)?.GetTransition("unlock")?.Play();
        updateBuyState();
        AnalyticsManager.LogEvent("Skin" + id.ToString(CultureInfo.InvariantCulture), "state", 1);
        AnalyticsManager.LogEvent("SkinCoin");
    }

    /// <summary>Enables the video button once a video is there; polls on for as long as the window shows.</summary>
    public bool checkAd()
    {
        var ads = AdSdkManager.Instance;
        if (ads != null && uis.watchAdCoinBtn != null && ads.IsRewardedVideoAvailable(AdsIDs.RewardedID)) uis.watchAdCoinBtn.Enabled = true;
        return true;
    }

    void onAddCoin()
    {
        AudioHelper.Singleton.Play("button", 1, 1);
        Player.SetStatisticCount(EventID.TotalCoinCount, TestCoins, true);
        updateBuyState();
    }

    /// <summary>The close button (and Esc): the card leaves, then the window hides.</summary>
    void onClose()
    {
        if (closing || isHide) return;
        AudioHelper.Singleton.Play("return", 1, 1);
        var outro = contentPane?.GetTransition("out");
        if (outro == null) { HideNow(); return; }
        closing = true;
        outro.Play(HideNow);
    }

    void HideNow()
    {
        closing = false;
        UIManager.Singleton.HideWindow(Name);
        AnalyticsManager.LogEvent("SkinCancel");
    }

    protected override void OnShown()
    {
        oldGravity = Physics.Gravity;
        Physics.Gravity = ShopGravity;
        updateBuyState();
        coins?.SetTarget(Coins);
        coins?.Finish();
        var owner = contentPane?.SceneObject;
        if (owner != null)
        {
            Tween.Cancel(owner);
            TweenExt.RepeatCall(owner, AdPollInterval, adPoll, true);
        }
        // A card that left last time comes back whole before it scales in.
        closing = false;
        contentPane?.GetTransition("out")?.Stop(false);
        if (contentPane != null) contentPane.Alpha = 1f;
        contentPane?.GetTransition("in")?.Play();
    }

    protected override void OnHide()
    {
        var owner = contentPane?.SceneObject;
        if (owner != null) Tween.Cancel(owner);
        Physics.Gravity = oldGravity;
        var row = Skins.GetBean(Player.curUsedBallId);
        if (row == null) return;
        string model = row.m_model;
        TweenExt.WaitForNextFrameCall(() => Level3d.Instance?.ChangeModelSkin(model));
    }

    protected override void OnClose() { }

    /// <summary>Esc: as the close button.</summary>
    public override bool OnBackKey() => ClickIfShown(uis?.closeBtn);

    /// <summary>Enter: buy (when the purse allows it).</summary>
    public override bool OnPrimaryKey() => ClickIfShown(uis?.buyBtn);

    public override void HandleMessage(int msgId, object para) { }
}
