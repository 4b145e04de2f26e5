/*
 * Shows the gold tree in one of three states, taken from the user's stored tree: an offer to
 * plant, growing, or ripe. LoadTree is the central refresh: it reads the stored tree, sets which
 * elements are visible and fills their texts. ShowLayer, the end of the countdown and the plant
 * and collect buttons all lead back to it. While the tree grows, two timers run side by side: the
 * countdown, which ends in LoadTree, and a grow check, which only swaps the picture. A tree counts
 * as planted while its stored gold is above zero.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.Run;
using Tarsiel.Game.Screens.Meta.Shop;
using Tarsiel.Game.State;
using Tarsiel.Game.Actors;

namespace Tarsiel.Game.Screens.Meta.Tree;

/// <summary>
/// The gold tree: plant it for gold or an advertisement, wait while it grows, harvest its gold (or a
/// multiple of it through an advertisement). Each harvest of the day offers the next, bigger row of the
/// tree table; a new day starts from the first row again.
/// </summary>
public sealed class LTreeGold : MoxLayer
{
    public const string Key = "LTreeGold";
    /// <summary>
    /// Both places take ready-made text: {0} the whole minutes, {1} the gold.
    /// </summary>
    public const string DESC_FORMAT = "Plant a tree for {0} minutes to get {1}";

    public UIText? txtDesc, txtGold, txtWait, txtXGold, txtPrice;
    /// <summary>
    /// Its goCountdown is the whole waiting box, so SetCountdown shows or hides the box with the
    /// label and the digits in it.
    /// </summary>
    public TreeCountdown? moxCountdown;
    /// <summary>0 empty plot, 1 sprout (less than half grown), 2 growing (half or more), 3 ripe.</summary>
    public UIElement[] goTrees = Array.Empty<UIElement>();
    /// <summary>The tree area; harvested coins fly from it.</summary>
    public UIElement? goTreeContent;
    /// <summary>
    /// The two price buttons show on an empty plot and the other two on a ripe tree. While the tree
    /// grows all four are hidden.
    /// </summary>
    public UIElement? goBtPriceGold, goBtPriceFree, goBtCollect, goBtBonusAd;
    /// <summary>A rewarded planting happened in this opening: leaving shows no interstitial.</summary>
    public bool isRewarded;
    /// <summary>The current offer: growing seconds, harvest gold, planting price.</summary>
    public float time, gold, price;

    /// <summary>
    /// Parent of txtGold, so hiding it takes the number away too. LoadTree falls back to txtGold
    /// when it is missing.
    /// </summary>
    UIElement? _goldPill;
    /// <summary>
    /// Takes the same place as txtDesc, so LoadTree shows one and hides the other.
    /// </summary>
    UIText? _txtStatus;
    /// <summary>
    /// The pending picture check, or null when none is waiting.
    /// </summary>
    Routine? _growCheck;

    public static MoxLayer Build(Transform? parent)
    {
        var l = UIKit.NewLayer<LTreeGold>(parent, Key, Position.Middle, AnimType.Popup, backdrop: true);
        var frame = UIKit.PopupFrame(l.gContentAll!, "Gold Tree", 900, 1280, l.BtBackClickListener);
        frame.At(0.5f, 0.5f, 0, 0, 900, 1340);
        var b = frame.body;

        var area = b.Add(new UIElement("TreeArea") { raycastTarget = false });
        area.At(0.5f, 1, 0, -360, 800, 680);
        // The scenery's hills are up to 1100 wide and the area is 800, so without clipping they
        // would stick out of the frame.
        area.clipChildren = true;
        // Has to come before Stages: later children are drawn over earlier ones, and the trees
        // belong in front of the sky.
        TreeArt.Scenery(area);
        l.goTrees = TreeArt.Stages(area);
        l.goTreeContent = area;

        // The harvest waiting on the tree.
        var pill = b.Add(new UIImage("GoldPill")
        {
            shape = ImageShape.RoundedRect, cornerRadius = 40, color = new Color(0.16f, 0.1f, 0.06f, 0.78f),
            outlineColor = new Color(1, 1, 1, 0.45f), outlineWidth = 4, raycastTarget = false,
        });
        pill.At(0.5f, 1, 0, -80, 300, 84);
        var coin = UIKit.Icon(pill, UIIcons.Coin, 92);
        coin.At(0, 0.5f, 10, 0, 92, 92);
        l.txtGold = MetaKit.Label(pill, "+0", UITextStyle.Number.WithSize(52), 0.5f, 0.5f, 30, 0, 220, 70);
        l._goldPill = pill;

        // Growing: the label and the countdown.
        var waitBox = b.Add(new UIImage("WaitBox")
        {
            shape = ImageShape.RoundedRect, cornerRadius = 34, color = UIColors.PanelInset.top, gradientBottom = UIColors.PanelInset.bottom,
            outlineColor = UIColors.PanelInset.outline, outlineWidth = 5, raycastTarget = false,
        });
        waitBox.At(0.5f, 0, 0, 175, 620, 150);
        l.txtWait = MetaKit.Label(waitBox, "Growing...", UITextStyle.Small.WithSize(40), 0.5f, 1, 0, -40, 560, 50);
        var countdownText = MetaKit.Label(waitBox, "00:00", UITextStyle.Heading.WithSize(70), 0.5f, 0, 0, 52, 560, 80);
        var cd = l.gameObject.AddComponent<TreeCountdown>();
        cd.txtCountDown = countdownText;
        cd.goCountdown = waitBox;
        l.moxCountdown = cd;

        l._txtStatus = MetaKit.Label(b, "", UITextStyle.Heading.WithSize(50), 0.5f, 0, 0, 350, 760, 100);
        l._txtStatus.wrap = true;

        // Not planted: the offer and the two ways to plant.
        l.txtDesc = MetaKit.Label(b, "", UITextStyle.Body.WithSize(46), 0.5f, 0, 0, 350, 760, 120);
        l.txtDesc.wrap = true;
        var plantGold = MetaKit.GoldButton(b, "0", l.BtPriceGoldClickListener, 380, 150);
        // At 205 to either side of the middle, two buttons 380 wide leave a gap of 30. The collect
        // pair below uses the same two places, which works because LoadTree never shows both pairs
        // at once.
        plantGold.At(0.5f, 0, 205, 160, 380, 150);
        l.txtPrice = plantGold.label;
        l.goBtPriceGold = plantGold;
        var plantAd = MetaKit.AdButton(b, "FREE", l.BtPriceAdClickListener, 380, 150);
        plantAd.At(0.5f, 0, -205, 160, 380, 150);
        l.goBtPriceFree = plantAd;

        // Ripe: harvest, or harvest a multiple through an advertisement.
        var collect = UIKit.BigButton(b, "COLLECT", UIColors.Green, l.BtCollectClickListener, UIIcons.Check, 380, 150);
        collect.At(0.5f, 0, -205, 160, 380, 150);
        l.goBtCollect = collect;
        var collectAd = MetaKit.AdButton(b, "x2", l.BtCollectAdClickListener, 380, 150);
        collectAd.At(0.5f, 0, 205, 160, 380, 150);
        l.txtXGold = collectAd.label;
        l.goBtBonusAd = collectAd;

        // One component looks after the loading dots of both advertisement buttons: the first as
        // its main element, the second through its list.
        var ads = l.gameObject.AddComponent<AdsLoading>();
        ads.goAdsLoading = Dots(plantAd);
        ads.more.Add(Dots(collectAd));
        return l;
    }

    static UIElement Dots(KitButton b)
    {
        var d = MetaKit.LoadingDots(b, 60);
        d.anchorMin = d.anchorMax = new Vector2(1, 1);
        d.anchoredPosition = new Vector2(-8, -8);
        return d;
    }

    /// <summary>
    /// Expects to run once for a layer. The handler isn't removed anywhere in this class, so a
    /// second run would load the tree twice at each countdown end.
    /// </summary>
    public override void StartLayer()
    {
        base.StartLayer();
        if (moxCountdown != null) moxCountdown.OnCountDownComplete += OnCountDownComplete;
    }

    public override void ShowLayer()
    {
        base.ShowLayer();
        // Cleared at each showing, so a rewarded planting spares the player the interstitial for
        // that visit alone.
        isRewarded = false;
        LoadTree();
    }

    public override void HideLayer()
    {
        base.HideLayer();
        // Both timers are stopped here, so neither refreshes a layer that is hidden.
        StopGrowCheck();
        if (moxCountdown != null && moxCountdown.objectActive) moxCountdown.StopCountDown();
    }

    public void OnCountDownComplete() => LoadTree();

    /// <summary>
    /// Null while no user is loaded. Readers treat that as an empty plot on the first row.
    /// </summary>
    static UserTree? Tree => DatabaseController._user?.userTree;

    /// <summary>
    /// Safe to repeat at any moment, since it stops the countdown and hides all pictures before it
    /// builds the state again. The offer fields time, gold and price are refreshed only on the
    /// empty-plot path; with a planted tree they keep their last values.
    /// </summary>
    public void LoadTree()
    {
        if (moxCountdown != null && moxCountdown.objectActive) moxCountdown.StopCountDown();
        HideTrees();
        // An empty tree of an earlier day starts the table again.
        DatabaseController.RollOverDay();
        var tree = Tree;
        if (tree != null && tree.gold > 0)
        {
            SetActive(txtDesc, false);
            SetActive(goBtPriceGold, false);
            SetActive(goBtPriceFree, false);
            SetActive(_goldPill ?? txtGold, true);
            if (txtGold != null) txtGold.text = "+" + tree.gold.ToString("F0", CultureInfo.InvariantCulture);
            // Seconds left to grow. Zero or less means ripe.
            double remaining = DatabaseController.GetPlantSeconds();
            if (remaining > 0)
            {
                SetActive(txtWait, true);
                SetCountdown(true);
                SetActive(goBtCollect, false);
                SetActive(goBtBonusAd, false);
                if (moxCountdown != null)
                {
                    // The seconds are set before the start, so the countdown runs from the time
                    // really left and not from the full growing time.
                    moxCountdown.SetSeconds((float)remaining);
                    moxCountdown.StartCountDown();
                }
                SetStatus("Your tree is growing. Come back to harvest its gold!");
                ShowTreePlant();
            }
            else
            {
                SetActive(txtWait, false);
                SetCountdown(false);
                SetActive(goBtCollect, true);
                SetActive(goBtBonusAd, true);
                var d = MetaServices.data?.treeDatas;
                // Without the table the multiplier shows as "x1", matching the 1 that the
                // advertisement collect then pays with.
                if (txtXGold != null) txtXGold.text = "x" + (d?.bonus ?? 1f).ToString(CultureInfo.InvariantCulture);
                ShowTree(3);
                SetStatus("Your tree is ripe!");
            }
            return;
        }
        ShowTree(0);
        SetStatus(null);
        SetActive(txtDesc, true);
        SetActive(goBtPriceGold, true);
        SetActive(goBtPriceFree, true);
        SetActive(_goldPill ?? txtGold, false);
        SetActive(txtWait, false);
        SetCountdown(false);
        SetActive(goBtCollect, false);
        SetActive(goBtBonusAd, false);
        // The stored index picks the row of the offer; without a tree the first row is used.
        int row = tree?.index ?? 0;
        var table = MetaServices.data?.treeDatas;
        // A row of 600 seconds and 500 gold reads "Plant a tree for 10 minutes to get 500". A
        // missing table gives zeros.
        time = table?.GetTime(row) ?? 0;
        gold = table?.GetReward(row) ?? 0;
        price = table?.GetPrice(row) ?? 0;
        if (txtDesc != null)
            txtDesc.text = string.Format(CultureInfo.InvariantCulture, DESC_FORMAT,
                (time / 60f).ToString("F0", CultureInfo.InvariantCulture), gold.ToString("F0", CultureInfo.InvariantCulture));
        if (txtPrice != null) txtPrice.text = price.ToString("F0", CultureInfo.InvariantCulture);
    }

    /// <summary>The growth picture while the tree grows, and a check at the moment the next picture is due.</summary>
    public void ShowTreePlant()
    {
        StopGrowCheck();
        HideTrees();
        // a is the seconds left and t the whole growing time. With t = 600 and a = 450, progress
        // is (600 - 450) / 600 = 0.25, so the sprout shows. A stored time of zero would divide by
        // zero and counts as fully grown instead.
        double a = DatabaseController.GetPlantSeconds();
        if (a <= 0) { ShowTree(3); return; }
        double t = Tree?.time ?? 0;
        double progress = t > 0 ? (t - a) / t : 1;
        if (progress < 0.5)
        {
            ShowTree(1);
            // Half grown is reached when t / 2 seconds are left. In the example above that is 450
            // - 300 = 150 seconds from now.
            Schedule(a - t / 2);
        }
        else
        {
            ShowTree(2);
            // Due when the tree ripens. The check then puts up the ripe picture, while the collect
            // buttons come from LoadTree at the end of the countdown. A check that wakes a little
            // early finds time left and schedules itself again.
            Schedule(a);
        }
    }

    /// <summary>Which picture shows (0 to 3), or -1.</summary>
    public int shownTree
    {
        get
        {
            // The first active picture wins. ShowTree doesn't hide the others, so callers run
            // HideTrees first to keep a single one showing.
            for (int i = 0; i < goTrees.Length; i++) if (goTrees[i].active) return i;
            return -1;
        }
    }

    void Schedule(double seconds)
    {
        // A layer that isn't active starts no check; ShowLayer loads the tree afresh.
        if (!isActiveAndEnabled) return;
        _growCheck = StartCoroutine(GrowCheck((float)Math.Max(0, seconds)));
    }

    IEnumerator GrowCheck(float seconds)
    {
        // Real time, because the tree keeps growing whatever the game's time scale is.
        yield return new WaitForSecondsRealtime(seconds);
        // Cleared before ShowTreePlant, which begins by stopping the stored check. Otherwise this
        // routine would stop itself while still running.
        _growCheck = null;
        ShowTreePlant();
    }

    void StopGrowCheck()
    {
        Tweens.Kill(this);
        if (_growCheck != null) { _growCheck.Stop(); _growCheck = null; }
    }

    void HideTrees()
    {
        for (int i = 0; i < goTrees.Length; i++) goTrees[i].active = false;
    }

    void ShowTree(int i)
    {
        // A number outside the array is ignored, which also covers the empty array that goTrees
        // starts with.
        if (i >= 0 && i < goTrees.Length) goTrees[i].active = true;
    }

    void SetCountdown(bool on)
    {
        if (moxCountdown?.goCountdown != null) moxCountdown.goCountdown.active = on;
    }

    /// <summary>
    /// Null hides the line; any other text shows it.
    /// </summary>
    void SetStatus(string? text)
    {
        if (_txtStatus == null) return;
        _txtStatus.active = text != null;
        if (text != null) _txtStatus.text = text;
    }

    static void SetActive(UIElement? e, bool on) { if (e != null) e.active = on; }

    bool IsPlanted => (Tree?.gold ?? 0) > 0;
    bool IsRipe => IsPlanted && DatabaseController.GetPlantSeconds() <= 0;

    Vector2 CoinsFrom => goTreeContent?.canvasCenter ?? new Vector2(540, 1100);

    // ---------------------------------------------------------------- actions

    public void BtPriceGoldClickListener()
    {
        MetaServices.Click();
        // The screen may be out of date. If a tree already stands, it is reloaded and no gold is
        // taken.
        if (IsPlanted) { LoadTree(); return; }
        var user = DatabaseController._user;
        // Having exactly the price is enough. Without a user the press ends with the same message.
        if (user == null || user.gold < price) { MetaServices.Error(MetaServices.TOAST_NO_GOLD); return; }
        DatabaseController.UpdateGold(-price);
        DatabaseController.TreeGoldPlant(gold, time);
        LoadTree();
        MetaServices.Event("gold_treegold_plant");
    }

    public void BtPriceAdClickListener()
    {
        MetaServices.Click();
        if (IsPlanted) { LoadTree(); return; }
        // Copied at the press, because LoadTree may change the offer while the advertisement runs.
        // The player gets the tree that was on screen.
        float offerGold = gold, offerTime = time;
        RunServices.current.ShowRewarded("LTreeGold_BtPlantAd", earned =>
        {
            if (!earned) { MetaServices.Error(MetaServices.TOAST_ADS_LOADING2); return; }
            // A tree may have been planted during the advertisement, and planting again would
            // replace it.
            if (IsPlanted) { LoadTree(); return; }
            isRewarded = true;
            DatabaseController.TreeGoldPlant(offerGold, offerTime);
            LoadTree();
            MetaServices.Event("ad_treegold_plant");
        });
    }

    public void BtCollectClickListener()
    {
        MetaServices.Click();
        // Only a ripe tree pays: a second press before the screen has reloaded finds it empty.
        if (!IsRipe) { LoadTree(); return; }
        // Pays before TreeGoldCollect, which empties the tree and would leave nothing to read.
        // IsRipe has shown that the tree isn't null.
        DatabaseController.UpdateGold(Tree!.gold);
        MenuServices.current.FlyGold(CoinsFrom, 8);
        DatabaseController.TreeGoldCollect();
        LoadTree();
        MetaServices.Event("free_treegold_collect");
    }

    public void BtCollectAdClickListener()
    {
        MetaServices.Click();
        if (!IsRipe) { LoadTree(); return; }
        RunServices.current.ShowRewarded("LTreeGold_BtCollectAd", earned =>
        {
            if (!earned) { MetaServices.Error(MetaServices.TOAST_ADS_LOADING2); return; }
            // Ripeness is tested again after the advertisement, since the harvest may have been
            // taken meanwhile.
            if (!IsRipe) { LoadTree(); return; }
            // A tree of 500 gold with a bonus of 2 pays 1000. Without the table the plain harvest
            // is paid.
            float bonus = MetaServices.data?.treeDatas.bonus ?? 1f;
            DatabaseController.UpdateGold(Tree!.gold * bonus);
            MenuServices.current.FlyGold(CoinsFrom, 16);
            DatabaseController.TreeGoldCollect();
            LoadTree();
            MetaServices.Event("ad_treegold_collect");
        });
    }

    public void BtBackClickListener()
    {
        MetaServices.Click();
        // Asked for before the layer closes, and skipped after a rewarded planting. Harvesting
        // through an advertisement doesn't set the flag.
        if (!isRewarded) RunServices.current.ShowInterstitial("UI_LTreeGold_BtBack");
        Close();
    }
}
