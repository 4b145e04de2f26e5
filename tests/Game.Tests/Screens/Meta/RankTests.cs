/*
 * Checks the rank ladder screen and the shadow screen by driving the real layers, with time moved
 * on by hand. A ladder test builds a MetaFixture from a player record and a ladder text, mostly
 * through Open, then calls RankNew for the climb after a run or RankNow for the menu view. The
 * asserts read the layer's fields and the live record MetaFixture.U. The new rank is there as soon
 * as RankNew returns, but what the end of the climb shows needs StepSeconds first.
 */
using System.Text;
using Tarsiel.Game.Screens.Meta.Rank;
using Tarsiel.Game.State;
using Tarsiel.Game.Actors;

namespace Game.Tests.Screens.Meta;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which these tests need because they go
/// through static state such as MetaFixture.U and RunServices.current.
/// </summary>
[Collection("engine")]
public sealed class RankTests : IDisposable
{
    /// <summary>Thirty players; the one at index k has 3000 − 100·k points (index 0 is rank 1).</summary>
    static string Ladder(int n = 30)
    {
        var sb = new StringBuilder();
        // The rows come out weakest first: for n = 30 the first line is P29 with 100 points and
        // the last is P0 with 3000.
        for (int k = n - 1; k >= 0; k--) sb.Append("P").Append(k).Append(",FR,").Append(3000 - 100 * k).Append('\n');
        return sb.ToString();
    }

    MetaFixture? _f;
    public void Dispose() => _f?.Dispose();

    LRank Open(int rank, double kills, int ladder = 30)
    {
        _f = new MetaFixture(new UserData { rank = rank, totalKill = kills, country = "DE" }, Ladder(ladder));
        return _f.Open<LRank>(LRank.Key);
    }

    /// <summary>The rows on screen: label, name and height relative to the player's row, top first.</summary>
    static List<(string rank, string name, float y)> Rows(LRank l)
    {
        var rows = new List<(string, string, float)>();
        // An item's own y counts within the content, so the content's offset is added and the
        // player's row subtracted; a positive result is above the player. Inactive items are
        // skipped.
        foreach (var r in l.uiRankItems!)
            if (r.active) rows.Add((r.txtRank.text, r.txtName.text, r.y + l.goRankContent!.anchoredPosition.Y - l.uiRankMe!.anchoredPosition.Y));
        rows.Sort((a, b) => b.Item3.CompareTo(a.Item3));
        return rows;
    }

    [Fact]
    public void After_a_run_the_player_climbs_to_the_first_place_its_kills_reach_and_ends_between_its_neighbours()
    {
        // P7 has 2300 points and P8 has 2200, so 2250 kills leave eight players ahead and give
        // place 9, a climb of 16.
        var l = Open(rank: 25, kills: 2250);
        l.RankNew();
        Assert.Equal(9, l.newRank);
        Assert.Equal(9, MetaFixture.U.rank);
        Assert.Equal(1.5f, l.lastClimbSeconds);
        Assert.False(l.goBtReset!.active);

        // The first term is the climb asserted above; the rest leaves time for what follows it,
        // since the reset button is still hidden when RankNew returns.
        _f!.b.StepSeconds(1.5f + 0.1f + 0.3f + 0.1f);
        Assert.Contains("sfx_win", _f.sounds);
        Assert.True(l.goBtReset.active);
        Assert.True(l.goBtHome!.active);
        Assert.False(l.goBtBack!.active);
        Assert.Equal(1f, l.uiRankMe!.scale.X, 3);
        Assert.Equal("#9", l.uiRankMe.txtRank.text);
        Assert.Equal("YOU", l.uiRankMe.txtName.text);

        // Rows above read index + 1, rows below index + 2; the player's row fills the gap between them.
        var rows = Rows(l);
        int above = rows.FindIndex(r => r.name == "P7");
        Assert.Equal(("#8", 150f), (rows[above].rank, rows[above].y));
        Assert.Equal(("#10", "P8", -150f), rows[above + 1]);
        // Neighbours differ by one place and 150 units, except across the player's gap, where #8
        // is followed by #10 at twice the distance.
        for (int i = 0; i + 1 < rows.Count; i++)
        {
            int a = int.Parse(rows[i].rank[1..]), b = int.Parse(rows[i + 1].rank[1..]);
            Assert.Equal(a == 8 ? 10 : a + 1, b);
            Assert.Equal(a == 8 ? 300f : 150f, rows[i].y - rows[i + 1].y, 2);
        }
    }

    /// <summary>
    /// The cases fit 0.15 seconds per place held between 0.4 and 1.5: 3 places give 0.45, 1 place
    /// would give 0.15 and is raised to 0.4, and 25 places would give 3.75 and stop at 1.5.
    /// </summary>
    [Theory]
    [InlineData(12, 2250, 3, 0.45f)]
    [InlineData(12, 2050, 1, 0.4f)]
    [InlineData(12, 1900, 0, 0.4f)]
    [InlineData(30, 2650, 25, 1.5f)]
    public void The_climb_takes_its_time_from_the_places_gained(int rank, double kills, int climb, float seconds)
    {
        var l = Open(rank, kills);
        l.RankNew();
        Assert.Equal(rank - climb, l.newRank);
        Assert.Equal(seconds, l.lastClimbSeconds, 4);
    }

    [Fact]
    public void Kills_below_every_row_keep_the_place_and_reaching_the_top_makes_rank_one()
    {
        var l = Open(rank: 30, kills: 50);
        l.RankNew();
        Assert.Equal(30, l.newRank);
        Assert.Equal(30, MetaFixture.U.rank);
        _f!.b.StepSeconds(1f);
        l.Close();
        _f.b.StepSeconds(0.5f);

        MetaFixture.U.totalKill = 5000;
        l = _f.Open<LRank>(LRank.Key);
        l.RankNew();
        Assert.Equal(1, l.newRank);
        _f.b.StepSeconds(2f);
        var rows = Rows(l);
        Assert.Equal("P0", rows[0].name);
        Assert.Equal(-150f, rows[0].y, 2);
        // No one above: the whole ladder moves up so the player sits at the top of the window.
        Assert.Equal(450f, l.goRankAll!.anchoredPosition.Y, 2);
    }

    [Fact]
    public void The_menu_view_at_rank_one_shows_the_next_six_players_under_the_player()
    {
        var l = Open(rank: 1, kills: 9999);
        l.RankNow();
        Assert.True(l.goBtBack!.active);
        Assert.False(l.goBtReset!.active);
        Assert.Equal(450f, l.uiRankMe!.anchoredPosition.Y, 2);
        Assert.Equal("#1", l.uiRankMe.txtRank.text);
        var shown = new List<string>();
        foreach (var r in l.uiRankItems!) if (r.active) shown.Add(r.txtName.text + " " + r.txtRank.text);
        // The items run from the bottom of the window up, and each label is index + 2 because the
        // player stands above the whole ladder.
        Assert.Equal(new[] { "P5 #7", "P4 #6", "P3 #5", "P2 #4", "P1 #3", "P0 #2" }, shown);
        Assert.Equal(1, MetaFixture.U.rank);
    }

    [Fact]
    public void A_ladder_shorter_than_the_window_is_drawn_without_failing()
    {
        var l = Open(rank: 2, kills: 0, ladder: 3);
        l.RankNow();
        var shown = new List<string>();
        foreach (var r in l.uiRankItems!) if (r.active) shown.Add(r.txtName.text);
        Assert.Equal(new[] { "P2", "P1", "P0" }, shown);
        l.RankNew();
        Assert.Equal(2, l.newRank);
    }

    [Fact]
    public void The_results_screen_hands_over_to_the_climb()
    {
        _f = new MetaFixture(new UserData { rank = 25, totalKill = 2250 }, Ladder());
        RunServices.current.OpenRank();
        // RankNew is not called here: OpenRank must both open the layer and start the climb, with
        // 2250 kills again giving place 9.
        var l = Assert.IsType<LRank>(_f.ui.GetLayer(LRank.Key));
        Assert.Equal(9, l.newRank);
        Assert.Equal(9, MetaFixture.U.rank);
    }

    [Fact]
    public void The_buttons_lead_home_back_or_into_the_next_run()
    {
        var l = Open(rank: 20, kills: 100);
        l.RankNow();
        l.BtBackClickListener();
        _f!.b.StepSeconds(0.5f);
        l = _f.Open<LRank>(LRank.Key);
        l.BtCloseClickListener();
        _f.b.StepSeconds(0.5f);
        l = _f.Open<LRank>(LRank.Key);
        l.BtOkClickListener();
        Assert.Equal(new[] { "UI_LRank_BtBack", "UI_LRank_BtHome", "UI_LRank_BtNext" }, _f.interstitials);
        Assert.Equal(new[] { "LMainMenu" }, _f.layersAsked);
        _f.b.StepSeconds(0.5f);
        Assert.False(_f.IsOpen(LRank.Key));
    }

    [Fact]
    public void Shadows_page_round_and_are_equipped_from_their_ladder_place()
    {
        _f = new MetaFixture(new UserData { rank = 51, shadow = 1 });
        var rows = _f.data.dataShadows;
        int need50 = rows.Find(s => s.rank == 50)!.id;
        var l = _f.Open<LShadow>(LShadow.Key);
        Assert.Equal("Rank: 51", l.txtRank!.text);
        Assert.Equal(1, l.curId);
        Assert.True(l.txtUse!.active);
        Assert.False(l.goBtEquip!.active);
        // False steps back: from id 1 it wraps to 10, which is shadows[9] because the list counts
        // from zero and the ids from one.
        l.ButtonNextPrevClickListenner(false);
        Assert.Equal(10, l.curId);
        Assert.True(l.shadows[9].active);
        l.ButtonNextPrevClickListenner(true);
        Assert.Equal(1, l.curId);

        l.curId = need50;
        l.LoadShadow(need50);
        Assert.Equal("Unlock at rank 50", l.txtDes!.text);
        Assert.True(l.txtDes.active);
        Assert.False(l.goBtEquip.active);
        // Rank 51 is one place short of 50, so equipping must do nothing even when the listener is
        // called past the hidden button.
        l.ButtonEquipClickListenner();
        Assert.Equal(1, MetaFixture.U.shadow);

        MetaFixture.U.rank = 50;
        l.LoadShadow(need50);
        Assert.False(l.txtDes.active);
        Assert.True(l.goBtEquip.active);
        l.ButtonEquipClickListenner();
        Assert.Equal(need50, MetaFixture.U.shadow);
        Assert.True(l.txtUse.active);
        Assert.False(l.goBtEquip.active);
        Assert.Contains("equip_shadow", _f.events);
    }
}
