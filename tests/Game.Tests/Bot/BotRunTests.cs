using System.Numerics;
using System.Text.RegularExpressions;
using Game.Tests.Run;
using Mox.Sdk.UI;
using Tarsiel.Engine;
using Tarsiel.Engine.UI;
using Tarsiel.Game.Bot;
using Tarsiel.Game.Run;
using Tarsiel.Game.Run.Hud;

namespace Game.Tests.Bot;

[Collection("engine")]
public class BotRunTests
{
    [Fact]
    public void ThreeSimulatedMinutesEndWithKillsALevelUpAndNoError()
    {
        string logPath = Path.Combine(Path.GetTempPath(), "tarsiel-bot-test-" + Guid.NewGuid().ToString("N") + ".log");
        Log.OpenFile(logPath);
        var output = new StringWriter();
        int levelUps = 0;
        try
        {
            var h = RunHarness.Create(random: new SeededRandom(11), beforeStart: h =>
            {
                LGamePlayLayout.Register();
                h.screens.Register(LGamePlay.KEY, () => MoxLayerController.Instance!.ShowLayer(LGamePlay.KEY));
                RunServices.hideLayer = static l => MoxLayerController.Instance?.HideLayer(l as MoxLayer);
                RunBot.Install();
                RunReport.Install(output);
            });
            h.gp.onLevelUp += _ => levelUps++;
            var start = h.me.transform.position;
            bool moved = false;
            for (int second = 0; second < 180; second++)
            {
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
            var restart = h.me.transform.position;
            h.b.StepSeconds(10f);
            Assert.True(Vector3.Distance(restart, h.me.transform.position) > 0.5f, "the autopilot plays the next run");

            EngineLoop.Shutdown();
            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.NotEmpty(lines);
            double kills = 0;
            foreach (var line in lines)
            {
                var m = Regex.Match(line, @"^run: level=(\d+) kills=(\d+) gold=(\d+) time=(\d+\.\d)$");
                Assert.True(m.Success, line);
                kills += double.Parse(m.Groups[2].Value);
            }
            Assert.True(kills > 0);
            Assert.True(levelUps >= 1);
        }
        finally
        {
            Log.CloseFile();
        }
        var errors = File.ReadAllLines(logPath).Where(l => l.StartsWith("[error]")).ToList();
        File.Delete(logPath);
        Assert.Empty(errors);
    }

    [Fact]
    public void ScreensAreAnsweredWithTheFreeChoiceThroughThePointer()
    {
        var b = BareEngine();
        var manager = MoxLayerController.Create();
        int paid = 0, free = 0;
        Resources.RegisterPrefab("UI/Layers/LOffer", parent =>
        {
            var go = new GameObject("LOffer", parent);
            var canvas = go.AddComponent<UICanvas>();
            go.AddComponent<MoxGraphicRaycaster>();
            var layer = go.AddComponent<MoxLayer>();
            layer.position = MoxLayer.Position.Middle;
            var content = canvas.root.Add(new UIElement("Content")).Stretch();
            layer.gContentAll = content;
            var ad = content.Add(new UIButton("BtAds"));
            ad.At(0.5f, 0.5f, 0, 100, 400, 140);
            ad.Add(new UIText("Label") { text = "Watch AD x3" });
            ad.onClick = () => paid++;
            var no = content.Add(new UIButton("Button"));
            no.At(0.5f, 0.5f, 0, -100, 400, 140);
            no.Add(new UIText("Label") { text = "No, thanks" });
            no.onClick = () => { free++; layer.Close(); };
            return go;
        });
        b.Step();
        RunBot.Install();
        manager.ShowLayer("LOffer");
        b.StepSeconds(2f);
        Assert.Equal(0, paid);
        Assert.Equal(1, free);
        Assert.Null(BotScreens.TopScreen());
    }

    static Tarsiel.Engine.Headless.HeadlessBackend BareEngine()
    {
        EngineLoop.ResetAll();
        Resources.Clear();
        Log.Quiet = true;
        var b = new Tarsiel.Engine.Headless.HeadlessBackend();
        EngineLoop.Init(b);
        return b;
    }
}
