/*
 * Checks ReefTide.Parse: which texts give a tide, and which bonus lines count.
 */
namespace ReefRush.Tests;

public class TideTests
{
    /// <summary>
    /// A bad bonus line is skipped without refusing the tide, so species stays null and factor 1:
    /// kraken is not in ReefContent.Species, x50 is above the limit of 5, and a bare "minnow" has
    /// no " x" to split at.
    /// </summary>
    [Theory]
    [InlineData("Golden Tang Week\nTangs shine.\nbonus: blue tang x3", "Golden Tang Week", "blue tang", 3)]
    [InlineData("Golden Tang Week\r\nTangs shine.\r\nbonus: blue tang x3\r\n", "Golden Tang Week", "blue tang", 3)]
    [InlineData("Kelp Day\nNothing special.", "Kelp Day", null, 1)]
    [InlineData("Odd Tide\nA fish we do not have.\nbonus: kraken x3", "Odd Tide", null, 1)]
    [InlineData("Greedy Tide\nToo generous.\nbonus: minnow x50", "Greedy Tide", null, 1)]
    [InlineData("Broken Tide\nNo factor.\nbonus: minnow", "Broken Tide", null, 1)]
    public void A_tide_text_gives_its_title_and_only_a_sane_bonus(string text, string title, string? species, int factor)
    {
        var t = ReefTide.Parse(text);
        Assert.NotNull(t);
        Assert.Equal(title, t!.title);
        Assert.Equal(species, t.bonusSpecies);
        Assert.Equal(factor, t.bonusFactor);
    }

    /// <summary>
    /// Blank lines are dropped before the title is read, and a first line over 40 characters is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  \n \n")]
    [InlineData("A title far too long to fit on the menu's card at all, surely damaged\nline")]
    public void An_empty_or_damaged_tide_is_refused(string? text) => Assert.Null(ReefTide.Parse(text));
}
