using Game.Tests.Run;
using Mox.Engine;
using Mox.Engine.Hosting;
using Tarsiel.Game.Bot;
using Tarsiel.Game.State;

namespace Game.Tests.Bot;

/// <summary>A first-time player's first run, played by the novice autopilot on the shipped balance data.</summary>
[Collection("engine")]
public class NoviceTests
{
    /// <summary>Game seconds until the first run of a new player ended, or null when it lasted the whole limit.</summary>
    static float? FirstRun(int seed, bool newPlayerRule, float limit = 90)
    {
        var data = GameBalance.LoadFromAssets();
        if (!newPlayerRule) data.newPlayerKills = 0;
        float? ended = null;
        var h = RunHarness.Create(random: new SeededRandom(seed), data: data, beforeStart: _ => RunBot.Install(BotProfile.Novice));
        try
        {
            float t0 = Time.time;
            h.gp.onRunEnded += () => ended ??= Time.time - t0;
            while (ended == null && Time.time - t0 < limit) h.b.StepSeconds(1f);
            return ended;
        }
        finally { EngineLoop.Shutdown(); }
    }

    static readonly int[] Seeds = Enumerable.Range(1, 10).ToArray();

    [Fact]
    public void A_novices_first_run_lasts_a_minute_in_nine_seeds_of_ten_and_the_new_player_rule_is_what_does_it()
    {
        var with = Seeds.Select(s => FirstRun(s, true)).ToList();
        var without = Seeds.Select(s => FirstRun(s, false)).ToList();
        static int Lasting(List<float?> runs) => runs.Count(t => t is null or >= 60);
        Assert.True(Lasting(with) >= 9, "first runs: " + string.Join(", ", with.Select(t => t?.ToString("F0") ?? "90+")));
        Assert.True(Lasting(without) < 9, "the same seeds without the rule: " + string.Join(", ", without.Select(t => t?.ToString("F0") ?? "90+")));
    }
}
