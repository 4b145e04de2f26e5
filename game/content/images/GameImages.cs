using Mox.Engine;

namespace Tarsiel.Game.Content.Images;

/// <summary>
/// Every registry image, shared once made. The pictures are painted when first drawn or read, and otherwise a
/// few per frame once the frames run (behind the loading bar), so that the first frame does not wait for them.
/// </summary>
public static class GameImages
{
    static List<Sprite>? _icons, _avatars, _bonus, _flags;
    static Sprite? _gold, _defaultFlag;

    public static IReadOnlyList<Sprite> DinoIcons => _icons ??= Build(SpeciesPalette.All,
        s => Deferred(DinoPainter.IconName(s), DinoPainter.Size, DinoPainter.Size, () => DinoPainter.Icon(s)));
    public static IReadOnlyList<Sprite> DinoAvatars => _avatars ??= Build(SpeciesPalette.All,
        s => Deferred(DinoPainter.AvatarName(s), DinoPainter.Size, DinoPainter.Size, () => DinoPainter.Avatar(s)));

    /// <summary>In bonus order: HEART, LEVEL_MAX, EXP_X2, BOOM, IMMORTAL.</summary>
    public static IReadOnlyList<Sprite> BonusIcons => _bonus ??= new List<Sprite>
    {
        Bonus(BonusIconPainter.HeartName, BonusIconPainter.Heart), Bonus(BonusIconPainter.LevelMaxName, BonusIconPainter.LevelMax),
        Bonus(BonusIconPainter.ExpX2Name, BonusIconPainter.ExpX2), Bonus(BonusIconPainter.BoomName, BonusIconPainter.Boom),
        Bonus(BonusIconPainter.ImmortalName, BonusIconPainter.Immortal),
    };

    /// <summary>The large badge of the boot screen.</summary>
    public static Sprite BootBadge => _badge ??= DinoPainter.Avatar(SpeciesPalette.All[8], 460);
    static Sprite? _badge;

    public static Sprite GoldIcon => _gold ??= Bonus(BonusIconPainter.GoldName, BonusIconPainter.Gold);
    public static IReadOnlyList<Sprite> Flags => _flags ??= Build(FlagPainter.Codes,
        c => Deferred(c, FlagPainter.W, FlagPainter.H, () => FlagPainter.Paint(c)));
    public static Sprite DefaultFlag => _defaultFlag ??= Deferred(FlagPainter.DefaultName, FlagPainter.W, FlagPainter.H, FlagPainter.PaintDefault);

    static Sprite Bonus(string name, Func<Sprite> paint) => Deferred(name, BonusIconPainter.Size, BonusIconPainter.Size, paint);

    static Sprite Deferred(string name, int w, int h, Func<Sprite> paint)
    {
        var sprite = Sprite.Deferred(name, w, h, paint);
        IdleWork.AddWarmUp(sprite.Paint);
        return sprite;
    }

    static List<Sprite> Build<T>(IReadOnlyList<T> items, Func<T, Sprite> make)
    {
        var list = new List<Sprite>(items.Count);
        foreach (var i in items) list.Add(make(i));
        return list;
    }
}
