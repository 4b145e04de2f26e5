/*
 * Builds the surroundings in which the meta screens are tested and records what those screens ask
 * of the outside. The constructor resets the engine, wires the scripted run and menu services to
 * public lists, loads the player data, registers the screens' modules and then creates the layer
 * manager. A test opens screens with Open, acts on them and reads the lists. Disposing resets the
 * engine again and deletes the data folder. The fake showcase and the fake main menu record calls
 * in the same way for the screens that use them.
 */
using Game.Tests.Run;
using Game.Tests.Screens.Menu;
using Tarsiel.Game.Screens.Meta.Menu;
using System.Numerics;
using Mox.Engine.Hosting;
using Mox.Sdk.Services;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.Headless;
using Mox.Engine.Platform.Store;
using Mox.Engine.UI;
using Tarsiel.Game.Run;
using Tarsiel.Game.Screens.Meta;
using Tarsiel.Game.Screens.Meta.Quests;
using Tarsiel.Game.Screens.Meta.Rank;
using Tarsiel.Game.Screens.Meta.Shop;
using Tarsiel.Game.Screens.Meta.Tree;
using Tarsiel.Game.Screens.Meta.Upgrades;
using Tarsiel.Game.State;
using Tarsiel.Game.Actors;
using TypeNotify = Mox.Sdk.UI.MoxNotifyController.TypeNotify;

namespace Game.Tests.Screens.Meta;

/// <summary>
/// A clean headless engine with the layer manager and the meta screens' templates, the shipped balance
/// data (a fresh copy a test may change), a player record, a fixed clock, and recorders for everything
/// the screens reach outside: sounds, events, advertisements, toasts, coin flights and reward popups.
/// </summary>
sealed class MetaFixture : IDisposable
{
    public readonly HeadlessBackend b;
    public readonly ManualClock clock = new(new DateTime(2025, 3, 9, 10, 0, 0));
    public readonly MoxLayerController ui;
    public readonly GamePlayData data;
    public readonly List<string> sounds = new(), events = new(), interstitials = new(), rewarded = new(), layersAsked = new();
    public readonly List<(string text, TypeNotify kind)> toasts = new();
    public readonly List<(Vector2 from, int coins)> flights = new();
    public readonly List<RewardLine[]> rewardPopups = new();
    public readonly List<(string name, object?[] parameters)> paramEvents = new();
    public readonly List<(bool removeAds, bool removeVideoAds)> adFlags = new();
    /// <summary>What a rewarded advertisement reports; with <see cref="holdAds"/> the answers wait in <see cref="heldAds"/>.</summary>
    public bool adEarned = true;
    /// <summary>
    /// Read at each request, so a test can switch between immediate and held answers along the way.
    /// </summary>
    public bool holdAds;
    public readonly List<Action<bool>> heldAds = new();
    public int bannersHidden;
    public readonly List<bool> openAdLocks = new();
    public readonly RecordingShowcase showcase = new();

    /// <summary>
    /// A folder with a new GUID for each fixture keeps saved data of one test from reaching
    /// another.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tarsiel-meta-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Read once for the whole class; a test that needs other rivals passes its own ladder text to
    /// the constructor.
    /// </summary>
    public static readonly string Ladder = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", GameAssets.RankLadderFile));

    public MetaFixture(UserData? user = null, string? ladder = null)
    {
        // The reset comes first because the engine, the resources and the player data are static
        // and may still hold the state of an earlier test. Everything below fills them anew.
        EngineLoop.ResetAll();
        Resources.Clear();
        Log.Quiet = true;
        Directory.CreateDirectory(_dir);
        DataPaths.root = _dir;
        b = new HeadlessBackend();
        EngineLoop.Init(b);
        MoxClock.Source = clock;
        data = GameBalance.LoadFromAssets();

        ScriptedRunServices.Current.playSound = sounds.Add;
        ScriptedRunServices.Current.logEvent = events.Add;
        ScriptedRunServices.Current.showInterstitial = interstitials.Add;
        // Records the key and still opens the real layer, so a test can check both the request and
        // the screen that results. Without a layer manager the answer is null.
        ScriptedRunServices.Current.showLayer = key => { layersAsked.Add(key); return MoxLayerController.Instance?.ShowLayer(key); };
        ScriptedRunServices.Current.showRewarded = (placement, _, cb) =>
        {
            rewarded.Add(placement);
            // A held callback leaves the screen waiting until AnswerAd, which lets a test look at
            // the state between the request and the answer. Otherwise the callback runs before the
            // request returns.
            if (holdAds) heldAds.Add(cb);
            else cb(adEarned);
        };
        var menus = ScriptedMenuServices.Current;
        menus.toast = (text, kind) => toasts.Add((text, kind));
        menus.flyGold = (from, n) => flights.Add((from, n));
        menus.showRewards = list => rewardPopups.Add(list.ToArray());
        menus.logEvent = (name, p) => paramEvents.Add((name, p));
        menus.applyRemoveAds = (a, v) => adFlags.Add((a, v));
        menus.hideBanner = () => bannersHidden++;
        menus.lockOpenAd = openAdLocks.Add;
        menus.rewardedReady = true;
        menus.showcaseOf = () => showcase;

        DatabaseController._user = user ?? new UserData { rank = 400, country = "DE" };
        DatabaseController._rank = RankData.Parse(ladder ?? Ladder);
        // Runs after the player record and the rank ladder are set, and with the same balance
        // object that tests see as data.
        DatabaseController.InitCheckData(data);

        // The modules register after Resources.Clear, which would otherwise wipe their templates,
        // and before any screen is opened.
        UpgradesModule.Register();
        TreeModule.Register();
        RankModule.Register();
        QuestsModule.Register();
        ShopModule.Register();
        ui = MoxLayerController.Create();
        b.Step();
    }

    public static UserData U => DatabaseController._user!;

    /// <summary>Opens a screen by key and lets its open transition finish.</summary>
    public T Open<T>(string key) where T : MoxLayer
    {
        var layer = ui.ShowLayer(key);
        Assert.NotNull(layer);
        b.StepSeconds(0.6f);
        // Demands exactly the type T; a layer of a derived class under this key fails the test.
        return Assert.IsType<T>(layer);
    }

    public bool IsOpen(string key) => ui.GetLayer(key) != null;

    /// <summary>Answers the oldest held advertisement.</summary>
    public void AnswerAd(bool earned)
    {
        // Oldest first: with two held requests, the first call answers the first one. With none
        // held the index throws and the test fails.
        var cb = heldAds[0];
        // Taken off the list before it is called, so a callback that asks for another
        // advertisement finds a consistent queue.
        heldAds.RemoveAt(0);
        cb(earned);
    }

    public void Dispose()
    {
        EngineLoop.ResetAll();
        Log.Quiet = false;
        // A file still in use must not fail a test that has passed, so an IOException is ignored
        // and the folder stays behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

/// <summary>The showcase as a log of what it was asked to show.</summary>
sealed class RecordingShowcase : ICharacterShowcase
{
    public readonly List<string> log = new();
    /// <summary>
    /// Placement is left out of the log, so tests compare only what is shown and in which order.
    /// </summary>
    public void SetView(Vector2 canvasPoint, float width) { }
    public void ShowDinoUnlock(int id, string animName) => log.Add("Show " + id + " " + animName);
    public void SetGrayScale() => log.Add("Gray");
    public void ClearGrayScale() => log.Add("Colour");
    public void HideAll() => log.Add("Hide");
}

/// <summary>A main menu that counts how often its character parade was refreshed.</summary>
sealed class FakeMainMenu : MoxLayer, ICharacterParade
{
    public int parades;
    public void LoadCharRun() => parades++;

    /// <summary>
    /// Takes the main menu's resource path, so opening that layer yields this counter. Call it
    /// after the fixture is built, since the constructor clears the resources, and before the menu
    /// is first opened.
    /// </summary>
    public static void Register() => Resources.RegisterPrefab("UI/Layers/LMainMenu", parent =>
    {
        var go = new GameObject("LMainMenu", parent);
        go.AddComponent<UICanvas>();
        go.AddComponent<MoxGraphicRaycaster>();
        go.AddComponent<FakeMainMenu>();
        return go;
    });
}
