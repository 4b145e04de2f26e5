/*
 * Runs the autopilot against the real run and against small made-up screens. The first test plays
 * three simulated minutes, kills the player, and then checks the report lines and the log for
 * errors. The other two use BareEngine and register a prefab that RunBot has to answer: one with
 * buttons, where the free choice must be pressed, and one with none, where it must get out by
 * going back. Time is stepped by hand, so the waits of ten seconds and more are simulated ones.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Game.Tests.Run;
using Mox.Engine.Hosting;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Bot;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.Run;
using Tarsiel.Game.Run.Hud;
using Tarsiel.Game.Screens;

namespace Game.Tests.Bot;

[Collection("engine")]
public class BotRunTests
{
    [Fact]
    public void ThreeSimulatedMinutesEndWithKillsALevelUpAndNoError()
    {
        // A new file name per run keeps the final error scan clear of another run's lines.
        string logPath = Path.Combine(Path.GetTempPath(), "tarsiel-bot-test-" + Guid.NewGuid().ToString("N") + ".log");
        Log.OpenFile(logPath);
        var output = new StringWriter();
        int levelUps = 0;
        try
        {
            // Prefabs, the HUD screen, the bot and the report are set up before the run starts, so
            // they are in place from its first frame. The fixed seed makes the three minutes
            // repeatable.
            var h = RunHarness.Create(random: new SeededRandom(11), beforeStart: h =>
            {
                LGamePlayLayout.Register();
                h.screens.Register(LGamePlay.KEY, () => MoxLayerController.Instance!.ShowLayer(LGamePlay.KEY));
                ScriptedRunServices.Current.hideLayer = static key => MoxLayerController.Instance?.HideLayer(key);
                RunBot.Install();
                RunReport.Install(output);
            });
            h.gp.onLevelUp += _ => levelUps++;
            var start = h.me.transform.position;
            bool moved = false;
            for (int second = 0; second < 180; second++)
            {
                // Stepping a second at a time lets the distance be sampled along the way;
                // comparing the end position alone would miss a player who had come back near the
                // start.
                h.b.StepSeconds(1f);
                if (Vector3.Distance(start, h.me.transform.position) > 1f) moved = true;
            }
            Assert.True(Input.pointerScripted);
            Assert.True(moved, "the autopilot drags the dinosaur");

            // A lost run is reported, and the autopilot plays the next one.
            int before = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length;
            h.me.Attacked(99);
            Assert.False(GamePlayController.isPlaying);
            h.b.StepSeconds(2f);
            Assert.Equal(before + 1, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
            Assert.True(GamePlayController.isPlaying);
            // Taken once the next run is on, so the distance below measures play in that run and
            // not the move back to its start.
            var restart = h.me.transform.position;
            h.b.StepSeconds(10f);
            Assert.True(Vector3.Distance(restart, h.me.transform.position) > 0.5f, "the autopilot plays the next run");

            EngineLoop.Shutdown();
            // The output is read again after the shutdown, so a line written during it has to fit
            // the format too.
            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.NotEmpty(lines);
            double kills = 0;
            foreach (var line in lines)
            {
                // The pattern is anchored at both ends, so an added, missing or reordered field
                // fails. The frenzies are single digits joined by plus signs, such as 0+2, or the
                // word none.
                var m = Regex.Match(line, @"^run: level=(\d+) kills=(\d+) gold=(\d+) time=(\d+\.\d) stage=(\d+) end=(dead|exit) frenzies=(none|\d(\+\d)*) boss=(0|1) first=(-|\d+\.\d) at=(\d+\.\d)$");
                Assert.True(m.Success, line);
                kills += double.Parse(m.Groups[2].Value);
            }
            Assert.True(kills > 0);
            Assert.True(levelUps >= 1);
        }
        finally
        {
            // The log is closed even when an assertion fails, and before it is read and deleted
            // below.
            Log.CloseFile();
        }
        var errors = File.ReadAllLines(logPath).Where(l => l.Contains("[error] ")).ToList();
        File.Delete(logPath);
        Assert.Empty(errors);
    }

    /// <summary>
    /// Each button is written as caption|icon, with nothing after the bar for no icon. The number
    /// is the index of the one button the bot should press.
    /// </summary>
    public static TheoryData<MoxLayer.Position, string[], int> Screens => new()
    {
        // A level-up offer: the video jump is declined, the free level taken.
        { MoxLayer.Position.Middle, new[] { "+3 LEVELS|play", "NO THANKS|" }, 1 },
        // A revive for a video: declined with the close button.
        { MoxLayer.Position.Middle, new[] { "REVIVE|play", "|close" }, 1 },
        // A free spin next to a paid one.
        { MoxLayer.Position.Middle, new[] { "SPIN AGAIN 300|coin", "SPIN|" }, 1 },
        // Results: the plain reward, not the multiplied one.
        { MoxLayer.Position.Middle, new[] { "CLAIM x3|play", "CLAIM|" }, 1 },
        // The menu: play starts a run even with a play mark on it.
        { MoxLayer.Position.Bootom, new[] { "SHOP|", "PLAY|play" }, 1 },
        { MoxLayer.Position.Middle, new[] { "NO, THANKS|", "WATCH AD|" }, 0 },
        { MoxLayer.Position.Bootom, new[] { "PLAY|", "UPGRADE|" }, 0 },
        // Asked whether to quit the game or leave the run (after pressing back): it stays.
        { MoxLayer.Position.Top, new[] { "QUIT|", "STAY|" }, 1 },
        { MoxLayer.Position.Top, new[] { "LEAVE|", "STAY|" }, 1 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void ScreensAreAnsweredWithTheFreeChoiceThroughThePointer(MoxLayer.Position position, string[] buttons, int wanted)
    {
        var b = BareEngine();
        var manager = MoxLayerController.Create();
        var pressed = new List<int>();
        Resources.RegisterPrefab("UI/Layers/LOffer", parent =>
        {
            var layer = UIKit.NewLayer<MoxLayer>(parent, "LOffer", position, MoxLayer.AnimType.None);
            for (int i = 0; i < buttons.Length; i++)
            {
                var parts = buttons[i].Split('|');
                Sprite? icon = parts[1] switch { "play" => UIIcons.Play, "close" => UIIcons.Close, "coin" => UIIcons.Coin, _ => null };
                int index = i;
                // A click records the button's index before closing the layer. The list therefore
                // holds the order of presses, and a press on a layer already gone would show as a
                // second entry.
                var kb = UIKit.SmallButton(layer.gContentAll!, parts[0], UIColors.Green, () => { pressed.Add(index); layer.Close(); }, icon, 420, 120);
                // Buttons are stacked 250 apart from y 300 down and are 120 high, so they do not
                // overlap and a pointer press hits one of them.
                kb.At(0.5f, 0.5f, 0, 300 - i * 250, 420, 120);
            }
            return layer.gameObject;
        });
        b.Step();
        RunBot.Install();
        manager.ShowLayer("LOffer");
        b.StepSeconds(2f);
        // Comparing the whole list demands a single press, not just that the right button was
        // among several.
        Assert.Equal(new[] { wanted }, pressed);
        Assert.Null(BotScreens.TopScreen());
    }

    /// <summary>Closes its layer when Escape goes down, as the desktop's back key does.</summary>
    sealed class BackKey : Behaviour
    {
        public MoxLayer? layer;
        public int presses;
        protected override void Update()
        {
            // Presses are counted even when no layer is set, which is how the case where back does
            // nothing still shows that Escape was sent.
            if (!Input.GetKeyDown(Key.Escape)) return;
            presses++;
            if (layer != null && layer.gameObject.activeInHierarchy) layer.Close();
        }
    }

    [Theory]
    [InlineData(true, 1)]     // back works: one stall, answered by Escape
    [InlineData(false, 3)]    // back does nothing either: the third stall closes the layer itself
    public void A_screen_without_an_answer_is_logged_and_left_through_back_after_ten_seconds(bool backCloses, int stalls)
    {
        var b = BareEngine();
        var manager = MoxLayerController.Create();
        Resources.RegisterPrefab("UI/Layers/LStuck", parent =>
        {
            var layer = UIKit.NewLayer<MoxLayer>(parent, "LStuck", MoxLayer.Position.Middle, MoxLayer.AnimType.None);
            var label = UIKit.Text(layer.gContentAll!, "Please wait…", UITextStyle.Body);
            label.At(0.5f, 0.5f, 0, 0, 600, 100);
            return layer.gameObject;
        });
        var back = new GameObject("Back").AddComponent<BackKey>();
        b.Step();
        var bot = RunBot.Install();
        var stuck = manager.ShowLayer("LStuck") as MoxLayer;
        if (backCloses) back.layer = stuck;

        b.StepSeconds(9.5f);
        // Just short of ten seconds nothing may have happened yet: the screen is still up and no
        // stall is counted.
        Assert.Same(stuck, BotScreens.TopScreen());
        Assert.Equal(0, bot.stalls);
        // The loop below waits at most 40 more seconds, so a bot that never leaves the screen
        // fails the test and does not hang it.
        float t0 = Time.unscaledTime;
        while (BotScreens.TopScreen() != null && Time.unscaledTime - t0 < 40f) b.Step();
        Assert.Null(BotScreens.TopScreen());
        // The 9.5 seconds already stepped are added back. Three stalls must therefore take between
        // 29.9 and 30.5 seconds in all, ten for each.
        Assert.InRange(Time.unscaledTime - t0 + 9.5f, stalls * 10f - 0.1f, stalls * 10f + 0.5f);
        Assert.Equal(stalls, bot.stalls);
        // The first two stalls send Escape and the third closes the layer directly, so three
        // stalls still give two presses.
        Assert.Equal(Math.Min(stalls, 2), back.presses);
        Assert.InRange(bot.longestStall, 9.9f, 10.5f);
    }

    /// <summary>
    /// Resources are cleared along with the engine, so prefabs registered by an earlier test are
    /// gone before this one adds its own.
    /// </summary>
    static Mox.Engine.Headless.HeadlessBackend BareEngine()
    {
        EngineLoop.ResetAll();
        Resources.Clear();
        Log.Quiet = true;
        var b = new Mox.Engine.Headless.HeadlessBackend();
        EngineLoop.Init(b);
        return b;
    }
}
