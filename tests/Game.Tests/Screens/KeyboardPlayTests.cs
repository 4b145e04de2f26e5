using Game.Tests.Screens.Menu;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Bot;
using Tarsiel.Game.Run;
using Tarsiel.Game.Run.Hud;
using Tarsiel.Game.Screens;
using Tarsiel.Game.Screens.Meta.Settings;
using Tarsiel.Game.Screens.Meta.Shop;
using Tarsiel.Game.Screens.Run;
using Tarsiel.Game.State;

namespace Game.Tests.Screens;

/// <summary>The game played from the keyboard alone, over the real menu and arena.</summary>
[Collection("engine")]
public sealed class KeyboardPlayTests : IDisposable
{
    readonly MenuFixture _f;

    public KeyboardPlayTests()
    {
        _f = new MenuFixture(arena: true, user: new UserData { gold = 500, totalKill = 120 });
        LGamePlayLayout.Register();
        RunScreensModule.RegisterTemplates();
        ShopModule.Register();
        Tarsiel.Game.Screens.Meta.Update.UpdateModule.Register();
        Tarsiel.Game.Screens.Meta.Rank.RankModule.Register();
        BackKeyController.Install();
        MenuFocus.Install();
        _f.b.StepSeconds(1f);
    }

    public void Dispose() => _f.Dispose();

    static string Top() => BotScreens.TopScreen()?.layerKey ?? (GamePlayController.isPlaying ? "(run)" : "(none)");

    static IEnumerable<string> Texts(UIElement e)
    {
        if (e is UIText t && t.text.Length > 0) yield return t.text;
        foreach (var c in e.Children) foreach (var s in Texts(c)) yield return s;
    }

    static bool Is(UIElement? e, string label)
    {
        if (e == null) return false;
        for (var p = e; p != null; p = p.parent) if (p.name == label) return true;
        return Texts(e).Any(t => t.Equals(label, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>Tabs to the button named or labelled so on the top screen and presses Enter.</summary>
    void Press(string label)
    {
        for (int i = 0; i < 30 && !Is(UIFocus.focused, label); i++)
        {
            _f.b.Tap(Key.Tab);
            _f.b.Step(2);   // a tap, then a frame with the key up
        }
        Assert.True(Is(UIFocus.focused, label), $"no '{label}' to focus on {Top()}, only " + string.Join(", ", UIFocus.candidates.Select(c => c.name + "/" + c.parent?.name + " " + string.Join(' ', Texts(c)))));
        _f.b.Tap(Key.Enter);
        _f.b.StepSeconds(1.2f);
    }

    /// <summary>Tabs to the free choice of the top screen (the autopilot's pick) and presses it with Enter.</summary>
    string AnswerTopScreen()
    {
        var screen = BotScreens.TopScreen()!;
        var want = BotScreens.Choose(screen);
        Assert.NotNull(want);
        for (int i = 0; i < 30 && !Holds(want!, UIFocus.focused); i++)
        {
            _f.b.Tap(Key.Tab);
            _f.b.Step(2);
        }
        Assert.True(Holds(want!, UIFocus.focused), $"the focus never reaches {want!.name} on {screen.layerKey}");
        _f.b.Tap(Key.Enter);
        _f.b.StepSeconds(1.2f);
        return screen.layerKey;
    }

    static bool Holds(UIElement a, UIElement? b)
    {
        for (var p = b; p != null; p = p.parent) if (p == a) return true;
        for (var p = a; p != null; p = p.parent) if (p == b) return true;
        return false;
    }

    static readonly Key[] Arrows = { Key.Left, Key.Right, Key.Up, Key.Down };

    /// <summary>Steers with the arrow keys to the nearest dinosaur it may eat until one is eaten.</summary>
    void HuntOneKill()
    {
        var gp = GamePlayController.instance!;
        var cam = Camera.main!;
        float t0 = Time.unscaledTime;
        while (gp.totalKill < 1 && GamePlayController.isPlaying && Time.unscaledTime - t0 < 60)
        {
            var me = gp.dinoMe!;
            var at = cam.WorldToScreenPoint(me.transform.position);
            Tarsiel.Game.Actors.DinoEnemy? prey = null;
            float best = float.MaxValue;
            foreach (var e in gp.enemies)
            {
                if (!e.isLive || e.level > me.level) continue;
                float d = System.Numerics.Vector3.Distance(e.transform.position, me.transform.position);
                if (d < best) { best = d; prey = e; }
            }
            foreach (var k in Arrows) _f.b.Release(k);
            if (prey != null)
            {
                var to = cam.WorldToScreenPoint(prey.transform.position) - at;
                if (to.X < -6) _f.b.Press(Key.Left);
                if (to.X > 6) _f.b.Press(Key.Right);
                if (to.Y > 6) _f.b.Press(Key.Up);
                if (to.Y < -6) _f.b.Press(Key.Down);
            }
            _f.b.Step();
        }
        foreach (var k in Arrows) _f.b.Release(k);
        _f.b.Step();
    }

    void Tap(Key k, float seconds = 1.2f)
    {
        _f.b.Tap(k);
        _f.b.StepSeconds(seconds);
    }

    [Fact]
    public void A_player_goes_from_the_menu_through_a_run_and_its_results_back_to_the_menu_and_the_shop_by_keys_alone()
    {
        Assert.Equal("LMainMenu", Top());
        Assert.True(Is(UIFocus.focused, "PLAY"), "the focus starts on PLAY");
        Assert.False(UIFocus.visible);          // no ring before a key is used
        Tap(Key.Enter);
        Assert.Equal("LLuckySpin", Top());
        Assert.True(UIFocus.visible);

        Press("No, thanks");
        Assert.True(GamePlayController.isPlaying);
        Assert.Null(UIFocus.focused);           // the arrows steer the dinosaur now

        // Start pauses the run as the pause button does; the pause panel takes the focus, Resume goes on.
        var hud = (LGamePlay)GamePlayController.instance!.uiGamePlay!;
        Tap(Key.GamepadStart, 0.5f);
        Assert.True(hud.isPause);
        Press("Resume");
        Assert.False(hud.isPause);

        HuntOneKill();
        Assert.Equal(1, GamePlayController.instance!.totalKill);
        // Left alone, the dinosaur is caught or the idle meteors come.
        float t0 = Time.unscaledTime;
        while (GamePlayController.isPlaying && Time.unscaledTime - t0 < 120) _f.b.Step();
        Assert.False(GamePlayController.isPlaying);
        _f.b.StepSeconds(1.5f);

        var seen = new List<string>();
        for (int i = 0; i < 8 && Top() != "LMainMenu"; i++)
            seen.Add(Top() == "LRank" ? PressOn("HOME") : AnswerTopScreen());
        Assert.Equal(new[] { "LGameOver", "LGoodJob", "LRank" }, seen);
        Assert.Equal("LMainMenu", Top());

        // B is the back key: on the menu it asks whether to quit, and B again stays.
        Tap(Key.GamepadB, 0.8f);
        Assert.Equal("LPopup", Top());
        Tap(Key.GamepadB, 0.8f);
        Assert.Equal("LMainMenu", Top());

        Press("BtShop");
        Assert.Equal(LShop.Key, Top());
        Tap(Key.Escape, 0.8f);
        Assert.Equal("LMainMenu", Top());
        Assert.True(Is(UIFocus.focused, "PLAY"), "back on the menu the focus is on PLAY again");
    }

    string PressOn(string label)
    {
        string key = Top();
        Press(label);
        return key;
    }

    [Fact]
    public void In_the_settings_the_arrows_set_the_volumes_and_the_full_screen_switch_follows_the_window()
    {
        Press("BtSetting");
        Assert.Equal(LSetting.Key, Top());
        Assert.True(Is(UIFocus.focused, "BtSound"), "the focus starts on the first switch");
        Tap(Key.Down, 0.1f);                    // the ring is up since the menu's keys
        Assert.True(Is(UIFocus.focused, "SlSound"), "below the sound switch: its slider, not " + UIFocus.focused?.name + " of " + string.Join(", ", UIFocus.candidates.Select(c => c.name + c.canvasCenter)));
        Tap(Key.Left, 0.1f);
        Tap(Key.Left, 0.1f);
        Assert.Equal(0.8f, KeyValueStore.GetFloat("GAME_SOUND_VOLUME", -1), 3);
        Tap(Key.Down, 0.1f);                    // the music switch, then its slider
        Tap(Key.Down, 0.1f);
        Assert.True(Is(UIFocus.focused, "SlMusic"));
        for (int i = 0; i < 6; i++) Tap(Key.Left, 0.1f);   // from 50 % to nothing: music goes off
        Assert.Equal(0f, KeyValueStore.GetFloat("GAME_MUSIC_VOLUME", -1));
        var screen = (LSetting)BotScreens.TopScreen()!;
        Assert.False(screen.swMusic!.isOn);

        Press("BtFullScreen");
        Assert.True(Screen.fullScreen);
        Assert.True(screen.swFullScreen!.isOn);
        Screen.fullScreen = false;              // F11 in the window
        _f.b.Step();
        Assert.False(screen.swFullScreen.isOn);
        Assert.Equal(LSetting.Key, Top());
    }
}
