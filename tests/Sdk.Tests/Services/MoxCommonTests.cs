/*
 * Pins down the static helpers for money texts, server addresses, day comparison, country codes,
 * shuffling and links. Most cases are tables of input and expected output, and no engine is
 * started. Where a helper depends on the system, the test swaps a static delegate (systemLocale or
 * linkOpener) and puts the old one back in a finally block, because the delegate is shared by the
 * whole process.
 */
using Mox.Sdk.Services;
using Mox.Engine;

namespace Sdk.Tests.Services;

public class MoxCommonTests
{
    /// <summary>
    /// Fractions are cut toward zero, not rounded: 999.9 gives 999 and -1234.7 gives -1.234. A
    /// value cut to zero loses its minus sign, so -0.9 reads "0".
    /// </summary>
    [Theory]
    [InlineData(0.9, ".", "0")]
    [InlineData(-0.9, ".", "0")]
    [InlineData(-1234.7, ".", "-1.234")]
    [InlineData(999.9, ".", "999")]
    [InlineData(1000, ",", "1,000")]
    [InlineData(1234567, ".", "1.234.567")]
    [InlineData(1e12, ".", "1.000.000.000.000")]
    public void Money_texts_cut_fractions_and_group_thousands(double money, string comma, string expected)
    {
        Assert.Equal(expected, MoxCommon.ConvertStringMoney(money, comma));
    }

    /// <summary>
    /// Below the threshold of 10000 the full grouped text is used, so 9999 stays "9.999". From
    /// there one decimal is kept and rounded (12399 / 1000 = 12.399 gives 12.4K), and a zero
    /// decimal is dropped. Two-letter units start at 1e15 with "aa" and advance one letter per
    /// factor of 1000: 1e93 is 26 steps further, which passes "az" and gives "ba".
    /// </summary>
    [Theory]
    [InlineData(0.5, "0")]
    [InlineData(9999, "9.999")]
    [InlineData(12345, "12.3K")]
    [InlineData(12399, "12.4K")]
    [InlineData(1000000, "1M")]
    [InlineData(1500000, "1.5M")]
    [InlineData(2000000, "2M")]
    [InlineData(1e15, "1aa")]
    [InlineData(2.5e18, "2.5ab")]
    [InlineData(1e93, "1ba")]
    public void Short_money_texts_use_unit_letters_from_the_threshold(double money, string expected)
    {
        Assert.Equal(expected, MoxCommon.ConvertSubMoneyString(money, 10000, "."));
    }

    [Theory]
    [InlineData("https://collector.example/game-logs", true)]
    [InlineData("  https://10.20.30.40:8080/game-logs ", true)]
    [InlineData("http://127.0.0.1:5080/game-logs", true)]      // the local back end
    [InlineData("http://localhost:5080/check.json", true)]
    [InlineData("http://[::1]:5080/check.json", true)]
    [InlineData("10.20.30.40:8080/game-logs", false)]          // no scheme
    [InlineData("collector.example:8080/game-logs", false)]    // reads as a scheme without a host
    [InlineData("http://collector.example/game-logs", false)]  // the device id in clear to another machine
    [InlineData("httpsx://collector.example/game-logs", false)]
    [InlineData("https-evil://collector.example", false)]
    [InlineData("ftp://collector.example/x", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("https:///game-logs", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData(null, false)]
    public void Server_addresses_must_be_absolute_https_or_loopback_http(string? address, bool allowed)
    {
        Log.Quiet = true;
        Assert.Equal(allowed, MoxEndpoint.TryGet(address, "test", out var url));
        // On refusal the out value is an empty string, not null, so its length can be read without
        // a null check.
        Assert.Equal(allowed, url.Length > 0);
        // An accepted address comes back trimmed and in the normal form that Uri gives it.
        if (allowed) Assert.Equal(new Uri(address!.Trim()).AbsoluteUri, url);
        Log.Quiet = false;
    }

    [Fact]
    public void Day_comparison_reads_stored_times_and_treats_damaged_text_as_another_day()
    {
        Log.Quiet = true;
        // Now is five seconds past midnight. The stored 23:59:59 of the same date is almost a day
        // away yet counts as the same day, while that of the day before is six seconds away and
        // does not. The 2024 case shows that the year counts too.
        var now = new DateTime(2025, 3, 9, 0, 0, 5);
        Assert.True(MoxCommon.IsSameDay("20250309235959", now));
        Assert.False(MoxCommon.IsSameDay("20250308235959", now));
        Assert.False(MoxCommon.IsSameDay("20240309120000", now));
        Assert.False(MoxCommon.IsSameDay("not a time", now));
        Assert.False(MoxCommon.IsSameDay(null, now));
        Log.Quiet = false;
    }

    /// <summary>
    /// The language part decides and the region is ignored: en_GB gives US, pt_BR gives PT and
    /// zh_TW gives CN. Locales that name no known language give UNKNOWN.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", "DE")]
    [InlineData("en_GB.UTF-8", "US")]
    [InlineData("pt_BR", "PT")]
    [InlineData("zh_TW.UTF-8", "CN")]
    [InlineData("zh_CN", "CN")]
    [InlineData("nb_NO.UTF-8", "NO")]
    [InlineData("sr_RS@latin", "RS")]
    [InlineData("uk_UA.UTF-8", "UA")]
    [InlineData("C.UTF-8", "UNKNOWN")]
    [InlineData("", "UNKNOWN")]
    public void The_country_follows_the_system_language(string locale, string expected)
    {
        var old = MoxCommon.systemLocale;
        try
        {
            MoxCommon.systemLocale = () => locale;
            Assert.Equal(expected, MoxCommon.GetDeviceCountryCode());
        }
        finally { MoxCommon.systemLocale = old; }
        // The table's size is pinned, so adding or removing a language has to be reflected here.
        Assert.Equal(43, MoxCommon.CountryByLanguage.Length);
    }

    [Fact]
    public void An_unreadable_language_picks_a_table_entry()
    {
        var old = MoxCommon.systemLocale;
        try
        {
            Log.Quiet = true;
            MoxCommon.systemLocale = () => throw new InvalidOperationException("no locale");
            // When reading the locale throws, the result may be any entry, so the test checks
            // membership and not one fixed code.
            Assert.Contains(MoxCommon.GetDeviceCountryCode(), MoxCommon.CountryByLanguage);
        }
        finally { MoxCommon.systemLocale = old; Log.Quiet = false; }
    }

    [Fact]
    public void Shuffle_moves_every_element_into_a_new_list()
    {
        var given = new List<int> { 1, 2, 3 };
        var result = MoxCommon.Shuffle(given);
        // The input list is emptied, so a caller must go on with the returned list. The result is
        // sorted before comparing because its order is random.
        Assert.Empty(given);
        Assert.Equal(new[] { 1, 2, 3 }, result.OrderBy(x => x));
    }

    [Fact]
    public void Links_other_than_web_and_store_addresses_are_refused()
    {
        var opened = new List<string>();
        var old = MoxCommon.linkOpener;
        try
        {
            Log.Quiet = true;
            // Links that pass the check land in this list instead of opening a browser. The final
            // comparison therefore shows both what was let through and that the other three were
            // dropped.
            MoxCommon.linkOpener = opened.Add;
            MoxCommon.OpenLink("https://example.com/game");
            MoxCommon.OpenLink("file:///etc/passwd");
            MoxCommon.OpenLink("javascript:alert(1)");
            MoxCommon.OpenLink("");
            Assert.Equal(new[] { "https://example.com/game" }, opened);
        }
        finally { MoxCommon.linkOpener = old; Log.Quiet = false; }
    }
}
