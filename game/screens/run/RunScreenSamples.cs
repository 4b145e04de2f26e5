using Tarsiel.Game.Run;
using Mox.Sdk.UI;
using Mox.Engine;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.State;
using Tarsiel.Game.Actors;

namespace Tarsiel.Game.Screens.Run;

/// <summary>
/// Example openings of the run screens for the screen gallery: a sample key such as "LGameOver.Sample" opens
/// the screen and fills it as the run would ("LGameOver.Last", "LGameOver.Replay", "LGameOver.NoKill",
/// "LBreakthrough.Sample", "LGoodJob.Sample", "LBonusSelect.Sample", "LBonusSelect.Boom", "LGamePlay.Pause",
/// "LGamePlay.Home", "LGamePlay.Settings" (the pause panel's settings; ".SettingsClosed" closes them at once), "Back" (the back key), "Arena.Corner" (the player at the top-left limit), "Arena.Crowd"
/// (dinosaurs bunched up beside the player), "Arena.Top" (dinosaurs along the top edge, under the HUD),
/// "LLevelStart.Sample", "LKill.Sample"). Answers are written to the log. A sample that needs a player
/// record makes one in a temporary data folder, so the gallery never writes over a real save.
/// </summary>
static class RunScreenSamples
{
    static readonly (string key, Action open)[] Samples =
    {
        ("LGameOver.Sample", () => Open<LGameOver>(LGameOver.Key)?.Init(12, 0, 25, Report("LGameOver"))),
        ("LGameOver.Last", () => { RunServices.tuning.reviveMax = 2; Open<LGameOver>(LGameOver.Key)?.Init(12, 1, 25, Report("LGameOver")); }),
        ("LGameOver.Replay", () => { RunServices.tuning.reviveMax = 1; Open<LGameOver>(LGameOver.Key)?.Init(7, 1, 18, Report("LGameOver")); }),
        ("LGameOver.NoKill", () => Open<LGameOver>(LGameOver.Key)?.Init(1, 0, 0, Report("LGameOver"))),
        ("LBreakthrough.Sample", () => { SampleUser(); Open<LBreakthrough>(LBreakthrough.Key)?.Init(7, 10, Report("LBreakthrough")); }),
        ("LGoodJob.Sample", () => { SampleUser(); Open<LGoodJob>(LGoodJob.Key)?.Init(12, 8); }),
        ("LBonusSelect.Sample", () => OpenBonus(BonusType.EXP_X2)),
        ("LBonusSelect.Boom", () => OpenBonus(BonusType.BOOM)),
        ("LLevelStart.Sample", () => Open<LLevelStart>(LLevelStart.Key)?.Init(12)),
        ("LKill.Sample", () => { SampleUser(); MoxLayerController.Instance?.ShowLayer(LKill.Key); }),
        ("LGamePlay.Pause", () => Hud()?.BtSettingClickListener()),
        ("LGamePlay.Home", () => { var hud = Hud(); if (hud == null) return; if (!hud.isPause) hud.BtSettingClickListener(); hud.BtHomeClickListener(); }),
        ("LGamePlay.Settings", () => PauseSettings(close: false)),
        ("LGamePlay.SettingsClosed", () => PauseSettings(close: true)),
        ("Back", () => BackKeyController.Back()),
        ("Arena.Corner", PlayerToCorner),
        ("Arena.Crowd", Crowd),
        ("Arena.Top", AlongTheTop),
    };

    /// <summary>The player's dinosaur at the top-left limit of the playable area, where the pause button is.</summary>
    static void PlayerToCorner()
    {
        var gp = Tarsiel.Game.Run.GamePlayController.instance;
        var me = gp?._dinoMe;
        if (gp == null || me == null) return;
        me.SetPosition(new System.Numerics.Vector3(gp.xSafeBorder.X, 0, gp.screenUpZ > 0 ? gp.ySafeBorder.Y : gp.ySafeBorder.X));
    }

    /// <summary>A few slow dinosaurs of mixed levels bunched up beside the player, to look at their labels.</summary>
    static void Crowd()
    {
        var gp = Tarsiel.Game.Run.GamePlayController.instance;
        var me = gp?._dinoMe;
        if (gp == null || me == null) return;
        var at = me.transform.position + new System.Numerics.Vector3(1.6f, 0, 0);
        int[] levels = { me.level, me.level + 2, Math.Max(1, me.level - 1), me.level + 5 };
        for (int i = 0; i < levels.Length; i++)
        {
            var e = gp._enemyPool?.BorrowObject<Tarsiel.Game.Actors.DinoEnemy>();
            if (e == null) return;
            var p = at + new System.Numerics.Vector3(0.25f * i, 0, 0.2f * (i % 2));
            e.Init(levels[i], 0, p, p + new System.Numerics.Vector3(30, 0, 0), me.level, 0.02f);
            e.ChangeScale(me.level, -1);
            gp.enemies.Add(e);
        }
    }

    /// <summary>The pause panel's Settings, and with <paramref name="close"/> their close button pressed at once.</summary>
    static void PauseSettings(bool close)
    {
        var hud = Hud();
        if (hud == null) return;
        if (!hud.isPause) hud.BtSettingClickListener();
        hud.BtPauseSettingsClickListener();
        if (close) (MoxLayerController.Instance?.GetLayer("LSetting") as IPauseSettingsScreen)?.BtCloseClickListener();
    }

    /// <summary>Slow dinosaurs of mixed levels along the top edge of the arena, under the HUD's band.</summary>
    static void AlongTheTop()
    {
        var gp = Tarsiel.Game.Run.GamePlayController.instance;
        var me = gp?._dinoMe;
        if (gp == null || me == null) return;
        float top = gp.screenUpZ > 0 ? gp.ySafeBorder.Y : gp.ySafeBorder.X;
        int[] levels = { me.level + 5, Math.Max(1, me.level - 1), me.level + 2, me.level };
        for (int i = 0; i < levels.Length; i++)
        {
            var e = gp._enemyPool?.BorrowObject<Tarsiel.Game.Actors.DinoEnemy>();
            if (e == null) return;
            float x = gp.xSafeBorder.X + (gp.xSafeBorder.Y - gp.xSafeBorder.X) * (i + 0.5f) / levels.Length;
            var p = new System.Numerics.Vector3(x, 0, top + (gp.screenUpZ > 0 ? 0.6f : -0.6f));
            e.Init(levels[i], 0, p, p + new System.Numerics.Vector3(30, 0, 0), me.level, 0.02f);
            e.ChangeScale(me.level, -1);
            gp.enemies.Add(e);
        }
    }

    static Tarsiel.Game.Run.Hud.LGamePlay? Hud() => Tarsiel.Game.Run.GamePlayController.instance?.uiGamePlay as Tarsiel.Game.Run.Hud.LGamePlay;

    public static void Register()
    {
        foreach (var (key, open) in Samples)
        {
            var action = open;
            UIKit.RegisterLayer(key, p => SampleLauncher.Build(p, action));
        }
    }

    /// <summary>Opens the keys ("+"-separated) over the run once it has played for a second.</summary>
    public static void OpenOverRun(string keys)
    {
        var go = new GameObject("RunScreenSamples");
        GameObject.DontDestroyOnLoad(go);
        go.AddComponent<SampleOverRun>().keys = keys;
    }

    static T? Open<T>(string key) where T : MoxLayer => MoxLayerController.Instance?.ShowLayer(key) as T;

    static void OpenBonus(BonusType type)
    {
        var row = RunServices.data.GetBonusType(type) ?? new DataBonusRate { bonusType = type, desc = "A bonus", time = 0 };
        Open<LBonusSelect>(LBonusSelect.Key)?.Init(row, Report("LBonusSelect"));
    }

    static Action<bool> Report(string screen) => ok => Log.Info($"sample {screen} answered {ok}");

    /// <summary>A record with gold and kills, kept in a temporary folder.</summary>
    static void SampleUser()
    {
        if (DatabaseController._user != null) return;
        DataPaths.root = Path.Combine(Path.GetTempPath(), "tarsiel-screen-samples");
        DataPaths.EnsureRoot();
        var user = new UserData { gold = 150, totalKill = 486 };
        int[] kills = { 64, 51, 47, 40, 38, 31, 29, 22, 19, 17, 14, 11, 9, 7, 5, 4, 3, 2, 1 };
        for (int i = 0; i < kills.Length; i++) user.kills!.Add(new UserKill { level = i + 1, kill = kills[i] });
        DatabaseController._user = user;
    }
}

/// <summary>An invisible layer that runs one sample when it is opened and then closes itself.</summary>
sealed class SampleLauncher : MoxLayer, IBackKeyHandler
{
    /// <summary>Invisible: the back key looks through it.</summary>
    public bool OnBackKey() => false;

    Action? _open;

    public static MoxLayer Build(Transform? parent, Action open)
    {
        var l = UIKit.NewLayer<SampleLauncher>(parent, "Sample", Position.Bootom, AnimType.None);
        l._open = open;
        return l;
    }

    public override void ShowLayer()
    {
        base.ShowLayer();
        StartCoroutine(Run());
    }

    System.Collections.IEnumerator Run()
    {
        yield return null;
        _open?.Invoke();
        Close();
    }
}

/// <summary>Waits for a live run, then opens the sample keys over it.</summary>
sealed class SampleOverRun : Behaviour
{
    public string keys = "";
    float _playing;
    bool _done;

    protected override void Update()
    {
        if (_done) return;
        if (!Tarsiel.Game.Run.GamePlayController.isPlaying) return;
        _playing += Time.unscaledDeltaTime;
        if (_playing < 1f) return;
        _done = true;
        StartCoroutine(Open());
    }

    // "wait:S" holds the list for S seconds of real time; every other step is a layer key.
    System.Collections.IEnumerator Open()
    {
        foreach (var key in keys.Split('+', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (key.StartsWith("wait:", StringComparison.Ordinal))
            {
                if (float.TryParse(key.AsSpan(5), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float s) && s > 0)
                    yield return new WaitForSecondsRealtime(s);
                continue;
            }
            if (MoxLayerController.Instance?.ShowLayer(key) == null) Log.Warn($"run-screen: no layer '{key}'");
        }
    }
}
