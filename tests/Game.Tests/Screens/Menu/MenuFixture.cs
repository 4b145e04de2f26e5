using System.Numerics;
using Game.Tests.Run;
using Mox.Engine.Hosting;
using Mox.Sdk.Services;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.Headless;
using Mox.Engine.UI;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.Run;
using Tarsiel.Game.Screens.Meta;
using Tarsiel.Game.Screens.Meta.Menu;
using Tarsiel.Game.Screens.Meta.Settings;
using Tarsiel.Game.State;
using Tarsiel.Game;
using Tarsiel.Game.Actors;

namespace Game.Tests.Screens.Menu;

/// <summary>
/// A clean engine with the shipped balance data, a fixed clock, a scripted random source, a player record in
/// memory, the layer manager and every menu template registered. With an arena, the real gameplay scene is
/// built around them (its run waits at the menu).
/// </summary>
sealed class MenuFixture : IDisposable
{
    public readonly HeadlessBackend b = new();
    public readonly ManualClock clock = new(new DateTime(2025, 6, 10, 9, 0, 0));
    public readonly ScriptedRandom random = new();
    public readonly List<string> interstitials = new();
    public readonly string dir = Path.Combine(Path.GetTempPath(), "tarsiel-menu-tests", Guid.NewGuid().ToString("N"));
    public MoxLayerController manager = null!;
    public GamePlayController? gp;

    public UserData user => DatabaseController._user!;
    public GamePlayData data => GameBalance.Current!;

    public MenuFixture(bool arena = false, UserData? user = null)
    {
        EngineLoop.ResetAll();
        Resources.Clear();
        Log.Quiet = true;
        Directory.CreateDirectory(dir);
        DataPaths.root = dir;
        KeyValueStore.Load(Path.Combine(dir, KeyValueStore.FileName));
        EngineLoop.Init(b);
        MoxClock.Source = clock;
        Rand.Source = random;
        GameBalance.LoadFromAssets();
        DatabaseController._user = user ?? new UserData();
        DatabaseController._user.skins!.Add(new UserSkin { id = 1001, level = 1, percent = 100 });
        MetaModule.RegisterTemplates();
        if (arena)
        {
            TestModels.Register();
            gp = GamePlayScene.Build(GameBalance.Current, bindServices: true);
            manager = MoxLayerController.Instance!;
        }
        else manager = UIKit.CreateUIRoot();
        ScriptedRunServices.Current.showInterstitial = interstitials.Add;
        b.Step(3);
    }

    public T Open<T>(string key) where T : MoxLayer
    {
        var l = manager.ShowLayer(key) as T;
        Assert.NotNull(l);
        b.StepSeconds(0.6f); // past the opening transition
        return l!;
    }

    /// <summary>Presses and releases the pointer on an element's centre.</summary>
    public void Click(UIElement e)
    {
        Assert.True(e.activeInHierarchy, $"{e.name} is not on screen");
        b.ClickCanvas(e.canvasCenter);
    }

    public bool IsOpen(string key) => manager.IsLayerExisted(key);

    public void Dispose()
    {
        EngineLoop.ResetAll();
        Log.Quiet = false;
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

/// <summary>"LLevelStart" as the run screens would offer it: remembers the level it was given.</summary>
sealed class FakeLevelStart : MoxLayer, Tarsiel.Game.State.ILevelStartScreen
{
    public static readonly List<int> offered = new();
    public void Init(int level) => offered.Add(level);

    public static void Register() => UIKit.RegisterLayer("LLevelStart", p =>
        UIKit.NewLayer<FakeLevelStart>(p, "LLevelStart", Position.Top, AnimType.None));
}
