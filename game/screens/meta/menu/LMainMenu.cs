/*
 * Builds the menu layer in code and keeps it in step with the player record. The static Build
 * creates the controls, collection panels and parade figures once and stores them in the layer's
 * fields; the Load methods afterwards only switch, fill or restart them. ShowLayer runs the full
 * refresh, ReloadLayer a shorter one that leaves the parade running, and HideLayer stops the
 * countdown and the figures. Building and running share one index scheme: parade figure n stands
 * for character id 1000 + n. The button handlers open other screens by key through Open, except
 * the start button, which closes the menu and hands over to the run controller.
 */
using System.Globalization;
using System.Numerics;
using Mox.Sdk.Services;
using Mox.Sdk.Services.Audio;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Content.Models;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.Run;
using Tarsiel.Game.Screens.Meta.Daily;
using Tarsiel.Game.Screens.Meta.Settings;
using Tarsiel.Game.State;
using Tarsiel.Game.Actors;
using AnimType = Mox.Sdk.UI.MoxLayer.AnimType;
using Position = Mox.Sdk.UI.MoxLayer.Position;

namespace Tarsiel.Game.Screens.Meta.Menu;

/// <summary>
/// The hub between runs: the lifetime kill count, a parade of the fully upgraded characters running across
/// the arena, the collection panel of the current group of five, the entry buttons of every meta screen and
/// the start button. Everything it shows is read from the player record each time it opens or is on top again.
/// </summary>
public sealed class LMainMenu : MoxLayer, IShowHideUI, ICharacterParade
{
    public const string Key = "LMainMenu";
    /// <summary>Seconds after the first launch before the gold tree is offered.</summary>
    public const double TREE_AFTER_INSTALL = 120;
    /// <summary>
    /// The first value is shared out among the running figures and the second is the floor for each
    /// share. They meet at four figures, 2.8 / 4 = 0.7, which is why ParadeTiming treats more than
    /// four as a special case.
    /// </summary>
    public const float PARADE_SPACING = 2.8f, PARADE_MIN_SPACING = 0.7f;
    /// <summary>
    /// Where the parade's feet run, in canvas units below the top edge: a band under the kill counter and above
    /// the side columns that no control crosses, so the figures never walk under a button.
    /// </summary>
    public const float PARADE_FROM_TOP = 612f;
    /// <summary>Side buttons: size, the top of the columns below the screen's top edge, and the row pitch.</summary>
    const float SIDE = 120f, COLUMN_TOP = 652f, ROW_PITCH = 180f;

    /// <summary>
    /// The elements ShowHideUI fades. Build registers the logo, the kill pill, both columns, the
    /// stage strip and the collection panels; the settings, start and upgrade buttons and the
    /// first-run hint are left out, so the developer toggle does not touch them.
    /// </summary>
    public readonly List<UIElement> goUIs = new();
    public UIText? txtTotalKill;
    /// <summary>
    /// Once the tree is offered, the time tag and the notify dot exclude each other: the tag shows
    /// while the plant is growing, the dot when it is ripe.
    /// </summary>
    public UIElement? goTreeGold, goTreeGoldTime, goTreeGoldNotify;
    public MoxCountDownLite? moxTreeGoldCountdown;
    public GameObject? goPinLeft;
    /// <summary>The parade strip: the figures are its children.</summary>
    public GameObject? goParade;
    /// <summary>
    /// Position in this list is the group number that GetCollection returns, so panels must be
    /// added in group order.
    /// </summary>
    public readonly List<UILMainMenuCollection> collections = new();
    /// <summary>
    /// Indexed by character id minus 1000, with entry 0 belonging to no character. ParadeIndexes
    /// and LoadCharRun rely on this order, so it must have no gaps.
    /// </summary>
    public readonly List<UILMainMenuCharRun> gUICharactors = new();
    /// <summary>
    /// Start and end of the run in the strip's local space, mirrored around its centre. LoadCharRun
    /// recomputes both on each start.
    /// </summary>
    public Vector3 sPoint, ePoint;
    public UIElement? goBtShop, goBtRemoveAd, goBtDailyReward, goBtDailyQuest, goBtShadow, goBtRank, goBtKill;
    public UIElement? goTutorial, goDailyRewardNotify;
    public UILMainMenuStageProgress? stageProgress;
    public KitButton? btStart;

    /// <summary>
    /// Reused by each ParadeIndexes call, so the returned list is valid only until the next call
    /// and must not be kept.
    /// </summary>
    readonly List<int> _runIndexes = new(16);
    /// <summary>
    /// Holds the delegate made on the first resume, so later resumes do not allocate another.
    /// </summary>
    Action? _loadCharRun;

    // ---------------------------------------------------------------- hooks

    public override void StartLayer()
    {
        base.StartLayer();
        // Plain assignment rather than adding a handler, so running this again cannot make
        // TreeRipe fire twice per countdown.
        if (moxTreeGoldCountdown != null) moxTreeGoldCountdown.OnCountDownComplete = TreeRipe;
    }

    /// <summary>
    /// Makes the same switch from time tag to dot as the ripe branch of LoadTreeGold, for a plant
    /// that ripens while the menu is open.
    /// </summary>
    void TreeRipe()
    {
        moxTreeGoldCountdown?.StopCountDown();
        if (goTreeGoldTime != null) goTreeGoldTime.active = false;
        if (goTreeGoldNotify != null) goTreeGoldNotify.active = true;
    }

    public override void ShowLayer()
    {
        base.ShowLayer();
        // Must come before the Load calls and CheckNotify, so that they read the record as it
        // stands after any change of day.
        DatabaseController.RollOverDay();
        MoxAudioController.Instance?.PlayMusic("bgm_menu");
        // For developers only, reapplies the hide setting, which is static on LDeveloper and so
        // outlives a single showing of the menu.
        if (MenuServices.current.isDeveloper) ShowHideUI();
        // A missing user record reads as zero kills. F0 with the invariant culture gives whole
        // digits without separators, whatever the device language.
        if (txtTotalKill != null) txtTotalKill.text = (DatabaseController._user?.totalKill ?? 0).ToString("F0", CultureInfo.InvariantCulture);
        LoadTreeGold();
        LoadCollection();
        LoadCharRun();
        LoadButton();
        CheckNotify();
    }

    public override void EnableLayer() => base.EnableLayer();
    public override void DisableLayer() => base.DisableLayer();

    /// <summary>
    /// Refreshes what another screen may have changed in the record. LoadCharRun is deliberately
    /// absent from the sequence: it would stop the figures and send them off from the start again,
    /// so a character newly at level 10 joins at the next ShowLayer or resume.
    /// </summary>
    public override void ReloadLayer()
    {
        base.ReloadLayer();
        if (txtTotalKill != null) txtTotalKill.text = (DatabaseController._user?.totalKill ?? 0).ToString("F0", CultureInfo.InvariantCulture);
        LoadTreeGold();
        LoadCollection();
        LoadButton();
        CheckNotify();
    }

    public override void HideLayer()
    {
        base.HideLayer();
        // The countdown component sits on the layer's own object, so this tests whether the layer
        // is active, not whether the tree button is visible.
        if (moxTreeGoldCountdown != null && moxTreeGoldCountdown.gameObject.activeInHierarchy) moxTreeGoldCountdown.StopCountDown();
        UnLoadCharRun();
    }

    public override void OnApplicationPause(bool paused)
    {
        // Pausing stops the figures. Resuming waits for the end of the frame and then runs
        // LoadCharRun in full, which places the strip again and rebuilds the list of runners.
        if (paused) UnLoadCharRun();
        else this.StartActionEndOfFrame(_loadCharRun ??= LoadCharRun);
    }

    // ---------------------------------------------------------------- gold tree

    public void LoadTreeGold()
    {
        var cd = moxTreeGoldCountdown;
        // Stops a countdown left from an earlier load before anything is decided, so no old timer
        // runs on when the tree turns out to be hidden or already ripe.
        if (cd != null && cd.gameObject.activeInHierarchy) cd.StopCountDown();
        double now = MenuServices.current.nowSeconds, install = MenuServices.current.installTime;
        // Exactly 120 seconds still counts as too early. Written as a negated greater-than, the
        // test also hides the tree if either time is not a number, because such a comparison is
        // false.
        if (!(now - install > TREE_AFTER_INSTALL))
        {
            if (goTreeGold != null) goTreeGold.active = false;
            return;
        }
        if (goTreeGold != null) goTreeGold.active = true;
        double left = DatabaseController.GetPlantSeconds();
        if (left > 0)
        {
            if (goTreeGoldTime != null) goTreeGoldTime.active = true;
            if (cd != null)
            {
                // The remaining time is a double and is capped at the largest int before it is
                // narrowed to float, so an absurdly large value cannot reach the countdown.
                cd.SetSeconds((float)Math.Min(left, int.MaxValue));
                cd.StartCountDown();
            }
            if (goTreeGoldNotify != null) goTreeGoldNotify.active = false;
        }
        else
        {
            if (goTreeGoldTime != null) goTreeGoldTime.active = false;
            if (goTreeGoldNotify != null) goTreeGoldNotify.active = true;
        }
    }

    // ---------------------------------------------------------------- collection

    public void LoadCollection()
    {
        int index = DatabaseController.GetCollection();
        // The panels all lie on the same spot, so only one may be active. An index outside the
        // list hides them all, and the check on the next line then skips Init.
        for (int i = 0; i < collections.Count; i++) collections[i].active = i == index;
        if (index >= 0 && index < collections.Count) collections[index].Init(MenuArt.Data, DatabaseController._user);
        // The record counts stages from zero and the strip from one: stored stage 0 is loaded as
        // 1, and so is a missing user.
        stageProgress?.LoadStage((DatabaseController._user?.stage ?? 0) + 1);
    }

    // ---------------------------------------------------------------- parade

    /// <summary>The figures that run: 0 and 1 always, then every character at exactly level 10, in stored order.</summary>
    public List<int> ParadeIndexes()
    {
        // The list is cleared and refilled on each call. Figures 0 and 1 need no range check,
        // because Build makes at least those two.
        _runIndexes.Clear();
        _runIndexes.Add(0);
        _runIndexes.Add(1);
        var skins = DatabaseController._user?.skins;
        if (skins != null)
        {
            for (int i = 0; i < skins.Count; i++)
            {
                var s = skins[i];
                // Character 1001 is skipped because it is figure 1, which is already in the list.
                if (s == null || s.id == 1001 || s.level != 10) continue;
                int index = s.id - 1000;
                // Id 1007 gives index 7. An id below 1002, or one beyond the figures that Build
                // made from the character table, has no runner; it is logged once and passed over,
                // which keeps the lookup in LoadCharRun within range.
                if (index < 2 || index >= gUICharactors.Count)
                {
                    Log.WarnOnce("parade:" + s.id, $"menu parade has no figure for character {s.id}");
                    continue;
                }
                // Guards against the same character being stored twice, which would start one
                // figure two times with different offsets.
                if (!_runIndexes.Contains(index)) _runIndexes.Add(index);
            }
        }
        return _runIndexes;
    }

    /// <summary>Spacing between figures and the pause before each repeat, for n running figures.</summary>
    public static (float spacing, float delayEnd) ParadeTiming(int n)
    {
        // Two figures get 2.8 / 2 = 1.4 each. Six would get about 0.47, so the floor lifts them to
        // 0.7. The inner Max keeps n = 0 from dividing by zero.
        float spacing = MathF.Max(PARADE_SPACING / Math.Max(1, n), PARADE_MIN_SPACING);
        // Past four figures the floor makes the train longer than 2.8, and the pause grows by the
        // same excess. Six figures span 6 * 0.7 = 4.2, and the pause is 2 * 0.7 = 1.4.
        float delayEnd = n > 4 ? (n - 4) * PARADE_MIN_SPACING : 0f;
        return (spacing, delayEnd);
    }

    /// <summary>
    /// Starts the parade afresh: it stops the running figures, so those no longer on the list do
    /// not run on, then places the strip and gives each chosen figure its offset.
    /// </summary>
    public void LoadCharRun()
    {
        if (gUICharactors.Count == 0) return;
        UnLoadCharRun();
        // Has to run before the start point is read, since it moves the left marker that x0 is
        // taken from.
        PlaceParade();
        var strip = gUICharactors[0].transform.parent;
        // The marker's world position is converted into the strip's local space, because the
        // figures are the strip's children. Without a marker the run starts at -7, the same offset
        // Build gives the marker.
        float x0 = goPinLeft == null ? -7f
            : strip == null ? goPinLeft.transform.position.X : strip.InverseTransformPoint(goPinLeft.transform.position).X;
        sPoint = new Vector3(x0, 0, 0);
        ePoint = new Vector3(-x0, 0, 0);
        var list = ParadeIndexes();
        var (spacing, delayEnd) = ParadeTiming(list.Count);
        for (int k = 0; k < list.Count; k++)
            gUICharactors[list[k]].Init(sPoint, ePoint, spacing * k, delayEnd);
    }

    public void UnLoadCharRun()
    {
        // Figures that are already inactive are passed over, so calling this repeatedly, or before
        // any parade has started, does nothing.
        for (int i = 0; i < gUICharactors.Count; i++)
            if (gUICharactors[i] != null && gUICharactors[i].gameObject.activeSelf) gUICharactors[i].StopMovement();
    }

    /// <summary>Puts the strip on the floor under the parade band and its left marker just off the screen's left edge.</summary>
    void PlaceParade()
    {
        var cam = Camera.main;
        if (cam == null || goParade == null || goPinLeft == null) return;
        // PARADE_FROM_TOP is measured downwards from the top edge while canvas y grows upwards,
        // hence the subtraction.
        float y = UICanvas.ReferenceResolution.Y - PARADE_FROM_TOP;
        var mid = UIEventSystem.CanvasToScreen(new Vector2(UICanvas.ReferenceResolution.X / 2f, y));
        var left = UIEventSystem.CanvasToScreen(new Vector2(-110f, y));
        // Both points must hit the floor before anything moves. If either misses, strip and marker
        // keep their last positions, at first the ones from Build.
        if (!cam.ScreenToFloor(mid, out var centre) || !cam.ScreenToFloor(left, out var edge)) return;
        // The strip moves before the marker, because the marker is its child and would be dragged
        // along. The marker then takes only x from the edge point and shares y and z with the
        // centre, so the run stays parallel to the x axis.
        goParade.transform.position = centre;
        goPinLeft.transform.position = new Vector3(edge.X, centre.Y, centre.Z);
    }

    // ---------------------------------------------------------------- buttons

    public void LoadButton()
    {
        // Entries unlock by lifetime kills. At 0 only the hint shows out of this set; from 1 the
        // shop, rank, kills and, unless already bought, ad removal appear; from 11 the quests and
        // daily reward; from 51 the shadow screen. The daily reward goes away again after seven
        // claims.
        var user = DatabaseController._user;
        double k = user?.totalKill ?? 0;
        bool removedVideo = user?.removeVideoAds ?? false;
        double claims = user == null ? 0 : DatabaseController.GetQuestInfo(QuestInfo.ID_LOGIN).count;
        Show(goBtRemoveAd, k > 0 && !removedVideo);
        Show(goBtDailyQuest, k > 10);
        Show(goBtDailyReward, k > 10 && claims < 7);
        Show(goBtKill, k > 0);
        Show(goBtRank, k > 0);
        Show(goBtShop, k > 0);
        Show(goTutorial, k <= 0);
        Show(goBtShadow, k > 50);
    }

    static void Show(UIElement? e, bool on) { if (e != null) e.active = on; }

    /// <summary>The daily-reward dot: shown once a whole day has passed since the last claim.</summary>
    public void CheckNotify()
    {
        if (goDailyRewardNotify == null) return;
        var q = DatabaseController.GetQuestInfo(QuestInfo.ID_LOGIN);
        goDailyRewardNotify.active = LDailyReward.ClaimableDays(q) >= 1;
    }

    // ---------------------------------------------------------------- developer panel

    public void ShowHideUI()
    {
        // Changes alpha and leaves the active flags alone, so LoadButton and LoadCollection remain
        // the only judges of which elements are switched on.
        float a = LDeveloper.isHide ? 0f : 1f;
        for (int i = 0; i < goUIs.Count; i++) if (goUIs[i] != null) goUIs[i].alpha = a;
    }

    public void ShowAllUI() { if (gContentAll != null) gContentAll.active = true; }
    public void HideAllUI() { if (gContentAll != null) gContentAll.active = false; }

    // ---------------------------------------------------------------- handlers

    public void BtStartClickListener()
    {
        MetaSound.Click();
        Close();
        var gp = GamePlayController.instance;
        string? frenzies = MenuServices.current.frenzyList;
        // Done before PrepareGame, so the run is prepared with the list already in place. Without
        // a run controller the list goes to the current balance data instead; a null list leaves
        // the data as it is.
        if (frenzies != null) (gp?._data ?? GameBalance.Current)?.SetFrenzyList(frenzies);
        if (gp == null)
        {
            Log.Warn("menu: no run controller in this scene; the start button does nothing");
            return;
        }
        gp.PrepareGame(false);
    }

    public void BtSettingClickListener() => Open("LSetting");
    public void BtKillClickListener() => Open("LKill");
    public void BtRankClickListener()
    {
        var rank = Open("LRank");
        // A null screen needs no warning here, since Open has already logged it.
        if (rank is IRankScreen r) r.RankNow();
        else if (rank != null) Log.WarnOnce("rank-contract-menu", "screen LRank does not take RankNow; the ladder opens without the player's place");
    }
    public void BtUpgradeClickListener() => Open("LUpgrade");
    public void BtTreeGoldClickListener() => Open("LTreeGold");
    public void BtMissionClickListener() => Open("LQuest");
    public void BtDailyClickListener() => Open("LDailyReward");
    public void BtIAPClickListener() => Open("LInAppPurchase");
    public void BtShadowClickListener() => Open("LShadow");
    public void BtRemoveAdsClickListener() => Open("LRemoveAd");
    public void BtShopClickListener() => Open("LShop");

    /// <summary>Opens a screen over the menu; a screen that does not exist yet is reported once and nothing happens.</summary>
    static MoxLayer? Open(string key)
    {
        MetaSound.Click();
        // A missing controller and an unknown key both end as null here. The warning is keyed by
        // screen, so each absent screen is logged once however often its button is pressed.
        var layer = MoxLayerController.Instance?.ShowLayer(key);
        if (layer == null) Log.WarnOnce("menu-missing:" + key, $"menu: screen '{key}' is not available");
        return layer;
    }

    // ---------------------------------------------------------------- template

    public static MoxLayer Build(Transform? parent)
    {
        // The layer has to exist first, because the buttons below are given handlers bound to this
        // instance.
        var l = UIKit.NewLayer<LMainMenu>(parent, Key, Position.Bootom, AnimType.Normal);
        var c = l.gContentAll!;
        var host = l.gameObject;

        // Title and lifetime kills.
        var logo = c.Add(new UIElement("Logo"));
        logo.At(0.5f, 1f, 0, -245, 760, 200);
        var logoShadow = UIKit.Text(logo, "TARSIEL", UITextStyle.Title.WithSize(150).WithColor(UIColors.Ink));
        logoShadow.Stretch(0, 0, -14, 14);
        var logoText = UIKit.Text(logo, "TARSIEL", UITextStyle.Title.WithSize(150).WithColor(Color.Hex("#FFE066")));
        logoText.outlineWidth = 10;
        logoText.Stretch();
        var tag = UIKit.Text(logo, "DINO  ARENA", UITextStyle.Light.WithSize(44).WithColor(Color.Hex("#FFF6DA")));
        tag.outlineColor = UIColors.Ink; tag.outlineWidth = 5;
        tag.At(0.5f, 0f, 0, -18, 600, 56);
        l.goUIs.Add(logo);

        var kills = UIKit.Pill(c, MenuIcons.Skull, "0", 320);
        kills.At(0.5f, 1f, 0, -452, 320, 84);
        l.txtTotalKill = kills.label;
        l.txtTotalKill.alignment = TextAnchor.MiddleCenter;
        l.goUIs.Add(kills);

        ScreenLayout.PlaceHeaderButton(UIKit.IconButton(c, UIIcons.Gear, UIColors.Blue, l.BtSettingClickListener, ScreenLayout.HeaderButton).Named("BtSetting"));

        // Left column.
        var left = c.Add(new UIElement("LeftColumn"));
        // The column is anchored to the full height of the content, so its top edge is the
        // content's top edge and Column can measure rows down from there.
        left.anchorMin = new Vector2(0, 0); left.anchorMax = new Vector2(0, 1); left.pivot = new Vector2(0, 0.5f);
        left.sizeDelta = new Vector2(200, 0); left.anchoredPosition = new Vector2(14, 0);
        l.goBtDailyReward = Column(left, 0, MenuArt.SideButton(left, "BtDaily", "Daily", UIIcons.Gift, UIColors.Red, l.BtDailyClickListener, out var btDaily, SIDE));
        l.goDailyRewardNotify = MenuArt.Dot(btDaily, host);
        l.goBtDailyQuest = Column(left, 1, MenuArt.SideButton(left, "BtMission", "Quests", MenuIcons.Quest, UIColors.Green, l.BtMissionClickListener, out _, SIDE));
        l.goBtRank = Column(left, 2, MenuArt.SideButton(left, "BtRank", "Rank", UIIcons.Trophy, UIColors.Orange, l.BtRankClickListener, out _, SIDE));
        l.goBtKill = Column(left, 3, MenuArt.SideButton(left, "BtKill", "Kills", MenuIcons.Skull, UIColors.Purple, l.BtKillClickListener, out _, SIDE));
        l.goBtShadow = Column(left, 4, MenuArt.SideButton(left, "BtShadow", "Shadow", MenuIcons.Ghost, UIColors.PanelDark, l.BtShadowClickListener, out _, SIDE));

        // Right column.
        var right = c.Add(new UIElement("RightColumn"));
        right.anchorMin = new Vector2(1, 0); right.anchorMax = new Vector2(1, 1); right.pivot = new Vector2(1, 0.5f);
        right.sizeDelta = new Vector2(200, 0); right.anchoredPosition = new Vector2(-14, 0);
        l.goBtShop = Column(right, 0, MenuArt.SideButton(right, "BtShop", "Shop", MenuIcons.Bag, UIColors.Purple, l.BtShopClickListener, out _, SIDE));
        l.goBtRemoveAd = Column(right, 1, MenuArt.SideButton(right, "BtRemoveAds", "No Ads", MenuIcons.NoAds, UIColors.Blue, l.BtRemoveAdsClickListener, out _, SIDE));
        // The one side-column button without a field: LoadButton never toggles it, so it is there
        // from the first launch.
        Column(right, 2, MenuArt.SideButton(right, "BtIAP", "Gold", MenuIcons.CoinStack, UIColors.Orange, l.BtIAPClickListener, out _, SIDE));
        l.goTreeGold = Column(right, 3, MenuArt.SideButton(right, "BtTreeGold", "Gold Tree", MenuIcons.Tree, UIColors.Green, l.BtTreeGoldClickListener, out var btTree, SIDE));
        l.goTreeGoldNotify = MenuArt.Dot(btTree, host);
        var timeTag = btTree.Add(new UIImage("TreeTime") { shape = ImageShape.RoundedRect, cornerRadius = 20, color = new Color(0.16f, 0.1f, 0.06f, 0.85f), outlineColor = Color.White.WithAlpha(0.6f), outlineWidth = 3, raycastTarget = false });
        timeTag.At(0.5f, 0f, 0, 30, 150, 42);
        var timeText = UIKit.Text(timeTag, "", UITextStyle.Light.WithSize(32));
        timeText.Stretch(6, 6, 2, 4);
        l.goTreeGoldTime = timeTag;
        var cd = host.AddComponent<MoxCountDownLite>();
        cd.txtCountDown = timeText;
        cd.autoChangeType = true;
        cd.typeCountDown = MoxCountDownType.MINUS;
        cd.colorNormal = Color.White;
        cd.colorSpecial = Color.Hex("#FFE066");
        cd.timeShowSpecial = 10;
        cd.reloadAffterPause = true;
        l.moxTreeGoldCountdown = cd;
        l.goUIs.Add(left);
        l.goUIs.Add(right);

        // Stage strip and the collection of the current group.
        l.stageProgress = c.Add(new UILMainMenuStageProgress());
        l.stageProgress.At(0.5f, 0f, 0, 856, 680, 120);
        l.goUIs.Add(l.stageProgress);
        var data = MenuArt.Data;
        // Rounds up to groups of five: 5 characters give 1 panel, 6 give 2 and 11 give 3. Missing
        // data counts as five characters, and an empty table still gets one panel.
        int groups = Math.Max(1, ((data?.dataChars.Count ?? 5) + 4) / 5);
        for (int g = 0; g < groups; g++)
        {
            var panel = BuildCollection(c, g, data);
            l.collections.Add(panel);
            l.goUIs.Add(panel);
        }

        // Start, upgrades and the first-run hint.
        l.btStart = UIKit.BigButton(c, "PLAY", UIColors.Green, l.BtStartClickListener, UIIcons.Play, 500, 180).Named("BtStart");
        l.btStart.At(0.5f, 0f, 0, 290, 500, 180);
        l.btStart.face.focusFirst = true;
        if (l.btStart.label != null) l.btStart.label.fontSize = 76;
        AnimatedButton.Attach(host, l.btStart, l.btStart.face);
        var upgrade = MenuArt.SideButton(c, "BtUpgrade", "Upgrade", MenuIcons.ArrowUp, UIColors.Blue, l.BtUpgradeClickListener, out _, 150);
        // Right of the start button: the left column reaches further down than the right one.
        upgrade.At(0.5f, 0f, 390, 288, 190, 196);
        var tut = c.Add(new UIElement("Tutorial"));
        tut.At(0.5f, 0f, 0, 450, 420, 150);
        var tutPill = tut.Add(new UIImage("Pill") { shape = ImageShape.RoundedRect, cornerRadius = 34, color = new Color(0.16f, 0.1f, 0.06f, 0.8f), outlineColor = Color.White.WithAlpha(0.7f), outlineWidth = 4, raycastTarget = false });
        tutPill.At(0.5f, 1f, 0, -34, 400, 68);
        UIKit.Text(tutPill, "Tap to play!", UITextStyle.Light.WithSize(40)).Stretch(10, 10, 4, 6);
        var arrow = UIKit.Icon(tut, MenuIcons.ArrowDown, 84);
        arrow.At(0.5f, 0f, 0, 40, 84, 84);
        var bob = host.AddComponent<UIBob>();
        bob.target = arrow;
        l.goTutorial = tut;

        // The parade strip on the floor, with its left marker and one figure per character index.
        l.goParade = new GameObject("Parade", l.transform);
        l.goPinLeft = new GameObject("PinLeft", l.goParade.transform);
        l.goPinLeft.transform.localPosition = new Vector3(-7f, 0, 0);
        // Starting at 1001 guarantees figures 0 and 1 even without character data, which
        // ParadeIndexes depends on.
        int maxId = 1001;
        if (data != null) foreach (var row in data.dataChars) if (row != null && row.id > maxId) maxId = row.id;
        // Runs over each index up to the highest id, including ids missing from the table, so that
        // a figure's place in the list still equals its id minus 1000.
        for (int n = 0; n <= maxId - 1000; n++) l.gUICharactors.Add(BuildFigure(l.goParade.transform, n));
        return l;
    }

    static UIElement Column(UIElement column, int row, UIElement button)
    {
        button.anchorMin = button.anchorMax = new Vector2(0.5f, 1f);
        button.pivot = new Vector2(0.5f, 1f);
        // Rows are fixed slots: row 0 starts 652 units below the top, row 1 at 832 and row 4 at
        // 1372. A hidden button leaves its slot empty and the others do not move up.
        button.anchoredPosition = new Vector2(0, -COLUMN_TOP - row * ROW_PITCH);
        return button;
    }

    static UILMainMenuCollection BuildCollection(UIElement c, int group, GamePlayData? data)
    {
        var panel = c.Add(new UILMainMenuCollection(group));
        panel.At(0.5f, 0f, 0, 646, 700, 210);
        var frame = UIKit.Panel(panel, 700, 180, UIColors.Panel);
        frame.At(0.5f, 0f, 0, 90, 700, 180);
        var title = UIKit.Ribbon(panel, "Collection " + (group + 1), 460);
        title.At(0.5f, 1f, 0, -10, 460, 124);
        title.scale = new Vector2(0.62f, 0.62f);
        for (int i = 0; i < 5; i++)
        {
            // Ids run on from group to group: group 0 covers 1001 to 1005, and slot index 2 of
            // group 1 is 1001 + 5 + 2 = 1008.
            int id = 1001 + group * 5 + i;
            var slot = frame.body.Add(new UIImage("Slot" + (i + 1)) { shape = ImageShape.Circle, color = UIColors.PanelInset.top, gradientBottom = UIColors.PanelInset.bottom, outlineColor = UIColors.PanelInset.outline, outlineWidth = 6, raycastTarget = false });
            slot.At(0.5f, 0.5f, (i - 2) * 128, -6, 118, 118);
            var icon = MenuArt.IconOf(id);
            var img = slot.Add(new UIImage("Icon" + id) { sprite = icon, shape = icon != null ? ImageShape.Sprite : ImageShape.Circle, preserveAspect = true, raycastTarget = false });
            img.At(0.5f, 0.5f, 0, 4, 102, 102);
            // An id without character data hides its slot, but its image still joins imgItem
            // below, so list position i keeps matching the id.
            if (data?.GetCharactorDataById(id) == null) slot.active = false;
            panel.imgItem.Add(img);
        }
        return panel;
    }

    /// <summary>The model of character index n; a character without a model of its own borrows a known species in other colours.</summary>
    static int ParadeModel(int index)
    {
        int id = 1000 + index;
        if (DinoModels.IsKnown(id)) return id;
        // Counts the species known without a gap from 1001 upwards, at most 99. With none known,
        // the early return also keeps the modulo below from dividing by zero.
        int known = 0;
        while (known < 99 && DinoModels.IsKnown(1001 + known)) known++;
        if (known == 0) return 1001;
        // Unknown indexes wrap round the known species, and each full round moves on to the next
        // variant. With ten species and at least two variants, index 13 gives species 12 % 10 + 1
        // = 3 and variant 12 / 10 = 1, so model 2003. The index must be 1 or more; BuildFigure
        // handles 0 itself.
        int species = (index - 1) % known + 1;
        int variant = ((index - 1) / known) % DinoModels.VariantCount;
        return 1000 * (variant + 1) + species;
    }

    static UILMainMenuCharRun BuildFigure(Transform strip, int index)
    {
        var go = new GameObject("CharRun" + index, strip);
        var run = go.AddComponent<UILMainMenuCharRun>();
        // Figure 0 runs for nobody: a small raptor hatchling in its second colours.
        int modelId = index == 0 ? 2001 : ParadeModel(index);
        // A prefab stored under the model's id takes precedence; otherwise the model is built in
        // code. The parent check below covers both routes.
        var template = Resources.Load<Prefab>(DinoModels.PathPrefix + modelId);
        var model = template != null ? template.Instantiate(go.transform) : DinoModels.Build(modelId);
        if (model.transform.parent != go.transform) model.transform.SetParent(go.transform);
        model.transform.localPosition = Vector3.Zero;
        float s = index == 0 ? 0.75f : 1.15f;
        model.transform.localScale = new Vector3(s, s, s);
        var rig = model.GetComponentInChildren<RigRenderer>(true);
        rig?.Play("Run", true);
        // The shadow is decoration, so a failure is logged once and the figure still joins the
        // list. Letting it escape would abort the whole menu build.
        try { ArenaArt.buildShadow(go.transform); }
        catch (Exception e) { Log.WarnOnce("parade-shadow", $"parade shadows unavailable: {e.Message}"); }
        // Figures begin inactive, so the ones LoadCharRun never picks stay out of sight.
        go.SetActive(false);
        return run;
    }
}

/// <summary>Bobs an element up and down on real time (the first-run hint's arrow).</summary>
public sealed class UIBob : Behaviour
{
    public UIElement? target;
    /// <summary>
    /// Height in canvas units and seconds per hop. The absolute sine makes one period a full hop:
    /// up 16 units at 0.45 s and back at 0.9 s, never below the resting place. The period must not
    /// be zero, as it is a divisor.
    /// </summary>
    public float amplitude = 16f, period = 0.9f;
    Vector2 _base;
    bool _based;

    protected override void Update()
    {
        if (target == null || !target.active) return;
        // The resting place is read on the first update with an active target, after layout code
        // has placed it. Each later position is computed from it, so the bob cannot drift, but
        // moving the target elsewhere afterwards is overwritten on the next update.
        if (!_based) { _base = target.anchoredPosition; _based = true; }
        target.anchoredPosition = _base + new Vector2(0, MathF.Abs(MathF.Sin(Time.unscaledTime * MathF.PI / period)) * amplitude);
    }
}
