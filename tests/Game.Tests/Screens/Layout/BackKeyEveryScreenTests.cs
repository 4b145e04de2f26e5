/*
 * Opens each screen that is not an overlay over the menu fixture, taps Escape once and expects
 * that screen to be gone or inactive a second later. The main menu is the exception: it has to
 * stay and ask a single time whether to quit.
 */
using Game.Tests.Run;
using Mox.Engine;
using Mox.Sdk.UI;
using Tarsiel.Game.Screens;
using Tarsiel.Game.Screens.Meta;
using Tarsiel.Game.Screens.Meta.Menu;

namespace Game.Tests.Screens.Layout;

/// <summary>Esc over every screen of the game, each opened over the real menu as a player meets it.</summary>
[Collection("engine")]
public sealed class BackKeyEveryScreenTests
{
    public static TheoryData<string> Screens() => new(ScreenWalk.GameScreens().Except(ScreenWalk.Overlays));

    [Theory]
    [MemberData(nameof(Screens))]
    public void Esc_closes_the_screen_as_its_close_refusal_or_main_button_would(string key)
    {
        using var f = ScreenWalk.Fixture();
        var asked = new List<string>();
        // Only notes the title and never answers, so the quit question leaves the menu as it was.
        ScriptedRunServices.Current.confirm = (title, _, _, _, _) => asked.Add(title);
        BackKeyController.Install();
        // A screen the fixture already has open is reused, not opened a second time.
        var screen = f.manager.GetLayer(key) ?? f.manager.ShowLayer(key);
        Assert.NotNull(screen);
        ScreenWalk.Prepare(screen);
        f.b.StepSeconds(ScreenWalk.SettleSeconds(screen));

        f.b.Tap(Key.Escape);
        f.b.StepSeconds(1f);

        if (key == LMainMenu.Key)
        {
            Assert.Equal(new[] { BackKeyController.QUIT_TITLE }, asked);
            Assert.True(screen.gameObject.activeInHierarchy);
        }
        else Assert.False(f.manager.GetLayer(key) == screen && screen.gameObject.activeInHierarchy, $"{key} is still open after Esc");
    }
}
