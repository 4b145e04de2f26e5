/*
 * Checks the balance tables, both shipped and built in, by expecting an empty problem list from
 * whole data and a named message for a removed row.
 */
using Tarsiel.Game.Run;
using Tarsiel.Game.State;

namespace Game.Tests.Run;

[Collection("engine")]
public class BalanceCheckTests
{
    [Fact]
    public void ShippedBalanceDataHasARowForEveryLevelAndDinosaur()
    {
        var data = GameBalance.LoadFromAssets();
        Assert.Empty(BalanceCheck.Problems(data));
    }

    [Fact]
    public void BuiltInBalanceIsWholeAndPassesTheLoadChecks()
    {
        var data = DefaultBalance.Create();
        Assert.Empty(BalanceCheck.Problems(data));
        Assert.Null(GameBalance.Validate(data));
    }

    [Fact]
    public void HolesAreNamed()
    {
        var data = DefaultBalance.Create();
        // Rows go by position: index 2 holds dinosaur 1003 and index 1 of listT holds level 4.
        data.dataChars.RemoveAt(2);
        data.listT.RemoveAt(1);
        var problems = BalanceCheck.Problems(data);
        Assert.Contains("no character row for dinosaur 1003", problems);
        Assert.Contains("no spawn interval row for level 4", problems);
    }
}
