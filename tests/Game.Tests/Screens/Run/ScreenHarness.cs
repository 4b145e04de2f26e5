using System.Numerics;
using Mox.Engine.Hosting;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.Headless;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.Run;
using Tarsiel.Game.Screens.Run;
using Tarsiel.Game.Screens.Showcase;
using Tarsiel.Game.State;
using Game.Tests.Run;
using Tarsiel.Game.Actors;

namespace Game.Tests.Screens.Run;

/// <summary>An advertisement request as the screens made it; answered when the test says so.</summary>
sealed record AdRequest(string placement, object?[]? parameters, Action<bool> answer);

/// <summary>
/// The run screens on a headless engine: a UI root with the real layer manager, a camera for the showcase,
/// tiny dinosaur models, a player record, and recorders for sounds, events, toasts and advertisements.
/// With a run, the real arena is built (quick start) and its screens are the real ones.
/// </summary>
sealed class ScreenHarness
{
    public HeadlessBackend b = null!;
    public GamePlayController? gp;
    public RunHarness? run;
    public readonly List<string> sounds = new();
    public readonly List<string> events = new();
    public readonly List<string> toasts = new();
    public readonly List<string> interstitials = new();
    public readonly List<AdRequest> rewarded = new();
    public readonly List<(Vector2 from, int count)> coins = new();
    public int rankOpened, preparations, vibrations;
    /// <summary>Answer every rewarded request at once with this; null leaves it pending.</summary>
    public bool? adAnswer = true;

    public UserData user => DatabaseController._user!;
    public MoxLayerController manager => MoxLayerController.Instance!;

    public static ScreenHarness Create(bool withRun = false, UserData? user = null, Action<GamePlayData>? tweak = null)
    {
        var h = new ScreenHarness();
        // The screens read the run's data (or their own below); the loaded balance stays as other tests left it.
        var balance = GameBalance.Current;
        GamePlayData? data = null;
        if (withRun)
        {
            h.run = RunHarness.Create(tweak, user: user ?? new UserData { gold = 100 });
            GameBalance.Current = balance;
            h.b = h.run.b;
            h.gp = h.run.gp;
            RunScreensModule.RegisterTemplates();
            // The run opens the real screens through the layer manager; the HUD stays the recording one.
            ScriptedRunServices.Current.showLayer = key => key == "LGamePlay" ? h.run.hud : MoxLayerController.Instance?.ShowLayer(key);
            ScriptedRunServices.Current.playSound = h.sounds.Add;
        }
        else
        {
            EngineLoop.ResetAll();
            Resources.Clear();
            Log.Quiet = true;
            DataPaths.root = Path.Combine(Path.GetTempPath(), "tarsiel-screen-tests", Guid.NewGuid().ToString("N"));
            h.b = new HeadlessBackend();
            EngineLoop.Init(h.b);
            TestModels.Register();
            DatabaseController._user = user ?? new UserData { gold = 100 };
            data = DefaultBalance.Create();
            tweak?.Invoke(data);
            var cam = new GameObject("Camera").AddComponent<Camera>();
            cam.transform.localPosition = new Vector3(0, 20, -12);
            cam.transform.LookAt(Vector3.Zero, Vector3.UnitY);
            UIKit.CreateUIRoot();
            RunScreensModule.RegisterTemplates();
            ScriptedRunServices.Current.playSound = h.sounds.Add;
        }
        while (GamePlayController.pauseCount > 0) GamePlayController.UnPauseGame();
        Time.timeScale = 1f;
        RunServices.dataSource = data;
        ScriptedRunServices.Current.logEvent = h.events.Add;
        ScriptedRunServices.Current.toastError = h.toasts.Add;
        ScriptedRunServices.Current.flyGold = (from, n) => h.coins.Add((from, n));
        RunServices.lockInter = true;
        ScriptedRunServices.Current.showInterstitial = h.interstitials.Add;
        ScriptedRunServices.Current.showRewarded = (p, args, cb) =>
        {
            h.rewarded.Add(new AdRequest(p, args, cb));
            if (h.adAnswer is bool ok) cb(ok);
        };
        ScriptedRunServices.Current.openRank = () => h.rankOpened++;
        ScriptedRunServices.Current.backToPreparation = () => h.preparations++;
        ScriptedRunServices.Current.vibrate = () => h.vibrations++;
        h.b.Step(2);
        return h;
    }

    public T Open<T>(string key) where T : MoxLayer
    {
        var l = manager.ShowLayer(key) as T;
        Assert.NotNull(l);
        return l!;
    }

    /// <summary>Lets the open and close transitions (real time) run out.</summary>
    public void Settle() => b.StepSeconds(0.6f);

    public bool IsOpen(MoxLayer layer) => manager.GetLayer(layer.layerKey) == layer;

    public static ShopAreaController? showcase => ShopAreaController.Existing;
}
