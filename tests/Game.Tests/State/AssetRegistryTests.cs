/*
 * Checks the registry that hands out sprites, flags and player names, and the drawn images behind
 * it. Wake builds a registry the way a scene would, and the tests query it directly. The registry
 * is a singleton held in static state, so a test that needs a second one must first destroy the
 * old one and clear the statics.
 */
using Mox.Engine;
using Tarsiel.Game.Content.Images;
using Tarsiel.Game.State;

namespace Game.Tests.State;

[Collection("engine")]
public sealed class AssetRegistryTests : IDisposable
{
    readonly StateFixture _f = new();
    public void Dispose() => _f.Dispose();

    static AssetStaticController Wake(string? names = null)
    {
        var go = new GameObject("AssetStaticController");
        // The object stays inactive while the component is added, so usernameData is in place
        // before activation makes the registry read it.
        go.SetActive(false);
        var a = go.AddComponent<AssetStaticController>();
        a.usernameData = names;
        go.SetActive(true);
        return a;
    }

    [Fact]
    public void Lookups_clamp_to_the_first_entry_and_flags_are_found_by_code_in_any_case()
    {
        var a = Wake();
        Assert.Same(a.sprDinoIcon[0], a.GetSpriteDino(0));
        Assert.Same(a.sprDinoIcon[0], a.GetSpriteDino(999));
        // Ids count from 1 and the array from 0, so id 14 gives entry 13; ids outside the range,
        // such as 0 and 999, fall back to entry 0.
        Assert.Same(a.sprDinoIcon[13], a.GetSpriteDino(14));
        Assert.Same(a.sprDinoAvatar[0], a.GetAvatarDino(-3));
        Assert.Same(a.sprBonusIcon[0], a.GetSpriteBonus(BonusType.NONE));
        Assert.Same(a.sprBonusIcon[4], a.GetSpriteBonus(BonusType.IMMORTAL));
        Assert.Same(a.sprGoldIcon, a.GetSpriteItem(BonusType.NONE));
        Assert.Equal("US", a.GetSpriteFlag("us")!.name);
        Assert.Same(a.sprFlagDefault, a.GetSpriteFlag("XX"));
        Assert.Same(a.sprFlagDefault, a.GetSpriteFlag("UNKNOWN"));
        Assert.Same(a.sprFlagDefault, a.GetSpriteFlag(null));
        Assert.Same(a.sprDinoIcon[2], GameBalance.Current!.GetCharactorDataById(1003)!.icon);
    }

    [Fact]
    public void Names_split_at_bars_and_a_missing_list_still_answers_a_name()
    {
        var a = Wake("Rexy|Mila_K||Chomp");
        Assert.Equal(new[] { "Rexy", "Mila_K", "", "Chomp" }, a.usernames);
        // Picks the highest index of the draw, whose upper bound is exclusive: with four names
        // that is 3, "Chomp".
        _f.random.ints = (_, b) => b - 1;
        Assert.Equal("Chomp", a.GetUsernameRandom());
        GameObject.Destroy(a.gameObject);
        // Destruction takes effect on an engine step. Without it and the reset below, the next
        // Wake would meet a live instance and destroy itself.
        _f.backend.Step();
        AssetStaticController.ResetStatics();

        var shipped = Wake();
        Assert.True(shipped.usernames.Count >= 300);
        shipped.usernames.Clear();
        Assert.Equal("Player", shipped.GetUsernameRandom());
    }

    [Fact]
    public void A_second_registry_destroys_itself_and_a_repeated_flag_name_keeps_the_first()
    {
        var first = Wake();
        var second = Wake();
        _f.backend.Step();
        Assert.False(second.gameObject.alive);
        Assert.Same(first, AssetStaticController.Instance);
        Assert.Equal(FlagPainter.Codes.Length, first.dictCountryFlag.Count);
    }

    [Fact]
    public void Every_registry_image_is_a_drawn_picture_with_a_clear_edge()
    {
        var all = GameImages.DinoIcons.Concat(GameImages.DinoAvatars).Concat(GameImages.BonusIcons)
            .Append(GameImages.GoldIcon).Concat(GameImages.Flags).Append(GameImages.DefaultFlag).ToList();
        // The fixed images add up to 37, and there is one flag for each code.
        Assert.Equal(15 + 15 + 5 + 1 + FlagPainter.Codes.Length + 1, all.Count);
        foreach (var s in all)
        {
            int opaque = 0, colours = 0;
            var seen = new HashSet<int>();
            for (int i = 0; i < s.pixels.Length; i += 4)
            {
                if (s.pixels[i + 3] > 200) opaque++;
                // Keeps the top four bits of each channel, so near-equal shades count as one
                // colour. For example, 0x12, 0x34, 0x56 becomes 0x135.
                if (seen.Add((s.pixels[i] >> 4) << 8 | (s.pixels[i + 1] >> 4) << 4 | s.pixels[i + 2] >> 4)) colours++;
            }
            // At least a fifth of the area must be nearly solid, with alpha above 200 of 255.
            Assert.True(opaque > s.width * s.height / 5, $"{s.name} is nearly empty");
            Assert.True(colours > 3, $"{s.name} is a flat block");
            Assert.True(s.GetPixel(0, 0).a < 0.5f, $"{s.name} has a hard corner");
        }
        Assert.Equal(FlagPainter.Codes, GameImages.Flags.Select(f => f.name));
    }
}
