/*
 * Tests the screen that lists kills per level, one tile for each level, with the grand total
 * above. The tests prepare a user record, and one also replaces the list of dinosaurs, before the
 * harness opens the screen. They then check the number of visible tiles, their colours and counts,
 * and that a second opening reuses the same tiles with fresh figures.
 */
using Mox.Engine;
using Tarsiel.Game.Screens.Run;
using Tarsiel.Game.State;

namespace Game.Tests.Screens.Run;

[Collection("engine")]
public class KillTallyTests
{
    /// <summary>
    /// Records kills for levels 1 to top, twice the level each; a top of 0 adds none. The total of
    /// 1234 doesn't match their sum (20 for a top of 4), so the label must come from totalKill.
    /// </summary>
    static UserData KillsUpTo(int top)
    {
        var u = new UserData { totalKill = 1234 };
        for (int lv = 1; lv <= top; lv++) u.kills!.Add(new UserKill { level = lv, kill = lv * 2 });
        return u;
    }

    /// <summary>
    /// Counts only active tiles, because the list may also hold hidden ones.
    /// </summary>
    static int Shown(LKill l) => l.uiItems.FindAll(t => t.active).Count;

    /// <summary>
    /// The larger of two numbers wins: the dinosaurs in the list or the highest killed level plus
    /// 3. So 4 + 3 = 7 stays at 30, and 40 + 3 = 43 exceeds 30.
    /// </summary>
    [Theory]
    [InlineData(4, 30, 30)]
    [InlineData(40, 30, 43)]
    [InlineData(0, 10, 10)]
    public void OneTilePerLevelUpToThreeBeyondTheHighestKill(int topKill, int dinosaurs, int tiles)
    {
        var h = ScreenHarness.Create(user: KillsUpTo(topKill), tweak: d =>
        {
            // Fills the list to the wanted length by repeating ids 1 to 10: entry 11 is id 1
            // again.
            d.enemyIDs.Clear();
            for (int i = 1; i <= dinosaurs; i++) d.enemyIDs.Add((i - 1) % 10 + 1);
        });
        var screen = h.Open<LKill>(LKill.Key);
        Assert.Equal(tiles, Shown(screen));
        Assert.Equal("1234", screen.txtTotalKill!.text);
    }

    [Fact]
    public void TilesShowTheirKillsInTheColourOfTheirPassThroughTheDinosaurs()
    {
        var user = new UserData();
        // One level from each pass of ten, plus 41 from a fifth pass. As the highest, 41 also
        // fixes the tile count at 41 + 3 = 44. Tile n stands for level n + 1.
        foreach (int lv in new[] { 2, 12, 25, 38, 41 }) user.kills!.Add(new UserKill { level = lv, kill = 7 });
        var h = ScreenHarness.Create(user: user);
        var screen = h.Open<LKill>(LKill.Key);
        var c = screen.cBgs;
        Assert.Equal(5, c.Length);
        var t = screen.uiItems;
        Assert.Equal(44, Shown(screen));
        // Level 1 has no kills: its count is hidden, its icon uses the disabled colour, and its
        // background takes colour 0, which the passes don't use.
        Assert.False(t[0].goKill.active);
        Assert.Equal(c[0], t[0].imgBackground.color);
        Assert.Equal(screen.cDisable, t[0].imgIcon.color);
        Assert.Equal("Lv.2", t[1].txtLevel.text);
        Assert.Equal("7", t[1].txtKill.text);
        Assert.Equal(Color.White, t[1].imgIcon.color);
        Assert.Equal(c[1], t[1].imgBackground.color);   // first pass through the ten dinosaurs
        Assert.Equal(screen.cBg2s[1], t[1].imgBackgroundTitle.color);
        Assert.Equal(c[2], t[11].imgBackground.color);  // second pass
        Assert.Equal(c[3], t[24].imgBackground.color);  // third pass
        Assert.Equal(c[4], t[37].imgBackground.color);  // fourth pass: the last colour
        Assert.Equal(c[4], t[40].imgBackground.color);  // and every pass after it

        // Tiles are kept between openings; a tile that showed kills only updates its count.
        screen.BtCloseClickListener();
        Assert.Equal(new[] { "UI_LKill_BtClose" }, h.interstitials);
        h.Settle();
        // Changes the record while the screen is closed, so the 9 can only appear if opening reads
        // the kills again.
        DatabaseController.GetUserKillByLevel(2)!.kill = 9;
        var again = h.Open<LKill>(LKill.Key);
        Assert.Same(screen, again);
        Assert.Same(t[1], again.uiItems[1]);
        Assert.Equal("9", again.uiItems[1].txtKill.text);
    }
}
