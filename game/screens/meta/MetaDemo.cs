using Mox.Sdk.Services;
using Mox.Sdk.UI;
using Mox.Engine;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.Startup;
using Tarsiel.Game.State;

namespace Tarsiel.Game.Screens.Meta;

/// <summary>
/// Development aids for looking at the meta screens in the screen gallery (--screen): sample player
/// records (--meta-user fresh|mid|rich, best with a throw-away --data-dir, since the record is saved
/// there) and gallery keys that open a screen and make the call its caller would make.
/// </summary>
public static class MetaDemo
{
    /// <summary>Registers a gallery key that builds a screen and calls into it once it is shown.</summary>
    public static void RegisterCall<T>(string key, Func<Transform?, MoxLayer> build, Action<T> call) where T : MoxLayer
    {
        UIKit.RegisterLayer(key, parent =>
        {
            var layer = build(parent);
            var runner = layer.gameObject.AddComponent<MetaDemoCall>();
            runner.call = () => { if (layer is T t) call(t); };
            return layer;
        });
    }

    /// <summary>Makes a sample player record the live one; answers false for an unknown preset.</summary>
    public static bool UseSampleUser(string preset)
    {
        var data = GameBalance.Current;
        var u = new UserData { country = "DE", lastSignin = GameTime.TimeText(GameTime.Now) };
        switch (preset)
        {
            case "fresh":
                u.gold = 1200; u.rank = 400; u.totalKill = 0;
                Skin(u, 1001, 100, 1, data);
                break;
            case "mid":
                u.gold = 26500; u.rank = 187; u.totalKill = 850; u.stage = 3; u.shadow = 3;
                Skin(u, 1001, 100, 10, data);
                Skin(u, 1002, 100, 4, data);
                Skin(u, 1003, 100, 2, data);
                Skin(u, 1004, 45.2, 0, data);
                Skin(u, 1005, 20, 0, data);
                // A busy day so far: some daily quests are ready to claim.
                u.questInfo!.Add(new QuestInfo { id = QuestInfo.ID_KILL, count = 240, timeUpdate = GameTime.DayText(GameTime.Now) });
                u.questInfo.Add(new QuestInfo { id = QuestInfo.ID_ADS, count = 7, timeUpdate = GameTime.DayText(GameTime.Now) });
                break;
            case "rich":
                u.gold = 486200; u.rank = 3; u.totalKill = 118500; u.stage = 24; u.shadow = 9;
                for (int id = 1001; id <= 1012; id++) Skin(u, id, 100, 10, data);
                Skin(u, 1013, 100, 6, data);
                Skin(u, 1014, 60, 0, data);
                break;
            default:
                return false;
        }
        DatabaseController._user = u;
        if (DatabaseController._rank.datas.Count == 0) DatabaseController._rank = RankData.Parse(GameAssets.ReadText(GameAssets.RankLadderFile));
        if (data != null) DatabaseController.InitCheckData(data);
        return true;
    }

    static void Skin(UserData u, int id, double percent, int level, GamePlayData? data)
    {
        var row = data?.GetCharactorDataById(id);
        u.skins!.Add(new UserSkin { id = id, quality = row?.quality ?? 1, percent = percent, level = level, bonusExp = row?.GetExpBonus(level) ?? 0 });
    }

    /// <summary>
    /// Reads --meta-user; run by the upgrades module before the first scene loads. The sample is written to the
    /// data folder as the save, so the record owner's load at boot reads it like any saved progress.
    /// </summary>
    internal static void ReadFlags(GameStartup startup)
    {
        var preset = startup.options.Value("meta-user");
        if (preset == null) return;
        if (!UseSampleUser(preset))
        {
            Log.Warn($"--meta-user {preset}: not a sample (fresh, mid or rich)");
            return;
        }
        DatabaseController.SaveUser();
        Log.Info($"meta screens: sample player record '{preset}' installed as the save in the data folder");
    }
}

/// <summary>Runs a gallery call on the first frame after its screen was shown.</summary>
sealed class MetaDemoCall : Behaviour
{
    public Action? call;

    protected override void Start()
    {
        var c = call;
        call = null;
        Listeners.InvokeEach(c, 0, static (l, _) => l(), static (l, _, e) => Faults.Report("gallery call", Faults.Where(l), "call dropped", e));
    }
}
