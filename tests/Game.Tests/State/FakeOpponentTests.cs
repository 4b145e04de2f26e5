/*
 * Checks which part of the ladder an opponent is drawn from, for boss and ordinary fights, and how
 * ladder text is parsed. Draw sets the player's rank, scripts the random source and reports the
 * index range that was asked for. Index 0 is the best player, because parsing puts the file's last
 * line first.
 */
using System.Text;
using Tarsiel.Game.State;

namespace Game.Tests.State;

[Collection("engine")]
public sealed class FakeOpponentTests : IDisposable
{
    readonly StateFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Writes the weakest player first: for n = 50 the text starts with P50 at 10 points and ends
    /// with P1 at 500. With blankLines each line ends in a carriage return and is followed by an
    /// empty line.
    /// </summary>
    static string LadderOf(int n, bool blankLines)
    {
        var sb = new StringBuilder();
        for (int i = n; i >= 1; i--) sb.Append($"P{i},US,{(n - i + 1) * 10}").Append(blankLines ? "\r\n\n" : "\n");
        return sb.ToString();
    }

    (int lo, int hi, int index) Draw(int rank, bool boss, bool bigger)
    {
        DatabaseController._user!.rank = rank;
        // Single below demands exactly one draw, so calls from earlier must be cleared first.
        _f.random.intCalls.Clear();
        _f.random.ints = (a, b) => b - 1;
        var hiItem = DatabaseController.GetFakePlayerRandom(boss, bigger);
        var (lo, hi) = _f.random.intCalls.Single();
        _f.random.ints = (a, _) => a;
        var loItem = DatabaseController.GetFakePlayerRandom(boss, bigger);
        // An item's rankPos must be its own index in the ladder, which callers use to find it
        // again.
        Assert.Same(DatabaseController._rank.datas[loItem.rankPos], loItem);
        return (lo, hi, hiItem.rankPos);
    }

    /// <summary>
    /// The upper bound is exclusive. A boss for rank 257 comes from the hundred above the player's
    /// own, 100 to 199. Inside the top hundred there is none above, so rank 57 draws from 57 to 99,
    /// and rank 1 starts at 2. Ordinary fights split the ladder at the player's rank.
    /// </summary>
    [Theory]
    [InlineData(257, true, false, 100, 200)]
    [InlineData(57, true, false, 57, 100)]
    [InlineData(1, true, false, 2, 100)]
    [InlineData(100, true, false, 0, 100)]
    [InlineData(57, false, true, 0, 57)]
    [InlineData(57, false, false, 57, 400)]
    public void Opponents_come_from_the_expected_part_of_the_ladder(int rank, bool boss, bool bigger, int lo, int hi)
    {
        _f.Wake();
        var (l, h, top) = Draw(rank, boss, bigger);
        Assert.Equal((lo, hi), (l, h));
        Assert.Equal(hi - 1, top);
    }

    [Fact]
    public void A_player_at_or_past_the_bottom_meets_the_best_player()
    {
        _f.Wake();
        // Nobody is left below rank 400, so the range would be empty; index 0 answers instead.
        DatabaseController._user!.rank = 400;
        Assert.Equal(0, DatabaseController.GetFakePlayerRandom(false, false).rankPos);
        Assert.Equal(0, DatabaseController.GetFakePlayerRandom(false, true).rankPos);
    }

    /// <summary>
    /// Ranks 57, 257 and 999 lie past a ladder of 50, and the boss ranges by hundreds would run
    /// beyond its end, so both bounds have to be cut to the real length.
    /// </summary>
    [Theory]
    [InlineData(1, true, false)]
    [InlineData(57, true, false)]
    [InlineData(257, true, false)]
    [InlineData(30, false, true)]
    [InlineData(30, false, false)]
    [InlineData(999, true, true)]
    public void A_ladder_shorter_than_a_hundred_never_answers_an_index_outside_it(int rank, bool boss, bool bigger)
    {
        _f.Wake(LadderOf(50, blankLines: true));
        Assert.Equal(50, DatabaseController._rank.datas.Count);
        Assert.Equal(500, DatabaseController._rank.datas[0].point);
        var (lo, hi, top) = Draw(rank, boss, bigger);
        Assert.InRange(lo, 0, 49);
        Assert.InRange(hi, lo, 50);
        Assert.InRange(top, 0, 49);
    }

    [Fact]
    public void An_empty_ladder_still_answers_an_opponent()
    {
        _f.Wake("\n\n");
        Assert.Empty(DatabaseController._rank.datas);
        // Callers get an opponent even when there is no entry to pick from.
        Assert.NotNull(DatabaseController.GetFakePlayerRandom(true, true));
    }

    [Fact]
    public void The_ladder_reads_last_line_first_and_skips_damaged_lines()
    {
        // The line without commas is dropped and its neighbours kept. The spaces and carriage
        // return around 50 must not spoil the number.
        var rank = RankData.Parse("Low,FR,5\nbroken line\nMid,DE, 50 \r\nTop,US,500\n");
        Assert.Equal(new[] { "Top", "Mid", "Low" }, rank.datas.Select(d => d.name));
        Assert.Equal(new[] { 500, 50, 5 }, rank.datas.Select(d => d.point));
        Assert.Equal("DE", rank.datas[1].country);
    }
}
